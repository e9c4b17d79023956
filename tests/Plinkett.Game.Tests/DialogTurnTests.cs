/*
 * Checks in the running game that dialogs take turns and that feedback is layered between the mine
 * and the dialogs. The dialog tests start an interface host, click widgets by name, let the
 * interface settle, and then look at what is hit or shown. DialogTurns holds the dialogs and those
 * waiting, and the tests read it through its static instance, so a host must be running. The
 * feedback test starts the game through to its mine instead, and follows the effect manager across
 * a change of mine.
 */
using Plinkett.Engine;
using Plinkett.Engine.UI;

namespace Plinkett.Game.Tests;

/// <summary>One dialog at a time, over everything else.</summary>
public sealed class DialogTurnTests
{
    /// <summary>
    /// Counts over the registered dialogs, so a second one that slips through is noticed whichever
    /// it is.
    /// </summary>
    static int ShownCount(InterfaceHost ui) => DialogTurns.mInstance!.mDialogs.Count(InterfaceHost.IsShown);

    [Fact]
    public void An_open_dialog_covers_the_star_button_and_the_panel_beneath_it()
    {
        using var ui = new InterfaceHost();
        var star = UiTest.Find<RectTransform>("MenuButton");
        var buy = UiTest.Find<RectTransform>("Upgrade0Buy");
        // The star must be reachable before the dialog opens; otherwise the later hits on the
        // panel would not prove that the dialog covers it.
        Assert.Same(star.gameObject, UiTest.HitAt(star.windowCenter)!.gameObject);

        ui.Click("SettingsButton");
        ui.Settle();
        foreach (var widget in new[] { star, buy })
        {
            // The hit is taken at the centre of each covered widget and must land on the settings
            // panel, not merely miss the widget.
            var hit = UiTest.HitAt(widget.windowCenter);
            Assert.NotNull(hit);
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
        // The wait has to hold on each of these frames, so a dialog that flashes up briefly also
        // fails the test.
        for (var i = 0; i < 30; i++)
        {
            ui.Harness.Frame();
            Assert.Equal(1, ShownCount(ui));
            Assert.Equal(0f, CanvasGroup.EffectiveAlpha(ui.Tip.transform));
        }
        // The second dialog is queued, not dropped: closing the first below is enough to bring it
        // up, with no further call.
        Assert.Contains(ui.Tip.mAnimator!, DialogTurns.mInstance!.Waiting);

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
        ui.Ui.mSettingPanel!.ShowPanel();
        ui.Harness.Frames(3);
        // Unlike the mine's end dialog, the settings do not queue up: the panel stays inactive and
        // the open dialog stays shown.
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
        var order = game.Harness.Host.Service<UiSystem>().CanvasesInDrawOrder().Select(c => c.gameObject.name).ToList();
        // An earlier place in this list is drawn first and so lies underneath. The names are
        // joined into the message to show the real order.
        Assert.True(order.IndexOf("MainUICanvas") < order.IndexOf("MineCanvas"), string.Join(", ", order));
        Assert.True(order.IndexOf("MineCanvas") < order.IndexOf("MainUIDialogCanvas"), string.Join(", ", order));

        var effects = EffectManager.mInstance!;
        // The effect manager belongs to the interface's scene, which is why replacing the mine
        // must leave it alone.
        Assert.Equal("MainUI", effects.gameObject.scene.name);
        var mine = ScenManager.mInstance;
        MainUI.mInstance!.mTipPanel!.ShowMineEnd();
        game.Harness.RunSeconds(0.5);
        MainUI.mInstance.mTipPanel.OnBtnClick();
        // The old manager is kept for comparison, because a non-null instance alone could still be
        // the old mine's.
        game.Harness.RunUntil(() => ScenManager.mInstance != null && ScenManager.mInstance != mine, 2000, "the next mine");
        Assert.Same(effects, EffectManager.mInstance);
        Assert.False(effects.IsDestroyed);
    }
}
