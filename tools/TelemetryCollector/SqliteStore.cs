/*
 * Stores each message once in the posts table, whose primary key is device, random string and
 * reason, and logs repeats in a second table without a key. InitAsync must run first, because the
 * other operations use the one connection it opens. Reads and writes take turns on that connection
 * through a semaphore, and the private helpers rely on their caller already holding it. Times are
 * kept as sortable text, which both the range query and the hourly grouping depend on.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Plinkett.TelemetryCollector;

/// <summary>The embedded store: one SQLite file in WAL mode, written in batches by one writer.</summary>
public sealed class SqliteStore : IPostStore
{
    readonly string _path;
    /// <summary>
    /// Not re-entrant: a method that holds it and waits for it again would hang.
    /// </summary>
    readonly SemaphoreSlim _gate = new(1, 1);
    SqliteConnection? _db;

    public SqliteStore(string path) => _path = path;

    public string Name => "sqlite";

    /// <summary>
    /// Fixed width with the largest unit first, so comparing the text compares the times. Fractions
    /// of a second are dropped, and SummaryAsync cuts the hour out by position, so a change here
    /// breaks both queries and files already written.
    /// </summary>
    const string Stamp = "yyyy-MM-dd HH:mm:ss";

    public async Task InitAsync(CancellationToken ct)
    {
        // Without pooling, disposing the connection really closes the file.
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _path, Pooling = false }.ToString());
        await _db.OpenAsync(ct);
        // WAL lets the dashboard read while the writer writes; NORMAL still survives a crash of the process.
        await ExecAsync("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;", ct);
        // IF NOT EXISTS leaves the tables of an older file as they are, so a column added here
        // does not reach them.
        await ExecAsync("""
            CREATE TABLE IF NOT EXISTS posts (
                received TEXT NOT NULL, endpoint INTEGER NOT NULL, reason TEXT NOT NULL, device_udid TEXT NOT NULL,
                area TEXT NOT NULL, game_version TEXT NOT NULL, level TEXT NOT NULL, info TEXT NOT NULL, info2 TEXT NOT NULL,
                info3 TEXT NOT NULL, rand_string TEXT NOT NULL, server TEXT NOT NULL, body TEXT NOT NULL,
                PRIMARY KEY (device_udid, rand_string, reason));
            CREATE INDEX IF NOT EXISTS posts_received ON posts (received);
            CREATE TABLE IF NOT EXISTS duplicates (
                received TEXT NOT NULL, endpoint INTEGER NOT NULL, reason TEXT NOT NULL, device_udid TEXT NOT NULL, rand_string TEXT NOT NULL);
            """, ct);
    }

    SqliteConnection Db => _db ?? throw new InvalidOperationException("store not open");

    async Task ExecAsync(string sql, CancellationToken ct)
    {
        await using var cmd = Db.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// The bound is inclusive and cut to the whole second: a since of 10:00:00.900 also returns
    /// rows stamped 10:00:00. No time zone is converted, so since must use the same clock as
    /// Received.
    /// </summary>
    public async Task<IReadOnlyList<PostKey>> KeysSinceAsync(DateTime since, CancellationToken ct)
    {
        await _gate.WaitAsync(ct);
        try
        {
            await using var cmd = Db.CreateCommand();
            cmd.CommandText = "SELECT device_udid, rand_string, reason FROM posts WHERE received >= $s";
            cmd.Parameters.AddWithValue("$s", since.ToString(Stamp, CultureInfo.InvariantCulture));
            var keys = new List<PostKey>();
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) keys.Add(new PostKey(r.GetString(0), r.GetString(1), r.GetString(2)));
            return keys;
        }
        finally { _gate.Release(); }
    }

    /// <summary>
    /// Both lists go into one transaction; an exception before the commit rolls back everything, so
    /// a batch is never half stored.
    /// </summary>
    public async Task WriteAsync(IReadOnlyList<PostRow> rows, IReadOnlyList<PostRow> duplicates, CancellationToken ct)
    {
        await _gate.WaitAsync(ct);
        try
        {
            await using var tx = (SqliteTransaction)await Db.BeginTransactionAsync(ct);
            if (rows.Count > 0)
            {
                await using var insert = Db.CreateCommand();
                // The provider refuses a command that does not carry the connection's open
                // transaction.
                insert.Transaction = tx;
                // A key already stored (sent before a restart the collector does not remember) is a duplicate too.
                insert.CommandText = """
                    INSERT OR IGNORE INTO posts (received, endpoint, reason, device_udid, area, game_version, level, info, info2, info3, rand_string, server, body)
                    VALUES ($t, $e, $reason, $d, $a, $v, $l, $i, $i2, $i3, $rs, $s, $b)
                    """;
                var p = Params(insert, "$t", "$e", "$reason", "$d", "$a", "$v", "$l", "$i", "$i2", "$i3", "$rs", "$s", "$b");
                var late = new List<PostRow>();
                foreach (var row in rows)
                {
                    Set(p, row.Received.ToString(Stamp, CultureInfo.InvariantCulture), row.Endpoint, row.Reason, row.DeviceUdid, row.Area,
                        row.GameVersion, row.Level, row.Info, row.Info2, row.Info3, row.RandString, row.Server, row.Body);
                    // Zero affected rows means the key was already there, from an earlier batch or
                    // from this one. Keys A, B, A give two rows in posts and one in duplicates.
                    if (await insert.ExecuteNonQueryAsync(ct) == 0) late.Add(row);
                }
                if (late.Count > 0) await LogDuplicates(tx, late, ct);
            }
            if (duplicates.Count > 0) await LogDuplicates(tx, duplicates, ct);
            await tx.CommitAsync(ct);
        }
        finally { _gate.Release(); }
    }

    /// <summary>
    /// Runs inside the caller's transaction, so the log and the posts commit together.
    /// </summary>
    async Task LogDuplicates(SqliteTransaction tx, IReadOnlyList<PostRow> duplicates, CancellationToken ct)
    {
        await using var cmd = Db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO duplicates (received, endpoint, reason, device_udid, rand_string) VALUES ($t, $e, $r, $d, $rs)";
        var p = Params(cmd, "$t", "$e", "$r", "$d", "$rs");
        foreach (var row in duplicates)
        {
            Set(p, row.Received.ToString(Stamp, CultureInfo.InvariantCulture), row.Endpoint, row.Reason, row.DeviceUdid, row.RandString);
            await cmd.ExecuteNonQueryAsync(ct);
        }
    }

    /// <summary>
    /// The order of names fixes the positions that Set fills. Endpoint is declared as text too, but
    /// its column's INTEGER affinity keeps it stored as a number.
    /// </summary>
    static SqliteParameter[] Params(SqliteCommand cmd, params string[] names)
    {
        var list = new SqliteParameter[names.Length];
        for (var i = 0; i < names.Length; i++) list[i] = cmd.Parameters.Add(names[i], SqliteType.Text);
        cmd.Prepare();
        return list;
    }

    /// <summary>
    /// Values must follow the order given to Params; too few throw, and extra ones are ignored.
    /// </summary>
    static void Set(SqliteParameter[] p, params object[] values)
    {
        for (var i = 0; i < p.Length; i++) p[i].Value = values[i];
    }

    public async Task<Summary> SummaryAsync(CancellationToken ct)
    {
        // Held across all the queries, so no write through this store falls between them and the
        // figures agree.
        await _gate.WaitAsync(ct);
        try
        {
            var (rows, _, dups) = await CountsLocked(ct);
            var players = await Scalar("SELECT count(DISTINCT device_udid) FROM posts", ct);
            var hours = new List<HourCount>();
            // The first 13 characters end with the hour, so a post at 13:07:09 counts under 13:00.
            await foreach (var r in Query("SELECT substr(received, 1, 13) || ':00' AS h, reason, count(*) FROM posts GROUP BY h, reason ORDER BY h, reason", ct))
                hours.Add(new HourCount(r.GetString(0), r.GetString(1), r.GetInt64(2)));
            // A device seen in two areas counts in both, so these counts can add up to more than
            // players.
            var countries = await Names("SELECT area, count(DISTINCT device_udid) AS n FROM posts GROUP BY area ORDER BY n DESC, area", ct);
            var versions = await Names("SELECT game_version, count(DISTINCT device_udid) AS n FROM posts GROUP BY game_version ORDER BY n DESC, game_version", ct);
            // Levels are stored as text, where '9' sorts above '10', hence the cast before max. A
            // device with levels 3, 9 and 10 counts once, under 10; text that does not start with
            // a number counts as 0.
            var levels = await Names("""
                SELECT CAST(m AS TEXT), count(*) FROM (SELECT device_udid, max(CAST(level AS INTEGER)) AS m FROM posts GROUP BY device_udid)
                GROUP BY m ORDER BY m
                """, ct);
            var tries = await Scalar("SELECT count(*) FROM posts WHERE reason = 'videotry'", ct);
            var plays = await Scalar("SELECT count(*) FROM posts WHERE reason = 'videoplay'", ct);
            // A subset of plays. All three funnel figures count posts, not devices.
            var rewards = await Scalar("SELECT count(*) FROM posts WHERE reason = 'videoplay' AND info LIKE '%Type:RW%'", ct);
            return new Summary(rows, dups, players, hours, countries, versions, levels, new Funnel(tries, plays, rewards));
        }
        finally { _gate.Release(); }
    }

    async Task<List<NameCount>> Names(string sql, CancellationToken ct)
    {
        var list = new List<NameCount>();
        await foreach (var r in Query(sql, ct)) list.Add(new NameCount(r.IsDBNull(0) ? "" : r.GetString(0), r.GetInt64(1)));
        return list;
    }

    /// <summary>
    /// Yields the same reader for each row, so the consumer must take its columns before moving on.
    /// The reader closes when the loop ends, even early.
    /// </summary>
    async IAsyncEnumerable<SqliteDataReader> Query(string sql, [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken ct)
    {
        await using var cmd = Db.CreateCommand();
        cmd.CommandText = sql;
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) yield return r;
    }

    async Task<long> Scalar(string sql, CancellationToken ct)
    {
        await using var cmd = Db.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The caller must hold the gate. The primary key makes the first two counts equal, so the
    /// second works as a check.
    /// </summary>
    async Task<(long, long, long)> CountsLocked(CancellationToken ct) => (
        await Scalar("SELECT count(*) FROM posts", ct),
        await Scalar("SELECT count(*) FROM (SELECT DISTINCT device_udid, rand_string, reason FROM posts)", ct),
        await Scalar("SELECT count(*) FROM duplicates", ct));

    public async Task<(long Rows, long DistinctKeys, long Duplicates)> CountsAsync(CancellationToken ct)
    {
        await _gate.WaitAsync(ct);
        try { return await CountsLocked(ct); }
        finally { _gate.Release(); }
    }

    /// <summary>
    /// Does not wait for the gate, so other calls must have finished. The connection is null if
    /// InitAsync never ran.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (_db != null) await _db.DisposeAsync();
        _gate.Dispose();
    }
}
