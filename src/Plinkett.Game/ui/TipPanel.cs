using System.Collections;
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Audio;
using Plinkett.Game.Data;
using Plinkett.Game.Mining;
using Plinkett.Game.Startup;

namespace Plinkett.Game.UI;

/// <summary>
/// The mine-complete dialog. Its button moves the player on: the next mine number is saved, the mine
/// progress cleared, and the mine scene reloaded behind the loading panel's black cover.
/// </summary>
public sealed class TipPanel : Component
{
    public const string MineScene = "Scene_Worker";
    public const string MineScenePath = "Scenes/Scene_Worker";
    public const string EndMessage = WorkerItem.FinishedMineText;

    public Animator? mAnimator;
    public Text? mText;

    /// <summary>Set by the miner that clears the last deposit of a mine.</summary>
    public bool IsEnd;

    /// <summary>Whether a mine reload is under way (the button does nothing more until it ends).</summary>
    public bool Reloading { get; private set; }

    /// <summary>Opens the dialog at the end of a mine, as the miner that clears the last deposit does.</summary>
    public void ShowMineEnd() => ShowMineEnd(EndMessage);

    /// <summary>The same, with the text the miner gives.</summary>
    public void ShowMineEnd(string text)
    {
        IsEnd = true;
        mAnimator?.SetTrigger(DialogAnimation.Show);
        if (mText != null) mText.text = text;
        AudioEffects.PlayMineDone(System.Numerics.Vector3.Zero);
        VibrateManager.mInstance?.VibrateHeavy();
    }

    public void OnBtnClick()
    {
        // A second press during the reload would skip a mine and start a second reload over the first.
        if (Reloading) return;
        if (IsEnd)
        {
            PlayerRecord.Set(PlayerRecord.SceneNow, StoredNumber.SaturatingAdd(PlayerRecord.Int(PlayerRecord.SceneNow), 1));
            PlayerRecord.Save();
            // Runs up to its first wait here, so the steps below happen while the old mine unloads.
            StartRoutine(OnGatherClick());
        }
        mAnimator?.SetTrigger(DialogAnimation.Hide);
        var bars = MainUI.mInstance?.mMainPanel?.mMineSliderValue;
        if (bars != null)
            foreach (var bar in bars) bar.fillAmount = 0f;
        PlayerRecord.Set(PlayerRecord.MineralNumber, "0");
        PlayerRecord.Set(PlayerRecord.MineNumber, "0");
        PlayerRecord.Save();
    }

    /// <summary>The mine reload, over several frames.</summary>
    public IEnumerator OnGatherClick()
    {
        Reloading = true;
        try
        {
            var loading = LoadingPanel.mInstance;
            loading?.gameObject.SetActive(true);
            loading?.mBlackPanel?.gameObject.SetActive(true);

            if (SceneManager.GetSceneByName(MineScene) != null)
            {
                var unload = SceneManager.UnloadSceneAsync(MineScene);
                while (!unload.isDone) yield return new WaitForSeconds(0.1f);
            }
            else
            {
                Log.Warning("mine reload: no mine scene was loaded; loading it afresh");
            }

            var load = SceneManager.LoadSceneAsync(MineScenePath, LoadSceneMode.Additive);
            while (!load.isDone) yield return new WaitForSeconds(0.2f);
            yield return new WaitForSeconds(0.3f);

            SceneManager.SetActiveScene(SceneManager.GetSceneByName(MineScene));
            loading = LoadingPanel.mInstance;
            loading?.gameObject.SetActive(false);
            loading?.mBlackPanel?.gameObject.SetActive(false);
            MainUI.mInstance?.mMainPanel?.UpdateUI();
        }
        finally
        {
            Reloading = false;
        }
    }
}
