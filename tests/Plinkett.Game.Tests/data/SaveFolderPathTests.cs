/*
 * Gives the lookups and the save the full path of an existing file. Path.Combine drops the folder
 * in front of a rooted name, so a plain join would find and overwrite that file.
 */
using Plinkett.Engine;
using Plinkett.Game.Telemetry;

namespace Plinkett.Game.Tests;

/// <summary>Saved files stay inside the Save folder, whatever name they are given.</summary>
public class SaveFolderPathTests
{
    [Fact]
    public void A_rooted_file_name_is_looked_up_and_written_inside_the_Save_folder()
    {
        using var host = new DataTestHost();
        var outside = Path.Combine(host.Harness.DataDirectory, "outside.dat");
        File.WriteAllText(outside, "untouched");

        Assert.False(host.Manager.IsFileExist(outside));
        var queue = new GameObject("Queue").AddComponent<NetMsgManager>();
        Assert.False(queue.IsFileExist(outside));

        host.Manager.AddData("Top", "v", "");
        host.Manager.SaveDataItem("Top", outside);
        Assert.Equal("untouched", File.ReadAllText(outside));
        // Lookup and save must map the name alike.
        Assert.True(host.Manager.IsFileExist(outside));
    }
}
