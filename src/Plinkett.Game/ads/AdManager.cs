using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Audio;
using Plinkett.Game.Data;
using Plinkett.Game.Telemetry;
using Plinkett.Sdk.Ads;

namespace Plinkett.Game.Ads;

/// <summary>
/// The one wrapper around the ad mediation service: starts it, keeps one interstitial and one rewarded
/// video loaded (a new load after every show and every failure), shows them on request, reports every
/// attempt, show and close to telemetry and attribution, and silences the music while an ad is up.
/// The service calls back on its own thread; the handlers that touch the game queue their work for
/// the main thread, the others only log or ask for a load.
/// </summary>
public sealed class AdManager : Component
{
    public enum AdType { Banner = 0, Interstitial = 1, Reward = 2 }

    public enum AdPurpose { For_Money = 0, For_Diamond = 1, For_Live = 2, For_Level = 3, For_Key = 4, For_WhatEver = 5 }

    public const float InterstitialRetrySeconds = 10f;
    public const float RewardedRetrySeconds = 3f;
    public const float BannerRetrySeconds = 10f;
    public const string NotLoadedText = "rewardBasedVideo.IsLoaded false ";

    public static AdManager? mInstance;


    public bool mIsInit;
    public string mAdUnitIN = "";
    public string mAdUnitRW = "";
    public string mAdUnitBanner = "";
    public bool mIsHasBanner;
    public bool mIsBlockInAfterRw;
    public Action? videoPlaySuccess;
    public Action? videoPlayFailed;
    public Action? videoPlayClose;
    public Text? mDebugText;

    /// <summary>The service behind the manager; the desktop stand-in network when a scene sets none.</summary>
    public IAdMediationSdk? mSdk;

    MainThreadQueue? _mainThread;
    bool _registered;

    public AdManager() => mInstance = this;

    /// <summary>Reads and checks the "Ads:" settings for the managers made after it; throws <see cref="AdSettingsException"/> naming a bad one.</summary>
    public static void Configure(Settings settings)
    {
        var read = AdSettings.Read(settings);
        if (GameSession.Current is { } session) session.Ads = read;
    }

    /// <summary>Forgets the configured settings (tests).</summary>
    public static void ResetConfiguration()
    {
        if (GameSession.Current is { } session) session.Ads = null;
    }

    public override void Start()
    {
        var configured = GameSession.Current?.Ads;
        if (configured is { } s)
        {
            mAdUnitIN = s.InterstitialUnit;
            mAdUnitRW = s.RewardedUnit;
            mAdUnitBanner = s.BannerUnit;
        }
        mIsInit = false;
        mIsHasBanner = false;
        _mainThread = GameHost.Require().MainThreadQueue;
        mSdk ??= new AdNetworkStandIn(configured?.Network);
        Register(mSdk, true);
        mSdk.SetSdkKey(configured?.SdkKey ?? "");
        mSdk.InitializeSdk();
    }

    public override void OnDestroy()
    {
        // A manager that is gone must not hear the service any more.
        if (mSdk != null && _registered) Register(mSdk, false);
        if (mInstance == this) mInstance = null;
    }

