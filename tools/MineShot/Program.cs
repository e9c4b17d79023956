using Plinkett.Engine;
using Plinkett.Engine.Raylib;
using Plinkett.Game;
using Plinkett.Game.Config;
using Plinkett.Game.Content;
using Plinkett.Game.Data;
using Plinkett.Game.Startup;
using Plinkett.Game.UI;

// Pictures of the mine in a real window on the virtual clock: the game started as the program
// starts it, with the mine content registered, captured at the given game seconds.
//   dotnet run --project tools/MineShot -- OUT_DIR [SECONDS ...] [--mine N] [--dig-level L] [--show levelup|tip|settings|turns|take|great]
//     [--size WxH] [--set Account.KEY=VALUE ...] [--hover CARD]
// --set writes a record value before the mine is built (money, level, upgrade levels at their extremes);
// --hover rests the pointer on upgrade card 0, 1 or 2 before the first picture.
// --show opens a dialog just before the first picture, as the game would: the level-up dialog with
// the experience bar full, or the mine-complete dialog.
var outDir = args.Length > 0 ? args[0] : "mine-shots";
var times = new List<double>();
int? mine = null;
int? digLevel = null;
string? show = null;
int? hover = null;
var sets = new List<(string Key, string Value)>();
var (width, height) = (540, 960);
for (var i = 1; i < args.Length; i++)
{
    if (args[i] == "--mine")
    {
        mine = int.Parse(args[++i]);
    }
    else if (args[i] == "--dig-level")
    {
        digLevel = int.Parse(args[++i]);
    }
    else if (args[i] == "--show")
    {
        show = args[++i];
    }
    else if (args[i] == "--set")
    {
        var kv = args[++i].Split('=', 2);
        sets.Add((kv[0], kv[1]));
    }
    else if (args[i] == "--hover")
    {
        hover = int.Parse(args[++i]);
    }
    else if (args[i] == "--size")
    {
        var wh = args[++i].Split('x');
        (width, height) = (int.Parse(wh[0]), int.Parse(wh[1]));
    }
    else
    {
        times.Add(double.Parse(args[i], System.Globalization.CultureInfo.InvariantCulture));
    }
}
if (times.Count == 0) times.Add(60);
Directory.CreateDirectory(outDir);
var dataDir = Path.Combine(Path.GetTempPath(), "plinkett-mineshot-" + Guid.NewGuid().ToString("N"));
var backend = new RaylibBackend(new WindowOptions { Width = width, Height = height, DefaultFrameRate = 0, Audio = false });
using var host = new GameHost(new VirtualClock(), backend, new HostOptions
{
    DataDirectory = dataDir,
    LogToFile = false,
    EchoInfoToConsole = false,
    InMemoryPrefs = true,
});
var game = new PlinkettGame();
game.Register(host, Settings.Empty.With(
    ("Archive:Key", "Sh0t#Key"),
    // Made-up ad settings of the right form: pictures need no ad network.
    ("Ads:SdkKey", new string('a', 86)),
    ("Ads:InterstitialUnit", "0123456789abcdef"),
    ("Ads:RewardedUnit", "fedcba9876543210"),
    ("Ads:BannerUnit", "00112233aabbccdd")));
MineScene.Register(host.Scenes);
host.Scenes.LoadNow(game.FirstScene);
host.RunUntil(() => SceneManager.GetActiveScene().name == MineScene.Name, 2000, "the mine");
if (mine != null || digLevel != null || sets.Count > 0)
{
    foreach (var (key, value) in sets) DataManager.mInstance!.AddData(key, value, "");
    if (mine != null) DataManager.mInstance!.AddData("Account.SceneNow", mine.Value.ToString(), "");
    if (digLevel != null) DataManager.mInstance!.AddData("Account.PropLevel_00", digLevel.Value.ToString(), "");
    if (digLevel != null) DataManager.mInstance!.AddData("Account.PropNow", Math.Min(8, (digLevel.Value + 1) / 2).ToString(), "");
    // Rebuild the mine from the changed record, as moving to the next mine does.
    SceneManager.UnloadSceneAsync(MineScene.Name);
    host.RunFrames(2);
    SceneManager.LoadSceneAsync(MineScene.Name, LoadSceneMode.Additive);
    host.RunFrames(2);
    SceneManager.SetActiveScene(SceneManager.GetSceneByName(MineScene.Name));
}
var start = Time.time;
var first = true;
foreach (var t in times.OrderBy(t => t))
{
    host.RunUntil(() => Time.time - start >= t, 1_000_000, "game time");
    if (first && show != null)
    {
        var ui = MainUI.mInstance!;
        if (show == "levelup")
        {
            OpenLevelUp(ui);
        }
        else if (show == "tip")
        {
            ui.mTipPanel!.ShowMineEnd();
        }
        else if (show == "settings")
        {
            ui.mSettingPanel!.ShowPanel();
        }
        else if (show == "turns")
        {
            // The mine is cleared while the daily gift is open: the gift stays alone until it closes.
            GameObject.Find("DailyRewardDialog")!.GetComponent<DialogSwitch>()!.Open();
            host.RunFrames(20);
            ui.mTipPanel!.ShowMineEnd();
        }
        host.RunFrames(40);
        if (show == "take")
        {
            OpenLevelUp(ui);
            host.RunFrames(40);
            Press("LevelUpTake");
            host.RunFrames(6);
        }
        else if (show == "great")
        {
            GameObject.Find("FastForwardDialog")!.GetComponent<DialogSwitch>()!.Open();
            host.RunFrames(120);
            Press("FastForwardGreat");
            host.RunFrames(6);
        }
    }
    if (first && hover is { } card)
    {
        // The pointer rests on the card's name, as a player reading it would.
        var at = GameObject.Find("Upgrade" + card + "Name")!.GetComponent<Plinkett.Engine.UI.RectTransform>()!.windowCenter;
        host.Service<RestingPointer>().At = at;
        host.RunFrames(10);
    }
    first = false;
    var file = Path.GetFullPath(Path.Combine(outDir, $"mine{mine ?? 0}_{width}x{height}_{t:0}s{(show == null ? "" : "_" + show)}{(hover == null ? "" : "_hover" + hover)}.png"));
    if (ScreenCapture.CaptureScreenshot(file)) host.RunFrame();
    host.RunFrames(2);
    Console.WriteLine(file);
}

static void Press(string button) => GameObject.Find(button)!.GetComponent<Plinkett.Engine.UI.Button>()!.onClick.Invoke();

// Fills the experience bar and presses the level-up button, as a player with a full bar does.
static void OpenLevelUp(MainUI ui)
{
    var need = ConfigManager.mInstance!.GetLevelUp(PlayerRecord.Int(PlayerRecord.Level)).mExp;
    PlayerRecord.Set(PlayerRecord.ExpNow, need);
    ui.mMainPanel!.UpdateUI();
    ui.mMainPanel.OnLevelUpClick();
}

/// <summary>Holds the pointer at a window point whatever the real pointer does, after the window's poll.</summary>
sealed class RestingPointer : HostService
{
    public System.Numerics.Vector2? At;

    public override int Order => -2000;

    protected override void EarlyUpdate()
    {
        if (At is { } p) Host.InputState.PointerPosition = p;
    }
}
