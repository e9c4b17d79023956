/*
 * Presses real keys in a game with its interface built and checks what the player would see, the
 * stored record and the window. Escape works from the top down: an open panel, menu or dialog that
 * can be closed takes the key, and the window is minimised when none is left to take it. The
 * number keys are compared with clicks on the upgrade cards, and M with the stored sound settings.
 * Tests act through InterfaceHost and read shared instances such as DialogTurns.mInstance, so the
 * host must be created first.
 */
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Audio;
using Plinkett.Game.Content;
using Plinkett.Game.Data;
using Plinkett.Game.UI;

namespace Plinkett.Game.Tests;

/// <summary>Escape, 1, 2, 3 and M in the launched game with the real interface.</summary>
public sealed class DesktopKeysTests
{
    static void Press(InterfaceHost ui, Key key)
    {
        ui.Harness.PressKey(key);
        // Runs frames after the press so that the key has been handled before the caller asserts.
        ui.Harness.Frames(3);
    }

    static int Minimised(InterfaceHost ui) => ui.Harness.Backend.Minimised;

    [Fact]
    public void Escape_with_nothing_open_moves_the_window_to_the_background_and_the_game_goes_on()
    {
        using var ui = new InterfaceHost();
        Press(ui, Key.Escape);
        Assert.Equal(1, Minimised(ui));
        Assert.False(ui.Harness.Host.QuitRequested);
        // Time that still advances after minimising shows that the game was not paused.
        var time = Time.timeAsDouble;
        ui.Harness.Frames(10);
        Assert.True(Time.timeAsDouble > time);
    }

    [Theory]
    [InlineData("SettingsButton", null, SettingDialogLayout.RootName)]
    [InlineData("MenuButton", "MenuTimejump", "FastForwardDialog")]
    [InlineData("MenuButton", "MenuWelcomeback", "BackDialog")]
    [InlineData("MenuButton", "MenuDailygift", "DailyRewardDialog")]
    [InlineData("MenuButton", "MenuMissions", "MissionsDialog")]
    public void Escape_closes_the_open_dialog_first_and_a_second_one_moves_the_window_away(string open, string? entry, string dialogName)
    {
        using var ui = new InterfaceHost();
        var money = ui.Value(PlayerRecord.Money);
        ui.Click(open);
        // Dialogs reached through the star menu need two clicks: the menu first, then its entry.
        // The settings have their own button and pass null here.
        if (entry != null) ui.Click(entry);
        ui.Settle();
        var dialog = DialogTurns.mInstance!.Open;
        Assert.NotNull(dialog);
        Assert.Equal(dialogName, dialog.gameObject.name);

        Press(ui, Key.Escape);
        ui.Settle();
        // A dialog may close by being hidden or by being switched off, so the check fails only if
        // it is both shown and active.
        Assert.False(InterfaceHost.IsShown(dialog) && dialog.isActiveAndEnabled, "the dialog closed");
        Assert.Null(DialogTurns.mInstance.Open);
        Assert.Equal(0, Minimised(ui));
        // Closing is what the X does: no reward taken on the way.
        Assert.Equal(money, ui.Value(PlayerRecord.Money));

        Press(ui, Key.Escape);
        Assert.Equal(1, Minimised(ui));
    }

    [Fact]
    public void Escape_on_the_level_up_dialog_takes_the_reward_once_as_its_take_button_does()
    {
        using var ui = new InterfaceHost();
        ui.Set(PlayerRecord.Level, 3);
        ui.Set(PlayerRecord.Money, 100);
        ui.Panel.OnLevelUpClick();
        ui.Settle();
        // Read the reward while the dialog is open, before Escape pays it out. The exact sum 100 +
        // reward below would not hold if the reward were paid twice or not at all.
        var reward = ui.LevelUp.money;
        Assert.True(reward > 0);

        Press(ui, Key.Escape);
        ui.Settle();
        Assert.Equal(100 + reward, ui.Int(PlayerRecord.Money));
        Assert.False(InterfaceHost.IsShown(ui.LevelUp.mAnimator!));
        Assert.Equal(0, Minimised(ui));
    }

    [Fact]
    public void Escape_leaves_the_mine_complete_dialog_open_as_it_has_no_close_button_and_moves_the_window_away()
    {
        using var ui = new InterfaceHost();
        ui.Tip.ShowMineEnd();
        ui.Settle();
        Press(ui, Key.Escape);
        ui.Settle();
        Assert.True(InterfaceHost.IsShown(ui.Tip.mAnimator!));
        Assert.Equal(1, Minimised(ui));
        // Holds when the build count is exactly 1, so neither showing the dialog nor pressing
        // Escape has set off another mine.
        Assert.Equal(0, StandInMine.Builds - 1);
    }

