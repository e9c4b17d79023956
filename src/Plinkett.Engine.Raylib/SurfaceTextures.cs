/*
 * Turns a material's texture path into a loaded texture, going to the disk at most once per path.
 * For passes the path to Load, which asks both caches first; White, set from outside and not
 * unloaded here, stands in when there is no path or file.
 */
using Raylib_cs;

namespace Plinkett.Engine.Raylib;

/// <summary>Surface pictures of materials, loaded once by path; a missing one is the plain white.</summary>
internal sealed class SurfaceTextures : IDisposable
{
    readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    readonly HashSet<string> _missing = new(StringComparer.Ordinal);

    public Texture2D White { get; set; }

    public Texture2D For(Material? m) => m?.texture is { } path ? Load(path) : White;

    Texture2D Load(string path)
    {
        if (_textures.TryGetValue(path, out var t)) return t;
        if (_missing.Contains(path)) return White;
        var full = Path.IsPathRooted(path) ? path : Path.Combine(Platform.AssetsPath, path);
        if (!File.Exists(full))
        {
            Log.Warning($"texture not found: {path}");
            _missing.Add(path);
            return White;
        }
        t = Raylib_cs.Raylib.LoadTexture(full);
        // Trilinear filtering blends between mipmap levels, so they must exist before the filter
        // is set.
        Raylib_cs.Raylib.GenTextureMipmaps(ref t);
        Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        _textures[path] = t;
        return t;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib_cs.Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
