using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.UI;

namespace Plinkett.Game.Content;

/// <summary>The interface's colours, pictures and widget builders, so layouts read as a list of widgets.</summary>
public static class UiKit
{
    /// <summary>
    /// Static fields initialise from top to bottom, so the colours must stay above the sprites that
    /// use them. A sprite moved above Ink, Gold or Grey would be drawn with an unset colour.
    /// </summary>
    public static readonly Color Ink = Color.FromHex("#2B2118");
    public static readonly Color Gold = Color.FromHex("#F2B632");
    public static readonly Color GoldLight = Color.FromHex("#FFD15C");
    public static readonly Color Cream = Color.FromHex("#FFF4DD");
    public static readonly Color Brown = Color.FromHex("#6B4F36");
    public static readonly Color BarBack = Color.FromHex("#4A3A2C");
    public static readonly Color Green = Color.FromHex("#7CCB4E");
    public static readonly Color Grey = Color.FromHex("#A39C93");
    public static readonly Color Hud = new(0.12f, 0.09f, 0.07f, 0.62f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.5f);

    // Shared pictures: every widget tints one white rounded rectangle of its kind.
    public static readonly Sprite PanelSprite = Sprite.RoundedRect("Panel", 96, 96, 28, Color.white, Ink, 4);
    public static readonly Sprite ButtonSprite = Sprite.RoundedRect("Button", 80, 80, 22, Color.white, Ink, 4);
    public static readonly Sprite BarSprite = Sprite.RoundedRect("Bar", 40, 40, 12, Color.white, Ink, 3);
    public static readonly Sprite BarFillSprite = Sprite.RoundedRect("BarFill", 32, 32, 9, Color.white);
    /// <summary>
    /// The two buy sprites have their fill colour drawn in, so an Image needs a white tint to show
    /// them unchanged.
    /// </summary>
    public static readonly Sprite CanBuySprite = Sprite.RoundedRect("CanBuy", 80, 80, 22, Gold, Ink, 4);
    public static readonly Sprite CannotBuySprite = Sprite.RoundedRect("CannotBuy", 80, 80, 22, Grey, Color.FromHex("#5A544D"), 4);

    /// <summary>A rect spanning its parent between two anchors, less margins (left, bottom) and (right, top).</summary>
    public static RectTransform Span(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var r = new GameObject(name, parent).AddComponent<RectTransform>(x =>
        {
            x.anchorMin = anchorMin;
            x.anchorMax = anchorMax;
            x.pivot = new Vector2(0.5f);
            x.sizeDelta = Vector2.Zero;
        });
        // Offsets are measured from the anchors, so they are set once the anchors are in place.
        // Right and top margins must be negative: offsetMax (-8, -4) pulls the upper right corner
        // inwards, while a positive value would push it outside the parent.
        r.offsetMin = offsetMin;
        r.offsetMax = offsetMax;
        return r;
    }

