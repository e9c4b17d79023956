using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Game.Actors;

/// <summary>
/// The drill car: drops onto the floor with a jolt, drives to each rock of the manager's list,
/// drills it for a moment with smoke and sparks, makes it disappear, and parks at the end point.
/// </summary>
public sealed class DrillCarItem : Component
{
    public NavAgent? mNavMeshAgent;
    public Animator? mAnimator;

    /// <summary>Where the car is going now: a rock, or the end point.</summary>
    public Transform? mTarget;

    /// <summary>Sparks while drilling.</summary>
    public ParticleSystem? mHuohua;

    /// <summary>Smoke while drilling.</summary>
    public ParticleSystem? mSmoke_01;

    /// <summary>Exhaust while driving.</summary>
    public ParticleSystem? mSmoke_02;

    public Vector3 look_direction;
    public Quaternion look_rotation = Quaternion.Identity;

    /// <summary>The car counts as there this far from its target, or nearer.</summary>
    public const float ArriveDistance = 10f;

    public const float DropSeconds = 0.5f;
    public const float DrillSeconds = 1.5f;
    public const float TurnRate = 5f;

    /// <summary>Shows the car and drops it onto the landing point; driving begins as it lands.</summary>
    public void StartCar()
    {
        gameObject.SetActive(true);
        var manager = DrillCarManager.mInstance;
        var down = manager?.mDownPos;
        if (down != null)
        {
            transform.DoMove(down.position, DropSeconds)
                .OnComplete(() =>
                {
                    if (!IsDestroyed) transform.DoShakePosition(0.5f, new Vector3(0.5f), 10, 90f, true).SetLink(gameObject);
                })
                .SetLink(gameObject);
        }
        Tweens.Sequence().AppendInterval(DropSeconds).AppendCallback(CarStart).SetLink(gameObject);
    }

    /// <summary>Sets out for the first rock with the exhaust running.</summary>
    public void CarStart()
    {
        if (IsDestroyed) return;
        if (mNavMeshAgent != null) mNavMeshAgent.enabled = true;
        mAnimator?.SetTrigger("Walk");
        mTarget = TakeNext();
        if (mTarget != null) mNavMeshAgent?.SetDestination(mTarget.position);
        Play(mSmoke_02);
    }

    /// <summary>The drilled rock disappears and the car drives on: to the next rock, or to the end point.</summary>
    public void NextTarget()
    {
        if (IsDestroyed) return;
        mTarget?.gameObject.SetActive(false);
        if (mNavMeshAgent != null) mNavMeshAgent.enabled = true;
        mAnimator?.SetTrigger("Walk");
        mTarget = TakeNext();
        if (mTarget != null) mNavMeshAgent?.SetDestination(mTarget.position);
        Halt(mSmoke_01);
        Halt(mHuohua);
        Play(mSmoke_02);
    }

    /// <summary>The front rock of the manager's list, taken off it; the end point once none is left.</summary>
    static Transform? TakeNext()
    {
        var manager = DrillCarManager.mInstance;
        if (manager == null) return null;
        var list = manager.mDrillCarTargetList;
        if (list.Count == 0) return manager.mEnd;
        var next = list[0];
        list.RemoveAt(0);
        return next;
    }

    public override void Update()
    {
        var agent = mNavMeshAgent;
        if (mTarget != null && agent != null && agent.enabled)
        {
            var left = agent.remainingDistance;
            // 0 means no path: not an arrival.
            if (left <= ArriveDistance && left != 0f)
            {
                if (mTarget.gameObject.layer == GameLayers.Mineral)
                {
                    agent.enabled = false;
                    mAnimator?.SetTrigger("Attack");
                    Play(mSmoke_01);
                    Play(mHuohua);
                    Halt(mSmoke_02);
                    Tweens.Sequence().AppendInterval(DrillSeconds).AppendCallback(NextTarget).SetLink(gameObject);
                }
                else
                {
                    // The end point: park here.
                    mAnimator?.SetTrigger("Walk");
                    agent.enabled = false;
                }
            }
        }

        if (mTarget != null)
        {
            var to = mTarget.position - transform.position;
            look_direction = new Vector3(to.X, 0f, to.Z);
            if (look_direction != Vector3.Zero)
            {
                look_rotation = Rotations.LookRotation(look_direction, Vector3.UnitY);
                transform.rotation = Quaternion.Lerp(transform.rotation, look_rotation, TurnRate * Time.deltaTime);
            }
        }
    }

    static void Play(ParticleSystem? effect)
    {
        if (effect == null) return;
        effect.gameObject.SetActive(true);
        effect.Play();
    }

    static void Halt(ParticleSystem? effect)
    {
        if (effect == null) return;
        effect.gameObject.SetActive(false);
        effect.Stop();
    }
}
