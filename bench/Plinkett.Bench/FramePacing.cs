using System.Globalization;
using Plinkett.Engine;
using Plinkett.Engine.Raylib;
using Plinkett.Game;

namespace Plinkett.Bench;

/// <summary>
/// How far frame starts fall off the 20 ms grid in a real window with the game's own pacer, in the
/// mine at a crew of 20 on the real clock, with the CPU of the whole process (every thread):
/// `xvfb-run -a dotnet run -c Release --project bench/Plinkett.Bench -- pacing [seconds] [mine|demo] [cap]`.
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
        using var mine = new WindowMine(realClock: true, rampTimeScale: 8f);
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

    static (double P99, double Max, double Median, double Drift) Grid(IReadOnlyList<double> starts)
    {
        if (starts.Count < 2) return (double.NaN, double.NaN, double.NaN, double.NaN);
        // Distance of each start from the nearest point of a 20 ms grid, the grid laid where most
        // frames start (the median phase), so one late first frame does not shift it.
        var origin = starts[0];
        var phases = starts.Select(t => ((t - origin) % 0.02 + 0.02) % 0.02).OrderBy(p => p).ToArray();
        var phase = phases[phases.Length / 2];
        var off = new double[starts.Count];
        for (var i = 0; i < starts.Count; i++)
        {
            var k = (starts[i] - origin - phase) / 0.02;
            off[i] = Math.Abs(k - Math.Round(k)) * 20.0;
        }
        // A cap that paces from the last frame drifts: compare where the last frame is against the grid count.
        var expected = (starts[^1] - origin) / 0.02;
        var drift = (expected - (starts.Count - 1)) * 20.0;
        Array.Sort(off);
        double Pct(double p) => HeadlessSpeed.Pct(off, p);
        return (Pct(0.99), off[^1], Pct(0.5), drift);
    }
}
