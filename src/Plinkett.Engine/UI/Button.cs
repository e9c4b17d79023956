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

    public bool IsInteractable() => interactable && isActiveAndEnabled && CanvasGroup.AllowsInteraction(transform);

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

    // The groups on and above the button, found again only when the interface tree or its groups changed:
    // the looks are refreshed every frame and walking up the tree for them cost more than the rest. Widgets
    // that merely move (an animated badge) change neither.
    readonly List<CanvasGroup> _groups = new(2);
    long _groupsLayout = -1, _groupsChanges = -1;

    ButtonState LookState()
    {
        if (!interactable || !isActiveAndEnabled) return ButtonState.Disabled;
        if (_groupsLayout != UiChanges.layout || _groupsChanges != UiChanges.groups)
        {
            _groups.Clear();
            for (var x = transform; x != null; x = x.parent)
                if (x.gameObject.GetComponent<CanvasGroup>() is { } found) _groups.Add(found);
            _groupsLayout = UiChanges.layout;
            _groupsChanges = UiChanges.groups;
        }
        // The same rule as CanvasGroup.AllowsInteraction.
        for (var i = 0; i < _groups.Count; i++)
        {
            var g = _groups[i];
            if (!g.enabled) continue;
            if (!g.interactable) return ButtonState.Disabled;
            if (g.ignoreParentGroups) break;
        }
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
