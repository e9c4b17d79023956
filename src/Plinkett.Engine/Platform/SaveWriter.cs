using System.Buffers;

namespace Plinkett.Engine;

/// <summary>
/// A file's content as a frame saw it, turned into the file's bytes later, on the writer. The frame only
/// copies what it needs (references to text it will not change in place); the writer does the rest.
/// </summary>
public abstract class SaveSnapshot
{
    /// <summary>Writes the whole file into <paramref name="file"/>; runs on the writer's thread.</summary>
    public abstract void Encode(ArrayBufferWriter<byte> file);

    /// <summary>The writer is done with it: written, replaced by a newer one, or dropped. A pool may take it back.</summary>
    public virtual void Release() { }

    /// <summary>
    /// Whether a failed write of it means the saves are failing: it is kept, warned about once and tried
    /// again after a pause. One that is not (a file whose owner writes it again at its next change) is
    /// dropped on a failure and told through <see cref="Failed"/>, and holds back no other file.
    /// </summary>
    public virtual bool Essential => true;

    /// <summary>A write of a snapshot that is not <see cref="Essential"/> failed; runs on the writer's thread.</summary>
    public virtual void Failed(Exception error) { }
}

/// <summary>
/// One background thread that writes saves, so a frame never waits for the disk. The main thread hands
/// over a snapshot; per file only the newest snapshot waits, an older one that was not yet written is
/// dropped. Each write is the atomic replace of <see cref="AtomicFile"/>, so a kill at any moment leaves
/// the last file written or the one before it. When a write fails (full disk, read-only folder) the
/// snapshot stays, the game plays on in memory, one warning says so, and the writer tries again after a
/// growing pause. Each host has its own (<see cref="GameHost.Saves"/>); its thread ends with the host.
/// </summary>
public sealed class SaveWriter
{
    readonly record struct Job(string? BackupPath, SaveSnapshot Snapshot);

    readonly object _gate = new();
    readonly Dictionary<string, Job> _pending = new(StringComparer.Ordinal);
    // The order snapshots came in, so that no file waits behind newer saves of another.
    readonly Queue<string> _order = new();
    readonly ArrayBufferWriter<byte> _file = new(8192);
    string? _writing;
    Thread? _thread;
    int _failures;
    bool _retryNow;
    long _written;
    long _submitted;
    bool _asleep;
    bool _stopping;

    // While saves keep coming the writer looks for them on its own, so the frame that saves never has
    // to wake it: 5 ms after a write, then less often up to once a frame (each look costs the machine
    // tens of µs); after IdleMs without a save it sleeps until a save wakes it.
    const int PollMs = 5;
    const int MaxPollMs = 20;
    const int IdleMs = 5000;

    /// <summary>First pause after a failed write; it doubles at each failure up to <see cref="MaxRetryMs"/>.</summary>
    public int RetryBaseMs { get; set; } = 1000;

    public int MaxRetryMs { get; set; } = 60_000;

    /// <summary>Whether the last write failed and the newest snapshot lives only in memory.</summary>
    public bool Failing => Volatile.Read(ref _failures) > 0;

    /// <summary>The reason of the last failure, for the one warning and the on-screen notice.</summary>
    public string? LastError { get; private set; }

    /// <summary>Writes done so far.</summary>
    public long Written => Interlocked.Read(ref _written);

    /// <summary>Snapshots handed over so far (benchmarks tell the frames that asked for a save).</summary>
    public long Submitted => Interlocked.Read(ref _submitted);

