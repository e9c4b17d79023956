using System.Globalization;

namespace Plinkett.TableGen;

/// <summary>The five balance tables as the pacing model needs them, read from a folder.</summary>
public sealed class Tables
{
    public required string Directory { get; init; }
    public required IReadOnlyList<string[]> LevelUp { get; init; }
    public required IReadOnlyList<string[]> Prop { get; init; }
    public required IReadOnlyList<string[]> WorkerSpeed { get; init; }
    public required IReadOnlyList<string[]> MineStae { get; init; }
    public required IReadOnlyList<string[]> MineNum { get; init; }

    public static Tables Read(string directory) =>
        Of(n => File.ReadAllText(Path.Combine(directory, n)).Split('\n'), directory);

    /// <summary>Tables from their lines in memory, by file name.</summary>
    public static Tables Of(IReadOnlyDictionary<string, IReadOnlyList<string>> files) => Of(n => files[n], "(generated)");

    static Tables Of(Func<string, IEnumerable<string>> lines, string directory)
    {
        IReadOnlyList<string[]> Table(string file, int fields) =>
            lines(file)
                .Select(l => l.Split(','))
                .Where(f => f.Length >= fields)
                .ToList();
        return new Tables
        {
            Directory = directory,
            LevelUp = Table("LevelUp.csv", 5),
            Prop = Table("Prop.csv", 7),
            WorkerSpeed = Table("WorkerSpeed.csv", 2),
            MineStae = Table("MineStae.csv", 2),
            MineNum = Table("MineNum.csv", 8),
        };
    }

