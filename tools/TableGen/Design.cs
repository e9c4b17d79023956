using System.Globalization;

namespace Plinkett.TableGen;

/// <summary>
/// The balance tables' formulas, written out as the five CSV files. The early rows of the upgrade
/// table keep the first half hour as it was tuned; the later dig and crew prices are solved on the
/// pacing model so that the calm player (five 6.5-minute sessions a day) waits a steadily growing
/// time between purchases; a later walk level costs what it gives beside a dig level.
/// </summary>
public static class Design
{
    public const int Levels = 1000;
    public const int UpgradeLevels = 20;
    const int GeometricUntil = 20;

    /// <summary>Rows 1 … this keep the early game's prices: base × growth per row.</summary>
    public const int EarlyRows = 7;

    static readonly (int Base, double Growth)[] Early = [(2500, 1.42), (2000, 1.40), (3500, 1.50)];

    /// <summary>
    /// Past the early rows a walk level costs this share of the dig level of the same row: what it
    /// gives beside a dig level, as the model measures it (<c>TableGen --model --gains</c>: a walk
    /// level adds well under 1 % to the crew's trips there, a dig level 3 … 5 %).
    /// </summary>
    public static double WalkShare = 0.1;

    /// <summary>
    /// The calm player's wait before the first and the last solved purchase, in minutes of play;
    /// between them the wait grows as the share of the way there to the power <see cref="WaitShape"/>
    /// (below 1: it rises early, then levels off).
    /// </summary>
    public static double FirstWait = 3, LastWait = 22, WaitShape = 0.5;

    /// <summary>The sessions the prices are solved for.</summary>
    public const double SessionMinutes = 6.5;

    static int R100(double x) => (int)Math.Round(x / 100.0, MidpointRounding.ToEven) * 100;

    public static int LevelExp(int level) =>
        level <= GeometricUntil ? R100(10000 * Math.Pow(1.25, level - 1)) : LevelExp(GeometricUntil) + 25000 * (level - GeometricUntil);

    public static double DigFactor(int level) => 1.0 + 0.1 * (level - 1);
    public static double WalkFactor(int level) => 1.0 + 0.06 * (level - 1);
    public static int CrewSize(int level) => level + 1;

    /// <summary>An early row's price (rows 1 … <see cref="EarlyRows"/>).</summary>
    public static int EarlyPrice(int k, int row) => row == 0 ? 0 : R100(Early[k].Base * Math.Pow(Early[k].Growth, row - 1));

    const int Unset = int.MaxValue / 2;

    /// <summary>The walk price of a late row beside the dig price of that row.</summary>
    static int WalkPrice(int row, int digPrice) =>
        digPrice >= Unset ? Unset : Math.Max(EarlyPrice(1, EarlyRows), R100(digPrice * WalkShare));

    /// <summary>
    /// Prices [upgrade, row], solved on the model: past the early rows, dig and crew levels take
    /// turns, and each price is what the calm player has earned when the wait the schedule gives it
    /// is over, so it is bought then.
    /// </summary>
    public static int[,] Prices()
    {
        var prices = new int[3, UpgradeLevels];
        for (var k = 0; k < 3; k++)
        {
            for (var row = 0; row < UpgradeLevels; row++) prices[k, row] = row <= EarlyRows ? EarlyPrice(k, row) : Unset;
        }
        var order = new List<(int K, int Row)>();
        for (var row = EarlyRows + 1; row < UpgradeLevels; row++) order.AddRange([(2, row), (0, row)]);
        var launch = SessionMinutes * 60;
        // The schedule starts at the last early purchase.
        var early = PaceModel.Run(Tables.Of(Files(prices)), Player.Calm, 4 * 3600, launchSeconds: launch);
        var last = early.Purchases[^1].Time;
        var before = 0;
        for (var i = 0; i < order.Count; i++)
        {
            var wait = 60 * (FirstWait + (LastWait - FirstWait) * Math.Pow((double)i / Math.Max(1, order.Count - 1), WaitShape));
            var tables = Tables.Of(Files(prices));
            // Where the purchase before stands: the run that stops at its wait's end.
            var run = PaceModel.Run(tables, Player.Calm, last + wait, launchSeconds: launch);
            var (k, r) = order[i];
            // Never below the purchase before, and each level of an upgrade dearer than its last by a twentieth at least.
            var price = Math.Max(Math.Max(before + 100, R100(prices[k, r - 1] * 1.05)), (int)(run.Money / 100) * 100);
            prices[k, r] = price;
            if (k == 0) prices[1, r] = WalkPrice(r, price);
            before = price;
            var bought = PaceModel.Run(Tables.Of(Files(prices)), Player.Calm, last + 2 * wait, launchSeconds: launch);
            last = bought.Purchases.LastOrDefault(p => p.Upgrade == k && p.Level == r + 1).Time;
            if (last <= 0) throw new InvalidOperationException($"the model did not buy upgrade {k} row {r} at its price {price}");
        }
        return prices;
    }

    static IReadOnlyDictionary<string, IReadOnlyList<string>> Files(int[,] prices)
    {
        var inv = CultureInfo.InvariantCulture;
        var levels = new List<string> { "Level0,0,0,0,0" };
        for (var level = 1; level <= Levels; level++)
        {
            var exp = LevelExp(level);
            var reward = R100(exp * 0.4);
            levels.Add(string.Create(inv, $"Level{level},{exp},{reward},{R100(reward / 5.0)},{reward}"));
        }
        var props = new List<string>();
        for (var row = 0; row < UpgradeLevels; row++)
        {
            var level = row + 1;
            props.Add(string.Create(inv, $"Prop{level},{prices[0, row]},{DigFactor(level):0.00},{prices[1, row]},{WalkFactor(level):0.00},{prices[2, row]},{CrewSize(level)}"));
        }
        // Ids 1 … 6 small targets (one per mine 0 … 4, 6 a spare hard one), 7 … 12 big ones likewise.
        int[] small = [6, 8, 10, 12, 14, 18], big = [150, 200, 260, 320, 400, 500];
        var stae = small.Select((hp, i) => $"{i + 1},{hp}").Concat(big.Select((hp, i) => $"{i + 7},{hp}")).ToList();
        // Scene, deposits, targets of deposits 1 … 6 (every deposit of a mine is a copy of one template).
        (int Deposits, int Targets)[] mines = [(3, 12), (4, 12), (6, 12), (6, 15), (6, 15)];
        var num = mines.Select((m, s) => $"{s},{m.Deposits}," + string.Join(",", Enumerable.Repeat(m.Targets, 6))).ToList();
        return new Dictionary<string, IReadOnlyList<string>>
        {
            ["LevelUp.csv"] = levels,
            ["Prop.csv"] = props,
            ["WorkerSpeed.csv"] = ["6.0,1.1"],
            ["MineStae.csv"] = stae,
            ["MineNum.csv"] = num,
        };
    }

    /// <summary>The five tables' lines, by file name.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<string>> Files() => Files(Prices());

    public static void Write(string dir)
    {
        Directory.CreateDirectory(dir);
        foreach (var (name, lines) in Files()) File.WriteAllText(Path.Combine(dir, name), string.Join("\n", lines) + "\n");
    }
}
