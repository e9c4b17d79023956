using System.Security.Cryptography;
using System.Text;
using Plinkett.Engine;
using Plinkett.Game.Data;

namespace Plinkett.Game.Tests;

/// <summary>
/// Damage that gets past the outer layers of the record file (it decodes, but is not the record), a read
/// that fails, and the second record's defaults. Files are written here without the game's own writer.
/// </summary>
public class RecordDamageEdgeTests : IDisposable
{
    /// <summary>
    /// The fixed start time makes the stored times predictable; the last test expects it as 14
    /// digits from year to second, each part padded with zeros.
    /// </summary>
    readonly DataTestHost _host = new(startLocalTime: new DateTime(2024, 2, 1, 9, 5, 3));

    public void Dispose() => _host.Dispose();

    string Record => _host.AccountPath;
    string Backup => _host.AccountPath + ".bak";

    /// <summary>An archive file: byte-order mark, Base64 of DES-CBC (key = IV = the key's ASCII bytes) of the plaintext.</summary>
    static byte[] Archive(byte[] plaintext)
    {
        using var des = DES.Create();
        var key = Encoding.ASCII.GetBytes(DataTestHost.TestKey);
        des.Key = key;
        // The IV goes in with the call, so just the key is set on the object. PKCS7 adds one to
        // eight bytes, so 16 bytes of text give 24 of cipher.
        var cipher = des.EncryptCbc(plaintext, key, PaddingMode.PKCS7);
        return [0xEF, 0xBB, 0xBF, .. Encoding.ASCII.GetBytes(Convert.ToBase64String(cipher))];
    }

    /// <summary>
    /// Nothing is escaped, so a quote or backslash in an argument would break the JSON.
    /// </summary>
    static string Node(string key, bool group, string value, string children = "") =>
        $"{{\"mKey\": \"{key}\", \"mIsDataGroup\": {(group ? "true" : "false")}, \"mValue\": \"{value}\", \"mInfo\": \"\", \"mItemList\": [{children}]}}";

    static byte[] AccountWithMoney(string money) =>
        Encoding.UTF8.GetBytes(Node("Account", true, "", Node("Money", false, money)));

    /// <summary>A record that decrypts and parses as JSON, with a lone lead byte inside a string.</summary>
    static byte[] InvalidUtf8InAString()
    {
        var text = AccountWithMoney("1@0");
        // The @ holds the place of the bad byte, since the UTF-8 encoder would not produce a lone
        // one from a string. The bytes 31 40 30 become 31 C3 30: C3 opens a two-byte character,
        // but 30 is no continuation byte.
        var at = Array.IndexOf(text, (byte)'@');
        text[at] = 0xC3;
        return text;
    }

    void SetUpDirectory()
    {
        Directory.CreateDirectory(_host.SaveDir);
        File.WriteAllBytes(Backup, Archive(AccountWithMoney("100")));
    }

    [Fact]
    public void A_record_with_invalid_utf8_inside_a_string_is_set_aside_and_the_backup_used()
    {
        SetUpDirectory();
        var damaged = Archive(InvalidUtf8InAString());
        File.WriteAllBytes(Record, damaged);

        _host.LoadRecord();

        Assert.Equal("100", _host.Value("Account.Money"));
        Assert.Equal(damaged, File.ReadAllBytes(Record + ".damaged-1"));
    }

    [Fact]
    public void A_record_that_cannot_be_read_stops_the_start_and_no_file_is_changed()
    {
        SetUpDirectory();
        var held = Archive(AccountWithMoney("200"));
        File.WriteAllBytes(Record, held);
        var backup = File.ReadAllBytes(Backup);

        // Another program holding the file open for itself: every read of it fails with an I/O error. The
        // record may be newer than its backup, so neither is touched.
        using (new FileStream(Record, FileMode.Open, FileAccess.Read, FileShare.None))
        {
            Assert.Throws<IOException>(() => File.ReadAllBytes(Record));
            var e = Assert.Throws<RecordUnreadableException>(_host.LoadRecord);
            Assert.Contains("Save/Account.dat cannot be read", e.Message, StringComparison.Ordinal);
        }

        Assert.Equal(held, File.ReadAllBytes(Record));
        Assert.Equal(backup, File.ReadAllBytes(Backup));
        Assert.False(File.Exists(Record + ".damaged-1"));
    }

    public static TheoryData<string, string> ForeignBackups => new()
    {
        { "missing", "another group" },
        { "missing", "the record as a plain value" },
        { "damaged", "another group" },
        { "damaged", "the record as a plain value" },
    };

    [Theory]
    [MemberData(nameof(ForeignBackups))]
    public void A_backup_that_decodes_but_is_not_the_record_is_not_restored(string record, string backup)
    {
        Directory.CreateDirectory(_host.SaveDir);
        // The first form has the wrong root name, the second the right name but no group flag.
        // Both carry 100, so a wrong restore would differ from the default 0.
        var foreign = backup == "another group"
            ? Node("Other", true, "", Node("Money", false, "100"))
            : Node("Account", false, "100");
        File.WriteAllBytes(Backup, Archive(Encoding.UTF8.GetBytes(foreign)));
        if (record == "damaged") File.WriteAllBytes(Record, Archive(InvalidUtf8InAString()));

        _host.LoadRecord();

        var account = _host.Manager.getDataItemDeep("Account")!;
        Assert.True(account.mIsDataGroup);
        Assert.Equal(AccountConfig.DefaultKeys, account.mItemList.Select(i => i.mKey));
        Assert.Equal("0", _host.Value("Account.Money"));
        Assert.Null(_host.Manager.getDataItemDeep("Other"));
        Assert.Equal(AccountConfig.DefaultKeys, DataManager.ReadArchive(Record).mItemList.Select(i => i.mKey));
    }

    [Fact]
    public void The_second_record_is_created_with_its_default_values()
    {
        new GameObject("Loader").AddComponent<Scene02>().OnLoadedConverter();

        var saved = DataManager.ReadArchive(Path.Combine(_host.SaveDir, "Scene02.dat"));
        Assert.Equal("Scene02", saved.mKey);
        Assert.True(saved.mIsDataGroup);
        Assert.Equal(
            [("CreateTime", "20240201090503"), ("LaunchCount", "1"), ("Money", "0"), ("ExpNow", "0"), ("PropLevel_00", "1"), ("PropLevel_01", "1"), ("PropLevel_02", "1")],
            saved.mItemList.Skip(1).Select(i => (i.mKey, i.mValue)));
        var id = saved.mItemList[0];
        Assert.Equal("ID", id.mKey);
        // Fourteen digits of time plus sixteen more characters; the tail is not compared.
        Assert.Equal(30, id.mValue.Length);
        Assert.StartsWith("20240201090503", id.mValue, StringComparison.Ordinal);
        Assert.Equal("0", _host.Value("Scene02.Money"));
    }
}
