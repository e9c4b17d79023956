using Plinkett.Engine;

namespace Plinkett.Game.Data;

/// <summary>
/// The one owner of the player record "Account": its keys, typed reads and writes, and the only save.
///
/// Reading: a key that is missing, or whose text is not of its kind (a number that does not parse, a
/// flag that is not True or False), reads as the key's default from the record's default list (see
/// <see cref="AccountConfig.CreateDefaults"/>); the first such read of a key logs one warning. Nothing
/// is written back by a read. With no progress tree at all every read is the default.
///
/// Saving: a snapshot of the record is taken on the main thread and written by the background
/// <see cref="SaveWriter"/>. A record that was not loaded (start-up did not get that far, or failed)
/// is never saved: it would replace the player's file with defaults.
/// </summary>
public static class PlayerRecord
{
    public const string Group = AccountConfig.Key;
    public const string FileName = AccountConfig.FileName;

    public const string ID = "Account.ID";
    public const string CreateTime = "Account.CreateTime";
    public const string LaunchCount = "Account.LaunchCount";
    public const string BGMOn = "Account.BGMOn";
    public const string AudioOn = "Account.AudioOn";
    public const string VibrateOn = "Account.VibrateOn";
    public const string Level = "Account.Level";
    public const string Money = "Account.Money";
    public const string ExpNow = "Account.ExpNow";
    public const string SceneNow = "Account.SceneNow";
    public const string MineralNumber = "Account.MineralNumber";
    public const string MineNumber = "Account.MineNumber";
    public const string PropLevel00 = "Account.PropLevel_00";
    public const string PropLevel01 = "Account.PropLevel_01";
    public const string PropLevel02 = "Account.PropLevel_02";
    public const string PropNow = "Account.PropNow";
    public const string Country = "Account.Country";
    public const string Register = "Account.REGISTER";

    /// <summary>
    /// The reward of a level-up whose dialog has not been answered yet ("0" or absent: none). Written with
    /// the new level in one save, so a quit with the dialog open reopens it at the next start.
    /// </summary>
    public const string LevelUpReward = "Account.LevelUpReward";

    /// <summary>The level key of upgrade 0, 1 or 2.</summary>
    public static string PropLevel(int upgrade) => upgrade switch
    {
        0 => PropLevel00,
        1 => PropLevel01,
        2 => PropLevel02,
        _ => "Account.PropLevel_0" + StoredNumber.Format(upgrade),
    };

    /// <summary>
    /// The keys a new record is created with, in their stored order, with their defaults: the one list.
    /// The identifier and the creation time are made when the record is created.
    /// </summary>
    public static readonly IReadOnlyList<(string Key, string Default)> DefaultList =
    [
        (ID, ""), (CreateTime, ""), (LaunchCount, "1"), (BGMOn, "True"), (AudioOn, "True"), (VibrateOn, "True"),
        (Level, "1"), (Money, "0"), (ExpNow, "0"), (SceneNow, "0"), (MineralNumber, "0"), (MineNumber, "0"),
        (PropLevel00, "1"), (PropLevel01, "1"), (PropLevel02, "1"), (PropNow, "1"),
    ];

    static readonly Dictionary<string, string> Defaults = DefaultList
        .Append((Key: LevelUpReward, Default: "0"))
        .ToDictionary(d => d.Key, d => d.Default, StringComparer.Ordinal);

    /// <summary>The key's own segment, without the group: "Account.Money" gives "Money".</summary>
    public static string ChildKey(string key) => key[(key.IndexOf('.') + 1)..];

    /// <summary>What the record keeps of one run: its warnings said, its saves counted, its file's names.
    /// A host service, so a new host starts from a clean one.</summary>
    internal sealed class RunState : HostService
    {
        public readonly HashSet<string> Warned = new(StringComparer.Ordinal);
        public long SaveCount;
        public string? PathRoot, Path, BackupPath;
    }

    static RunState? Run => GameHost.Current?.Service<RunState>();

    /// <summary>Saves handed to this run's writer so far (benchmarks tell the frames that saved).</summary>
    public static long SaveCount => Run?.SaveCount ?? 0;

