using System.Threading.Channels;

namespace Plinkett.TelemetryCollector;

/// <summary>How a post was taken.</summary>
public enum Outcome
{
    /// <summary>A new message, durable in the store.</summary>
    Stored,
    /// <summary>A copy of a stored message, its count durable in the store.</summary>
    Copy,
    /// <summary>The queue is at its limit: not taken, the game sends it again later.</summary>
    Busy,
    /// <summary>The store refused the write: not taken.</summary>
    Failed,
}

/// <summary>
/// Takes parsed posts from many requests at once and hands them to the store in batches. A post is
/// answered only once the store holds it durably (a copy: once its count is durable), so an accepted
/// post is never lost and a copy counted is never uncounted by a kill. The queue is bounded by posts and
/// by bytes: past either, a post is refused at once, so a flood costs memory up to the bound only.
/// </summary>
public sealed class Intake : IAsyncDisposable
{
    readonly IPostStore _store;
    readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    readonly Task _writer;
    readonly int _maxPosts, _maxBatch;
    readonly long _maxBytes;
    long _queuedPosts, _queuedBytes;
    long _stored, _duplicates, _failedWrites, _batches, _writeTicks, _busy;

    sealed record Pending(PostRow Row, long Weight, TaskCompletionSource<Outcome> Done);

    public Intake(IPostStore store, int maxQueuedPosts = 20_000, long maxQueuedBytes = 64 << 20, int maxBatch = 2000)
    {
        _store = store;
        _maxPosts = maxQueuedPosts;
        _maxBytes = maxQueuedBytes;
        _maxBatch = maxBatch;
        _writer = Task.Run(WriteLoop);
    }

    public long Stored => Interlocked.Read(ref _stored);
    public long DuplicatesSeen => Interlocked.Read(ref _duplicates);
    public long FailedWrites => Interlocked.Read(ref _failedWrites);
    public long Batches => Interlocked.Read(ref _batches);
    public long Busy => Interlocked.Read(ref _busy);
    public long QueuedPosts => Interlocked.Read(ref _queuedPosts);
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    /// <summary>Time spent in the store's writes, summed over all batches.</summary>
    public TimeSpan WriteTime => TimeSpan.FromTicks(Interlocked.Read(ref _writeTicks));

    public async Task<Outcome> AcceptAsync(PostRow row, CancellationToken ct)
    {
        var weight = row.Weight;
        var posts = Interlocked.Increment(ref _queuedPosts);
        var bytes = Interlocked.Add(ref _queuedBytes, weight);
        // One post is always let in, however large, so a body under the size limit can never be refused for good.
        if (posts > _maxPosts || bytes > _maxBytes && posts > 1)
        {
            Release(weight);
            Interlocked.Increment(ref _busy);
            return Outcome.Busy;
        }
        var pending = new Pending(row, weight, new TaskCompletionSource<Outcome>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!_queue.Writer.TryWrite(pending))
        {
            Release(weight);
            return Outcome.Failed;
        }
        // Once queued, the post is written whether or not its client waits: the answer only reports it.
        return await pending.Done.Task.WaitAsync(ct);
    }

    void Release(long weight)
    {
        Interlocked.Decrement(ref _queuedPosts);
        Interlocked.Add(ref _queuedBytes, -weight);
    }

    async Task WriteLoop()
    {
        var reader = _queue.Reader;
        var batch = new List<Pending>(_maxBatch);
        var rows = new List<PostRow>(_maxBatch);
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            rows.Clear();
            while (batch.Count < _maxBatch && reader.TryRead(out var p))
            {
                batch.Add(p);
                rows.Add(p.Row);
            }
            if (batch.Count == 0) continue;
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            bool[]? fresh = null;
            try { fresh = await _store.WriteAsync(rows, CancellationToken.None); }
            catch (Exception e)
            {
                Interlocked.Increment(ref _failedWrites);
                Console.Error.WriteLine($"store write failed ({batch.Count} posts answered 503): {e.Message}");
            }
            Interlocked.Increment(ref _batches);
            Interlocked.Add(ref _writeTicks, System.Diagnostics.Stopwatch.GetElapsedTime(start).Ticks);
            for (var i = 0; i < batch.Count; i++)
            {
                var outcome = fresh == null ? Outcome.Failed : fresh[i] ? Outcome.Stored : Outcome.Copy;
                if (outcome == Outcome.Stored) Interlocked.Increment(ref _stored);
                else if (outcome == Outcome.Copy) Interlocked.Increment(ref _duplicates);
                Release(batch[i].Weight);
                batch[i].Done.TrySetResult(outcome);
            }
        }
    }

    /// <summary>Writes what is queued, then stops; posts that come later are refused.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        try { await _writer.WaitAsync(TimeSpan.FromSeconds(30)); }
        catch (TimeoutException) { Console.Error.WriteLine("the store did not take the queued posts within 30 s; they were not answered 200"); }
    }
}
