/*
 * Checks the interface as it really appears on screen, and the painting of sprites without a
 * window. The window tests open a DemoWindow first, because the objects they look up by name
 * belong to its scene. They then change or click something, run frames through the host, and
 * mostly save a shot and test its pixels at places worked out from the layout. WindowMin and
 * WindowMax turn a text's local box into window pixels for that, and CountNear counts the pixels
 * of a colour inside it. SpritePainterTests works directly on the bytes that SpriteRaster.Paint
 * returns.
 */
using System.Diagnostics;
using System.Numerics;
using Plinkett.Demo;
using Plinkett.Engine;
using Plinkett.Engine.Raylib;
using Plinkett.Engine.UI;

namespace Plinkett.Engine.Raylib.Tests;

public sealed class InterfaceTests
{
    /// <summary>Pixels inside a window rectangle close to a colour.</summary>
    static int CountNear(Picture pic, Rect windowRect, Raylib_cs.Color target, int tolerance)
    {
        var n = 0;
        // Edges are cut down to whole pixels, and the right and bottom ones are left out. A
        // rectangle without width or height therefore counts 0, which would satisfy a check for no
        // pixels without looking at one.
        for (var y = (int)windowRect.y; y < (int)windowRect.yMax; y++)
        {
            for (var x = (int)windowRect.x; x < (int)windowRect.xMax; x++)
            {
                var c = pic[x, y];
                // Each channel has to be within the tolerance by itself; alpha is not compared.
                if (Math.Abs(c.R - target.R) <= tolerance && Math.Abs(c.G - target.G) <= tolerance && Math.Abs(c.B - target.B) <= tolerance) n++;
            }
        }

        return n;
    }

    /// <summary>
    /// The dark colour of the label's glyphs. Glyph edges blend with the panel behind them, so the
    /// tests look for it with a tolerance of 40 or 50.
    /// </summary>
    static readonly Raylib_cs.Color Ink = new(0x2B, 0x21, 0x18, 255);

    [WindowFact]
    public void The_interface_is_drawn_over_the_scene_with_its_text_where_the_layout_puts_it()
    {
        using var w = new DemoWindow();
        var pic = new Picture(w.Shot("ui.png"));
        var label = GameObject.Find("DemoClicksLabel")!.GetComponent<Text>()!;
        var panel = GameObject.Find("DemoPanel")!.GetComponent<RectTransform>()!;
        var textBox = Rect.MinMax(WindowMin(label.rectTransform, label.textRect), WindowMax(label.rectTransform, label.textRect));
        // Dark glyph pixels inside the text's box, none in the empty strip of panel beside it.
        var ink = CountNear(pic, textBox, Ink, 40);
        Assert.True(ink > 150, $"text ink pixels in its box: {ink}");
        var panelRect = panel.windowRect;
        // The strip starts 12 pixels inside the panel and stops 12 short of the text, hence the
        // 24. Math.Max keeps it at least one pixel wide, so the check for no ink still has
        // something to look at.
        var beside = new Rect(panelRect.x + 12, textBox.y, Math.Max(1, textBox.x - panelRect.x - 24), textBox.height);
        Assert.Equal(0, CountNear(pic, beside, Ink, 40));
        // The panel covers the scene: its middle shows the panel's cream, not the floor's brown.
        var middle = pic.At(new Vector2(panelRect.x + 20, panelRect.y + panelRect.height / 2));
        Assert.True(middle.R > 200 && middle.G > 190 && middle.B > 160, $"panel colour {middle.R},{middle.G},{middle.B}");
        // The button is the gold accent.
        var button = GameObject.Find("DemoButton")!.GetComponent<RectTransform>()!.windowRect;
        var gold = pic.At(new Vector2(button.x + 14, button.y + button.height / 2));
        Assert.True(gold.R > 200 && gold.G > 140 && gold.B < 110, $"button colour {gold.R},{gold.G},{gold.B}");
        // A rounded corner: the very corner pixel of the panel is the scene behind it.
        var corner = pic.At(new Vector2(panelRect.x + 1, panelRect.y + 1));
        Assert.False(corner.R > 200 && corner.G > 190, "the panel's corner is rounded off");
    }

