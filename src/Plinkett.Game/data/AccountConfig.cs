using System.Security.Cryptography;
using System.Text.Json;
using Plinkett.Engine;
using Plinkett.Game.Config;

namespace Plinkett.Game.Data;

/// <summary>Creates the player record "Account" with its defaults on the first launch and loads it on every launch.</summary>
public sealed class AccountConfig : CSVConverter
{
    public const string Key = "Account";
    public const string FileName = "Account.dat";

    /// <summary>The sixteen keys a new record is created with, in their stored order.</summary>
    public static readonly IReadOnlyList<string> DefaultKeys = PlayerRecord.DefaultList.Select(d => PlayerRecord.ChildKey(d.Key)).ToArray();

    public override void OnLoadedConverter()
    {
        Log.Info("Path : " + Platform.PersistentDataPath);
        RecordFile.CreateOrLoad(Key, FileName, CreateDefaults);
    }

    public static DataManager.DataItem CreateDefaults()
    {
        var account = new DataManager.DataItem(Key, "", "") { mIsDataGroup = true };
        foreach (var (key, value) in PlayerRecord.DefaultList)
        {
            var made = key switch
            {
                PlayerRecord.ID => StringManager.getAccountID(),
                PlayerRecord.CreateTime => StringManager.getDateString(),
                _ => value,
            };
            account.mItemList.Add(new DataManager.DataItem(PlayerRecord.ChildKey(key), made, ""));
        }
        return account;
    }
}

/// <summary>A second record of the same kind, kept in Scene02.dat.</summary>
public sealed class Scene02 : CSVConverter
{
    public const string Key = "Scene02";
    public const string FileName = "Scene02.dat";

    public override void OnLoadedConverter()
    {
        Log.Info("Path : " + Platform.PersistentDataPath);
        RecordFile.CreateOrLoad(Key, FileName, CreateDefaults);
    }

    public static DataManager.DataItem CreateDefaults()
    {
        var group = new DataManager.DataItem(Key, "", "") { mIsDataGroup = true };
        void Add(string key, string value) => group.mItemList.Add(new DataManager.DataItem(key, value, ""));
        Add("ID", StringManager.getAccountID());
        Add("CreateTime", StringManager.getDateString());
        Add("LaunchCount", "1");
        Add("Money", "0");
        Add("ExpNow", "0");
        Add("PropLevel_00", "1");
        Add("PropLevel_01", "1");
        Add("PropLevel_02", "1");
        return group;
    }
}

/// <summary>The archive key opens neither the record nor its backup: a setting to mend, not damage.</summary>
public sealed class ArchiveKeyMismatchException(string message) : StopException(message, 2);

/// <summary>A saved file that cannot be read, or must not be, as it stands: start-up stops and touches nothing.</summary>
public sealed class RecordUnreadableException(string message) : StopException(message, 2);

/// <summary>
/// Create-or-load of a record, with recovery. Each of the record and its backup is decrypted and parsed
/// whole before anything is concluded. A record that does not open while its backup does is damage: it is
/// set aside as "&lt;file&gt;.damaged-&lt;n&gt;" and the game goes on from the backup. Bytes that decrypt to
/// noise, or to a record wrong only in its first block (a key that differs in the bits DES ignores), are
/// another key, not damage: start-up stops and no file is touched. When neither opens and both are damage,
/// both are set aside (the backup is never replaced while the record could not be opened) and a new record
/// is started. A file that cannot be read (permissions, an unreadable folder), is not a regular file, or
/// is over the size read at start also stops start-up untouched: the record is never written over a file
/// that could not be read. Writes go through the background writer, so a folder that cannot be written
/// leaves the game playing from memory.
/// </summary>
public static class RecordFile
{
    enum State { Opens, Missing, Damaged, OtherKey }

    readonly record struct Reading(State State, DataManager.DataItem? Node, string Why);

    public static void CreateOrLoad(string key, string fileName, Func<DataManager.DataItem> createDefaults)
    {
        var dm = DataManager.mInstance ?? throw new InvalidOperationException($"{key}: no DataManager exists");
        var path = DataManager.SavePath(fileName);
        var backup = DataManager.BackupPath(path);

        var record = Read(path, key);
        if (record.State == State.Opens)
        {
            Load(dm, key, record.Node!);
            return;
        }
        var kept = Read(backup, key);
        var backupName = Path.GetFileName(backup);
        switch (record.State, kept.State)
        {
            case (State.Missing, State.Missing):
                CreateNew(dm, key, path, createDefaults);
                return;
            case (State.Missing, State.Opens):
                // The file was lost, not never written: it comes back from the backup.
                Log.Warning($"{fileName} is missing; restoring it from {backupName}");
                Restore(dm, key, kept.Node!, path);
                return;
            case (_, State.Opens):
                // The key opens the backup, so the record is damaged.
                var aside = SetAside(path, fileName);
                Log.Warning($"{fileName} could not be loaded ({record.Why}); kept as {aside}, continuing from {backupName}");
                Restore(dm, key, kept.Node!, path);
                return;
            case (State.OtherKey, _) or (_, State.OtherKey):
                throw Mismatch(fileName);
            default:
                // Both damaged (or one damaged, the other missing): both are kept aside and a new record begins.
                var what = new List<string>();
                if (record.State == State.Damaged) what.Add($"{fileName} could not be loaded ({record.Why}); kept as {SetAside(path, fileName)}");
                if (kept.State == State.Damaged) what.Add($"{backupName} could not be loaded ({kept.Why}); kept as {SetAside(backup, backupName)}");
                Log.Warning(string.Join("; ", what) + "; no good copy, starting a new record");
                CreateNew(dm, key, path, createDefaults);
                return;
        }
    }

