using Plinkett.Engine.UI;
using Plinkett.Game.Config;
using Plinkett.Game.Data;
using Plinkett.Game.Startup;
using Plinkett.Game.UI;

namespace Plinkett.Game.Tests;

/// <summary>
/// The largest values the interface must hold, put in a running game, and the texts that then leave their
/// place. Shared with the window tests, which run the same check with the real font.
/// </summary>
public static class TextExtremes
{
    /// <summary>The HUD's blocks and the level-up dialog's panel.</summary>
    public static readonly string[] HudBlocks = ["TopBar", "Upgrade0", "Upgrade1", "Upgrade2", "TapHint"];

    public const string DialogBlock = "LevelUpDialogPanel";

    /// <summary>The most money a record holds, the last level row, the dearest prices and "LevelMax" on the HUD.</summary>
    public static List<string> Hud(Action<int> frames)
    {
        var config = ConfigManager.mInstance!;
        PlayerRecord.Set(PlayerRecord.Money, int.MaxValue);
        PlayerRecord.Set(PlayerRecord.Level, config.mLevelUp.Count - 1);
        PlayerRecord.Set(PlayerRecord.PropLevel(0), ConfigManager.LastBuyableLevel);
        PlayerRecord.Set(PlayerRecord.PropLevel(1), ConfigManager.LastBuyableLevel + 1);
        PlayerRecord.Set(PlayerRecord.PropLevel(2), ConfigManager.LastBuyableLevel);
        MainUI.mInstance!.mMainPanel!.UpdateUI();
        frames(3);
        return UiTest.TextFaults(HudBlocks);
    }

    /// <summary>The level-up dialog opened on the largest reward any row of the table pays; returns that row.</summary>
    public static (int Row, List<string> Faults) Dialog(Action<int> frames)
    {
        var config = ConfigManager.mInstance!;
        var panel = MainUI.mInstance!.mMainPanel!;
        var richest = Enumerable.Range(0, config.mLevelUp.Count).MaxBy(i => config.mLevelUp[i].mGetMoney);
        PlayerRecord.Set(PlayerRecord.Level, richest);
        PlayerRecord.Set(PlayerRecord.ExpNow, config.GetLevelUp(richest).mExp);
        panel.UpdateUI();
        panel.OnLevelUpClick();
        frames(40);
        return (richest, UiTest.TextFaults(DialogBlock));
    }
}
