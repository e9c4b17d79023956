/*
 * Simulates an ad service in which a unit is loaded, filled or refused by a random draw, and shown
 * once per fill. The public load, query and show calls funnel into Load, IsReady and Show, which
 * look a unit up by id and format; _gate guards those units and the request log. Delays go through
 * AdNetworkService.After and results through its Raise, so a caller learns the outcome from
 * events, not return values. ShowNow opens an AdScreen, which reports back through OnAdClicked,
 * OnRewardEarned and OnAdClosed. Loads are refused until the delay started by InitializeSdk has
 * passed.
 */
using Plinkett.Engine;

namespace Plinkett.Sdk.Ads;

/// <summary>How the stand-in network behaves: how often a load is filled and how long things take.</summary>
public sealed record AdNetworkOptions
{
    /// <summary>Share of loads that bring an ad, 0 … 1.</summary>
    public double FillRate { get; init; } = 0.9;

    /// <summary>Seconds an initialisation or a load takes.</summary>
    public double LatencySeconds { get; init; } = 1.5;

    /// <summary>Share of shows of a loaded ad that fail to get on screen, 0 … 1.</summary>
    public double DisplayFailureRate { get; init; }

    /// <summary>Seconds a rewarded video runs before it grants its reward.</summary>
    public double VideoSeconds { get; init; } = 5;

    /// <summary>Seconds an interstitial keeps its close button locked.</summary>
    public double InterstitialSeconds { get; init; } = 3;
}

public enum AdFormat { Interstitial, Rewarded, Banner }

public enum AdUnitState { NotLoaded, Loading, Ready, Showing, Failed }

/// <summary>One ad unit as the network sees it.</summary>
public sealed record AdUnitStatus(string UnitId, AdFormat Format, AdUnitState State, int LastError, int Loads, int Fills, int Shows);

/// <summary>
/// A desktop stand-in for an ad mediation service that behaves like a real network: initialisation and
/// loads take time, loads are not always filled, a shown ad covers the game with a countdown and a
/// close button, and every event is raised on the network's own thread. The SDK key is never logged.
/// </summary>
public sealed class AdNetworkStandIn : IAdMediationSdk
{
    /// <summary>
    /// Mutable bookkeeping for one id and format pair; read and change it only while holding _gate.
    /// </summary>
    sealed class Unit(string id, AdFormat format)
    {
        public readonly string Id = id;
        public readonly AdFormat Format = format;
        public bool Loading;
        public bool Ready;
        public bool Showing;
        public int LastError;
        public int Loads;
        public int Fills;
        public int Shows;

        /// <summary>
        /// The order of the tests decides which state wins: a unit refused with 204 reads Failed,
        /// turns to Loading when asked again although LastError is still 204, and reads Ready once
        /// a fill has cleared the error.
        /// </summary>
        public AdUnitState State => Showing ? AdUnitState.Showing : Loading ? AdUnitState.Loading : Ready ? AdUnitState.Ready
            : LastError != 0 ? AdUnitState.Failed : AdUnitState.NotLoaded;
    }

    readonly object _gate = new();
    readonly List<Unit> _units = new();
    /// <summary>
    /// Holds every call to Load, including those refused or answered at once, so it can be longer
    /// than the sum of the units' Loads.
    /// </summary>
    readonly List<(double Time, AdFormat Format, string Unit)> _loadRequests = new();
    readonly AdNetworkService _network;
    readonly int _mainThread;
    bool _initialising;
    /// <summary>
    /// Volatile because IsInitialized reads it without taking _gate, and the initialisation
    /// callback sets it without the lock too.
    /// </summary>
    volatile bool _initialised;

    /// <summary>
    /// Needs a running GameHost and must be called on the main thread, because the constructing
    /// thread's id is what OnMainThread later compares against.
    /// </summary>
    public AdNetworkStandIn(AdNetworkOptions? options = null)
    {
        Options = options ?? new AdNetworkOptions();
        _network = GameHost.Require().Service<AdNetworkService>();
        _mainThread = Environment.CurrentManagedThreadId;
    }

    public AdNetworkOptions Options { get; }

    public AdNetworkService Network => _network;

    public bool HasSdkKey { get; private set; }

    public bool IsInitialized => _initialised;

    /// <summary>The ad on screen now, if any.</summary>
    public AdScreen? CurrentAd { get; private set; }

    public event Action? OnSdkInitializedEvent;
    public event Action<string>? OnBannerAdLoadedEvent;
    public event Action<string, int>? OnBannerAdLoadFailedEvent;
    public event Action<string>? OnInterstitialLoadedEvent;
    public event Action<string, int>? OnInterstitialLoadFailedEvent;
    public event Action<string, int>? OnInterstitialAdFailedToDisplayEvent;
    public event Action<string>? OnInterstitialDisplayedEvent;
    public event Action<string>? OnInterstitialHiddenEvent;
    public event Action<string>? OnRewardedAdLoadedEvent;
    public event Action<string, int>? OnRewardedAdLoadFailedEvent;
    public event Action<string, int>? OnRewardedAdFailedToDisplayEvent;
    public event Action<string>? OnRewardedAdDisplayedEvent;
    public event Action<string>? OnRewardedAdClickedEvent;
    public event Action<string>? OnRewardedAdHiddenEvent;
    public event Action<string, AdReward>? OnRewardedAdReceivedRewardEvent;

