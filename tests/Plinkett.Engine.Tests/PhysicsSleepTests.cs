/*
 * Tests putting rigid bodies to sleep and waking them, through a harness that runs frames without
 * a real game window around it. Most cases start from Resting, which drops a crate on a floor and
 * runs until it sleeps, then disturb the scene, run some frames and ask whether the crate still
 * sleeps and where it is. xUnit builds a new instance of the class per test, so each test has its
 * own harness, disposed when the test ends.
 */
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
