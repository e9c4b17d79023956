/*
 * Tests the balance report tool from its pace model to the page it writes. The model tests run on
 * the repository's own tables, so a change to those CSV files can move the expected figures. The
 * page test feeds small hand-made traces through the reader and the table sets into a real report,
 * then checks the files on disk. Tests that write do so in temporary folders, which they delete
 * even when an assertion fails.
 */
namespace Plinkett.BalanceReport.Tests;

public class ModelAndReportTests
{
    /// <summary>
    /// Climbs from the test binaries to the first folder that holds Plinkett.sln, so the build's
    /// output depth does not matter. Outside a checkout it throws instead of returning a wrong
    /// path.
    /// </summary>
    internal static string ShippedTables()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Plinkett.sln"))) return Path.Combine(d.FullName, "assets", "tables");
        throw new InvalidOperationException("the repository is not above the test folder");
    }

    [Fact]
    public void The_model_gives_the_figures_the_tables_were_drawn_up_with()
    {
        var tables = Tables.Read(ShippedTables());
        // Idle play has no dice in its timing: the first mine's three deposits take 904.65 s, as the
        // table generator's model says.
        var idle = PaceModel.Run(tables, buy: false);
        // The last argument is a number of decimal places: both figures are rounded to one before
        // they are compared.
        Assert.Equal(904.65, idle.MineCleared!.Value, 1);
        Assert.Equal(2, idle.Crew);
        Assert.Null(idle.FirstUpgrade);
        Assert.InRange(idle.FirstLevelUp!.Value, 115, 125);

        // Buying, the trip values (dice) decide when money suffices: the first upgrade after the third
        // or the fourth paying credit (26 s in the generator's own run), the mine near its 416 s.
        var buying = PaceModel.Run(tables, buy: true);
        Assert.InRange(buying.FirstUpgrade!.Value, 24, 35);
        Assert.InRange(buying.MineCleared!.Value, 390, 440);
        // Idle play ends with a crew of 2, so more than that shows that crew upgrades were bought.
        Assert.True(buying.Crew > 2);
        Assert.True(buying.Series.Count > 300 && buying.Series[^1].Trips > buying.Series[0].Trips);
    }

    [Fact]
    public void Cheaper_digging_in_a_changed_table_set_shortens_the_modelled_mine()
    {
        // Works on a copy, so the shipped tables stay as they are for the other tests.
        var dir = Directory.CreateTempSubdirectory("plinkett-tables-");
        try
        {
            foreach (var f in Directory.GetFiles(ShippedTables(), "*.csv")) File.Copy(f, Path.Combine(dir.FullName, Path.GetFileName(f)));
            // Every dig level twice as fast.
            var prop = File.ReadAllLines(Path.Combine(dir.FullName, "Prop.csv")).Select(l =>
            {
                var f = l.Split(',');
                // The third column is the dig speed. Every line is parsed, so a heading line in
                // Prop.csv would throw here. The invariant culture keeps a decimal comma from
                // being written into a comma-separated file.
                f[2] = (2 * double.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                return string.Join(',', f);
            });
            // Select is lazy, so the doubling happens during this write. That works on the same
            // file because ReadAllLines had already read it whole; a lazy read would still have it
            // open.
            File.WriteAllLines(Path.Combine(dir.FullName, "Prop.csv"), prop);
            var shipped = PaceModel.Run(Tables.Read(ShippedTables()), buy: false).MineCleared!.Value;
            var faster = PaceModel.Run(Tables.Read(dir.FullName), buy: false).MineCleared!.Value;
            // Against the shipped 904.65 s this allows about 407 to 588 s. The bounds lie around
            // one half, not on it, because only the dig speed was doubled.
            Assert.InRange(faster, shipped * 0.45, shipped * 0.65);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void The_page_shows_each_set_beside_the_other_with_its_measured_figures()
    {
        // One trace sample as a JSON line. The walk level is 1 only before 30 s on a line without
        // an upgrade, so a purchase at 20 s already shows level 2. The event and upgrade fields
        // are left out when null.
        static string Line(double t, int level, long trips, int crew, string? evt = null, string? upgrade = null) =>
            $"{{\"t\":{t},\"money\":100,\"exp\":0,\"level\":{level},\"mine\":0,\"deposit\":0,\"crew\":{crew},\"dig\":1,\"walk\":{(upgrade == null && t < 30 ? 1 : 2)},\"crewLevel\":1,\"trips\":{trips}" +
            (evt == null ? "" : $",\"event\":\"{evt}\"") + (upgrade == null ? "" : $",\"upgrade\":\"{upgrade}\"") + "}\n";
        // A trace is a header line and then samples in time order, so firstBuy has to lie between
        // 10 and 60.
        static RunTrace Run(double firstBuy) => TraceReader.Read(new StringReader(
            "{\"trace\":1,\"every\":1}\n" + Line(0, 1, 0, 0) + Line(10, 1, 2, 2) + Line(firstBuy, 1, 5, 2, "upgrade", "walk") +
            Line(60, 1, 20, 2) + Line(90, 2, 30, 2, "levelup") + Line(120, 2, 40, 2)));
        var tables = Tables.Read(ShippedTables());
        // First purchases at 30, 34 and 50 s have a median of 34 but a mean of 38, so the row
        // checked below tells the two apart.
        var a = TableSet.Of("shipped", tables, new Dictionary<string, IReadOnlyList<RunTrace>> { ["steady"] = [Run(30), Run(34), Run(50)] }, shipped: true);
        // With an even number of runs the median is the middle of 20 and 22, that is 21.
        var b = TableSet.Of("cheaper", tables, new Dictionary<string, IReadOnlyList<RunTrace>> { ["steady"] = [Run(20), Run(22)] });
        var outDir = Directory.CreateTempSubdirectory("plinkett-report-");
        try
        {
            // The horizon of 120 s ends on the last sample of the made-up runs.
            Report.Write(outDir.FullName, [a, b], new Horizon { LaunchSeconds = 120, Total = 120 }, "BalanceReport --test");
            var html = File.ReadAllText(Path.Combine(outDir.FullName, "index.html"));
            foreach (var key in new[] { "money", "level", "upgrade-dig", "upgrade-walk", "upgrade-crew", "mines", "trips", "waits", "payback", "model" })
            {
                foreach (var set in new[] { "shipped", "cheaper" })
                {
                    var file = $"{key}-{set}.png";
                    var png = File.ReadAllBytes(Path.Combine(outDir.FullName, file));
                    // Bytes 1 to 3 of a PNG file spell its name; the length check catches a file
                    // that has the signature and little else.
                    Assert.True(png.Length > 1000 && png[1] == 'P' && png[2] == 'N' && png[3] == 'G', file + " is a PNG");
                    Assert.Contains($"src=\"{file}\"", html);
                }
            }
            // The first-upgrade row: the README's quote once (it is of the shipped set), and each set's median with its spread.
            var row = html[html.IndexOf("<td>first upgrade bought</td>", StringComparison.Ordinal)..];
            // Cut at the row's end, so that the checks below cannot be met by figures from another
            // row.
            row = row[..row.IndexOf("</tr>", StringComparison.Ordinal)];
            Assert.Contains("<td>" + Report.ReadmeQuotes[("first upgrade bought", "steady")] + "</td>", row);
            Assert.Contains("34.0 [30.0 – 50.0]", row);
            Assert.Contains("21.0 [20.0 – 22.0]", row);
            // Two sets are on the page but only one is marked shipped, so the README column must
            // appear exactly once.
            Assert.Single(System.Text.RegularExpressions.Regex.Matches(html, "tables README \\("));
            Assert.Contains("<th>tables README (shipped)</th>", html);
            // The Markdown file has to carry the same quote as the page.
            Assert.Contains($"| first upgrade bought | steady | {Report.ReadmeQuotes[("first upgrade bought", "steady")]} |", File.ReadAllText(Path.Combine(outDir.FullName, "figures.md")));
            // The last purchase and the longest wait have rows of their own.
            Assert.Contains("<td>last purchase, hours of play</td>", html);
            Assert.Contains("<td>longest wait between purchases</td>", html);
        }
        finally
        {
            outDir.Delete(true);
        }
    }

    /// <summary>
    /// Each row is a whole command line: a bad style list, a zero count, a negative time, an option
    /// without its value and an unknown option. Assert.Throws wants exactly ArgumentException, so a
    /// derived type would fail the test.
    /// </summary>
    [Theory]
    [InlineData("--styles", "idle,fast")]
    [InlineData("--seeds", "0")]
    [InlineData("--seconds", "-1")]
    [InlineData("--jobs")]
    [InlineData("--bogus")]
    public void A_bad_option_is_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => Options.Parse(args));
}
