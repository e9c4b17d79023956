/*
 * Exercises the telemetry queue through its archive on disk. A test may write an archive by hand,
 * then calls InitMsgs to load it and SendMsg to add an entry, and compares mMsgList with the bytes
 * or text of the file. The clock starts at a fixed time and the launch tag is empty, so indexes
 * such as 20240201090503_1001 can be predicted exactly. Reading goes through the host, which waits
 * for the save writer first.
 */
using System.Text;
using Plinkett.Game.Telemetry;

namespace Plinkett.Game.Tests;

/// <summary>The queue and its archive file, without the network: every endpoint is a closed port and the clock never reaches a cycle.</summary>
public class TelemetryQueueTests
{
    static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    static TelemetryTestHost QueueOnly(TempDataDir dir, DateTime? at = null)
    {
        var closed = TelemetryTestServer.ClosedUrl();
        return new TelemetryTestHost(dir.Path, [closed, closed, closed], TelemetryTestServer.ClosedUrl(""), at, attribution: false, country: false);
    }

    static void WriteArchive(TelemetryTestHost t, string text)
    {
        // The data directory is new for each test, so the folder has to be made before the file.
        // Call this before InitMsgs, which is what reads the archive.
        Directory.CreateDirectory(Path.GetDirectoryName(t.QueuePath)!);
        File.WriteAllText(t.QueuePath, text, new UTF8Encoding(true));
    }

    [Fact]
    public void Opening_without_an_archive_creates_one_holding_only_the_byte_order_mark_and_a_queued_line_follows_it()
    {
        using var dir = new TempDataDir();
        using var t = QueueOnly(dir);
        Assert.False(File.Exists(t.QueuePath));
        t.Queue.InitMsgs();
        Assert.Equal(Bom, t.QueueFile());
        Assert.Empty(t.Queue.mMsgList);

        t.Queue.SendMsg("Login", "");
        // The index is the start time, 2024-02-01 09:05:03, joined to the number 1001. The empty
        // info leaves two commas in a row, and the entry ends in a bare line feed.
        var expected = Bom.Concat(Encoding.UTF8.GetBytes("20240201090503_1001,Login,,20240201090503\n")).ToArray();
        Assert.Equal(expected, t.QueueFile());
    }

    [Fact]
    public void Lines_with_four_or_more_fields_load_as_waiting_their_first_four_kept_and_shorter_lines_are_dropped()
    {
        using var dir = new TempDataDir();
        using var t = QueueOnly(dir);
        // A has five fields and loses "extra", B has three and is dropped, the blank line is
        // dropped, and C has exactly four.
        WriteArchive(t, "A_1001,RES,,20240101000000,extra\nB_1002,Login,x\n\nC_1003,Login,i,20240102000000\n");
        t.Queue.InitMsgs();

        Assert.Equal(["A_1001", "C_1003"], t.Queue.mMsgList.Select(m => m.mIndex));
        Assert.All(t.Queue.mMsgList, m => Assert.Equal(NetMsgManager.MsgItemStatus.waiting, m.mStatus));
        Assert.Equal(("RES", "", "20240101000000"), (t.Queue.mMsgList[0].mMsg, t.Queue.mMsgList[0].mInfo, t.Queue.mMsgList[0].mDate));

        // Opening twice does not append the archive twice; queuing rewrites the whole file in queue order.
        t.Queue.InitMsgs();
        t.Queue.SendMsg("Login", "");
        Assert.Equal("\uFEFFA_1001,RES,,20240101000000\nC_1003,Login,i,20240102000000\n20240201090503_1001,Login,,20240201090503\n",
            Encoding.UTF8.GetString(t.QueueFile()));
    }

    [Fact]
    public void Delivered_entries_go_at_the_next_queuing_and_separators_inside_a_field_cannot_split_an_entry()
    {
        using var dir = new TempDataDir();
        using var t = QueueOnly(dir);
        t.Queue.InitMsgs();
        t.Queue.SendMsg("RES", "");
        // No server answers here, so the test marks the entry as delivered itself. It stays in the
        // list until the next SendMsg removes it.
        t.Queue.mMsgList[0].mStatus = NetMsgManager.MsgItemStatus.ok;
        t.Queue.SendMsg("odd,reason", "two\r\nlines");

        Assert.Single(t.Queue.mMsgList);
        var reread = NetMsgManager.ParseArchive(t.QueueText());
        var entry = Assert.Single(reread);
        // The comma becomes one space, and the carriage return and line feed become one space
        // each, hence two. The number is 1002 because removing the first entry does not turn the
        // count back.
        Assert.Equal(("20240201090503_1002", "odd reason", "two  lines", "20240201090503"), (entry.mIndex, entry.mMsg, entry.mInfo, entry.mDate));
    }

    /// <summary>
    /// With 200 held, 100 go and the new one makes 101. With 201, 101 go, again leaving 101. With
    /// 299, 150 go and 150 remain. With 400 the limit of 150 applies, leaving 251. With 199 nothing
    /// is removed.
    /// </summary>
    [Theory]
    [InlineData(199, 200)]
    [InlineData(200, 101)]
    [InlineData(201, 101)]
    [InlineData(299, 150)]
    [InlineData(400, 251)]
    public void Queuing_onto_200_or_more_entries_first_removes_every_second_one_back_from_the_newest_at_most_150(int held, int after)
    {
        using var dir = new TempDataDir();
        using var t = QueueOnly(dir);
        var sb = new StringBuilder();
        for (var i = 0; i < held; i++) sb.Append("e").Append(i).Append(",RES,,20240101000000\n");
        WriteArchive(t, sb.ToString());
        t.Queue.InitMsgs();
        t.Queue.SendMsg("Login", "");

        Assert.Equal(after, t.Queue.mMsgList.Count);
        Assert.Equal("20240201090503_1001", t.Queue.mMsgList[^1].mIndex);
        // Leaves out the newly queued entry, whose index has another form, and cuts the leading
        // "e" to get back the original positions.
        var kept = t.Queue.mMsgList.Take(after - 1).Select(m => int.Parse(m.mIndex[1..])).ToList();
        if (held >= 200)
        {
            // Removed: the last index and every second one before it, 150 at most.
            var removed = Enumerable.Range(0, Math.Min(150, (held + 1) / 2)).Select(n => held - 1 - 2 * n).ToHashSet();
            Assert.Equal(Enumerable.Range(0, held).Where(i => !removed.Contains(i)), kept);
        }
        else
        {
            Assert.Equal(Enumerable.Range(0, held), kept);
        }
        Assert.Equal(after, NetMsgManager.ParseArchive(t.QueueText()).Count);
    }

    [Fact]
    public void With_exactly_200_entries_the_hundred_at_even_indexes_stay()
    {
        // Calls Thin directly: removal starts at index 199 and steps back by two to index 1, so 0,
        // 2, ... 198 remain in order.
        var list = Enumerable.Range(0, 200).Select(i => new NetMsgManager.MsgItem { mIndex = i.ToString() }).ToList();
        NetMsgManager.Thin(list);
        Assert.Equal(Enumerable.Range(0, 100).Select(i => (2 * i).ToString()), list.Select(m => m.mIndex));
    }
}
