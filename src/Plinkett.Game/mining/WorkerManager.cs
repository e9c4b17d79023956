using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Data;

namespace Plinkett.Game.Mining;

/// <summary>The crew: creates miners up to the crew size, hands out ore targets, and holds what the miners share.</summary>
public sealed class WorkerManager : Component, IMinePort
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

    // Ore icons that landed, hidden under the icon parent until the next piece flies.
    readonly Stack<OrePiece> _freePieces = new();
    readonly List<OrePiece> _pieces = new();

    public WorkerManager()
    {
        mInstance = this;
        if (GameSession.Current is { } session) session.Mine = this;
    }

    /// <summary>A hidden icon for a new flying piece: one that landed, or a new copy of the template.</summary>
    internal OrePiece TakePiece()
    {
        while (_freePieces.Count > 0)
        {
            var p = _freePieces.Pop();
            if (!p.GameObject.IsDestroyed) return p;
        }
        var piece = new OrePiece(Instantiate(mGoldIcon!, mGCParent), this);
        _pieces.Add(piece);
        return piece;
    }

    internal void ReturnPiece(OrePiece piece) => _freePieces.Push(piece);

    internal OrePiece? PieceOf(Transform t)
    {
        foreach (var p in _pieces)
            if (p.Transform == t) return p;
        return null;
    }

    public override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
        if (GameSession.Current is { } session && session.Mine == this) session.Mine = null;
    }

    int? IMinePort.ClearedTargets => mMineralCount;

    public override void Start()
    {
        var queue = mMineOrGold ? mTargetList2 : mTargetList;
        for (var i = 0; i < queue.Count; i++) queue[i].gameObject.SetActive(true);
        UpdateWorker();
        mAniIndex = PlayerRecord.Int(PlayerRecord.PropNow);
    }

    /// <summary>Creates the next miner when one is due.</summary>
    public override void Update()
    {
        if (!SpawnCountdown.Due(ref mSpawnTime, mWorkerList.Count, mWorkerNumber, mCD)) return;
        if (mWorkerItem == null) return;

        var worker = Instantiate(mWorkerItem, mWorderParent);
        if (mWorkerPos != null) worker.transform.position = mWorkerPos.position;
        worker.gameObject.SetActive(true);
        worker.mAnimator.SetTrigger("Walk");
        mWorkerList.Add(worker);

        // While the crew is paused the queue belongs to the send-off, which hands out every target
        // again; a target taken now would be dropped there and the deposit could never be cleared.
        var hasTarget = mTargetList.Count > 0 && mStart;
        if (hasTarget)
        {
            if (mMineOrGold)
            {
                hasTarget = mTargetList2.Count > 0;
                if (hasTarget)
                {
                    worker.mTarget = mTargetList2[0];
                    mTargetList2.RemoveAt(0);
                }
            }
            else
            {
                GiveTarget(worker);
            }
        }
        if (hasTarget)
        {
            var speed = Balance.SpeedRow.WalkSpeed * Balance.WalkFactor * mSpeed;
            worker.mNavMeshAgent.speed = speed;
            worker.mSpeed = speed;
            worker.mNavMeshAgent.enabled = true;
            worker.HeadFor(mNavTarget[0]);
        }
        else
        {
            worker.mAnimator.SetTrigger("Idle");
        }

        ApplyLook(worker, PlayerRecord.Int(PlayerRecord.PropLevel00));
        UpdateWorkerItemSpeed();
    }

    /// <summary>A look of the miners: the body variant shown and the material on each body renderer, -1 where the variant's own stays.</summary>
    readonly record struct Look(int Variant, int WorkerSkin, int MummySkin);

    /// <summary>The look at dig upgrade level <paramref name="level"/>, the one rule both a new miner and a level-up follow.</summary>
    static Look LookAt(int level) => level switch
    {
        1 => new Look(0, 0, -1),
        2 or 3 => new Look(0, 1, -1),
        4 or 5 => new Look(0, 2, -1),
        6 or 7 => new Look(0, 3, -1),
        8 or 9 => new Look(1, -1, -1),
        10 or 11 => new Look(2, -1, 0),
        12 or 13 => new Look(2, -1, 1),
        _ => new Look(3, -1, -1),
    };

    /// <summary>The look of a new miner at dig upgrade level <paramref name="level"/>: the one the level-ups build step by step.</summary>
    internal static void ApplyLook(WorkerItem worker, int level)
    {
        for (var i = 0; i < worker.mAllWorker.Count; i++) worker.mAllWorker[i].SetActive(false);
        var look = LookAt(level);
        worker.ShowVariant(look.Variant);
        if (look.WorkerSkin >= 0) worker.SetWorkerSkin(look.WorkerSkin);
        if (look.MummySkin >= 0) worker.SetMummySkin(look.MummySkin);
    }

    /// <summary>How many miners a big target is handed to before the next target comes up.</summary>
    const int MinersPerBigTarget = 8;

    /// <summary>
    /// Gives the miner the first target of the queue: a big one stays in the queue until eight miners
    /// have it. False, and no target, when the queue is empty.
    /// </summary>
    public bool GiveTarget(WorkerItem worker)
    {
        if (mTargetList.Count == 0)
        {
            worker.mTarget = null;
            return false;
        }
        var target = mTargetList[0];
        worker.mTarget = target;
        if (target.IsBig)
        {
            target.mBig_WorkerNum++;
            if (target.mBig_WorkerNum >= MinersPerBigTarget) mTargetList.RemoveAt(0);
        }
        else
        {
            mTargetList.RemoveAt(0);
        }
        return true;
    }

    /// <summary>A trip value, 500 … 999.</summary>
    public int WorkerGetMoney() => Rng.RangeInclusive(500, 999);

    /// <summary>The popup shows the trip value last drawn.</summary>
    public void UpdateMineral_Value()
    {
        if (mGoldText != null) mGoldText.text = StoredNumber.Format(mMineral_Value);
    }

    /// <summary>Crew size from the crew upgrade; a smaller size removes nobody.</summary>
    public void UpdateWorker() => mWorkerNumber = Balance.PropRow(PlayerRecord.Int(PlayerRecord.PropLevel02)).CrewSize;

    /// <summary>Applies the speed rule to every miner and every follower of the track.</summary>
    public void UpdateWorkerItemSpeed()
    {
        var w = Balance.WalkFactor;
        var d = Balance.DigFactor;
        var row = Balance.SpeedRow;
        for (var i = 0; i < mWorkerList.Count; i++)
        {
            var worker = mWorkerList[i];
            var speed = w * row.WalkSpeed * mSpeed;
            worker.mNavMeshAgent.speed = speed;
            worker.mAnimator.speed = worker.IsStart ? d * mAniSpeed : d * row.AniSpeed * mAniSpeed;
            var tool = mAniIndex - 1;
            if (tool >= 0 && tool < worker.mPropAni.Count) worker.mPropAni[tool].speed = d * mAniSpeed;
            worker.mSpeed = speed;
        }
        if (mTrack != null)
        {
            var followers = mTrack.followers;
            for (var i = 0; i < followers.Count; i++) followers[i].speed = w * row.WalkSpeed * mSpeed;
        }
    }

    const float SwellScale = 1.3f;
    const float SwellSeconds = 0.25f;

    /// <summary>Feedback of the walking upgrade: every miner bursts and swells for a moment.</summary>
    public void LevelUpSpeed()
    {
        for (var i = 0; i < mWorkerList.Count; i++)
        {
            var worker = mWorkerList[i];
            worker.mSpeedEffect?.Play();
            worker.transform.DoScale(SwellScale, SwellSeconds);
        }
        Tweens.Sequence().AppendInterval(SwellSeconds).AppendCallback(CallBack_02);
    }

    /// <summary>Feedback of the dig upgrade, with the tool and look change of the new level.</summary>
    public void LevelUpProp()
    {
        var level = PlayerRecord.Int(PlayerRecord.PropLevel00);
        for (var i = 0; i < mWorkerList.Count; i++)
        {
            var worker = mWorkerList[i];
            worker.mPropEffect?.Play();
            worker.transform.DoScale(SwellScale, SwellSeconds);
            LevelUpLook(worker, level);
        }
        PlayerRecord.Save();
        mAniIndex = PlayerRecord.Int(PlayerRecord.PropNow);
        Tweens.Sequence().AppendInterval(SwellSeconds).AppendCallback(CallBack_02);
    }

    /// <summary>The last dig level with a tool or look of its own; above it the golden look and the last tool stay.</summary>
    const int LastStepLevel = 14;

    /// <summary>The last tool index.</summary>
    const int LastTool = 8;

    /// <summary>
    /// Odd levels advance the tool, even levels change the look from the one of the level below to the
    /// one of this level. Any other level shows the golden look and the last tool.
    /// </summary>
    static void LevelUpLook(WorkerItem worker, int level)
    {
        if (level is >= 1 and <= LastStepLevel)
        {
            if (level % 2 == 1) PlayerRecord.Set(PlayerRecord.PropNow, (level + 1) / 2);
            else StepLook(worker, LookAt(level - 1), LookAt(level));
            return;
        }
        // The golden look stays on where it is shown: switching its parts off and on again in one
        // frame would change nothing on screen and cost every miner a pass over them.
        var golden = LookAt(level).Variant;
        for (var i = 0; i < worker.mAllWorker.Count; i++)
            if (i != golden) worker.mAllWorker[i].SetActive(false);
        worker.ShowVariant(golden);
        PlayerRecord.Set(PlayerRecord.PropNow, LastTool);
    }

    /// <summary>Only what differs between two looks changes.</summary>
    static void StepLook(WorkerItem worker, Look from, Look to)
    {
        if (from.Variant != to.Variant)
        {
            worker.HideVariant(from.Variant);
            worker.ShowVariant(to.Variant);
        }
        if (to.WorkerSkin >= 0 && to.WorkerSkin != from.WorkerSkin) worker.SetWorkerSkin(to.WorkerSkin);
        if (to.MummySkin >= 0 && to.MummySkin != from.MummySkin) worker.SetMummySkin(to.MummySkin);
    }

    /// <summary>Every miner of the crew scales back to its normal size.</summary>
    public void CallBack_02()
    {
        for (var i = 0; i < mWorkerList.Count; i++)
        {
            var worker = mWorkerList[i];
            if (worker.IsDestroyed) continue;
            worker.transform.DoScale(1f, SwellSeconds);
        }
    }

    /// <summary>Development button: one more miner.</summary>
    public void OnClickWorker()
    {
        if (mInstance != null) mInstance.mWorkerNumber++;
    }

    /// <summary>Development button: the next tool, 8 wrapping to 1; nothing else is applied again.</summary>
    public void OnClickAni() => mAniIndex = mAniIndex >= 8 ? 1 : mAniIndex + 1;

    /// <summary>Every miner's body gets the crew's body material.</summary>
    public void CallBack()
    {
        for (var i = 0; i < mWorkerList.Count; i++)
        {
            var skin = mWorkerList[i].mWorkerSkin;
            if (skin != null) skin.material = mWorkerMat;
        }
    }
}
