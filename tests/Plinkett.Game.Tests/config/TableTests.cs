/*
 * Feeds short CSV texts through the converters and checks what ends up in the tables of a
 * ConfigManager. Converter puts a text on a component, and Run collects the components and adds
 * the manager, whose AddComponent call performs the load, so load errors surface from Run. The
 * splitting helpers are tested directly, without a load. The last test loads the shipped tables
 * instead and checks limits on them, such as experience needs that do not fall and at most six
 * deposits.
 */
using System.Globalization;
using Plinkett.Engine;
using Plinkett.Game.Config;

namespace Plinkett.Game.Tests;

public class TableTests : IDisposable
{
    readonly HostHarness _h = new(configure: o => o.LogToFile = false);

    public void Dispose() => _h.Dispose();

    static T Converter<T>(GameObject go, string name, string text) where T : TableConverter, new() =>
        go.AddComponent<T>(c => c.mConfigFile = new TextAsset(name, text));

    /// <summary>
    /// Converters run in argument order, which the test for a bad number relies on to see the later
    /// table stay empty.
    /// </summary>
    static ConfigManager Run(params Func<GameObject, CSVConverter>[] converters)
    {
        var go = new GameObject("Config");
        var list = converters.Select(c => c(go)).ToList();
        return go.AddComponent<ConfigManager>(m => m.mCSVConverterList = list);
    }

    [Fact]
    public void Lines_split_at_line_feeds_only()
    {
        Assert.Equal(["a", "b", ""], ConfigManager.getAllLine("a\nb\n"));
        // The carriage return stays on the line, so whatever reads the last field has to cope with
        // it.
        Assert.Equal(["a\r", "b\r", ""], ConfigManager.getAllLine("a\r\nb\r\n"));
        Assert.Equal([""], ConfigManager.getAllLine(""));
    }

    /// <summary>
    /// Pieces between commas are joined again from an opening quote to a closing one: the three
    /// pieces of "p,q,r" become one field. A run still open at the end of the line adds no field.
    /// </summary>
    [Theory]
    [InlineData("x,\"a,b\",y", new[] { "x", "a,b", "y" })]
    [InlineData("a,,b", new[] { "a", "", "b" })]
    [InlineData("x,\"a\",y", new[] { "x" })]
    [InlineData("\"p,q,r\"", new[] { "p,q,r" })]
    [InlineData("x,\"open", new[] { "x" })]
    public void Csv_line_fields_join_quoted_runs(string line, string[] expected) =>
        Assert.Equal(expected, ConfigManager.getCSVLineArray(line));

    /// <summary>
    /// The pattern hits X, x and X at indexes 1, 3 and 4; nothing lies between the last two, hence
    /// the empty third piece.
    /// </summary>
    [Fact]
    public void Split_by_pattern_ignores_case_and_keeps_empty_pieces() =>
        Assert.Equal(["a", "b", "", "c"], ConfigManager.getSplitString("aXbxXc", "x"));

    [Fact]
    public void Converters_skip_short_lines_ignore_extra_fields_and_read_cr_lf()
    {
        // Levels need five fields, props seven and mines eight; a line with fewer adds no row, and
        // a longer one loses its surplus.
        var m = Run(
            go => Converter<Idle_LevelUp_Config>(go, "levels", "L0,0,0,0,0\r\nL1,10, 20 ,3,4,extra,more\r\nshort,1,2,3\r\n\r\nL2,11,21,3,4\r\n"),
            go => Converter<Idle_Prop_Config>(go, "props", "P1,0,1.5,0,1.25,0,3\r\nsix,1,2,3,4,5\r\nP2,10,2.5,20,1.5,30,4\r\n"),
            go => Converter<WorkerSpeed_Config>(go, "speed", "4.5,0.8\r\n"),
            go => Converter<MineStae_Config>(go, "ores", "1,6\n1,99\n2,8\n"),
            go => Converter<MineNum_Config>(go, "mines", "0,2,5,5,5,5,5,5\n1,3,6,6,6,6,6\n1,3,6,6,6,6,6,6,9\n"));

        Assert.Equal(["L0", "L1", "L2"], m.mLevelUp.Select(r => r.mLevel));
        Assert.Equal(20, m.mLevelUp[1].mGetMoney);
        Assert.Equal(4, m.mLevelUp[2].mComeBackMax);
        Assert.Equal(2, m.mProp.Count);
        // The last field keeps its carriage return as text, yet CrewSize still reads 4 from it.
        Assert.Equal("4\r", m.mProp[1].mProp_03_Attribute);
        Assert.Equal(4, m.mProp[1].CrewSize);
        Assert.Equal(2.5f, m.mProp[1].DigFactor);
        Assert.Equal(1.25f, m.mProp[0].WalkFactor);
        Assert.Equal(4.5f, m.mWorkerSpeed[0].WalkSpeed);
        Assert.Equal(0.8f, m.mWorkerSpeed[0].AniSpeed);
        // Id 1 occurs twice, with 6 and 99: the first row wins. Id 5 is absent, so the second
        // argument comes back.
        Assert.Equal(6, m.GetMineCount(1, -1));
        Assert.Equal(-1, m.GetMineCount(5, -1));
        Assert.Equal(2, m.mMineNum.Count);
        Assert.Equal(6, m.mMineNum[1].MineralNum_06);
    }

