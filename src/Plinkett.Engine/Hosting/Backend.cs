namespace Plinkett.Engine;

/// <summary>What a host needs from its surroundings: a window (or none), input, drawing and sound.</summary>
public interface IBackend : IDisposable
{
    bool IsHeadless { get; }

    /// <summary>Window size in pixels.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    void Attach(GameHost host);

    /// <summary>Fills this frame's input; called at the start of every frame.</summary>
    void PollInput(InputState input);

    /// <summary>Draws the frame (nothing headless).</summary>
    void Render();

    /// <summary>Minimises the window; the game keeps running.</summary>
    void MoveToBackground();

    /// <summary>False while nothing of the game can be seen (the window minimised or hidden, or no window at all).</summary>
    bool IsVisible => !IsHeadless;

    /// <summary>Applies vertical sync and a frame-rate cap (0 or a large number: no cap).</summary>
    void ApplyFrameSettings(int vSyncCount, int targetFrameRate);

    /// <summary>Asks for the next frame shown to be written to a PNG at N times the window size; false when refused.</summary>
    bool CaptureScreenshot(string path, int superSize)
    {
        Log.Warning($"screen capture refused: no window to capture ({Path.GetFileName(path)})");
        return false;
    }

    /// <summary>Draws one camera off screen into a PNG with alpha at N times the window size; false when refused or failed.</summary>
    bool RenderCameraToPng(Camera camera, string path, int superSize)
    {
        Log.Warning($"off-screen rendering refused: no window to draw with ({Path.GetFileName(path)})");
        return false;
    }
}

/// <summary>No window, no sound device: input comes from a script, as tests and the autoplayer give it.</summary>
public sealed class HeadlessBackend : IBackend
{
    readonly Queue<Action<InputState>> _script = new();

    public HeadlessBackend(int width = 540, int height = 960)
    {
        Width = width;
        Height = height;
    }

    public bool IsHeadless => true;
    public int Width { get; set; }
    public int Height { get; set; }
    public bool CloseRequested { get; set; }
    public int Minimised { get; private set; }
    public int VSyncCount { get; private set; }
    public int TargetFrameRate { get; private set; }

    public void Attach(GameHost host) { }

    /// <summary>Queues a change of input for a coming frame, one per frame, in order.</summary>
    public void Enqueue(Action<InputState> change) => _script.Enqueue(change);

    public void PollInput(InputState input)
    {
        input.ClearEdges();
        if (_script.Count > 0) _script.Dequeue()(input);
    }

    public void Render() { }

    public void MoveToBackground() => Minimised++;

    public void ApplyFrameSettings(int vSyncCount, int targetFrameRate)
    {
        VSyncCount = vSyncCount;
        TargetFrameRate = targetFrameRate;
    }

    public void Dispose() { }
}
