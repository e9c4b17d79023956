using System.Globalization;
using System.Net;
using System.Text;
using ScottPlot;

namespace Plinkett.BalanceReport;

/// <summary>The runs of one table set, by play style, with the model's predictions for the same tables.</summary>
public sealed class TableSet
{
    public required string Name { get; init; }
    public required Tables Tables { get; init; }
    public required IReadOnlyDictionary<string, IReadOnlyList<RunTrace>> Runs { get; init; }
    public ModelRun ModelIdle { get; init; } = null!;
    public ModelRun ModelBuying { get; init; } = null!;

    /// <summary>The buying model over several seeds: its figures hang on the trip values drawn.</summary>
    public IReadOnlyList<ModelRun> ModelBuyingSeeds { get; init; } = [];

    public const int ModelSeeds = 8;

    public IReadOnlyList<RunSummary> Summaries(string style) =>
        Runs.TryGetValue(style, out var runs) ? runs.Select(RunSummary.Of).ToList() : [];

    public static TableSet Of(string name, Tables tables, IReadOnlyDictionary<string, IReadOnlyList<RunTrace>> runs) => new()
    {
        Name = name,
        Tables = tables,
        Runs = runs,
        ModelIdle = PaceModel.Run(tables, buy: false),
        ModelBuying = PaceModel.Run(tables, buy: true),
        ModelBuyingSeeds = Enumerable.Range(1, ModelSeeds).Select(seed => PaceModel.Run(tables, buy: true, seed: seed)).ToList(),
    };

    /// <summary>The median of a figure over the buying model's seeds.</summary>
    public double? Buying(Func<ModelRun, double?> figure) => Spread.Of(ModelBuyingSeeds.Select(figure))?.Mid;
}

/// <summary>One row of the figures table: what the tables README says, what the model says, and what the runs measured.</summary>
public sealed record FigureRow(string Figure, string Style, string Readme, IReadOnlyList<double?> Model, IReadOnlyList<Spread?> Measured, string Unit);

/// <summary>Draws the plots and writes the page.</summary>
public static class Report
{
    // What the tables README quotes for the shipped tables, before any measurement.
    public const string ReadmeFirstUpgrade = "26 s";
    public const string ReadmeFirstLevelUp = "about 2 min";
    public const string ReadmeFirstMineIdle = "905 s";
    public const string ReadmeFirstMineBuying = "416 s";

    static readonly string[] StyleOrder = ["idle", "steady", "bot", "dig", "walk", "crew"];

    public static IEnumerable<string> Styles(IEnumerable<TableSet> sets) =>
        StyleOrder.Where(s => sets.Any(set => set.Runs.ContainsKey(s)));

    static Color StyleColor(string style) => new ScottPlot.Palettes.Category10().GetColor(Array.IndexOf(StyleOrder, style) is var i && i >= 0 ? i : 7);

    public static IReadOnlyList<FigureRow> Figures(IReadOnlyList<TableSet> sets)
    {
        var rows = new List<FigureRow>();
        void Add(string figure, string style, string readme, Func<TableSet, double?>? model, Func<RunSummary, double?> measure, string unit = "s") =>
            rows.Add(new FigureRow(figure, style, readme, sets.Select(s => model?.Invoke(s)).ToList(),
                sets.Select(s => Spread.Of(s.Summaries(style).Select(measure))).ToList(), unit));
        bool Has(string style) => sets.Any(s => s.Runs.ContainsKey(style));
        static double? FirstMine(RunSummary r) => r.MineCleared.TryGetValue(0, out var v) ? v : null;

        foreach (var style in new[] { "steady", "bot" }.Where(Has))
            Add("first upgrade bought", style, ReadmeFirstUpgrade, s => s.Buying(m => m.FirstUpgrade), r => r.FirstUpgrade);
        if (Has("idle")) Add("experience bar first full", "idle", ReadmeFirstLevelUp, s => s.ModelIdle.FirstLevelUp, r => r.FirstBarFull);
        foreach (var style in new[] { "steady", "bot" }.Where(Has))
            Add("experience bar first full", style, ReadmeFirstLevelUp, s => s.Buying(m => m.FirstLevelUp), r => r.FirstBarFull);
        if (Has("idle")) Add("first mine cleared", "idle", ReadmeFirstMineIdle, s => s.ModelIdle.MineCleared, FirstMine);
        foreach (var style in new[] { "steady", "bot" }.Where(Has))
        {
            Add("first mine cleared", style, ReadmeFirstMineBuying, s => s.Buying(m => m.MineCleared), FirstMine);
            Add("miners present when the first mine is cleared", style, "6", s => s.Buying(m => m.Crew), r => r.AtFirstMine?.Crew, "");
            Add("player level when the first mine is cleared", style, "5", s => s.Buying(m => m.Level), r => r.AtFirstMine?.Level, "");
        }
        foreach (var style in Styles(sets))
        {
            Add("player level after the run", style, "", null, r => r.Last.Level, "");
            Add("mine after the run", style, "", null, r => r.Last.Mine, "");
            // The crew bought, not the miners present: after a mine change the crew walks in again one by one.
            Add("crew upgrade level after the run", style, "", null, r => r.Last.CrewLevel, "");
            Add("trips in the run", style, "", null, r => r.Last.Trips, "");
        }
        return rows;
    }

