/*
 * Checks how anchors, offsets, pivot, parent scale and rotation determine a widget's rectangle,
 * and that a position written to its transform survives layout. Results are read around the
 * widget's own pivot (rect), in canvas units with y up (canvasRect) and in window pixels with y
 * down (windowRect, windowCenter). The last two tests use a 540 x 960 window, scale 0.75, so that
 * units and pixels differ.
 */
using System.Numerics;
using Plinkett.Engine.UI;

namespace Plinkett.Engine.Tests;

/// <summary>Window 720 x 1280: one canvas unit is one pixel, so expected rectangles read directly.</summary>
public class UiRectTests
{
    [Fact]
    public void Stretched_panel_with_margins_and_a_child_pinned_to_its_top_right()
    {
        using var h = UiFixture.Harness(720, 1280);
        var canvas = UiFixture.Canvas();
        var panel = new GameObject("Panel", canvas.transform).AddComponent<RectTransform>();
        panel.anchorMin = Vector2.Zero;
        panel.anchorMax = Vector2.One;
        panel.offsetMin = new Vector2(10, 20);
        panel.offsetMax = new Vector2(-30, -40);
        var child = UiFixture.Rect("Corner", panel.transform, Vector2.One, Vector2.One, new Vector2(100, 50), new Vector2(-5, -5));
        h.Frame();

        // The margins leave 720 - 10 - 30 = 680 by 1280 - 20 - 40 = 1220, and the centred pivot
        // puts the local origin in the middle.
        Assert.Equal(new Rect(-340, -610, 680, 1220), panel.rect);
        Assert.Equal(new Rect(10, 20, 680, 1220), panel.canvasRect);
        // The panel's top-right corner is at 690, 1240. Going 5 in from it and then back by 100 x
        // 50 gives 585, 1185.
        Assert.Equal(new Rect(585, 1185, 100, 50), child.canvasRect);
        // Flipping y gives 1280 - 1185 - 50 = 45 from the window's top.
        Assert.Equal(new Rect(585, 45, 100, 50), child.windowRect);
        Assert.Equal(new Rect(-100, -50, 100, 50), child.rect);
    }

    /// <summary>
    /// From the canvas centre the left edge is at 10 - 100 * px and the bottom edge at 10 - 50 *
    /// py: a pivot of 0.5 gives -40 and -15.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 10f)]
    [InlineData(0.5f, 0.5f, -40f, -15f)]
    [InlineData(1f, 1f, -90f, -40f)]
    public void Pivot_moves_the_rectangle_around_the_anchored_point(float px, float py, float expectedX, float expectedY)
    {
        using var h = UiFixture.Harness(720, 1280);
        var canvas = UiFixture.Canvas();
        // Anchored at the canvas centre, 10 units right and up of it.
        var rt = UiFixture.Rect("Box", canvas.transform, new Vector2(0.5f), new Vector2(px, py), new Vector2(100, 50), new Vector2(10, 10));
        h.Frame();
        var r = rt.canvasRect;
        Assert.Equal(360 + expectedX, r.x, 3);
        Assert.Equal(640 + expectedY, r.y, 3);
    }

    [Fact]
    public void Scaled_parent_scales_its_children_and_their_hit_area()
    {
        using var h = UiFixture.Harness(720, 1280);
        var canvas = UiFixture.Canvas();
        var parent = UiFixture.Rect("Parent", canvas.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(100, 100), Vector2.Zero);
        parent.transform.localScale = new Vector3(2, 2, 1);
        var child = UiFixture.Rect("Child", parent.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(20, 20), new Vector2(10, 0));
        var image = child.gameObject.AddComponent<Image>();
        h.Frame();
        // The parent doubles the offset of 10 and the size of 20, so the child is centred at x 380
        // and spans 360 to 400. Unscaled it would end at 380, and the hit at 395 would miss.
        Assert.Equal(new Rect(360, 620, 40, 40), child.windowRect);
        Assert.Same(image, UiTest.HitAt(new Vector2(395, 640)));
        Assert.Null(UiTest.HitAt(new Vector2(405, 640)));
    }

    [Fact]
    public void Rotated_parent_turns_its_children_for_hit_tests()
    {
        using var h = UiFixture.Harness(720, 1280);
        var canvas = UiFixture.Canvas();
        var parent = UiFixture.Rect("Turned", canvas.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(10, 10), Vector2.Zero);
        parent.transform.localRotation = Rotations.FromEuler(0, 0, 90);
        var child = UiFixture.Rect("Arm", parent.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(20, 10), new Vector2(50, 0));
        var image = child.gameObject.AddComponent<Image>();
        h.Frame();
        // A quarter turn counter-clockwise puts (50, 0) straight above the centre: 50 pixels up the window.
        Assert.Same(image, UiTest.HitAt(new Vector2(360, 590)));
        // This is where the arm would be without its parent's turn.
        Assert.Null(UiTest.HitAt(new Vector2(410, 640)));
        var c = child.windowCenter;
        Assert.Equal(360f, c.X, 3);
        Assert.Equal(590f, c.Y, 3);
    }

    [Fact]
    public void Moving_the_transform_in_screen_pixels_is_kept_and_read_back_as_the_anchored_position()
    {
        using var h = UiFixture.Harness(540, 960);
        var canvas = UiFixture.Canvas();
        var layer = UiFixture.Rect("Layer", canvas.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(100, 100), Vector2.Zero);
        var icon = UiFixture.Rect("Icon", layer.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(40, 40), Vector2.Zero);
        h.Frame();

        // Flying pieces are placed at screen positions (y up from the window's bottom).
        icon.transform.position = new Vector3(100, 200, 0);
        // Layout runs after the move and must adopt the new position instead of restoring the old
        // anchored one.
        h.Frames(2);
        Assert.Equal(100f, icon.transform.position.X, 3);
        Assert.Equal(200f, icon.transform.position.Y, 3);
        Assert.Equal(new Vector2(100, 960 - 200), icon.windowCenter);
        // 100 pixels are 133.3 units at scale 0.75; the layer's centre is at 270, 480.
        Assert.Equal((100 - 270) / 0.75f, icon.anchoredPosition.X, 2);
        Assert.Equal((200 - 480) / 0.75f, icon.anchoredPosition.Y, 2);

        // An anchored position written later wins over the earlier move: zero is the layer's
        // centre again.
        icon.anchoredPosition = Vector2.Zero;
        h.Frame();
        Assert.Equal(new Vector2(270, 480), icon.windowCenter);
    }

    [Fact]
    public void A_copy_placed_right_after_instantiating_stays_where_it_was_put()
    {
        using var h = UiFixture.Harness(540, 960);
        var canvas = UiFixture.Canvas();
        var template = UiFixture.Rect("IconTemplate", canvas.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(40, 40), new Vector2(30, 30));
        template.gameObject.SetActive(false);
        h.Frame();
        var copy = EngineObject.Instantiate(template.gameObject, canvas.transform);
        // The copy is placed before it is switched on and laid out, so its first layout must not
        // put it back at the template's offset of 30, 30.
        copy.transform.position = new Vector3(50, 60, 0);
        copy.SetActive(true);
        h.Frames(2);
        var c = copy.GetComponent<RectTransform>()!.windowCenter;
        Assert.Equal(50f, c.X, 3);
        // 60 up from the bottom is 960 - 60 = 900 down from the top.
        Assert.Equal(900f, c.Y, 3);
    }
}
