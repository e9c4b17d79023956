using Plinkett.Engine;
using Plinkett.Engine.UI;

namespace Plinkett.Game.UI;

/// <summary>The interface's one-shot feedback: tap burst, money and diamond bursts, the new-miner icon.</summary>
public sealed class EffectManager : Component, IEffectsPort
{
    public static EffectManager? mInstance;

    /// <summary>Moved to the tapped point and played when the mine tells of a tap.</summary>
    public ParticleSystem? mClickEffect;

    /// <summary>The ring that marks where the tap burst sets off.</summary>
    public TapMark? mTapMark;

    public ParticleSystem? mGetGoldEffect;
    public ParticleSystem? mGetDiamondEffect;

    /// <summary>
    /// Where on the interface the money and diamond bursts show (none: where they stand). The bursts
    /// are placed in front of the mine camera under these points when they play, so they follow the
    /// window's shape and stay clear of the panels that would hide them.
    /// </summary>
    public RectTransform? mGetGoldEffect_At;
    public RectTransform? mGetDiamondEffect_At;

    /// <summary>How far in front of the camera the bursts are placed.</summary>
    public const float BurstDepth = 30f;

    /// <summary>Where new-miner icons appear.</summary>
    public Transform? mAddWorkerEffect_Pos;

    /// <summary>The new-miner icon to copy.</summary>
    public WorkerIcon? mAddWorkerEffect;

    public EffectManager()
    {
        mInstance = this;
        if (GameSession.Current is not { } session) return;
        session.Effects = this;
        session.Tapped += PlayClick;
    }

    public override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
        if (GameSession.Current is not { } session) return;
        if (session.Effects == this) session.Effects = null;
        session.Tapped -= PlayClick;
    }

    void PlayClick(System.Numerics.Vector3 point)
    {
        if (mClickEffect == null) return;
        // A burst still going on is moved, not set off again, and its ring is not marked again.
        var setsOff = !(mClickEffect.isPlaying && mClickEffect.isEmitting);
        mClickEffect.transform.position = point;
        mClickEffect.Play();
        if (setsOff) mTapMark?.MarkAt(point);
    }

    public void GetMoney() => PlayAt(mGetGoldEffect, mGetGoldEffect_At);

    public void GetDiamond() => PlayAt(mGetDiamondEffect, mGetDiamondEffect_At);

    static void PlayAt(ParticleSystem? effect, RectTransform? at)
    {
        if (effect == null) return;
        var cam = Camera.main;
        if (at != null && cam != null && at.gameObject.activeInHierarchy)
        {
            var c = at.windowCenter;
            effect.transform.position = cam.ScreenToWorldPoint(new System.Numerics.Vector3(c.X, c.Y, BurstDepth));
        }
        effect.Play();
    }

    public void AddWorker()
    {
        if (mAddWorkerEffect == null) return;
        var icon = Instantiate(mAddWorkerEffect, transform);
        if (mAddWorkerEffect_Pos != null) icon.transform.position = mAddWorkerEffect_Pos.position;
        icon.gameObject.SetActive(true);
        icon.mAnimator?.SetTrigger("Show");
    }
}
