namespace Plinkett.BalanceReport;

/// <summary>The pacing figures of one run, read from its trace.</summary>
public sealed class RunSummary
{
    public double? FirstUpgrade { get; private init; }
    public double? FirstLevelUp { get; private init; }

    /// <summary>When the experience bar first filled (the level-up could be taken from then on).</summary>
    public double? FirstBarFull { get; private init; }

    /// <summary>When each mine (by number) was cleared.</summary>
    public IReadOnlyDictionary<int, double> MineCleared { get; private init; } = new Dictionary<int, double>();

    /// <summary>When each mine (by number) was entered; mine 0 at the start is not an entry.</summary>
    public IReadOnlyDictionary<int, double> MineEntered { get; private init; } = new Dictionary<int, double>();

    /// <summary>When upgrade k (0 dig, 1 walk, 2 crew) first reached each level.</summary>
    public IReadOnlyList<IReadOnlyDictionary<int, double>> UpgradeReached { get; private init; } = [];

    /// <summary>Trips and seconds of mining, by the number of miners present, outside the wait at a cleared mine.</summary>
    public IReadOnlyDictionary<int, (long Trips, double Seconds)> TripsByCrew { get; private init; } = new Dictionary<int, (long, double)>();

    /// <summary>The state at the first mine's end (the first mine_cleared line), if it was cleared.</summary>
    public TracePoint? AtFirstMine { get; private init; }

    public required TracePoint Last { get; init; }

    public static RunSummary Of(RunTrace trace)
    {
        if (trace.Points.Count == 0) throw new InvalidDataException("the trace has no lines after its header");
        var cleared = new Dictionary<int, double>();
        var entered = new Dictionary<int, double>();
        var reached = new[] { new Dictionary<int, double>(), new Dictionary<int, double>(), new Dictionary<int, double>() };
        var byCrew = new Dictionary<int, (long, double)>();
        double? firstUpgrade = null, firstLevelUp = null, firstBarFull = null;
        TracePoint? atFirstMine = null;
        var waiting = false;
        TracePoint? prev = null;
        foreach (var p in trace.Points)
        {
            // The interval before this line counts at the crew it had, unless the crew waited at a cleared mine.
            if (prev != null && !waiting && prev.Crew > 0 && prev.Crew == p.Crew && p.Time > prev.Time)
            {
                var (trips, seconds) = byCrew.GetValueOrDefault(prev.Crew);
                byCrew[prev.Crew] = (trips + (p.Trips - prev.Trips), seconds + (p.Time - prev.Time));
            }
            switch (p.Event)
            {
                case "upgrade":
                    firstUpgrade ??= p.Time;
                    var k = Array.IndexOf(UpgradeNames, p.Upgrade);
                    if (k < 0) throw new InvalidDataException($"unknown upgrade '{p.Upgrade}' at {p.Time} s");
                    reached[k].TryAdd(p.UpgradeLevel(k), p.Time);
                    break;
                case "levelup":
                    firstLevelUp ??= p.Time;
                    break;
                case "bar_full":
                    firstBarFull ??= p.Time;
                    break;
                case "mine_cleared":
                    cleared.TryAdd(p.Mine, p.Time);
                    atFirstMine ??= p;
                    waiting = true;
                    break;
                case "mine":
                    entered.TryAdd(p.Mine, p.Time);
                    waiting = false;
                    break;
            }
            prev = p;
        }
        return new RunSummary
        {
            FirstUpgrade = firstUpgrade,
            FirstLevelUp = firstLevelUp,
            FirstBarFull = firstBarFull,
            MineCleared = cleared,
            MineEntered = entered,
            UpgradeReached = reached,
            TripsByCrew = byCrew,
            AtFirstMine = atFirstMine,
            Last = trace.Points[^1],
        };
    }

    public static readonly string[] UpgradeNames = ["dig", "walk", "crew"];
}

/// <summary>Median and spread of a figure over the runs that reached it.</summary>
public readonly record struct Spread(double Mid, double Min, double Max, int Count, int Total)
{
    public static Spread? Of(IEnumerable<double?> values)
    {
        var all = values.ToList();
        var got = all.Where(v => v.HasValue).Select(v => v!.Value).OrderBy(v => v).ToArray();
        if (got.Length == 0) return null;
        return new Spread(Median(got), got[0], got[^1], got.Length, all.Count);
    }

    /// <summary>The median of sorted values.</summary>
    public static double Median(IReadOnlyList<double> sorted)
    {
        var n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}

/// <summary>A value of the runs on a common time grid: median, lowest and highest over the runs at each time.</summary>
public sealed record Band(double[] Times, double[] Median, double[] Low, double[] High)
{
    public static Band Of(IReadOnlyList<RunTrace> runs, Func<TracePoint, double> value, double step, double end)
    {
        var n = (int)Math.Floor(end / step) + 1;
        var times = new double[n];
        var med = new double[n];
        var lo = new double[n];
        var hi = new double[n];
        var at = new double[runs.Count];
        for (var i = 0; i < n; i++)
        {
            var t = i * step;
            times[i] = t;
            for (var r = 0; r < runs.Count; r++) at[r] = value(runs[r].At(t));
            Array.Sort(at);
            med[i] = Spread.Median(at);
            lo[i] = at[0];
            hi[i] = at[^1];
        }
        return new Band(times, med, lo, hi);
    }
}
