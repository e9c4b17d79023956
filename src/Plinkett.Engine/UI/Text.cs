using System.Numerics;

namespace Plinkett.Engine.UI;

/// <summary>A text label. It does not catch the pointer unless asked to, so labels on buttons let clicks through.</summary>
public sealed class Text : Graphic
{
    [SerializeField] string _text = "";

    public int fontSize = 32;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool bold;

    /// <summary>Outline drawn around the glyphs; fully transparent means none.</summary>
    public Color outlineColor = Color.clear;

    public float outlineWidth = 2f;

    /// <summary>Drop shadow behind the glyphs; fully transparent means none.</summary>
    public Color shadowColor = Color.clear;

    public Vector2 shadowOffset = new(2f, -2f);

    public Text()
    {
        raycastTarget = false;
        color = new Color(0.1f, 0.1f, 0.1f);
    }

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public bool hasOutline => outlineColor.a > 0 && outlineWidth > 0;
    public bool hasShadow => shadowColor.a > 0;

    /// <summary>Size the text needs, from the current measurer.</summary>
    public Vector2 preferredSize => TextMeasure.measurer.Measure(_text, fontSize, bold);

    public float preferredWidth => preferredSize.X;
    public float preferredHeight => preferredSize.Y;

    /// <summary>Where the block of text sits in the widget's own rectangle, after alignment.</summary>
    public Rect textRect
    {
        get
        {
            var r = rectTransform.rect;
            var need = preferredSize;
            var f = alignment.Fraction();
            var x = r.x + (r.width - need.X) * f.X;
            var y = r.y + (r.height - need.Y) * f.Y;
            return new Rect(x, y, need.X, need.Y);
        }
    }

    protected override Vector2? NaturalSize() => preferredSize;
}