    [WindowFact]
    public void Outlined_text_shows_its_fill_ringed_by_the_outline_and_nothing_beyond()
    {
        using var w = new DemoWindow();
        var label = GameObject.Find("DemoClicksLabel")!.GetComponent<Text>()!;
        label.color = new Color(0.1f, 0.2f, 1f);
        label.outlineColor = new Color(0.9f, 0.1f, 0.1f);
        label.outlineWidth = 3f;
        w.Host.RunFrames(1);
        var pic = new Picture(w.Shot("outlined.png"));
        var textBox = Rect.MinMax(WindowMin(label.rectTransform, label.textRect), WindowMax(label.rectTransform, label.textRect));
        // The outline reaches outside the text's own box, so the counted area is 8 pixels larger
        // on each side.
        var around = new Rect(textBox.x - 8, textBox.y - 8, textBox.width + 16, textBox.height + 16);
        // The label's colours as bytes: 0.1, 0.2 and 1 times 255 give about 26, 51 and 255. The
        // outline's 0.9 and 0.1 give about 230 and 26.
        var fill = CountNear(pic, around, new Raylib_cs.Color(26, 51, 255, 255), 40);
        var ring = CountNear(pic, around, new Raylib_cs.Color(230, 26, 26, 255), 40);
        Assert.True(fill > 100, $"fill pixels: {fill}");
        // A ring three pixels wide around every glyph covers more than the glyphs' thin strokes.
        Assert.True(ring > fill, $"outline pixels {ring} against fill pixels {fill}");
        // Right of the text, past the outline's reach, the panel shows: no outline colour there.
        var panel = GameObject.Find("DemoPanel")!.GetComponent<RectTransform>()!.windowRect;
        // Starts 12 pixels right of the text (8 of margin and 4 more) and ends 12 before the
        // panel's right edge.
        var beyond = new Rect(around.xMax + 4, textBox.y, Math.Max(1, panel.xMax - around.xMax - 16), textBox.height);
        Assert.Equal(0, CountNear(pic, beyond, new Raylib_cs.Color(230, 26, 26, 255), 40));
    }

    /// <summary>
    /// Local y grows upwards and window y downwards, so the window's top left corner comes from the
    /// local xMin and yMax. Mixing up the two would give a box of negative height, in which
    /// CountNear finds nothing.
    /// </summary>
    static Vector2 WindowMin(RectTransform rt, Rect local) => Window(rt, new Vector2(local.xMin, local.yMax));

    static Vector2 WindowMax(RectTransform rt, Rect local) => Window(rt, new Vector2(local.xMax, local.yMin));

    /// <summary>
    /// Goes from the rectangle's local space through its transform to screen coordinates, and from
    /// there to window pixels, the space that Picture is read in.
    /// </summary>
    static Vector2 Window(RectTransform rt, Vector2 local)
    {
        var p = rt.transform.TransformPoint(new Vector3(local, 0));
        return Canvas.ScreenToWindow(new Vector2(p.X, p.Y));
    }

    [WindowFact]
    public void A_click_on_the_window_reaches_the_button_and_its_label_changes()
    {
        using var w = new DemoWindow();
        var counter = GameObject.Find("DemoButton")!.GetComponent<ClickCountLabel>()!;
        var centre = GameObject.Find("DemoButton")!.GetComponent<RectTransform>()!.windowCenter;
        // Sends a real left click through the desktop. The --sync option waits until the window is
        // found, and %1 stands for that window, so the position counts from its own corner.
        Xdotool($"search --sync --onlyvisible --name ^Plinkett$ mousemove --window %1 {(int)centre.X} {(int)centre.Y} click 1");
        // The click arrives from another process at no fixed frame, so frames run until it is
        // seen, 200 at most.
        w.Host.RunUntil(() => counter.clicks > 0, maxFrames: 200, what: "the button's click");
        // The extra frames come before the exact count, so a press counted twice would show as 2.
        w.Host.RunFrames(3);
        Assert.Equal(1, counter.clicks);
        Assert.Equal("Clicks: 1", counter.label!.text);

        // A click on the scene beside the panel reaches no button.
        Xdotool("search --sync --onlyvisible --name ^Plinkett$ mousemove --window %1 270 100 click 1");
        // There is no event to wait for when nothing should happen, so a fixed number of frames
        // gives a stray click time to arrive.
        w.Host.RunFrames(20);
        Assert.Equal(1, counter.clicks);
    }

