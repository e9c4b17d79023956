/*
 * Turns the recorded runs of one or more table sets into a report: PNG plots, an HTML page and a
 * markdown copy of its figures table. TableSet.Of runs the pacing model up front and keeps its
 * results beside the measured runs. Report.Write then draws the plots, builds the figure rows
 * through Figures and writes both texts from them. Per-set results travel as lists in the order of
 * the sets, so position i in a row's columns or a plot's files belongs to set i. Missing figures
 * travel as null and become a blank or a dash only when printed.
 */
using System.Globalization;
using System.Net;
using System.Text;
using ScottPlot;

namespace Plinkett.BalanceReport;

/// <summary>The runs of one table set, by play style, with the model's predictions for the same tables.</summary>
public sealed class TableSet
{
    /// <summary>
    /// Shown in titles and column heads, and part of the image names through Slug when sets are
    /// compared, so names need to stay distinct after that conversion.
    /// </summary>
    public required string Name { get; init; }
    public required Tables Tables { get; init; }
    /// <summary>
    /// Keyed by style name. The keys have to match Report.StyleOrder to get curves and rows of
    /// their own; the run total on the page counts the runs under every key.
    /// </summary>
    public required IReadOnlyDictionary<string, IReadOnlyList<RunTrace>> Runs { get; init; }
    /// <summary>
    /// Of fills this. The figures and the model plot read it without a null check, so a set built
    /// by hand must supply it and ModelBuying too.
    /// </summary>
    public ModelRun ModelIdle { get; init; } = null!;
    /// <summary>
    /// One run with the model's default seed, drawn as the dashed buying curve. The figures table
    /// takes medians from ModelBuyingSeeds instead, so the two can differ a little.
    /// </summary>
    public ModelRun ModelBuying { get; init; } = null!;

    /// <summary>The buying model over several seeds: its figures hang on the trip values drawn.</summary>
    public IReadOnlyList<ModelRun> ModelBuyingSeeds { get; init; } = [];

    /// <summary>
    /// Seeds run from 1 to this number. The page's closing note quotes it, so changing it here
    /// keeps the text right.
    /// </summary>
    public const int ModelSeeds = 8;

    /// <summary>The model over the whole track, by style (steady, calm, bot), played as the runs were (sessions or one run).</summary>
    public IReadOnlyDictionary<string, ModelRun> ModelTrack { get; init; } = new Dictionary<string, ModelRun>();

    /// <summary>Whether these are the tables the game ships (the tables README quotes them).</summary>
    public bool Shipped { get; init; }

    /// <summary>
    /// Nothing is cached: each call summarises the style's traces again, in run order. A style the
    /// set lacks gives an empty list, which lets callers ask every set for every style.
    /// </summary>
    public IReadOnlyList<RunSummary> Summaries(string style) =>
        Runs.TryGetValue(style, out var runs) ? runs.Select(RunSummary.Of).ToList() : [];

    /// <summary>
    /// All model runs happen here, before any drawing. Without a horizon ModelTrack stays empty and
    /// the track cells print blank. With one, PerDay above zero means play in sessions and passes
    /// LaunchSeconds on; PerDay 0 means one run, passing null launch seconds and a perDay raised to
    /// 1. Styles that were not run get no track model. The idle and buying runs ignore the horizon.
    /// </summary>
    public static TableSet Of(string name, Tables tables, IReadOnlyDictionary<string, IReadOnlyList<RunTrace>> runs, Horizon? horizon = null, bool shipped = false) => new()
    {
        Name = name,
        Shipped = shipped,
        ModelTrack = horizon == null ? new Dictionary<string, ModelRun>() : new[] { Player.Steady, Player.Calm, Player.Bot }
            .Where(p => runs.ContainsKey(p.Name))
            .ToDictionary(p => p.Name, p => PaceModel.Run(tables, p, horizon.Cap, launchSeconds: horizon.PerDay > 0 ? horizon.LaunchSeconds : null, after: 0, perDay: Math.Max(1, horizon.PerDay))),
        Tables = tables,
        Runs = runs,
        ModelIdle = PaceModel.Run(tables, buy: false),
        ModelBuying = PaceModel.Run(tables, buy: true),
        ModelBuyingSeeds = Enumerable.Range(1, ModelSeeds).Select(seed => PaceModel.Run(tables, buy: true, seed: seed)).ToList(),
    };

    /// <summary>The median of a figure over the buying model's seeds.</summary>
    public double? Buying(Func<ModelRun, double?> figure) => Spread.Of(ModelBuyingSeeds.Select(figure))?.Mid;
}

/// <summary>One row of the figures table: what the tables README says (of the shipped set), what the model says, and what the runs measured, per set.</summary>
public sealed record FigureRow(string Figure, string Style, IReadOnlyList<string> Readme, IReadOnlyList<double?> Model, IReadOnlyList<Spread?> Measured, string Unit);

/// <summary>Draws the plots and writes the page.</summary>
public static class Report
{
    // What the tables README quotes, measured, for the shipped tables.
    public static readonly IReadOnlyDictionary<(string Figure, string Style), string> ReadmeQuotes = new Dictionary<(string, string), string>
    {
        // Each key must equal the figure and style given to Add, letter for letter: a mismatch
        // leaves the README cell empty without an error. The values are text printed as it stands,
        // not parsed or compared with the measured figures.
        [("first upgrade bought", "steady")] = "25.1 s",
        [("experience bar first full", "steady")] = "113 s",
        [("first mine cleared", "steady")] = "414 s (one run), 424 s (sessions)",
        [("first mine cleared", "bot")] = "202 s",
        [("last purchase, hours of play", "calm")] = "7.81 h (sessions), 7.33 h (one run)",
        [("last purchase, hours of play", "steady")] = "12.04 h (sessions), 11.23 h (one run)",
        [("last purchase, hours of play", "bot")] = "4.34 h (sessions), 4.13 h (one run)",
        [("last purchase, day (sessions)", "calm")] = "15",
        [("longest wait between purchases", "calm")] = "26.9 min (sessions), 25.5 min (one run)",
        [("longest wait between purchases", "steady")] = "37.6 min (sessions), 35.1 min (one run)",
        [("longest wait between purchases", "bot")] = "14.9 min (sessions), 14.4 min (one run)",
        [("days without a purchase, to the last (sessions)", "calm")] = "0",
    };

