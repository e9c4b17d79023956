using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Plinkett.Engine.Raylib;

/// <summary>
/// The game's text faces: a bold Latin font for everything it covers and a CJK fallback, each an
/// atlas of just the characters in use. Atlases are made at the largest size text is drawn at
/// (rounded up), and made again when the window grows, so text stays sharp when enlarged. Glyphs
/// lie far enough apart in the atlas for an outline to be drawn around each in the same draw.
/// </summary>
public sealed class FontSet : IDisposable
{
    public const string LatinFile = "fonts/DejaVuSans-Bold.ttf";
    public const string FallbackFile = "fonts/DroidSansFallbackFull.ttf";
    const int MinAtlas = 32;
    const int MaxAtlas = 192;

    readonly byte[]? _latinBytes;
    readonly byte[]? _fallbackBytes;
    readonly HashSet<int> _fallbackCodepoints = new();
    Font _latin;
    Font _fallback;
    int _atlasSize;
    int _wantedSize = 48;
    bool _fallbackDirty;
    bool _loaded;

    public FontSet(string assetsDirectory)
    {
        _latinBytes = Read(Path.Combine(assetsDirectory, LatinFile));
        _fallbackBytes = Read(Path.Combine(assetsDirectory, FallbackFile));
    }

    static byte[]? Read(string path)
    {
        if (File.Exists(path)) return File.ReadAllBytes(path);
        Log.Warning($"font not found: {Path.GetFileName(path)}; text falls back to the built-in face");
        return null;
    }

    public int AtlasSize => _atlasSize;

    /// <summary>True when the character is drawn from the Latin face.</summary>
    public static bool IsLatin(int codepoint) => codepoint < 0x2E80;

    static readonly int[] LatinCodepoints = BuildLatin();

