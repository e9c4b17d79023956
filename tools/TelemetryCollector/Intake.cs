using System.Collections.Concurrent;
using System.Threading.Channels;

namespace Plinkett.TelemetryCollector;

/// <summary>
/// Takes parsed posts from many requests at once, lets through one row per key, and hands rows to the
/// store in batches. A request is answered only once its row is durable (a copy, once the first one's
/// row is), so an accepted post is never lost, and a failed write answers 503 so the game sends it again.
/// </summary>
public sealed class Intake : IAsyncDisposable
{
    readonly IPostStore _store;
    readonly Channel<Pending> _queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(100_000) { SingleReader = true });
    // A key's write, pending or done: a copy that arrives while the first is still being written waits for it.
    readonly ConcurrentDictionary<PostKey, Task<bool>> _seen = new();
    readonly Task[] _writers;
    readonly Task _duplicateWriter;
    readonly ConcurrentQueue<PostRow> _duplicateLog = new();
    readonly SemaphoreSlim _flushGate = new(1, 1);

    /// <summary>How often the duplicates counted are written.</summary>
    public static readonly TimeSpan DuplicateFlush = TimeSpan.FromSeconds(1);
    readonly CancellationTokenSource _stop = new();
    long _stored, _duplicates, _failedWrites, _batches, _writeTicks;

    public const int MaxBatch = 2000;

    sealed record Pending(PostRow Row, TaskCompletionSource<bool> Done);

    public Intake(IPostStore store, int writers = 1)
    {
        _store = store;
        _writers = new Task[writers];
        for (var i = 0; i < writers; i++) _writers[i] = Task.Run(WriteLoop);
        _duplicateWriter = Task.Run(DuplicateLoop);
    }

    public long Stored => Interlocked.Read(ref _stored);
    public long DuplicatesSeen => Interlocked.Read(ref _duplicates);
    public long FailedWrites => Interlocked.Read(ref _failedWrites);
    public long Batches => Interlocked.Read(ref _batches);

    /// <summary>Time spent in the store's writes, summed over all batches.</summary>
    public TimeSpan WriteTime => TimeSpan.FromTicks(Interlocked.Read(ref _writeTicks));

    /// <summary>Remembers keys already stored, so a post sent before a restart is still a duplicate.</summary>
    public void Remember(IEnumerable<PostKey> keys)
    {
        foreach (var k in keys) _seen.TryAdd(k, Task.FromResult(true));
    }

    /// <summary>True once the post is durable, as a new row or as a logged duplicate; false when the store failed.</summary>
    public async Task<bool> AcceptAsync(PostRow row, CancellationToken ct)
    {
        while (true)
        {
            var mine = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            var existing = _seen.GetOrAdd(row.Key, mine.Task);
            if (existing == mine.Task)
            {
                await _queue.Writer.WriteAsync(new Pending(row, mine), ct);
                var ok = await mine.Task;
                // Forget a key whose write failed, so its next copy is stored rather than counted as a duplicate.
                if (!ok) _seen.TryRemove(new KeyValuePair<PostKey, Task<bool>>(row.Key, mine.Task));
                else _seen.TryUpdate(row.Key, Task.FromResult(true), mine.Task);
                return ok;
            }
            if (!await existing) continue;
            // The message itself is durable: the copy is answered at once and only counted, in the next
            // batch of duplicates, so copies cost the store no write of their own.
            _duplicateLog.Enqueue(row);
            return true;
        }
    }

    /// <summary>Writes the duplicates counted so far; a failed write keeps them for the next try.</summary>
    public async Task FlushDuplicatesAsync(CancellationToken ct = default)
    {
        await _flushGate.WaitAsync(ct);
        try
        {
            var batch = new List<PostRow>();
            while (batch.Count < MaxBatch * 10 && _duplicateLog.TryDequeue(out var row)) batch.Add(row);
            if (batch.Count == 0) return;
            try
            {
                await _store.WriteAsync(Array.Empty<PostRow>(), batch, ct);
                Interlocked.Add(ref _duplicates, batch.Count);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                foreach (var row in batch) _duplicateLog.Enqueue(row);
                Console.Error.WriteLine($"duplicate count write failed ({batch.Count} kept for later): {e.Message}");
            }
        }
        finally { _flushGate.Release(); }
    }

    async Task DuplicateLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await Task.Delay(DuplicateFlush, _stop.Token);
                await FlushDuplicatesAsync(_stop.Token);
            }
        }
        catch (OperationCanceledException) { }
    }

    async Task WriteLoop()
    {
        var reader = _queue.Reader;
        var batch = new List<Pending>(MaxBatch);
        var rows = new List<PostRow>(MaxBatch);
        try
        {
            while (await reader.WaitToReadAsync(_stop.Token))
            {
                batch.Clear();
                rows.Clear();
                while (batch.Count < MaxBatch && reader.TryRead(out var p))
                {
                    batch.Add(p);
                    rows.Add(p.Row);
                }
                if (batch.Count == 0) continue;
                var ok = true;
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                try { await _store.WriteAsync(rows, Array.Empty<PostRow>(), _stop.Token); }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    ok = false;
                    Interlocked.Increment(ref _failedWrites);
                    Console.Error.WriteLine($"store write failed ({batch.Count} posts answered 503): {e.Message}");
                }
                Interlocked.Increment(ref _batches);
                Interlocked.Add(ref _writeTicks, System.Diagnostics.Stopwatch.GetElapsedTime(start).Ticks);
                if (ok) Interlocked.Add(ref _stored, rows.Count);
                foreach (var p in batch) p.Done.TrySetResult(ok);
            }
        }
        catch (OperationCanceledException) { }
        // Whatever is still queued at shutdown is refused, never left hanging.
        foreach (var p in batch) p.Done.TrySetResult(false);
        while (reader.TryRead(out var p)) p.Done.TrySetResult(false);
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        try { await Task.WhenAll(_writers).WaitAsync(TimeSpan.FromSeconds(10)); }
        catch (TimeoutException) { _stop.Cancel(); }
        _stop.Cancel();
        try { await _duplicateWriter; } catch (OperationCanceledException) { }
        await FlushDuplicatesAsync();
        _stop.Dispose();
    }
}
