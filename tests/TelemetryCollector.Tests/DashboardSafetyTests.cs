/*
 * Checks the dashboard page and its JSON under a very large store, and the rules on content type,
 * host and token that decide who may post or read. Tests that render a page use
 * StoreAndPageTests.Render and look for marks in the resulting DOM; the others speak HTTP
 * directly. Some start the collector as a separate process and read its counters through
 * HealthValue, others run it inside the test process and ask it for its counts. Each test has its
 * own temporary directory and store.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Plinkett.TelemetryCollector.Tests;

/// <summary>The dashboard with a store too large to draw whole, and what a hostile page or host can do, in a real browser.</summary>
public class DashboardSafetyTests
{
    /// <summary>
    /// Sends n posts, 32 at a time, with the text built from the index. Failures are counted with
    /// Interlocked because the workers run in parallel, and are asserted once at the end.
    /// </summary>
    static async Task PostMany(string url, int n, Func<int, string> text)
    {
        var failed = 0;
        await Parallel.ForEachAsync(Enumerable.Range(0, n), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
        {
            if (await Posts.Send(url, text(i)) != 200) Interlocked.Increment(ref failed);
        });
        Assert.Equal(0, failed);
    }

    [ChromiumFact]
    public async Task Twenty_thousand_distinct_reasons_and_countries_draw_as_the_top_twenty_and_others_within_the_refresh()
    {
        var dir = Posts.TempDir();
        await using var c = await CollectorProcess.StartAsync("--db", Path.Combine(dir, "t.db"));
        await PostMany(c.EndpointUrl(0), 20_000, i => Posts.Text("dev-" + i, "r_1", reason: "why" + i, area: "C" + i));
        // These reuse the first 50 devices but carry the default area DE, so DE ends up with 50
        // players and Login with 50 posts, while every other reason and country has one.
        await PostMany(c.EndpointUrl(0), 50, i => Posts.Text("dev-" + i, "r_2", reason: "Login"));

        var (dom, png) = StoreAndPageTests.Render(c.BaseUrl + "/", dir);
        Assert.Contains("data-loaded=\"yes\"", dom);
        Assert.Contains("<b id=\"rows\">20,050</b>", dom);
        // Only the size of the picture is checked, not what it shows.
        Assert.True(new FileInfo(png).Length > 10_000);

        using var http = new HttpClient();
        using var s = JsonDocument.Parse(await http.GetStringAsync(c.BaseUrl + "/api/summary"));
        var hours = s.RootElement.GetProperty("postsPerHour").EnumerateArray().ToList();
        var reasons = hours.Select(h => h.GetProperty("reason").GetString()).Distinct().ToList();
        // Twenty named reasons and one entry for the rest. A reason can appear under more than one
        // hour, hence the Distinct.
        Assert.Equal(21, reasons.Count);
        Assert.Contains("Login", reasons);
        // Folding the small reasons together must lose no post: 20,000 + 50.
        Assert.Equal(20_050, hours.Sum(h => h.GetProperty("posts").GetInt64()));
        var countries = s.RootElement.GetProperty("countries").EnumerateArray().ToList();
        Assert.Equal(21, countries.Count);
        // DE takes one of the twenty places and 19 one-player countries fill the others, so 20,000
        // - 19 = 19,981 players remain for the last entry.
        Assert.Equal(("(others)", 20_000 - 19), (countries[^1].GetProperty("name").GetString(), countries[^1].GetProperty("players").GetInt64()));
    }

    [ChromiumFact]
    public async Task A_page_of_another_origin_cannot_store_a_post_whatever_it_sends()
    {
        var dir = Posts.TempDir();
        await using var c = await CollectorProcess.StartAsync("--db", Path.Combine(dir, "t.db"));
        // The text goes inside a double-quoted JavaScript string, so its own quotes are escaped;
        // it holds no backslashes or line breaks that would need the same.
        var forged = Posts.Text("forged", "r_1").Replace("\"", "\\\"", StringComparison.Ordinal);
        var target = c.EndpointUrl(0);
        // With no-cors a browser sends the request without asking the collector first, though the
        // script cannot read the reply. The page marks itself as sent once the three fetches have
        // settled, whether they succeeded or not; the beacon is not waited for.
        var page = $$"""
            <!doctype html><body><script>
            const body = "{{forged}}";
            const tries = [
              fetch('{{target}}', { method: 'POST', mode: 'no-cors', body }),
              fetch('{{target}}', { method: 'POST', mode: 'no-cors', body: new Blob([body], { type: 'application/octet-stream' }) }),
              fetch('{{target}}', { method: 'POST', mode: 'no-cors', body: new URLSearchParams({ x: body }) }),
            ];
            try { navigator.sendBeacon('{{target}}', new Blob([body], { type: 'application/octet-stream' })); } catch (e) { }
            Promise.allSettled(tries).then(() => document.body.dataset.sent = 'yes');
            </script></body>
            """;
        using var attacker = new HttpListener();
        // The host is the same as the collector's, but a different port already makes it another
        // origin.
        var port = TcpPort();
        attacker.Prefixes.Add($"http://127.0.0.1:{port}/");
        attacker.Start();
        // Answers every request with the same page. Stopping the listener makes the pending
        // GetContextAsync throw, which ends the loop.
        _ = Task.Run(async () =>
        {
            while (attacker.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await attacker.GetContextAsync(); }
                catch (Exception) { return; }
                var bytes = Encoding.UTF8.GetBytes(page);
                ctx.Response.ContentType = "text/html; charset=utf-8";
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        });
        var (dom, _) = StoreAndPageTests.Render($"http://127.0.0.1:{port}/", dir);
        attacker.Stop();
        // Proves that the script ran to its end; without it, zero stored posts would show nothing.
        Assert.Contains("data-sent=\"yes\"", dom);
        Assert.Equal(0, await c.HealthValue("stored"));
        // The browser did send them: the collector saw and refused each.
        Assert.True(await c.HealthValue("wrongType") >= 3, await c.HealthAsync());
    }

    /// <summary>
    /// Binds to port 0 to learn a free port number, then releases it so that the caller can bind
    /// it. HttpListener needs a definite number in its prefix.
    /// </summary>
    static int TcpPort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    /// <summary>
    /// Parameters after the media type do not matter, but the type itself must match. Null sends no
    /// Content-Type header at all and is refused like a wrong one.
    /// </summary>
    [Theory]
    [InlineData("application/octet-stream", 200)]
    [InlineData("application/octet-stream; charset=utf-8", 200)]
    [InlineData(null, 415)]
    [InlineData("text/plain;charset=UTF-8", 415)]
    [InlineData("application/x-www-form-urlencoded", 415)]
    [InlineData("multipart/form-data; boundary=x", 415)]
    [InlineData("application/json", 415)]
    public async Task Only_the_games_content_type_is_taken(string? type, int status)
    {
        var dir = Posts.TempDir();
        await using var c = await Collector.StartAsync(new CollectorOptions { Port = 0, Db = Path.Combine(dir, "t.db"), Quiet = true });
        Assert.Equal(status, (await Posts.SendFull(c.EndpointUrl(0), Encoding.UTF8.GetBytes(Posts.Text("d", "r_1")), type)).Status);
        Assert.Equal(status == 200 ? 1 : 0, (await c.CountsAsync()).Rows);
    }

    [Fact]
    public async Task Hosts_are_checked_the_token_guards_the_dashboard_not_the_posts_and_the_store_is_the_owners_alone()
    {
        var dir = Posts.TempDir();
        var db = Path.Combine(dir, "t.db");
        // The host list names only the studio host, yet the loopback names below are accepted as
        // well, with or without a port.
        await using var c = await Collector.StartAsync(new CollectorOptions { Port = 0, Db = db, Quiet = true, Token = "tk-9f2c", Hosts = ["telemetry.studio.test"] });
        // The same body goes out for every host, so the three accepted posts make one row, which
        // is the count the page shows further down.
        var body = Encoding.UTF8.GetBytes(Posts.Text("d", "r_1"));
        foreach (var (host, status) in new[] { ("evil.example", 421), ($"evil.example:{c.Port}", 421), ($"127.0.0.1:{c.Port}", 200), ("localhost", 200), ("telemetry.studio.test", 200) })
            Assert.True(status == (await Posts.SendFull(c.EndpointUrl(0), body, host: host)).Status, host);

        using var http = new HttpClient();
        foreach (var path in new[] { "/", "/api/summary", "/api/health" })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync(c.BaseUrl + path)).StatusCode);
            // A token that is only the beginning of the right one must be refused too.
            Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync(c.BaseUrl + path + "?token=tk-9f2")).StatusCode);
            using var authorized = new HttpRequestMessage(HttpMethod.Get, c.BaseUrl + path);
            authorized.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", "tk-9f2c");
            Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(authorized)).StatusCode);
        }
        // The rest of the test needs no browser, so this part is left out where there is none
        // instead of skipping the whole test.
        if (ChromiumFactAttribute.Path != null)
        {
            // A browser cannot be given a header for its first page load, so the token is passed
            // in the query.
            var (dom, _) = StoreAndPageTests.Render(c.BaseUrl + "/?token=tk-9f2c", dir);
            Assert.Contains("<b id=\"rows\">1</b>", dom);
        }
        // File.GetUnixFileMode is not supported on Windows.
        if (!OperatingSystem.IsWindows())
        {
            // SQLite keeps the -wal and -shm files beside an open database, so they are checked
            // while the collector still runs. The comparison is exact: any group or other
            // permission fails it.
            foreach (var f in new[] { db, db + "-wal", db + "-shm" })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f));
        }
    }

    [Fact]
    public async Task Serving_beyond_loopback_without_a_token_is_refused_before_anything_listens()
    {
        var dir = Posts.TempDir();
        // StartAsync turns a process that exits early into this exception, whose message must
        // carry the reason.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => CollectorProcess.StartAsync("--listen", "0.0.0.0", "--db", Path.Combine(dir, "t.db")));
        Assert.Contains("needs a token", e.Message);
        // No database file means the refusal came before the store was created.
        Assert.False(File.Exists(Path.Combine(dir, "t.db")));
    }
}
