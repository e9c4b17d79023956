using System.Globalization;
using Plinkett.Engine;
using Plinkett.Engine.Raylib;
using Plinkett.Game;
using Plinkett.Game.Startup;

namespace Plinkett.Bench;

/// <summary>
/// How far frame starts fall off the 20 ms grid in a real window with the game's own pacer, in the
/// mine at a crew of 20 on the real clock, with the CPU of the whole process (every thread):
/// `xvfb-run -a dotnet run -c Release --project bench/Plinkett.Bench -- pacing [seconds] [mine|demo] [cap]`.
/// In the mine the pacer's measured spin and the fixed 10 ms spin take turns in one run (four turns
/// each, the same load on both), then the game runs minimised (under a window manager: openbox is
/// started on the display when none runs) and in view, and the goals are checked: exit 1 when one is missed.
/// With `cap` the demo scene runs once more under the window library's own frame-rate cap at 50, for comparison.
/// </summary>
public static class FramePacing
{
    /// <param name="Threads">Shares of a core by thread: the main thread, the rasteriser's, the others.</param>
    public sealed record Result(string Name, int Frames, double Median, double P99, double Max, double DriftMs, double CpuShare,
        double BytesPerFrame, int Overruns, double Seconds, ProcCpu.ByThread Threads, int LowestCrew = -1);

