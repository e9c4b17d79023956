using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Sdk.Haptics;

/// <summary>
/// A desktop has nothing to vibrate, so each impact shows as a short shake of the view and a log
/// line. The shake always ends where the view rested before the first of a run of impacts: a new
/// impact during a shake restarts from that rest position instead of from wherever the last one
/// had pushed it, so the view never drifts.
/// </summary>
public sealed class DesktopHaptics : IHaptics
{
    /// <summary>How one strength of impact looks: seconds, distance of the swings in world units, swings per second.</summary>
    public readonly record struct ShakeStyle(float Seconds, float Strength, int Vibrato);

    readonly Func<Transform?>? _view;
    readonly object _tweenId = new();
    Transform? _shaking;
    Vector3 _rest;
    GameHost? _host;
    Tween _tween;

    /// <param name="view">The transform to shake at each impact (the main camera's); null or returning null: log only.</param>
    public DesktopHaptics(Func<Transform?>? view = null) => _view = view;

    public ShakeStyle Light { get; set; } = new(0.12f, 0.03f, 30);
    public ShakeStyle Medium { get; set; } = new(0.2f, 0.08f, 25);
    public ShakeStyle Heavy { get; set; } = new(0.4f, 0.2f, 20);

    public bool IsPrepared { get; private set; }

    public void Prepare()
    {
        IsPrepared = true;
        Log.Info("haptics: prepared (desktop: impacts shake the view)");
    }

    public void Release()
    {
        IsPrepared = false;
        StopShake();
        Log.Info("haptics: released");
    }

    public void Impact(HapticImpact impact)
    {
        Log.Info(impact switch
        {
            // Made once: an impact comes at every tap and every load brought back.
            HapticImpact.Light => LightLine,
            HapticImpact.Medium => MediumLine,
            HapticImpact.Heavy => HeavyLine,
            _ => $"haptics: {impact.ToString().ToLowerInvariant()} impact",
        });
        var style = impact switch
        {
            HapticImpact.Light => Light,
            HapticImpact.Medium => Medium,
            _ => Heavy,
        };
        var view = _view?.Invoke();
        if (view == null || view.IsDestroyed || GameHost.Current == null || style.Seconds <= 0f) return;

        // Put the view back where it rested before starting again, so overlapping shakes never add up.
        if (!ReferenceEquals(view, _shaking) || !ReferenceEquals(GameHost.Current, _host)) StopShake();
        if (_shaking == null)
        {
            _shaking = view;
            _rest = view.localPosition;
            _host = GameHost.Current;
        }
        else
        {
            _tween.Kill();
            view.localPosition = _rest;
        }
        _tween = view.DoShakePosition(style.Seconds, style.Strength, style.Vibrato)
            .SetId(_tweenId)
            .SetLink(view)
            .SetUpdate(true)
            .OnComplete(_shakeDone ??= OnShakeDone);
    }

    const string LightLine = "haptics: light impact";
    const string MediumLine = "haptics: medium impact";
    const string HeavyLine = "haptics: heavy impact";
    Action? _shakeDone;

    void OnShakeDone()
    {
        if (_shaking != null && !_shaking.IsDestroyed) _shaking.localPosition = _rest;
        _shaking = null;
        _tween = default;
        _host = null;
    }

    /// <summary>Ends a running shake and puts the view back at its rest position.</summary>
    void StopShake()
    {
        var view = _shaking;
        _shaking = null;
        if (view == null) return;
        if (ReferenceEquals(GameHost.Current, _host))
        {
            _tween.Kill();
            if (!view.IsDestroyed) view.localPosition = _rest;
        }
        _tween = default;
        _host = null;
    }
}
