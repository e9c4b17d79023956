namespace Plinkett.Sdk.Attribution;

/// <summary>What the game asks of an attribution service. Nothing is reported back; failures stay inside.</summary>
public interface IAttributionSdk
{
    void SetDeveloperKey(string developerKey);

    void RequestConversionData();

    void ReportAppLaunch();

    void SetAppId(string appId);

    /// <summary>Starts the service; <paramref name="callbackReceiver"/> names the object that receives its callbacks.</summary>
    void Initialise(string developerKey, string callbackReceiver);

    /// <summary>Sends a named event with text parameters, in the order given.</summary>
    void SendEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters);
}

/// <summary>The four callbacks an attribution service may make to the game.</summary>
public interface IAttributionCallbacks
{
    void OnConversionData(string data);

    void OnConversionDataFailed(string error);

    void OnAppOpenAttribution(string data);

    void OnAppOpenAttributionFailed(string error);
}
