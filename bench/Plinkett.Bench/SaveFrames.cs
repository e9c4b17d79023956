using System.Diagnostics;
using System.Globalization;
using Plinkett.Engine;

namespace Plinkett.Bench;

/// <summary>
/// `save-frames [game seconds] [runs]`: the real mine with 20 miners on the virtual clock, every frame
/// timed, and the frames in which the game saved the player record told apart. Prints p50, p99 and max
/// over all frames and over the saving frames alone, for each run.
/// </summary>
public static class SaveFrames
{
    public static int Run(string[] args)
    {
        var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 300;
        var runs = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3;
        var inv = CultureInfo.InvariantCulture;
        for (var r = 0; r < runs; r++)
        {
            using var run = new MineRun();
            var host = run.Host;
            run.Harness.RunSeconds(10);
            var all = new List<double>();
            var saving = new List<double>();
            var savedFlags = new List<bool>();
            var kindOf = new List<int>();
            var keys = HeadlessSpeed.Kinds.Sum(k => k.Keys.Length);
            var kindBefore = new string?[keys];
            var kindAfter = new string?[keys];
            HeadlessSpeed.ReadKinds(kindBefore);
            var start = Time.timeAsDouble;
            while (Time.timeAsDouble - start < seconds - 1e-9)
            {
                var before = SaveCount();
                var t0 = Stopwatch.GetTimestamp();
                host.RunFrame();
                var us = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
                all.Add(us);
                var saved = SaveCount() != before;
                if (saved) saving.Add(us);
                HeadlessSpeed.ReadKinds(kindAfter);
                savedFlags.Add(saved);
                kindOf.Add(saved ? HeadlessSpeed.KindOf(kindBefore, kindAfter) : 0);
                (kindBefore, kindAfter) = (kindAfter, kindBefore);
            }
            var kinds = HeadlessSpeed.KindsText(HeadlessSpeed.KindsOf([.. all], [.. savedFlags], [.. kindOf]));
            all.Sort();
            saving.Sort();
            Console.WriteLine(string.Format(inv,
                "run {0}: miners {1}, frames {2}, saving frames {3}; all frames µs p50 {4:F1} p99 {5:F1} max {6:F1}; saving frames µs p50 {7:F1} p99 {8:F1} max {9:F1}",
                r + 1, run.Miners, all.Count, saving.Count, Pct(all, 0.5), Pct(all, 0.99), all[^1],
                Pct(saving, 0.5), Pct(saving, 0.99), saving.Count == 0 ? 0 : saving[^1]));
            Console.WriteLine("  saving frames by what else they did: " + kinds);
            if (r == runs - 1) SaveCalls(host);
        }
        return 0;
    }

    /// <summary>The save call alone on the main thread, one per frame-length pause, with the writer busy beside it.</summary>
    static void SaveCalls(GameHost host)
    {
        var calls = new List<double>();
        for (var i = 0; i < 2000; i++)
        {
            Plinkett.Game.Data.PlayerRecord.Set(Plinkett.Game.Data.PlayerRecord.Money, i);
            var t0 = Stopwatch.GetTimestamp();
            Plinkett.Game.Data.PlayerRecord.Save();
            calls.Add((Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency);
            host.RunFrame();
        }
        calls.Sort();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "save call on the main thread, {0} calls: µs p50 {1:F1} p99 {2:F1} max {3:F1}",
            calls.Count, Pct(calls, 0.5), Pct(calls, 0.99), calls[^1]));
    }

    // A frame saved when the game asked for a save of the record in it (the write itself runs beside the frames).
    static long SaveCount() => Plinkett.Game.Data.PlayerRecord.SaveCount;

    static double Pct(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : HeadlessSpeed.Pct(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(sorted), p);
}
