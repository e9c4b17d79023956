namespace Plinkett.Engine;

/// <summary>
/// Pictures of the game as PNG files. The window carries them out; without a window they are
/// refused with a warning and a false result.
/// </summary>
public static class ScreenCapture
{
    /// <summary>
    /// Writes the next frame shown, drawn at <paramref name="superSize"/> times the window size, to a
    /// PNG file (a path without a folder goes to the working directory). True when accepted.
    /// </summary>
    public static bool CaptureScreenshot(string path, int superSize = 1)
    {
        if (!Check(path, superSize)) return false;
        return GameHost.Require().Backend.CaptureScreenshot(Path.GetFullPath(path), superSize);
    }

    /// <summary>
    /// Draws one camera now, off screen, at <paramref name="superSize"/> times the window size and
    /// writes it to a PNG with alpha: what the camera clears to shows through (a transparent
    /// background colour gives a transparent picture). True when the file was written.
    /// </summary>
    public static bool RenderCameraToPng(Camera camera, string path, int superSize = 1)
    {
        if (!Check(path, superSize)) return false;
        return GameHost.Require().Backend.RenderCameraToPng(camera, Path.GetFullPath(path), superSize);
    }

    static bool Check(string path, int superSize)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Warning("screen capture: no file name given");
            return false;
        }
        if (superSize < 1 || superSize > 16)
        {
            Log.Warning($"screen capture: size factor {superSize} is outside 1 to 16");
            return false;
        }
        return true;
    }
}
