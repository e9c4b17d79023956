using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using static Plinkett.TelemetryCollector.SqliteFiles;

namespace Plinkett.TelemetryCollector;

/// <summary>Limits of the spool in front of the column store.</summary>
public sealed record SpoolLimits
{
    /// <summary>Rows waiting to be shipped; past it posts are refused (503) until the store takes some.</summary>
    public long MaxRows { get; init; } = 5_000_000;

    /// <summary>Keys remembered on disk to tell a copy from a new message; the oldest go first.</summary>
    public long MaxKeys { get; init; } = 50_000_000;

    /// <summary>How long a key is remembered: the game sends an entry again for days at most.</summary>
    public TimeSpan KeyWindow { get; init; } = TimeSpan.FromDays(7);

    /// <summary>Rows and bytes per insert into the column store.</summary>
    public int ShipRows { get; init; } = 20_000;
    public int ShipBytes { get; init; } = 16 << 20;

    /// <summary>Room kept free beside the spool so that shipping can still delete when the disk is full.</summary>
    public int ReserveBytes { get; init; } = 8 << 20;
}

/// <summary>
/// A local SQLite spool in front of the column store. A batch is durable, and its posts answered, once
/// it is in the spool; the spool's own key table tells a copy from a new message within the key window
/// without any key in memory. A shipper moves the spool to the store in bounded inserts and deletes only
/// what the store took. Every insert can be repeated without changing a count (see
/// <see cref="ClickHouseStore"/>), so a batch shipped but not deleted (a kill, a full disk) is harmless.
/// The collector starts whatever is down: the store is set up by the shipper once it answers.
/// </summary>
public sealed class SpooledStore : IPostStore
{
    readonly ClickHouseStore _inner;
    readonly string _path;
    readonly SpoolLimits _limits;
    readonly SemaphoreSlim _gate = new(1, 1);
    readonly SemaphoreSlim _ship = new(1, 1);
    readonly CancellationTokenSource _stop = new();
    SqliteConnection? _db;
    // The shipper reads on a connection of its own: in WAL mode a reader never holds up the intake's writes.
    SqliteConnection? _shipDb;
    Task? _shipper;
    string _spoolId = "";
    long _spooled, _oldestTicks, _keysLow, _keysHigh, _inserts, _shipped;
    volatile bool _innerReady, _diskFull;
    volatile string? _lastError;
    DateTime _lastPrune;

    public static readonly TimeSpan ShipEvery = TimeSpan.FromMilliseconds(250);
    public static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(10);

    public SpooledStore(ClickHouseStore inner, string spoolPath, SpoolLimits? limits = null)
    {
        _inner = inner;
        _path = spoolPath;
        _limits = limits ?? new SpoolLimits();
    }

    public string Name => "clickhouse";
    public ClickHouseStore Inner => _inner;
    string ReservePath => _path + ".reserve";

    /// <summary>Rows in the spool not yet taken by the store.</summary>
    public long Spooled => Interlocked.Read(ref _spooled);
    public long Inserts => Interlocked.Read(ref _inserts);
    public bool DiskFull => _diskFull;

    public string Health
    {
        get
        {
            var oldest = Spooled > 0 ? (DateTime.UtcNow - new DateTime(Interlocked.Read(ref _oldestTicks), DateTimeKind.Utc)).TotalSeconds : 0;
            var error = _lastError;
            return string.Create(CultureInfo.InvariantCulture,
                $" spooled={Spooled} oldestSpooledSeconds={oldest:F0} shipped={Interlocked.Read(ref _shipped)} inserts={Inserts} " +
                $"keys={Math.Max(0, Interlocked.Read(ref _keysHigh) - Interlocked.Read(ref _keysLow))} diskFull={(_diskFull ? "yes" : "no")} " +
                $"clickhouse={(error == null ? _innerReady ? "ok" : "not yet reached" : "failing: " + error.ReplaceLineEndings(" "))}");
        }
    }

    SqliteConnection Db => _db ?? throw new InvalidOperationException("spool not open");
    SqliteConnection ShipDb => _shipDb ?? throw new InvalidOperationException("spool not open");

