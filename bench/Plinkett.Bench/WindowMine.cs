using Plinkett.Engine;
using Plinkett.Engine.Raylib;
using Plinkett.Game;
using Plinkett.Game.Content;
using Plinkett.Game.Data;
using Plinkett.Game.Mining;

namespace Plinkett.Bench;

/// <summary>
/// The real game in a real 540 x 960 window, started from its entry scene and brought to the mine
/// with a crew of <see cref="MineRun.Crew"/>: the scene the window benchmarks measure. On the virtual
/// clock the game's own pacer does not wait; on the real clock it holds the frames to 50 a second.
/// </summary>
public sealed class WindowMine : IDisposable
{
    readonly string _dir;

    /// <param name="rampTimeScale">Game time runs this many times faster until the crew is complete (on the real clock it comes slowly).</param>
    /// <param name="autoplay">The bot plays; without it the first mine is cleared within three game minutes and the rest of a run draws a finished mine.</param>
    /// <param name="logToFile">The log goes to its file in the data folder, as the game's does.</param>
    public WindowMine(bool realClock, WindowOptions? window = null, int seed = 7, float rampTimeScale = 1f, bool autoplay = true, bool logToFile = false)
    {
        _dir = Path.Combine(Path.GetTempPath(), "plinkett-bench-" + Guid.NewGuid().ToString("N"));
        window ??= new WindowOptions();
        window.Audio = false;
        Backend = new RaylibBackend(window);
        Clock = realClock ? new RealClock() : new VirtualClock();
        Host = new GameHost(Clock, Backend, new HostOptions
        {
            DataDirectory = _dir,
            Seed = seed,
            LogToFile = logToFile,
            EchoInfoToConsole = false,
            InMemoryPrefs = true,
            StartLocalTime = new DateTime(2026, 12, 23, 9, 30, 0),
        });
        Time.timeScale = rampTimeScale;
        // The bot plays, so a cleared mine is followed by the next and the mine keeps working for the whole measure.
        var game = new PlinkettGame(new GameOptions { Autoplay = autoplay });
        game.Register(Host, Settings);
        Host.Scenes.LoadNow(game.FirstScene);
        Host.RunUntil(() => SceneManager.GetActiveScene().name == MineScene.Name, 2000, "the mine scene becoming active");
        Host.RunUntil(() => WorkerManager.mInstance != null, 200, "the crew manager");
        // Crew size is the upgrade level + 1 in the table; the manager reads it again on request.
        PlayerRecord.Set(PlayerRecord.PropLevel02, MineRun.Crew - 1);
        WorkerManager.mInstance!.UpdateWorker();
        Host.RunUntil(() => Miners >= MineRun.Crew, 20_000, "a crew of " + MineRun.Crew);
        Time.timeScale = 1f;
    }

    /// <summary>Made-up settings of the right form: start-up checks them, the window benchmarks need no ad network.</summary>
    public static Settings Settings => Settings.Empty.With(
        ("Archive:Key", "B3nch#Ky"),
        ("Ads:SdkKey", new string('a', 86)),
        ("Ads:InterstitialUnit", "0123456789abcdef"),
        ("Ads:RewardedUnit", "fedcba9876543210"),
        ("Ads:BannerUnit", "00112233aabbccdd"));

    public RaylibBackend Backend { get; }

    public IClock Clock { get; }

    public GameHost Host { get; }

    public int Miners => WorkerManager.mInstance?.mWorkerList.Count ?? 0;

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException) { }
    }
}
