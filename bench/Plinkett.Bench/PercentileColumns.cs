using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Plinkett.Bench;

/// <summary>
/// One call per iteration, so that the statistics are of single calls: the 99th percentile and the
/// slowest call, as the goals are held to p99 and max, not to a mean.
/// </summary>
public abstract class CallByCallConfig : ManualConfig
{
    protected CallByCallConfig(int calls)
    {
        // No full collection between calls (it would leave every call with cold caches), and the slow
        // calls kept: they are what p99 and max are about.
        AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(30).WithIterationCount(calls).WithLaunchCount(1)
            .WithGcForce(false).WithOutlierMode(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove));
        AddColumn(StatisticColumn.Median, new PercentileColumn(99), StatisticColumn.Max);
    }
}

/// <summary>
/// Frames back to back, as the game runs them (one frame per iteration would leave each with cold
/// caches); the slow iterations kept. Percentiles here are of iterations: `goals` and `headless-speed`
/// time every frame for the per-frame p99 and max.
/// </summary>
public sealed class BackToBackConfig : ManualConfig
{
    public BackToBackConfig()
    {
        AddJob(Job.Default.WithGcForce(false).WithOutlierMode(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove));
        AddColumn(StatisticColumn.Median, new PercentileColumn(99), StatisticColumn.Max);
    }
}

public sealed class SaveBySaveConfig() : CallByCallConfig(300);

public sealed class PercentileColumn(int percentile) : IColumn
{
    public string Id => "P" + percentile;
    public string ColumnName => "P" + percentile;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => $"{percentile}th percentile of the iterations (of single calls with a call-by-call config)";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var s = summary[benchmarkCase]?.ResultStatistics;
        if (s == null) return "NA";
        return s.Percentiles.Percentile(percentile).ToString("N1", System.Globalization.CultureInfo.InvariantCulture) + " ns";
    }

    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
