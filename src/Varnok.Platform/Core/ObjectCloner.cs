/*
 * Duplicates a GameObject tree in two passes that share one map from source object to copy. Clone
 * has CloneTree make the objects and components first, filling the map and a list of component
 * pairs, then runs Remap over each copy, so a reference to a node created later in the walk still
 * resolves. OnCloned comes last, once the copies are remapped. MatchComponent is a separate lookup
 * that finds a component's counterpart in a finished copy by its position in the tree.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Varnok.Platform;

/// <summary>Copies a live object tree (Instantiate of a scene object): components are copied field by field and references inside the tree are pointed at the copies.</summary>
internal static class ObjectCloner
{
    static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    /// <summary>
    /// Keyed by exact runtime type, because Fields walks the hierarchy by reflection and Remap
    /// needs the result for every copied component.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static GameObject Clone(GameObject src, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        Engine.BeginBatch();
        try
        {
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            var pairs = new List<(Component src, Component dst)>();
            var root = CloneTree(src, parent, map, pairs);
            foreach (var (s, d) in pairs) Remap(d, map);
            foreach (var (s, d) in pairs) d.OnCloned(s);
            // World-space values replace the local pose copied from the source; when null, that
            // local pose stays and is relative to the new parent.
            if (position.HasValue) root.transform.position = position.Value;
            if (rotation.HasValue) root.transform.rotation = rotation.Value;
            root.name = src.name + "(Clone)";
            return root;
        }
        finally { Engine.EndBatch(); }
    }

    public static Component MatchComponent(Component original, GameObject cloneRoot)
    {
        // same relative path, same index among components of that type
        var path = new Stack<int>();
        // Pushes sibling indices on the way up so that popping replays them top down: for child 0
        // of the root's child 2 it pushes 0, 2 and pops 2, 0. The path starts at the topmost root,
        // so cloneRoot has to correspond to that root.
        for (var t = original.transform; t != original.transform.root; t = t.parent!) path.Push(t.GetSiblingIndex());
        var target = cloneRoot.transform;
        while (path.Count > 0) target = target.GetChild(path.Pop());
        var srcList = original.gameObject.components.Where(c => c.GetType() == original.GetType()).ToList();
        int idx = srcList.IndexOf(original);
        return target.gameObject.components.Where(c => c.GetType() == original.GetType()).ElementAt(idx);
    }

    static GameObject CloneTree(GameObject src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var go = new GameObject(src.name, parent) { tag = src.tag, layer = src.layer };
        map[src] = go;
        // The transform needs its own entry, as Remap looks up by object identity and the
        // component loop skips transforms.
        map[src.transform] = go.transform;
        go.transform.SetLocalPositionAndRotation(src.transform.localPosition, src.transform.localRotation);
        go.transform.localScale = src.transform.localScale;
        if (!src.activeSelf) go.SetActive(false);
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            // A shallow copy: object fields still share their target with the source. Remap later
            // replaces engine references and arrays or lists of them; a list of numbers, say,
            // stays shared unless OnCloned changes it.
            var copy = (Component)memberwiseClone.Invoke(c, null)!;
            copy.destroyed = false;
            copy.destroyQueued = false;
            if (copy is Behaviour b)
            {
                // The shallow copy carries the source's lifecycle flags and update slots; without
                // this reset it would count as already awake and started.
                b.awoken = b.started = b.enabledAndActive = b.startQueued = false;
                b.updateSlot = b.fixedSlot = b.lateSlot = -1;
            }
            map[c] = copy;
            pairs.Add((c, copy));
            go.AddComponentInstance(copy);
        }
        foreach (var child in src.transform.children.ToArray())
            CloneTree(child.gameObject, go.transform, map, pairs);
        return go;
    }

    static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in Fields(copy.GetType()))
        {
            var v = f.GetValue(copy);
            if (v == null) continue;
            if (v is EngineObject eo)
            {
                // An object outside the cloned tree has no entry, so the copy keeps pointing at
                // the same one as the source.
                if (map.TryGetValue(eo, out var m)) f.SetValue(copy, m);
            }
            else if (v is Array arr && typeof(EngineObject).IsAssignableFrom(arr.GetType().GetElementType()))
            {
                // Works on a duplicate because the field still holds the source's own array. With
                // A inside the tree and X outside, [A, X, null] becomes [copy of A, X, null].
                var n = (Array)arr.Clone();
                for (int i = 0; i < n.Length; i++)
                    if (n.GetValue(i) is { } e && map.TryGetValue(e, out var m)) n.SetValue(m, i);
                f.SetValue(copy, n);
            }
            else if (v is IList list && v.GetType().IsGenericType && typeof(EngineObject).IsAssignableFrom(v.GetType().GetGenericArguments()[0]))
            {
                var n = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var e in list) n.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                f.SetValue(copy, n);
            }
        }
    }

    static FieldInfo[] Fields(Type t)
    {
        if (fieldCache.TryGetValue(t, out var fs)) return fs;
        var list = new List<FieldInfo>();
        // Reflection on a derived type does not return private fields of its bases, so each level
        // is read separately. The walk ends before Component, which keeps that class's own fields
        // out of remapping.
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsInitOnly || true));
        fs = list.ToArray();
        fieldCache[t] = fs;
        return fs;
    }
}
