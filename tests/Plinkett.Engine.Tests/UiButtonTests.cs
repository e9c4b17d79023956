/*
 * Checks buttons from pointer input to result: which button a press and release reach, whether its
 * handlers run, and which look it shows. Input is put into the backend's queue directly or through
 * Click and Tap, and takes effect only when frames run, so every check comes after a Frame or
 * Frames call. UiFixture builds a button together with a ClickCounter, and the counts add up over
 * a test, so later expectations include earlier clicks. Other tests change CanvasGroups, siblings
 * or copied objects and look at the tint, the state or EventSystem.current.
 */
using System.Numerics;
using Plinkett.Engine.UI;

namespace Plinkett.Engine.Tests;

public class UiButtonTests
{
    /// <summary>
    /// Builds the usual scene of one 200 by 80 button placed 200 off the centre and runs one frame
    /// before handing it over. The harness is returned undisposed, so the caller owns it and wraps
    /// its work in using (h).
    /// </summary>
    static (HostHarness h, Canvas canvas, Button button, ClickCounter counter) Setup()
    {
        var h = UiFixture.Harness(540, 960);
        var canvas = UiFixture.Canvas();
        var (button, counter) = UiFixture.Button("Buy", canvas.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(200, 80), new Vector2(0, -200));
        h.Frame();
        return (h, canvas, button, counter);
    }

    [Fact]
    public void A_click_through_the_pointer_fires_once()
    {
        var (h, _, button, counter) = Setup();
        using (h)
        {
            var listened = 0;
            // A listener added by code is counted beside the fixture's counter, so that both ways
            // of hearing a click are shown to fire exactly once.
            button.onClick.AddListener(() => listened++);
            h.Click(button);
            h.Frames(5);
            Assert.Equal(1, counter.clicks);
            Assert.Equal(1, listened);
        }
    }

    [Fact]
    public void A_quick_tap_inside_one_frame_clicks()
    {
        var (h, _, button, counter) = Setup();
        using (h)
        {
            // Press and release arrive in the same frame here, so a button that only compares the
            // held state between frames would miss the tap.
            h.Tap(button);
            h.Frames(3);
            Assert.Equal(1, counter.clicks);
        }
    }

    /// <summary>
    /// Three ways to switch a button off: its own flag, its component, and a group above it.
    /// </summary>
    public enum Blocker { NotInteractable, ComponentDisabled, GroupNotInteractable }

    [Theory]
    [InlineData(Blocker.NotInteractable)]
    [InlineData(Blocker.ComponentDisabled)]
    [InlineData(Blocker.GroupNotInteractable)]
    public void A_disabled_button_ignores_clicks_but_still_stops_the_pointer(Blocker blocker)
    {
        var (h, canvas, button, counter) = Setup();
        using (h)
        {
            switch (blocker)
            {
                case Blocker.NotInteractable: button.interactable = false; break;
                case Blocker.ComponentDisabled: button.enabled = false; break;
                // The group goes on the canvas and not on the button, so the button has to look
                // upwards to find it.
                case Blocker.GroupNotInteractable: canvas.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            }
            h.Click(button);
            h.Tap(button);
            h.Frames(5);
            Assert.Equal(0, counter.clicks);
            // The pointer still counts as being over the UI, so a click on a disabled button does
            // not pass for a click on the scene behind it.
            Assert.True(EventSystem.current!.IsPointerOverGameObject());
            // The Disabled state is expected only where the component itself is still enabled.
            if (blocker != Blocker.ComponentDisabled) Assert.Equal(ButtonState.Disabled, button.state);

            // Enabled again, the same click works.
            button.interactable = true;
            button.enabled = true;
            // Only one of the three cases added a group, and in the others the ?. skips the
            // assignment. Setting all three switches lets the same lines undo any case.
            canvas.GetComponent<CanvasGroup>()?.interactable = true;
            h.Click(button);
            h.Frames(3);
            Assert.Equal(1, counter.clicks);
        }
    }