    public async Task InitAsync(CancellationToken ct)
    {
        PrepareOwnerOnly(_path);
        try { _db = await OpenAsync(_path, ct); }
        catch (SqliteException e) when (IsFull(e) || e.SqliteErrorCode == 10)
        {
            // Opening makes the log files: on a full disk, give them the room kept for the shipper.
            _diskFull = true;
            try { File.Delete(ReservePath); } catch (IOException) { }
            _db = await OpenAsync(_path, ct);
        }
        try
        {
            await ExecAsync(_db, """
                CREATE TABLE IF NOT EXISTS meta (k TEXT PRIMARY KEY, v TEXT NOT NULL);
                INSERT OR IGNORE INTO meta (k, v) VALUES ('spool', lower(hex(randomblob(8))));
                CREATE TABLE IF NOT EXISTS spool (id INTEGER PRIMARY KEY AUTOINCREMENT, duplicate INTEGER NOT NULL, received INTEGER NOT NULL, line BLOB NOT NULL);
                CREATE TABLE IF NOT EXISTS keys (id INTEGER PRIMARY KEY, device TEXT NOT NULL, rand TEXT NOT NULL, reason TEXT NOT NULL,
                    received INTEGER NOT NULL, UNIQUE (device, rand, reason));
                """, ct);
        }
        catch (SqliteException e) when (IsFull(e))
        {
            // A spool from an earlier run needs no write to be read and shipped; a new one cannot be made.
            _diskFull = true;
        }
        _shipDb = await OpenAsync(_path, ct);
        await using (var cmd = _db.CreateCommand())
        {
            cmd.CommandText = "SELECT v FROM meta WHERE k = 'spool'";
            _spoolId = (string?)await cmd.ExecuteScalarAsync(ct) ?? throw new IOException("the spool has no id and the disk is full");
        }
        _spooled = await ScalarAsync(_db, "SELECT count(*) FROM spool", ct);
        _oldestTicks = await ScalarAsync(_db, "SELECT coalesce((SELECT received FROM spool ORDER BY id LIMIT 1), 0)", ct);
        _keysLow = await ScalarAsync(_db, "SELECT coalesce(min(id), 1) FROM keys", ct);
        _keysHigh = await ScalarAsync(_db, "SELECT coalesce(max(id), 0) + 1 FROM keys", ct);
        _lastPrune = DateTime.UtcNow;
        TryReserve();
        // What a stopped collector left in the spool goes first, once the store answers; it need not answer now.
        _shipper = Task.Run(ShipLoop);
    }

    /// <summary>Keeps room on the spool's disk for the shipper's deletes; false when there is none to keep.</summary>
    bool TryReserve()
    {
        var kept = new FileInfo(ReservePath);
        if (kept.Exists && kept.LinkTarget == null && kept.Length >= _limits.ReserveBytes) return true;
        try
        {
            // Made anew, never written through a link or into a file someone else put there.
            if (kept.Exists || kept.LinkTarget != null) File.Delete(ReservePath);
            using var f = CreateOwnerOnly(ReservePath, FileMode.CreateNew);
            // Written, not just sized: a sparse file would keep no room at all.
            var zeros = new byte[64 * 1024];
            for (var n = 0; n < _limits.ReserveBytes; n += zeros.Length) f.Write(zeros);
            f.Flush(true);
            return true;
        }
        catch (IOException)
        {
            try { File.Delete(ReservePath); } catch (IOException) { }
            return false;
        }
    }

