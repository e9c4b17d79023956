using Plinkett.Engine;

namespace Plinkett.Game;

/// <summary>The on/off settings kept in the player record as "True" or "False".</summary>
public static class AccountFlags
{
    public const string BGMOn = "Account.BGMOn";
    public const string AudioOn = "Account.AudioOn";
    public const string VibrateOn = "Account.VibrateOn";

    /// <summary>
    /// The stored flag, read case-insensitively. A record without the key, or with a value that is
    /// not a flag, keeps <paramref name="fallback"/>: a damaged setting must not stop the loading.
    /// </summary>
    public static bool Read(string key, bool fallback)
    {
        var dm = DataManager.mInstance;
        if (dm == null)
        {
            Log.Warning($"{key}: no progress tree, the setting stays {fallback}");
            return fallback;
        }
        var item = dm.getDataItemDeep(key);
        if (item == null) return fallback;
        if (bool.TryParse(item.mValue.Trim(), out var value)) return value;
        Log.Warning($"{key}: \"{item.mValue}\" is not a flag, the setting stays {fallback}");
        return fallback;
    }

    /// <summary>The text a flag is stored as.</summary>
    public static string Text(bool value) => value ? "True" : "False";
}
