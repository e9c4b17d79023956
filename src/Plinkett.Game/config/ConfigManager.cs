using System.Text.RegularExpressions;
using Plinkett.Engine;

namespace Plinkett.Game.Config;

/// <summary>
/// Holds the five balance tables as row lists (addressed by position) and runs the converters that fill
/// them, in list order, when it is created. Also offers the text splitters the converters use.
/// </summary>
public sealed class ConfigManager : Component
{
    /// <summary>One level: the experience that completes it and the money paid on leaving it.</summary>
    public sealed class LevelUp
    {
        public string mLevel = "";
        public int mExp;
        public int mGetMoney;
        public int mComeBackMin;
        public int mComeBackMax;
    }

    /// <summary>One upgrade level: each upgrade's price for this level and its effect at this level.</summary>
    public sealed class Prop
    {
        public string mProp_Level = "";
        public int mProp_01_Consume;
        public string mProp_01_Attribute = "";
        public int mProp_02_Consume;
        public string mProp_02_Attribute = "";
        public int mProp_03_Consume;
        public string mProp_03_Attribute = "";

        /// <summary>Factor on the dig and tool animation speed.</summary>
        public float DigFactor => TableText.ParseFloat(mProp_01_Attribute);

        /// <summary>Factor on the walking speed.</summary>
        public float WalkFactor => TableText.ParseFloat(mProp_02_Attribute);

        /// <summary>Number of miners; the text may keep a carriage return from the table.</summary>
        public int CrewSize => TableText.ParseInt(mProp_03_Attribute);
    }

    public sealed class WorkerSpeed
    {
        public float WalkSpeed;
        public float AniSpeed;
    }

    public sealed class MineStae
    {
        public int MineID;
        public int Count;
    }

    public sealed class MineNum
    {
        public int SceneID;
        public int Num;
        public int MineralNum_01;
        public int MineralNum_02;
        public int MineralNum_03;
        public int MineralNum_04;
        public int MineralNum_05;
        public int MineralNum_06;

        /// <summary>Targets of deposit <paramref name="index"/> (0 to 5).</summary>
        public int MineralNum(int index) => index switch
        {
            0 => MineralNum_01,
            1 => MineralNum_02,
            2 => MineralNum_03,
            3 => MineralNum_04,
            4 => MineralNum_05,
            5 => MineralNum_06,
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, "a mine has at most six deposit columns"),
        };
    }

    /// <summary>Mines from this number on reuse the last layout.</summary>
    public const int LastMineLayout = 4;

    /// <summary>The highest upgrade level that can still be bought; the upgrade table has a row for each level up to one past it.</summary>
    public const int LastBuyableLevel = 19;

    public static ConfigManager? mInstance;

    public List<CSVConverter> mCSVConverterList = new();
    public List<LevelUp> mLevelUp = new();
    public List<Prop> mProp = new();
    public List<WorkerSpeed> mWorkerSpeed = new();
    public List<MineStae> mMineStae = new();
    public List<MineNum> mMineNum = new();

    public ConfigManager() => mInstance = this;

    // The scene has filled the converter list by now; a failing converter stops the ones after it.
    public override void Awake() => RunConverters();

    public override void OnDestroy() => mInstance = null;

    public void RunConverters()
    {
        foreach (var converter in mCSVConverterList) converter.OnLoadedConverter();
    }

    // ---- readers that tolerate long play ----

    /// <summary>The level table row of a level; a level beyond the last row reads the last row.</summary>
    public LevelUp GetLevelUp(int level)
    {
        if (mLevelUp.Count == 0) throw new InvalidOperationException("the level table is empty");
        return mLevelUp[Math.Clamp(level, 0, mLevelUp.Count - 1)];
    }

    /// <summary>The layout row of a mine number; mines past the last layout share it.</summary>
    public MineNum GetMineNum(int sceneNow) => mMineNum[Math.Min(sceneNow, LastMineLayout)];

    /// <summary>The hit points of an ore target: the first row with its id, else the value it already has.</summary>
    public int GetMineCount(int mineId, int fallback)
    {
        foreach (var row in mMineStae)
            if (row.MineID == mineId) return row.Count;
        return fallback;
    }

    // ---- splitters ----

    /// <summary>The lines of a text, split at every line feed; carriage returns stay.</summary>
    public static List<string> getAllLine(string file) => new(file.Split('\n'));

    /// <summary>The pieces of a text between matches of a pattern, letter case ignored.</summary>
    public static List<string> getSplitString(string src, string split) =>
        new(Regex.Split(src, split, RegexOptions.IgnoreCase | RegexOptions.ExplicitCapture | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1)));

    /// <summary>The fields of a line; a quoted run of pieces is joined again with its commas and loses its quotes.</summary>
    public static List<string> getCSVLineArray(string src)
    {
        var result = new List<string>();
        string? run = null;
        foreach (var piece in src.Split(','))
        {
            var quoted = piece.Contains('"');
            if (run == null)
            {
                if (!quoted) result.Add(piece);
                else run = piece + ",";
            }
            else if (!quoted)
            {
                run = run + piece + ",";
            }
            else
            {
                result.Add((run + piece).Replace("\"", "", StringComparison.Ordinal));
                run = null;
            }
        }
        return result;
    }
}
