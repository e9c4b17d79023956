using System.Text;
using Plinkett.Engine;
using Plinkett.Game.Data;

namespace Plinkett.Game.Telemetry;

/// <summary>
/// The telemetry queue: every queued message is written at once to Save/NetMsg.dat and stays there
/// until a server has accepted it. Posting and the choice of server are in NetMsgManager.Posting.cs.
/// </summary>
public sealed partial class NetMsgManager : Component
{
    public enum MsgItemStatus
    {
        waiting = 0,
        sending = 1,
        failed = 2,
        ok = 3,
    }

    /// <summary>One queued message; only the four texts are archived, the status lives in memory.</summary>
    public sealed class MsgItem
    {
        public MsgItemStatus mStatus = MsgItemStatus.waiting;
        public string mIndex = "";
        public string mMsg = "";
        public string mInfo = "";
        public string mDate = "";

        public override string ToString() => $"{mIndex} {mMsg} {mStatus}";
    }

    /// <summary>Queued entries beyond this many thin the queue before the next one is added.</summary>
    public const int ThinAt = 200;

    /// <summary>The send clock stops this many seconds after start-up; what is left waits for the next launch.</summary>
    public const float SendWindowSeconds = 300f;

    public const float SendInterval = 10f;

    public static NetMsgManager? mInstance;

    public List<MsgItem> mMsgList = new();
    public string mSaveFile = "NetMsg.dat";
    public string mRandString = "";
    public int mSendCount = 1000;
    public float mSendCD = SendInterval;
    public List<string> mServerAddress = new(GameSession.Current?.TelemetryEndpoints ?? DefaultEndpoints);
    public int mCurrentServerIndex;
    public List<int> mServerError = new() { 0, 0, 0 };

    bool _archiveRead;

    /// <summary>
    /// What sets this launch's numbers apart from every other launch of the install: the date-time alone
    /// repeats for two launches within one second, two copies started at once, and the hour a clock is
    /// set back. Random, never from the game's seeded generator, so two seeded runs still differ.
    /// </summary>
    internal Func<string> LaunchTag { get; set; } = RandomLaunchTag;

    internal static string RandomLaunchTag() =>
        System.Security.Cryptography.RandomNumberGenerator.GetInt32(100_000_000).ToString("D8", System.Globalization.CultureInfo.InvariantCulture);

    public NetMsgManager() => mInstance = this;

