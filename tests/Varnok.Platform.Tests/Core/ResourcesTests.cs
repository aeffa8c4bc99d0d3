/*
 * Checks loading of JSON data assets and of prefabs registered by path, including caching, refusal
 * of bad data and the logging of missing paths. The constructor points the static data directory
 * at a fresh temporary folder and clears the cache; Dispose puts the old directory back, clears
 * again and deletes the folder.
 */
using Varnok.Platform;
using Varnok.Platform.Host;

namespace Varnok.Platform.Tests.Core;

public class ResourcesTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "varnok-res-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this saves the directory before it is
    /// replaced.
    /// </summary>
    readonly string oldDir = Resources.dataDirectory;

    public ResourcesTests()
    {
        Directory.CreateDirectory(dir);
        Resources.dataDirectory = dir;
        Resources.Clear();
    }

    public void Dispose()
    {
        Resources.dataDirectory = oldDir;
        Resources.Clear();
        Directory.Delete(dir, true);
    }

    public sealed class Sample : IDataAsset
    {
        public int count;
        public string[] names = Array.Empty<string>();
        public IReadOnlyList<string> Validate() => count < 0 ? new[] { "count is negative" } : Array.Empty<string>();
    }

    [Fact]
    public void Data_assets_load_once_and_are_shared()
    {
        File.WriteAllText(Path.Combine(dir, "Sample.json"), """{ "count": 3, "names": ["a", "b"] }""");
        var a = Resources.Load<Sample>("Sample");
        Assert.NotNull(a);
        Assert.Equal(3, a!.count);
        a.count = 7; // run-time fields last for the process
        // Getting 7 and not the 3 in the file shows that the second load returns the same
        // instance.
        Assert.Equal(7, Resources.Load<Sample>("Sample")!.count);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "count": -1 }""")]
    public void Broken_data_assets_are_refused_with_an_error(string content)
    {
        File.WriteAllText(Path.Combine(dir, "Sample.json"), content);
        int errors = Debug.errorCount;
        // The first case fails to parse; the second parses, but Validate reports the negative
        // count. Both must give null.
        Assert.Null(Resources.Load<Sample>("Sample"));
        Assert.True(Debug.errorCount > errors);
    }

    [Fact]
    public void Missing_path_returns_null_and_logs_once()
    {
        using var host = new HeadlessHost();
        var lines = new List<string>();
        Action<LogLevel, string> h = (l, m) => lines.Add(m);
        Debug.logged += h;
        Assert.Null(Resources.Load<Prefab>("Vehicles/Nope"));
        Assert.Null(Resources.Load<Prefab>("Vehicles/Nope"));
        Debug.logged -= h;
        // Two failed loads of one path may leave only a single line that names it.
        Assert.Single(lines, l => l.Contains("Vehicles/Nope"));
    }

    [Fact]
    public void Templates_by_path_and_load_all_by_folder()
    {
        using var host = new HeadlessHost();
        Resources.RegisterPrefab("Wheels/Prefabs/Disk_0", r => new GameObject("Rim", r.transform));
        Resources.RegisterPrefab("Wheels/Prefabs/Disk_1", r => { });
        Resources.RegisterPrefab("Wheels/Sprites/Disk0", r => { });
        var all = Resources.LoadAll<Prefab>("Wheels/Prefabs");
        // Each name is the last part of its path, and the template under Sprites is left out
        // because its folder differs.
        Assert.Equal(new[] { "Disk_0", "Disk_1" }, all.Select(p => p.name));
        var go = EngineObject.Instantiate(all[0], new System.Numerics.Vector3(0, 1, 0), System.Numerics.Quaternion.Identity);
        Assert.Equal("Disk_0(Clone)", go.name);
        Assert.NotNull(go.transform.Find("Rim"));
    }
}
