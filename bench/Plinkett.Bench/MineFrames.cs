using System.Globalization;

namespace Plinkett.Bench;

/// <summary>
/// `mine-frames [game seconds] [headless] [autoplay]`: the mine at crew 20 run for that long after its start-up,
/// nothing timed; `headless` leaves out what only drawing shows, as the headless program does; without
/// `autoplay` the first mine is all there is (the workload the first instruction counts were taken on).
/// Under `valgrind --tool=callgrind` two lengths give the instructions of the frames between them.
/// </summary>
public static class MineFrames
{
    public static int Run(string[] args)
    {
        var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 60;
        using var run = new MineRun(nothingDrawn: args.Contains("headless"), autoplay: args.Contains("autoplay"));
        run.Harness.RunSeconds(seconds);
        Console.WriteLine($"crew {run.Miners}, frames {run.Host.Frames}");
        return 0;
    }
}
