using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Game.Actors;

/// <summary>
/// One ant. It rides the path until it comes near the food it claimed, leaves the path, walks to the
/// food, picks it up, walks back to where it left the path and rides on carrying the food.
/// </summary>
public sealed class AntItem : Component
{
    /// <summary>Only its speed is used: the ant's straight-line walking speed.</summary>
    public NavAgent? mNavMeshAgent;

    /// <summary>The food it goes for; none while carrying food back; later the manager's ball.</summary>
    public Transform? mTarget;

    public Animator? mAnimator;

    public float mSpeed;

    /// <summary>The carrying point; the food is attached here.</summary>
    public Transform? mFoodPos;

    /// <summary>Where the ant left the path.</summary>
    public Vector3 mFindFoodPos;

    /// <summary>The ant leaves the path when its food is this near, and no nearer than <see cref="LeaveInner"/>.</summary>
    public const float LeaveOuter = 5f;
    public const float LeaveInner = 4f;
    public const float PickUpDistance = 1f;
    public const float RejoinDistance = 0.5f;

    public override void Start()
    {
        mAnimator?.SetTrigger("Walk");
        var food = FoodManager.mInstance?.mFoodItem;
        if (food is { Count: > 0 })
        {
            mTarget = food[0];
            food.RemoveAt(0);
        }
        if (mNavMeshAgent != null) mSpeed = mNavMeshAgent.speed;
    }

    /// <summary>This ant's entry in the path's follower list, or none.</summary>
    public SplineFollower.Follower? Follower() => AntManager.mInstance?.mTrack?.Find(transform);

    public override void Update()
    {
        var food = GameLayers.Food;
        var step = mSpeed * Time.deltaTime;

        // Leaving the path.
        if (mTarget != null && mTarget.gameObject.layer == food)
        {
            var d = Vector3.Distance(transform.position, mTarget.position);
            if (d <= LeaveOuter && d > LeaveInner)
            {
                SetActive(false);
                mFindFoodPos = transform.position;
                transform.LookAt(mTarget);
            }
        }

        // Walking.
        if (mTarget == null || mTarget.gameObject.layer == food)
            transform.position += transform.forward * step;

        // Picking up.
        if (mTarget != null && mTarget.gameObject.layer == food && Vector3.Distance(transform.position, mTarget.position) <= PickUpDistance)
        {
            if (mFoodPos != null)
            {
                mFoodPos.gameObject.SetActive(true);
                mTarget.SetParent(mFoodPos);
                mTarget.position = mFoodPos.position;
            }
            mTarget = null;
            transform.LookAt(mFindFoodPos);
            transform.position += transform.forward * step;
        }

        // Rejoining.
        if (mTarget == null && Vector3.Distance(transform.position, mFindFoodPos) <= RejoinDistance)
        {
            SetActive(true);
            mTarget = AntManager.mInstance?.mBall?.transform;
        }
    }

    void SetActive(bool active)
    {
        var f = Follower();
        if (f != null) f.isActive = active;
    }
}
