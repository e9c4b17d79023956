using System.Collections;
using Plinkett.Engine;
using Plinkett.Game.Ads;
using Plinkett.Game.Startup;

namespace Plinkett.Game.UI;

/// <summary>
/// Root of the main interface. When it starts it removes the loading scene, adds the mine scene,
/// switches its own loading camera off, makes the mine the active scene and hides the loading panel.
/// </summary>
public sealed class MainUI : Component, IMineViewPort
{
    public static MainUI? mInstance;

    /// <summary>Draws the interface while the mine scene is not there yet.</summary>
    public Camera? mMainUICamera;

    public MainPanel? mMainPanel;
    public SettingPanel? mSettingPanel;
    public LevelUpPanel? mLevelUpPanel;
    public BackPanel? mBackPanel;
    public FastForwardPanel? mFastForwardPanel;
    public DailyRewardPanel? mDailyRewardPanel;
    public TipPanel? mTipPanel;

    public MainUI()
    {
        mInstance = this;
        if (GameSession.Current is { } session) session.MineView = this;
    }

    void IMineViewPort.UpdateUI() => mMainPanel?.UpdateUI();

    int? IMineViewPort.MinerCount
    {
        get => mMainPanel?.mMinerCount;
        set
        {
            if (mMainPanel != null && value is { } count) mMainPanel.mMinerCount = count;
        }
    }

    void IMineViewPort.ShowMineFinished(string text) => mTipPanel?.ShowMineEnd(text);

    (float Top, float Bottom)? IMineViewPort.InterfaceRows(float windowHeight) => InterfaceBand.mInstance?.Rows(windowHeight);

    public override void Start()
    {
        AttributionManager.mInstance?.Tracking_RichEvent("login", "");
        StartRoutine(LoadMainUIFinish());
    }

    IEnumerator LoadMainUIFinish()
    {
        try
        {
            // After the restart scene there is no loading scene: nothing to unload, nothing wrong.
            if (SceneManager.GetSceneByName("LoadGame") == null) Log.Info("no loading scene to unload (the game was restarted)");
            else SceneManager.UnloadSceneAsync("LoadGame");
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warning("Unload loadgame error : " + e.Message);
        }
        var load = SceneManager.LoadSceneAsync("Scene_Worker", LoadSceneMode.Additive);
        yield return WaitForEndOfFrame.Instance;
        while (!load.isDone) yield return WaitForEndOfFrame.Instance;
        mMainUICamera?.gameObject.SetActive(false);
        yield return WaitForEndOfFrame.Instance;
        SceneManager.SetActiveScene(SceneManager.GetSceneByName("Scene_Worker"));
        LoadingPanel.mInstance?.gameObject.SetActive(false);
        // Its wall-clock stamp is how the time from a launch to the mine is measured from outside.
        Log.Info("mine scene active");
    }

    public override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
        if (GameSession.Current is { } session && session.MineView == this) session.MineView = null;
    }
}
