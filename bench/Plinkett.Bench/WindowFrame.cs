using System.Diagnostics;
using Plinkett.Engine;
using Plinkett.Engine.Raylib;

namespace Plinkett.Bench;

/// <summary>
/// Frame time of the demo scene in a real 540 x 960 window (software GL under Xvfb here), uncapped:
/// `xvfb-run -a dotnet run -c Release --project bench/Plinkett.Bench -- window-frame [frames]`.
/// </summary>
public static class WindowFrame
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 500;
        if (!RaylibBackend.DisplayAvailable())
        {
            Console.Error.WriteLine(RaylibBackend.NoDisplayMessage);
            return 1;
        }
        var dir = Path.Combine(Path.GetTempPath(), "plinkett-bench-" + Guid.NewGuid().ToString("N"));
        var backend = new RaylibBackend(new WindowOptions { DefaultFrameRate = 0, Audio = false });
        using var host = new GameHost(new RealClock(), backend, new HostOptions
        {
            DataDirectory = dir,
            LogToFile = false,
            EchoInfoToConsole = false,
            InMemoryPrefs = true,
        });
        var module = new Demo.DemoModule();
        module.Register(host, Settings.Empty);
        host.Scenes.LoadNow(module.FirstScene);
        host.RunFrames(60);

        var times = new double[frames];
        var renderers = RenderWorld.Of(host).Renderers.Count;
        var gcBefore = GC.CollectionCount(0);
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        var alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        var gcs = GC.CollectionCount(0) - gcBefore;
        Array.Sort(times);
        double Pct(double p) => times[Math.Min(times.Length - 1, (int)Math.Ceiling(p * times.Length) - 1)];
        Console.WriteLine($"window-frame {backend.Width}x{backend.Height}, {renderers} mesh renderers, {frames} frames, uncapped, renderer: {backend.Renderer}, multisampling {(backend.Antialiased ? "on" : "off")}");
        Console.WriteLine($"  median {Pct(0.5):0.000} ms   p99 {Pct(0.99):0.000} ms   min {times[0]:0.000} ms   max {times[^1]:0.000} ms");
        Console.WriteLine($"  allocated {alloc / (double)frames:0.0} bytes/frame, gen-0 collections {gcs}");
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException) { }
        return 0;
    }
}
