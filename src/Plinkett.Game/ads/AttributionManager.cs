using Plinkett.Engine;
using Plinkett.Game.Data;
using Plinkett.Game.Telemetry;
using Plinkett.Sdk.Attribution;
using Plinkett.Sdk.Social;

namespace Plinkett.Game.Ads;

/// <summary>
/// The link to the attribution service and the holder of the identity every telemetry message carries.
/// At its start it fills the identity, starts the country lookup, opens the telemetry queue and queues
/// "RES" on the first launch of an installation, "Login" on every later one.
/// </summary>
public sealed class AttributionManager : Component, IAttributionCallbacks, IIdentityPort
{
    public const string DefaultGameId = AttributionIdentity.DefaultGameId;
    public const string DefaultDeviceUdid = AttributionIdentity.DefaultDeviceUdid;
    public const string DefaultVersion = AttributionIdentity.DefaultVersion;
    public const string DefaultSvnCode = AttributionIdentity.DefaultSvnCode;
    public const string RegisterKey = PlayerRecord.Register;

    public static AttributionManager? mInstance;

    static AttributionIdentity Identity => GameSession.Current?.Attribution ?? AttributionIdentity.Defaults;

    public string mAttributionDevKey = Identity.DevKey;
    public string mAndriodPackage = Identity.AppId;
    public string gameId = DefaultGameId;
    public string deviceUDID = DefaultDeviceUdid;
    public string channel = "";
    public string version = Identity.Version;
    public string svncode = Identity.SvnCode;
    public string mVideoWhere = "";

    /// <summary>The services behind the manager; the desktop stand-ins when a scene sets none.</summary>
    public IAttributionSdk? mAttributionSdk;
    public ISocialEventsSdk? mSocialSdk;

    public AttributionManager()
    {
        mInstance = this;
        if (GameSession.Current is { } session) session.Identity = this;
    }

    string IIdentityPort.GameId => gameId;
    string IIdentityPort.Channel => channel;
    string IIdentityPort.DeviceUdid => deviceUDID;
    string IIdentityPort.Version => version;

    /// <summary>Reads "Attribution:DevKey", "Attribution:AppId", "Game:Version" and "Game:SvnCode" for the managers made after it.</summary>
    public static void Configure(Settings settings)
    {
        var devKey = settings.Get(SettingKeys.AttributionDevKey, "");
        Log.AddSecret(devKey);
        var (version, svnCode) = GameVersion.From(settings, DefaultVersion, DefaultSvnCode);
        var identity = new AttributionIdentity(devKey, settings.Get(SettingKeys.AttributionAppId, ""), version, svnCode);
        if (GameSession.Current is { } session) session.Attribution = identity;
    }

    public override void Awake()
    {
        Log.AddSecret(mAttributionDevKey);
        Log.Info("AttributionManager start");
        mAttributionSdk ??= new AttributionStandIn();
        mSocialSdk ??= new SocialEventsStandIn();
        mAttributionSdk.SetDeveloperKey(mAttributionDevKey);
        mAttributionSdk.RequestConversionData();
        mAttributionSdk.ReportAppLaunch();
        mAttributionSdk.SetAppId(mAndriodPackage);
        mAttributionSdk.Initialise(mAttributionDevKey, gameObject.name);
        mSocialSdk.Initialise();
    }

    public override void Start() => UpdateEventInfo();

    public override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
        if (GameSession.Current is { } session && session.Identity == this) session.Identity = null;
    }

    public void UpdateEventInfo()
    {
        channel = Platform.Name;
        var data = DataManager.mInstance;
        if (PlayerRecord.Node(PlayerRecord.ID) is { } id) deviceUDID = id.mValue;
        var registered = PlayerRecord.Has(RegisterKey);
        var country = NetAddressManager.mInstance;
        if (country != null) country.TryToGetIpAndCountry();
        else Log.Warning("AttributionManager: no country lookup in this scene");
        var queue = NetMsgManager.mInstance;
        if (queue == null)
        {
            Log.Warning("AttributionManager: no telemetry queue in this scene");
            return;
        }
        queue.InitMsgs();
        if (!registered)
        {
            // The flag is on disk before the message is queued (the queue is written at once): a crash in
            // between loses one "RES" rather than sending it twice. Saves go through the background
            // writer, so this waits for it; a folder that refuses the save holds "RES" back until the
            // flag is written.
            if (data != null)
            {
                PlayerRecord.Set(RegisterKey, "1");
                PlayerRecord.Save();
                if (!PlayerRecord.Flush() || !PlayerRecord.OnDisk)
                {
                    _registerWaits = true;
                    return;
                }
            }
            queue.SendMsg("RES", "");
        }
        else
        {
            queue.SendMsg("Login", "");
        }
    }

    /// <summary>Sends an attribution event with the parameters "addition", "verion" and "uid", in that order.</summary>
    public void Tracking_RichEvent(string track_string, string addition)
    {
        mAttributionSdk?.SendEvent(track_string,
        [
            new("addition", addition ?? ""),
            new("verion", version),
            new("uid", deviceUDID),
        ]);
    }

    /// <summary>Logs an app event described by its own name, when the social service is up.</summary>
    public void Tracking_RichEvent_Social(string track_string, string addition)
    {
        var social = mSocialSdk;
        if (social == null || !social.IsInitialised) return;
        social.LogAppEvent(track_string, null, [new(SocialEventParameters.Description, track_string)]);
    }

    /// <summary>Sends the first launch's "RES" once the record is on disk. (The back key is the desktop keys' now.)</summary>
    public override void Update()
    {
        if (_registerWaits && PlayerRecord.OnDisk && NetMsgManager.mInstance is { } queue)
        {
            _registerWaits = false;
            queue.SendMsg("RES", "");
        }
    }

    bool _registerWaits;

    public void OnConversionData(string data) { }

    public void OnConversionDataFailed(string error) { }

    public void OnAppOpenAttribution(string data) { }

    public void OnAppOpenAttributionFailed(string error) { }
}
