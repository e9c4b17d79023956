using System.Collections;
using System.Globalization;
using Plinkett.Engine;
using Plinkett.Game.Data;

namespace Plinkett.Game.Telemetry;

public sealed partial class NetMsgManager
{
    public const string GameCode = "brindleforge";
    public const string VideoGameCode = "brindleforge_vedio";
    public const string UnknownCountry = "Unknow";

    /// <summary>The shipped endpoints; the game's own domain, never a real host.</summary>
    public static readonly IReadOnlyList<string> DefaultEndpoints =
    [
        "http://t1.plinkett.invalid:80/h5/send",
        "http://t2.plinkett.invalid:80/h5/send",
        "http://t3.plinkett.invalid:80/h5/send",
    ];


    /// <summary>
    /// Reads "Telemetry:Endpoints:0" to ":2"; "Telemetry:Collector" (the base URL of a local collector)
    /// replaces all three at once with its endpoints "/0/h5/send", "/1/h5/send" and "/2/h5/send", so the
    /// collector can answer each one its own way.
    /// </summary>
    public static void Configure(Settings settings)
    {
        var collector = settings[SettingKeys.TelemetryCollector];
        var list = new List<string>(3);
        for (var i = 0; i < 3; i++)
        {
            list.Add(!string.IsNullOrWhiteSpace(collector)
                ? collector.TrimEnd('/') + "/" + i.ToString(CultureInfo.InvariantCulture) + "/h5/send"
                : settings.Get(SettingKeys.TelemetryEndpoint(i), DefaultEndpoints[i]));
        }
        if (GameSession.Current is { } session) session.TelemetryEndpoints = list;
    }

    /// <summary>English starts on server 1, Chinese, Japanese and Korean on 0, every other language on 2.</summary>
    public void InitServerIndex() => mCurrentServerIndex = ServerIndexFor(Platform.SystemLanguage);

    internal static int ServerIndexFor(string language) => language switch
    {
        "English" => 1,
        "Chinese" or "ChineseSimplified" or "ChineseTraditional" or "Chinese (Simplified)" or "Chinese (Traditional)"
            or "Japanese" or "Korean" => 0,
        _ => 2,
    };

    /// <summary>Leaves the current server once it has 4 or more failures and another has fewer; the lowest count wins, ties to the lower index.</summary>
    public void UpdateServerAddress() => mCurrentServerIndex = FailOver(mServerError, mCurrentServerIndex);

    internal static int FailOver(IReadOnlyList<int> errors, int current)
    {
        var c = errors[current];
        if (c < 4) return current;
        var lowerOrEqualToAll = true;
        for (var i = 0; i < errors.Count; i++)
            if (i != current && c > errors[i]) lowerOrEqualToAll = false;
        if (lowerOrEqualToAll) return current;
        var best = 0;
        for (var i = 1; i < errors.Count; i++)
            if (errors[i] < errors[best]) best = i;
        return best;
    }

    /// <summary>The send cycle: drop delivered entries, then post the three newest and the eight oldest.</summary>
    public void TryToSendMsg()
    {
        if (mMsgList.Count == 0) return;
        RemoveDelivered();
        SubmitDataItem();
        var sending = 0;
        foreach (var item in mMsgList)
            if (item.mStatus == MsgItemStatus.sending) sending++;
        if (sending > 9) return;
        UpdateServerAddress();
        for (var i = mMsgList.Count - 1; i >= mMsgList.Count - 3 && i >= 0; i--) SendMsgItem(mMsgList[i]);
        for (var i = 0; i <= 7 && i < mMsgList.Count; i++) SendMsgItem(mMsgList[i]);
        mSendCD = SendInterval;
    }

    public void SendMsgItem(MsgItem item)
    {
        if (item.mStatus == MsgItemStatus.sending) return;
        item.mStatus = MsgItemStatus.sending;
        StartRoutine(postMsgItemData(ItemText(item), item));
    }

    /// <summary>Posts an ad event once, without queuing it; a failure only counts against the server.</summary>
    public void SendBasicPlayerLog(string reason, string info, string info2, string info3)
    {
        mSendCount++;
        StartRoutine(postMsgItemData(BasicPlayerLogText(reason, info, info2, info3), null));
    }

