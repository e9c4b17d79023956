using Plinkett.Engine;

namespace Plinkett.Game;

/// <summary>The interface's one-shot feedback: tap burst, money and diamond bursts, the new-miner icon.</summary>
public sealed class EffectManager : Component
{
    public static EffectManager? mInstance;

    /// <summary>Moved to the tapped point and played by the mine's tap handler.</summary>
    public ParticleSystem? mClickEffect;

    public ParticleSystem? mGetGoldEffect;
    public ParticleSystem? mGetDiamondEffect;

    /// <summary>Where new-miner icons appear.</summary>
    public Transform? mAddWorkerEffect_Pos;

    /// <summary>The new-miner icon to copy.</summary>
    public WorkerIcon? mAddWorkerEffect;

    public EffectManager() => mInstance = this;

    public override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }

    public void GetMoney() => mGetGoldEffect?.Play();

    public void GetDiamond() => mGetDiamondEffect?.Play();

    public void AddWorker()
    {
        if (mAddWorkerEffect == null) return;
        var icon = Instantiate(mAddWorkerEffect, transform);
        if (mAddWorkerEffect_Pos != null) icon.transform.position = mAddWorkerEffect_Pos.position;
        icon.gameObject.SetActive(true);
        icon.mAnimator?.SetTrigger("Show");
    }
}