    public static int Run(string[] args)
    {
        var seconds = args.Length > 1 && double.TryParse(args[1], CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 30;
        var scene = args.Length > 2 && args[2] is "demo" or "mine" ? args[2] : "mine";
        if (!RaylibBackend.DisplayAvailable())
        {
            Console.Error.WriteLine(RaylibBackend.NoDisplayMessage);
            return 1;
        }
        if (scene == "mine" && !args.Contains("cap")) return SideBySide(seconds);
        var results = new List<Result> { scene == "mine" ? MeasureMine(seconds) : MeasureDemo("pacer, demo", seconds, usePacer: true) };
        if (args.Contains("cap")) results.Add(MeasureDemo("window cap 50", seconds, usePacer: false));
        Console.WriteLine($"pacing over {seconds:0} s at 540x960, {Environment.ProcessorCount} cores");
        foreach (var r in results) Console.WriteLine(Describe(r));
        return 0;
    }

    public static string Describe(Result r) => string.Format(CultureInfo.InvariantCulture,
        "  {0,-16} frames {1,6}  off-grid median {2:0.000} ms  p99 {3:0.000} ms  max {4:0.000} ms  drift {5:0.00} ms  frames over 20 ms {6}  cpu {7:0.0}% of a core  {8:0.0} B/frame over all threads",
        r.Name, r.Frames, r.Median, r.P99, r.Max, r.DriftMs, r.Overruns, r.CpuShare * 100, r.BytesPerFrame);

    /// <summary>The mine at a crew of 20 with the game's own pacer for <paramref name="seconds"/> of wall time.</summary>
    public static Result MeasureMine(double seconds)
    {
        // The crew comes in one miner every two game seconds: let game time run fast until it is complete.
        // The log writes its file as the game's does: its flushes are part of the frame loop.
        using var mine = new WindowMine(realClock: true, rampTimeScale: 8f, logToFile: true);
        mine.Host.RunSeconds(3);
        var lowest = int.MaxValue;
        var r = Measure($"mine, crew {mine.Miners}, the bot playing", mine.Host, mine.Clock, seconds, () => lowest = Math.Min(lowest, mine.Miners));
        return r with { LowestCrew = lowest };
    }

    static Result MeasureDemo(string name, double seconds, bool usePacer)
    {
        var dir = Path.Combine(Path.GetTempPath(), "plinkett-bench-" + Guid.NewGuid().ToString("N"));
        var backend = new RaylibBackend(new WindowOptions { DefaultFrameRate = 0, Audio = false });
        var clock = new RealClock();
        Result result;
        using (var host = new GameHost(clock, backend, new HostOptions { DataDirectory = dir, LogToFile = false, EchoInfoToConsole = false, InMemoryPrefs = true }))
        {
            var module = new Demo.DemoModule();
            module.Register(host, Settings.Empty);
            host.Scenes.LoadNow(module.FirstScene);
            if (usePacer)
            {
                new GameObject("Pacer").AddComponent<ForceRenderRate>();
            }
            else
            {
                Application.vSyncCount = 0;
                Application.targetFrameRate = 50;
            }
            host.RunFrames(100);
            result = Measure(name, host, clock, seconds);
        }
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
        return result;
    }

    /// <summary>The pacer's two ways in turns, then minimised and in view; one table and the goals.</summary>
    static int SideBySide(double seconds)
    {
        var inv = CultureInfo.InvariantCulture;
        // The log writes its file as the game's does: its flushes are part of the frame loop.
        using var mine = new WindowMine(realClock: true, rampTimeScale: 8f, logToFile: true);
        mine.Host.RunSeconds(3);
        var pacer = GameObject.Find("FramePacer")?.GetComponent<ForceRenderRate>() ?? throw new InvalidOperationException("the game has no frame pacer");
        var name = $"mine, crew {mine.Miners}";
        // Before: the measured spin with the scheduler's own slice; after: woken promptly; the design's fixed spin for its CPU.
        var modes = new (string Name, double? Spin, bool Prompt)[] { ("measured, prompt", null, true), ("measured, before", null, false), ("fixed 10 ms spin", 0.01, false) };
        var runs = modes.Select(_ => new Turns()).ToArray();
        using var pauses = new RuntimePauses();
        // Turns of about 30 s, at least four of each way: a long measure interleaves finely.
        var rounds = Math.Max(4, (int)Math.Round(seconds / 30));
        for (var r = 0; r < rounds; r++)
        {
            for (var m = 0; m < modes.Length; m++)
            {
                pacer.mFixedSpin = modes[m].Spin;
                pacer.mPromptWakeups = modes[m].Prompt;
                // Each way learns its own overshoot, as it would alone.
                pacer.Overshoot = runs[m].Overshoot;
                mine.Host.RunFrames(25);
                runs[m].Add(pacer, mine.Host, mine.Clock, seconds / rounds, pauses);
            }
        }
        pacer.mFixedSpin = null;
        pacer.mPromptWakeups = true;
        Console.WriteLine($"pacing over {seconds:0} s per way, in {rounds} turns each, at 540x960, {name}, {Environment.ProcessorCount} cores");
        Console.WriteLine("  way                 frames   off-grid p50      p99      max   over 20 ms   pacer spin   main thread   whole game");
        for (var m = 0; m < modes.Length; m++)
        {
            var t = runs[m];
            var (p99, max, median, _) = Grid(t.Starts, t.Breaks);
            Console.WriteLine(string.Format(inv, "  {0,-18} {1,7}   {2,9:0.000} {3,8:0.000} {4,8:0.000} ms {5,8}   {6,8:0.00} %   {7,9:0.0} %   {8,8:0.0} % of a core",
                modes[m].Name, t.Starts.Count, median, p99, max, t.Overruns, t.Spin / t.Wall * 100, t.MainCpu / t.Wall * 100, t.Cpu / t.Wall * 100));
            runs[m].P99 = p99;
            runs[m].Max = max;
        }
        for (var m = 0; m < modes.Length; m++)
        {
            Console.WriteLine($"  {modes[m].Name}: {runs[m].Late.Describe()}");
            Console.WriteLine($"    latest: {runs[m].Late.Worst()}");
            Console.WriteLine($"    {runs[m].Late.BesidePauses(pauses.Snapshot())}");
        }
        // The measure of the runtime's stops is worth as much as its events: one forced collection must show.
        var seen = pauses.Snapshot().Count;
        GC.Collect();
        for (var i = 0; i < 30 && pauses.Snapshot().Count == seen; i++) Thread.Sleep(100);
        Console.WriteLine($"  over all ways {pauses.Describe()} (a forced collection after them {(pauses.Snapshot().Count > seen ? "was seen: these events are read" : "was NOT seen: these events are not read here")})");
        pacer.Overshoot = runs[0].Overshoot;
        Console.WriteLine(string.Format(inv, "  {0}: sleeps wake late by up to {1:0.000} ms (99.5 % of the last thousand); the spin starts {2:0.000} ms before each frame", modes[0].Name,
            runs[0].Overshoot.Recent * 1000, runs[0].Overshoot.Margin * 1000));

        var lightFor = Math.Min(30, seconds / 2);
        var (minimised, inView, how) = MinimisedAndInView(mine, lightFor);
        Console.WriteLine(string.Format(inv, "  whole game minimised {0:0.0} % of a core, in view {1:0.0} % ({2}, {3:0} s each)", minimised * 100, inView * 100, how, lightFor));

        var measured = runs[0];
        var fixedSpin = runs[^1];
        var spinRatio = measured.Spin / measured.Wall / (fixedSpin.Spin / fixedSpin.Wall);
        var ok = true;
        void Goal(string goal, string figure, bool met)
        {
            ok &= met;
            Console.WriteLine($"  {(met ? "met   " : "MISSED")} {goal,-44} {figure}");
        }
        Goal("pacing off the grid p99 <= 0.1 ms", string.Format(inv, "{0:0.000} ms", measured.P99), measured.P99 <= 0.1);
        Goal("pacing off the grid max <= 1 ms", string.Format(inv, "{0:0.000} ms", measured.Max), measured.Max <= 1);
        Goal("pacer CPU <= a tenth of the fixed 10 ms spin's", string.Format(inv, "{0:0.000} of it ({1:0.00} % against {2:0.00} % of a core)",
            spinRatio, measured.Spin / measured.Wall * 100, fixedSpin.Spin / fixedSpin.Wall * 100), spinRatio <= 0.1);
        Goal("whole game minimised <= 5 % of a core", double.IsNaN(minimised) ? "not measured: " + how : string.Format(inv, "{0:0.0} %", minimised * 100),
            minimised <= 0.05);
        return ok ? 0 : 1;
    }

    /// <summary>Frame starts and CPU of the turns of one way, pooled.</summary>
    sealed class Turns
    {
        public readonly List<double> Starts = new(1 << 16);

        /// <summary>Where one turn ends and the next begins in <see cref="Starts"/>: the grid is measured within each turn.</summary>
        public readonly List<int> Breaks = new();

        public double Wall, Cpu, MainCpu, Spin, P99, Max;
        public int Overruns;
        public readonly LateFrames Late = new();
        public readonly SleepOvershoot Overshoot = new();

        public void Add(ForceRenderRate pacer, GameHost host, IClock clock, double seconds, RuntimePauses pauses)
        {
            var anchored = clock.Now;
            Breaks.Add(Starts.Count);
            var cpu0 = ProcCpu.Seconds();
            var main0 = ProcCpu.MainThreadSeconds();
            var spin0 = pacer.SpinSeconds;
            var t0 = clock.Now;
            var first = Starts.Count;
            var before = pacer.LastWait;
            var gc0 = GC.CollectionCount(0);
            var jit0 = System.Runtime.JitInfo.GetCompiledMethodCount();
            var ended = double.NaN;
            while (clock.Now - t0 < seconds && !host.QuitRequested)
            {
                var now = clock.Now;
                Starts.Add(now);
                var gc = GC.CollectionCount(0);
                var jit = System.Runtime.JitInfo.GetCompiledMethodCount();
                Late.Add(before, ended, Time.realtimeSinceStartupAsDouble, gc != gc0, jit != jit0);
                gc0 = gc;
                jit0 = jit;
                host.RunFrame();
                ended = Time.realtimeSinceStartupAsDouble;
                before = pacer.LastWait;
                if (clock.Now - anchored > 1)
                {
                    anchored = clock.Now;
                    pauses.Anchor();
                }
            }
            Wall += clock.Now - t0;
            Cpu += ProcCpu.Seconds() - cpu0;
            MainCpu += ProcCpu.MainThreadSeconds() - main0;
            Spin += pacer.SpinSeconds - spin0;
            for (var i = first + 1; i < Starts.Count; i++)
                if (Starts[i] - Starts[i - 1] > 0.0205) Overruns++;
        }
    }

    /// <summary>
    /// Where late frame starts lost their time, from the pacer's own account of the wait before each:
    /// the frame's work ran past the deadline, the sleep woke after it, the spin gave the frame back late
    /// (the thread was put off the core while spinning), or something after the wait held the start back.
    /// </summary>
    public sealed class LateFrames
    {
        /// <summary>Later than this after its deadline, a start counts as late.</summary>
        public const double Threshold = 0.00005;

        static readonly string[] Causes = ["the frame's work ran past the deadline", "the sleep woke after the deadline", "the spin ended late",
            "the frame's work after the wait", "between the frames"];
        readonly int[] _count = new int[Causes.Length];
        readonly double[] _worst = new double[Causes.Length];
        int _withGc, _withJit;
        int _frames;
        readonly List<(double Late, double At, int Cause, bool Gc, bool Jit)> _worstFew = new();
        readonly List<(double Deadline, double Start)> _windows = new();

        /// <param name="ended">When the frame that held the wait returned to the loop.</param>
        /// <param name="collected">A collection ran since the start before.</param>
        /// <param name="compiled">The JIT compiled a method since the start before.</param>
        public void Add(PacerWait w, double ended, double start, bool collected, bool compiled)
        {
            if (w.Deadline == 0 || double.IsNaN(w.Deadline)) return;
            _frames++;
            var late = start - w.Deadline;
            if (late <= Threshold) return;
            var cause = w.Entered > w.Deadline ? 0
                : w.Woke > w.Deadline ? 1
                : w.Returned - w.Deadline > Threshold ? 2
                : ended - w.Returned > Threshold ? 3
                : 4;
            _count[cause]++;
            _worst[cause] = Math.Max(_worst[cause], late);
            if (collected) _withGc++;
            if (compiled) _withJit++;
            _windows.Add((w.Deadline, start));
            _worstFew.Add((late, start, cause, collected, compiled));
            _worstFew.Sort((a, b) => b.Late.CompareTo(a.Late));
            if (_worstFew.Count > 6) _worstFew.RemoveAt(6);
        }

        /// <summary>How many late starts came while (or right after) the runtime had every thread stopped, and the worst of them.</summary>
        public string BesidePauses(List<(double From, double To, uint Reason)> pauses)
        {
            int n = 0, collections = 0;
            var worst = 0.0;
            foreach (var (deadline, start) in _windows)
            {
                // The stamps of the two clocks agree to a fraction of a millisecond: a little room on each side.
                var hit = pauses.FirstOrDefault(p => p.To > deadline - 0.001 && p.From < start + 0.001);
                if (hit.To == 0) continue;
                n++;
                if (RuntimePauses.ReasonName(hit.Reason) == "a collection") collections++;
                worst = Math.Max(worst, start - deadline);
            }
            return string.Format(CultureInfo.InvariantCulture, "{0} of the {1} late starts beside a stop of every thread by the runtime ({2} for a collection), the latest of them {3:0.000} ms",
                n, _windows.Count, collections, worst * 1000);
        }

        /// <summary>The latest few starts: how late, when (real seconds since start-up), why.</summary>
        public string Worst() => string.Join("; ", _worstFew.Select(w => string.Format(CultureInfo.InvariantCulture,
            "{0:0.000} ms at {1:0.0} s ({2}{3}{4})", w.Late * 1000, w.At, Causes[w.Cause], w.Gc ? ", a collection" : "", w.Jit ? ", the JIT compiled" : "")));

        public string Describe()
        {
            var inv = CultureInfo.InvariantCulture;
            var parts = new List<string>();
            for (var i = 0; i < Causes.Length; i++)
                if (_count[i] > 0) parts.Add(string.Format(inv, "{0} {1} (worst {2:0.000} ms)", _count[i], Causes[i], _worst[i] * 1000));
            var total = _count.Sum();
            return total == 0
                ? string.Format(inv, "no start of {0} more than {1:0.00} ms after its deadline", _frames, Threshold * 1000)
                : string.Format(inv, "{0} of {1} starts more than {2:0.00} ms after their deadline: {3}; a gen-0 collection in {4} of them, the JIT at work in {5}",
                    total, _frames, Threshold * 1000, string.Join("; ", parts), _withGc, _withJit);
        }
    }

    /// <summary>
    /// CPU share of the whole process while the window is minimised and then while it is in view, the
    /// game running on at its pace; NaN (and why) where no window manager can minimise it.
    /// </summary>
    static (double Minimised, double InView, string How) MinimisedAndInView(WindowMine mine, double seconds)
    {
        using var wm = WindowManager.Ensure();
        if (wm.Failure != null) return (double.NaN, double.NaN, wm.Failure);
        mine.Backend.MoveToBackground();
        var deadline = mine.Clock.Now + 5;
        while (!Raylib_cs.Raylib.IsWindowMinimized() && mine.Clock.Now < deadline) mine.Host.RunFrame();
        if (!Raylib_cs.Raylib.IsWindowMinimized()) return (double.NaN, double.NaN, "the window manager did not minimise the window");
        var drawn = mine.Backend.FramesDrawn;
        var minimised = Share(mine, seconds);
        if (mine.Backend.FramesDrawn != drawn) return (double.NaN, double.NaN, "frames were drawn while minimised");
        Raylib_cs.Raylib.RestoreWindow();
        mine.Host.RunSeconds(1);
        var inView = Share(mine, seconds);
        return (minimised, inView, wm.Name);
    }

    static double Share(WindowMine mine, double seconds)
    {
        var cpu0 = ProcCpu.Seconds();
        var t0 = mine.Clock.Now;
        while (mine.Clock.Now - t0 < seconds) mine.Host.RunFrame();
        return (ProcCpu.Seconds() - cpu0) / (mine.Clock.Now - t0);
    }

    /// <summary>A window manager on the display: the one running, or openbox started for the measure and stopped after.</summary>
    sealed class WindowManager : IDisposable
    {
        System.Diagnostics.Process? _started;
        public string? Failure { get; private init; }
        public string Name { get; private init; } = "";

        public static WindowManager Ensure()
        {
            if (Run("wmctrl", "-m") == 0) return new WindowManager { Name = "the running window manager" };
            System.Diagnostics.Process? p;
            try
            {
                p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("openbox")
                {
                    UseShellExecute = false,
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                });
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return new WindowManager { Failure = "no window manager runs and openbox is not installed" };
            }
            for (var i = 0; i < 50 && Run("wmctrl", "-m") != 0; i++) Thread.Sleep(100);
            return new WindowManager { _started = p, Name = "openbox" };
        }

        static int Run(string file, string args)
        {
            try
            {
                using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(file, args)
                {
                    UseShellExecute = false,
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                });
                if (p == null) return -1;
                p.WaitForExit(5000);
                return p.HasExited ? p.ExitCode : -1;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return -1;
            }
        }

