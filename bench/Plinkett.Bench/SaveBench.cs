/*
 * Sets the game's own save path against raw file writes of one payload. Setup builds a small
 * record through the data manager, saves it once and reads the file back; the write-only
 * benchmarks put those bytes on disk, so their times leave out the serialising and encrypting that
 * the record save includes. Saving, loading and the atomic replace share the record's path, while
 * the rest write to separate files in the harness's directory.
 */
using BenchmarkDotNet.Attributes;
using Plinkett.Engine;
using Plinkett.Game;
using Plinkett.Game.Data;

namespace Plinkett.Bench;

/// <summary>
/// One save of the player record (serialise, encrypt, write, replace) and one load, beside the same
/// bytes written by the game's atomic replace, by a durable replace written the plain way (the
/// reference), and by a plain overwrite; p99 and max beside the median.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(SaveBySaveConfig))]
public class SaveBench
{
    HostHarness _harness = null!;
    DataManager _dm = null!;
    string _path = "";
    string _plainPath = "";
    string _durablePath = "";
    byte[] _bytes = [];
    int _money;

    [GlobalSetup]
    public void Setup()
    {
        _harness = new HostHarness(configure: o => o.LogToFile = false);
        ArchiveKey.Use("Bench#K1");
        var go = new GameObject("Data");
        _dm = go.AddComponent<DataManager>();
        go.AddComponent<AccountConfig>().OnLoadedConverter();
        _dm.AddData("Account.Country", "NZ", "");
        _dm.AddData("Account.REGISTER", "1", "");
        _path = DataManager.SavePath(AccountConfig.FileName);
        // This save creates the file that the next line reads, and it lets the load benchmark find
        // a record even when no save benchmark has run.
        _dm.SaveDataItem("Account", AccountConfig.FileName);
        _bytes = File.ReadAllBytes(_path);
        _plainPath = Path.Combine(_harness.DataDirectory, "plain.dat");
        _durablePath = Path.Combine(_harness.DataDirectory, "durable.dat");
    }

    [GlobalCleanup]
    public void Cleanup() => _harness.Dispose();

    [Benchmark(Description = "save record")]
    public void SaveRecord()
    {
        // The amount goes up by one on each call, so successive saves carry different content.
        _dm.AddData("Account.Money", StoredNumber.Format(++_money), "");
        _dm.SaveDataItem("Account", AccountConfig.FileName);
    }

    [Benchmark(Description = "load record")]
    public DataManager.DataItem LoadRecord()
    {
        _dm.LoadDataItem("Account", AccountConfig.FileName);
        return _dm.mData[0];
    }

    /// <summary>
    /// The target is the record file itself; the bytes are its content from setup, so a whole
    /// record is left there.
    /// </summary>
    [Benchmark(Description = "atomic replace, same bytes")]
    public void AtomicReplace() => AtomicFile.WriteAllBytes(_path, _bytes, DataManager.BackupPath(_path));

    [Benchmark(Description = "durable replace (reference), same bytes")]
    public void Durable() => DurableReplace.Write(_durablePath, _bytes);

    [Benchmark(Baseline = true, Description = "plain overwrite, same bytes")]
    public void PlainOverwrite() => File.WriteAllBytes(_plainPath, _bytes);

    [Benchmark(Description = "plain overwrite + flush to disk")]
    public void PlainOverwriteFlushed()
    {
        using var fs = new FileStream(_plainPath, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(_bytes);
        // Asks the system to push its buffers to the device within the timed call.
        fs.Flush(flushToDisk: true);
    }
}
