using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Audio;
using Plinkett.Game.Config;
using Plinkett.Game.Data;

namespace Plinkett.Game.UI;

/// <summary>The level-up dialog: the reward of the level just completed, taken once or three times.</summary>
public sealed class LevelUpPanel : Component
{
    public Animator? mAnimator;
    public Text? mGetMoney;

    /// <summary>The reward found by the last <see cref="UpdateUI"/>.</summary>
    public int money;

    /// <summary>A level-up whose reward was not taken before the game was closed opens again.</summary>
    public override void Start()
    {
        var pending = PlayerRecord.Int(PlayerRecord.LevelUpReward);
        if (pending <= 0) return;
        ShowReward(pending);
        mAnimator?.SetTrigger(DialogAnimation.Show);
    }

    /// <summary>Shows <paramref name="amount"/> as the reward the buttons pay.</summary>
    public void ShowReward(int amount)
    {
        money = amount;
        if (mGetMoney != null) mGetMoney.text = "+" + StoredNumber.Format(money);
    }

    /// <summary>Reads the reward of the current level; the main panel calls it before it raises the level.</summary>
    public void UpdateUI()
    {
        var level = PlayerRecord.Int(PlayerRecord.Level);
        ShowReward(Config.GetLevelUp(level).mGetMoney);
    }

    /// <summary>Takes the reward once.</summary>
    public void OnCloseClick()
    {
        Credit(money);
        GameSession.Current?.Effects?.GetMoney();
        mAnimator?.SetTrigger(DialogAnimation.Hide);
        MainUI.mInstance?.mMainPanel?.UpdateUI();
    }

    /// <summary>Takes three times the reward.</summary>
    public void OnGetX3Click()
    {
        Credit(StoredNumber.SaturatingMultiply(money, 3));
        MainUI.mInstance?.mMainPanel?.UpdateUI();
        GameSession.Current?.Effects?.GetMoney();
        mAnimator?.SetTrigger(DialogAnimation.Hide);
    }

    // Saturates rather than wraps: a long game must not turn a fortune negative.
    static void Credit(int amount)
    {
        PlayerRecord.Set(PlayerRecord.Money, StoredNumber.SaturatingAdd(PlayerRecord.Int(PlayerRecord.Money), amount));
        // Taken: the reward is paid and marked so in one save.
        if (PlayerRecord.Has(PlayerRecord.LevelUpReward)) PlayerRecord.Set(PlayerRecord.LevelUpReward, 0);
        PlayerRecord.Save();
        AudioEffects.PlayLevelUp(System.Numerics.Vector3.Zero);
        VibrateManager.mInstance?.VibrateMedium();
    }

    static ConfigManager Config => ConfigManager.mInstance ?? throw new InvalidOperationException("no configuration manager: the tables are not loaded");
}
