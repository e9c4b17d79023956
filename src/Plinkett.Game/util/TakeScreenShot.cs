using Plinkett.Engine;

namespace Plinkett.Game.Util;

/// <summary>
/// While the space bar is held, asks for a capture of every frame at 4 times the window size,
/// "Screenshot" plus the frame counter plus ".png": one new numbered file per frame.
/// </summary>
public sealed class TakeScreenShot : Component
{
    /// <summary>Frames counted since this component started; numbers the files.</summary>
    public int i;

    /// <summary>Folder for the files; empty for the working directory.</summary>
    public string mFolder = "";

    public override void Update()
    {
        i++;
        if (!Input.GetKey(Key.Space)) return;
        ScreenCapture.CaptureScreenshot(CaptureTools.CaptureFiles.PathFor(mFolder, "Screenshot" + i + ".png"), 4);
    }
}
