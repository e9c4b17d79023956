namespace Plinkett.Game;

/// <summary>
/// Where the mine reaches the main interface (the main panel's deposit count and refresh, the tip
/// dialog at the end of a mine). The interface fills these when it starts; while they are empty the
/// mine runs on its own and these calls do nothing, except that the deposit count is kept here.
/// </summary>
public static class MineHooks
{
    /// <summary>Refreshes the main panel.</summary>
    public static Action? UpdateUI;

    /// <summary>Reads the main panel's count of deposits cleared in this mine.</summary>
    public static Func<int>? GetMinerCount;

    /// <summary>Writes the main panel's count of deposits cleared in this mine.</summary>
    public static Action<int>? SetMinerCount;

    /// <summary>Shows the tip dialog as the end of a mine, with its text.</summary>
    public static Action<string>? ShowMineFinished;

    static int _minerCount;

    /// <summary>The main panel's deposit count, or the mine's own while there is no panel.</summary>
    public static int MinerCount
    {
        get => GetMinerCount?.Invoke() ?? _minerCount;
        set
        {
            _minerCount = value;
            SetMinerCount?.Invoke(value);
        }
    }

    /// <summary>Empties every hook (a test or a new interface starts clean).</summary>
    public static void Clear()
    {
        UpdateUI = null;
        GetMinerCount = null;
        SetMinerCount = null;
        ShowMineFinished = null;
        _minerCount = 0;
    }

    internal static void RefreshUI() => UpdateUI?.Invoke();
}
