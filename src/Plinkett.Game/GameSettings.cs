using Plinkett.Engine;
using Plinkett.Game.Util.CaptureTools;

namespace Plinkett.Game;

/// <summary>Every setting the game reads, named once.</summary>
public static class SettingKeys
{
    public const string ArchiveKey = "Archive:Key";
    public const string GameVersion = "Game:Version";
    public const string GameSvnCode = "Game:SvnCode";
    public const string TelemetryCollector = "Telemetry:Collector";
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
    public const string SaveMaxRecordBytes = "Save:MaxRecordBytes";
    public const string TelemetryMaxQueueBytes = "Telemetry:MaxQueueBytes";
    public const string TelemetryMaxQueuedMessages = "Telemetry:MaxQueuedMessages";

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
    public static PacingSettings Defaults { get; } = new((double?)null);

    public static PacingSettings From(Settings settings)
    {
        if (string.IsNullOrWhiteSpace(settings[SettingKeys.PacingSpinMs])) return Defaults;
        return new(settings.Number(SettingKeys.PacingSpinMs, 0, min: 0, max: 20) / 1000.0);
    }
}

/// <summary>The settings the game's components read, bound and checked once at start-up.</summary>
public sealed record GameSettings(GameVersion Version, CaptureSettings Capture, StartLimits Limits, PacingSettings Pacing)
{
    public static GameSettings Defaults { get; } = new(new GameVersion("", ""), CaptureSettings.Defaults, StartLimits.Defaults, PacingSettings.Defaults);

    /// <summary>
    /// Binds the settings; throws <see cref="SettingsException"/> naming the first unusable one.
    /// <paramref name="leastQueuedMessages"/> is where the telemetry queue thins itself, so a smaller limit is refused.
    /// </summary>
    public static GameSettings Bind(Settings settings, int leastQueuedMessages) =>
        new(GameVersion.From(settings), CaptureSettings.From(settings), StartLimits.From(settings, leastQueuedMessages), PacingSettings.From(settings));
}

/// <summary>
/// How much of the saved files start-up reads: a record is a few kilobytes and the queue a few hundred
/// lines, so a file far beyond that is hostile or broken and is not held whole in memory.
/// </summary>
public sealed record StartLimits(int MaxRecordBytes, int MaxQueueBytes, int MaxQueuedMessages)
{
    public static StartLimits Defaults { get; } = new(1 << 20, 1 << 20, 1000);

    public static StartLimits From(Settings settings, int leastQueuedMessages) => new(
        settings.Int(SettingKeys.SaveMaxRecordBytes, Defaults.MaxRecordBytes, min: 1024),
        settings.Int(SettingKeys.TelemetryMaxQueueBytes, Defaults.MaxQueueBytes, min: 1024),
        settings.Int(SettingKeys.TelemetryMaxQueuedMessages, Defaults.MaxQueuedMessages, min: leastQueuedMessages));

    /// <summary>The running game's limits, the defaults outside one.</summary>
    public static StartLimits Current => GameSession.Current?.Settings.Limits ?? Defaults;
}