    static string Num(double v, string unit) => unit == "s" ? v.ToString("0.0", CultureInfo.InvariantCulture) : v.ToString("0.#", CultureInfo.InvariantCulture);

    public static string Cell(Spread? s, string unit) =>
        s is not { } v ? "—" :
        (v.Count < v.Total ? $"{Num(v.Mid, unit)} [{Num(v.Min, unit)} – {Num(v.Max, unit)}] ({v.Count} of {v.Total} runs)" : $"{Num(v.Mid, unit)} [{Num(v.Min, unit)} – {Num(v.Max, unit)}]");

    /// <summary>Draws every plot of every set into a folder and writes index.html there.</summary>
    public static void Write(string outDir, IReadOnlyList<TableSet> sets, Horizon horizon, string commandLine)
    {
        var seconds = sets.SelectMany(s => s.Runs.Values.SelectMany(r => r)).Select(r => r.EndTime).DefaultIfEmpty(60).Max();
        Directory.CreateDirectory(outDir);
        var plots = new List<(string Title, string Note, List<string> Files)>();
        void Plot(string key, string title, string note, Func<TableSet, AxisLimits?, Plot> draw)
        {
            // Side by side the sets share their axes, so what moved is what looks moved.
            var drawn = sets.Select(s => draw(s, null)).ToList();
            AxisLimits? shared = null;
            if (drawn.Count > 1)
            {
                var all = drawn.Select(p => p.Axes.GetLimits()).ToList();
                shared = new AxisLimits(all.Min(l => l.Left), all.Max(l => l.Right), all.Min(l => l.Bottom), all.Max(l => l.Top));
                drawn = sets.Select(s => draw(s, shared)).ToList();
            }
            var files = new List<string>();
            for (var i = 0; i < sets.Count; i++)
            {
                var file = sets.Count == 1 ? key + ".png" : $"{key}-{Slug(sets[i].Name)}.png";
                drawn[i].SavePng(Path.Combine(outDir, file), 900, 560);
                files.Add(file);
            }
            plots.Add((title, note, files));
        }

        Plot("money", "Money against time", "Median over the seeds (line) and lowest to highest (band), per play style.",
            (s, lim) => Over(s, lim, "money", p => p.Money, seconds));
        Plot("level", "Player level against time", "Median and lowest to highest over the seeds.",
            (s, lim) => Over(s, lim, "player level", p => p.Level, seconds));
        for (var k = 0; k < 3; k++)
        {
            var kk = k;
            Plot("upgrade-" + RunSummary.UpgradeNames[k], $"Time to each level of the {RunSummary.UpgradeNames[k]} upgrade",
                "Median (marker) and lowest to highest (bar) over the seeds that reached the level.", (s, lim) => UpgradeTimes(s, lim, kk));
        }
        Plot("mines", "Time to clear each mine", "Median and lowest to highest over the seeds that cleared it; idle play stops at the first.",
            (s, lim) => MineTimes(s, lim));
        Plot("trips", "Trips per minute against crew size", "Each point is one run's rate while it had that many miners (waits at a cleared mine left out); lines join the medians.",
            (s, lim) => TripsByCrew(s, lim));
        Plot("model", "The pacing model beside the game: trips over the first mine", "Model (dashed) against the measured median and band; markers where the first mine is cleared.",
            (s, lim) => ModelBeside(s, lim));

        var html = new StringBuilder();
        html.Append("<!doctype html><html><head><meta charset=\"utf-8\"><title>Plinkett balance report</title><style>")
            .Append("body{font-family:sans-serif;margin:24px;color:#222}table{border-collapse:collapse;margin:12px 0}td,th{border:1px solid #bbb;padding:4px 8px;text-align:left}")
            .Append("th{background:#eee}.row{display:flex;gap:12px}.row figure{margin:0;flex:1 1 0;max-width:900px}img{width:100%}figcaption{font-size:90%;color:#555}")
            .Append("</style></head><body><h1>Plinkett balance report</h1>");
        html.Append($"<p>{sets.Sum(s => s.Runs.Values.Sum(r => r.Count))} runs of the real program, headless, {E(horizon.Describe())}. Table sets: ")
            .Append(string.Join("; ", sets.Select(s => $"<b>{E(s.Name)}</b> ({E(s.Tables.Directory)})"))).Append(". Styles: ")
            .Append(string.Join(", ", Styles(sets).Select(st => $"{st} ({sets.Max(s => s.Runs.GetValueOrDefault(st)?.Count ?? 0)} seeds)")))
            .Append(".</p><p><code>").Append(E(commandLine)).Append("</code></p>");
        html.Append("<p>idle: nothing pressed; steady: buys the cheapest upgrade, takes each reward once, never taps (the model's player); bot: the autoplay bot (rewards ×3, taps the mine between purchases); dig / walk / crew: the bot buying only that upgrade.</p>");
        html.Append("<h2>Pacing figures</h2><table><tr><th>figure</th><th>style</th><th>tables README</th>");
        foreach (var s in sets) html.Append($"<th>model: {E(s.Name)}</th>");
        foreach (var s in sets) html.Append($"<th>measured: {E(s.Name)}<br>median [lowest – highest]</th>");
        html.Append("</tr>");
        foreach (var r in Figures(sets))
        {
            html.Append($"<tr><td>{E(r.Figure)}</td><td>{E(r.Style)}</td><td>{E(r.Readme)}</td>");
            foreach (var model in r.Model) html.Append($"<td>{(model is { } m ? Num(m, r.Unit) : "")}</td>");
            foreach (var measured in r.Measured) html.Append($"<td>{E(Cell(measured, r.Unit))}</td>");
            html.Append("</tr>");
        }
        html.Append($"</table><p>Times in game seconds. The model columns are the pacing model run on each table set (buying: the median over {TableSet.ModelSeeds} seeds of trip values). The tables README quotes the shipped tables.</p>");
        foreach (var (title, note, files) in plots)
        {
            html.Append($"<h2>{E(title)}</h2><p>{E(note)}</p><div class=\"row\">");
            for (var i = 0; i < files.Count; i++)
                html.Append($"<figure><img src=\"{E(files[i])}\" alt=\"{E(title)}\"><figcaption>{E(sets[i].Name)}</figcaption></figure>");
            html.Append("</div>");
        }
        html.Append("</body></html>\n");
        File.WriteAllText(Path.Combine(outDir, "index.html"), html.ToString());

        // The same table as text, to quote.
        var md = new StringBuilder();
        md.Append("| figure | style | tables README |").Append(string.Concat(sets.Select(s => $" model: {s.Name} |")))
            .Append(string.Concat(sets.Select(s => $" measured: {s.Name} |"))).Append('\n');
        md.Append("|---|---|---|").Append(string.Concat(Enumerable.Repeat("---|", 2 * sets.Count))).Append('\n');
        foreach (var r in Figures(sets))
        {
            md.Append($"| {r.Figure} | {r.Style} | {r.Readme} |")
                .Append(string.Concat(r.Model.Select(m => $" {(m is { } v ? Num(v, r.Unit) : "")} |")))
                .Append(string.Concat(r.Measured.Select(m => $" {Cell(m, r.Unit)} |"))).Append('\n');
        }

        File.WriteAllText(Path.Combine(outDir, "figures.md"), md.ToString());
    }

