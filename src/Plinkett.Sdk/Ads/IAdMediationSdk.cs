namespace Plinkett.Sdk.Ads;

/// <summary>The reward a rewarded video grants, as the network names it.</summary>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>Error codes the network reports with failed loads and failed displays.</summary>
public static class AdErrorCode
{
    /// <summary>The network had no ad to give for this request.</summary>
    public const int NoFill = 204;

    /// <summary>A request came before initialisation had finished.</summary>
    public const int NotInitialised = -5;

    /// <summary>Show was asked for a unit that has nothing loaded.</summary>
    public const int NotReady = -24;

    /// <summary>A loaded ad could not be put on screen.</summary>
    public const int DisplayFailed = -23;
}

/// <summary>
/// What the game asks of an ad mediation service. Events may be raised on any thread (a real SDK
/// calls back from its own); every operation may be called from any thread.
/// </summary>
public interface IAdMediationSdk
{
    event Action? OnSdkInitializedEvent;

    event Action<string>? OnBannerAdLoadedEvent;
    event Action<string, int>? OnBannerAdLoadFailedEvent;

    event Action<string>? OnInterstitialLoadedEvent;
    event Action<string, int>? OnInterstitialLoadFailedEvent;
    event Action<string, int>? OnInterstitialAdFailedToDisplayEvent;

    /// <summary>The interstitial is on screen: the moment it counts as seen.</summary>
    event Action<string>? OnInterstitialDisplayedEvent;
    event Action<string>? OnInterstitialHiddenEvent;

    event Action<string>? OnRewardedAdLoadedEvent;
    event Action<string, int>? OnRewardedAdLoadFailedEvent;
    event Action<string, int>? OnRewardedAdFailedToDisplayEvent;
    event Action<string>? OnRewardedAdDisplayedEvent;
    event Action<string>? OnRewardedAdClickedEvent;
    event Action<string>? OnRewardedAdHiddenEvent;
    event Action<string, AdReward>? OnRewardedAdReceivedRewardEvent;

    void SetSdkKey(string sdkKey);

    /// <summary>Starts the service; <see cref="OnSdkInitializedEvent"/> reports when it is up.</summary>
    void InitializeSdk();

    bool IsInitialized { get; }

    /// <summary>Banners are offered by the service; the game declares a unit and never loads one.</summary>
    void LoadBanner(string adUnitId);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId);

    /// <summary>Opens the service's own screen that lists the ad units and their states.</summary>
    void ShowMediationDebugger();
}