    /// <summary>The drawn look follows groups that come, go or change above the button, moves or not.</summary>
    [Fact]
    public void The_look_follows_the_groups_above_while_widgets_move()
    {
        var (h, canvas, button, _) = Setup();
        using (h)
        {
            var image = (Image)button.targetGraphic!;
            Assert.Equal(button.normalColor, image.tint);
            var group = canvas.gameObject.AddComponent<CanvasGroup>();
            group.interactable = false;
            h.Frame();
            Assert.Equal(button.disabledColor, image.tint);
            // A widget moving every frame leaves the kept groups as they are.
            for (var i = 0; i < 3; i++)
            {
                // Moving the button must not make it lose or recompute its way to a wrong look:
                // the tint stays disabled in all three frames.
                button.transform.localPosition += new Vector3(1, 0, 0);
                h.Frame();
                Assert.Equal(button.disabledColor, image.tint);
            }
            group.interactable = true;
            h.Frame();
            Assert.Equal(button.normalColor, image.tint);
            // The group is destroyed while it still forbids interaction, so the tint can only
            // return to normal if the button notices that the group is gone.
            group.interactable = false;
            EngineObject.Destroy(group);
            h.Frames(2);
            Assert.Equal(button.normalColor, image.tint);
        }
    }

    [Fact]
    public void Press_on_one_button_and_release_on_another_clicks_neither()
    {
        using var h = UiFixture.Harness(540, 960);
        var canvas = UiFixture.Canvas();
        var (a, ca) = UiFixture.Button("A", canvas.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(200, 80), new Vector2(0, 200));
        var (b, cb) = UiFixture.Button("B", canvas.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(200, 80), new Vector2(0, -200));
        var pa = UiTest.ClickPosition(a);
        var pb = UiTest.ClickPosition(b);
        // Press, move and release are queued as three separate inputs, so the pointer is really
        // seen over b while the button is held.
        h.Backend.Enqueue(s => { s.PointerPosition = pa; s.SetButton(0, true); });
        h.Backend.Enqueue(s => s.PointerPosition = pb);
        h.Backend.Enqueue(s => { s.PointerPosition = pb; s.SetButton(0, false); });
        h.Frames(5);
        Assert.Equal((0, 0), (ca.clicks, cb.clicks));

        // Leaving and coming back before the release still counts, as a press that ends on its button.
        h.Backend.Enqueue(s => { s.PointerPosition = pa; s.SetButton(0, true); });
        h.Backend.Enqueue(s => s.PointerPosition = pb);
        h.Backend.Enqueue(s => { s.PointerPosition = pa; s.SetButton(0, false); });
        h.Frames(5);
        // Only where the press began and where it ended count, not the detour over b. The first
        // round added nothing, so this click is the only one.
        Assert.Equal((1, 0), (ca.clicks, cb.clicks));
    }

