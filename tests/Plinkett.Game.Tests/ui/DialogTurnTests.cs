/*
 * Tests what is drawn over what and for how long, in three groups. Dialogs take turns through
 * DialogTurns, which shows one and keeps later ones waiting. Popups and ore effects sit between
 * the panel and the dialogs and survive a change of mine. A tap on the mine places a ring and
 * starts a boost, whose badge stays until the boost ends. InterfaceHost serves the tests that need
 * no mine, while LaunchHost runs the game and must reach the mine before ScenManager.mInstance is
 * used.
 */
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Mining;
using Plinkett.Game.Startup;
using Plinkett.Game.UI;

namespace Plinkett.Game.Tests;

/// <summary>One dialog at a time, over everything else.</summary>
public sealed class DialogTurnTests
{
    static int ShownCount(InterfaceHost ui) => DialogTurns.mInstance!.mDialogs.Count(InterfaceHost.IsShown);

    [Fact]
    public void An_open_dialog_covers_the_star_button_and_the_panel_beneath_it()
    {
        using var ui = new InterfaceHost();
        var star = UiTest.Find<RectTransform>("MenuButton");
        var buy = UiTest.Find<RectTransform>("Upgrade0Buy");
        // Establishes that the star can be hit before the dialog opens; otherwise the later check
        // could pass because something else had covered it all along.
        Assert.Same(star.gameObject, UiTest.HitAt(star.windowCenter)!.gameObject);

        ui.Click("SettingsButton");
        ui.Settle();
        foreach (var widget in new[] { star, buy })
        {
            var hit = UiTest.HitAt(widget.windowCenter);
            Assert.NotNull(hit);
            // The hit must be the settings panel itself, not merely something other than the
            // button, which shows that the dialog takes the press over the whole area behind it.
            Assert.Same(ui.Ui.mSettingPanel!.gameObject, hit.gameObject);
        }
        // A press on the star does nothing while the dialog is open.
        ui.Click(star);
        Assert.False(UiTest.Find<MenuToggle>("PresentationMenu").mList!.activeSelf);
    }

    [Fact]
    public void A_dialog_that_opens_over_another_waits_until_that_one_closes()
    {
        using var ui = new InterfaceHost();
        ui.Click("MenuButton");
        ui.Click("MenuDailygift");
        ui.Settle();
        var daily = UiTest.Find<Animator>("DailyRewardDialog");
        Assert.True(InterfaceHost.IsShown(daily));

        // The mine is cleared while the gift is open: its dialog does not show over the gift.
        ui.Tip.ShowMineEnd();
        // Checks each of 30 frames instead of the end state, so a brief flash of the second dialog
        // would fail. Alpha is checked as well, since a waiting dialog must not be faintly visible
        // either.
        for (var i = 0; i < 30; i++)
        {
            ui.Harness.Frame();
            Assert.Equal(1, ShownCount(ui));
            Assert.Equal(0f, CanvasGroup.EffectiveAlpha(ui.Tip.transform));
        }
        // Being hidden is not enough: the dialog must be held in Waiting, or it would be lost when
        // the gift closes.
        Assert.Contains(ui.Tip.mAnimator!, DialogTurns.mInstance!.Waiting);

        // Claiming closes the gift, and the waiting dialog then appears without a second call to
        // ShowMineEnd.
        ui.Click("DailyClaim");
        ui.Settle();
        Assert.False(InterfaceHost.IsShown(daily));
        Assert.True(InterfaceHost.IsShown(ui.Tip.mAnimator!));
        Assert.Equal(1, ShownCount(ui));
    }

    [Fact]
    public void The_settings_are_refused_while_another_dialog_is_open()
    {
        using var ui = new InterfaceHost();
        ui.Tip.ShowMineEnd();
        ui.Settle();
        // Called directly, because the open dialog would stop a click from reaching the settings
        // button. The panel stays inactive, so the refusal does not depend on the button being
        // covered.
        ui.Ui.mSettingPanel!.ShowPanel();
        ui.Harness.Frames(3);
        Assert.False(ui.Ui.mSettingPanel.gameObject.activeSelf);
        Assert.True(InterfaceHost.IsShown(ui.Tip.mAnimator!));
    }
}

