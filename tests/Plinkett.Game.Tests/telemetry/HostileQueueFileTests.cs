using System.Text;
using Plinkett.Engine;
using Plinkett.Game.Telemetry;

namespace Plinkett.Game.Tests;

/// <summary>
/// NetMsg.dat with damaged or random contents: opening the queue never throws, lines with four or more
/// fields become entries (their first four fields), shorter ones are dropped, and the file written back
/// is clean: byte-order mark, one four-field line per entry, each ended by a line feed.
/// </summary>
public class HostileQueueFileTests : IDisposable
{
    static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly DataTestHost _host = new();

    public void Dispose() => _host.Dispose();

    string QueuePath => Path.Combine(_host.SaveDir, "NetMsg.dat");

    /// <summary>Opens the queue on the file as a launch does, writes it back, and returns what it loaded.</summary>
    List<NetMsgManager.MsgItem> OpenAndWriteBack(byte[] file)
    {
        Directory.CreateDirectory(_host.SaveDir);
        File.WriteAllBytes(QueuePath, file);
        var go = new GameObject("Queue");
        try
        {
            var queue = go.AddComponent<NetMsgManager>();
            queue.InitMsgs();
            var loaded = queue.mMsgList.ToList();
            queue.SaveMsgs();
            return loaded;
        }
        finally
        {
            EngineObject.DestroyImmediate(go);
        }
    }

    /// <summary>The file on disk is one the queue writes: it decodes, and every line is an entry of four fields.</summary>
    List<string[]> AssertCleanFile(int entries, string what)
    {
        var bytes = File.ReadAllBytes(QueuePath);
        Assert.True(bytes.AsSpan().StartsWith(Bom), what + ": no byte-order mark");
        var text = StrictUtf8.GetString(bytes, 3, bytes.Length - 3);
        Assert.DoesNotContain('\r', text);
        Assert.True(text.Length == 0 || text[^1] == '\n', what + ": the last line has no line feed");
        var lines = text.Length == 0 ? [] : text[..^1].Split('\n').Select(l => l.Split(',')).ToList();
        Assert.All(lines, f => Assert.Equal(4, f.Length));
        Assert.Equal(entries, lines.Count);
        return lines;
    }

    static readonly string[] Pieces =
    [
        ",", ",", ",", "\n", "\n", "\r\n", "\r", "\uFEFF", "RES", "Login", "20240201090503_1001", "20240201090503", "",
        " ", "ok", "3", "-1", "99999999999999999999", "NaN", "\"", "\0", "é", "日本", "\uD83D\uDE00", "sending", "failed",
    ];

    static byte[] RandomFile(Random r)
    {
        switch (r.Next(4))
        {
            case 0:
                {
                    var bytes = new byte[r.Next(0, 600)];
                    r.NextBytes(bytes);
                    return bytes;
                }
            default:
                {
                    var sb = new StringBuilder();
                    var n = r.Next(0, 80);
                    for (var i = 0; i < n; i++) sb.Append(Pieces[r.Next(Pieces.Length)]);
                    var bytes = Encoding.UTF8.GetBytes(sb.ToString());
                    if (r.Next(2) == 0) bytes = [.. Bom, .. bytes];
                    // Now and then a stray byte that is not UTF-8.
                    if (bytes.Length > 0 && r.Next(3) == 0) bytes[r.Next(bytes.Length)] = (byte)(0x80 + r.Next(0x80));
                    return bytes;
                }
        }
    }

    /// <summary>How many entries the reading rule takes from a text: lines with at least three commas.</summary>
    static int EntriesByRule(byte[] file)
    {
        var text = Encoding.UTF8.GetString(file);
        if (text.StartsWith('\uFEFF')) text = text[1..];
        return text.Split('\n').Count(l => l.Count(c => c == ',') >= 3);
    }

