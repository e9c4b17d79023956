/*
 * Checks three pure parts of the telemetry that need no host, clock or network: the JSON text
 * built member by member, the choice of another server after failures, and the first server for a
 * language. The JSON is compared character by character, spaces included, and escaped values are
 * also parsed back.
 */
using System.Text.Json;
using Plinkett.Game.Telemetry;

namespace Plinkett.Game.Tests;

public class TelemetryTextTests
{
    [Fact]
    public void Members_follow_the_fixed_layout_and_plain_values_go_in_unchanged()
    {
        var text = new TelemetryJson().Member("logType", "basicPlayerLog").Member("reason", "RES").Member("area", "Zürich").Member("info", "").Close();
        Assert.Equal("{\"logType\": \"basicPlayerLog\", \"reason\": \"RES\", \"area\": \"Zürich\", \"info\": \"\"}", text);
    }

    [Theory]
    [InlineData("say \"hi\"", "say \\\"hi\\\"")]
    [InlineData("C:\\dir", "C:\\\\dir")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("\u0001\u001f", "\\u0001\\u001f")]
    public void Values_that_would_break_the_object_are_escaped_and_read_back_whole(string value, string escaped)
    {
        // Checks the exact escape, then a round trip, since an escape could match the table and
        // still spoil the object around it.
        Assert.Equal(escaped, TelemetryJson.Escape(value));
        var text = new TelemetryJson().Member("logType", "basicPlayerLog").Member("info", value).Close();
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(value, doc.RootElement.GetProperty("info").GetString());
    }

    [Theory]
    [InlineData(3, 0, 0, 0, 0)]
    [InlineData(4, 0, 0, 0, 1)]
    [InlineData(4, 4, 4, 0, 0)]
    [InlineData(5, 4, 4, 0, 1)]
    [InlineData(4, 4, 5, 0, 0)]
    [InlineData(4, 3, 3, 0, 1)]
    [InlineData(4, 5, 3, 1, 2)]
    [InlineData(0, 4, 4, 1, 0)]
    [InlineData(9, 9, 8, 2, 2)]
    [InlineData(5, 4, 4, 2, 2)]
    [InlineData(4, 4, 4, 1, 1)]
    public void Fail_over_leaves_a_server_with_4_or_more_failures_for_the_lowest_count_ties_to_the_lower_index(int e0, int e1, int e2, int current, int expected)
    {
        // Counts 4, 5, 3 with server 1 in use move to 2. A count of 3 does not cause a move, even
        // when others have 0. Counts 5, 4, 4 with server 2 in use stay at 2: a server that already
        // shares the lowest count is kept, so the lower index decides only when the current one is
        // not among the lowest.
        Assert.Equal(expected, NetMsgManager.FailOver([e0, e1, e2], current));
    }

    [Theory]
    [InlineData("English", 1)]
    [InlineData("Japanese", 0)]
    [InlineData("Korean", 0)]
    [InlineData("Chinese", 0)]
    [InlineData("ChineseTraditional", 0)]
    [InlineData("ChineseSimplified", 0)]
    [InlineData("Chinese (Simplified)", 0)]
    [InlineData("Chinese (Traditional)", 0)]
    [InlineData("French", 2)]
    [InlineData("german", 2)]
    public void The_starting_server_follows_the_system_language(string language, int index)
    {
        // English starts at 1, Japanese, Korean and the listed spellings of Chinese at 0, and the
        // remaining languages tried at 2.
        Assert.Equal(index, NetMsgManager.ServerIndexFor(language));
    }
}
