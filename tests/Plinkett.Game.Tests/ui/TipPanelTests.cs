/*
 * Plays the end of mine 0 through the interface: the tests put the account past its last deposit,
 * press the dialog's button and check that the game reloads into mine 1 with its progress cleared.
 * The shared setup returns a live host, which the calling test owns and disposes. A reload spreads
 * over several frames, so the tests run the harness until a condition holds before they read the
 * outcome. The wrapping theory calls the line breaker directly, without a host.
 */
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Startup;
using Plinkett.Game.UI;

namespace Plinkett.Game.Tests;

public class TipPanelTests
{
    /// <summary>The state the miner that clears the last deposit of mine 0 leaves behind.</summary>
    static InterfaceHost MineZeroCleared()
    {
        var ui = new InterfaceHost();
        var row = ui.Config.mMineNum[0];
        // The account and the miner count are raised to the row's totals before UpdateUI, so the
        // bars are already full when the dialog opens.
        ui.Set("Account.MineNumber", row.Num);
        ui.Set("Account.MineralNumber", row.MineralNum_02);
        ui.Panel.mMinerCount = row.Num;
        ui.Panel.UpdateUI();
        ui.Tip.ShowMineEnd();
        ui.Settle();
        return ui;
    }

    [Fact]
    public void The_button_after_the_last_deposit_of_mine_0_moves_on_to_mine_1()
    {
        using var ui = MineZeroCleared();
        Assert.Equal(TipPanel.EndMessage, ui.Tip.mText!.text);
        Assert.All(ui.Panel.mMineSliderValue.Take(ui.Config.mMineNum[0].Num), f => Assert.Equal(1f, f.fillAmount));
        // Builds is a static count that other tests may have raised, so only the difference from
        // this reading counts.
        var builds = StandInMine.Builds;
        var cover = LoadingPanel.mInstance!.mBlackPanel!.gameObject;
        var coverSeen = false;

        ui.Harness.Click(UiTest.Find<RectTransform>("TipButton"));
        ui.Harness.RunUntil(() =>
        {
            // The cover is gone again at the end, so it is sampled at each check; a single look
            // afterwards would miss it.
            coverSeen |= cover.activeInHierarchy;
            return StandInMine.Builds > builds && !ui.Tip.Reloading;
        }, 200, "the mine reload");

        Assert.True(coverSeen);
        Assert.False(cover.activeInHierarchy);
        Assert.Equal("1", ui.Value("Account.SceneNow"));
        Assert.Equal("0", ui.Value("Account.MineralNumber"));
        Assert.Equal("0", ui.Value("Account.MineNumber"));
        var saved = ui.SavedAccount();
        Assert.Equal(("1", "0", "0"), (InterfaceHost.SavedValue(saved, "SceneNow"), InterfaceHost.SavedValue(saved, "MineralNumber"), InterfaceHost.SavedValue(saved, "MineNumber")));
        // The new mine read the raised mine number and the cleared progress.
        Assert.Equal((1, 0), (StandInMine.SceneSeen, StandInMine.MineNumberSeen));
        Assert.Equal(builds + 1, StandInMine.Builds);
        Assert.Equal(TipPanel.MineScene, SceneManager.GetActiveScene().name);
        // The progress bars start empty again, and as many sliders are active as row 1 of the
        // table has in Num.
        Assert.All(ui.Panel.mMineSliderValue, f => Assert.Equal(0f, f.fillAmount));
        Assert.Equal(ui.Config.mMineNum[1].Num, ui.Panel.mMineSliderCount.Count(s => s.activeSelf));
        Assert.False(InterfaceHost.IsShown(ui.Tip.mAnimator!));
        Assert.Empty(ui.Harness.Errors);
    }

    [Fact]
    public void A_second_press_during_the_reload_does_not_skip_a_mine()
    {
        using var ui = MineZeroCleared();
        ui.Tip.OnBtnClick();
        // No frame runs between the two presses, so the second one meets the reload that the first
        // began.
        ui.Tip.OnBtnClick();
        ui.Harness.RunUntil(() => !ui.Tip.Reloading, 200, "the mine reload");
        Assert.Equal("1", ui.Value("Account.SceneNow"));
    }

    [Fact]
    public void The_written_message_shows_broken_into_lines_that_fit_the_panel()
    {
        using var ui = MineZeroCleared();
        var shown = UiTest.Find<Text>("TipTextShown");
        Assert.Equal(TipPanel.EndMessage, shown.text.Replace('\n', ' '));
        Assert.Contains('\n', shown.text);
        foreach (var line in shown.text.Split('\n'))
            Assert.True(TextMeasure.measurer.Measure(line, shown.fontSize, shown.bold).X <= shown.rectTransform.rect.width, line);
    }

    [Theory]
    [InlineData("one", 10f, "one")]
    [InlineData("a b c", 1000f, "a b c")]
    [InlineData("aaaa bbbb", 1f, "aaaa\nbbbb")]
    [InlineData("", 100f, "")]
    public void Wrapping_breaks_at_spaces(string text, float width, string expected) =>
        Assert.Equal(expected, WrappedLabel.Wrap(text, 20, false, width));
}
