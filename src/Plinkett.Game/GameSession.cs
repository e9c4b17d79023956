using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Game;

/// <summary>What the interface asks of the mine's crew. The crew manager fills it while it lives.</summary>
public interface IMinePort
{
    /// <summary>Upgrade 0 bought: tool and look change, with the crew's burst.</summary>
    void LevelUpProp();

    /// <summary>Upgrade 1 bought: the crew's burst.</summary>
    void LevelUpSpeed();

    /// <summary>Applies the speed rule to the crew.</summary>
    void UpdateWorkerItemSpeed();

    /// <summary>Sets the crew size from upgrade 2.</summary>
    void UpdateWorker();

    /// <summary>Targets of the current deposit cleared so far, or null when the crew has no target list.</summary>
    int? ClearedTargets { get; }

    /// <summary>Development button: one more miner allowed.</summary>
    void OnClickWorker();

    /// <summary>Development button: the next tool.</summary>
    void OnClickAni();
}

/// <summary>The feedback bursts the panels ask for. The effect manager fills it while it lives.</summary>
public interface IEffectsPort
{
    void GetMoney();

    void GetDiamond();

    /// <summary>The icon that greets a newly bought miner.</summary>
    void AddWorker();
}

/// <summary>What the mine asks of the main interface. The interface root fills it while it lives.</summary>
public interface IMineViewPort
{
    /// <summary>Refreshes the main panel.</summary>
    void UpdateUI();

    /// <summary>The main panel's count of deposits cleared in this mine; null while there is no panel.</summary>
    int? MinerCount { get; set; }

    /// <summary>Shows the tip dialog as the end of a mine, with its text.</summary>
    void ShowMineFinished(string text);

    /// <summary>The window rows the interface leaves free for the mine, top and bottom; none without an interface band.</summary>
    (float Top, float Bottom)? InterfaceRows(float windowHeight);
}

/// <summary>
/// The state of one run that is not a manager's: the settings, bound and checked once at start-up,
/// the archive key, and the ports between the mine and the interface. A host service, so a new host starts from a
/// clean one and nothing of it outlives the host. With nothing in a port its calls do nothing, so
/// the panels run with no mine and the mine runs with no panels.
/// </summary>
public sealed class GameSession : HostService
{
    int _ownMinerCount;

    /// <summary>The running host's session (made on first use), or null when no host runs.</summary>
    public static GameSession? Current => GameHost.Current?.Service<GameSession>();

    /// <summary>The host's save writer, which every file of the game goes through.</summary>
    public SaveWriter Saves => Host.Saves;

    /// <summary>The running host's save writer; saving needs a host.</summary>
    internal static SaveWriter Writer => (GameHost.Current ?? throw new InvalidOperationException("no game host is running: saves belong to a host")).Saves;

    /// <summary>Stored values already warned about as out of range this run (key and value), so each is said once.</summary>
    internal HashSet<(string Key, int Value)> OutOfRangeWarned { get; } = new();

    /// <summary>The run's settings; the defaults until start-up binds them.</summary>
    public GameSettings Settings { get; internal set; } = GameSettings.Defaults;

    /// <summary>The ad service's settings; null until start-up checked them.</summary>
    public AdSettings? Ads { get; internal set; }

    /// <summary>The three telemetry servers a new telemetry manager starts with; empty for the telemetry's own defaults.</summary>
    public IReadOnlyList<string>? TelemetryEndpoints { get; internal set; }

    /// <summary>The country service a new lookup manager starts with; empty for the lookup's own default.</summary>
    public string? CountryServiceUrl { get; internal set; }

    /// <summary>Who the attribution manager says the game is.</summary>
    public AttributionIdentity Attribution { get; internal set; } = AttributionIdentity.Defaults;

    /// <summary>The archive key's bytes and its cipher (<c>ArchiveKey</c> in the data room); none until start-up or a test sets it.</summary>
    internal byte[]? ArchiveKeyBytes { get; set; }

    internal System.Security.Cryptography.DES? ArchiveCipher { get; set; }

    public IMinePort? Mine { get; set; }

    public IEffectsPort? Effects { get; set; }

    public IMineViewPort? MineView { get; set; }

    /// <summary>The identity telemetry messages carry; <c>AttributionManager</c> fills it.</summary>
    public IIdentityPort? Identity { get; set; }

    /// <summary>A dig end was credited (the pacing trace counts trips by it).</summary>
    public event Action? TripCredited;

    internal void CountTrip() => TripCredited?.Invoke();

    /// <summary>A tap on the mine's floor, at the world point it hit: the tap burst and the tap mark show it.</summary>
    public event Action<Vector3>? Tapped;

    internal void Tap(Vector3 point) => Tapped?.Invoke(point);

    /// <summary>A tap boost starts, with the crew's speed factor; a tap during a boost only prolongs it.</summary>
    public event Action<float>? BoostStarted;

    /// <summary>The tap boost is over: the crew is back to its own speed.</summary>
    public event Action? BoostEnded;

    internal void StartBoost(float factor) => BoostStarted?.Invoke(factor);

    internal void EndBoost() => BoostEnded?.Invoke();

    /// <summary>A level of an upgrade was bought (0 dig speed, 1 walking speed, 2 crew size), with the level it is at now.</summary>
    public event Action<int, int>? Purchased;

    internal void Purchase(int upgrade, int level) => Purchased?.Invoke(upgrade, level);

    /// <summary>The main panel's deposit count, or the mine's own while there is no panel.</summary>
    public int MinerCount
    {
        get => MineView?.MinerCount ?? _ownMinerCount;
        set
        {
            _ownMinerCount = value;
            if (MineView != null) MineView.MinerCount = value;
        }
    }

    protected override void Detached()
    {
        Mine = null;
        Effects = null;
        MineView = null;
        Identity = null;
        TripCredited = null;
        Tapped = null;
        BoostStarted = null;
        BoostEnded = null;
        Purchased = null;
    }
}