    public async Task<bool[]> WriteAsync(IReadOnlyList<PostRow> posts, CancellationToken ct)
    {
        // A full disk refuses posts until shipping has made room again: the room freed for the shipper is not the intake's.
        if (_diskFull) throw new IOException("the spool's disk is full");
        if (Spooled + posts.Count > _limits.MaxRows) throw new IOException($"the spool holds {Spooled} rows, its limit");
        var fresh = new bool[posts.Count];
        await _gate.WaitAsync(ct);
        try
        {
            await using var tx = (SqliteTransaction)await Db.BeginTransactionAsync(ct);
            var (key, k) = Prepared(Db, tx, "INSERT OR IGNORE INTO keys (device, rand, reason, received) VALUES ($d, $r, $m, $t)",
                ("$d", SqliteType.Text), ("$r", SqliteType.Text), ("$m", SqliteType.Text), ("$t", SqliteType.Integer));
            await using var _k = key;
            var (add, a) = Prepared(Db, tx, "INSERT INTO spool (duplicate, received, line) VALUES ($dup, $t, $line)",
                ("$dup", SqliteType.Integer), ("$t", SqliteType.Integer), ("$line", SqliteType.Blob));
            await using var _a = add;
            using var buffer = new MemoryStream();
            long added = 0;
            for (var i = 0; i < posts.Count; i++)
            {
                var row = posts[i];
                Set(k, row.DeviceUdid, row.RandString, row.Reason, row.Received.Ticks);
                fresh[i] = await key.ExecuteNonQueryAsync(ct) == 1;
                if (fresh[i]) added++;
                buffer.SetLength(0);
                if (fresh[i]) ClickHouseStore.WritePost(buffer, row);
                else ClickHouseStore.WriteCopy(buffer, "", row);
                Set(a, fresh[i] ? 0 : 1, row.Received.Ticks, buffer.ToArray());
                await add.ExecuteNonQueryAsync(ct);
            }
            await tx.CommitAsync(ct);
            if (Interlocked.Add(ref _spooled, posts.Count) == posts.Count && posts.Count > 0) Interlocked.Exchange(ref _oldestTicks, posts[0].Received.Ticks);
            Interlocked.Add(ref _keysHigh, added);
        }
        catch (SqliteException e) when (IsFull(e))
        {
            _diskFull = true;
            throw;
        }
        finally { _gate.Release(); }
        return fresh;
    }

