using System.Numerics;

namespace Plinkett.Engine;

/// <summary>
/// A shape on its object's layer that rays hit and rigid bodies rest on. It follows its object's world
/// position, rotation and scale; while the collider is disabled or its object inactive it is not there.
/// A trigger is passed through by bodies and reports colliders that move into it.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Passed through by bodies and ignored by ray casts unless they ask for triggers.</summary>
    public bool isTrigger;

    internal int id;
    internal bool registered;
    internal Rigidbody? body;

    // The shape as of the physics step numbered watchStep; resting bodies wake when it changes.
    internal WorldShape lastShape;
    internal long watchStep = -1;
    internal long lastStamp;
    internal (Vector3, Vector3) lastParams;

    // As of the last trigger check (numbered checkedPass; -1: not checked since it came): where it was,
    // its settings and kind, and whether it had moved since the check before.
    internal long checkedPass = -1;
    internal long checkedStamp;
    internal (Vector3, Vector3) checkedParams;
    internal bool checkedTrigger;
    internal bool moved;

    /// <summary>The collider's own settings that shape it besides its transform.</summary>
    internal virtual (Vector3, Vector3) ShapeParams => default;

    /// <summary>The rigid body this collider moves with: an enabled one on its object or on a parent.</summary>
    public Rigidbody? attachedRigidbody => registered ? body : FindBody();

    internal Rigidbody? FindBody()
    {
        for (var t = transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Rigidbody>() is { } rb && rb.registered) return rb;
        return null;
    }

    // The world shape as of the transform's stamp and the settings it was worked out from: most
    // colliders stand still, and steps, trigger checks and ray casts all ask for their shapes.
    WorldShape _shape;
    long _shapeStamp = -1;
    (Vector3, Vector3) _shapeParams;

    internal void GetShape(out WorldShape shape)
    {
        Refresh();
        shape = _shape;
    }

    /// <summary>The shape and a box around it, both kept with the shape.</summary>
    internal void GetShape(out WorldShape shape, out PhysicsWorld.Box3 bounds)
    {
        Refresh();
        shape = _shape;
        bounds = _bounds;
    }

    PhysicsWorld.Box3 _bounds;

    void Refresh()
    {
        var stamp = transform.worldStamp;
        var settings = ShapeParams;
        if (stamp != _shapeStamp || settings != _shapeParams)
        {
            ComputeShape(out _shape);
            _bounds = PhysicsWorld.Box3.Of(_shape);
            _shapeStamp = stamp;
            _shapeParams = settings;
        }
    }

    private protected abstract void ComputeShape(out WorldShape shape);

    public override void OnEnable() => Physics.World.Register(this);

    public override void OnDisable() => Physics.World.Unregister(this);

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!registered) return false;
        GetShape(out var s);
        if (!Geometry.Raycast(s, ray.origin, ray.direction, maxDistance, out var t, out var n)) return false;
        hit = new RaycastHit(this, ray.GetPoint(t), n, t);
        return true;
    }

    /// <summary>World-space box around the shape (infinite for a plane).</summary>
    public void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        GetShape(out var s);
        var e = new Vector3(s.Support(Vector3.UnitX), s.Support(Vector3.UnitY), s.Support(Vector3.UnitZ));
        min = s.center - e;
        max = s.center + e;
    }

    internal static Vector3 AbsScale(Transform t)
    {
        var s = t.lossyScale;
        return new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
    }
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, both in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override (Vector3, Vector3) ShapeParams => (center, size);

    private protected override void ComputeShape(out WorldShape shape)
    {
        var t = transform;
        var rot = t.rotation;
        shape = new WorldShape
        {
            kind = ShapeKind.Box,
            center = t.TransformPoint(center),
            ax = Vector3.Transform(Vector3.UnitX, rot),
            ay = Vector3.Transform(Vector3.UnitY, rot),
            az = Vector3.Transform(Vector3.UnitZ, rot),
            half = Vector3.Abs(size) * 0.5f * AbsScale(t),
        };
    }
}

/// <summary>A sphere around <see cref="center"/>; the radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal override (Vector3, Vector3) ShapeParams => (center, new Vector3(radius, 0f, 0f));

    private protected override void ComputeShape(out WorldShape shape)
    {
        var t = transform;
        var s = AbsScale(t);
        shape = new WorldShape
        {
            kind = ShapeKind.Sphere,
            center = t.TransformPoint(center),
            ax = Vector3.UnitX,
            ay = Vector3.UnitY,
            az = Vector3.UnitZ,
            radius = MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)),
        };
    }
}

/// <summary>
/// An endless floor through the object's position, facing the object's up. Everything below it is
/// solid, so a body can never fall through it however fast it moves; rays hit it from either side.
/// </summary>
public sealed class PlaneCollider : Collider
{
    private protected override void ComputeShape(out WorldShape shape)
    {
        var t = transform;
        shape = new WorldShape
        {
            kind = ShapeKind.Plane,
            center = t.position,
            ax = t.right,
            ay = t.up,
            az = t.forward,
        };
    }
}
