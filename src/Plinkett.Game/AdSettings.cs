using System.Globalization;
using Plinkett.Engine;
using Plinkett.Sdk.Ads;

namespace Plinkett.Game;

/// <summary>An ad setting that cannot be used; the message names the setting and never shows its value.</summary>
public sealed class AdSettingsException(string message) : Exception(message);

/// <summary>
/// The ad service's settings: the SDK key, the three ad unit ids, and how the desktop stand-in network
/// behaves. Checked at start-up so a wrong build fails at once with the setting's name.
/// </summary>
public sealed record AdSettings(string SdkKey, string InterstitialUnit, string RewardedUnit, string BannerUnit, AdNetworkOptions Network)
{
    public const string SdkKeyName = SettingKeys.AdsSdkKey;
    public const string InterstitialUnitName = SettingKeys.AdsInterstitialUnit;
    public const string RewardedUnitName = SettingKeys.AdsRewardedUnit;
    public const string BannerUnitName = SettingKeys.AdsBannerUnit;
    public const string FillRateName = SettingKeys.AdsFillRate;
    public const string LatencyName = SettingKeys.AdsLatencySeconds;
    public const string DisplayFailureRateName = SettingKeys.AdsDisplayFailureRate;
    public const string VideoSecondsName = SettingKeys.AdsVideoSeconds;
    public const string InterstitialSecondsName = SettingKeys.AdsInterstitialSeconds;

    public const int SdkKeyLength = 86;
    public const int UnitIdLength = 16;

    /// <summary>Reads and checks the settings; throws <see cref="AdSettingsException"/> naming the first unusable one.</summary>
    public static AdSettings Read(Settings settings)
    {
        var key = settings[SdkKeyName];
        // Registered before anything can fail, so not even an error path can print it.
        Log.AddSecret(key);
        CheckSdkKey(key);
        var inter = CheckUnit(InterstitialUnitName, settings[InterstitialUnitName]);
        var rewarded = CheckUnit(RewardedUnitName, settings[RewardedUnitName]);
        var banner = CheckUnit(BannerUnitName, settings[BannerUnitName]);
        var defaults = new AdNetworkOptions();
        var network = new AdNetworkOptions
        {
            FillRate = Share(settings, FillRateName, defaults.FillRate),
            LatencySeconds = Seconds(settings, LatencyName, defaults.LatencySeconds),
            DisplayFailureRate = Share(settings, DisplayFailureRateName, defaults.DisplayFailureRate),
            VideoSeconds = Seconds(settings, VideoSecondsName, defaults.VideoSeconds),
            InterstitialSeconds = Seconds(settings, InterstitialSecondsName, defaults.InterstitialSeconds),
        };
        return new AdSettings(key!, inter, rewarded, banner, network);
    }

    /// <summary>86 characters, each a letter, a digit, '_' or '-'.</summary>
    public static void CheckSdkKey(string? key)
    {
        if (string.IsNullOrEmpty(key))
            throw new AdSettingsException($"setting {SdkKeyName} is missing: it must be {SdkKeyLength} letters, digits, '_' or '-'");
        if (key.Length != SdkKeyLength)
            throw new AdSettingsException($"setting {SdkKeyName} must be {SdkKeyLength} characters, it has {key.Length}");
        foreach (var c in key)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-'))
                throw new AdSettingsException($"setting {SdkKeyName} may hold only letters, digits, '_' and '-'");
        }
    }

    /// <summary>16 lowercase hexadecimal digits.</summary>
    public static string CheckUnit(string name, string? unit)
    {
        if (string.IsNullOrEmpty(unit))
            throw new AdSettingsException($"setting {name} is missing: it must be {UnitIdLength} lowercase hexadecimal digits");
        if (unit.Length != UnitIdLength)
            throw new AdSettingsException($"setting {name} must be {UnitIdLength} lowercase hexadecimal digits, it has {unit.Length} characters");
        foreach (var c in unit)
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
                throw new AdSettingsException($"setting {name} may hold only lowercase hexadecimal digits (0-9, a-f)");
        }

        return unit;
    }

    static double Share(Settings settings, string name, double fallback)
    {
        var v = Number(settings, name, fallback);
        if (v < 0 || v > 1) throw new AdSettingsException($"setting {name} must be a number from 0 to 1");
        return v;
    }

    static double Seconds(Settings settings, string name, double fallback)
    {
        var v = Number(settings, name, fallback);
        if (v < 0 || v > 3600) throw new AdSettingsException($"setting {name} must be a number of seconds from 0 to 3600");
        return v;
    }

    static double Number(Settings settings, string name, double fallback)
    {
        var text = settings[name];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            throw new AdSettingsException($"setting {name} must be a number");
        return v;
    }
}
