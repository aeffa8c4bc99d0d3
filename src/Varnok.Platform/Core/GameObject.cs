/*
 * Models a scene node as a list of components plus cached tag, layer, scene and active state.
 * Construction attaches the transform, picks a scene, works out the active state and registers the
 * object with Engine before adding the requested components. Later additions go through one
 * routine that attaches, stores and announces the component, and the typed lookups scan that list
 * and skip destroyed entries. Hierarchy lookups follow the transform links, while searches by name
 * or tag ask Engine for its objects and keep active ones. Messages are dispatched by reflection
 * through a static method cache shared by all objects.
 */
using System.Reflection;

namespace Varnok.Platform;

public enum SendMessageOptions { RequireReceiver = 0, DontRequireReceiver = 1 }

/// <summary>A node of a scene: name, tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The transform is added first, so it sits at index 0 and the other components follow in the
    /// order they were added.
    /// </summary>
    internal readonly List<Component> components = new(4);
    internal bool activeSelf_ = true;
    /// <summary>
    /// Cached result of this object's own flag combined with its ancestors'. It ignores
    /// destruction; the activeInHierarchy property adds that check, so outside queries should use
    /// the property.
    /// </summary>
    internal bool activeInHierarchy_;
    internal Scene? scene_;
    string _tag = "Untagged";
    int _layer;

    public Transform transform { get; }

    public GameObject() : this("New Game Object") { }

    public GameObject(string name, params Type[] componentTypes) : this(name, null, componentTypes) { }

    /// <summary>Creates an object under <paramref name="parent"/> (or at scene root).</summary>
    public GameObject(string name, Transform? parent, params Type[] componentTypes)
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        // Default scene for a new object; it is replaced below by the parent's scene when there is
        // a parent.
        scene_ = Engine.SceneForNewObject();
        if (parent != null)
        {
            transform.SetParentInternal(parent, false);
            scene_ = parent.gameObject.scene_;
        }
        // Runs for children as well as roots; the second argument tells the scene which of the two
        // this is.
        scene_?.AddRoot(this, parent == null);
        // Must be set before the components are added, because adding a Behaviour hands it to the
        // engine straight away.
        activeInHierarchy_ = parent == null ? true : parent.gameObject.activeInHierarchy_;
        Engine.RegisterObject(this);
        foreach (var t in componentTypes) AddComponent(t);
    }

    public string tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            // The engine is told while _tag still holds the old value, and it receives both tags.
            // A null tag becomes "Untagged".
            Engine.TagChanged(this, _tag, value ?? "Untagged");
            _tag = value ?? "Untagged";
        }
    }

    public int layer
    {
        get => _layer;
        set
        {
            // The cast turns a negative number into a huge one (-1 becomes 4294967295), so one
            // comparison rejects both ends of the range.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes (physics keeps collider layers in step through this).</summary>
    public static event Action<GameObject>? LayerChanged;

    public bool activeSelf => activeSelf_;
    /// <summary>
    /// Turns false as soon as the object is destroyed, even if the cached flag still says active.
    /// </summary>
    public bool activeInHierarchy => activeInHierarchy_ && !destroyed;
    public Scene scene => scene_ ?? Scene.Invalid;
    public bool CompareTag(string t) => _tag == t;

    /// <summary>
    /// Changes only this object's own flag, then passes the effective state to the engine. Example:
    /// SetActive(true) under an inactive parent makes activeSelf true but propagates false, so the
    /// object stays inactive until its parent is activated.
    /// </summary>
    public void SetActive(bool value)
    {
        if (destroyed || activeSelf_ == value) return;
        activeSelf_ = value;
        var parent = transform.parent;
        bool parentActive = parent == null || parent.gameObject.activeInHierarchy_;
        Engine.PropagateActive(this, parentActive && value);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());
    /// <summary>
    /// Asking for a Transform returns the existing one, so an object keeps exactly one. Other types
    /// are created by reflection and need a public parameterless constructor.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        if (type == typeof(Transform)) return transform;
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// The order matters: the component is attached and listed before ComponentAdded is raised, so
    /// listeners can already reach its object and find it there. Behaviours are handed to the
    /// engine last, after those listeners have run.
    /// </summary>
    internal Component AddComponentInstance(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{name}'");
        c.Attach(this);
        components.Add(c);
        ComponentAdded?.Invoke(c);
        if (c is Behaviour b) Engine.OnBehaviourAdded(b);
        return c;
    }

    /// <summary>Raised for every component added to any object (systems such as physics listen).</summary>
    public static event Action<Component>? ComponentAdded;

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>
    /// T may be an interface as well as a component class. The earliest added match wins, and a
    /// destroyed component still in the list is passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }
    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }
    /// <summary>
    /// Compares the exact runtime class name without its namespace, so the name of a base class
    /// does not find a derived component.
    /// </summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in components) if (c.GetType().Name == typeName && !c.destroyed) return c;
        return null;
    }
    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }
    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) r.Add(t);
        return r.ToArray();
    }

    /// <summary>
    /// Depth-first: this object's own components come first, then each child's whole subtree in
    /// turn. Unless includeInactive is set, an inactive object ends the search of its entire
    /// branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var r = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }
    /// <summary>
    /// Recursive worker that appends to one shared list, so results come parent first and then
    /// child by child.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            // An inactive object is skipped, not a stopping point; the walk goes on up to the
            // root.
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = transform; t != null; t = t.parent)
            if (includeInactive || t.gameObject.activeInHierarchy) list.AddRange(t.gameObject.GetComponents<T>());
        return list.ToArray();
    }

    // ---- messages ----

    static readonly Dictionary<(Type, string), MethodInfo?[]> messageCache = new();

    /// <summary>Calls the method of that name (no argument or one) on every behaviour of this object.</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool received = false;
        // Iterates over a copy, because a called method may add or remove components. The
        // destroyed check inside the loop covers those destroyed by an earlier receiver.
        foreach (var c in components.ToArray())
        {
            if (c is not Behaviour b || c.destroyed) continue;
            var m = FindMessage(c.GetType(), methodName, value);
            if (m == null) continue;
            // Set before the call, so a method that throws still counts as a receiver. Its
            // exception is logged and the remaining behaviours still get the message.
            received = true;
            var ps = m.GetParameters();
            try { m.Invoke(b, ps.Length == 0 ? null : new[] { value }); }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
        }
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessage {methodName} has no receiver on '{name}'");
    }
    public void SendMessage(string methodName, SendMessageOptions options) => SendMessage(methodName, null, options);

    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        // The descendants are gathered up front so receivers may change the hierarchy; whether
        // each one is active is tested just before its turn.
        foreach (var go in transform.SelfAndDescendants().Select(t => t.gameObject).ToArray())
            if (go.activeInHierarchy) go.SendMessage(methodName, value, SendMessageOptions.DontRequireReceiver);
    }

    /// <summary>
    /// Finds the method for a message and caches, per type and name, one overload without
    /// parameters and one with a single parameter. Names that match nothing are cached too, so
    /// repeated misses cost no reflection.
    /// </summary>
    static MethodInfo? FindMessage(Type type, string methodName, object? value)
    {
        if (!messageCache.TryGetValue((type, methodName), out var pair))
        {
            MethodInfo? none = null, one = null;
            // Walks from the derived type to its bases one level at a time, because reflection on
            // a derived type does not return private methods of its bases. The ??= below keeps the
            // most derived match.
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != methodName) continue;
                    int n = m.GetParameters().Length;
                    if (n == 0) none ??= m;
                    else if (n == 1) one ??= m;
                }
            }
            pair = new[] { none, one };
            messageCache[(type, methodName)] = pair;
        }
        // A value prefers the one-parameter overload if its type fits: with Hit() and Hit(int), 5
        // calls Hit(int) but "x" calls Hit(). A null value prefers Hit(), then a one-parameter
        // overload taking a reference type; if only Hit(int) exists there is no match.
        var withArg = pair[1];
        if (value != null && withArg != null && withArg.GetParameters()[0].ParameterType.IsInstanceOfType(value)) return withArg;
        if (value == null && withArg != null && !withArg.GetParameters()[0].ParameterType.IsValueType) return pair[0] ?? withArg;
        return pair[0] ?? (value == null ? null : withArg);
    }

    // ---- finding ----

    /// <summary>The first active object with that name; a path "a/b" walks down from a root.</summary>
    public static GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // Splits off only the first segment: "/a/b/c" gives "a" and "b/c", and the rest is
            // resolved from that root's transform. If several active roots share the name, the
            // next one is tried when the path fails.
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var go in Engine.AllObjects())
                if (go.transform.parent == null && go.name == parts[0] && go.activeInHierarchy)
                {
                    var t = go.transform.Find(parts[1]);
                    if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            return null;
        }
        foreach (var go in Engine.AllObjects())
            if (go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    public static GameObject? FindWithTag(string tag) => FindGameObjectWithTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag)
    {
        foreach (var go in Engine.ObjectsWithTag(tag)) if (go.activeInHierarchy) return go;
        return null;
    }
    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        Engine.ObjectsWithTag(tag).Where(g => g.activeInHierarchy).ToArray();

    public static GameObject CreatePrimitiveEmpty(string name) => new(name);
}
