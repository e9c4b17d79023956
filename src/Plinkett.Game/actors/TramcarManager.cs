using Plinkett.Engine;
using Plinkett.Game.Mining;

namespace Plinkett.Game.Actors;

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
        if (!SpawnCountdown.Due(ref time, mTramcarList.Count, mTramcarNumber, mSpawnCD)) return;
        if (mTramcarPre == null || mTramcarParent == null || mTrack == null) return;

        var car = TakeCar(mTramcarPre, mTramcarParent);
        car.transform.position = mTramcarParent.position;
        // The template waits inactive in the scene; its copies run.
        if (!car.gameObject.activeSelf) car.gameObject.SetActive(true);
        mTramcarList.Add(car);

        var f = _freeFollowers.Count > 0 ? _freeFollowers.Pop() : new SplineFollower.Follower();
        mTrack.followers.Add(f);
        f.obj = car.transform;
        f.mode = FollowerMode.Automatic;
        f.speed = CarSpeed;
        f.isActive = true;
    }

    // Cars that reached the end, kept switched off for the next one, and their track entries.
    readonly Stack<TramcarItem> _freeCars = new();
    readonly Stack<SplineFollower.Follower> _freeFollowers = new();

    TramcarItem TakeCar(TramcarItem template, Transform parent)
    {
        while (_freeCars.Count > 0)
        {
            var car = _freeCars.Pop();
            if (car.IsDestroyed || car.transform.parent != parent) continue;
            car.ResetForReuse(template);
            return car;
        }
        return Instantiate(template, parent);
    }

    /// <summary>Takes a car off the track and switches it off at the end of the frame, for the next car.</summary>
    public void PutAway(TramcarItem car)
    {
        var f = car.Follower();
        RemoveCar(car);
        if (f != null) Recycle(f);
        car.putAway ??= () =>
        {
            if (!IsDestroyed && !car.IsDestroyed) _freeCars.Push(car);
        };
        EngineObject.DeactivateAtEndOfFrame(car.gameObject, car.putAway);
    }

    void Recycle(SplineFollower.Follower f)
    {
        // As a new entry starts; the spawn sets the rest.
        f.obj = null;
        f.distance = 0f;
        f.reachedEnd = false;
        f.orient = true;
        f.speed = 1f;
        f.isActive = true;
        f.mode = FollowerMode.Automatic;
        _freeFollowers.Push(f);
    }

    /// <summary>Takes a car off the track: out of both lists, so they keep the same order.</summary>
    public void RemoveCar(TramcarItem car)
    {
        mTramcarList.Remove(car);
        mTrack?.RemoveFollower(car.transform);
    }
}
