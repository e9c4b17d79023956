/*
 * Writes record and backup files byte by byte with Archive and AccountJson, so the loader is
 * tested apart from the game's own writer. Each test sets up the folder, calls LoadRecord and
 * compares the exception, the values in memory, the exact bytes and the whole folder listing. Two
 * tests instead ask ArchiveFormat.LooksLikeOtherKey directly, and the last one covers the reuse of
 * RecordSnapshot objects. The key in use and PlayerRecord are static state, so tests that need
 * another host dispose the first one before making it.
 */
using System.Security.Cryptography;
using System.Text;
using Plinkett.Engine;
using Plinkett.Game.Data;

namespace Plinkett.Game.Tests;

/// <summary>
/// The record's start where a wrong answer costs the player's progress: a backup only another key opens,
/// the recovery done once and only once, a file that cannot be read or set aside, white space before the
/// JSON, and the tell between another key and damage.
/// </summary>
public sealed class RecordStartTests : IDisposable
{
    readonly DataTestHost _host = new();

    public void Dispose() => _host.Dispose();

    string Record => _host.AccountPath;
    string Backup => Record + ".bak";

    /// <summary>
    /// The key's ASCII bytes serve as both DES key and IV, so the key must be exactly eight
    /// characters. This matters for the key tests: DES ignores the low bit of each key byte, but
    /// CBC XORs the whole IV into the first block. A key that differs only in low bits therefore
    /// decrypts every block correctly except the first.
    /// </summary>
    static byte[] Archive(string json, string key = DataTestHost.TestKey)
    {
        using var des = DES.Create();
        var k = Encoding.ASCII.GetBytes(key);
        des.Key = k;
        return [0xEF, 0xBB, 0xBF, .. Encoding.ASCII.GetBytes(Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(json), k, PaddingMode.PKCS7)))];
    }

    /// <summary>
    /// The layout matters, because the first eight bytes, one DES block, are the brace, a newline,
    /// two spaces, the quote and mKe. The key tests rely on that. The arguments are inserted
    /// without escaping, so they must not contain quotes or backslashes.
    /// </summary>
    static string AccountJson(string id, string money) =>
        "{\n  \"mKey\": \"Account\",\n  \"mIsDataGroup\": true,\n  \"mValue\": \"\",\n  \"mInfo\": \"\",\n  \"mItemList\": [" +
        $"{{\"mKey\": \"ID\", \"mIsDataGroup\": false, \"mValue\": \"{id}\", \"mInfo\": \"\", \"mItemList\": []}}, " +
        $"{{\"mKey\": \"Money\", \"mIsDataGroup\": false, \"mValue\": \"{money}\", \"mInfo\": \"\", \"mItemList\": []}}]}}";

    /// <summary>
    /// Sorted names of all files in the folder, so that one comparison also catches a file that
    /// should not be there.
    /// </summary>
    string[] SaveFiles() => Directory.GetFiles(_host.SaveDir).Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void A_missing_record_whose_backup_only_another_key_opens_stops_the_start_and_the_right_key_restores_it()
    {
        Directory.CreateDirectory(_host.SaveDir);
        var kept = Archive(AccountJson("PLAYER-ONE", "700"), key: "0ther#Ky");
        File.WriteAllBytes(Backup, kept);

        Assert.Throws<ArchiveKeyMismatchException>(_host.LoadRecord);
        // No new record may appear: a record with default values would take the place of progress
        // that the right key can still open.
        Assert.Equal(["Account.dat.bak"], SaveFiles());
        Assert.Equal(kept, File.ReadAllBytes(Backup));
        Assert.False(PlayerRecord.Loaded);

        // Only the key changes here; the files are the same ones that stopped the start above.
        ArchiveKey.Use("0ther#Ky");
        _host.LoadRecord();
        Assert.Equal("PLAYER-ONE", _host.Value("Account.ID"));
        Assert.Equal("700", _host.Value("Account.Money"));
    }

    [Fact]
    public void Recovery_restores_or_creates_once()
    {
        Directory.CreateDirectory(_host.SaveDir);
        File.WriteAllBytes(Backup, Archive(AccountJson("PLAYER-ONE", "700")));
        File.WriteAllBytes(Record, "\uFEFFnot an archive"u8.ToArray());
        _host.LoadRecord();
        Assert.Equal(["Account.dat", "Account.dat.bak", "Account.dat.damaged-1"], SaveFiles());
        Assert.Equal("PLAYER-ONE", DataTestHost.ReadSaved(Record).mItemList[0].mValue);
        // Restoring copies the backup and does not use it up, so both files now hold the same
        // player.
        Assert.Equal("PLAYER-ONE", DataTestHost.ReadSaved(Backup).mItemList[0].mValue);

        // Damaged with no backup: one new record, written once (a second would leave the first as backup).
        _host.Manager.mData.Clear();
        File.Delete(Backup);
        File.WriteAllBytes(Record, "\uFEFFnot an archive"u8.ToArray());
        _host.LoadRecord();
        // Number 1 is left from the first half of the test, so this damage gets number 2.
        Assert.Equal(["Account.dat", "Account.dat.damaged-1", "Account.dat.damaged-2"], SaveFiles());
        // The ID in memory matches the one on disk, so the record in play is the one that was
        // written.
        Assert.Equal(_host.Value("Account.ID"), DataTestHost.ReadSaved(Record).mItemList[0].mValue);
        Assert.NotEqual("PLAYER-ONE", _host.Value("Account.ID"));
    }

    [Fact]
    public void An_unreadable_record_without_a_backup_is_not_taken_for_a_wrong_key_and_stays()
    {
        Directory.CreateDirectory(_host.SaveDir);
        var record = Archive(AccountJson("PLAYER-ONE", "700"));
        File.WriteAllBytes(Record, record);
        // FileShare.None makes every other attempt to open the file fail while this stream is
        // open.
        using (new FileStream(Record, FileMode.Open, FileAccess.Read, FileShare.None))
        {
            var e = Assert.Throws<RecordUnreadableException>(_host.LoadRecord);
            Assert.Contains("cannot be read", e.Message, StringComparison.Ordinal);
            Assert.DoesNotContain("archive key", e.Message, StringComparison.Ordinal);
        }
        Assert.Equal(["Account.dat"], SaveFiles());
        // Checked only after the stream is closed, since this read would fail too while the file
        // is held.
        Assert.Equal(record, File.ReadAllBytes(Record));
    }

    [TmpfsFact]
    public void A_damaged_record_in_a_read_only_folder_stops_the_start_untouched()
    {
        // The field's host exists before the test body runs, so it is closed before a second one
        // starts. xUnit disposes it again after the test, so a second Dispose must do no harm.
        _host.Dispose();
        using var disk = new TmpfsMount("256k");
        // Declared after the mount, so it is disposed first, while its folder still exists.
        using var host = new DataTestHostOn(disk.Path);
        Directory.CreateDirectory(Path.Combine(disk.Path, "Save"));
        var record = Path.Combine(disk.Path, "Save", "Account.dat");
        File.WriteAllBytes(record, "\uFEFFnot an archive"u8.ToArray());
        // The damaged file has to be written before this point. From here on it can be read but
        // not renamed, so it cannot be set aside.
        disk.ReadOnly(true);
        try
        {
            var e = Assert.Throws<RecordUnreadableException>(host.Inner.LoadRecord);
            Assert.Contains("cannot be set aside", e.Message, StringComparison.Ordinal);
            Assert.Equal(["Account.dat"], Directory.GetFiles(Path.Combine(disk.Path, "Save")).Select(Path.GetFileName));
            Assert.False(PlayerRecord.Loaded, "a record that replaced it in memory would be saved over it later");
        }
        finally
        {
            // Runs before host and disk are disposed, even when an assertion fails, so their
            // clean-up meets a writable folder.
            disk.ReadOnly(false);
        }
    }

    /// <summary>A host on a given folder, disposed before the mount goes.</summary>
    sealed class DataTestHostOn(string dir) : IDisposable
    {
        public DataTestHost Inner { get; } = new(dir);

        public void Dispose() => Inner.Dispose();
    }

    [Fact]
    public void A_record_whose_json_starts_with_white_space_loads_and_its_damage_is_damage()
    {
        _host.Dispose();
        using var host = new DataTestHost();
        Directory.CreateDirectory(host.SaveDir);
        // The four leading characters fill half of the first DES block, and the brace, newline and
        // two spaces fill the rest. That block then holds no part of mKey, so a check that expects
        // the usual first eight bytes would misjudge this file.
        var json = " \n\t " + AccountJson("PLAYER-ONE", "700");
        File.WriteAllBytes(host.AccountPath, Archive(json));
        host.LoadRecord();
        Assert.Equal("700", host.Value("Account.Money"));

        host.Manager.mData.Clear();
        // With no backup to restore, the damaged record must lead to a new one, seen below as
        // Money 0. Deleting a file that is not there does nothing.
        File.Delete(host.AccountPath + ".bak");
        var damaged = Archive(json);
        // In CBC a changed cipher block spoils its own plaintext block and bits of the next one.
        // The start of the file still decrypts, which marks this as damage and not as another key.
        damaged[damaged.Length / 2] = damaged[damaged.Length / 2] == (byte)'A' ? (byte)'B' : (byte)'A';
        File.WriteAllBytes(host.AccountPath, damaged);
        host.LoadRecord();
        Assert.Equal(damaged, File.ReadAllBytes(host.AccountPath + ".damaged-1"));
        Assert.Equal("0", host.Value("Account.Money"));
    }

    [Fact]
    public void With_both_files_damaged_the_backup_is_kept_aside_and_never_replaced_by_the_new_record()
    {
        Directory.CreateDirectory(_host.SaveDir);
        var record = Archive(AccountJson("PLAYER-ONE", "700"));
        var backup = Archive(AccountJson("PLAYER-ONE", "600"));
        // Flipping the low bit turns some characters into other Base64 letters ('B' into 'C') and
        // others into characters outside the alphabet ('z' into '{'). The file is damaged either
        // way, in its cipher text or in its encoding.
        record[record.Length / 2] ^= 1;
        backup[backup.Length / 2] ^= 1;
        File.WriteAllBytes(Record, record);
        File.WriteAllBytes(Backup, backup);

        _host.LoadRecord();
        // Two saves of the new record: the second makes a backup of the first.
        PlayerRecord.Set(PlayerRecord.Money, 5);
        PlayerRecord.Save();
        PlayerRecord.Flush();

        Assert.Equal(record, File.ReadAllBytes(Record + ".damaged-1"));
        // The unreadable backup has to leave its name as well, because the next save writes its
        // own backup there.
        Assert.Equal(backup, File.ReadAllBytes(Backup + ".damaged-1"));
    }

    [Fact]
    public void A_key_wrong_only_in_bits_des_ignores_is_another_key_even_when_the_text_still_parses()
    {
        Directory.CreateDirectory(_host.SaveDir);
        var record = Archive(AccountJson("PLAYER-ONE", "700"));
        File.WriteAllBytes(Record, record);
        // "T3st#Key" with the low bits of K, e and y changed: the first block reads {\n  "lJd and the
        // member "lJdy" still parses, so only the missing "mKey" shows the key is not the record's.
        ArchiveKey.Use("T3st#Jdx");

        // Taking this for damage would set the record aside and start a new one, although the
        // right key still opens it.
        Assert.Throws<ArchiveKeyMismatchException>(_host.LoadRecord);
        Assert.Equal(["Account.dat"], SaveFiles());
        Assert.Equal(record, File.ReadAllBytes(Record));
    }

    [Fact]
    public void A_key_wrong_only_in_the_first_block_is_told_for_every_length_of_padding()
    {
        // Zero to seven extra spaces give every length modulo eight, and so every PKCS7 padding
        // length from 1 to 8.
        for (var spaces = 0; spaces < 8; spaces++)
        {
            var json = AccountJson("PLAYER-ONE", "700") + new string(' ', spaces);
            // The two keys differ by one bit in the fifth character. The fifth plaintext byte, the
            // quote 0x22, comes out as 0x23, '#', while all later blocks and the padding are
            // correct.
            Assert.True(ArchiveFormat.LooksLikeOtherKey(Archive(json, "T3st\"Key")), $"{spaces} spaces after the JSON");
        }
    }

    /// <summary>
    /// The flag is the expected answer of LooksLikeOtherKey. Each label needs its own arm in the
    /// switch below, except the last one, which takes the default arm.
    /// </summary>
    public static TheoryData<string, bool> Keys => new()
    {
        { "another key", true },
        { "the key with a low bit changed", true },
        { "the key with low bits changed past the first character", true },
        { "a byte flipped mid-file", false },
        { "the last block flipped", false },
        { "cut to a block boundary", false },
        { "cut mid-text", false },
        { "not Base64", false },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Another_key_is_told_from_damage_over_the_whole_file(string what, bool otherKey)
    {
        var json = AccountJson("PLAYER-ONE", "700");
        var good = Archive(json);
        byte[] Flip(int at)
        {
            var c = (byte[])good.Clone();
            c[at] = c[at] == (byte)'A' ? (byte)'B' : (byte)'A';
            return c;
        }
        // The third key leaves its first character alone, so the opening brace still decrypts and
        // cannot be the only sign. The cut at 3 + 32 keeps the mark and 32 Base64 characters,
        // which are 24 bytes or three whole blocks: it decodes cleanly, but the final block with
        // the padding is gone.
        var file = what switch
        {
            "another key" => Archive(json, "0ther#Ky"),
            // '#' is 0x23, '"' 0x22: DES ignores the bit, the IV does not.
            "the key with a low bit changed" => Archive(json, "T3st\"Key"),
            "the key with low bits changed past the first character" => Archive(json, "T2ru#Kdx"),
            "a byte flipped mid-file" => Flip(good.Length / 2),
            "the last block flipped" => Flip(good.Length - 3),
            "cut to a block boundary" => [.. good[..(3 + 32)]],
            "cut mid-text" => good[..(good.Length / 2)],
            _ => "\uFEFFnot an archive"u8.ToArray(),
        };
        Assert.Equal(otherKey, ArchiveFormat.LooksLikeOtherKey(file));
    }

    [Fact]
    public void A_snapshot_released_twice_goes_to_one_save_only()
    {
        var node = new DataManager.DataItem("Account", "", "") { mIsDataGroup = true };
        var one = RecordSnapshot.Take(node, key: null);
        one.Release();
        one.Release();
        var a = RecordSnapshot.Take(node, key: null);
        var b = RecordSnapshot.Take(node, key: null);
        // If the second Release had handed the object back again, both calls could get the same
        // snapshot, and two saves would write into one buffer.
        Assert.NotSame(a, b);
        a.Release();
        b.Release();
    }
}
