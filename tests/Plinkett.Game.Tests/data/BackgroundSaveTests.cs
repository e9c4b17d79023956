using System.Text;
using Plinkett.Engine;
using Plinkett.Game.Data;
using Plinkett.Game.Telemetry;
using static Plinkett.Game.Data.DataManager;

namespace Plinkett.Game.Tests;

/// <summary>
/// The record saved in the background: the text of the file, and that the file holds the record as it
/// was when the save was asked for, whatever changes after.
/// </summary>
public class BackgroundSaveTests : IDisposable
{
    readonly DataTestHost _host = new();
    DataManager Dm => _host.Manager;

    public void Dispose()
    {
        _host.Harness.Host.Saves.WaitIdle();
        _host.Dispose();
    }

    /// <summary>
    /// The expected file text, spelled out so that a change in indentation, field order or escaping
    /// is noticed. Backslashes are literal in a raw string, so the quote, backslash and line break
    /// in Note appear as JSON escapes, while accented letters, angle brackets and Japanese
    /// characters stand as they are.
    /// </summary>
    const string SmallTreeJson = """
        {
          "mKey": "Account",
          "mIsDataGroup": true,
          "mValue": "",
          "mInfo": "",
          "mItemList": [
            {
              "mKey": "Money",
              "mIsDataGroup": false,
              "mValue": "12",
              "mInfo": "",
              "mItemList": []
            },
            {
              "mKey": "Box",
              "mIsDataGroup": true,
              "mValue": "",
              "mInfo": "i",
              "mItemList": [
                {
                  "mKey": "Note",
                  "mIsDataGroup": false,
                  "mValue": "çà \"q\" \\ <>\n日本",
                  "mInfo": "",
                  "mItemList": []
                }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// Builds the tree that SmallTreeJson describes; the group flags are set by hand because adding
    /// children directly to mItemList does not set them.
    /// </summary>
    static DataItem SmallTree()
    {
        var box = new DataItem("Box", "", "i") { mIsDataGroup = true };
        box.mItemList.Add(new DataItem("Note", "çà \"q\" \\ <>\n日本", ""));
        var top = new DataItem("Account", "", "") { mIsDataGroup = true };
        top.mItemList.Add(new DataItem("Money", "12", ""));
        top.mItemList.Add(box);
        return top;
    }

    [Fact]
    public void The_background_save_writes_the_same_text_and_bytes_as_a_save_on_the_spot()
    {
        Dm.mData.Add(SmallTree());
        // Set by hand because the tree is put in place directly and not through the load step.
        Dm.mAccountLoaded = true;
        // A raw string keeps the line ends of its source file, so a checkout with CR LF has to be
        // brought to the LF that the archive uses.
        Assert.Equal(SmallTreeJson.Replace("\r\n", "\n"), ArchiveFormat.ToJson(Dm.getDataItemDeep("Account")!));

        var onTheSpot = Path.Combine(_host.Harness.DataDirectory, "spot.dat");
        SaveDataItem(Dm.getDataItemDeep("Account"), onTheSpot);
        PlayerRecord.Save();
        Assert.True(PlayerRecord.Flush());
        Assert.Equal(File.ReadAllBytes(onTheSpot), File.ReadAllBytes(_host.AccountPath));
        Assert.Equal(SmallTreeJson.Replace("\r\n", "\n"), Encoding.UTF8.GetString(ArchiveFormat.DecodeFile(File.ReadAllBytes(_host.AccountPath))));
    }

    /// <summary>Holds the writer inside a write of another file until the test lets it go.</summary>
    sealed class HeldWrite : SaveSnapshot
    {
        /// <summary>
        /// Entered tells the test that the writer has begun this write; Open is set by the test to
        /// let it finish.
        /// </summary>
        public readonly ManualResetEventSlim Entered = new(), Open = new();

        public override void Encode(System.Buffers.ArrayBufferWriter<byte> file)
        {
            Entered.Set();
            // The limit keeps a test that fails before setting Open from blocking the shared
            // writer for good.
            Open.Wait(TimeSpan.FromSeconds(20));
            System.Buffers.BuffersExtensions.Write(file, "held"u8);
        }
    }

    /// <summary>The record on disk, decoded with the test key on its own (the key leaves with the host).</summary>
    DataItem Saved()
    {
        var file = File.ReadAllBytes(_host.AccountPath);
        using var des = System.Security.Cryptography.DES.Create();
        var key = Encoding.ASCII.GetBytes(DataTestHost.TestKey);
        des.Key = key;
        var cipher = Convert.FromBase64String(Encoding.ASCII.GetString(file, 3, file.Length - 3));
        // The key bytes also serve as the IV, as in the archive format, and the three byte-order
        // mark bytes were skipped before the Base64 was decoded.
        return ArchiveFormat.FromJson(des.DecryptCbc(cipher, key, System.Security.Cryptography.PaddingMode.PKCS7));
    }

    string SavedMoney() => Saved().mItemList.Single(i => i.mKey == "Money").mValue;

    bool SavedHas(string child) => Saved().mItemList.Any(i => i.mKey == child);

    [Fact]
    public void The_file_holds_the_record_as_it_was_when_the_last_save_was_asked_for()
    {
        _host.LoadRecord();
        var held = new HeldWrite();
        _host.Harness.Host.Saves.Submit(Path.Combine(_host.Harness.DataDirectory, "held.dat"), null, held);
        Assert.True(held.Entered.Wait(TimeSpan.FromSeconds(20)), "the writer took the held write");

        // While the writer is busy: two saves wait in turn, then the record changes without a save.
        PlayerRecord.Set(PlayerRecord.Money, 1);
        PlayerRecord.Save();
        PlayerRecord.Set(PlayerRecord.Money, 2);
        PlayerRecord.Save();
        PlayerRecord.Set(PlayerRecord.Money, 3);
        PlayerRecord.Set(PlayerRecord.Register, "later");
        held.Open.Set();
        Assert.True(PlayerRecord.Flush());
        Assert.Equal("2", SavedMoney());
        Assert.False(SavedHas("REGISTER"), "a change after the save is not in it");

        // The change made after is written by the next save, and a long run of saves ends on the last.
        PlayerRecord.Save();
        Assert.True(PlayerRecord.Flush());
        Assert.Equal("3", SavedMoney());
        Assert.True(SavedHas("REGISTER"));
        for (var i = 0; i < 500; i++)
        {
            PlayerRecord.Set(PlayerRecord.Money, i);
            PlayerRecord.Save();
        }
        Assert.True(PlayerRecord.Flush());
        Assert.Equal("499", SavedMoney());
        Assert.Equal("held", File.ReadAllText(Path.Combine(_host.Harness.DataDirectory, "held.dat")));
    }

    [Fact]
    public void A_telemetry_queue_that_cannot_be_written_holds_back_no_save_of_the_record()
    {
        _host.LoadRecord();
        // A folder where the queue file should be: every write of it fails.
        Directory.CreateDirectory(Path.Combine(_host.SaveDir, "NetMsg.dat"));
        var queue = new GameObject("Queue").AddComponent<NetMsgManager>();
        queue.mMsgList.Add(new NetMsgManager.MsgItem { mIndex = "1", mMsg = "RES", mDate = "20240201090503" });
        for (var i = 1; i <= 3; i++)
        {
            queue.SubmitDataItem();
            PlayerRecord.Set(PlayerRecord.Money, i);
            PlayerRecord.Save();
            Assert.True(PlayerRecord.Flush(2000), "the record is written without waiting out a pause");
            Assert.Equal(StoredNumber.Format(i), SavedMoney());
        }
        Assert.False(_host.Harness.Host.Saves.Failing);
        Assert.Single(_host.Harness.Warnings, w => w.Contains("telemetry queue cannot be written", StringComparison.Ordinal));
        Assert.DoesNotContain(_host.Harness.Warnings, w => w.Contains("progress cannot be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void What_the_send_cycle_and_the_last_save_handed_over_is_on_disk_once_the_game_has_exited()
    {
        _host.LoadRecord();
        var queue = new GameObject("Queue").AddComponent<NetMsgManager>();
        queue.mMsgList.Add(new NetMsgManager.MsgItem { mIndex = "7", mMsg = "Login", mDate = "20240201090503" });
        var held = new HeldWrite();
        _host.Harness.Host.Saves.Submit(Path.Combine(_host.Harness.DataDirectory, "held.dat"), null, held);
        Assert.True(held.Entered.Wait(TimeSpan.FromSeconds(20)));
        queue.SubmitDataItem();
        PlayerRecord.Set(PlayerRecord.Money, 42);
        PlayerRecord.Save();

        // The writer is still busy when the game exits: the exit waits for it.
        var letGo = new Thread(() =>
        {
            Thread.Sleep(300);
            held.Open.Set();
        });
        letGo.Start();
        _host.Harness.Host.Dispose();
        letGo.Join();
        Assert.Equal("\uFEFF7,Login,,20240201090503\n"u8.ToArray(), File.ReadAllBytes(Path.Combine(_host.SaveDir, "NetMsg.dat")));
        Assert.Equal("42", SavedMoney());
    }
}
