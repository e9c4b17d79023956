using System.Security.Cryptography;
using System.Text.Json;
using Plinkett.Engine;

namespace Plinkett.Game;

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

/// <summary>
/// Create-or-load of a record, with recovery: a record file (or a folder in its place) that cannot be
/// read, decrypted or parsed is set aside as "&lt;file&gt;.damaged-&lt;n&gt;" and the game goes on from the
/// backup when that is good, else from new defaults. Without this a damaged file would stop every later
/// launch. A record that the archive key does not open (nor its backup) is not damage: start-up stops
/// and no file is touched. Writes go through the background writer, so a folder that cannot be written
/// leaves the game playing from memory.
/// </summary>
public static class RecordFile
{
    public static void CreateOrLoad(string key, string fileName, Func<DataManager.DataItem> createDefaults)
    {
        var dm = DataManager.mInstance ?? throw new InvalidOperationException($"{key}: no DataManager exists");
        var path = DataManager.SavePath(fileName);
        var backup = DataManager.BackupPath(path);
        var present = File.Exists(path) || Directory.Exists(path);

        if (present && KeyFails(path) && (!File.Exists(backup) || KeyFails(backup)))
            throw Mismatch(fileName);
        if (!present && File.Exists(backup) && KeyFails(backup))
            throw Mismatch(fileName);

        if (present)
        {
            try
            {
                Load(dm, key, path);
                Loaded(dm, key);
                return;
            }
            catch (Exception e) when (IsDamage(e))
            {
                var aside = SetAside(path);
                if (TryRead(backup, key, out var node))
                {
                    Log.Warning($"{fileName} could not be loaded ({e.Message}); kept as {aside}, continuing from {Path.GetFileName(backup)}");
                    Restore(dm, key, node!, path);
                }
                else
                {
                    Log.Warning($"{fileName} could not be loaded ({e.Message}); kept as {aside}, no good backup, starting a new record");
                    CreateNew(dm, key, path, createDefaults);
                }
                return;
            }
        }

        // A missing record with a good backup (the file was lost, not never written) comes back from it.
        if (TryRead(backup, key, out var kept))
        {
            Log.Warning($"{fileName} is missing; restoring it from {Path.GetFileName(backup)}");
            Restore(dm, key, kept!, path);
        }
        else
        {
            CreateNew(dm, key, path, createDefaults);
        }
    }

    static ArchiveKeyMismatchException Mismatch(string fileName) =>
        new($"the archive key (setting {ArchiveKey.SettingName}) does not open the saved {fileName} or its backup; no file was changed");

    static bool KeyFails(string path)
    {
        try
        {
            return ArchiveFormat.KeyOpens(File.ReadAllBytes(path)) == false;
        }
        catch (Exception e) when (IsDamage(e))
        {
            return false;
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
        if (!SaveWriter.Shared.Failing && File.Exists(path)) Load(dm, key, path);
    }

    static void Write(DataManager dm, string key, string path)
    {
        if (key == AccountConfig.Key) PlayerRecord.Save();
        else if (dm.getDataItemDeep(key) is { } node) DataManager.SubmitArchive(node, path);
        // A new or mended record is on disk before play begins (unless the folder refuses it: then the
        // game plays from memory and the writer keeps trying).
        SaveWriter.Shared.WaitIdle();
    }

    /// <summary>Loads the file into the tree, refusing one whose top node is not the record (it would leave the game without it).</summary>
    static void Load(DataManager dm, string key, string path)
    {
        var node = DataManager.ReadArchive(path);
        CheckTop(node, key);
        Log.Info("LoadDataItem:" + key);
        dm.AddDataItem(node, dm.mData);
    }

    static void CheckTop(DataManager.DataItem node, string key)
    {
        if (!string.Equals(node.mKey, key, StringComparison.Ordinal) || !node.mIsDataGroup)
            throw new InvalidDataException($"the file holds \"{node.mKey}\", not the group \"{key}\"");
    }

    static bool TryRead(string path, string key, out DataManager.DataItem? node)
    {
        node = null;
        if (!File.Exists(path)) return false;
        try
        {
            node = DataManager.ReadArchive(path);
            CheckTop(node, key);
            return true;
        }
        catch (Exception e) when (IsDamage(e))
        {
            node = null;
            return false;
        }
    }

    /// <summary>Failures that mean the bytes on disk are bad, as opposed to a missing key or a bug.</summary>
    static bool IsDamage(Exception e) =>
        e is FormatException or CryptographicException or JsonException or InvalidDataException or UnauthorizedAccessException
        || e is IOException and not FileNotFoundException and not DirectoryNotFoundException;

    /// <summary>Moves a damaged file (or a folder in its place) to the first free "&lt;file&gt;.damaged-&lt;n&gt;"; its name, or a note when it cannot be moved.</summary>
    static string SetAside(string path)
    {
        try
        {
            for (var n = 1; ; n++)
            {
                var aside = $"{path}.damaged-{n}";
                if (File.Exists(aside) || Directory.Exists(aside)) continue;
                if (Directory.Exists(path)) Directory.Move(path, aside);
                else File.Move(path, aside);
                return Path.GetFileName(aside);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder: the damaged file stays where it is, nothing can overwrite it either.
            return "it is (it could not be moved: " + e.Message + ")";
        }
    }
}
