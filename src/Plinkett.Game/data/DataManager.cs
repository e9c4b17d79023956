using System.Buffers;
using Plinkett.Engine;

namespace Plinkett.Game.Data;

/// <summary>
/// Owns the progress tree: every value of the game as text, addressed by dotted keys such as
/// "Account.Money", and saves branches of it as archive files under the data directory's "Save" folder.
/// </summary>
public sealed class DataManager : Component
{
    /// <summary>One node of the tree: a value, or a group of child nodes.</summary>
    public sealed class DataItem
    {
        public string mKey = "";
        public bool mIsDataGroup;
        public string mValue = "";
        public string mInfo = "";
        public List<DataItem> mItemList = new();

        public DataItem() { }

        public DataItem(string key, string value, string info)
        {
            mKey = key;
            mValue = value;
            mInfo = info;
        }

        public override string ToString() => mIsDataGroup ? $"{mKey} [{mItemList.Count}]" : $"{mKey}={mValue}";
    }

    public const string SaveFolder = "Save";

    public static DataManager? mInstance;

    public List<DataItem> mData = new();

    /// <summary>Set once start-up has loaded or created the player record in this tree; only then is it saved.</summary>
    internal bool mAccountLoaded;

    public DataManager()
    {
        mInstance = this;
        PlayerRecord.ForgetWarnings();
    }

    // Any manager going away clears the global, even one that was no longer it.
    public override void OnDestroy() => mInstance = null;

    // ---- the tree ----

    // Keys are walked segment by segment in place: the mine reads the record many times a second.
    static DataItem? Find(ReadOnlySpan<char> key, List<DataItem>? items)
    {
        if (items == null) return null;
        foreach (var item in items)
            if (item.mKey != null && key.SequenceEqual(item.mKey)) return item;
        return null;
    }

    public void AddData(string key_whit_dot, string value, string info)
    {
        var rest = (key_whit_dot ?? "").AsSpan();
        var list = mData;
        for (var dot = rest.IndexOf('.'); dot >= 0; dot = rest.IndexOf('.'))
        {
            var segment = rest[..dot];
            var node = Find(segment, list);
            if (node == null)
            {
                node = new DataItem(segment.ToString(), "", "") { mIsDataGroup = true };
                list.Add(node);
            }
            list = node.mItemList;
            rest = rest[(dot + 1)..];
        }
        var target = Find(rest, list);
        if (target != null)
        {
            target.mValue = value;
            target.mInfo = info;
        }
        else
        {
            list.Add(new DataItem(rest.ToString(), value, info));
        }
    }

    /// <summary>Merges a node into a list: a new key links the node itself; an existing one takes its values and, for a group, its children one by one.</summary>
    public void AddDataItem(DataItem dataItem, List<DataItem> toDataList) => Merge(dataItem, toDataList);

    static void Merge(DataItem dataItem, List<DataItem> toDataList)
    {
        var target = getDataItem(dataItem.mKey, toDataList);
        if (target == null)
        {
            toDataList.Add(dataItem);
            return;
        }
        target.mValue = dataItem.mValue;
        target.mInfo = dataItem.mInfo;
        if (!dataItem.mIsDataGroup) return;
        target.mIsDataGroup = true;
        // A list that is merged into itself would grow while it is walked.
        if (ReferenceEquals(target, dataItem)) return;
        foreach (var child in dataItem.mItemList.ToArray()) Merge(child, target.mItemList);
    }

    public static DataItem? getDataItem(string key, List<DataItem>? items)
    {
        if (items == null) return null;
        foreach (var item in items)
            if (string.Equals(item.mKey, key, StringComparison.Ordinal)) return item;
        return null;
    }

    public DataItem? getDataItemInList(string key, DataItem? items) => GetDataItemInList(key, items);

    public static DataItem? GetDataItemInList(string key, DataItem? items) => items == null ? null : getDataItem(key, items.mItemList);

    public DataItem? getDataItemDeep(string key_whit_dot)
    {
        var rest = (key_whit_dot ?? "").AsSpan();
        var list = mData;
        while (true)
        {
            var dot = rest.IndexOf('.');
            var node = Find(dot < 0 ? rest : rest[..dot], list);
            if (node == null || dot < 0) return node;
            list = node.mItemList;
            rest = rest[(dot + 1)..];
        }
    }

