using Plinkett.Engine;

namespace Plinkett.Game.Util;

/// <summary>
/// A marker for level design: a wire sphere around its object, shown only in the debug view
/// (<see cref="DebugDraw.enabled"/>), never in normal play.
/// </summary>
public sealed class DrawShpere : Component
{
    public Color mColor = new(1f, 0f, 0f, 1f);
    public float mRadius = 0.5f;

    // After the frame's movement, so the sphere sits where the object is drawn.
    public override void LateUpdate()
    {
        if (!DebugDraw.enabled) return;
        DebugDraw.DrawWireSphere(transform.position, mRadius, mColor);
    }
}
