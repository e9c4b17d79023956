using System.Buffers;
using System.Text;
using Plinkett.Engine;

namespace Plinkett.Engine.Tests;

/// <summary>
/// The writer owns what it is handed: each snapshot is given back exactly once (a pooled copy given
/// back twice would serve two saves), and only the newest content of a file reaches the disk.
/// </summary>
public sealed class SaveWriterTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("plinkett-writer-").FullName;
    readonly SaveWriter _writer = new();

    public void Dispose()
    {
        _writer.WaitIdle();
        _writer.Stop();
        Directory.Delete(_dir, recursive: true);
    }

    sealed class Counted(string text, bool essential = true) : SaveSnapshot
    {
        public int Released;
        public Exception? Failure;
        public readonly ManualResetEventSlim Entered = new(), Open = new(true);

        public override void Encode(ArrayBufferWriter<byte> file)
        {
            Entered.Set();
            Open.Wait(TimeSpan.FromSeconds(20));
            if (text == "refused") throw new IOException("refused");
            file.Write(Encoding.UTF8.GetBytes(text));
        }

        public override void Release() => Interlocked.Increment(ref Released);

        public override bool Essential => essential;

        public override void Failed(Exception error) => Failure = error;
    }

    /// <summary>Keeps the writer busy on another file until the returned snapshot is opened.</summary>
    Counted Hold()
    {
        var held = new Counted("held");
        held.Open.Reset();
        _writer.Submit(Path.Combine(_dir, "held.txt"), null, held);
        Assert.True(held.Entered.Wait(TimeSpan.FromSeconds(20)), "the writer took the held write");
        return held;
    }

    [Fact]
    public void Each_snapshot_is_given_back_once_whether_written_replaced_dropped_or_refused()
    {
        var path = Path.Combine(_dir, "a.txt");
        var writer = _writer;

        var held = Hold();
        var first = new Counted("1");
        var second = new Counted("2");
        writer.Submit(path, null, first);
        writer.Submit(path, null, second);
        Assert.Equal(1, first.Released);
        Assert.Equal(0, second.Released);
        held.Open.Set();
        Assert.True(writer.WaitIdle());
        Assert.Equal("2", File.ReadAllText(path));
        Assert.Equal([1, 1, 1], new[] { held.Released, first.Released, second.Released });

        // A file written on the spot is newer than a snapshot of it still waiting.
        held = Hold();
        var waiting = new Counted("3");
        writer.Submit(path, null, waiting);
        writer.WriteNow(path, null, "now"u8);
        Assert.Equal(1, waiting.Released);
        held.Open.Set();
        Assert.True(writer.WaitIdle());
        Assert.Equal("now", File.ReadAllText(path));

        // A refused write of a snapshot that is not essential is dropped and told, and the writer is not failing.
        var refused = new Counted("refused", essential: false);
        writer.Submit(path, null, refused);
        Assert.True(writer.WaitIdle());
        Assert.IsType<IOException>(refused.Failure);
        Assert.Equal(1, refused.Released);
        Assert.False(writer.Failing);
        Assert.Equal("now", File.ReadAllText(path));
    }

    sealed class Disk
    {
        public volatile bool Full;
    }

    sealed class OnDisk(string text, Disk disk, bool essential, ManualResetEventSlim? entered = null, ManualResetEventSlim? open = null) : SaveSnapshot
    {
        public override void Encode(ArrayBufferWriter<byte> file)
        {
            entered?.Set();
            open?.Wait(TimeSpan.FromSeconds(20));
            if (disk.Full) throw new IOException("no space left on device");
            file.Write(Encoding.UTF8.GetBytes(text));
        }

        public override bool Essential => essential;
    }

    /// <summary>
    /// A telemetry write that came in while the record's write was failing does not take the record's
    /// retry: once there is room again the record is written at its first retry, not a pause later.
    /// </summary>
    [Fact]
    public void Once_there_is_room_the_record_is_written_at_its_first_retry_with_a_telemetry_write_waiting()
    {
        var writer = _writer;
        writer.RetryBaseMs = 2000;
        writer.MaxRetryMs = 8000;
        var disk = new Disk { Full = true };
        var entered = new ManualResetEventSlim();
        var open = new ManualResetEventSlim();
        var record = Path.Combine(_dir, "record.dat");
        writer.Submit(record, null, new OnDisk("record", disk, essential: true, entered, open));
        Assert.True(entered.Wait(TimeSpan.FromSeconds(20)));
        writer.Submit(Path.Combine(_dir, "queue.dat"), null, new OnDisk("queue", disk, essential: false));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        open.Set();
        while (!writer.Failing && clock.ElapsedMilliseconds < 10_000) Thread.Sleep(1);
        Assert.True(writer.Failing);
        disk.Full = false;
        while (!File.Exists(record) && clock.ElapsedMilliseconds < 10_000) Thread.Sleep(5);
        Assert.True(File.Exists(record));
        // The first retry is 2 s after the failure; the next would be 2 s later still.
        Assert.InRange(clock.ElapsedMilliseconds, 1900, 3600);
        // The file is in place a moment before the writer counts the write done.
        Assert.True(writer.WaitIdle(5000));
        Assert.False(writer.Failing);
    }
}
