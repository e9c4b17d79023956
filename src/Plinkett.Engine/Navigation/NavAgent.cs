using System.Numerics;

namespace Plinkett.Engine;

/// <summary>
/// Walks its object over the floor to a destination: straight lines through optional waypoints, at
/// <see cref="speed"/>, gaining and losing speed at <see cref="acceleration"/>, turning its forward
/// towards its way at <see cref="angularSpeed"/> degrees per second.
/// The floor is the agent's own height, or, with a <see cref="floorMask"/>, the colliders of those
/// layers found by a ray cast straight down; distances are measured over that floor.
/// </summary>
public sealed class NavAgent : SteppedComponent
{
    public float speed = 3.5f;
    public float acceleration = 8f;
    public float angularSpeed = 120f;

    /// <summary>The agent stops this far short of its destination and keeps its path.</summary>
    public float stoppingDistance;

    /// <summary>Slows down before the last point so it arrives without overshooting.</summary>
    public bool autoBraking = true;

    public bool updateRotation = true;

    /// <summary>Height of the object's origin above the floor it stands on.</summary>
    public float baseOffset;

    /// <summary>Layers the agent stands on; 0 keeps the agent at its own height.</summary>
    public int floorMask;

    /// <summary>How far above a point the downward floor cast starts.</summary>
    public float floorProbeHeight = 20f;

    /// <summary>Stands still (slowing down at <see cref="acceleration"/>) while keeping the path.</summary>
    public bool isStopped;

    readonly List<Vector3> _corners = new(4);
    int _next;
    bool _hasPath;
    Vector3 _destination;
    Vector3 _velocity;

    public bool hasPath => _hasPath;

    /// <summary>Paths are found at once; never pending.</summary>
    public bool pathPending => false;

    /// <summary>Where the agent is going (its position while it has no path).</summary>
    public Vector3 destination
    {
        get => _hasPath ? _destination : transform.position;
        set => SetDestination(value);
    }

    public Vector3 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>The point the agent is walking to now: the next waypoint or the destination.</summary>
    public Vector3 steeringTarget => _hasPath ? _corners[_next] : transform.position;