    public override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }

    /// <summary>Once per launch, from the attribution manager's start: server by language, a fresh prefix, the archive read.</summary>
    public void InitMsgs()
    {
        InitServerIndex();
        // The date-time still leads and the count still follows the last "_": "20240201090503_48213907_1001".
        var tag = LaunchTag();
        mRandString = StringManager.getDateString() + "_" + (tag.Length > 0 ? tag + "_" : "");
        mSendCount = 1000;
        // A second call must not append the archive to the list a second time.
        if (!_archiveRead) LoadDataItem();
    }

    public void SendMsg(string msg, string info)
    {
        // Queuing before the archive was read would rewrite the file without the entries of earlier launches.
        if (!_archiveRead) LoadDataItem();
        mSendCount++;
        RemoveDelivered();
        if (mMsgList.Count >= ThinAt) Thin(mMsgList);
        mMsgList.Add(new MsgItem
        {
            mStatus = MsgItemStatus.waiting,
            mIndex = mRandString + mSendCount.ToString(System.Globalization.CultureInfo.InvariantCulture),
            mMsg = msg,
            mInfo = info,
            mDate = StringManager.getDateString(),
        });
        SaveDataItem();
    }

    /// <summary>Removes every second entry counted back from the newest, at most 150 of them.</summary>
    internal static void Thin(List<MsgItem> list)
    {
        for (var k = list.Count - 1; k >= list.Count - 150 && k >= 0; k -= 2) list.RemoveAt(k);
    }

    void RemoveDelivered()
    {
        for (var i = mMsgList.Count - 1; i >= 0; i--)
            if (mMsgList[i].mStatus == MsgItemStatus.ok) mMsgList.RemoveAt(i);
    }

    public void SaveMsgs() => SaveDataItem();

    public string ArchivePath
    {
        get
        {
            var root = Platform.PersistentDataPath;
            if (!ReferenceEquals(root, _pathRoot) || !ReferenceEquals(mSaveFile, _pathFile))
            {
                // Made once per data folder and file name: the send cycle's save builds no text.
                _path = Path.GetFullPath(DataManager.SavePath(mSaveFile));
                _pathRoot = root;
                _pathFile = mSaveFile;
            }
            return _path!;
        }
    }

    string? _pathRoot, _pathFile, _path;

    public bool IsFileExist(string file_name) => File.Exists(DataManager.SavePath(file_name));

    public void LoadDataItem()
    {
        var path = ArchivePath;
        // A write of the file still on its way is newer than what the disk holds.
        GameSession.Writer.WaitFor(path);
        FileKind kind;
        try
        {
            kind = FileCheck.Of(path);
        }
        catch (UnauthorizedAccessException e)
        {
            Unreadable(e);
            return;
        }
        if (kind is not (FileKind.Regular or FileKind.Missing))
        {
            // A FIFO would block the start for good: not opened; the queue's first save replaces it.
            Log.Warning($"{mSaveFile} is {(kind == FileKind.Directory ? "a folder" : "not a regular file")}; the queue starts empty");
            _archiveRead = true;
            return;
        }
        if (kind == FileKind.Missing) SaveDataItem();
        // A folder that refused the first write leaves nothing to read: the queue lives in memory.
        if (FileCheck.Of(path) == FileKind.Regular)
        {
            try
            {
                mMsgList.AddRange(ReadArchive(path, StartLimits.Current));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Unreadable(e);
                return;
            }
        }
        _archiveRead = true;
    }

    // Messages of earlier launches that could not be read are not written over: this run's queue stays in memory.
    void Unreadable(Exception e)
    {
        Log.Warning($"{mSaveFile} cannot be read ({e.Message}); this run's messages are kept in memory and the file is left as it is");
        _keepFile = true;
        _archiveRead = true;
    }

    bool _keepFile;

    /// <summary>
    /// The archive as start-up reads it: at most the first <see cref="StartLimits.MaxQueueBytes"/> bytes and
    /// <see cref="StartLimits.MaxQueuedMessages"/> messages (the oldest);
    /// one warning says what was left aside. The next save writes the file from what was kept.
    /// </summary>
    internal List<MsgItem> ReadArchive(string path, StartLimits limits)
    {
        var bytes = FileCheck.ReadStart(path, limits.MaxQueueBytes, out var length);
        var text = Encoding.UTF8.GetString(bytes);
        // A cut file ends at its last whole line.
        if (length > bytes.Length) text = text[..(text.LastIndexOf('\n') + 1)];
        var items = ParseArchive(text);
        var total = items.Count;
        if (items.Count > limits.MaxQueuedMessages) items.RemoveRange(limits.MaxQueuedMessages, items.Count - limits.MaxQueuedMessages);
        var aside = new List<string>();
        if (length > bytes.Length) aside.Add($"all after its first {bytes.Length:N0} of {length:N0} bytes (setting {SettingKeys.TelemetryMaxQueueBytes})");
        if (total > items.Count) aside.Add($"{total - items.Count:N0} messages after the first {items.Count:N0} (setting {SettingKeys.TelemetryMaxQueuedMessages})");
        if (aside.Count > 0) Log.Warning($"{mSaveFile}: left aside " + string.Join(", ", aside));
        return items;
    }

    /// <summary>Writes the whole list now: a queued message is on disk when this returns (a waiting background write of the file is dropped as older).</summary>
    public void SaveDataItem()
    {
        if (_keepFile) return;
        var copy = QueueSnapshot.Take(mMsgList);
        try
        {
            var file = new System.Buffers.ArrayBufferWriter<byte>(1024);
            copy.Encode(file);
            GameSession.Writer.WriteNow(ArchivePath, null, file.WrittenSpan);
            Volatile.Write(ref _saveWarned, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a read-only folder: the queue stays in memory and the next change tries again.
            QueueWriteFailed(e);
        }
        finally
        {
            copy.Release();
        }
    }

    /// <summary>
    /// Hands the list to the background writer; the send cycle's save, which only drops delivered
    /// entries, so a kill before it is written loses no queued message.
    /// </summary>
    internal void SubmitDataItem()
    {
        if (!_keepFile) GameSession.Writer.Submit(ArchivePath, null, QueueSnapshot.Take(mMsgList, _failedWrite ??= QueueWriteFailed));
    }

    Action<Exception>? _failedWrite;
    int _saveWarned;

    // Also called from the save writer's thread.
    void QueueWriteFailed(Exception e)
    {
        if (Interlocked.Exchange(ref _saveWarned, 1) == 0) Log.Warning("telemetry queue cannot be written (" + e.Message + "); kept in memory");
    }

    /// <summary>One line per entry: index, reason, info and date joined by commas, each line ending in a line feed.</summary>
    internal static string FormatArchive(IReadOnlyList<MsgItem> items)
    {
        var copy = QueueSnapshot.Take(items);
        try
        {
            return new string(copy.Text());
        }
        finally
        {
            copy.Release();
        }
    }

    /// <summary>Lines with at least four fields become waiting entries (further fields are ignored); shorter ones are skipped.</summary>
    internal static List<MsgItem> ParseArchive(string text)
    {
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var items = new List<MsgItem>();
        foreach (var line in text.Split('\n'))
        {
            var f = line.Split(',');
            if (f.Length < 4) continue;
            items.Add(new MsgItem { mStatus = MsgItemStatus.waiting, mIndex = f[0], mMsg = f[1], mInfo = f[2], mDate = f[3] });
        }
        return items;
    }

    public override void Update()
    {
        if (Time.realtimeSinceStartup >= SendWindowSeconds) return;
        mSendCD -= Time.deltaTime;
        if (mSendCD < 0f)
        {
            TryToSendMsg();
            mSendCD = SendInterval;
        }
    }
}