    static int[] BuildLatin()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        foreach (var c in "\u2013\u2014\u2018\u2019\u201C\u201D\u2022\u2026\u20AC\u00D7\u2190\u2191\u2192\u2193\u2605\u2713\u221E") list.Add(c);
        return list.ToArray();
    }

    /// <summary>Makes sure the atlases hold every character of the text; new CJK characters rebuild the fallback atlas.</summary>
    public void Require(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length)
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (!IsLatin(cp) && _fallbackCodepoints.Add(cp)) _fallbackDirty = true;
        }
    }

    /// <summary>Asks for atlases good for text of this many pixels (applied at the next <see cref="Prepare"/>).</summary>
    public void WantSize(float pixels)
    {
        var s = (int)MathF.Ceiling(pixels / 16f) * 16;
        s = Math.Clamp(s, MinAtlas, MaxAtlas);
        if (s > _wantedSize) _wantedSize = s;
    }

    /// <summary>Loads or rebuilds atlases as needed; call outside drawing of text, once per frame.</summary>
    public void Prepare()
    {
        if (!_loaded || _wantedSize > _atlasSize)
        {
            _atlasSize = Math.Max(_wantedSize, _atlasSize);
            if (_loaded) RL.UnloadFont(_latin);
            _latin = Load(_latinBytes, LatinCodepoints);
            _fallbackDirty = true;
            _loaded = true;
        }
        if (_fallbackDirty)
        {
            if (_fallback.Texture.Id != 0) RL.UnloadFont(_fallback);
            _fallback = _fallbackCodepoints.Count > 0 ? Load(_fallbackBytes, _fallbackCodepoints.ToArray()) : default;
            _fallbackDirty = false;
        }
    }

    unsafe Font Load(byte[]? bytes, int[] codepoints)
    {
        if (bytes == null) return RL.GetFontDefault();
        Font f;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        {
            var ext = ".ttf"u8;
            fixed (byte* e = ext)
                f = RL.LoadFontFromMemory((sbyte*)e, data, bytes.Length, _atlasSize, cps, codepoints.Length);
        }
        if (f.Texture.Id == 0) return RL.GetFontDefault();
        Spread(ref f);
        RL.GenTextureMipmaps(ref f.Texture);
        RL.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    /// <summary>Room around each glyph in the atlas, in atlas pixels: the widest outline drawn in one pass.</summary>
    public static int SpreadFor(int atlasSize) => Math.Max(PlainPadding, atlasSize / 6 + 2);

    /// <summary>Room drawn around a glyph without an outline, for smooth edges (the library's own default).</summary>
    const int PlainPadding = 4;

    /// <summary>Packs the glyphs again with <see cref="SpreadFor"/> pixels around each.</summary>
    static unsafe void Spread(ref Font f)
    {
        var padding = SpreadFor(f.BaseSize);
        if (f.GlyphPadding >= padding || f.Glyphs == null) return;
        // The library keeps each glyph's picture as white with coverage in alpha; packing reads coverage as grey.
        for (var i = 0; i < f.GlyphCount; i++)
        {
            ref var image = ref f.Glyphs[i].Image;
            if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Data == null) continue;
            var n = image.Width * image.Height;
            var grey = (byte*)RL.MemAlloc((uint)Math.Max(1, n));
            var src = (byte*)image.Data;
            for (var k = 0; k < n; k++) grey[k] = src[k * 2 + 1];
            RL.UnloadImage(image);
            image.Data = grey;
            image.Format = PixelFormat.UncompressedGrayscale;
        }
        Raylib_cs.Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(f.Glyphs, &recs, f.GlyphCount, f.BaseSize, padding, 0);
        if (atlas.Data == null || recs == null) return;
        var texture = RL.LoadTextureFromImage(atlas);
        RL.UnloadImage(atlas);
        if (texture.Id == 0)
        {
            RL.MemFree(recs);
            return;
        }
        RL.UnloadTexture(f.Texture);
        RL.MemFree(f.Recs);
        f.Texture = texture;
        f.Recs = recs;
        f.GlyphPadding = padding;
    }

    /// <summary>True when the atlases hold a real glyph for the character (not the missing-glyph box).</summary>
    public unsafe bool HasGlyph(int codepoint)
    {
        if (!_loaded) return false;
        var font = FaceFor(codepoint);
        var index = RL.GetGlyphIndex(font, codepoint);
        return index >= 0 && index < font.GlyphCount && font.Glyphs[index].Value == codepoint;
    }

    Font FaceFor(int cp) => IsLatin(cp) || _fallback.Texture.Id == 0 ? _latin : _fallback;

    float Advance(Font font, int cp, float scale)
    {
        var g = RL.GetGlyphInfo(font, cp);
        if (g.AdvanceX > 0) return g.AdvanceX * scale;
        var rec = RL.GetGlyphAtlasRec(font, cp);
        return (rec.Width + g.OffsetX) * scale;
    }

    /// <summary>Width and height of the text at a pixel size; lines split at '\n'.</summary>
    public Vector2 Measure(string text, float size)
    {
        if (!_loaded) return new Vector2(text.Length * size * 0.6f, size * LineHeight);
        float width = 0, line = 0;
        var lines = 1;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = Next(text, ref i);
            if (cp == '\n')
            {
                width = MathF.Max(width, line);
                line = 0;
                lines++;
                continue;
            }
            var font = FaceFor(cp);
            line += Advance(font, cp, size / font.BaseSize);
        }
        return new Vector2(MathF.Max(width, line), lines * size * LineHeight);
    }

    public const float LineHeight = 1.2f;

    /// <summary>Width of one line of text (up to the end or the first '\n') starting at <paramref name="start"/>.</summary>
    public float LineWidth(string text, int start, float size, out int end)
    {
        float w = 0;
        var i = start;
        for (; i < text.Length; i++)
        {
            var at = i;
            var cp = Next(text, ref i);
            if (cp == '\n')
            {
                i = at;
                break;
            }
            var font = FaceFor(cp);
            w += Advance(font, cp, size / font.BaseSize);
        }
        end = i;
        return w;
    }

    /// <summary>Draws one line from <paramref name="start"/> to <paramref name="end"/> with its top-left corner at <paramref name="position"/>.</summary>
    public void DrawLine(string text, int start, int end, Vector2 position, float size, Raylib_cs.Color color)
    {
        var x = position.X;
        uint face = 0;
        Font plain = default;
        for (var i = start; i < end; i++)
        {
            var cp = Next(text, ref i);
            var font = FaceFor(cp);
            if (font.Texture.Id != face)
            {
                face = font.Texture.Id;
                // Plain text needs only the room smooth edges take, not the outline's.
                plain = font;
                plain.GlyphPadding = Math.Min(font.GlyphPadding, PlainPadding);
            }
            var scale = size / font.BaseSize;
            if (cp != ' ') RL.DrawTextCodepoint(plain, cp, GlyphPosition(font, x, position.Y, size), size, color);
            x += Advance(font, cp, scale);
        }
    }

    /// <summary>
    /// Draws one line with an outline <paramref name="width"/> pixels wide around its glyphs, each
    /// glyph once: the outline shader looks the glyph up around a ring for the outline.
    /// </summary>
    public void DrawOutlinedLine(string text, int start, int end, Vector2 position, float size, Raylib_cs.Color color, Raylib_cs.Color outline, float width)
    {
        if (!OutlineShaderReady())
        {
            for (var k = 0; k < 8; k++)
            {
                var ang = k * MathF.PI / 4;
                DrawLine(text, start, end, position + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * width, size, outline);
            }
            DrawLine(text, start, end, position, size, color);
            return;
        }
        RL.BeginShaderMode(_outline);
        var x = position.X;
        uint face = 0;
        Font padded = default;
        for (var i = start; i < end; i++)
        {
            var cp = Next(text, ref i);
            var font = FaceFor(cp);
            var scale = size / font.BaseSize;
            if (font.Texture.Id != face)
            {
                // The values below apply to everything drawn since the last flush: flush first.
                Rlgl.DrawRenderBatchActive();
                face = font.Texture.Id;
                var texels = Math.Clamp(width / scale, 0f, Math.Max(0, font.GlyphPadding - 1));
                RL.SetShaderValue(_outline, _outlineColorLoc, new Vector4(outline.R, outline.G, outline.B, outline.A) / 255f, ShaderUniformDataType.Vec4);
                RL.SetShaderValue(_outline, _outlineRadiusLoc, new Vector2(texels / font.Texture.Width, texels / font.Texture.Height), ShaderUniformDataType.Vec2);
                padded = font;
                padded.GlyphPadding = Math.Min(font.GlyphPadding, (int)MathF.Ceiling(texels) + 2);
            }
            if (cp != ' ') RL.DrawTextCodepoint(padded, cp, GlyphPosition(font, x, position.Y, size), size, color);
            x += Advance(font, cp, scale);
        }
        RL.EndShaderMode();
    }

    Vector2 GlyphPosition(Font font, float x, float y, float size)
    {
        // The fallback face sits a little high next to the Latin one; nudge it onto the same baseline.
        if (font.Texture.Id != _latin.Texture.Id) y += size * 0.06f;
        return new Vector2(MathF.Round(x), MathF.Round(y));
    }

    Shader _outline;
    int _outlineColorLoc = -1, _outlineRadiusLoc = -1;
    bool _outlineTried;

    bool OutlineShaderReady()
    {
        if (!_outlineTried)
        {
            _outlineTried = true;
            _outline = RL.LoadShaderFromMemory((string?)null, ShaderSource.Text("text_outline.fs.glsl"));
            _outlineColorLoc = RL.GetShaderLocation(_outline, "outlineColor");
            _outlineRadiusLoc = RL.GetShaderLocation(_outline, "outlineRadius");
            if (_outline.Id == 0 || _outline.Id == Rlgl.GetShaderIdDefault() || _outlineColorLoc < 0 || _outlineRadiusLoc < 0)
                Log.Warning("outline shader did not compile; outlined text is drawn nine times");
        }
        return _outline.Id != 0 && _outline.Id != Rlgl.GetShaderIdDefault() && _outlineColorLoc >= 0 && _outlineRadiusLoc >= 0 && _latin.GlyphPadding > 1;
    }

    static int Next(string text, ref int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length)
        {
            var cp = char.ConvertToUtf32(c, text[i + 1]);
            i++;
            return cp;
        }
        return c;
    }

    public void Dispose()
    {
        if (_outline.Id != 0 && _outline.Id != Rlgl.GetShaderIdDefault()) RL.UnloadShader(_outline);
        _outline = default;
        _outlineTried = false;
        if (_loaded && _latin.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(_latin);
        if (_fallback.Texture.Id != 0 && _fallback.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(_fallback);
        _loaded = false;
    }
}
