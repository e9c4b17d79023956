/*
 * Turns the command line into options and runs the telemetry collector with them. Main hands the
 * arguments to Parse, which runs the option table's handlers over one Invocation and then checks
 * rules that span several options. The result takes one of three paths: print the usage, print the
 * stored counts as JSON, or start the collector and wait for shutdown. The exit code is 2 for bad
 * arguments, 1 when a start failure that Main catches occurs, and 0 after a normal end.
 */
using System.Globalization;
using System.Net;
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
        /// <summary>
        /// Has no setter: the handlers change this one object in place, so a value put in it before
        /// parsing stays unless an option replaces it.
        /// </summary>
        public CollectorOptions Options { get; } = new();
        public bool Print { get; set; }
        public bool Help { get; set; }
    }

    /// <summary>
    /// Runs a setter for its effect on the shared options and hands back the same Invocation, so a
    /// table row can set a value and return its result in one expression.
    /// </summary>
    static Invocation With(this Invocation i, Action<CollectorOptions> set)
    {
        set(i.Options);
        return i;
    }

    /// <summary>
    /// Each row pairs its help text with the handler that applies it, and Usage prints these same
    /// rows. Handlers signal a bad value by throwing. The spool options each copy the current Spool
    /// with one property changed, so they combine in any order, while --status and
    /// --endpoint-status both replace the whole Endpoints value, so the handler that runs last
    /// decides.
    /// </summary>
    static readonly OptionParser<Invocation> Parser = new(
    [
        new("--port", "N", "port to serve on (default 8780; 0 picks a free one)",
            (i, v) => i.With(o => o.Port = int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture)), "--port needs a port number"),
        new("--listen", "ADDR", "address to serve on (default 127.0.0.1); any other than loopback needs a token",
            (i, v) => i.With(o => o.Listen = IPAddress.Parse(v)), "--listen needs an IP address"),
        new("--host", "NAME", "a host name clients may use for the collector, besides 127.0.0.1 and localhost (repeatable)",
            (i, v) => i.With(o => o.Hosts.Add(v))),
        new("--token-file", "FILE", "the dashboard and /api/* then need the token in FILE (or set PLINKETT_COLLECTOR_TOKEN)",
            (i, v) => i.With(o => o.Token = ReadToken(v)), "--token-file needs a readable file holding a token"),
        new("--db", "FILE", "SQLite file: the default store, or with --clickhouse the spool in front of it (default telemetry.db)", (i, v) => i.With(o => o.Db = v)),
        new("--clickhouse", "URL", "ClickHouse HTTP interface, e.g. http://127.0.0.1:8123, in place of SQLite", (i, v) => i.With(o => o.ClickHouse = v)),
        new("--clickhouse-db", "NAME", "ClickHouse database (default plinkett)", (i, v) => i.With(o => o.ClickHouseDatabase = v)),
        new("--country", "CODE", "country code the lookup answers (default US)", (i, v) => i.With(o => o.Country = v)),
        new("--endpoint-status", "0=200,1=500,2=hang", "how endpoints 0, 1, 2 answer posts: a status, hang (no answer) or close (drop the connection)",
            (i, v) => i.With(o => o.Endpoints = EndpointMode.ParseList(v))),
        new("--status", "CODE", "one status (or hang, close) for all three endpoints",
            (i, v) => i.With(o => o.Endpoints = Enumerable.Repeat(EndpointMode.Parse(v), 3).ToArray())),
        new("--max-queue", "N", "posts waiting for the store before posts get 503 (default 20000)",
            (i, v) => i.With(o => o.MaxQueuedPosts = Positive(v)), "--max-queue needs a positive number"),
        new("--max-connections", "N", "open connections in all (default 10000)",
            (i, v) => i.With(o => o.MaxConnections = Positive(v)), "--max-connections needs a positive number"),
        new("--max-client-connections", "N", "open connections from one address (default 1000)",
            (i, v) => i.With(o => o.MaxClientConnections = Positive(v)), "--max-client-connections needs a positive number"),
        new("--max-spool-rows", "N", "rows the spool holds for ClickHouse before posts get 503 (default 5000000)",
            (i, v) => i.With(o => o.Spool = o.Spool with { MaxRows = Positive(v) }), "--max-spool-rows needs a positive number"),
        new("--max-keys", "N", "keys the spool remembers to tell copies, oldest forgotten first (default 50000000)",
            (i, v) => i.With(o => o.Spool = o.Spool with { MaxKeys = Positive(v) }), "--max-keys needs a positive number"),
        new("--ship-rows", "N", "rows per insert into ClickHouse (default 20000; inserts also stay under 16 MiB)",
            (i, v) => i.With(o => o.Spool = o.Spool with { ShipRows = Positive(v) }), "--ship-rows needs a positive number"),
        new("--quiet", "no line per post", i => i.With(o => o.Quiet = true)),
        new("--print", "print the dashboard's counts as JSON and exit", i => { i.Print = true; return i; }),
        new("-h, --help", "print this help and exit", i => { i.Help = true; return i; }),
    ]);

    static int Positive(string v)
    {
        // NumberStyles.None admits digits only: "500" gives 500, while "-5", "+5", " 5" and
        // "1,000" throw FormatException, and a number above int.MaxValue throws OverflowException.
        var n = int.Parse(v, NumberStyles.None, CultureInfo.InvariantCulture);
        // Only zero can fail here, since a sign was already refused; it throws the same exception
        // type as malformed text.
        return n > 0 ? n : throw new FormatException("not positive");
    }

    static string ReadToken(string file)
    {
        // Only the first line counts, without surrounding white space. An empty file yields null
        // and a blank first line yields "", and both are refused below, even if a later line holds
        // text.
        var token = File.ReadLines(file).FirstOrDefault()?.Trim();
        return string.IsNullOrEmpty(token) ? throw new ArgumentException("empty") : token;
    }

    /// <summary>
    /// Built from the parser's rows on each read, so a new option shows up in the help by itself;
    /// the synopsis lines above them are kept by hand. The last newline is trimmed because callers
    /// print with WriteLine.
    /// </summary>
    internal static string Usage =>
        "usage: TelemetryCollector [--port N] [--listen ADDR --token-file FILE] [--host NAME] [--db FILE | --clickhouse URL [--clickhouse-db NAME]]\n" +
        "                          [--country CODE] [--endpoint-status 0=200,1=500,2=hang] [--status CODE] [--max-... N] [--quiet]\n" +
        "       TelemetryCollector --print [--db FILE | --clickhouse URL [--clickhouse-db NAME]]\n" +
        OptionParser<Invocation>.FormatRows(Parser.Rows).TrimEnd('\n');

    /// <summary>Parses the arguments; on a bad one returns null and a one-line reason.</summary>
    internal static Invocation? Parse(IReadOnlyList<string> args, out string? error)
    {
        var start = new Invocation();
        // Set before parsing so that --token-file, when given, replaces it. An empty variable
        // counts as unset.
        if (Environment.GetEnvironmentVariable("PLINKETT_COLLECTOR_TOKEN") is { Length: > 0 } token) start.Options.Token = token;
        if (!Parser.TryParse(args, start, out var invocation, out error)) return null;
        // Checked once all arguments are applied, because --listen and the token may come in
        // either order.
        if (!invocation.Options.LoopbackOnly && string.IsNullOrEmpty(invocation.Options.Token))
        {
            error = $"--listen {invocation.Options.Listen} serves beyond this machine and needs a token (--token-file FILE or PLINKETT_COLLECTOR_TOKEN)";
            return null;
        }
        return invocation;
    }

    public static async Task<int> Main(string[] args)
    {
        if (Parse(args, out var error) is not { } invocation)
        {
            Console.Error.WriteLine(error + "\n" + Usage);
            return 2;
        }
        // Tested before Print, so help wins when both are given.
        if (invocation.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        var o = invocation.Options;
        if (invocation.Print)
        {
            await using var store = Collector.OpenStore(o);
            // The store has to be initialised before it can be queried; no collector is started on
            // this path.
            await store.InitAsync(default);
            var summary = await store.SummaryAsync(default);
            // The options are copied because a shared instance that is in use can't be changed;
            // the copy keeps its type metadata and adds indentation. Cut isn't applied, so the
            // lists come out at full length.
            Console.WriteLine(JsonSerializer.Serialize(summary, new JsonSerializerOptions(SummaryJson.Default.Options) { WriteIndented = true }));
            return 0;
        }
        // Declared outside the try so that the catch covers starting only; an exception while
        // running is not reported as "cannot start".
        Collector collector;
        try { collector = await Collector.StartAsync(o); }
        catch (Exception e) when (e is IOException or HttpRequestException or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot start: {e.Message}");
            return 1;
        }
        // Leaving this block disposes the collector, and that finishes before the exit code is
        // returned.
        await using (collector)
        {
            Console.WriteLine($"collecting into {collector.Store.Name} ({o.ClickHouse ?? Path.GetFullPath(o.Db)})");
            // The address comes from the running collector, not from the options, since port 0 is
            // settled only at start. The message says that a token is needed without printing it.
            Console.WriteLine($"endpoints 0, 1, 2 answer {string.Join(", ", o.Endpoints)}; dashboard at {collector.BaseUrl}/" +
                (o.Token != null ? " (with ?token=, the token given)" : " (no token: anyone with a login on this machine can read it)"));
            Console.WriteLine($"run the game with --Telemetry:Collector={collector.BaseUrl}");
            // Ctrl+C and SIGTERM stop the host; the intake then writes what it holds before the process ends.
            await collector.WaitForShutdownAsync();
        }
        return 0;
    }
}
