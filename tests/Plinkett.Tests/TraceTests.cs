/*
 * Checks the JSON-lines trace of a headless run against itself and against the account the program
 * prints at exit. Run starts the program and splits its output into the trace's header, the lines
 * after it and the account; the tests then compare neighbouring lines, count events and match the
 * end state. The test of bad options calls ProgramRun itself, since Run insists on exit code 0.
 * Each run gets its own TempDir, so no saved record carries over from one to the next.
 */
using System.Text.Json.Nodes;

namespace Plinkett.Tests;

public class TraceTests
{
    /// <summary>
    /// The keys that clock lines and event lines alike must carry; an event line adds its own
    /// "event" key on top.
    /// </summary>
    static readonly string[] Fields = ["t", "money", "exp", "level", "mine", "deposit", "crew", "dig", "walk", "crewLevel", "trips"];

    /// <summary>
    /// The trace is read only after the program has ended with code 0. Its first line becomes the
    /// header and is left out of Lines, so Lines[0] is already a state line.
    /// </summary>
    static (JsonObject Header, List<JsonObject> Lines, JsonObject Account) Run(TempDir dir, params string[] extra)
    {
        var args = new[] { "--headless", "--data-dir", dir.File("data"), "--trace", dir.File("trace.jsonl") }.Concat(extra).ToArray();
        var (code, stdout, stderr) = ProgramRun.Run(args);
        Assert.True(code == 0, stderr);
        var lines = File.ReadAllLines(dir.File("trace.jsonl")).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        var account = JsonNode.Parse(stdout.TrimEnd('\n'))!["account"]!.AsObject();
        return (lines[0], lines.Skip(1).ToList(), account);
    }

    /// <summary>
    /// GetValue throws on a missing key, a string or a fraction, so reading a field also checks its
    /// type. The account holds its numbers as strings and needs int.Parse instead.
    /// </summary>
    static int I(JsonObject o, string key) => o[key]!.GetValue<int>();
    static double T(JsonObject o) => o["t"]!.GetValue<double>();

