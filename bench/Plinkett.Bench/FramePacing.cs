using System.Diagnostics;
using Plinkett.Engine;
using Plinkett.Engine.Raylib;
using Plinkett.Game;

namespace Plinkett.Bench;

/// <summary>
/// How far frame starts fall off the 20 ms grid in a real window, with the game's pacer and with
/// the window library's own frame-rate cap at 50, one after the other in the same run:
/// `xvfb-run -a dotnet run -c Release --project bench/Plinkett.Bench -- pacing [seconds]`.
/// </summary>
public static class FramePacing
{
    public static int Run(string[] args)
    {
        var seconds = args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 30;
        if (!RaylibBackend.DisplayAvailable())
        {
            Console.Error.WriteLine(RaylibBackend.NoDisplayMessage);
            return 1;
        }
        var ours = Measure("ForceRenderRate", seconds, usePacer: true);
        var theirs = Measure("window cap 50", seconds, usePacer: false);
        Console.WriteLine($"pacing over {seconds:0} s each at 540x960 (demo scene)");
        foreach (var r in new[] { ours, theirs })
            Console.WriteLine($"  {r.Name,-16} frames {r.Frames,5}  off-grid median {r.Median:0.000} ms  p99 {r.P99:0.000} ms  max {r.Max:0.000} ms  drift {r.DriftMs:0.00} ms  cpu {r.CpuShare * 100:0.0}% of a core");
        Console.WriteLine($"  p99 ratio (cap / pacer): {(ours.P99 > 0 ? theirs.P99 / ours.P99 : double.PositiveInfinity):0.0}x");
        return 0;
    }

    sealed record Result(string Name, int Frames, double Median, double P99, double Max, double DriftMs, double CpuShare);

    static Result Measure(string name, double seconds, bool usePacer)
    {
        var dir = Path.Combine(Path.GetTempPath(), "plinkett-bench-" + Guid.NewGuid().ToString("N"));
        var backend = new RaylibBackend(new WindowOptions { DefaultFrameRate = 0, Audio = false });
        var clock = new RealClock();
        var starts = new List<double>(4096);
        TimeSpan cpu;
        double wall;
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
            var process = Process.GetCurrentProcess();
            var cpu0 = process.TotalProcessorTime;
            var t0 = clock.Now;
            while (clock.Now - t0 < seconds)
            {
                starts.Add(clock.Now);
                host.RunFrame();
            }
            process.Refresh();
            cpu = process.TotalProcessorTime - cpu0;
            wall = clock.Now - t0;
        }
        try { Directory.Delete(dir, true); }
        catch (IOException) { }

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
        if (Environment.GetEnvironmentVariable("PACING_DUMP") == "1")
            for (var i = 1; i < Math.Min(40, starts.Count); i++) Console.WriteLine($"    {name} frame {i}: +{(starts[i] - starts[i - 1]) * 1000:0.000} ms, off {off[i]:0.000}");
        Array.Sort(off);
        double Pct(double p) => off[Math.Min(off.Length - 1, (int)Math.Ceiling(p * off.Length) - 1)];
        return new Result(name, starts.Count, Pct(0.5), Pct(0.99), off[^1], drift, cpu.TotalSeconds / wall);
    }
}