    /// <summary>
    /// The position sets the order of rows and legends and also picks the colour, so a style
    /// inserted in the middle recolours those after it.
    /// </summary>
    static readonly string[] StyleOrder = ["idle", "steady", "calm", "bot", "dig", "walk", "crew"];

    /// <summary>
    /// Keeps the styles that at least one set has, in StyleOrder and not in dictionary order. When
    /// sets are compared, a style may therefore be listed that one of them lacks.
    /// </summary>
    public static IEnumerable<string> Styles(IEnumerable<TableSet> sets) =>
        StyleOrder.Where(s => sets.Any(set => set.Runs.ContainsKey(s)));

    /// <summary>
    /// IndexOf gives -1 for an unlisted style, which falls back to index 7, the first colour the
    /// seven listed styles (0 to 6) leave free.
    /// </summary>
    static Color StyleColor(string style) => new ScottPlot.Palettes.Category10().GetColor(Array.IndexOf(StyleOrder, style) is var i && i >= 0 ? i : 7);

    /// <summary>
    /// Builds the rows in the order they are printed. Every row holds one README, one model and one
    /// measured entry per set, empty or null where there is nothing to show, so the columns stay
    /// aligned.
    /// </summary>
    public static IReadOnlyList<FigureRow> Figures(IReadOnlyList<TableSet> sets)
    {
        var rows = new List<FigureRow>();
        // The general form, whose measure also receives the set, for figures that need its tables.
        // The README text is looked up for shipped sets only, and a null model gives a null for
        // each set.
        void AddOf(string figure, string style, Func<TableSet, double?>? model, Func<TableSet, RunSummary, double?> measure, string unit) =>
            rows.Add(new FigureRow(figure, style, sets.Select(s => s.Shipped ? ReadmeQuotes.GetValueOrDefault((figure, style), "") : "").ToList(),
                sets.Select(s => model?.Invoke(s)).ToList(), sets.Select(s => Spread.Of(s.Summaries(style).Select(r => measure(s, r)))).ToList(), unit));
        // The short form for figures that come from the run summary alone; it wraps the measure
        // and drops the set.
        void Add(string figure, string style, Func<TableSet, double?>? model, Func<RunSummary, double?> measure, string unit = "s") =>
            AddOf(figure, style, model, (_, r) => measure(r), unit);
        bool Has(string style) => sets.Any(s => s.Runs.ContainsKey(style));
        // Mines count from 0. A run that never cleared the first one yields null, not 0, so that
        // it cannot pull the median down as an instant clear.
        static double? FirstMine(RunSummary r) => r.MineCleared.TryGetValue(0, out var v) ? v : null;
        // The first-mine model plays the steady player (and idle play); other styles get no model figure there.
        Func<TableSet, double?>? Steady(string style, Func<ModelRun, double?> f) => style == "steady" ? s => s.Buying(f) : null;
        // Unlike Steady this looks the style up in each set, so a style without a track model,
        // such as dig, gives blank cells and no error.
        Func<TableSet, double?>? Track(string style, Func<ModelRun, double?> f) => s => s.ModelTrack.TryGetValue(style, out var m) ? f(m) : null;
        // The model's crew with every upgrade at the top, as the style plays it.
        Func<TableSet, double?>? FullRate(string style) => Player.All.FirstOrDefault(p => p.Name == style) is { Buys: true } player
            ? s => PaceModel.Rate(s.Tables, s.Tables.MaxUpgradeLevel, s.Tables.MaxUpgradeLevel, s.Tables.MaxUpgradeLevel, player.Boost, 3600)
            : null;

        // Where(Has) drops a style that no set ran, which would otherwise fill a row with dashes.
        // The single-upgrade styles dig, walk and crew have no rows in this first block.
        foreach (var style in new[] { "steady", "calm", "bot" }.Where(Has))
            Add("first upgrade bought", style, Steady(style, m => m.FirstUpgrade), r => r.FirstUpgrade);
        // Idle takes its model figure straight from the one ModelIdle run, with no median over
        // seeds.
        if (Has("idle")) Add("experience bar first full", "idle", s => s.ModelIdle.FirstLevelUp, r => r.FirstBarFull);
        foreach (var style in new[] { "steady", "calm", "bot" }.Where(Has))
            Add("experience bar first full", style, Steady(style, m => m.FirstLevelUp), r => r.FirstBarFull);
        if (Has("idle")) Add("first mine cleared", "idle", s => s.ModelIdle.MineCleared, FirstMine);
        foreach (var style in new[] { "steady", "calm", "bot" }.Where(Has))
        {
            Add("first mine cleared", style, Steady(style, m => m.MineCleared), FirstMine);
            // AtFirstMine is null for a run that did not clear the mine, and the null passes
            // through to the spread.
            Add("miners present when the first mine is cleared", style, Steady(style, m => m.Crew), r => r.AtFirstMine?.Crew, "");
            Add("player level when the first mine is cleared", style, Steady(style, m => m.Level), r => r.AtFirstMine?.Level, "");
        }
        // Idle is left out because it buys nothing, and nearly all of these rows describe
        // purchases.
        foreach (var style in Styles(sets).Where(s => s != "idle"))
        {
            // The summaries hold seconds: 28,116 s / 3600 prints as 7.81. A null stays null
            // through the division, so no guard is needed here or in the rows below.
            Add("last purchase, hours of play", style, Track(style, m => m.LastPurchase / 3600), r => r.LastPurchase / 3600, "h");
            // Yes and no travel as 1 and 0 so that they can pass through Spread like any number.
            // Num turns them back into words, and seeds that disagree show the range [no – yes].
            Add("every upgrade at the top", style, null, r => r.Complete ? 1 : 0, "yes");
            Add("last purchase, day (sessions)", style, Track(style, m => m.LastPurchaseDay), r => r.LastPurchaseDay, "");
            Add("longest wait between purchases", style, Track(style, m => m.LongestWait / 60), r => r.LongestWait / 60, "min");
            Add("purchases in the first hour", style, Track(style, m => m.Purchases.Count(p => p.Time <= 3600)), r => r.PurchasesInFirstHour, "");
            // The pattern rejects both null and 0, so the division has a real stretch of play
            // under it. 90 purchases with the last at 27,000 s (7.5 h) give 12 an hour.
            Add("purchases per hour of play, to the last", style, null, r => r.LastPurchase is > 0 ? r.Purchases.Count / (r.LastPurchase / 3600) : null, "");
            // The cast keeps the fraction: 7 purchases with the last on day 2 give 3.5.
            Add("purchases per day, to the last (sessions)", style, null, r => r.LastPurchaseDay is { } d ? (double)r.Purchases.Count / d : null, "");
            Add("days without a purchase, to the last (sessions)", style, Track(style, m => m.DaysWithoutPurchase), r => r.DaysWithoutPurchase, "");
            // The sequence decides the order of the rows only; k remains the index into
            // UpgradeNames and the value compared with a purchase's Upgrade.
            foreach (var k in new[] { 0, 2, 1 })
            {
                var kk = k;
                var name = RunSummary.UpgradeNames[k];
                // These three rows belong together: the share says how many of the measurable
                // purchases showed a rise, the count says how many could not be judged, and the
                // median rests on those with a payback.
                AddOf($"{name} purchases with a rise measured, of those measurable", style, null, (s, r) => Measured(r, s.Tables, kk), "%");
                AddOf($"{name} purchases too close to another to measure", style, null, (s, r) => PaybacksOf(r, s.Tables, kk).Count(p => !p.Measurable), "");
                AddOf($"median payback of a {name} purchase, hours of play", style, null, (s, r) => MedianPayback(r, s.Tables, kk) / 3600, "h");
            }
        }
        // A second pass over the styles, so that these rows follow the purchase rows of all
        // styles. AfterLast can be null, and such a run gives no value in any of them.
        foreach (var style in Styles(sets).Where(s => s != "idle"))
        {
            // The stretch after the last purchase: income at full upgrades, and what it means further on.
            Add("trips a second after the last purchase", style, FullRate(style), r => r.AfterLast()?.Trips, "");
            Add("experience a second after the last purchase", style, null, r => r.AfterLast()?.Trips * RunSummary.MeanTrip, "");
            Add("money a second after the last purchase (rewards in)", style, null, r => r.AfterLast()?.Money, "");
            foreach (var level in new[] { 50, 100 })
                AddOf($"a level at {level} at that rate, minutes", style, null, (s, r) => r.AfterLast() is { } a ? s.Tables.ExperienceNeeded(level) / (a.Trips * RunSummary.MeanTrip) / 60 : null, "min");
            // The pattern lets only a positive rate through, as a zero rate would divide by zero.
            // With 147,483,647 in hand at the end and 100,000 a second, the 2,000,000,000 left
            // take 20,000 s, printed as 5.556 hours.
            Add("hours of play from the run's end to the 32-bit money limit at that rate", style, null, r => r.AfterLast() is { Money: > 0 } a ? (int.MaxValue - (double)r.Last.Money) / a.Money / 3600 : null, "");
        }
        // Idle is included again here, since these rows describe the state at the end of a run and
        // need no purchase.
        foreach (var style in Styles(sets))
        {
            Add("player level after the run", style, null, r => r.Last.Level, "");
            Add("mine after the run", style, null, r => r.Last.Mine, "");
            // The crew bought, not the miners present: after a mine change the crew walks in again one by one.
            Add("crew upgrade level after the run", style, null, r => r.Last.CrewLevel, "");
            Add("trips in the run", style, null, r => r.Last.Trips, "");
            Add("play after the run, hours", style, null, r => r.Last.Time / 3600, "h");
        }
        return rows;
    }