    /// <summary>
    /// Registers the key with the log as a secret first, then keeps only whether it was non-empty.
    /// Initialisation goes ahead without a key; only its log line differs.
    /// </summary>
    public void SetSdkKey(string sdkKey)
    {
        Log.AddSecret(sdkKey);
        HasSdkKey = !string.IsNullOrEmpty(sdkKey);
    }

    public void InitializeSdk()
    {
        lock (_gate)
        {
            // A repeated call, whether the first is still waiting or already done, schedules
            // nothing and so brings no second initialised event.
            if (_initialising || _initialised) return;
            _initialising = true;
        }
        _network.After(Options.LatencySeconds, () =>
        {
            // Set before the event is raised, so a handler that loads an ad straight away is not
            // refused with NotInitialised.
            _initialised = true;
            Log.Info("ad network: initialised" + (HasSdkKey ? "" : " without an SDK key"));
            _network.Raise(() => OnSdkInitializedEvent?.Invoke());
        });
    }

    /// <summary>Every load asked for so far: seconds since start-up, format and unit.</summary>
    public IReadOnlyList<(double Time, AdFormat Format, string Unit)> LoadRequests
    {
        // Copied under the lock, so a caller can walk the list while other threads go on loading.
        get { lock (_gate) return _loadRequests.ToArray(); }
    }

    public IReadOnlyList<AdUnitStatus> Units
    {
        get
        {
            lock (_gate)
                return _units.Select(u => new AdUnitStatus(u.Id, u.Format, u.State, u.LastError, u.Loads, u.Fills, u.Shows)).ToArray();
        }
    }

    public void LoadInterstitial(string adUnitId) => Load(adUnitId, AdFormat.Interstitial);

    public void LoadBanner(string adUnitId) => Load(adUnitId, AdFormat.Banner);

