using System.Globalization;

namespace Plinkett.Engine;

/// <summary>Facts about the machine the game runs on, and a few services of the operating system.</summary>
public static class Platform
{
    /// <summary>Where the game keeps its files between runs.</summary>
    public static string PersistentDataPath => GameHost.Require().Options.DataDirectory;

    /// <summary>Where the shipped assets (tables, fonts, sounds) live.</summary>
    public static string AssetsPath => GameHost.Current?.Options.AssetsDirectory ?? DefaultAssetsDirectory();

    /// <summary>The system language by its English name ("English", "Chinese", "German", ...).</summary>
    public static string SystemLanguage => GameHost.Current?.Options.SystemLanguage ?? LanguageOf(CultureInfo.CurrentUICulture);

    /// <summary>The running platform's name, as the game reports it.</summary>
    public static string Name =>
        OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";

    /// <summary>Moves the game out of the way (the window is minimised; the game goes on).</summary>
    public static void MoveToBackground() => GameHost.Require().Backend.MoveToBackground();

    /// <summary>
    /// The user's data folder for the program named <paramref name="name"/>: XDG data home, Application Support
    /// or AppData. Only named here, never made: the program makes the folder it uses, and says so in one line
    /// when it cannot.
    /// </summary>
    public static string DefaultDataDirectory(string name)
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, name);
    }

    public static string DefaultAssetsDirectory() => Path.Combine(AppContext.BaseDirectory, "assets");

    public static string LanguageOf(CultureInfo culture)
    {
        var neutral = culture.IsNeutralCulture ? culture : culture.Parent;
        if (neutral == CultureInfo.InvariantCulture || string.IsNullOrEmpty(neutral.Name)) return "English";
        var english = neutral.EnglishName;
        var paren = english.IndexOf(" (", StringComparison.Ordinal);
        return paren > 0 ? english[..paren] : english;
    }
}
