/*
 * Steps the mine one frame at a time and files each frame under what it did, so that the cost of
 * rare heavy frames can be read apart from the quiet ones. Run parses the switches and repeats
 * Measure; each repeat starts its own host in a new temporary folder. Start-up, the record keys
 * watched, the naming of a frame and the percentiles come from HeadlessSpeed, so both benches sort
 * saving frames alike. Printing waits until the loop is over.
 */
using System.Diagnostics;
using System.Globalization;
using Plinkett.Engine;
using Plinkett.Game;
using Plinkett.Game.Data;

namespace Plinkett.Bench;

/// <summary>
/// `heavy-frames [--seconds S] [--seed N]`: the headless program's autoplayed mine at crew 20, network off, every
/// frame timed and its main-thread bytes counted; the saving frames are sorted by what else they did, as
/// `headless-speed` does, and each kind is printed with p50/p90/max and bytes, the deposit turnovers and
/// purchases one by one in the order they came.
/// </summary>
public static class HeavyFrames
{
    public static int Run(string[] args)
    {
        var seconds = 1200.0;
        var seed = 1;
        var runs = 1;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"heavy-frames: unknown argument '{args[i]}'"); return 2;
            }
        }
        for (var r = 0; r < runs; r++) Measure(seconds, seed);
        return 0;
    }

    static void Measure(double seconds, int seed)
    {
        var inv = CultureInfo.InvariantCulture;
        var dir = Directory.CreateTempSubdirectory("plinkett-heavy-");
        try
        {
            using var host = HeadlessSpeed.StartAtCrew(seed, dir.FullName, offline: true);

            var keys = HeadlessSpeed.Kinds.Sum(k => k.Keys.Length);
            var before = new string?[keys];
            var after = new string?[keys];
            // Taken before the loop: against an array of nulls, the first saving frame would seem
            // to have changed each key that has a text.
            HeadlessSpeed.ReadKinds(before);
            // One slot per named kind, then "other", then "no save": six kinds give slots 0 to 5,
            // 6 and 7. KindOf returns Kinds.Length, here 6, when none of the watched keys changed.
            var byKind = new List<(double Us, long Bytes, bool Gc)>[HeadlessSpeed.Kinds.Length + 2];
            for (var k = 0; k < byKind.Length; k++) byKind[k] = new();
            var collections = new List<string>();
            var start = Time.timeAsDouble;
            // The small tolerance keeps a clock sum that lands a rounding error short of the end
            // from running one more frame.
            while (Time.timeAsDouble - start < seconds - 1e-9 && !host.QuitRequested)
            {
                var mark = SaveMark.Now;
                var b0 = GC.GetAllocatedBytesForCurrentThread();
                var gc0 = GC.CollectionCount(0);
                var t0 = Stopwatch.GetTimestamp();
                host.RunFrame();
                var us = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
                // Read before the bookkeeping below, whose own allocations would otherwise count
                // as the frame's.
                var bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                // Read after quiet frames too, or a key changed in one would be credited to the
                // next frame that saves.
                HeadlessSpeed.ReadKinds(after);
                // The last slot holds the frames that did not save.
                var kind = SaveMark.Now.SavedSince(mark) ? HeadlessSpeed.KindOf(before, after) : byKind.Length - 1;
                byKind[kind].Add((us, bytes, GC.CollectionCount(0) != gc0));
                if (GC.CollectionCount(0) != gc0)
                {
                    // Describes the latest collection only, so a frame with several still adds one
                    // line.
                    var info = GC.GetGCMemoryInfo(GCKind.Any);
                    collections.Add(string.Format(inv, "gen {0} at {1:F0} game s: frame {2:F0} µs, pause {3:F1} ms, promoted {4:F0} KB, heap {5:F1} MB",
                        info.Generation, Time.timeAsDouble - start, us, info.PauseDurations[0].TotalMilliseconds, info.PromotedBytes / 1024.0, info.HeapSizeBytes / 1048576.0));
                }
                (before, after) = (after, before);
            }
            Console.WriteLine($"heavy frames, network off, crew {MineRun.Crew}, {seconds.ToString("F0", inv)} game s, seed {seed}");
            for (var k = 0; k < byKind.Length; k++)
            {
                var list = byKind[k];
                if (list.Count == 0) continue;
                var name = k < HeadlessSpeed.Kinds.Length ? HeadlessSpeed.Kinds[k].Name : k == byKind.Length - 1 ? "no save" : "other";
                // Sorts a copy: Pct and the last-element maximum need ascending order, while the
                // list must keep frame order for the one-by-one line below. With fewer than 100
                // frames p99 equals the maximum: for 20, ceil(19.8) - 1 is index 19.
                var sorted = list.Select(f => f.Us).Order().ToArray();
                var bytes = list.Select(f => (double)f.Bytes).Order().ToArray();
                Console.WriteLine(string.Format(inv, "  {0}: {1} frames, µs p50 {2:F0} p90 {3:F0} p99 {4:F0} max {5:F0}; main-thread B p50 {6:F0} max {7:F0}; {8} with a collection",
                    name, list.Count, HeadlessSpeed.Pct(sorted, 0.5), HeadlessSpeed.Pct(sorted, 0.9), HeadlessSpeed.Pct(sorted, 0.99), sorted[^1],
                    HeadlessSpeed.Pct(bytes, 0.5), bytes[^1], list.Count(f => f.Gc)));
                if (name is "deposit turnover" or "purchase")
                    Console.WriteLine("    in order (µs/KB): " + string.Join(" ", list.Select(f => string.Format(inv, "{0:F0}/{1:F0}{2}", f.Us, f.Bytes / 1024.0, f.Gc ? "gc" : ""))));
            }
            foreach (var c in collections) Console.WriteLine("  collection: " + c);
            // Pending record writes must finish while the folder still exists; the host is
            // disposed next, and the finally block deletes the folder last.
            PlayerRecord.Flush();
        }
        finally
        {
            // A folder that can't be deleted is left behind, so that it neither ends the remaining
            // runs nor hides an exception from the measurement.
            try { dir.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
