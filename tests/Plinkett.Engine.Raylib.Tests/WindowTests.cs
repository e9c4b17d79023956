using System.Diagnostics;
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.Raylib;

namespace Plinkett.Engine.Raylib.Tests;

public sealed class WindowTests
{
    static string Describe(Raylib_cs.Color c) => $"({c.R},{c.G},{c.B},{c.A})";

    [WindowFact]
    public void The_demo_scene_shows_lit_shapes_the_right_way_round()
    {
        using var w = new DemoWindow();
        Assert.Equal(540, w.Backend.Width);
        Assert.Equal(960, w.Backend.Height);
        var pic = new Picture(w.Shot("demo.png"));
        Assert.Equal(540, pic.Width);
        Assert.Equal(960, pic.Height);
        Assert.True(pic.DistinctColours() > 200, "a lit scene has many shades, not a few flat colours");

        // Sky above the floor is the camera's background colour.
        var sky = pic[270, 10];
        Assert.InRange(sky.B, sky.R + 10, 255);

        // The gold lump sits at -X: it must come out on the left half, the blue pillar (+X) on the right.
        var gold = w.ScreenOf("Gold Lump");
        var pillar = w.ScreenOf("Pillar");
        Assert.True(gold.X < 270 && pillar.X > 270);
        var g = pic.At(gold);
        Assert.True(g.R > 150 && g.R > g.B + 80, $"gold lump pixel is warm yellow, got {Describe(g)}");
        var p = pic.At(pillar);
        Assert.True(p.B > p.R + 40, $"pillar pixel is blue, got {Describe(p)}");

        // Shading varies across the round lump: the side towards the light is brighter than the far side.
        var sun = RenderSettings.sun!.direction;
        var lumpGo = GameObject.Find("Gold Lump")!;
        var radius = lumpGo.transform.lossyScale.X * 0.5f;
        var lit = pic.At(w.ScreenOf("Gold Lump", -Vector3.Normalize(new Vector3(sun.X, 0, sun.Z)) * radius * 0.7f + new Vector3(0, radius * 0.5f, 0)));
        var shade = pic.At(w.ScreenOf("Gold Lump", Vector3.Normalize(new Vector3(sun.X, 0, sun.Z)) * radius * 0.7f));
        Assert.True(Picture.Brightness(lit) > Picture.Brightness(shade) + 25, $"lit side {Describe(lit)} vs shaded side {Describe(shade)}");

        // The crate's top faces the light more than its front: two faces, two brightnesses.
        var top = pic.At(w.ScreenOf("Spinner", new Vector3(0, 0.74f, 0)));
        var front = pic.At(w.ScreenOf("Spinner", new Vector3(0, 0, -0.74f)));
        Assert.True(top.R > top.B && front.R > front.B, "both crate faces are the crate's red");
        Assert.True(Math.Abs(Picture.Brightness(top) - Picture.Brightness(front)) > 10, $"top {Describe(top)} vs front {Describe(front)}");
    }

    static Vector2 Floor(float x, float z)
    {
        var p = Camera.main!.WorldToScreenPoint(new Vector3(x, 0f, z));
        return new Vector2(p.X, p.Y);
    }

    [WindowFact]
    public void The_crate_casts_a_shadow_on_the_floor_away_from_the_sun()
    {
        using var w = new DemoWindow(ShadowStyle.DepthMap);
        Assert.True(w.Backend.ShadowsAvailable);
        Assert.Contains("map", w.Backend.ShadowMode);
        // With the sun's own shadows a figure's ground disc draws nothing.
        new GameObject("Walker").AddComponent<GroundShadow>(s => s.radius = 1f).transform.position = new Vector3(1.0f, 0f, -4.5f);
        var pic = new Picture(w.Shot("shadow.png"));
        // From this floor point the way to the sun runs through the crate, whichever way it has turned.
        var shaded = pic.At(Floor(1.1f, 0.9f));
        var open = pic.At(Floor(1.0f, -4.5f));
        Assert.True(Picture.Brightness(open) > Picture.Brightness(shaded) + 25, $"open floor {Describe(open)} vs shadow {Describe(shaded)}");
        // Shadow darkens, it does not change the floor's hue.
        Assert.True(shaded.R > shaded.B && open.R > open.B);
    }

