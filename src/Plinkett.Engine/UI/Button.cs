namespace Plinkett.Engine.UI;

public enum Transition
{
    None,

    /// <summary>The target graphic is tinted by the state's colour.</summary>
    ColorTint,

    /// <summary>The target image shows the state's sprite.</summary>
    SpriteSwap,
}

public enum ButtonState { Normal, Pressed, Disabled }

/// <summary>
/// A clickable widget. Clicks reach <see cref="onClick"/> only while the button is interactable, enabled,
/// and inside no group that forbids interaction; a disabled button still stops the pointer.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool interactable = true;
    public ClickEvent onClick = new();
    public Transition transition = Transition.ColorTint;

    /// <summary>The graphic that shows the state; the image on the same object when left empty.</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public Sprite? pressedSprite;
    public Sprite? disabledSprite;

    bool _held;

    public override void Awake() => targetGraphic ??= GetComponent<Image>() ?? (Graphic?)GetComponent<Graphic>();

    public override void CopyFrom(Component source, IReferenceMap map) => onClick.DropListenersOfCopy();

    public override void OnEnable() => UiChanges.Layout();

    public override void OnDisable()
    {
        _held = false;
        UiChanges.Layout();
    }

    public bool IsInteractable() => interactable && isActiveAndEnabled && CanvasGroup.AllowsInteraction(_groups.Of(transform));

    /// <summary>The look the renderer should show now.</summary>
    public ButtonState state => !IsInteractable() ? ButtonState.Disabled : _held ? ButtonState.Pressed : ButtonState.Normal;

    public void OnPointerDown(PointerEventData data) => _held = IsInteractable();

    public void OnPointerUp(PointerEventData data) => _held = false;

    public void OnPointerClick(PointerEventData data)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Plays a click as if the player had made one (keyboard shortcuts, tools).</summary>
    public void Press()
    {
        if (IsInteractable()) onClick.Invoke();
    }

    // The looks are refreshed every frame: the groups above are kept between frames.
    readonly CanvasGroup.Kept _groups = new();

    ButtonState LookState()
    {
        if (!interactable || !isActiveAndEnabled || !CanvasGroup.AllowsInteraction(_groups.Of(transform))) return ButtonState.Disabled;
        return _held ? ButtonState.Pressed : ButtonState.Normal;
    }

    /// <summary>Puts the state's colour or sprite on the target graphic; the canvas calls it at each layout pass and every frame.</summary>
    internal void ApplyLook()
    {
        if (targetGraphic is not { IsDestroyed: false } g) return;
        var s = LookState();
        switch (transition)
        {
            case Transition.ColorTint:
                var tint = s switch { ButtonState.Pressed => pressedColor, ButtonState.Disabled => disabledColor, _ => normalColor };
                if (g.tint != tint) g.tint = tint;
                break;
            case Transition.SpriteSwap when g is Image img:
                var sprite = s switch { ButtonState.Pressed => pressedSprite, ButtonState.Disabled => disabledSprite, _ => null };
                if (img.overrideSprite != sprite) img.overrideSprite = sprite;
                break;
        }
    }
}
