/*
 * Turns the UI system's canvases into raylib draw calls in target pixels, and measures text for
 * the host from the same fonts it draws with. Attach must come first: it supplies the host and
 * fonts, and until then Draw returns at once. Draw walks the graphics and sends images to
 * DrawImage, which picks a turned, radial, plain or sliced drawing, and texts to DrawText, which
 * lays out line by line. Pictures come through Texture, which looks up the sprite object, then its
 * key, and only then loads or paints. Dispose unloads those textures and withdraws the measurer.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Plinkett.Engine.UI;
using Raylib_cs;
using Image = Plinkett.Engine.UI.Image;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlRect = Raylib_cs.Rectangle;

namespace Plinkett.Engine.Raylib;

/// <summary>
/// Draws the interface over the scene: every root canvas from the bottom one up, each widget in
/// hierarchy order. Canvas space is screen pixels with y up; the window's is y down, so rows flip.
/// Generated sprites become textures once (by their key) and are reused by every image that shows them.
/// </summary>
public sealed class UiDrawer : IOverlayDrawer, ITextMeasurer
{
    /// <summary>
    /// Owns the textures: Dispose unloads from here, where each key has one entry. The map by
    /// sprite repeats a handle when two sprites share a key, so unloading from that one would free
    /// it twice.
    /// </summary>
    readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    // Sprites are shared objects; looking them up by reference first spares building their key every frame.
    readonly Dictionary<Sprite, Texture2D> _bySprite = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keys of picture files that were not found, so the disk check and the warning happen once per
    /// key even when several sprite objects share it.
    /// </summary>
    readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    GameHost? _host;
    RaylibBackend? _backend;
    /// <summary>
    /// Null until Attach; in that state Measure falls back to an estimate and DrawText draws
    /// nothing.
    /// </summary>
    FontSet? _fonts;

    /// <summary>
    /// Installing this object as the host's measurer makes measured widths come from the same font
    /// set that DrawText uses.
    /// </summary>
    public void Attach(GameHost host, RaylibBackend backend)
    {
        _host = host;
        _backend = backend;
        _fonts = backend.Fonts;
        host.TextMeasurer = this;
    }

    /// <summary>Text size in canvas units, from the real font's glyph advances.</summary>
    public Vector2 Measure(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        if (_fonts == null) return new ApproximateTextMeasurer().Measure(text, fontSize, bold);
        _fonts.Require(text);
        return _fonts.Measure(text, fontSize);
    }

    public void Draw(int width, int height, float scale)
    {
        if (_host == null || !_host.HasService<UiSystem>()) return;
        var ui = _host.Service<UiSystem>();
        var canvases = ui.CanvasesInDrawOrder();
        for (var ci = 0; ci < canvases.Count; ci++)
        {
            var list = canvases[ci].graphicsInDrawOrder;
            for (var i = 0; i < list.Count; i++)
            {
                var g = list[i];
                if (!g.drawsSomething || !g.isActiveAndEnabled) continue;
                var color = g.drawColor;
                // An alpha of 0.002 is about half of one 8-bit step (0.002 x 255 = 0.51). Shadows
                // and outlines are multiplied by the same alpha, so skipping the whole widget
                // loses nothing noticeable.
                if (color.a <= 0.002f) continue;
                switch (g)
                {
                    case Image img:
                        DrawImage(img, color, height, scale);
                        break;
                    case Text txt:
                        DrawText(txt, color, height, scale);
                        break;
                }
            }
        }
    }

    /// <summary>A rectangle of the widget's own space in target pixels (top-left origin); rotation is not drawn.</summary>
    static RlRect ToTarget(Transform t, Rect local, int targetHeight, float scale)
    {
        // Two opposite corners are enough because rotation is ignored; the min and max keep the
        // size positive when a scale mirrors the widget. With a target height of 720 and scale 2,
        // canvas rows 10 to 30 become 20 to 60, so the top is 720 - 60 = 660 and the height 40.
        var m = t.localToWorldMatrix;
        var a = Vector3.Transform(new Vector3(local.xMin, local.yMin, 0), m);
        var b = Vector3.Transform(new Vector3(local.xMax, local.yMax, 0), m);
        var minX = MathF.Min(a.X, b.X) * scale;
        var maxX = MathF.Max(a.X, b.X) * scale;
        var minY = MathF.Min(a.Y, b.Y) * scale;
        var maxY = MathF.Max(a.Y, b.Y) * scale;
        return new RlRect(minX, targetHeight - maxY, maxX - minX, maxY - minY);
    }

    void DrawImage(Image img, Color color, int targetHeight, float scale)
    {
        var (area, uv) = img.visibleRegion;
        if (area.width <= 0 || area.height <= 0) return;
        var tint = RaylibBackend.ToRl(color);
        var sprite = img.activeSprite;
        var m = img.transform.localToWorldMatrix;
        // The matrix's first row is where the widget's x axis points, so its angle is the turn: a
        // quarter turn gives M11 = 0, M12 = 1 and so pi / 2. Sliced images skip the turned path
        // and are drawn upright.
        var turn = MathF.Atan2(m.M12, m.M11);
        if (MathF.Abs(turn) > 1e-4f && img.type != ImageType.Sliced)
        {
            DrawTurned(img, sprite, area, uv, m, turn, tint, targetHeight, scale);
            return;
        }
        var dest = ToTarget(img.transform, area, targetHeight, scale);
        if (img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360)
        {
            DrawRadial(sprite != null ? Texture(sprite) : default, dest, img.fillAmount, tint);
            return;
        }
        if (sprite == null)
        {
            RL.DrawRectangleRec(dest, tint);
            return;
        }
        var tex = Texture(sprite);
        // Id 0 means there is no picture, for instance a missing file; the widget still shows as a
        // plain tinted rectangle.
        if (tex.Id == 0)
        {
            RL.DrawRectangleRec(dest, tint);
            return;
        }
        if (img.type == ImageType.Sliced && sprite.border != Vector4.Zero)
        {
            // Target pixels per widget unit, with canvas and transform scale both included: an
            // area 100 wide drawn 250 pixels wide gives 2.5, so a border of 8 takes 20 pixels.
            var pixelsPerUnit = dest.Width / MathF.Max(area.width, 1e-3f);
            DrawSliced(tex, sprite, dest, pixelsPerUnit, tint);
            return;
        }
        // uv has v up; texture rows go down.
        var src = new RlRect(uv.x * tex.Width, (1 - uv.yMax) * tex.Height, uv.width * tex.Width, uv.height * tex.Height);
        RL.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, tint);
    }

    /// <summary>A radial fill: the part of the picture swept clockwise from twelve o'clock by the fill amount.</summary>
    static void DrawRadial(Texture2D tex, RlRect dest, float fill, RlColor tint)
    {
        if (fill <= 0f) return;
        var centre = new Vector2(dest.X + dest.Width / 2, dest.Y + dest.Height / 2);
        // A full turn gets 64 triangles and a quarter 16; a sliver still gets one.
        var segments = Math.Max(1, (int)MathF.Ceiling(64 * fill));
        // Queued shapes are drawn with the state in force when the batch is flushed, so earlier
        // ones go out before culling changes.
        Rlgl.DrawRenderBatchActive();
        // Drawn as a fan of triangles; which way they wind does not matter here.
        Rlgl.DisableBackfaceCulling();
        // With no picture, raylib's default white texture leaves just the tint.
        Rlgl.SetTexture(tex.Id != 0 ? tex.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var prev = Edge(dest, 0f);
        for (var i = 1; i <= segments; i++)
        {
            var next = Edge(dest, fill * i / segments);
            Corner(dest, centre);
            Corner(dest, prev);
            Corner(dest, next);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The fan must be flushed while culling is still off, or its triangles could be discarded.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The point on the rectangle's edge at a share of a clockwise turn from the top (window coordinates).</summary>
    static Vector2 Edge(RlRect r, float turn)
    {
        var a = turn * MathF.Tau;
        var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var half = new Vector2(r.Width / 2, r.Height / 2);
        // Stretches the direction until its longer component is 1, which puts it on the edge of a
        // square that is then scaled to the rectangle. An eighth of a turn gives (0.71, -0.71), k
        // = 1.41 and so (1, -1), the top right corner whatever the rectangle's proportions. The
        // 1e-6 tests avoid dividing by zero along the axes.
        var k = MathF.Min(MathF.Abs(d.X) > 1e-6f ? 1f / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? 1f / MathF.Abs(d.Y) : float.MaxValue);
        return new Vector2(r.X, r.Y) + half + d * k * half;
    }

    /// <summary>
    /// Texture coordinates follow from the position in the whole rectangle, so the picture stays
    /// still while the fill sweeps over it.
    /// </summary>
    static void Corner(RlRect r, Vector2 p)
    {
        Rlgl.TexCoord2f((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A turned picture (a spinning icon): drawn about its centre at the turn of its transform.</summary>
    void DrawTurned(Image img, Sprite? sprite, Rect area, Rect uv, Matrix4x4 m, float turn, RlColor tint, int targetHeight, float scale)
    {
        var centre = Vector3.Transform(new Vector3(area.center, 0), m);
        // The length of each axis row gives the scale without the turn: scale 2 at 30 degrees has
        // the row (1.73, 1), whose length is 2.
        var w = area.width * new Vector2(m.M11, m.M12).Length() * scale;
        var h = area.height * new Vector2(m.M21, m.M22).Length() * scale;
        // X and Y hold the centre, not the top left corner: the origin of half the size passed
        // below makes raylib place and turn the rectangle about that point.
        var dest = new RlRect(centre.X * scale, targetHeight - centre.Y * scale, w, h);
        // Counter-clockwise with y up is a negative turn for the window's y-down drawing.
        var degrees = -turn * 180f / MathF.PI;
        var tex = sprite != null ? Texture(sprite) : default;
        if (tex.Id == 0)
        {
            RL.DrawRectanglePro(dest, new Vector2(w / 2, h / 2), degrees, tint);
            return;
        }
        // The bottom half of a picture 64 rows high has uv.y = 0 and yMax = 0.5, so it starts at
        // row 32 and is 32 rows high.
        var src = new RlRect(uv.x * tex.Width, (1 - uv.yMax) * tex.Height, uv.width * tex.Width, uv.height * tex.Height);
        RL.DrawTexturePro(tex, src, dest, new Vector2(w / 2, h / 2), degrees, tint);
    }

    /// <summary>Nine pieces: corners kept at their size, edges stretched one way, the middle both ways.</summary>
    static void DrawSliced(Texture2D tex, Sprite sprite, RlRect dest, float pixelsPerUnit, RlColor tint)
    {
        // Texture pixels per unit of sprite width, used for both axes: a texture 128 wide for a
        // sprite 64 wide turns a border of 8 into 16 texture pixels.
        var k = tex.Width / sprite.width;
        // Border in texture pixels (left, bottom, right, top) and in target pixels, shrunk to fit small rectangles.
        float sl = sprite.border.X, sb = sprite.border.Y, sr = sprite.border.Z, st = sprite.border.W;
        // One factor for both axes keeps the corners' proportions. Borders of 20 + 20 pixels in a
        // width of 30 give 0.75, so each takes 15 and the middle column vanishes. The small floor
        // covers sprites with no border along one axis.
        var fit = MathF.Min(1f, MathF.Min(dest.Width / MathF.Max((sl + sr) * pixelsPerUnit, 1e-3f), dest.Height / MathF.Max((sb + st) * pixelsPerUnit, 1e-3f)));
        float dl = sl * pixelsPerUnit * fit, dr = sr * pixelsPerUnit * fit, db = sb * pixelsPerUnit * fit, dt = st * pixelsPerUnit * fit;
        float tl = sl * k, tr = sr * k, tb = sb * k, tt = st * k;
        Span<float> sx = stackalloc float[] { 0, tl, tex.Width - tr, tex.Width };
        // Rows run downwards here, so the top border comes first, in step with dy.
        Span<float> sy = stackalloc float[] { 0, tt, tex.Height - tb, tex.Height };
        Span<float> dx = stackalloc float[] { dest.X, dest.X + dl, dest.X + dest.Width - dr, dest.X + dest.Width };
        Span<float> dy = stackalloc float[] { dest.Y, dest.Y + dt, dest.Y + dest.Height - db, dest.Y + dest.Height };
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var d = new RlRect(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (d.Width <= 0 || d.Height <= 0) continue;
                var s = new RlRect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                RL.DrawTexturePro(tex, s, d, Vector2.Zero, 0f, tint);
            }
        }
    }

    void DrawText(Text txt, Color color, int targetHeight, float scale)
    {
        var s = txt.text;
        if (string.IsNullOrEmpty(s) || _fonts == null) return;
        _fonts.Require(s);
        var box = ToTarget(txt.transform, txt.DrawnRect(out var drawn), targetHeight, scale);
        // Target pixels per text unit; the font size, outline width and shadow offset share it, so
        // they grow together.
        var unit = txt.transform.lossyScale.Y * scale;
        var size = drawn * unit;
        if (size < 1f) return;
        _fonts.WantSize(size);
        var align = txt.alignment.Fraction().X;
        var lineHeight = size * FontSet.LineHeight;
        // Half of the line's spare height goes above the glyphs. Vertical placement otherwise
        // comes from the box, whose top is where the first line starts.
        var y = box.Y + (lineHeight - size) / 2f;
        var tint = RaylibBackend.ToRl(color);
        // Multiplying by the text's own alpha makes the shadow and outline fade with it.
        var shadow = txt.hasShadow ? RaylibBackend.ToRl(txt.shadowColor.WithAlphaTimes(color.a)) : default;
        var outline = txt.hasOutline ? RaylibBackend.ToRl(txt.outlineColor.WithAlphaTimes(color.a)) : default;
        var ow = txt.outlineWidth * unit;
        var shadowOffset = new Vector2(txt.shadowOffset.X, -txt.shadowOffset.Y) * unit;
        // Each round draws one line, and start then steps over the character that ended it. The <=
        // lets start reach s.Length, so text ending in such a character still gets its last, empty
        // line.
        for (var start = 0; start <= s.Length;)
        {
            var w = _fonts.LineWidth(s, start, size, out var end);
            // The spare width is shared out by the alignment: 0 starts at the left edge, 0.5
            // centres and 1 ends at the right edge.
            var pos = new Vector2(box.X + (box.Width - w) * align, y);
            if (txt.hasShadow) _fonts.DrawLine(s, start, end, pos + shadowOffset, size, shadow);
            if (txt.hasOutline) _fonts.DrawOutlinedLine(s, start, end, pos, size, tint, outline, ow);
            else _fonts.DrawLine(s, start, end, pos, size, tint);
            y += lineHeight;
            if (end >= s.Length) break;
            start = end + 1;
        }
    }

    /// <summary>
    /// Empty results are remembered too, so callers must be ready for Id 0.
    /// </summary>
    Texture2D Texture(Sprite sprite)
    {
        if (_bySprite.TryGetValue(sprite, out var t)) return t;
        t = TextureByKey(sprite);
        _bySprite[sprite] = t;
        return t;
    }

    unsafe Texture2D TextureByKey(Sprite sprite)
    {
        var key = sprite.key;
        if (_textures.TryGetValue(key, out var t)) return t;
        if (_missing.Contains(key)) return default;
        if (sprite.kind == SpriteKind.File)
        {
            var path = sprite.path!;
            var full = Path.IsPathRooted(path) ? path : Path.Combine(Platform.AssetsPath, path);
            if (!File.Exists(full))
            {
                Log.Warning($"sprite picture not found: {path}");
                _missing.Add(key);
                return default;
            }
            t = RL.LoadTexture(full);
        }
        else
        {
            var (rgba, w, h) = SpriteRaster.Paint(sprite);
            fixed (byte* data = rgba)
            {
                // The pixels need to stay pinned just for this call, which uploads them to the
                // graphics card.
                var image = new Raylib_cs.Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                t = RL.LoadTextureFromImage(image);
            }
        }
        RL.SetTextureFilter(t, TextureFilter.Bilinear);
        _textures[key] = t;
        return t;
    }

    public int TextureCount => _textures.Count;

    public void Dispose()
    {
        foreach (var t in _textures.Values) RL.UnloadTexture(t);
        _textures.Clear();
        _bySprite.Clear();
        // Clears the measurer only while it is still this one, so a measurer installed later stays
        // in place.
        if (_host?.TextMeasurer == this) _host.TextMeasurer = null;
    }
}

internal static class ColorExtensions
{
    public static Color WithAlphaTimes(this Color c, float k) => new(c.r, c.g, c.b, c.a * k);
}
