using System.Text.Json;
using System.Text.Json.Serialization;

namespace Varnok.Platform;

/// <summary>
/// Content by path: templates, data assets (JSON under content/data), sprites, clips, materials.
/// Providers register what they make; data assets are read from disk once and then shared.
/// A missing path returns null and logs once.
/// </summary>
public static class Resources
{
    static readonly Dictionary<string, Func<object?>> providers = new(StringComparer.Ordinal);
    static readonly Dictionary<string, object?> cache = new(StringComparer.Ordinal);
    static readonly List<Func<string, Type, object?>> resolvers = new();

    /// <summary>Folder holding the JSON data assets; defaults to content/data beside the executable.</summary>
    public static string dataDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "content", "data");

    public static readonly JsonSerializerOptions jsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Registers a value (or a lazy provider) under a path. Later registrations replace earlier ones.</summary>
    public static void Register(string path, object asset) { providers[path] = () => asset; cache.Remove(path); }
    public static void RegisterLazy(string path, Func<object?> provider) { providers[path] = provider; cache.Remove(path); }
    public static void RegisterPrefab(string path, Action<GameObject> build, bool activeOnCreate = true) =>
        Register(path, new Prefab(LastSegment(path), build, activeOnCreate));

    /// <summary>A fallback that may make a resource on demand (generated sprites, for example).</summary>
    public static void AddResolver(Func<string, Type, object?> resolver) => resolvers.Add(resolver);

    public static bool Exists(string path) => providers.ContainsKey(path) || File.Exists(DataFile(path));

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type)
    {
        if (cache.TryGetValue(path, out var cached) && (cached == null ? false : type.IsInstanceOfType(cached))) return cached;
        object? value = null;
        if (providers.TryGetValue(path, out var provider))
        {
            try { value = provider(); }
            catch (Exception e) { Debug.LogError($"resource '{path}' failed to load: {e.Message}"); }
        }
        if (value == null || !type.IsInstanceOfType(value))
        {
            value = null;
            foreach (var r in resolvers)
            {
                value = r(path, type);
                if (value != null && type.IsInstanceOfType(value)) break;
                value = null;
            }
        }
        if (value == null && type != typeof(Prefab) && File.Exists(DataFile(path))) value = LoadData(path, type);
        if (value == null)
        {
            Debug.LogOnce("resource:" + path + ":" + type.Name, $"Resources.Load: nothing at '{path}' of type {type.Name}");
            return null;
        }
        cache[path] = value;
        return value;
    }

    /// <summary>Everything registered directly under a folder ("Vehicles" finds "Vehicles/Audi R8 GTR", not deeper paths).</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var prefix = folder.TrimEnd('/') + "/";
        var list = new List<T>();
        foreach (var path in providers.Keys.Where(p => p.StartsWith(prefix, StringComparison.Ordinal) && p.IndexOf('/', prefix.Length) < 0).OrderBy(p => p, StringComparer.Ordinal))
            if (Load<T>(path) is { } t) list.Add(t);
        return list.ToArray();
    }

    public static IEnumerable<string> PathsUnder(string folder)
    {
        var prefix = folder.TrimEnd('/') + "/";
        return providers.Keys.Where(p => p.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(p => p, StringComparer.Ordinal).ToArray();
    }

    /// <summary>Drops cached values (data assets are read again from disk on next load).</summary>
    public static void UnloadUnusedAssets() => cache.Clear();

    /// <summary>Forgets everything registered and cached.</summary>
    public static void Clear()
    {
        providers.Clear();
        cache.Clear();
        resolvers.Clear();
    }

    static string DataFile(string path) => Path.Combine(dataDirectory, path + ".json");

    static object? LoadData(string path, Type type)
    {
        var file = DataFile(path);
        try
        {
            using var stream = File.OpenRead(file);
            var value = JsonSerializer.Deserialize(stream, type, jsonOptions);
            if (value is IDataAsset da)
            {
                var problems = da.Validate();
                if (problems.Count > 0)
                {
                    Debug.LogError($"data asset '{path}' is invalid: {string.Join("; ", problems)}");
                    return null;
                }
            }
            return value;
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            Debug.LogError($"data asset '{path}' ({file}) could not be read: {e.Message}");
            return null;
        }
    }

    static string LastSegment(string path)
    {
        int i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }
}

/// <summary>A data asset that can check itself after loading (a failed check keeps it from loading).</summary>
public interface IDataAsset
{
    IReadOnlyList<string> Validate();
}
