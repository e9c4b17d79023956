/*
 * Turns a sprite description into RGBA bytes by asking one question of many sample points: how
 * deep inside the shape does this point lie? Paint picks a distance function for the sprite's
 * kind, runs it over a grid of points in each pixel, and blends fill and outline by the share of
 * points that hit. The shape helpers all answer in sprite units, zero or positive inside and
 * negative outside, which is what lets Union and Cut combine them with a plain maximum or minimum.
 * IconDistance builds its closures from these helpers. No state is kept between calls.
 */
using System.Numerics;
using Plinkett.Engine.UI;

namespace Plinkett.Engine.Raylib;

/// <summary>
/// Paints the interface's generated sprites (rounded panels, circles, icons) into RGBA pixels, with
/// soft anti-aliased edges: each pixel is the coverage of a few sub-samples against simple shapes.
/// Pure arithmetic, so it is tested without a window.
/// </summary>
public static class SpriteRaster
{
    /// <summary>Texture pixels per sprite pixel: pictures are made larger than shown so they stay sharp when scaled up.</summary>
    public const int Oversample = 2;

    /// <summary>
    /// Sample points along each side of a pixel: 4 x 4 gives 16, so coverage moves in steps of
    /// 1/16.
    /// </summary>
    const int Sub = 4;

