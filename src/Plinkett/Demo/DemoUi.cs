/*
 * Builds a small click counter on a canvas: a panel holding a label and a button, with a caption
 * on the button. A click goes from the Button to ClickCountLabel, which raises its count and
 * rewrites the label's text. The objects are made in the order they refer to each other: label
 * text, then counter, then button.
 */
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;

namespace Plinkett.Demo;

public sealed partial class DemoModule
{
    /// <summary>A rounded panel with a label and a button that counts its clicks in the label.</summary>
    static partial void BuildUiParts(Scene scene)
    {
        var canvas = new GameObject("DemoCanvas").AddComponent<Canvas>(c => c.sortingOrder = 10);

        // The panel's 260 units of height hold the label from 24 to 104 below the top and the
        // button from 32 to 132 above the bottom, leaving a gap of 24. Check these when changing a
        // size.
        var panel = Widgets.Rect("DemoPanel", canvas.transform, new Vector2(0.5f, 0f), new Vector2(600, 260), new Vector2(0, 60), new Vector2(0.5f, 0f));
        panel.gameObject.AddComponent<Image>(i =>
        {
            // Drawn at the size of the panel's rectangle; keep the two sizes equal when resizing.
            i.sprite = Sprite.RoundedRect("DemoPanelSprite", 600, 260, 28, Color.white, Color.FromHex("#2B2118"), 4);
            i.type = ImageType.Sliced;
            i.color = Color.FromHex("#FFF4DDEE");
        });

        var label = Widgets.Rect("DemoClicksLabel", panel.transform, new Vector2(0.5f, 1f), new Vector2(540, 80), new Vector2(0, -24), new Vector2(0.5f, 1f));
        var text = label.gameObject.AddComponent<Text>(t =>
        {
            t.text = "Clicks: 0";
            t.fontSize = 44;
            t.bold = true;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = Color.FromHex("#2B2118");
        });

        var buttonRect = Widgets.Rect("DemoButton", panel.transform, new Vector2(0.5f, 0f), new Vector2(320, 100), new Vector2(0, 32), new Vector2(0.5f, 0f));
        buttonRect.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = Sprite.RoundedRect("DemoButtonSprite", 320, 100, 24, Color.white, Color.FromHex("#2B2118"), 3);
            i.type = ImageType.Sliced;
            i.color = Color.FromHex("#F2B632");
        });
        var counter = buttonRect.gameObject.AddComponent<ClickCountLabel>(c => c.label = text);
        // The listener is stored as a target and a method name, so the counter must exist by now;
        // nameof keeps the name right through a rename.
        buttonRect.gameObject.AddComponent<Button>(b => b.onClick.AddPersistent(counter, nameof(ClickCountLabel.OnClick)));

        // The zero size is only a start: Stretch then fits the caption to the button, whatever
        // size that has.
        var caption = Widgets.Rect("DemoButtonLabel", buttonRect.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0.5f));
        caption.Stretch();
        caption.gameObject.AddComponent<Text>(t =>
        {
            t.text = "Tap me";
            t.fontSize = 36;
            t.bold = true;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = Color.FromHex("#2B2118");
        });
    }

}

/// <summary>Counts clicks and shows the count in a label.</summary>
public sealed class ClickCountLabel : Component
{
    public Text? label;
    public int clicks;

    public void OnClick()
    {
        clicks++;
        // The wording repeats the label's starting text "Clicks: 0", so change both together.
        // Without a label the clicks are still counted.
        if (label != null) label.text = $"Clicks: {clicks}";
    }
}
