using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Plinkett.Bench;

/// <summary>The 99th percentile and the slowest measured call: the goals are held to p99 and max, not to a mean.</summary>
public sealed class P99AndMaxConfig : ManualConfig
{
    public P99AndMaxConfig()
    {
        AddColumn(StatisticColumn.Median, new PercentileColumn(99), StatisticColumn.Max);
    }
}

public sealed class PercentileColumn(int percentile) : IColumn
{
    public string Id => "P" + percentile;
    public string ColumnName => "P" + percentile;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => $"{percentile}th percentile of the measured calls";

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
