using Plinkett.Engine;
using Plinkett.Game.Ads;
using Plinkett.Game.Data;
using Plinkett.Game.Telemetry;

namespace Plinkett.Game.Tests;

/// <summary>
/// One launch of the game's telemetry on the virtual clock: a data directory that outlives the launch,
/// the player record, and the three managers on one surviving object in the order start-up makes them.
/// </summary>
public sealed class TelemetryTestHost : IDisposable
{
    public static readonly DateTime FirstLaunch = new(2024, 2, 1, 9, 5, 3);

    public TelemetryTestHost(string dataDirectory, string[] endpoints, string countryUrl, DateTime? localTime = null,
        string language = "Japanese", bool attribution = true, bool country = true, int requestWaitMs = 0, string? launchTag = "")
    {
        Harness = new HostHarness(dataDirectory, seed: 7, configure: o =>
        {
            o.LogToFile = false;
            o.StartLocalTime = localTime ?? FirstLaunch;
            o.SystemLanguage = language;
            o.VirtualRequestWaitMs = requestWaitMs;
        });
        ArchiveKey.Use(DataTestHost.TestKey);
        var settings = new Settings(new Dictionary<string, string?>
        {
            ["Telemetry:Endpoints:0"] = endpoints[0],
            ["Telemetry:Endpoints:1"] = endpoints[1],
            ["Telemetry:Endpoints:2"] = endpoints[2],
            ["Country:ServiceUrl"] = countryUrl,
            ["Attribution:DevKey"] = "dev-key-secret-123",
            ["Attribution:AppId"] = "com.plinkett.test",
            ["Game:Version"] = "1.0.1",
            ["Game:SvnCode"] = "1",
        });
        NetMsgManager.Configure(settings);
        NetAddressManager.Configure(settings);
        AttributionManager.Configure(settings);
        Data = new GameObject("Data").AddComponent<DataManager>();
        new GameObject("Loader").AddComponent<AccountConfig>().OnLoadedConverter();
        Managers = new GameObject("Managers");
        EngineObject.DontDestroyOnLoad(Managers);
        if (country) Country = Managers.AddComponent<NetAddressManager>();
        Queue = Managers.AddComponent<NetMsgManager>();
        // Fixed numbers for the tests that read the queue file byte for byte; the launch tag has its own test.
        if (launchTag != null) Queue.LaunchTag = () => launchTag;
        if (attribution) Attribution = Managers.AddComponent<AttributionManager>();
    }

    public HostHarness Harness { get; }
    public DataManager Data { get; }
    public GameObject Managers { get; }
    public NetAddressManager? Country { get; }
    public NetMsgManager Queue { get; }
    public AttributionManager? Attribution { get; }
    public string QueuePath => Path.Combine(Harness.DataDirectory, "Save", "NetMsg.dat");

    /// <summary>The queue file once the save writer has written what it was handed.</summary>
    public byte[] QueueFile()
    {
        GameHost.Require().Saves.WaitFor(QueuePath);
        return File.ReadAllBytes(QueuePath);
    }

    public string QueueText()
    {
        GameHost.Require().Saves.WaitFor(QueuePath);
        return File.ReadAllText(QueuePath, System.Text.Encoding.UTF8);
    }

    public string Value(string key) => Data.getDataItemDeep(key)?.mValue ?? throw new KeyNotFoundException(key);

    /// <summary>One frame; while replies are outstanding, real time is given for them to arrive.</summary>
    public void Step()
    {
        if (Harness.Host.PendingRequests > 0) Thread.Sleep(1);
        Harness.Frame();
    }

    public void RunUntil(Func<bool> condition, int maxFrames = 20_000, string what = "condition")
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
        }
        Assert.True(condition(), what + " did not hold");
    }

    /// <summary>Runs frames until every request started so far has completed on the main thread.</summary>
    public void Settle() => RunUntil(() => Harness.Host.PendingRequests == 0, what: "replies");

    public void RunSeconds(double seconds)
    {
        var end = Time.timeAsDouble + seconds - 1e-9;
        while (Time.timeAsDouble < end) Step();
    }

    public void Dispose() => Harness.Dispose();
}

/// <summary>A data directory that several launches share, removed at the end.</summary>
public sealed class TempDataDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "plinkett-telemetry-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
