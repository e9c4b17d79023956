using Plinkett.Engine;

namespace Plinkett.Game.Config;

/// <summary>
/// A table value the game cannot use (not a number, or outside the range the game needs), or a table
/// without the rows it needs. Start-up stops on it with this one line and exit code 2: playing on would
/// give absurd values that the record then keeps.
/// </summary>
public sealed class TableException(string message) : StopException(message, 2);

/// <summary>
/// What every table converter does: split its text into lines and each line at commas, skip lines with
/// too few fields, ignore extra fields, and stop at the first number that does not parse or is out of
/// its range, naming the table, line and column.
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
            AddRow(manager, new Row(asset.name, i + 1, fields, FieldCount, Position(manager)));
        }
    }

    /// <summary>The list position the next row of this table takes (some checks spare row 0, which is never read).</summary>
    protected abstract int Position(ConfigManager manager);

    /// <summary>One line's fields, with the parsers that report where a bad number is.</summary>
    protected readonly struct Row(string table, int line, string[] fields, int needed, int position)
    {
        /// <summary>Where the row lands in its list.</summary>
        public int Position => position;

        public string Text(int column) => fields[column];

        public int Int(int column) =>
            TableText.TryParseInt(fields[column], out var v) ? v : throw Bad(column, "a whole number (32-bit)");

        /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
        public int Int(int column, int min, int max = int.MaxValue)
        {
            var v = Int(column);
            return v >= min && v <= max ? v : throw Bad(column, Range(min, max));
        }

        public float Float(int column)
        {
            if (DecimalComma(column)) throw Bad(column, "a decimal number with a point (a comma separates the fields)", fields[column] + "," + fields[column + 1]);
            return TableText.TryParseFloat(fields[column], out var v) ? v : throw Bad(column, "a decimal number with a point");
        }

        // "1,5" meant as one and a half splits into two fields and reads as 1, the 5 taken by the next column
        // or dropped as an extra field. Extra fields are notes the row ignores; when the first of them is a
        // number, the line has shifted, and a whole number in a decimal column followed by bare digits is
        // where it shifted.
        bool DecimalComma(int column) =>
            fields.Length > needed && TableText.TryParseFloat(fields[needed], out _)
            && TableText.TryParseInt(fields[column], out _) && fields[column + 1].Length > 0 && fields[column + 1].All(char.IsAsciiDigit);

        /// <summary>The least factor or speed: below it a miner would all but stand still.</summary>
        public const float MinPositive = 0.001f;

        /// <summary>A number from <see cref="MinPositive"/> to <paramref name="max"/>.</summary>
        public float Positive(int column, float max)
        {
            var v = Float(column);
            return v >= MinPositive && v <= max ? v : throw Bad(column, FormattableString.Invariant($"a number from {MinPositive} to {max}"));
        }

        /// <summary>A text field that is read as a float above 0 later in play; checked now, kept as it stands.</summary>
        public string PositiveText(int column, float max)
        {
            Positive(column, max);
            return fields[column];
        }

        /// <summary>A text field that is read as an integer later in play; checked now, kept as it stands.</summary>
        public string IntText(int column, int min, int max)
        {
            Int(column, min, max);
            return fields[column];
        }

        static string Range(int min, int max) =>
            max == int.MaxValue ? FormattableString.Invariant($"a whole number of at least {min}") : FormattableString.Invariant($"a whole number from {min} to {max}");

        TableException Bad(int column, string what, string? shown = null) =>
            new($"{table}: line {line}, column {column + 1}: '{Quote(shown ?? fields[column])}' is not {what}");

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

    protected override int Position(ConfigManager manager) => manager.mLevelUp.Count;

    // Row 0 is never read. The experience divides the bar, so a level needs at least 1; a reward is never negative.
    protected override void AddRow(ConfigManager manager, Row row) => manager.mLevelUp.Add(new ConfigManager.LevelUp
    {
        mLevel = row.Text(0),
        mExp = row.Position == 0 ? row.Int(1) : row.Int(1, 1),
        mGetMoney = row.Position == 0 ? row.Int(2) : row.Int(2, 0),
        mComeBackMin = row.Int(3),
        mComeBackMax = row.Int(4),
    });
}

public sealed class Idle_Prop_Config : TableConverter
{
    protected override int FieldCount => 7;

    protected override int Position(ConfigManager manager) => manager.mProp.Count;

    /// <summary>Bounds of the upgrade effects: factors on speeds, and miners the mine can hold.</summary>
    public const float MaxFactor = 100f;
    public const int MaxCrew = 200;

    // The price of row 0 is never read; every other price is above 0 (a free level would be bought for ever).
    protected override void AddRow(ConfigManager manager, Row row) => manager.mProp.Add(new ConfigManager.Prop
    {
        mProp_Level = row.Text(0),
        mProp_01_Consume = Price(row, 1),
        // The effects stay texts, but one that would not read as its number stops the load here, at its
        // line, rather than deep in the mine later.
        mProp_01_Attribute = row.PositiveText(2, MaxFactor),
        mProp_02_Consume = Price(row, 3),
        mProp_02_Attribute = row.PositiveText(4, MaxFactor),
        mProp_03_Consume = Price(row, 5),
        mProp_03_Attribute = row.IntText(6, 1, MaxCrew),
    });