    [WindowFact]
    public void On_a_software_rasteriser_a_figure_shadows_the_ground_with_a_soft_disc()
    {
        using var w = new DemoWindow();
        Assert.True(w.Backend.Software, "the test display draws in software");
        Assert.Equal("ground discs", w.Backend.ShadowMode);
        // Open floor on the left, clear of the other shapes.
        var before = new Picture(w.Shot("open.png"));
        var walker = new GameObject("Walker").AddComponent<GroundShadow>(s => s.radius = 1f);
        walker.transform.position = new Vector3(-3.5f, 0f, -0.5f);
        var after = new Picture(w.Shot("disc.png"));
        var centre = Floor(-3.5f, -0.5f);
        var open = before.At(centre);
        var under = after.At(centre);
        Assert.True(Picture.Brightness(open) > Picture.Brightness(under) + 25, $"open floor {Describe(open)} vs under the figure {Describe(under)}");
        Assert.True(under.R > under.B, "the disc darkens the floor, it does not change its hue");
        // Soft: somewhere around the figure the floor is between the disc's middle and the open floor.
        var soft = 0;
        for (var k = 0; k < 8; k++)
        {
            var a = k * MathF.PI / 4;
            var p = Floor(-3.5f + 0.8f * MathF.Cos(a), -0.5f + 0.8f * MathF.Sin(a));
            var b = Picture.Brightness(after.At(p));
            if (b > Picture.Brightness(under) + 3 && b < Picture.Brightness(before.At(p)) - 3) soft++;
        }
        Assert.True(soft > 0, "the disc fades out towards its rim");
        // Bounded: past its rim the floor is untouched.
        var past = Floor(-1.9f, -0.5f);
        Assert.InRange(Picture.Brightness(after.At(past)), Picture.Brightness(before.At(past)) - 3, Picture.Brightness(before.At(past)) + 3);
        // Gone with its figure.
        walker.gameObject.SetActive(false);
        var gone = new Picture(w.Shot("gone.png"));
        Assert.InRange(Picture.Brightness(gone.At(centre)), Picture.Brightness(open) - 3, Picture.Brightness(open) + 3);
    }

    [WindowFact]
    public void Screen_capture_at_twice_the_size_and_a_transparent_camera_picture()
    {
        using var w = new DemoWindow();
        var big = new Picture(w.Shot("big.png", 2));
        Assert.Equal(1080, big.Width);
        Assert.Equal(1920, big.Height);
        Assert.Equal(255, big[5, 5].A);
        var gold = w.ScreenOf("Gold Lump") * 2;
        Assert.True(big.At(gold).R > 150);

        var cam = Camera.main!;
        cam.backgroundColor = Color.clear;
        var path = Path.Combine(w.Dir, "alpha.png");
        Assert.True(ScreenCapture.RenderCameraToPng(cam, path, 1));
        var alpha = new Picture(path);
        Assert.Equal(540, alpha.Width);
        Assert.Equal(0, alpha[270, 5].A);
        var crate = alpha.At(w.ScreenOf("Spinner"));
        Assert.Equal(255, crate.A);
        Assert.True(crate.R > crate.B);
    }

    [WindowFact]
    public void A_minimised_window_draws_nothing_while_the_game_goes_on()
    {
        using var w = new DemoWindow();
        w.Host.RunFrames(2);
        var drawn = w.Backend.FramesDrawn;
        Assert.True(drawn > 0);
        // No window manager under the test display minimises windows: say it is minimised.
        var minimised = true;
        w.Backend.Minimised = () => minimised;
        var frames = w.Host.Frames;
        var time = Time.timeAsDouble;
        w.Host.RunFrames(20);
        Assert.Equal(drawn, w.Backend.FramesDrawn);
        Assert.Equal(frames + 20, w.Host.Frames);
        Assert.True(Time.timeAsDouble > time, "game time goes on");
        // A capture asked for meanwhile is still written.
        var path = Path.Combine(w.Dir, "hidden.png");
        Assert.True(ScreenCapture.CaptureScreenshot(path));
        w.Host.RunFrame();
        Assert.True(File.Exists(path));
        minimised = false;
        w.Host.RunFrame();
        Assert.Equal(drawn + 1, w.Backend.FramesDrawn);
    }

