using Plinkett.Engine;
using Plinkett.Game;
using Plinkett.Game.Data;
using Plinkett.Game.Mining;
using Plinkett.Game.Content;

namespace Plinkett.Bench;

/// <summary>
/// The real game on the virtual clock, started from its entry scene, with the crew upgrade raised so the
/// mine fills up to <see cref="Crew"/> miners and the autoplay bot playing, so that a cleared mine is
/// followed by the next and the crew never stands idle: what the mine benchmarks measure.
/// </summary>
public sealed class MineRun : IDisposable
{
    public const int Crew = 20;

    /// <param name="nothingDrawn">As the headless program runs: what only drawing would show is left out.</param>
    /// <param name="autoplay">Without the bot the mine runs dry after a few game minutes and the crew stands idle.</param>
    public MineRun(int seed = 7, bool nothingDrawn = false, bool autoplay = true)
    {
        Harness = new HostHarness(seed: seed, rethrow: false, configure: o =>
        {
            o.NothingDrawn = nothingDrawn;
            o.LogToFile = false;
            o.EchoInfoToConsole = false;
            o.StartLocalTime = new DateTime(2026, 12, 23, 9, 30, 0);
        });
        var game = new PlinkettGame(new GameOptions { Autoplay = autoplay });
        game.Register(Harness.Host, Settings.Empty.With(
            ("Archive:Key", "B3nch#Ky"),
            // Made-up ad settings of the right form: start-up checks them, the benchmarks need no ad network.
            ("Ads:SdkKey", new string('a', 86)),
            ("Ads:InterstitialUnit", "0123456789abcdef"),
            ("Ads:RewardedUnit", "fedcba9876543210"),
            ("Ads:BannerUnit", "00112233aabbccdd")));
        Harness.Host.Scenes.LoadNow(game.FirstScene);
        Harness.RunUntil(() => SceneManager.GetActiveScene().name == "Scene_Worker", 2000, "the mine scene becoming active");
        Harness.RunUntil(() => WorkerManager.mInstance != null, 200, "the crew manager");

        // Crew size is the upgrade level + 1 in the table; the manager reads it again on request.
        PlayerRecord.Set(PlayerRecord.PropLevel02, Crew - 1);
        WorkerManager.mInstance!.UpdateWorker();
        Harness.RunUntil(() => WorkerManager.mInstance is { } wm && wm.mWorkerList.Count >= Crew, 20_000, "a crew of " + Crew);
    }

    public HostHarness Harness { get; }

    public GameHost Host => Harness.Host;

    public int Miners => WorkerManager.mInstance?.mWorkerList.Count ?? 0;

    public void Dispose()
    {
        // The background writer finishes before the harness removes the folder.
        PlayerRecord.Flush();
        Harness.Dispose();
    }
}
