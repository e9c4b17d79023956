using System.Numerics;

namespace Plinkett.Engine.UI;

/// <summary>One pointer event: where it happened and which object it concerns.</summary>
public sealed class PointerEventData
{
    /// <summary>Window pixels, top-left origin.</summary>
    public Vector2 position;

    public int button;

    /// <summary>The widget the pointer hit.</summary>
    public Graphic? hit;

    /// <summary>The object that took the press (the one a click goes back to).</summary>
    public GameObject? pointerPress;

    /// <summary>Screen pixels, y up from the window's bottom edge.</summary>
    public Vector2 screenPosition => Canvas.WindowToScreen(position);
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}

/// <summary>Press and release on the same object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}
