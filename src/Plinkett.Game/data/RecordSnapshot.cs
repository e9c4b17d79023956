using System.Buffers;
using System.Security.Cryptography;
using System.Text.Json;
using Plinkett.Engine;

namespace Plinkett.Game.Data;

/// <summary>
/// A node and its subtree copied flat, in the order the file lists them, with the archive key of the
/// moment. The tree replaces its texts and never changes one in place, so copying the references is a
/// true copy of the record as it is now, cheap enough for any frame. The JSON and the encryption are
/// made from the copy, on the save writer or, for a save written on the spot, on the caller: the one
/// way a record becomes its file. Copies are pooled: a save makes no garbage.
/// </summary>
internal sealed class RecordSnapshot : PooledSnapshot
{
    struct Entry
    {
        public string Key;
        public bool IsGroup;
        public string Value;
        public string Info;
        public int Children;
    }

    static readonly SnapshotPool<RecordSnapshot> Copies = new(capacity: 8, () => new RecordSnapshot());

    Entry[] _entries = new Entry[32];
    int _count;
    byte[]? _key;

    RecordSnapshot() { }

    /// <summary>A copy of <paramref name="node"/> as it is now; <paramref name="key"/> encrypts it (null: JSON only).</summary>
    public static RecordSnapshot Take(DataManager.DataItem node, byte[]? key)
    {
        var snapshot = Copies.Take();
        snapshot._key = key;
        snapshot.Add(node);
        return snapshot;
    }

    void Add(DataManager.DataItem item)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        // Walked as the JSON will be, so a list that cannot be written fails here, on the frame that asked.
        _entries[_count++] = new Entry { Key = item.mKey, IsGroup = item.mIsDataGroup, Value = item.mValue, Info = item.mInfo, Children = item.mItemList.Count };
        foreach (var child in item.mItemList) Add(child);
    }

    protected override void Clear()
    {
        Array.Clear(_entries, 0, _count);
        _count = 0;
        _key = null;
    }

    /// <summary>The pretty-printed JSON, members in their fixed order.</summary>
    public void WriteJson(Utf8JsonWriter w)
    {
        var next = 0;
        if (_count > 0) Write(w, ref next);
        w.Flush();
    }

    void Write(Utf8JsonWriter w, ref int next)
    {
        ref readonly var e = ref _entries[next++];
        w.WriteStartObject();
        w.WriteString("mKey", e.Key);
        w.WriteBoolean("mIsDataGroup", e.IsGroup);
        w.WriteString("mValue", e.Value);
        w.WriteString("mInfo", e.Info);
        w.WriteStartArray("mItemList");
        for (var i = 0; i < e.Children; i++) Write(w, ref next);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    // Each thread's own scratch and cipher: the writer's are never the main thread's.
    [ThreadStatic] static ArrayBufferWriter<byte>? _json;
    [ThreadStatic] static Utf8JsonWriter? _jsonWriter;
    [ThreadStatic] static DES? _des;
    [ThreadStatic] static byte[]? _desKey;

    public override void Encode(ArrayBufferWriter<byte> file)
    {
        var key = _key ?? throw new InvalidOperationException("a record copy without a key cannot be encrypted");
        var json = _json ??= new ArrayBufferWriter<byte>(4096);
        json.ResetWrittenCount();
        var writer = _jsonWriter ??= new Utf8JsonWriter(json, ArchiveFormat.WriterOptions);
        writer.Reset(json);
        WriteJson(writer);
        if (_des == null || !key.AsSpan().SequenceEqual(_desKey))
        {
            _des?.Dispose();
            _des = DES.Create();
            _des.Key = key;
            _desKey = key;
        }
        ArchiveFormat.EncodeInto(_des, key, json.WrittenSpan, file);
    }
}
