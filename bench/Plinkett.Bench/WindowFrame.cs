/*
 * Runs a scene in a real window as fast as it will go and reports frame times, allocations,
 * collections and CPU per frame. Run reads the arguments and calls Measure once, or three times
 * for the comparison; Measure builds the mine or the demo, lets it warm up and hands host and
 * backend to Time, which runs the measured loop and writes the report. Time reads the two static
 * switches, Phases and SampleAllocations, so they must be set before Measure is called.
 */
using System.Diagnostics;
using System.Globalization;
using Plinkett.Engine;
using Plinkett.Engine.Raylib;

namespace Plinkett.Bench;

/// <summary>
/// Frame time in a real 540 x 960 window (software GL under Xvfb here), uncapped:
/// `xvfb-run -a dotnet run -c Release --project bench/Plinkett.Bench -- window-frame [frames] [mine|demo] [all]`.
/// The mine runs the real game at a crew of 20 on the virtual clock, so the game's own pacer does
/// not wait between frames and each frame's time is what it costs to simulate and draw. With `all`
/// it measures again with shadows off and with batching off, for comparison.
/// </summary>
public static class WindowFrame
{
    /// <param name="CrewShare">Share of the measured frames with the full crew in the mine (NaN for the demo).</param>
    /// <param name="ShortFrames">Frames below the full crew other than the regrowth the rules allow after a new mine.</param>
    /// <param name="FullMedian">Median and p99 of the frames with the full crew alone: the goal's own load.</param>
    public sealed record Result(string Scene, int Frames, double Median, double P99, double Max, double BytesPerFrame, double BytesBetweenSaves, int Gen0, string Line,
        double CrewShare = double.NaN, int MinesEntered = 0, int ShortFrames = 0, double FullMedian = double.NaN, double FullP99 = double.NaN);

    /// <summary>
    /// The arguments are positional: args[0] is the command, then frames, then scene, and the
    /// switches are looked for only from args[3] on. So `window-frame 500 mine all` compares
    /// settings, while `window-frame all` fails to parse a count, falls back to 1000 frames and
    /// ignores the switch.
    /// </summary>
    public static int Run(string[] args)
    {
        var frames = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 1000;
        var scene = args.Length > 2 ? args[2] : "mine";
        var all = args.Skip(3).Contains("all");
        Phases = args.Skip(3).Contains("phases");
        SampleAllocations = args.Skip(3).Contains("alloc-types");
        if (!RaylibBackend.DisplayAvailable())
        {
            Console.Error.WriteLine(RaylibBackend.NoDisplayMessage);
            return 1;
        }
        Console.WriteLine(Measure(frames, scene, shadows: true, batching: true).Line);
        // Each further run turns off one setting and keeps the other on, so a difference from the
        // first line belongs to that setting.
        if (all)
        {
            Console.WriteLine(Measure(frames, scene, shadows: false, batching: true).Line);
            Console.WriteLine(Measure(frames, scene, shadows: true, batching: false).Line);
        }
        return 0;
    }

    /// <summary>Also time the parts of each frame (shadows, cameras, overlays, swap), each finished before the next.</summary>
    public static bool Phases { get; set; }

    /// <summary>Also count the runtime's allocation samples by type over the measured frames (all threads).</summary>
    public static bool SampleAllocations { get; set; }

    /// <summary>Measures <paramref name="frames"/> frames, or as many as fit in <paramref name="seconds"/> of wall time when that is given.</summary>
    public static Result Measure(int frames, string scene, bool shadows = true, bool batching = true, double seconds = 0)
    {
        // A default rate of 0 leaves frames uncapped, so a frame's time is its work and not a wait
        // for a deadline.
        var options = new WindowOptions { DefaultFrameRate = 0, Shadows = shadows, Batching = batching };
        if (scene == "mine")
        {
            using var mine = new WindowMine(realClock: false, options);
            // Ten game seconds are run before the measurement, which keeps start-up work out of
            // the figures.
            mine.Host.RunSeconds(10);
            return Time(mine.Host, mine.Backend, frames, seconds, $"mine, crew {mine.Miners}");
        }
        // Reached for any scene name other than "mine". The random suffix gives each run its own
        // data directory, so no saved state carries over from an earlier one.
        var dir = Path.Combine(Path.GetTempPath(), "plinkett-bench-" + Guid.NewGuid().ToString("N"));
        options.Audio = false;
        var backend = new RaylibBackend(options);
        using var host = new GameHost(new RealClock(), backend, new HostOptions { DataDirectory = dir, LogToFile = false, EchoInfoToConsole = false, InMemoryPrefs = true });
        var module = new Demo.DemoModule();
        module.Register(host, Settings.Empty);
        host.Scenes.LoadNow(module.FirstScene);
        // The demo's warm-up is counted in frames, since this host runs on the real clock.
        host.RunFrames(60);
        var result = Time(host, backend, frames, seconds, "demo");
        try
        {
            // The result is already taken, so a directory that can't be deleted is left behind
            // rather than failing the run.
            Directory.Delete(dir, true);
        }
        catch (IOException) { }
        return result;
    }

