using System.Numerics;

namespace Plinkett.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>The sprite's border kept at its size, the middle stretched (panels with rounded corners).</summary>
    Sliced,

    /// <summary>Only a part is drawn, set by <see cref="Image.fillAmount"/> (bars).</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A full turn clockwise from the top.</summary>
    Radial360,
}

/// <summary>A picture: a sprite (or a plain rectangle without one) tinted by its colour.</summary>
public sealed class Image : Graphic
{
    [SerializeField] float _fillAmount = 1f;

    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>0 fills from the left (or bottom); 1 from the right (or top).</summary>
    public int fillOrigin;

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool preserveAspect;

    /// <summary>Sprite shown instead of <see cref="sprite"/> while set (a button's pressed or disabled look).</summary>
    public Sprite? overrideSprite { get; internal set; }

    /// <summary>The sprite to draw now.</summary>
    public Sprite? activeSprite => overrideSprite ?? sprite;

    /// <summary>Part shown by a filled image, 0 to 1; values outside are clamped, NaN reads as 0.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The rectangle the picture covers in the widget's own space, proportions kept when asked.</summary>
    public Rect drawRect
    {
        get
        {
            var r = rectTransform.rect;
            var s = activeSprite;
            if (!preserveAspect || s == null || r.width <= 0 || r.height <= 0 || type == ImageType.Sliced) return r;
            var aspect = s.width / s.height;
            if (r.width / r.height > aspect)
            {
                var w = r.height * aspect;
                return new Rect(r.x + (r.width - w) / 2f, r.y, w, r.height);
            }
            var h = r.width / aspect;
            return new Rect(r.x, r.y + (r.height - h) / 2f, r.width, h);
        }
    }

    /// <summary>
    /// For horizontal and vertical fills: the visible part of <see cref="drawRect"/> and the matching part
    /// of the sprite in 0..1 texture coordinates (v up). Other images return the whole of both.
    /// </summary>
    public (Rect area, Rect uv) visibleRegion
    {
        get
        {
            var r = drawRect;
            var full = new Rect(0, 0, 1, 1);
            if (type != ImageType.Filled || fillMethod == FillMethod.Radial360) return (r, full);
            var f = _fillAmount;
            if (fillMethod == FillMethod.Horizontal)
            {
                var w = r.width * f;
                return fillOrigin == 1
                    ? (new Rect(r.xMax - w, r.y, w, r.height), new Rect(1 - f, 0, f, 1))
                    : (new Rect(r.x, r.y, w, r.height), new Rect(0, 0, f, 1));
            }
            var h = r.height * f;
            return fillOrigin == 1
                ? (new Rect(r.x, r.yMax - h, r.width, h), new Rect(0, 1 - f, 1, f))
                : (new Rect(r.x, r.y, r.width, h), new Rect(0, 0, 1, f));
        }
    }

    protected override Vector2? NaturalSize() => activeSprite?.size;
}
