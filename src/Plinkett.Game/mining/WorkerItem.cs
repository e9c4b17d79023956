using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Game;

/// <summary>One miner: walks down the shaft, approaches its target from the target's side, digs, credits and moves on.</summary>
public sealed class WorkerItem : Component
{
    /// <summary>The body animation.</summary>
    public Animator mAnimator = null!;

    /// <summary>Walks the miner; disabled while digging.</summary>
    public NavAgent mNavMeshAgent = null!;

    /// <summary>The target approached or dug; none when idle.</summary>
    public GoldItem? mTarget;

    /// <summary>The eight tools, tool index − 1.</summary>
    public List<GameObject> mProp = new();

    /// <summary>The tools' animators, same order.</summary>
    public List<Animator> mPropAni = new();

    /// <summary>The ore bag.</summary>
    public GameObject? mProp_Bag;

    /// <summary>The walking speed last given to the agent.</summary>
    public float mSpeed;

    /// <summary>Value of the trip just finished.</summary>
    public int mGetMoney;

    /// <summary>What the miner is heading for.</summary>
    public Transform? mNavTargetTransform;

    /// <summary>The miner's own approach marker.</summary>
    public Transform mNTT = null!;

    /// <summary>Returning: at waypoint 2 head for the return point.</summary>
    public bool GoBack;

    /// <summary>Digging.</summary>
    public bool IsStart;

    /// <summary>Side approach in progress.</summary>
    public bool LR;

    /// <summary>Whole degrees between the miner's forward and the way to its target, during the side approach.</summary>
    public int angle;

    /// <summary>Speed trail shown while the tap boost runs.</summary>
    public GameObject? mTuoWei;

    public ParticleSystem? mJiGuang, mJiGuang_02, mHanQiang;
    public ParticleSystem? mHuohua, mYan;
    public ParticleSystem? mTuKuai, mJinKuai;
    public ParticleSystem? mGold_He, mCold_He;
    public ParticleSystem? mGoldEffect, mStoneEffect, mCao, mGold, mBomm, mStar;
    public ParticleSystem? mSpeedEffect, mPropEffect;

    /// <summary>The renderers whose material the looks change.</summary>
    public MeshRenderer? mWorkerSkin, mMummySkin;

    /// <summary>The four body variants; exactly one shown.</summary>
    public List<GameObject> mAllWorker = new();

    public List<Material> mWorker_Skin = new();
    public List<Material> mMummy_Skin = new();

    public override void Update()
    {
    }

    /// <summary>The dig end.</summary>
    public void WorkerBack()
    {
    }

    /// <summary>Scatters the whole crew after a deposit turnover.</summary>
    public void WorkerItemFly()
    {
    }

    /// <summary>Sends the whole crew to the new deposit.</summary>
    public void CallBack()
    {
    }
}
