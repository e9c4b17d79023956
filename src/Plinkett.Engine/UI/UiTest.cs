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

    /// <summary>The widget that would catch the pointer at a window point, after laying the canvases out.</summary>
    public static Graphic? HitAt(Vector2 windowPoint)
    {
        Canvas.ForceUpdateCanvases();
        return GameHost.Require().Service<UiSystem>().Raycast(windowPoint);
    }
}
