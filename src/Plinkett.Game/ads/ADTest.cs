using System.Globalization;
using Plinkett.Engine;

namespace Plinkett.Game.Ads;

/// <summary>
/// The hidden way into the ad test panel: an inconspicuous tap target that opens it after a quick run
/// of taps (each within 0.3 s of the one before; the first of a run only starts the count).
/// </summary>
public sealed class ADTest : Component
{
    public const float QuickTapSeconds = 0.3f;
    public const int TapsToOpen = 10;

    public ADTestPanel? mADTestPanel;
    public float mLastClickTime;
    public int mClickCount;

    /// <summary>Bound to the tap target's button.</summary>
    public void OnClickADTest()
    {
        Log.Info("OnClickADTest: " + mClickCount.ToString(CultureInfo.InvariantCulture));
        var now = Time.realtimeSinceStartup;
        if (now - mLastClickTime <= QuickTapSeconds)
        {
            mClickCount++;
            if (mClickCount >= TapsToOpen && mADTestPanel != null) mADTestPanel.gameObject.SetActive(true);
        }
        else
        {
            mClickCount = 0;
        }
        mLastClickTime = now;
    }
}
