using Plinkett.Engine;
using Plinkett.Game.Data;
using Plinkett.Game.Content;

namespace Plinkett.Game.Tests;

/// <summary>The whole game on the virtual clock, started from its entry scene as the program starts it.</summary>
public sealed class LaunchHost : IDisposable
{
    public LaunchHost(string? dataDirectory = null, DateTime? startLocalTime = null, GameOptions? options = null, int seed = 1, params (string Key, string? Value)[] settings)
    {
        Harness = new HostHarness(dataDirectory, seed, rethrow: false, configure: o =>
        {
            o.LogToFile = false;
            o.StartLocalTime = startLocalTime ?? new DateTime(2026, 12, 23, 9, 30, 0);
        });
        Game = new PlinkettGame(options ?? new GameOptions());
        try
        {
            Game.Register(Harness.Host, Settings.Empty.With(AdTestSettings.Values().Concat(settings.Prepend(("Archive:Key", DataTestHost.TestKey))).ToArray()));
            Harness.Host.Scenes.LoadNow(Game.FirstScene);
        }
        catch
        {
            // A start-up that stops (a bad table, a key that does not open the record) leaves no host behind.
            Harness.Dispose();
            throw;
        }
    }

    public HostHarness Harness { get; }
    public PlinkettGame Game { get; }
    public string DataDirectory => Harness.DataDirectory;

    /// <summary>Runs until the mine is the active scene; returns the frames it took.</summary>
    public int RunUntilMine(int maxFrames = 500) =>
        Harness.RunUntil(() => SceneManager.GetActiveScene().name == "Scene_Worker", maxFrames, "the mine scene becoming active");

    /// <summary>Every warning of the run: a normal launch and normal play log none (the ad manager's routine events are plain lines).</summary>
    public IEnumerable<string> UnexpectedWarnings => Harness.Warnings;

    public string Value(string key) => DataManager.mInstance?.getDataItemDeep(key)?.mValue ?? throw new KeyNotFoundException(key);

    public void Dispose() => Harness.Dispose();
}
