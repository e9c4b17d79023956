namespace Plinkett.Game;

/// <summary>
/// What every table converter does: split its text into lines and each line at commas, skip lines with
/// too few fields, ignore extra fields, and stop at the first number that does not parse, naming the
/// table, line and column.
/// </summary>
public abstract class TableConverter : CSVConverter
{
    /// <summary>The table's text, set in the scene.</summary>
    public TextAsset? mConfigFile;

    /// <summary>Fields a row needs; shorter lines are skipped.</summary>
    protected abstract int FieldCount { get; }

    protected abstract void AddRow(ConfigManager manager, Row row);

    public override void OnLoadedConverter()
    {
        var manager = ConfigManager.mInstance ?? throw new InvalidOperationException(GetType().Name + ": no ConfigManager exists");
        var asset = mConfigFile ?? throw new InvalidOperationException(GetType().Name + ": no table text is set");
        var lines = ConfigManager.getAllLine(asset.text);
        for (var i = 0; i < lines.Count; i++)
        {
            var fields = lines[i].Split(',');
            if (fields.Length < FieldCount) continue;
            AddRow(manager, new Row(asset.name, i + 1, fields));
        }
    }

    /// <summary>One line's fields, with the parsers that report where a bad number is.</summary>
    protected readonly struct Row(string table, int line, string[] fields)
    {
        public string Text(int column) => fields[column];

        public int Int(int column) =>
            TableText.TryParseInt(fields[column], out var v) ? v : throw Bad(column, "a whole number (32-bit)");

        public float Float(int column) =>
            TableText.TryParseFloat(fields[column], out var v) ? v : throw Bad(column, "a decimal number with a point");

        /// <summary>A text field that is read as a float later in play; checked now, kept as it stands.</summary>
        public string FloatText(int column)
        {
            Float(column);
            return fields[column];
        }

        /// <summary>A text field that is read as an integer later in play; checked now, kept as it stands.</summary>
        public string IntText(int column)
        {
            Int(column);
            return fields[column];
        }

        FormatException Bad(int column, string what) =>
            new($"{table}: line {line}, column {column + 1}: '{Quote(fields[column])}' is not {what}");

        // A damaged table can hold a line of any length; the message shows only its start.
        static string Quote(string field)
        {
            const int Max = 40;
            var t = field.Trim();
            if (t.Length <= Max) return t;
            var cut = char.IsHighSurrogate(t[Max - 1]) ? Max - 1 : Max;
            return t[..cut] + "…";
        }
    }
}

public sealed class Idle_LevelUp_Config : TableConverter
{
    protected override int FieldCount => 5;

    protected override void AddRow(ConfigManager manager, Row row) => manager.mLevelUp.Add(new ConfigManager.LevelUp
    {
        mLevel = row.Text(0),
        mExp = row.Int(1),
        mGetMoney = row.Int(2),
        mComeBackMin = row.Int(3),
        mComeBackMax = row.Int(4),
    });
}

public sealed class Idle_Prop_Config : TableConverter
{
    protected override int FieldCount => 7;

    protected override void AddRow(ConfigManager manager, Row row) => manager.mProp.Add(new ConfigManager.Prop
    {
        mProp_Level = row.Text(0),
        mProp_01_Consume = row.Int(1),
        // The effects stay texts, but one that would not read as its number stops the load here, at its
        // line, rather than deep in the mine later.
        mProp_01_Attribute = row.FloatText(2),
        mProp_02_Consume = row.Int(3),
        mProp_02_Attribute = row.FloatText(4),
        mProp_03_Consume = row.Int(5),
        mProp_03_Attribute = row.IntText(6),
    });
}

public sealed class WorkerSpeed_Config : TableConverter
{
    protected override int FieldCount => 2;

    protected override void AddRow(ConfigManager manager, Row row) => manager.mWorkerSpeed.Add(new ConfigManager.WorkerSpeed
    {
        WalkSpeed = row.Float(0),
        AniSpeed = row.Float(1),
    });
}

public sealed class MineStae_Config : TableConverter
{
    protected override int FieldCount => 2;

    protected override void AddRow(ConfigManager manager, Row row) => manager.mMineStae.Add(new ConfigManager.MineStae
    {
        MineID = row.Int(0),
        Count = row.Int(1),
    });
}

public sealed class MineNum_Config : TableConverter
{
    protected override int FieldCount => 8;

    protected override void AddRow(ConfigManager manager, Row row) => manager.mMineNum.Add(new ConfigManager.MineNum
    {
        SceneID = row.Int(0),
        Num = row.Int(1),
        MineralNum_01 = row.Int(2),
        MineralNum_02 = row.Int(3),
        MineralNum_03 = row.Int(4),
        MineralNum_04 = row.Int(5),
        MineralNum_05 = row.Int(6),
        MineralNum_06 = row.Int(7),
    });
}

/// <summary>The shipped tables and the converters that read them, in the order the game runs them.</summary>
public static class GameTables
{
    public const string LevelUpFile = "tables/LevelUp.csv";
    public const string PropFile = "tables/Prop.csv";
    public const string WorkerSpeedFile = "tables/WorkerSpeed.csv";
    public const string MineStaeFile = "tables/MineStae.csv";
    public const string MineNumFile = "tables/MineNum.csv";

    /// <summary>The five table files, in the order the game reads them.</summary>
    public static readonly string[] Files = [LevelUpFile, PropFile, WorkerSpeedFile, MineStaeFile, MineNumFile];

    /// <summary>
    /// Adds the five table converters to an object, with the shipped texts or those of the same names
    /// in <paramref name="directory"/>; returns them in run order.
    /// </summary>
    public static List<CSVConverter> AddConverters(Plinkett.Engine.GameObject target, string? directory = null) =>
    [
        target.AddComponent<Idle_LevelUp_Config>(c => c.mConfigFile = Load(LevelUpFile, directory)),
        target.AddComponent<Idle_Prop_Config>(c => c.mConfigFile = Load(PropFile, directory)),
        target.AddComponent<WorkerSpeed_Config>(c => c.mConfigFile = Load(WorkerSpeedFile, directory)),
        target.AddComponent<MineStae_Config>(c => c.mConfigFile = Load(MineStaeFile, directory)),
        target.AddComponent<MineNum_Config>(c => c.mConfigFile = Load(MineNumFile, directory)),
    ];

    /// <summary>Why a folder cannot stand in for the shipped tables, or null when it holds all five.</summary>
    public static string? CheckDirectory(string directory)
    {
        if (!Directory.Exists(directory)) return $"tables folder '{directory}' does not exist";
        foreach (var file in Files)
        {
            var name = Path.GetFileName(file);
            if (!File.Exists(Path.Combine(directory, name))) return $"tables folder '{directory}' has no {name}";
        }
        return null;
    }

    static TextAsset Load(string file, string? directory)
    {
        if (directory == null) return TextAsset.Load(file);
        var path = Path.Combine(directory, Path.GetFileName(file));
        // Errors name the file as the designer gave it.
        return new TextAsset(path, File.ReadAllText(path, System.Text.Encoding.UTF8));
    }
}
