/*
 * Follows ParticleSystem through time: births by burst, rate and Emit, death by age, motion,
 * bouncing, colour and size over life, and the order in which systems step. The Burst helper
 * builds the systems with looping, play on awake and the rate switched off, so a test states what
 * it changes and starts the system by Play or Emit unless it turns play on awake back on. Frames
 * then advance in steps of 0.02 s, from which the expected counts and ages follow. Random values
 * hang on the harness seed, which lets tests compare two runs exactly.
 */
using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Engine.Tests;

public sealed class ParticleTests
{
    /// <summary>
    /// setup runs last within the AddComponent callback, so it can override each default or add
    /// bursts before the system wakes.
    /// </summary>
    static ParticleSystem Burst(int count, float lifetime, Action<ParticleSystem>? setup = null)
    {
        var go = new GameObject("Sparks");
        return go.AddComponent<ParticleSystem>(ps =>
        {
            ps.main.playOnAwake = false;
            ps.main.loop = false;
            ps.main.duration = 1f;
            ps.main.startLifetime = lifetime;
            ps.emission.rateOverTime = 0;
            ps.emission.bursts.Add(new Burst(0f, count));
            setup?.Invoke(ps);
        });
    }

    [Fact]
    public void A_burst_of_n_gives_n_alive_then_none_after_their_lifetime()
    {
        using var h = new HostHarness();
        var ps = Burst(30, 0.5f);
        h.Frames(3);
        Assert.Equal(0, ps.AliveCount);
        Assert.False(ps.isPlaying);

        ps.Play();
        h.Frame();
        Assert.Equal(30, ps.AliveCount);
        Assert.Equal(30, ps.Particles.Length);
        Assert.True(ps.isPlaying);
        // The particles are now about 0.45 s old, short of their 0.5 s; the next 0.1 s takes them
        // past it.
        h.RunSeconds(0.45);
        Assert.Equal(30, ps.AliveCount);
        h.RunSeconds(0.1);
        Assert.Equal(0, ps.AliveCount);
        // The cycle lasts a second; then a system that does not loop stops by itself.
        Assert.True(ps.isPlaying);
        // About 1.07 s after Play, just past the duration of 1 s.
        h.RunSeconds(0.5);
        Assert.False(ps.isPlaying);
        Assert.False(ps.isEmitting);
    }

    [Fact]
    public void Looping_bursts_repeat_once_per_cycle_and_rates_add_up()
    {
        using var h = new HostHarness();
        // A lifetime of 100 s keeps anything from dying during the test, so the count equals the
        // births.
        var ps = Burst(10, 100f, p =>
        {
            p.main.loop = true;
            p.emission.bursts.Add(new Burst(0.5f, 5));
        });
        ps.Play();
        // Cycles begin at 0, 1 and 2 s, each with 10 particles at its start and 5 halfway. The
        // last burst falls at 2.5 s and the next would come at 3.
        h.RunSeconds(2.9);
        Assert.Equal(3 * 15, ps.AliveCount);

        // The burst of 0 adds nothing, so 20 per second over 0.5 s gives the 10.
        var rate = Burst(0, 100f, p => p.emission.rateOverTime = 20f);
        rate.Play();
        h.RunSeconds(0.5);
        Assert.Equal(10, rate.AliveCount);
        Assert.True(rate.isEmitting);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Particles_bounce_on_the_collision_plane(bool planeFromTransform)
    {
        using var h = new HostHarness();
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0, 1, 0);
        var ps = Burst(20, 3f, p =>
        {
            p.main.startSpeed = new MinMax(0f, 2f);
            p.main.startSize = 0.2f;
            p.main.gravityModifier = 1f;
            p.main.simulationSpace = ParticleSimulationSpace.World;
            p.shape.shape = ParticleShape.Sphere;
            p.shape.radius = 0.5f;
            p.collision.bounce = 0.6f;
            p.collision.dampen = 0.1f;
            if (planeFromTransform)
            {
                // This branch does not touch enabled: a plane taken from a transform has to work
                // without it.
                p.collision.SetPlane(0, floor.transform);
            }
            else
            {
                p.collision.enabled = true;
                p.collision.useHeight = true;
                p.collision.height = 1f;
            }
        });
        ps.transform.position = new Vector3(0, 4, 0);
        ps.Play();
        var lowest = float.MaxValue;
        var rose = false;
        // 120 steps make 2.4 s, less than the lifetime of 3 s, so all 20 must still be there
        // afterwards.
        for (var i = 0; i < 120; i++)
        {
            h.Frame();
            foreach (ref readonly var p in ps.Particles)
            {
                // The lower edge must stay above the floor, not just the centre, so half the size
                // is taken off.
                lowest = MathF.Min(lowest, p.position.Y - p.size * 0.5f);
                // Particles are born at 3.5 or higher and gravity only pulls down, so upward speed
                // this close to the floor can come only from a bounce.
                if (p.position.Y < 1.5f && p.velocity.Y > 0.5f) rose = true;
            }
        }
        Assert.Equal(20, ps.AliveCount);
        Assert.True(lowest >= 1f - 1e-4f, $"a particle went {lowest} deep into the floor");
        Assert.True(rose, "no particle bounced back up");
    }

    [Fact]
    public void Without_the_plane_they_fall_through()
    {
        using var h = new HostHarness();
        var ps = Burst(5, 3f, p =>
        {
            p.main.startSpeed = 0f;
            p.main.gravityModifier = 1f;
            p.main.simulationSpace = ParticleSimulationSpace.World;
        });
        ps.Play();
        // Born up to a unit above the origin, they fall 4.8 units in 49 steps of 0.02 s and 5.8 in 54.
        h.RunSeconds(1.1);
        foreach (var p in ps.Particles) Assert.True(p.position.Y < -4f);
    }

