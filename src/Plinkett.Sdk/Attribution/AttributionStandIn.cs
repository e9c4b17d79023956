/*
 * Keeps the game's attribution calls as flags, counters and strings that can be read back, and
 * writes only named events to an SdkEventFile. No method checks Initialised, so events are
 * recorded before Initialise too.
 */
using Plinkett.Engine;

namespace Plinkett.Sdk.Attribution;

/// <summary>
/// The desktop stand-in: accepts every call, records named events with their parameters as JSON lines
/// and logs them. The developer key is never written or logged.
/// </summary>
public sealed class AttributionStandIn : IAttributionSdk
{
    public const string FileName = "attribution-events.jsonl";

    /// <summary>
    /// Without a file given, events go to FileName in the data directory.
    /// </summary>
    public AttributionStandIn(SdkEventFile? file = null) => File = file ?? SdkEventFile.InDataDirectory(FileName);

    public SdkEventFile File { get; }

    public bool HasDeveloperKey { get; private set; }
    public string AppId { get; private set; } = "";
    public bool Initialised { get; private set; }
    public string CallbackReceiver { get; private set; } = "";
    public int LaunchReports { get; private set; }
    public int ConversionDataRequests { get; private set; }

    public void SetDeveloperKey(string developerKey)
    {
        Log.AddSecret(developerKey);
        HasDeveloperKey = !string.IsNullOrEmpty(developerKey);
    }

    public void RequestConversionData() => ConversionDataRequests++;

    public void ReportAppLaunch()
    {
        LaunchReports++;
        Log.Info("attribution: app launch reported");
    }

    public void SetAppId(string appId) => AppId = appId ?? "";

    public void Initialise(string developerKey, string callbackReceiver)
    {
        Log.AddSecret(developerKey);
        // Only ever turns the flag on, so an empty key here does not undo one given through
        // SetDeveloperKey, which overwrites the flag.
        HasDeveloperKey |= !string.IsNullOrEmpty(developerKey);
        CallbackReceiver = callbackReceiver ?? "";
        Initialised = true;
        // Shows the app id as it stands now, so SetAppId has to come first for it to appear.
        Log.Info($"attribution: initialised for app '{AppId}', callbacks to '{CallbackReceiver}'");
    }

    public void SendEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        // Written before it is logged, with the parameters handed over in the caller's order.
        File.Append("attribution", eventName, parameters);
        Log.Info($"attribution event {eventName}: {SdkEventFile.Describe(parameters)}");
    }
}
