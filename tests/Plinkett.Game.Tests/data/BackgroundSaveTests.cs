using System.Text;
using Plinkett.Engine;
using static Plinkett.Game.DataManager;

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
        SaveWriter.Shared.WaitIdle();
        _host.Dispose();
    }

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
        Dm.mAccountLoaded = true;
        Assert.Equal(SmallTreeJson.Replace("\r\n", "\n"), ArchiveFormat.ToJson(Dm.getDataItemDeep("Account")!));

        var onTheSpot = Path.Combine(_host.Harness.DataDirectory, "spot.dat");
        SaveDataItem(Dm.getDataItemDeep("Account"), onTheSpot);
        PlayerRecord.Save();
        Assert.True(PlayerRecord.Flush());
        Assert.Equal(File.ReadAllBytes(onTheSpot), File.ReadAllBytes(_host.AccountPath));
        Assert.Equal(SmallTreeJson.Replace("\r\n", "\n"), Encoding.UTF8.GetString(ArchiveFormat.DecodeFile(File.ReadAllBytes(_host.AccountPath))));
    }
}
