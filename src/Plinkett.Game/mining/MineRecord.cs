using Plinkett.Engine;

namespace Plinkett.Game;

/// <summary>The mine's reads and writes of the player record and of the balance tables.</summary>
internal static class MineRecord
{
    public const string Money = "Account.Money";
    public const string ExpNow = "Account.ExpNow";
    public const string SceneNow = "Account.SceneNow";
    public const string MineralNumber = "Account.MineralNumber";
    public const string MineNumber = "Account.MineNumber";
    public const string PropLevel00 = "Account.PropLevel_00";
    public const string PropLevel01 = "Account.PropLevel_01";
    public const string PropLevel02 = "Account.PropLevel_02";
    public const string PropNow = "Account.PropNow";

    /// <summary>The integer value of a key; 0 when the key or the tree is missing.</summary>
    public static int GetInt(string key)
    {
        var node = DataManager.mInstance?.getDataItemDeep(key);
        return node == null ? 0 : StoredNumber.Parse(node.mValue);
    }

    public static void SetInt(string key, int value) => Set(key, StoredNumber.Format(value));

    public static void Set(string key, string value)
    {
        var dm = DataManager.mInstance;
        if (dm == null) return;
        var node = dm.getDataItemDeep(key);
        dm.AddData(key, value, node?.mInfo ?? "");
    }

    public static void Save() => DataManager.mInstance?.SaveDataItem(AccountConfig.Key, AccountConfig.FileName);

    /// <summary>The mine layout in use: mines past the last layout share it.</summary>
    public static int SceneIndex => Math.Min(GetInt(SceneNow), ConfigManager.LastMineLayout);

    /// <summary>The upgrade table row for a level (row level − 1), held to the rows there are.</summary>
    public static ConfigManager.Prop PropRow(int level)
    {
        var rows = (ConfigManager.mInstance ?? throw new InvalidOperationException("no ConfigManager exists")).mProp;
        if (rows.Count == 0) throw new InvalidOperationException("the upgrade table is empty");
        return rows[Math.Clamp(level - 1, 0, rows.Count - 1)];
    }

    public static ConfigManager.WorkerSpeed SpeedRow
    {
        get
        {
            var rows = (ConfigManager.mInstance ?? throw new InvalidOperationException("no ConfigManager exists")).mWorkerSpeed;
            if (rows.Count == 0) throw new InvalidOperationException("the miner speed table is empty");
            return rows[0];
        }
    }

    /// <summary>The walking factor of upgrade 1 at its current level.</summary>
    public static float WalkFactor => PropRow(GetInt(PropLevel01)).WalkFactor;

    /// <summary>The dig factor of upgrade 0 at its current level.</summary>
    public static float DigFactor => PropRow(GetInt(PropLevel00)).DigFactor;
}
