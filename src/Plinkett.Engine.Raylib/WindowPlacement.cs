using System.Numerics;

namespace Plinkett.Engine.Raylib;

/// <summary>
/// Where the window was and how large, and whether it filled the screen: kept in the stored
/// preferences when the game closes (or goes to full screen) and put back at the next start.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string XKey = "Window.X";
    public const string YKey = "Window.Y";
    public const string WidthKey = "Window.Width";
    public const string HeightKey = "Window.Height";
    public const string FullScreenKey = "Window.FullScreen";

    /// <summary>Smallest size kept: a window shrunk to a sliver comes back usable.</summary>
    public const int MinSide = 200;

    /// <summary>The stored placement, or null when none is stored (or a value is missing).</summary>
    public static WindowPlacement? Load(PrefsStore prefs)
    {
        if (!prefs.HasKey(XKey) || !prefs.HasKey(YKey) || !prefs.HasKey(WidthKey) || !prefs.HasKey(HeightKey)) return null;
        return new WindowPlacement(prefs.GetInt(XKey), prefs.GetInt(YKey), prefs.GetInt(WidthKey), prefs.GetInt(HeightKey),
            prefs.GetInt(FullScreenKey) != 0);
    }

    public void Save(PrefsStore prefs)
    {
        if (Load(prefs) == this) return;
        prefs.SetInt(XKey, X);
        prefs.SetInt(YKey, Y);
        prefs.SetInt(WidthKey, Width);
        prefs.SetInt(HeightKey, Height);
        prefs.SetInt(FullScreenKey, FullScreen ? 1 : 0);
    }

    /// <summary>
    /// The placement to open with on these screens (position and size of each, in desktop pixels):
    /// the stored one when its top-left corner lies on a screen that can hold its size (moved in when
    /// it reaches past that screen's edge), else <paramref name="fallbackWidth"/> x <paramref name="fallbackHeight"/>
    /// centred on the first screen. Full screen is kept in both cases.
    /// </summary>
    public static WindowPlacement Fit(WindowPlacement? stored, IReadOnlyList<(Vector2 Position, Vector2 Size)> screens, int fallbackWidth, int fallbackHeight)
    {
        var full = stored?.FullScreen ?? false;
        if (stored is { } s && s.Width >= MinSide && s.Height >= MinSide)
        {
            foreach (var (pos, size) in screens)
            {
                int sx = (int)pos.X, sy = (int)pos.Y, sw = (int)size.X, sh = (int)size.Y;
                if (s.X < sx || s.Y < sy || s.X >= sx + sw || s.Y >= sy + sh) continue;
                if (s.Width > sw || s.Height > sh) break;
                var x = Math.Min(s.X, sx + sw - s.Width);
                var y = Math.Min(s.Y, sy + sh - s.Height);
                return new WindowPlacement(x, y, s.Width, s.Height, full);
            }
        }
        if (screens.Count == 0) return new WindowPlacement(0, 0, fallbackWidth, fallbackHeight, full);
        var (p0, s0) = screens[0];
        return new WindowPlacement((int)p0.X + Math.Max(0, ((int)s0.X - fallbackWidth) / 2), (int)p0.Y + Math.Max(0, ((int)s0.Y - fallbackHeight) / 2),
            fallbackWidth, fallbackHeight, full);
    }
}
