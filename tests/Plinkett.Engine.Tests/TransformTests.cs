/*
 * Checks where transforms end up in the world when they are nested, turned, scaled or moved to
 * another parent. The tests build small hierarchies of GameObjects inside a HostHarness, set local
 * or world values, and compare what the transforms report with positions worked out by hand. The
 * last test reads the world values first and only then changes something above the leaf, so a
 * stale kept value would show up as a wrong position. Comparisons go mostly through Near, because
 * rotations leave small rounding errors.
 */
using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, not component by component, and the limit itself already fails. The
    /// default of 1e-4 leaves room for the rounding of sines and cosines.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_and_local_values_follow_the_parent()
    {
        using var h = new HostHarness();
        var parent = new GameObject("P");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.eulerAngles = new Vector3(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("C", parent.transform);
        child.transform.localPosition = new Vector3(0, 0, 1);
        // Yaw 90 turns forward (+Z) to +X; the scale doubles the offset.
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(Vector3.UnitX, child.transform.forward);

        // With no second argument the world placement is kept, so the local values have to absorb
        // what the parent supplied. The position stays (12, 0, 0), and the local scale goes from 1
        // to 2 because the parent's scale no longer applies.
        child.transform.SetParent(null);
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(new Vector3(2, 2, 2), child.transform.localScale);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 120, 200)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        using var h = new HostHarness();
        var go = new GameObject("G");
        go.transform.eulerAngles = new Vector3(x, y, z);
        // The rotations are compared and not the angles, since different angle triples can
        // describe the same orientation and the getter may return another one than was set.
        var back = Rotations.FromEuler(go.transform.eulerAngles);
        Assert.True(Rotations.Angle(back, go.transform.rotation) < 0.01f);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_and_keeps_up()
    {
        using var h = new HostHarness();
        var go = new GameObject("G");
        go.transform.position = new Vector3(1, 1, 1);
        go.transform.LookAt(new Vector3(1, 1, 5));
        Near(Vector3.UnitZ, go.transform.forward);
        // The direction is (-3, 1, 1) - (1, 1, 1) = (-4, 0, 0), so forward is -X. With up still
        // +Y, right is up × forward = +Z, which also pins the handedness of the axes.
        go.transform.LookAt(new Vector3(-3, 1, 1));
        Near(-Vector3.UnitX, go.transform.forward);
        Near(Vector3.UnitY, go.transform.up);
        Near(Vector3.UnitZ, go.transform.right);
    }

    [Fact]
    public void A_parent_cannot_become_its_own_child()
    {
        using var h = new HostHarness();
        var a = new GameObject("A");
        var b = new GameObject("B", a.transform);
        // b already hangs below a, so this would close a loop in which walking up the parents has
        // no end.
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
    }

    public enum Change { ParentMoved, GrandparentTurned, GrandparentScaled, Reparented, Unparented, ParentReadThenGrandparentMoved, LeafMovedThenGrandparentMoved }

    /// <summary>World values are kept between reads; every change above a transform must still reach it.</summary>
    [Theory]
    [InlineData(Change.ParentMoved)]
    [InlineData(Change.GrandparentTurned)]
    [InlineData(Change.GrandparentScaled)]
    [InlineData(Change.Reparented)]
    [InlineData(Change.Unparented)]
    [InlineData(Change.ParentReadThenGrandparentMoved)]
    [InlineData(Change.LeafMovedThenGrandparentMoved)]
    public void Kept_world_values_follow_every_change_above(Change change)
    {
        using var h = new HostHarness();
        var top = new GameObject("Top").transform;
        var mid = new GameObject("Mid", top).transform;
        var leaf = new GameObject("Leaf", mid).transform;
        var other = new GameObject("Other").transform;
        other.position = new Vector3(0, 0, 50);
        mid.localPosition = new Vector3(1, 0, 0);
        leaf.localPosition = new Vector3(0, 1, 0);
        // This first read matters: it makes the leaf work out its world position before the
        // change. Mid's (1, 0, 0) plus the leaf's (0, 1, 0) gives (1, 1, 0).
        Assert.Equal(new Vector3(1, 1, 0), leaf.position);
        // Both matrices are read for the same reason, so that they too exist before the change and
        // could go stale.
        _ = leaf.localToWorldMatrix;
        _ = leaf.worldToLocalMatrix;

        Vector3 expected;
        switch (change)
        {
            case Change.ParentMoved:
                mid.localPosition = new Vector3(2, 0, 0);
                expected = new Vector3(2, 1, 0);
                break;
            case Change.GrandparentTurned:
                top.localRotation = Rotations.FromEuler(0, 0, 90);
                // Top sits at the origin, so the leaf's whole offset (1, 1, 0) turns about it. The
                // expected value uses the same quaternion as the change, which keeps the test
                // independent of the turning direction.
                expected = Vector3.Transform(new Vector3(1, 1, 0), Rotations.FromEuler(0, 0, 90));
                break;
            case Change.GrandparentScaled:
                top.localScale = new Vector3(3, 3, 3);
                expected = new Vector3(3, 3, 0);
                break;
            case Change.Reparented:
                // Without keeping the world position, mid's local (1, 0, 0) now counts from other
                // at (0, 0, 50), and the leaf lands on (1, 1, 50).
                mid.SetParent(other, worldPositionStays: false);
                expected = new Vector3(1, 1, 50);
                break;
            case Change.ParentReadThenGrandparentMoved:
                // The parent is brought up to date on its own while the leaf is left stale.
                mid.localPosition = new Vector3(2, 0, 0);
                Assert.Equal(new Vector3(2, 0, 0), mid.position);
                top.localPosition = new Vector3(0, 0, 5);
                Assert.Equal(new Vector3(2, 0, 5), mid.position);
                // Top moves again after mid was read, while the leaf has not been read since the
                // start. An update that stops at an already stale transform must still not leave
                // the leaf behind: 0 + 2, 1 and 7 give (2, 1, 7).
                top.localPosition = new Vector3(0, 0, 7);
                expected = new Vector3(2, 1, 7);
                break;
            case Change.LeafMovedThenGrandparentMoved:
                // The leaf's own change and the one two levels up are both pending at the next
                // read, and both must count.
                leaf.localPosition = new Vector3(0, 2, 0);
                top.localPosition = new Vector3(0, 0, 5);
                expected = new Vector3(1, 2, 5);
                break;
            default:
                // Handles Unparented. Top moves only after the link is cut, so its (9, 9, 9) must
                // not reach the leaf.
                mid.SetParent(null, worldPositionStays: false);
                expected = new Vector3(1, 1, 0);
                top.localPosition = new Vector3(9, 9, 9);
                break;
        }
        // The same placement is asked for in four ways, so a value that is refreshed for one of
        // them but not for another fails here.
        Near(expected, leaf.position);
        Near(expected, leaf.TransformPoint(Vector3.Zero));
        Near(Vector3.Zero, leaf.InverseTransformPoint(expected));
        Near(expected, leaf.localToWorldMatrix.Translation);
    }
}
