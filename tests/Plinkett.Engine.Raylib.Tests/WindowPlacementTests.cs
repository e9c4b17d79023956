using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Plinkett.Engine.Raylib.Tests;

/// <summary>Where the window opens: the stored place on a screen that exists, else centred at its first size.</summary>
public sealed class WindowPlacementTests
{
    static readonly (Vector2, Vector2)[] TwoScreens = [(Vector2.Zero, new Vector2(1920, 1080)), (new Vector2(1920, 0), new Vector2(1280, 1024))];

    public static TheoryData<int, int, int, int, bool, int, int, int, int> Cases => new()
    {
        // stored x, y, w, h, full screen -> x, y, w, h
        { 100, 50, 800, 600, false, 100, 50, 800, 600 },
        { 2000, 10, 540, 960, true, 2000, 10, 540, 960 },      // on the second screen, full screen kept
        { 1800, 700, 540, 960, false, 1380, 120, 540, 960 },   // reaches past the edge: moved in
        { 5000, 100, 540, 960, false, 690, 60, 540, 960 },     // off every screen: centred 540x960
        { -800, 100, 540, 960, false, 690, 60, 540, 960 },
        { 10, 10, 2500, 900, false, 690, 60, 540, 960 },       // wider than its screen
        { 2000, 10, 1000, 1100, false, 690, 60, 540, 960 },    // taller than the screen it is on
        { 10, 10, 50, 40, false, 690, 60, 540, 960 },          // shrunk to a sliver
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stored_place_is_kept_on_a_screen_that_holds_it_else_the_window_opens_centred_at_540x960(
        int x, int y, int w, int h, bool full, int ex, int ey, int ew, int eh)
    {
        var fit = WindowPlacement.Fit(new WindowPlacement(x, y, w, h, full), TwoScreens, 540, 960);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, full), fit);
    }

    [Fact]
    public void Nothing_stored_means_centred_and_a_stored_place_needs_all_four_values()
    {
        Assert.Equal(new WindowPlacement(690, 60, 540, 960, false), WindowPlacement.Fit(null, TwoScreens, 540, 960));
        var prefs = new PrefsStore(null);
        Assert.Null(WindowPlacement.Load(prefs));
        prefs.SetInt(WindowPlacement.XKey, 5);
        prefs.SetInt(WindowPlacement.YKey, 6);
        prefs.SetInt(WindowPlacement.WidthKey, 700);
        Assert.Null(WindowPlacement.Load(prefs));
        prefs.SetInt(WindowPlacement.HeightKey, 800);
        Assert.Equal(new WindowPlacement(5, 6, 700, 800, false), WindowPlacement.Load(prefs));
    }

    [WindowFact]
    public void The_window_opens_where_and_as_large_as_it_was_closed()
    {
        var dir = Path.Combine(Path.GetTempPath(), "plinkett-place-" + Guid.NewGuid().ToString("N"));
        try
        {
            GameHost Open() => new(new VirtualClock(), new RaylibBackend(new WindowOptions { DefaultFrameRate = 0, Audio = false }),
                new HostOptions { DataDirectory = dir, LogToFile = false, EchoInfoToConsole = false, RethrowComponentExceptions = true });
            using (var host = Open())
            {
                host.RunFrames(2);
                RL.SetWindowSize(600, 700);
                RL.SetWindowPosition(120, 80);
                host.RunFrames(10);
            }
            var stored = WindowPlacement.Load(new PrefsStore(Path.Combine(dir, "prefs.json")));
            Assert.Equal((600, 700, false), (stored?.Width, stored?.Height, stored?.FullScreen));
            using (var host = Open())
            {
                host.RunFrames(5);
                Assert.Equal((600, 700), (host.Backend.Width, host.Backend.Height));
                var p = RL.GetWindowPosition();
                Assert.Equal((stored!.Value.X, stored.Value.Y), ((int)p.X, (int)p.Y));
            }
            // A place no screen has any more: back to the first size, centred.
            var prefs = new PrefsStore(Path.Combine(dir, "prefs.json"));
            prefs.SetInt(WindowPlacement.XKey, 9000);
            using (var host = Open())
            {
                host.RunFrames(5);
                Assert.Equal((540, 960), (host.Backend.Width, host.Backend.Height));
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