    [Fact]
    public void A_bad_number_stops_its_converter_and_those_after_it_with_the_place_named()
    {
        var e = Assert.Throws<TableException>(() => Run(
            go => Converter<MineStae_Config>(go, "ores.csv", "1,6\n2,8\n3,lots\n4,10\n"),
            go => Converter<WorkerSpeed_Config>(go, "speed.csv", "4,1\n")));
        Assert.Contains("ores.csv: line 3, column 2", e.Message, StringComparison.Ordinal);
        // Run threw, so the manager is reached through mInstance, which has to be set before the
        // load; rows read before the bad line stay.
        var m = ConfigManager.mInstance!;
        Assert.Equal([1, 2], m.mMineStae.Select(r => r.MineID));
        Assert.Empty(m.mWorkerSpeed);
    }

    [Theory]
    [InlineData("4,5", true)]
    [InlineData("4.5,1", true)]
    [InlineData("4,5,1", false)] // a decimal comma: the line has shifted (its extra field is a number)
    [InlineData("1e1,2", true)]
    [InlineData("NaN,1", false)]
    [InlineData("x,1", false)]
    public void Float_fields_use_a_point_whatever_the_culture(string line, bool parses)
    {
        var saved = CultureInfo.CurrentCulture;
        // German writes decimals with a comma and groups with a point, so a culture-dependent
        // parse would read 4.5 as 45.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var run = () => Run(go => Converter<WorkerSpeed_Config>(go, "speed", line));
            if (!parses)
            {
                Assert.Throws<TableException>(run);
                return;
            }
            var m = run();
            var expected = float.Parse(line.Split(',')[0], CultureInfo.InvariantCulture);
            Assert.Equal(expected, m.mWorkerSpeed[0].WalkSpeed);
        }
        finally
        {
            // Runs after the early return and after a failed assertion too, so the German culture
            // does not leak.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// 2147483648 is int.MaxValue plus one, the smallest positive value that no longer fits.
    /// </summary>
    [Fact]
    public void Integers_out_of_the_32_bit_range_are_bad_numbers() =>
        Assert.Throws<TableException>(() => Run(go => Converter<MineStae_Config>(go, "ores", "1,2147483648\n")));

    /// <summary>
    /// Column 2 holds the deposit count: 6 loads, while 0 and 7 are refused with an error naming
    /// that column.
    /// </summary>
    [Theory]
    [InlineData("4,6,15,15,15,15,15,15\n", true)]
    [InlineData("4,7,15,15,15,15,15,15\n", false)]
    [InlineData("4,0,15,15,15,15,15,15\n", false)]
    public void A_mine_has_one_to_six_deposits_as_the_count_columns_and_bars_hold(string line, bool loads)
    {
        ConfigManager Load() => Run(go => Converter<MineNum_Config>(go, "mines", line));
        if (loads)
        {
            Assert.Equal(6, Load().mMineNum[0].Num);
            return;
        }
        var e = Assert.Throws<TableException>(Load);
        Assert.Contains("line 1, column 2", e.Message);
    }

    [Fact]
    public void An_empty_converter_list_leaves_every_table_empty()
    {
        var m = Run();
        Assert.Empty(m.mLevelUp);
        Assert.Empty(m.mProp);
        Assert.Empty(m.mWorkerSpeed);
        Assert.Empty(m.mMineStae);
        Assert.Empty(m.mMineNum);
    }

    [Fact]
    public void The_shipped_tables_load_and_cover_what_the_game_reads()
    {
        var go = new GameObject("Config");
        var list = GameTables.AddConverters(go);
        var m = go.AddComponent<ConfigManager>(c => c.mCSVConverterList = list);

        Assert.True(m.mLevelUp.Count > 500, "a level row for long play");
        // Starts at 1, so row 0 need not meet these limits.
        for (var level = 1; level < m.mLevelUp.Count; level++)
        {
            Assert.True(m.mLevelUp[level].mExp > 0);
            if (level > 1) Assert.True(m.mLevelUp[level].mExp >= m.mLevelUp[level - 1].mExp, $"level {level} needs less than the one before");
            // Three times the reward must stay representable.
            Assert.True((long)m.mLevelUp[level].mGetMoney * 3 < int.MaxValue);
        }
        // A level past the end gets the last row, as the same object.
        Assert.Same(m.mLevelUp[^1], m.GetLevelUp(m.mLevelUp.Count + 50));

        Assert.Equal(20, m.mProp.Count);
        for (var row = 0; row < 20; row++)
        {
            Assert.True(m.mProp[row].DigFactor > 0 && m.mProp[row].WalkFactor > 0 && m.mProp[row].CrewSize > 0);
            if (row > 0) Assert.True(m.mProp[row].mProp_01_Consume > 0 && m.mProp[row].mProp_02_Consume > 0 && m.mProp[row].mProp_03_Consume > 0);
        }

        Assert.NotEmpty(m.mWorkerSpeed);
        // The fallback of -1 makes a missing id fail here as well as a zero.
        for (var id = 1; id <= 12; id++) Assert.True(m.GetMineCount(id, -1) > 0, $"ore id {id} has hit points");

        Assert.True(m.mMineNum.Count >= 5);
        Assert.Equal(3, m.mMineNum.Min(r => r.Num));
        // The table has six count columns and the interface six bars: no mine may have more deposits.
        Assert.Equal(6, m.mMineNum.Max(r => r.Num));
        // All six columns are checked, including those beyond the mine's own count.
        Assert.All(m.mMineNum, r => Assert.All(Enumerable.Range(0, 6), k => Assert.True(r.MineralNum(k) >= 5)));
        Assert.Same(m.mMineNum[4], m.GetMineNum(9));
    }
}
