using Plinkett.Engine;
using Plinkett.Engine.UI;

namespace Plinkett.Game.UI;

/// <summary>
/// The rows of the window the heads-up display leaves free for the mine: below the bars at the top,
/// above the cards at the bottom. The mine camera frames its route in them.
/// </summary>
public sealed class InterfaceBand : Component
{
    public static InterfaceBand? mInstance;

    /// <summary>Widgets along the top; the band starts below the lowest of them.</summary>
    public List<RectTransform> mTop = new();

    /// <summary>Widgets along the bottom; the band ends above the highest of them.</summary>
    public List<RectTransform> mBottom = new();

    public InterfaceBand() => mInstance = this;

    public override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }

    /// <summary>First and last free window row (pixels down from the top), as of the last layout pass.</summary>
    public (float Top, float Bottom) Rows(float windowHeight)
    {
        var top = 0f;
        var bottom = windowHeight;
        foreach (var r in mTop)
            if (r.gameObject.activeInHierarchy) top = MathF.Max(top, r.windowRect.yMax);
        foreach (var r in mBottom)
            if (r.gameObject.activeInHierarchy) bottom = MathF.Min(bottom, r.windowRect.y);
        return bottom > top ? (top, bottom) : (0f, windowHeight);
    }
}