    static DataManager? Data => DataManager.mInstance;

    /// <summary>Whether start-up loaded (or created) the record held in the tree now.</summary>
    public static bool Loaded => Data?.mAccountLoaded == true;

    public static DataManager.DataItem? Node(string key) => Data?.getDataItemDeep(key);

    public static bool Has(string key) => Node(key) != null;

    /// <summary>The stored text; a missing key reads as its default (empty text for a key without one).</summary>
    public static string Text(string key)
    {
        if (Node(key) is { } node) return node.mValue;
        WarnOnce(key, "is missing");
        return DefaultText(key);
    }

    public static int Int(string key)
    {
        var node = Node(key);
        if (node != null && StoredNumber.TryParse(node.mValue, out var value)) return value;
        WarnOnce(key, node == null ? "is missing" : $"holds \"{Shorten(node.mValue)}\", not a whole number");
        return StoredNumber.TryParse(DefaultText(key), out var d) ? d : 0;
    }

    /// <summary>A flag, read without regard to letter case.</summary>
    public static bool Flag(string key)
    {
        var node = Node(key);
        if (node != null && bool.TryParse(node.mValue.Trim(), out var value)) return value;
        WarnOnce(key, node == null ? "is missing" : $"holds \"{Shorten(node.mValue)}\", not True or False");
        return !bool.TryParse(DefaultText(key), out var d) || d;
    }

    public static void Set(string key, string value) => Data?.AddData(key, value, Node(key)?.mInfo ?? "");

    public static void Set(string key, int value) => Set(key, StoredNumber.Format(value));

    public static void Set(string key, bool value) => Set(key, FlagText(value));

    /// <summary>The text a flag is stored as.</summary>
    public static string FlagText(bool value) => value ? "True" : "False";

    public static string DefaultText(string key) => Defaults.TryGetValue(key, out var d) ? d : "";

    /// <summary>Hands a snapshot of the record to the background writer; nothing when it was not loaded.</summary>
    public static void Save()
    {
        var dm = Data;
        if (dm == null) return;
        if (!dm.mAccountLoaded)
        {
            WarnOnceLine("not loaded", "the player record was not loaded; it is not saved");
            return;
        }
        var node = dm.getDataItemDeep(Group);
        if (node == null) return;
        var run = Run!;
        var root = Platform.PersistentDataPath;
        if (!ReferenceEquals(root, run.PathRoot))
        {
            // The names are made once per data folder: a save on a frame builds no text.
            run.Path = System.IO.Path.GetFullPath(DataManager.SavePath(FileName));
            run.BackupPath = DataManager.BackupPath(run.Path);
            run.PathRoot = root;
        }
        DataManager.SubmitArchive(node, run.Path!, run.BackupPath!);
        run.SaveCount++;
    }

    /// <summary>Whether the last save handed over is on disk (true too when none was made, or no host runs).</summary>
    public static bool OnDisk => Run?.Path is not { } path || !GameSession.Writer.Holds(path);

    /// <summary>Waits until the saves handed over are on disk (or the writer is pausing after a failure); true with no host.</summary>
    public static bool Flush(int timeoutMs = 10_000) => GameSession.Current?.Saves.WaitIdle(timeoutMs) ?? true;

    // Keys outside the default list (country, registration, an open reward) are absent until first written: no warning.
    static void WarnOnce(string key, string what)
    {
        if (what == "is missing" && !AccountConfig.DefaultKeys.Contains(ChildKey(key))) return;
        WarnOnceLine(key + what, $"{key} {what}; reading it as \"{DefaultText(key)}\"");
    }

    /// <summary>A new tree is a new record: its faults are warned about afresh.</summary>
    internal static void ForgetWarnings()
    {
        if (Run is not { } run) return;
        lock (run.Warned) run.Warned.Clear();
    }

    // Outside any host there is no run to remember the warning in: it is said each time.
    static void WarnOnceLine(string id, string line)
    {
        if (Run is { } run)
        {
            lock (run.Warned)
                if (!run.Warned.Add(id)) return;
        }
        Log.Warning(line);
    }

    static string Shorten(string text) => text.Length <= 24 ? text : text[..24] + "…";
}