    /// <summary>
    /// Distance left along the path; exactly 0 while the agent has no destination or no path (and
    /// once it has arrived).
    /// </summary>
    public float remainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            var pos = FootPosition;
            var total = Span(pos, _corners[_next]);
            for (var i = _next + 1; i < _corners.Count; i++) total += Span(_corners[i - 1], _corners[i]);
            return total;
        }
    }

    public override void OnEnable()
    {
        _service = GameHost.Require().Service<NavigationService>();
        _service.Add(this);
        SnapToFloor();
    }

    public override void OnDisable()
    {
        GameHost.Current?.Service<NavigationService>().Remove(this);
        ResetPath();
        _velocity = Vector3.Zero;
    }

    /// <summary>Sets out for <paramref name="target"/>; false (and no path) while the agent is disabled or inactive.</summary>
    public bool SetDestination(Vector3 target)
    {
        _corners.Clear();
        _corners.Add(target);
        return BeginPath();
    }

    /// <summary>Sets out along open-floor waypoints, the last one being the destination.</summary>
    public bool SetPath(ReadOnlySpan<Vector3> waypoints)
    {
        _corners.Clear();
        foreach (var p in waypoints) _corners.Add(p);
        return BeginPath();
    }

    bool BeginPath()
    {
        if (!isActiveAndEnabled || _corners.Count == 0 || !AllFinite())
        {
            _corners.Clear();
            ResetPath();
            return false;
        }
        for (var i = 0; i < _corners.Count; i++) _corners[i] = OnFloor(_corners[i]);
        _destination = _corners[^1];
        _next = 0;
        _hasPath = true;
        return true;
    }

    bool AllFinite()
    {
        foreach (var p in _corners)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        return true;
    }

    public void ResetPath()
    {
        _hasPath = false;
        _next = 0;
    }

    /// <summary>Moves the agent to a point at once, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        _velocity = Vector3.Zero;
        transform.position = position;
        SnapToFloor();
        return true;
    }

    /// <summary>One movement step of <paramref name="dt"/> seconds.</summary>
    internal override void Step(float dt)
    {
        if (dt <= 0) return;
        if (!_hasPath || isStopped)
        {
            if (StillStanding()) return;
            var t = transform;
            var before = t.localPosition;
            var foot = FootPosition;
            var slower = MathF.Max(0f, _velocity.Length() - acceleration * dt);
            _velocity = _hasPath && _velocity.LengthSquared() > 0 ? Vector3.Normalize(_velocity) * slower : Vector3.Zero;
            if (_velocity != Vector3.Zero || floorMask != 0) t.position = Place(foot + Flat(_velocity) * dt);
            Turn(dt);
            NoteStanding(before);
            return;
        }
        var pos = FootPosition;

        var remaining = remainingDistance;
        if (remaining <= 1e-4f)
        {
            // Standing on the destination already: the path is done.
            _hasPath = false;
            _next = 0;
            _velocity = Vector3.Zero;
            return;
        }
        var current = _velocity.Length();
        float wanted;
        if (remaining <= stoppingDistance) wanted = 0f;
        else if (autoBraking) wanted = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(acceleration, 1e-3f) * (remaining - stoppingDistance)));
        else wanted = speed;
        var newSpeed = current < wanted ? MathF.Min(wanted, current + acceleration * dt) : MathF.Max(wanted, current - acceleration * dt);
        if (acceleration <= 0) newSpeed = wanted;

        var step = newSpeed * dt;
        if (stoppingDistance > 0) step = MathF.Min(step, MathF.Max(0f, remaining - stoppingDistance));
        var dir = Vector3.Zero;
        while (step > 0 && _hasPath)
        {
            var corner = _corners[_next];
            var to = Flat(corner - pos);
            var dist = to.Length();
            if (dist > 1e-6f) dir = to / dist;
            if (step < dist)
            {
                pos += dir * step;
                break;
            }
            pos = new Vector3(corner.X, floorMask != 0 ? corner.Y : pos.Y, corner.Z);
            step -= dist;
            if (++_next >= _corners.Count)
            {
                // There: no path left, so the remaining distance reads 0.
                _hasPath = false;
                _next = 0;
                newSpeed = 0;
            }
        }
        _velocity = dir * newSpeed;
        transform.position = Place(pos);
        Turn(dt, dir);
    }

    // A standing agent on a floor is put back where it stands every step: once a step left it exactly where
    // it was, the next with the same place, floors and settings does the same, so it is left out.
    bool _standing;
    Vector3 _standLocal;
    long _standFloors;
    int _standMask;
    float _standProbe, _standOffset;
    Transform? _standParent;
    long _standParentStamp;

    bool StillStanding()
    {
        if (!_standing || _velocity != Vector3.Zero) return false;
        var version = _service?.floorVersion ?? -1;
        var t = transform;
        var parent = t.parent;
        return version >= 0 && version == _standFloors && floorMask == _standMask && floorProbeHeight == _standProbe
            && baseOffset == _standOffset && SameBits(t.localPosition, _standLocal) && ReferenceEquals(parent, _standParent)
            && (parent == null || parent.worldStamp == _standParentStamp);
    }

    void NoteStanding(Vector3 before)
    {
        var t = transform;
        var version = _service?.floorVersion ?? -1;
        _standing = _velocity == Vector3.Zero && floorMask != 0 && version >= 0 && SameBits(t.localPosition, before);
        if (!_standing) return;
        _standLocal = before;
        _standFloors = version;
        _standMask = floorMask;
        _standProbe = floorProbeHeight;
        _standOffset = baseOffset;
        _standParent = t.parent;
        _standParentStamp = t.parent?.worldStamp ?? 0;
    }

    static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    void Turn(float dt, Vector3 way = default)
    {
        if (!updateRotation) return;
        var look = Flat(_velocity.LengthSquared() > 1e-8f ? _velocity : way);
        if (look.LengthSquared() < 1e-10f) return;
        var target = Rotations.LookRotation(look, Vector3.UnitY);
        transform.rotation = Rotations.RotateTowards(transform.rotation, target, angularSpeed * dt);
    }

    /// <summary>The point the agent stands on: its position less the offset above the floor.</summary>
    Vector3 FootPosition => floorMask != 0 ? transform.position - Vector3.UnitY * baseOffset : transform.position;

    Vector3 Flat(Vector3 v) => floorMask != 0 ? v : new Vector3(v.X, 0, v.Z);

    float Span(Vector3 a, Vector3 b) => Flat(b - a).Length();

    /// <summary>The point on the floor under <paramref name="p"/>: found by a downward cast, or kept as it is.</summary>
    Vector3 OnFloor(Vector3 p)
    {
        if (floorMask == 0) return p;
        if (Physics.Raycast(p + Vector3.UnitY * floorProbeHeight, -Vector3.UnitY, out var hit, floorProbeHeight * 2f, floorMask))
            return hit.point;
        return p;
    }

    /// <summary>Where the object goes for a point of the floor.</summary>
    // The floor found under the last point asked while stepping, and the floors' version it was found under.
    NavigationService? _service;
    Vector3 _floorAsked, _floorFound;
    long _floorVersion = -1;
    int _floorMaskAsked;
    float _floorHeightAsked;

    /// <summary>The floor under <paramref name="p"/>; a standing agent asks the same every step, and the floors rarely change.</summary>
    Vector3 KeptFloor(Vector3 p)
    {
        var version = _service?.floorVersion ?? -1;
        if (version < 0) return OnFloor(p);
        if (version == _floorVersion && p == _floorAsked && floorMask == _floorMaskAsked && floorProbeHeight == _floorHeightAsked) return _floorFound;
        _floorFound = OnFloor(p);
        _floorAsked = p;
        _floorVersion = version;
        _floorMaskAsked = floorMask;
        _floorHeightAsked = floorProbeHeight;
        return _floorFound;
    }

    Vector3 Place(Vector3 foot) => floorMask != 0 ? KeptFloor(foot) + Vector3.UnitY * baseOffset : foot;

    void SnapToFloor()
    {
        if (floorMask != 0) transform.position = OnFloor(FootPosition) + Vector3.UnitY * baseOffset;
    }
}

/// <summary>Moves the enabled agents once per frame, after the components' Update.</summary>
public sealed class NavigationService : SteppedService<NavAgent>
{
    public int AgentCount => Count;

    /// <summary>While the agents step: the version of the floors' shapes, or -1 when floors may move during the step.</summary>
    internal long floorVersion = -1;

    protected internal override void Update()
    {
        var mask = 0;
        var all = All;
        for (var i = 0; i < all.Count; i++) mask |= all[i].floorMask;
        floorVersion = mask == 0 ? -1 : FloorVersion(mask);
        try { base.Update(); }
        finally { floorVersion = -1; }
    }

    static long FloorVersion(int mask)
    {
        var world = Physics.World;
        var version = world.ShapesVersion(mask);
        // A floor carried by an agent moves while the agents step: no floor may be kept then.
        for (var i = 0; i < world.ShapesSeen; i++)
            if (world.ShapeSeen(i).gameObject.GetComponentInParent<NavAgent>() != null) return -1;
        return version;
    }
}