    void Register(IAdMediationSdk sdk, bool add)
    {
        _registered = add;
        if (add)
        {
            sdk.OnSdkInitializedEvent += OnSdkInitialized;
            sdk.OnBannerAdLoadedEvent += OnBannerAdLoadedEvent;
            sdk.OnBannerAdLoadFailedEvent += OnBannerAdLoadFailedEvent;
            sdk.OnInterstitialLoadedEvent += OnInterstitialLoadedEvent;
            sdk.OnInterstitialLoadFailedEvent += OnInterstitialFailedEvent;
            sdk.OnInterstitialAdFailedToDisplayEvent += InterstitialFailedToDisplayEvent;
            sdk.OnInterstitialDisplayedEvent += OnInterstitialDisplayedEvent;
            sdk.OnInterstitialHiddenEvent += OnInterstitialDismissedEvent;
            sdk.OnRewardedAdLoadedEvent += OnRewardedAdLoadedEvent;
            sdk.OnRewardedAdLoadFailedEvent += OnRewardedAdFailedEvent;
            sdk.OnRewardedAdFailedToDisplayEvent += OnRewardedAdFailedToDisplayEvent;
            sdk.OnRewardedAdDisplayedEvent += OnRewardedAdDisplayedEvent;
            sdk.OnRewardedAdClickedEvent += OnRewardedAdClickedEvent;
            sdk.OnRewardedAdHiddenEvent += OnRewardedAdDismissedEvent;
            sdk.OnRewardedAdReceivedRewardEvent += OnRewardedAdReceivedRewardEvent;
        }
        else
        {
            sdk.OnSdkInitializedEvent -= OnSdkInitialized;
            sdk.OnBannerAdLoadedEvent -= OnBannerAdLoadedEvent;
            sdk.OnBannerAdLoadFailedEvent -= OnBannerAdLoadFailedEvent;
            sdk.OnInterstitialLoadedEvent -= OnInterstitialLoadedEvent;
            sdk.OnInterstitialLoadFailedEvent -= OnInterstitialFailedEvent;
            sdk.OnInterstitialAdFailedToDisplayEvent -= InterstitialFailedToDisplayEvent;
            sdk.OnInterstitialDisplayedEvent -= OnInterstitialDisplayedEvent;
            sdk.OnInterstitialHiddenEvent -= OnInterstitialDismissedEvent;
            sdk.OnRewardedAdLoadedEvent -= OnRewardedAdLoadedEvent;
            sdk.OnRewardedAdLoadFailedEvent -= OnRewardedAdFailedEvent;
            sdk.OnRewardedAdFailedToDisplayEvent -= OnRewardedAdFailedToDisplayEvent;
            sdk.OnRewardedAdDisplayedEvent -= OnRewardedAdDisplayedEvent;
            sdk.OnRewardedAdClickedEvent -= OnRewardedAdClickedEvent;
            sdk.OnRewardedAdHiddenEvent -= OnRewardedAdDismissedEvent;
            sdk.OnRewardedAdReceivedRewardEvent -= OnRewardedAdReceivedRewardEvent;
        }
    }

    // ---- operations offered to the game ----

    public void ShowRewardVideo(AdPurpose purpose, Action? VideoPlaySuccess, Action? VideoPlayFailed, Action? VideoPlayClose)
    {
        // Stored in every case: the latest caller is the one that hears the outcome.
        videoPlaySuccess = VideoPlaySuccess;
        videoPlayFailed = VideoPlayFailed;
        videoPlayClose = VideoPlayClose;
        if (!mIsInit)
        {
            VideoPlayFailed?.Invoke();
            return;
        }
        SendLog("videotry", "level:" + Level() + ";Type:RW;Where:" + Where());
        if (mSdk != null && mSdk.IsRewardedAdReady(mAdUnitRW))
        {
            SetMusicVolume(0f);
            mSdk.ShowRewardedAd(mAdUnitRW);
            return;
        }
        if (mDebugText != null) mDebugText.text = NotLoadedText;
        videoPlayFailed?.Invoke();
    }

    public bool HaveRewardVideo(AdPurpose purpose) => mIsInit && mSdk != null && mSdk.IsRewardedAdReady(mAdUnitRW);

    public void ShowInterstitials(AdPurpose purpose)
    {
        if (!mIsInit) return;
        if (mIsBlockInAfterRw)
        {
            mIsBlockInAfterRw = false;
            return;
        }
        SendLog("videotry", "level:" + Level() + ";Type:IN");
        if (mSdk == null || !mSdk.IsInterstitialReady(mAdUnitIN)) return;
        mSdk.ShowInterstitial(mAdUnitIN);
        SetMusicVolume(0f);
        // The impression is reported when the network says the ad is on screen, not here: a show that
        // then fails to display was never seen.
    }

    public void RequestInterstitial()
    {
        Log.Info("-- RequestInterstitial -- ");
        mSdk?.LoadInterstitial(mAdUnitIN);
    }

    public void RequestRewardVideo() => mSdk?.LoadRewardedAd(mAdUnitRW);

    public void ShowBanner(AdPurpose purpose) { }

    public void HideBanner() { }

