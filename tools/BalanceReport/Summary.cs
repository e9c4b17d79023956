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

    /// <summary>How long a mine took, from entering it (mine 0: the start) to clearing it.</summary>
    public double? MineTook(int mine) =>
        MineCleared.TryGetValue(mine, out var done) && (mine == 0 ? 0 : MineEntered.TryGetValue(mine, out var e) ? e : (double?)null) is { } from
            ? done - from
            : null;

    /// <summary>When upgrade k (0 dig, 1 walk, 2 crew) first reached each level.</summary>
    public IReadOnlyList<IReadOnlyDictionary<int, double>> UpgradeReached { get; private init; } = [];

    /// <summary>Trips and seconds of mining, by the number of miners present, outside the wait at a cleared mine.</summary>
    public IReadOnlyDictionary<int, (long Trips, double Seconds)> TripsByCrew { get; private init; } = new Dictionary<int, (long, double)>();

    /// <summary>The state at the first mine's end (the first mine_cleared line), if it was cleared.</summary>
    public TracePoint? AtFirstMine { get; private init; }

    public required TracePoint Last { get; init; }

    /// <summary>Every purchase: when, which upgrade (0 dig, 1 walk, 2 crew), the level it bought.</summary>
    public IReadOnlyList<(double Time, int Upgrade, int Level)> Purchases { get; private init; } = [];

    /// <summary>The last purchase, if there was one.</summary>
    public double? LastPurchase => Purchases.Count == 0 ? null : Purchases[^1].Time;

    /// <summary>Whether every upgrade reached the top level.</summary>
    public bool Complete { get; private init; }

    /// <summary>The longest stretch of play without a purchase, from the start to the last purchase.</summary>
    public double? LongestWait => Purchases.Count == 0 ? null : PurchaseFigures.LongestWait(Purchases.Select(p => p.Time));

    /// <summary>The play before each purchase since the one before it (the first: since the start).</summary>
    public IEnumerable<double> Waits => Purchases.Select((p, i) => p.Time - (i == 0 ? 0 : Purchases[i - 1].Time));

    /// <summary>The day of the last purchase (sessions; one long run is all day 1).</summary>
    public int? LastPurchaseDay { get; private init; }

    /// <summary>Days up to the last purchase on which nothing was bought (sessions).</summary>
    public int? DaysWithoutPurchase { get; private init; }

    public int PurchasesInFirstHour => Purchases.Count(p => p.Time <= 3600);

    /// <summary>
    /// Each purchase's payback in seconds of play: its price over the income it added, the trips a
    /// second from it to the next purchase against those from the purchase before to it, at the mean
    /// trip value. Only the play with the whole crew at work counts: after a launch or a new mine the
    /// crew walks in again one by one, which says nothing of the upgrade. Null where it could not be
    /// measured: less than <see cref="MinStretch"/> of such play on a side, or no rise.
    /// </summary>
    public IReadOnlyList<Payback> Paybacks(Tables tables)
    {
        var list = new List<Payback>();
        for (var i = 0; i < Purchases.Count; i++)
        {
            var (t, k, level) = Purchases[i];
            var before = i == 0 ? 0 : Purchases[i - 1].Time;
            var after = i + 1 < Purchases.Count ? Purchases[i + 1].Time : _end;
            var price = tables.Price(k, level - 1);
            if (FullCrewRate(tables, before, t) is not { } r0 || FullCrewRate(tables, t, after) is not { } r1)
            {
                list.Add(new Payback(price, null, false));
                continue;
            }
            var gain = (r1 - r0) * MeanTrip;
            list.Add(new Payback(price, gain > 0 ? price / gain : null, true));
        }
        return list;
    }

    /// <summary>A purchase's price and payback in seconds (none when no rise was measured, or it could not be).</summary>
    public readonly record struct Payback(int Price, double? Seconds, bool Measurable);

    /// <summary>
    /// Trips and money a second after the last purchase, once every upgrade is at the top: from five
    /// minutes after it (the crew walked in again) to the end, if that is ten minutes or more.
    /// </summary>
    public (double Trips, double Money)? AfterLast()
    {
        if (!Complete || LastPurchase is not { } last || _end - (last + 300) < 600) return null;
        TracePoint a = _trace!.At(last + 300), b = _trace.Points[^1];
        var seconds = b.Time - a.Time;
        return ((b.Trips - a.Trips) / seconds, (b.Money - a.Money) / seconds);
    }

    /// <summary>The mean trip value (500 … 999).</summary>
    public const double MeanTrip = 749.5;

    /// <summary>The least play with the whole crew at work a rate is measured over.</summary>
    public const double MinStretch = 60;

    /// <summary>Trips a second between two times over the trace lines with the whole crew at work; none when that is under <see cref="MinStretch"/>.</summary>
    double? FullCrewRate(Tables tables, double from, double to)
    {
        var points = _trace!.Points;
        long trips = 0;
        double seconds = 0;
        for (var i = 1; i < points.Count; i++)
        {
            TracePoint a = points[i - 1], b = points[i];
            if (a.Time < from || b.Time > to || b.Time <= a.Time) continue;
            if (a.Crew != b.Crew || a.Crew < (int)tables.Effect(2, a.CrewLevel) || b.Trips < a.Trips) continue;
            trips += b.Trips - a.Trips;
            seconds += b.Time - a.Time;
        }
        return seconds >= MinStretch ? trips / seconds : null;
    }

    RunTrace? _trace;
    double _end;

    /// <summary>The figures of a run; <paramref name="top"/> is the upgrades' highest level.</summary>
    public static RunSummary Of(RunTrace trace, int top = 20)
    {
        if (trace.Points.Count == 0) throw new InvalidDataException("the trace has no lines after its header");
        var cleared = new Dictionary<int, double>();
        var entered = new Dictionary<int, double>();
        var reached = new[] { new Dictionary<int, double>(), new Dictionary<int, double>(), new Dictionary<int, double>() };
        var byCrew = new Dictionary<int, (long, double)>();
        double? firstUpgrade = null, firstLevelUp = null, firstBarFull = null;
        TracePoint? atFirstMine = null;
        var waiting = false;
        var purchases = new List<(double, int, int)>();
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
                    purchases.Add((p.Time, k, p.UpgradeLevel(k)));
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
        var last = trace.Points[^1];
        int? lastDay = null, without = null;
        if (purchases.Count > 0)
        {
            lastDay = trace.DayAt(purchases[^1].Item1);
            without = PurchaseFigures.DaysWithout(purchases.Select(p => trace.DayAt(p.Item1)), lastDay.Value);
        }
        return new RunSummary
        {
            Purchases = purchases,
            Complete = last.Dig >= top && last.Walk >= top && last.CrewLevel >= top,
            LastPurchaseDay = lastDay,
            DaysWithoutPurchase = without,
            _trace = trace,
            _end = trace.EndTime,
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

/// <summary>
/// A value of the runs on a common time grid: median, lowest and highest at each time over the runs
/// still going then (runs of sessions end on different days), and how many those are.
/// </summary>
public sealed record Band(double[] Times, double[] Median, double[] Low, double[] High, int[] Count)
{
    public static Band Of(IReadOnlyList<RunTrace> runs, Func<TracePoint, double> value, double step, double end)
    {
        var times = new List<double>();
        List<double> med = [], lo = [], hi = [];
        var counts = new List<int>();
        var at = new List<double>();
        for (var i = 0; i * step <= end + 1e-9; i++)
        {
            var t = i * step;
            at.Clear();
            foreach (var r in runs)
                if (r.EndTime >= t - 1e-6) at.Add(value(r.At(t)));
            if (at.Count == 0) break;
            at.Sort();
            times.Add(t);
            med.Add(Spread.Median(at));
            lo.Add(at[0]);
            hi.Add(at[^1]);
            counts.Add(at.Count);
        }
        return new Band([.. times], [.. med], [.. lo], [.. hi], [.. counts]);
    }
}
