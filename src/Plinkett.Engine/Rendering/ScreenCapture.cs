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
        var accepted = GameHost.Require().Backend.CaptureScreenshot(Path.GetFullPath(path), superSize);
        if (accepted) Asked();
        return accepted;
    }

    /// <summary>
    /// Draws one camera now, off screen, at <paramref name="superSize"/> times the window size and
    /// writes it to a PNG with alpha: what the camera clears to shows through (a transparent
    /// background colour gives a transparent picture). True when the file was written.
    /// </summary>
    public static bool RenderCameraToPng(Camera camera, string path, int superSize = 1)
    {
        if (!Check(path, superSize)) return false;
        var full = Path.GetFullPath(path);
        var written = GameHost.Require().Backend.RenderCameraToPng(camera, full, superSize);
        if (GameHost.Current is { } host) host.Service<CaptureResults>().Raise(full, written);
        return written;
    }

    /// <summary>
    /// <paramref name="path"/>, or the same name with "_2", "_3", ... before the extension when a file of
    /// that name exists or was handed out earlier in this run (a capture not yet written): two captures
    /// in the same second never share a file.
    /// </summary>
    public static string FreePath(string path)
    {
        var results = GameHost.Current?.Service<CaptureResults>();
        var dir = Path.GetDirectoryName(path) ?? "";
        var stem = Path.GetFileNameWithoutExtension(path);
        var ext = Path.GetExtension(path);
        var candidate = path;
        for (var n = 2; Taken(candidate); n++) candidate = Path.Combine(dir, stem + "_" + n + ext);
        results?.HandedOut.Add(Path.GetFullPath(candidate));
        return candidate;

        bool Taken(string p) => File.Exists(p) || results?.HandedOut.Contains(Path.GetFullPath(p)) == true;
    }

    /// <summary>Captures asked for and not yet written (or refused) in the running host.</summary>
    public static int Pending => GameHost.Current?.Service<CaptureResults>().Pending ?? 0;

    /// <summary>Called with the full path and whether it was written, each time a capture ends.</summary>
    public static event Action<string, bool>? Finished
    {
        add => GameHost.Require().Service<CaptureResults>().Finished += value;
        remove
        {
            if (GameHost.Current is { } host) host.Service<CaptureResults>().Finished -= value;
        }
    }

    /// <summary>The window reports a capture written or failed.</summary>
    internal static void Report(string path, bool written)
    {
        if (GameHost.Current is not { } host) return;
        var results = host.Service<CaptureResults>();
        if (results.Pending > 0) results.Pending--;
        results.Raise(path, written);
    }

    internal static void Asked()
    {
        if (GameHost.Current is { } host) host.Service<CaptureResults>().Pending++;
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

/// <summary>The running host's captures: names handed out, captures waiting for the next frame, who hears of each result.</summary>
sealed class CaptureResults : HostService
{
    public readonly HashSet<string> HandedOut = new(StringComparer.Ordinal);
    public int Pending;

    public event Action<string, bool>? Finished;

    public void Raise(string path, bool written) => Finished?.Invoke(path, written);
}
