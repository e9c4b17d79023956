using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;

namespace Plinkett.Game.UI;

/// <summary>
/// Keeps the heads-up display in a centred column no wider than <see cref="mMaxWidth"/> canvas units,
/// so on a wide desktop window the money and the level stay near the mine instead of at its far edges.
/// </summary>
public sealed class SafeArea : Component
{
    public float mMaxWidth = 1280f;

    public override void Start() => Apply();

    public override void LateUpdate() => Apply();

    void Apply()
    {
        var rect = GetComponent<RectTransform>();
        var canvas = Canvas.RootOf(transform);
        if (rect == null || canvas == null) return;
        var inset = MathF.Max(0f, (canvas.size.X - mMaxWidth) / 2f);
        var want = new Vector2(-2f * inset, 0f);
        if (rect.anchorMin != Vector2.Zero || rect.anchorMax != Vector2.One) rect.Stretch();
        if (rect.sizeDelta != want) rect.sizeDelta = want;
    }
}