    [Fact]
    public void Colour_and_size_over_life()
    {
        using var h = new HostHarness();
        var ps = Burst(1, 1f, p =>
        {
            p.main.startSize = 2f;
            p.main.startColor = new Color(1f, 0.5f, 0f, 1f);
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.end = new Color(1f, 1f, 1f, 0f);
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.end = 0.5f;
        });
        ps.Play();
        h.Frame();
        // Born in that frame, half its life of 1 s later.
        h.RunSeconds(0.5);
        var p = ps.Particles[0];
        Assert.Equal(0.5f, p.normalizedAge, 2);
        Assert.Equal(0.5f, p.color.a, 2);
        // The colour over life multiplies the start colour: green stays at 0.5 x 1, where a blend
        // towards the end colour would give 0.75.
        Assert.Equal(0.5f, p.color.g, 4);
        // Halfway from 1 to 0.5 the factor is 0.75, and 2 x 0.75 = 1.5.
        Assert.Equal(1.5f, p.size, 2);
    }

    [Fact]
    public void Local_particles_move_with_their_object_and_world_ones_stay()
    {
        using var h = new HostHarness();
        ParticleSystem Make(ParticleSimulationSpace space) => Burst(1, 5f, p =>
        {
            p.main.startSpeed = 0f;
            // With no radius and no speed the particle sits exactly on its emitter, so positions
            // can be compared exactly.
            p.shape.radius = 0f;
            p.main.simulationSpace = space;
        });
        var local = Make(ParticleSimulationSpace.Local);
        var world = Make(ParticleSimulationSpace.World);
        local.Play();
        world.Play();
        // Both particles are born at the origin here, before their objects move.
        h.Frame();
        local.transform.position = new Vector3(5, 0, 0);
        world.transform.position = new Vector3(5, 0, 0);
        h.Frame();
        Assert.Equal(new Vector3(5, 0, 0), local.GetWorldPosition(0));
        Assert.Equal(Vector3.Zero, world.GetWorldPosition(0));
        Assert.Equal(Matrix4x4.Identity, world.simulationToWorld);
    }

    [Fact]
    public void Stop_play_on_awake_capacity_and_emit()
    {
        using var h = new HostHarness();
        var ps = Burst(50, 5f, p =>
        {
            p.main.maxParticles = 8;
            p.main.playOnAwake = true;
            p.main.loop = true;
        });
        h.Frame();
        Assert.True(ps.isPlaying);
        // The burst asks for 50 and maxParticles cuts it to 8.
        Assert.Equal(8, ps.AliveCount);

        // A plain Stop ends emission and isPlaying at once but leaves living particles alone;
        // clear: true removes them too.
        ps.Stop();
        Assert.False(ps.isEmitting);
        Assert.False(ps.isPlaying);
        h.Frames(5);
        Assert.Equal(8, ps.AliveCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.AliveCount);

        // Emit works on a stopped system and does not need Play.
        ps.Emit(3);
        Assert.Equal(3, ps.AliveCount);

        // Switching off drops the particles, and switching on again applies playOnAwake anew, so
        // the burst gives 8 and none of the 3 carry over.
        ps.gameObject.SetActive(false);
        Assert.Equal(0, ps.AliveCount);
        ps.gameObject.SetActive(true);
        h.Frame();
        Assert.True(ps.isPlaying);
        Assert.Equal(8, ps.AliveCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Vector3[] Run()
        {
            using var h = new HostHarness(seed: 42);
            var ps = Burst(10, 5f, p => p.main.startSpeed = new MinMax(1f, 3f));
            ps.Play();
            h.Frames(10);
            // Copies the particles out while the harness is still alive; it is disposed when Run
            // returns.
            return ps.Particles.ToArray().Select(p => p.position).ToArray();
        }
        var a = Run();
        var b = Run();
        Assert.Equal(a, b);
        // Rules out a hollow match in which the particles are all alike.
        Assert.NotEqual(a[0], a[1]);
    }

    /// <summary>Idle systems are not stepped; woken ones go on in the order they were added, whatever order they woke in.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Systems_woken_in_any_order_step_in_the_order_they_were_added(bool laterFirst)
    {
        Vector3[] Run(bool secondFirst)
        {
            using var h = new HostHarness(seed: 7);
            var first = Burst(5, 0.3f, p => p.main.startSpeed = new MinMax(1f, 3f));
            var second = Burst(5, 0.3f, p => p.main.startSpeed = new MinMax(1f, 3f));
            // Frames without Play let both systems go idle, so the calls below really wake them.
            h.Frames(5);
            if (secondFirst) second.Play();
            first.Play();
            if (!secondFirst) second.Play();
            h.Frame();
            Assert.Equal(5, first.AliveCount);
            return first.Particles.ToArray().Select(p => p.velocity).ToArray();
        }
        // Both systems draw from one random sequence. If the order of waking decided who steps
        // first, first would get the numbers meant for second and its velocities would differ.
        Assert.Equal(Run(secondFirst: false), Run(laterFirst));
    }

    [Fact]
    public void An_idle_system_woken_by_emit_ages_its_particles_out()
    {
        using var h = new HostHarness();
        var ps = Burst(1, 0.2f);
        h.Frames(5);
        // No Play here: Emit alone must get the system stepped, or its particles would never age.
        ps.Emit(4);
        h.RunSeconds(0.1);
        Assert.Equal(4, ps.AliveCount);
        h.RunSeconds(0.2);
        Assert.Equal(0, ps.AliveCount);
        // The system has run empty and gone idle again, so this checks a second waking.
        ps.Emit(2);
        h.Frame();
        Assert.Equal(2, ps.AliveCount);
    }
}
