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
            case Wake.FloorMoved: floor.transform.position += new Vector3(0, -2, 0); break;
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
