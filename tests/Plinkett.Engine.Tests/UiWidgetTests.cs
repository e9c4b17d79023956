/*
 * Exercises the interface widgets and the values they draw with: image fill and aspect, text
 * measuring and best fit, fading through canvas groups, hex colours, and sprite texture keys. The
 * widget tests open a harness first and keep it until the test ends. Those that check geometry
 * hang a rectangle under a canvas, set the widget's properties and run a frame before they read
 * the resulting regions. Expected numbers are worked out from the rectangle's size, so a changed
 * size or font size in a test changes its expected values too. The colour and sprite tests need no
 * harness, as they only compare values.
 */
using System.Numerics;
using Plinkett.Engine.UI;

namespace Plinkett.Engine.Tests;

public class UiWidgetTests
{
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.337f, 0.337f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_is_clamped_to_0_1(float given, float expected)
    {
        // The harness is disposed when the test leaves this scope, even when an assertion throws.
        using var h = UiFixture.Harness(720, 1280);
        var image = new GameObject("Bar").AddComponent<Image>();
        image.fillAmount = given;
        // Reading the property back shows that the clamp is applied on assignment, without a
        // frame. NaN needs its own case because it compares false with both bounds; here it must
        // end as 0.
        Assert.Equal(expected, image.fillAmount);
    }

    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(1, 150f, 0.75f)]
    public void Horizontal_fill_shows_the_part_from_its_origin(int origin, float expectedX, float expectedU)
    {
        using var h = UiFixture.Harness(720, 1280);
        var canvas = UiFixture.Canvas();
        // The second vector is zero here, and the area below is measured from 0. The tests that
        // pass 0.5 there get rectangles centred on zero.
        var rt = UiFixture.Rect("Bar", canvas.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 20), Vector2.Zero);
        var image = rt.gameObject.AddComponent<Image>();
        image.type = ImageType.Filled;
        image.fillOrigin = origin;
        image.fillAmount = 0.25f;
        h.Frame();
        var (area, uv) = image.visibleRegion;
        // A quarter of 200 is 50 wide. From origin 0 it starts at 0; from origin 1 it ends at the
        // right edge, so it starts at 200 - 50 = 150.
        Assert.Equal(new Rect(expectedX, 0, 50, 20), area);
        // The texture part is cut like the area, so the picture is not squeezed: from origin 1 it
        // starts at 1 - 0.25 = 0.75.
        Assert.Equal(new Rect(expectedU, 0, 0.25f, 1), uv);
    }

    [Fact]
    public void Preserve_aspect_centres_the_picture_in_a_wider_rectangle()
    {
        using var h = UiFixture.Harness(720, 1280);
        var canvas = UiFixture.Canvas();
        var rt = UiFixture.Rect("Icon", canvas.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(200, 100), Vector2.Zero);
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = Sprite.Circle("Dot", 64);
        image.preserveAspect = true;
        h.Frame();
        // The round picture is as wide as it is high, so the height of 100 limits it. It takes 100
        // of the 200 width, from -50 to 50, and leaves 50 free on each side.
        Assert.Equal(new Rect(-50, -50, 100, 100), image.drawRect);
    }

    [Fact]
    public void Text_measures_with_the_estimate_and_aligns_its_block()
    {
        using var h = UiFixture.Harness(720, 1280);
        var canvas = UiFixture.Canvas();
        var rt = UiFixture.Rect("Label", canvas.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(300, 100), Vector2.Zero);
        var text = rt.gameObject.AddComponent<Text>();
        text.text = "Clicks: 3";
        text.fontSize = 20;
        text.alignment = TextAnchor.MiddleRight;
        h.Frame();
        Assert.Equal(99f, text.preferredWidth, 3);
        // The height is 1.2 times the font size: 1.2 × 20 = 24.
        Assert.Equal(24f, text.preferredHeight, 3);
        var r = text.textRect;
        // The box reaches from -150 to 150. Aligned right, the block ends at 150 and starts 99
        // before it, at 51; centred vertically, it starts at half its height, -12.
        Assert.Equal(150f - 99f, r.x, 3);
        Assert.Equal(-12f, r.y, 3);
        Assert.False(text.raycastTarget);
        // A null text reads back as an empty string, so readers of the property get no null from
        // it.
        text.text = null!;
        Assert.Equal("", text.text);
    }

    // "Clicks: 3" is 9 characters, 0.55 of the size each: 99 wide and 24 high at size 20.
    [Theory]
    [InlineData(false, 20, 300f, 100f, 20f)] // no best fit: drawn at its size even where it does not fit
    [InlineData(false, 20, 50f, 100f, 20f)]
    [InlineData(true, 20, 300f, 100f, 20f)] // fits: never grown
    [InlineData(true, 20, 49.5f, 100f, 10f)] // half the width: half the size
    [InlineData(true, 20, 300f, 12f, 10f)] // too low: the height decides
    [InlineData(true, 20, 9.9f, 100f, 8f)] // a tenth of the size asked: the least allowed
    [InlineData(true, 20, 0f, 0f, 8f)]
    public void Best_fit_shrinks_the_text_to_its_box_down_to_the_least_size(bool bestFit, int size, float width, float height, float drawn)
    {
        using var h = UiFixture.Harness(720, 1280);
        var canvas = UiFixture.Canvas();
        var rt = UiFixture.Rect("Label", canvas.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(width, height), Vector2.Zero);
        var text = rt.gameObject.AddComponent<Text>();
        text.text = "Clicks: 3";
        text.fontSize = size;
        text.resizeTextForBestFit = bestFit;
        text.resizeTextMinSize = 8;
        text.alignment = TextAnchor.MiddleLeft;
        h.Frame();
        // The drawn size is the asked size times the tighter of width / 99 and height / 24, never
        // above the asked size nor below 8. A height of 12 gives 20 × 12 / 24 = 10; a width of 9.9
        // would give 2 and is raised to 8.
        Assert.Equal(drawn, text.drawnFontSize, 3);
        Assert.Equal(99f * drawn / 20f, text.textRect.width, 3);
        // The block is placed by the size it is drawn at.
        Assert.Equal(-width / 2f, text.textRect.x, 3);
        // Best fit reports its result in drawnFontSize only. If it overwrote fontSize, the text
        // could not grow back when its box does.
        Assert.Equal(size, text.fontSize);
    }

    [Fact]
    public void Best_fit_follows_a_new_text_a_new_box_and_an_outline()
    {
        using var h = UiFixture.Harness(720, 1280);
        var canvas = UiFixture.Canvas();
        var rt = UiFixture.Rect("Label", canvas.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(99f, 100f), Vector2.Zero);
        var text = rt.gameObject.AddComponent<Text>();
        text.text = "Clicks: 3";
        text.fontSize = 20;
        text.resizeTextForBestFit = true;
        h.Frame();
        Assert.Equal(20f, text.drawnFontSize, 3);
        text.text = "Clicks: 333";
        // No frame runs between the new text and this read, so the size must follow at once.
        // Eleven characters measure 121 at size 20, and 99 / 121 is 9 / 11, about 16.4.
        Assert.Equal(20f * 9f / 11f, text.drawnFontSize, 3);
        rt.sizeDelta = new Vector2(198f, 100f);
        h.Frame();
        Assert.Equal(20f, text.drawnFontSize, 3);
        // The outline is drawn around the glyphs: it must fit too.
        text.text = "Clicks: 3";
        // The outline takes 4 on both sides, which leaves 103 - 8 = 95 for glyphs that need 99.
        rt.sizeDelta = new Vector2(103f, 100f);
        text.outlineColor = Color.black;
        text.outlineWidth = 4f;
        h.Frame();
        Assert.Equal(20f * 95f / 99f, text.drawnFontSize, 3);
    }

    [Fact]
    public void Canvas_group_fades_what_is_drawn_below_it_and_multiplies_with_groups_above()
    {
        using var h = UiFixture.Harness(720, 1280);
        var canvas = UiFixture.Canvas();
        var outer = canvas.gameObject.AddComponent<CanvasGroup>();
        var panel = UiFixture.Rect("Panel", canvas.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(100, 100), Vector2.Zero);
        var inner = panel.gameObject.AddComponent<CanvasGroup>();
        var image = panel.gameObject.AddComponent<Image>();
        image.color = new Color(1, 0, 0, 0.8f);
        // The alpha is set through the interface, and the products below only come out if it
        // reaches the group itself.
        IFadable fade = inner;
        fade.alpha = 0.5f;
        // An alpha above 1 is cut to 1, so a group cannot make its content more opaque than its
        // own colour.
        outer.alpha = 2f;
        Assert.Equal(1f, outer.alpha);
        outer.alpha = 0.5f;
        // The image's own alpha is multiplied by both groups: 0.8 × 0.5 × 0.5 = 0.2.
        Assert.Equal(0.2f, image.drawColor.a, 4);
        // This cuts off the outer group only; the inner one still applies, giving 0.8 × 0.5 = 0.4.
        inner.ignoreParentGroups = true;
        Assert.Equal(0.4f, image.drawColor.a, 4);
    }

    /// <summary>
    /// The leading # is optional. Six digits give an alpha of 1, while eight carry it in the last
    /// pair, where 80 is 128 of 255.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128f / 255f, 0f, 1f)]
    [InlineData("00FF0080", 0f, 1f, 0f, 128f / 255f)]
    public void Colours_read_from_hex(string hex, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), Color.FromHex(hex));

    /// <summary>
    /// The short three-digit form, letters outside A to F and an empty string all throw instead of
    /// falling back to some colour.
    /// </summary>
    [Theory]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("")]
    public void Malformed_hex_colours_are_refused(string hex) => Assert.Throws<FormatException>(() => Color.FromHex(hex));

    /// <summary>
    /// A fraction of 3 counts as 1 and gives the end colour, not a value beyond it.
    /// </summary>
    [Fact]
    public void Colour_blend_clamps_its_fraction() =>
        Assert.Equal(Color.white, Color.Lerp(Color.black, Color.white, 3f));

    [Fact]
    public void Sprites_with_the_same_drawing_share_a_texture_key()
    {
        // The first two differ in name only, so the key must come from the drawing's parameters;
        // the third differs in its corner radius.
        var a = Sprite.RoundedRect("PanelA", 200, 100, 24, Color.white, Color.black, 3);
        var b = Sprite.RoundedRect("PanelB", 200, 100, 24, Color.white, Color.black, 3);
        var c = Sprite.RoundedRect("PanelC", 200, 100, 12, Color.white, Color.black, 3);
        Assert.Equal(a.key, b.key);
        Assert.NotEqual(a.key, c.key);
        // The border covers the corner radius and the outline together: 24 + 3 = 27.
        Assert.Equal(27f, a.border.X);
        // A radius larger than half the short side is cut to it.
        Assert.Equal(50f, Sprite.RoundedRect("Pill", 200, 100, 80).cornerRadius);
    }
}
