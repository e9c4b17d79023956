using System.Numerics;
using Plinkett.Game.Audio;
using Plinkett.Game.Config;
using Plinkett.Game.Data;

namespace Plinkett.Game.Mining;

/// <summary>
/// The upgrade rule: one level of dig speed (0), walking speed (1) or crew size (2) for the price in
/// the upgrade table's row of the level held, never on credit. A purchase is saved, heard and felt,
/// handed to the crew, and then told through the session, where the panels hear of it.
/// </summary>
public static class Upgrades
{
    /// <summary>The price of upgrade <paramref name="upgrade"/> in a row of the upgrade table.</summary>
    public static int Price(ConfigManager.Prop row, int upgrade) => upgrade switch
    {
        0 => row.mProp_01_Consume,
        1 => row.mProp_02_Consume,
        _ => row.mProp_03_Consume,
    };

    /// <summary>Buys one level of <paramref name="upgrade"/> with <paramref name="money"/> in hand; false when nothing was bought.</summary>
    public static bool Buy(int upgrade, int money)
    {
        var config = ConfigManager.mInstance ?? throw new InvalidOperationException("no configuration manager: the tables are not loaded");
        var key = PlayerRecord.PropLevel(upgrade);
        var lv = PlayerRecord.Int(key);
        // A level past the price rows has nothing to buy (the button is never usable there).
        if (lv < 0 || lv >= config.mProp.Count) return false;
        var price = Price(config.mProp[lv], upgrade);
        // The button may still look usable for a frame after the money changed.
        if (price > money) return false;
        PlayerRecord.Set(PlayerRecord.Money, money - price);
        PlayerRecord.Set(key, lv + 1);
        PlayerRecord.Save();
        AudioEffects.PlayUpgrade(Vector3.Zero);
        VibrateManager.mInstance?.VibrateMedium();
        var session = GameSession.Current;
        switch (upgrade)
        {
            case 0: session?.Mine?.LevelUpProp(); break;
            case 1: session?.Mine?.LevelUpSpeed(); break;
            default: session?.Effects?.AddWorker(); break;
        }
        session?.Purchase(upgrade, lv + 1);
        return true;
    }
}
