/*
 * Turns a command line into a set of game runs and a report drawn from their traces. Options.Parse
 * checks the arguments; Run then resolves the table folders, plans one run for each table set,
 * style and seed, has the game play them, and reads the trace files back for Report.Write. The
 * trace files are the only link between playing and drawing, which is why --redraw can skip the
 * playing. Set names tie the stages together, as trace folder and as the key that sorts plans back
 * into sets.
 */
using System.Diagnostics;
using System.Globalization;

namespace Plinkett.BalanceReport;

/// <summary>
/// Runs the real game headless for a set of seeds and play styles, reads the pacing traces it writes
/// and draws them, beside the pacing model, as PNG plots and one HTML page. With --compare a second
/// table set is run the same way and drawn beside the first.
/// </summary>
public static class Program
{
    /// <summary>
    /// Written by hand, so a new option in Options.Parse or a new style in AllStyles has to be
    /// added here too.
    /// </summary>
    public const string Usage =
        "usage: BalanceReport [--tables DIR] [--compare DIR] [--names A,B] [--seeds N] [--sessions AxM] [--seconds S] [--after S] [--max-hours H] " +
        "[--styles idle,steady,calm,bot,dig,walk,crew] [--jobs N] [--every S] [--out DIR] [--program FILE] [--redraw]";

    /// <summary>
    /// Serves as both the default for --styles and the list of accepted names. Entries must be
    /// lower case, because ParseStyles lowers its input before looking it up here.
    /// </summary>
    public static readonly string[] AllStyles = ["idle", "steady", "calm", "bot", "dig", "walk", "crew"];

