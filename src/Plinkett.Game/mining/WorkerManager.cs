using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;

namespace Plinkett.Game;

/// <summary>The crew: creates miners up to the crew size, hands out ore targets, and holds what the miners share.</summary>
public sealed class WorkerManager : Component
{
    public static WorkerManager? mInstance;

    /// <summary>The miner to copy.</summary>
    public WorkerItem? mWorkerItem;

    /// <summary>Parent of new miners.</summary>
    public Transform? mWorderParent;

    /// <summary>New miners start at its world position.</summary>
    public Transform? mWorkerPos;

    /// <summary>Countdown to the next new miner; below 0 stops spawning for good.</summary>
    public float mSpawnTime;

    /// <summary>Crew size.</summary>
    public int mWorkerNumber;

    /// <summary>Seconds between two new miners.</summary>
    public float mCD;

    /// <summary>Tool index 1 … 8.</summary>
    public int mAniIndex = 1;

    /// <summary>Its followers walk at the crew's speed.</summary>
    public SplineFollower? mTrack;

    /// <summary>Targets of the current deposit not yet fully handed out, in deposit order.</summary>
    public List<GoldItem> mTargetList = new();

    /// <summary>A second queue for new miners, used when <see cref="mMineOrGold"/> is set.</summary>
    public List<GoldItem> mTargetList2 = new();

    /// <summary>The crew, in order of creation.</summary>
    public List<WorkerItem> mWorkerList = new();

    /// <summary>Where the flying ore icons end, by its screen position.</summary>
    public GoldItem? mEnd;

    /// <summary>The trip-value popup.</summary>
    public Animator? mGoldAni;

    /// <summary>The popup's text.</summary>
    public Text? mGoldText;

    /// <summary>The trip value last shown; added to the money at the next credit.</summary>
    public int mMineral_Value;

    /// <summary>New miners take their first target from <see cref="mTargetList2"/>.</summary>
    public bool mMineOrGold;

    /// <summary>Walking factor of the tap boost.</summary>
    public float mSpeed = 1f;

    /// <summary>Animation factor of the tap boost.</summary>
    public float mAniSpeed = 1f;

    /// <summary>Played at every credit.</summary>
    public ParticleSystem? mGoldEffect;

    /// <summary>Body material applied by <see cref="CallBack"/>.</summary>
    public Material? mWorkerMat;

    /// <summary>The flying ore icon template.</summary>
    public GameObject? mGoldIcon;

    /// <summary>Parent of the flying ore icons.</summary>
    public Transform? mGCParent;

    /// <summary>Waypoints 0, 1, 2 down the shaft; 3 the return point.</summary>
    public List<Transform> mNavTarget = new();

    /// <summary>Side point before a target with LeftOrRight false.</summary>
    public Transform? mNavLeft;

    /// <summary>Side point before a target with LeftOrRight true.</summary>
    public Transform? mNavRight;

    /// <summary>The current deposit; none between a clearing and the next deposit.</summary>
    public Box? mAllMineral;

    /// <summary>Miners take steps only while it is true.</summary>
    public bool mStart = true;

    /// <summary>Targets of the current deposit cleared so far.</summary>
    public int mMineralCount;

    public WorkerManager() => mInstance = this;

    public override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }

    public override void Start()
    {
    }

    public override void Update()
    {
    }

    /// <summary>Gives the miner the next target of the queue.</summary>
    public void GiveTarget(WorkerItem worker)
    {
    }

    /// <summary>A trip value, 500 … 999.</summary>
    public int WorkerGetMoney() => Rng.RangeInclusive(500, 999);

    public void UpdateMineral_Value()
    {
    }

    public void UpdateWorker()
    {
    }

    public void UpdateWorkerItemSpeed()
    {
    }

    public void LevelUpSpeed()
    {
    }

    public void LevelUpProp()
    {
    }

    public void CallBack_02()
    {
    }

    public void OnClickWorker()
    {
    }

    public void OnClickAni()
    {
    }

    public void CallBack()
    {
    }
}
