using System.Numerics;

namespace Plinkett.Engine.UI;

/// <summary>A visible (or hit-testable) widget: a colour, a rectangle and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;

    [SerializeField] bool _raycastTarget = true;

    /// <summary>Whether the pointer hits this widget (and is stopped by it).</summary>
    public bool raycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            UiChanges.hits++;
            UiChanges.targets++;
        }
    }

    RectTransform? _rect;
    Color _tint = Color.white;

    public RectTransform rectTransform => _rect is { IsDestroyed: false } r ? r : _rect = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The root canvas this widget is drawn on, or null outside any canvas.</summary>
    public Canvas? canvas => Canvas.RootOf(transform);

    /// <summary>Colour a button multiplies in for its pressed and disabled looks.</summary>
    public Color tint
    {
        get => _tint;
        internal set => _tint = value;
    }

    /// <summary>False for widgets that only catch the pointer.</summary>
    public virtual bool drawsSomething => true;

    /// <summary>The colour to draw with: own colour, button tint and the fade of the groups above.</summary>
    public Color drawColor
    {
        get
        {
            var c = color * _tint;
            c.a *= CanvasGroup.EffectiveAlpha(transform);
            return c;
        }
    }

    public override void Awake()
    {
        _ = rectTransform;
        UiChanges.targets++;
    }

    // The canvas keeps its widgets in a list made at layout; one coming or going remakes it.
    public override void OnEnable() => UiChanges.Layout();

    public override void OnDisable() => UiChanges.Layout();

    public override void OnDestroy() => UiChanges.Layout();

    /// <summary>Whether a screen point (y up) hits this widget; groups that let the pointer through are honoured.</summary>
    public virtual bool Raycast(Vector2 screenPoint) =>
        _groups.BlocksRaycasts(transform) && rectTransform.ContainsScreenPoint(screenPoint);

    readonly CanvasGroup.Kept _groups = new();

    public void SetNativeSize()
    {
        var natural = NaturalSize();
        if (natural is { } s) rectTransform.sizeDelta = s;
    }

    protected virtual Vector2? NaturalSize() => null;
}

/// <summary>An invisible widget that still catches taps (a touch area over part of the screen).</summary>
public sealed class HitArea : Graphic
{
    public override bool drawsSomething => false;
}