    /// <summary>
    /// Exit codes: 0 for a finished report or help, 1 for a failure while working, 2 for a bad
    /// command line. Help is looked at only after the whole line has parsed, so an unknown option
    /// beside --help still gives 2.
    /// </summary>
    public static int Main(string[] args)
    {
        Options o;
        try
        {
            o = Options.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("BalanceReport: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (o.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        try
        {
            Run(o, string.Join(' ', new[] { "BalanceReport" }.Concat(args)));
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or IOException)
        {
            // Only the message is printed for these three kinds of exception; any other kind
            // passes through unhandled with its stack trace.
            Console.Error.WriteLine("BalanceReport: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// The order matters: names and tables are checked before the game is built, so a mistyped
    /// folder fails at once and not after a long build.
    /// </summary>
    static void Run(Options o, string commandLine)
    {
        // May be null outside the source tree. The shipped tables are then looked for under the
        // current folder, and a build is refused.
        var root = RepoRoot();
        var shipped = Path.Combine(root ?? ".", "assets", "tables");
        var dirs = new List<string> { Path.GetFullPath(o.Tables ?? shipped) };
        if (o.Compare != null) dirs.Add(Path.GetFullPath(o.Compare));
        // Without --names a set is called after its folder, so comparing a/tables with b/tables
        // gives "tables" twice and is rejected below. Equal names would mix both sets' traces in
        // one folder.
        var names = o.Names ?? dirs.Select((d, i) => i == 0 && o.Tables == null ? "shipped" : new DirectoryInfo(d).Name).ToList();
        if (names.Count != dirs.Count || names.Distinct().Count() != names.Count)
            throw new InvalidOperationException("--names needs one distinct name for each table set");
        foreach (var d in dirs)
        {
            foreach (var f in new[] { "LevelUp.csv", "Prop.csv", "WorkerSpeed.csv", "MineStae.csv", "MineNum.csv" })
                if (!File.Exists(Path.Combine(d, f))) throw new InvalidOperationException($"tables folder {d} has no {f}");
        }

        var outDir = Path.GetFullPath(o.Out);
        var plans = new List<RunPlan>();
        for (var i = 0; i < dirs.Count; i++)
        {
            var traceDir = Path.Combine(outDir, "traces", names[i]);
            Directory.CreateDirectory(traceDir);
            // The shipped tables are played as the game ships them, without --tables.
            var tablesArg = i == 0 && o.Tables == null ? null : dirs[i];
            // The number of usable rows in this set's Prop.csv, so two compared sets may have
            // different top levels.
            var top = Tables.Read(dirs[i]).MaxUpgradeLevel;
            foreach (var style in o.Styles)
            {
                // Seeds count from 1. With the defaults, one table set gives 7 styles x 8 seeds =
                // 56 runs; a compared set doubles that.
                for (var seed = 1; seed <= o.Seeds; seed++)
                    plans.Add(new RunPlan(names[i], style, seed, tablesArg, o.Horizon, o.Every, Path.Combine(traceDir, $"{style}-seed{seed}.jsonl"), top));
            }
        }

        // With --redraw the plans only say where the traces lie, so sets, styles, seeds and output
        // folder must match those of the earlier run.
        if (!o.Redraw)
        {
            var program = o.Program != null ? Launch(o.Program) : BuildProgram(root, outDir);
            Console.Error.WriteLine($"running {plans.Count} runs ({o.Horizon.Describe()}), {o.Jobs} at a time");
            Runner.RunAll(program, plans, o.Jobs);
        }

        var sets = new List<TableSet>();
        for (var i = 0; i < dirs.Count; i++)
        {
            var runs = new Dictionary<string, IReadOnlyList<RunTrace>>();
            foreach (var style in o.Styles)
                runs[style] = plans.Where(s => s.Set == names[i] && s.Style == style).Select(s => TraceReader.ReadLaunches(s.Traces(), o.Horizon.PerDay)).ToList();
            // The last argument compares paths, so it is also true when --tables or --compare
            // names the shipped folder explicitly.
            sets.Add(TableSet.Of(names[i], Tables.Read(dirs[i]), runs, o.Horizon, Path.GetFullPath(dirs[i]) == Path.GetFullPath(shipped)));
        }
        Report.Write(outDir, sets, o.Horizon, commandLine);
        Console.Error.WriteLine("report: " + Path.Combine(outDir, "index.html"));
    }

    static string? RepoRoot() => Plinkett.TableGen.Program.FindRepoRoot();

    /// <summary>
    /// Gives the command as a list, the executable first: a .dll cannot be started by itself and
    /// goes through dotnet. BuildProgram returns the same shape.
    /// </summary>
    static IReadOnlyList<string> Launch(string program) =>
        program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? ["dotnet", program] : [program];

    /// <summary>Builds the game in Release into the report's folder, so the runs measure what ships.</summary>
    static IReadOnlyList<string> BuildProgram(string? root, string outDir)
    {
        // The source tree is needed only for building; --program and --redraw never get here.
        if (root == null) throw new InvalidOperationException("cannot find the game's sources (Plinkett.sln); give --program");
        var target = Path.Combine(outDir, "program");
        Console.Error.WriteLine("building the game (Release)");
        // Only standard output is captured, for the error message below; standard error goes
        // straight to the console.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "build", Path.Combine(root, "src", "Plinkett", "Plinkett.csproj"), "-c", "Release", "-nologo", "-v", "q", "-o", target })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
        // Read to the end before waiting: a build that filled the pipe would otherwise never exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("the game did not build:\n" + output);
        return ["dotnet", Path.Combine(target, "Plinkett.dll")];
    }
}

/// <summary>The report's command line.</summary>
public sealed record Options
{
    /// <summary>
    /// Null means the shipped tables, which also changes the set's default name and leaves the
    /// tables argument out of its runs.
    /// </summary>
    public string? Tables { get; init; }
    public string? Compare { get; init; }
    public List<string>? Names { get; init; }
    public int Seeds { get; init; } = 8;
    /// <summary>A fixed length of play; none: to the last purchase.</summary>
    public double? Seconds { get; init; }

    /// <summary>Sessions a day and minutes a session, or none for one long run.</summary>
    public (int PerDay, double Minutes)? Sessions { get; init; }

    /// <summary>
    /// In seconds. Zero is allowed, unlike for the other numeric options. Horizon ignores this and
    /// MaxHours when --seconds is given without --sessions.
    /// </summary>
    public double After { get; init; } = 3600;
    /// <summary>
    /// In hours; Horizon turns it into seconds, so 30 becomes a cap of 108000.
    /// </summary>
    public double MaxHours { get; init; } = 30;

    /// <summary>How the runs are played and how long.</summary>
    public Horizon Horizon => Sessions is { } s
        ? new Horizon { LaunchSeconds = s.Minutes * 60, PerDay = s.PerDay, Total = Seconds, After = After, Cap = MaxHours * 3600 }
        : Seconds is { } total
            ? new Horizon { LaunchSeconds = total, Total = total }
            : new Horizon { LaunchSeconds = 3600, After = After, Cap = MaxHours * 3600 };
    /// <summary>
    /// The full name is needed because the Program property of this record hides the class. The
    /// spread makes a new list for each Options.
    /// </summary>
    public List<string> Styles { get; init; } = [.. Plinkett.BalanceReport.Program.AllStyles];
    public int Jobs { get; init; } = DefaultJobs;

    /// <summary>
    /// Half the processors but at least one: 16 give 8 jobs, and a single one gives 1 / 2 = 0,
    /// raised to 1.
    /// </summary>
    static int DefaultJobs => Math.Max(1, Environment.ProcessorCount / 2);
    public double Every { get; init; } = 5;
    public string Out { get; init; } = "balance-report";
    public string? Program { get; init; }
    public bool Redraw { get; init; }
    public bool Help { get; init; }

    /// <summary>
    /// Reads from left to right, each option replacing the record with a changed copy, so a
    /// repeated option keeps its last value. Throws ArgumentException at the first bad argument.
    /// </summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Moves the loop's own index, so the value is not read again as an option.
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException(a + " needs a value");
            int Int(int min) => int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min ? v : throw new ArgumentException($"{a} needs a whole number of at least {min}");
            // The finite check is needed because a huge number such as 1e999 parses as infinity,
            // which is greater than zero; NaN already fails that comparison.
            double Positive() => double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && double.IsFinite(v) ? v : throw new ArgumentException(a + " needs a positive number");
            // Only the matching arm is evaluated, so Next consumes an argument just for options
            // that take a value.
            o = a switch
            {
                "--tables" => o with { Tables = Next() },
                "--compare" => o with { Compare = Next() },
                "--names" => o with { Names = [.. Next().Split(',', StringSplitOptions.TrimEntries)] },
                "--seeds" => o with { Seeds = Int(1) },
                "--seconds" => o with { Seconds = Positive() },
                "--after" => o with { After = double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && double.IsFinite(v) ? v : throw new ArgumentException(a + " needs a number of seconds (0 or more)") },
                "--max-hours" => o with { MaxHours = Positive() },
                "--sessions" => o with { Sessions = ParseSessions(Next()) },
                "--jobs" => o with { Jobs = Int(1) },
                "--every" => o with { Every = Positive() },
                "--out" => o with { Out = Next() },
                "--program" => o with { Program = Next() },
                "--redraw" => o with { Redraw = true },
                "--styles" => o with { Styles = ParseStyles(Next()) },
                "-h" or "--help" => o with { Help = true },
                _ => throw new ArgumentException($"unknown option '{a}'"),
            };
        }
        return o;
    }

    /// <summary>"5x6.5": five sessions a day of 6.5 minutes.</summary>
    static (int, double) ParseSessions(string text)
    {
        // "5x6.5" splits into "5" and "6.5", which Horizon later turns into launches of 390
        // seconds. "5" alone, "5x6x7" and "2.5x6" are all rejected.
        var parts = text.Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var perDay) && perDay >= 1
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var minutes) && minutes > 0 && double.IsFinite(minutes))
        {
            return (perDay, minutes);
        }
        throw new ArgumentException("--sessions needs sessions a day x minutes a session, as 5x6.5");
    }

    static List<string> ParseStyles(string list)
    {
        // "Idle, idle,,bot" becomes idle and bot. Dropping repeats matters: a style listed twice
        // would plan two runs that write the same trace file.
        var styles = list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(s => s.ToLowerInvariant()).Distinct().ToList();
        // Reached by a list such as "," whose parts are all empty.
        if (styles.Count == 0) throw new ArgumentException("--styles needs at least one style");
        foreach (var s in styles)
            if (!Plinkett.BalanceReport.Program.AllStyles.Contains(s)) throw new ArgumentException($"unknown style '{s}' (styles: {string.Join(", ", Plinkett.BalanceReport.Program.AllStyles)})");
        return styles;
    }
}
