using System.Numerics;

namespace Plinkett.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> changes the velocity.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next step: Δv = F / m · dt.</summary>
    Force,

    /// <summary>An acceleration, applied over the next step whatever the mass: Δv = a · dt.</summary>
    Acceleration,

    /// <summary>A push at once: Δv = F / m.</summary>
    Impulse,

    /// <summary>A change of velocity at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Whether a query hits triggers.</summary>
public enum QueryTriggerInteraction
{
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    public Collider collider { get; }
    public Vector3 point { get; }

    /// <summary>The surface's outward direction at the hit point, facing the ray's origin.</summary>
    public Vector3 normal { get; }

    /// <summary>From the ray's origin to the hit point, in world units.</summary>
    public float distance { get; }

    public Transform transform => collider.transform;
    public GameObject gameObject => collider.gameObject;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>Ray casts and the simulation switches of the running host's physics world.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    public const int AllLayers = ~0;

    internal static PhysicsWorld World => GameHost.Require().Service<PhysicsWorld>();

    public static Vector3 gravity
    {
        get => World.gravity;
        set => World.gravity = value;
    }

    /// <summary>When on (the default), the world steps once per fixed step; off, only <see cref="Simulate"/> moves it.</summary>
    public static bool autoSimulation
    {
        get => World.autoSimulation;
        set => World.autoSimulation = value;
    }

    /// <summary>Whether ray casts hit triggers when they do not say. Off by default: trigger volumes are markers, not walls.</summary>
    public static bool queriesHitTriggers
    {
        get => World.queriesHitTriggers;
        set => World.queriesHitTriggers = value;
    }

    /// <summary>Moves the world on by <paramref name="step"/> seconds: bodies, contacts and trigger enters.</summary>
    public static void Simulate(float step) => World.Simulate(step);

    /// <summary>
    /// Moves the world on by <paramref name="step"/> seconds <paramref name="count"/> times over, nothing else
    /// running in between: the same as that many calls of <see cref="Simulate(float)"/>.
    /// </summary>
    public static void Simulate(float step, int count) => World.Simulate(step, count);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>The nearest hit of a ray from <paramref name="origin"/> along <paramref name="direction"/> within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, triggers);
}

/// <summary>
/// Components that want to hear of trigger enters implement this. Both sides are told: the trigger's
/// object about the collider that entered, and the collider's object (and its body's) about the trigger.
/// </summary>
public interface ITriggerReceiver
{
    void OnTriggerEnter(Collider other);
}
