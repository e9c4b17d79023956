using System.Buffers;
using System.Text;
using Plinkett.Engine;

namespace Plinkett.Game.Telemetry;

/// <summary>
/// The telemetry queue's four texts per entry, copied as references on the frame (the entries' texts are
/// never changed in place) and turned into the file on the save writer. Copies are pooled.
/// </summary>
internal sealed class QueueSnapshot : PooledSnapshot
{
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: true);
    static readonly SnapshotPool<QueueSnapshot> Copies = new(capacity: 4, () => new QueueSnapshot());

    string?[] _fields = new string?[64];
    int _count;
    Action<Exception>? _failed;

    QueueSnapshot() { }

    /// <summary>A copy of the entries as they are now; <paramref name="failed"/> hears of a write that did not happen.</summary>
    public static QueueSnapshot Take(IReadOnlyList<NetMsgManager.MsgItem> items, Action<Exception>? failed = null)
    {
        var snapshot = Copies.Take();
        snapshot._failed = failed;
        var need = items.Count * 4;
        if (snapshot._fields.Length < need) snapshot._fields = new string?[Math.Max(need, snapshot._fields.Length * 2)];
        var f = snapshot._fields;
        var n = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            f[n++] = item.mIndex;
            f[n++] = item.mMsg;
            f[n++] = item.mInfo;
            f[n++] = item.mDate;
        }
        snapshot._count = n;
        return snapshot;
    }

    // The queue is written again at its next change, so a failed write of it holds back no save of the record.
    public override bool Essential => false;

    public override void Failed(Exception error) => _failed?.Invoke(error);

    protected override void Clear()
    {
        Array.Clear(_fields, 0, _count);
        _count = 0;
        _failed = null;
    }

    [ThreadStatic] static char[]? _chars;

    /// <summary>
    /// One line per entry: index, reason, info and date joined by commas, each line ending in a line feed.
    /// The file has no escaping: a comma or a line break inside a field would shift or split the entry
    /// when it is read back, so those characters are written as blanks.
    /// </summary>
    public ReadOnlySpan<char> Text()
    {
        var length = 0;
        for (var i = 0; i < _count; i++) length += (_fields[i]?.Length ?? 0) + 1;
        var chars = _chars is { } c && c.Length >= length ? c : _chars = new char[Math.Max(length, 1024)];
        var n = 0;
        for (var i = 0; i < _count; i++)
        {
            foreach (var ch in _fields[i] ?? "") chars[n++] = ch is ',' or '\n' or '\r' ? ' ' : ch;
            chars[n++] = i % 4 == 3 ? '\n' : ',';
        }
        return chars.AsSpan(0, n);
    }

    public override void Encode(ArrayBufferWriter<byte> file)
    {
        var text = Text();
        var preamble = Utf8.Preamble;
        var span = file.GetSpan(preamble.Length + Utf8.GetMaxByteCount(text.Length));
        preamble.CopyTo(span);
        var written = Utf8.GetBytes(text, span[preamble.Length..]);
        file.Advance(preamble.Length + written);
    }
}
