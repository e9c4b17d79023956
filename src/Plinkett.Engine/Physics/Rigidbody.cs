using System.Numerics;

namespace Plinkett.Engine;

/// <summary>
/// Moves its object under gravity, forces and drag, and rests on the colliders around it. The body's
/// shape is the first solid collider on its own object (a point without one). Bodies meet static
/// colliders and kinematic bodies, not each other, and do not spin: enough to drop things on floors.
/// A body that has rested on something below <see cref="sleepThreshold"/> for a short while falls
/// asleep and costs nothing until a force, a new velocity, a move of its own or of a collider near it
/// wakes it.
/// </summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;

    /// <summary>Linear drag per second: the velocity loses about this fraction of itself each second.</summary>
    public float drag;

    public bool useGravity = true;

    /// <summary>Moved only by its owner, never by the simulation; other bodies rest on it.</summary>
    public bool isKinematic;

    /// <summary>How much of the speed along a surface a contact takes away, per unit of the speed it stops.</summary>
    public float friction = 0.6f;

    /// <summary>0 stops dead on a surface, 1 bounces back at full speed.</summary>
    public float bounciness;

    public Vector3 velocity;

    /// <summary>Speed in units per second below which a body at rest on a surface may fall asleep.</summary>
    public float sleepThreshold = 0.05f;

    internal bool registered;
    internal bool sleeping;
    internal float stillTime;
    internal Vector3 sleepPosition;
    internal Vector3 pendingAcceleration;
    internal Vector3 pendingVelocityChange;

    /// <summary>Whether the body touched a surface in its last step.</summary>
    public bool isTouching { get; internal set; }

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public override void OnEnable() => Physics.World.Register(this);

    /// <summary>Whether the simulation skips the body until something wakes it.</summary>
    public bool IsSleeping() => sleeping;

    public void WakeUp()
    {
        sleeping = false;
        stillTime = 0f;
    }

    /// <summary>Puts the body to sleep now: it stops and stays where it is until woken.</summary>
    public void Sleep()
    {
        if (!registered || isKinematic) return;
        Stop();
        Physics.World.PutToSleep(this);
    }

    public override void OnDisable() => Physics.World.Unregister(this);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z))
            throw new ArgumentException($"force {force} on {name} is not finite", nameof(force));
        var m = MathF.Max(mass, 1e-6f);
        switch (mode)
        {
            case ForceMode.Force: pendingAcceleration += force / m; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: pendingVelocityChange += force / m; break;
            default: pendingVelocityChange += force; break;
        }
        WakeUp();
    }

    /// <summary>Stops the body and forgets forces not yet applied.</summary>
    public void Stop()
    {
        velocity = Vector3.Zero;
        pendingAcceleration = pendingVelocityChange = Vector3.Zero;
    }

    public void MovePosition(Vector3 worldPosition) => transform.position = worldPosition;

    internal Collider? FindShape()
    {
        var list = gameObject;
        for (var i = 0; i < list.ComponentCount; i++)
            if (list.ComponentAt(i) is Collider { registered: true, isTrigger: false } c) return c;
        return null;
    }
}
