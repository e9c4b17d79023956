using System.Numerics;

namespace Plinkett.Engine.Tests;

/// <summary>Bodies at rest fall asleep and wake when something touches their world.</summary>
public sealed class PhysicsSleepTests : IDisposable
{
    readonly HostHarness _h = new();

    public void Dispose() => _h.Dispose();

    static GameObject Floor(Vector3 at, Vector3 size)
    {
        var go = new GameObject("Floor");
        go.transform.position = at;
        go.AddComponent<BoxCollider>(b => b.size = size);
        return go;
    }

    static Rigidbody Crate(Vector3 at)
    {
        var go = new GameObject("Crate");
        go.transform.position = at;
        go.AddComponent<BoxCollider>();
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>A crate dropped onto a floor, asleep on it.</summary>
    (GameObject Floor, Rigidbody Crate) Resting()
    {
        // The floor's centre is at -0.5 and it is 1 high, so its top lies at y = 0. The unit crate
        // therefore comes to rest with its centre at 0.5, the height the tests expect.
        var floor = Floor(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var crate = Crate(new Vector3(0, 2, 0));
        _h.RunUntil(crate.IsSleeping, 500, "the crate falling asleep");
        return (floor, crate);
    }

    [Fact]
    public void A_body_resting_on_a_floor_falls_asleep_where_it_lies_and_stays_there()
    {
        var (_, crate) = Resting();
        var at = crate.position;
        Assert.Equal(0.5f, at.Y, 2);
        Assert.Equal(Vector3.Zero, crate.velocity);
        Assert.True(crate.isTouching);
        _h.RunSeconds(2);
        Assert.True(crate.IsSleeping());
        // The comparison is exact, unlike the rounded one above: a sleeping body may not drift
        // even slightly over the two seconds.
        Assert.Equal(at, crate.position);
    }

    [Fact]
    public void A_falling_body_or_one_in_the_air_does_not_sleep()
    {
        var crate = Crate(new Vector3(0, 100, 0));
        crate.useGravity = false;
        // Hanging still in the air touches nothing: no support, no sleep.
        _h.RunSeconds(2);
        Assert.False(crate.IsSleeping());
    }

    public enum Wake { Force, Velocity, MovedByCode, FloorGone, FloorMoved, GravityChanged }

    [Theory]
    [InlineData(Wake.Force)]
    [InlineData(Wake.Velocity)]
    [InlineData(Wake.MovedByCode)]
    [InlineData(Wake.FloorGone)]
    [InlineData(Wake.FloorMoved)]
    [InlineData(Wake.GravityChanged)]
    public void A_sleeping_body_wakes_and_moves_again(Wake how)
    {
        var (floor, crate) = Resting();
        var before = crate.position;
        switch (how)
        {
            case Wake.Force: crate.AddForce(new Vector3(0, 8, 0), ForceMode.VelocityChange); break;
            case Wake.Velocity: crate.velocity = new Vector3(0, 5, 0); break;
            case Wake.MovedByCode: crate.transform.position = before + new Vector3(0, 3, 0); break;
            case Wake.FloorGone: EngineObject.Destroy(floor); break;
            // The floor's top drops from 0 to -2, so the crate loses its support although nothing
            // touched the crate itself.
            case Wake.FloorMoved: floor.transform.position += new Vector3(0, -2, 0); break;
            // Gravity now points up, so the floor below no longer holds the crate.
            case Wake.GravityChanged: Physics.gravity = new Vector3(0, 9.81f, 0); break;
        }
        _h.Frames(10);
        Assert.False(crate.IsSleeping());
        // It left the spot it slept on (up into the air, or down with its floor gone or lowered).
        Assert.True(MathF.Abs(crate.position.Y - before.Y) > 0.05f, $"still at {crate.position}");
    }

    [Fact]
    public void A_collider_moving_far_away_leaves_the_sleeper_asleep()
    {
        var (_, crate) = Resting();
        var wall = Floor(new Vector3(50, 0, 0), Vector3.One);
        // These frames let the new wall settle into the world first, so that the later check
        // concerns its move and not only its creation.
        _h.Frames(2);
        wall.transform.position += new Vector3(0, 1, 0);
        _h.Frames(2);
        Assert.True(crate.IsSleeping());
    }

    [Fact]
    public void A_part_below_a_sleeper_shaken_in_place_leaves_it_asleep_where_its_own_box_moved_wakes_it()
    {
        var (_, crate) = Resting();
        // The part a ray hits, as an ore lump's is: shaken while it is dug.
        var part = new GameObject("Lump", crate.transform);
        part.transform.localPosition = new Vector3(0, 0.8f, 0);
        part.AddComponent<BoxCollider>(b => b.size = new Vector3(0.5f, 0.5f, 0.5f));
        _h.RunUntil(crate.IsSleeping, 500, "the crate asleep again");
        var at = crate.position;
        for (var i = 0; i < 40; i++)
        {
            part.transform.localPosition = new Vector3(i % 2 == 0 ? 0.05f : -0.05f, 0.8f, 0);
            _h.Frame();
        }
        Assert.True(crate.IsSleeping());
        Assert.Equal(at, crate.position);
        Assert.True(Physics.Raycast(new Vector3(0.05f, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal("Lump", hit.collider.name);

        // Its own box grown under it is its shape: that wakes it.
        crate.GetComponent<BoxCollider>()!.size = new Vector3(1, 3, 1);
        _h.Frames(3);
        Assert.False(crate.IsSleeping());
    }

    [Fact]
    public void A_sleeping_body_is_still_hit_by_rays_and_code_can_put_it_to_sleep_or_wake_it()
    {
        var (_, crate) = Resting();
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(crate.gameObject, hit.gameObject);
        crate.Sleep();
        Assert.True(crate.IsSleeping());
        crate.WakeUp();
        Assert.False(crate.IsSleeping());
    }
}

/// <summary>Fixed steps asked for together come out as the same steps asked for one by one.</summary>
public sealed class PhysicsStepsTogetherTests
{
    /// <summary>On entering its trigger, kicks a crate that lies asleep.</summary>
    sealed class Kicker : Component, ITriggerReceiver
    {
        public Rigidbody? crate;
        public int kicks;

        public void OnTriggerEnter(Collider other)
        {
            kicks++;
            if (crate != null) crate.velocity = new Vector3(0, 3, 0);
        }
    }

    // Several steps in one call leave out a step after one that moved nothing and told no trigger: what
    // they leave must be what the same steps one call at a time leave, through falls, sleep, a kick from a
    // trigger receiver between the two steps, and a crate moved by code between fixed steps.
    [Fact]
    public void Steps_in_one_call_end_where_the_same_steps_one_by_one_end()
    {
        static Rigidbody Crate(Vector3 at)
        {
            var go = new GameObject("Crate");
            go.transform.position = at;
            go.AddComponent<BoxCollider>();
            return go.AddComponent<Rigidbody>();
        }

        List<string> Run(bool together)
        {
            using var h = new HostHarness();
            Physics.autoSimulation = false;
            var floor = new GameObject("Floor");
            floor.transform.position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>(b => b.size = new Vector3(20, 1, 20));
            var crates = new[] { Crate(new Vector3(-3, 1, 0)), Crate(new Vector3(0, 4, 0)), Crate(new Vector3(3, 0.5f, 0)) };
            var zone = new GameObject("Zone");
            zone.transform.position = new Vector3(0, 8, 5);
            zone.AddComponent<BoxCollider>(b => { b.size = new Vector3(2, 2, 2); b.isTrigger = true; });
            var kicker = zone.AddComponent<Kicker>(k => k.crate = crates[0]);
            var ball = new GameObject("Ball");
            ball.transform.position = new Vector3(0, 30, 5);
            ball.AddComponent<SphereCollider>();
            var trace = new List<string>();
            for (var step = 0; step < 400; step++)
            {
                // Code between fixed steps: the ball drops towards the trigger, later a resting crate is moved.
                ball.transform.position -= new Vector3(0, 0.1f, 0);
                if (step == 300) crates[2].transform.position += new Vector3(0, 1, 0);
                if (together)
                {
                    Physics.Simulate(0.02f, 2);
                }
                else
                {
                    Physics.Simulate(0.02f);
                    Physics.Simulate(0.02f);
                }
                trace.Add(string.Join(" ", crates.Select(c => $"{c.position} {c.velocity} {c.IsSleeping()}")) + $" kicks {kicker.kicks}");
            }
            return trace;
        }

        var apart = Run(together: false);
        var together = Run(together: true);
        // The run goes through what it is meant to: all asleep, a kick, asleep again.
        Assert.Contains(apart, t => !t.Contains("False") && t.EndsWith("kicks 0"));
        Assert.Contains("kicks 1", apart[^1]);
        Assert.DoesNotContain("False", apart[^1]);
        Assert.Equal(apart, together);
    }
}
