using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Mining;

namespace Plinkett.Game.UI;

/// <summary>Shows the crew's speed factor, with a beat, for as long as a tap boost runs.</summary>
public sealed class BoostBadge : Component
{
    public RectTransform? mBadge;
    public Text? mText;

    float _shownFor;
    float _speedShown = float.NaN;
    string? _label;

    public override void LateUpdate()
    {
        if (mBadge == null) return;
        var scen = ScenManager.mInstance;
        var crew = WorkerManager.mInstance;
        var on = scen != null && crew != null && scen.mSpeedTime > 0f && crew.mSpeed > 1f;
        if (mBadge.gameObject.activeSelf != on) mBadge.gameObject.SetActive(on);
        if (!on)
        {
            _shownFor = 0f;
            return;
        }
        // The label is made again only when the factor changes, not every frame.
        if (mText != null && (crew!.mSpeed != _speedShown || !ReferenceEquals(mText.text, _label)))
        {
            _speedShown = crew.mSpeed;
            mText.text = _label = "x" + crew.mSpeed.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);
        }
        // Pops in, then beats gently while the boost lasts.
        _shownFor += Time.unscaledDeltaTime;
        var pop = _shownFor < 0.15f ? 0.7f + 2.6f * _shownFor : 1f;
        var beat = 1f + 0.06f * MathF.Sin(_shownFor * 18f);
        mBadge.transform.localScale = new Vector3(pop * beat, pop * beat, 1f);
    }
}