    [WindowFact]
    public void Chinese_text_is_drawn_from_the_fallback_font()
    {
        using var w = new DemoWindow();
        var label = GameObject.Find("DemoClicksLabel")!.GetComponent<Text>()!;
        label.text = "加载中";
        w.Host.RunFrames(2);
        Assert.True(w.Backend.Fonts.HasGlyph('加') && w.Backend.Fonts.HasGlyph('载') && w.Backend.Fonts.HasGlyph('中'));
        // This character is not in the label's text, so a font loaded whole would fail here.
        Assert.False(w.Backend.Fonts.HasGlyph('龍'), "only characters in use are loaded");
        var pic = new Picture(w.Shot("cjk.png"));
        var box = Rect.MinMax(WindowMin(label.rectTransform, label.textRect), WindowMax(label.rectTransform, label.textRect));
        Assert.True(box.width > 60, $"three wide characters measured by the real font: {box.width}");
        Assert.True(CountNear(pic, box, Ink, 50) > 100, "the characters leave ink");
    }

    [WindowFact]
    public void A_turned_image_is_drawn_turned()
    {
        using var w = new DemoWindow();
        var canvas = GameObject.Find("DemoCanvas")!;
        var bar = new GameObject("Bar", canvas.transform).AddComponent<RectTransform>(r =>
        {
            r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f);
            r.sizeDelta = new Vector2(240, 24);
        });
        bar.gameObject.AddComponent<Image>(i => i.color = new Color(1f, 0f, 1f));
        bar.transform.localEulerAngles = new Vector3(0, 0, 45);
        w.Host.RunFrames(2);
        var pic = new Picture(w.Shot("turned.png"));
        var c = bar.windowCenter;
        // A distance of 80% of the bar's half length, split equally over x and y for the 45 degree
        // turn. At a scale of 1 that is 120 * 0.8 = 96 along the bar, or about 68 on each axis.
        // The points across the bar are just as far out, well beyond its half thickness of 12.
        var d = 240 * 0.5f * canvas.GetComponent<Canvas>()!.scaleFactor * 0.8f / MathF.Sqrt(2);
        bool Magenta(Raylib_cs.Color p) => p.R > 220 && p.B > 220 && p.G < 40;
        // Turned a quarter of a half turn counter-clockwise: it runs from lower left to upper right.
        Assert.True(Magenta(pic.At(c + new Vector2(d, -d))) && Magenta(pic.At(c + new Vector2(-d, d))), "the bar runs up to the right");
        Assert.False(Magenta(pic.At(c + new Vector2(d, d))) || Magenta(pic.At(c + new Vector2(-d, -d))), "and not down to the right");
    }

    [WindowFact]
    public void A_radial_fill_shows_the_part_swept_clockwise_from_the_top()
    {
        using var w = new DemoWindow();
        var canvas = GameObject.Find("DemoCanvas")!;
        var dial = new GameObject("Dial", canvas.transform).AddComponent<RectTransform>(r =>
        {
            r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f);
            r.sizeDelta = new Vector2(200, 200);
        });
        dial.gameObject.AddComponent<Image>(i =>
        {
            i.color = new Color(1f, 0f, 1f);
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Radial360;
            // A quarter of the full turn is 90 degrees, which, clockwise from the top, covers just
            // the upper right quadrant.
            i.fillAmount = 0.25f;
        });
        w.Host.RunFrames(2);
        var pic = new Picture(w.Shot("radial.png"));
        var c = dial.windowCenter;
        // Half of the half size, 50 pixels on each axis at a scale of 1. Each test point lies on a
        // diagonal, 45 degrees from the nearest edge of the sweep, so soft edges cannot sway the
        // result.
        var d = 100 * canvas.GetComponent<Canvas>()!.scaleFactor * 0.5f;
        bool Magenta(Raylib_cs.Color p) => p.R > 220 && p.B > 220 && p.G < 40;
        Assert.True(Magenta(pic.At(c + new Vector2(d, -d))), "the first quarter (upper right) is shown");
        Assert.False(Magenta(pic.At(c + new Vector2(d, d))), "lower right is not yet");
        Assert.False(Magenta(pic.At(c + new Vector2(-d, d))), "lower left is not");
        Assert.False(Magenta(pic.At(c + new Vector2(-d, -d))), "upper left is not");
    }

    [WindowFact]
    public void The_real_font_measures_text_by_its_glyphs()
    {
        using var w = new DemoWindow();
        // The measurer is a static, and the window has to be open before it is the one that uses
        // the real font.
        Assert.IsType<UiDrawer>(TextMeasure.measurer);
        var wide = TextMeasure.measurer.Measure("WWWW", 40, true);
        var narrow = TextMeasure.measurer.Measure("iiii", 40, true);
        Assert.True(wide.X > narrow.X * 2, $"W {wide.X} vs i {narrow.X}");
        // Two lines must be exactly twice as high as one, to two decimals; the letters differ
        // because only the height is compared.
        Assert.Equal(2 * TextMeasure.measurer.Measure("ab", 40, true).Y, TextMeasure.measurer.Measure("ab\ncd", 40, true).Y, 2);
    }

    /// <summary>
    /// Runs xdotool to its end and fails the test with the tool's own error text if it reports
    /// failure. The wait has to be checked first, as ExitCode throws while the process is still
    /// running.
    /// </summary>
    static void Xdotool(string args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardError = true, RedirectStandardOutput = true };
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        Assert.True(p.WaitForExit(20_000), "xdotool finished");
        Assert.True(p.ExitCode == 0, "xdotool: " + p.StandardError.ReadToEnd());
    }
}

