using Plinkett.Engine;
using Plinkett.Engine.UI;

namespace Plinkett.Game.Ads;

/// <summary>The hidden diagnostics panel: shows an interstitial or a rewarded video and logs how the video ended.</summary>
public sealed class ADTestPanel : Component
{
    public const string SuccessLine = "-- OnVideoSuccess -- ";
    public const string FailedLine = "-- OnVideoFailed -- ";
    public const string CancelLine = "-- OnVideoCancel -- ";

    public Text? mText;

    /// <summary>A text entry on the panel; no operation reads it.</summary>
    public Text? mInputField;

    /// <summary>A failed rewarded request shows its reason on the panel's label.</summary>
    public override void Start()
    {
        if (AdManager.mInstance != null) AdManager.mInstance.mDebugText = mText;
    }

    public void OnClickInter() => AdManager.mInstance?.ShowInterstitials(AdManager.AdPurpose.For_WhatEver);

    public void OnClickReword() =>
        AdManager.mInstance?.ShowRewardVideo(AdManager.AdPurpose.For_WhatEver, OnVideoSuccess, OnVideoFailed, OnVideoCancel);

    public void OnVideoSuccess() => Log.Info(SuccessLine);

    public void OnVideoFailed() => Log.Info(FailedLine);

    public void OnVideoCancel() => Log.Info(CancelLine);

    public void OnClickClose() => gameObject.SetActive(false);

    public void OnClickBanner() { }

    public void OnClickTestSuit() { }
}
