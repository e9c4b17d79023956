using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Game.UI;

/// <summary>
/// Keeps a point of the mine on the interface's money counter as the camera sees it, whatever the
/// window's shape: the flying ore ends there and the coin burst plays there.
/// </summary>
public sealed class CounterPoint : Component
{
    public Camera? mCamera;

    /// <summary>Distance in front of the camera.</summary>
    public float mDepth = 30f;

    public override void LateUpdate()
    {
        var label = MainUI.mInstance?.mMainPanel?.mMoney;
        if (mCamera == null || label == null || !label.gameObject.activeInHierarchy) return;
        // The digits start a little to the right of the label's left edge, beside the coin.
        var r = label.rectTransform.windowRect;
        var at = new Vector3(r.x + r.height * 1.1f, r.y + r.height / 2f, mDepth);
        var world = mCamera.ScreenToWorldPoint(at);
        if (Vector3.DistanceSquared(world, transform.position) > 1e-6f) transform.position = world;
    }
}
