using Plinkett.Engine;

namespace Plinkett.Game.Tests;

/// <summary>A virtual-clock host with a temporary data directory, the test archive key and a DataManager.</summary>
public sealed class DataTestHost : IDisposable
{
    public const string TestKey = "T3st#Key";

    public DataTestHost(string? dataDirectory = null, DateTime? startLocalTime = null, int seed = 1)
    {
        ArchiveKey.Use(TestKey);
        Harness = new HostHarness(dataDirectory, seed, configure: o =>
        {
            o.LogToFile = false;
            if (startLocalTime != null) o.StartLocalTime = startLocalTime;
        });
        Manager = new GameObject("Data").AddComponent<DataManager>();
    }

    public HostHarness Harness { get; }
    public DataManager Manager { get; }
    public string SaveDir => Path.Combine(Harness.DataDirectory, "Save");
    public string AccountPath => Path.Combine(SaveDir, "Account.dat");

    /// <summary>Runs the player record's create-or-load step as start-up does.</summary>
    public void LoadRecord() => new GameObject("Loader").AddComponent<AccountConfig>().OnLoadedConverter();

    public string Value(string key) => Manager.getDataItemDeep(key)?.mValue ?? throw new KeyNotFoundException(key);

    public void Dispose() => Harness.Dispose();
}
