using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;

namespace Plinkett.Game.UI;

/// <summary>Shows the crew's speed factor, with a beat, from the mine's word that a tap boost starts until its word that it ends.</summary>
public sealed class BoostBadge : Component
{
    public RectTransform? mBadge;
    public Text? mText;

    float _shownFor;
    bool _on;
    GameSession? _session;

    public override void Awake()
    {
        _session = GameSession.Current;
        if (_session == null) return;
        _session.BoostStarted += OnBoostStarted;
        _session.BoostEnded += OnBoostEnded;
    }

    public override void OnDestroy()
    {
        if (_session == null) return;
        _session.BoostStarted -= OnBoostStarted;
        _session.BoostEnded -= OnBoostEnded;
    }

    void OnBoostStarted(float factor)
    {
        _on = true;
        if (mText != null) mText.text = "x" + factor.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);
    }

    void OnBoostEnded() => _on = false;

    public override void LateUpdate()
    {
        if (mBadge == null) return;
        if (mBadge.gameObject.activeSelf != _on) mBadge.gameObject.SetActive(_on);
        if (!_on)
        {
            _shownFor = 0f;
            return;
        }
        // Pops in, then beats gently while the boost lasts.
        _shownFor += Time.unscaledDeltaTime;
        var pop = _shownFor < 0.15f ? 0.7f + 2.6f * _shownFor : 1f;
        var beat = 1f + 0.06f * MathF.Sin(_shownFor * 18f);
        mBadge.transform.localScale = new Vector3(pop * beat, pop * beat, 1f);
    }
}
