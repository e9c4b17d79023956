using Plinkett.Engine;

namespace Plinkett.Game.UI;

/// <summary>Opens and closes a dialog from buttons of the layout (the presentation dialogs have no code that does).</summary>
public sealed class DialogSwitch : Component
{
    public Animator? mAnimator;

    public void Open() => mAnimator?.SetTrigger(DialogAnimation.Show);

    public void Close() => mAnimator?.SetTrigger(DialogAnimation.Hide);
}
