using Plinkett.Engine;
using Plinkett.Game.Data;

namespace Plinkett.Game.Tests;

/// <summary>
/// The save format is fixed: a save written on the spot and one written by the background writer give,
/// byte for byte, the files stored in data/archives (made by the game under the test key), and read back
/// as the records they came from.
/// </summary>
public class ArchiveBytesTests : IDisposable
{
    readonly DataTestHost _host = new();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Records => new(ArchiveRecords.Names);

    [Theory]
    [MemberData(nameof(Records))]
    public void Both_ways_of_saving_write_the_stored_bytes_and_read_back_the_record(string name)
    {
        var stored = File.ReadAllBytes(ArchiveRecords.StoredPath(name));
        var now = Path.Combine(_host.Harness.DataDirectory, name + ".now");
        var later = Path.Combine(_host.Harness.DataDirectory, name + ".later");

        DataManager.SaveDataItem(ArchiveRecords.Build(name), now);
        DataManager.SubmitArchive(ArchiveRecords.Build(name), later);
        Assert.True(_host.Harness.Host.Saves.WaitIdle());

        Assert.Equal(stored, File.ReadAllBytes(now));
        Assert.Equal(stored, File.ReadAllBytes(later));
        Assert.Equal(ArchiveFormat.ToJson(ArchiveRecords.Build(name)), ArchiveFormat.ToJson(DataManager.ReadArchive(ArchiveRecords.StoredPath(name))));
    }
}
