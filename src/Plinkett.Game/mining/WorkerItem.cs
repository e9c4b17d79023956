using System.Numerics;
using Plinkett.Engine;
using Plinkett.Game.Audio;
using Plinkett.Game.Config;
using Plinkett.Game.Data;

namespace Plinkett.Game.Mining;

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

    static readonly string[] DigTriggers = ["Dig1", "Dig2", "Dig3", "Dig4"];

    /// <summary>The line the mine-complete dialog shows.</summary>
    internal const string FinishedMineText = "Gold is money, everything else is credit. The global leader in sustainable gold mining.";

    /// <summary>The target, unless there is none or it went with its deposit.</summary>
    GoldItem? LiveTarget => mTarget != null && !mTarget.IsDestroyed ? mTarget : null;

    public override void Update()
    {
        var wm = WorkerManager.mInstance;
        if (wm == null) return;

        // Catches up a first target that was left standing while later ones were cleared.
        var box = wm.mAllMineral;
        if (box != null && !box.IsDestroyed && box.mAllMineral.Count >= 5)
        {
            var first = box.mAllMineral[0].gameObject;
            if (!box.mAllMineral[4].gameObject.activeInHierarchy && first.activeInHierarchy)
            {
                first.SetActive(false);
                wm.mMineralCount++;
            }
        }

        if (!wm.mStart || !mNavMeshAgent.enabled) return;

        var target = LiveTarget;
        if (LR && target != null)
        {
            angle = (int)Rotations.Angle(transform.forward, target.transform.position - transform.position);
            if (angle >= 70 && angle <= 90)
            {
                LR = false;
                HeadFor(target.transform);
            }
        }

        if (!mNavMeshAgent.enabled || LR) return;
        var remaining = mNavMeshAgent.remainingDistance;
        // 0 means no path yet (or standing on the spot), never an arrival.
        if (!(remaining <= 7f) || remaining == 0f) return;
        Arrive(wm, target, remaining);
    }

    void Arrive(WorkerManager wm, GoldItem? target, float remaining)
    {
        var current = mNavTargetTransform;
        if (current == null) return;
        var nav = wm.mNavTarget;
        if (current == nav[0])
        {
            HeadFor(nav[1]);
        }
        else if (current == nav[1])
        {
            HeadFor(nav[2]);
        }
        else if (current == nav[2] && GoBack)
        {
            HeadFor(nav[3]);
        }
        else if (current == nav[2])
        {
            if (target == null) return;
            LR = true;
            var side = target.LeftOrRight ? wm.mNavRight : wm.mNavLeft;
            if (side != null) mNavMeshAgent.SetDestination(side.position);
        }
        else if (target != null && current == target.transform)
        {
            StartDig(wm, target);
        }
        else if (current == nav[3])
        {
            Return(wm);
        }
        else if (current == mNTT && remaining <= 3f && target != null)
        {
            HeadFor(target.transform);
        }
    }

    /// <summary>The current waypoint becomes <paramref name="waypoint"/> and the agent sets out for it.</summary>
    internal void HeadFor(Transform waypoint)
    {
        mNavTargetTransform = waypoint;
        mNavMeshAgent.SetDestination(waypoint.position);
    }

    void StartDig(WorkerManager wm, GoldItem target)
    {
        mNavMeshAgent.enabled = false;
        IsStart = true;

        var tool = wm.mAniIndex;
        mAnimator.SetTrigger(DigTriggers[Math.Clamp(tool, 1, 4) - 1]);
        if (tool >= 1 && tool <= mProp.Count) mProp[tool - 1].SetActive(true);
        Animator? toolAni = tool >= 1 && tool <= mPropAni.Count ? mPropAni[tool - 1] : null;
        toolAni?.SetTrigger("Dig");

        switch (tool)
        {
            case 7:
                ShowAndPlay(mJiGuang_02);
                break;
            case 8:
                Hide(mJiGuang_02);
                ShowAndPlay(mJiGuang);
                break;
            case 6:
                ShowAndPlay(mHanQiang);
                break;
            default:
                Hide(mJiGuang);
                Hide(mJiGuang_02);
                Hide(mHanQiang);
                break;
        }

        transform.DoRotate(new Vector3(0f, target.LeftOrRight ? -90f : 0f, 0f), 0.2f);

        // The turn has only begun: the ray goes out along the way the miner arrived.
        if (Physics.Raycast(transform.position + Vector3.UnitY * 2f, transform.forward, out var hit, 1000f)
            && hit.collider.gameObject.layer == GameLayers.Mineral)
        {
            var targetPos = target.transform.position;
            MoveTo(mGoldEffect, targetPos);
            MoveTo(mStoneEffect, targetPos);
            MoveTo(mHuohua, targetPos);
            MoveTo(mCao, hit.point);
            MoveTo(mGold, hit.point);
            MoveTo(mTuKuai, hit.point);
            MoveTo(mBomm, hit.point);
            MoveTo(mStar, hit.point);
            MoveTo(mJinKuai, hit.point);
            var floor = ScenManager.mInstance?.mPlanes;
            mTuKuai?.collision.SetPlane(0, floor);
            mJinKuai?.collision.SetPlane(0, floor);
            MoveTo(mGold_He, hit.point);
            MoveTo(mCold_He, hit.point);
        }

        // Others may be at this lump already: the figure takes a free place around it.
        GetComponent<DigSpot>()?.Take(target);

        var dig = Balance.DigFactor * wm.mAniSpeed;
        mAnimator.speed = dig;
        if (toolAni != null) toolAni.speed = dig;
    }

    static void ShowAndPlay(ParticleSystem? effect)
    {
        if (effect == null) return;
        effect.gameObject.SetActive(true);
        effect.Play();
    }

    static void Hide(ParticleSystem? effect) => effect?.gameObject.SetActive(false);

    static void MoveTo(ParticleSystem? effect, Vector3 position)
    {
        if (effect != null) effect.transform.position = position;
    }

    /// <summary>The dig end: draws the trip value, moves on (or turns the deposit over) and credits.</summary>
    public void WorkerBack()
    {
        var wm = WorkerManager.mInstance;
        if (wm == null) return;

        Hide(mJiGuang);
        Hide(mHanQiang);
        for (var i = 0; i < mProp.Count; i++) mProp[i].SetActive(false);
        mAnimator.SetTrigger("Walk");
        GoBack = true;
        mNavMeshAgent.enabled = true;
        GetComponent<DigSpot>()?.Release();

        mGetMoney = wm.WorkerGetMoney();

        var box = wm.mAllMineral;
        // At or past the count: a first target caught up by the deposit check may be counted twice.
        if (box != null && !box.IsDestroyed && wm.mMineralCount >= box.mAllMineral.Count)
        {
            TurnOver(wm, box);
        }
        else if (wm.mTargetList.Count == 0 || !wm.mStart)
        {
            // While the crew is paused the send-off hands out the new deposit's targets.
            mTarget = null;
            mAnimator.SetTrigger("Idle");
        }
        else if (mNavTargetTransform != null)
        {
            SetOut(wm, 9f);
            wm.UpdateWorkerItemSpeed();
        }
        else
        {
            mTarget = null;
            mAnimator.SetTrigger("Idle");
        }

        Credit(wm, withExperience: true);
    }

    /// <summary>
    /// Walks to a marker beside the next target, <paramref name="markerDistance"/> out on the target's side.
    /// False, and idle, when the queue has no target left.
    /// </summary>
    bool SetOut(WorkerManager wm, float markerDistance)
    {
        mAnimator.SetTrigger("Walk");
        mProp_Bag?.SetActive(false);
        if (!wm.GiveTarget(this))
        {
            mAnimator.SetTrigger("Idle");
            IsStart = false;
            GoBack = false;
            return false;
        }
        GoBack = false;
        IsStart = false;
        var t = mTarget!;
        mNTT.position = t.transform.position + (t.LeftOrRight ? new Vector3(markerDistance, 0f, 0f) : new Vector3(0f, 0f, -markerDistance));
        HeadFor(mNTT);
        return true;
    }

    void Return(WorkerManager wm)
    {
        if (wm.mTargetList.Count == 0)
        {
            gameObject.SetActive(false);
        }
        else
        {
            mAnimator.SetTrigger("Walk");
            mProp_Bag?.SetActive(false);
            wm.GiveTarget(this);
            GoBack = false;
            IsStart = false;
            HeadFor(wm.mNavTarget[0]);
            wm.UpdateWorkerItemSpeed();
        }
        Credit(wm, withExperience: false);
    }

    /// <summary>Adds the trip value shown last to the money (and, at a dig end, this trip's to the experience), saves and shows this trip's.</summary>
    void Credit(WorkerManager wm, bool withExperience)
    {
        if (DataManager.mInstance != null)
        {
            PlayerRecord.Set(PlayerRecord.Money, StoredNumber.SaturatingAdd(PlayerRecord.Int(PlayerRecord.Money), wm.mMineral_Value));
            if (withExperience)
            {
                if (PlayerRecord.Has(PlayerRecord.ExpNow)) PlayerRecord.Set(PlayerRecord.ExpNow, StoredNumber.SaturatingAdd(PlayerRecord.Int(PlayerRecord.ExpNow), mGetMoney));
                else PlayerRecord.Set(PlayerRecord.ExpNow, "0");
            }
            PlayerRecord.Save();
        }
        if (withExperience) GameSession.Current?.CountTrip();
        GameSession.Current?.MineView?.UpdateUI();

        wm.mGoldEffect?.Play();
        AudioEffects.PlayCredit(transform.position);
        wm.mMineral_Value = mGetMoney;
        wm.UpdateMineral_Value();
        if (wm.mGoldAni != null)
        {
            wm.mGoldAni.gameObject.SetActive(true);
            wm.mGoldAni.SetTrigger("Show");
        }
    }

    /// <summary>The last target of the deposit is cleared: count it, then the next deposit drops in, or the mine is finished.</summary>
    void TurnOver(WorkerManager wm, Box box)
    {
        wm.mMineralCount = 0;
        Destroy(box.gameObject);
        wm.mAllMineral = null;
        // Targets of the old deposit still queued (a first target caught up by the deposit check
        // before all its hand-outs) would send miners to nothing after the send-off.
        wm.mTargetList.Clear();

        var session = GameSession.Current;
        var cleared = (session?.MinerCount ?? 0) + 1;
        if (session != null) session.MinerCount = cleared;
        PlayerRecord.Set(PlayerRecord.MineNumber, cleared);
        // The new deposit's progress goes in the same save: a restart right after must not find the
        // finished deposit's full count and hide every target of the next one.
        PlayerRecord.Set(PlayerRecord.MineralNumber, 0);
        PlayerRecord.Save();

        var config = ConfigManager.mInstance ?? throw new InvalidOperationException("no ConfigManager exists");
        if (cleared < config.GetMineNum(Balance.SceneIndex).Num)
        {
            var builder = MineralManager.mInstance ?? throw new InvalidOperationException("no MineralManager exists");
            builder.SpawnMineral();
            var queue = wm.mTargetList;
            for (var i = 0; i < queue.Count; i++)
                queue[i].GetComponent<Rigidbody>()?.AddForce(new Vector3(0f, -30000f, 0f));
            Tweens.Sequence().AppendInterval(0.75f).AppendCallback(WorkerItemFly);
        }
        else
        {
            session?.MineView?.ShowMineFinished(FinishedMineText);
        }
    }

    /// <summary>Scatters the whole crew after a deposit turnover, then sends it to the new deposit.</summary>
    public void WorkerItemFly()
    {
        var wm = WorkerManager.mInstance;
        if (wm == null) return;
        var y = transform.rotation.Y;
        var crew = wm.mWorkerList;
        for (var i = 0; i < crew.Count; i++)
        {
            var w = crew[i];
            if (w.IsDestroyed) continue;
            w.transform.rotation = new Quaternion(0f, y, 0f, 1f);
            w.mNavMeshAgent.enabled = false;
            w.mTarget = null;
            var a = Rng.RangeInclusive(-30, 29);
            var b = Rng.RangeInclusive(-30, 29);
            w.transform.DoMove(w.transform.position + new Vector3(a, 0f, b), 1.5f);
        }
        Tweens.Sequence().AppendInterval(1.5f).AppendCallback(CallBack);
    }

    /// <summary>Sends the whole crew to the new deposit and lets it run again.</summary>
    public void CallBack()
    {
        var wm = WorkerManager.mInstance;
        if (wm == null) return;
        var crew = wm.mWorkerList;
        for (var i = 0; i < crew.Count; i++)
        {
            var w = crew[i];
            // A miner put away at the return point stays away; a target given to it would never be dug.
            if (w.IsDestroyed || !w.gameObject.activeSelf) continue;
            w.mNavMeshAgent.enabled = true;
            // Past the last target the miner waits idle for the next send-off.
            if (w.SetOut(wm, 6f)) wm.UpdateWorkerItemSpeed();
        }
        wm.mStart = true;
    }

    internal void ShowVariant(int index)
    {
        if (index >= 0 && index < mAllWorker.Count) mAllWorker[index].SetActive(true);
    }

    internal void HideVariant(int index)
    {
        if (index >= 0 && index < mAllWorker.Count) mAllWorker[index].SetActive(false);
    }

    internal void SetWorkerSkin(int index)
    {
        if (mWorkerSkin != null && index >= 0 && index < mWorker_Skin.Count) mWorkerSkin.material = mWorker_Skin[index];
    }

    internal void SetMummySkin(int index)
    {
        if (mMummySkin != null && index >= 0 && index < mMummy_Skin.Count) mMummySkin.material = mMummy_Skin[index];
    }
}
