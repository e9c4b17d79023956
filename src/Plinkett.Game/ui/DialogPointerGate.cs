using Plinkett.Engine;
using Plinkett.Engine.UI;

namespace Plinkett.Game.UI;

/// <summary>
/// A dialog catches the pointer only while it is shown: faded out, it must not stop taps meant for
/// the panel or the mine below.
/// </summary>
public sealed class DialogPointerGate : Component
{
    public Animator? mAnimator;
    public CanvasGroup? mGroup;

    public override void Start() => Apply();

    public override void LateUpdate() => Apply();

    void Apply()
    {
        if (mAnimator == null || mGroup == null) return;
        var open = mAnimator.GetCurrentState().IsName(DialogAnimation.Show);
        mGroup.blocksRaycasts = open;
        mGroup.interactable = open;
    }
}
