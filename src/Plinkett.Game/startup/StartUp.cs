/*
 * Does its work in one pass over two stored preferences, "Today" (a date) and "StartUp" (the
 * launches on it). The count is stored before the loading scene is requested, because LoadGame
 * reads it.
 */
using Plinkett.Engine;
using Plinkett.Sdk.Localisation;

namespace Plinkett.Game.Startup;

/// <summary>The entry scene: counts today's launches, sets the language and replaces itself with the loading scene.</summary>
public sealed class StartUp : Component
{
    public override void Start()
    {
        Log.Info("path: " + Platform.PersistentDataPath);
        Localization.CurrentLanguage = "English";
        var today = Prefs.HasKey("Today") ? Prefs.GetString("Today") : null;
        var date = Time.LocalNow.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);
        var count = Prefs.GetInt("StartUp", 0);
        // A missing or different date restarts the count at 1; a fourth launch on one date stores
        // 4.
        if (today != null && string.Equals(today, date, StringComparison.Ordinal))
        {
            count += 1;
        }
        else
        {
            Prefs.SetString("Today", date);
            count = 1;
        }
        Prefs.SetInt("StartUp", count);
        SceneManager.LoadSceneAsync("Scenes/LoadGame", LoadSceneMode.Single);
    }
}
