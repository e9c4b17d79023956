/*
 * Fills the demo scene with a floor, a falling crate, a walker, a spark emitter and a cart on a
 * closed track. BuildPhysicsParts runs once and only sets things up; motion afterwards comes from
 * the components it adds. PushDown schedules a single push from Start, while Patrol checks its
 * agent on every Update and sends it off again when it has no path. The floor is made first
 * because the sparks collide with its transform.
 */
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Game;

namespace Plinkett.Demo;

public sealed partial class DemoModule
{
    static partial void BuildPhysicsParts(Scene scene)
    {
        // The floor and the crate are on the game's layers, and the walker finds its floor by name.
        GameLayers.Define();
        var floor = new GameObject("Floor") { layer = GameLayers.Scene };
        floor.AddComponent<PlaneCollider>();

        // A crate that falls onto the floor, pushed down hard once as a new deposit is.
        var crate = new GameObject("Crate") { layer = GameLayers.Mineral };
        crate.transform.position = new Vector3(0, 6, 4);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
        crate.AddComponent<PushDown>();

        var walker = new GameObject("Walker");
        walker.transform.position = new Vector3(-4, 0, 0);
        walker.AddComponent<NavAgent>(a =>
        {
            a.speed = 3f;
            a.floorMask = Layers.GetMask("Scene");
            a.baseOffset = 0.5f;
        });
        walker.AddComponent<Patrol>(p =>
        {
            p.a = new Vector3(-4, 0, 0);
            p.b = new Vector3(4, 0, 0);
        });

        var sparks = new GameObject("Sparks");
        sparks.transform.position = new Vector3(0, 2, 0);
        sparks.AddComponent<ParticleSystem>(ps =>
        {
            ps.main.duration = 1.5f;
            ps.main.startLifetime = new MinMax(0.6f, 1.2f);
            ps.main.startSpeed = new MinMax(2f, 4f);
            ps.main.startSize = 0.15f;
            ps.main.gravityModifier = 1f;
            ps.main.simulationSpace = ParticleSimulationSpace.World;
            ps.main.maxParticles = 64;
            // No steady stream: the sparks come from the burst of 24 at time 0, well under the cap
            // of 64.
            ps.emission.rateOverTime = 0f;
            ps.emission.bursts.Add(new Burst(0f, 24));
            ps.shape.shape = ParticleShape.Sphere;
            ps.shape.radius = 0.2f;
            ps.colorOverLifetime.enabled = true;
            ps.colorOverLifetime.end = Color.clear;
            ps.collision.SetPlane(0, floor.transform);
            ps.collision.bounce = 0.5f;
        });

        var track = new GameObject("Track");
        track.AddComponent<SplinePath>(p =>
        {
            p.closed = true;
            // Four corners of a 12 by 6 rectangle; closed joins the last, (-6, 0, 14), back to the
            // first.
            p.points.AddRange([new Vector3(-6, 0, 8), new Vector3(6, 0, 8), new Vector3(6, 0, 14), new Vector3(-6, 0, 14)]);
        });
        var rider = track.AddComponent<SplineFollower>();
        rider.AddFollower(new GameObject("Cart").transform, 4f);
    }
}

/// <summary>Gives its body one strong downward push after a second.</summary>
public sealed class PushDown : Component
{
    public float force = 30000f;

    public override void Start() => Invoke(nameof(Push), 1f);

    /// <summary>
    /// Does nothing when the object has no Rigidbody. The minus sign makes a positive force push
    /// down.
    /// </summary>
    void Push() => GetComponent<Rigidbody>()?.AddForce(new Vector3(0, -force, 0));
}

/// <summary>Walks its agent back and forth between two points.</summary>
public sealed class Patrol : Component
{
    public Vector3 a;
    public Vector3 b;
    /// <summary>
    /// Counts the destinations the agent accepted, not the legs it finished.
    /// </summary>
    public int legs;
    bool _toB;

    public override void Update()
    {
        var agent = GetComponent<NavAgent>();
        if (agent == null || !agent.enabled || agent.hasPath) return;
        // Flipped before the request, so from false the first leg goes to b, away from the
        // walker's start at a. A refused destination leaves the flag flipped, and the next Update
        // tries the other end.
        _toB = !_toB;
        if (agent.SetDestination(_toB ? b : a)) legs++;
    }
}
