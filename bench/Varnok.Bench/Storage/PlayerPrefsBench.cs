using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Varnok.Platform;

namespace Varnok.Bench;

/// <summary>
/// Latency of one acknowledged <see cref="PlayerPrefs.SetInt"/> (a new value each time, so every call
/// commits to the file), under both durability modes of the store.
/// </summary>
[Config(typeof(LatencyConfig))]
public class PlayerPrefsSetIntBench
{
    [Params(PrefsDurability.Full, PrefsDurability.Normal)]
    public PrefsDurability durability;

    string folder = "";
    int value;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("varnok-bench-prefs-").FullName;
        var (store, _) = SqlitePrefsBackend.Open(folder, durability);
        if (store is not SqlitePrefsBackend) throw new InvalidOperationException("the SQLite store did not open");
        PlayerPrefs.Use(store);
        for (int i = 0; i < 1000; i++) PlayerPrefs.SetInt($"key{i}", i); // a profile-sized file
    }

    [Benchmark]
    public void SetInt() => PlayerPrefs.SetInt("money", ++value);

    [GlobalCleanup]
    public void Cleanup()
    {
        PlayerPrefs.Use(new MemoryPrefsBackend());
        Directory.Delete(folder, recursive: true);
    }
}

/// <summary>Reads come from the in-memory image: <see cref="PlayerPrefs.GetInt"/> over 1,000 stored keys.</summary>
[Config(typeof(ReadsConfig))]
public class PlayerPrefsReadBench
{
    const int Keys = 1000;
    string folder = "";
    readonly string[] keys = Enumerable.Range(0, Keys).Select(i => $"key{i}").ToArray();

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("varnok-bench-prefs-").FullName;
        PlayerPrefs.Use(SqlitePrefsBackend.Open(folder).store);
        for (int i = 0; i < Keys; i++) PlayerPrefs.SetInt(keys[i], i);
    }

    [Benchmark(OperationsPerInvoke = Keys)]
    public int GetInt()
    {
        int sum = 0;
        foreach (var k in keys) sum += PlayerPrefs.GetInt(k);
        return sum;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PlayerPrefs.Use(new MemoryPrefsBackend());
        Directory.Delete(folder, recursive: true);
    }
}

/// <summary>Reads per second beside the time per read.</summary>
public sealed class ReadsConfig : ManualConfig
{
    public ReadsConfig() => AddColumn(StatisticColumn.OperationsPerSecond, StatisticColumn.Median, StatisticColumn.P95);
}
