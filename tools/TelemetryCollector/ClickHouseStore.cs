/*
 * Stores telemetry posts and their duplicates in ClickHouse and reads back keys, counts and
 * summaries, with each operation sent as an HTTP POST. InitAsync has to succeed before the tables
 * can be used. Writes become one buffer of JSON lines per table and go out through InsertAsync,
 * while the other statements go through RunAsync, whose text reply is parsed by Scalar, Rows or
 * KeysSinceAsync. Both paths turn an error status into an IOException and nothing is retried here,
 * so a failed call is the caller's to repeat. The only state is the client, the base address and
 * the database name, all set once in the constructor.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Plinkett.TelemetryCollector;

/// <summary>
/// The column store, over its HTTP interface: rows go in batches as INSERT ... FORMAT JSONEachRow into a
/// ReplacingMergeTree ordered by the de-duplication key, so a copy that reached it anyway (from two
/// collectors, or across a restart) is merged away; the counts read it FINAL.
/// </summary>
public sealed partial class ClickHouseStore : IPostStore
{
    readonly HttpClient _http;
    readonly string _url;
    readonly string _db;

    public ClickHouseStore(string url, string database)
    {
        // The name is spliced unquoted into the SQL below, so it is matched before it is stored.
        if (!Identifier().IsMatch(database)) throw new ArgumentException("database name must be letters, digits and _: " + database);
        // Leaves one slash at the end whether or not the caller gave one, so that ?query= can be
        // appended directly.
        _url = url.TrimEnd('/') + "/";
        _db = database;
        // A seventeenth simultaneous request waits for a free connection, and that wait counts
        // towards its 30 seconds. Running out of time surfaces as a cancellation exception, not as
        // the IOException used for error replies.
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 16 }) { Timeout = TimeSpan.FromSeconds(30) };
    }

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex Identifier();

    public string Name => "clickhouse";

    /// <summary>
    /// Requests name no default database, so table names carry it themselves.
    /// </summary>
    public string Posts => _db + ".telemetry_posts";
    public string Duplicates => _db + ".telemetry_duplicates";

    /// <summary>The table definitions; the README gives the cluster form of the same schema.</summary>
    public string[] Schema =>
    [
        $"CREATE DATABASE IF NOT EXISTS {_db}",
        $"""
        CREATE TABLE IF NOT EXISTS {Posts} (
            received DateTime('UTC'), endpoint UInt8, reason String, deviceUDID String, area String, gameVersion String,
            level String, info String, info2 String, info3 String, randString String, server String, body String
        ) ENGINE = ReplacingMergeTree(received) PARTITION BY toYYYYMM(received) ORDER BY (deviceUDID, randString, reason)
        """,
        $"""
        CREATE TABLE IF NOT EXISTS {Duplicates} (
            received DateTime('UTC'), endpoint UInt8, reason String, deviceUDID String, randString String
        ) ENGINE = MergeTree PARTITION BY toYYYYMM(received) ORDER BY received
        """,
    ];

    public async Task InitAsync(CancellationToken ct)
    {
        // Order matters: the database has to exist before its tables. IF NOT EXISTS makes a second
        // run harmless, but it also means that a column changed in Schema does not reach a table
        // that already exists.
        foreach (var sql in Schema) await RunAsync(sql, null, ct);
    }

    async Task<string> RunAsync(string query, string? body, CancellationToken ct)
    {
        // Without a body the SQL itself is the posted content, which keeps long queries out of the
        // address. With one, the SQL moves to the query parameter and the content is data.
        using var content = new StringContent(body == null ? query : body, Encoding.UTF8);
        var uri = body == null ? _url : _url + "?query=" + Uri.EscapeDataString(query);
        using var reply = await _http.PostAsync(uri, content, ct);
        var text = await reply.Content.ReadAsStringAsync(ct);
        if (!reply.IsSuccessStatusCode) throw new IOException($"ClickHouse answered {(int)reply.StatusCode}: {text.Trim()}");
        return text;
    }

    async Task InsertAsync(string query, MemoryStream rows, CancellationToken ct)
    {
        // GetBuffer avoids a copy but returns the whole backing array, usually longer than what
        // was written, so the length must be passed or stray bytes would follow the last row.
        using var content = new ByteArrayContent(rows.GetBuffer(), 0, (int)rows.Length);
        using var reply = await _http.PostAsync(_url + "?query=" + Uri.EscapeDataString(query), content, ct);
        if (!reply.IsSuccessStatusCode) throw new IOException($"ClickHouse answered {(int)reply.StatusCode}: {(await reply.Content.ReadAsStringAsync(ct)).Trim()}");
    }

    /// <summary>
    /// Drops fractions and converts no time zone, so callers must pass UTC: 12:00:00.900 becomes
    /// 12:00:00. KeysSinceAsync thereby looks back up to a second further, in step with the stored
    /// values.
    /// </summary>
    static string Stamp(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    public async Task<IReadOnlyList<PostKey>> KeysSinceAsync(DateTime since, CancellationToken ct)
    {
        // Read without FINAL, so a key whose copies are not merged yet can appear more than once
        // in the list.
        var text = await RunAsync($"SELECT deviceUDID, randString, reason FROM {Posts} WHERE received >= toDateTime('{Stamp(since)}', 'UTC') FORMAT JSONEachRow", null, ct);
        var keys = new List<PostKey>();
        foreach (var line in Lines(text))
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            keys.Add(new PostKey(r.GetProperty("deviceUDID").GetString()!, r.GetProperty("randString").GetString()!, r.GetProperty("reason").GetString()!));
        }
        return keys;
    }

    /// <summary>
    /// Replies end in a newline, and the empty piece after it would make JsonDocument.Parse throw.
    /// An empty reply yields no lines.
    /// </summary>
    static IEnumerable<string> Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public async Task WriteAsync(IReadOnlyList<PostRow> rows, IReadOnlyList<PostRow> duplicates, CancellationToken ct)
    {
        // The two inserts are not one transaction: if the second fails, the posts are already
        // stored. Sending the same batch again is tolerable for posts, whose table merges equal
        // keys, but the duplicates table is a plain MergeTree and keeps repeats. Empty lists send
        // no request.
        if (rows.Count > 0) await InsertRowsAsync(Posts, rows, full: true, ct);
        if (duplicates.Count > 0) await InsertRowsAsync(Duplicates, duplicates, full: false, ct);
    }

    /// <summary>One batched insert, a JSON line a row; a duplicate keeps only its key and when it came.</summary>
    async Task InsertRowsAsync(string table, IReadOnlyList<PostRow> rows, bool full, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        foreach (var row in rows)
        {
            // The writer must be disposed before the newline is added, because disposing flushes
            // the JSON into the buffer; the stream stays open. A fresh writer per row is needed
            // since one writer accepts a single root value by default.
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("received", Stamp(row.Received));
                w.WriteNumber("endpoint", row.Endpoint);
                w.WriteString("reason", row.Reason);
                w.WriteString("deviceUDID", row.DeviceUdid);
                w.WriteString("randString", row.RandString);
                // The column store matches members by name, so their order does not matter.
                if (full)
                {
                    // The duplicates table has no columns for these members.
                    w.WriteString("area", row.Area);
                    w.WriteString("gameVersion", row.GameVersion);
                    w.WriteString("level", row.Level);
                    w.WriteString("info", row.Info);
                    w.WriteString("info2", row.Info2);
                    w.WriteString("info3", row.Info3);
                    w.WriteString("server", row.Server);
                    w.WriteString("body", row.Body);
                }
                w.WriteEndObject();
            }
            buffer.WriteByte((byte)'\n');
        }
        await InsertAsync($"INSERT INTO {table} FORMAT JSONEachRow", buffer, ct);
    }

    /// <summary>
    /// Expects one row with one column, and the sql must not bring its own FORMAT clause. Any other
    /// reply makes long.Parse throw.
    /// </summary>
    async Task<long> Scalar(string sql, CancellationToken ct) =>
        long.Parse((await RunAsync(sql + " FORMAT TabSeparated", null, ct)).Trim(), CultureInfo.InvariantCulture);

    async Task<List<JsonElement>> Rows(string sql, CancellationToken ct)
    {
        var text = await RunAsync(sql + " FORMAT JSONEachRow", null, ct);
        var list = new List<JsonElement>();
        foreach (var line in Lines(text))
        {
            using var doc = JsonDocument.Parse(line);
            // Clone detaches the element from the document, which is disposed at the end of this
            // pass; reading the element later would otherwise throw.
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
        // This row count is taken without FINAL while the figures below use it, so a key stored
        // twice and not yet merged adds 2 here but 1 to the hours. Each figure is also its own
        // query, so posts arriving in between can make them disagree slightly.
        var (rows, _, dups) = await CountsAsync(ct);
        var players = await Scalar($"SELECT uniqExact(deviceUDID) FROM {Posts} FINAL", ct);
        var hours = (await Rows($"SELECT formatDateTime(toStartOfHour(received), '%Y-%m-%d %H:00') AS h, reason, count() AS n FROM {Posts} FINAL GROUP BY h, reason ORDER BY h, reason", ct))
            .Select(r => new HourCount(r.GetProperty("h").GetString()!, r.GetProperty("reason").GetString()!, Count(r.GetProperty("n")))).ToList();
        // A device seen in two areas counts once in each, so these numbers can add up to more than
        // the players. Versions behave the same way.
        var countries = await Names($"SELECT area AS name, uniqExact(deviceUDID) AS n FROM {Posts} FINAL GROUP BY name ORDER BY n DESC, name", ct);
        var versions = await Names($"SELECT gameVersion AS name, uniqExact(deviceUDID) AS n FROM {Posts} FINAL GROUP BY name ORDER BY n DESC, name", ct);
        // Counts each device once, at its highest level. Levels are compared as numbers, and text
        // that is not a number becomes 0: a device with "2", "10" and "" lands on 10. Sorting by m
        // rather than name keeps 2 ahead of 10.
        var levels = await Names($"SELECT toString(m) AS name, count() AS n FROM (SELECT deviceUDID, max(toInt32OrZero(level)) AS m FROM {Posts} FINAL GROUP BY deviceUDID) GROUP BY m ORDER BY m", ct);
        var tries = await Scalar($"SELECT count() FROM {Posts} FINAL WHERE reason = 'videotry'", ct);
        var plays = await Scalar($"SELECT count() FROM {Posts} FINAL WHERE reason = 'videoplay'", ct);
        // A subset of the plays; position is 1-based and gives 0 when the text is absent.
        var rewards = await Scalar($"SELECT count() FROM {Posts} FINAL WHERE reason = 'videoplay' AND position(info, 'Type:RW') > 0", ct);
        return new Summary(rows, dups, players, hours, countries, versions, levels, new Funnel(tries, plays, rewards));
    }

    /// <summary>Rows as inserted (not FINAL): a duplicate that reached the table shows here until it is merged.</summary>
    public async Task<(long Rows, long DistinctKeys, long Duplicates)> CountsAsync(CancellationToken ct) => (
        await Scalar($"SELECT count() FROM {Posts}", ct),
        await Scalar($"SELECT uniqExact(deviceUDID, randString, reason) FROM {Posts}", ct),
        await Scalar($"SELECT count() FROM {Duplicates}", ct));

    /// <summary>Bytes on disk per stored row, compressed and raw: the sizing figure.</summary>
    public async Task<(double Compressed, double Raw)> BytesPerRowAsync(CancellationToken ct)
    {
        // Forces the merge first, so rows due to be replaced do not distort the sizes. It rewrites
        // data and can be slow on a large table, yet has the same 30-second limit.
        await RunAsync($"OPTIMIZE TABLE {Posts} FINAL", null, ct);
        // Parts already merged into others may linger on disk, hence the active filter. The table
        // name is spelled out here and must follow any change to Posts.
        var text = (await RunAsync($"SELECT sum(data_compressed_bytes) / sum(rows), sum(data_uncompressed_bytes) / sum(rows) FROM system.parts WHERE active AND database = '{_db}' AND table = 'telemetry_posts' FORMAT TabSeparated", null, ct)).Trim().Split('\t');
        return (double.Parse(text[0], CultureInfo.InvariantCulture), double.Parse(text[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Drops the database; for tests and load runs that made their own.</summary>
    public Task DropAsync(CancellationToken ct) => RunAsync($"DROP DATABASE IF EXISTS {_db}", null, ct);

    public ValueTask DisposeAsync()
    {
        // The store owns its client, so no call may be made or still be running after this.
        _http.Dispose();
        return ValueTask.CompletedTask;
    }
}
