using System.Numerics;

namespace Plinkett.Engine;

/// <summary>
/// The colliders and bodies of one host. Steps once per fixed step unless automatic simulation is off;
/// each step moves the bodies (swept, so fast ones do not pass through floors) and then reports the
/// colliders that have started to overlap a trigger. Nothing allocates once the lists have grown.
/// </summary>
public sealed class PhysicsWorld : HostService
{
    const int MaxContactPasses = 4;
    const float Skin = 1e-4f;

    /// <summary>Seconds a body must stay slow and supported before it falls asleep.</summary>
    const float SleepDelay = 0.5f;

    /// <summary>How close a collider that moves or goes must come to a resting body to wake it.</summary>
    const float WakeMargin = 0.1f;

    readonly List<Collider> _colliders = new();
    readonly List<Rigidbody> _bodies = new();
    // The trigger and solid pairs that overlapped at the last trigger check; kept from step to step, as
    // only pairs with a side that moved are looked at again.
    readonly HashSet<long> _overlaps = new();
    readonly List<long> _dropped = new();
    readonly List<(Collider Trigger, Collider Other)> _enters = new();
    long _triggerPass;

    // The triggers and solid colliders of this step, taken once per step.
    Collider[] _solids = new Collider[16];
    Collider[] _triggers = new Collider[4];

    internal readonly struct Box3(Vector3 min, Vector3 max)
    {
        // A hair of slack: the boxes only spare the exact test for pairs plainly apart.
        const float Slack = 1e-3f;
        public readonly Vector3 Min = min;
        public readonly Vector3 Max = max;

        public static Box3 Of(in WorldShape s)
        {
            if (s.kind == ShapeKind.Plane) return new Box3(new Vector3(float.NegativeInfinity), new Vector3(float.PositiveInfinity));
            var e = new Vector3(s.Support(Vector3.UnitX), s.Support(Vector3.UnitY), s.Support(Vector3.UnitZ)) + new Vector3(Slack);
            return new Box3(s.center - e, s.center + e);
        }

        // Written so that a NaN anywhere counts as not apart, leaving the pair to the exact test.
        public bool Apart(in Box3 o) =>
            Max.X < o.Min.X || o.Max.X < Min.X || Max.Y < o.Min.Y || o.Max.Y < Min.Y || Max.Z < o.Min.Z || o.Max.Z < Min.Z;
    }
    int _nextId = 1;
    long _step;
    Vector3 _lastGravity;

    public Vector3 gravity = new(0f, -9.81f, 0f);
    public bool autoSimulation = true;
    public bool queriesHitTriggers;

    public override int Order => -100;

    public int ColliderCount => _colliders.Count;

    public int BodyCount => _bodies.Count;

