using Plinkett.Engine;
using Plinkett.Engine.Raylib;

namespace Plinkett.Bench;

/// <summary>
/// `window-shot FILE [game seconds,...]`: the mine the window benchmarks draw, written to a PNG after
/// each given game time on the virtual clock (seeded, so two builds show the same moments); with
/// several times, each picture's name ends in its time.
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
        var times = (args.Length > 2 ? args[2] : "20").Split(',').Select(t => double.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).Order().ToArray();
        using var mine = new WindowMine(realClock: false, new WindowOptions { DefaultFrameRate = 0 }, autoplay: false);
        var start = Time.timeAsDouble;
        var all = true;
        foreach (var t in times)
        {
            mine.Host.RunSeconds(start + t - Time.timeAsDouble);
            var file = times.Length == 1 ? args[1] : Path.ChangeExtension(args[1], null) + "-" + t.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";
            var ok = ScreenCapture.CaptureScreenshot(file);
            mine.Host.RunFrame();
            all &= ok;
            Console.WriteLine($"{(ok ? "wrote" : "could not write")} {Path.GetFileName(file)}: mine, crew {mine.Miners}, {t} s");
        }
        return all ? 0 : 1;
    }
}
