/*
 * Sets NetAddressManager and NetMsgManager against servers that give scripted or random replies,
 * or reset the connection, and checks what is left in memory and on disk. ScriptedServer maps a
 * request path to a TestReply, while DroppingServer works on raw sockets and sends no HTTP reply.
 * Tests of one manager turn the other off or give it closed addresses, so the recorded requests
 * belong to the manager under test. The random tests use fixed seeds and draw replies under a
 * lock, because Random is not thread-safe.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Plinkett.Game.Data;
using Plinkett.Game.Telemetry;

namespace Plinkett.Game.Tests;

/// <summary>
/// The country service and the telemetry servers answering with anything at all: no exception, queued
/// entries kept until a 2xx reply, and a country stored only when the reply is a short code.
/// </summary>
public class HostileReplyTests
{
    /// <summary>The shared test server answering each request with the next reply from a script.</summary>
    sealed class ScriptedServer(Func<string, TestReply> next) : IDisposable
    {
        /// <summary>
        /// The script is called while the server handles a request, so a delegate with shared state
        /// has to guard it, as the random tests do with lock (r).
        /// </summary>
        readonly TestHttpServer _server = new(r => next(r.Path));

        public string BaseUrl => _server.BaseUrl;
        public string SendUrl => BaseUrl + "/h5/send";
        public IReadOnlyCollection<ReceivedRequest> Paths => _server.Requests;

        public void Dispose() => _server.Dispose();
    }

    /// <summary>Takes each connection, reads the request and resets the connection without a reply.</summary>
    sealed class DroppingServer : IDisposable
    {
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        readonly Task _loop;

        public DroppingServer()
        {
            // Port 0 lets the system pick a free port, whose number is known only after Start. The
            // URL is therefore built next, and the accept loop starts last.
            _listener.Start();
            SendUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/h5/send";
            _loop = Task.Run(Serve);
        }

        public string SendUrl { get; }
        public ConcurrentQueue<int> Accepted { get; } = new();

        async Task Serve()
        {
            while (true)
            {
                Socket s;
                // Stopping the listener makes the pending accept throw, which is how this endless
                // loop ends.
                try { s = await _listener.AcceptSocketAsync(); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
                try
                {
                    var buffer = new byte[4096];
                    // One read is enough to know that a request arrived; it is counted only after
                    // that, so a bare connection that fails on reading does not count.
                    await s.ReceiveAsync(buffer);
                    Accepted.Enqueue(1);
                    // Lingering with a zero timeout makes Close reset the connection instead of
                    // ending it in order, so the client sees a broken exchange and not an empty
                    // reply.
                    s.LingerState = new LingerOption(true, 0);
                }
                catch (SocketException) { }
                finally { s.Close(); }
            }
        }

        public void Dispose()
        {
            // Stop has to come before the wait, or the loop would still be accepting and the wait
            // would use up its 5 seconds.
            _listener.Stop();
            try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        }
    }

    static readonly int[] Statuses = [200, 204, 301, 404, 500, 503];

    static TestReply RandomReply(Random r)
    {
        // Status and body are drawn independently, so a 500 can carry a valid "GB" and a 200 can
        // carry HTML. Neither part alone tells whether a country may be stored.
        var status = Statuses[r.Next(Statuses.Length)];
        byte[] body = r.Next(6) switch
        {
            0 => [],
            1 => Encoding.UTF8.GetBytes(new string('A', 100_000)),
            2 => [0xC3, 0x28, 0xFF, 0xFE, 0x80, 0x41],
            3 => Bytes(r, r.Next(1, 64)),
            4 => Encoding.UTF8.GetBytes(new[] { "US\r\n", " de ", "<html>moved</html>", "{\"a\":\"b\"}", "F\"R", "ok" }[r.Next(6)]),
            _ => Encoding.UTF8.GetBytes("GB"),
        };
        return new TestReply(status, body);
    }

    static byte[] Bytes(Random r, int n)
    {
        var b = new byte[n];
        r.NextBytes(b);
        return b;
    }

    static string StoredCountry(TempDataDir dir) =>
        DataManager.ReadArchive(Path.Combine(dir.Path, "Save", "Account.dat")).mItemList.SingleOrDefault(c => c.mKey == "Country")?.mValue ?? "(none)";

    /// <summary>
    /// The rows bracket the rule: two and three letters are stored and one or four are not, blanks
    /// are trimmed but case is kept ("fr"), and two accented letters do not pass. The last four
    /// rows send a valid "US" that must be refused for its status alone.
    /// </summary>
    public static TheoryData<int, string, string> CountryReplies => new()
    {
        { 200, "US\r\n", "US" },
        { 200, " fr ", "fr" },
        { 200, "DEU", "DEU" },
        { 204, "", "(none)" },
        { 200, "", "(none)" },
        { 200, "U", "(none)" },
        { 200, "USAX", "(none)" },
        { 200, "U\"S", "(none)" },
        { 200, "<b>", "(none)" },
        { 200, "\u00E9\u00E9", "(none)" },
        { 301, "US", "(none)" },
        { 404, "US", "(none)" },
        { 500, "US", "(none)" },
        { 503, "US", "(none)" },
    };

    [Theory]
    [MemberData(nameof(CountryReplies))]
    public void The_country_is_stored_only_from_a_2xx_reply_that_is_a_short_code(int status, string body, string stored)
    {
        using var dir = new TempDataDir();
        using var server = new ScriptedServer(_ => new TestReply(status, Encoding.UTF8.GetBytes(body)));
        using var t = new TelemetryTestHost(dir.Path, [TelemetryTestServer.ClosedUrl(), TelemetryTestServer.ClosedUrl(), TelemetryTestServer.ClosedUrl()],
            server.BaseUrl, attribution: false);
        t.Country!.TryToGetIpAndCountry();
        t.Settle();

        Assert.Equal(stored, StoredCountry(dir));
        Assert.Equal(stored == "(none)" ? "Unknow" : stored, t.Country.mCountry);
        // A reply that gave no country is a failed lookup: tried again later.
        Assert.Equal(stored == "(none)", t.Country.IsInvoking(nameof(NetAddressManager.TryToGetIpAndCountry)));
        Assert.Empty(t.Harness.Errors);
    }

    [Fact]
    public void Random_country_replies_never_throw_and_store_only_codes()
    {
        using var dir = new TempDataDir();
        var r = new Random(5150);
        using var server = new ScriptedServer(_ => { lock (r) return RandomReply(r); });
        using var t = new TelemetryTestHost(dir.Path, [TelemetryTestServer.ClosedUrl(), TelemetryTestServer.ClosedUrl(), TelemetryTestServer.ClosedUrl()],
            server.BaseUrl, attribution: false);
        for (var n = 0; n < 40; n++)
        {
            // Drops the retry left by a failed round. Otherwise it could fire during a later round
            // and break the count of exactly 40 requests below.
            t.Country!.CancelInvoke();
            t.Country.TryToGetIpAndCountry();
            t.Settle();
            // "Unknow" stays allowed because no earlier round may have succeeded yet. The saved
            // value is checked separately, since a bad code could reach the file alone.
            Assert.True(NetAddressManager.IsCountryCode(t.Country.mCountry) || t.Country.mCountry == "Unknow", $"case {n}: '{t.Country.mCountry}'");
            var stored = StoredCountry(dir);
            Assert.True(stored == "(none)" || NetAddressManager.IsCountryCode(stored), $"case {n}: stored '{stored}'");
        }
        Assert.Equal(40, server.Paths.Count);
        Assert.Empty(t.Harness.Errors);
    }

    [Fact]
    public void Random_telemetry_replies_lose_no_queued_entry_until_a_2xx_reply()
    {
        using var dir = new TempDataDir();
        var r = new Random(6061);
        // Each post's reply is drawn at random; a post is accepted only by a 2xx reply.
        using var server = new ScriptedServer(_ => { lock (r) return RandomReply(r); });
        string[] endpoints = [server.SendUrl, server.SendUrl, server.SendUrl];
        using var t = new TelemetryTestHost(dir.Path, endpoints, TelemetryTestServer.ClosedUrl(""), attribution: false, country: false);
        t.Queue.InitMsgs();
        for (var i = 0; i < 30; i++) t.Queue.SendMsg("Login", "");
        var queued = t.Queue.mMsgList.Select(m => m.mIndex).ToHashSet();
        // The set collapses duplicates, so 30 proves the indexes unique, and the loop below can
        // follow entries by index.
        Assert.Equal(30, queued.Count);

        // Kept across cycles because a delivered entry leaves the queue on a later pass and could
        // not be recognised afterwards.
        var delivered = new HashSet<string>();
        for (var cycle = 0; cycle < 20; cycle++)
        {
            t.Queue.TryToSendMsg();
            t.Settle();
            foreach (var m in t.Queue.mMsgList)
            {
                // After Settle no request is under way, so an entry still marked as sending would
                // be stuck.
                Assert.NotEqual(NetMsgManager.MsgItemStatus.sending, m.mStatus);
                if (m.mStatus == NetMsgManager.MsgItemStatus.ok) delivered.Add(m.mIndex);
            }
            // The cycle saved the queue before posting: an entry missing from the file was delivered earlier.
            var inFile = NetMsgManager.ParseArchive(t.QueueText()).Select(m => m.mIndex).ToHashSet();
            foreach (var index in queued)
            {
                Assert.True(inFile.Contains(index) || delivered.Contains(index),
                    $"cycle {cycle}: {index} lost");
            }
        }
        Assert.Empty(t.Harness.Errors);
        // Without one delivery the loop would only have shown that failed entries stay, not that
        // delivered ones are the ones that leave.
        Assert.NotEmpty(delivered);
    }

    [Theory]
    [InlineData(300)]
    [InlineData(301)]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    [InlineData(0)]
    public void An_entry_answered_by_anything_but_2xx_stays_queued_as_failed(int status)
    {
        using var dir = new TempDataDir();
        using var server = new ScriptedServer(_ => new TestReply(status, "<html>no</html>"u8.ToArray()));
        // Status 0 is no HTTP status here; it selects the server that resets connections, and its
        // URL then replaces the scripted one.
        using var dropping = status == 0 ? new DroppingServer() : null;
        var url = dropping?.SendUrl ?? server.SendUrl;
        string[] endpoints = [url, url, url];
        using var t = new TelemetryTestHost(dir.Path, endpoints, TelemetryTestServer.ClosedUrl(""), attribution: false, country: false);
        t.Queue.InitMsgs();
        t.Queue.SendMsg("RES", "");
        t.Queue.TryToSendMsg();
        t.Settle();
        // A second pass retries the failed entry and saves the queue again, so the checks below
        // would catch it being dropped or doubled.
        t.Queue.TryToSendMsg();
        t.Settle();

        // Shows that a request really arrived, so the failed status comes from the answer and not
        // from a post that was never made.
        Assert.NotEmpty(status == 0 ? dropping!.Accepted : server.Paths);
        var entry = Assert.Single(t.Queue.mMsgList);
        Assert.Equal(NetMsgManager.MsgItemStatus.failed, entry.mStatus);
        Assert.Single(NetMsgManager.ParseArchive(t.QueueText()));
        // Summed because the three endpoints share one address, which makes it irrelevant which of
        // them the failure was counted against.
        Assert.True(t.Queue.mServerError.Sum() >= 1);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(204)]
    public void A_2xx_reply_whatever_its_body_delivers_the_entry(int status)
    {
        using var dir = new TempDataDir();
        using var server = new ScriptedServer(_ => new TestReply(status, status == 204 ? [] : [0xFF, 0xFE, 0x00, 0xC3]));
        string[] endpoints = [server.SendUrl, server.SendUrl, server.SendUrl];
        using var t = new TelemetryTestHost(dir.Path, endpoints, TelemetryTestServer.ClosedUrl(""), attribution: false, country: false);
        t.Queue.InitMsgs();
        t.Queue.SendMsg("RES", "");
        t.Queue.TryToSendMsg();
        t.Settle();
        Assert.Equal(NetMsgManager.MsgItemStatus.ok, Assert.Single(t.Queue.mMsgList).mStatus);
        t.Queue.TryToSendMsg();
        // There is no Settle before this check: the pass itself must remove the delivered entry
        // and save the shortened queue before it returns.
        Assert.Empty(t.Queue.mMsgList);
        Assert.Empty(NetMsgManager.ParseArchive(t.QueueText()));
    }
}
