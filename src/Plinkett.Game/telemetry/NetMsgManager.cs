using System.Text;
using Plinkett.Engine;

namespace Plinkett.Game;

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
    public List<string> mServerAddress = new(ConfiguredEndpoints);
    public int mCurrentServerIndex;
    public List<int> mServerError = new() { 0, 0, 0 };

    bool _archiveRead;

    public NetMsgManager() => mInstance = this;

    public override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }

    /// <summary>Once per launch, from the attribution manager's start: server by language, a fresh prefix, the archive read.</summary>
    public void InitMsgs()
    {
        InitServerIndex();
        mRandString = StringManager.getDateString() + "_";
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

    public string ArchivePath => DataManager.SavePath(mSaveFile);

    public bool IsFileExist(string file_name) => File.Exists(DataManager.SavePath(file_name));

    public void LoadDataItem()
    {
        if (!IsFileExist(mSaveFile)) SaveDataItem();
        // A folder that refused the first write leaves nothing to read: the queue lives in memory.
        if (IsFileExist(mSaveFile)) mMsgList.AddRange(ParseArchive(File.ReadAllText(ArchivePath, Encoding.UTF8)));
        _archiveRead = true;
    }

    public void SaveDataItem()
    {
        try
        {
            AtomicFile.WriteAllText(ArchivePath, FormatArchive(mMsgList), new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
            _saveWarned = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a read-only folder: the queue stays in memory and the next change tries again.
            if (!_saveWarned) Log.Warning("telemetry queue cannot be written (" + e.Message + "); kept in memory");
            _saveWarned = true;
        }
    }

    bool _saveWarned;

    /// <summary>One line per entry: index, reason, info and date joined by commas, each line ending in a line feed.</summary>
    internal static string FormatArchive(IReadOnlyList<MsgItem> items)
    {
        var sb = new StringBuilder(items.Count * 48);
        foreach (var item in items)
        {
            AppendField(sb, item.mIndex).Append(',');
            AppendField(sb, item.mMsg).Append(',');
            AppendField(sb, item.mInfo).Append(',');
            AppendField(sb, item.mDate).Append('\n');
        }
        return sb.ToString();
    }

    // The file has no escaping: a comma or a line break inside a field would shift or split the entry
    // when it is read back, so those characters are written as blanks.
    static StringBuilder AppendField(StringBuilder sb, string? field)
    {
        foreach (var c in field ?? "") sb.Append(c is ',' or '\n' or '\r' ? ' ' : c);
        return sb;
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
