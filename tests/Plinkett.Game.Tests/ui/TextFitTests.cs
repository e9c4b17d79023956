using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Config;
using Plinkett.Game.Startup;
using Plinkett.Game.UI;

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
        using var game = new LaunchHost();
        // The host's own measurer: it goes with the host, so no later test measures with it.
        TextMeasure.measurer = new WideMeasurer();
        game.Harness.Backend.Width = width;
        game.Harness.Backend.Height = height;
        game.RunUntilMine();
        var config = ConfigManager.mInstance!;
        var panel = MainUI.mInstance!.mMainPanel!;

        var hud = TextExtremes.Hud(game.Harness.Frames);
        Assert.Equal(int.MaxValue.ToString(), panel.mMoney!.text);
        Assert.Equal("Level" + (config.mLevelUp.Count - 1), panel.mLevel_Now!.text);
        Assert.Equal(MainPanel.LevelMax, panel.mProp[1].mMoney!.text);
        // Shrunk, not hidden: the money is still drawn large enough to read.
        Assert.True(panel.mMoney.drawnFontSize >= 30f, "money drawn at " + panel.mMoney.drawnFontSize);

        var (richest, dialog) = TextExtremes.Dialog(game.Harness.Frames);
        Assert.Equal("+" + config.mLevelUp[richest].mGetMoney, MainUI.mInstance.mLevelUpPanel!.mGetMoney!.text);

        Assert.True(hud.Count + dialog.Count == 0, $"{width} x {height}:\n" + string.Join("\n", hud.Concat(dialog)));
    }
}
