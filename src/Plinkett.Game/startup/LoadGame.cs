using Plinkett.Engine;
using Plinkett.Game.Ads;
using Plinkett.Game.Audio;

namespace Plinkett.Game.Startup;

/// <summary>The loading scene's driver: runs the bar, applies the stored settings and adds the main interface.</summary>
public sealed class LoadGame : Component
{
    public static LoadGame? mInstance;

    /// <summary>The bar's speed in bar lengths per second, handed to the loading panel.</summary>
    public float mSpeed = 10f;

    public LoadGame() => mInstance = this;

    public override void Start()
    {
        var panel = LoadingPanel.mInstance;
        panel?.mProgressRoot?.SetActive(true);
        if (panel != null)
        {
            panel.mSpeed = mSpeed;
            panel.UpdateProgress(0.99f, "load_main_ui");
        }
        AudioManager.mInstance?.UpdateAudioSetting();
        VibrateManager.mInstance?.UpdateVibrateSetting();
        SceneManager.LoadSceneAsync("Scenes/MainUI", LoadSceneMode.Additive);
        AttributionManager.mInstance?.Tracking_RichEvent("login", "");
        if (Prefs.GetInt("StartUp", 0) == 0 && panel != null)
        {
            panel.mProgressRoot?.SetActive(false);
            if (panel.mBlackPanel != null)
            {
                panel.mBlackPanel.gameObject.SetActive(true);
                panel.mBlackPanel.color = new Color(0, 0, 0, 1);
            }
        }
    }

    public override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }
}

/// <summary>A second global of the loading scene, with no behaviour of its own.</summary>
public sealed class LoadGameManager : Component
{
    public static LoadGameManager? mInstance;

    public LoadGameManager() => mInstance = this;

    public override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }
}
