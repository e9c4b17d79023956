using System.Collections.Concurrent;
using System.Threading.Channels;

namespace Plinkett.TelemetryCollector;

/// <summary>
/// Takes parsed posts from many requests at once, lets through one row per key, and hands rows to the
/// store in batches. A request is answered only once its row (or its duplicate's log line) is durable,
/// so an accepted post is never lost, and a failed write answers 503 so the game sends it again.
/// </summary>
public sealed class Intake : IAsyncDisposable
{
    readonly IPostStore _store;
    readonly Channel<Pending> _queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(100_000) { SingleReader = true });
    // A key's write, pending or done: a copy that arrives while the first is still being written waits for it.
    readonly ConcurrentDictionary<PostKey, Task<bool>> _seen = new();
    readonly Task[] _writers;
    readonly CancellationTokenSource _stop = new();
    long _stored, _duplicates, _failedWrites;

    public const int MaxBatch = 2000;

    sealed record Pending(PostRow Row, bool Duplicate, TaskCompletionSource<bool> Done);

    public Intake(IPostStore store, int writers = 1)
    {
        _store = store;
        _writers = new Task[writers];
        for (var i = 0; i < writers; i++) _writers[i] = Task.Run(WriteLoop);
    }

    public long Stored => Interlocked.Read(ref _stored);
    public long DuplicatesSeen => Interlocked.Read(ref _duplicates);
    public long FailedWrites => Interlocked.Read(ref _failedWrites);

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
                await _queue.Writer.WriteAsync(new Pending(row, false, mine), ct);
                var ok = await mine.Task;
                // Forget a key whose write failed, so its next copy is stored rather than counted as a duplicate.
                if (!ok) _seen.TryRemove(new KeyValuePair<PostKey, Task<bool>>(row.Key, mine.Task));
                else _seen.TryUpdate(row.Key, Task.FromResult(true), mine.Task);
                return ok;
            }
            if (!await existing) continue;
            var dup = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            await _queue.Writer.WriteAsync(new Pending(row, true, dup), ct);
            return await dup.Task;
        }
    }

    async Task WriteLoop()
    {
        var reader = _queue.Reader;
        var batch = new List<Pending>(MaxBatch);
        var rows = new List<PostRow>(MaxBatch);
        var dups = new List<PostRow>();
        try
        {
            while (await reader.WaitToReadAsync(_stop.Token))
            {
                batch.Clear();
                rows.Clear();
                dups.Clear();
                while (batch.Count < MaxBatch && reader.TryRead(out var p))
                {
                    batch.Add(p);
                    (p.Duplicate ? dups : rows).Add(p.Row);
                }
                if (batch.Count == 0) continue;
                var ok = true;
                try { await _store.WriteAsync(rows, dups, _stop.Token); }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    ok = false;
                    Interlocked.Increment(ref _failedWrites);
                    Console.Error.WriteLine($"store write failed ({batch.Count} posts answered 503): {e.Message}");
                }
                if (ok)
                {
                    Interlocked.Add(ref _stored, rows.Count);
                    Interlocked.Add(ref _duplicates, dups.Count);
                }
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
        _stop.Dispose();
    }
}
