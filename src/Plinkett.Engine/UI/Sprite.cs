using System.Numerics;

namespace Plinkett.Engine.UI;

public enum SpriteKind
{
    /// <summary>A rectangle with rounded corners (radius 0: square corners), optionally outlined.</summary>
    RoundedRect,

    /// <summary>A filled circle (an ellipse when width and height differ), optionally outlined.</summary>
    Circle,

    /// <summary>A small drawn symbol, see <see cref="IconShape"/>.</summary>
    Icon,

    /// <summary>A picture loaded from a PNG file.</summary>
    File,
}

public enum IconShape
{
    None, Coin, Diamond, Star, Plus, Cross, Check, ArrowUp, ArrowRight, Gear, Speaker, SpeakerOff, Vibrate, Pickaxe, Person, Lock,
}

/// <summary>
/// A picture asset described as data: either drawn from a few parameters or read from a PNG file.
/// The window turns each one into a texture once (keyed by <see cref="key"/>); headless runs never draw it.
/// Sprites are shared, not copied with the widgets that show them.
/// </summary>
public sealed class Sprite
{
    Sprite(string name, SpriteKind kind, float width, float height)
    {
        this.name = name;
        this.kind = kind;
        this.width = width;
        this.height = height;
    }

    public string name { get; }
    public SpriteKind kind { get; }

    /// <summary>Natural size in pixels; one pixel is one canvas unit.</summary>
    public float width { get; }

    public float height { get; }
    public Vector2 size => new(width, height);

    public Color fill { get; private init; } = Color.white;
    public Color outline { get; private init; } = Color.clear;
    public float outlineWidth { get; private init; }
    public float cornerRadius { get; private init; }
    public IconShape icon { get; private init; }

    /// <summary>The PNG file of a <see cref="SpriteKind.File"/> sprite.</summary>
    public string? path { get; private init; }

    /// <summary>Edges (left, bottom, right, top) in pixels that a sliced image keeps unstretched.</summary>
    public Vector4 border { get; private init; }

    /// <summary>Identifies the texture: two sprites with the same key look the same.</summary>
    public string key => kind == SpriteKind.File
        ? "file:" + path
        : FormattableString.Invariant($"{kind}:{icon}:{width}x{height}:r{cornerRadius}:o{outlineWidth}:{fill}:{outline}");

    /// <summary>Pictures are usually tinted by the image colour, so the default fill is white.</summary>
    public static Sprite RoundedRect(string name, float width, float height, float cornerRadius, Color? fill = null, Color? outline = null, float outlineWidth = 0f)
    {
        var r = Math.Clamp(cornerRadius, 0f, Math.Min(width, height) / 2f);
        var edge = r + Math.Max(0f, outlineWidth);
        return new Sprite(name, SpriteKind.RoundedRect, Positive(width), Positive(height))
        {
            cornerRadius = r,
            fill = fill ?? Color.white,
            outline = outline ?? Color.clear,
            outlineWidth = Math.Max(0f, outlineWidth),
            border = new Vector4(edge),
        };
    }

    public static Sprite Circle(string name, float diameter, Color? fill = null, Color? outline = null, float outlineWidth = 0f) =>
        new(name, SpriteKind.Circle, Positive(diameter), Positive(diameter))
        {
            cornerRadius = Positive(diameter) / 2f,
            fill = fill ?? Color.white,
            outline = outline ?? Color.clear,
            outlineWidth = Math.Max(0f, outlineWidth),
        };

    public static Sprite Icon(string name, IconShape shape, float size, Color? fill = null, Color? outline = null, float outlineWidth = 0f) =>
        new(name, SpriteKind.Icon, Positive(size), Positive(size))
        {
            icon = shape,
            fill = fill ?? Color.white,
            outline = outline ?? Color.clear,
            outlineWidth = Math.Max(0f, outlineWidth),
        };

    /// <summary>A PNG picture; its natural size is given here so layouts work without reading the file.</summary>
    public static Sprite FromFile(string name, string path, float width, float height, Vector4 border = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new Sprite(name, SpriteKind.File, Positive(width), Positive(height)) { path = path, border = border };
    }

    static float Positive(float v) => float.IsFinite(v) && v > 0 ? v : 1f;

    public override string ToString() => $"Sprite {name} ({kind})";
}