    internal string ItemText(MsgItem item)
    {
        var id = Identity.Current;
        return new TelemetryJson()
            .Member("logType", "basicPlayerLog")
            .Member("gameName", id.GameName)
            .Member("gameId", GameCode)
            .Member("reason", item.mMsg)
            .Member("channel", id.Channel)
            .Member("deviceUDID", id.DeviceUdid)
            .Member("area", id.Area)
            .Member("gameVersion", id.Version)
            .Member("hg", "yunying")
            .Member("info3", StringManager.getDateString())
            .Member("info2", item.mDate)
            .Member("level", id.Level)
            .Member("randString", item.mIndex)
            .Member("server", mCurrentServerIndex.ToString(CultureInfo.InvariantCulture))
            .Member("info", item.mInfo)
            .Close();
    }

    internal string BasicPlayerLogText(string reason, string info, string info2, string info3)
    {
        var id = Identity.Current;
        return new TelemetryJson()
            .Member("logType", "basicPlayerLog")
            .Member("gameId", reason is "VEDIOPLAY" or "VEDIOREQUEST" ? VideoGameCode : GameCode)
            .Member("reason", reason)
            .Member("channel", id.Channel)
            .Member("deviceUDID", id.DeviceUdid)
            .Member("area", id.Area)
            .Member("gameVersion", id.Version)
            .Member("hg", "yunying")
            .Member("info3", info3)
            .Member("info2", info2)
            .Member("level", id.Level)
            .Member("randString", mRandString + mSendCount.ToString(CultureInfo.InvariantCulture))
            .Member("info", info)
            .Close();
    }

    /// <summary>Posts the text to the current server and records the outcome on the entry, if there is one.</summary>
    public IEnumerator postMsgItemData(string post_string, MsgItem? item)
    {
        // The engine sends the text as UTF-8 without a byte-order mark, with its default content type.
        // Only the status is read: a long or endless reply body must not turn an accepted post into a failure.
        var request = WebRequest.Post(mServerAddress[mCurrentServerIndex], post_string);
        request.statusOnly = true;
        try
        {
            yield return request.SendWebRequest();
            // A redirect that was not followed (or any other non-2xx reply) is no acceptance: counting
            // it as delivered would drop the entry unsent.
            if (request.result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError || !Accepted(request.responseCode))
            {
                Log.Info("telemetry post failed: " + (request.error ?? "HTTP " + request.responseCode.ToString(CultureInfo.InvariantCulture)));
                if (item != null) item.mStatus = MsgItemStatus.failed;
                mServerError[mCurrentServerIndex]++;
            }
            else if (item != null)
            {
                item.mStatus = MsgItemStatus.ok;
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    internal static bool Accepted(long status) => status is >= 200 and < 300;

    /// <summary>Level, today's launch count and the seconds since start-up, as one short text.</summary>
    public string GetStandaMsg()
    {
        var count = Prefs.HasKey("StartUp") ? Prefs.GetInt("StartUp", 1) : 1;
        return "level:" + Identity.CurrentLevel() + ";" + "count:" + count.ToString(CultureInfo.InvariantCulture) + ";" +
               "time:" + Time.realtimeSinceStartup.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The values every message carries, read from the other managers at the moment of posting.</summary>
    internal readonly record struct Identity(string GameName, string Channel, string DeviceUdid, string Area, string Version, string Level)
    {
        public static Identity Current
        {
            get
            {
                var a = GameSession.Current?.Identity;
                return new Identity(
                    a?.GameId ?? AttributionIdentity.DefaultGameId,
                    a?.Channel ?? "",
                    a?.DeviceUdid ?? AttributionIdentity.DefaultDeviceUdid,
                    NetAddressManager.mInstance?.mCountry ?? UnknownCountry,
                    a?.Version ?? AttributionIdentity.DefaultVersion,
                    CurrentLevel());
            }
        }

        public static string CurrentLevel() => PlayerRecord.Node(PlayerRecord.Level)?.mValue ?? "";
    }
}
