using Plinkett.Engine;

namespace Plinkett.Game.Util;

/// <summary>Removes its own object once its delay has run out (effects that clean up after themselves).</summary>
public sealed class DestorySelf : Component
{
    public float mDelayTime = 5f;

    bool _asked;

    public override void Update()
    {
        if (_asked) return;
        mDelayTime -= Time.deltaTime;
        if (mDelayTime > 0f) return;
        _asked = true;
        Destroy(gameObject);
    }
}
