using Plinkett.Engine;

namespace Plinkett.Game.UI;

/// <summary>A presentation dialog; its x3 button plays the money burst and credits nothing.</summary>
public sealed class BackPanel : Component
{
    public Animator? mAnimator;

    public void OnGetX3Click() => GameSession.Current?.Effects?.GetMoney();
}
