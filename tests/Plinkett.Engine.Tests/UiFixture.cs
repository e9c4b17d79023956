/*
 * Gives the UI tests a window of known size and ready-made canvases, rectangles and clickable
 * buttons. Harness sets the window size before a frame runs, and the caller disposes what it
 * returns. Widgets made here have their laid-out rectangles once the test has run a frame.
 */
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;

namespace Plinkett.Engine.Tests;

/// <summary>Builds small interfaces for the UI tests.</summary>
internal static class UiFixture
{
    public static HostHarness Harness(int width, int height)
    {
        var h = new HostHarness();
        h.Backend.Width = width;
        h.Backend.Height = height;
        return h;
    }

    public static Canvas Canvas(string name = "Canvas", float match = 0.5f, int sortingOrder = 0) =>
        new GameObject(name).AddComponent<Canvas>(c =>
        {
            c.matchWidthOrHeight = match;
            c.sortingOrder = sortingOrder;
        });

    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>(r =>
        {
            // With both anchors on one point, sizeDelta is the plain size in canvas units and the
            // anchored position is the pivot's offset from that point.
            r.anchorMin = r.anchorMax = anchor;
            r.pivot = pivot;
            r.sizeDelta = size;
            r.anchoredPosition = position;
        });
    }

    public static (Button button, ClickCounter counter) Button(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var rt = Rect(name, parent, anchor, pivot, size, position);
        // The image is what hit tests return for the button and what carries its tint.
        rt.gameObject.AddComponent<Image>();
        var counter = rt.gameObject.AddComponent<ClickCounter>();
        var button = rt.gameObject.AddComponent<Button>();
        // The handler is bound by its name; nameof keeps that string right when the method is
        // renamed.
        button.onClick.AddPersistent(counter, nameof(ClickCounter.OnClick));
        return (button, counter);
    }
}

/// <summary>Counts the clicks its button sends it, with and without an argument.</summary>
public sealed class ClickCounter : Component
{
    public int clicks;
    public List<int> arguments = new();

    public void OnClick() => clicks++;

    public void OnIndexed(int index) => arguments.Add(index);
}
