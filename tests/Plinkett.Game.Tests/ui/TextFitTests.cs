using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;

namespace Plinkett.Game.Tests;

/// <summary>Every text of the interface stays in its box at the largest values a record and the tables can give.</summary>
public sealed class TextFitTests
{
    /// <summary>
    /// Wider than the headless estimate and about as wide as the window's bold font is for digits:
    /// a layout that only just fits the estimate must not pass here.
    /// </summary>
    sealed class WideMeasurer : ITextMeasurer
    {
        public Vector2 Measure(string text, float fontSize, bool bold)
        {
            if (string.IsNullOrEmpty(text)) return Vector2.Zero;
            var lines = text.Split('\n');
            return new Vector2(lines.Max(l => l.Length) * 0.72f * fontSize, lines.Length * 1.2f * fontSize);
        }
    }

    [Theory]
    [MemberData(nameof(WindowLayoutTests.Sizes), MemberType = typeof(WindowLayoutTests))]
    public void Money_level_prices_and_the_largest_reward_stay_in_their_boxes(int width, int height)
    {
        TextMeasure.measurer = new WideMeasurer();
        try
        {
            using var game = new LaunchHost();
            game.Harness.Backend.Width = width;
            game.Harness.Backend.Height = height;
            game.RunUntilMine();
            var config = ConfigManager.mInstance!;
            var panel = MainUI.mInstance!.mMainPanel!;

            // The HUD at the last level row, the most money a record holds, the dearest prices and "LevelMax".
            PlayerRecord.Set(PlayerRecord.Money, int.MaxValue);
            PlayerRecord.Set(PlayerRecord.Level, config.mLevelUp.Count - 1);
            PlayerRecord.Set(PlayerRecord.PropLevel(0), MainPanel.LastBuyableLevel);
            PlayerRecord.Set(PlayerRecord.PropLevel(1), MainPanel.LastBuyableLevel + 1);
            PlayerRecord.Set(PlayerRecord.PropLevel(2), MainPanel.LastBuyableLevel);
            panel.UpdateUI();
            game.Harness.Frames(3);
            Canvas.ForceUpdateCanvases();
            Assert.Equal(int.MaxValue.ToString(), panel.mMoney!.text);
            Assert.Equal("Level" + (config.mLevelUp.Count - 1), panel.mLevel_Now!.text);
            Assert.Equal(MainPanel.LevelMax, panel.mProp[1].mMoney!.text);
            var hud = UiTest.TextFaults("TopBar", "Upgrade0", "Upgrade1", "Upgrade2", "TapHint");
            // Shrunk, not hidden: the money is still drawn large enough to read.
            Assert.True(panel.mMoney.drawnFontSize >= 30f, "money drawn at " + panel.mMoney.drawnFontSize);

            // The level-up dialog on the largest reward any row pays.
            var richest = Enumerable.Range(0, config.mLevelUp.Count).MaxBy(i => config.mLevelUp[i].mGetMoney);
            PlayerRecord.Set(PlayerRecord.Level, richest);
            PlayerRecord.Set(PlayerRecord.ExpNow, config.GetLevelUp(richest).mExp);
            panel.UpdateUI();
            panel.OnLevelUpClick();
            game.Harness.Frames(40);
            Canvas.ForceUpdateCanvases();
            var reward = MainUI.mInstance.mLevelUpPanel!.mGetMoney!;
            Assert.Equal("+" + config.mLevelUp[richest].mGetMoney, reward.text);
            var dialog = UiTest.TextFaults("LevelUpDialogPanel");

            Assert.True(hud.Count + dialog.Count == 0, $"{width} x {height}:\n" + string.Join("\n", hud.Concat(dialog)));
        }
        finally
        {
            TextMeasure.measurer = null!;
        }
    }
}
