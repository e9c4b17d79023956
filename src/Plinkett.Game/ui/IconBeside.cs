using Plinkett.Engine;
using Plinkett.Engine.UI;

namespace Plinkett.Game.UI;

/// <summary>Keeps an icon just before the first letter of a label, wherever its text is drawn and however wide it is.</summary>
public sealed class IconBeside : Component
{
    public Text? mText;
    public RectTransform? mIcon;
    public float mGap = 12f;

    public override void Start() => Apply();

    public override void LateUpdate() => Apply();

    void Apply()
    {
        if (mText == null || mIcon == null) return;
        var label = mText.rectTransform;
        // The label's own rectangle is measured from its pivot; both sit on the same anchor of the same parent.
        var x = label.anchoredPosition.X + mText.textRect.xMin - mGap - mIcon.rect.width * (1f - mIcon.pivot.X);
        var position = new System.Numerics.Vector2(x, mIcon.anchoredPosition.Y);
        if (mIcon.anchoredPosition != position) mIcon.anchoredPosition = position;
    }
}
