using Plinkett.Engine;

namespace Plinkett.Game.Util.CaptureTools;

/// <summary>
/// When <see cref="mTakeKey"/> goes down, draws one camera off screen at <see cref="mSize"/> times the
/// window size into a PNG with alpha, its background left transparent: the mine without the sky,
/// ready to lay over other pictures.
/// </summary>
public sealed class TakeTransparentScreenShot : Component
{
    public Key mTakeKey = Key.F10;
    public int mSize = 1;

    /// <summary>The camera to draw; the main camera when the scene leaves it empty (the mine camera lives in another scene).</summary>
    public Camera? mCamera;

    /// <summary>Folder for the files; empty for the working directory.</summary>
    public string mFolder = "";

    public override void Update()
    {
        if (mTakeKey == Key.None || !Input.GetKeyDown(mTakeKey)) return;
        var camera = mCamera is { IsDestroyed: false } c ? c : Camera.main;
        if (camera == null)
        {
            Log.Warning("transparent screenshot: no camera to draw");
            return;
        }
        var path = CaptureFiles.DatedPath(mFolder);
        // The camera clears to its own colour with no alpha for the one picture, then gets its look back.
        var flags = camera.clearFlags;
        var background = camera.backgroundColor;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(background.r, background.g, background.b, 0f);
        bool written;
        try
        {
            written = ScreenCapture.RenderCameraToPng(camera, path, mSize);
        }
        finally
        {
            camera.clearFlags = flags;
            camera.backgroundColor = background;
        }
        if (written) Log.Info("transparent screenshot: " + Path.GetFileName(path));
    }
}
