/*
 * Drives the built interface through InterfaceHost and checks dialogs that present rewards without
 * crediting them. Tests click objects by name, let frames or seconds pass so that animations can
 * finish, and then read texts and animator states. The time jump panel is tested both directly,
 * through UpdateTween and AniShow, and as the menu opens it.
 */
using System.Text.RegularExpressions;
using Plinkett.Engine;
using Plinkett.Engine.UI;

namespace Plinkett.Game.Tests;

public class InterfacePresentationTests
{
    [Theory]
    [InlineData(5, 7, 0, 12, "5:7:0", "12")]
    [InlineData(23, 12, 54, 2, "23:12:54", "2")]
    [InlineData(78, 56, 78, 789, "78:56:78", "789")]
    public void The_clock_shows_no_leading_zeros(int a, int b, int c, int money, string clock, string moneyText)
    {
        using var ui = new InterfaceHost();
        var fast = ui.Ui.mFastForwardPanel!;
        // Writes the four numbers straight to the texts: three joined by colons without padding,
        // so 5, 7, 0 gives "5:7:0", and the money on its own.
        fast.UpdateTween(a, b, c, money);
        Assert.Equal(clock, fast.mTime!.text);
        Assert.Equal(moneyText, fast.mMoney!.text);
    }

    [Fact]
    public void The_time_jump_counts_up_over_a_second_and_a_second_showing_changes_nothing()
    {
        using var ui = new InterfaceHost();
        var fast = ui.Ui.mFastForwardPanel!;
        var shapes = new List<string>();
        // Each part is a single 0 or starts with a digit from 1 to 9, so "05" would not match.
        var clock = new Regex(@"^(0|[1-9]\d*):(0|[1-9]\d*):(0|[1-9]\d*)$");

        fast.AniShow();
        // Samples the text after each frame, because padding could appear only in passing. The 60
        // frames have to cover the whole count, as the end value is checked right after.
        for (var i = 0; i < 60; i++)
        {
            ui.Harness.Frame();
            shapes.Add(fast.mTime!.text);
        }

        Assert.All(shapes, s => Assert.Matches(clock, s));
        Assert.Equal("78:56:78", fast.mTime!.text);
        Assert.Equal("789", fast.mMoney!.text);
        Assert.True(shapes.Distinct().Count() > 5, "the clock ran through intermediate values");
        Assert.Equal((78, 56, 78, 789), (fast.number_time_01, fast.number_time_02, fast.number_time_03, fast.number_time_04));

        fast.AniShow();
        ui.Harness.RunSeconds(1.2);
        Assert.Equal("78:56:78", fast.mTime.text);
    }

    [Fact]
    public void The_presentation_dialogs_open_from_the_menu_and_their_buttons_credit_nothing()
    {
        using var ui = new InterfaceHost();
        // Saves a known amount first, so that a credit in memory or in the file would show against
        // 777 at the end.
        ui.Set("Account.Money", 777);
        ui.Data.SaveDataItem("Account", "Account.dat");
        var money = 0;
        var diamonds = 0;
        // Replaces the two effects with counters, so the test sees that a button asked for its
        // effect.
        InterfaceHooks.GetMoney = () => money++;
        InterfaceHooks.GetDiamond = () => diamonds++;

        (string menu, string button, string dialog)[] steps =
        [
            ("MenuTimejump", "FastForwardGreat", "FastForwardDialog"),
            ("MenuWelcomeback", "BackTakeX3", "BackDialog"),
            ("MenuDailygift", "DailyClaim", "DailyRewardDialog"),
        ];
        foreach (var (menu, button, dialog) in steps)
        {
            ui.Click("MenuButton");
            ui.Click(menu);
            ui.Settle();
            Assert.True(InterfaceHost.IsShown(UiTest.Find<Animator>(dialog)), dialog);
            // The button plays its effect and closes its dialog.
            ui.Click(button);
            ui.Settle();
            Assert.False(InterfaceHost.IsShown(UiTest.Find<Animator>(dialog)), dialog);
        }
        ui.Click("MenuButton");
        ui.Click("MenuMissions");
        ui.Settle();
        Assert.True(InterfaceHost.IsShown(UiTest.Find<Animator>("MissionsDialog")));
        ui.Click("MissionsDialogPanelClose");
        ui.Settle();
        Assert.False(InterfaceHost.IsShown(UiTest.Find<Animator>("MissionsDialog")));

        // The three reward buttons ask for the money effect twice and the diamond effect once;
        // closing the missions dialog asks for neither.
        Assert.Equal((2, 1), (money, diamonds));
        Assert.Equal("777", ui.Value("Account.Money"));
        Assert.Equal("777", InterfaceHost.SavedValue(ui.SavedAccount(), "Money"));
        Assert.Empty(ui.Harness.Errors);
    }

    [Fact]
    public void The_time_jump_dialog_starts_its_count_when_it_has_popped_in_and_hides_the_count_after()
    {
        using var ui = new InterfaceHost();
        ui.Click("MenuButton");
        ui.Click("MenuTimejump");
        var fast = ui.Ui.mFastForwardPanel!;
        // Here the dialog starts the count itself. By 1.5 s it has popped in and counted to the
        // end; a second later mAnimator2 must be in its Hide state.
        ui.Harness.RunSeconds(1.5);
        Assert.Equal("78:56:78", fast.mTime!.text);
        ui.Harness.RunSeconds(1.0);
        Assert.True(fast.mAnimator2!.GetCurrentState().IsName(DialogAnimation.Hide));
    }
}

public class InterfaceSettingsButtonTests
{
    [Fact]
    public void The_gear_opens_the_settings_dialog()
    {
        using var ui = new InterfaceHost();
        var settings = ui.Ui.mSettingPanel!;
        ui.Click("SettingsButton");
        ui.Settle();
        // An active object may still be hidden by its animator, so both are checked.
        Assert.True(settings.gameObject.activeInHierarchy);
        Assert.True(InterfaceHost.IsShown(settings.mAnimator!));
    }
}
