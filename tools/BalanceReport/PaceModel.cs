using System.Globalization;

namespace Plinkett.BalanceReport;

/// <summary>The five balance tables as the pacing model needs them, read from a folder.</summary>
public sealed class Tables
{
    public required string Directory { get; init; }
    public required IReadOnlyList<string[]> LevelUp { get; init; }
    public required IReadOnlyList<string[]> Prop { get; init; }
    public required IReadOnlyList<string[]> WorkerSpeed { get; init; }
    public required IReadOnlyList<string[]> MineStae { get; init; }
    public required IReadOnlyList<string[]> MineNum { get; init; }

    public static Tables Read(string directory)
    {
        IReadOnlyList<string[]> Table(string file, int fields) =>
            File.ReadAllText(Path.Combine(directory, file)).Split('\n')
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

/// <summary>What the model predicts for one way of playing the first mine.</summary>
public sealed record ModelRun(
    double? MineCleared, double? FirstUpgrade, double? FirstLevelUp, int Level, int[] Upgrades, int Crew,
    IReadOnlyList<(double Time, long Trips, int Money, int Level)> Series);

/// <summary>
/// The rough pacing model of the first mine that the tables were drawn up with: miners spawn, walk
/// down at the walking speed, dig one hit point per dig cycle, credit a trip at the cycle after the
/// target is used up, and move on; the player buys the cheapest upgrade as soon as it is affordable
/// (or nothing), and takes each level's reward once. It knows nothing of the real paths, tap boosts
/// or a bot's half-second thinking.
/// </summary>
public static class PaceModel
{
    const double Descent = 48, Hop = 10, Cycle = 1, Dt = 0.05, SpawnFirst = 0.5, SpawnEvery = 2, TurnOverPause = 2.25;

    sealed class Target(bool big, int hp)
    {
        public readonly bool Big = big;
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

    public static ModelRun Run(Tables tables, bool buy, double seconds = 3600, int seed = 1)
    {
        var rng = new Random(seed);
        int[] lv = [1, 1, 1];
        int money = 0, exp = 0, level = 1, mineralValue = 0, dep = 0;
        double t = 0, spawn = SpawnFirst, pause = 0, nextSample = 0;
        long trips = 0;
        double? firstBuy = null, firstLevel = null;
        var deposits = tables.Deposits(0);
        var n = tables.Targets(0);
        var slots = BigSlots(n);
        int hs = tables.HitPoints(1, 6), hb = tables.HitPoints(7, 150);
        var walk = tables.WalkSpeed;
        var miners = new List<Miner>();
        var series = new List<(double, long, int, int)>();

        Queue<Target> NewDeposit()
        {
            var q = new Queue<Target>();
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

        var queue = NewDeposit();
        var remaining = queue.Count;
        ModelRun Result(double? cleared) => new(cleared, firstBuy, firstLevel, level, lv, miners.Count, series);

        while (t < seconds)
        {
            t += Dt;
            if (t >= nextSample)
            {
                series.Add((t, trips, money, level));
                nextSample += 1;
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
            var dig = tables.Effect(0, lv[0]);
            var walkFactor = tables.Effect(1, lv[1]);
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
                    money += mineralValue;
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
                if (++dep == deposits) return Result(t);
                queue = NewDeposit();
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
            if (exp >= tables.ExperienceNeeded(level))
            {
                firstLevel ??= t;
                money += tables.Reward(level);
                level++;
                exp = 0;
            }
            if (buy)
            {
                var best = -1;
                for (var k = 0; k < 3; k++)
                    if (lv[k] < tables.MaxUpgradeLevel && (best < 0 || tables.Price(k, lv[k]) < tables.Price(best, lv[best]))) best = k;
                if (best >= 0 && money >= tables.Price(best, lv[best]))
                {
                    money -= tables.Price(best, lv[best]);
                    lv[best]++;
                    firstBuy ??= t;
                }
            }
        }
        return Result(null);
    }
}
