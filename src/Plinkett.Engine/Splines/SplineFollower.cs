using System.Numerics;

namespace Plinkett.Engine;

/// <summary>How a follower's place on the path changes.</summary>
public enum FollowerMode
{
    /// <summary>Stays at the distance its owner sets.</summary>
    Manual,

    /// <summary>Moves along the path at its speed by itself.</summary>
    Automatic,
}

/// <summary>What a follower does at the end of an open path.</summary>
public enum SplineEndMode
{
    Stop,
    Loop,
}

/// <summary>
/// Moves objects along a <see cref="SplinePath"/>: each entry of <see cref="followers"/> carries one
/// object at its own speed (world units per second) while it is active, facing along the path.
/// An inactive follower leaves its object alone and keeps its place on the path.
/// </summary>
public sealed class SplineFollower : SteppedComponent
{
    /// <summary>One object riding the path.</summary>
    [Serializable]
    public sealed class Follower
    {
        /// <summary>The object moved.</summary>
        public Transform? obj;
        public float speed = 1f;
        public bool isActive = true;
        public FollowerMode mode = FollowerMode.Automatic;

        /// <summary>Where the follower is, in world units from the path's start.</summary>
        public float distance;

        /// <summary>Whether it has come to the end of a path that stops there.</summary>
        public bool reachedEnd;

        /// <summary>Turns the object to face along the path.</summary>
        public bool orient = true;
    }

    /// <summary>The path; the one on this object when none is set.</summary>
    public SplinePath? path;

    public List<Follower> followers = new();

    public SplineEndMode endMode = SplineEndMode.Stop;


    public override void Awake() => path ??= GetComponent<SplinePath>();

    public override void OnEnable() => GameHost.Require().Service<SplineService>().Add(this);

    public override void OnDisable() => GameHost.Current?.Service<SplineService>().Remove(this);

    /// <summary>Appends a follower for <paramref name="obj"/> at the start of the path.</summary>
    public Follower AddFollower(Transform obj, float speed, FollowerMode mode = FollowerMode.Automatic, bool active = true)
    {
        var f = new Follower { obj = obj, speed = speed, mode = mode, isActive = active };
        followers.Add(f);
        return f;
    }

    /// <summary>The first follower that moves <paramref name="obj"/>, or none.</summary>
    public Follower? Find(Transform obj)
    {
        for (var i = 0; i < followers.Count; i++)
            if (followers[i].obj == obj) return followers[i];
        return null;
    }

    /// <summary>Removes the first follower that moves <paramref name="obj"/>.</summary>
    public bool RemoveFollower(Transform obj)
    {
        for (var i = 0; i < followers.Count; i++)
        {
            if (followers[i].obj != obj) continue;
            followers.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>A follower's place from 0 (start) to 1 (end).</summary>
    public float NormalizedPosition(Follower f)
    {
        var len = path?.length ?? 0f;
        return len > 0 ? Math.Clamp(f.distance / len, 0f, 1f) : 0f;
    }

    internal override void Step(float dt)
    {
        var p = path;
        if (p == null || p.IsDestroyed) return;
        var len = p.length;
        for (var i = 0; i < followers.Count; i++)
        {
            var f = followers[i];
            var t = f.obj;
            if (t == null || t.IsDestroyed || !f.isActive) continue;
            if (f.mode == FollowerMode.Automatic) Advance(f, dt, len);
            var at = p.Evaluate(f.distance, out var tangent);
            t.position = at;
            if (f.orient) t.rotation = Rotations.LookRotation(tangent, Vector3.UnitY);
        }
    }

    void Advance(Follower f, float dt, float len)
    {
        var d = f.distance + f.speed * dt;
        if (!float.IsFinite(d)) d = 0f;
        if (endMode == SplineEndMode.Loop || path!.closed)
        {
            f.reachedEnd = false;
            if (len > 0)
            {
                d %= len;
                if (d < 0) d += len;
            }
            else
            {
                d = 0;
            }
        }
        else
        {
            f.reachedEnd = d >= len && f.speed > 0;
            d = Math.Clamp(d, 0f, len);
        }
        f.distance = d;
    }
}

/// <summary>Moves the followers of every enabled path follower once per frame, after the components' Update.</summary>
public sealed class SplineService : SteppedService<SplineFollower>
{
}
