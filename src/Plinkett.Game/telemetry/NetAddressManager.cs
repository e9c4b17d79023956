using System.Collections;
using Plinkett.Engine;
using Plinkett.Game.Data;

namespace Plinkett.Game.Telemetry;

/// <summary>
/// Finds the player's country from the country service, keeps it for the telemetry texts and stores
/// it as Account.Country so the next launch starts with it. A failed lookup is tried again 60 s later.
/// </summary>
public sealed class NetAddressManager : Component
{
    public const string DefaultServiceUrl = "https://country.plinkett.invalid";
    public const string CountryKey = PlayerRecord.Country;
    public const float RetrySeconds = 60f;

    /// <summary>A country code is a few bytes; a longer reply is treated as a failed lookup.</summary>
    public const int MaxReplyBytes = 64;

    public static NetAddressManager? mInstance;


    public string mCountry = NetMsgManager.UnknownCountry;

    /// <summary>Base URL of the country service; the lookup GETs its "/country".</summary>
    public string mServiceUrl = GameSession.Current?.CountryServiceUrl ?? DefaultServiceUrl;

    public NetAddressManager() => mInstance = this;

    public override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }

    /// <summary>Reads "Country:ServiceUrl"; "Telemetry:Collector" points the lookup at a local collector too.</summary>
    public static void Configure(Settings settings)
    {
        var collector = settings[SettingKeys.TelemetryCollector];
        var url = !string.IsNullOrWhiteSpace(collector) ? collector : settings.Get(SettingKeys.CountryServiceUrl, DefaultServiceUrl);
        if (GameSession.Current is { } session) session.CountryServiceUrl = url;
    }

    public string LookupUrl => mServiceUrl.TrimEnd('/') + "/country";

    public void TryToGetIpAndCountry()
    {
        var stored = PlayerRecord.Node(CountryKey);
        if (stored != null) mCountry = stored.mValue;
        StartRoutine(GetIpAndCountry());
    }

    public IEnumerator GetIpAndCountry()
    {
        var request = WebRequest.Get(LookupUrl);
        request.maxResponseBytes = MaxReplyBytes;
        try
        {
            yield return request.SendWebRequest();
            if (request.result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError || !NetMsgManager.Accepted(request.responseCode))
            {
                Log.Info("country lookup failed: " + (request.error ?? "HTTP " + request.responseCode.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                Invoke(nameof(TryToGetIpAndCountry), RetrySeconds);
                yield break;
            }
            Log.Info("GetIpAndCountry:" + request.text);
            var country = Clean(request.text);
            // The country goes unescaped into every telemetry text; a reply that is not a short code
            // (an error page, an empty body, stray bytes) is a failed lookup, not a country.
            if (!IsCountryCode(country))
            {
                Log.Info("country lookup failed: the reply is not a country code");
                Invoke(nameof(TryToGetIpAndCountry), RetrySeconds);
                yield break;
            }
            mCountry = country;
            PlayerRecord.Set(CountryKey, mCountry);
            PlayerRecord.Save();
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Two or three ASCII letters, as country codes are.</summary>
    internal static bool IsCountryCode(string text)
    {
        if (text.Length is < 2 or > 3) return false;
        foreach (var c in text)
            if (!char.IsAsciiLetter(c)) return false;
        return true;
    }

    /// <summary>Drops every "\r\n" pair and trims white space at both ends.</summary>
    internal static string Clean(string reply) => reply.Replace("\r\n", "", StringComparison.Ordinal).Trim();
}
