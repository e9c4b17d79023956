/*
 * Takes the place of a social network's event service by writing events to an SdkEventFile, one
 * JSON line each, and echoing them to the log. LogAppEvent builds one list and hands it to both,
 * so file and log agree.
 */
using System.Globalization;
using Plinkett.Engine;

namespace Plinkett.Sdk.Social;

/// <summary>The desktop stand-in: initialises at once, records app events as JSON lines and logs them.</summary>
public sealed class SocialEventsStandIn : ISocialEventsSdk
{
    public const string FileName = "social-events.jsonl";

    /// <summary>
    /// Without a given file, the path is built here from the persistent data path and stays fixed
    /// for this object.
    /// </summary>
    public SocialEventsStandIn(SdkEventFile? file = null) => File = file ?? SdkEventFile.InDataDirectory(FileName);

    public SdkEventFile File { get; }

    public bool IsInitialised { get; private set; }

    public void Initialise()
    {
        IsInitialised = true;
        Log.Info("social events: initialised");
    }

    public void LogAppEvent(string eventName, double? valueToSum, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        // Copied, so that the insert below leaves the caller's list alone. A value of 2.5 becomes
        // a first entry "valueToSum=2.5", with a point in every culture; null adds no entry.
        var all = new List<KeyValuePair<string, string>>(parameters);
        if (valueToSum is { } v) all.Insert(0, new("valueToSum", v.ToString("R", CultureInfo.InvariantCulture)));
        File.Append("social", eventName, all);
        Log.Info($"social event {eventName}: {SdkEventFile.Describe(all)}");
    }
}
