using System.Diagnostics;
using Plinkett.Engine;
using Plinkett.Engine.Raylib;
using Plinkett.Game;

namespace Plinkett.Bench;

/// <summary>
/// Frame time in a real 540 x 960 window (software GL under Xvfb here), uncapped, shadows on and
/// off and batching on and off in one run: `xvfb-run -a dotnet run -c Release --project bench/Plinkett.Bench -- window-frame [frames] [demo|mine]`.
/// The mine runs on the virtual clock, so the game's own frame pacer does not wait between frames.
/// </summary>
public static class WindowFrame
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 500;
        var scene = args.Length > 2 ? args[2] : "demo";
        if (!RaylibBackend.DisplayAvailable())
        {
            Console.Error.WriteLine(RaylibBackend.NoDisplayMessage);
            return 1;
        }
        Measure(frames, scene, shadows: true, batching: true);
        Measure(frames, scene, shadows: false, batching: true);
        Measure(frames, scene, shadows: true, batching: false);
        return 0;
    }

    static void Measure(int frames, string scene, bool shadows, bool batching)
    {
        var dir = Path.Combine(Path.GetTempPath(), "plinkett-bench-" + Guid.NewGuid().ToString("N"));
        var backend = new RaylibBackend(new WindowOptions { DefaultFrameRate = 0, Audio = false, Shadows = shadows, Batching = batching });
        var mine = scene == "mine";
        IClock clock = mine ? new VirtualClock() : new RealClock();
        using var host = new GameHost(clock, backend, new HostOptions
        {
            DataDirectory = dir,
            LogToFile = false,
            EchoInfoToConsole = false,
            InMemoryPrefs = true,
        });
        if (mine)
        {
            var game = new PlinkettGame();
            game.Register(host, Settings.Empty.With(("Archive:Key", "Bench#K1")));
            MineScene.Register(host.Scenes);
            host.Scenes.LoadNow(game.FirstScene);
            host.RunUntil(() => SceneManager.GetActiveScene().name == MineScene.Name, 2000, "the mine");
            host.RunFrames(500);
        }
        else
        {
            var module = new Demo.DemoModule();
            module.Register(host, Settings.Empty);
            host.Scenes.LoadNow(module.FirstScene);
            host.RunFrames(60);
        }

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
        Console.WriteLine($"window-frame {scene} {backend.Width}x{backend.Height}, {renderers} mesh renderers, {frames} frames, uncapped, renderer: {backend.Renderer}, multisampling {(backend.Antialiased ? "on" : "off")}, shadows {(backend.ShadowsAvailable ? "on" : "off")}, batching {(batching ? "on" : "off")}, {backend.MeshDrawCalls} mesh draw calls a frame");
        Console.WriteLine($"  median {Pct(0.5):0.000} ms   p99 {Pct(0.99):0.000} ms   min {times[0]:0.000} ms   max {times[^1]:0.000} ms");
        Console.WriteLine($"  allocated {alloc / (double)frames:0.0} bytes/frame, gen-0 collections {gcs}");
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException) { }
    }
}