    public void RequestBanner() { }

    public bool HaveBanner() => mIsHasBanner;

    public void ShowTestSuite() => mSdk?.ShowMediationDebugger();

    // ---- the service's events, in the order they are registered ----

    void OnSdkInitialized() => OnMainThread(() =>
    {
        Log.Info("-- AdManager: ad SDK initialised -- ");
        mIsInit = true;
        RequestInterstitial();
        RequestRewardVideo();
    });

    void OnBannerAdLoadedEvent(string adUnitId) { }

    void OnBannerAdLoadFailedEvent(string adUnitId, int errorCode) => Schedule(nameof(RequestBanner), BannerRetrySeconds);

    void OnInterstitialLoadedEvent(string adUnitId) => Log.Info("OnInterstitialLoadedEvent" + adUnitId);

    void OnInterstitialFailedEvent(string adUnitId, int errorCode)
    {
        Schedule(nameof(RequestInterstitial), InterstitialRetrySeconds);
        Log.Info("OnInterstitialFailedEvent" + errorCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    void InterstitialFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        RequestInterstitial();
        // The music was silenced for the show; with no ad on screen it would stay silent.
        OnMainThread(() => SetMusicVolume(1f));
    }

    void OnInterstitialDisplayedEvent(string adUnitId) => OnMainThread(() =>
    {
        var where = Where();
        Track("inter", "Where:" + where);
        SendLog("videoplay", "level:" + Level() + ";Type:IN;Where:" + where + ";Team:");
        Track("AdImpression", "Inter");
    });

    void OnInterstitialDismissedEvent(string adUnitId) => OnMainThread(() =>
    {
        SendLog("videoclose", "level:" + Level() + ";Type:IN");
        SetMusicVolume(1f);
        RequestInterstitial();
    });

    void OnRewardedAdLoadedEvent(string adUnitId) => Log.Info("OnRewardedAdLoadedEvent" + adUnitId);

    void OnRewardedAdFailedEvent(string adUnitId, int errorCode)
    {
        Schedule(nameof(RequestRewardVideo), RewardedRetrySeconds);
        Log.Info("OnRewardedAdFailedEvent:" + errorCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    void OnRewardedAdFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        RequestRewardVideo();
        OnMainThread(() => SetMusicVolume(1f));
    }

    void OnRewardedAdDisplayedEvent(string adUnitId) { }

    void OnRewardedAdClickedEvent(string adUnitId) { }

    void OnRewardedAdDismissedEvent(string adUnitId) => OnMainThread(() =>
    {
        RequestRewardVideo();
        SetMusicVolume(1f);
        videoPlayClose?.Invoke();
    });

    void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward) => OnMainThread(() =>
    {
        videoPlaySuccess?.Invoke();
        SendLog("videoplay", "level:" + Level() + ";Type:RW;Where:" + Where() + ";Team:");
        Track("AdImpression", "Reward");
    });

    // ---- helpers ----

    /// <summary>Runs game work on the main thread in a later frame, in the order queued; dropped once the manager is gone.</summary>
    void OnMainThread(Action work)
    {
        var queue = _mainThread;
        if (queue == null) return;
        queue.Post(() =>
        {
            if (!IsDestroyed) work();
        });
    }

    /// <summary>
    /// A delayed call of one of the manager's operations. The delay is scheduled from the main thread:
    /// the engine's delayed calls are not for other threads.
    /// </summary>
    void Schedule(string operation, float seconds) => OnMainThread(() => Invoke(operation, seconds));

    static string Level() => PlayerRecord.Node(PlayerRecord.Level)?.mValue ?? "";

    static string Where() => AttributionManager.mInstance?.mVideoWhere ?? "";

    static void SendLog(string reason, string info) => NetMsgManager.mInstance?.SendBasicPlayerLog(reason, info, "", "");

    static void Track(string name, string addition) => AttributionManager.mInstance?.Tracking_RichEvent(name, addition);

    static void SetMusicVolume(float volume)
    {
        var music = AudioManager.mInstance?.mBGMAudio;
        if (music == null) return;
        music.volume = volume;
        Log.Info("AdManager: music volume " + volume.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