    /// <summary>The paybacks of a run's purchases of upgrade k.</summary>
    static List<RunSummary.Payback> PaybacksOf(RunSummary r, Tables tables, int k) =>
        r.Paybacks(tables).Where((x, i) => r.Purchases[i].Upgrade == k).ToList();

    /// <summary>The share of a run's measurable purchases of upgrade k whose rate rose.</summary>
    static double? Measured(RunSummary r, Tables tables, int k)
    {
        // PaybacksOf matches paybacks to purchases by position, so Paybacks must return one entry
        // per purchase in the same order.
        var p = PaybacksOf(r, tables, k).Where(x => x.Measurable).ToList();
        // With nothing measurable the share is null, not 0 %, which would read as purchases that
        // brought no rise. Of 8 purchases with 2 too close, 3 risen among the 6 left give 0.5,
        // printed as 50 %.
        return p.Count == 0 ? null : (double)p.Count(x => x.Seconds != null) / p.Count;
    }

    /// <summary>
    /// In seconds; the caller converts to hours. Purchases without a payback go in as null, and the
    /// result is null when Spread.Of finds nothing to summarise.
    /// </summary>
    static double? MedianPayback(RunSummary r, Tables tables, int k) =>
        Spread.Of(PaybacksOf(r, tables, k).Select(x => x.Seconds))?.Mid;