    /// <summary>
    /// Takes a warmed-up host and leaves its disposal to the caller. Frame times cover RunFrame
    /// alone, but the CPU and total allocation figures span the whole loop, its bookkeeping
    /// included.
    /// </summary>
    static Result Time(GameHost host, RaylibBackend backend, int frames, double seconds, string scene)
    {
        if (Environment.GetEnvironmentVariable("MESH_DUMP") == "1")
        {
            // Lists the 25 meshes with the most triangles over all their renderers. Three indices
            // make a triangle, so a mesh with 36 indices has 12, and ten renderers of it count as
            // 120.
            foreach (var g in RenderWorld.Of(host).Renderers.Where(r => r.mesh != null).GroupBy(r => r.mesh!).Select(g => (g.Key, n: g.Count(), tris: g.Count() * g.Key.triangles.Length / 3)).OrderByDescending(g => g.tris).Take(25))
                Console.WriteLine($"    {g.Key.name,-30} x{g.n,4}  {g.Key.triangles.Length / 3,6} tris each, {g.tris,7} in all, first at {g.Key.bounds}");
        }

        // With a time limit the frame count doesn't bound the loop, so 1024 is only a starting
        // capacity and the list may grow.
        var times = new List<double>(Math.Max(frames, 1024));
        var renderers = RenderWorld.Of(host).Renderers.Count;
        var gcBefore = GC.CollectionCount(0);
        // Every thread's allocations, drawing included.
        var allocBefore = GC.GetTotalAllocatedBytes(true);
        var wall = Stopwatch.StartNew();
        var cpu0 = ProcCpu.Seconds();
        var main0 = ProcCpu.MainThreadSeconds();
        backend.TimePhases = Phases;
        using var sampler = SampleAllocations ? new AllocationSampler() : null;
        sampler?.Start();
        // Slots 0 to 3 hold the full time of shadows, cameras, interface and swap; slots 4 to 7
        // hold the time of the calls alone, in the same order.
        var phases = new List<double>[8];
        for (var k = 0; k < 8; k++) phases[k] = new List<double>();
        long quietBytes = 0;
        var quietFrames = 0;
        var before = allocBefore;
        int fullCrew = 0, mineFrames = 0, minesEntered = 0, shortFrames = 0;
        var fullTimes = new List<double>(times.Capacity);
        var sceneAt = Plinkett.Game.Data.PlayerRecord.Node(Plinkett.Game.Data.PlayerRecord.SceneNow)?.mValue;
        var enteredAt = Plinkett.Engine.Time.timeAsDouble;
        // A positive time limit replaces the frame count altogether; it is checked between frames,
        // so the last frame may run past it.
        while (seconds > 0 ? wall.Elapsed.TotalSeconds < seconds : times.Count < frames)
        {
            var writes = AtomicFile.WriteCount;
            var t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            var sceneNow = Plinkett.Game.Data.PlayerRecord.Node(Plinkett.Game.Data.PlayerRecord.SceneNow)?.mValue;
            // While there is no worker manager the entry time is moved up every frame, so the
            // regrowth allowance starts from the last frame without one. Only a change of the
            // stored scene adds to the mines entered.
            if (sceneNow != sceneAt || Plinkett.Game.Mining.WorkerManager.mInstance == null)
            {
                if (sceneNow != sceneAt) minesEntered++;
                enteredAt = Plinkett.Engine.Time.timeAsDouble;
            }
            sceneAt = sceneNow;
            if (Plinkett.Game.Mining.WorkerManager.mInstance is { } wm)
            {
                mineFrames++;
                // Frames at full strength go into a list of their own, so the goal's percentiles
                // aren't lowered by frames with fewer miners to simulate and draw.
                if (wm.mWorkerList.Count >= MineRun.Crew)
                {
                    fullCrew++;
                    fullTimes.Add(times[^1]);
                }
                else if (Plinkett.Engine.Time.timeAsDouble - enteredAt > HeadlessSpeed.RegrowSeconds)
                {
                    // The allowance is measured in game time, not wall time, so it doesn't depend
                    // on how fast this machine draws.
                    shortFrames++;
                }
            }
            var after = GC.GetTotalAllocatedBytes(true);
            // An unchanged write count marks a frame in which no file was written, so its bytes
            // show the cost of play without saving.
            if (AtomicFile.WriteCount == writes)
            {
                quietBytes += after - before;
                quietFrames++;
            }
            // Moved on after saving frames too; otherwise their bytes would be charged to the next
            // quiet frame.
            before = after;
            if (Phases)
            {
                for (var k = 0; k < 4; k++)
                {
                    phases[k].Add(backend.PhaseMs[k]);
                    phases[4 + k].Add(backend.PhaseSubmitMs[k]);
                }
            }
        }
        backend.TimePhases = false;
        sampler?.Stop();
        // The counters tick 100 times a second, so only an average over many frames means much:
        // over 1000 frames one tick of 10 ms is 0.01 ms a frame.
        var cpuMs = (ProcCpu.Seconds() - cpu0) * 1000 / times.Count;
        var mainMs = (ProcCpu.MainThreadSeconds() - main0) * 1000 / times.Count;
        // Read before the sorting and formatting below, so the report's own allocations stay out
        // of the figure.
        var alloc = GC.GetTotalAllocatedBytes(true) - allocBefore;
        var gcs = GC.CollectionCount(0) - gcBefore;
        var sorted = times.ToArray();
        Array.Sort(sorted);
        var n = sorted.Length;
        double Pct(double p) => HeadlessSpeed.Pct(sorted, p);
        var inv = CultureInfo.InvariantCulture;
        var line = string.Format(inv,
            "window-frame {0} {1}x{2}, {3} mesh renderers, {4} frames, uncapped, renderer: {5}, multisampling {6}, shadows: {7}, batching {8}, {9} mesh draw calls a frame\n" +
            "  median {10:0.000} ms   p99 {11:0.000} ms   min {12:0.000} ms   max {13:0.000} ms\n" +
            "  allocated {14:0.0} bytes/frame over all threads ({16:0.0} in frames that did not save), gen-0 collections {15}\n" +
            "  CPU {17:0.00} ms a frame over all threads, {18:0.00} ms of it on the main thread; {19} triangles a frame",
            scene, backend.Width, backend.Height, renderers, n, backend.Renderer, backend.Antialiased ? "on" : "off", backend.ShadowMode,
            backend.Batching ? "on" : "off", backend.MeshDrawCalls, Pct(0.5), Pct(0.99), sorted[0], sorted[^1], alloc / (double)n, gcs, quietFrames == 0 ? 0 : quietBytes / (double)quietFrames, cpuMs, mainMs, backend.Triangles);
        if (Phases)
        {
            // Sorts a copy and takes the element at half the length, the upper of the two middle
            // ones for an even count: index 500 of 1000.
            static double Median(List<double> l)
            {
                var a = l.ToArray();
                Array.Sort(a);
                return a[a.Length / 2];
            }
            line += string.Format(inv, "\n  parts, each finished before the next (median ms): shadows {0:0.00}, cameras {1:0.00}, interface {2:0.00}, swap {3:0.00}",
                Median(phases[0]), Median(phases[1]), Median(phases[2]), Median(phases[3]));
            line += string.Format(inv, "\n  of which the calls themselves, before waiting for the driver (median ms): shadows {0:0.00}, cameras {1:0.00}, interface {2:0.00}, swap {3:0.00}",
                Median(phases[4]), Median(phases[5]), Median(phases[6]), Median(phases[7]));
        }
        if (sampler != null) line += "\n  allocation samples by type (about one per 100 KB, all threads):\n" + sampler.Report();
        // The share is over all measured frames, not just those with a worker manager: 950 full
        // frames among 980 mine frames in a run of 1000 give 95 %, so time spent between mines
        // lowers it. It is NaN when no frame had a manager, as there is then no crew to judge.
        var crewShare = mineFrames == 0 ? double.NaN : (double)fullCrew / n;
        var full = fullTimes.ToArray();
        Array.Sort(full);
        var fullMedian = HeadlessSpeed.Pct(full, 0.5);
        var fullP99 = HeadlessSpeed.Pct(full, 0.99);
        if (mineFrames > 0)
        {
            line += string.Format(inv, "\n  crew {0} in {1:P1} of the frames (median {2:0.000} ms, p99 {3:0.000} ms over those), {4} new mines entered, {5} frames short of the crew outside the regrowth after a new mine",
                MineRun.Crew, crewShare, fullMedian, fullP99, minesEntered, shortFrames);
        }
        return new Result(scene, n, Pct(0.5), Pct(0.99), sorted[^1], alloc / (double)n, quietFrames == 0 ? 0 : quietBytes / (double)quietFrames, gcs, line,
            crewShare, minesEntered, shortFrames, fullMedian, fullP99);
    }
}