    static int Price(Row row, int column) => row.Position == 0 ? row.Int(column) : row.Int(column, 1);
}

public sealed class WorkerSpeed_Config : TableConverter
{
    protected override int FieldCount => 2;

    protected override int Position(ConfigManager manager) => manager.mWorkerSpeed.Count;

    protected override void AddRow(ConfigManager manager, Row row) => manager.mWorkerSpeed.Add(new ConfigManager.WorkerSpeed
    {
        WalkSpeed = row.Positive(0, 1000f),
        AniSpeed = row.Positive(1, Idle_Prop_Config.MaxFactor),
    });
}

public sealed class MineStae_Config : TableConverter
{
    protected override int FieldCount => 2;

    protected override int Position(ConfigManager manager) => manager.mMineStae.Count;

    // Hit points: a target with none could never be cleared by a hit.
    protected override void AddRow(ConfigManager manager, Row row) => manager.mMineStae.Add(new ConfigManager.MineStae
    {
        MineID = row.Int(0),
        Count = row.Int(1, 1, 1_000_000),
    });
}

public sealed class MineNum_Config : TableConverter
{
    protected override int FieldCount => 8;

    protected override int Position(ConfigManager manager) => manager.mMineNum.Count;

    // One to six deposits: a deposit past the six count columns would have no bar to fill. Each deposit
    // has at least one target, since its bar divides by it.
    protected override void AddRow(ConfigManager manager, Row row)
    {
        var num = row.Int(1, 1, 6);
        int Targets(int k) => k < num ? row.Int(2 + k, 1) : row.Int(2 + k);
        manager.mMineNum.Add(new ConfigManager.MineNum
        {
            SceneID = row.Int(0),
            Num = num,
            MineralNum_01 = Targets(0),
            MineralNum_02 = Targets(1),
            MineralNum_03 = Targets(2),
            MineralNum_04 = Targets(3),
            MineralNum_05 = Targets(4),
            MineralNum_06 = Targets(5),
        });
    }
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
    /// in <paramref name="directory"/>, then the check of their row counts; returns them in run order.
    /// </summary>
    public static List<CSVConverter> AddConverters(Plinkett.Engine.GameObject target, string? directory = null) =>
    [
        target.AddComponent<Idle_LevelUp_Config>(c => c.mConfigFile = Load(LevelUpFile, directory)),
        target.AddComponent<Idle_Prop_Config>(c => c.mConfigFile = Load(PropFile, directory)),
        target.AddComponent<WorkerSpeed_Config>(c => c.mConfigFile = Load(WorkerSpeedFile, directory)),
        target.AddComponent<MineStae_Config>(c => c.mConfigFile = Load(MineStaeFile, directory)),
        target.AddComponent<MineNum_Config>(c => c.mConfigFile = Load(MineNumFile, directory)),
        target.AddComponent<TableRowCheck>(),
    ];

    /// <summary>Why a folder cannot stand in for the shipped tables, or null when it holds all five.</summary>
    public static string? CheckDirectory(string directory)
    {
        if (!Directory.Exists(directory)) return $"tables folder '{directory}' does not exist";
        foreach (var file in Files)
        {
            var name = Path.GetFileName(file);
            var kind = FileCheck.Of(Path.Combine(directory, name));
            if (kind == FileKind.Missing) return $"tables folder '{directory}' has no {name}";
            // A FIFO would block the start for good.
            if (kind != FileKind.Regular) return $"tables folder '{directory}': {new NotRegularFileException(name, kind).Message}";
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

/// <summary>
/// Runs after the table converters: each table must hold the rows the game reads by position (an empty
/// or binary table reads as no rows at all and would fail every frame).
/// </summary>
public sealed class TableRowCheck : CSVConverter
{
    public override void OnLoadedConverter()
    {
        var m = ConfigManager.mInstance ?? throw new InvalidOperationException("no ConfigManager exists");
        Need(GameTables.LevelUpFile, m.mLevelUp.Count, 2, "level 1 is row 2");
        Need(GameTables.PropFile, m.mProp.Count, ConfigManager.LastBuyableLevel + 1, "one per upgrade level");
        Need(GameTables.WorkerSpeedFile, m.mWorkerSpeed.Count, 1, "the speeds are on its first row");
        Need(GameTables.MineNumFile, m.mMineNum.Count, ConfigManager.LastMineLayout + 1, "one per mine layout");
    }

    static void Need(string table, int rows, int need, string why)
    {
        if (rows < need)
            throw new TableException(FormattableString.Invariant($"{table}: {rows} usable rows, the game needs at least {need} ({why})"));
    }
}
