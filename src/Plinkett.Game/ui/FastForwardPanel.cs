using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Data;

namespace Plinkett.Game.UI;

/// <summary>A presentation of a time jump: a clock and a money figure count up over one second. It credits nothing.</summary>
public sealed class FastForwardPanel : Component
{
    public Animator? mAnimator;

    /// <summary>The counting display; "Show" and "Hide".</summary>
    public Animator? mAnimator2;

    public Text? mTime;
    public Text? mMoney;
    public int number_time_01 = 23;
    public int number_time_02 = 12;
    public int number_time_03 = 54;
    public int number_time_04 = 2;

    /// <summary>Starts the count; the fields keep their end values, so a second showing counts nothing.</summary>
    public void AniShow()
    {
        mAnimator2?.SetTrigger(DialogAnimation.Show);
        Tweens.To(() => number_time_01, v => { number_time_01 = v; Changed(); }, 78, 1f);
        Tweens.To(() => number_time_02, v => { number_time_02 = v; Changed(); }, 56, 1f);
        Tweens.To(() => number_time_03, v => { number_time_03 = v; Changed(); }, 78, 1f);
        Tweens.To(() => number_time_04, v => { number_time_04 = v; Changed(); }, 789, 1f);
    }

    void Changed() => UpdateTween(number_time_01, number_time_02, number_time_03, number_time_04);

    /// <summary>Writes the clock (no leading zeros) and the money.</summary>
    public void UpdateTween(int num, int num2, int num3, int num4)
    {
        if (mTime != null) mTime.text = StoredNumber.Format(num) + ":" + StoredNumber.Format(num2) + ":" + StoredNumber.Format(num3);
        if (mMoney != null) mMoney.text = StoredNumber.Format(num4);
    }

    public void AniEnd() => mAnimator2?.SetTrigger(DialogAnimation.Hide);

    public void OnGreatClick() => GameSession.Current?.Effects?.GetMoney();
}
