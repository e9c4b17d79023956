using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Plinkett.TelemetryCollector;

/// <summary>
/// The column store, over its HTTP interface, fed by the spool (<see cref="SpooledStore"/>). Every insert
/// can be repeated without changing what is counted: posts go into a ReplacingMergeTree keyed on the
/// message and partitioned by a function of that key, copies into one keyed on the spool row they came
/// from, and the counts read both FINAL. On a cluster the same names are Distributed tables, written with
/// insert_distributed_sync=1 so an insert succeeds only once every shard it touches has its rows.
/// </summary>
public sealed partial class ClickHouseStore : IAsyncDisposable
{
    readonly HttpClient _http;
    readonly string _url;
    readonly string _db;

    static readonly JsonWriterOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public ClickHouseStore(string url, string database)
    {
        if (!Identifier().IsMatch(database)) throw new ArgumentException("database name must be letters, digits and _: " + database);
        _url = url.TrimEnd('/') + "/";
        _db = database;
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 16, ConnectTimeout = TimeSpan.FromSeconds(5) }) { Timeout = TimeSpan.FromSeconds(60) };
    }

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex Identifier();

    public string Url => _url;
    public string Database => _db;
    /// <summary>
    /// Requests name no default database, so table names carry it themselves.
    /// </summary>
    public string Posts => _db + ".telemetry_posts";
    public string Duplicates => _db + ".telemetry_duplicates";

    /// <summary>The table definitions on one node; the README gives the cluster form of the same schema.</summary>
    public string[] Schema =>
    [
        $"CREATE DATABASE IF NOT EXISTS {_db}",
        $"""
        CREATE TABLE IF NOT EXISTS {Posts} (
            received DateTime('UTC'), month UInt32, endpoint UInt8, reason String, deviceUDID String, area String, gameVersion String,
            level String, info String, info2 String, info3 String, randString String, server String, body String
        ) ENGINE = ReplacingMergeTree(received) PARTITION BY month ORDER BY (deviceUDID, randString, reason)
        """,
        $"""
        CREATE TABLE IF NOT EXISTS {Duplicates} (
            received DateTime('UTC'), id String, endpoint UInt8, reason String, deviceUDID String, randString String
        ) ENGINE = ReplacingMergeTree PARTITION BY toYYYYMM(received) ORDER BY id
        """,
    ];

    /// <summary>
    /// The cluster statements of the README (its "sql cluster" block) for the database given: what the
    /// cluster test and the load run execute, so the README's statements are the ones that were run.
    /// </summary>
    public static IReadOnlyList<string> ClusterStatements(string readme, string database)
    {
        if (!Identifier().IsMatch(database)) throw new ArgumentException("database name must be letters, digits and _: " + database);
        var block = ClusterBlock().Match(readme);
        if (!block.Success) throw new FormatException("the README has no sql cluster block");
        return block.Groups[1].Value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(sql => DefaultName().Replace(sql, database)).ToList();
    }

    [GeneratedRegex("```sql cluster\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex ClusterBlock();

    [GeneratedRegex(@"\bplinkett\b")]
    private static partial Regex DefaultName();

    /// <summary>Creates what is missing; on a cluster the tables already exist and nothing changes.</summary>
    public async Task InitAsync(CancellationToken ct)
    {
        foreach (var sql in Schema) await RunAsync(sql, ct);
    }

    public async Task<string> RunAsync(string query, CancellationToken ct)
    {
        using var content = new StringContent(query, Encoding.UTF8);
        using var reply = await _http.PostAsync(_url, content, ct);
        var text = await reply.Content.ReadAsStringAsync(ct);
        if (!reply.IsSuccessStatusCode) throw new IOException($"ClickHouse answered {(int)reply.StatusCode}: {text.Trim()}");
        return text;
    }

    async Task InsertAsync(string table, MemoryStream rows, CancellationToken ct)
    {
        using var content = new ByteArrayContent(rows.GetBuffer(), 0, (int)rows.Length);
        var uri = _url + "?insert_distributed_sync=1&query=" + Uri.EscapeDataString($"INSERT INTO {table} FORMAT JSONEachRow");
        using var reply = await _http.PostAsync(uri, content, ct);
        if (!reply.IsSuccessStatusCode) throw new IOException($"ClickHouse answered {(int)reply.StatusCode}: {(await reply.Content.ReadAsStringAsync(ct)).Trim()}");
    }

    /// <summary>
    /// Drops fractions and converts no time zone, so callers must pass UTC: 12:00:00.900 becomes
    /// 12:00:00. KeysSinceAsync thereby looks back up to a second further, in step with the stored
    /// values.
    /// </summary>
    static string Stamp(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>Opens a line with what posts and copies both carry: the key, where and when it came.</summary>
    static void WriteKey(Utf8JsonWriter w, PostRow row)
    {
        w.WriteStartObject();
        w.WriteString("received", Stamp(row.Received));
        w.WriteNumber("endpoint", row.Endpoint);
        w.WriteString("reason", row.Reason);
        w.WriteString("deviceUDID", row.DeviceUdid);
        w.WriteString("randString", row.RandString);
    }

    /// <summary>The JSON line of a post; the spool bounds its inserts by the length of these.</summary>
    public static void WritePost(MemoryStream buffer, PostRow row)
    {
        using (var w = new Utf8JsonWriter(buffer, Relaxed))
        {
            WriteKey(w, row);
            w.WriteNumber("month", row.Month);
            // The column store matches members by name, so their order does not matter.
            w.WriteString("area", row.Area);
            w.WriteString("gameVersion", row.GameVersion);
            w.WriteString("level", row.Level);
            w.WriteString("info", row.Info);
            w.WriteString("info2", row.Info2);
            w.WriteString("info3", row.Info3);
            w.WriteString("server", row.Server);
            w.WriteString("body", row.Body);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
    }

    /// <summary>A copy keeps its key, when it came, and the id of the spool row it was, which makes it one row however often it is sent.</summary>
    public static void WriteCopy(MemoryStream buffer, string id, PostRow row)
    {
        using (var w = new Utf8JsonWriter(buffer, Relaxed))
        {
            WriteKey(w, row);
            w.WriteString("id", id);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
    }

    /// <summary>Inserts the prepared lines; either may be empty. Repeating it changes no count.</summary>
    public async Task ShipAsync(MemoryStream posts, MemoryStream copies, CancellationToken ct)
    {
        if (posts.Length > 0) await InsertAsync(Posts, posts, ct);
        if (copies.Length > 0) await InsertAsync(Duplicates, copies, ct);
    }

    async Task<long> Scalar(string sql, CancellationToken ct) =>
        long.Parse((await RunAsync(sql + " FORMAT TabSeparated", ct)).Trim(), CultureInfo.InvariantCulture);

    async Task<List<JsonElement>> Rows(string sql, CancellationToken ct)
    {
        var text = await RunAsync(sql + " FORMAT JSONEachRow", ct);
        var list = new List<JsonElement>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var doc = JsonDocument.Parse(line);
            list.Add(doc.RootElement.Clone());
        }
        return list;
    }

    // Counts of 64-bit type come back quoted in JSON output.
    static long Count(JsonElement e) => e.ValueKind == JsonValueKind.String ? long.Parse(e.GetString()!, CultureInfo.InvariantCulture) : e.GetInt64();

    /// <summary>
    /// The query must alias its columns as name and n.
    /// </summary>
    async Task<List<NameCount>> Names(string sql, CancellationToken ct) =>
        (await Rows(sql, ct)).Select(r => new NameCount(r.GetProperty("name").ToString(), Count(r.GetProperty("n")))).ToList();

    public async Task<Summary> SummaryAsync(CancellationToken ct)
    {
        var (rows, _, dups) = await CountsAsync(ct);
        var players = await Scalar($"SELECT uniqExact(deviceUDID) FROM {Posts} FINAL", ct);
        var since = Stamp(DateTime.UtcNow - SqliteStore.HoursShown);
        var hours = (await Rows($"SELECT formatDateTime(toStartOfHour(received), '%Y-%m-%d %H:00') AS h, reason, count() AS n FROM {Posts} FINAL WHERE received >= toDateTime('{since}', 'UTC') GROUP BY h, reason ORDER BY h, reason", ct))
            .Select(r => new HourCount(r.GetProperty("h").GetString()!, r.GetProperty("reason").GetString()!, Count(r.GetProperty("n")))).ToList();
        var countries = await Names($"SELECT area AS name, uniqExact(deviceUDID) AS n FROM {Posts} FINAL GROUP BY name ORDER BY n DESC, name", ct);
        var versions = await Names($"SELECT gameVersion AS name, uniqExact(deviceUDID) AS n FROM {Posts} FINAL GROUP BY name ORDER BY n DESC, name", ct);
        var levels = await Names($"SELECT toString(m) AS name, count() AS n FROM (SELECT deviceUDID, max(toInt32OrZero(level)) AS m FROM {Posts} FINAL GROUP BY deviceUDID) GROUP BY m ORDER BY m", ct);
        var tries = await Scalar($"SELECT count() FROM {Posts} FINAL WHERE reason = 'videotry'", ct);
        var plays = await Scalar($"SELECT count() FROM {Posts} FINAL WHERE reason = 'videoplay'", ct);
        var rewards = await Scalar($"SELECT count() FROM {Posts} FINAL WHERE reason = 'videoplay' AND position(info, 'Type:RW') > 0", ct);
        return new Summary(rows, dups, players, hours, countries, versions, levels, new Funnel(tries, plays, rewards));
    }

    /// <summary>
    /// Rows as read FINAL, distinct keys, and copies as read FINAL. On a cluster FINAL merges within a
    /// shard only, so rows equal to keys also shows that no message was split over two shards.
    /// </summary>
    public async Task<(long Rows, long DistinctKeys, long Duplicates)> CountsAsync(CancellationToken ct) => (
        await Scalar($"SELECT count() FROM {Posts} FINAL", ct),
        await Scalar($"SELECT uniqExact(deviceUDID, randString, reason) FROM {Posts}", ct),
        await Scalar($"SELECT count() FROM {Duplicates} FINAL", ct));

    /// <summary>Bytes on disk per stored row, compressed and raw: the sizing figure (one node).</summary>
    public async Task<(double Compressed, double Raw)> BytesPerRowAsync(CancellationToken ct)
    {
        await RunAsync($"OPTIMIZE TABLE {Posts} FINAL", ct);
        var text = (await RunAsync($"SELECT sum(data_compressed_bytes) / sum(rows), sum(data_uncompressed_bytes) / sum(rows) FROM system.parts WHERE active AND database = '{_db}' AND table = 'telemetry_posts' FORMAT TabSeparated", ct)).Trim().Split('\t');
        return (double.Parse(text[0], CultureInfo.InvariantCulture), double.Parse(text[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Drops the database; for tests and load runs that made their own.</summary>
    public Task DropAsync(CancellationToken ct) => RunAsync($"DROP DATABASE IF EXISTS {_db}", ct);

    public ValueTask DisposeAsync()
    {
        // The store owns its client, so no call may be made or still be running after this.
        _http.Dispose();
        return ValueTask.CompletedTask;
    }
}
