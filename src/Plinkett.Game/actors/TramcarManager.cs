using Plinkett.Engine;

namespace Plinkett.Game;

/// <summary>
/// Keeps up to <see cref="mTramcarNumber"/> ore cars on a track: a new car at the track's start every
/// <see cref="mSpawnCD"/> seconds while there is room, handed to the track's follower list.
/// The follower list and <see cref="mTramcarList"/> hold the same cars in the same order.
/// </summary>
public sealed class TramcarManager : Component
{
    public static TramcarManager? mInstance;

    /// <summary>The car to copy.</summary>
    public TramcarItem? mTramcarPre;

    /// <summary>Parent of the new cars; its world position is where they appear.</summary>
    public Transform? mTramcarParent;

    /// <summary>Seconds between two new cars.</summary>
    public float mSpawnCD = 1f;

    /// <summary>The cars on the track, oldest first.</summary>
    public List<TramcarItem> mTramcarList = new();

    /// <summary>Countdown to the next car; 0 at the start, so the first car comes on the first frame.</summary>
    public float time;

    /// <summary>The track; its followers move the cars.</summary>
    public SplineFollower? mTrack;

    /// <summary>Most cars on the track at once.</summary>
    public int mTramcarNumber = 2;

    public const float CarSpeed = 5f;

    public TramcarManager() => mInstance = this;

    public override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }

    public override void Update()
    {
        // The countdown pauses while the track is full.
        if (time < 0f || mTramcarList.Count >= mTramcarNumber) return;
        time -= Time.deltaTime;
        if (time > 0f) return;
        time = mSpawnCD;
        if (mTramcarPre == null || mTramcarParent == null || mTrack == null) return;

        var car = Instantiate(mTramcarPre, mTramcarParent);
        car.transform.position = mTramcarParent.position;
        // The template waits inactive in the scene; its copies run.
        if (!car.gameObject.activeSelf) car.gameObject.SetActive(true);
        mTramcarList.Add(car);

        mTrack.followers.Add(new SplineFollower.Follower());
        var f = mTrack.followers[mTramcarList.Count - 1];
        f.obj = car.transform;
        f.mode = FollowerMode.Automatic;
        f.speed = CarSpeed;
        f.isActive = true;
    }

    /// <summary>Takes a car off the track: out of both lists, so they keep the same order.</summary>
    public void RemoveCar(TramcarItem car)
    {
        mTramcarList.Remove(car);
        mTrack?.RemoveFollower(car.transform);
    }
}
