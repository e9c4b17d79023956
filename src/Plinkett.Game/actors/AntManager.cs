using Plinkett.Engine;
using Plinkett.Game.Mining;

namespace Plinkett.Game.Actors;

/// <summary>
/// Releases <see cref="mAntNumber"/> ants one after another onto a path; the path's followers move
/// them, one follower per ant in the order of <see cref="mAnt"/>. Ants are never removed.
/// </summary>
public sealed class AntManager : Component
{
    public static AntManager? mInstance;

    /// <summary>The ant to copy.</summary>
    public AntItem? mAntItem;

    public Transform? mAntParent;

    /// <summary>Where new ants appear.</summary>
    public Transform? mSpawnPos;

    /// <summary>Countdown to the next ant: the scene's value for the first one, then <see cref="Interval"/>.</summary>
    public float mSpawnCD;

    public int mAntNumber;

    /// <summary>What an ant heads for once it is back on the path with its food.</summary>
    public GameObject? mBall;

    /// <summary>The ants released, oldest first.</summary>
    public List<AntItem> mAnt = new();

    public SplineFollower? mTrack;

    public const float Interval = 0.5f;
    public const float AntSpeed = 5f;

    public AntManager() => mInstance = this;

    public override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }

    public override void Update()
    {
        if (!SpawnCountdown.Due(ref mSpawnCD, mAnt.Count, mAntNumber, Interval)) return;
        if (mAntItem == null || mAntParent == null || mTrack == null) return;

        var ant = Instantiate(mAntItem, mAntParent);
        if (mSpawnPos != null) ant.transform.position = mSpawnPos.position;
        // The template waits inactive in the scene; its copies walk.
        if (!ant.gameObject.activeSelf) ant.gameObject.SetActive(true);
        mAnt.Add(ant);

        mTrack.followers.Add(new SplineFollower.Follower());
        var f = mTrack.followers[mAnt.Count - 1];
        f.obj = ant.transform;
        f.mode = FollowerMode.Automatic;
        f.speed = AntSpeed;
        f.isActive = true;
    }
}
