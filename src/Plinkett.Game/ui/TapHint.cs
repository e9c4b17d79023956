using Plinkett.Engine;
using Plinkett.Game.Data;

namespace Plinkett.Game.UI;

/// <summary>
/// A line for a new player: tapping the floor speeds the crew up. It shows from the first start until
/// the first tap that starts a boost, and the preferences remember that it was seen; a player who
/// already has progress from before never gets it.
/// </summary>
public sealed class TapHint : Component
{
    /// <summary>The preference that says the player has tapped the floor.</summary>
    public const string SeenKey = "TapHint";

    public const string Line = "Tap the floor to speed up your crew";

    public GameObject? mHint;

    /// <summary>Shown in the same place: while it shows, the hint waits.</summary>
    public GameObject? mGiveWayTo;

    bool _seen;
    GameSession? _session;

    public override void Awake()
    {
        _session = GameSession.Current;
        if (_session != null) _session.BoostStarted += OnBoostStarted;
    }

    public override void OnDestroy()
    {
        if (_session != null) _session.BoostStarted -= OnBoostStarted;
    }

    // A boost only ever starts from a tap on the floor.
    void OnBoostStarted(float factor)
    {
        if (_seen) return;
        Remember();
        Show(false);
    }

    public override void Start()
    {
        _seen = Prefs.GetInt(SeenKey, 0) == 1;
        if (!_seen && HasProgress()) Remember();
        Show(!_seen);
    }

    public override void LateUpdate()
    {
        if (_seen) return;
        Show(mGiveWayTo is not { activeSelf: true });
    }

    void Remember()
    {
        _seen = true;
        Prefs.SetInt(SeenKey, 1);
    }

    void Show(bool on)
    {
        if (mHint != null && mHint.activeSelf != on) mHint.SetActive(on);
    }

    /// <summary>A record that has been played already (from before the hint existed): that player knows.</summary>
    static bool HasProgress()
    {
        if (DataManager.mInstance == null) return false;
        return PlayerRecord.Int(PlayerRecord.Level) > 1 || PlayerRecord.Int(PlayerRecord.SceneNow) > 0 || PlayerRecord.Int(PlayerRecord.MineNumber) > 0
            || PlayerRecord.Int(PlayerRecord.PropLevel(0)) > 1 || PlayerRecord.Int(PlayerRecord.PropLevel(1)) > 1 || PlayerRecord.Int(PlayerRecord.PropLevel(2)) > 1;
    }
}
