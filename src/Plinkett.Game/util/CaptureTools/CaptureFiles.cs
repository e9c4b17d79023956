using System.Globalization;
using Plinkett.Engine;

namespace Plinkett.Game.Util.CaptureTools;

/// <summary>Names and places of the capture files.</summary>
public static class CaptureFiles
{
    /// <summary>"Screenshot_" and the local date-time to the second: two captures in one second share a name.</summary>
    public static string DatedName() =>
        "Screenshot_" + Time.LocalNow.ToString("yyyy_MM_dd_HH_mm_ss", CultureInfo.InvariantCulture) + ".png";

    /// <summary>A dated name in <paramref name="folder"/> that no other capture of this run and no file has: "_2", "_3", ... for a second one in the same second.</summary>
    public static string DatedPath(string? folder) => ScreenCapture.FreePath(PathFor(folder, DatedName()));

    /// <summary>The file in <paramref name="folder"/> (made when missing), or in the working directory when the folder is empty.</summary>
    public static string PathFor(string? folder, string fileName)
    {
        if (string.IsNullOrWhiteSpace(folder)) return fileName;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The capture itself then fails and says so; the game goes on.
            Log.Warning($"capture folder {folder} cannot be made: {e.Message}");
        }
        return Path.Combine(folder, fileName);
    }
}
