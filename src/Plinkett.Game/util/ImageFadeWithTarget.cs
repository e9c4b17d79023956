using Plinkett.Engine;
using Plinkett.Engine.UI;

namespace Plinkett.Game.Util;

/// <summary>Makes one image follow another's colour and fade, alpha included, every frame.</summary>
public sealed class ImageFadeWithTarget : Component
{
    public Image? mImage;
    public Image? mTargetImage;

    // After the frame's tweens and animators have set the target's colour.
    public override void LateUpdate()
    {
        if (mImage is not { IsDestroyed: false } image || mTargetImage is not { IsDestroyed: false } target) return;
        image.color = target.color;
    }
}
