using Plinkett.Engine;
using Plinkett.Game.Data;

namespace Plinkett.Game.Tests;

/// <summary>A virtual-clock host with a temporary data directory, the test archive key and a DataManager.</summary>
public sealed class DataTestHost : IDisposable
{
    public const string TestKey = "T3st#Key";

    public DataTestHost(string? dataDirectory = null, DateTime? startLocalTime = null, int seed = 1)
    {
        Harness = new HostHarness(dataDirectory, seed, configure: o =>
        {
            o.LogToFile = false;
            if (startLocalTime != null) o.StartLocalTime = startLocalTime;
        });
        ArchiveKey.Use(TestKey);
        Manager = new GameObject("Data").AddComponent<DataManager>();
    }

    public HostHarness Harness { get; }
    public DataManager Manager { get; }
    public string SaveDir => Path.Combine(Harness.DataDirectory, "Save");
    public string AccountPath => Path.Combine(SaveDir, "Account.dat");

    /// <summary>Runs the player record's create-or-load step as start-up does.</summary>
    public void LoadRecord() => new GameObject("Loader").AddComponent<AccountConfig>().OnLoadedConverter();

    public string Value(string key) => Manager.getDataItemDeep(key)?.mValue ?? throw new KeyNotFoundException(key);

    /// <summary>
    /// A saved file read as the game reads it. The key belongs to a host, so between hosts the file is
    /// read in a short-lived one holding the test key.
    /// </summary>
    public static DataManager.DataItem ReadSaved(string path)
    {
        if (GameHost.Current != null) return DataManager.ReadArchive(path);
        using var reader = new HostHarness(configure: o => o.LogToFile = false);
        ArchiveKey.Use(TestKey);
        return DataManager.ReadArchive(path);
    }

    public void Dispose() => Harness.Dispose();
}
