/*
 * Checks how loading the account record recovers from damaged, foreign or lost files. Most tests
 * start with WriteRecordAndBackup, which leaves two good files with different Money values, then
 * spoil or delete one on disk and call LoadRecord. The value found afterwards tells the source:
 * 200 is the record, 100 the backup, 0 a new record. The in-memory data is cleared between steps,
 * so that what is read next comes from the files.
 */
using Plinkett.Engine;
using Plinkett.Game.Data;

namespace Plinkett.Game.Tests;

public class RecordRecoveryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// files.
    /// </summary>
    readonly DataTestHost _host = new();
    DataManager Dm => _host.Manager;

    public void Dispose() => _host.Dispose();

    /// <summary>Two saves: the backup holds Money 100, the record Money 200.</summary>
    void WriteRecordAndBackup()
    {
        // This load creates the record. The save of 200 then pushes the file with 100 into the
        // backup, which is why the two files end up exactly one save apart.
        _host.LoadRecord();
        Dm.AddData("Account.Money", "100", "");
        Dm.SaveDataItem("Account", "Account.dat");
        Dm.AddData("Account.Money", "200", "");
        Dm.SaveDataItem("Account", "Account.dat");
        // Without this the 200 still in memory could hide what the next load takes from disk.
        Dm.mData.Clear();
    }

    /// <summary>
    /// Returns a spoiled form of a good archive. The first three bytes are the byte-order mark, so
    /// good[..3] leaves a mark with no text. Length - 3 is the second character of the last Base64
    /// group of four, a place that never holds '=' padding. The noise wraps at 256: i = 7 gives
    /// 259, stored as 3.
    /// </summary>
    static byte[] Damage(byte[] good, string how) => how switch
    {
        "emptied" => [],
        "truncated to the BOM" => good[..3],
        "truncated mid-text" => good[..(good.Length / 2)],
        "one byte short" => good[..^1],
        "bytes flipped" => Flip(good, good.Length / 2),
        "last block flipped" => Flip(good, good.Length - 3),
        "not base64" => "\uFEFFthis is not an archive"u8.ToArray(),
        "binary noise" => [.. Enumerable.Range(0, 64).Select(i => (byte)(i * 37))],
        _ => throw new ArgumentException(how),
    };

    /// <summary>
    /// Works on a copy, so the caller's array stays as it was. The byte at the index always
    /// changes: 'A' becomes 'B', and anything else becomes 'A'.
    /// </summary>
    static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        // Swap for another Base64 letter so the damage reaches the cipher, not only the decoder.
        c[at] = c[at] == (byte)'A' ? (byte)'B' : (byte)'A';
        return c;
    }

    /// <summary>
    /// Each name needs an arm in Damage, which throws ArgumentException for a name it does not
    /// know.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "emptied", "truncated to the BOM", "truncated mid-text", "one byte short", "bytes flipped", "last block flipped", "not base64", "binary noise",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_record_is_set_aside_and_the_game_goes_on_from_the_backup(string how)
    {
        WriteRecordAndBackup();
        var damaged = Damage(File.ReadAllBytes(_host.AccountPath), how);
        File.WriteAllBytes(_host.AccountPath, damaged);

        _host.LoadRecord();

        Assert.Equal("100", _host.Value("Account.Money"));
        // The file set aside must hold the damaged bytes exactly, not a re-encoded form of them.
        Assert.Equal(damaged, File.ReadAllBytes(_host.AccountPath + ".damaged-1"));
        // Read from disk to show that the restored record was written back, not only loaded. Index
        // 7 is Money in the order of the default keys.
        Assert.Equal("100", DataManager.ReadArchive(_host.AccountPath).mItemList[7].mValue);
        Assert.Contains(_host.Harness.Warnings, w => w.Contains("Account.dat.damaged-1", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void With_the_backup_damaged_too_the_game_starts_from_new_defaults(string how)
    {
        WriteRecordAndBackup();
        // The ID, first in the list, has to be read before the file is damaged. A different ID
        // later proves that a new record was made.
        var oldId = DataManager.ReadArchive(_host.AccountPath).mItemList[0].mValue;
        File.WriteAllBytes(_host.AccountPath, Damage(File.ReadAllBytes(_host.AccountPath), how));
        // The backup gets the same damage in every case; only the record's damage varies.
        File.WriteAllBytes(_host.AccountPath + ".bak", Damage(File.ReadAllBytes(_host.AccountPath + ".bak"), "bytes flipped"));

        _host.LoadRecord();

        Assert.Equal("0", _host.Value("Account.Money"));
        Assert.NotEqual(oldId, _host.Value("Account.ID"));
        Assert.Equal(AccountConfig.DefaultKeys, DataManager.ReadArchive(_host.AccountPath).mItemList.Select(i => i.mKey));
        Assert.True(File.Exists(_host.AccountPath + ".damaged-1"));
        Assert.Contains(_host.Harness.Warnings, w => w.Contains("new record", StringComparison.Ordinal));
    }

    [Fact]
    public void Repeated_damage_keeps_every_damaged_file_under_its_own_number()
    {
        WriteRecordAndBackup();
        File.WriteAllBytes(_host.AccountPath, [1, 2, 3]);
        _host.LoadRecord();
        Dm.mData.Clear();
        // The first load has put a good record back at this path. Overwriting it makes a second
        // damaged file while number 1 is still in the folder.
        File.WriteAllBytes(_host.AccountPath, [4, 5, 6]);
        _host.LoadRecord();
        Assert.Equal([1, 2, 3], File.ReadAllBytes(_host.AccountPath + ".damaged-1"));
        Assert.Equal([4, 5, 6], File.ReadAllBytes(_host.AccountPath + ".damaged-2"));
    }

    [Fact]
    public void A_file_holding_another_branch_counts_as_damaged()
    {
        WriteRecordAndBackup();
        Dm.AddData("Other.X", "1", "");
        // The file decodes without error, but its top node is Other and not Account. A valid
        // archive is therefore not enough; the key of its top node counts too.
        Dm.SaveDataItem("Other", "Account.dat");
        Dm.mData.Clear();
        _host.LoadRecord();
        Assert.NotNull(Dm.getDataItemDeep("Account.Money"));
        Assert.True(File.Exists(_host.AccountPath + ".damaged-1"));
    }

    [Fact]
    public void A_lost_record_with_a_good_backup_comes_back_from_it()
    {
        WriteRecordAndBackup();
        File.Delete(_host.AccountPath);
        _host.LoadRecord();
        Assert.Equal("100", _host.Value("Account.Money"));
        Assert.True(File.Exists(_host.AccountPath));
    }

    [Fact]
    public void A_record_without_a_default_key_stays_without_it_and_loading_twice_changes_nothing()
    {
        _host.LoadRecord();
        var account = Dm.getDataItemDeep("Account")!;
        Dm.DeleteDataItem(Dm.getDataItemInList("PropNow", account)!, account);
        Dm.SaveDataItem("Account", "Account.dat");
        Dm.mData.Clear();
        _host.LoadRecord();
        var json = ArchiveFormat.ToJson(Dm.getDataItemDeep("Account")!);
        // Memory is not cleared before this load, so it meets an Account branch that is already
        // there and must neither double nor reset it.
        _host.LoadRecord();
        Assert.Null(Dm.getDataItemDeep("Account.PropNow"));
        Assert.Equal(json, ArchiveFormat.ToJson(Dm.getDataItemDeep("Account")!));
        // A new record has 16 children, and one was deleted. Loading does not fill in missing
        // default keys.
        Assert.Equal(15, Dm.getDataItemDeep("Account")!.mItemList.Count);
    }

    [Fact]
    public void Scene02_is_created_with_its_eight_children_in_order()
    {
        new GameObject("Loader").AddComponent<Scene02>().OnLoadedConverter();
        Assert.Equal(["ID", "CreateTime", "LaunchCount", "Money", "ExpNow", "PropLevel_00", "PropLevel_01", "PropLevel_02"],
            DataManager.ReadArchive(Path.Combine(_host.SaveDir, "Scene02.dat")).mItemList.Select(i => i.mKey));
        // The ID is a 14-digit creation time followed by 16 more characters.
        Assert.Equal(30, _host.Value("Scene02.ID").Length);
    }
}
