using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Plinkett.BalanceReport;

/// <summary>How a run is cut into launches of the program, each from the record the last one saved.</summary>
public sealed record Horizon
{
    /// <summary>Game seconds of one launch.</summary>
    public required double LaunchSeconds { get; init; }

    /// <summary>Launches a day (sessions), or 0 when the launches only cut one long run into pieces.</summary>
    public int PerDay { get; init; }

    /// <summary>A fixed length of play, or none: play on until the last purchase (and <see cref="After"/> more).</summary>
    public double? Total { get; init; }

    /// <summary>Play kept up after the last purchase, so the stretch after it shows (sessions: to the end of that day).</summary>
    public double After { get; init; }

    /// <summary>The most play a run gets when it never buys its last upgrade.</summary>
    public double Cap { get; init; } = 30 * 3600;

    /// <summary>Whether a run that has played <paramref name="played"/> seconds in <paramref name="launches"/> launches is done.</summary>
    public bool Done(int launches, double played, double? lastPurchase)
    {
        if (Total is { } total) return played >= total - 1e-6;
        if (played >= Cap - 1e-6) return true;
        if (lastPurchase is not { } last) return false;
        // Sessions: the day is played to its end.
        return played >= last + After - 1e-6 && (PerDay <= 0 || launches % PerDay == 0);
    }

    public string Describe() => PerDay > 0
        ? $"sessions of {LaunchSeconds / 60:0.#} game minutes, {PerDay} a day, " + (Total is { } t ? $"{t / 3600:0.#} h of play" : $"to the day of the last purchase" + (After > 0 ? $" and on to the end of the day {After / 60:0} minutes of play after it" : ""))
        : Total is { } total ? $"{total:0} game seconds" : $"to the last purchase and {After / 60:0} minutes more, in launches of {LaunchSeconds / 60:0} minutes";

    /// <summary>The length of the next launch.</summary>
    public double Next(double played) => Total is { } total ? Math.Min(LaunchSeconds, total - played) : LaunchSeconds;
}

/// <summary>One run of the real program: a play style, a seed, a table set, as one or more launches.</summary>
public sealed record RunPlan(string Set, string Style, int Seed, string? TablesDir, Horizon Horizon, double Every, string TracePath, int MaxUpgradeLevel = 20)
{
    /// <summary>The trace of launch k (from 0); a run of one launch keeps the plain name.</summary>
    public string LaunchTrace(int k) => Horizon.Total is { } t && t <= Horizon.LaunchSeconds
        ? TracePath
        : Path.ChangeExtension(TracePath, null) + "." + k.ToString("000", CultureInfo.InvariantCulture) + ".jsonl";

    /// <summary>The launches' traces as they were written, in order.</summary>
    public IReadOnlyList<string> Traces()
    {
        var list = new List<string>();
        for (var k = 0; File.Exists(LaunchTrace(k)); k++)
        {
            list.Add(LaunchTrace(k));
            if (LaunchTrace(k) == TracePath) break;
        }
        return list;
    }

    /// <summary>The program's arguments for a launch ("idle" means no bot at all). Launches after the first get seeds of their own.</summary>
    public IReadOnlyList<string> Arguments(string dataDir, int launch = 0, double? seconds = null)
    {
        string N(double v) => v.ToString(CultureInfo.InvariantCulture);
        var a = new List<string>
        {
            "--headless", "--offline", "--seconds", N(seconds ?? Horizon.Next(0)), "--seed", N(Seed + 1000 * launch), "--data-dir", dataDir,
            "--trace", LaunchTrace(launch), "--Trace:EverySeconds=" + N(Every),
        };
        if (Style != "idle") a.AddRange(["--autoplay-style", Style]);
        if (TablesDir != null) a.AddRange(["--tables", TablesDir]);
        return a;
    }
}