    /// <summary>Counts what the game sees of the left button.</summary>
    sealed class ClickProbe : Component
    {
        public int downs, ups;
        public Vector2 lastDown;

        public override void Update()
        {
            if (Input.GetMouseButtonDown(0))
            {
                downs++;
                lastDown = Input.mousePosition;
            }
            if (Input.GetMouseButtonUp(0)) ups++;
        }
    }

    [WindowFact]
    public void An_instant_click_sent_to_the_window_is_not_lost()
    {
        using var w = new DemoWindow();
        Assert.True(w.Backend.LatchesRawButtons, "the X input extension is there to count presses");
        var probe = new GameObject("Probe").AddComponent<ClickProbe>();
        w.Host.RunFrames(2);
        // Press and release back to back, between two frames.
        Xdotool("search --sync --onlyvisible --name ^Plinkett$ mousemove --window %1 200 300 click 1");
        var frames = w.Host.RunUntil(() => probe.ups > 0, maxFrames: 200, what: "the click");
        Assert.Equal(1, probe.downs);
        Assert.Equal(1, probe.ups);
        Assert.Equal(200f, probe.lastDown.X, 0);
        Assert.Equal(300f, probe.lastDown.Y, 0);
        Assert.True(frames < 200);
    }

    sealed class KeyProbe : Component
    {
        public int spaces, escapes;

        public override void Update()
        {
            if (Input.GetKeyDown(Key.Space)) spaces++;
            if (Input.GetKeyDown(Key.Escape)) escapes++;
        }
    }

    [WindowFact]
    public void Quick_key_taps_reach_the_game_and_escape_does_not_close_the_window()
    {
        using var w = new DemoWindow();
        var probe = new GameObject("Keys").AddComponent<KeyProbe>();
        w.Host.RunFrames(2);
        // Keys go to the window under the pointer; each tap is a press and release back to back.
        Xdotool("search --sync --onlyvisible --name ^Plinkett$ mousemove --window %1 270 480 key space key Escape");
        w.Host.RunUntil(() => probe.spaces > 0 && probe.escapes > 0, maxFrames: 300, what: "both key taps");
        w.Host.RunFrames(5);
        Assert.Equal(1, probe.spaces);
        Assert.Equal(1, probe.escapes);
        Assert.False(w.Host.QuitRequested, "Escape is the game's key, not a way out");
    }

    [WindowFact]
    public void F11_toggles_full_screen_and_the_scene_follows_the_new_size()
    {
        using var w = new DemoWindow();
        Xdotool("search --sync --onlyvisible --name ^Plinkett$ mousemove --window %1 270 480 key F11");
        w.Host.RunUntil(() => w.Backend.Width != 540, maxFrames: 300, what: "the full-screen size");
        w.Host.RunFrames(3);
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        Assert.Equal(Raylib_cs.Raylib.GetMonitorWidth(monitor), w.Backend.Width);
        Assert.Equal(Raylib_cs.Raylib.GetMonitorHeight(monitor), w.Backend.Height);
        // Landscape now: the gold lump is still drawn where the camera says it is.
        var pic = new Picture(w.Shot("full.png"));
        Assert.Equal(w.Backend.Width, pic.Width);
        var gold = pic.At(w.ScreenOf("Gold Lump"));
        Assert.True(gold.R > 150 && gold.R > gold.B + 80, $"gold lump pixel {Describe(gold)}");
        Xdotool("search --sync --onlyvisible --name ^Plinkett$ key F11");
        w.Host.RunUntil(() => w.Backend.Width == 540, maxFrames: 300, what: "the window size again");
        Assert.Equal(960, w.Backend.Height);
    }

    static void Xdotool(string args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardError = true, RedirectStandardOutput = true };
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        Assert.True(p.WaitForExit(20_000), "xdotool finished");
        Assert.True(p.ExitCode == 0, "xdotool: " + p.StandardError.ReadToEnd());
    }
}
