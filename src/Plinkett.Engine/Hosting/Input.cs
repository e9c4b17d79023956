using System.Numerics;

namespace Plinkett.Engine;

/// <summary>Keys the game and its tools read.</summary>
public enum Key
{
    None = 0,
    Space, Escape, Enter, Backspace, Tab,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Left, Right, Up, Down,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Count,
}

/// <summary>
/// The input state of one frame, filled by the backend before the frame runs. Pointer positions are
/// window pixels from the top-left corner.
/// </summary>
public sealed class InputState
{
    internal readonly bool[] held = new bool[3];
    internal readonly bool[] down = new bool[3];
    internal readonly bool[] up = new bool[3];
    internal readonly bool[] keyHeld = new bool[(int)Key.Count];
    internal readonly bool[] keyDown = new bool[(int)Key.Count];

    public Vector2 PointerPosition;

    /// <summary>Sets the state of a pointer button for this frame; presses and releases are edges against the last frame.</summary>
    public void SetButton(int button, bool isDown)
    {
        var was = held[button];
        held[button] = isDown;
        down[button] = isDown && !was;
        up[button] = !isDown && was;
    }

    /// <summary>A press and a release inside one frame (a quick tap): both edges are seen this frame.</summary>
    public void Tap(int button)
    {
        down[button] = true;
        up[button] = true;
        held[button] = false;
    }

    /// <summary>Sets a button's edges and state directly, for a backend that counts presses and releases itself.</summary>
    public void SetButtonEdges(int button, bool pressed, bool released, bool heldNow)
    {
        down[button] = pressed;
        up[button] = released;
        held[button] = heldNow;
    }

    public void SetKey(Key key, bool isDown)
    {
        var was = keyHeld[(int)key];
        keyHeld[(int)key] = isDown;
        keyDown[(int)key] = isDown && !was;
    }

    /// <summary>Clears the one-frame edges, keeping what is held.</summary>
    public void ClearEdges()
    {
        Array.Clear(down);
        Array.Clear(up);
        Array.Clear(keyDown);
    }
}

/// <summary>The running host's input of this frame.</summary>
public static class Input
{
    static InputState State => GameHost.Require().InputState;

    public static Vector2 mousePosition => State.PointerPosition;
    public static bool GetMouseButtonDown(int button) => State.down[button];
    public static bool GetMouseButton(int button) => State.held[button];
    public static bool GetMouseButtonUp(int button) => State.up[button];
    public static bool GetKeyDown(Key key) => State.keyDown[(int)key];
    public static bool GetKey(Key key) => State.keyHeld[(int)key];
    public static bool anyKeyDown
    {
        get
        {
            foreach (var k in State.keyDown) if (k) return true;
            return false;
        }
    }
}
