using Plinkett.Engine;

namespace Plinkett.Game.CaptureTools;

/// <summary>The capture settings of a run: "Capture:PlainKey", "Capture:TransparentKey", "Capture:Size", "Capture:Folder".</summary>
public sealed record CaptureSettings(Key PlainKey, Key TransparentKey, int Size, string Folder)
{
    public static CaptureSettings Defaults { get; } = new(Key.F12, Key.F10, 1, "");

    public static CaptureSettings From(Settings settings)
    {
        var size = settings.GetInt("Capture:Size", 1);
        if (size < 1 || size > 16)
        {
            Log.Warning($"Capture:Size {size} is outside 1 to 16; using 1");
            size = 1;
        }
        return new CaptureSettings(
            ReadKey(settings, "Capture:PlainKey", Key.F12),
            ReadKey(settings, "Capture:TransparentKey", Key.F10),
            size,
            settings.Get("Capture:Folder", "").Trim());
    }

    static Key ReadKey(Settings settings, string name, Key fallback)
    {
        var text = settings[name];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (Enum.TryParse<Key>(text.Trim(), ignoreCase: true, out var key) && key is > Key.None and < Key.Count && !int.TryParse(text, out _))
            return key;
        Log.Warning($"{name} '{text}' is not a key name; using {fallback}");
        return fallback;
    }
}

/// <summary>Puts the three capture tools on one object of the main interface.</summary>
public static class CaptureToolbox
{
    /// <summary>
    /// Adds the space-bar frame capture and the two key captures to <paramref name="host"/>, with keys,
    /// size and folder from <paramref name="settings"/>; <paramref name="camera"/> is the camera for the
    /// transparent capture (the main camera at the time of the key when none is given).
    /// </summary>
    public static void AddTo(GameObject host, CaptureSettings settings, Camera? camera = null)
    {
        host.AddComponent<global::Plinkett.Game.TakeScreenShot>(t => t.mFolder = settings.Folder);
        host.AddComponent<TakeScreenShot>(t =>
        {
            t.mTakeKey = settings.PlainKey;
            t.mSize = settings.Size;
            t.mFolder = settings.Folder;
        });
        host.AddComponent<TakeTransparentScreenShot>(t =>
        {
            t.mTakeKey = settings.TransparentKey;
            t.mSize = settings.Size;
            t.mCamera = camera;
            t.mFolder = settings.Folder;
        });
    }
}
