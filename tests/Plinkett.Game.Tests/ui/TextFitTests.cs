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

    static Rect WindowRectOf(RectTransform owner, Rect local)
    {
        var m = owner.transform.localToWorldMatrix;
        var a = Vector3.Transform(new Vector3(local.xMin, local.yMin, 0), m);
        var b = Vector3.Transform(new Vector3(local.xMax, local.yMax, 0), m);
        var min = Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        var max = Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        var topLeft = Canvas.ScreenToWindow(new Vector2(min.X, max.Y));
        return new Rect(topLeft.X, topLeft.Y, max.X - min.X, max.Y - min.Y);
    }

    static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMax <= outer.yMax + 0.5f;

    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;

    static bool Related(Transform a, Transform b)
    {
        for (var t = a; t != null; t = t.parent) if (t == b) return true;
        for (var t = b; t != null; t = t.parent) if (t == a) return true;
        return false;
    }

    static string Show(Rect r) => $"({r.xMin:0}, {r.yMin:0}) … ({r.xMax:0}, {r.yMax:0})";

    /// <summary>
    /// Inside each block (the top bar, a card, the level-up dialog) every shown text lies in its own box
    /// and in the block, and touches no other picture or text of the block but its own button.
    /// </summary>
    static List<string> Faults(string[] blocks)
    {
        var faults = new List<string>();
        foreach (var name in blocks)
        {
            var block = GameObject.Find(name) ?? throw new InvalidOperationException(name + " missing");
            var blockRect = block.GetComponent<RectTransform>()!.windowRect;
            var graphics = block.GetComponentsInChildren<Graphic>().Where(g => g.gameObject.activeInHierarchy && g.gameObject != block).ToList();
            foreach (var text in graphics.OfType<Text>())
            {
                if (text.text.Length == 0 || text.color.a <= 0f) continue;
                var drawn = WindowRectOf(text.rectTransform, text.textRect);
                var box = text.rectTransform.windowRect;
                if (!Inside(drawn, box)) faults.Add($"{text.gameObject.name} \"{text.text}\" at {Show(drawn)} leaves its box {Show(box)}");
                if (!Inside(drawn, blockRect)) faults.Add($"{text.gameObject.name} \"{text.text}\" at {Show(drawn)} leaves {name} {Show(blockRect)}");
                foreach (var other in graphics)
                {
                    if (other == text || Related(text.transform, other.transform)) continue;
                    var theirs = other is Text t ? WindowRectOf(t.rectTransform, t.textRect) : other.rectTransform.windowRect;
                    if (other is Text { text.Length: 0 }) continue;
                    if (Overlap(drawn, theirs)) faults.Add($"{text.gameObject.name} \"{text.text}\" at {Show(drawn)} runs into {other.gameObject.name} at {Show(theirs)}");
                }
            }
        }
        return faults;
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
            var hud = Faults(["TopBar", "Upgrade0", "Upgrade1", "Upgrade2", "TapHint"]);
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
            var dialog = Faults(["LevelUpDialogPanel"]);

            Assert.True(hud.Count + dialog.Count == 0, $"{width} x {height}:\n" + string.Join("\n", hud.Concat(dialog)));
        }
        finally
        {
            TextMeasure.measurer = null!;
        }
    }
}
