using Plinkett.Engine;

namespace Plinkett.Game.Util.CaptureTools;

/// <summary>The capture settings of a run: "Capture:PlainKey", "Capture:TransparentKey", "Capture:Size", "Capture:Folder".</summary>
public sealed record CaptureSettings(Key PlainKey, Key TransparentKey, int Size, string Folder)
{
    public static CaptureSettings Defaults { get; } = new(Key.F12, Key.F10, 1, "");

    /// <summary>Reads the capture settings; a value that is not a key name or a size from 1 to 16 throws
    /// <see cref="SettingsException"/> naming the setting.</summary>
    public static CaptureSettings From(Settings settings) => new(
        ReadKey(settings, SettingKeys.CapturePlainKey, Key.F12),
        ReadKey(settings, SettingKeys.CaptureTransparentKey, Key.F10),
        settings.Int(SettingKeys.CaptureSize, 1, min: 1, max: 16),
        settings.Get(SettingKeys.CaptureFolder, "").Trim());

    static Key ReadKey(Settings settings, string name, Key fallback)
    {
        var text = settings[name];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (Enum.TryParse<Key>(text.Trim(), ignoreCase: true, out var key) && key is > Key.None and < Key.Count && !int.TryParse(text, out _))
            return key;
        throw new SettingsException(name, "must be the name of a key, such as F12 or P");
    }
}

/// <summary>Puts the three capture tools on one object of the main interface.</summary>
public static class CaptureToolbox
{
    /// <summary>
    /// Adds the two key captures to <paramref name="host"/>, and the space-bar frame capture when
    /// <paramref name="withFrameCapture"/> is set, with keys, size and folder from <paramref name="settings"/>;
    /// <paramref name="camera"/> is the camera for the transparent capture (the main camera at the time
    /// of the key when none is given).
    /// </summary>
    public static void AddTo(GameObject host, CaptureSettings settings, Camera? camera = null, bool withFrameCapture = true)
    {
        if (withFrameCapture) host.AddComponent<global::Plinkett.Game.Util.TakeScreenShot>(t => t.mFolder = settings.Folder);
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
