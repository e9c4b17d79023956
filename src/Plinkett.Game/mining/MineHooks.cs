namespace Plinkett.Game;

/// <summary>
/// Where the mine reaches the main interface (the main panel's deposit count and refresh, the tip
/// dialog at the end of a mine). By default each hook goes to the panels of the running interface,
/// through <see cref="MainUI.mInstance"/>; tests put their own in. With no interface the mine runs on
/// its own: the calls do nothing, except that the deposit count is kept here.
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

    /// <summary>A dig end was credited (the pacing trace counts trips by it).</summary>
    public static event Action? TripCredited;

    static int _minerCount;

    static MineHooks() => Clear();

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

    /// <summary>Puts every hook back to the running interface's panels.</summary>
    public static void Clear()
    {
        UpdateUI = static () => MainUI.mInstance?.mMainPanel?.UpdateUI();
        GetMinerCount = static () => MainUI.mInstance?.mMainPanel is { } panel ? panel.mMinerCount : _minerCount;
        SetMinerCount = static count =>
        {
            if (MainUI.mInstance?.mMainPanel is { } panel) panel.mMinerCount = count;
        };
        ShowMineFinished = static text => MainUI.mInstance?.mTipPanel?.ShowMineEnd(text);
        _minerCount = 0;
    }

    internal static void RefreshUI() => UpdateUI?.Invoke();

    internal static void CountTrip() => TripCredited?.Invoke();
}
