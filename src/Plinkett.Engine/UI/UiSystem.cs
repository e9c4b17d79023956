using System.Numerics;

namespace Plinkett.Engine.UI;

/// <summary>
/// Keeps the host's canvases, lays them out (before pointer events and again before drawing, each time
/// only when something changed since the last pass) and finds the widget under a window point. The
/// window's renderer reads <see cref="CanvasesInDrawOrder"/>.
/// </summary>
public sealed class UiSystem : HostService
{
    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _sorted = new();
    int _registrations;
    long _laidOutAt = -1;
    long _sortedAt = -1;
    long _passes;

    /// <summary>Hit tests made, for tests of when they are made.</summary>
    internal long raycasts;

    /// <summary>Counts layout passes; a new value means rectangles or the widget lists may have changed.</summary>
    public long layoutPasses => _passes;

    /// <summary>Runs after every other service in each phase, so layout sees this frame's tweens.</summary>
    public override int Order => 1000;

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.registration = ++_registrations;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Root canvases from the bottom one to the top one (sorting order, then the order they were shown).</summary>
    public IReadOnlyList<Canvas> CanvasesInDrawOrder()
    {
        if (_sortedAt == UiChanges.layout && SortingUnchanged()) return _sorted;
        _sortedAt = UiChanges.layout;
        _sorted.Clear();
        foreach (var c in _canvases)
            if (c.isActiveAndEnabled && c.isRootCanvas) _sorted.Add(c);
        // Insertion sort: a handful of canvases, nearly always in order already, and List.Sort would
        // allocate a comparison delegate on every call (this runs several times a frame).
        for (var i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            var j = i - 1;
            while (j >= 0 && DrawsAfter(_sorted[j], c))
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = c;
        }
        for (var i = 0; i < _canvases.Count; i++) _canvases[i].sortedAt = _canvases[i].sortingOrder;
        return _sorted;
    }

    // The sorting order is a plain field, so it is compared with what the cached order was made from.
    bool SortingUnchanged()
    {
        for (var i = 0; i < _canvases.Count; i++)
            if (_canvases[i].sortedAt != _canvases[i].sortingOrder) return false;
        return true;
    }

    static bool DrawsAfter(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder > b.sortingOrder : a.registration > b.registration;

    /// <summary>Lays out every canvas now, whether or not anything changed.</summary>
    public void LayoutAll()
    {
        var backend = Host.Backend;
        var canvases = CanvasesInDrawOrder();
        for (var i = 0; i < canvases.Count; i++) canvases[i].Layout(backend.Width, backend.Height);
        // Setters called by the pass itself (grids placing their cells) are part of it.
        _laidOutAt = UiChanges.layout;
        _passes++;
    }

    /// <summary>
    /// Lays out when a widget, the widget tree, a canvas or grid setting or the window size changed since the
    /// last pass; otherwise only refreshes the buttons' looks, which follow state that is not tracked (and
    /// which nobody sees where nothing is drawn).
    /// </summary>
    public void LayoutIfChanged()
    {
        var backend = Host.Backend;
        var canvases = CanvasesInDrawOrder();
        var changed = _laidOutAt != UiChanges.layout;
        for (var i = 0; i < canvases.Count && !changed; i++)
        {
            var c = canvases[i];
            changed = c.NeedsLayout(backend.Width, backend.Height);
            for (var k = 0; k < c.grids.Count && !changed; k++) changed = c.grids[k].SettingsChanged();
        }
        if (changed)
        {
            LayoutAll();
            return;
        }
        // The looks are only drawn.
        if (Host.Options.NothingDrawn) return;
        for (var i = 0; i < canvases.Count; i++)
        {
            var buttons = canvases[i].buttons;
            for (var k = 0; k < buttons.Count; k++) buttons[k].ApplyLook();
        }
    }

    /// <summary>The top-most widget that takes pointer hits at a window point (top-left origin), from the last layout.</summary>
    public Graphic? Raycast(Vector2 windowPoint)
    {
        raycasts++;
        var screen = new Vector2(windowPoint.X, Host.Backend.Height - windowPoint.Y);
        var canvases = CanvasesInDrawOrder();
        for (var ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var list = canvases[ci].graphics;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                if (g.raycastTarget && g.isActiveAndEnabled && g.Raycast(screen)) return g;
            }
        }
        return null;
    }

    protected internal override void LateUpdate() => LayoutIfChanged();
}
