using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Plinkett.Engine.Raylib;

/// <summary>
/// The game's text faces: a bold Latin font for everything it covers and a CJK fallback, each an
/// atlas of just the characters in use. Atlases are made at the largest size text is drawn at
/// (rounded up), and made again when the window grows, so text stays sharp when enlarged.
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
        RL.GenTextureMipmaps(ref f.Texture);
        RL.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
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
        for (var i = start; i < end; i++)
        {
            var cp = Next(text, ref i);
            var font = FaceFor(cp);
            var scale = size / font.BaseSize;
            // The fallback face sits a little high next to the Latin one; nudge it onto the same baseline.
            var y = position.Y + (font.Texture.Id == _latin.Texture.Id ? 0f : size * 0.06f);
            if (cp != ' ') RL.DrawTextCodepoint(font, cp, new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
            x += Advance(font, cp, scale);
        }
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
        if (_loaded && _latin.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(_latin);
        if (_fallback.Texture.Id != 0 && _fallback.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(_fallback);
        _loaded = false;
    }
}
