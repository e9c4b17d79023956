/*
 * Runs the collector inside the test process, posts to it over real HTTP and checks the status
 * codes, stored counts and summary figures that follow. Every test that needs a server takes a
 * fresh temporary directory and goes through Start, so tests share no store. Ordinary posts use
 * Posts.Send; where the server may close without a reply, the test writes to a raw socket and
 * times the close. The tests of EndpointMode.ParseList and Program.Parse call the parsers directly
 * and start nothing.
 */
using System.Diagnostics;
using System.Text;

namespace Plinkett.TelemetryCollector.Tests;

/// <summary>The collector on a free port of 127.0.0.1 with a real store.</summary>
public class CollectorTests
{
    /// <summary>
    /// Calling this twice with the same directory reopens the same t.db, which is how a restart is
    /// simulated. The callback runs before the collector starts, so it can override any default set
    /// here.
    /// </summary>
    static async Task<Collector> Start(string dir, Action<CollectorOptions>? set = null)
    {
        // Port 0 lets the system pick a free port; tests must read the real one from EndpointUrl,
        // BaseUrl or Port.
        var o = new CollectorOptions { Port = 0, Db = Path.Combine(dir, "t.db"), Quiet = true };
        set?.Invoke(o);
        return await Collector.StartAsync(o);
    }

    [Fact]
    public async Task Copies_of_a_message_are_one_row_and_counted_as_duplicates_also_after_a_restart()
    {
        // Both halves of the test use this one directory, so the second collector finds the rows
        // of the first.
        var dir = Posts.TempDir();
        await using (var c = await Start(dir))
        {
            // Twenty copies at once, as retries that overlap, and five other messages.
            var copies = Enumerable.Range(0, 20).Select(_ => Posts.Send(c.EndpointUrl(1), Posts.Text("dev-a", "run1_1001")));
            // Both sequences are lazy: no post is sent until Task.WhenAll enumerates them, and
            // then all 25 are started without waiting for one another.
            var others = Enumerable.Range(0, 5).Select(i => Posts.Send(c.EndpointUrl(0), Posts.Text("dev-b", "run1_" + (1002 + i), "videotry")));
            var statuses = await Task.WhenAll(copies.Concat(others));
            Assert.All(statuses, s => Assert.Equal(200, s));
            // 25 posts hold 1 + 5 = 6 different messages, which leaves 19 duplicates.
            Assert.Equal((6L, 6L, 19L), await c.CountsAsync());
        }
        await using (var c = await Start(dir))
        {
            // This repeat can only be recognised from what the first collector left on disk; it
            // raises the duplicates from 19 to 20.
            Assert.Equal(200, await Posts.Send(c.EndpointUrl(2), Posts.Text("dev-a", "run1_1001")));
            // The same randString under another reason or device is another message.
            Assert.Equal(200, await Posts.Send(c.EndpointUrl(2), Posts.Text("dev-a", "run1_1001", "videotry")));
            Assert.Equal(200, await Posts.Send(c.EndpointUrl(2), Posts.Text("dev-c", "run1_1001")));
            // The two posts with a new reason or device add two rows, 6 + 2 = 8.
            Assert.Equal((8L, 8L, 20L), await c.CountsAsync());
            var s = await c.SummaryAsync();
            Assert.Equal(3, s.Players);
            Assert.Equal(20, s.Duplicates);
            // Five videotry posts came from dev-b and one from dev-a after the restart.
            Assert.Equal(6, s.Ads.VideoTry);
        }
    }

