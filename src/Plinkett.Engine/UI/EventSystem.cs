using System.Numerics;

namespace Plinkett.Engine.UI;

/// <summary>
/// Turns the frame's pointer input into widget events. At the start of each frame it lays the canvases
/// out, finds the widget under the pointer, and sends press, release and click to the nearest handler
/// at or above that widget. A click is a press and a release on the same handler, in one frame or over
/// several (a quick tap counts).
/// </summary>
public sealed class EventSystem : HostService
{
    readonly PointerEventData _data = new();
    Graphic? _hovered;
    GameObject? _pressObject;
    GameObject? _clickObject;
    UiSystem? _ui;
    Vector2 _hitAt;
    long _hitPasses = -1;
    long _hitChanges = -1;

    // Kept once: looking a service up by type costs an allocation each time.
    UiSystem Ui => _ui ??= Host.Service<UiSystem>();

    /// <summary>The running host's event system.</summary>
    public static EventSystem? current => GameHost.Current?.Service<EventSystem>();

    /// <summary>Pointer events come first among the services, before anything reads this frame's input.</summary>
    public override int Order => -1000;

    /// <summary>The widget under the pointer at the start of this frame.</summary>
    public Graphic? hovered => _hovered is { IsDestroyed: false } g ? g : null;

    /// <summary>The object holding the current press, if the pointer is down on one.</summary>
    public GameObject? pressedObject => _pressObject;

    /// <summary>Whether the pointer is over an interface element that catches it (found once per frame).</summary>
    public bool IsPointerOverGameObject() => hovered != null;

    /// <summary>The same for one finger or button; there is one pointer on the desktop.</summary>
    public bool IsPointerOverGameObject(int pointerId) => IsPointerOverGameObject();

    /// <summary>The widget that would catch the pointer at a window point now.</summary>
    public Graphic? RaycastAt(Vector2 windowPoint) => Ui.Raycast(windowPoint);

    protected internal override void EarlyUpdate()
    {
        var ui = Ui;
        ui.LayoutIfChanged();
        var input = Host.InputState;
        var position = input.PointerPosition;
        // The widget under the pointer only changes when the pointer, the layout or a widget's place or
        // hit settings do; a press or release looks again anyway.
        if (input.down[0] || input.up[0] || position != _hitAt || ui.layoutPasses != _hitPasses || UiChanges.hits != _hitChanges
            || _hovered is { isActiveAndEnabled: false })
        {
            _hovered = ui.Raycast(position);
            _hitAt = position;
            _hitPasses = ui.layoutPasses;
            _hitChanges = UiChanges.hits;
        }
        if (input.down[0]) Press(position);
        if (input.up[0]) Release(position);
    }

    void Press(Vector2 position)
    {
        var target = _hovered?.gameObject;
        Fill(position);
        var down = Find<IPointerDownHandler>(target);
        _pressObject = (down as Component)?.gameObject ?? target;
        _clickObject = (Find<IPointerClickHandler>(target) as Component)?.gameObject;
        _data.pointerPress = _pressObject;
        if (down != null) Deliver(down, static (h, d) => h.OnPointerDown(d));
    }

    void Release(Vector2 position)
    {
        var pressObject = _pressObject;
        var clickObject = _clickObject;
        _pressObject = null;
        _clickObject = null;
        // The release goes back to the pressed object; the click only when the pointer is still over its handler.
        var hitNow = Ui.Raycast(position);
        Fill(position, hitNow);
        _data.pointerPress = pressObject;
        var up = Find<IPointerUpHandler>(pressObject);
        if (up != null) Deliver(up, static (h, d) => h.OnPointerUp(d));
        if (clickObject == null || clickObject.IsDestroyed) return;
        var click = Find<IPointerClickHandler>(hitNow?.gameObject);
        if (click is Component c && c.gameObject == clickObject) Deliver(click, static (h, d) => h.OnPointerClick(d));
    }

    void Fill(Vector2 position, Graphic? hit = null)
    {
        _data.position = position;
        _data.button = 0;
        _data.hit = hit ?? _hovered;
    }

    /// <summary>The first enabled component of type <typeparamref name="T"/> on the object or above it.</summary>
    static T? Find<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            var o = t.gameObject;
            if (!o.activeInHierarchy) return null;
            for (var i = 0; i < o.ComponentCount; i++)
                if (o.ComponentAt(i) is T handler and Component { isActiveAndEnabled: true }) return handler;
        }
        return null;
    }

    // Static calls with the handler passed in: a lambda over the handler made a closure at every press
    // and release, called or not.
    void Deliver<T>(T handler, Action<T, PointerEventData> call)
    {
        try { call(handler, _data); }
        catch (Exception e) when (!Host.Options.RethrowComponentExceptions) { Log.Exception(e); }
    }

    protected internal override void Detached()
    {
        _hitPasses = -1;
        _hovered = null;
        _pressObject = null;
        _clickObject = null;
    }
}
