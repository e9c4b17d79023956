/*
 * Lets a test count, alter or silence the calls that go through a game session's three ports.
 * Install builds one spy from the running session and puts it in all three places; calls then
 * arrive at the explicit interface members, which invoke the public delegates. Each delegate
 * starts out forwarding to whatever filled the port before. InterfaceRows has no delegate and goes
 * straight to the earlier mine view.
 */
namespace Plinkett.Game.Tests;

/// <summary>
/// Stands in the session's three ports and lets a test watch or replace each call; a call the test
/// leaves alone goes on to whatever filled the port before (the real manager, or nothing).
/// </summary>
public sealed class PortSpy : IMinePort, IEffectsPort, IMineViewPort
{
    /// <summary>
    /// The default delegates read these fields at each call, so assigning another object here later
    /// redirects them as well.
    /// </summary>
    public IMinePort? InnerMine;
    public IEffectsPort? InnerEffects;
    public IMineViewPort? InnerMineView;

    /// <summary>
    /// Assigning a delegate replaces the forwarding, so a test that only wants to watch must call
    /// the earlier delegate itself. Null makes the call do nothing.
    /// </summary>
    public Action? LevelUpProp;
    public Action? LevelUpSpeed;
    public Action? UpdateWorkerItemSpeed;
    public Action? UpdateWorker;
    /// <summary>
    /// Null stands for no answer, both when the delegate is cleared and when no earlier port
    /// exists.
    /// </summary>
    public Func<int?>? ClearedTargets;
    public Action? OnClickWorker;
    public Action? OnClickAni;
    public Action? GetMoney;
    public Action? GetDiamond;
    public Action? AddWorker;
    public Action? UpdateUI;
    public Func<int?>? GetMinerCount;
    public Action<int>? SetMinerCount;
    public Action<string>? ShowMineFinished;

    /// <summary>
    /// Must run before the session's ports are overwritten. If the spy were already in them, it
    /// would take itself as the inner port and forward to itself without end.
    /// </summary>
    PortSpy(GameSession session)
    {
        InnerMine = session.Mine;
        InnerEffects = session.Effects;
        InnerMineView = session.MineView;
        LevelUpProp = () => InnerMine?.LevelUpProp();
        LevelUpSpeed = () => InnerMine?.LevelUpSpeed();
        UpdateWorkerItemSpeed = () => InnerMine?.UpdateWorkerItemSpeed();
        UpdateWorker = () => InnerMine?.UpdateWorker();
        ClearedTargets = () => InnerMine?.ClearedTargets;
        OnClickWorker = () => InnerMine?.OnClickWorker();
        OnClickAni = () => InnerMine?.OnClickAni();
        GetMoney = () => InnerEffects?.GetMoney();
        GetDiamond = () => InnerEffects?.GetDiamond();
        AddWorker = () => InnerEffects?.AddWorker();
        UpdateUI = () => InnerMineView?.UpdateUI();
        GetMinerCount = () => InnerMineView?.MinerCount;
        SetMinerCount = count =>
        {
            // Without an earlier mine view the count is dropped.
            if (InnerMineView != null) InnerMineView.MinerCount = count;
        };
        ShowMineFinished = text => InnerMineView?.ShowMineFinished(text);
    }

    /// <summary>Puts a spy in all three ports of the running host's session.</summary>
    public static PortSpy Install()
    {
        // Needs a host that has already created its session, and fails here with a clear message
        // otherwise.
        var session = GameSession.Current ?? throw new InvalidOperationException("no game host is running");
        var spy = new PortSpy(session);
        session.Mine = spy;
        session.Effects = spy;
        session.MineView = spy;
        return spy;
    }

    void IMinePort.LevelUpProp() => LevelUpProp?.Invoke();
    void IMinePort.LevelUpSpeed() => LevelUpSpeed?.Invoke();
    void IMinePort.UpdateWorkerItemSpeed() => UpdateWorkerItemSpeed?.Invoke();
    void IMinePort.UpdateWorker() => UpdateWorker?.Invoke();
    int? IMinePort.ClearedTargets => ClearedTargets?.Invoke();
    void IMinePort.OnClickWorker() => OnClickWorker?.Invoke();
    void IMinePort.OnClickAni() => OnClickAni?.Invoke();
    void IEffectsPort.GetMoney() => GetMoney?.Invoke();
    void IEffectsPort.GetDiamond() => GetDiamond?.Invoke();
    void IEffectsPort.AddWorker() => AddWorker?.Invoke();
    void IMineViewPort.UpdateUI() => UpdateUI?.Invoke();

    int? IMineViewPort.MinerCount
    {
        get => GetMinerCount?.Invoke();
        set
        {
            // Setting null is ignored and does not reach the delegate, which takes a plain number.
            if (value is { } count) SetMinerCount?.Invoke(count);
        }
    }

    void IMineViewPort.ShowMineFinished(string text) => ShowMineFinished?.Invoke(text);

    (float Top, float Bottom)? IMineViewPort.InterfaceRows(float windowHeight) => InnerMineView?.InterfaceRows(windowHeight);
}