/// <summary>
/// These tests need no window: Paint returns the pixels as bytes, row by row, four to a pixel, with
/// red first and alpha last.
/// </summary>
public sealed class SpritePainterTests
{
    [Fact]
    public void A_rounded_outlined_panel_has_clear_corners_an_outline_and_its_fill_inside()
    {
        var sprite = Sprite.RoundedRect("Panel", 60, 40, 12, new Color(1, 1, 1), new Color(0, 0, 0), 3);
        var (px, w, h) = SpriteRaster.Paint(sprite);
        Assert.Equal(60 * SpriteRaster.Oversample, w);
        Assert.Equal(40 * SpriteRaster.Oversample, h);
        // Byte offset of a pixel's alpha. With a width of 120, pixel (2, 1) starts at (120 + 2) *
        // 4 = 488 and its alpha is byte 491.
        byte A(int x, int y) => px[(y * w + x) * 4 + 3];
        byte R(int x, int y) => px[(y * w + x) * 4];
        Assert.Equal(0, A(0, 0));
        Assert.Equal(0, A(w - 1, h - 1));
        Assert.Equal(255, A(w / 2, h / 2));
        Assert.Equal(255, R(w / 2, h / 2));
        // Two sprite pixels in from the left edge, halfway up: inside the 3-pixel outline.
        Assert.Equal(255, A(2 * SpriteRaster.Oversample, h / 2));
        // Alpha 255 with red 0 is the solid black outline; the white fill would give red 255, as
        // it does at the centre.
        Assert.Equal(0, R(2 * SpriteRaster.Oversample, h / 2));
        // The edge pixel row is partly covered: soft, not stair-stepped.
        var soft = 0;
        for (var x = 0; x < w; x++)
            if (A(x, 1) is > 0 and < 255) soft++;
        Assert.True(soft > 0);
    }

    [Theory]
    [InlineData(IconShape.Coin)]
    [InlineData(IconShape.Star)]
    [InlineData(IconShape.Plus)]
    [InlineData(IconShape.Lock)]
    [InlineData(IconShape.Gear)]
    public void Icons_cover_part_of_their_box_and_leave_its_corners_clear(IconShape shape)
    {
        var (px, w, h) = SpriteRaster.Paint(Sprite.Icon("Icon", shape, 48));
        var covered = 0;
        // Starting at 3 in steps of 4 visits just the alpha bytes. A pixel counts as covered when
        // it is more than about half opaque.
        for (var i = 3; i < px.Length; i += 4)
            if (px[i] > 128) covered++;
        var share = covered / (float)(w * h);
        // The range is wide enough for thin and solid shapes alike, yet an empty picture (0) or a
        // filled square (1) falls outside it.
        Assert.InRange(share, 0.08f, 0.8f);
        Assert.Equal(0, px[3]);
    }
}