    [Fact]
    public async Task A_post_is_parsed_once_into_columns_with_its_raw_body()
    {
        var dir = Posts.TempDir();
        await using var c = await Start(dir);
        var text = Posts.Text("dev-z", "r_1001", "videoplay", level: "12", area: "FR", version: "1.0.1", info: "level:12;Type:RW;Where:;Team:");
        Assert.Equal(200, await Posts.Send(c.EndpointUrl(2), text));
        // A second connection reads the table while the collector still runs; the 200 has already
        // been received, so the row must be there by now.
        await using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(dir, "t.db"));
        await db.OpenAsync();
        await using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT endpoint, reason, device_udid, area, game_version, level, info, info2, info3, rand_string, server, body FROM posts";
        await using var r = await cmd.ExecuteReaderAsync();
        Assert.True(await r.ReadAsync());
        // Values are compared as invariant text because columns may come back as numbers or
        // strings. The last column must equal the posted text exactly, spaces included.
        Assert.Equal(
            ["2", "videoplay", "dev-z", "FR", "1.0.1", "12", "level:12;Type:RW;Where:;Team:", "20261225085959", "20261225090000", "r_1001", "1", text],
            Enumerable.Range(0, 12).Select(i => Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)));
        var s = await c.SummaryAsync();
        Assert.Equal(new Funnel(0, 1, 1), s.Ads);
        Assert.Equal([new NameCount("12", 1)], s.Levels);
    }

    /// <summary>
    /// Covers text that is no JSON, JSON that is not an object, an object cut short and an object
    /// with text after it.
    /// </summary>
    [Theory]
    [InlineData("not json", 400)]
    [InlineData("[1,2]", 400)]
    [InlineData("{\"reason\": \"x\"", 400)]
    [InlineData("{\"reason\": \"x\"} trailing", 400)]
    public async Task Bodies_that_are_no_telemetry_text_are_refused_and_not_stored(string body, int status)
    {
        var dir = Posts.TempDir();
        await using var c = await Start(dir);
        Assert.Equal(status, await Posts.Send(c.EndpointUrl(0), body));
        // Leading spaces are legal JSON, so the text after them would parse; only the size of over
        // 70,000 bytes can cause this 413.
        Assert.Equal(413, await Posts.Send(c.EndpointUrl(0), new string(' ', 70_000) + Posts.Text("d", "r")));
        Assert.Equal((0L, 0L, 0L), await c.CountsAsync());
    }

    [Fact]
    public async Task A_client_that_sends_one_byte_of_its_body_holds_up_no_one_and_is_cut_off()
    {
        var dir = Posts.TempDir();
        await using var c = await Start(dir, o => o.RequestTime = TimeSpan.FromSeconds(2));
        // The header promises 100 bytes and one is sent, so the server is left waiting for 99
        // more.
        using var slow = await Posts.Raw(c.Port, "POST /0/h5/send HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/octet-stream\r\nContent-Length: 100\r\n\r\n{");
        // Not awaited yet: the read runs in the background while the other posts are timed. Past
        // its 15 seconds it throws and fails the test.
        var closed = Posts.ReadUntilClosed(slow, TimeSpan.FromSeconds(15));

        var watch = Stopwatch.StartNew();
        var statuses = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => Posts.Send(c.EndpointUrl(0), Posts.Text("dev-" + i, "r_1"))));
        var others = watch.Elapsed;
        Assert.All(statuses, s => Assert.Equal(200, s));
        // The bound lies below the 2 second RequestTime, so the posts cannot pass by merely
        // waiting until the slow client is cut off.
        Assert.True(others < TimeSpan.FromSeconds(1.5), $"fifty posts took {others.TotalSeconds:F2} s beside the slow client");
        Assert.False(closed.IsCompleted, "the slow client is still being waited for while the others are served");

        await closed;
        // The clock started after the slow request was sent, so the cut-off may measure a little
        // under 2 seconds; hence the loose lower bound of 1.
        Assert.InRange(watch.Elapsed.TotalSeconds, 1, 10);
        Assert.Equal((50L, 50L, 0L), await c.CountsAsync());
    }

    /// <summary>
    /// The result has one mode for each of endpoints 0 to 2. An endpoint not named gets 200, and
    /// spaces around the number and the mode are ignored.
    /// </summary>
    [Theory]
    [InlineData("0=200,1=500,2=hang", new[] { "200", "500", "hang" })]
    [InlineData("2=close", new[] { "200", "200", "close" })]
    [InlineData(" 1 = 503 ", new[] { "200", "503", "200" })]
    public void Endpoint_modes_are_read_per_endpoint(string text, string[] modes) =>
        Assert.Equal(modes, EndpointMode.ParseList(text).Select(m => m.ToString()));

    /// <summary>
    /// In turn: an endpoint beyond 2, an unknown word, a number that is no valid status, and an
    /// entry without an equals sign.
    /// </summary>
    [Theory]
    [InlineData("3=200")]
    [InlineData("0=wait")]
    [InlineData("0=99")]
    [InlineData("1")]
    public void Unreadable_endpoint_modes_are_refused(string text) =>
        Assert.Throws<FormatException>(() => EndpointMode.ParseList(text));

    [Fact]
    public void The_command_line_sets_every_option_and_the_help_lists_each_one()
    {
        var i = Program.Parse(["--port", "0", "--db", "x.db", "--clickhouse", "http://127.0.0.1:1", "--clickhouse-db", "d", "--country", "JP",
            "--status", "hang", "--quiet", "--print"], out var error)!;
        Assert.Null(error);
        var o = i.Options;
        Assert.Equal((0, "x.db", "http://127.0.0.1:1", "d", "JP", true, true, false), (o.Port, o.Db, o.ClickHouse, o.ClickHouseDatabase, o.Country, o.Quiet, i.Print, i.Help));
        // One --status value applies to all three endpoints, while --endpoint-status below leaves
        // the unnamed endpoint 0 at 200.
        Assert.Equal(["hang", "hang", "hang"], o.Endpoints.Select(m => m.ToString()));
        Assert.Equal(["200", "500", "close"], Program.Parse(["--endpoint-status", "1=500,2=close"], out _)!.Options.Endpoints.Select(m => m.ToString()));
        Assert.True(Program.Parse(["-h"], out _)!.Help);
        // The spaces around each entry make it match as a whole item of the help, so "--status
        // CODE" is not found inside a longer option name.
        foreach (var option in new[] { "--port N", "--db FILE", "--clickhouse URL", "--clickhouse-db NAME", "--country CODE", "--endpoint-status 0=200,1=500,2=hang", "--status CODE", "--quiet", "--print", "-h, --help" })
            Assert.Contains("  " + option + " ", Program.Usage);
    }

    [Theory]
    [InlineData("--port", "many")]
    [InlineData("--port")]
    [InlineData("--status", "wait")]
    [InlineData("--endpoint-status", "3=200")]
    [InlineData("--bogus")]
    public void A_bad_argument_is_refused_with_one_line_naming_it(params string[] args)
    {
        // Parse reports a bad argument by returning null and filling error; it does not throw.
        Assert.Null(Program.Parse(args, out var error));
        Assert.Contains(args[0], error);
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public async Task Each_endpoint_answers_in_its_own_mode_and_only_an_accepting_one_stores()
    {
        var dir = Posts.TempDir();
        await using var c = await Start(dir, o =>
        {
            o.Endpoints = EndpointMode.ParseList("0=500,1=hang,2=close");
            // Shortened so that the hanging endpoint lets go well within the 10 second read limit
            // below.
            o.HangTime = TimeSpan.FromSeconds(2);
        });
        Assert.Equal(500, await Posts.Send(c.EndpointUrl(0), Posts.Text("d", "r_1")));

        var body = Encoding.UTF8.GetBytes(Posts.Text("d", "r_2"));
        foreach (var (endpoint, least) in new[] { (1, 1.5), (2, 0.0) })
        {
            // A raw socket is used because HttpClient would throw on a connection closed without a
            // reply. Content-Length counts UTF-8 bytes while Raw sends ASCII, so the text must
            // stay plain ASCII for the two to agree.
            using var s = await Posts.Raw(c.Port, $"POST /{endpoint}/h5/send HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/octet-stream\r\nContent-Length: {body.Length}\r\n\r\n{Encoding.UTF8.GetString(body)}");
            var watch = Stopwatch.StartNew();
            // No answer at all: a hanging endpoint holds the request and then drops it, a closing one drops it at once.
            Assert.Equal("", await Posts.ReadUntilClosed(s, TimeSpan.FromSeconds(10)));
            // The least time is 1.5 seconds for the hang, just under its 2, and zero for the
            // close.
            Assert.InRange(watch.Elapsed.TotalSeconds, least, 8);
        }
        Assert.Equal((0L, 0L, 0L), await c.CountsAsync());
        // One refusal for each endpoint: the 500, the hang and the close all count.
        Assert.Equal(3, c.Refused);
    }

    [Fact]
    public async Task The_country_lookup_answers_the_configured_code()
    {
        var dir = Posts.TempDir();
        await using var c = await Start(dir, o => o.Country = "JP");
        using var http = new HttpClient();
        // The reply is the bare code followed by CRLF, and the comparison is exact.
        Assert.Equal("JP\r\n", await http.GetStringAsync(c.BaseUrl + "/country"));
    }
}
