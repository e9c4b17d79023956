/*
 * Runs the telemetry queue from archive file to HTTP post and back, checking the bytes on disk,
 * the posted JSON and each entry's status. Most tests prepare a queue file or start a launch,
 * advance virtual time to a send cycle, then settle so the replies are handled before anything is
 * asserted. Cycles come about every 10 s, which is why the waits and time limits are built around
 * that figure. Tests with two launches share one data directory, and the file in it is what
 * carries entries across.
 */
using System.Text;
using System.Text.Json;
using Plinkett.Engine;
using Plinkett.Game.Data;
using Plinkett.Game.Telemetry;

namespace Plinkett.Game.Tests;

/// <summary>Posting against real HTTP servers on 127.0.0.1, the game on the virtual clock.</summary>
public class TelemetryPostingTests
{
    /// <summary>
    /// The UTF-8 byte order mark. A queue file holding these three bytes and nothing else is an
    /// empty queue.
    /// </summary>
    static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Reads a 14-digit stamp back as a time and checks its distance from start in seconds, both
    /// ends included. A range is needed because the cycle falls on a frame near the mark, not on an
    /// exact second.
    /// </summary>
    static void AssertSecondsAfter(DateTime start, string stamp, int min, int max)
    {
        var at = DateTime.ParseExact(stamp, "yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var seconds = (at - start).TotalSeconds;
        Assert.InRange(seconds, min, max);
    }

    static string Field(ReceivedRequest r, string key) => JsonDocument.Parse(r.Body).RootElement.GetProperty(key).GetString()!;

    [Fact]
    public void First_launch_posts_RES_in_the_exact_layout_and_a_second_launch_queues_Login()
    {
        using var dir = new TempDataDir();
        using var server = new TelemetryTestServer(r => r.Path == "/country" ? (200, "US\r\n") : (200, "ok"));
        // Only the first address answers, so the expected post can succeed nowhere else.
        string[] endpoints = [server.SendUrl, TelemetryTestServer.ClosedUrl(), TelemetryTestServer.ClosedUrl()];
        string id;
        using (var t = new TelemetryTestHost(dir.Path, endpoints, server.BaseUrl))
        {
            // One step is enough to create the account ID and queue the launch message, well
            // before the first cycle at about 10 s.
            t.Step();
            id = t.Value("Account.ID");
            Assert.Equal(id, t.Attribution!.deviceUDID);
            Assert.Equal(Platform.Name, t.Attribution.channel);
            Assert.Equal("1", t.Value("Account.REGISTER"));
            // Read from the saved file, which shows the flag is already on disk and not just in
            // memory; the second launch below queues Login, not RES.
            Assert.Contains(DataManager.ReadArchive(Path.Combine(dir.Path, "Save", "Account.dat")).mItemList, c => c.mKey == "REGISTER" && c.mValue == "1");
            Assert.Equal(Bom.Concat(Encoding.UTF8.GetBytes("20240201090503_1001,RES,,20240201090503\n")), t.QueueFile());

            t.RunUntil(() => server.Posts.Count == 1, what: "the first post");
            // The post count rises when the server has the request, which can be before the game
            // has handled the reply; settling comes first so that the status is final.
            t.Settle();
            var post = server.Posts[0];
            // info3 is the posting time: the first cycle, about 10 s after start-up.
            var info3 = Field(post, "info3");
            AssertSecondsAfter(TelemetryTestHost.FirstLaunch, info3, 9, 11);
            Assert.Equal("/h5/send", post.Path);
            Assert.Equal("application/octet-stream", post.ContentType);
            // Compared as text, not as parsed JSON, so key order and the space after each colon
            // count too. The area is a bare US although the service replied with a line break
            // after it.
            Assert.Equal(
                "{\"logType\": \"basicPlayerLog\", \"gameName\": \"plinkett\", \"gameId\": \"brindleforge\", \"reason\": \"RES\", " +
                $"\"channel\": \"{Platform.Name}\", \"deviceUDID\": \"{id}\", \"area\": \"US\", \"gameVersion\": \"1.0.1\", \"hg\": \"yunying\", " +
                $"\"info3\": \"{info3}\", \"info2\": \"20240201090503\", \"level\": \"1\", \"randString\": \"20240201090503_1001\", " +
                "\"server\": \"0\", \"info\": \"\"}",
                Encoding.UTF8.GetString(post.Body));
            Assert.Equal((byte)'{', post.Body[0]);
            Assert.Equal(NetMsgManager.MsgItemStatus.ok, t.Queue.mMsgList[0].mStatus);

            // The next cycle drops the delivered entry and the file is the mark alone again.
            t.RunSeconds(10.5);
            Assert.Empty(t.Queue.mMsgList);
            Assert.Equal(Bom, t.QueueFile());
        }
        // Same directory, one day later. The message count starts again at 1001, and the new
        // date-time in front keeps the number distinct.
        using (var t = new TelemetryTestHost(dir.Path, endpoints, server.BaseUrl, TelemetryTestHost.FirstLaunch.AddDays(1)))
        {
            Assert.Equal("Unknow", t.Country!.mCountry);
            t.Step();
            Assert.Equal("US", t.Country.mCountry);
            Assert.Equal(id, t.Attribution!.deviceUDID);
            Assert.Equal(Bom.Concat(Encoding.UTF8.GetBytes("20240202090503_1001,Login,,20240202090503\n")), t.QueueFile());
            // The server is shared by both launches, so its second post is the first one of this
            // launch.
            t.RunUntil(() => server.Posts.Count == 2, what: "the login post");
            Assert.Equal("Login", Field(server.Posts[1], "reason"));
            Assert.Equal(id, Field(server.Posts[1], "deviceUDID"));
        }
    }

    /// <summary>A queue opened on a file that already holds <paramref name="entries"/> waiting messages.</summary>
    internal static TelemetryTestHost QueueWithEntries(TempDataDir dir, string[] endpoints, int entries)
    {
        // Attribution and country are switched off so that the queue's own posts are what the
        // servers see. Entry i is numbered "e" + i, which comes back as randString in the post and
        // lets a test tell which entry was sent. With entries at 0 the file is the mark alone.
        var t = new TelemetryTestHost(dir.Path, endpoints, TelemetryTestServer.ClosedUrl(""), attribution: false, country: false);
        var sb = new StringBuilder();
        for (var i = 0; i < entries; i++) sb.Append("e").Append(i).Append(",RES,,20240101000000\n");
        Directory.CreateDirectory(Path.GetDirectoryName(t.QueuePath)!);
        File.WriteAllText(t.QueuePath, sb.ToString(), new UTF8Encoding(true));
        t.Queue.InitMsgs();
        return t;
    }

    /// <summary>
    /// With 20 entries the newest are 17 to 19 and the oldest 0 to 7, leaving 8 to 16 for later.
    /// With 11 the two groups meet exactly, and with 2 they overlap, yet neither entry is sent
    /// twice.
    /// </summary>
    [Theory]
    [InlineData(20, new[] { 17, 18, 19, 0, 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(11, new[] { 8, 9, 10, 0, 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(2, new[] { 0, 1 })]
    public void A_cycle_posts_the_three_newest_and_the_eight_oldest_each_once(int entries, int[] expected)
    {
        using var dir = new TempDataDir();
        using var server = new TelemetryTestServer();
        using var t = QueueWithEntries(dir, [server.SendUrl, server.SendUrl, server.SendUrl], entries);
        t.RunUntil(() => server.Posts.Count >= expected.Length, what: "the first cycle");
        t.Settle();
        // A second cycle would start at about 20 s and add posts, so the counts below hold only
        // before then.
        Assert.True(Time.time < 20f, "one cycle only");
        // Posts may arrive in any order, so both sides are sorted the same way and compared as
        // sets with their repeats.
        Assert.Equal(expected.Select(i => "e" + i).OrderBy(s => s), server.Posts.Select(p => Field(p, "randString")).OrderBy(s => s));
        Assert.Equal(expected.Length, t.Queue.mMsgList.Count(m => m.mStatus == NetMsgManager.MsgItemStatus.ok));
    }

    [Fact]
    public void Four_failures_move_the_next_cycle_to_the_server_with_the_fewest_failures()
    {
        // The single entry fails once per cycle, so four cycles bring the first server to 4
        // failures and the fifth posts elsewhere. The second and third servers tie at 0, and the
        // lower index is taken.
        using var dir = new TempDataDir();
        using var failing = new TelemetryTestServer(_ => (500, "down"));
        using var second = new TelemetryTestServer();
        using var third = new TelemetryTestServer();
        using var t = QueueWithEntries(dir, [failing.SendUrl, second.SendUrl, third.SendUrl], 1);
        t.RunUntil(() => second.Posts.Count == 1, what: "the post to the second server");
        t.Settle();

        Assert.Equal(4, failing.Posts.Count);
        Assert.Equal([4, 0, 0], t.Queue.mServerError);
        Assert.Equal(1, t.Queue.mCurrentServerIndex);
        Assert.Equal("e0", Field(second.Posts[0], "randString"));
        // The body names the server it was sent to by index, so a retried entry is rebuilt for its
        // new target.
        Assert.Equal("1", Field(second.Posts[0], "server"));
        Assert.Empty(third.Requests);
        Assert.Equal(NetMsgManager.MsgItemStatus.ok, t.Queue.mMsgList[0].mStatus);
    }

    [Fact]
    public void While_ten_entries_are_still_sending_a_cycle_posts_nothing()
    {
        using var dir = new TempDataDir();
        using var server = new TelemetryTestServer { Hold = true };
        using var t = QueueWithEntries(dir, [server.SendUrl, server.SendUrl, server.SendUrl], 10);
        t.RunUntil(() => server.Posts.Count == 10, what: "ten posts");
        // Marks the time of the first cycle, so the check below can prove that a full period has
        // passed and a cycle was really skipped.
        var first = Time.time;
        t.RunSeconds(12);
        Assert.True(Time.time - first > 10f);
        Assert.Equal(10, server.Posts.Count);
        Assert.All(t.Queue.mMsgList, m => Assert.Equal(NetMsgManager.MsgItemStatus.sending, m.mStatus));

        server.Hold = false;
        t.Settle();
        Assert.All(t.Queue.mMsgList, m => Assert.Equal(NetMsgManager.MsgItemStatus.ok, m.mStatus));
        // The next cycle removes the delivered entries; the count stays at 10 because none is
        // posted again, and the file shrinks back to its mark.
        t.RunSeconds(10.5);
        Assert.Equal(10, server.Posts.Count);
        Assert.Equal(Bom, t.QueueFile());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_entry_failed_or_still_sending_at_exit_is_posted_after_a_restart_with_a_new_info3_and_the_same_info2(bool sendingAtExit)
    {
        using var dir = new TempDataDir();
        using var held = new TelemetryTestServer { Hold = true };
        // A held server leaves the entry sending, while a closed port makes it fail; these are the
        // two states to leave behind at exit.
        var firstUrl = sendingAtExit ? held.SendUrl : TelemetryTestServer.ClosedUrl();
        var closedCountry = TelemetryTestServer.ClosedUrl("");
        // The end of this block disposes the host and stands for the game's exit; only what is in
        // the data directory reaches the next launch.
        using (var t = new TelemetryTestHost(dir.Path, [firstUrl, firstUrl, firstUrl], closedCountry))
        {
            var wanted = sendingAtExit ? NetMsgManager.MsgItemStatus.sending : NetMsgManager.MsgItemStatus.failed;
            t.RunUntil(() => t.Queue.mMsgList.Count == 1 && t.Queue.mMsgList[0].mStatus == wanted, what: "the first attempt");
        }
        using var server = new TelemetryTestServer();
        using (var t = new TelemetryTestHost(dir.Path, [server.SendUrl, server.SendUrl, server.SendUrl], closedCountry, TelemetryTestHost.FirstLaunch.AddHours(1)))
        {
            t.Step();
            // The archived entry comes first and this launch's own follows.
            Assert.Equal(["20240201090503_1001", "20240201100503_1001"], t.Queue.mMsgList.Select(m => m.mIndex));
            // An entry loads as waiting whether it had failed or was still sending. If it came
            // back as sending, it would count as in flight with no reply ever due.
            Assert.Equal(NetMsgManager.MsgItemStatus.waiting, t.Queue.mMsgList[0].mStatus);
            t.RunUntil(() => server.Posts.Count == 2, what: "both posts");
            var res = server.Posts.Single(p => Field(p, "reason") == "RES");
            Assert.Equal("20240201090503_1001", Field(res, "randString"));
            // info2 keeps the time the message was queued, an hour before this launch, while info3
            // is taken anew from the cycle that posts it.
            Assert.Equal("20240201090503", Field(res, "info2"));
            AssertSecondsAfter(TelemetryTestHost.FirstLaunch.AddHours(1), Field(res, "info3"), 9, 11);
            Assert.Equal("Unknow", Field(res, "area"));
        }
    }

    /// <summary>
    /// Queued at 285 s, the message meets the cycle at about 290 s. Queued at 295 s, it would need
    /// one at about 300 s, which no longer runs.
    /// </summary>
    [Theory]
    [InlineData(285, 1)]
    [InlineData(295, 0)]
    public void No_cycle_runs_after_the_first_300_seconds(double queueAt, int posts)
    {
        using var dir = new TempDataDir();
        using var server = new TelemetryTestServer();
        // Starts with an empty queue, so the cycles before queueAt have nothing to send and each
        // post counted belongs to the message queued below.
        using var t = QueueWithEntries(dir, [server.SendUrl, server.SendUrl, server.SendUrl], 0);
        t.RunSeconds(queueAt);
        t.Queue.SendMsg("Login", "");
        // Both rows end at 400 s, far enough past the limit for a late cycle to show up.
        t.RunSeconds(400 - queueAt);
        t.Settle();
        Assert.Equal(posts, server.Posts.Count);
        var entry = Assert.Single(t.Queue.mMsgList);
        Assert.Equal(posts == 0 ? NetMsgManager.MsgItemStatus.waiting : NetMsgManager.MsgItemStatus.ok, entry.mStatus);
        // Without a later cycle the entry stays in the file either way: it waits for the next launch.
        Assert.Single(NetMsgManager.ParseArchive(t.QueueText()));
    }

    /// <summary>
    /// The match on the reason is case-sensitive: VEDIOPLAY gets the longer game ID, while
    /// vedioplay and videoplay keep the plain one.
    /// </summary>
    [Theory]
    [InlineData("videoplay", "brindleforge")]
    [InlineData("VEDIOPLAY", "brindleforge_vedio")]
    [InlineData("VEDIOREQUEST", "brindleforge_vedio")]
    [InlineData("vedioplay", "brindleforge")]
    public void A_direct_log_is_posted_once_with_its_own_layout_and_game_id(string reason, string gameId)
    {
        using var dir = new TempDataDir();
        using var server = new TelemetryTestServer(_ => (500, "no"));
        using var t = new TelemetryTestHost(dir.Path, [server.SendUrl, server.SendUrl, server.SendUrl], TelemetryTestServer.ClosedUrl(""));
        // Queues RES as number 1001, so the direct log takes 1002 from the same count.
        t.Step();
        var id = t.Value("Account.ID");
        t.Queue.SendBasicPlayerLog(reason, "Where:shop", "", "");
        // No virtual seconds are run, so the first cycle is not reached and the one post the
        // server gets is the direct log, not RES.
        t.Settle();
        var post = Assert.Single(server.Posts);
        Assert.Equal(
            $"{{\"logType\": \"basicPlayerLog\", \"gameId\": \"{gameId}\", \"reason\": \"{reason}\", \"channel\": \"{Platform.Name}\", " +
            $"\"deviceUDID\": \"{id}\", \"area\": \"Unknow\", \"gameVersion\": \"1.0.1\", \"hg\": \"yunying\", \"info3\": \"\", \"info2\": \"\", " +
            "\"level\": \"1\", \"randString\": \"20240201090503_1002\", \"info\": \"Where:shop\"}",
            post.Text);
        // The refusal counts against the server, but the log never enters the queue, so there is
        // nothing to retry.
        Assert.Equal(1, t.Queue.mServerError[0]);
        Assert.Equal(["RES"], t.Queue.mMsgList.Select(m => m.mMsg));
    }

    [Fact]
    public void A_free_running_minute_with_the_server_down_loses_nothing_and_the_next_minute_delivers_it()
    {
        using var dir = new TempDataDir();
        var down = TelemetryTestServer.ClosedUrl();
        using (var t = new TelemetryTestHost(dir.Path, [down, down, down], TelemetryTestServer.ClosedUrl(""), requestWaitMs: 200))
        {
            t.Harness.Host.Run(60);
            Assert.Equal(["RES"], NetMsgManager.ParseArchive(t.QueueText()).Select(m => m.mMsg));
            // Cycles at about 10 s apart give at least five failed attempts in the minute, each
            // one counted, while the entry stays in the file.
            Assert.True(t.Queue.mServerError.Sum() >= 5);
            Assert.Equal("Unknow", t.Country!.mCountry);
        }
        using var server = new TelemetryTestServer(r => r.Path == "/country" ? (200, "US\r\n") : (200, "ok"));
        using (var t = new TelemetryTestHost(dir.Path, [server.SendUrl, server.SendUrl, server.SendUrl], server.BaseUrl,
                   TelemetryTestHost.FirstLaunch.AddMinutes(5), requestWaitMs: 200))
        {
            // The host runs on its own, as a headless run does: no test helper gives the replies time.
            t.Harness.Host.Run(60);
            // The entry left over from the first run and this launch's Login are each delivered
            // once; sorting removes the effect of arrival order.
            Assert.Equal(["Login", "RES"], server.Posts.Select(p => Field(p, "reason")).OrderBy(s => s));
            Assert.All(server.Posts, p => Assert.Equal("US", Field(p, "area")));
            Assert.Equal("US", t.Value("Account.Country"));
            // Back to the mark alone, so a later cycle in the same minute has already dropped both
            // delivered entries.
            Assert.Equal(Bom, t.QueueFile());
        }
    }
}
