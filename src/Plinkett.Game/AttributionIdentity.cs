namespace Plinkett.Game;

/// <summary>The attribution key, the app id and the build, as the settings give them.</summary>
public sealed record AttributionIdentity(string DevKey, string AppId, string Version, string SvnCode)
{
    public const string DefaultGameId = "plinkett";
    public const string DefaultDeviceUdid = "TEST_FOR_ORMOLU";
    public const string DefaultVersion = "1.0.1";
    public const string DefaultSvnCode = "1";

    public static AttributionIdentity Defaults { get; } = new("", "", DefaultVersion, DefaultSvnCode);
}

/// <summary>
/// The identity every telemetry message carries, held by the attribution link (<c>AttributionManager</c>);
/// the queue reads it at the moment of posting, the defaults above while no link exists.
/// </summary>
public interface IIdentityPort
{
    string GameId { get; }
    string Channel { get; }
    string DeviceUdid { get; }
    string Version { get; }
}
