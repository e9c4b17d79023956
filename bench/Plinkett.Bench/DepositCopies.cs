using System.Diagnostics;
using System.Globalization;
using Plinkett.Engine;
using Plinkett.Game;
using Plinkett.Game.Mining;

namespace Plinkett.Bench;

/// <summary>
/// `deposit-copies [count]`: the mine at crew 20, and its first deposit template copied, switched on and the
/// copy before it destroyed, count times with three frames between; prints each part's p50/max and
/// main-thread bytes. What a deposit turnover does to the objects, without the rest of its frame; under
/// `valgrind --tool=callgrind` two counts give the instructions of one copy.
/// </summary>
public static class DepositCopies
{
    public static int Run(string[] args)
    {
        var n = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 40;
        if (n < 6)
        {
            Console.Error.WriteLine("deposit-copies: at least 6 copies (the first 5 are left out of the figures)");
            return 2;
        }
        using var run = new MineRun(seed: 1, nothingDrawn: true, autoplay: false);
        var host = run.Host;
        var scen = ScenManager.mInstance!;
        var template = scen.mAllMine[0].mMine[0];
        List<double> inst = [], act = [], dest = [], frame = [];
        List<long> bInst = [], bAct = [], bDest = [];
        GameObject? old = null;
        for (var i = 0; i < n; i++)
        {
            for (var f = 0; f < 3; f++) host.RunFrame();
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            var box = EngineObject.Instantiate(template, MineralManager.mInstance!.transform);
            var t1 = Stopwatch.GetTimestamp();
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            box.gameObject.SetActive(true);
            var t2 = Stopwatch.GetTimestamp();
            var b2 = GC.GetAllocatedBytesForCurrentThread();
            if (old != null) EngineObject.DestroyImmediate(old);
            var t3 = Stopwatch.GetTimestamp();
            var b3 = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            var t4 = Stopwatch.GetTimestamp();
            old = box.gameObject;
            double Us(long a, long b) => (b - a) * 1e6 / Stopwatch.Frequency;
            inst.Add(Us(t0, t1)); act.Add(Us(t1, t2)); dest.Add(Us(t2, t3)); frame.Add(Us(t3, t4));
            bInst.Add(b1 - b0); bAct.Add(b2 - b1); bDest.Add(b3 - b2);
        }
        // The first copies pay for compiling.
        static string S(List<double> l)
        {
            var a = l.Skip(5).Order().ToArray();
            return string.Format(CultureInfo.InvariantCulture, "p50 {0:F0} max {1:F0}", a[a.Length / 2], a[^1]);
        }
        static string B(List<long> l)
        {
            var a = l.Skip(5).Order().ToArray();
            return (a[a.Length / 2] / 1024.0).ToString("F1", CultureInfo.InvariantCulture) + " KB";
        }
        Console.WriteLine($"deposit copies {n}: copy µs {S(inst)} {B(bInst)}; switch on {S(act)} {B(bAct)}; destroy {S(dest)} {B(bDest)}; frame after {S(frame)}");
        return 0;
    }
}
