using Plinkett.Engine;
using Plinkett.Engine.UI;

namespace Plinkett.Game;

/// <summary>The level-up dialog: the reward of the level just completed, taken once or three times.</summary>
public sealed class LevelUpPanel : Component
{
    public Animator? mAnimator;
    public Text? mGetMoney;

    /// <summary>The reward found by the last <see cref="UpdateUI"/>.</summary>
    public int money;

    /// <summary>Reads the reward of the current level; the main panel calls it before it raises the level.</summary>
    public void UpdateUI()
    {
        var level = PlayerRecord.Int(PlayerRecord.Level);
        money = Config.GetLevelUp(level).mGetMoney;
        if (mGetMoney != null) mGetMoney.text = "+" + StoredNumber.Format(money);
    }

    /// <summary>Takes the reward once.</summary>
    public void OnCloseClick()
    {
        Credit(money);
        InterfaceHooks.GetMoney?.Invoke();
        mAnimator?.SetTrigger(DialogAnimation.Hide);
        MainUI.mInstance?.mMainPanel?.UpdateUI();
    }

    /// <summary>Takes three times the reward.</summary>
    public void OnGetX3Click()
    {
        Credit(StoredNumber.SaturatingMultiply(money, 3));
        MainUI.mInstance?.mMainPanel?.UpdateUI();
        InterfaceHooks.GetMoney?.Invoke();
        mAnimator?.SetTrigger(DialogAnimation.Hide);
    }

    // Saturates rather than wraps: a long game must not turn a fortune negative.
    static void Credit(int amount)
    {
        PlayerRecord.Set(PlayerRecord.Money, StoredNumber.SaturatingAdd(PlayerRecord.Int(PlayerRecord.Money), amount));
        PlayerRecord.Save();
        AudioEffects.PlayLevelUp(System.Numerics.Vector3.Zero);
        VibrateManager.mInstance?.VibrateMedium();
    }

    static ConfigManager Config => ConfigManager.mInstance ?? throw new InvalidOperationException("no configuration manager: the tables are not loaded");
}
