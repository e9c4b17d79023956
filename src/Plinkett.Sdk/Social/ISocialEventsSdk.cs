namespace Plinkett.Sdk.Social;

/// <summary>What the game asks of a social network's app-event logging.</summary>
public interface ISocialEventsSdk
{
    void Initialise();

    bool IsInitialised { get; }

    /// <summary>Logs an app event; <paramref name="valueToSum"/> is the optional numeric value.</summary>
    void LogAppEvent(string eventName, double? valueToSum, IReadOnlyList<KeyValuePair<string, string>> parameters);
}

public static class SocialEventParameters
{
    /// <summary>The service's standard parameter for a free description of the event.</summary>
    public const string Description = "description";
}
