using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Game.Autoplay;

/// <summary>
/// Plays pointer changes into the frame's input after the backend has read it and before the
/// interface sees it, one change per frame: the same path for the headless backend and the window.
/// </summary>
public sealed class PointerInjector : HostService
{
    readonly Queue<(Vector2 position, bool down)> _queue = new();

    /// <summary>Before the event system (-1000), after the backend's poll.</summary>
    public override int Order => -2000;

    public bool Busy => _queue.Count > 0;

    /// <summary>A press at a window point in the next frame and its release in the frame after, as a person clicks.</summary>
    public void Click(Vector2 windowPosition)
    {
        _queue.Enqueue((windowPosition, true));
        _queue.Enqueue((windowPosition, false));
    }

    protected override void EarlyUpdate()
    {
        if (_queue.Count == 0) return;
        var (position, down) = _queue.Dequeue();
        var input = Host.InputState;
        input.PointerPosition = position;
        input.SetButton(0, down);
    }

    protected override void Detached() => _queue.Clear();
}
