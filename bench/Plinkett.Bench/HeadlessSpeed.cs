using System.Diagnostics;
using System.Globalization;
using Plinkett.Engine;

namespace Plinkett.Bench;

/// <summary>
/// `headless-speed [game seconds]`: runs the real mine with 20 miners on the virtual clock as fast as it
/// goes and prints game seconds per wall second, frame time percentiles, gen-0 collections and the bytes
/// allocated per frame (all frames, and frames that did not save the record), and frame times without the saving frames.
/// </summary>
public static class HeadlessSpeed
{
    public static int Run(string[] args)
    {
        var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        using var run = new MineRun();
        var host = run.Host;
        run.Harness.RunSeconds(10);

        var frames = (int)Math.Ceiling(seconds / host.Options.VirtualFrameStep) + 16;
        var ticks = new long[frames];
        var bytes = new long[frames];
        var saved = new bool[frames];
        var gen0 = GC.CollectionCount(0);
        var gen1 = GC.CollectionCount(1);
        var gen2 = GC.CollectionCount(2);
        var ui = host.Service<Plinkett.Engine.UI.UiSystem>();
        var passes = ui.layoutPasses;
        var start = Time.timeAsDouble;
        var wall = Stopwatch.StartNew();
        var n = 0;
        while (n < frames && Time.timeAsDouble - start < seconds - 1e-9)
        {
            var writes = AtomicFile.WriteCount;
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            ticks[n] = Stopwatch.GetTimestamp() - t0;
            bytes[n] = GC.GetAllocatedBytesForCurrentThread() - a0;
            saved[n] = AtomicFile.WriteCount != writes;
            n++;
        }
        wall.Stop();
        var gameSeconds = Time.timeAsDouble - start;
        gen0 = GC.CollectionCount(0) - gen0;
        gen1 = GC.CollectionCount(1) - gen1;
        gen2 = GC.CollectionCount(2) - gen2;

        var us = new double[n];
        for (var i = 0; i < n; i++) us[i] = ticks[i] * 1e6 / Stopwatch.Frequency;
        // The frames that saved the record wait for the disk; the rest are the simulation's own cost.
        var quietUs = Enumerable.Range(0, n).Where(i => !saved[i]).Select(i => us[i]).ToArray();
        var savingUs = us.Sum() - quietUs.Sum();
        Array.Sort(quietUs);
        Array.Sort(us);
        long all = 0, quiet = 0;
        int quietFrames = 0, allocating = 0, saves = 0;
        for (var i = 0; i < n; i++)
        {
            all += bytes[i];
            if (bytes[i] > 0) allocating++;
            if (saved[i]) { saves++; continue; }
            quiet += bytes[i];
            quietFrames++;
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "miners {0}, frames {1}, game {2:F1} s, wall {3:F2} s", run.Miners, n, gameSeconds, wall.Elapsed.TotalSeconds));
        var world = host.Service<PhysicsWorld>();
        Console.WriteLine(string.Format(inv, "physics: {0} colliders, {1} bodies, {2} asleep", world.ColliderCount, world.BodyCount, world.SleepingBodyCount));
        Console.WriteLine(string.Format(inv, "interface: {0} layout passes in {1} frames", ui.layoutPasses - passes, n));
        Console.WriteLine(string.Format(inv, "speed {0:F0} game seconds per wall second", gameSeconds / wall.Elapsed.TotalSeconds));
        Console.WriteLine(string.Format(inv, "frame µs: mean {0:F1}, p50 {1:F1}, p99 {2:F1}, max {3:F1}",
            us.Average(), Pct(us, 0.50), Pct(us, 0.99), us[^1]));
        if (quietUs.Length > 0)
        {
            Console.WriteLine(string.Format(inv, "frame µs between saves: mean {0:F1}, p50 {1:F1}, p99 {2:F1}, max {3:F1}; frames that saved took {4:F2} s of the wall time",
                quietUs.Average(), Pct(quietUs, 0.50), Pct(quietUs, 0.99), quietUs[^1], savingUs / 1e6));
        }

        Console.WriteLine(string.Format(inv, "gc: gen0 {0}, gen1 {1}, gen2 {2} ({3:F1} collections per game minute)", gen0, gen1, gen2, gen0 * 60 / gameSeconds));
        Console.WriteLine(string.Format(inv, "allocated: {0:F1} B per frame overall, {1:F1} B per frame between saves ({2} frames saved, {3} of {4} frames allocated)",
            (double)all / n, quietFrames == 0 ? 0 : (double)quiet / quietFrames, saves, allocating, n));
        return 0;
    }

    static double Pct(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
