/*
 * Sets up BenchmarkDotNet to time single operations and report how their times spread.
 * LatencyConfig fixes one call per iteration and adds three MeasuredPercentileColumn instances,
 * which compute their values from the raw measurements once the run has finished.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Varnok.Bench;

/// <summary>
/// One operation per iteration and many iterations, so that the percentiles are those of single
/// operations (one frame, one write), not of averages over batches.
/// </summary>
public sealed class LatencyConfig : ManualConfig
{
    /// <summary>
    /// A config named in a Config attribute is created without arguments, so this constructor has
    /// to stay.
    /// </summary>
    public LatencyConfig() : this(iterations: 2000) { }

    public LatencyConfig(int iterations)
    {
        // One invocation needs an unroll factor of 1 as well, since the invocation count must be a
        // multiple of that factor.
        AddJob(Job.Default
            .WithStrategy(RunStrategy.Throughput)
            .WithInvocationCount(1)
            .WithUnrollFactor(1)
            .WithWarmupCount(30)
            .WithIterationCount(iterations)
            .WithLaunchCount(1)
            .WithId($"Latency{iterations}"));
        AddColumn(new MeasuredPercentileColumn(50), new MeasuredPercentileColumn(99), new MeasuredPercentileColumn(100));
        AddColumn(StatisticColumn.Median);
        WithOption(ConfigOptions.DisableOptimizationsValidator, false);
    }
}

/// <summary>A percentile of the time per operation over the measured iterations.</summary>
public sealed class MeasuredPercentileColumn(int percentile) : IColumn
{
    /// <summary>
    /// The percentile is part of the id because columns that share an id are shown only once.
    /// </summary>
    public string Id => $"{nameof(MeasuredPercentileColumn)}.P{percentile}";
    public string ColumnName => percentile == 100 ? "Max/op" : $"P{percentile}/op";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => percentile;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => $"{percentile}th percentile of the time of one operation";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var report = summary[benchmarkCase];
        if (report == null) return "-";
        // Keeps the measured workload iterations and drops warm-up and overhead ones. The Actual
        // stage still contains the outliers that the Result stage may have removed, so the maximum
        // is the slowest call really seen.
        var perOp = report.AllMeasurements
            .Where(m => m.IterationMode == IterationMode.Workload && m.IterationStage == IterationStage.Actual)
            .Select(m => m.Nanoseconds / m.Operations)
            .Order()
            .ToArray();
        if (perOp.Length == 0) return "-";
        // Nearest rank: of 2000 values P50 is index 999, P99 index 1979 and P100 the last, 1999.
        // The clamp keeps the index inside the array.
        int idx = Math.Clamp((int)Math.Ceiling(percentile / 100.0 * perOp.Length) - 1, 0, perOp.Length - 1);
        return Format(perOp[idx]);
    }

    /// <summary>
    /// Picks the unit by size: 1,500,000 ns reads "1.500 ms" and 2,500 ns "2.50 us".
    /// </summary>
    static string Format(double ns) => ns switch
    {
        >= 1e6 => $"{ns / 1e6:F3} ms",
        >= 1e3 => $"{ns / 1e3:F2} us",
        _ => $"{ns:F1} ns",
    };
}