        public void Dispose()
        {
            if (_started is not { HasExited: false } p) return;
            p.Kill();
            p.WaitForExit(5000);
            p.Dispose();
        }
    }

    static Result Measure(string name, GameHost host, IClock clock, double seconds, Action? eachFrame = null)
    {
        var starts = new List<double>(1 << 16);
        var threads0 = ProcCpu.Threads(0);
        var cpu0 = ProcCpu.Seconds();
        var bytes0 = GC.GetTotalAllocatedBytes(true);
        var t0 = clock.Now;
        while (clock.Now - t0 < seconds && !host.QuitRequested)
        {
            starts.Add(clock.Now);
            host.RunFrame();
            eachFrame?.Invoke();
        }
        var wall = clock.Now - t0;
        var cpu = ProcCpu.Seconds() - cpu0;
        var threads = (ProcCpu.Threads(0) - threads0).Per(wall);
        var bytes = GC.GetTotalAllocatedBytes(true) - bytes0;
        var overruns = 0;
        for (var i = 1; i < starts.Count; i++)
            if (starts[i] - starts[i - 1] > 0.0205) overruns++;
        var (p99, max, median, drift) = Grid(starts);
        return new Result(name, starts.Count, median, p99, max, drift, cpu / wall, bytes / (double)Math.Max(1, starts.Count), overruns, wall, threads);
    }

    /// <summary>p99 and max distance, in ms, of frame starts from the 20 ms grid.</summary>
    public static (double P99, double Max) OffGrid(IReadOnlyList<double> starts)
    {
        var (p99, max, _, _) = Grid(starts);
        return (p99, max);
    }

    /// <summary>Distances from the grid of several stretches, each on a grid of its own (a change of way restarts nothing, but frames between turns are not measured).</summary>
    static (double P99, double Max, double Median, double Drift) Grid(List<double> starts, List<int> breaks)
    {
        var off = new List<double>();
        for (var b = 0; b < breaks.Count; b++)
        {
            var end = b + 1 < breaks.Count ? breaks[b + 1] : starts.Count;
            off.AddRange(Offsets(starts.GetRange(breaks[b], end - breaks[b])));
        }
        if (off.Count == 0) return (double.NaN, double.NaN, double.NaN, double.NaN);
        var sorted = off.ToArray();
        Array.Sort(sorted);
        return (HeadlessSpeed.Pct(sorted, 0.99), sorted[^1], HeadlessSpeed.Pct(sorted, 0.5), double.NaN);
    }

    /// <summary>
    /// Distance in ms of each start from the nearest point of a 20 ms grid, the grid laid where most
    /// frames start (the median phase), so one late first frame does not shift it.
    /// </summary>
    static double[] Offsets(IReadOnlyList<double> starts)
    {
        if (starts.Count < 2) return [];
        var origin = starts[0];
        var phases = starts.Select(t => ((t - origin) % 0.02 + 0.02) % 0.02).OrderBy(p => p).ToArray();
        var phase = phases[phases.Length / 2];
        var off = new double[starts.Count];
        for (var i = 0; i < starts.Count; i++)
        {
            var k = (starts[i] - origin - phase) / 0.02;
            off[i] = Math.Abs(k - Math.Round(k)) * 20.0;
        }
        return off;
    }

    static (double P99, double Max, double Median, double Drift) Grid(IReadOnlyList<double> starts)
    {
        if (starts.Count < 2) return (double.NaN, double.NaN, double.NaN, double.NaN);
        var origin = starts[0];
        var off = Offsets(starts);
        // A cap that paces from the last frame drifts: compare where the last frame is against the grid count.
        var expected = (starts[^1] - origin) / 0.02;
        var drift = (expected - (starts.Count - 1)) * 20.0;
        Array.Sort(off);
        double Pct(double p) => HeadlessSpeed.Pct(off, p);
        return (Pct(0.99), off[^1], Pct(0.5), drift);
    }
}