    public static Image Picture(RectTransform r, Sprite? sprite, Color color, ImageType type = ImageType.Sliced, bool catchesPointer = false) =>
        r.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = sprite;
            // Without a sprite there are no borders to slice, so the requested type is ignored and
            // a plain rectangle is used, as for the dimmer in Dialog.
            i.type = sprite == null ? ImageType.Simple : type;
            i.color = color;
            // Off unless asked for, so a decorative picture does not take presses meant for a
            // widget behind it. Panel reverses this default.
            i.raycastTarget = catchesPointer;
        });

    public static Image Panel(RectTransform r, Color color, bool catchesPointer = true) => Picture(r, PanelSprite, color, catchesPointer: catchesPointer);

    public static Image Icon(string name, Transform parent, IconShape shape, float size, Color color, Vector2 anchor, Vector2 position)
    {
        var r = Widgets.Rect(name, parent, anchor, new Vector2(size), position);
        // The colour and a 2-wide Ink outline are drawn into the sprite, so the Image stays white;
        // tinting it would colour the outline too.
        return Picture(r, Sprite.Icon(name + "Icon", shape, size, color, Ink, 2), Color.white, ImageType.Simple);
    }

    public static Text Label(RectTransform r, string text, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true, bool outline = false) =>
        r.gameObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.color = color;
            t.alignment = alignment;
            t.bold = bold;
            if (outline)
            {
                t.outlineColor = Ink;
                t.outlineWidth = 3f;
            }
        });

    public static Text Label(string name, Transform parent, string text, int fontSize, Color color, Vector2 anchor, Vector2 size, Vector2 position = default,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true, bool outline = false) =>
        Label(Widgets.Rect(name, parent, anchor, size, position), text, fontSize, color, alignment, bold, outline);

    /// <summary>The label draws smaller rather than leave its box, whatever number it is given.</summary>
    public static Text Fitting(Text label, int minSize = 12)
    {
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = minSize;
        return label;
    }

    /// <summary>A button bound by name to an operation of <paramref name="target"/>, with a caption.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position, Color color,
        Component target, string method, object? argument = null, string? caption = null, int fontSize = 36, Color? captionColor = null)
    {
        var r = Widgets.Rect(name, parent, anchor, size, position);
        Picture(r, ButtonSprite, color, catchesPointer: true);
        var button = r.gameObject.AddComponent<Button>(b =>
        {
            // The method is found by name, so pass nameof to let a rename carry through. This
            // handler is registered before the button is returned, so any the caller adds come
            // after it.
            b.onClick.AddPersistent(target, method, argument);
            b.pressedColor = new Color(0.82f, 0.82f, 0.82f);
            b.disabledColor = new Color(0.75f, 0.75f, 0.75f);
        });
        // Null leaves the button without a caption object; an empty string still creates one.
        if (caption != null)
        {
            // The margins take 16 off the width and 8 off the height: a 72 by 72 button leaves 56
            // by 64 for its caption.
            var c = Span(name + "Caption", r.transform, Vector2.Zero, Vector2.One, new Vector2(8, 4), new Vector2(-8, -4));
            Label(c, caption, fontSize, captionColor ?? Ink);
        }
        return button;
    }

    /// <summary>A bar: a dark rounded back with a filled picture inside it.</summary>
    public static Image Bar(RectTransform back, Color fill, float margin = 4f)
    {
        Picture(back, BarSprite, BarBack);
        // The fill is inset by the margin on all sides, which leaves the back visible as a frame.
        // With margin 4, a 200 by 30 back holds a 192 by 22 fill.
        var f = Span(back.gameObject.name + "Fill", back.transform, Vector2.Zero, Vector2.One, new Vector2(margin), new Vector2(-margin));
        return f.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = BarFillSprite;
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Horizontal;
            // The bar starts empty, and the caller sets fillAmount on the returned Image from 0 to
            // 1; 0.25 shows a quarter of the width.
            i.fillAmount = 0f;
            i.color = fill;
            i.raycastTarget = false;
        });
    }

    /// <summary>
    /// A dialog: a full-screen dimmer that catches the pointer while shown, a centred panel, the
    /// standard "Show" and "Hide" animator and the gate that lets the pointer through while hidden.
    /// </summary>
    public static (GameObject root, RectTransform panel, Animator animator) Dialog(string name, Transform parent, Vector2 size, string? showEndEvent = null)
    {
        var rootRect = Span(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var root = rootRect.gameObject;
        Picture(rootRect, null, Dim, catchesPointer: true);
        // This group sits on the root so that its alpha fades the dimmer and the panel together,
        // and its flags switch input for the whole dialog.
        var group = root.AddComponent<CanvasGroup>();
        var panel = Widgets.Rect(name + "Panel", root.transform, new Vector2(0.5f, 0.5f), size);
        Panel(panel, Cream);
        // The panel pops; the dim layer only fades, so it covers the whole window all along.
        var controller = DialogAnimation.CreateController(panel.gameObject.name, showEndEvent: showEndEvent);
        // The empty path addresses the object that holds the animator, here the root. Alpha
        // reaches 0.5 at 0.09 and 1 at 0.18, then holds to 0.3. The clip must exist under this
        // name, since the lookup is not checked for null.
        controller.GetClip(DialogAnimation.Show)!.AddChannel("", ChannelProperty.Alpha, Interpolation.Linear,
            new Keyframe(0f, 0f), new Keyframe(0.18f, 1f), new Keyframe(0.3f, 1f));
        controller.GetClip(DialogAnimation.Hide)!.AddChannel("", ChannelProperty.Alpha, Interpolation.Linear,
            new Keyframe(0f, 1f), new Keyframe(0.2f, 0f));
        // A single stepped key holds the root at zero alpha for as long as the Hidden clip plays.
        controller.GetClip(DialogAnimation.Hidden)!.AddChannel("", ChannelProperty.Alpha, Interpolation.Step, new Keyframe(0f, 0f));
        panel.gameObject.AddComponent<CanvasGroup>();
        var animator = root.AddComponent<Animator>(a => a.controller = controller);
        // The gate needs both the animator and the root's group, so it is added after them.
        root.AddComponent<DialogPointerGate>(g =>
        {
            g.mAnimator = animator;
            g.mGroup = group;
        });
        // Hidden from the first frame: no flash of an open dialog before the animator's first step.
        group.alpha = 0f;
        // Zero alpha alone does not stop raycasts, so without this the invisible dimmer would
        // swallow presses across the area it covers.
        group.blocksRaycasts = false;
        group.interactable = false;
        // The root is returned still active, unlike the settings dialog, which is deactivated once
        // built. No DialogSwitch is added here, so a caller that wants CloseButton has to supply
        // one.
        return (root, panel, animator);
    }

    /// <summary>A round close button at the panel's top-right corner, bound to the dialog's switch.</summary>
    public static Button CloseButton(RectTransform panel, DialogSwitch dialog) =>
        Button(panel.gameObject.name + "Close", panel.transform, new Vector2(1f, 1f), new Vector2(72, 72), new Vector2(-20, -20),
            Color.FromHex("#E0603F"), dialog, nameof(DialogSwitch.Close), caption: "X", fontSize: 36, captionColor: Cream);
}
