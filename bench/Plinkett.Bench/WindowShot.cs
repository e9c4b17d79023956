using Plinkett.Engine;
using Plinkett.Engine.Raylib;

namespace Plinkett.Bench;

/// <summary>
/// `window-shot FILE [game seconds] [mine|demo]`: the scene the window benchmarks draw, written to a
/// PNG after the given game time on the virtual clock (seeded, so two builds show the same moment).
/// </summary>
public static class WindowShot
{
    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: window-shot FILE [game seconds]");
            return 2;
        }
        if (!RaylibBackend.DisplayAvailable())
        {
            Console.Error.WriteLine(RaylibBackend.NoDisplayMessage);
            return 1;
        }
        var seconds = args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 20;
        using var mine = new WindowMine(realClock: false, new WindowOptions { DefaultFrameRate = 0 });
        mine.Host.RunSeconds(seconds);
        var ok = ScreenCapture.CaptureScreenshot(args[1]);
        mine.Host.RunFrame();
        Console.WriteLine($"{(ok ? "wrote" : "could not write")} {Path.GetFileName(args[1])}: mine, crew {mine.Miners}, {seconds} s");
        return ok ? 0 : 1;
    }
}
