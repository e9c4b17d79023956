using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Config;
using Plinkett.Game.Data;
using Plinkett.Game.Startup;
using Plinkett.Game.UI;
using Plinkett.Game.Content;

namespace Plinkett.Game.Tests;

/// <summary>
/// The launched game with the real interface layout, driven through the pointer. The mine scene is a
/// stand-in that does what the mine builder does for the interface: it hands the panel the number of
/// deposits cleared and the targets cleared, and counts how often it was built.
/// </summary>
public sealed class InterfaceHost : IDisposable
{
    public InterfaceHost(GameOptions? options = null, string? dataDirectory = null)
    {
        StandInMine.Reset();
        Launch = new LaunchHost(dataDirectory, options: options);
        Launch.Harness.Host.Scenes.Register(TipPanel.MineScene, TipPanel.MineScenePath,
            _ => new GameObject("StandInMine").AddComponent<StandInMine>());
        Launch.RunUntilMine();
        Ports = PortSpy.Install();
        Harness.Frames(2);
    }

    /// <summary>The session's ports, for a test to watch what the interface asks of the mine and the effects.</summary>
    public PortSpy Ports { get; }

    public LaunchHost Launch { get; }
    public HostHarness Harness => Launch.Harness;
    public MainUI Ui => MainUI.mInstance ?? throw new InvalidOperationException("no interface root");
    public MainPanel Panel => Ui.mMainPanel!;
    public LevelUpPanel LevelUp => Ui.mLevelUpPanel!;
    public TipPanel Tip => Ui.mTipPanel!;
    public DataManager Data => DataManager.mInstance!;
    public ConfigManager Config => ConfigManager.mInstance!;

    public string Value(string key) => Launch.Value(key);

    public int Int(string key) => int.Parse(Value(key), System.Globalization.CultureInfo.InvariantCulture);

    public void Set(string key, object value) => Data.AddData(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!, "");

    /// <summary>The record as saved on disk.</summary>
    public DataManager.DataItem SavedAccount() => DataManager.ReadArchive(Path.Combine(Launch.DataDirectory, "Save", "Account.dat"));

    public static string SavedValue(DataManager.DataItem account, string key) =>
        DataManager.GetDataItemInList(key, account)?.mValue ?? throw new KeyNotFoundException(key);

    /// <summary>Presses and releases the pointer on a widget, and lets the two frames run.</summary>
    public void Click(Component widget)
    {
        Harness.Click(widget);
        Harness.Frames(2);
    }

    public void Click(string objectName) => Click(UiTest.Find<RectTransform>(objectName));

    /// <summary>Lets a dialog's show or hide animation finish.</summary>
    public void Settle() => Harness.RunSeconds(0.5);

    public static bool IsShown(Animator animator) => animator.GetCurrentState().IsName(DialogAnimation.Show);

    public Dictionary<string, string> AccountValues() =>
        Data.getDataItemDeep("Account")!.mItemList.ToDictionary(i => i.mKey, i => i.mValue);

    public void Dispose()
    {
        Launch.Dispose();
    }
}

/// <summary>Stands in for the mine builder: restores the panel's deposit count from the record when it starts.</summary>
public sealed class StandInMine : Component, IMinePort
{
    public static int Builds;
    public static int SceneSeen = -1;
    public static int MineNumberSeen = -1;

    /// <summary>Targets of the current deposit cleared, as the crew manager would report them.</summary>
    public static int? Cleared;

    public static void Reset()
    {
        Builds = 0;
        SceneSeen = MineNumberSeen = -1;
        Cleared = null;
    }

    public override void Start()
    {
        Builds++;
        var data = DataManager.mInstance!;
        SceneSeen = int.Parse(data.getDataItemDeep("Account.SceneNow")!.mValue, System.Globalization.CultureInfo.InvariantCulture);
        MineNumberSeen = int.Parse(data.getDataItemDeep("Account.MineNumber")!.mValue, System.Globalization.CultureInfo.InvariantCulture);
        Cleared = int.Parse(data.getDataItemDeep("Account.MineralNumber")!.mValue, System.Globalization.CultureInfo.InvariantCulture);
        if (GameSession.Current is { Mine: PortSpy spy }) spy.InnerMine = this;
        else if (GameSession.Current is { } session) session.Mine = this;
        var panel = MainUI.mInstance?.mMainPanel;
        if (panel == null) return;
        panel.mMinerCount = MineNumberSeen;
        panel.UpdateUI();
    }

    public override void OnDestroy()
    {
        if (GameSession.Current is { Mine: PortSpy spy } && spy.InnerMine == this) spy.InnerMine = null;
        else if (GameSession.Current is { } session && session.Mine == this) session.Mine = null;
    }

    int? IMinePort.ClearedTargets => Cleared;
    void IMinePort.LevelUpProp() { }
    void IMinePort.LevelUpSpeed() { }
    void IMinePort.UpdateWorkerItemSpeed() { }
    void IMinePort.UpdateWorker() { }
    void IMinePort.OnClickWorker() { }
    void IMinePort.OnClickAni() { }
}
