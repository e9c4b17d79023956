using System.Globalization;
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Sdk.Localisation;

namespace Plinkett.Game.Startup;

/// <summary>
/// The full-screen panel shown while scenes load: a bar with a percentage for the launch, and a
/// black cover for the mine reload. It lives on an object that survives scene changes.
/// </summary>
public sealed class LoadingPanel : Component
{
    const string TweenId = "loading_percent_target";

    public static LoadingPanel? mInstance;

    public GameObject? mProgressRoot;
    public Image? mProgressBar;
    public Text? mProgressText;
    public float mCurrentPercent;

    /// <summary>Bar lengths per second.</summary>
    public float mSpeed = 10f;

    public string mCurrentStep = "正在解压文件:";
    public Image? mBlackPanel;

    public LoadingPanel() => mInstance = this;

    /// <summary>Runs the bar from where it is to <paramref name="percent"/> (0 to 1) at the panel's speed.</summary>
    public void UpdateProgress(float percent, string stepName)
    {
        Tweens.Kill(TweenId);
        mCurrentStep = Localization.Translate(stepName);
        var duration = (percent - mCurrentPercent) / mSpeed;
        Tweens.To(UpdatePercent, mCurrentPercent, percent, duration).SetId(TweenId);
    }

    /// <summary>Shows a progress at once; the bar animation's per-step setter.</summary>
    public void UpdatePercent(float percent)
    {
        mCurrentPercent = percent;
        if (mProgressBar != null) mProgressBar.fillAmount = percent;
        if (mProgressText != null)
            mProgressText.text = ((int)MathF.Round(percent * 100f, MidpointRounding.AwayFromZero)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    public override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }
}