/// <summary>Where the feedback draws and who owns it, in the real game.</summary>
public sealed class FeedbackLayerTests
{
    [Fact]
    public void Popups_and_flying_ore_draw_over_the_panel_and_under_the_dialogs_and_the_effects_outlive_a_mine_reload()
    {
        using var game = new LaunchHost();
        game.RunUntilMine();
        game.Harness.Frames(2);
        // Canvases are listed from back to front, so a lower index is drawn beneath a higher one.
        // The expected order is MainUICanvas, MineCanvas, MainUIDialogCanvas.
        var order = game.Harness.Host.Service<UiSystem>().CanvasesInDrawOrder().Select(c => c.gameObject.name).ToList();
        Assert.True(order.IndexOf("MainUICanvas") < order.IndexOf("MineCanvas"), string.Join(", ", order));
        Assert.True(order.IndexOf("MineCanvas") < order.IndexOf("MainUIDialogCanvas"), string.Join(", ", order));

        var effects = EffectManager.mInstance!;
        // Belonging to the MainUI scene is what lets the effects outlive the mine, which is
        // replaced below.
        Assert.Equal("MainUI", effects.gameObject.scene.name);
        var mine = ScenManager.mInstance;
        MainUI.mInstance!.mTipPanel!.ShowMineEnd();
        // Gives the dialog time to open before its button is pressed, which starts the change to
        // the next mine.
        game.Harness.RunSeconds(0.5);
        MainUI.mInstance.mTipPanel.OnBtnClick();
        // Both conditions are needed: with no mine present the instance is null, which also
        // differs from the old one and would end the wait too early.
        game.Harness.RunUntil(() => ScenManager.mInstance != null && ScenManager.mInstance != mine, 2000, "the next mine");
        Assert.Same(effects, EffectManager.mInstance);
        Assert.False(effects.IsDestroyed);
    }
}

