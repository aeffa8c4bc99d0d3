namespace Varnok.Platform;

/// <summary>Kind of a stored value; the numbers are the ones written in the store's file.</summary>
public enum PrefKind { Int = 0, Float = 1, String = 2 }

/// <summary>A persistent key-value store behind <see cref="PlayerPrefs"/>.</summary>
public interface IPrefsBackend : IDisposable
{
    bool TryGet(string key, out PrefKind kind, out object value);
    void Set(string key, PrefKind kind, object value);
    bool Delete(string key);
    void DeleteAll();
    IEnumerable<string> Keys { get; }
    /// <summary>Makes every acknowledged write durable (a no-op where each write already is).</summary>
    void Save();
    /// <summary>
    /// Opens a batch: the writes until the matching <see cref="EndBatch"/> reach the file together or not at
    /// all. Batches nest; only the outermost one commits.
    /// </summary>
    void BeginBatch();
    /// <summary>Closes the innermost batch, keeping its writes or (<paramref name="commit"/> false) undoing them in memory and on file.</summary>
    void EndBatch(bool commit);
}

/// <summary>
/// The values a batch changed, as they were before it, one level per open batch, so that a batch that
/// fails can put memory back exactly as it was.
/// </summary>
internal sealed class PrefsUndoLog
{
    readonly List<Dictionary<string, (bool had, PrefKind kind, object value)>> levels = new();

    public int depth => levels.Count;

    public void Push() => levels.Add(new(StringComparer.Ordinal));

    /// <summary>Remembers the value of <paramref name="key"/> before its first change in the innermost batch.</summary>
    public void Touch(string key, Dictionary<string, (PrefKind kind, object value)> image)
    {
        if (levels.Count == 0) return;
        var top = levels[^1];
        if (top.ContainsKey(key)) return;
        top[key] = image.TryGetValue(key, out var e) ? (true, e.kind, e.value) : (false, default, null!);
    }

    public void TouchAll(Dictionary<string, (PrefKind kind, object value)> image)
    {
        foreach (var key in image.Keys) Touch(key, image);
    }

    /// <summary>Closes the innermost level: a kept one folds into its parent, an undone one restores <paramref name="image"/>. Returns the keys it had touched.</summary>
    public IReadOnlyCollection<string> Pop(bool commit, Dictionary<string, (PrefKind kind, object value)> image)
    {
        var top = levels[^1];
        levels.RemoveAt(levels.Count - 1);
        if (commit)
        {
            // the parent keeps its own older value where it has one
            if (levels.Count > 0) foreach (var kv in top) levels[^1].TryAdd(kv.Key, kv.Value);
        }
        else
        {
            foreach (var (key, (had, kind, value)) in top)
                if (had) image[key] = (kind, value); else image.Remove(key);
        }
        return top.Keys;
    }
}

/// <summary>Values kept in memory only (tests and a profile that could not be opened).</summary>
public sealed class MemoryPrefsBackend : IPrefsBackend
{
    readonly Dictionary<string, (PrefKind kind, object value)> map = new(StringComparer.Ordinal);
    readonly PrefsUndoLog undo = new();
    public bool TryGet(string key, out PrefKind kind, out object value)
    {
        if (map.TryGetValue(key, out var e)) { kind = e.kind; value = e.value; return true; }
        kind = default; value = null!; return false;
    }
    public void Set(string key, PrefKind kind, object value) { undo.Touch(key, map); map[key] = (kind, value); }
    public bool Delete(string key) { undo.Touch(key, map); return map.Remove(key); }
    public void DeleteAll() { undo.TouchAll(map); map.Clear(); }
    public IEnumerable<string> Keys => map.Keys.ToArray();
    public void Save() { }
    public void BeginBatch() => undo.Push();
    public void EndBatch(bool commit)
    {
        if (undo.depth == 0) throw new InvalidOperationException("no batch is open");
        undo.Pop(commit, map);
    }
    public void Dispose() { }
}

/// <summary>
/// The player's persistent preferences: integers, floats and strings by key. Reading a key stored
/// under another kind returns the caller's default.
/// </summary>
public static class PlayerPrefs
{
    static IPrefsBackend backend = new MemoryPrefsBackend();

    public static IPrefsBackend Backend => backend;

    /// <summary>Installs the store (the host does this once the profile is open); the old one is disposed.</summary>
    public static void Use(IPrefsBackend store)
    {
        if (!ReferenceEquals(store, backend)) backend.Dispose();
        backend = store;
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        backend.TryGet(key, out var k, out var v) && k == PrefKind.Int ? (int)v : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        backend.TryGet(key, out var k, out var v) && k == PrefKind.Float ? (float)v : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        backend.TryGet(key, out var k, out var v) && k == PrefKind.String ? (string)v : defaultValue;

    public static void SetInt(string key, int value) => backend.Set(Check(key), PrefKind.Int, value);
    public static void SetFloat(string key, float value) => backend.Set(Check(key), PrefKind.Float, value);
    public static void SetString(string key, string value) => backend.Set(Check(key), PrefKind.String, value ?? "");

    public static bool HasKey(string key) => backend.TryGet(key, out _, out _);
    public static void DeleteKey(string key) => backend.Delete(key);
    public static void DeleteAll() => backend.DeleteAll();
    public static void Save() => backend.Save();

    /// <summary>
    /// Runs one player action that writes several keys (a purchase, a pay-out) as one save: a crash keeps
    /// all of its writes or none, and an exception out of <paramref name="action"/> undoes them, in memory
    /// too, before it goes on up. A batch inside a batch joins it (an inner one that throws undoes only its own writes).
    /// </summary>
    public static void Batch(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var store = backend;
        store.BeginBatch();
        bool done = false;
        try
        {
            action();
            done = true;
        }
        finally
        {
            store.EndBatch(done);
            if (!done) rollbacks++;
        }
    }

    /// <summary>Batches undone so far: the few values callers keep cached read again when it changed.</summary>
    public static int rollbacks { get; private set; }

    /// <inheritdoc cref="Batch(Action)"/>
    public static T Batch<T>(Func<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        T result = default!;
        Batch(() => { result = action(); });
        return result;
    }

    static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));
}
