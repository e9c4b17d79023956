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

    /// <summary>The player record's own state of this run (<see cref="PlayerRecord"/>).</summary>
    internal PlayerRecord.RunState Record { get; } = new();

    /// <summary>Stored values already warned about as out of range this run (key and value), so each is said once.</summary>
    internal HashSet<(string Key, int Value)> OutOfRangeWarned { get; } = new();

    /// <summary>The run's settings; the defaults until start-up binds them.</summary>
    public GameSettings Settings { get; internal set; } = GameSettings.Defaults;

    /// <summary>The ad service's settings; null until start-up checked them.</summary>
    public AdSettings? Ads { get; internal set; }

    /// <summary>The three telemetry servers a new telemetry manager starts with.</summary>
    public IReadOnlyList<string> TelemetryEndpoints { get; internal set; } = NetMsgManager.DefaultEndpoints;

    /// <summary>The country service a new lookup manager starts with.</summary>
    public string CountryServiceUrl { get; internal set; } = NetAddressManager.DefaultServiceUrl;

    /// <summary>Who the attribution manager says the game is.</summary>
    public AttributionIdentity Attribution { get; internal set; } = AttributionIdentity.Defaults;

    /// <summary>The archive key's bytes and its cipher (<see cref="ArchiveKey"/>); none until start-up or a test sets it.</summary>
    internal byte[]? ArchiveKeyBytes { get; set; }

    internal System.Security.Cryptography.DES? ArchiveCipher { get; set; }

    public IMinePort? Mine { get; set; }

    public IEffectsPort? Effects { get; set; }

    public IMineViewPort? MineView { get; set; }

    /// <summary>A dig end was credited (the pacing trace counts trips by it).</summary>
    public event Action? TripCredited;

    internal void CountTrip() => TripCredited?.Invoke();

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
        TripCredited = null;
    }
}
