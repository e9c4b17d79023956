/*
 * Runs NetAddressManager's country lookup against test servers and follows the result through the
 * live mCountry field, the Account.Country data item and the Account.dat archive. A test opens a
 * TelemetryTestHost on a temporary directory, starts the lookup, waits with Settle or RunUntil,
 * then reads the outcome. A failed lookup has to leave "Unknow" in memory, nothing on disk and a
 * retry pending. A second host opened on the same directory has to begin with the country the
 * first one saved.
 */
using Plinkett.Game.Data;
using Plinkett.Game.Telemetry;
namespace Plinkett.Game.Tests;

public class CountryLookupTests
{
    /// <summary>
    /// Reads the archive from disk, so a country held only in memory comes back as "(none)".
    /// SingleOrDefault also throws if the key was saved twice.
    /// </summary>
    static string StoredCountry(TempDataDir dir) =>
        DataManager.ReadArchive(Path.Combine(dir.Path, "Save", "Account.dat")).mItemList.SingleOrDefault(c => c.mKey == "Country")?.mValue ?? "(none)";

    /// <summary>
    /// The three telemetry endpoints are closed and attribution is off, which leaves the country
    /// address as the one that can answer.
    /// </summary>
    static TelemetryTestHost CountryOnly(TempDataDir dir, string url) =>
        new(dir.Path, [TelemetryTestServer.ClosedUrl(), TelemetryTestServer.ClosedUrl(), TelemetryTestServer.ClosedUrl()], url, attribution: false);

    [Theory]
    [InlineData("US\r\n", "US")]
    [InlineData("  DE \r\n", "DE")]
    [InlineData("F\r\nR\r\n", "FR")]
    [InlineData("GB", "GB")]
    public void A_reply_is_stored_without_line_breaks_and_surrounding_blanks(string reply, string country)
    {
        using var dir = new TempDataDir();
        using var server = new TelemetryTestServer(_ => (200, reply));
        using var t = CountryOnly(dir, server.BaseUrl + "/");
        t.Country!.TryToGetIpAndCountry();
        t.Settle();
        // The base URL was passed with a trailing slash, so a path joined as "//country" fails
        // here, and so does a second request.
        Assert.Equal("/country", Assert.Single(server.Requests).Path);
        Assert.Equal(country, t.Country.mCountry);
        Assert.Equal(country, t.Value("Account.Country"));
        Assert.Equal(country, StoredCountry(dir));
        Assert.False(t.Country.IsInvoking());
    }

    public enum Failure { ServerError, Closed, OversizedReply }

    [Theory]
    [InlineData(Failure.ServerError)]
    [InlineData(Failure.Closed)]
    [InlineData(Failure.OversizedReply)]
    public void A_failed_lookup_keeps_Unknow_and_is_tried_again_60_seconds_later(Failure failure)
    {
        using var dir = new TempDataDir();
        // The oversized body is 1 << 20 = 1,048,576 letters under status 200, so the status cannot
        // be what makes this lookup fail.
        using var bad = new TelemetryTestServer(_ => failure == Failure.ServerError ? (500, "oops") : (200, new string('A', 1 << 20)));
        using var good = new TelemetryTestServer(_ => (200, "US\r\n"));
        using var t = CountryOnly(dir, failure == Failure.Closed ? TelemetryTestServer.ClosedUrl("") : bad.BaseUrl);
        t.Country!.TryToGetIpAndCountry();
        t.Settle();
        // Read after Settle, so the failure itself may be slightly earlier. The 0.03 s margin
        // below lets a retry timed from the failure pass.
        var failedAt = Plinkett.Engine.Time.time;
        Assert.Equal("Unknow", t.Country.mCountry);
        Assert.True(t.Country.IsInvoking(nameof(NetAddressManager.TryToGetIpAndCountry)));
        Assert.Equal("(none)", StoredCountry(dir));

        // Swapped while the retry is pending: the retry must use the address current when it runs,
        // and this server's first request can only be that retry.
        t.Country.mServiceUrl = good.BaseUrl;
        t.RunUntil(() => Plinkett.Engine.Time.time >= failedAt + 59.5f, what: "59.5 s");
        Assert.Empty(good.Requests);
        t.RunUntil(() => !good.Requests.IsEmpty, maxFrames: 100, what: "the retry");
        Assert.True(Plinkett.Engine.Time.time >= failedAt + 60f - 0.03f);
        t.Settle();
        Assert.Equal("US", t.Country.mCountry);
        Assert.Equal("US", StoredCountry(dir));
    }

    [Fact]
    public void A_later_launch_starts_with_the_stored_country_even_when_its_own_lookup_fails()
    {
        using var dir = new TempDataDir();
        using var server = new TelemetryTestServer(r => r.Path == "/country" ? (200, "US\r\n") : (200, "ok"));
        using (var t = new TelemetryTestHost(dir.Path, [server.SendUrl, server.SendUrl, server.SendUrl], server.BaseUrl))
        {
            t.RunUntil(() => t.Country!.mCountry == "US", what: "the lookup");
        }
        using var down = new TelemetryTestServer(r => r.Path == "/country" ? (503, "") : (200, "ok"));
        // Same directory one day later, with the country path answering 503, so "US" can only come
        // from what the first host saved.
        using (var t = new TelemetryTestHost(dir.Path, [down.SendUrl, down.SendUrl, down.SendUrl], down.BaseUrl, TelemetryTestHost.FirstLaunch.AddDays(1)))
        {
            t.Step();
            Assert.Equal("US", t.Country!.mCountry);
            t.RunUntil(() => down.Posts.Count >= 1, what: "the login post");
            t.Settle();
            Assert.Equal("US", t.Country.mCountry);
            Assert.True(t.Country.IsInvoking(nameof(NetAddressManager.TryToGetIpAndCountry)));
            Assert.Contains("\"area\": \"US\"", down.Posts.Single(p => p.Text.Contains("\"Login\"")).Text);
        }
    }
}
