/*
 * Loads one in-memory CSV through a converter and a ConfigManager on a shared game object, then
 * checks two edges: a lookup in a level table with no rows throws at each tried level, and a load
 * error quotes at most forty characters of the unreadable field.
 */
using Plinkett.Engine;
using Plinkett.Game.Config;

namespace Plinkett.Game.Tests;

/// <summary>An empty level table, and how much of a long bad field the load error quotes.</summary>
public class TableEdgeTests : IDisposable
{
    readonly HostHarness _h = new(configure: o => o.LogToFile = false);

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The initialiser lists the converter before the load, which runs inside AddComponent, so a
    /// bad table throws out of this call.
    /// </summary>
    static ConfigManager Run(CSVConverter converter, GameObject go) =>
        go.AddComponent<ConfigManager>(m => m.mCSVConverterList.Add(converter));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(20)]
    public void An_empty_level_table_is_reported_as_such_for_any_level(int level)
    {
        var go = new GameObject("Config");
        var m = Run(go.AddComponent<Idle_LevelUp_Config>(c => c.mConfigFile = new TextAsset("LevelUp.csv", "")), go);
        Assert.Empty(m.mLevelUp);
        Assert.Throws<InvalidOperationException>(() => m.GetLevelUp(level));
    }

    const string Smile = "\uD83D\uDE00";
    static readonly string X40 = new('x', 40);

    /// <summary>
    /// The limit counts UTF-16 units and Smile takes two: after 39 x's a cut at 40 would leave half
    /// of it, so the quote stops at 39, while after 38 it just fits.
    /// </summary>
    public static TheoryData<string, string> LongFields => new()
    {
        { X40, X40 },
        { "  " + X40 + " \r", X40 },
        { X40 + "y", X40 + "…" },
        { new string('x', 39) + Smile + "zz", new string('x', 39) + "…" },
        { new string('x', 38) + Smile + "zz", new string('x', 38) + Smile + "…" },
    };

    [Theory]
    [MemberData(nameof(LongFields))]
    public void A_bad_field_is_quoted_up_to_forty_characters_without_splitting_a_pair(string field, string quoted)
    {
        var go = new GameObject("Config");
        var converter = go.AddComponent<MineStae_Config>(c => c.mConfigFile = new TextAsset("MineStae.csv", "1,6\n2," + field + "\n"));
        var e = Assert.Throws<TableException>(() => Run(converter, go));
        Assert.Contains("'" + quoted + "'", e.Message, StringComparison.Ordinal);
    }
}
