using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Game.Mining;

/// <summary>
/// Places the mine camera so that the points the player must see (the route, the ore, the actors)
/// fill the window rows the interface leaves free, whatever the window's shape. The view's direction
/// and angle stay fixed; only the camera's position moves, and only when the window or the band changed.
/// </summary>
public sealed class MineFraming : Component
{
    public Camera? mCamera;

    /// <summary>World points to keep in view; filled when the mine has been built.</summary>
    public List<Vector3> mPoints = new();

    /// <summary>Gathers <see cref="mPoints"/> from the live scene once, before the first framing.</summary>
    public Func<List<Vector3>>? mGather;

    /// <summary>Part of the free width and height left around the points.</summary>
    public float mMargin = 0.04f;

    /// <summary>Part of the free height kept clear above the cards: what works at the front stays off them.</summary>
    public float mBottomMargin = 0.08f;

    (int W, int H, float Top, float Bottom) _framedFor;

    public override void LateUpdate() => Frame();

    /// <summary>Frames now if the window or the interface's band changed since the last time.</summary>
    public void Frame()
    {
        if (mCamera == null) return;
        if (mGather != null)
        {
            mPoints = mGather();
            mGather = null;
        }
        if (mPoints.Count == 0) return;
        int w = mCamera.pixelWidth, h = mCamera.pixelHeight;
        var (top, bottom) = GameSession.Current?.MineView?.InterfaceRows(h) ?? (0f, h);
        var key = (w, h, top, bottom);
        if (key == _framedFor) return;
        _framedFor = key;
        var mx = w * mMargin;
        var my = (bottom - top) * mMargin;
        FrameIn(mCamera, mPoints, mx, top + my, w - mx, bottom - (bottom - top) * mBottomMargin);
    }

    /// <summary>Moves <paramref name="cam"/> until the points' picture fits the window rectangle and touches two of its sides.</summary>
    public static void FrameIn(Camera cam, IReadOnlyList<Vector3> points, float left, float top, float right, float bottom)
    {
        var t = cam.transform;
        var want = new Vector2((left + right) / 2f, (top + bottom) / 2f);
        var wantW = MathF.Max(1f, right - left);
        var wantH = MathF.Max(1f, bottom - top);
        var centroid = Vector3.Zero;
        // Indexed: a foreach over the interface would box an enumerator each time.
        for (var i = 0; i < points.Count; i++) centroid += points[i];
        centroid /= points.Count;
        for (var step = 0; step < 60; step++)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            var behind = false;
            for (var i = 0; i < points.Count; i++)
            {
                var s = cam.WorldToScreenPoint(points[i]);
                if (s.Z <= cam.nearClipPlane) behind = true;
                min = Vector2.Min(min, new Vector2(s.X, s.Y));
                max = Vector2.Max(max, new Vector2(s.X, s.Y));
            }
            var dist = Vector3.Distance(centroid, t.position);
            if (behind)
            {
                t.position -= t.forward * MathF.Max(5f, dist * 0.5f);
                continue;
            }
            var size = max - min;
            var grow = MathF.Max(size.X / wantW, size.Y / wantH);
            var centre = (min + max) / 2f;
            // The point now at the picture's centre, seen at the wanted pixel from as far again as the size asks.
            var c = t.position + Vector3.Normalize(cam.ScreenPointToRay(centre).direction) * dist;
            var d = Vector3.Normalize(cam.ScreenPointToRay(want).direction);
            var next = c - d * dist * grow;
            var moved = Vector3.Distance(next, t.position);
            t.position = next;
            if (moved < 1e-3f && MathF.Abs(grow - 1f) < 1e-4f) break;
        }
    }
}