    public static int Int(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
    public static double Float(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>The upgrade level that can be reached (one per row).</summary>
    public int MaxUpgradeLevel => Prop.Count;

    /// <summary>Price of buying level <paramref name="level"/> + 1 of upgrade k.</summary>
    public int Price(int k, int level) => Int(Prop[level][1 + 2 * k]);

    /// <summary>Upgrade k's effect at a level: the dig or walk factor, or the crew size.</summary>
    public double Effect(int k, int level) => Float(Prop[Math.Clamp(level - 1, 0, Prop.Count - 1)][2 + 2 * k]);

    public int ExperienceNeeded(int level) => Int(LevelUp[Math.Min(level, LevelUp.Count - 1)][1]);
    public int Reward(int level) => Int(LevelUp[Math.Min(level, LevelUp.Count - 1)][2]);
    public double WalkSpeed => Float(WorkerSpeed[0][0]);

    /// <summary>Hit points of the first row with an ore id, or the fallback.</summary>
    public int HitPoints(int id, int fallback)
    {
        foreach (var row in MineStae)
            if (Int(row[0]) == id) return Int(row[1]);
        return fallback;
    }

    public int Deposits(int mine) => Int(MineNum[Math.Min(mine, MineNum.Count - 1)][1]);
    public int Targets(int mine) => Int(MineNum[Math.Min(mine, MineNum.Count - 1)][2]);
}

/// <summary>A way of playing, as the model sees it.</summary>
public sealed record Player(string Name, bool Buys, int RewardTimes, double Boost)
{
    /// <summary>Nothing pressed.</summary>
    public static readonly Player Idle = new("idle", false, 1, 1);

    /// <summary>Buys the cheapest upgrade, takes each reward once, never taps.</summary>
    public static readonly Player Steady = new("steady", true, 1, 1);

    /// <summary>Buys the cheapest upgrade, takes each reward three times, never taps.</summary>
    public static readonly Player Calm = new("calm", true, 3, 1);

    /// <summary>As calm, and taps the mine between presses: the crew runs boosted (×1.9) nearly all the time.</summary>
    public static readonly Player Bot = new("bot", true, 3, 1.9);

    public static readonly IReadOnlyList<Player> All = [Idle, Steady, Calm, Bot];
}

/// <summary>Figures of a run's purchases, for the model's runs and the measured ones alike.</summary>
public static class PurchaseFigures
{
    /// <summary>The longest stretch of play without a purchase, from the start to the last purchase (times in order).</summary>
    public static double LongestWait(IEnumerable<double> times)
    {
        double worst = 0, before = 0;
        foreach (var t in times)
        {
            worst = Math.Max(worst, t - before);
            before = t;
        }
        return worst;
    }

    /// <summary>Days 1 … <paramref name="lastDay"/> on which nothing was bought.</summary>
    public static int DaysWithout(IEnumerable<int> purchaseDays, int lastDay)
    {
        var days = purchaseDays.ToHashSet();
        return Enumerable.Range(1, lastDay).Count(d => !days.Contains(d));
    }
}

/// <summary>One purchase in a modelled run.</summary>
public readonly record struct ModelPurchase(double Time, int Upgrade, int Level, int Price);

/// <summary>What the model predicts for one way of playing.</summary>
public sealed record ModelRun(
    double? MineCleared, double? FirstUpgrade, double? FirstLevelUp, int Level, int[] Upgrades, int Crew,
    IReadOnlyList<(double Time, long Trips, int Money, int Level)> Series)
{
    public IReadOnlyList<ModelPurchase> Purchases { get; init; } = [];

    /// <summary>When each mine (by number) was cleared.</summary>
    public IReadOnlyList<double> Mines { get; init; } = [];

    public double End { get; init; }
    public long Trips { get; init; }
    public int Money { get; init; }

    /// <summary>When the last upgrade was bought, if every upgrade reached the top.</summary>
    public double? LastPurchase { get; init; }

    /// <summary>The play of a day when the run was played as sessions (sessions a day × their length).</summary>
    public double? DaySeconds { get; init; }

    public int? LastPurchaseDay => LastPurchase is { } t && DaySeconds is { } d ? (int)(t / d) + 1 : null;

    /// <summary>Days up to the last purchase without one (sessions).</summary>
    public int? DaysWithoutPurchase => LastPurchaseDay is { } last && DaySeconds is { } d
        ? PurchaseFigures.DaysWithout(Purchases.Select(p => (int)(p.Time / d) + 1), last)
        : null;

    /// <summary>The longest stretch of play without a purchase, up to the last one (from the start).</summary>
    public double LongestWait => PurchaseFigures.LongestWait(Purchases.Select(p => p.Time));
}

/// <summary>
/// The rough pacing model the tables are drawn up with: miners spawn, walk down at the walking speed,
/// dig one hit point per dig cycle, credit a trip at the cycle after the target is used up, and move
/// on; the player buys the cheapest upgrade as soon as it is affordable (or nothing) and takes each
/// level's reward once or three times. It plays every mine (later mines share the last layout), the
/// wait at the mine-complete dialog and the crew walking in again, and, for sessions, each launch
/// from the saved record: the crew walks in again and a half-dug lump starts over. It knows nothing
/// of the real paths; a tapping player is a crew boosted all the time.
/// </summary>
public static class PaceModel
{
    const double Descent = 48, Hop = 10, Cycle = 1, Dt = 0.05, SpawnFirst = 0.5, SpawnEvery = 2, TurnOverPause = 2.25;

    /// <summary>The player's pause between two presses (the bot thinks for half a second).</summary>
    public const double Think = 0.5;

    /// <summary>From the last deposit of a mine to the crew's first spawn in the next: the dialog, the press, the scene load.</summary>
    public const double MinePause = 2.5;

    /// <summary>From a launch to the mine scene's first frame.</summary>
    public const double LaunchPause = 0.5;

    /// <summary>
    /// Trips a second of a crew held at given upgrade levels on a later mine (its layout is the one
    /// every later mine shares), from the crew's first step: what an upgrade level is worth.
    /// </summary>
    public static double Rate(Tables tables, int dig, int walk, int crew, double boost = 1, double seconds = 1800)
    {
        var run = Run(tables, new Player("held", false, 1, boost), seconds, levels: [dig, walk, crew], startMine: 4);
        return run.Trips / seconds;
    }

    sealed class Target(bool big, int hp)
    {
        public readonly bool Big = big;
        public readonly int Full = hp;
        public int Hp = hp;
        public int Taken;
    }

    sealed class Miner
    {
        public double Walk = Descent, Dig;
        public Target? Target;
    }

    /// <summary>Where the content places the big targets in a deposit of n (0-based positions).</summary>
    public static HashSet<int> BigSlots(int n) => n switch
    {
        12 => [6, 9, 11],
        15 => [6, 8, 10, 12, 13, 14],
        _ => Spread(n, Math.Max(1, n / 4)),
    };

    static HashSet<int> Spread(int n, int big)
    {
        var s = new HashSet<int>();
        for (var i = 0; i < n; i++)
            if ((n - 1 - i) % (n / big) == 0 && (n - 1 - i) / (n / big) < big) s.Add(i);
        return s;
    }

    /// <summary>The first mine from a fresh start, as the tables were first drawn up: idle, or buying and taking each reward once.</summary>
    public static ModelRun Run(Tables tables, bool buy, double seconds = 3600, int seed = 1) =>
        Run(tables, buy ? Player.Steady : Player.Idle, seconds, seed, firstMineOnly: true);

    /// <summary>
    /// A run of one player: continuous play, or launches of <paramref name="launchSeconds"/> from the
    /// saved record. It ends at <paramref name="seconds"/> of play, at the first mine cleared when
    /// asked, or <paramref name="after"/> seconds after the last upgrade is bought.
    /// </summary>
    public static ModelRun Run(Tables tables, Player player, double seconds, int seed = 1, bool firstMineOnly = false,
        double? launchSeconds = null, double? after = null, int[]? levels = null, int startMine = 0, int perDay = 5)
    {
        var rng = new Random(seed);
        var top = tables.MaxUpgradeLevel;
        int[] lv = levels is { } given ? [.. given] : [1, 1, 1];
        int money = 0, exp = 0, level = 1, mineralValue = 0, dep = 0, mine = startMine;
        double t = 0, spawn = SpawnFirst, pause = 0, nextSample = 0, think = 0, launchEnd = launchSeconds ?? double.PositiveInfinity;
        long trips = 0;
        double? firstBuy = null, firstLevel = null, firstMine = null, last = null;
        var purchases = new List<ModelPurchase>();
        var mines = new List<double>();
        var walk = tables.WalkSpeed;
        var miners = new List<Miner>();
        var series = new List<(double, long, int, int)>();
        var boost = player.Boost;

        Queue<Target> NewDeposit(IReadOnlyList<Target>? keep = null)
        {
            var layout = Math.Min(mine, 4);
            var n = tables.Targets(mine);
            var slots = BigSlots(n);
            int hs = tables.HitPoints(1 + layout, 6), hb = tables.HitPoints(7 + layout, 150);
            var q = new Queue<Target>();
            if (keep != null)
            {
                // A new launch builds the deposit again: what was cleared stays cleared, a half-dug lump starts over.
                foreach (var tg in keep)
                {
                    if (tg.Hp <= 0) continue;
                    tg.Hp = tg.Full;
                    tg.Taken = 0;
                    q.Enqueue(tg);
                }
                return q;
            }
            for (var i = 0; i < n; i++) q.Enqueue(new Target(slots.Contains(i), slots.Contains(i) ? hb : hs));
            return q;
        }

        // A big target is handed to eight miners before it leaves the queue.
        Target Take(Queue<Target> q)
        {
            var tg = q.Peek();
            if (!tg.Big || ++tg.Taken >= 8) q.Dequeue();
            return tg;
        }

        var deposit = new List<Target>(NewDeposit());
        var queue = new Queue<Target>(deposit);
        var remaining = queue.Count;
        ModelRun Result() => new(firstMine, firstBuy, firstLevel, level, lv, miners.Count, series)
        {
            Purchases = purchases,
            Mines = mines,
            End = t,
            Trips = trips,
            Money = money,
            LastPurchase = last,
            DaySeconds = launchSeconds * perDay,
        };

        void Restart(double wait)
        {
            miners.Clear();
            spawn = SpawnFirst;
            pause = wait;
        }

        if (launchSeconds != null) pause = LaunchPause;
        while (t < seconds)
        {
            t += Dt;
            if (t >= nextSample)
            {
                series.Add((t, trips, money, level));
                nextSample += 1;
            }
            if (t >= launchEnd)
            {
                launchEnd += launchSeconds!.Value;
                deposit = [.. NewDeposit(deposit)];
                queue = new Queue<Target>(deposit);
                remaining = queue.Count;
                mineralValue = 0;
                Restart(LaunchPause);
            }
            think -= Dt;
            if (player.Buys && think <= 0)
            {
                think = Think;
                var best = -1;
                for (var k = 0; k < 3; k++)
                    if (lv[k] < top && (best < 0 || tables.Price(k, lv[k]) < tables.Price(best, lv[best]))) best = k;
                if (best >= 0 && money >= tables.Price(best, lv[best]))
                {
                    var price = tables.Price(best, lv[best]);
                    money -= price;
                    lv[best]++;
                    firstBuy ??= t;
                    purchases.Add(new ModelPurchase(t, best, lv[best], price));
                    if (lv.All(l => l >= top)) last = t;
                }
            }
            if (last is { } done && after is { } stretch && t >= done + stretch) break;
            if (exp >= tables.ExperienceNeeded(level) && (!player.Buys || think == Think))
            {
                firstLevel ??= t;
                money = (int)Math.Min(int.MaxValue, money + (long)tables.Reward(level) * player.RewardTimes);
                level++;
                exp = 0;
            }
            if (pause > 0)
            {
                pause -= Dt;
                continue;
            }
            if (miners.Count < (int)tables.Effect(2, lv[2]))
            {
                spawn -= Dt;
                if (spawn <= 0)
                {
                    spawn = SpawnEvery;
                    var m = new Miner();
                    if (queue.Count > 0) m.Target = Take(queue);
                    miners.Add(m);
                }
            }
            var dig = tables.Effect(0, lv[0]) * boost;
            var walkFactor = tables.Effect(1, lv[1]) * boost;
            foreach (var m in miners)
            {
                if (m.Target == null) continue;
                if (m.Walk > 0)
                {
                    m.Walk -= walk * walkFactor * Dt;
                    continue;
                }
                m.Dig += dig * Dt;
                if (m.Dig < Cycle) continue;
                m.Dig -= Cycle;
                if (m.Target.Hp <= 0)
                {
                    // The dig end: the money shown at the last credit comes in, this trip's value shows.
                    var v = rng.Next(500, 1000);
                    money = (int)Math.Min(int.MaxValue, (long)money + mineralValue);
                    mineralValue = v;
                    exp += v;
                    trips++;
                    if (queue.Count > 0)
                    {
                        m.Target = Take(queue);
                        m.Walk = Hop;
                        m.Dig = 0;
                    }
                    else
                    {
                        m.Target = null;
                    }
                }
                else if (--m.Target.Hp == 0)
                {
                    remaining--;
                }
            }
            if (remaining == 0 && queue.Count == 0 && miners.All(m => m.Target == null))
            {
                if (++dep == tables.Deposits(mine))
                {
                    mines.Add(t);
                    firstMine ??= t;
                    if (firstMineOnly) return Result();
                    mine++;
                    dep = 0;
                    deposit = [.. NewDeposit()];
                    queue = new Queue<Target>(deposit);
                    remaining = queue.Count;
                    Restart(MinePause);
                    continue;
                }
                deposit = [.. NewDeposit()];
                queue = new Queue<Target>(deposit);
                remaining = queue.Count;
                pause = TurnOverPause;
                foreach (var m in miners)
                {
                    if (queue.Count == 0) break;
                    m.Target = Take(queue);
                    m.Walk = Hop * 1.5;
                    m.Dig = 0;
                }
            }
        }
        return Result();
    }
}
