/*
 * Runs the whole game in a real window at several sizes and checks that no HUD or dialog text
 * overflows its box. Each case builds a GameWindow, which registers the game, loads its first
 * scene and steps frames until the mine scene is active. Only then do the TextExtremes helpers
 * run, stepping that same host and returning lists that must both be empty.
 */
using Plinkett.Engine.UI;
using Plinkett.Game;
using Plinkett.Game.Tests;
using Plinkett.Game.Content;

namespace Plinkett.Engine.Raylib.Tests;

/// <summary>The game in a real window with its real font: texts stay in their boxes at the largest values.</summary>
public sealed class GameTextWindowTests
{
    /// <summary>The game started as the program starts it, in a window of the given size, on the virtual clock.</summary>
    sealed class GameWindow : IDisposable
    {
        /// <summary>
        /// Static, so one connection spans all the cases instead of closing with each window.
        /// </summary>
        static readonly RawButtons? KeepAlive = RawButtons.TryOpen();

        readonly string _dir = Path.Combine(Path.GetTempPath(), "plinkett-gamewindow-" + Guid.NewGuid().ToString("N"));
        public readonly GameHost Host;

        public GameWindow(int width, int height)
        {
            // Reading the field here makes its initialiser run before the window is created.
            GC.KeepAlive(KeepAlive);
            var backend = new RaylibBackend(new WindowOptions { Width = width, Height = height, DefaultFrameRate = 0, Audio = false });
            Host = new GameHost(new VirtualClock(), backend, new HostOptions
            {
                DataDirectory = _dir,
                LogToFile = false,
                EchoInfoToConsole = false,
                InMemoryPrefs = true,
                RethrowComponentExceptions = true,
            });
            var game = new PlinkettGame();
            game.Register(Host, Settings.Empty.With(
                ("Archive:Key", "W1nd0w#K"),
                ("Ads:SdkKey", new string('a', 86)),
                ("Ads:InterstitialUnit", "0123456789abcdef"),
                ("Ads:RewardedUnit", "fedcba9876543210"),
                ("Ads:BannerUnit", "00112233aabbccdd")));
            Host.Scenes.LoadNow(game.FirstScene);
            Host.RunUntil(() => SceneManager.GetActiveScene().name == MineScene.Name, 2000, "the mine");
        }

        public void Dispose()
        {
            // The host goes first, so that it has finished with the directory before the delete. A
            // directory that was never created raises DirectoryNotFoundException, an IOException,
            // and is ignored too.
            Host.Dispose();
            try { Directory.Delete(_dir, true); }
            catch (IOException) { }
        }
    }

    // The window shapes of the layout tests, from phone-tall to wide desktop.
    [WindowTheory]
    [InlineData(360, 900)]
    [InlineData(440, 952)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1280, 1024)]
    [InlineData(1920, 1080)]
    public void At_ten_digit_money_the_last_level_and_the_largest_reward_no_text_leaves_its_box(int width, int height)
    {
        using var w = new GameWindow(width, height);
        // Without the window's own measurer, the result would say nothing about the real font.
        Assert.IsType<UiDrawer>(TextMeasure.measurer);
        Assert.Equal((width, height), (w.Host.Backend.Width, w.Host.Backend.Height));
        var hud = TextExtremes.Hud(w.Host.RunFrames);
        var (_, dialog) = TextExtremes.Dialog(w.Host.RunFrames);
        Assert.True(hud.Count + dialog.Count == 0, $"{width} x {height}:\n" + string.Join("\n", hud.Concat(dialog)));
    }
}