    /// <summary>Unlinks the very node (not one with the same key) from its parent.</summary>
    public void DeleteDataItem(DataItem dataItem, DataItem from_dataItem)
    {
        var list = from_dataItem.mItemList;
        for (var i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], dataItem)) continue;
            list.RemoveAt(i);
            return;
        }
    }

    // ---- archive files ----

    /// <summary>The folder that holds the archives: the persistent data directory's "Save".</summary>
    public static string SaveDirectory => Path.Combine(Platform.PersistentDataPath, SaveFolder);

    // Joined, not combined: a rooted file name must not lead out of the Save folder.
    public static string SavePath(string file_name) => Path.Join(SaveDirectory, file_name);

    /// <summary>The previous good copy kept beside an archive at every save.</summary>
    public static string BackupPath(string path) => path + ".bak";

    public bool IsFileExist(string file_name) => File.Exists(SavePath(file_name));

    /// <summary>Saves a branch to Save/<paramref name="file_save"/>; a key that is not in the tree writes nothing.</summary>
    public void SaveDataItem(string key_whit_dot, string file_save)
    {
        var node = getDataItemDeep(key_whit_dot);
        if (node == null) return;
        Directory.CreateDirectory(SaveDirectory);
        WriteArchive(node, SavePath(file_save));
    }

    /// <summary>Saves a node to a full path; the folder must exist.</summary>
    public static void SaveDataItem(DataItem? dataItem, string file_save)
    {
        if (dataItem == null) return;
        var dir = Path.GetDirectoryName(Path.GetFullPath(file_save))!;
        if (!Directory.Exists(dir)) throw new DirectoryNotFoundException("no folder for " + file_save);
        WriteArchive(dataItem, file_save);
    }

    [ThreadStatic] static ArrayBufferWriter<byte>? _file;

    static void WriteArchive(DataItem node, string path)
    {
        // The same copy and encoder as a background save's, only run here: one way to make the file.
        var file = _file ??= new ArrayBufferWriter<byte>(4096);
        file.ResetWrittenCount();
        var copy = RecordSnapshot.Take(node, ArchiveKey.Bytes);
        try
        {
            copy.Encode(file);
        }
        finally
        {
            copy.Release();
        }
        // Temporary file, flush, rename over; the file it replaces stays as the backup. A background save
        // of the same file under way finishes first, one still waiting is older and is dropped.
        GameSession.Writer.WriteNow(path, BackupPath(path), file.WrittenSpan);
    }

    /// <summary>
    /// Hands a snapshot of a node to the background writer: the node's values and the key in use are
    /// copied now, on this thread; the JSON, the encryption and the atomic replace happen on the writer.
    /// </summary>
    public static void SubmitArchive(DataItem node, string path) => SubmitArchive(node, path, BackupPath(path));

    internal static void SubmitArchive(DataItem node, string path, string backupPath) =>
        GameSession.Writer.Submit(path, backupPath, RecordSnapshot.Take(node, ArchiveKey.Bytes));

    /// <summary>Reads Save/<paramref name="file_read"/> and merges its node into the top of the tree. Every failure reaches the caller.</summary>
    public void LoadDataItem(string key_whit_dot, string file_read)
    {
        Log.Info("LoadDataItem:" + key_whit_dot);
        var node = ReadArchive(SavePath(file_read));
        AddDataItem(node, mData);
    }

    /// <summary>Reads and decodes an archive file without touching any tree.</summary>
    public static DataItem ReadArchive(string path)
    {
        // A save of this file still on its way would be newer than what the disk holds.
        GameSession.Writer.WaitFor(path);
        var plaintext = ArchiveFormat.DecodeFile(FileCheck.ReadAllBytes(path));
        return ArchiveFormat.FromJson(plaintext);
    }

    /// <summary>Reads a plain (not encrypted) JSON node from a full path.</summary>
    public static DataItem LoadDataItemFullPath(string key_whit_dot, string file_read) =>
        ArchiveFormat.FromJson(File.ReadAllText(file_read, System.Text.Encoding.UTF8));

    public static void ArchiveEncryption(ref string mText) => mText = ArchiveFormat.Encrypt(mText);

    public static void ArchiveDecryption(ref string mText) => mText = ArchiveFormat.Decrypt(mText);
}
