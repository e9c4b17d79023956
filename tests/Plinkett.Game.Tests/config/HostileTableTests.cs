using System.Text;
using System.Text.RegularExpressions;
using Plinkett.Engine;
using Plinkett.Game.Config;

namespace Plinkett.Game.Tests;

/// <summary>
/// The shipped tables, damaged in many ways: a table either loads, or stops with a TableException
/// that names the table and the line; nothing else may come out of a converter.
/// </summary>
public class HostileTableTests : IDisposable
{
    readonly HostHarness _h = new(configure: o => o.LogToFile = false);

    public void Dispose() => _h.Dispose();

    public static TheoryData<string> Tables => new()
    {
        GameTables.LevelUpFile, GameTables.PropFile, GameTables.WorkerSpeedFile, GameTables.MineStaeFile, GameTables.MineNumFile,
    };

    static CSVConverter Converter(GameObject go, string table, string text)
    {
        var asset = new TextAsset(table, text);
        return table switch
        {
            GameTables.LevelUpFile => go.AddComponent<Idle_LevelUp_Config>(c => c.mConfigFile = asset),
            GameTables.PropFile => go.AddComponent<Idle_Prop_Config>(c => c.mConfigFile = asset),
            GameTables.WorkerSpeedFile => go.AddComponent<WorkerSpeed_Config>(c => c.mConfigFile = asset),
            GameTables.MineStaeFile => go.AddComponent<MineStae_Config>(c => c.mConfigFile = asset),
            GameTables.MineNumFile => go.AddComponent<MineNum_Config>(c => c.mConfigFile = asset),
            _ => throw new ArgumentException(table),
        };
    }