    static ArchiveKeyMismatchException Mismatch(string fileName) =>
        new($"the archive key (setting {ArchiveKey.SettingName}) does not open the saved {fileName} or its backup; no file was changed");

    /// <summary>One file read whole, decrypted and parsed; what it is when it does not open.</summary>
    static Reading Read(string path, string key)
    {
        var name = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            // A save of this file still on its way would be newer than what the disk holds.
            GameSession.Writer.WaitFor(path);
            switch (FileCheck.Of(path))
            {
                case FileKind.Missing:
                    return new Reading(State.Missing, null, "");
                case FileKind.Directory:
                    return new Reading(State.Damaged, null, "a folder is in its place");
            }
            bytes = FileCheck.ReadAllBytes(path, StartLimits.Current.MaxRecordBytes);
        }
        catch (FileNotFoundException)
        {
            return new Reading(State.Missing, null, "");
        }
        catch (FileTooLargeException e)
        {
            throw new RecordUnreadableException($"Save/{name} is {e.Length:N0} bytes, more than setting {SettingKeys.SaveMaxRecordBytes} ({e.Limit:N0}) lets start-up read; no file was changed");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordUnreadableException($"Save/{name} cannot be read ({e.Message}); no file was changed");
        }
        DataManager.DataItem node;
        try
        {
            node = ArchiveFormat.FromJson(ArchiveFormat.DecodeFile(bytes));
        }
        catch (Exception e) when (e is FormatException or CryptographicException or JsonException)
        {
            return new Reading(ArchiveFormat.LooksLikeOtherKey(bytes) ? State.OtherKey : State.Damaged, null, e.Message);
        }
        try
        {
            CheckTop(node, key);
            return new Reading(State.Opens, node, "");
        }
        catch (InvalidDataException e)
        {
            // Another node written whole is damage (a file put in the record's place); a top with no key at
            // all is what a first block garbled by another key can still parse to.
            var otherKey = node.mKey.Length == 0 && ArchiveFormat.LooksLikeOtherKey(bytes);
            return new Reading(otherKey ? State.OtherKey : State.Damaged, null, e.Message);
        }
    }

    static void Loaded(DataManager dm, string key)
    {
        if (key == AccountConfig.Key) dm.mAccountLoaded = true;
    }

    static void Restore(DataManager dm, string key, DataManager.DataItem node, string path)
    {
        dm.AddDataItem(node, dm.mData);
        Loaded(dm, key);
        Write(dm, key, path);
    }

    static void CreateNew(DataManager dm, string key, string path, Func<DataManager.DataItem> createDefaults)
    {
        dm.AddDataItem(createDefaults(), dm.mData);
        Loaded(dm, key);
        Write(dm, key, path);
        // Read back what was written, as every launch loads the file; nothing to read when the folder refused it.
        if (!GameSession.Writer.Failing && FileCheck.Of(path) == FileKind.Regular)
        {
            var node = DataManager.ReadArchive(path);
            CheckTop(node, key);
            Load(dm, key, node);
        }
    }

    static void Load(DataManager dm, string key, DataManager.DataItem node)
    {
        Log.Info("LoadDataItem:" + key);
        dm.AddDataItem(node, dm.mData);
        Loaded(dm, key);
    }

    static void Write(DataManager dm, string key, string path)
    {
        if (key == AccountConfig.Key) PlayerRecord.Save();
        else if (dm.getDataItemDeep(key) is { } node) DataManager.SubmitArchive(node, path);
        // A new or mended record is on disk before play begins (unless the folder refuses it: then the
        // game plays from memory and the writer keeps trying).
        GameSession.Writer.WaitIdle();
    }

    /// <summary>A file whose top node is not the record would leave the game without it.</summary>
    static void CheckTop(DataManager.DataItem node, string key)
    {
        if (!string.Equals(node.mKey, key, StringComparison.Ordinal) || !node.mIsDataGroup)
            throw new InvalidDataException($"the file holds \"{node.mKey}\", not the group \"{key}\"");
    }

    /// <summary>
    /// Moves a damaged file (or a folder in its place) to the first free "&lt;file&gt;.damaged-&lt;n&gt;" and
    /// gives its name. One that cannot be moved (a read-only folder) stops start-up: a new record would
    /// be written over it once the folder can be written.
    /// </summary>
    static string SetAside(string path, string fileName)
    {
        try
        {
            for (var n = 1; ; n++)
            {
                var aside = $"{path}.damaged-{n}";
                if (FileCheck.Of(aside, followLinks: false) != FileKind.Missing) continue;
                if (Directory.Exists(path)) Directory.Move(path, aside);
                else File.Move(path, aside);
                return Path.GetFileName(aside);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordUnreadableException($"Save/{fileName} is damaged and cannot be set aside ({e.Message}); no file was changed");
        }
    }
}
