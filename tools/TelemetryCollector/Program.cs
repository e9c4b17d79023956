using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Plinkett.TelemetryCollector;

/// <summary>
/// A local stand-in for the telemetry servers and the country service: accepts the game's posts on
/// /h5/send and answers GET /country on 127.0.0.1, keeps everything in an SQLite file and prints it.
/// Point the game at it with --Telemetry:Collector=http://127.0.0.1:PORT.
/// </summary>
public static class Program
{
    const string Usage =
        "usage: TelemetryCollector [--port N] [--db FILE] [--country CODE] [--status CODE]\n" +
        "       TelemetryCollector --print [--db FILE]\n" +
        "  --port     port on 127.0.0.1 to listen on (default 8780)\n" +
        "  --db       SQLite file (default telemetry.db in the current folder)\n" +
        "  --country  country code the lookup answers (default US)\n" +
        "  --status   HTTP status answered to posts (default 200; 500 to try the game's fail-over)\n" +
        "  --print    print what the file holds and exit";

    public static int Main(string[] args)
    {
        var port = 8780;
        var db = "telemetry.db";
        var country = "US";
        var status = 200;
        var print = false;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            try
            {
                switch (args[i])
                {
                    case "--port": port = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--db": db = Next(); break;
                    case "--country": country = Next(); break;
                    case "--status": status = int.Parse(Next(), CultureInfo.InvariantCulture); break;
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
        using var store = new Store(db);
        if (print)
        {
            store.Print(Console.Out);
            return 0;
        }
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        try { listener.Start(); }
        catch (HttpListenerException e)
        {
            Console.Error.WriteLine($"cannot listen on 127.0.0.1:{port}: {e.Message}");
            return 1;
        }
        Console.WriteLine($"collecting into {Path.GetFullPath(db)}");
        Console.WriteLine($"run the game with --Telemetry:Collector=http://127.0.0.1:{port}");
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; listener.Stop(); };
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = listener.GetContext(); }
            catch (HttpListenerException) { break; }
            catch (ObjectDisposedException) { break; }
            try { Handle(ctx, store, country, status); }
            catch (Exception e) when (e is IOException or HttpListenerException or SqliteException)
            {
                Console.Error.WriteLine("request failed: " + e.Message);
            }
        }
        return 0;
    }

    /// <summary>Posts larger than this are refused; a telemetry text is a few hundred bytes.</summary>
    const int MaxBody = 64 * 1024;

    static void Handle(HttpListenerContext ctx, Store store, string country, int status)
    {
        var req = ctx.Request;
        var remote = req.RemoteEndPoint?.ToString() ?? "";
        if (req.HttpMethod == "POST" && req.Url!.AbsolutePath == "/h5/send")
        {
            var body = ReadCapped(req.InputStream, MaxBody);
            if (body == null)
            {
                Reply(ctx, 413, "too large");
                return;
            }
            var text = Encoding.UTF8.GetString(body);
            var (reason, randString, valid) = Summarise(text);
            store.AddPost(remote, req.Url.AbsolutePath, req.ContentType ?? "", text, reason, randString, valid);
            Console.WriteLine($"{Now()} POST {reason} {randString}{(valid ? "" : " (not JSON)")} -> {status}\n  {text}");
            Reply(ctx, status, status < 400 ? "ok" : "refused");
        }
        else if (req.HttpMethod == "GET" && req.Url!.AbsolutePath == "/country")
        {
            store.AddLookup(remote, country);
            Console.WriteLine($"{Now()} GET /country -> {country}");
            Reply(ctx, 200, country + "\r\n");
        }
        else
        {
            Reply(ctx, 404, "not here");
        }
    }

    static string Now() => DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture);

    static byte[]? ReadCapped(Stream input, int cap)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = input.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > cap) return null;
        }
        return buffer.ToArray();
    }

    internal static (string Reason, string RandString, bool Valid) Summarise(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            string Get(string key) => doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            return (Get("reason"), Get("randString"), true);
        }
        catch (JsonException)
        {
            return ("", "", false);
        }
    }

    static void Reply(HttpListenerContext ctx, int status, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        ctx.Response.ContentLength64 = bytes.Length;
        ctx.Response.OutputStream.Write(bytes);
        ctx.Response.Close();
    }
}

/// <summary>The SQLite file: one row per post and one per country lookup.</summary>
sealed class Store : IDisposable
{
    readonly SqliteConnection _db;

    public Store(string path)
    {
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path }.ToString());
        _db.Open();
        Execute("""
            CREATE TABLE IF NOT EXISTS posts (
                id INTEGER PRIMARY KEY AUTOINCREMENT, received TEXT NOT NULL, remote TEXT NOT NULL, path TEXT NOT NULL,
                content_type TEXT NOT NULL, reason TEXT NOT NULL, rand_string TEXT NOT NULL, valid_json INTEGER NOT NULL, body TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS lookups (
                id INTEGER PRIMARY KEY AUTOINCREMENT, received TEXT NOT NULL, remote TEXT NOT NULL, reply TEXT NOT NULL);
            """);
    }

    void Execute(string sql, params (string Name, object Value)[] values)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in values) cmd.Parameters.AddWithValue(name, value);
        cmd.ExecuteNonQuery();
    }

    static string Stamp() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    public void AddPost(string remote, string path, string contentType, string body, string reason, string randString, bool valid) =>
        Execute("INSERT INTO posts (received, remote, path, content_type, reason, rand_string, valid_json, body) VALUES ($t, $r, $p, $c, $reason, $rs, $v, $b)",
            ("$t", Stamp()), ("$r", remote), ("$p", path), ("$c", contentType), ("$reason", reason), ("$rs", randString), ("$v", valid ? 1 : 0), ("$b", body));

    public void AddLookup(string remote, string reply) =>
        Execute("INSERT INTO lookups (received, remote, reply) VALUES ($t, $r, $reply)", ("$t", Stamp()), ("$r", remote), ("$reply", reply));

    public void Print(TextWriter o)
    {
        using (var cmd = _db.CreateCommand())
        {
            cmd.CommandText = "SELECT id, received, reason, rand_string, body FROM posts ORDER BY id";
            using var r = cmd.ExecuteReader();
            o.WriteLine("posts:");
            while (r.Read()) o.WriteLine($"  #{r.GetInt64(0)} {r.GetString(1)} {r.GetString(2)} {r.GetString(3)}\n    {r.GetString(4)}");
        }
        using (var cmd = _db.CreateCommand())
        {
            cmd.CommandText = "SELECT id, received, reply FROM lookups ORDER BY id";
            using var r = cmd.ExecuteReader();
            o.WriteLine("country lookups:");
            while (r.Read()) o.WriteLine($"  #{r.GetInt64(0)} {r.GetString(1)} -> {r.GetString(2)}");
        }
    }

    public void Dispose() => _db.Dispose();
}
