using System.Numerics;

namespace Plinkett.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over the scene, covering the whole window.</summary>
    ScreenSpaceOverlay,
}

public enum ScreenMatchMode
{
    /// <summary>Scales by the window's width, its height, or a blend of both (<see cref="Canvas.matchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference area always fits; the canvas grows along the other axis.</summary>
    Expand,

    /// <summary>The reference area always fills the window; part of it may fall outside.</summary>
    Shrink,
}

/// <summary>
/// Root of an interface. It covers the whole window: its size in canvas units is the window size divided
/// by <see cref="scaleFactor"/>, which follows from the reference resolution. Its transform lives in
/// screen pixels (y up from the window's bottom edge), so children's world positions are screen positions.
/// Canvases with a higher <see cref="sortingOrder"/> are drawn over lower ones.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(720f, 1280f);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 follows the width, 1 the height, between blends them.</summary>
    public float matchWidthOrHeight = 0.5f;

    public int sortingOrder;
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    internal int registration;
    internal readonly List<Graphic> graphics = new();
    internal readonly List<Button> buttons = new();
    internal readonly List<GridLayoutGroup> grids = new();
    internal int sortedAt;
    float _scaleFactor = 1f;
    LaidOutFor _laidOutFor;

    // What the last pass depended on besides the widgets themselves (those report their own changes).
    readonly record struct LaidOutFor(
        int Width, int Height, Vector2 Reference, ScreenMatchMode Mode, float Match, Vector3 ParentScale,
        Vector3 Position, Quaternion Rotation, Vector3 Scale);
    Vector2 _size;
    RectTransform? _rect;

    /// <summary>Window pixels per canvas unit, as of the last layout pass.</summary>
    public float scaleFactor => _scaleFactor;

    /// <summary>Size in canvas units, as of the last layout pass.</summary>
    public Vector2 size => _size;

    public RectTransform rectTransform => _rect ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>True when no canvas lies above this one; nested canvases are laid out as part of their root.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { enabled: true }) return false;
            return true;
        }
    }

    /// <summary>The widgets of this canvas in drawing order (later ones on top), as of the last layout pass.</summary>
    public IReadOnlyList<Graphic> graphicsInDrawOrder => graphics;

    public override void Awake() => _ = rectTransform;

    public override void OnEnable()
    {
        UiChanges.Layout();
        var host = GameHost.Require();
        host.Service<UiSystem>().Register(this);
        host.Service<EventSystem>();
    }

    public override void OnDisable()
    {
        UiChanges.Layout();
        GameHost.Current?.Service<UiSystem>().Unregister(this);
    }

    LaidOutFor Current(int width, int height)
    {
        var t = transform;
        return new(Math.Max(1, width), Math.Max(1, height), referenceResolution, screenMatchMode, matchWidthOrHeight,
            t.parent?.lossyScale ?? Vector3.One, t.localPosition, t.localRotation, t.localScale);
    }

    /// <summary>Whether the window, the settings or the canvas's own transform changed since the last pass.</summary>
    internal bool NeedsLayout(int windowWidth, int windowHeight)
    {
        // Field by field: asked of every canvas every frame, where the record's own equality goes through a comparer per field.
        var now = Current(windowWidth, windowHeight);
        var was = _laidOutFor;
        return now.Width != was.Width || now.Height != was.Height || !now.Reference.Equals(was.Reference) || now.Mode != was.Mode
            || !now.Match.Equals(was.Match) || !now.ParentScale.Equals(was.ParentScale) || !now.Position.Equals(was.Position)
            || !now.Rotation.Equals(was.Rotation) || !now.Scale.Equals(was.Scale);
    }

    /// <summary>The scale for a window of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public float ScaleFor(float width, float height)
    {
        var rw = width / Math.Max(1f, referenceResolution.X);
        var rh = height / Math.Max(1f, referenceResolution.Y);
        var f = screenMatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(rw, rh),
            ScreenMatchMode.Shrink => Math.Max(rw, rh),
            // Blending in log space keeps the result the same whichever way round the window is.
            _ => MathF.Exp(float.Lerp(MathF.Log(rw), MathF.Log(rh), Math.Clamp(matchWidthOrHeight, 0f, 1f))),
        };
        return float.IsFinite(f) && f > 0 ? f : 1f;
    }

    /// <summary>Lays out the canvas for the window size and every active widget below it.</summary>
    internal void Layout(int windowWidth, int windowHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        _scaleFactor = ScaleFor(w, h);
        _size = new Vector2(w / _scaleFactor, h / _scaleFactor);
        transform.position = new Vector3(w / 2f, h / 2f, 0f);
        transform.rotation = Quaternion.Identity;
        var parentScale = transform.parent?.lossyScale ?? Vector3.One;
        transform.localScale = new Vector3(Div(_scaleFactor, parentScale.X), Div(_scaleFactor, parentScale.Y), Div(1f, parentScale.Z));
        var root = rectTransform;
        root.LayoutAsRoot(_size);
        graphics.Clear();
        buttons.Clear();
        grids.Clear();
        CollectGraphics(gameObject);
        LayoutChildren(transform, root.rect, gameObject.GetComponent<GridLayoutGroup>());
        _laidOutFor = Current(windowWidth, windowHeight);
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    void CollectGraphics(GameObject go)
    {
        for (var i = 0; i < go.ComponentCount; i++)
            if (go.ComponentAt(i) is Graphic g && g.isActiveAndEnabled) graphics.Add(g);
    }

    void LayoutChildren(Transform parent, Rect parentRect, GridLayoutGroup? grid)
    {
        if (grid is { isActiveAndEnabled: true })
        {
            grid.Arrange(parentRect);
            grids.Add(grid);
        }
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (!child.activeInHierarchy) continue;
            // One walk over the components finds everything layout needs from the object.
            RectTransform? rt = null;
            Button? button = null;
            GridLayoutGroup? childGrid = null;
            for (var k = 0; k < child.ComponentCount; k++)
            {
                var c = child.ComponentAt(k);
                if (c.IsDestroyed) continue;
                switch (c)
                {
                    case RectTransform r: rt ??= r; break;
                    case Button b: button ??= b; break;
                    case GridLayoutGroup g: childGrid ??= g; break;
                }
            }
            Rect childRect;
            if (rt != null)
            {
                rt.Layout(parentRect);
                childRect = rt.rect;
            }
            else
            {
                // A plain object under a canvas is a point: its children anchor to where it is.
                childRect = default;
            }
            CollectGraphics(child);
            if (button != null)
            {
                button.ApplyLook();
                buttons.Add(button);
            }
            LayoutChildren(child.transform, childRect, childGrid);
        }
    }

    /// <summary>Window pixels (top-left origin) to canvas units from the canvas's lower-left corner.</summary>
    public Vector2 WindowToCanvas(Vector2 windowPoint) => WindowToScreen(windowPoint) / _scaleFactor;

    /// <summary>Canvas units from the lower-left corner to window pixels (top-left origin).</summary>
    public Vector2 CanvasToWindow(Vector2 canvasPoint) => ScreenToWindow(canvasPoint * _scaleFactor);

    /// <summary>Window pixels (top-left origin, y down) to screen pixels (bottom-left origin, y up).</summary>
    public static Vector2 WindowToScreen(Vector2 windowPoint) => new(windowPoint.X, WindowHeight - windowPoint.Y);

    public static Vector2 ScreenToWindow(Vector2 screenPoint) => new(screenPoint.X, WindowHeight - screenPoint.Y);

    internal static float WindowHeight => GameHost.Current?.Backend.Height ?? 0;

    /// <summary>The outermost canvas above (or on) <paramref name="t"/>.</summary>
    public static Canvas? RootOf(Transform t)
    {
        Canvas? found = null;
        for (var x = t; x != null; x = x.parent)
            if (x.gameObject.GetComponent<Canvas>() is { enabled: true } c) found = c;
        return found;
    }

    /// <summary>Lays out every canvas now, so rectangles read by code reflect this frame's changes.</summary>
    public static void ForceUpdateCanvases() => GameHost.Current?.Service<UiSystem>().LayoutAll();

}
