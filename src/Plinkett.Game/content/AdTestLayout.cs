/*
 * Builds a hidden overlay for exercising ad operations, entirely in code. Build creates an unseen
 * corner button and then, through BuildPanel, a dimmed full-size root holding a card, two text
 * fields and a column of buttons. Control flows through persistent click bindings: the corner
 * button calls ADTest, which holds the panel reference, and the column's buttons call methods on
 * ADTestPanel. Creation order matters, because each component must exist before another is bound
 * to it or given a reference to it.
 */
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Ads;

namespace Plinkett.Game.Content;

/// <summary>
/// The hidden ad test panel and the way in: a small invisible tap target in the top-left corner of the
/// interface and, hidden until eleven quick taps there, a panel with one button per ad operation and a
/// label for the ad manager's diagnostics.
/// </summary>
public static class AdTestLayout
{
    /// <summary>
    /// These constants become the names of the built objects, so changing one changes what a lookup
    /// by name will find.
    /// </summary>
    public const string TargetName = "ADTestTarget";
    public const string PanelName = "ADTestPanel";
    public const string LabelName = "ADTestText";
    public const string InterButtonName = "ADTestInter";
    public const string RewardButtonName = "ADTestReward";
    public const string BannerButtonName = "ADTestBanner";
    public const string TestSuiteButtonName = "ADTestSuite";
    public const string CloseButtonName = "ADTestClose";


    /// <summary>The tap target and the hidden panel under <paramref name="canvasParent"/>; build it after the rest of the interface so the panel lies on top.</summary>
    public static ADTest Build(Transform canvasParent)
    {
        // Anchor and pivot are both (0, 1), so with a zero offset the 72 by 72 square sits flush
        // in the parent's top-left corner.
        var target = Widgets.Rect(TargetName, canvasParent, new Vector2(0f, 1f), new Vector2(72, 72), Vector2.Zero, new Vector2(0f, 1f));
        // Nothing to see: a hit area catches the taps, the button turns them into calls.
        var hit = target.gameObject.AddComponent<HitArea>();
        var targetButton = target.gameObject.AddComponent<Button>(b =>
        {
            // With no transition, a press gives no visual feedback that would reveal the button.
            b.transition = Transition.None;
            b.targetGraphic = hit;
        });

        // Built after the target, which makes it the later sibling, and before ADTest, which needs
        // the reference.
        var panel = BuildPanel(canvasParent);
        var test = target.gameObject.AddComponent<ADTest>(t => t.mADTestPanel = panel);
        targetButton.onClick.AddPersistent(test, nameof(ADTest.OnClickADTest));
        return test;
    }

    static ADTestPanel BuildPanel(Transform canvasParent)
    {
        var rootRect = Widgets.Rect(PanelName, canvasParent, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, new Vector2(0.5f));
        rootRect.Stretch();
        var root = rootRect.gameObject;
        // An alpha of 0.6 darkens the interface behind the card while leaving it partly visible.
        root.AddComponent<Image>(i => i.color = new Color(0f, 0f, 0f, 0.6f));

        var card = Widgets.Rect("Card", root.transform, new Vector2(0.5f), new Vector2(600, 960), Vector2.Zero, new Vector2(0.5f));
        card.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = Sprite.RoundedRect("ADTestCard", 600, 960, 28, Color.white, UiKit.Ink, 4);
            i.type = ImageType.Sliced;
            i.color = UiKit.Cream;
        });
        Label("Title", card.transform, "Ad test", 52, new Vector2(0, -60), new Vector2(540, 70), bold: true);
        var text = Label(LabelName, card.transform, "", 28, new Vector2(0, -130), new Vector2(540, 50), bold: false);

        var input = Widgets.Rect("ADTestInput", card.transform, new Vector2(0.5f, 1f), new Vector2(520, 70), new Vector2(0, -200), new Vector2(0.5f));
        input.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = Sprite.RoundedRect("ADTestInputBox", 520, 70, 12, Color.white, UiKit.Ink, 2);
            i.type = ImageType.Sliced;
        });
        // The field is backed by a plain Text, and this is the object the panel receives as
        // mInputField.
        var inputText = Label("Text", input.transform, "", 28, Vector2.Zero, Vector2.Zero, bold: false);
        // Label anchors to the parent's top centre with the given box, here zero; moving the
        // anchors to opposite corners ties the text to the input box instead, with 10 passed to
        // Stretch as its margin.
        inputText.rectTransform.anchorMin = Vector2.Zero;
        inputText.rectTransform.anchorMax = Vector2.One;
        inputText.rectTransform.Stretch(10);

        // Added once both labels exist, so it can take them, and before the rows, whose buttons
        // bind to it.
        var panel = root.AddComponent<ADTestPanel>(p =>
        {
            p.mText = text;
            p.mInputField = inputText;
        });
        // Array order is the order on screen, top to bottom. Operation is a method name resolved
        // on ADTestPanel; nameof makes the compiler catch a renamed handler.
        var rows = new (string Name, string Caption, string Operation)[]
        {
            (InterButtonName, "Interstitial", nameof(ADTestPanel.OnClickInter)),
            (RewardButtonName, "Rewarded video", nameof(ADTestPanel.OnClickReword)),
            (BannerButtonName, "Banner", nameof(ADTestPanel.OnClickBanner)),
            (TestSuiteButtonName, "Test suite", nameof(ADTestPanel.OnClickTestSuit)),
            (CloseButtonName, "Close", nameof(ADTestPanel.OnClickClose)),
        };
        for (var i = 0; i < rows.Length; i++)
        {
            var (name, caption, operation) = rows[i];
            // Row centres are 120 apart, measured down from the card's top: -320 for the first and
            // -800 for the fifth. At 96 high, rows have gaps of 24, and the fifth ends at 848 of
            // the card's 960; a sixth would end at 968 and overrun it.
            var row = Widgets.Rect(name, card.transform, new Vector2(0.5f, 1f), new Vector2(440, 96), new Vector2(0, -320 - i * 120), new Vector2(0.5f));
            row.gameObject.AddComponent<Image>(img =>
            {
                img.sprite = Sprite.RoundedRect("ADTestButton", 440, 96, 22, Color.white, UiKit.Ink, 3);
                img.type = ImageType.Sliced;
                img.color = UiKit.Gold;
            });
            row.gameObject.AddComponent<ADItem>();
            var button = row.gameObject.AddComponent<Button>();
            button.onClick.AddPersistent(panel, operation);
            var label = Label("Caption", row.transform, caption, 36, Vector2.Zero, Vector2.Zero, bold: true);
            label.rectTransform.anchorMin = Vector2.Zero;
            label.rectTransform.anchorMax = Vector2.One;
            label.rectTransform.Stretch();
        }
        // Deactivating the root hides the whole card with it, so the panel starts closed.
        root.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Position is measured from the parent's top centre to the middle of the box, so negative y
    /// moves the text down.
    /// </summary>
    static Text Label(string name, Transform parent, string text, int size, Vector2 position, Vector2 box, bool bold) =>
        Widgets.Rect(name, parent, new Vector2(0.5f, 1f), box, position, new Vector2(0.5f)).gameObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.bold = bold;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = UiKit.Ink;
            // Keeps the text from intercepting taps, so a caption lying over a button doesn't
            // block it.
            t.raycastTarget = false;
        });

}
