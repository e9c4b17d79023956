using System.Globalization;
using System.Text.Json;

namespace Plinkett.TelemetryCollector;

/// <summary>
/// The studio's telemetry intake and a local stand-in for the three endpoints and the country service.
/// Point the game at it with --Telemetry:Collector=http://127.0.0.1:PORT.
/// </summary>
public static class Program
{
    const string Usage =
        "usage: TelemetryCollector [--port N] [--db FILE | --clickhouse URL [--clickhouse-db NAME]] [--country CODE]\n" +
        "                          [--endpoint-status 0=200,1=500,2=hang] [--status CODE] [--quiet]\n" +
        "       TelemetryCollector --print [--db FILE | --clickhouse URL [--clickhouse-db NAME]]\n" +
        "  --port             port on 127.0.0.1 (default 8780; 0 picks a free one)\n" +
        "  --db               SQLite file: the default store, or with --clickhouse the spool in front of it (default telemetry.db)\n" +
        "  --clickhouse       ClickHouse HTTP interface, e.g. http://127.0.0.1:8123, in place of SQLite\n" +
        "  --clickhouse-db    ClickHouse database (default plinkett)\n" +
        "  --country          country code the lookup answers (default US)\n" +
        "  --endpoint-status  how endpoints 0, 1, 2 answer posts: a status, hang (no answer) or close (drop the connection)\n" +
        "  --status           one status for all three endpoints\n" +
        "  --print            print the dashboard's counts as JSON and exit";

    public static async Task<int> Main(string[] args)
    {
        var o = new CollectorOptions();
        var print = false;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            try
            {
                switch (args[i])
                {
                    case "--port": o.Port = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--db": o.Db = Next(); break;
                    case "--clickhouse": o.ClickHouse = Next(); break;
                    case "--clickhouse-db": o.ClickHouseDatabase = Next(); break;
                    case "--country": o.Country = Next(); break;
                    case "--endpoint-status": o.Endpoints = EndpointMode.ParseList(Next()); break;
                    case "--status":
                        var mode = EndpointMode.Parse(Next());
                        o.Endpoints = [mode, mode, mode];
                        break;
                    case "--quiet": o.Quiet = true; break;
                    case "--print": print = true; break;
                    case "-h" or "--help": Console.WriteLine(Usage); return 0;
                    default: Console.Error.WriteLine("unknown option " + args[i] + "\n" + Usage); return 2;
                }
            }
            catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
            {
                Console.Error.WriteLine(e.Message + "\n" + Usage);
                return 2;
            }
        }
        if (print)
        {
            await using var store = Collector.OpenStore(o);
            await store.InitAsync(default);
            var summary = await store.SummaryAsync(default);
            Console.WriteLine(JsonSerializer.Serialize(summary, new JsonSerializerOptions(SummaryJson.Default.Options) { WriteIndented = true }));
            return 0;
        }
        Collector collector;
        try { collector = await Collector.StartAsync(o); }
        catch (Exception e) when (e is IOException or HttpRequestException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine($"cannot start: {e.Message}");
            return 1;
        }
        await using (collector)
        {
            Console.WriteLine($"collecting into {collector.Store.Name} ({o.ClickHouse ?? Path.GetFullPath(o.Db)})");
            Console.WriteLine($"endpoints 0, 1, 2 answer {string.Join(", ", o.Endpoints)}; dashboard at {collector.BaseUrl}/");
            Console.WriteLine($"run the game with --Telemetry:Collector={collector.BaseUrl}");
            // Ctrl+C and SIGTERM stop the host; the intake then writes what it holds before the process ends.
            await collector.WaitForShutdownAsync();
        }
        return 0;
    }
}