    static string E(string s) => WebUtility.HtmlEncode(s);

    static string Slug(string name)
    {
        var s = new string(name.Select(c => char.IsLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-').ToArray()).Trim('-');
        return s.Length == 0 ? "set" : s;
    }

    static Plot NewPlot(TableSet set, string title, string x, string y, AxisLimits? limits)
    {
        var plt = new Plot();
        plt.Title($"{title} ({set.Name})");
        plt.XLabel(x);
        plt.YLabel(y);
        plt.ShowLegend(Alignment.UpperLeft);
        if (limits is { } l) plt.Axes.SetLimits(l.Left, l.Right, l.Bottom, l.Top);
        return plt;
    }

    static void Finish(Plot plt, AxisLimits? limits, bool wholeX = false)
    {
        // Levels, mines and crews come in whole numbers.
        if (wholeX) plt.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        if (limits is { } l) plt.Axes.SetLimits(l.Left, l.Right, l.Bottom, l.Top);
        else plt.Axes.AutoScale();
    }

    /// <summary>The runs' median as a line over a light band from their lowest to their highest, in game minutes.</summary>
    static void AddBand(Plot plt, Band band, Color color, string legend)
    {
        var xs = band.Times.Select(t => t / 60).ToArray();
        var fill = plt.Add.FillY(xs, band.Low, band.High);
        fill.FillColor = color.WithAlpha(0.18);
        fill.LineWidth = 0;
        var line = plt.Add.ScatterLine(xs, band.Median);
        line.Color = color;
        line.LineWidth = 2;
        line.LegendText = legend;
    }

    static Plot Over(TableSet set, AxisLimits? limits, string what, Func<TracePoint, double> value, double seconds)
    {
        var plt = NewPlot(set, what, "game minutes", what, limits);
        var step = Math.Max(1, seconds / 360);
        foreach (var style in Styles([set]))
        {
            AddBand(plt, Band.Of(set.Runs[style], value, step, seconds), StyleColor(style), style);
        }
        Finish(plt, limits);
        return plt;
    }

    static Plot UpgradeTimes(TableSet set, AxisLimits? limits, int upgrade)
    {
        var name = RunSummary.UpgradeNames[upgrade];
        var plt = NewPlot(set, $"time to each {name} level", $"{name} upgrade level", "game minutes", limits);
        foreach (var style in Styles([set]).Where(st => st != "idle"))
        {
            var summaries = set.Summaries(style);
            AddMinutesWithSpread(plt, style, Enumerable.Range(2, Math.Max(0, set.Tables.MaxUpgradeLevel - 1)),
                level => summaries.Select(r => r.UpgradeReached[upgrade].TryGetValue(level, out var t) ? t : (double?)null));
        }
        Finish(plt, limits, wholeX: true);
        return plt;
    }

    static Plot MineTimes(TableSet set, AxisLimits? limits)
    {
        var plt = NewPlot(set, "time to clear each mine", "mine (0 is the first)", "game minutes", limits);
        foreach (var style in Styles([set]))
        {
            var summaries = set.Summaries(style);
            var most = summaries.Count == 0 ? 0 : summaries.Max(r => r.MineCleared.Count == 0 ? -1 : r.MineCleared.Keys.Max());
            AddMinutesWithSpread(plt, style, Enumerable.Range(0, Math.Max(0, most + 1)),
                mine => summaries.Select(r => r.MineCleared.TryGetValue(mine, out var t) ? t : (double?)null));
        }
        Finish(plt, limits, wholeX: true);
        return plt;
    }

    /// <summary>One style's median in game minutes at each x where any run got there, with bars to the lowest and highest run.</summary>
    static void AddMinutesWithSpread(Plot plt, string style, IEnumerable<int> xs, Func<int, IEnumerable<double?>> secondsAt)
    {
        List<double> at = [], med = [], lo = [], hi = [];
        foreach (var x in xs)
        {
            if (Spread.Of(secondsAt(x).Select(t => t / 60)) is not { } s) continue;
            at.Add(x);
            med.Add(s.Mid);
            lo.Add(s.Mid - s.Min);
            hi.Add(s.Max - s.Mid);
        }
        if (at.Count == 0) return;
        var color = StyleColor(style);
        var line = plt.Add.Scatter(at.ToArray(), med.ToArray());
        line.Color = color;
        line.MarkerSize = 6;
        line.LegendText = style;
        plt.Add.Plottable(new ScottPlot.Plottables.ErrorBar(at.ToArray(), med.ToArray(), null, null, lo.ToArray(), hi.ToArray()) { Color = color });
    }

    static Plot TripsByCrew(TableSet set, AxisLimits? limits)
    {
        var plt = NewPlot(set, "trips per minute by crew size", "miners at work", "trips per minute", limits);
        foreach (var style in Styles([set]))
        {
            var color = StyleColor(style);
            var perCrew = new SortedDictionary<int, List<double>>();
            foreach (var r in set.Summaries(style))
            {
                foreach (var (crew, (trips, secs)) in r.TripsByCrew)
                    if (secs >= 20) perCrew.TryAdd(crew, []);
            }

            foreach (var r in set.Summaries(style))
            {
                foreach (var (crew, (trips, secs)) in r.TripsByCrew)
                    if (secs >= 20) perCrew[crew].Add(trips / secs * 60);
            }

            if (perCrew.Count == 0) continue;
            var px = perCrew.SelectMany(kv => kv.Value.Select(_ => (double)kv.Key)).ToArray();
            var py = perCrew.SelectMany(kv => kv.Value).ToArray();
            var dots = plt.Add.ScatterPoints(px, py);
            dots.Color = color.WithAlpha(0.45);
            dots.MarkerSize = 4;
            var mx = perCrew.Keys.Select(k => (double)k).ToArray();
            var my = perCrew.Values.Select(v => Spread.Median(v.OrderBy(x => x).ToList())).ToArray();
            var line = plt.Add.Scatter(mx, my);
            line.Color = color;
            line.LineWidth = 2;
            line.MarkerSize = 5;
            line.LegendText = style;
        }
        Finish(plt, limits, wholeX: true);
        return plt;
    }

    static Plot ModelBeside(TableSet set, AxisLimits? limits)
    {
        var plt = NewPlot(set, "trips over the first mine", "game minutes", "trips made", limits);
        var end = new[] { set.ModelIdle.MineCleared ?? 0, set.ModelBuying.MineCleared ?? 0 }.Max();
        foreach (var style in new[] { "idle", "steady", "bot" }.Where(set.Runs.ContainsKey))
        {
            var first = set.Summaries(style).Select(r => r.MineCleared.TryGetValue(0, out var t) ? t : (double?)null).ToList();
            end = Math.Max(end, first.Max() ?? 0);
        }
        end = Math.Ceiling(end * 1.08 / 60) * 60;
        // Not past the shortest run: a run that ended would read as flat.
        end = Math.Min(end, set.Runs.Values.SelectMany(r => r).Select(r => r.EndTime).DefaultIfEmpty(end).Min());
        foreach (var style in new[] { "idle", "steady", "bot" }.Where(set.Runs.ContainsKey))
        {
            var color = StyleColor(style);
            AddBand(plt, Band.Of(set.Runs[style], p => p.Trips, 5, end), color, "measured " + style);
            if (Spread.Of(set.Summaries(style).Select(r => r.MineCleared.TryGetValue(0, out var t) ? t : (double?)null)) is { } s)
            {
                var at = set.Runs[style].Select(r => (double)r.At(s.Mid).Trips).OrderBy(v => v).ToList();
                var mark = plt.Add.Marker(s.Mid / 60, Spread.Median(at));
                mark.Color = color;
                mark.Size = 12;
                mark.Shape = MarkerShape.FilledDiamond;
            }
        }
        foreach (var (run, style, label) in new[] { (set.ModelIdle, "idle", "model, idle"), (set.ModelBuying, "steady", "model, buying") })
        {
            var pts = run.Series.Where(p => p.Time <= end).ToList();
            var line = plt.Add.ScatterLine(pts.Select(p => p.Time / 60).ToArray(), pts.Select(p => (double)p.Trips).ToArray());
            line.Color = StyleColor(style);
            line.LinePattern = LinePattern.Dashed;
            line.LineWidth = 2;
            line.LegendText = label;
            if (run.MineCleared is { } c && pts.Count > 0)
            {
                var mark = plt.Add.Marker(c / 60, pts[^1].Trips);
                mark.Color = StyleColor(style);
                mark.Size = 12;
                mark.Shape = MarkerShape.OpenDiamond;
            }
        }
        Finish(plt, limits);
        return plt;
    }
}
