using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Util;

namespace Plinkett.Game.Data;

/// <summary>
/// A line at the top of the window while progress cannot be written (full disk, read-only folder): the
/// game plays on from memory, and the player should know that quitting now loses what was not saved.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string Message = "Progress cannot be saved: kept in memory, retrying";

    public GameObject? mPanel;

    bool _shown;

    public override void Update()
    {
        var failing = GameSession.Writer.Failing;
        if (failing == _shown) return;
        _shown = failing;
        mPanel?.SetActive(failing);
    }

    /// <summary>Its own canvas over everything, living as long as the game.</summary>
    public static SaveNotice Build()
    {
        var canvasObject = new GameObject("SaveNoticeCanvas");
        canvasObject.AddComponent<DonotDestory>();
        canvasObject.AddComponent<Canvas>(c => c.sortingOrder = 200);
        // Below the money, level and deposit bars, over the mine: the player keeps seeing what they have.
        var panel = Widgets.Rect("SaveNotice", canvasObject.transform, new Vector2(0.5f, 1f), new Vector2(660, 56), new Vector2(0, -330));
        panel.gameObject.AddComponent<Image>(i => i.color = Color.FromHex("#8A1C1C"));
        var label = Widgets.Rect("Text", panel.transform, new Vector2(0.5f), Vector2.Zero);
        label.Stretch(6);
        label.gameObject.AddComponent<Text>(t =>
        {
            t.text = Message;
            t.fontSize = 22;
            t.bold = true;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = Color.white;
        });
        panel.gameObject.SetActive(false);
        return canvasObject.AddComponent<SaveNotice>(n => n.mPanel = panel.gameObject);
    }
}
