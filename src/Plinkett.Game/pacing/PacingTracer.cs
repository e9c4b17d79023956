using Plinkett.Engine;
using Plinkett.Game.Config;
using Plinkett.Game.Data;
using Plinkett.Game.Mining;

namespace Plinkett.Game.Pacing;

/// <summary>
/// Watches the player record each frame for the values that pace the game and writes them to the
/// pacing trace: a state line every so many game seconds, an event line the frame a value steps up.
/// A frame where nothing changed costs a few reference compares: the record keeps a node per key
/// and every write gives it a new text.
/// </summary>
public sealed class PacingTracer : Component
{
    public PacingTrace? Trace;

    // Watched in this order; the first three are the upgrade levels.
    static readonly string[] Keys =
    [
        PlayerRecord.PropLevel00, PlayerRecord.PropLevel01, PlayerRecord.PropLevel02,
        PlayerRecord.Level, PlayerRecord.MineNumber, PlayerRecord.SceneNow, PlayerRecord.Money, PlayerRecord.ExpNow,
    ];
    const int Level = 3, Deposit = 4, Mine = 5, Money = 6, Exp = 7;

    readonly DataManager.DataItem?[] _nodes = new DataManager.DataItem?[Keys.Length];
    readonly string?[] _seen = new string?[Keys.Length];
    readonly int[] _values = new int[Keys.Length];
    DataManager? _data;
    bool _baseline;
    double _next;
    long _trips;
    int _fullAtLevel = -1;

    /// <summary>Dig ends credited since the tracer started.</summary>
    public long Trips => _trips;

    public override void Awake()
    {
        if (GameSession.Current is { } session) session.TripCredited += OnTrip;
        if (Trace != null) Trace.OnEnd = () => Write(PacingTrace.End);
    }

    public override void OnDestroy()
    {
        if (GameSession.Current is { } session) session.TripCredited -= OnTrip;
        if (Trace != null) Trace.OnEnd = null;
    }

    void OnTrip() => _trips++;

    public override void Update()
    {
        if (Trace == null) return;
        var t = Time.timeAsDouble;
        var due = t >= _next;
        if (due || _data != DataManager.mInstance) Resolve();
        if (_data == null) return;

        if (!_baseline)
        {
            for (var i = 0; i < Keys.Length; i++) Read(i);
            _baseline = true;
        }
        for (var i = 0; i <= Mine; i++)
        {
            if (ReferenceEquals(_nodes[i]?.mValue, _seen[i])) continue;
            var before = _values[i];
            Read(i);
            if (_values[i] <= before) continue;
            if (i < Level)
            {
                Write(PacingTrace.Upgrade, PacingTrace.UpgradeNames[i]);
            }
            else if (i == Level)
            {
                Write(PacingTrace.LevelUp);
            }
            else if (i == Mine)
            {
                Write(PacingTrace.MineEntered);
            }
            else
            {
                Write(PacingTrace.Deposit);
                var config = ConfigManager.mInstance;
                if (config != null && config.mMineNum.Count > 0 && _values[Deposit] >= config.GetMineNum(Math.Max(0, _values[Mine])).Num)
                    Write(PacingTrace.MineCleared);
            }
        }
        // The bar fills at a trip; the level-up may wait for the player.
        if (!ReferenceEquals(_nodes[Exp]?.mValue, _seen[Exp]))
        {
            Read(Exp);
            var config = ConfigManager.mInstance;
            if (_fullAtLevel != _values[Level] && config != null && config.mLevelUp.Count > 0 && _values[Exp] >= config.GetLevelUp(_values[Level]).mExp)
            {
                _fullAtLevel = _values[Level];
                Write(PacingTrace.BarFull);
            }
        }
        if (due)
        {
            Write(null);
            _next = (Math.Floor(t / Trace.EverySeconds) + 1) * Trace.EverySeconds;
        }
    }

    void Resolve()
    {
        _data = DataManager.mInstance;
        for (var i = 0; i < Keys.Length; i++) _nodes[i] = _data?.getDataItemDeep(Keys[i]);
    }

    void Read(int i)
    {
        var text = _nodes[i]?.mValue;
        _seen[i] = text;
        _values[i] = text != null && StoredNumber.TryParse(text, out var v) ? v : 0;
    }

    void Write(string? evt, string? upgrade = null)
    {
        if (Trace == null || _data == null) return;
        Read(Money);
        Read(Exp);
        var crew = WorkerManager.mInstance is { } wm ? wm.mWorkerList.Count : 0;
        Trace.Write(new PacingState(Time.timeAsDouble, _values[Money], _values[Exp], _values[Level], _values[Mine], _values[Deposit], crew,
            _values[0], _values[1], _values[2], _trips), evt, upgrade);
    }
}
