/*
 * Checks how a canvas turns a window size into a scale factor, and how that scale carries widgets,
 * hits and clicks into window pixels. A test builds its scene through UiFixture, runs a frame so
 * that the layout exists, then reads the results. The expected numbers follow from a reference
 * area of 720 x 1280 units. Canvas y goes up from the bottom-left corner, window y goes down from
 * the top-left.
 */
using System.Numerics;
using Plinkett.Engine.UI;

namespace Plinkett.Engine.Tests;

public class UiCanvasTests
{
    /// <summary>
    /// Match 0 scales by width / 720 and match 1 by height / 1280. In between, the two ratios are
    /// blended geometrically: 1440 x 1280 gives 2 and 1, and halfway is the square root of 2,
    /// 1.414, not the average 1.5.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0.75f)]
    [InlineData(540, 960, 0f, 0.75f)]
    [InlineData(720, 1280, 1f, 1f)]
    [InlineData(1280, 720, 0f, 1.777778f)]
    [InlineData(1280, 720, 1f, 0.5625f)]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1440, 1280, 0.5f, 1.414214f)]
    public void Scale_follows_width_height_or_a_blend(int width, int height, float match, float expected)
    {
        using var h = UiFixture.Harness(width, height);
        var canvas = UiFixture.Canvas(match: match);
        h.Frame();
        Assert.Equal(expected, canvas.scaleFactor, 4);
        // The canvas always covers the whole window.
        Assert.Equal(width / expected, canvas.size.X, 2);
        Assert.Equal(height / expected, canvas.size.Y, 2);
    }

    [Fact]
    public void Expand_keeps_the_whole_reference_area_visible()
    {
        using var h = UiFixture.Harness(1280, 720);
        var canvas = UiFixture.Canvas();
        canvas.screenMatchMode = ScreenMatchMode.Expand;
        h.Frame();
        // The ratios are 1.778 and 0.5625. Expand takes the smaller, so the canvas becomes about
        // 2275.6 x 1280 units and neither side falls below the reference.
        Assert.Equal(0.5625f, canvas.scaleFactor, 4);
        Assert.True(canvas.size.X >= 720 && canvas.size.Y >= 1280 - 0.01f);
    }

    [Fact]
    public void Portrait_window_places_a_corner_widget_in_window_pixels()
    {
        using var h = UiFixture.Harness(540, 960);
        var canvas = UiFixture.Canvas();
        var rt = UiFixture.Rect("TopLeft", canvas.transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(200, 100), new Vector2(20, -30));
        h.Frame();
        var r = rt.windowRect;
        // At scale 0.75 the offset of 20 right and 30 down becomes 15 and 22.5 pixels, and 200 x
        // 100 units become 150 x 75.
        Assert.Equal(15f, r.x, 3);
        Assert.Equal(22.5f, r.y, 3);
        Assert.Equal(150f, r.width, 3);
        Assert.Equal(75f, r.height, 3);
        var c = rt.canvasRect;
        // Here y is the bottom edge, measured upwards: 1280 less the gap of 30 and the height of
        // 100.
        Assert.Equal(new Rect(20, 1280 - 130, 200, 100), Round(c));
    }

    [Fact]
    public void Landscape_window_hits_land_on_the_widget_anchored_to_each_corner()
    {
        using var h = UiFixture.Harness(1280, 720);
        var canvas = UiFixture.Canvas(match: 1f);
        var (left, leftCount) = UiFixture.Button("Left", canvas.transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(160, 80), new Vector2(40, -40));
        var (right, rightCount) = UiFixture.Button("Right", canvas.transform, new Vector2(1, 0), new Vector2(1, 0), new Vector2(160, 80), new Vector2(-40, 40));
        h.Frame();

        // Scale 0.5625: 40 units are 22.5 pixels, the buttons 90 x 45 pixels.
        Assert.Equal(new Vector2(67.5f, 45f), left.GetComponent<RectTransform>()!.windowCenter);
        // The centre is 22.5 + 45 pixels in from the right edge and 22.5 + 22.5 up from the bottom
        // one.
        Assert.Equal(new Vector2(1212.5f, 675f), right.GetComponent<RectTransform>()!.windowCenter);
        Assert.Same(left.GetComponent<Image>(), UiTest.HitAt(new Vector2(25, 25)));
        Assert.Same(right.GetComponent<Image>(), UiTest.HitAt(new Vector2(1255, 695)));
        // The left button begins at 22.5 pixels, so x 20 just misses it.
        Assert.Null(UiTest.HitAt(new Vector2(20, 25)));
        Assert.Null(UiTest.HitAt(new Vector2(640, 360)));

        h.Click(new Vector2(1212, 675));
        h.Frames(3);
        Assert.Equal((0, 1), (leftCount.clicks, rightCount.clicks));
    }

    [Fact]
    public void Window_resize_rescales_on_the_next_frame()
    {
        using var h = UiFixture.Harness(540, 960);
        var canvas = UiFixture.Canvas();
        var rt = UiFixture.Rect("Centre", canvas.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(100, 100), Vector2.Zero);
        h.Frame();
        Assert.Equal(new Vector2(270, 480), rt.windowCenter);
        h.Backend.Width = 1080;
        h.Backend.Height = 1920;
        h.Frame();
        Assert.Equal(1.5f, canvas.scaleFactor, 4);
        Assert.Equal(new Vector2(540, 960), rt.windowCenter);
        Assert.Equal(150f, rt.windowRect.width, 3);
    }

    [Fact]
    public void Window_and_canvas_points_convert_both_ways()
    {
        using var h = UiFixture.Harness(540, 960);
        var canvas = UiFixture.Canvas();
        h.Frame();
        Assert.Equal(new Vector2(0, 1280), canvas.WindowToCanvas(Vector2.Zero));
        Assert.Equal(new Vector2(720, 0), canvas.WindowToCanvas(new Vector2(540, 960)));
        var p = new Vector2(123, 456);
        var back = canvas.CanvasToWindow(canvas.WindowToCanvas(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Fact]
    public void Higher_sorting_order_is_on_top_whatever_the_creation_order()
    {
        using var h = UiFixture.Harness(720, 1280);
        // Created first but drawn last, so sorting by creation would give the opposite result.
        var top = UiFixture.Canvas("Top", sortingOrder: 5);
        var bottom = UiFixture.Canvas("Bottom", sortingOrder: 0);
        var (upper, upperCount) = UiFixture.Button("Upper", top.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(100, 100), Vector2.Zero);
        var (_, lowerCount) = UiFixture.Button("Lower", bottom.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(300, 300), Vector2.Zero);
        h.Frame();
        Assert.Equal(new[] { bottom, top }, h.Host.Service<UiSystem>().CanvasesInDrawOrder());
        h.Click(UiTest.ClickPosition(upper));
        // x 480 is outside the upper button (310 to 410) but inside the lower one (210 to 510).
        // The first click landed where both overlap and must count only for the upper one.
        h.Click(new Vector2(360 + 120, 640));
        h.Frames(5);
        Assert.Equal((1, 1), (upperCount.clicks, lowerCount.clicks));
    }

    /// <summary>
    /// Two decimals are enough to keep float error from the 0.75 scale out of an exact Rect
    /// comparison.
    /// </summary>
    static Rect Round(Rect r) => new(MathF.Round(r.x, 2), MathF.Round(r.y, 2), MathF.Round(r.width, 2), MathF.Round(r.height, 2));
}