/// <summary>Runs the program for each plan, several plans at a time, with a progress bar on the error stream.</summary>
public static class Runner
{
    public static void RunAll(IReadOnlyList<string> program, IReadOnlyList<RunPlan> plans, int jobs)
    {
        var done = 0;
        var failures = new ConcurrentBag<string>();
        var clock = Stopwatch.StartNew();
        var redraw = !Console.IsErrorRedirected;
        var gate = new object();
        void Progress(string last)
        {
            lock (gate)
            {
                var width = 30;
                // Integer division rounds down: 7 of 20 runs fill 7 * 30 / 20 = 10 cells. An empty
                // plan list shows a full bar instead of dividing by zero.
                var filled = plans.Count == 0 ? width : done * width / plans.Count;
                var bar = $"[{new string('#', filled)}{new string('.', width - filled)}] {done}/{plans.Count} runs, {clock.Elapsed.TotalSeconds:0} s ({last})";
                // The padding overwrites what a longer previous text left behind after the
                // carriage return.
                if (redraw) Console.Error.Write("\r" + bar.PadRight(100));
                else Console.Error.WriteLine(bar);
            }
        }
        Progress("starting");
        Parallel.ForEach(plans, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) }, plan =>
        {
            var error = RunOne(program, plan);
            if (error != null) failures.Add(error);
            // Counted before the redraw, so the bar includes this run; interlocked because several
            // workers finish at once.
            Interlocked.Increment(ref done);
            Progress($"{plan.Set} {plan.Style} seed {plan.Seed}" + (error == null ? "" : " FAILED"));
        });
        if (redraw) Console.Error.WriteLine();
        if (!failures.IsEmpty) throw new InvalidOperationException("runs failed:\n" + string.Join("\n", failures));
    }

    /// <summary>Runs one plan's launches on one data folder; null when each exited cleanly with its trace written, else why not.</summary>
    static string? RunOne(IReadOnlyList<string> program, RunPlan plan)
    {
        foreach (var old in plan.Traces()) File.Delete(old);
        var data = Directory.CreateTempSubdirectory("plinkett-balance-");
        try
        {
            var played = 0.0;
            double? lastPurchase = null;
            for (var k = 0; !plan.Horizon.Done(k, played, lastPurchase); k++)
            {
                var seconds = plan.Horizon.Next(played);
                var error = Launch(program, plan.Arguments(data.FullName, k, seconds));
                var trace = plan.LaunchTrace(k);
                if (error == null && !File.Exists(trace)) error = "no trace was written";
                if (error != null) return $"{plan.Set} {plan.Style} seed {plan.Seed} launch {k + 1}: {error}";
                var run = TraceReader.Read(trace);
                if (lastPurchase == null && run.Points.Count > 0 && LastPurchase(run, plan) is { } t) lastPurchase = played + t;
                played += run.EndTime;
            }
            return null;
        }
        finally
        {
            try { data.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>When, in one launch, the run bought the last upgrade its style buys, if it did.</summary>
    static double? LastPurchase(RunTrace run, RunPlan plan)
    {
        var max = plan.MaxUpgradeLevel;
        bool Complete(TracePoint p) => plan.Style switch
        {
            "idle" => true,
            "dig" => p.Dig >= max,
            "walk" => p.Walk >= max,
            "crew" => p.CrewLevel >= max,
            _ => p.Dig >= max && p.Walk >= max && p.CrewLevel >= max,
        };
        if (!Complete(run.Points[^1])) return null;
        foreach (var p in run.Points)
            if (Complete(p)) return plan.Style == "idle" ? 0 : p.Event == "upgrade" ? p.Time : 0;
        return null;
    }

    static string? Launch(IReadOnlyList<string> program, IReadOnlyList<string> args)
    {
        var psi = new ProcessStartInfo(program[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in program.Skip(1)) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the program did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        _ = stdout.Result;
        return p.ExitCode == 0 ? null : $"exit {p.ExitCode}: {Tail(stderr.Result)}";
    }

    static string Tail(string text)
    {
        // Four lines a, b, c, d become "b | c | d", which keeps each failure on one line.
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return string.Join(" | ", lines.TakeLast(3));
    }
}