    [Fact]
    public void The_bot_s_trace_has_a_line_each_second_and_an_event_line_at_each_step_up()
    {
        using var dir = new TempDir();
        var (header, lines, account) = Run(dir, "--seconds", "150", "--seed", "3", "--autoplay");
        Assert.Equal(1, I(header, "trace"));
        Assert.Equal(1.0, header["every"]!.GetValue<double>());
        Assert.Equal(3, I(header, "seed"));
        Assert.Equal("bot", header["autoplay"]!.GetValue<string>());

        // Every line carries the whole state.
        Assert.All(lines, l => Assert.All(Fields, f => Assert.True(l.ContainsKey(f), $"{f} in {l.ToJsonString()}")));
        // Lines without an "event" key are the ones written by the clock; event lines fall between
        // them and would upset the spacing.
        var clock = lines.Where(l => !l.ContainsKey("event")).Select(T).ToList();
        Assert.InRange(clock.Count, 150, 152);
        Assert.All(clock.Zip(clock.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.9, 1.1));

        for (var i = 1; i < lines.Count; i++)
        {
            var (before, now) = (lines[i - 1], lines[i]);
            Assert.True(T(now) >= T(before));
            Assert.True(I(now, "trips") >= I(before, "trips"));
            var evt = now["event"]?.GetValue<string>();
            // An upgrade's line shows the level one up from the line before; nothing else moved.
            foreach (var (key, name) in new[] { ("dig", "dig"), ("walk", "walk"), ("crewLevel", "crew") })
            {
                // Neighbours are compared across both kinds of line, so a step must first show on
                // its own event line. A clock line that showed it earlier, or two steps on one
                // line, would fail.
                var stepped = I(now, key) - I(before, key);
                var named = evt == "upgrade" && now["upgrade"]!.GetValue<string>() == name;
                Assert.Equal(named ? 1 : 0, stepped);
            }
            Assert.Equal(evt == "levelup" ? 1 : 0, I(now, "level") - I(before, "level"));
        }
        // In 150 s the bot buys, levels up (soon after the bar is full) and clears deposits.
        Assert.Contains(lines, l => l["event"]?.GetValue<string>() == "upgrade");
        var full = lines.First(l => l["event"]?.GetValue<string>() == "bar_full");
        var levelUp = lines.First(l => l["event"]?.GetValue<string>() == "levelup");
        // The bar is 10,000 long and a trip adds 500 to 999. The trip that fills it starts from
        // 9,999 at most, so it ends at 10,998 at most.
        Assert.InRange(I(full, "exp"), 10_000, 10_998);
        Assert.InRange(T(levelUp) - T(full), 0, 2);
        Assert.Contains(lines, l => l["event"]?.GetValue<string>() == "deposit");

        // The last line is the state the program reports at exit.
        var end = lines[^1];
        Assert.Equal("end", end["event"]!.GetValue<string>());
        foreach (var (field, key) in new[] { ("money", "Money"), ("exp", "ExpNow"), ("level", "Level"), ("mine", "SceneNow"), ("deposit", "MineNumber"), ("dig", "PropLevel_00"), ("walk", "PropLevel_01"), ("crewLevel", "PropLevel_02") })
            Assert.Equal(account[key]!.GetValue<string>(), I(end, field).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Left_alone_every_trip_is_counted_once_and_lines_follow_the_interval_setting()
    {
        using var dir = new TempDir();
        var (header, lines, account) = Run(dir, "--seconds", "180", "--seed", "5", "--Trace:EverySeconds=5");
        Assert.Equal(5.0, header["every"]!.GetValue<double>());
        // The indexer gives null both for an absent key and for a JSON null, so either passes
        // here.
        Assert.Null(header["autoplay"]);
        var clock = lines.Where(l => !l.ContainsKey("event")).Select(T).ToList();
        Assert.InRange(clock.Count, 36, 38);
        // A line may come up to 0.1 s late but not early: 10.05 leaves 0.05 and passes, 9.95
        // leaves 4.95 and fails.
        Assert.All(clock.Skip(1), t => Assert.InRange(t % 5, 0, 0.1));

        // Nobody takes the level-up, so the experience is the sum of every trip's value (500 … 999).
        var trips = I(lines[^1], "trips");
        var exp = int.Parse(account["ExpNow"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);
        // Without this, a run with no trips would pass the next check as 0 within 0 to 0.
        Assert.True(trips > 5);
        Assert.InRange(exp, 500 * trips, 999 * trips);
        Assert.DoesNotContain(lines, l => l["event"]?.GetValue<string>() is "upgrade" or "levelup");
        // The bar fills once and stays full.
        Assert.Single(lines, l => l["event"]?.GetValue<string>() == "bar_full");
    }

    [Theory]
    [InlineData("steady", 1)]
    [InlineData("calm", 3)]
    public void Another_table_set_is_played_when_given_and_the_style_takes_its_reward(string style, int times)
    {
        using var dir = new TempDir();
        // The edits go to a copy, so the tables beside the test program stay as they are for other
        // tests.
        var tables = Directory.CreateDirectory(dir.File("tables")).FullName;
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "tables"), "*.csv"))
            File.Copy(f, Path.Combine(tables, Path.GetFileName(f)));
        // The first level needs a single trip and pays a million; nothing can be bought.
        var levels = File.ReadAllLines(Path.Combine(tables, "LevelUp.csv"));
        // Index 0 is the heading row. The 400 lies below the smallest trip value, 500, so any
        // first trip fills the bar.
        levels[1] = "Level1,400,1000000,800,4000";
        File.WriteAllLines(Path.Combine(tables, "LevelUp.csv"), levels);
        // ReadAllLines has the whole file in memory before the lazy Select runs, so the result can
        // be written back to the same path.
        var props = File.ReadAllLines(Path.Combine(tables, "Prop.csv")).Select((l, i) =>
        {
            var f = l.Split(',');
            // The heading row is kept. The price still fits an int (up to 2,147,483,647) and is
            // far beyond the three million or so a run can earn.
            if (i > 0) f[1] = f[3] = f[5] = "2000000000";
            return string.Join(',', f);
        });
        File.WriteAllLines(Path.Combine(tables, "Prop.csv"), props);

        var (header, lines, account) = Run(dir, "--seconds", "30", "--seed", "2", "--autoplay-style", style, "--tables", tables);
        Assert.Equal(Path.GetFullPath(tables), header["tables"]!.GetValue<string>());
        Assert.Equal(style, header["autoplay"]!.GetValue<string>());
        // With the shipped tables the first level-up comes after about two minutes.
        var levelUp = lines.First(l => l["event"]?.GetValue<string>() == "levelup");
        Assert.True(T(levelUp) < 30);
        // Exactly one level-up in the run; a second would add its own reward and spoil the money
        // range below.
        Assert.Equal("2", account["Level"]!.GetValue<string>());
        // The reward once or three times, beside a few trips' money.
        var money = int.Parse(account["Money"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);
        // The 100,000 of slack leaves the styles apart: 1,000,000 to 1,100,000 for steady,
        // 3,000,000 to 3,100,000 for calm.
        Assert.InRange(money, times * 1_000_000, times * 1_000_000 + 100_000);
    }

    [Theory]
    [InlineData("--tables", "no-such-folder")]
    [InlineData("--trace", "t.jsonl", "--Trace:EverySeconds=0")]
    [InlineData("--autoplay-style", "fast")]
    [InlineData("--trace")]
    public void A_bad_trace_or_tables_option_exits_2_with_one_line(params string[] extra)
    {
        using var dir = new TempDir();
        // Attribute arguments must be constants, so the two placeholder names are turned into
        // paths in the temporary folder here. The folder is new, so "no-such-folder" cannot exist
        // in it.
        var args = new[] { "--headless", "--seconds", "1", "--data-dir", dir.File("data") }
            .Concat(extra.Select(a => a == "t.jsonl" || a == "no-such-folder" ? dir.File(a) : a)).ToArray();
        var (code, stdout, stderr) = ProgramRun.Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        // This matters for the zero interval, where a valid trace path is given: the option must
        // be refused before the trace file is created.
        Assert.False(File.Exists(dir.File("t.jsonl")));
    }
}
