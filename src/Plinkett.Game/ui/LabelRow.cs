using Plinkett.Engine;
using Plinkett.Engine.UI;

namespace Plinkett.Game.UI;

/// <summary>
/// Two labels sharing one line of their parent, one from the left and one from the right: the right
/// one gets the width its text needs and the left one the rest. When the two together need more
/// than the line, both give up the same share, so neither runs into the other (they shrink by best fit).
/// </summary>
public sealed class LabelRow : Component
{
    public Text? mLeft;
    public Text? mRight;

    /// <summary>Where the left label starts, from the parent's left edge.</summary>
    public float mStart;

    /// <summary>Where the right label ends, from the parent's right edge.</summary>
    public float mEnd;

    /// <summary>Space kept between the two texts.</summary>
    public float mGap = 16f;

    public override void Start() => Apply();

    public override void LateUpdate() => Apply();

    void Apply()
    {
        if (mLeft == null || mRight == null || transform.parent?.GetComponent<RectTransform>() is not { } parent) return;
        var line = parent.rect.width - mStart - mEnd - mGap;
        var left = Need(mLeft);
        var right = Need(mRight);
        var share = left + right > line && left + right > 0 ? line / (left + right) : 1f;
        var rightWidth = MathF.Ceiling(right * share) + 1f;
        Place(mLeft.rectTransform, 0f, mStart, MathF.Max(0f, line - rightWidth));
        Place(mRight.rectTransform, 1f, -mEnd, rightWidth);
    }

    /// <summary>The width a label's text takes at its full size, outline included.</summary>
    static float Need(Text label) => label.preferredWidth + (label.hasOutline ? 2f * label.outlineWidth : 0f);

    static void Place(RectTransform r, float side, float x, float width)
    {
        var anchorMin = new System.Numerics.Vector2(side, r.anchorMin.Y);
        var anchorMax = new System.Numerics.Vector2(side, r.anchorMax.Y);
        var pivot = new System.Numerics.Vector2(side, r.pivot.Y);
        if (r.anchorMin != anchorMin) r.anchorMin = anchorMin;
        if (r.anchorMax != anchorMax) r.anchorMax = anchorMax;
        if (r.pivot != pivot) r.pivot = pivot;
        var position = new System.Numerics.Vector2(x, r.anchoredPosition.Y);
        if (r.anchoredPosition != position) r.anchoredPosition = position;
        var size = new System.Numerics.Vector2(width, r.sizeDelta.Y);
        if (r.sizeDelta != size) r.sizeDelta = size;
    }
}