    /// <summary>
    /// The order of the cases matters: a unitless fraction below 10 gets up to three decimals,
    /// while whole numbers and larger values fall through to the last case. So 0.4567 prints as
    /// 0.457, 12.34 as 12.3 and 15 as 15. The invariant culture keeps the decimal point the same on
    /// every machine.
    /// </summary>
    static string Num(double v, string unit) => unit switch
    {
        "s" or "min" => v.ToString("0.0", CultureInfo.InvariantCulture),
        "" when Math.Abs(v) < 10 && v != Math.Round(v) => v.ToString("0.###", CultureInfo.InvariantCulture),
        "h" => v.ToString("0.00", CultureInfo.InvariantCulture),
        "yes" => v >= 1 ? "yes" : "no",
        "%" => (100 * v).ToString("0", CultureInfo.InvariantCulture) + " %",
        _ => v.ToString("0.#", CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// A dash stands for no value at all. When some runs lack the figure, the cell says how many
    /// stand behind it, for example "414.0 [401.5 – 430.2] (3 of 5 runs)".
    /// </summary>
    public static string Cell(Spread? s, string unit) =>
        s is not { } v ? "—" :
        (v.Count < v.Total ? $"{Num(v.Mid, unit)} [{Num(v.Min, unit)} – {Num(v.Max, unit)}] ({v.Count} of {v.Total} runs)" : $"{Num(v.Mid, unit)} [{Num(v.Min, unit)} – {Num(v.Max, unit)}]");

    /// <summary>Draws every plot of every set into a folder and writes index.html there.</summary>
    public static void Write(string outDir, IReadOnlyList<TableSet> sets, Horizon horizon, string commandLine)
    {
        // The longest run of any set and style sets the time range, so curves over time cover the
        // same span everywhere. Max throws on an empty sequence of doubles, hence the 60 when
        // there are no runs.
        var seconds = sets.SelectMany(s => s.Runs.Values.SelectMany(r => r)).Select(r => r.EndTime).DefaultIfEmpty(60).Max();
        // Has to come before the first SavePng. A folder that exists is kept, and files of the
        // same name in it are overwritten.
        Directory.CreateDirectory(outDir);
        // Filled by Plot in the order of the calls below, which becomes the order of the sections
        // on the page.
        var plots = new List<(string Title, string Note, List<string> Files)>();
        // Draws and saves at once, one image per set, and queues the title and note for the page.
        // The draw function may be called twice for a set, so it must give the same plot each time
        // apart from the limits.
        void Plot(string key, string title, string note, Func<TableSet, AxisLimits?, Plot> draw)
        {
            // Side by side the sets share their axes, so what moved is what looks moved.
            var drawn = sets.Select(s => draw(s, null)).ToList();
            // Stays null for a single set, which then keeps the limits it scaled for itself.
            AxisLimits? shared = null;
            if (drawn.Count > 1)
            {
                // The first pass serves only to learn the limits. The shared ones are the smallest
                // box holding them all: tops of 300 and 500 give both plots a top of 500.
                var all = drawn.Select(p => p.Axes.GetLimits()).ToList();
                shared = new AxisLimits(all.Min(l => l.Left), all.Max(l => l.Right), all.Min(l => l.Bottom), all.Max(l => l.Top));
                drawn = sets.Select(s => draw(s, shared)).ToList();
            }
            var files = new List<string>();
            for (var i = 0; i < sets.Count; i++)
            {
                // A lone set needs no suffix, so its images keep plain names such as money.png.
                var file = sets.Count == 1 ? key + ".png" : $"{key}-{Slug(sets[i].Name)}.png";
                drawn[i].SavePng(Path.Combine(outDir, file), 900, 560);
                // One file per set in set order; the page pairs files[i] with sets[i] for the
                // caption.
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
            // A for loop has a single k that its lambdas would share; the copy gives each lambda
            // the value of its own round.
            var kk = k;
            Plot("upgrade-" + RunSummary.UpgradeNames[k], $"Time to each level of the {RunSummary.UpgradeNames[k]} upgrade",
                "Median (marker) and lowest to highest (bar) over the seeds that reached the level.", (s, lim) => UpgradeTimes(s, lim, kk));
        }
        Plot("mines", "Time to clear each mine", "Median and lowest to highest over the seeds that cleared it; idle play stops at the first.",
            (s, lim) => MineTimes(s, lim));
        Plot("trips", "Trips per minute against crew size", "Each point is one run's rate while it had that many miners (waits at a cleared mine left out); lines join the medians.",
            (s, lim) => TripsByCrew(s, lim));
        Plot("waits", "Waits between purchases", "Each point is one purchase of one run: the play since the purchase before it, at the hour of play it was made; lines join each style's longest wait per hour of play.",
            (s, lim) => Waits(s, lim));
        Plot("payback", "Payback of each purchase", $"Its price over the income it added: the trips a second from it to the next purchase against those since the one before, at {RunSummary.MeanTrip} a trip; only play with the whole crew at work counts (after a launch or a new mine it walks in again). The legend counts the purchases with no rise measured and those too close to another to measure (less than {RunSummary.MinStretch:0} s of such play on a side).",
            (s, lim) => Paybacks(s, lim));
        Plot("model", "The pacing model beside the game: trips over the first mine", "Model (dashed) against the measured median and band; markers where the first mine is cleared.",
            (s, lim) => ModelBeside(s, lim));

        var html = new StringBuilder();
        html.Append("<!doctype html><html><head><meta charset=\"utf-8\"><title>Plinkett balance report</title><style>")
            .Append("body{font-family:sans-serif;margin:24px;color:#222}table{border-collapse:collapse;margin:12px 0}td,th{border:1px solid #bbb;padding:4px 8px;text-align:left}")
            .Append("th{background:#eee}.row{display:flex;gap:12px}.row figure{margin:0;flex:1 1 0;max-width:900px}img{width:100%}figcaption{font-size:90%;color:#555}")
            .Append("</style></head><body><h1>Plinkett balance report</h1>");
        // The total counts all runs of all sets. The seeds per style are the largest count among
        // the sets, so sets run with different numbers of seeds show the highest.
        html.Append($"<p>{sets.Sum(s => s.Runs.Values.Sum(r => r.Count))} runs of the real program, headless, {E(horizon.Describe())}. Table sets: ")
            .Append(string.Join("; ", sets.Select(s => $"<b>{E(s.Name)}</b> ({E(s.Tables.Directory)})"))).Append(". Styles: ")
            .Append(string.Join(", ", Styles(sets).Select(st => $"{st} ({sets.Max(s => s.Runs.GetValueOrDefault(st)?.Count ?? 0)} seeds)")))
            .Append(".</p><p><code>").Append(E(commandLine)).Append("</code></p>");
        html.Append("<p>idle: nothing pressed; steady: buys the cheapest upgrade, takes each reward once, never taps; calm: the same, rewards ×3 (the target player); bot: the autoplay bot (rewards ×3, taps the mine between purchases); dig / walk / crew: the bot buying only that upgrade.</p>");
        // The README quotes the shipped tables only: its column stands beside no other set.
        var shipped = sets.ToList().FindIndex(s => s.Shipped);
        // The index is -1 when no set is shipped. Then the quote column is left out of head and
        // body alike, in the page and in the markdown.
        string Quote(FigureRow r) => shipped < 0 ? "" : r.Readme[shipped];
        // The head cells and the row cells below must keep one order: figure, style, README if
        // present, the models, then the measured columns.
        html.Append("<h2>Pacing figures</h2><table><tr><th>figure</th><th>style</th>");
        if (shipped >= 0) html.Append($"<th>tables README ({E(sets[shipped].Name)})</th>");
        foreach (var s in sets) html.Append($"<th>model: {E(s.Name)}</th>");
        foreach (var s in sets) html.Append($"<th>measured: {E(s.Name)}<br>median [lowest – highest]</th>");
        html.Append("</tr>");
        // The rows are computed here and again for the markdown. Both calls get the same sets, so
        // the two tables agree.
        foreach (var r in Figures(sets))
        {
            html.Append($"<tr><td>{E(r.Figure)}</td><td>{E(r.Style)}</td>");
            if (shipped >= 0) html.Append($"<td>{E(Quote(r))}</td>");
            // A missing model figure leaves the cell blank, while a missing measurement shows a
            // dash: the first was not modelled, the second was looked for and not found.
            foreach (var model in r.Model) html.Append($"<td>{(model is { } m ? Num(m, r.Unit) : "")}</td>");
            foreach (var measured in r.Measured) html.Append($"<td>{E(Cell(measured, r.Unit))}</td>");
            html.Append("</tr>");
        }
        html.Append($"</table><p>Times in game seconds unless a row says otherwise; hours and days are of play. The model columns are the pacing model run on each table set: the first-mine rows for the steady player (the median over {TableSet.ModelSeeds} seeds of trip values), the track rows for each style played as the runs were. The tables README quotes the shipped tables.</p>");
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
        // Column names go in unencoded, as this is markdown and not HTML.
        md.Append("| figure | style |").Append(shipped >= 0 ? $" tables README ({sets[shipped].Name}) |" : "").Append(string.Concat(sets.Select(s => $" model: {s.Name} |")))
            .Append(string.Concat(sets.Select(s => $" measured: {s.Name} |"))).Append('\n');
        // The separator needs as many cells as the head: two fixed, one for the README if present,
        // and two per set. Two sets with a shipped one among them make seven.
        md.Append("|---|---|").Append(shipped >= 0 ? "---|" : "").Append(string.Concat(Enumerable.Repeat("---|", 2 * sets.Count))).Append('\n');
        foreach (var r in Figures(sets))
        {
            md.Append($"| {r.Figure} | {r.Style} |").Append(shipped >= 0 ? $" {Quote(r)} |" : "")
                .Append(string.Concat(r.Model.Select(m => $" {(m is { } v ? Num(v, r.Unit) : "")} |")))
                .Append(string.Concat(r.Measured.Select(m => $" {Cell(m, r.Unit)} |"))).Append('\n');
        }

        File.WriteAllText(Path.Combine(outDir, "figures.md"), md.ToString());
    }

    static string E(string s) => WebUtility.HtmlEncode(s);

    /// <summary>
    /// Makes a set name fit for a file name. Each character other than a letter or digit becomes
    /// one hyphen, and hyphens are trimmed from the ends only: "Shipped (new)" gives
    /// "shipped--new". A name with no letters or digits gives "set".
    /// </summary>
    static string Slug(string name)
    {
        var s = new string(name.Select(c => char.IsLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-').ToArray()).Trim('-');
        return s.Length == 0 ? "set" : s;
    }

    /// <summary>
    /// The common start of every plot; the draw method then adds its data and ends with Finish,
    /// which has the last word on the axes.
    /// </summary>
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

    /// <summary>
    /// Call it after all the data is added, because AutoScale fits the axes to what the plot holds
    /// at that moment. Given limits replace the scaling, which is how compared sets come to share
    /// axes.
    /// </summary>
    static void Finish(Plot plt, AxisLimits? limits, bool wholeX = false, bool fromZero = true)
    {
        // Levels, mines and crews come in whole numbers.
        if (wholeX) plt.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        if (limits is { } l) plt.Axes.SetLimits(l.Left, l.Right, l.Bottom, l.Top);
        else plt.Axes.AutoScale();
        // Times, counts and money never go below zero: no padding under it.
        if (fromZero && plt.Axes.GetLimits() is var now && now.Bottom < 0) plt.Axes.SetLimitsY(0, now.Top);
    }

    /// <summary>The runs' median as a line over a light band from their lowest to their highest; where runs have ended, how many go on.</summary>
    static void AddBand(Plot plt, Band band, Color color, string legend, double unit = 60)
    {
        // The band's times are in seconds; unit is the number of seconds in one step of the axis,
        // 60 for minutes or 3600 for hours.
        var xs = band.Times.Select(t => t / unit).ToArray();
        for (var i = 1; i < band.Count.Length; i++)
        {
            // Labels go only where the number of runs changes. Counts of 5, 5, 4 put "4 of 5" at
            // the third sample, with the count at the first sample taken as the full number.
            if (band.Count[i] == band.Count[i - 1]) continue;
            var label = plt.Add.Text($"{band.Count[i]} of {band.Count[0]}", xs[i], band.Median[i]);
            label.LabelFontColor = color;
            label.LabelFontSize = 11;
        }
        // Added before the line so that the median is drawn over its band. Only the line carries a
        // legend text, which gives each style one entry.
        var fill = plt.Add.FillY(xs, band.Low, band.High);
        fill.FillColor = color.WithAlpha(0.18);
        fill.LineWidth = 0;
        var line = plt.Add.ScatterLine(xs, band.Median);
        line.Color = color;
        line.LineWidth = 2;
        line.LegendText = legend;
    }

    /// <summary>Minutes for a run of up to two hours, else hours.</summary>
    public static (double Seconds, string Name) TimeUnit(double seconds) => seconds > 2 * 3600 ? (3600, "hours of play") : (60, "minutes of play");

    /// <summary>
    /// seconds is the common span from Write and not this set's own longest run, so all sets choose
    /// the same unit and sampling step.
    /// </summary>
    static Plot Over(TableSet set, AxisLimits? limits, string what, Func<TracePoint, double> value, double seconds)
    {
        var (unit, unitName) = TimeUnit(seconds);
        var plt = NewPlot(set, what, unitName, what, limits);
        // About 720 samples across the plot, but no finer than one a second: 14,400 s of play are
        // read every 20 s, and 600 s every second.
        var step = Math.Max(1, seconds / 720);
        foreach (var style in Styles([set]))
        {
            AddBand(plt, Band.Of(set.Runs[style], value, step, seconds), StyleColor(style), style, unit);
        }
        Finish(plt, limits);
        return plt;
    }

    static Plot UpgradeTimes(TableSet set, AxisLimits? limits, int upgrade)
    {
        var name = RunSummary.UpgradeNames[upgrade];
        var plt = NewPlot(set, $"time to each {name} level", $"{name} upgrade level", "minutes of play", limits);
        foreach (var style in Styles([set]).Where(st => st != "idle"))
        {
            var summaries = set.Summaries(style);
            // Levels from 2 to the top: a maximum of 10 gives nine levels, 2 to 10. Range throws
            // on a negative count, which the Max with 0 prevents.
            AddMinutesWithSpread(plt, style, Enumerable.Range(2, Math.Max(0, set.Tables.MaxUpgradeLevel - 1)),
                level => summaries.Select(r => r.UpgradeReached[upgrade].TryGetValue(level, out var t) ? t : (double?)null));
        }
        Finish(plt, limits, wholeX: true);
        return plt;
    }

    static Plot MineTimes(TableSet set, AxisLimits? limits)
    {
        var plt = NewPlot(set, "time each mine took", "mine (0 is the first)", "minutes of play, entered to cleared", limits);
        foreach (var style in Styles([set]))
        {
            var summaries = set.Summaries(style);
            // The highest mine any run cleared. A run that cleared none counts as -1, so if that
            // holds for all of them the range below is empty; with a highest mine of 3 it covers 0
            // to 3. The empty list is handled first because Max would throw on it.
            var most = summaries.Count == 0 ? 0 : summaries.Max(r => r.MineCleared.Count == 0 ? -1 : r.MineCleared.Keys.Max());
            AddMinutesWithSpread(plt, style, Enumerable.Range(0, Math.Max(0, most + 1)), mine => summaries.Select(r => r.MineTook(mine)));
        }
        Finish(plt, limits, wholeX: true);
        return plt;
    }

    /// <summary>One style's median in game minutes at each x where any run got there, with bars to the lowest and highest run.</summary>
    static void AddMinutesWithSpread(Plot plt, string style, IEnumerable<int> xs, Func<int, IEnumerable<double?>> secondsAt)
    {
        // Parallel lists, one entry per x that has data. lo and hi hold distances from the median,
        // not positions, because the error bars expect offsets.
        List<double> at = [], med = [], lo = [], hi = [];
        var color = StyleColor(style);
        var fewer = new List<(double X, double Y, string Text)>();
        // No real count is -1, so the first x with missing seeds gets its note.
        var lastCount = -1;
        foreach (var x in xs)
        {
            // An x that no run reached is skipped, and the line runs straight to the next one that
            // has data.
            if (Spread.Of(secondsAt(x).Select(t => t / 60)) is not { } s) continue;
            at.Add(x);
            med.Add(s.Mid);
            // A median of 12 with runs from 10 to 15 stores 2 here and 3 above it.
            lo.Add(s.Mid - s.Min);
            hi.Add(s.Max - s.Mid);
            // A median of fewer seeds says so where the count changes.
            if (s.Count < s.Total && s.Count != lastCount) fewer.Add((x, s.Max, $"{s.Count}/{s.Total}"));
            // Updated at full counts too, so counts of 5, 4, 4, 3 out of 5 are noted twice, at the
            // first 4 and at the 3.
            lastCount = s.Count;
        }
        // Leaves before anything is added, so a style without data takes no legend entry.
        if (at.Count == 0) return;
        foreach (var (x, y, text) in fewer)
        {
            var label = plt.Add.Text(text, x, y);
            label.LabelFontColor = color;
            label.LabelFontSize = 10;
            label.LabelAlignment = Alignment.LowerCenter;
        }
        var line = plt.Add.Scatter(at.ToArray(), med.ToArray());
        line.Color = color;
        line.MarkerSize = 6;
        line.LegendText = style;
        // The two nulls are the horizontal errors; the bars run only up and down.
        plt.Add.Plottable(new ScottPlot.Plottables.ErrorBar(at.ToArray(), med.ToArray(), null, null, lo.ToArray(), hi.ToArray()) { Color = color });
    }

    static Plot TripsByCrew(TableSet set, AxisLimits? limits)
    {
        var plt = NewPlot(set, "trips per minute by crew size", "miners at work", "trips per minute", limits);
        foreach (var style in Styles([set]))
        {
            var color = StyleColor(style);
            // Sorted by crew size, so the line through the medians goes from left to right.
            var perCrew = new SortedDictionary<int, List<double>>();
            foreach (var r in set.Summaries(style))
            {
                // The first pass makes the keys and the second fills them, so both must use the
                // same threshold: a crew size let through only below would have no list to add to.
                // Under 20 s a rate says little, as one trip in 2 s would read as 30 a minute.
                foreach (var (crew, (trips, secs)) in r.TripsByCrew)
                    if (secs >= 20) perCrew.TryAdd(crew, []);
            }

            foreach (var r in set.Summaries(style))
            {
                foreach (var (crew, (trips, secs)) in r.TripsByCrew)
                    if (secs >= 20) perCrew[crew].Add(trips / secs * 60);
            }

            if (perCrew.Count == 0) continue;
            // Both arrays walk the same dictionary in the same order, which keeps each crew size
            // beside its own rate.
            var px = perCrew.SelectMany(kv => kv.Value.Select(_ => (double)kv.Key)).ToArray();
            var py = perCrew.SelectMany(kv => kv.Value).ToArray();
            var dots = plt.Add.ScatterPoints(px, py);
            dots.Color = color.WithAlpha(0.45);
            dots.MarkerSize = 4;
            var mx = perCrew.Keys.Select(k => (double)k).ToArray();
            // The rates are sorted first because the median is handed an ordered list.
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

    static Plot Waits(TableSet set, AxisLimits? limits)
    {
        var plt = NewPlot(set, "wait before each purchase", "hours of play", "minutes since the purchase before", limits);
        foreach (var style in Styles([set]).Where(st => st != "idle"))
        {
            var color = StyleColor(style);
            // Purchases and waits pair by position, so wait i must belong to purchase i. Seconds
            // become hours across and minutes up.
            var points = set.Summaries(style).SelectMany(r => r.Purchases.Zip(r.Waits, (p, w) => (X: p.Time / 3600, Y: w / 60))).ToList();
            if (points.Count == 0) continue;
            var dots = plt.Add.ScatterPoints(points.Select(p => p.X).ToArray(), points.Select(p => p.Y).ToArray());
            dots.Color = color.WithAlpha(0.5);
            dots.MarkerSize = 4;
            // Groups by the whole hour of play. A purchase at 1.7 h falls in hour 1, whose longest
            // wait is drawn at its middle, 1.5. An hour without purchases has no point, and the
            // line passes straight over it.
            var hours = points.GroupBy(p => Math.Floor(p.X)).OrderBy(g => g.Key).ToList();
            var line = plt.Add.ScatterLine(hours.Select(g => g.Key + 0.5).ToArray(), hours.Select(g => g.Max(p => p.Y)).ToArray());
            line.Color = color;
            line.LineWidth = 2;
            line.LegendText = style;
        }
        Finish(plt, limits);
        return plt;
    }

    /// <summary>
    /// Indexed by upgrade in the order of UpgradeNames; the loop over k in Paybacks needs one shape
    /// for each.
    /// </summary>
    static readonly MarkerShape[] UpgradeMarks = [MarkerShape.FilledCircle, MarkerShape.FilledTriangleUp, MarkerShape.FilledSquare];

    static Plot Paybacks(TableSet set, AxisLimits? limits)
    {
        var plt = NewPlot(set, "payback of each purchase", "hours of play", "minutes of play to pay back (log)", limits);
        plt.ShowLegend(Alignment.LowerRight);
        // The axis itself is linear and the points are already logarithms, so the labels turn them
        // back: a height of 1 reads 10 minutes and 2 reads 100.
        plt.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { MinorTickGenerator = new ScottPlot.TickGenerators.LogMinorTickGenerator(), LabelFormatter = y => Math.Pow(10, y).ToString("0.#", CultureInfo.InvariantCulture) };
        foreach (var style in Styles([set]).Where(st => st != "idle"))
        {
            var color = StyleColor(style);
            for (var k = 0; k < 3; k++)
            {
                var pts = new List<(double X, double Y)>();
                // Purchases that cannot be drawn are counted instead, so the legend accounts for
                // every one of them.
                int none = 0, unmeasured = 0;
                foreach (var r in set.Summaries(style))
                {
                    var paybacks = r.Paybacks(set.Tables);
                    for (var i = 0; i < r.Purchases.Count; i++)
                    {
                        if (r.Purchases[i].Upgrade != k) continue;
                        // Payback in minutes as a base-10 logarithm: 7,200 s are 120 minutes,
                        // drawn at about 2.08. The floor of 0.01 minutes keeps a payback of 0 from
                        // becoming minus infinity.
                        if (paybacks[i].Seconds is { } pb) pts.Add((r.Purchases[i].Time / 3600, Math.Log10(Math.Max(pb / 60, 0.01))));
                        else if (paybacks[i].Measurable) none++;
                        else unmeasured++;
                    }
                }
                if (pts.Count == 0 && none == 0 && unmeasured == 0) continue;
                // pts may be empty here when purchases were only counted; the scatter is still
                // added so that its legend entry can show those counts.
                var dots = plt.Add.ScatterPoints(pts.Select(p => p.X).ToArray(), pts.Select(p => p.Y).ToArray());
                dots.Color = color.WithAlpha(0.6);
                dots.MarkerShape = UpgradeMarks[k];
                dots.MarkerSize = 5;
                dots.LegendText = $"{style} {RunSummary.UpgradeNames[k]}: {pts.Count} measured, {none} no rise, {unmeasured} too close to another";
            }
        }
        // Paybacks under a minute have negative logarithms, 30 s being about -0.3, so the axis
        // must not be cut at zero.
        Finish(plt, limits, fromZero: false);
        return plt;
    }

    static Plot ModelBeside(TableSet set, AxisLimits? limits)
    {
        var plt = NewPlot(set, "trips over the first mine", "game minutes", "trips made", limits);
        // A model run that did not clear the mine counts as 0 and so leaves the end to the others.
        var end = new[] { set.ModelIdle.MineCleared ?? 0, set.ModelBuying.MineCleared ?? 0 }.Max();
        foreach (var style in new[] { "idle", "steady" }.Where(set.Runs.ContainsKey))
        {
            // Max over nullable values skips the nulls and gives null when no run cleared the
            // mine, hence the 0 that follows.
            var first = set.Summaries(style).Select(r => r.MineCleared.TryGetValue(0, out var t) ? t : (double?)null).ToList();
            end = Math.Max(end, first.Max() ?? 0);
        }
        // Leaves 8 % of room and rounds up to a whole minute: 414 s become 447.12 and then 480.
        end = Math.Ceiling(end * 1.08 / 60) * 60;
        // Not past the shortest run: a run that ended would read as flat.
        end = Math.Min(end, set.Runs.Values.SelectMany(r => r).Select(r => r.EndTime).DefaultIfEmpty(end).Min());
        foreach (var style in new[] { "idle", "steady", "bot" }.Where(set.Runs.ContainsKey))
        {
            var color = StyleColor(style);
            // Holds one entry per run, null where the first mine was not cleared. It sets the
            // style's own end below and then the place of its marker.
            var firsts = set.Summaries(style).Select(r => r.MineCleared.TryGetValue(0, out var t) ? t : (double?)null).ToList();
            // Each style to its own first mine: a quick style's later mines would set the axis.
            var upTo = Math.Min(end, Math.Ceiling((firsts.Max() ?? end) * 1.05 / 5) * 5);
            // Sampled every 5 s, which is why upTo is rounded up to a multiple of 5: a slowest
            // clear at 202 s gives 212.1 and then 215, unless the common end comes first.
            AddBand(plt, Band.Of(set.Runs[style], p => p.Trips, 5, upTo), color, "measured " + style);
            if (Spread.Of(firsts) is { } s)
            {
                // The marker's height is the median of all the runs' trips at the median clearing
                // time, so it belongs to the same runs as the curve.
                var at = set.Runs[style].Select(r => (double)r.At(s.Mid).Trips).OrderBy(v => v).ToList();
                var mark = plt.Add.Marker(s.Mid / 60, Spread.Median(at));
                mark.Color = color;
                mark.Size = 12;
                mark.Shape = MarkerShape.FilledDiamond;
            }
        }
        // The markers' meaning, once each.
        var filled = plt.Add.Marker(double.NaN, double.NaN);
        filled.Shape = MarkerShape.FilledDiamond;
        filled.Size = 12;
        filled.Color = Colors.Gray;
        filled.LegendText = "first mine cleared, measured median";
        // NaN coordinates keep both sample markers off the plot while their legend entries remain.
        var open = plt.Add.Marker(double.NaN, double.NaN);
        open.Shape = MarkerShape.OpenDiamond;
        open.Size = 12;
        open.Color = Colors.Gray;
        open.LegendText = "first mine cleared, model";
        // The buying model borrows the colour of steady, the style it plays, so each dashed curve
        // can be read against its measured one. Both are drawn even if the set has no runs of that
        // style.
        foreach (var (run, style, label) in new[] { (set.ModelIdle, "idle", "model, idle"), (set.ModelBuying, "steady", "model, buying") })
        {
            var pts = run.Series.Where(p => p.Time <= end).ToList();
            var line = plt.Add.ScatterLine(pts.Select(p => p.Time / 60).ToArray(), pts.Select(p => (double)p.Trips).ToArray());
            line.Color = StyleColor(style);
            line.LinePattern = LinePattern.Dashed;
            line.LineWidth = 2;
            line.LegendText = label;
            // pts[^1] throws on an empty list, so the marker needs at least one kept point as well
            // as a cleared mine.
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