    [Fact]
    public void Random_contents_open_without_error_and_are_written_back_clean()
    {
        var r = new Random(8101);
        for (var n = 0; n < 300; n++)
        {
            var file = RandomFile(r);
            var loaded = OpenAndWriteBack(file);
            Assert.True(loaded.Count == EntriesByRule(file), $"case {n}: {loaded.Count} entries, the rule gives {EntriesByRule(file)}");
            Assert.All(loaded, e => Assert.Equal(NetMsgManager.MsgItemStatus.waiting, e.mStatus));
            AssertCleanFile(loaded.Count, $"case {n}");
            // And what was written back opens to the same entries.
            var again = OpenAndWriteBack(File.ReadAllBytes(QueuePath));
            Assert.Equal(loaded.Count, again.Count);
        }
    }

    static byte[] ValidFile() => [.. Bom, .. Encoding.UTF8.GetBytes(
        "20240201090503_1001,RES,,20240201090503\n" +
        "20240201090503_1002,Login,é日本,20240201090510\n" +
        "20240202101010_1001,Login,,20240202101010\n")];

    [Fact]
    public void A_file_cut_at_every_byte_keeps_its_whole_lines_and_a_cut_line_only_once_it_has_four_fields()
    {
        var valid = ValidFile();
        var whole = NetMsgManager.ParseArchive(Encoding.UTF8.GetString(valid));
        Assert.Equal(3, whole.Count);
        for (var k = 0; k <= valid.Length; k++)
        {
            var cut = valid[..k];
            var loaded = OpenAndWriteBack(cut);
            var body = k <= 3 ? "" : Encoding.UTF8.GetString(valid, 3, k - 3);
            var complete = body.Count(c => c == '\n');
            var partial = body.Split('\n')[^1];
            var expected = complete + (partial.Count(c => c == ',') >= 3 ? 1 : 0);
            Assert.True(expected == loaded.Count, $"cut at {k}: {loaded.Count} entries, expected {expected}");
            for (var i = 0; i < loaded.Count; i++)
            {
                Assert.Equal(whole[i].mIndex, loaded[i].mIndex);
                Assert.Equal(whole[i].mMsg, loaded[i].mMsg);
                Assert.Equal(whole[i].mInfo, loaded[i].mInfo);
                // Only the cut line's date can be short.
                if (i < complete) Assert.Equal(whole[i].mDate, loaded[i].mDate);
            }
            AssertCleanFile(loaded.Count, $"cut at {k}");
        }
    }

    [Theory]
    [InlineData("a,b,c\n", 0)]
    [InlineData("a,b,c,d\n", 1)]
    [InlineData("a,b,c,d,3,sending\n", 1)]
    [InlineData(",,,\n", 1)]
    [InlineData("\n\n\n", 0)]
    [InlineData("a,b,c,d\r\ne,f,g,h\r\n", 2)]
    [InlineData("a,b,c,d\re,f,g,h\r", 1)]
    [InlineData("\uFEFF\uFEFFa,b,c,d\n", 1)]
    public void What_the_reading_rule_says_for_a_line_holds(string text, int entries)
    {
        var loaded = OpenAndWriteBack([.. Bom, .. Encoding.UTF8.GetBytes(text)]);
        Assert.Equal(entries, loaded.Count);
        var lines = AssertCleanFile(entries, text);
        for (var i = 0; i < entries; i++)
        {
            Assert.Equal(NetMsgManager.MsgItemStatus.waiting, loaded[i].mStatus);
            // A carriage return kept in a field is written back as a blank, never as a line break.
            Assert.Equal(loaded[i].mDate.Replace('\r', ' '), lines[i][3]);
        }
    }

    [Fact]
    public void A_damaged_queue_keeps_taking_messages()
    {
        var r = new Random(77);
        var noise = new byte[400];
        r.NextBytes(noise);
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(_host.SaveDir).FullName, "NetMsg.dat"), [.. noise, .. "\na,b,c,d\n"u8]);
        var queue = new GameObject("Queue").AddComponent<NetMsgManager>();
        queue.InitMsgs();
        var before = queue.mMsgList.Count;
        queue.SendMsg("Login", "");
        Assert.Equal(before + 1, queue.mMsgList.Count);
        var lines = AssertCleanFile(before + 1, "after a message");
        Assert.Equal("Login", lines[^1][1]);
        Assert.Equal(["a", "b", "c", "d"], lines[^2]);
    }
}
