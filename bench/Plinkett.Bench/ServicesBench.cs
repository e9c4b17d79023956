/*
 * Measures one frame of several engine services working in the same scene, so the figure is their
 * sum and not that of any one service. Setup builds the scene and runs it for 500 frames; Frame
 * then steps the same host on and on. The two small components keep work coming: Patrol asks for a
 * new path whenever its agent has none, and Caster sends a ray on each update.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plinkett.Engine;
using Plinkett.Game;

namespace Plinkett.Bench;

/// <summary>
/// One headless frame of physics, 20 patrolling agents, 10 looping particle systems and a track with
/// followers; the goal is 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class ServicesBench
{
    HostHarness _harness = null!;

    sealed class Patrol : Component
    {
        public Vector3 a, b;
        bool _toB;

        public override void Update()
        {
            var agent = GetComponent<NavAgent>()!;
            if (agent.hasPath) return;
            // Flipped before use, so the first trip goes to b, the next to a, and so on.
            _toB = !_toB;
            agent.SetDestination(_toB ? b : a);
        }
    }

    sealed class Caster : Component
    {
        public int hits;

        public override void Update()
        {
            // The mask is a bit per layer, so the shift turns the layer number into a mask that
            // lets the ray meet minerals only.
            if (Physics.Raycast(transform.position + Vector3.UnitY * 2f, transform.forward, out var hit, 1000f, 1 << GameLayers.Mineral)) hits++;
            _ = hit;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _harness = new HostHarness(rethrow: false, configure: o => { o.LogToFile = false; o.InMemoryPrefs = true; });
        var floor = new GameObject("Floor") { layer = GameLayers.Scene };
        floor.AddComponent<PlaneCollider>();
        for (var i = 0; i < 20; i++)
        {
            var ore = new GameObject("Ore" + i) { layer = GameLayers.Mineral };
            // A row along x from -20 to 18, two units apart, beyond the far end of the patrols at
            // z = 8.
            ore.transform.position = new Vector3(i * 2f - 20f, 0.5f, 12f);
            ore.AddComponent<BoxCollider>();
            ore.AddComponent<Rigidbody>();
        }
        for (var i = 0; i < 20; i++)
        {
            var miner = new GameObject("Miner" + i);
            miner.transform.position = new Vector3(i - 10f, 0f, 0f);
            // The floor object carries the layer as a number, while floorMask wants it as a bit;
            // the two must name the same layer.
            miner.AddComponent<NavAgent>(a => { a.speed = 6f; a.floorMask = 1 << GameLayers.Scene; });
            // Each miner walks its own lane of 8 units, at least 1.3 s at speed 6. The lambda
            // reads the loop variable, so it must run before i moves on.
            miner.AddComponent<Patrol>(p => { p.a = new Vector3(i - 10f, 0, 0); p.b = new Vector3(i - 10f, 0, 8); });
            miner.AddComponent<Caster>();
        }
        for (var i = 0; i < 10; i++)
        {
            var fx = new GameObject("Fx" + i);
            fx.transform.position = new Vector3(i * 3f, 2f, 5f);
            fx.AddComponent<ParticleSystem>(ps =>
            {
                ps.main.duration = 1f;
                ps.main.startLifetime = new MinMax(0.5f, 1.5f);
                ps.main.gravityModifier = 1f;
                ps.main.simulationSpace = ParticleSimulationSpace.World;
                // Room to spare: within the longest lifetime of 1.5 s the rate gives 45 particles
                // and two bursts give 40, about 85 alive at most.
                ps.main.maxParticles = 200;
                ps.emission.rateOverTime = 30f;
                ps.emission.bursts.Add(new Burst(0f, 20));
                ps.collision.useHeight = true;
                ps.collision.enabled = true;
                ps.colorOverLifetime.enabled = true;
                ps.colorOverLifetime.end = Color.clear;
            });
        }
        var track = new GameObject("Track");
        track.AddComponent<SplinePath>(p => { p.closed = true; p.points.AddRange([new Vector3(0, 0, 20), new Vector3(10, 0, 20), new Vector3(10, 0, 30)]); });
        var follower = track.AddComponent<SplineFollower>();
        for (var i = 0; i < 4; i++) follower.AddFollower(new GameObject("Car" + i).transform, 3f + i);
        // Let lists grow to their working size before measuring.
        _harness.Frames(500);
    }

    [Benchmark]
    public void Frame() => _harness.Host.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => _harness.Dispose();
}