    /// <summary>Runs one converter on a text; returns the error it stopped with, or null when it loaded.</summary>
    static Exception? Load(string table, string text, out ConfigManager? manager)
    {
        var go = new GameObject("Config");
        var converter = Converter(go, table, text);
        manager = null;
        try
        {
            manager = go.AddComponent<ConfigManager>(c => c.mCSVConverterList.Add(converter));
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
        finally
        {
            EngineObject.DestroyImmediate(go);
        }
    }

    static string Shipped(string table) => TextAsset.Load(table).text;

    /// <summary>The error, if any, must be a TableException naming the table and a line of the text.</summary>
    static void AssertClearOrNone(string table, string text, string what)
    {
        var e = Load(table, text, out var m);
        if (e == null)
        {
            // What loaded is what the game reads: the upgrade effects are texts read as numbers later.
            foreach (var row in m!.mProp)
            {
                Assert.True(float.IsFinite(row.DigFactor), what);
                Assert.True(float.IsFinite(row.WalkFactor), what);
                _ = row.CrewSize;
            }
            return;
        }
        Assert.True(e is TableException, $"{what}: {e.GetType().Name} escaped: {e.Message}");
        var match = Regex.Match(e.Message, "^" + Regex.Escape(table) + @": line (\d+), column (\d+): ");
        Assert.True(match.Success, $"{what}: the message does not name the table and line: {e.Message}");
        var line = int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(line, 1, text.Split('\n').Length);
        // A clear message stays short even when the line is huge.
        Assert.True(e.Message.Length < 400, $"{what}: a message of {e.Message.Length} characters");
    }

    // ---- mutations of a table text ----

    static readonly string[] BadNumbers =
    [
        "", " ", "abc", "NaN", "-NaN", "Infinity", "-Infinity", "1e40", "-1e40", "99999999999999999999", "2147483648",
        "-2147483649", "1,5", "0x10", "1_000", "١٢", "\"7\"", "\u00A07", "7\0", "\uFEFF7", "--1", "+", "1e", ".", "1..2",
    ];

    static string Mutate(string text, Random r)
    {
        var lines = text.Split('\n').ToList();
        int AnyLine() => r.Next(lines.Count);
        switch (r.Next(14))
        {
            case 0: return text[..r.Next(text.Length + 1)];
            case 1: // drop a comma
                {
                    var at = text.IndexOf(',', r.Next(text.Length));
                    return at < 0 ? text : text.Remove(at, 1);
                }
            case 2: // double a comma
                {
                    var at = text.IndexOf(',', r.Next(text.Length));
                    return at < 0 ? text : text.Insert(at, ",");
                }
            case 3: return text.Insert(r.Next(text.Length + 1), "\"");
            case 4: // one field replaced by a bad number
                {
                    var i = AnyLine();
                    var fields = lines[i].Split(',');
                    fields[r.Next(fields.Length)] = BadNumbers[r.Next(BadNumbers.Length)];
                    lines[i] = string.Join(',', fields);
                    return string.Join('\n', lines);
                }
            case 5: return "";
            case 6:
                {
                    var bytes = new byte[r.Next(1, 400)];
                    r.NextBytes(bytes);
                    return Encoding.UTF8.GetString(bytes);
                }
            case 7: return text.Replace("\n", "\r\n", StringComparison.Ordinal);
            case 8: return string.Concat(lines.Select(l => l + (r.Next(3) switch { 0 => "\n", 1 => "\r\n", _ => "\r" })));
            case 9: return "\uFEFF" + text;
            case 10: // a byte-order mark inside the text
                return text.Insert(r.Next(text.Length + 1), "\uFEFF");
            case 11: // a very long line
                {
                    var i = AnyLine();
                    lines.Insert(i, r.Next(2) == 0 ? new string('9', 200_000) : string.Join(',', Enumerable.Repeat("1", 50_000)));
                    return string.Join('\n', lines);
                }
            case 12: // a line cut short
                {
                    var i = AnyLine();
                    lines[i] = lines[i][..r.Next(lines[i].Length + 1)];
                    return string.Join('\n', lines);
                }
            default: // a line doubled
                {
                    var i = AnyLine();
                    lines.Insert(i, lines[i]);
                    return string.Join('\n', lines);
                }
        }
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_shipped_table_loads(string table) => Assert.Null(Load(table, Shipped(table), out _));

    [Theory]
    [MemberData(nameof(Tables))]
    public void Random_damage_to_a_table_is_reported_with_table_and_line_or_loads(string table)
    {
        var shipped = Shipped(table);
        var r = new Random(table.Length * 7919);
        for (var n = 0; n < 120; n++)
        {
            var text = Mutate(shipped, r);
            // Sometimes a second mutation on top of the first.
            if (r.Next(3) == 0) text = Mutate(text, r);
            AssertClearOrNone(table, text, $"case {n}");
        }
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_bad_number_in_every_column_of_the_first_row_is_reported_at_its_place(string table)
    {
        var lines = Shipped(table).Split('\n');
        // The first row the game reads past row 0 (a table of one row: that row).
        var row = lines.Length > 1 && lines[1].Length > 0 ? 1 : 0;
        var columns = lines[row].Split(',').Length;
        foreach (var bad in BadNumbers)
        {
            for (var c = 0; c < columns; c++)
            {
                var fields = lines[row].Split(',');
                fields[c] = bad;
                var copy = (string[])lines.Clone();
                copy[row] = string.Join(',', fields);
                var text = string.Join('\n', copy);
                // A label takes any text, and "1,5" in a whole-number column is two whole numbers and a note.
                if (TextColumns(table).Contains(c) || bad == "1,5" && !DecimalColumns(table).Contains(c)) AssertClearOrNone(table, text, $"'{bad}' in column {c + 1}");
                else Refused(table, text, row + 1, c + 1);
            }
        }
    }

    static int[] TextColumns(string table) => table is GameTables.LevelUpFile or GameTables.PropFile ? [0] : [];

    static int[] DecimalColumns(string table) => table switch
    {
        GameTables.PropFile => [2, 4],
        GameTables.WorkerSpeedFile => [0, 1],
        _ => [],
    };

    [Theory]
    [InlineData("P1,1,abc,1,1.00,1,2", 3)]
    [InlineData("P1,1,1.00,1,NaN,1,2", 5)]
    [InlineData("P1,1,1.00,1,1.00,1,two", 7)]
    [InlineData("P1,1,1.00,1,1.00,1,2.5", 7)]
    [InlineData("P1,1,1e40,1,1.00,1,2", 3)]
    public void A_bad_upgrade_effect_stops_the_load_at_its_line_not_later_in_the_mine(string line, int column)
    {
        var text = "P0,0,1.00,0,1.00,0,2\n" + line + "\n";
        var e = Assert.IsType<TableException>(Load(GameTables.PropFile, text, out _));
        Assert.StartsWith($"{GameTables.PropFile}: line 2, column {column}: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_upgrade_effect_texts_are_still_kept_as_they_stand()
    {
        Assert.Null(Load(GameTables.PropFile, "P0,0, 1.5 ,0,1.25,0,3\r\n", out var m));
        Assert.Equal(" 1.5 ", m!.mProp[0].mProp_01_Attribute);
        Assert.Equal("3\r", m.mProp[0].mProp_03_Attribute);
    }

    [Fact]
    public void A_huge_bad_field_is_quoted_short_in_the_message()
    {
        var e = Assert.IsType<TableException>(Load(GameTables.MineStaeFile, "1,6\n2," + new string('x', 100_000) + "\n", out _));
        Assert.StartsWith($"{GameTables.MineStaeFile}: line 2, column 2: ", e.Message, StringComparison.Ordinal);
        Assert.True(e.Message.Length < 200, e.Message.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The load stops with the one line naming this table, line and column.</summary>
    static string Refused(string table, string text, int line, int column)
    {
        var e = Load(table, text, out _);
        Assert.True(e is TableException, $"{Escaped(text)}: {(e == null ? "loaded" : e.GetType().Name + " " + e.Message)}");
        Assert.StartsWith($"{table}: line {line}, column {column}: ", e!.Message, StringComparison.Ordinal);
        return e.Message;
    }

    static string Escaped(string text) => text.Replace("\0", "\\0", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);

    // Numbers the runtime's parser would take loosely: each is refused at its place.
    [Theory]
    [InlineData(GameTables.WorkerSpeedFile, "6.0,1,5\n", 1, 2, "'1,5' is not a decimal number with a point")] // a decimal comma in the last column: read as 1
    [InlineData(GameTables.WorkerSpeedFile, "1,5,1.1\n", 1, 1, "'1,5' is not a decimal number with a point")] // in the first: 1 and 5, the real second value dropped
    [InlineData(GameTables.PropFile, "P0,0,1.00,0,1.00,0,2\nP1,2500,1,5,2000,1.06,3500,3\n", 2, 3, "'1,5' is not")]
    [InlineData(GameTables.WorkerSpeedFile, "1,,5\n", 1, 2, "'' is not a decimal number")] // an empty field is no decimal part
    [InlineData(GameTables.MineStaeFile, "1,12\0\n", 1, 2, "is not a whole number")] // a NUL after the digits
    [InlineData(GameTables.WorkerSpeedFile, "6.0\0,1.1\n", 1, 1, "is not a decimal number with a point")]
    [InlineData(GameTables.MineStaeFile, "1,6\n2,\uFEFF12\n", 2, 2, "is not a whole number")] // a byte-order mark before the number
    [InlineData(GameTables.WorkerSpeedFile, "6.0,\uFEFF1.1\n", 1, 2, "is not a decimal number with a point")]
    [InlineData(GameTables.WorkerSpeedFile, "6.0,1e-40\n", 1, 2, "is not a number from 0.001 to 100")] // a factor too small to move anyone (and subnormal)
    [InlineData(GameTables.WorkerSpeedFile, "1e-40,1.1\n", 1, 1, "is not a number from 0.001 to 1000")]
    [InlineData(GameTables.PropFile, "P0,0,1.00,0,1e-40,0,2\n", 1, 5, "is not a number from 0.001")]
    public void Numbers_read_loosely_are_refused_at_their_place(string table, string text, int line, int column, string what) =>
        Assert.Contains(what, Refused(table, text, line, column), StringComparison.Ordinal);

    [Fact]
    public void Extra_fields_after_a_decimal_column_that_are_notes_still_load()
    {
        // Extra fields are notes: a word there is no shifted number, and a point makes the value plain.
        Assert.Null(Load(GameTables.WorkerSpeedFile, "6.0,1,brisk\n", out var m));
        Assert.Equal(1f, m!.mWorkerSpeed[0].AniSpeed);
        Assert.Null(Load(GameTables.WorkerSpeedFile, "6.0,1.0,5\n", out m));
        Assert.Equal(1f, m!.mWorkerSpeed[0].AniSpeed);
        Assert.Null(Load(GameTables.WorkerSpeedFile, "0.001,100\n", out m));
        Assert.Equal((0.001f, 100f), (m!.mWorkerSpeed[0].WalkSpeed, m.mWorkerSpeed[0].AniSpeed));
    }

    // Each bound of the table checks at its edge: the last value that loads beside the first that is refused.
    [Theory]
    [InlineData(GameTables.LevelUpFile, "L0,0,0,0,0\nL1,1,0,0,0\n", 0, 0)] // one experience a level, no reward: the least that works
    [InlineData(GameTables.LevelUpFile, "L0,0,0,0,0\nL1,0,0,0,0\n", 2, 2)] // no experience: a level-up offered at once, every time
    [InlineData(GameTables.LevelUpFile, "L0,0,0,0,0\nL1,1,-1,0,0\n", 2, 3)] // a reward that takes money
    [InlineData(GameTables.LevelUpFile, "L0,0,-1,0,0\n", 0, 0)] // row 0 is never read: spared both checks
    [InlineData(GameTables.PropFile, "P0,0,1,0,1,0,1\nP1,1,100,1,100,1,200\n", 0, 0)]
    [InlineData(GameTables.PropFile, "P0,0,1,0,1,0,1\nP1,0,1,1,1,1,2\n", 2, 2)] // a free level would be bought for ever
    [InlineData(GameTables.PropFile, "P0,0,1,0,1,0,1\nP1,1,1,1,1,0,2\n", 2, 6)]
    [InlineData(GameTables.PropFile, "P0,-1,1,-1,1,-1,1\n", 0, 0)] // the price of row 0 is never read
    [InlineData(GameTables.PropFile, "P0,0,100.01,0,1,0,1\n", 1, 3)]
    [InlineData(GameTables.PropFile, "P0,0,1,0,0,0,1\n", 1, 5)] // a zero factor: the crew stands still
    [InlineData(GameTables.PropFile, "P0,0,1,0,1,0,0\n", 1, 7)]
    [InlineData(GameTables.PropFile, "P0,0,1,0,1,0,201\n", 1, 7)]
    [InlineData(GameTables.WorkerSpeedFile, "1000,100\n", 0, 0)]
    [InlineData(GameTables.WorkerSpeedFile, "0.001,0.001\n", 0, 0)]
    [InlineData(GameTables.WorkerSpeedFile, "0,1\n", 1, 1)]
    [InlineData(GameTables.WorkerSpeedFile, "1,0\n", 1, 2)]
    [InlineData(GameTables.WorkerSpeedFile, "0.0009,1\n", 1, 1)]
    [InlineData(GameTables.WorkerSpeedFile, "1000.1,1\n", 1, 1)]
    [InlineData(GameTables.WorkerSpeedFile, "1,100.01\n", 1, 2)]
    [InlineData(GameTables.MineStaeFile, "1,1\n2,1000000\n", 0, 0)]
    [InlineData(GameTables.MineStaeFile, "1,0\n", 1, 2)] // a target no hit clears
    [InlineData(GameTables.MineStaeFile, "1,1000001\n", 1, 2)]
    [InlineData(GameTables.MineNumFile, "0,1,1,0,0,0,0,0\n", 0, 0)] // deposits the mine does not have may count 0
    [InlineData(GameTables.MineNumFile, "0,6,1,1,1,1,1,1\n", 0, 0)]
    [InlineData(GameTables.MineNumFile, "0,3,12,12,0,12,12,12\n", 1, 5)] // a used deposit with no target divides its bar by 0
    [InlineData(GameTables.MineNumFile, "0,6,1,1,1,1,1,0\n", 1, 8)]
    [InlineData(GameTables.MineNumFile, "0,1,0,1,1,1,1,1\n", 1, 3)]
    public void Each_table_bound_holds_at_its_edge(string table, string text, int line, int column)
    {
        if (line == 0) Assert.Null(Load(table, text, out _));
        else Refused(table, text, line, column);
    }

    // The refusal says the range the column takes: open-ended, or with both ends.
    [Theory]
    [InlineData(GameTables.LevelUpFile, "L0,0,0,0,0\nL1,0,0,0,0\n", "'0' is not a whole number of at least 1")]
    [InlineData(GameTables.MineStaeFile, "1,0\n", "'0' is not a whole number from 1 to 1000000")]
    public void A_number_out_of_its_range_is_refused_naming_the_range(string table, string text, string what)
    {
        var e = Assert.IsType<TableException>(Load(table, text, out _));
        Assert.EndsWith(what, e.Message, StringComparison.Ordinal);
    }

    /// <summary>The shipped tables in a folder of their own, one of them cut to <paramref name="rows"/> lines.</summary>
    static string TablesWith(string dir, string table, int rows)
    {
        Directory.CreateDirectory(dir);
        foreach (var file in GameTables.Files)
        {
            var text = Shipped(file);
            if (file == table) text = string.Concat(text.Split('\n').Take(rows).Select(l => l + "\n"));
            File.WriteAllText(Path.Combine(dir, Path.GetFileName(file)), text);
        }
        return dir;
    }

    [Theory]
    [InlineData(GameTables.LevelUpFile, 2)]
    [InlineData(GameTables.PropFile, 20)]
    [InlineData(GameTables.WorkerSpeedFile, 1)]
    [InlineData(GameTables.MineNumFile, 5)]
    public void A_table_short_of_the_rows_the_game_reads_stops_the_start_and_one_with_just_enough_loads(string table, int need)
    {
        var dir = Directory.CreateTempSubdirectory("plinkett-rows-").FullName;
        try
        {
            foreach (var rows in new[] { need - 1, need })
            {
                var go = new GameObject("Config");
                try
                {
                    var converters = GameTables.AddConverters(go, TablesWith(Path.Combine(dir, rows.ToString(System.Globalization.CultureInfo.InvariantCulture)), table, rows));
                    var run = () => go.AddComponent<ConfigManager>(m => m.mCSVConverterList = converters);
                    if (rows == need)
                    {
                        run();
                        continue;
                    }
                    var e = Assert.Throws<TableException>(run);
                    Assert.StartsWith(FormattableString.Invariant($"{table}: {rows} usable rows, the game needs at least {need} ("), e.Message, StringComparison.Ordinal);
                }
                finally
                {
                    EngineObject.DestroyImmediate(go);
                }
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_tables_folder_lacking_any_one_file_is_refused_naming_it()
    {
        var dir = Directory.CreateTempSubdirectory("plinkett-lacking-").FullName;
        try
        {
            TablesWith(dir, "", 0);
            Assert.Null(GameTables.CheckDirectory(dir));
            foreach (var file in GameTables.Files)
            {
                var path = Path.Combine(dir, Path.GetFileName(file));
                var text = File.ReadAllText(path);
                File.Delete(path);
                Assert.Equal($"tables folder '{dir}' has no {Path.GetFileName(file)}", GameTables.CheckDirectory(dir));
                File.WriteAllText(path, text);
            }
            Assert.Equal($"tables folder '{Path.Combine(dir, "none")}' does not exist", GameTables.CheckDirectory(Path.Combine(dir, "none")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