    [Fact]
    public void Label_on_a_button_lets_the_click_through_and_an_image_on_top_blocks_it()
    {
        var (h, _, button, counter) = Setup();
        using (h)
        {
            var label = UiFixture.Rect("Label", button.transform, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            // Stretched over the whole button, the label lies under the click position, so the
            // click would fail if text stopped the pointer.
            label.Stretch();
            label.gameObject.AddComponent<Text>().text = "Buy";
            h.Click(button);
            h.Frames(3);
            Assert.Equal(1, counter.clicks);

            // A child image still belongs to the button; an image drawn over it from elsewhere does not.
            var inside = UiFixture.Rect("Icon", button.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(20, 20), Vector2.Zero);
            inside.gameObject.AddComponent<Image>();
            h.Click(button);
            h.Frames(3);
            Assert.Equal(2, counter.clicks);

            // The cover is a sibling added after the button and is centred on the same offset. At
            // 400 by 400 it hides the button completely.
            var cover = UiFixture.Rect("Cover", button.transform.parent!, new Vector2(0.5f), new Vector2(0.5f), new Vector2(400, 400), new Vector2(0, -200));
            cover.gameObject.AddComponent<Image>();
            h.Click(button);
            h.Frames(3);
            // The count stays at 2, and the hovered graphic shows why: the cover took the pointer.
            Assert.Equal(2, counter.clicks);
            Assert.Same(cover.GetComponent<Image>(), EventSystem.current!.hovered);
        }
    }

    [Fact]
    public void Later_sibling_is_on_top()
    {
        using var h = UiFixture.Harness(540, 960);
        var canvas = UiFixture.Canvas();
        var (_, first) = UiFixture.Button("First", canvas.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(200, 200), Vector2.Zero);
        var (second, secondCount) = UiFixture.Button("Second", canvas.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(200, 200), new Vector2(50, 0));
        // The centre of the screen lies in both buttons: measured from there, First spans -100 to
        // 100 and Second -50 to 150. The order of the siblings alone decides who gets the click.
        h.Click(new Vector2(270, 480));
        h.Frames(3);
        Assert.Equal((0, 1), (first.clicks, secondCount.clicks));
        // As first sibling, Second is drawn below First, so the same click now goes to First and
        // the counts become (1, 1).
        second.transform.SetAsFirstSibling();
        h.Click(new Vector2(270, 480));
        h.Frames(3);
        Assert.Equal((1, 1), (first.clicks, secondCount.clicks));
    }

    [Fact]
    public void Pointer_over_reports_raycast_targets_only()
    {
        var (h, canvas, button, _) = Setup();
        using (h)
        {
            var es = EventSystem.current!;
            // Queues the position and runs a frame, because the event system knows the new
            // position only after that.
            void PointAt(Vector2 p)
            {
                h.Backend.Enqueue(s => s.PointerPosition = p);
                h.Frame();
            }
            PointAt(UiTest.ClickPosition(button));
            Assert.True(es.IsPointerOverGameObject());
            Assert.True(es.IsPointerOverGameObject(0));
            // The corner point is far from the button, so this is the empty case the following
            // steps build on.
            PointAt(new Vector2(10, 10));
            Assert.False(es.IsPointerOverGameObject());

            // Anchored to the top left corner and 100 by 100 in size, the label contains the point
            // (10, 10), yet text does not count as a target.
            var label = UiFixture.Rect("Label", canvas.transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, 100), Vector2.Zero);
            label.gameObject.AddComponent<Text>().text = "Hello";
            PointAt(new Vector2(10, 10));
            Assert.False(es.IsPointerOverGameObject());

            var area = UiFixture.Rect("TapArea", canvas.transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, 100), Vector2.Zero);
            // Has the same place and size as the label, so the result turning true also proves
            // that the point lies inside such a rectangle.
            area.gameObject.AddComponent<HitArea>();
            PointAt(new Vector2(10, 10));
            Assert.True(es.IsPointerOverGameObject());

            // The group sits on the area's own object and takes it out of the search, although the
            // area stays active.
            area.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
            PointAt(new Vector2(10, 10));
            Assert.False(es.IsPointerOverGameObject());

            // The position is taken while the button is still active, so that the pointer goes to
            // where it was shown.
            var onButton = UiTest.ClickPosition(button);
            button.gameObject.SetActive(false);
            PointAt(onButton);
            Assert.False(es.IsPointerOverGameObject());
        }
    }

    [Fact]
    public void A_copied_template_calls_its_own_component_with_the_bound_argument()
    {
        using var h = UiFixture.Harness(540, 960);
        var canvas = UiFixture.Canvas();
        var (button, counter) = UiFixture.Button("Row", canvas.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(200, 80), Vector2.Zero);
        // This call is stored with the component and the argument 2, so it has to travel with a
        // copy. The listener added below by code must not.
        button.onClick.AddPersistent(counter, nameof(ClickCounter.OnIndexed), 2);
        var codeListener = 0;
        button.onClick.AddListener(() => codeListener++);
        // The original is switched off before it is copied, so the click in the same place can
        // only reach the copy.
        button.gameObject.SetActive(false);

        var copy = EngineObject.Instantiate(button.gameObject, canvas.transform);
        copy.SetActive(true);
        h.Click(copy.GetComponent<Button>()!);
        h.Frames(3);

        var copyCounter = copy.GetComponent<ClickCounter>()!;
        // The stored call named the original's counter. In the copy it must point to the copy's
        // own, or the click and the argument would be recorded on the template.
        Assert.NotSame(counter, copyCounter);
        Assert.Equal(1, copyCounter.clicks);
        Assert.Equal(new[] { 2 }, copyCounter.arguments);
        Assert.Equal(0, counter.clicks);
        Assert.Empty(counter.arguments);
        // Listeners added by code stay with the original.
        Assert.Equal(0, codeListener);
        Assert.Equal(0, copy.GetComponent<Button>()!.onClick.listenerCount);
    }

    [Fact]
    public void A_handler_bound_to_a_missing_operation_warns_and_the_rest_still_run()
    {
        var (h, _, button, counter) = Setup();
        using (h)
        {
            // Placed at index 0, the broken call comes up before the working one, so stopping at
            // it would leave the counter at 0.
            button.onClick.calls.Insert(0, new PersistentCall(counter, "NoSuchOperation"));
            h.Click(button);
            h.Frames(3);
            Assert.Equal(1, counter.clicks);
            Assert.Contains(h.Warnings, w => w.Contains("NoSuchOperation", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Looks_follow_the_state_for_tint_and_sprite_swap()
    {
        var (h, _, button, _) = Setup();
        using (h)
        {
            var image = button.GetComponent<Image>()!;
            var position = UiTest.ClickPosition(button);
            // The button is held down without a release, so the pressed look can be seen after one
            // frame.
            h.Backend.Enqueue(s => { s.PointerPosition = position; s.SetButton(0, true); });
            h.Frame();
            Assert.Equal(ButtonState.Pressed, button.state);
            Assert.Equal(button.pressedColor, image.tint);
            // The pointer has not moved, so the release ends the press right over the button, and
            // the state goes back to Normal.
            h.Backend.Enqueue(s => s.SetButton(0, false));
            h.Frame();
            Assert.Equal(ButtonState.Normal, button.state);
            Assert.Equal(Color.white, image.tint);

            var off = Sprite.RoundedRect("Off", 200, 80, 12, Color.gray);
            // From here on the look is shown by exchanging the sprite instead of the tint, with
            // disabledSprite used while interaction is off.
            button.transition = Transition.SpriteSwap;
            button.disabledSprite = off;
            image.sprite = Sprite.RoundedRect("On", 200, 80, 12);
            button.interactable = false;
            h.Frame();
            Assert.Same(off, image.activeSprite);
            button.interactable = true;
            h.Frame();
            // The swap changed only activeSprite. The image's own sprite was kept, which is what
            // makes the way back possible.
            Assert.Same(image.sprite, image.activeSprite);
        }
    }

    [Fact]
    public void Looks_follow_groups_above_the_button_as_they_come_go_and_change()
    {
        var (h, canvas, button, _) = Setup();
        using (h)
        {
            var image = button.GetComponent<Image>()!;
            // The panel starts without a group and beside the button, so it cannot affect the look
            // until the button is moved below it.
            var panel = new GameObject("Panel");
            panel.AddComponent<RectTransform>();
            panel.transform.SetParent(canvas.transform, false);
            h.Frame();
            Assert.Equal(Color.white, image.tint);

            // A group added above the button after its look was worked out.
            var outer = canvas.gameObject.AddComponent<CanvasGroup>();
            outer.interactable = false;
            h.Frame();
            Assert.Equal(button.disabledColor, image.tint);

            outer.interactable = true;
            h.Frame();
            Assert.Equal(Color.white, image.tint);

            // Moved below another group that forbids interaction, then that group switched off.
            var inner = panel.AddComponent<CanvasGroup>();
            inner.interactable = false;
            // The outer group allows interaction at this point, so the disabled tint can only come
            // from the inner group found along the new parent.
            button.transform.SetParent(panel.transform, false);
            h.Frame();
            Assert.Equal(button.disabledColor, image.tint);
            // A group whose component is switched off no longer counts, even though its
            // interactable is still false.
            inner.enabled = false;
            h.Frame();
            Assert.Equal(Color.white, image.tint);

            // A group that ignores the ones above shields the button from them.
            inner.enabled = true;
            inner.interactable = true;
            inner.ignoreParentGroups = true;
            // Outer forbids again while inner allows and ignores what lies above it. The search
            // upwards has to end at inner, or the tint would be the disabled one.
            outer.interactable = false;
            h.Frame();
            Assert.Equal(Color.white, image.tint);
            Assert.Equal(ButtonState.Normal, button.state);
        }
    }
}
