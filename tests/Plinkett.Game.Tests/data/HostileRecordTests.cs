using Plinkett.Engine;
using Plinkett.Game.Data;

namespace Plinkett.Game.Tests;

/// <summary>
/// The player record damaged in every way a disk or a hand can damage it: the game starts every time,
/// from the backup when that is good, else from the defaults, and the damaged file is kept aside as it was.
/// </summary>
public class HostileRecordTests
{
    /// <summary>Two saves in a data directory: the backup holds Money 100, the record Money 200.</summary>
    static void WriteRecordAndBackup(string dir, string key = DataTestHost.TestKey)
    {
        // The key is set after the host is built and before anything is read or written, so both
        // files end up in the same key. The second save under the same file name is what leaves
        // the first one behind as .bak; with a single save there would be no 100 to fall back on.
        using var host = new DataTestHost(dir);
        ArchiveKey.Use(key);
        host.LoadRecord();
        host.Manager.AddData("Account.Money", "100", "");
        host.Manager.SaveDataItem("Account", "Account.dat");
        host.Manager.AddData("Account.Money", "200", "");
        host.Manager.SaveDataItem("Account", "Account.dat");
    }

    static string Record(string dir) => Path.Combine(dir, "Save", "Account.dat");

    /// <summary>
    /// Damages a copy, so the caller can go on using the good bytes. Each step turns over one bit
    /// of one byte, for example 0x41 with bit 1 turned becomes 0x43. Two steps may hit the same bit
    /// and cancel out, so count is the upper limit of changed bits.
    /// </summary>
    static byte[] Flip(byte[] good, Random r, int count)
    {
        var c = (byte[])good.Clone();
        for (var i = 0; i < count; i++) c[r.Next(c.Length)] ^= (byte)(1 << r.Next(8));
        return c;
    }

    [Fact]
    public void A_record_cut_at_every_byte_loads_from_the_backup_and_is_kept_aside()
    {
        using var dir = new TempDataDir();
        WriteRecordAndBackup(dir.Path);
        var good = File.ReadAllBytes(Record(dir.Path));
        var backup = File.ReadAllBytes(Record(dir.Path) + ".bak");
        using var host = new DataTestHost(dir.Path);
        for (var k = 0; k < good.Length; k++)
        {
            var cut = good[..k];
            File.WriteAllBytes(Record(dir.Path), cut);
            // The backup is laid down again too, so no round depends on what the load before it
            // did to the folder.
            File.WriteAllBytes(Record(dir.Path) + ".bak", backup);
            // With the tree emptied, the value checked below can come from this round's load and
            // not from the last one.
            host.Manager.mData.Clear();

            host.LoadRecord();

            // Base64 may still decode when only padding or trailing bits went; then the cut was harmless.
            var aside = Record(dir.Path) + ".damaged-1";
            if (File.Exists(aside))
            {
                Assert.True("100" == host.Value("Account.Money"), $"cut at {k}: {host.Value("Account.Money")}");
                Assert.Equal(cut, File.ReadAllBytes(aside));
                // Left in place, this file would push the next one to .damaged-2 and the
                // comparison would read stale bytes.
                File.Delete(aside);
            }
            else
            {
                Assert.True("200" == host.Value("Account.Money"), $"cut at {k} loaded without being set aside: {host.Value("Account.Money")}");
            }
            Assert.Equal(AccountConfig.DefaultKeys, host.Manager.getDataItemDeep("Account")!.mItemList.Select(i => i.mKey));
        }
    }

    [Fact]
    public void Flipped_bits_never_stop_the_load_and_never_leave_a_half_record()
    {
        using var dir = new TempDataDir();
        WriteRecordAndBackup(dir.Path);
        var good = File.ReadAllBytes(Record(dir.Path));
        var backup = File.ReadAllBytes(Record(dir.Path) + ".bak");
        var r = new Random(4242);
        using var host = new DataTestHost(dir.Path);
        for (var n = 0; n < 400; n++)
        {
            var damaged = Flip(good, r, 1 + r.Next(3));
            File.WriteAllBytes(Record(dir.Path), damaged);
            // Every fourth case the backup is damaged too: then the defaults.
            var backupBad = n % 4 == 3;
            File.WriteAllBytes(Record(dir.Path) + ".bak", backupBad ? Flip(backup, r, 8) : backup);
            host.Manager.mData.Clear();

            host.LoadRecord();

            var money = host.Value("Account.Money");
            var aside = Record(dir.Path) + ".damaged-1";
            if (File.Exists(aside))
            {
                Assert.Equal(damaged, File.ReadAllBytes(aside));
                File.Delete(aside);
                Assert.True(money == (backupBad ? "0" : "100"), $"case {n}: Money {money}");
            }
            else
            {
                // A flip the decoder ignores (a white space or a padding bit) leaves the record readable.
                Assert.True(money == "200", $"case {n}: Money {money} from a record that was not set aside");
            }
            // Whatever was loaded is a whole record and it is on disk again.
            Assert.Equal(AccountConfig.DefaultKeys, host.Manager.getDataItemDeep("Account")!.mItemList.Select(i => i.mKey));
            Assert.Equal("Account", DataManager.ReadArchive(Record(dir.Path)).mKey);
        }
    }

