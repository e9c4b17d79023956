/*
 * Checks a launch from what it leaves behind: the Account item in memory, the archive and log
 * lines, and the JSON bodies received by test servers. The tests with servers advance a
 * TelemetryTestHost with RunUntil or Step and let requests finish with Settle before counting
 * anything. The other two work on NetMsgManager directly: one turns a hand-made item into text
 * before and after the first step, the other reads the standard text on a bare DataTestHost.
 */
using System.Globalization;
using System.Text.Json;
using Plinkett.Engine;
using Plinkett.Game.Data;
using Plinkett.Game.Telemetry;

namespace Plinkett.Game.Tests;

/// <summary>What the first launch sends and in which order, where its first post goes, and the texts every message carries.</summary>
public class FirstLaunchTelemetryTests
{
    [Fact]
    public void A_first_launch_appends_REGISTER_then_Country_after_the_sixteen_defaults_and_logs_its_texts()
    {
        using var dir = new TempDataDir();
        using var server = new TelemetryTestServer(r => r.Path == "/country" ? (200, "NZ\r\n") : (200, "ok"));
        // Compared as a sequence below, so a key in the wrong place fails just as a missing or
        // repeated one does.
        string[] keys = [.. AccountConfig.DefaultKeys, "REGISTER", "Country"];
        using (var t = new TelemetryTestHost(dir.Path, [server.SendUrl, server.SendUrl, server.SendUrl], server.BaseUrl))
        {
            t.RunUntil(() => t.Data.getDataItemDeep("Account.Country") != null, what: "the country");
            Assert.Equal(keys, t.Data.getDataItemDeep("Account")!.mItemList.Select(i => i.mKey));
            // No frame runs between the wait and this read, so the archive must already be saved
            // when the country shows up in memory.
            Assert.Equal(keys, DataManager.ReadArchive(Path.Combine(dir.Path, "Save", "Account.dat")).mItemList.Select(i => i.mKey));

            Assert.True(t.Harness.Logged("Path : " + Platform.PersistentDataPath), "the data directory line");
            Assert.True(t.Harness.Logged("LoadDataItem:Account"), "the load line");
            Assert.True(t.Harness.Logged("GetIpAndCountry:NZ"), "the reply line");
        }
        using (var t = new TelemetryTestHost(dir.Path, [server.SendUrl, server.SendUrl, server.SendUrl], server.BaseUrl, TelemetryTestHost.FirstLaunch.AddDays(1)))
        {
            // A second launch adds no key that could be waited for, so it is carried through a
            // frame with requests settled on both sides. REGISTER or Country appended again would
            // make the list longer than keys.
            t.Settle();
            t.Step();
            t.Settle();
            Assert.Equal(keys, t.Data.getDataItemDeep("Account")!.mItemList.Select(i => i.mKey));
        }
    }

    [Theory]
    [InlineData("English", 1)]
    [InlineData("Japanese", 0)]
    [InlineData("French", 2)]
    public void The_first_post_goes_to_the_endpoint_of_the_system_language(string language, int endpoint)
    {
        using var dir = new TempDataDir();
        var servers = Enumerable.Range(0, 3).Select(_ => new TelemetryTestServer()).ToArray();
        try
        {
            // Declared inside the try so that the host is disposed before the finally block closes
            // the servers it posts to.
            using var t = new TelemetryTestHost(dir.Path, servers.Select(s => s.SendUrl).ToArray(), TelemetryTestServer.ClosedUrl(""), language: language);
            t.RunUntil(() => servers.Any(s => s.Posts.Count > 0), what: "the first post");
            t.Settle();
            // Checks the silent endpoints too: for English the expected counts are 0, 1, 0. The
            // body must then name the same index as a string, "1".
            Assert.Equal(Enumerable.Range(0, 3).Select(i => i == endpoint ? 1 : 0), servers.Select(s => s.Posts.Count));
            var post = servers[endpoint].Posts[0];
            Assert.Equal(endpoint.ToString(CultureInfo.InvariantCulture), JsonDocument.Parse(post.Body).RootElement.GetProperty("server").GetString());
        }
        finally
        {
            foreach (var s in servers) s.Dispose();
        }
    }

    [Fact]
    public void A_message_built_before_the_attribution_manager_starts_carries_the_default_identity()
    {
        using var dir = new TempDataDir();
        var closed = TelemetryTestServer.ClosedUrl();
        using var t = new TelemetryTestHost(dir.Path, [closed, closed, closed], TelemetryTestServer.ClosedUrl(""));
        var item = new NetMsgManager.MsgItem { mMsg = "RES", mIndex = "x_1001", mDate = "20240201090503" };

        // No step has run yet, so the text has to fall back on the defaults.
        var before = JsonDocument.Parse(t.Queue.ItemText(item)).RootElement;
        Assert.Equal(("TEST_FOR_ORMOLU", "", "Unknow"), (before.GetProperty("deviceUDID").GetString(), before.GetProperty("channel").GetString(), before.GetProperty("area").GetString()));

        t.Step();
        // The same item now yields another identity, which shows that identity is looked up when
        // the text is built and not fixed when the item is created.
        var after = JsonDocument.Parse(t.Queue.ItemText(item)).RootElement;
        Assert.Equal((t.Value("Account.ID"), Platform.Name), (after.GetProperty("deviceUDID").GetString(), after.GetProperty("channel").GetString()));
    }

    [Fact]
    public void The_standard_text_holds_the_level_todays_launches_and_the_seconds_since_start_up()
    {
        using var host = new DataTestHost();
        host.LoadRecord();
        host.Manager.AddData("Account.Level", "7", "");
        var queue = new GameObject("Queue").AddComponent<NetMsgManager>();
        host.Harness.Frames(30);

        var text = queue.GetStandaMsg();
        Assert.StartsWith("level:7;count:1;time:", text, StringComparison.Ordinal);

        // The count is read from this preference on each call: the same queue reports 1 before the
        // change and 3 after it.
        Prefs.SetInt("StartUp", 3);
        text = queue.GetStandaMsg();
        Assert.StartsWith("level:7;count:3;time:", text, StringComparison.Ordinal);
        var seconds = float.Parse(text["level:7;count:3;time:".Length..], CultureInfo.InvariantCulture);
        Assert.True(seconds > 0f, text);
        // Exact equality needs the text to carry the float without rounding, and no frame to run
        // between building the text and this line.
        Assert.Equal(Time.realtimeSinceStartup, seconds);
    }
}
