namespace Plinkett.Game;

/// <summary>
/// What the interface asks of the mine and of the feedback effects. By default each hook goes to
/// the running crew manager or effect manager through their global instances, and does nothing when
/// there is none, so the panels work (and are tested) with no mine loaded; tests put their own in.
/// </summary>
public static class InterfaceHooks
{
    static InterfaceHooks() => Clear();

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

    /// <summary>Puts every hook back to the running mine and effects (a new host, a test).</summary>
    public static void Clear()
    {
        LevelUpProp = static () => WorkerManager.mInstance?.LevelUpProp();
        LevelUpSpeed = static () => WorkerManager.mInstance?.LevelUpSpeed();
        UpdateWorkerItemSpeed = static () => WorkerManager.mInstance?.UpdateWorkerItemSpeed();
        UpdateWorker = static () => WorkerManager.mInstance?.UpdateWorker();
        OnClickWorker = static () => WorkerManager.mInstance?.OnClickWorker();
        OnClickAni = static () => WorkerManager.mInstance?.OnClickAni();
        GetMoney = static () => EffectManager.mInstance?.GetMoney();
        GetDiamond = static () => EffectManager.mInstance?.GetDiamond();
        AddWorker = static () => EffectManager.mInstance?.AddWorker();
        ClearedTargets = static () => WorkerManager.mInstance is { } crew ? crew.mMineralCount : null;
    }
}
