using Plinkett.Game.Config;
namespace Plinkett.Game.Data;

/// <summary>The balance-table rows the game reads for the player's current state, in one place.</summary>
public static class Balance
{
    static ConfigManager Config => ConfigManager.mInstance ?? throw new InvalidOperationException("no ConfigManager exists: the tables are not loaded");

    /// <summary>The mine layout in use: mines past the last layout share it; a negative stored mine is mine 0.</summary>
    public static int SceneIndex => Math.Min(Stored(PlayerRecord.SceneNow, 0, int.MaxValue), ConfigManager.LastMineLayout);

    /// <summary>
    /// The one policy for a stored number outside the values the game can have (a damaged or edited record):
    /// it is read as the nearest value it can have, the record is left as it is, and a warning says so once
    /// a run for each key and value.
    /// </summary>
    public static int Stored(string key, int min, int max)
    {
        var v = PlayerRecord.Int(key);
        if (v >= min && v <= max) return v;
        var used = Math.Clamp(v, min, max);
        if (GameSession.Current is not { } session || session.OutOfRangeWarned.Add((key, v)))
            Plinkett.Engine.Log.Warning(FormattableString.Invariant($"stored {key} {v} is out of range; read as {used}"));
        return used;
    }

    /// <summary>The layout row of the current mine.</summary>
    public static ConfigManager.MineNum MineRow => Config.GetMineNum(SceneIndex);

    /// <summary>The upgrade table row for a level (row level − 1), held to the rows there are.</summary>
    public static ConfigManager.Prop PropRow(int level)
    {
        var rows = Config.mProp;
        if (rows.Count == 0) throw new InvalidOperationException("the upgrade table is empty");
        return rows[Math.Clamp(level - 1, 0, rows.Count - 1)];
    }

    public static ConfigManager.WorkerSpeed SpeedRow
    {
        get
        {
            var rows = Config.mWorkerSpeed;
            if (rows.Count == 0) throw new InvalidOperationException("the miner speed table is empty");
            return rows[0];
        }
    }

    /// <summary>The walking factor of upgrade 1 at its current level.</summary>
    public static float WalkFactor => PropRow(PlayerRecord.Int(PlayerRecord.PropLevel01)).WalkFactor;

    /// <summary>The dig factor of upgrade 0 at its current level.</summary>
    public static float DigFactor => PropRow(PlayerRecord.Int(PlayerRecord.PropLevel00)).DigFactor;

    /// <summary>The crew size of upgrade 2 at its current level.</summary>
    public static int CrewSize => PropRow(PlayerRecord.Int(PlayerRecord.PropLevel02)).CrewSize;
}
