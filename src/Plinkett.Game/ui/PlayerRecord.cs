namespace Plinkett.Game;

/// <summary>The player record as the panels read and write it: dotted keys, decimal text, one save of the branch.</summary>
internal static class PlayerRecord
{
    public const string Money = "Account.Money";
    public const string Level = "Account.Level";
    public const string ExpNow = "Account.ExpNow";
    public const string SceneNow = "Account.SceneNow";
    public const string MineralNumber = "Account.MineralNumber";
    public const string MineNumber = "Account.MineNumber";

    /// <summary>The level key of upgrade 0, 1 or 2.</summary>
    public static string PropLevel(int upgrade) => "Account.PropLevel_0" + StoredNumber.Format(upgrade);

    static DataManager Data => DataManager.mInstance ?? throw new InvalidOperationException("no data manager: the player record is not loaded");

    public static DataManager.DataItem? Node(string key) => Data.getDataItemDeep(key);

    /// <summary>The stored text; a missing key is an error, since the record always holds the keys the panels read.</summary>
    public static string Text(string key) => Node(key)?.mValue ?? throw new KeyNotFoundException("the player record has no " + key);

    public static int Int(string key) => StoredNumber.Parse(Text(key));

    public static void Set(string key, string value) => Data.AddData(key, value, "");

    public static void Set(string key, int value) => Set(key, StoredNumber.Format(value));

    public static void Save() => Data.SaveDataItem(AccountConfig.Key, AccountConfig.FileName);
}
