/*
 * Drives the telemetry queue through cases at the edge of its send cycle, against loopback servers
 * that the tests control. The first test fills the queue from an archive file, holds the replies
 * so entries stay in flight, and checks whether the next cycle still posts. The second starts a
 * whole game and checks which addresses it uses when a collector is set. The third queues a
 * message before InitMsgs and checks that neither the file nor the list loses or repeats entries.
 */
using System.Text;
using System.Text.Json;
using Plinkett.Engine;
using Plinkett.Game.Telemetry;

namespace Plinkett.Game.Tests;

/// <summary>The send cycle's in-flight guard, a local collector in place of every server, and queuing before the queue is opened.</summary>
public class TelemetryEdgeTests
{
    static string Reason(ReceivedRequest r) => JsonDocument.Parse(r.Body).RootElement.GetProperty("reason").GetString()!;

    /// <summary>
    /// Puts a queue file on disk as an earlier launch would leave it, led by a byte order mark. It
    /// has to run before the queue first reads the file, so call it ahead of InitMsgs or SendMsg.
    /// </summary>
    static void WriteArchive(TelemetryTestHost t, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(t.QueuePath)!);
        File.WriteAllText(t.QueuePath, text, new UTF8Encoding(true));
    }

    /// <summary>
    /// Each line holds number, message, an empty field and date-time, so Entries(2) yields
    /// "e0,RES,,20240101000000" and "e1,RES,,20240101000000", each closed by a line feed.
    /// </summary>
    static string Entries(int count)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < count; i++) sb.Append("e").Append(i).Append(",RES,,20240101000000\n");
        return sb.ToString();
    }

    /// <summary>
    /// The two rows sit on either side of the limit: with 9 in flight the extra entry goes out as
    /// the tenth post, with 10 it stays waiting.
    /// </summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(10, false)]
    public void A_cycle_posts_while_at_most_nine_entries_are_in_flight(int inFlight, bool posts)
    {
        using var dir = new TempDataDir();
        using var server = new TelemetryTestServer { Hold = true };
        using var t = new TelemetryTestHost(dir.Path, [server.SendUrl, server.SendUrl, server.SendUrl], TelemetryTestServer.ClosedUrl(""), attribution: false, country: false);
        try
        {
            WriteArchive(t, Entries(inFlight));
            t.Queue.InitMsgs();
            // A cycle takes up to eleven entries, so the first one sends all 9 or 10. Extra is
            // queued only afterwards, or it would go out with them and the guard would not be
            // tested.
            t.RunUntil(() => server.Posts.Count == inFlight, what: "every entry in flight");
            t.Queue.SendMsg("Extra", "");

            // Just over one 10 s period, so exactly one further cycle comes due while the replies
            // are still held.
            t.RunSeconds(10.5);
            // The game has handed the post over by now; on a loaded machine it may still be on its way to the server.
            if (posts) SpinWait.SpinUntil(() => server.Posts.Count > inFlight, TimeSpan.FromSeconds(10));

            Assert.Equal(inFlight + (posts ? 1 : 0), server.Posts.Count);
            Assert.Equal(posts, server.Posts.Any(p => Reason(p) == "Extra"));
            var extra = t.Queue.mMsgList.Single(m => m.mMsg == "Extra");
            Assert.Equal(posts ? NetMsgManager.MsgItemStatus.sending : NetMsgManager.MsgItemStatus.waiting, extra.mStatus);
        }
        finally
        {
            // Runs even when an assertion throws, so the held requests are answered before the
            // host and server are disposed.
            server.Hold = false;
            t.Settle();
        }
    }

    [Fact]
    public void A_collector_setting_takes_the_place_of_all_three_servers_and_the_country_service()
    {
        using var collector = new TelemetryTestServer(r => r.Path == "/country" ? (200, "NZ") : (200, "ok"));
        using var configured = new TelemetryTestServer();
        try
        {
            using var game = new LaunchHost(settings:
            [
                ("Telemetry:Endpoints:0", configured.SendUrl),
                ("Telemetry:Endpoints:1", configured.SendUrl),
                ("Telemetry:Endpoints:2", configured.SendUrl),
                ("Country:ServiceUrl", configured.BaseUrl),
                ("Telemetry:Collector", collector.BaseUrl + "/"),
            ]);
            // The collector was given with a trailing slash, yet each address has a single slash
            // before its index, 0 to 2.
            Assert.Equal(new[] { 0, 1, 2 }.Select(i => $"{collector.BaseUrl}/{i}/h5/send"), NetMsgManager.mInstance!.mServerAddress);
            game.Harness.RunUntil(() =>
            {
                // Game time is virtual but the replies cross a real socket, so a pending request
                // gets a millisecond of real time per pass; without it the limit could run out
                // first.
                if (game.Harness.Host.PendingRequests > 0) Thread.Sleep(1);
                return collector.Posts.Count >= 1 && NetAddressManager.mInstance?.mCountry == "NZ";
            }, 5_000, "a post and a country from the collector");

            Assert.Matches("^/[012]/h5/send$", collector.Posts[0].Path);
            Assert.Equal("RES", Reason(collector.Posts[0]));
            Assert.Contains(collector.Requests, r => r.Method == "GET" && r.Path == "/country");
            Assert.Empty(configured.Requests);
        }
        finally
        {
            // Managers made by later tests start from the shipped addresses again.
            NetMsgManager.Configure(Settings.Empty);
            NetAddressManager.Configure(Settings.Empty);
        }
    }

    [Fact]
    public void A_message_queued_before_the_queue_is_opened_keeps_the_entries_of_earlier_launches()
    {
        using var dir = new TempDataDir();
        var closed = TelemetryTestServer.ClosedUrl();
        using var t = new TelemetryTestHost(dir.Path, [closed, closed, closed], TelemetryTestServer.ClosedUrl(""), attribution: false, country: false);
        WriteArchive(t, "A_1001,RES,,20240101000000\nB_1001,Login,,20240102000000\n");

        // InitMsgs has not run yet, so SendMsg must take in the two archived entries before it
        // writes, or the file would end up holding the new one alone.
        t.Queue.SendMsg("Login", "");

        // Three entries, each ended by a line feed, split into four parts, the last of them empty.
        var lines = t.QueueText().TrimStart('\uFEFF').Split('\n');
        Assert.Equal(["A_1001,RES,,20240101000000", "B_1001,Login,,20240102000000"], lines[..2]);
        Assert.EndsWith(",Login,,20240201090503", lines[2], StringComparison.Ordinal);
        Assert.Equal("", lines[3]);

        // Opening the queue afterwards does not read the same entries in a second time.
        t.Queue.InitMsgs();
        // Two archived entries plus the queued one make three; a second read of the file would
        // push the count higher.
        Assert.Equal(["A_1001", "B_1001"], t.Queue.mMsgList.Take(2).Select(m => m.mIndex));
        Assert.Equal(3, t.Queue.mMsgList.Count);
    }
}
