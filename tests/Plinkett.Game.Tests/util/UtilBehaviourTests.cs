/*
 * Checks small scene components by building a fresh host for each test, putting one component on a
 * GameObject, advancing simulated time and reading the result back from the object. Settings go in
 * through the AddComponent callback, so they are in place before the first frame is run. Time
 * moves only when a test asks for it through Frame, RunSeconds or RunUntil, which makes the
 * expected angles and moments computable by hand. Disposing the harness ends each test, and
 * AssertNear does the comparing where vectors are rounded.
 */
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Game.Util;

namespace Plinkett.Game.Tests;

public class UtilBehaviourTests
{
    /// <summary>
    /// The default delay is pinned from both sides: the object still exists at 4.9 s and has to go
    /// within the ten frames that follow.
    /// </summary>
    [Fact]
    public void DestorySelf_with_its_default_removes_its_object_five_seconds_after_creation()
    {
        using var h = new HostHarness();
        var effect = new GameObject("Burst");
        effect.AddComponent<DestorySelf>();

        h.RunSeconds(4.9);
        Assert.False(effect.IsDestroyed);

        // Within one frame of the five seconds, and not before.
        h.RunUntil(() => effect.IsDestroyed, maxFrames: 10, what: "the effect removing itself");
        // The lower bound leaves a millisecond for rounding in the summed frame times, and the
        // upper one allows a single 0.02 s frame of overshoot, because removal can only happen on
        // a frame.
        Assert.InRange(Time.timeAsDouble, 4.999, 5.0 + 0.02 + 1e-6);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void DestorySelf_with_no_time_left_goes_in_its_first_frame(float delay)
    {
        using var h = new HostHarness();
        var effect = new GameObject("Burst");
        // The delay is replaced before any frame runs, so the single Frame below is the first one
        // to see it.
        effect.AddComponent<DestorySelf>(d => d.mDelayTime = delay);
        h.Frame();
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void RotateSelf_with_the_default_speed_never_turns()
    {
        using var h = new HostHarness();
        var wheel = new GameObject("Wheel");
        // A tilted start makes the test sharper than identity would: the comparison below has no
        // tolerance, so even rewriting the same angles with a rounding difference would fail.
        wheel.transform.localRotation = Rotations.FromEuler(10f, 20f, 30f);
        var start = wheel.transform.localRotation;
        wheel.AddComponent<RotateSelf>(r => r.mTransform = wheel.transform);
        h.RunSeconds(3);
        Assert.Equal(start, wheel.transform.localRotation);
    }

    [Fact]
    public void RotateSelf_turns_its_target_by_speed_times_time_and_keeps_going_past_a_full_turn()
    {
        using var h = new HostHarness();
        var holder = new GameObject("Holder");
        // The wheel hangs under the holder that carries the component, so the test can tell
        // turning mTransform from turning the component's own object.
        var wheel = new GameObject("Wheel", holder.transform);
        holder.AddComponent<RotateSelf>(r =>
        {
            r.mTransform = wheel.transform;
            r.mSpeed = new Vector3(0f, 0f, 90f);
        });

        h.RunSeconds(1);
        Assert.Equal(90f, wheel.transform.localEulerAngles.Z, 0.01f);
        // The holder itself does not turn.
        Assert.Equal(Quaternion.Identity, holder.transform.localRotation);

        // The time adds to the second already run: 5.5 s times 90 is 495 degrees, and 495 less 360
        // leaves 135.
        h.RunSeconds(4.5);
        // 5.5 s at 90 degrees a second: one full turn and 135 degrees more.
        Assert.Equal(135f, wheel.transform.localEulerAngles.Z, 0.05f);
    }

    [Fact]
    public void RotateSelf_about_several_axes_adds_to_each_angle_even_through_steep_pitches()
    {
        using var h = new HostHarness();
        var go = new GameObject("Spinner");
        // No mTransform is given, yet the object's own transform is checked, so the component has
        // to fall back to that. Two seconds at these speeds give a pitch of 100 and a yaw of 40
        // degrees.
        go.AddComponent<RotateSelf>(r => r.mSpeed = new Vector3(50f, 20f, 0f));

        h.RunSeconds(2);
        // Pitch 100 degrees lies past straight down: read back as Euler angles it would come out as
        // another triple, so the turn must go on from the angles written, not the ones read. Pitched
        // 100 degrees, then turned 40 about the vertical, forward points (-sin 40 cos 80, -sin 100,
        // -cos 40 cos 80) and up (sin 40 sin 100, cos 100, cos 40 sin 100).
        AssertNear(new Vector3(-0.1116f, -0.9848f, -0.1330f), go.transform.forward);
        AssertNear(new Vector3(0.6330f, -0.1736f, 0.7544f), go.transform.up);
    }

    [Fact]
    public void LookAtSomeWhere_faces_its_point_every_frame_from_wherever_it_is()
    {
        using var h = new HostHarness();
        var go = new GameObject("Sign");
        var look = go.AddComponent<LookAtSomeWhere>();
        Assert.Equal(new Vector3(1000f, 0f, 1000f), look.mLookAt);

        h.Frame();
        // From the origin the point lies half way between ahead and right.
        AssertNear(new Vector3(0.7071f, 0f, 0.7071f), go.transform.forward);

        // Only the position changes; the direction to the point becomes (-1000, 0, 1000), so a
        // rotation worked out once at the start would fail here.
        go.transform.position = new Vector3(2000f, 0f, 0f);
        h.Frame();
        // From 2000 along x it lies half way between ahead and left.
        AssertNear(new Vector3(-0.7071f, 0f, 0.7071f), go.transform.forward);
    }

    /// <summary>
    /// Expected vectors are written to four decimals, so a distance below 0.001 counts as equal.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void SpawnCube_with_two_makes_six_copies_in_two_rows_of_three()
    {
        using var h = new HostHarness();
        var template = new GameObject("Cube");
        // The template is switched off so that the active copies checked below show that spawning
        // switches each copy on, while the template itself has to stay off.
        template.SetActive(false);
        var parent = new GameObject("Cubes");
        // The parent stands away from the origin, yet the first copy is expected at x = 0: the
        // spawn positions are world positions, not offsets from the parent.
        parent.transform.position = new Vector3(5f, 0f, 0f);
        var test = new GameObject("Test").AddComponent<Test>(t =>
        {
            t.mCube_ = template;
            t.mCubeParent = parent.transform;
            t.mCount = 2;
        });
        Assert.Same(test, Test.mInstance);

        test.SpawnCube();

        var copies = parent.transform.Children.Select(c => c.gameObject).ToList();
        Assert.Equal(6, copies.Count);
        Assert.All(copies, c => Assert.True(c.activeSelf));
        // Listed in spawn order, x running fastest. The steps are uneven: x goes 0, 1.1, 2.1 and z
        // goes 0.1, 1.1, so the first column lacks the 0.1 the others have.
        var expected = new[]
        {
            new Vector3(0f, 8f, 0.1f), new Vector3(1.1f, 8f, 0.1f), new Vector3(2.1f, 8f, 0.1f),
            new Vector3(0f, 8f, 1.1f), new Vector3(1.1f, 8f, 1.1f), new Vector3(2.1f, 8f, 1.1f),
        };
        // Copies are matched by child index, so a change in the order of spawning fails even when
        // the set of positions is the same.
        for (var i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], copies[i].transform.position) < 1e-4f, $"copy {i} at {copies[i].transform.position}");
        Assert.False(template.activeSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void SpawnCube_with_no_count_makes_nothing(int count)
    {
        using var h = new HostHarness();
        var template = new GameObject("Cube");
        var parent = new GameObject("Cubes");
        var test = new GameObject("Test").AddComponent<Test>(t =>
        {
            t.mCube_ = template;
            t.mCubeParent = parent.transform;
            t.mCount = count;
        });
        test.SpawnCube();
        Assert.Equal(0, parent.transform.childCount);
    }

    [Fact]
    public void Test_Des_destroys_at_once_and_the_global_goes_with_the_component()
    {
        using var h = new HostHarness();
        var test = new GameObject("Test").AddComponent<Test>();
        var victim = new GameObject("Victim");
        // No frame runs between this call and the checks, so a destruction put off to the end of
        // the frame would fail.
        test.Des(victim);
        Assert.True(victim.IsDestroyed);
        Assert.Null(GameObject.Find("Victim"));

        // Destroy gets a frame to take effect before the static reference is checked; a reference
        // left behind would point to a dead component.
        EngineObject.Destroy(test.gameObject);
        h.Frame();
        Assert.Null(Test.mInstance);
    }
}