    [Fact]
    public void Escape_closes_the_ad_test_panel_and_the_star_menu_before_anything_else()
    {
        using var ui = new InterfaceHost();
        ui.Click("MenuButton");
        var list = UiTest.Find<MenuToggle>("PresentationMenu").mList!;
        Assert.True(list.activeSelf);
        // The panel opens over the menu (eleven quick taps in the corner).
        var panel = UiTest.Find<DesktopKeys>("MainUICanvas").mAdTestPanel!;
        // Switched on directly instead of by taps, which leaves the star menu open beneath it.
        // Three presses then have one effect each: the panel closes, the menu closes, the window
        // is minimised.
        panel.SetActive(true);

        Press(ui, Key.Escape);
        Assert.False(panel.activeSelf);
        Assert.True(list.activeSelf);
        Press(ui, Key.Escape);
        Assert.False(list.activeSelf);
        Assert.Equal(0, Minimised(ui));
        Press(ui, Key.Escape);
        Assert.Equal(1, Minimised(ui));
    }

    /// <summary>
    /// Reads the costs from mProp[1], matching the level 1 that Buy sets before each purchase.
    /// Change both together, or the exact-price cases no longer test the limit.
    /// </summary>
    static int Price(InterfaceHost ui, int upgrade) =>
        upgrade switch { 0 => ui.Config.mProp[1].mProp_01_Consume, 1 => ui.Config.mProp[1].mProp_02_Consume, _ => ui.Config.mProp[1].mProp_03_Consume };

    /// <summary>The record and the calls to the mine after one way of buying, from the same start.</summary>
    static (Dictionary<string, string> Account, List<string> Calls) Buy(InterfaceHost ui, int upgrade, int money, bool byKey, bool settingsOpen)
    {
        // Money and level are set again on each call, so a click and a key press can be compared
        // on the same host. UpdateUI follows because the record was changed behind the panel's
        // back.
        ui.Set(PlayerRecord.Money, money);
        ui.Set(PlayerRecord.PropLevel(upgrade), 1);
        ui.Panel.UpdateUI();
        if (settingsOpen)
        {
            ui.Click("SettingsButton");
            ui.Settle();
        }
        // A new list and new port handlers for each call keep the second purchase from adding to
        // the first one's calls.
        var calls = new List<string>();
        ui.Ports.LevelUpProp = () => calls.Add("dig");
        ui.Ports.LevelUpSpeed = () => calls.Add("walk");
        ui.Ports.AddWorker = () => calls.Add("crew");
        // Upgrade 0 is Alpha1, 1 is Alpha2 and 2 is Alpha3, so this relies on the key values being
        // consecutive.
        if (byKey) Press(ui, Key.Alpha1 + upgrade);
        else ui.Click(ui.Panel.mProp[upgrade].mButton!);
        // Taken before the settings are closed, so that closing them cannot affect the comparison.
        // They are then closed so that the next call can open them again.
        var account = ui.AccountValues();
        if (settingsOpen)
        {
            ui.Ui.mSettingPanel!.OnClickBack();
            ui.Settle();
        }
        return (account, calls);
    }

    /// <summary>
    /// An excess of 0 means exactly the price, which is enough; -1 is one short and is refused. The
    /// last case has enough money but the settings are open, so neither the click nor the key buys.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, false)]
    [InlineData(2, 0, false)]
    [InlineData(0, -1, false)]
    [InlineData(2, -1, false)]
    [InlineData(1, 0, true)]
    public void Keys_1_2_3_buy_exactly_as_a_click_on_the_card_and_are_refused_the_same_way(int upgrade, int moneyOverPrice, bool settingsOpen)
    {
        using var ui = new InterfaceHost();
        var money = Price(ui, upgrade) + moneyOverPrice;
        var clicked = Buy(ui, upgrade, money, byKey: false, settingsOpen);
        var keyed = Buy(ui, upgrade, money, byKey: true, settingsOpen);

        Assert.Equal(clicked.Account, keyed.Account);
        Assert.Equal(clicked.Calls, keyed.Calls);
        // Comparing click with key alone would pass if both did nothing, so the result is also
        // checked on its own: level 2 and one call to the mine, or level 1 and none.
        var bought = moneyOverPrice >= 0 && !settingsOpen;
        Assert.Equal(bought ? "2" : "1", keyed.Account["PropLevel_0" + upgrade]);
        Assert.Equal(bought ? new[] { new[] { "dig", "walk", "crew" }[upgrade] } : [], keyed.Calls.ToArray());
    }

    [Fact]
    public void M_switches_sound_and_music_off_and_on_as_the_settings_switch_does_and_stores_both()
    {
        using var ui = new InterfaceHost();
        var audio = AudioManager.mInstance!;
        Assert.True(audio.mIsAudioOn);
        Press(ui, Key.M);
        Assert.False(audio.mIsAudioOn);
        Assert.False(audio.mIsBGMOn);
        // Flush writes out the pending record, so that the saved values read next include the
        // change made by M.
        PlayerRecord.Flush();
        var saved = ui.SavedAccount();
        Assert.Equal(("False", "False"), (InterfaceHost.SavedValue(saved, "AudioOn"), InterfaceHost.SavedValue(saved, "BGMOn")));
        Press(ui, Key.M);
        Assert.True(audio.mIsAudioOn && audio.mIsBGMOn);
        PlayerRecord.Flush();
        saved = ui.SavedAccount();
        Assert.Equal(("True", "True"), (InterfaceHost.SavedValue(saved, "AudioOn"), InterfaceHost.SavedValue(saved, "BGMOn")));
    }
}
