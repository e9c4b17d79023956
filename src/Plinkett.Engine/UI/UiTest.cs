using System.Numerics;

namespace Plinkett.Engine.UI;

/// <summary>Helpers for tests and tools that drive the interface as a player would, through the pointer.</summary>
public static class UiTest
{
    /// <summary>The window pixel (top-left origin) at the centre of a widget, after laying the canvases out.</summary>
    public static Vector2 ClickPosition(Component widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        Canvas.ForceUpdateCanvases();
        var rt = widget.GetComponent<RectTransform>() ?? throw new ArgumentException($"{widget.name} has no rectangle", nameof(widget));
        return rt.windowCenter;
    }

    public static Vector2 ClickPosition(GameObject widget) => ClickPosition(widget.transform);

    /// <summary>Queues a press and a release at the widget's centre (two frames).</summary>
    public static void Click(this HostHarness harness, Component widget) => harness.Click(ClickPosition(widget));

    /// <summary>Queues a press and a release inside one frame at the widget's centre.</summary>
    public static void Tap(this HostHarness harness, Component widget) => harness.Tap(ClickPosition(widget));

    /// <summary>An active object by name; fails with its name when there is none.</summary>
    public static GameObject Find(string name) =>
        GameObject.Find(name) ?? throw new InvalidOperationException($"no active object named \"{name}\"");

    /// <summary>The component of type <typeparamref name="T"/> on the active object of that name.</summary>
    public static T Find<T>(string name) where T : class =>
        Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"\"{name}\" has no {typeof(T).Name}");

    /// <summary>
    /// Texts that leave their place, after laying the canvases out. Inside each named block every shown text
    /// must be drawn within its own box and within the block, and clear of every other picture or text of
    /// the block that is neither inside it nor holds it (a caption may lie on its button). One line per fault.
    /// </summary>
    public static List<string> TextFaults(params string[] blocks)
    {
        Canvas.ForceUpdateCanvases();
        var faults = new List<string>();
        foreach (var name in blocks)
        {
            var block = Find(name);
            var blockRect = block.GetComponent<RectTransform>()?.windowRect ?? throw new InvalidOperationException($"\"{name}\" has no rectangle");
            var graphics = block.GetComponentsInChildren<Graphic>().Where(g => g.gameObject.activeInHierarchy && g.gameObject != block && g.drawsSomething).ToList();
            foreach (var text in graphics.OfType<Text>())
            {
                if (text.text.Length == 0 || text.color.a <= 0f) continue;
                var drawn = Drawn(text);
                var box = text.rectTransform.windowRect;
                if (!Inside(drawn, box)) faults.Add($"{text.gameObject.name} \"{text.text}\" at {Show(drawn)} leaves its box {Show(box)}");
                if (!Inside(drawn, blockRect)) faults.Add($"{text.gameObject.name} \"{text.text}\" at {Show(drawn)} leaves {name} {Show(blockRect)}");
                foreach (var other in graphics)
                {
                    if (other == text || Related(text.transform, other.transform) || other is Text { text.Length: 0 }) continue;
                    var theirs = other is Text t ? Drawn(t) : other.rectTransform.windowRect;
                    if (Overlap(drawn, theirs)) faults.Add($"{text.gameObject.name} \"{text.text}\" at {Show(drawn)} runs into {other.gameObject.name} at {Show(theirs)}");
                }
            }
        }
        return faults;
    }

    static Rect Drawn(Text t) => t.rectTransform.WindowRectOf(t.textRect);

    static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMax <= outer.yMax + 0.5f;

    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;

    static bool Related(Transform a, Transform b)
    {
        for (var t = a; t != null; t = t.parent)
            if (t == b) return true;
        for (var t = b; t != null; t = t.parent)
            if (t == a) return true;
        return false;
    }

    static string Show(Rect r) => $"({r.xMin:0}, {r.yMin:0}) … ({r.xMax:0}, {r.yMax:0})";

    /// <summary>The widget that would catch the pointer at a window point, after laying the canvases out.</summary>
    public static Graphic? HitAt(Vector2 windowPoint)
    {
        Canvas.ForceUpdateCanvases();
        return GameHost.Require().Service<UiSystem>().Raycast(windowPoint);
    }
}
