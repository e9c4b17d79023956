/*
 * Checks two UI components on a canvas: one that copies another image's colour each frame, and one
 * that takes pointer hits without drawing. Harness gives every test a window of fixed size, and
 * Area places centred rectangles in it. Input is queued on the harness and takes effect as frames
 * run, so each check on taps follows a call to Frames. TapCounter shows which object received a
 * click.
 */
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Util;

namespace Plinkett.Game.Tests;

public class UtilUiBehaviourTests
{
    static HostHarness Harness()
    {
        var h = new HostHarness();
        h.Backend.Width = 540;
        h.Backend.Height = 960;
        return h;
    }

    /// <summary>
    /// Both anchors sit on the parent's centre, so sizeDelta is the full size and anchoredPosition
    /// the offset from that centre; with anchors apart, the size would depend on the parent too.
    /// </summary>
    static RectTransform Area(string name, Transform parent, Vector2 size, Vector2 position) =>
        new GameObject(name, parent).AddComponent<RectTransform>(r =>
        {
            r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f);
            r.pivot = new Vector2(0.5f, 0.5f);
            r.sizeDelta = size;
            r.anchoredPosition = position;
        });

    /// <summary>Counts the clicks that reach its object.</summary>
    sealed class TapCounter : Component, IPointerClickHandler
    {
        /// <summary>
        /// Never reset, so later checks in a test see the running total.
        /// </summary>
        public int taps;

        public void OnPointerClick(PointerEventData data) => taps++;
    }

    [Theory]
    [InlineData(0.2f, 0.4f, 0.6f, 1f)]
    [InlineData(1f, 0.5f, 0f, 0.35f)]
    [InlineData(0.9f, 0.9f, 0.9f, 0f)]
    public void ImageFadeWithTarget_copies_the_whole_colour_alpha_included(float r, float g, float b, float a)
    {
        using var h = Harness();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var target = Area("Target", canvas.transform, new Vector2(100, 100), Vector2.Zero).gameObject.AddComponent<Image>();
        // The follower starts black, a colour no case uses, so a match can only come from copying.
        var follower = Area("Follower", canvas.transform, new Vector2(100, 100), Vector2.Zero).gameObject.AddComponent<Image>(i => i.color = Color.black);
        follower.gameObject.AddComponent<ImageFadeWithTarget>(f =>
        {
            f.mImage = follower;
            f.mTargetImage = target;
        });

        // The colour changes after both images are set up, so a copy taken only when the component
        // is added would not pass.
        target.color = new Color(r, g, b, a);
        h.Frame();

        Assert.Equal(new Color(r, g, b, a), follower.color);
    }

    [Fact]
    public void ImageFadeWithTarget_follows_a_fade_frame_by_frame_and_waits_without_a_target()
    {
        using var h = Harness();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var target = Area("Target", canvas.transform, new Vector2(100, 100), Vector2.Zero).gameObject.AddComponent<Image>();
        var follower = Area("Follower", canvas.transform, new Vector2(100, 100), Vector2.Zero).gameObject.AddComponent<Image>();
        var fade = follower.gameObject.AddComponent<ImageFadeWithTarget>(f => f.mImage = follower);

        // No target yet: nothing to follow, nothing thrown.
        follower.color = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        h.Frame();
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), follower.color);

        fade.mTargetImage = target;
        // The target fades out over ten frames (set by a component running before the follower).
        for (var n = 10; n >= 0; n--)
        {
            // Set before the frame and read after it, so the follower may not lag by a frame. At n
            // = 7 both alphas are 0.7, and the last step checks a full fade to 0.
            target.color = new Color(1f, 1f, 1f, n / 10f);
            h.Frame();
            Assert.Equal(n / 10f, follower.color.a);
        }
    }

    [Fact]
    public void NoDrawingRayCast_draws_nothing_but_catches_taps_like_any_widget()
    {
        using var h = Harness();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var below = Area("Button Below", canvas.transform, new Vector2(300, 300), Vector2.Zero).gameObject;
        below.AddComponent<Image>();
        var belowTaps = below.AddComponent<TapCounter>();
        // Added after the button, this area lies on top of it. Both are centred, so the one point
        // tapped below is inside both.
        var area = Area("Tap Area", canvas.transform, new Vector2(200, 200), Vector2.Zero).gameObject;
        var invisible = area.AddComponent<NoDrawingRayCast>();
        var taps = area.AddComponent<TapCounter>();
        h.Frame();

        Assert.False(invisible.drawsSomething);
        var centre = UiTest.ClickPosition(area);
        // The hit has to be the invisible component itself, although the button's image lies under
        // the same point.
        Assert.Same(invisible, UiTest.HitAt(centre));

        h.Tap(centre);
        h.Click(centre);
        h.Frames(4);
        // One tap and one click make two; the button's count of zero shows that neither was passed
        // on as well.
        Assert.Equal(2, taps.taps);
        Assert.Equal(0, belowTaps.taps);
        // Moves the pointer without pressing, so hovering alone has to count as being over the UI.
        h.Backend.Enqueue(s => s.PointerPosition = centre);
        h.Frame();
        Assert.True(EventSystem.current!.IsPointerOverGameObject());

        // Switched off as a target, taps fall through to what lies below.
        invisible.raycastTarget = false;
        h.Tap(centre);
        h.Frames(2);
        // The area's total stays at 2 from before, and the button gets its first.
        Assert.Equal(2, taps.taps);
        Assert.Equal(1, belowTaps.taps);
    }
}