    /// <summary>
    /// Builds one kind of damage by name; an unknown name throws, so a typing error in the case
    /// list fails the test. The first three bytes are the byte-order mark. The cut keeps from 4 to
    /// Length - 2 bytes, so some text remains and at least two bytes are lost, and the doubled form
    /// leaves out the second mark so that just the text is repeated.
    /// </summary>
    static byte[] Damage(byte[] good, string how, Random r) => how switch
    {
        "emptied" => [],
        "BOM only" => good[..3],
        "cut" => good[..r.Next(4, good.Length - 1)],
        "flipped" => Flip(good, r, 3),
        "not base64" => [.. "\uFEFF{\"mKey\":\"Account\",\"mIsDataGroup\":true}"u8],
        "random bytes" => RandomBytes(r, 2000),
        "zeros" => new byte[good.Length],
        "doubled" => [.. good, .. good[3..]],
        _ => throw new ArgumentException(how),
    };

    static byte[] RandomBytes(Random r, int n)
    {
        var b = new byte[n];
        r.NextBytes(b);
        return b;
    }

    public static TheoryData<string, bool> LaunchCases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var how in new[] { "emptied", "BOM only", "cut", "flipped", "not base64", "random bytes", "zeros", "doubled" })
        {
            data.Add(how, true);
            data.Add(how, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LaunchCases))]
    public void A_launch_on_a_damaged_record_reaches_the_mine(string how, bool goodBackup)
    {
        using var dir = new TempDataDir();
        WriteRecordAndBackup(dir.Path);
        // The seed is the same in every run because it is built from the length of the name,
        // unlike a string hash code: "cut" gives 94 with a good backup and 93 without.
        var r = new Random(how.Length * 31 + (goodBackup ? 1 : 0));
        var damaged = Damage(File.ReadAllBytes(Record(dir.Path)), how, r);
        File.WriteAllBytes(Record(dir.Path), damaged);
        if (!goodBackup) File.WriteAllBytes(Record(dir.Path) + ".bak", Damage(File.ReadAllBytes(Record(dir.Path) + ".bak"), "flipped", r));

        using var game = new LaunchHost(dir.Path);
        game.RunUntilMine();

        Assert.Equal(goodBackup ? "100" : "0", game.Value("Account.Money"));
        Assert.Equal(damaged, File.ReadAllBytes(Record(dir.Path) + ".damaged-1"));
        Assert.Empty(game.Harness.Errors);
        Assert.Contains(game.Harness.Warnings, w => w.Contains("Account.dat.damaged-1", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    public void A_record_written_with_another_key_is_kept_aside_and_the_launch_goes_on(bool goodBackup)
    {
        using var dir = new TempDataDir();
        WriteRecordAndBackup(dir.Path, key: "Other#Ky");
        var foreign = File.ReadAllBytes(Record(dir.Path));
        if (goodBackup)
        {
            // A backup in the game's own key, as a save of this install would have left.
            using (var host = new DataTestHost(Path.Combine(dir.Path, "own")))
            {
                // One save is enough here, as the copy below takes this host's record, not its
                // backup, and lays it over the foreign .bak.
                host.LoadRecord();
                host.Manager.AddData("Account.Money", "100", "");
                host.Manager.SaveDataItem("Account", "Account.dat");
                File.Copy(host.AccountPath, Record(dir.Path) + ".bak", overwrite: true);
            }
        }

        using var game = new LaunchHost(dir.Path);
        game.RunUntilMine();

        Assert.Equal(goodBackup ? "100" : "0", game.Value("Account.Money"));
        Assert.Equal(foreign, File.ReadAllBytes(Record(dir.Path) + ".damaged-1"));
        Assert.Empty(game.Harness.Errors);
    }
}