    /// <summary>
    /// Rows come out top first with four bytes per pixel and no padding. Colour is not multiplied
    /// by alpha, so whoever draws the picture must blend it that way.
    /// </summary>
    public static (byte[] rgba, int width, int height) Paint(Sprite sprite)
    {
        // Rounded up so that a fractional size loses no edge: a width of 10.3 gives 20.6, so 21
        // pixels. The minimum of 1 gives an empty sprite a 1 x 1 picture.
        var w = Math.Max(1, (int)MathF.Ceiling(sprite.width * Oversample));
        var h = Math.Max(1, (int)MathF.Ceiling(sprite.height * Oversample));
        var px = new byte[w * h * 4];
        var size = new Vector2(sprite.width, sprite.height);
        Func<Vector2, float> inside;
        var ow = sprite.outlineWidth;
        switch (sprite.kind)
        {
            case SpriteKind.Circle:
                {
                    var c = size / 2;
                    var r = MathF.Min(size.X, size.Y) / 2;
                    inside = p => r - Vector2.Distance(p, c);
                    break;
                }
            case SpriteKind.Icon:
                inside = IconDistance(sprite.icon, size);
                break;
            default:
                {
                    var rad = sprite.cornerRadius;
                    inside = p => RoundedRect(p, size, rad);
                    break;
                }
        }
        var fill = sprite.fill;
        var outline = sprite.outline;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                float covAll = 0, covFill = 0;
                // Samples sit at the middle of each sub-cell, at 0.125, 0.375, 0.625 and 0.875 of
                // a pixel.
                for (var sy = 0; sy < Sub; sy++)
                {
                    for (var sx = 0; sx < Sub; sx++)
                    {
                        // Sprite space has y up like the canvas; texture rows go down.
                        var p = new Vector2((x + (sx + 0.5f) / Sub) / Oversample, sprite.height - (y + (sy + 0.5f) / Sub) / Oversample);
                        var d = inside(p);
                        if (d >= 0) covAll++;
                        // The outline lies within the shape and does not enlarge it: with a width
                        // of 2, a point 1.5 deep counts for the shape but not for the fill.
                        // Without an outline both counts are equal, so the ring below comes to
                        // zero.
                        if (ow <= 0 ? d >= 0 : d >= ow) covFill++;
                    }
                }

                covAll /= Sub * Sub;
                covFill /= Sub * Sub;
                // Outline where the shape is but the fill is not, fill on top.
                var ringA = (covAll - covFill) * outline.a;
                var fillA = covFill * fill.a;
                var a = fillA + ringA * (1 - fillA);
                var i = (y * w + x) * 4;
                // Leaves the pixel at the array's zeros, and keeps the divisions below from
                // dividing by zero.
                if (a <= 0) continue;
                // Dividing by the combined alpha takes the weighting back out, so a half-covered
                // edge pixel keeps its full colour and only its alpha drops.
                var r = (fill.r * fillA + outline.r * ringA * (1 - fillA)) / a;
                var g = (fill.g * fillA + outline.g * ringA * (1 - fillA)) / a;
                var b = (fill.b * fillA + outline.b * ringA * (1 - fillA)) / a;
                px[i] = ToByte(r);
                px[i + 1] = ToByte(g);
                px[i + 2] = ToByte(b);
                px[i + 3] = ToByte(a);
            }
        }

        return (px, w, h);
    }

    /// <summary>
    /// Clamped before the cast, so a colour part above 1 becomes 255 instead of wrapping round.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Signed distance inside a rounded rectangle from (0,0) to size (positive inside).</summary>
    public static float RoundedRect(Vector2 p, Vector2 size, float radius)
    {
        var half = size / 2;
        // Folds the point into one quarter and measures from the centre of the corner arc. For a
        // 10 x 10 box with radius 2, the middle gives q = (-3, -3) and a result of 5; the corner
        // (0,0) gives q = (2, 2) and about -0.83, so it is cut off.
        var q = Vector2.Abs(p - half) - (half - new Vector2(radius));
        var outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        return -outside;
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        // Clamping to the ends gives the stroke round caps. The small floor lets a segment of no
        // length act as a circle around a.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return halfWidth - Vector2.Distance(p, a + ab * t);
    }

    static float Circle(Vector2 p, Vector2 c, float r) => r - Vector2.Distance(p, c);

    /// <summary>Distance inside a convex or star polygon, approximated: inside by the even-odd rule, distance to the nearest edge.</summary>
    static float Polygon(Vector2 p, Vector2[] pts)
    {
        var inside = false;
        var best = float.MaxValue;
        // j trails i and starts at the last point, so the closing edge is included.
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            // An edge counts only when its ends lie on different sides of p.Y, so b.Y - a.Y cannot
            // be zero here.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            best = MathF.Min(best, -Segment(p, a, b, 0f));
        }
        return inside ? best : -best;
    }

    static float Union(float a, float b) => MathF.Max(a, b);

    /// <summary>
    /// Inside a and outside b: depths of 3 and 1 give -1, so the point is removed.
    /// </summary>
    static float Cut(float a, float b) => MathF.Min(a, -b);

    /// <summary>The icons, drawn in a unit box scaled to the sprite (y up).</summary>
    static Func<Vector2, float> IconDistance(IconShape shape, Vector2 size)
    {
        // The unit box takes the shorter side and is centred: a 40 x 20 sprite has s = 20 and
        // origin (10, 0), so U(0.5, 0.5) is (20, 10).
        var s = MathF.Min(size.X, size.Y);
        var origin = (size - new Vector2(s)) / 2;
        Vector2 U(float x, float y) => origin + new Vector2(x, y) * s;
        float L(float v) => v * s;
        switch (shape)
        {
            case IconShape.Coin:
                return p => Union(Cut(Circle(p, U(0.5f, 0.5f), L(0.46f)), Circle(p, U(0.5f, 0.5f), L(0.34f))), Circle(p, U(0.5f, 0.5f), L(0.27f)));
            case IconShape.Diamond:
                {
                    var pts = new[] { U(0.5f, 0.95f), U(0.92f, 0.6f), U(0.5f, 0.05f), U(0.08f, 0.6f) };
                    return p => Polygon(p, pts);
                }
            case IconShape.Star:
                {
                    var pts = new Vector2[10];
                    for (var i = 0; i < 10; i++)
                    {
                        // Starts straight up and steps 36 degrees, with tips on even points and
                        // notches on odd ones.
                        var ang = MathF.PI / 2 + i * MathF.PI / 5;
                        var r = i % 2 == 0 ? 0.48f : 0.2f;
                        pts[i] = U(0.5f + MathF.Cos(ang) * r, 0.5f + MathF.Sin(ang) * r);
                    }
                    return p => Polygon(p, pts);
                }
            case IconShape.Plus:
                return p => Union(Segment(p, U(0.5f, 0.15f), U(0.5f, 0.85f), L(0.12f)), Segment(p, U(0.15f, 0.5f), U(0.85f, 0.5f), L(0.12f)));
            case IconShape.Cross:
                return p => Union(Segment(p, U(0.2f, 0.2f), U(0.8f, 0.8f), L(0.1f)), Segment(p, U(0.2f, 0.8f), U(0.8f, 0.2f), L(0.1f)));
            case IconShape.Check:
                return p => Union(Segment(p, U(0.15f, 0.5f), U(0.4f, 0.22f), L(0.1f)), Segment(p, U(0.4f, 0.22f), U(0.85f, 0.8f), L(0.1f)));
            case IconShape.ArrowUp:
                {
                    var head = new[] { U(0.5f, 0.92f), U(0.88f, 0.52f), U(0.12f, 0.52f) };
                    return p => Union(Polygon(p, head), Segment(p, U(0.5f, 0.1f), U(0.5f, 0.6f), L(0.13f)));
                }
            case IconShape.ArrowRight:
                {
                    var head = new[] { U(0.92f, 0.5f), U(0.52f, 0.12f), U(0.52f, 0.88f) };
                    return p => Union(Polygon(p, head), Segment(p, U(0.1f, 0.5f), U(0.6f, 0.5f), L(0.13f)));
                }
            case IconShape.Gear:
                return p =>
                {
                    var c = U(0.5f, 0.5f);
                    var d = p - c;
                    var ang = MathF.Atan2(d.Y, d.X);
                    // Eight teeth, one for each peak of the cosine around the circle. The radius
                    // jumps at a tooth's side, so depth is measured towards the rim and not
                    // towards that side.
                    var teeth = MathF.Cos(ang * 8) > 0.2f ? L(0.46f) : L(0.36f);
                    return Cut(Circle(p, c, teeth), Circle(p, c, L(0.15f)));
                };
            case IconShape.Speaker:
            case IconShape.SpeakerOff:
                {
                    var body = new[] { U(0.1f, 0.38f), U(0.1f, 0.62f), U(0.3f, 0.62f), U(0.55f, 0.85f), U(0.55f, 0.15f), U(0.3f, 0.38f) };
                    if (shape == IconShape.SpeakerOff)
                        return p => Union(Polygon(p, body), Union(Segment(p, U(0.65f, 0.35f), U(0.92f, 0.65f), L(0.06f)), Segment(p, U(0.65f, 0.65f), U(0.92f, 0.35f), L(0.06f))));
                    return p =>
                    {
                        var c = U(0.55f, 0.5f);
                        var d = p - c;
                        var wave = d.X > 0 ? MathF.Max(L(0.06f) - MathF.Abs(d.Length() - L(0.22f)), L(0.06f) - MathF.Abs(d.Length() - L(0.36f))) : -1f;
                        // Keeps the two arcs to a wedge of about 48 degrees above and below the
                        // forward direction.
                        if (MathF.Abs(d.Y) > d.X * 1.1f) wave = -1f;
                        return Union(Polygon(p, body), wave);
                    };
                }
            case IconShape.Vibrate:
                return p => Union(RoundedRect(p - U(0.3f, 0.1f), new Vector2(L(0.4f), L(0.8f)), L(0.08f)) - 0f,
                    Union(Segment(p, U(0.15f, 0.3f), U(0.15f, 0.7f), L(0.05f)), Segment(p, U(0.85f, 0.3f), U(0.85f, 0.7f), L(0.05f))));
            case IconShape.Pickaxe:
                return p => Union(Segment(p, U(0.2f, 0.1f), U(0.62f, 0.72f), L(0.07f)),
                    Union(Segment(p, U(0.3f, 0.8f), U(0.62f, 0.72f), L(0.08f)), Segment(p, U(0.62f, 0.72f), U(0.9f, 0.42f), L(0.08f))));
            case IconShape.Person:
                // Cut negates its second argument, so this keeps the part of the body circle above
                // the 0.06 line, giving the shoulders a flat base.
                return p => Union(Circle(p, U(0.5f, 0.72f), L(0.18f)), Cut(Circle(p, U(0.5f, 0.1f), L(0.38f)), -(p.Y - U(0, 0.06f).Y)));
            case IconShape.Lock:
                // The box top is at 0.58 and the ring's centre at 0.6, so the body covers most of
                // the ring's lower half and leaves a shackle.
                return p => Union(RoundedRect(p - U(0.18f, 0.08f), new Vector2(L(0.64f), L(0.5f)), L(0.06f)),
                    Cut(Circle(p, U(0.5f, 0.6f), L(0.24f)), Circle(p, U(0.5f, 0.6f), L(0.14f))));
            default:
                return p => Circle(p, U(0.5f, 0.5f), L(0.4f));
        }
    }
}
