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

    /// <summary>Draw smaller than <see cref="fontSize"/> when the text would not fit the widget's rectangle.</summary>
    public bool resizeTextForBestFit;

    /// <summary>The smallest size best fit goes down to; below it the text keeps this size.</summary>
    public int resizeTextMinSize = 10;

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

    /// <summary>
    /// The size the text is drawn at: <see cref="fontSize"/>, or with best fit as much less as the
    /// rectangle needs (the outline's width kept inside it too), never below <see cref="resizeTextMinSize"/>.
    /// </summary>
    public float drawnFontSize => Fit().size;

    // Measured at every call, as the size the text needs is: the font may learn new glyphs between two calls.
    (float size, Vector2 need) Fit()
    {
        var need = TextMeasure.measurer.Measure(_text, fontSize, bold);
        if (!resizeTextForBestFit || need.X <= 0 || need.Y <= 0) return (fontSize, need);
        var box = rectTransform.rect.size;
        var rim = hasOutline ? 2f * outlineWidth : 0f;
        // Text grows in proportion to its size, so one measure gives the size that fits.
        var scale = MathF.Min((box.X - rim) / need.X, (box.Y - rim) / need.Y);
        if (scale >= 1f) return (fontSize, need);
        var size = MathF.Max(MathF.Min(fontSize, resizeTextMinSize), fontSize * MathF.Max(scale, 0f));
        return (size, need * (size / fontSize));
    }

    /// <summary>Where the block of text sits in the widget's own rectangle, after alignment.</summary>
    public Rect textRect => DrawnRect(out _);

    /// <summary><see cref="textRect"/> and <see cref="drawnFontSize"/> from one measure, for the drawer.</summary>
    public Rect DrawnRect(out float drawnSize)
    {
        var r = rectTransform.rect;
        (drawnSize, var need) = Fit();
        var f = alignment.Fraction();
        var x = r.x + (r.width - need.X) * f.X;
        var y = r.y + (r.height - need.Y) * f.Y;
        return new Rect(x, y, need.X, need.Y);
    }

    protected override Vector2? NaturalSize() => preferredSize;
}
