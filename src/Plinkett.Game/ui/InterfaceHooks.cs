namespace Plinkett.Game;

/// <summary>
/// What the interface asks of the mine and of the feedback effects. The crew manager and the effect
/// manager fill these when they start and clear them when they go; an empty hook does nothing, so
/// the panels work (and are tested) with no mine loaded.
/// </summary>
public static class InterfaceHooks
{
    /// <summary>Upgrade 0 bought: tool and look change, with the crew's burst.</summary>
    public static Action? LevelUpProp;

    /// <summary>Upgrade 1 bought: the crew's burst.</summary>
    public static Action? LevelUpSpeed;

    /// <summary>Applies the speed rule to the crew.</summary>
    public static Action? UpdateWorkerItemSpeed;

    /// <summary>Sets the crew size from upgrade 2.</summary>
    public static Action? UpdateWorker;

    /// <summary>
    /// Targets of the current deposit cleared so far, or null while there is no crew manager or it
    /// has no target list.
    /// </summary>
    public static Func<int?>? ClearedTargets;

    /// <summary>The money burst.</summary>
    public static Action? GetMoney;

    /// <summary>The diamond burst.</summary>
    public static Action? GetDiamond;

    /// <summary>The icon that greets a newly bought miner.</summary>
    public static Action? AddWorker;

    /// <summary>Development button: one more miner allowed.</summary>
    public static Action? OnClickWorker;

    /// <summary>Development button: the next tool.</summary>
    public static Action? OnClickAni;

    /// <summary>Forgets every hook (a new host, a test).</summary>
    public static void Clear()
    {
        LevelUpProp = LevelUpSpeed = UpdateWorkerItemSpeed = UpdateWorker = OnClickWorker = OnClickAni = null;
        GetMoney = GetDiamond = AddWorker = null;
        ClearedTargets = null;
    }
}
