using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Plinkett.TelemetryCollector;

/// <summary>
/// A store in front of another: a batch is durable once it is in a local SQLite spool, and a shipper
/// moves the spool to the inner store in large batches, deleting only what the inner store took. A
/// column store wants few large inserts, while each post wants its answer within milliseconds; the
/// spool gives both and loses nothing when the collector or the inner store goes down. A batch that
/// was shipped but not yet deleted when the collector stopped is shipped again: the ReplacingMergeTree
/// keyed on the message merges the copy away.
/// </summary>
public sealed class SpooledStore : IPostStore
{
    readonly IPostStore _inner;
    readonly string _path;
    readonly SemaphoreSlim _gate = new(1, 1);
    readonly SemaphoreSlim _ship = new(1, 1);
    readonly CancellationTokenSource _stop = new();
    SqliteConnection? _db;
    // The shipper reads on a connection of its own: in WAL mode a reader never holds up the intake's writes.
    SqliteConnection? _shipDb;
    Task? _shipper;

    public const int ShipBatch = 20_000;
    public static readonly TimeSpan ShipEvery = TimeSpan.FromMilliseconds(250);

    public SpooledStore(IPostStore inner, string spoolPath)
    {
        _inner = inner;
        _path = spoolPath;
    }

    public string Name => _inner.Name;
    public IPostStore Inner => _inner;

    SqliteConnection Db => _db ?? throw new InvalidOperationException("spool not open");
    SqliteConnection ShipDb => _shipDb ?? throw new InvalidOperationException("spool not open");

    public async Task InitAsync(CancellationToken ct)
    {
        await _inner.InitAsync(ct);
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _path, Pooling = false }.ToString());
        await _db.OpenAsync(ct);
        await using (var cmd = _db.CreateCommand())
        {
            cmd.CommandText = """
                PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;
                CREATE TABLE IF NOT EXISTS spool (id INTEGER PRIMARY KEY AUTOINCREMENT, duplicate INTEGER NOT NULL, row TEXT NOT NULL);
                """;
            await cmd.ExecuteNonQueryAsync(ct);
        }
        _shipDb = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _path, Pooling = false }.ToString());
        await _shipDb.OpenAsync(ct);
        // What a stopped collector left in the spool goes first.
        await ShipAllAsync(ct);
        _shipper = Task.Run(ShipLoop);
    }

    public async Task<IReadOnlyList<PostKey>> KeysSinceAsync(DateTime since, CancellationToken ct)
    {
        await ShipAllAsync(ct);
        return await _inner.KeysSinceAsync(since, ct);
    }

    public async Task WriteAsync(IReadOnlyList<PostRow> rows, IReadOnlyList<PostRow> duplicates, CancellationToken ct)
    {
        await _gate.WaitAsync(ct);
        try
        {
            await using var tx = (SqliteTransaction)await Db.BeginTransactionAsync(ct);
            await using var cmd = Db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO spool (duplicate, row) VALUES ($d, $r)";
            var d = cmd.Parameters.Add("$d", SqliteType.Integer);
            var r = cmd.Parameters.Add("$r", SqliteType.Text);
            cmd.Prepare();
            foreach (var (list, dup) in new[] { (rows, false), (duplicates, true) })
                foreach (var row in list)
                {
                    d.Value = dup ? 1 : 0;
                    r.Value = JsonSerializer.Serialize(row, SpoolJson.Default.PostRow);
                    await cmd.ExecuteNonQueryAsync(ct);
                }
            await tx.CommitAsync(ct);
        }
        finally { _gate.Release(); }
    }

    async Task ShipLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await Task.Delay(ShipEvery, _stop.Token);
                try { await ShipAllAsync(_stop.Token); }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // The rows stay in the spool and go with the next try.
                    Console.Error.WriteLine("shipping the spool failed, kept for the next try: " + e.Message);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Ships everything spooled so far; throws when the inner store refuses (nothing is lost).</summary>
    public async Task ShipAllAsync(CancellationToken ct)
    {
        await _ship.WaitAsync(ct);
        try
        {
            while (true)
            {
                var (rows, dups, last) = await ReadBatch(ct);
                if (last < 0) return;
                await _inner.WriteAsync(rows, dups, ct);
                // The delete is the only write the shipper makes; it takes its turn with the intake's.
                await _gate.WaitAsync(ct);
                try
                {
                    await using var del = Db.CreateCommand();
                    del.CommandText = "DELETE FROM spool WHERE id <= $last";
                    del.Parameters.AddWithValue("$last", last);
                    await del.ExecuteNonQueryAsync(ct);
                }
                finally { _gate.Release(); }
                if (rows.Count + dups.Count < ShipBatch) return;
            }
        }
        finally { _ship.Release(); }
    }

    async Task<(List<PostRow> Rows, List<PostRow> Dups, long Last)> ReadBatch(CancellationToken ct)
    {
        var rows = new List<PostRow>();
        var dups = new List<PostRow>();
        long last = -1;
        {
            await using var cmd = ShipDb.CreateCommand();
            cmd.CommandText = "SELECT id, duplicate, row FROM spool ORDER BY id LIMIT $n";
            cmd.Parameters.AddWithValue("$n", ShipBatch);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                last = r.GetInt64(0);
                var row = JsonSerializer.Deserialize(r.GetString(2), SpoolJson.Default.PostRow)!;
                (r.GetInt64(1) == 1 ? dups : rows).Add(row);
            }
        }
        return (rows, dups, last);
    }

    public async Task<Summary> SummaryAsync(CancellationToken ct)
    {
        await ShipAllAsync(ct);
        return await _inner.SummaryAsync(ct);
    }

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
        catch (Exception e) when (e is IOException or HttpRequestException or TaskCanceledException)
        {
            Console.Error.WriteLine("the spool keeps what the store did not take: " + e.Message);
        }
        if (_shipDb != null) await _shipDb.DisposeAsync();
        if (_db != null) await _db.DisposeAsync();
        await _inner.DisposeAsync();
        _stop.Dispose();
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(PostRow))]
internal sealed partial class SpoolJson : System.Text.Json.Serialization.JsonSerializerContext;
