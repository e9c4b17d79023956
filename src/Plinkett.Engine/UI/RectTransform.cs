using System.Numerics;

namespace Plinkett.Engine.UI;

/// <summary>
/// The rectangle of an interface object, placed in its parent's rectangle by anchors, a pivot, a size
/// and a position. It sits beside the object's <see cref="Transform"/> and writes the transform's local
/// x and y at every layout pass; when code or a tween moved the transform since the last pass, that
/// move is taken over as the new anchored position, so both ways of moving a widget work.
/// Units are canvas units; y points up.
/// </summary>
public sealed class RectTransform : Component
{
    [SerializeField] Vector2 _anchorMin = new(0.5f);
    [SerializeField] Vector2 _anchorMax = new(0.5f);
    [SerializeField] Vector2 _pivot = new(0.5f);
    [SerializeField] Vector2 _sizeDelta = new(100f);
    [SerializeField] Vector2 _anchoredPosition;

    // Layout bookkeeping: what the last pass wrote into the transform and from which reference point.
    bool _anchoredWins;
    bool _laidOut;
    Vector2 _lastWritten;
    Vector2 _lastReference;
    Vector2 _awakePosition;
    bool _baseline;
    Rect _rect;

    public Vector2 anchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 anchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>Size added to the distance between the anchors (the plain size when both anchors meet).</summary>
    public Vector2 sizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    static void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        UiChanges.Layout();
    }

    /// <summary>Position of the pivot from the anchors' reference point.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            SyncFromTransform();
            return _anchoredPosition;
        }
        set
        {
            _anchoredPosition = value;
            _anchoredWins = true;
            UiChanges.Layout();
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var delta = value - offsetMin;
            _sizeDelta -= delta;
            UiChanges.Layout();
            anchoredPosition = _anchoredPosition + delta * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var delta = value - offsetMax;
            _sizeDelta += delta;
            UiChanges.Layout();
            anchoredPosition = _anchoredPosition + delta * _pivot;
        }
    }

    /// <summary>The rectangle in this object's own space (its pivot at 0, 0), as of the last layout pass.</summary>
    public Rect rect => _laidOut ? _rect : new Rect(-_pivot * _sizeDelta, _sizeDelta);

    // Where the transform stood when this rectangle came to be; a move from there before the first layout wins.
    public override void Awake()
    {
        transform.uiWidget = true;
        if (_baseline) return;
        _awakePosition = Flat(transform.localPosition);
        _baseline = true;
    }

    public override void CopyFrom(Component source, IReferenceMap map)
    {
        var s = (RectTransform)source;
        transform.uiWidget = true;
        // The copy's transform was copied too; a move of it after copying is what decides (see Layout).
        _anchoredWins = false;
        _laidOut = s._laidOut;
        _lastWritten = s._lastWritten;
        _lastReference = s._lastReference;
        _rect = s._rect;
        // Awake of an inactive copy waits for its activation; the baseline is the copied position.
        _awakePosition = Flat(transform.localPosition);
        _baseline = true;
    }

    /// <summary>Fills the parent: anchors at its corners, no margins.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>Fills the parent, less a margin on every side.</summary>
    public void Stretch(float margin)
    {
        Stretch();
        offsetMin = new Vector2(margin, margin);
        offsetMax = new Vector2(-margin, -margin);
    }

    // A rectangle coming or going changes the layout of its parent's branch.
    public override void OnEnable() => UiChanges.Layout();

    public override void OnDisable() => UiChanges.Layout();

    public override void OnDestroy() => UiChanges.Layout();

    /// <summary>Sets the size along both axes whatever the anchors are, from the parent's current rectangle.</summary>
    public void SetSizeWithCurrentAnchors(Vector2 size)
    {
        var parentSize = transform.parent?.gameObject.GetComponent<RectTransform>()?.rect.size ?? Vector2.Zero;
        _sizeDelta = size - (_anchorMax - _anchorMin) * parentSize;
        UiChanges.Layout();
    }

    /// <summary>Places this rectangle inside the parent's rectangle (given in the parent's own space).</summary>
    internal void Layout(Rect parentRect)
    {
        var aMin = parentRect.min + parentRect.size * _anchorMin;
        var aMax = parentRect.min + parentRect.size * _anchorMax;
        var reference = aMin + (aMax - aMin) * _pivot;
        var local = Flat(transform.localPosition);
        if (!_anchoredWins)
        {
            // Layout runs only when something changed, not every frame: a move since the last pass was
            // made against that pass's reference point, not the one computed now.
            if (_laidOut) { if (local != _lastWritten) _anchoredPosition = local - _lastReference; }
            else if (local != _awakePosition)
            {
                _anchoredPosition = local - reference;
            }
        }
        var size = aMax - aMin + _sizeDelta;
        _rect = new Rect(-_pivot * size, size);
        Write(reference + _anchoredPosition, reference);
    }

    /// <summary>The root of a canvas: a rectangle of the canvas size around its centre.</summary>
    internal void LayoutAsRoot(Vector2 size)
    {
        _anchorMin = _anchorMax = _pivot = new Vector2(0.5f);
        _sizeDelta = size;
        _anchoredPosition = Vector2.Zero;
        _rect = new Rect(-size / 2f, size);
        _lastWritten = Flat(transform.localPosition);
        _lastReference = Vector2.Zero;
        _laidOut = true;
        _anchoredWins = false;
    }

    void Write(Vector2 local, Vector2 reference)
    {
        var lp = transform.localPosition;
        if (lp.X != local.X || lp.Y != local.Y) transform.localPosition = new Vector3(local, lp.Z);
        _lastWritten = local;
        _lastReference = reference;
        _laidOut = true;
        _anchoredWins = false;
    }

    void SyncFromTransform()
    {
        if (!_laidOut || _anchoredWins) return;
        var local = Flat(transform.localPosition);
        if (local == _lastWritten) return;
        _anchoredPosition = local - _lastReference;
        _lastWritten = local;
    }

    /// <summary>Corners in screen pixels (y up from the window's bottom): lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) throw new ArgumentException("needs room for four corners", nameof(corners));
        WorldCorners(corners);
    }

    void WorldCorners(Span<Vector3> corners) => WorldCorners(rect, corners);

    void WorldCorners(Rect r, Span<Vector3> corners)
    {
        var m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>Bounds in screen pixels, y up from the window's bottom edge.</summary>
    public Rect screenRect => ScreenRectOf(rect);

    /// <summary>Bounds in screen pixels of a rectangle given in this widget's own units (y up from the window's bottom edge).</summary>
    public Rect ScreenRectOf(Rect local)
    {
        // On the stack: the mine frames itself and places its counter from these every frame.
        Span<Vector3> c = stackalloc Vector3[4];
        WorldCorners(local, c);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in c)
        {
            min = Vector2.Min(min, Flat(p));
            max = Vector2.Max(max, Flat(p));
        }
        return Rect.MinMax(min, max);
    }

    /// <summary>Bounds in window pixels: x, y is the top-left corner, y grows downwards, as the pointer reports.</summary>
    public Rect windowRect => WindowRectOf(rect);

    /// <summary>Window pixels (top-left origin) of a rectangle given in this widget's own units, such as where a text is drawn.</summary>
    public Rect WindowRectOf(Rect local)
    {
        var s = ScreenRectOf(local);
        return new Rect(s.x, Canvas.WindowHeight - s.yMax, s.width, s.height);
    }

    /// <summary>Bounds in canvas units from the canvas's lower-left corner.</summary>
    public Rect canvasRect
    {
        get
        {
            var s = screenRect;
            var f = Canvas.RootOf(transform)?.scaleFactor ?? 1f;
            return new Rect(s.x / f, s.y / f, s.width / f, s.height / f);
        }
    }

    /// <summary>Centre of the rectangle in window pixels (top-left origin).</summary>
    public Vector2 windowCenter => Canvas.ScreenToWindow(Flat(transform.TransformPoint(new Vector3(rect.center, 0))));

    /// <summary>Whether a screen point (y up) lies inside the rectangle, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var s = transform.lossyScale;
        if (s.X == 0 || s.Y == 0) return false;
        var local = transform.InverseTransformPoint(new Vector3(screenPoint, 0));
        return rect.Contains(Flat(local));
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
