using Plinkett.Engine;

namespace Plinkett.Game.UI;

/// <summary>A presentation dialog; its button plays the diamond burst and credits nothing.</summary>
public sealed class DailyRewardPanel : Component
{
    public Animator? mAnimator;

    public void OnClick() => GameSession.Current?.Effects?.GetDiamond();
}