/// <summary>A tap on the mine reads: a ring where it landed, and the crew's speed shown for the boost's second.</summary>
public sealed class TapFeedbackTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_tap_leaves_a_ring_where_it_landed_and_the_speed_shows_while_the_boost_lasts(int width, int height)
    {
        using var game = new LaunchHost();
        // The size is set before the mine loads, so the camera and layout are tested at that
        // shape, once upright and once wide.
        game.Harness.Backend.Width = width;
        game.Harness.Backend.Height = height;
        game.RunUntilMine();
        game.Harness.Frames(3);
        var (top, bottom) = MineContentTests.FreeBand();
        // Open floor in front of the ore, clear of the cards.
        var camera = ScenManager.mInstance!.MainCamera!;
        // Projects a point on the floor through the camera, so the tap follows the window size.
        // The range check below guards against a point that lands on the interface instead of the
        // mine.
        var at = camera.WorldToScreenPoint(new System.Numerics.Vector3(2f, 0f, 19f));
        var tap = new System.Numerics.Vector2(at.X, at.Y);
        Assert.InRange(tap.Y, top, bottom);
        var hud = GameObject.Find("Hud")!;
        var ring = hud.GetComponent<TapMark>()!.mRing!;
        var badge = hud.GetComponent<BoostBadge>()!.mBadge!;
        Assert.False(ring.gameObject.activeSelf);
        Assert.False(badge.gameObject.activeSelf);

        game.Harness.Tap(tap);
        game.Harness.Frames(3);
        // Brings the layout up to date before positions are read; the ring may then be up to 3
        // units from the tap.
        Canvas.ForceUpdateCanvases();
        Assert.True(ring.gameObject.activeInHierarchy, "the ring shows");
        Assert.True(System.Numerics.Vector2.Distance(ring.windowCenter, tap) < 3f, $"the ring is at {ring.windowCenter}, the tap at {tap}");
        Assert.True(badge.gameObject.activeInHierarchy, "the speed shows");
        Assert.Equal("x1.9", hud.GetComponent<BoostBadge>()!.mText!.text);

        // The boost lasts about a second. After 0.7 s the ring is gone but the badge remains; 0.5
        // s more passes the end of the boost, and the badge goes too.
        game.Harness.RunSeconds(0.7);
        Assert.False(ring.gameObject.activeSelf, "the ring has faded");
        Assert.True(badge.gameObject.activeSelf, "the speed shows for the whole boost");
        game.Harness.RunSeconds(0.5);
        Assert.False(badge.gameObject.activeSelf, "the speed goes with the boost");
    }

    // The ring marks the burst: a tap while the burst still sets off moves the burst but marks no new ring.
    [Fact]
    public void A_second_tap_within_the_bursts_emission_leaves_the_first_ring()
    {
        using var game = new LaunchHost();
        game.RunUntilMine();
        game.Harness.Frames(3);
        var camera = ScenManager.mInstance!.MainCamera!;
        // Turns a sideways position on the floor into a screen point, so the ring can be compared
        // on screen and the burst in the world.
        System.Numerics.Vector2 At(float x)
        {
            var p = camera.WorldToScreenPoint(new System.Numerics.Vector3(x, 0f, 19f));
            return new System.Numerics.Vector2(p.X, p.Y);
        }
        var ring = GameObject.Find("Hud")!.GetComponent<TapMark>()!.mRing!;
        var burst = EffectManager.mInstance!.mClickEffect!;

        game.Harness.Tap(At(2f));
        game.Harness.Frames(2);
        // Comes two frames after the first tap, while the burst is still emitting. The burst moves
        // to -2 but the ring stays at 2.
        game.Harness.Tap(At(-2f));
        game.Harness.Frames(2);
        Canvas.ForceUpdateCanvases();
        Assert.True(System.Numerics.Vector2.Distance(ring.windowCenter, At(2f)) < 3f, "the first ring stays");
        Assert.True(System.Numerics.Vector3.Distance(burst.transform.position, new System.Numerics.Vector3(-2f, 0f, 19f)) < 0.5f, "the burst moved to the second tap");

        // Lets the emission run out, so the next tap starts the burst afresh and the ring moves to
        // -2.
        game.Harness.RunSeconds(0.4);
        game.Harness.Tap(At(-2f));
        game.Harness.Frames(2);
        Canvas.ForceUpdateCanvases();
        Assert.True(System.Numerics.Vector2.Distance(ring.windowCenter, At(-2f)) < 3f, "a burst set off again marks a new ring");
    }

    // The interface learns of a boost from the mine's word alone: with no mine it shows what it is told.
    [Fact]
    public void The_badge_and_the_hint_follow_the_word_of_a_boost_with_no_mine()
    {
        using var ui = new InterfaceHost();
        var hud = GameObject.Find("Hud")!;
        var badge = hud.GetComponent<BoostBadge>()!;
        var hint = hud.GetComponent<TapHint>()!.mHint!;
        Assert.True(hint.activeSelf, "a new player sees the hint");
        Assert.False(badge.mBadge!.gameObject.activeSelf);

        // The multiplier passed here is the number on the badge: 2.5 gives "x2.5". The same word
        // also hides the hint and stores that it was seen.
        GameSession.Current!.StartBoost(2.5f);
        ui.Harness.Frames(1);
        Assert.True(badge.mBadge.gameObject.activeSelf);
        Assert.Equal("x2.5", badge.mText!.text);
        Assert.False(hint.activeSelf, "the first boost was the player's first tap");
        Assert.Equal(1, Prefs.GetInt(TapHint.SeenKey));

        // Three seconds is well past a normal boost, so a timer inside the badge would have hidden
        // it by now. EndBoost is what takes it away.
        ui.Harness.RunSeconds(3);
        Assert.True(badge.mBadge.gameObject.activeSelf, "no clock of the interface's own ends a boost");
        GameSession.Current!.EndBoost();
        ui.Harness.Frames(1);
        Assert.False(badge.mBadge.gameObject.activeSelf);
    }

    [Fact]
    public void A_mine_that_goes_during_a_boost_takes_the_badge_with_it()
    {
        using var game = new LaunchHost();
        game.RunUntilMine();
        game.Harness.Frames(3);
        var badge = GameObject.Find("Hud")!.GetComponent<BoostBadge>()!.mBadge!;
        // Starts a boost straight on the mine, without a tap.
        ScenManager.mInstance!.AddSpeed(1);
        game.Harness.Frames(1);
        Assert.True(badge.gameObject.activeSelf);

        // Destroys the mine in the middle of the boost. The test never calls EndBoost, so the
        // badge would stay on screen if losing the mine did not end the boost.
        EngineObject.Destroy(ScenManager.mInstance!.gameObject);
        game.Harness.Frames(2);
        Assert.False(badge.gameObject.activeSelf);
    }
}