    /// <summary>
    /// Hands a snapshot over; it replaces an older one for the same file that is still waiting (that one is
    /// released). The writer owns the snapshot from now on.
    /// </summary>
    public void Submit(string path, string? backupPath, SaveSnapshot snapshot)
    {
        // Jobs are keyed by the whole path, so a relative and an absolute name of one file are one job.
        path = Path.GetFullPath(path);
        lock (_gate)
        {
            if (_pending.TryGetValue(path, out var older)) older.Snapshot.Release();
            else _order.Enqueue(path);
            _pending[path] = new Job(backupPath, snapshot);
            _submitted++;
            _stopping = false;
            if (_thread == null)
            {
                _thread = new Thread(Loop) { IsBackground = true, Name = "save writer" };
                _thread.Start();
            }
            // Waking a thread costs a frame tens of µs on a busy machine: only a writer that gave up looking is woken.
            if (_asleep) Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Waits until every snapshot handed over is on disk, or until a write has failed and the writer is
    /// pausing (nothing more will come of waiting then). False when something is still not on disk.
    /// With <paramref name="retryNow"/> a writer in its pause tries once more first (exit does that).
    /// </summary>
    public bool WaitIdle(int timeoutMs = 10_000, bool retryNow = false)
    {
        var end = Environment.TickCount64 + timeoutMs;
        lock (_gate)
        {
            // Someone waits: the writer starts now rather than at its next look.
            Monitor.PulseAll(_gate);
            if (retryNow && _failures > 0)
            {
                _retryNow = true;
                Monitor.PulseAll(_gate);
            }
            while (_pending.Count > 0 || _writing != null)
            {
                // A failing writer with nothing in flight only waits out its pause: no use waiting for it.
                if (_failures > 0 && _writing == null && !_retryNow) return false;
                var left = end - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, (int)Math.Min(left, 200));
            }
            return true;
        }
    }

    /// <summary>Waits until no write of <paramref name="path"/> is waiting or under way (a read then sees the newest).</summary>
    public void WaitFor(string path, int timeoutMs = 10_000)
    {
        path = Path.GetFullPath(path);
        var end = Environment.TickCount64 + timeoutMs;
        lock (_gate)
        {
            Monitor.PulseAll(_gate);
            while (_pending.ContainsKey(path) || string.Equals(_writing, path, StringComparison.Ordinal))
            {
                if (_failures > 0 && _writing == null) return;
                var left = end - Environment.TickCount64;
                if (left <= 0) return;
                Monitor.Wait(_gate, (int)Math.Min(left, 200));
            }
        }
    }

    /// <summary>Whether a snapshot of <paramref name="path"/> waits or is being written (false: the newest one handed over is on disk).</summary>
    public bool Holds(string path)
    {
        path = Path.GetFullPath(path);
        lock (_gate) return _pending.ContainsKey(path) || string.Equals(_writing, path, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> now, on the calling thread, as the newest content of the file: a
    /// write of it under way finishes first, a snapshot of it still waiting is dropped as older. Errors
    /// reach the caller.
    /// </summary>
    public void WriteNow(string path, string? backupPath, ReadOnlySpan<byte> bytes)
    {
        path = Path.GetFullPath(path);
        var end = Environment.TickCount64 + 10_000;
        Job older;
        lock (_gate)
        {
            // Two writes of one file would meet on its temporary file.
            while (string.Equals(_writing, path, StringComparison.Ordinal) && Environment.TickCount64 < end)
                Monitor.Wait(_gate, 200);
            _pending.Remove(path, out older);
        }
        try
        {
            AtomicFile.WriteAllBytes(path, bytes, backupPath);
        }
        catch
        {
            // Not written: the snapshot that waited goes back, so the disk still gets what it held.
            lock (_gate)
            {
                if (older.Snapshot != null && _pending.TryAdd(path, older)) _order.Enqueue(path);
                Monitor.PulseAll(_gate);
            }
            throw;
        }
        older.Snapshot?.Release();
        lock (_gate) Monitor.PulseAll(_gate);
    }

    /// <summary>Drops what is still waiting and forgets failures (a host going away after its last try).</summary>
    public void Reset()
    {
        lock (_gate)
        {
            foreach (var job in _pending.Values) job.Snapshot.Release();
            _pending.Clear();
            _order.Clear();
            _failures = 0;
            _retryNow = false;
            LastError = null;
            RetryBaseMs = 1000;
            MaxRetryMs = 60_000;
        }
    }

    /// <summary>
    /// Drops what is still waiting, as <see cref="Reset"/> does, and lets the thread end once a write under
    /// way is done (its host goes away). A later snapshot starts the writer again.
    /// </summary>
    public void Stop()
    {
        Reset();
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
    }

    long _retryAt;

    // The next snapshot in the order it came; a file written on the spot meanwhile left its place behind.
    void TakeNext(out string path, out Job job)
    {
        do path = _order.Dequeue();
        while (!_pending.Remove(path, out job));
    }

    bool HasLight()
    {
        foreach (var j in _pending.Values)
            if (!j.Snapshot.Essential) return true;
        return false;
    }

    // A waiting snapshot that is not essential (its write failing holds nothing back), taken out of turn.
    bool TakeLight(out string path, out Job job)
    {
        foreach (var (p, j) in _pending)
        {
            if (j.Snapshot.Essential) continue;
            path = p;
            job = j;
            _pending.Remove(p);
            return true;
        }
        path = "";
        job = default;
        return false;
    }

    void Loop()
    {
        while (true)
        {
            Job job;
            string path;
            lock (_gate)
            {
                var idleSince = Environment.TickCount64;
                var poll = PollMs;
                while (_pending.Count == 0)
                {
                    if (_stopping)
                    {
                        _thread = null;
                        return;
                    }
                    if (Environment.TickCount64 - idleSince < IdleMs)
                    {
                        Monitor.Wait(_gate, poll);
                        poll = Math.Min(poll * 2, MaxPollMs);
                        continue;
                    }
                    _asleep = true;
                    Monitor.Wait(_gate);
                    _asleep = false;
                    idleSince = Environment.TickCount64;
                }
                if (_failures > 0 && !_retryNow)
                {
                    // A growing pause after a failure, counted from the failure; new snapshots do not cut it
                    // short, a retry request does. A file that is not essential is written meanwhile, so
                    // the record's retry never waits a further pause behind it.
                    while (!_retryNow && _pending.Count > 0 && !HasLight())
                    {
                        var left = _retryAt - Environment.TickCount64;
                        if (left <= 0) break;
                        Monitor.Wait(_gate, (int)left);
                    }
                    if (_pending.Count == 0) continue;
                }
                if (_failures == 0 || _retryNow || !TakeLight(out path, out job))
                {
                    _retryNow = false;
                    TakeNext(out path, out job);
                }
                _writing = path;
            }

            Exception? error = null;
            try
            {
                _file.ResetWrittenCount();
                job.Snapshot.Encode(_file);
                AtomicFile.WriteAllBytes(path, _file.WrittenSpan, job.BackupPath);
            }
            catch (Exception e)
            {
                error = e;
            }

            var warn = false;
            var recovered = false;
            var essential = job.Snapshot.Essential;
            if (!essential)
            {
                // Its owner writes it again at its next change; told before anyone waiting sees the write done.
                if (error != null) job.Snapshot.Failed(error);
                job.Snapshot.Release();
            }
            lock (_gate)
            {
                _writing = null;
                if (error == null) _written++;
                if (essential && error == null)
                {
                    recovered = _failures > 0;
                    _failures = 0;
                    LastError = null;
                    job.Snapshot.Release();
                }
                else if (essential)
                {
                    warn = _failures == 0;
                    _failures++;
                    _retryAt = Environment.TickCount64 + Math.Min((long)RetryBaseMs << Math.Min(_failures - 1, 16), MaxRetryMs);
                    LastError = error!.Message;
                    // Kept for the next try unless a newer snapshot came in meanwhile.
                    if (_pending.TryAdd(path, job)) _order.Enqueue(path);
                    else job.Snapshot.Release();
                }
                Monitor.PulseAll(_gate);
            }
            if (warn)
            {
                Log.Warning($"progress cannot be saved ({error!.Message}); the game goes on in memory and keeps trying");
            }
            else if (recovered)
            {
                Log.Info("progress is saved again");
            }
        }
    }
}
