/*
 * Follows a level-up from the main panel's button, through the reward dialog, to the money paid
 * and saved. ReadyAtLevel launches the game and puts the record exactly at the experience
 * requirement, so each test starts with the level-up button on show. The level rises on the first
 * click, and the total is checked once a take button has been clicked. Settle must run between the
 * two clicks so that the dialog has finished appearing.
 */
using Plinkett.Engine.UI;

namespace Plinkett.Game.Tests;

public class LevelUpPanelTests
{
    static InterfaceHost ReadyAtLevel(int level, int money = 100)
    {
        var ui = new InterfaceHost();
        ui.Set("Account.Level", level);
        ui.Set("Account.Money", money);
        // Exactly the required experience is enough; one point less would leave the bar showing
        // instead of the button.
        ui.Set("Account.ExpNow", ui.Config.mLevelUp[level].mExp);
        // Set changes the record only, so the panel needs this refresh before its button can be
        // clicked.
        ui.Panel.UpdateUI();
        return ui;
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void A_level_up_pays_the_row_of_the_level_being_left(bool triple, int times)
    {
        using var ui = ReadyAtLevel(3);
        var reward = ui.Config.mLevelUp[3].mGetMoney;
        // If rows 3 and 4 paid the same, the test could not tell which row was used.
        Assert.NotEqual(ui.Config.mLevelUp[4].mGetMoney, reward);
        var effects = 0;
        ui.Ports.GetMoney = () => effects++;

        ui.Click(ui.Panel.mmLevelUpBtn!.transform);

        Assert.True(InterfaceHost.IsShown(ui.LevelUp.mAnimator!));
        Assert.Equal("+" + reward, ui.LevelUp.mGetMoney!.text);
        Assert.Equal("4", ui.Value("Account.Level"));
        Assert.Equal("0", ui.Value("Account.ExpNow"));
        Assert.Equal("4", InterfaceHost.SavedValue(ui.SavedAccount(), "Level"));
        // The panel is back to earning, and its level label waits for the dialog to close.
        Assert.True(ui.Panel.mSliderObj!.activeSelf);
        Assert.False(ui.Panel.mmLevelUpBtn.activeSelf);
        Assert.Equal(0f, ui.Panel.mSlider!.fillAmount);
        Assert.Equal("Level3", ui.Panel.mLevel_Now!.text);

        ui.Settle();
        ui.Click(triple ? "LevelUpTakeX3" : "LevelUpTake");

        // The reward read before the click is that of level 3, although the level is 4 by now. The
        // triple button gives 100 + 3 * reward.
        Assert.Equal((100 + times * reward).ToString(System.Globalization.CultureInfo.InvariantCulture), ui.Value("Account.Money"));
        Assert.Equal(ui.Value("Account.Money"), InterfaceHost.SavedValue(ui.SavedAccount(), "Money"));
        Assert.Equal(ui.Value("Account.Money"), ui.Panel.mMoney!.text);
        Assert.Equal("Level4", ui.Panel.mLevel_Now.text);
        Assert.Equal(1, effects);
        Assert.False(InterfaceHost.IsShown(ui.LevelUp.mAnimator!));
        Assert.Empty(ui.Harness.Errors);
    }

    [Fact]
    public void The_closed_dialog_lets_the_pointer_through_to_the_panel_below()
    {
        using var ui = ReadyAtLevel(1, money: 0);
        ui.Click(ui.Panel.mmLevelUpBtn!.transform);
        ui.Settle();
        var take = UiTest.Find<RectTransform>("LevelUpTake");
        // The position is taken while the dialog is open and probed again after it closes, so both
        // checks hit the same point.
        var where = UiTest.ClickPosition(take);
        Assert.Same(take.GetComponent<Button>(), UiTest.HitAt(where)!.GetComponentInParent<Button>());

        ui.Click(take);
        ui.Settle();
        // The dialog is gone: the same point no longer reaches its button, and a second click pays nothing.
        Assert.NotSame(take.GetComponent<Button>(), UiTest.HitAt(where)?.GetComponentInParent<Button>());
        var money = ui.Value("Account.Money");
        ui.Click(take);
        Assert.Equal(money, ui.Value("Account.Money"));
    }

    [Fact]
    public void A_reward_that_would_pass_the_largest_integer_stops_there()
    {
        // Only 10 below the limit, so a tripled reward above 10 would wrap to a negative sum in
        // unchecked int arithmetic.
        using var ui = ReadyAtLevel(2, money: int.MaxValue - 10);
        ui.Click(ui.Panel.mmLevelUpBtn!.transform);
        ui.Settle();
        ui.Click("LevelUpTakeX3");
        Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.Value("Account.Money"));
    }
}
