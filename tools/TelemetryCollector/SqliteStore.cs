/*
 * Keeps received posts in a SQLite file and computes the dashboard's figures from them. InitAsync
 * must finish first, since it creates the tables and opens the two connections that the other
 * calls use. WriteAsync sorts a batch into new posts and copies on the write connection, while
 * SummaryAsync and CountsAsync query the read connection. Each connection has its own gate, so a
 * write and a read can overlap but two users of one connection cannot.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using static Plinkett.TelemetryCollector.SqliteFiles;

namespace Plinkett.TelemetryCollector;

/// <summary>
/// The embedded store: one SQLite file in WAL mode, written in batches by one writer. The primary key
/// on the de-duplication key tells a copy from a new message, so no key is held in memory. The dashboard
/// reads on a connection of its own: a WAL reader never holds up the writer.
/// </summary>
public sealed class SqliteStore : IPostStore
{
    readonly string _path;
    /// <summary>
    /// Lets one batch at a time use _db, because a connection carries only one transaction at a
    /// time.
    /// </summary>
    readonly SemaphoreSlim _gate = new(1, 1);
    readonly SemaphoreSlim _readGate = new(1, 1);
    SqliteConnection? _db, _read;

    public SqliteStore(string path) => _path = path;

    public string Name => "sqlite";

    public string Health => "";

    /// <summary>The posts per hour cover this much of the past.</summary>
    public static readonly TimeSpan HoursShown = TimeSpan.FromDays(7);

    public async Task InitAsync(CancellationToken ct)
    {
        // Must come before the open, or SQLite would create the file itself with default
        // permissions.
        PrepareOwnerOnly(_path);
        _db = await OpenAsync(_path, ct);
        // IF NOT EXISTS lets this run at every start, but it leaves an existing table as it is, so
        // a column added here won't reach an old file. The duplicates table has no key, so
        // repeated copies of one post each add a row.
        await ExecAsync(_db, """
            CREATE TABLE IF NOT EXISTS posts (
                received TEXT NOT NULL, endpoint INTEGER NOT NULL, reason TEXT NOT NULL, device_udid TEXT NOT NULL,
                area TEXT NOT NULL, game_version TEXT NOT NULL, level TEXT NOT NULL, info TEXT NOT NULL, info2 TEXT NOT NULL,
                info3 TEXT NOT NULL, rand_string TEXT NOT NULL, server TEXT NOT NULL, body TEXT NOT NULL,
                PRIMARY KEY (device_udid, rand_string, reason));
            CREATE INDEX IF NOT EXISTS posts_received ON posts (received);
            CREATE TABLE IF NOT EXISTS duplicates (
                received TEXT NOT NULL, endpoint INTEGER NOT NULL, reason TEXT NOT NULL, device_udid TEXT NOT NULL, rand_string TEXT NOT NULL);
            """, ct);
        _read = await OpenAsync(_path, ct);
    }

    SqliteConnection Db => _db ?? throw new InvalidOperationException("store not open");
    SqliteConnection Read => _read ?? throw new InvalidOperationException("store not open");

    /// <summary>
    /// Returns one flag per post, in the order of the input: true if it was stored, false if it was
    /// a copy. With nothing stored yet, keys A, A, B give true, false, true and one row in
    /// duplicates.
    /// </summary>
    public async Task<bool[]> WriteAsync(IReadOnlyList<PostRow> posts, CancellationToken ct)
    {
        var fresh = new bool[posts.Count];
        // Waits outside the try, so a cancelled wait doesn't release a gate it never took.
        await _gate.WaitAsync(ct);
        try
        {
            await using var tx = (SqliteTransaction)await Db.BeginTransactionAsync(ct);
            // The primary key decides: a key already stored, however long ago, makes this post a copy.
            var (insert, p) = Prepared(Db, tx, """
                INSERT OR IGNORE INTO posts (received, endpoint, reason, device_udid, area, game_version, level, info, info2, info3, rand_string, server, body)
                VALUES ($t, $e, $reason, $d, $a, $v, $l, $i, $i2, $i3, $rs, $s, $b)
                """, Text("$t", "$e", "$reason", "$d", "$a", "$v", "$l", "$i", "$i2", "$i3", "$rs", "$s", "$b"));
            await using var _i = insert;
            var (copy, c) = Prepared(Db, tx, "INSERT INTO duplicates (received, endpoint, reason, device_udid, rand_string) VALUES ($t, $e, $r, $d, $rs)",
                Text("$t", "$e", "$r", "$d", "$rs"));
            await using var _c = copy;
            // A copy is known by its key alone, without handing the store its whole body (a retry storm is all copies).
            var (known, k) = Prepared(Db, tx, "SELECT EXISTS (SELECT 1 FROM posts WHERE device_udid = $d AND rand_string = $r AND reason = $m)", Text("$d", "$r", "$m"));
            await using var _k = known;
            for (var i = 0; i < posts.Count; i++)
            {
                var row = posts[i];
                // Fixed width with the largest unit first, so comparing the texts compares the
                // times; the received >= filter in SummaryAsync relies on this.
                var t = row.Received.ToString(Stamp, CultureInfo.InvariantCulture);
                Set(k, row.DeviceUdid, row.RandString, row.Reason);
                // Runs in the batch's own transaction, so it also sees keys inserted earlier in
                // this batch.
                if (Convert.ToInt64(await known.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) == 0)
                {
                    Set(p, t, row.Endpoint, row.Reason, row.DeviceUdid, row.Area, row.GameVersion, row.Level, row.Info, row.Info2, row.Info3,
                        row.RandString, row.Server, row.Body);
                    // The count is 1 when the row went in and 0 when OR IGNORE skipped it, which
                    // leaves the post to be logged as a copy below.
                    fresh[i] = await insert.ExecuteNonQueryAsync(ct) == 1;
                }
                if (fresh[i]) continue;
                Set(c, t, row.Endpoint, row.Reason, row.DeviceUdid, row.RandString);
                await copy.ExecuteNonQueryAsync(ct);
            }
            // One commit covers the batch: if anything throws earlier, disposing the transaction
            // rolls back posts and duplicates together.
            await tx.CommitAsync(ct);
        }
        finally { _gate.Release(); }
        return fresh;
    }

    public async Task<Summary> SummaryAsync(CancellationToken ct)
    {
        await _readGate.WaitAsync(ct);
        try
        {
            // One snapshot for all the counts; a deferred read never takes the writer's lock.
            await using var tx = Read.BeginTransaction(deferred: true);
            var (rows, _, dups) = await CountsOn(ct);
            var players = await ScalarAsync(Read, "SELECT count(DISTINCT device_udid) FROM posts", ct);
            var hours = new List<HourCount>();
            var since = (DateTime.UtcNow - HoursShown).ToString(Stamp, CultureInfo.InvariantCulture);
            // The first 13 characters run up to the hour, so a post at 14:37:05 counts under
            // 14:00. An hour without posts yields no entry.
            await foreach (var r in Query($"SELECT substr(received, 1, 13) || ':00' AS h, reason, count(*) FROM posts WHERE received >= '{since}' GROUP BY h, reason ORDER BY h, reason", ct))
                hours.Add(new HourCount(r.GetString(0), r.GetString(1), r.GetInt64(2)));
            // A device seen in two areas counts in both, so these numbers can add up to more than
            // players.
            var countries = await Names("SELECT area, count(DISTINCT device_udid) AS n FROM posts GROUP BY area ORDER BY n DESC, area", ct);
            var versions = await Names("SELECT game_version, count(DISTINCT device_udid) AS n FROM posts GROUP BY game_version ORDER BY n DESC, game_version", ct);
            // Counts each device once, at its highest level. The inner cast compares numbers, so
            // 10 beats 9, which it wouldn't as text; the outer one gives Names a string to read.
            var levels = await Names("""
                SELECT CAST(m AS TEXT), count(*) FROM (SELECT device_udid, max(CAST(level AS INTEGER)) AS m FROM posts GROUP BY device_udid)
                GROUP BY m ORDER BY m
                """, ct);
            var tries = await ScalarAsync(Read, "SELECT count(*) FROM posts WHERE reason = 'videotry'", ct);
            var plays = await ScalarAsync(Read, "SELECT count(*) FROM posts WHERE reason = 'videoplay'", ct);
            var rewards = await ScalarAsync(Read, "SELECT count(*) FROM posts WHERE reason = 'videoplay' AND info LIKE '%Type:RW%'", ct);
            return new Summary(rows, dups, players, hours, countries, versions, levels, new Funnel(tries, plays, rewards));
        }
        finally { _readGate.Release(); }
    }

    async Task<List<NameCount>> Names(string sql, CancellationToken ct)
    {
        var list = new List<NameCount>();
        await foreach (var r in Query(sql, ct)) list.Add(new NameCount(r.IsDBNull(0) ? "" : r.GetString(0), r.GetInt64(1)));
        return list;
    }

    /// <summary>
    /// Yields the same reader for each row, so callers must copy the values out before moving on.
    /// It takes no gate itself: the caller must hold _readGate until the enumeration ends.
    /// </summary>
    async IAsyncEnumerable<SqliteDataReader> Query(string sql, [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken ct)
    {
        await using var cmd = Read.CreateCommand();
        cmd.CommandText = sql;
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) yield return r;
    }

    /// <summary>
    /// Expects the caller to hold _readGate. Waiting for it here would deadlock, as SemaphoreSlim
    /// is not reentrant.
    /// </summary>
    async Task<(long, long, long)> CountsOn(CancellationToken ct) => (
        await ScalarAsync(Read, "SELECT count(*) FROM posts", ct),
        await ScalarAsync(Read, "SELECT count(*) FROM (SELECT DISTINCT device_udid, rand_string, reason FROM posts)", ct),
        await ScalarAsync(Read, "SELECT count(*) FROM duplicates", ct));

    public async Task<(long Rows, long DistinctKeys, long Duplicates)> CountsAsync(CancellationToken ct)
    {
        await _readGate.WaitAsync(ct);
        try { return await CountsOn(ct); }
        finally { _readGate.Release(); }
    }

    /// <summary>
    /// Doesn't wait for the gates, so running calls must end first. The null checks allow for an
    /// InitAsync that never ran or failed midway.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (_read != null) await _read.DisposeAsync();
        if (_db != null) await _db.DisposeAsync();
        _gate.Dispose();
        _readGate.Dispose();
    }
}