    public void LoadRewardedAd(string adUnitId) => Load(adUnitId, AdFormat.Rewarded);

    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId, AdFormat.Interstitial);

    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId, AdFormat.Rewarded);

    public void ShowInterstitial(string adUnitId) => Show(adUnitId, AdFormat.Interstitial);

    public void ShowRewardedAd(string adUnitId) => Show(adUnitId, AdFormat.Rewarded);

    public void ShowMediationDebugger() => OnMainThread(() => AdDebugScreen.Open(this));

    /// <summary>
    /// The caller must hold _gate, since a miss adds to _units. The same id used with two formats
    /// gives two separate units.
    /// </summary>
    Unit UnitFor(string id, AdFormat format)
    {
        foreach (var u in _units)
            if (u.Id == id && u.Format == format) return u;
        var made = new Unit(id, format);
        _units.Add(made);
        return made;
    }

    /// <summary>
    /// Searches by itself instead of calling UnitFor, so merely asking about an unknown unit does
    /// not add it to the list.
    /// </summary>
    bool IsReady(string id, AdFormat format)
    {
        lock (_gate)
        {
            foreach (var u in _units)
                if (u.Id == id && u.Format == format) return u.Ready;
            return false;
        }
    }

    void Load(string id, AdFormat format)
    {
        id ??= "";
        lock (_gate)
        {
            _loadRequests.Add((Time.realtimeSinceStartupAsDouble, format, id));
            var unit = UnitFor(id, format);
            if (!_initialised)
            {
                // A refused request leaves Loads alone but marks the unit, which reads Failed
                // until a later load starts.
                unit.LastError = AdErrorCode.NotInitialised;
                RaiseLoadFailed(id, format, AdErrorCode.NotInitialised);
                return;
            }
            // A unit that already holds an ad says so again; one that is loading answers once, when done.
            if (unit.Ready)
            {
                RaiseLoaded(id, format);
                return;
            }
            if (unit.Loading) return;
            // Set under the same lock as the check above, so two threads cannot both start a load.
            // Three calls within one 1.5 s latency give three entries in LoadRequests, but one
            // load and one answer.
            unit.Loading = true;
            unit.Loads++;
        }
        _network.After(Options.LatencySeconds, () => FinishLoad(id, format));
    }

    void FinishLoad(string id, AdFormat format)
    {
        // Drawn on the main thread from the engine's generator, so a seeded run fills the same loads.
        var filled = Rng.Value < Options.FillRate;
        lock (_gate)
        {
            var unit = UnitFor(id, format);
            // Cleared on a refusal as well, or the unit could never be loaded again. Nothing
            // retries by itself; the game has to ask.
            unit.Loading = false;
            if (filled)
            {
                unit.Ready = true;
                unit.LastError = 0;
                unit.Fills++;
            }
            else
            {
                unit.LastError = AdErrorCode.NoFill;
            }
        }
        if (filled) RaiseLoaded(id, format);
        else RaiseLoadFailed(id, format, AdErrorCode.NoFill);
    }

    /// <summary>
    /// The handler list is read when the raised action runs, not when it is queued, so a handler
    /// added in between is still called.
    /// </summary>
    void RaiseLoaded(string id, AdFormat format) => _network.Raise(() =>
    {
        if (format == AdFormat.Interstitial) OnInterstitialLoadedEvent?.Invoke(id);
        else if (format == AdFormat.Rewarded) OnRewardedAdLoadedEvent?.Invoke(id);
        else OnBannerAdLoadedEvent?.Invoke(id);
    });

    void RaiseLoadFailed(string id, AdFormat format, int code) => _network.Raise(() =>
    {
        if (format == AdFormat.Interstitial) OnInterstitialLoadFailedEvent?.Invoke(id, code);
        else if (format == AdFormat.Rewarded) OnRewardedAdLoadFailedEvent?.Invoke(id, code);
        else OnBannerAdLoadFailedEvent?.Invoke(id, code);
    });

    void RaiseDisplayFailed(string id, AdFormat format, int code) => _network.Raise(() =>
    {
        if (format == AdFormat.Interstitial) OnInterstitialAdFailedToDisplayEvent?.Invoke(id, code);
        else OnRewardedAdFailedToDisplayEvent?.Invoke(id, code);
    });

    /// <summary>
    /// Work asked for on the main thread runs before this returns; from any other thread it is
    /// handed over with a zero delay.
    /// </summary>
    void OnMainThread(Action work)
    {
        if (Environment.CurrentManagedThreadId == _mainThread) work();
        else _network.After(0, work);
    }

    void Show(string id, AdFormat format)
    {
        id ??= "";
        OnMainThread(() => ShowNow(id, format));
    }

    void ShowNow(string id, AdFormat format)
    {
        // Zero means the ad may open; the AdErrorCode values are all non-zero.
        var code = 0;
        lock (_gate)
        {
            var unit = UnitFor(id, format);
            // Readiness is tested first, so an empty unit reports NotReady even while another ad
            // is up. A ready unit blocked by that other ad keeps its ad and can be shown later.
            if (!unit.Ready || format == AdFormat.Banner) code = AdErrorCode.NotReady;
            else if (CurrentAd != null) code = AdErrorCode.DisplayFailed;
            else
            {
                // The ad is used up whether it gets on screen or not.
                unit.Ready = false;
                // At a rate of 0 no random number is drawn, so a seeded run's fills do not shift.
                // A failure here leaves LastError at 0, so the unit reads NotLoaded, not Failed.
                if (Options.DisplayFailureRate > 0 && Rng.Value < Options.DisplayFailureRate) code = AdErrorCode.DisplayFailed;
                else
                {
                    unit.Showing = true;
                    unit.Shows++;
                }
            }
        }
        if (code != 0)
        {
            Log.Info($"ad network: {format} {id} could not be shown ({code})");
            RaiseDisplayFailed(id, format, code);
            return;
        }
        var seconds = format == AdFormat.Rewarded ? Options.VideoSeconds : Options.InterstitialSeconds;
        // Stays set until OnAdClosed, which is what keeps a second ad from opening over this one.
        CurrentAd = AdScreen.Open(this, id, format, seconds);
        if (format == AdFormat.Rewarded) _network.Raise(() => OnRewardedAdDisplayedEvent?.Invoke(id));
        else _network.Raise(() => OnInterstitialDisplayedEvent?.Invoke(id));
    }

    internal void OnAdClicked(AdScreen ad)
    {
        var id = ad.UnitId;
        // Interstitial clicks are dropped, as there is no event for them.
        if (ad.Format == AdFormat.Rewarded) _network.Raise(() => OnRewardedAdClickedEvent?.Invoke(id));
    }

    /// <summary>
    /// AdScreen calls this once, when a rewarded countdown runs out, so the reward is raised ahead
    /// of the hidden event.
    /// </summary>
    internal void OnRewardEarned(AdScreen ad)
    {
        var id = ad.UnitId;
        _network.Raise(() => OnRewardedAdReceivedRewardEvent?.Invoke(id, new AdReward("coins", 1)));
    }

    internal void OnAdClosed(AdScreen ad)
    {
        var id = ad.UnitId;
        var format = ad.Format;
        // The unit and CurrentAd are both released before the hidden event is raised, so its
        // handler can show another ready ad at once.
        lock (_gate) UnitFor(id, format).Showing = false;
        if (ReferenceEquals(CurrentAd, ad)) CurrentAd = null;
        _network.Raise(() =>
        {
            if (format == AdFormat.Interstitial) OnInterstitialHiddenEvent?.Invoke(id);
            else OnRewardedAdHiddenEvent?.Invoke(id);
        });
    }
}
