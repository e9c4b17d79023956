using System.Text.RegularExpressions;

namespace Plinkett.Game.Tests;

/// <summary>Message numbers of different launches never meet, even where the local date-time repeats.</summary>
public class LaunchNumberingTests
{
    static string LaunchAndQueue(string dataDir, DateTime localTime)
    {
        var closed = TelemetryTestServer.ClosedUrl();
        // The launch tag as the game makes it, not the fixed one the byte-for-byte tests use.
        using var t = new TelemetryTestHost(dataDir, [closed, closed, closed], TelemetryTestServer.ClosedUrl(""), localTime,
            attribution: false, country: false, launchTag: null);
        t.Queue.InitMsgs();
        t.Queue.SendMsg("Login", "");
        return t.Queue.mMsgList[^1].mIndex;
    }

    [Fact]
    public void Launches_that_read_the_same_local_second_number_their_messages_apart_in_the_format_peers_read()
    {
        // Two launches within one second, two copies of one install, and the hour a clock is set back
        // all read the same local date-time; with the seeded generator they would also draw alike.
        var at = TelemetryTestHost.FirstLaunch;
        var numbers = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            using var dir = new TempDataDir();
            numbers.Add(LaunchAndQueue(dir.Path, at));
        }
        Assert.Equal(6, numbers.Distinct().Count());
        // Still the launch's 14-digit date-time first and the count after the last "_", no comma or line feed.
        Assert.All(numbers, n => Assert.Matches(new Regex("^20240201090503_[0-9]{8}_1001$"), n));
    }
}