    async Task ShipLoop()
    {
        var failures = 0;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                // After a failure the shipper waits longer each time, up to a limit, instead of hammering the store.
                var wait = failures == 0 ? ShipEvery : TimeSpan.FromMilliseconds(Math.Min(MaxBackoff.TotalMilliseconds, ShipEvery.TotalMilliseconds * (1 << Math.Min(failures, 10))));
                await Task.Delay(wait, _stop.Token);
                try
                {
                    await ShipAllAsync(_stop.Token);
                    await KeepUpAsync(_stop.Token);
                    failures = 0;
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    failures++;
                    _lastError = e.Message;
                    // The rows stay in the spool and go with the next try.
                    Console.Error.WriteLine("shipping the spool failed, kept for the next try: " + e.Message);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Ships everything spooled so far; throws when the store refuses (nothing is lost).</summary>
    public async Task ShipAllAsync(CancellationToken ct)
    {
        await _ship.WaitAsync(ct);
        try
        {
            if (!_innerReady)
            {
                await _inner.InitAsync(ct);
                _innerReady = true;
            }
            while (await ShipOnceAsync(ct)) { }
            _lastError = null;
        }
        finally { _ship.Release(); }
    }

    /// <summary>Ships one bounded batch; false when the spool was empty.</summary>
    async Task<bool> ShipOnceAsync(CancellationToken ct)
    {
        using var posts = new MemoryStream();
        using var copies = new MemoryStream();
        long last = -1, count = 0;
        await using (var cmd = ShipDb.CreateCommand())
        {
            cmd.CommandText = "SELECT id, duplicate, line FROM spool ORDER BY id LIMIT $n";
            cmd.Parameters.AddWithValue("$n", _limits.ShipRows);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                var line = (byte[])r.GetValue(2);
                // Bounded by bytes too, so one insert never outgrows memory whatever the rows hold.
                if (count > 0 && posts.Length + copies.Length + line.Length > _limits.ShipBytes) break;
                last = r.GetInt64(0);
                count++;
                if (r.GetInt64(1) == 0)
                {
                    posts.Write(line);
                }
                else
                {
                    // The copy's id is its spool row: sent twice, it is still one copy.
                    var id = Encoding.UTF8.GetBytes($"{_spoolId}:{last}");
                    var start = line.AsSpan().IndexOf("\"id\":\""u8) + 6;
                    copies.Write(line.AsSpan(0, start));
                    copies.Write(id);
                    copies.Write(line.AsSpan(start));
                }
            }
        }
        if (last < 0) return false;
        Interlocked.Increment(ref _inserts);
        await _inner.ShipAsync(posts, copies, ct);
        await DeleteShippedAsync(last, ct);
        Interlocked.Add(ref _shipped, count);
        return true;
    }

    async Task DeleteShippedAsync(long last, CancellationToken ct)
    {
        await _gate.WaitAsync(ct);
        try
        {
            for (var attempt = 0; ; attempt++)
            {
                try
                {
                    await using var del = Db.CreateCommand();
                    del.CommandText = "DELETE FROM spool WHERE id <= $last";
                    del.Parameters.AddWithValue("$last", last);
                    var n = await del.ExecuteNonQueryAsync(ct);
                    Interlocked.Add(ref _spooled, -n);
                    break;
                }
                catch (SqliteException e) when (IsFull(e) && attempt == 0)
                {
                    // The disk filled: give the delete the room kept for it, and take no posts until room is back.
                    _diskFull = true;
                    try { File.Delete(ReservePath); } catch (IOException) { }
                }
            }
            _oldestTicks = await ScalarAsync(Db, "SELECT coalesce((SELECT received FROM spool ORDER BY id LIMIT 1), 0)", ct);
            if (_diskFull) await RecoverRoomAsync(ct);
        }
        finally { _gate.Release(); }
    }

    /// <summary>With the spool shipped, folds the log back and keeps the reserve again; posts are taken once it is kept.</summary>
    async Task RecoverRoomAsync(CancellationToken ct)
    {
        try { await ExecAsync(Db, "PRAGMA wal_checkpoint(TRUNCATE);", ct); }
        catch (SqliteException e) when (IsFull(e)) { return; }
        if (TryReserve()) _diskFull = false;
    }

    /// <summary>Forgets keys older than the window and beyond the limit, a bounded chunk at a time.</summary>
    async Task KeepUpAsync(CancellationToken ct)
    {
        if (_diskFull)
        {
            await _gate.WaitAsync(ct);
            try { await RecoverRoomAsync(ct); }
            finally { _gate.Release(); }
        }
        var overLimit = Interlocked.Read(ref _keysHigh) - Interlocked.Read(ref _keysLow) > _limits.MaxKeys;
        if (!overLimit && DateTime.UtcNow - _lastPrune < TimeSpan.FromSeconds(30)) return;
        _lastPrune = DateTime.UtcNow;
        var before = (DateTime.UtcNow - _limits.KeyWindow).Ticks;
        while (!ct.IsCancellationRequested)
        {
            await _gate.WaitAsync(ct);
            try
            {
                var over = Interlocked.Read(ref _keysHigh) - Interlocked.Read(ref _keysLow) - _limits.MaxKeys;
                var upTo = await ScalarAsync(Db, string.Create(CultureInfo.InvariantCulture,
                    $"SELECT coalesce(max(id), 0) FROM (SELECT id, received FROM keys ORDER BY id LIMIT 20000) WHERE received < {before} OR id < {Interlocked.Read(ref _keysLow) + Math.Max(0, over)}"), ct);
                if (upTo < Interlocked.Read(ref _keysLow)) return;
                await ExecAsync(Db, string.Create(CultureInfo.InvariantCulture, $"DELETE FROM keys WHERE id <= {upTo}"), ct);
                Interlocked.Exchange(ref _keysLow, upTo + 1);
            }
            finally { _gate.Release(); }
        }
    }

    public Task<Summary> SummaryAsync(CancellationToken ct) => _inner.SummaryAsync(ct);

    /// <summary>The store's counts once everything spooled so far is in it.</summary>
    public async Task<(long Rows, long DistinctKeys, long Duplicates)> CountsAsync(CancellationToken ct)
    {
        await ShipAllAsync(ct);
        return await _inner.CountsAsync(ct);
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        if (_shipper != null) await _shipper;
        try { await ShipAllAsync(default); }
        catch (Exception e) when (e is IOException or HttpRequestException or TaskCanceledException or SqliteException)
        {
            Console.Error.WriteLine("the spool keeps what the store did not take: " + e.Message);
        }
        if (_shipDb != null) await _shipDb.DisposeAsync();
        if (_db != null) await _db.DisposeAsync();
        await _inner.DisposeAsync();
        _stop.Dispose();
    }
}
