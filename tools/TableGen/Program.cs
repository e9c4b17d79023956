/*
 * Parses the command line into one of two modes: by default it has Design write the tables to a
 * folder, and with --model it simulates play and prints one line of figures per buying player.
 * Main wraps Run, which reads all options before acting, so a design setting given last still
 * shapes the tables. Design's settings are static state, so they must be set before Design.Write
 * or Design.Files is called. Figures turns PaceModel runs into text.
 */
using System.Globalization;

namespace Plinkett.TableGen;

/// <summary>
/// Writes the five balance tables from the design's formulas, and plays the pacing model on a table
/// set to show what it predicts for each way of playing.
/// </summary>
public static class Program
{
    public const string Usage = "usage: TableGen [--out DIR] | TableGen --model [--tables DIR] [--sessions AxM | --continuous] [--hours H] [--gains]" +
        " (trying a design: [--waits FIRST,LAST,SHAPE] [--walk-share X])";

    /// <summary>
    /// Exit code 0 means done and 2 a bad command line. The caught kinds are what parsing and
    /// indexing throw, so "--sessions 5", which has no second part, ends here with the usage text;
    /// exceptions of other kinds pass through.
    /// </summary>
    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or IndexOutOfRangeException or OverflowException)
        {
            Console.Error.WriteLine("TableGen: " + e.Message + "\n" + Usage);
            return 2;
        }
    }

    static int Run(string[] args)
    {
        string? outDir = null, tables = null;
        var model = false;
        double minutes = 6.5, hours = 20;
        int perDay = 5;
        var sessions = true;
        var gains = false;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own step then goes past it. The bound is
            // tested before i moves, which lets the error name the option and not its value.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--out": outDir = Next(); break;
                case "--tables": tables = Next(); break;
                case "--model": model = true; break;
                // Three comma-separated numbers are needed; with fewer, the index fails and Main
                // prints the usage.
                case "--waits":
                    // Trying a schedule: first,last minutes.
                    var w = Next().Split(',');
                    (Design.FirstWait, Design.LastWait, Design.WaitShape) = (double.Parse(w[0], CultureInfo.InvariantCulture), double.Parse(w[1], CultureInfo.InvariantCulture), double.Parse(w[2], CultureInfo.InvariantCulture));
                    break;
                case "--gains": gains = true; break;
                case "--walk-share": Design.WalkShare = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--hours": hours = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                // Wins over --sessions in either order, since that option only sets the numbers.
                case "--continuous": sessions = false; break;
                case "--sessions":
                    // "5x6.5" gives five launches a day of 6.5 minutes, so 390 s a launch and 1950
                    // s of play a day.
                    var s = Next().Split('x');
                    perDay = int.Parse(s[0], CultureInfo.InvariantCulture);
                    minutes = double.Parse(s[1], CultureInfo.InvariantCulture);
                    break;
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                default: Console.Error.WriteLine("TableGen: unknown option " + args[i] + "\n" + Usage); return 2;
            }
        }
        var root = RepoRoot();
        if (!model)
        {
            var dir = outDir ?? Path.Combine(root, "assets", "tables");
            Design.Write(dir);
            Console.WriteLine("tables written to " + dir);
            return 0;
        }
        // Without a folder: the tables this design writes (the shipped ones, unless a design option is being tried).
        var set = tables != null ? Tables.Read(tables) : Tables.Of(Design.Files());
        if (gains)
        {
            // Stops one below the top because each line also tries level l + 1. A rate of 0.50
            // trips a second rising to 0.55 prints as +10.0 %.
            for (var l = 1; l < set.MaxUpgradeLevel; l++)
            {
                var at = PaceModel.Rate(set, l, l, l);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"level {l}: {at * 60:0.0} trips/min; +dig {(PaceModel.Rate(set, l + 1, l, l) / at - 1) * 100:0.0} %, +walk {(PaceModel.Rate(set, l, l + 1, l) / at - 1) * 100:0.0} %, +crew {(PaceModel.Rate(set, l, l, l + 1) / at - 1) * 100:0.0} %"));
            }
        }
        // A null launch length means continuous play, which leaves the day out of the figures.
        foreach (var line in Figures(set, sessions ? minutes * 60 : null, perDay, hours)) Console.WriteLine(line);
        return 0;
    }

    /// <summary>The model's pacing figures for each buying player on a table set.</summary>
    public static IEnumerable<string> Figures(Tables set, double? launchSeconds, int perDay, double hours)
    {
        foreach (var player in new[] { Player.Steady, Player.Calm, Player.Bot })
        {
            // With after at 0 the run ends in the step that buys the last upgrade; otherwise it
            // plays on to the hour limit.
            var run = PaceModel.Run(set, player, hours * 3600, launchSeconds: launchSeconds, after: 0, perDay: perDay);
            var day = run.LastPurchaseDay is { } d ? $", day {d}" : "";
            var first = run.Purchases.Count(p => p.Time <= 3600);
            // A purchase carries the level it reached. An upgrade that never got to the top yields
            // the default struct, whose time prints as 0.00.
            var top = new[] { 0, 1, 2 }.Select(k => run.Purchases.LastOrDefault(p => p.Upgrade == k && p.Level >= set.MaxUpgradeLevel).Time / 3600).ToArray();
            yield return string.Create(CultureInfo.InvariantCulture,
                $"{player.Name}: last upgrade {(run.LastPurchase is { } t ? $"{t / 3600:0.00} h" : "not reached")}{day}, longest wait {run.LongestWait / 60:0.0} min, " +
                $"{first} of {run.Purchases.Count} purchases in the first hour, dig/walk/crew at the top {top[0]:0.00}/{top[1]:0.00}/{top[2]:0.00} h, " +
                $"first mine {run.Mines.FirstOrDefault():0} s, first upgrade {run.FirstUpgrade:0.0} s, bar full {run.FirstLevelUp:0} s, mines {run.Mines.Count}");
        }
    }

    /// <summary>The folder holding Plinkett.sln, from the working folder or the tool's own; none outside the repository.</summary>
    public static string? FindRepoRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            // Parent is null at the file system's root, which ends the climb and lets the next
            // start be tried.
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Plinkett.sln"))) return d.FullName;
        }
        return null;
    }

    static string RepoRoot() => FindRepoRoot() ?? throw new InvalidOperationException("cannot find the repository (Plinkett.sln)");
}