    public int SleepingBodyCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _bodies.Count; i++) if (_bodies[i].sleeping) n++;
            return n;
        }
    }

    protected internal override void FixedStep()
    {
        if (autoSimulation) Simulate(Time.fixedDeltaTime);
    }

    internal void Register(Collider c)
    {
        if (c.registered) return;
        if (c.id == 0) c.id = _nextId++;
        c.registered = true;
        c.body = c.FindBody();
        _colliders.Add(c);
        c.watchStep = -1;
        if (!c.isTrigger)
        {
            c.GetShape(out var shape);
            WakeNear(shape, c.body);
        }
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered) return;
        // What rested on it must fall now.
        if (!c.isTrigger)
        {
            c.GetShape(out var shape);
            WakeNear(shape, c.body);
            if (c.watchStep >= 0) WakeNear(c.lastShape, c.body);
        }
        c.registered = false;
        c.body = null;
        _colliders.Remove(c);
        DropOverlaps(c);
    }

    /// <summary>Forgets the overlaps of <paramref name="c"/>: when it comes back, what it overlaps is entered anew.</summary>
    void DropOverlaps(Collider c)
    {
        c.checkedPass = -1;
        if (_overlaps.Count == 0) return;
        foreach (var key in _overlaps)
            if ((int)(key >> 32) == c.id || (int)(uint)key == c.id) _dropped.Add(key);
        for (var i = 0; i < _dropped.Count; i++) _overlaps.Remove(_dropped[i]);
        _dropped.Clear();
    }

    internal void Register(Rigidbody b)
    {
        if (b.registered) return;
        b.registered = true;
        b.WakeUp();
        _bodies.Add(b);
        RefreshBodies();
    }

    internal void Unregister(Rigidbody b)
    {
        if (!b.registered) return;
        b.registered = false;
        b.WakeUp();
        _bodies.Remove(b);
        RefreshBodies();
    }

    internal void PutToSleep(Rigidbody b)
    {
        b.sleeping = true;
        b.stillTime = 0f;
        b.sleepPosition = b.transform.position;
        // Its own shape as it lies now is the one a later move is measured against.
        var shape = b.FindShape();
        if (shape == null) return;
        shape.GetShape(out shape.lastShape);
        shape.lastStamp = shape.transform.worldStamp;
        shape.lastParams = shape.ShapeParams;
        shape.watchStep = _step;
    }

    /// <summary>Wakes the resting bodies whose shape comes near <paramref name="shape"/> (all of them for a plane).</summary>
    void WakeNear(in WorldShape shape, Rigidbody? except)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.sleeping || b == except) continue;
            var own = b.FindShape();
            WorldShape bs;
            if (own != null) own.GetShape(out bs);
            else bs = new WorldShape { kind = ShapeKind.Sphere, center = b.transform.position };
            if (shape.Near(bs, WakeMargin)) b.WakeUp();
        }
    }

    /// <summary>
    /// Compares every solid collider with its shape of the step before: a resting body wakes when its
    /// own shape moved (code moved it) or when an obstacle near it moved. Only runs while some body sleeps.
    /// </summary>
    void WatchColliders()
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.isTrigger) continue;
            var known = c.watchStep == _step - 1;
            c.watchStep = _step;
            // Unmoved transform and unchanged settings: the same shape, without working it out again.
            var stamp = c.transform.worldStamp;
            var settings = c.ShapeParams;
            if (known && stamp == c.lastStamp && settings == c.lastParams) continue;
            c.lastStamp = stamp;
            c.lastParams = settings;
            c.GetShape(out var now);
            var before = c.lastShape;
            c.lastShape = now;
            if (!known || now.SameAs(before)) continue;
            var owner = c.body;
            // Only the body's own shape moves it: a collider further down (the part a ray hits, shaken as
            // it is dug) neither carries the body nor stops any other, so it leaves the body at rest.
            if (owner is { sleeping: true } && owner.FindShape() == c) owner.WakeUp();
            if (owner == null || owner.isKinematic)
            {
                WakeNear(before, owner);
                WakeNear(now, owner);
            }
        }
    }

    // What the last ShapesVersion call saw, collider by collider, and the list it fills next.
    List<(Collider Collider, long Stamp, (Vector3, Vector3) Params, bool Trigger)> _seen = new(), _seeing = new();
    int _seenMask;
    bool _seenHitTriggers;
    long _shapesVersion;

    /// <summary>
    /// A number that moves on whenever the colliders a ray cast on <paramref name="layerMask"/> can meet
    /// come, go, move or change shape or kind: the same query under the same number has the same answer.
    /// It looks at every collider, so a caller asks it once for a batch of queries.
    /// </summary>
    internal long ShapesVersion(int layerMask)
    {
        _seeing.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (Layers.Contains(layerMask, c.gameObject.layer)) _seeing.Add((c, c.transform.worldStamp, c.ShapeParams, c.isTrigger));
        }
        var same = layerMask == _seenMask && queriesHitTriggers == _seenHitTriggers && _seeing.Count == _seen.Count;
        for (var i = 0; i < _seeing.Count && same; i++)
        {
            var (c, stamp, settings, trigger) = _seeing[i];
            var (was, wasStamp, wasSettings, wasTrigger) = _seen[i];
            same = ReferenceEquals(c, was) && stamp == wasStamp && settings == wasSettings && trigger == wasTrigger;
        }
        if (!same) _shapesVersion++;
        (_seen, _seeing) = (_seeing, _seen);
        _seenMask = layerMask;
        _seenHitTriggers = queriesHitTriggers;
        return _shapesVersion;
    }

    /// <summary>The colliders the last <see cref="ShapesVersion"/> call looked at.</summary>
    internal int ShapesSeen => _seen.Count;

    internal Collider ShapeSeen(int index) => _seen[index].Collider;

    void RefreshBodies()
    {
        for (var i = 0; i < _colliders.Count; i++) _colliders[i].body = _colliders[i].FindBody();
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        var lenSq = direction.LengthSquared();
        if (lenSq < 1e-20f || !(maxDistance > 0)) return false;
        var d = direction / MathF.Sqrt(lenSq);
        var hitTriggers = triggers == QueryTriggerInteraction.Collide || triggers == QueryTriggerInteraction.UseGlobal && queriesHitTriggers;
        Collider? best = null;
        var bestT = maxDistance;
        var bestN = Vector3.Zero;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.isTrigger && !hitTriggers) continue;
            if (!Layers.Contains(layerMask, c.gameObject.layer)) continue;
            c.GetShape(out var s);
            if (!Geometry.Raycast(s, origin, d, bestT, out var t, out var n)) continue;
            if (best != null && t >= bestT) continue;
            best = c;
            bestT = t;
            bestN = n;
        }
        if (best == null) return false;
        hit = new RaycastHit(best, origin + d * bestT, bestN, bestT);
        return true;
    }

    /// <summary>
    /// Moves the world on by <paramref name="step"/> seconds <paramref name="count"/> times over, with nothing
    /// else running in between. A step that moved no body and told no trigger leaves nothing for the next
    /// one to do: no body moved or woke, and no code ran that could have moved one, so the rest are left out.
    /// </summary>
    public void Simulate(float step, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (i > 0 && _atRest) return;
            Simulate(step);
        }
    }

    // The last step found every body at rest where it lay, and called no trigger receiver.
    bool _atRest;

    /// <summary>Moves the world on by <paramref name="step"/> seconds.</summary>
    public void Simulate(float step)
    {
        _atRest = false;
        if (!(step > 0) || !float.IsFinite(step)) return;
        _step++;
        var anySleeping = false;
        for (var i = 0; i < _bodies.Count && !anySleeping; i++) anySleeping = _bodies[i].sleeping;
        if (anySleeping)
        {
            if (gravity != _lastGravity)
                for (var i = 0; i < _bodies.Count; i++) _bodies[i].WakeUp();
            WatchColliders();
        }
        _lastGravity = gravity;
        var fellAsleep = false;
        var moved = false;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.isKinematic || !b.isActiveAndEnabled)
            {
                b.pendingAcceleration = b.pendingVelocityChange = Vector3.Zero;
                b.WakeUp();
                continue;
            }
            if (b.sleeping)
            {
                // Code that set a velocity or moved a body without a shape wakes it.
                if (b.velocity == Vector3.Zero && b.transform.position == b.sleepPosition) continue;
                b.WakeUp();
            }
            moved = true;
            Integrate(b, step);
            if (b.isTouching && b.velocity.LengthSquared() < b.sleepThreshold * b.sleepThreshold)
            {
                b.stillTime += step;
                if (b.stillTime >= SleepDelay)
                {
                    b.velocity = Vector3.Zero;
                    PutToSleep(b);
                    fellAsleep = true;
                }
            }
            else
            {
                b.stillTime = 0f;
            }
        }
        if (fellAsleep && !anySleeping) Baseline();
        FindTriggerEnters();
        var told = _enters.Count > 0;
        DispatchEnters();
        _atRest = !moved && !told;
    }

    /// <summary>Notes where every solid collider is now, so the next watch can tell what moved.</summary>
    void Baseline()
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.isTrigger || c.watchStep == _step) continue;
            c.GetShape(out c.lastShape);
            c.lastStamp = c.transform.worldStamp;
            c.lastParams = c.ShapeParams;
            c.watchStep = _step;
        }
    }

    void Integrate(Rigidbody b, float dt)
    {
        var v = b.velocity;
        if (b.useGravity) v += gravity * dt;
        v += b.pendingAcceleration * dt + b.pendingVelocityChange;
        b.pendingAcceleration = b.pendingVelocityChange = Vector3.Zero;
        if (b.drag > 0) v /= 1f + b.drag * dt;

        var t = b.transform;
        var start = t.position;
        var shapeCollider = b.FindShape();
        WorldShape body;
        if (shapeCollider != null) shapeCollider.GetShape(out body);
        else body = new WorldShape { kind = ShapeKind.Sphere, center = start, ax = Vector3.UnitX, ay = Vector3.UnitY, az = Vector3.UnitZ };
        var offset = body.center - start;
        var touching = false;

        // Push out of whatever the body was put into, then sweep what is left of the step, sliding along contacts.
        Depenetrate(b, ref body, ref v, ref touching);
        var remaining = 1f;
        for (var pass = 0; pass < MaxContactPasses && remaining > 0; pass++)
        {
            var move = v * (dt * remaining);
            if (move.LengthSquared() < 1e-14f) break;
            if (!FirstContact(b, body, move, out var tHit, out var n))
            {
                body.center += move;
                break;
            }
            body.center += move * tHit + n * Skin;
            Respond(b, ref v, n);
            touching = true;
            remaining *= 1f - tHit;
        }

        b.velocity = v;
        b.isTouching = touching;
        t.position = body.center - offset;
    }

    void Depenetrate(Rigidbody b, ref WorldShape body, ref Vector3 v, ref bool touching)
    {
        for (var pass = 0; pass < MaxContactPasses; pass++)
        {
            var pushed = false;
            for (var i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                if (!IsObstacleFor(c, b)) continue;
                c.GetShape(out var s);
                if (PlainlyApart(body, s, 0f) || !Geometry.Sweep(body, s, Vector3.Zero, out _, out var n, out var depth) || depth <= 0) continue;
                body.center += n * (depth + Skin);
                Respond(b, ref v, n);
                touching = pushed = true;
            }
            if (!pushed) break;
        }
    }

    bool FirstContact(Rigidbody b, in WorldShape body, Vector3 move, out float tBest, out Vector3 nBest)
    {
        tBest = float.PositiveInfinity;
        nBest = Vector3.Zero;
        var reach = move.Length();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!IsObstacleFor(c, b)) continue;
            c.GetShape(out var s);
            if (PlainlyApart(body, s, reach) || !Geometry.Sweep(body, s, move, out var t, out var n, out var depth)) continue;
            if (depth > 0)
            {
                // Skimming an edge it already touches: count it as a contact at once.
                t = 0;
                if (Vector3.Dot(move, n) >= 0) continue;
            }
            if (t < tBest)
            {
                tBest = t;
                nBest = n;
            }
        }
        return tBest <= 1f;
    }

    /// <summary>
    /// Whether a body cannot reach a box or sphere within a move of <paramref name="moveLength"/>: their
    /// centres lie further apart than both bounding spheres and the move (with a margin), so the exact
    /// sweep would find nothing. The sweep grows the obstacle by the body's reach along each of its axes,
    /// at most the body's bounding radius each, hence the root of three.
    /// </summary>
    static bool PlainlyApart(in WorldShape body, in WorldShape obstacle, float moveLength)
    {
        if (obstacle.kind == ShapeKind.Plane || body.kind == ShapeKind.Plane) return false;
        var reach = obstacle.BoundingRadius + 1.7321f * body.BoundingRadius + moveLength;
        reach += 1e-3f + 1e-4f * reach;
        return Vector3.DistanceSquared(body.center, obstacle.center) > reach * reach;
    }

    static bool IsObstacleFor(Collider c, Rigidbody b)
    {
        if (c.isTrigger) return false;
        var owner = c.body;
        return owner == null || owner != b && owner.isKinematic;
    }

    static void Respond(Rigidbody b, ref Vector3 v, Vector3 n)
    {
        var vn = Vector3.Dot(v, n);
        if (vn >= 0) return;
        var tangent = v - n * vn;
        var stopped = -vn;
        var ts = tangent.Length();
        if (ts > 0 && b.friction > 0)
        {
            var slowed = MathF.Max(0f, ts - b.friction * stopped);
            tangent *= slowed / ts;
        }
        v = tangent - n * (vn * Math.Clamp(b.bounciness, 0f, 1f));
    }

    /// <summary>
    /// Finds the colliders that have started to overlap a trigger. A pair is looked at again only when the
    /// trigger or the collider moved, changed shape or kind, or came since the last check: the others
    /// overlap as they did.
    /// </summary>
    void FindTriggerEnters()
    {
        _enters.Clear();
        // Without a trigger there is nothing to enter, and no overlap holds (each has a trigger on one side).
        // When one comes, every collider counts as moved: its check is not the one of the pass before.
        var anyTrigger = false;
        for (var i = 0; i < _colliders.Count && !anyTrigger; i++) anyTrigger = _colliders[i].isTrigger;
        if (!anyTrigger)
        {
            _overlaps.Clear();
            _triggerPass++;
            return;
        }
        var pass = ++_triggerPass;
        int solids = 0, triggers = 0;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var stamp = c.transform.worldStamp;
            var settings = c.ShapeParams;
            if (c.checkedPass >= 0 && c.checkedTrigger != c.isTrigger) DropOverlaps(c);
            c.moved = c.checkedPass != pass - 1 || stamp != c.checkedStamp || settings != c.checkedParams;
            c.checkedPass = pass;
            c.checkedStamp = stamp;
            c.checkedParams = settings;
            c.checkedTrigger = c.isTrigger;
            if (c.isTrigger)
            {
                if (triggers == _triggers.Length) Array.Resize(ref _triggers, triggers * 2);
                _triggers[triggers++] = c;
            }
            else
            {
                if (solids == _solids.Length) Array.Resize(ref _solids, solids * 2);
                _solids[solids++] = c;
            }
        }
        for (var i = 0; i < triggers; i++)
        {
            var trigger = _triggers[i];
            var tgo = trigger.gameObject;
            WorldShape ts = default;
            Box3 tb = default;
            var shaped = false;
            for (var j = 0; j < solids; j++)
            {
                var other = _solids[j];
                if (!trigger.moved && !other.moved) continue;
                if (other.gameObject == tgo) continue;
                if (!shaped)
                {
                    trigger.GetShape(out ts, out tb);
                    shaped = true;
                }
                other.GetShape(out var os, out var ob);
                var key = ((long)trigger.id << 32) | (uint)other.id;
                if (tb.Apart(ob) || !Geometry.Overlap(ts, os))
                {
                    _overlaps.Remove(key);
                    continue;
                }
                if (_overlaps.Add(key)) _enters.Add((trigger, other));
            }
        }
        Array.Clear(_solids, 0, solids);
        Array.Clear(_triggers, 0, triggers);
    }

    void DispatchEnters()
    {
        // Receivers may disable or destroy colliders; the list was filled before any of them ran.
        for (var i = 0; i < _enters.Count; i++)
        {
            var (trigger, other) = _enters[i];
            Tell(trigger.gameObject, other);
            Tell(other.gameObject, trigger);
            var otherBody = other.body;
            if (otherBody != null && otherBody.gameObject != other.gameObject) Tell(otherBody.gameObject, trigger);
        }
        _enters.Clear();
    }

    void Tell(GameObject go, Collider other)
    {
        if (!go.activeInHierarchy) return;
        for (var i = 0; i < go.ComponentCount; i++)
        {
            if (go.ComponentAt(i) is not ITriggerReceiver receiver) continue;
            var c = (Component)receiver;
            if (!c.isActiveAndEnabled) continue;
            try { receiver.OnTriggerEnter(other); }
            catch (Exception e) when (!Host.Options.RethrowComponentExceptions) { Log.Exception(e); }
        }
    }

    protected internal override void Detached()
    {
        _colliders.Clear();
        _bodies.Clear();
        _overlaps.Clear();
    }
}
