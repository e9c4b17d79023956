/*
 * Runs the game program as a child process once per plan and returns when the batch has ended.
 * RunAll spreads the plans over parallel workers; each calls RunOne, which takes its command line
 * from RunPlan.Arguments and reports null or a failure text. The workers share a counter, a bag of
 * failures and the lock around the progress output. A run that exits with an error code or leaves
 * no trace does not stop the others: the texts are gathered and thrown together at the end.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Plinkett.BalanceReport;

/// <summary>One headless run of the real program: a play style, a seed, a table set.</summary>
public sealed record RunPlan(string Set, string Style, int Seed, string? TablesDir, double Seconds, double Every, string TracePath)
{
    /// <summary>The program's arguments for this run ("idle" means no bot at all).</summary>
    public IReadOnlyList<string> Arguments(string dataDir)
    {
        // Invariant formatting keeps half a second as "0.5" where the local culture would write
        // "0,5".
        var a = new List<string> { "--headless", "--seconds", Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", Seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir, "--trace", TracePath, "--Trace:EverySeconds=" + Every.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (Style != "idle") a.AddRange(["--autoplay-style", Style]);
        if (TablesDir != null) a.AddRange(["--tables", TablesDir]);
        return a;
    }
}

/// <summary>Runs the program once per plan, several at a time, with a progress bar on the error stream.</summary>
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

    /// <summary>Runs one plan; null when it exited cleanly with its trace written, else why not.</summary>
    static string? RunOne(IReadOnlyList<string> program, RunPlan plan)
    {
        var data = Directory.CreateTempSubdirectory("plinkett-balance-");
        try
        {
            var psi = new ProcessStartInfo(program[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in program.Skip(1)) psi.ArgumentList.Add(a);
            foreach (var a in plan.Arguments(data.FullName)) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("the program did not start");
            // Both pipes are drained while the child runs; a full pipe would block its writes and
            // WaitForExit would never return.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            if (p.ExitCode != 0)
                return $"{plan.Set} {plan.Style} seed {plan.Seed}: exit {p.ExitCode}: {Tail(stderr.Result)}";
            if (!File.Exists(plan.TracePath)) return $"{plan.Set} {plan.Style} seed {plan.Seed}: no trace was written";
            _ = stdout.Result;
            return null;
        }
        finally
        {
            // A directory that cannot be deleted for an IOException must not turn a finished run
            // into a failure.
            try { data.Delete(true); } catch (IOException) { }
        }
    }

    static string Tail(string text)
    {
        // Four lines a, b, c, d become "b | c | d", which keeps each failure on one line.
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return string.Join(" | ", lines.TakeLast(3));
    }
}
