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
}

/// <summary>Values kept in memory only (tests and a profile that could not be opened).</summary>
public sealed class MemoryPrefsBackend : IPrefsBackend
{
    readonly Dictionary<string, (PrefKind kind, object value)> map = new(StringComparer.Ordinal);
    public bool TryGet(string key, out PrefKind kind, out object value)
    {
        if (map.TryGetValue(key, out var e)) { kind = e.kind; value = e.value; return true; }
        kind = default; value = null!; return false;
    }
    public void Set(string key, PrefKind kind, object value) => map[key] = (kind, value);
    public bool Delete(string key) => map.Remove(key);
    public void DeleteAll() => map.Clear();
    public IEnumerable<string> Keys => map.Keys.ToArray();
    public void Save() { }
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

    static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));
}
