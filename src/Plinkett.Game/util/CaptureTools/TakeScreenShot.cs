using Plinkett.Engine;

namespace Plinkett.Game.Util.CaptureTools;

/// <summary>A capture of the window at <see cref="mSize"/> times its size when <see cref="mTakeKey"/> goes down.</summary>
public sealed class TakeScreenShot : Component
{
    public Key mTakeKey = Key.F12;
    public int mSize = 1;

    /// <summary>Folder for the files; empty for the working directory.</summary>
    public string mFolder = "";

    public override void Update()
    {
        if (mTakeKey == Key.None || !Input.GetKeyDown(mTakeKey)) return;
        var path = CaptureFiles.DatedPath(mFolder);
        if (ScreenCapture.CaptureScreenshot(path, mSize)) Log.Info("screenshot: " + Path.GetFileName(path));
    }
}
