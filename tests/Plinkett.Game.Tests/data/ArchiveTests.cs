/*
 * Tests saving and loading the record tree as encrypted files under the host's data directory.
 * DataTestHost supplies the directory, the start time and the DataManager; a typical test adds
 * values to the tree, saves it, changes the tree or the file, loads again and compares.
 * IndependentDecode repeats the decoding with library calls alone, so the format is checked
 * against something other than the game's own reader. Other tests cover damaged files, a different
 * key, the backup and the JSON reader.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Plinkett.Game.Data;
using static Plinkett.Game.Data.DataManager;

namespace Plinkett.Game.Tests;

public class ArchiveTests : IDisposable
{
    /// <summary>
    /// The fixed start time makes CreateTime predictable: 20240201090503 in the first-launch test.
    /// </summary>
    readonly DataTestHost _host = new(startLocalTime: new DateTime(2024, 2, 1, 9, 5, 3));
    DataManager Dm => _host.Manager;

    public void Dispose() => _host.Dispose();

    /// <summary>Decodes an archive without the game's code: BOM, Base64, DES-CBC with key = IV = the key's ASCII bytes.</summary>
    static string IndependentDecode(string path, string key)
    {
        var bytes = File.ReadAllBytes(path);
        // The mark is required here and then cut off, as the Base64 text starts at the fourth
        // byte.
        Assert.True(bytes is [0xEF, 0xBB, 0xBF, ..], "the file starts with a UTF-8 byte-order mark");
        var base64 = Encoding.ASCII.GetString(bytes, 3, bytes.Length - 3);
        using var des = DES.Create();
        des.Key = Encoding.ASCII.GetBytes(key);
        des.IV = Encoding.ASCII.GetBytes(key);
        des.Mode = CipherMode.CBC;
        des.Padding = PaddingMode.PKCS7;
        using var dec = des.CreateDecryptor();
        var cipher = Convert.FromBase64String(base64);
        return Encoding.UTF8.GetString(dec.TransformFinalBlock(cipher, 0, cipher.Length));
    }

    [Fact]
    public void First_launch_writes_a_record_an_independent_reader_decodes_into_the_sixteen_defaults()
    {
        _host.LoadRecord();
        using var doc = JsonDocument.Parse(IndependentDecode(_host.AccountPath, DataTestHost.TestKey));
        var top = doc.RootElement;
        // Property order counts too: EnumerateObject follows the document.
        Assert.Equal(["mKey", "mIsDataGroup", "mValue", "mInfo", "mItemList"], top.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Account", top.GetProperty("mKey").GetString());
        Assert.True(top.GetProperty("mIsDataGroup").GetBoolean());
        var children = top.GetProperty("mItemList").EnumerateArray().ToList();
        Assert.Equal(AccountConfig.DefaultKeys, children.Select(c => c.GetProperty("mKey").GetString()));
        var values = children.Select(c => c.GetProperty("mValue").GetString()!).ToList();
        // Skips the id and the creation time, which are checked next by length and prefix.
        Assert.Equal(["1", "True", "True", "True", "1", "0", "0", "0", "0", "0", "1", "1", "1", "1"], values.Skip(2));
        // Fourteen digits of the creation time followed by sixteen more characters.
        Assert.Equal(30, values[0].Length);
        Assert.Equal("20240201090503", values[1]);
        Assert.StartsWith(values[1], values[0]);
        Assert.All(children, c =>
        {
            Assert.False(c.GetProperty("mIsDataGroup").GetBoolean());
            Assert.Equal("", c.GetProperty("mInfo").GetString());
            Assert.Equal(0, c.GetProperty("mItemList").GetArrayLength());
        });
    }

    [Fact]
    public void A_second_launch_keeps_the_saved_values()
    {
        var dir = _host.Harness.DataDirectory;
        _host.LoadRecord();
        Dm.AddData("Account.Money", "1250", "");
        Dm.AddData("Account.Country", "NZ", "");
        // AddData alone changes the tree, not the file; this call writes both values for the
        // second launch.
        Dm.SaveDataItem("Account", "Account.dat");
        var id = _host.Value("Account.ID");
        // Ends the first launch before a second host takes over the same directory.
        _host.Harness.Host.Dispose();

        using var again = new DataTestHost(dir);
        again.LoadRecord();
        Assert.Equal("1250", again.Value("Account.Money"));
        Assert.Equal(id, again.Value("Account.ID"));
        Assert.Equal([.. AccountConfig.DefaultKeys, "Country"], again.Manager.getDataItemDeep("Account")!.mItemList.Select(i => i.mKey));
    }

    [Fact]
    public void Save_then_load_into_an_empty_tree_gives_back_keys_values_and_order()
    {
        Dm.AddDataItem(AccountConfig.CreateDefaults(), Dm.mData);
        Dm.AddData("Account.Note", "çà ü \"q\" \\ <>", "info");
        Dm.SaveDataItem("Account", "Account.dat");
        var before = ArchiveFormat.ToJson(Dm.getDataItemDeep("Account")!);

        // With the tree emptied, the values compared below can come only from the file.
        Dm.mData.Clear();
        Dm.LoadDataItem("Account", "Account.dat");
        Assert.Equal(before, ArchiveFormat.ToJson(Dm.getDataItemDeep("Account")!));
        Assert.Equal("çà ü \"q\" \\ <>", _host.Value("Account.Note"));
    }

    [Fact]
    public void Loading_into_a_full_tree_overwrites_what_the_file_has_and_keeps_the_rest()
    {
        Dm.AddData("Account.Money", "10", "");
        Dm.SaveDataItem("Account", "Account.dat");
        Dm.AddData("Account.Money", "99", "");
        Dm.AddData("Account.OnlyInTree", "t", "");
        // The file still holds 10, since 99 went only into the tree: loading brings 10 back, keeps
        // OnlyInTree and merges into the one Account node.
        Dm.LoadDataItem("Account", "Account.dat");
        Assert.Equal("10", _host.Value("Account.Money"));
        Assert.Equal("t", _host.Value("Account.OnlyInTree"));
        Assert.Single(Dm.mData);
    }

    [Fact]
    public void Byte_format_bom_base64_and_one_padding_block_for_a_multiple_of_eight()
    {
        // Grow a value until the JSON is exactly 8192 bytes long.
        var node = new DataItem("K", "", "");
        // Measured with an empty value; each x then adds exactly one byte, as it needs no
        // escaping.
        var baseLength = Encoding.UTF8.GetByteCount(ArchiveFormat.ToJson(node));
        node.mValue = new string('x', 8192 - baseLength);
        var json = ArchiveFormat.ToJson(node);
        Assert.Equal(8192, Encoding.UTF8.GetByteCount(json));

        var path = Path.Combine(_host.Harness.DataDirectory, "big.dat");
        SaveDataItem(node, path);
        var bytes = File.ReadAllBytes(path);
        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        var base64 = Encoding.ASCII.GetString(bytes, 3, bytes.Length - 3);
        Assert.Equal(0, base64.Length % 4);
        Assert.DoesNotContain('\n', base64);
        // 8192 is already a whole number of eight-byte blocks, so PKCS7 adds a full block of
        // padding: 8200 bytes.
        Assert.Equal(8192 + 8, Convert.FromBase64String(base64).Length);
        Assert.Equal(json, IndependentDecode(path, DataTestHost.TestKey));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(9)]
    public void Ciphertext_is_padded_to_the_next_block(int extra)
    {
        var text = new string('a', 16 + extra);
        var cipher = Convert.FromBase64String(ArchiveFormat.Encrypt(text));
        // Integer division drops the partial block, then one block is added: 23 characters give 16
        // + 8 = 24 bytes, and 16 characters give 24 as well.
        Assert.Equal((16 + extra) / 8 * 8 + 8, cipher.Length);
        // Holds the ciphertext first; ArchiveDecryption then replaces it with the plaintext
        // through the ref parameter.
        var round = ArchiveFormat.Encrypt(text);
        DataManager.ArchiveDecryption(ref round);
        Assert.Equal(text, round);
    }

    [Fact]
    public void A_file_written_with_another_key_fails_to_load_with_an_error()
    {
        Dm.AddData("Account.Money", "10", "");
        Dm.SaveDataItem("Account", "Account.dat");
        ArchiveKey.Use("Other#K1");
        var e = Record.Exception(() => Dm.LoadDataItem("Account", "Account.dat"));
        // A wrong key usually breaks the padding check; if the last bytes happen to look like
        // padding, the garbled text fails in the JSON parser instead.
        Assert.True(e is CryptographicException or JsonException, $"unexpected {e?.GetType().Name}");
    }

    [Theory]
    [InlineData("bom removed")]
    [InlineData("line break at the end")]
    [InlineData("CR LF at the end")]
    [InlineData("line breaks inside")]
    public void Harmless_changes_to_the_text_still_load(string change)
    {
        Dm.AddData("Account.Money", "42", "");
        Dm.SaveDataItem("Account", "Account.dat");
        var bytes = File.ReadAllBytes(_host.AccountPath);
        var text = Encoding.ASCII.GetString(bytes, 3, bytes.Length - 3);
        // The default arm puts a line feed after 8 characters and CR LF plus a space after 16, so
        // whitespace within the Base64 must be tolerated too.
        byte[] changed = change switch
        {
            "bom removed" => bytes[3..],
            "line break at the end" => [.. bytes, (byte)'\n'],
            "CR LF at the end" => [.. bytes, (byte)'\r', (byte)'\n'],
            _ => [.. bytes[..3], .. Encoding.ASCII.GetBytes(text[..8] + "\n" + text[8..16] + "\r\n " + text[16..])],
        };
        File.WriteAllBytes(_host.AccountPath, changed);
        Dm.mData.Clear();
        Dm.LoadDataItem("Account", "Account.dat");
        Assert.Equal("42", _host.Value("Account.Money"));
    }

    [Theory]
    [InlineData("not base64 !!")]
    [InlineData("QUJD")]
    [InlineData("")]
    public void Damaged_text_reaches_the_caller_of_LoadDataItem(string content)
    {
        Directory.CreateDirectory(_host.SaveDir);
        File.WriteAllText(_host.AccountPath, content, new UTF8Encoding(true));
        var e = Record.Exception(() => Dm.LoadDataItem("Account", "Account.dat"));
        // The type depends on the stage that fails: Base64, decryption or JSON. QUJD is valid
        // Base64 but yields only three bytes, less than one DES block.
        Assert.True(e is FormatException or CryptographicException or JsonException, $"unexpected {e?.GetType().Name}");
    }

    [Fact]
    public void Saving_a_missing_key_writes_nothing_and_IsFileExist_looks_in_Save_only()
    {
        Dm.SaveDataItem("Nothing", "Nothing.dat");
        Assert.False(Dm.IsFileExist("Nothing.dat"));
        // Placed in the data directory itself rather than the save folder, under the name the
        // later save uses too.
        File.WriteAllText(Path.Combine(_host.Harness.DataDirectory, "Top.dat"), "x");
        Assert.False(Dm.IsFileExist("Top.dat"));
        Dm.AddData("Top", "v", "");
        Dm.SaveDataItem("Top", "Top.dat");
        Assert.True(Dm.IsFileExist("Top.dat"));
    }

    [Fact]
    public void Each_save_keeps_the_previous_file_as_the_backup()
    {
        Dm.AddData("Account.Money", "1", "");
        Dm.SaveDataItem("Account", "Account.dat");
        Dm.AddData("Account.Money", "2", "");
        Dm.SaveDataItem("Account", "Account.dat");
        // The second save kept the first file's content as .bak; Money is the only child, so it
        // sits at index 0.
        Assert.Equal("1", ReadArchive(_host.AccountPath + ".bak").mItemList[0].mValue);
        Assert.Equal("2", ReadArchive(_host.AccountPath).mItemList[0].mValue);
    }

    [Fact]
    public void Plain_json_loads_from_a_full_path_without_touching_the_tree()
    {
        var path = Path.Combine(_host.Harness.DataDirectory, "plain.json");
        // The keys stand in another order than the writer's and mInfo is absent, so the reader
        // must go by name and accept gaps.
        File.WriteAllText(path, "{\"mItemList\":[{\"mKey\":\"c\",\"mValue\":\"1\"}],\"mKey\":\"p\",\"mIsDataGroup\":true}", new UTF8Encoding(true));
        // The first argument does not become the node's key, which comes from the file.
        var node = LoadDataItemFullPath("ignored", path);
        Assert.Equal("p", node.mKey);
        Assert.True(node.mIsDataGroup);
        Assert.Equal("1", node.mItemList[0].mValue);
        Assert.Empty(Dm.mData);
    }

    /// <summary>
    /// ThrowsAny also accepts subclasses of JsonException, which the parser throws for malformed
    /// text such as the unclosed last case.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{\"mKey\":5}")]
    [InlineData("{\"mIsDataGroup\":\"yes\"}")]
    [InlineData("{\"mItemList\":{}}")]
    [InlineData("{\"mKey\":\"a\"")]
    public void Json_that_is_not_a_node_fails_with_a_json_error(string json) =>
        Assert.ThrowsAny<JsonException>(() => ArchiveFormat.FromJson(json));
}
