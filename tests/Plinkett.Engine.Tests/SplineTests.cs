/*
 * Checks that spline followers move objects along a path at a speed in units per second, and how
 * they behave at the end, when inactive, in manual mode and in a loop. Track builds one object
 * carrying both the SplinePath and the SplineFollower, and Car makes the transform to be moved.
 * Nothing moves until the harness runs frames of 0.02 s, so expected distances are speed times
 * frames times 0.02.
 */
using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Engine.Tests;

public sealed class SplineTests : IDisposable
{
    readonly HostHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The path is added and filled before the follower component. Points are relative to the
    /// track's position, as the test with local points shows.
    /// </summary>
    static SplineFollower Track(Vector3 at, params Vector3[] points)
    {
        var go = new GameObject("Track");
        go.transform.position = at;
        go.AddComponent<SplinePath>(p => p.points.AddRange(points));
        return go.AddComponent<SplineFollower>();
    }

    static Transform Car(string name = "Car") => new GameObject(name).transform;

    [Fact]
    public void A_follower_moves_its_object_along_the_path_at_its_speed()
    {
        var track = Track(Vector3.Zero, new Vector3(0, 0, 0), new Vector3(10, 0, 0));
        var car = Car();
        var f = track.AddFollower(car, 2f);
        _h.Frame();
        _h.RunSeconds(1);
        // One frame more than a second has run: 1.02 s at 2 units per second.
        Assert.Equal(2.04f, car.position.X, 3);
        Assert.Equal(f.distance, car.position.X, 4);
        Assert.True(Rotations.Angle(Vector3.UnitX, car.forward) < 0.01f);
        Assert.False(f.reachedEnd);

        _h.RunSeconds(5);
        Assert.True(f.reachedEnd);
        // About 6 s at 2 units per second would give 12, so the position is held at the path's
        // end, 10.
        Assert.Equal(10f, car.position.X, 4);
        Assert.Equal(1f, track.NormalizedPosition(f));
    }

    [Fact]
    public void On_a_curve_the_speed_is_in_units_per_second_and_the_curve_meets_every_point()
    {
        var corner = new Vector3(10, 0, 0);
        var track = Track(Vector3.Zero, Vector3.Zero, corner, new Vector3(10, 0, 10), new Vector3(0, 3, 12));
        var path = track.GetComponent<SplinePath>()!;
        var car = Car();
        track.AddFollower(car, 5f);
        _h.Frame();
        var travelled = 0f;
        var last = car.position;
        for (var i = 0; i < 100; i++)
        {
            _h.Frame();
            // Summing the small steps measures the distance really covered, so a speed that varied
            // with the curve's parameter would show up here.
            travelled += Vector3.Distance(last, car.position);
            last = car.position;
        }
        // 100 frames of 0.02 s at 5 units per second, measured along what the car drew.
        Assert.Equal(10f, travelled, 1);

        // Samples 0.01 apart can miss the corner slightly, so the check allows 0.05 instead of
        // asking for an exact hit.
        var nearest = float.MaxValue;
        for (var d = 0f; d <= path.length; d += 0.01f)
            nearest = MathF.Min(nearest, Vector3.Distance(path.GetPointAtDistance(d), corner));
        Assert.True(nearest < 0.05f, $"the curve passes {nearest} from its control point");
        // A curve through all the points cannot be shorter than the straight lines between them,
        // which are 10, 10 and about 10.63 long; the bound sits a little below their sum.
        Assert.True(path.length > 10f + 10f + 10.4f - 0.01f);
    }

    [Fact]
    public void Inactive_followers_stand_still_and_the_list_keeps_its_order()
    {
        var track = Track(Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 100));
        var a = Car("A");
        var b = Car("B");
        var c = Car("C");
        foreach (var t in new[] { a, b, c }) track.AddFollower(t, 10f);
        _h.Frames(10);
        var fb = track.Find(b)!;
        fb.isActive = false;
        var heldAt = b.position;
        var heldDistance = fb.distance;
        _h.Frames(20);
        Assert.Equal(heldAt, b.position);
        Assert.Equal(heldDistance, fb.distance);
        // The active car gained 20 frames * 0.02 s * 10 = 4 units in the meantime, which shows
        // that the track itself kept running.
        Assert.True(a.position.Z > heldAt.Z + 3f);

        // The owner moved it meanwhile; active again, it carries on from its own place on the path.
        b.position = new Vector3(5, 0, 0);
        fb.isActive = true;
        _h.Frame();
        // One frame adds 10 * 0.02 = 0.2 to the held distance, and X returns to 0 because the
        // position is taken from the path again.
        Assert.Equal(heldDistance + 0.2f, b.position.Z, 3);
        Assert.Equal(0f, b.position.X, 4);

        Assert.True(track.RemoveFollower(a));
        // Removing a follower that is already gone returns false and does not throw.
        Assert.False(track.RemoveFollower(a));
        Assert.Equal(new[] { b, c }, track.followers.Select(f => f.obj));
    }

    [Fact]
    public void Manual_followers_loops_and_local_points()
    {
        var track = Track(new Vector3(0, 0, 50), Vector3.Zero, new Vector3(0, 0, 10));
        var car = Car();
        var f = track.AddFollower(car, 4f, FollowerMode.Manual);
        f.distance = 3f;
        _h.Frames(5);
        // Manual: placed where its owner says, on the path moved with its object.
        Assert.Equal(new Vector3(0, 0, 53), car.position);

        f.mode = FollowerMode.Automatic;
        track.endMode = SplineEndMode.Loop;
        _h.RunSeconds(2);
        Assert.False(f.reachedEnd);
        Assert.InRange(f.distance, 0f, 10f);
        // From 3 the car covers 8 more units to 11, which wraps on the path of length 10 to 1.
        // Passing the end in a loop does not set reachedEnd.
        Assert.Equal((3f + 4f * 2f) % 10f, f.distance, 2);
    }
}
