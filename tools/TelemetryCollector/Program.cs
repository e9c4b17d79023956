/*
 * Turns the command line into an Invocation and takes one of three routes: print the usage, print
 * one JSON summary of the store, or run the collector until it is told to stop. The lambdas in the
 * option table write straight into the Invocation, and the same table supplies the rows of the
 * help text. Main checks for a bad argument first, then help, then print, so help wins over print
 * and neither of them starts a collector. The exit code is 0 for a normal end, 1 for a failed
 * start and 2 for a bad command line.
 */
using System.Globalization;
using System.Text.Json;
using Plinkett.CommandLine;

namespace Plinkett.TelemetryCollector;

/// <summary>
/// The studio's telemetry intake and a local stand-in for the three endpoints and the country service.
/// Point the game at it with --Telemetry:Collector=http://127.0.0.1:PORT.
/// </summary>
public static class Program
{
    /// <summary>What the command line asks for.</summary>
    internal sealed class Invocation
    {
        public CollectorOptions Options { get; } = new();
        public bool Print { get; set; }
        public bool Help { get; set; }
    }

    /// <summary>
    /// Changes the options in place and hands back the same Invocation, so a table entry can stay a
    /// single expression.
    /// </summary>
    static Invocation With(this Invocation i, Action<CollectorOptions> set)
    {
        set(i.Options);
        return i;
    }

    /// <summary>
    /// Both --endpoint-status and --status assign the whole Endpoints array, so the handler that
    /// runs last decides all of it. With --status 500 the value is parsed once and repeated into
    /// three slots.
    /// </summary>
    static readonly OptionParser<Invocation> Parser = new(
    [
        new("--port", "N", "port on 127.0.0.1 (default 8780; 0 picks a free one)",
            (i, v) => i.With(o => o.Port = int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture)), "--port needs a port number"),
        new("--db", "FILE", "SQLite file: the default store, or with --clickhouse the spool in front of it (default telemetry.db)", (i, v) => i.With(o => o.Db = v)),
        new("--clickhouse", "URL", "ClickHouse HTTP interface, e.g. http://127.0.0.1:8123, in place of SQLite", (i, v) => i.With(o => o.ClickHouse = v)),
        new("--clickhouse-db", "NAME", "ClickHouse database (default plinkett)", (i, v) => i.With(o => o.ClickHouseDatabase = v)),
        new("--country", "CODE", "country code the lookup answers (default US)", (i, v) => i.With(o => o.Country = v)),
        new("--endpoint-status", "0=200,1=500,2=hang", "how endpoints 0, 1, 2 answer posts: a status, hang (no answer) or close (drop the connection)",
            (i, v) => i.With(o => o.Endpoints = EndpointMode.ParseList(v))),
        new("--status", "CODE", "one status (or hang, close) for all three endpoints",
            (i, v) => i.With(o => o.Endpoints = Enumerable.Repeat(EndpointMode.Parse(v), 3).ToArray())),
        new("--quiet", "no line per post", i => i.With(o => o.Quiet = true)),
        new("--print", "print the dashboard's counts as JSON and exit", i => { i.Print = true; return i; }),
        new("-h, --help", "print this help and exit", i => { i.Help = true; return i; }),
    ]);

    /// <summary>
    /// The synopsis is written by hand while the rows come from the table, so a new option needs an
    /// edit in both. The last newline is trimmed because Console.WriteLine adds its own.
    /// </summary>
    internal static string Usage =>
        "usage: TelemetryCollector [--port N] [--db FILE | --clickhouse URL [--clickhouse-db NAME]] [--country CODE]\n" +
        "                          [--endpoint-status 0=200,1=500,2=hang] [--status CODE] [--quiet]\n" +
        "       TelemetryCollector --print [--db FILE | --clickhouse URL [--clickhouse-db NAME]]\n" +
        OptionParser<Invocation>.FormatRows(Parser.Rows).TrimEnd('\n');

    /// <summary>Parses the arguments; on a bad one returns null and a one-line reason.</summary>
    internal static Invocation? Parse(IReadOnlyList<string> args, out string? error) =>
        Parser.TryParse(args, new Invocation(), out var invocation, out error) ? invocation : null;

    public static async Task<int> Main(string[] args)
    {
        if (Parse(args, out var error) is not { } invocation)
        {
            // Errors go to stderr, which keeps stdout free for the JSON of --print.
            Console.Error.WriteLine(error + "\n" + Usage);
            return 2;
        }
        if (invocation.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        var o = invocation.Options;
        if (invocation.Print)
        {
            await using var store = Collector.OpenStore(o);
            // SqliteStore throws "store not open" if it is asked for a summary before this call.
            await store.InitAsync(default);
            var summary = await store.SummaryAsync(default);
            // The generated options are read-only, so indentation is set on a copy that keeps
            // their type information.
            Console.WriteLine(JsonSerializer.Serialize(summary, new JsonSerializerOptions(SummaryJson.Default.Options) { WriteIndented = true }));
            return 0;
        }
        Collector collector;
        // Only the start is guarded: the listed exceptions become one line and exit code 1, and
        // others propagate.
        try { collector = await Collector.StartAsync(o); }
        catch (Exception e) when (e is IOException or HttpRequestException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine($"cannot start: {e.Message}");
            return 1;
        }
        await using (collector)
        {
            Console.WriteLine($"collecting into {collector.Store.Name} ({o.ClickHouse ?? Path.GetFullPath(o.Db)})");
            // The address comes from the running collector and not from the options, since port 0
            // leaves the choice open until the start.
            Console.WriteLine($"endpoints 0, 1, 2 answer {string.Join(", ", o.Endpoints)}; dashboard at {collector.BaseUrl}/");
            Console.WriteLine($"run the game with --Telemetry:Collector={collector.BaseUrl}");
            // Ctrl+C and SIGTERM stop the host; the intake then writes what it holds before the process ends.
            await collector.WaitForShutdownAsync();
        }
        return 0;
    }
}
