using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;

namespace Plinkett.Game.UI;

/// <summary>
/// A ring on the interface where the tap burst sets off (the effects tell it): it opens and fades in half a second, so a
/// tap on the mine visibly did something.
/// </summary>
public sealed class TapMark : Component
{
    public RectTransform? mRing;

    /// <summary>Seconds the ring takes to open and fade.</summary>
    public const float Seconds = 0.5f;

    float _age = Seconds;
    Vector3? _tapped;

    /// <summary>Marks a tap burst that sets off at <paramref name="world"/>; placed after the frame's updates, where the camera has its frame's place.</summary>
    public void MarkAt(Vector3 world) => _tapped = world;

    public override void LateUpdate()
    {
        if (mRing == null) return;
        if (_tapped is { } point)
        {
            _tapped = null;
            Mark(point);
        }
        if (_age >= Seconds)
        {
            if (mRing.gameObject.activeSelf) mRing.gameObject.SetActive(false);
            return;
        }
        _age += Time.unscaledDeltaTime;
        var k = Math.Clamp(_age / Seconds, 0f, 1f);
        var scale = 0.35f + 1.1f * (1f - (1f - k) * (1f - k));
        mRing.transform.localScale = new Vector3(scale, scale, 1f);
        var group = mRing.GetComponent<CanvasGroup>();
        if (group != null) group.alpha = 1f - k * k;
    }

    void Mark(Vector3 world)
    {
        var cam = Camera.main;
        if (cam == null || mRing == null) return;
        var p = cam.WorldToScreenPoint(world);
        if (p.Z <= 0f) return;
        var parent = mRing.transform.parent?.gameObject.GetComponent<RectTransform>();
        var canvas = Canvas.RootOf(mRing.transform);
        if (parent == null || canvas == null || canvas.scaleFactor <= 0f) return;
        mRing.gameObject.SetActive(true);
        // Screen pixels (y up from the bottom edge) to canvas units from the parent's lower-left corner,
        // where the ring is anchored.
        var screen = new Vector2(p.X, cam.pixelHeight - p.Y);
        mRing.anchoredPosition = (screen - parent.screenRect.min) / canvas.scaleFactor;
        _age = 0f;
    }
}
