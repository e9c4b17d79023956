/*
 * Gathers the configuration key names in one place and binds some of them into records for the
 * components. GameSettings.Bind runs the version, capture and pacing binders in that order, all on
 * the same Settings object. The telemetry and country keys do not pass through Bind:
 * NetMsgManager.Configure and NetAddressManager.Configure read them directly and hand the results
 * to the current GameSession.
 */
using Plinkett.Engine;
using Plinkett.Game.CaptureTools;

namespace Plinkett.Game;

/// <summary>Every setting the game reads, named once.</summary>
public static class SettingKeys
{
    public const string ArchiveKey = "Archive:Key";
    public const string GameVersion = "Game:Version";
    public const string GameSvnCode = "Game:SvnCode";
    /// <summary>
    /// A value that is not blank wins over the three telemetry endpoints and the country service
    /// URL, whose own keys are then not read.
    /// </summary>
    public const string TelemetryCollector = "Telemetry:Collector";
    /// <summary>
    /// Used as a prefix: TelemetryEndpoint(2) gives "Telemetry:Endpoints:2", and
    /// NetMsgManager.Configure asks for indexes 0 to 2.
    /// </summary>
    public const string TelemetryEndpoints = "Telemetry:Endpoints";
    public const string CountryServiceUrl = "Country:ServiceUrl";
    public const string AttributionDevKey = "Attribution:DevKey";
    public const string AttributionAppId = "Attribution:AppId";
    public const string AdsSdkKey = "Ads:SdkKey";
    public const string AdsInterstitialUnit = "Ads:InterstitialUnit";
    public const string AdsRewardedUnit = "Ads:RewardedUnit";
    public const string AdsBannerUnit = "Ads:BannerUnit";
    public const string AdsFillRate = "Ads:FillRate";
    public const string AdsLatencySeconds = "Ads:LatencySeconds";
    public const string AdsDisplayFailureRate = "Ads:DisplayFailureRate";
    public const string AdsVideoSeconds = "Ads:VideoSeconds";
    public const string AdsInterstitialSeconds = "Ads:InterstitialSeconds";
    public const string CapturePlainKey = "Capture:PlainKey";
    public const string CaptureTransparentKey = "Capture:TransparentKey";
    public const string CaptureSize = "Capture:Size";
    public const string CaptureFolder = "Capture:Folder";
    public const string TraceEverySeconds = "Trace:EverySeconds";
    public const string PacingSpinMs = "Pacing:SpinMs";

    /// <summary>"Telemetry:Endpoints:<paramref name="index"/>".</summary>
    public static string TelemetryEndpoint(int index) => TelemetryEndpoints + ":" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The build's name as the settings give it.</summary>
public sealed record GameVersion(string Version, string SvnCode)
{
    public static GameVersion From(Settings settings, string version = "", string svnCode = "") =>
        new(settings.Get(SettingKeys.GameVersion, version), settings.Get(SettingKeys.GameSvnCode, svnCode));
}

/// <summary>The frame pacer's setting: "Pacing:SpinMs", milliseconds spun before each deadline; blank for what this machine's sleeps need.</summary>
public sealed record PacingSettings(double? FixedSpinSeconds)
{
    /// <summary>
    /// The cast selects the primary constructor; a bare null would fit the record's copy
    /// constructor equally well and not compile.
    /// </summary>
    public static PacingSettings Defaults { get; } = new((double?)null);

    public static PacingSettings From(Settings settings)
    {
        // Blank and 0 mean different things: blank keeps null, so the margin is measured, while 0
        // becomes a fixed spin of no length.
        if (string.IsNullOrWhiteSpace(settings[SettingKeys.PacingSpinMs])) return Defaults;
        // Turns milliseconds into seconds, so a setting of 10 gives 0.01.
        return new(settings.Number(SettingKeys.PacingSpinMs, 0, min: 0, max: 20) / 1000.0);
    }
}

/// <summary>The settings the game's components read, bound and checked once at start-up.</summary>
public sealed record GameSettings(GameVersion Version, CaptureSettings Capture, PacingSettings Pacing)
{
    public static GameSettings Defaults { get; } = new(new GameVersion("", ""), CaptureSettings.Defaults, PacingSettings.Defaults);

    /// <summary>Binds the settings; throws <see cref="SettingsException"/> naming the first unusable one.</summary>
    public static GameSettings Bind(Settings settings) =>
        new(GameVersion.From(settings), CaptureSettings.From(settings), PacingSettings.From(settings));
}
