using static Plinkett.Game.Data.DataManager;

namespace Plinkett.Game.Tests;

/// <summary>
/// Records whose archive bytes are stored beside the tests (data/archives), written once by the game as
/// players' files hold them: the file format is fixed, so every save must give these bytes again.
/// </summary>
public static class ArchiveRecords
{
    static DataItem Group(string key, params DataItem[] children)
    {
        var g = new DataItem(key, "", "") { mIsDataGroup = true };
        g.mItemList.AddRange(children);
        return g;
    }

    static DataItem Value(string key, string value, string info = "") => new(key, value, info);

    public static DataItem Build(string name) => name switch
    {
        "defaults" => Group("Account",
            Value("ID", "20240201090503abcdefghijKLMNOP"), Value("CreateTime", "20240201090503"), Value("LaunchCount", "1"),
            Value("BGMOn", "True"), Value("AudioOn", "True"), Value("VibrateOn", "True"), Value("Level", "1"), Value("Money", "0"),
            Value("ExpNow", "0"), Value("SceneNow", "0"), Value("MineralNumber", "0"), Value("MineNumber", "0"),
            Value("PropLevel_00", "1"), Value("PropLevel_01", "1"), Value("PropLevel_02", "1"), Value("PropNow", "1")),
        "played" => Group("Account",
            Value("ID", "20261225101634Zx9Qw2Er4Ty6Ui8O"), Value("CreateTime", "20261225101634"), Value("LaunchCount", "1"),
            Value("BGMOn", "False"), Value("AudioOn", "False"), Value("VibrateOn", "True"), Value("Level", "18"), Value("Money", "134274"),
            Value("ExpNow", "146330"), Value("SceneNow", "9"), Value("MineralNumber", "14"), Value("MineNumber", "1"),
            Value("PropLevel_00", "11"), Value("PropLevel_01", "20"), Value("PropLevel_02", "12"), Value("PropNow", "6"),
            Value("Country", "DE"), Value("REGISTER", "1"), Value("LevelUpReward", "0")),
        "empty-group" => Group("Scene02"),
        "plain-value" => Value("Money", "-2147483648", "a note"),
        // Letters outside ASCII stay letters; quotes, backslashes and control characters are escaped.
        "text" => Group("Account",
            Value("Country", "Grüße, 日本 😀"), Value("Quote", "say \"hi\" \\ <b>&'"), Value("Lines", "one\ntwo\tthree\r\u0001"),
            Value("", ""), Value("Spaces", "  padded  ", "  note  ")),
        "nested" => Group("Root", Group("A", Group("B", Group("C", Value("Leaf", "deep", "info")))), Value("After", "x")),
        "many" => Group("Account", Enumerable.Range(0, 200).Select(i => Value("Key" + i, new string((char)('a' + i % 26), i % 40))).ToArray()),
        _ => Padded(name),
    };

    // "pad-N": a value N characters long, so among the eight one plaintext is a whole number of DES blocks.
    static DataItem Padded(string name) => Group("Account", Value("Pad", new string('p', int.Parse(name["pad-".Length..], System.Globalization.CultureInfo.InvariantCulture))));

    public static readonly string[] Names =
        ["defaults", "played", "empty-group", "plain-value", "text", "nested", "many", "pad-0", "pad-1", "pad-2", "pad-3", "pad-4", "pad-5", "pad-6", "pad-7"];

    public static string StoredPath(string name) => Path.Combine(AppContext.BaseDirectory, "data", "archives", name + ".dat");
}
