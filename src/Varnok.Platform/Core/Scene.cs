namespace Varnok.Platform;

public enum LoadSceneMode { Single = 0, Additive = 1 }

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    static int nextHandle = 1;
    internal readonly List<GameObject> roots = new();

    public static readonly Scene Invalid = new("", -1) { isLoaded = false };

    public string name { get; }
    public int handle { get; }
    public int buildIndex { get; internal set; } = -1;
    public bool isLoaded { get; internal set; }
    /// <summary>True while the builder runs (objects created now go into this scene).</summary>
    public bool isBuilding { get; internal set; }

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
        handle = buildIndex == -1 && name == "" ? 0 : nextHandle++;
    }

    public bool IsValid() => handle != 0;
    public int rootCount => roots.Count(r => !r.destroyed);
    public GameObject[] GetRootGameObjects() => roots.Where(r => !r.destroyed).ToArray();

    internal void AddRoot(GameObject go, bool isRoot)
    {
        if (isRoot && !roots.Contains(go)) roots.Add(go);
    }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal void SetRoot(GameObject go, bool isRoot)
    {
        if (isRoot) AddRoot(go, true); else roots.Remove(go);
    }
    internal int RootIndex(GameObject go) => roots.IndexOf(go);
    internal void SetRootIndex(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public override string ToString() => name;
}

/// <summary>The named scene builders of the game. The first one registered is the boot scene.</summary>
public static class SceneCatalog
{
    static readonly List<(string name, Action<Scene> build)> builders = new();


    public static void Register(string name, Action<Scene> build)
    {
        int i = builders.FindIndex(b => b.name == name);
        if (i >= 0) builders[i] = (name, build); else builders.Add((name, build));
    }

    static readonly Dictionary<string, Action<Scene>> overrides = new();

    /// <summary>
    /// Replaces a scene's builder until the next engine reset (tests put a small fixture in place of a
    /// real scene this way without leaking it into the tests that follow).
    /// </summary>
    public static void Override(string name, Action<Scene> build) => overrides[name] = build;

    internal static void ClearOverrides() => overrides.Clear();

    public static bool Contains(string name) => overrides.ContainsKey(name) || builders.Any(b => b.name == name);
    public static IReadOnlyList<string> Names => builders.Select(b => b.name).ToList();
    public static string? First => builders.Count > 0 ? builders[0].name : null;
    public static void Clear() => builders.Clear();

    internal static int IndexOf(string name) => builders.FindIndex(b => b.name == name);
    internal static Action<Scene>? Get(string name) =>
        overrides.TryGetValue(name, out var o) ? o : builders.FirstOrDefault(b => b.name == name).build;
}

/// <summary>Progress of a background scene load or unload.</summary>
public class AsyncOperation : YieldInstruction
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>While false, a load stops at 0.9 and does not activate.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }
    public event Action<AsyncOperation>? completed;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}
