/*
 * Checks that an animator writes a pose to its target only when it has to, and that it puts the
 * pose back after the test moves the target. Rig makes the host, then an animated parent with a
 * child named Arm, and both tests alternate frames with direct writes to the child's transform.
 * Each test takes ownership of the host that Rig returns and disposes it at its end.
 */
using System.Numerics;

namespace Plinkett.Engine.Tests;

/// <summary>Poses are written only when they change, yet still win over other moves of their targets.</summary>
public sealed class AnimatorPoseTests
{
    static (HostHarness h, Animator animator, Transform arm) Rig(AnimationClip clip)
    {
        var h = new HostHarness(configure: o => o.LogToFile = false);
        var go = new GameObject("Miner");
        var arm = new GameObject("Arm", go.transform).transform;
        var animator = go.AddComponent<Animator>(a => a.controller = new AnimatorController().AddState("S", clip, isDefault: true));
        return (h, animator, arm);
    }

    [Theory]
    [InlineData(ChannelProperty.LocalPosition)]
    [InlineData(ChannelProperty.LocalEuler)]
    [InlineData(ChannelProperty.LocalScale)]
    public void A_held_pose_leaves_its_target_untouched_and_takes_it_back_after_a_move(ChannelProperty property)
    {
        var clip = new AnimationClip("S", 1f, loop: true)
            .AddChannel("Arm", property, Interpolation.Linear, new Keyframe(0f, new Vector3(10, 20, 30)), new Keyframe(1f, new Vector3(10, 20, 30)));
        var (h, _, arm) = Rig(clip);
        using var _h = h;
        h.Frames(2);
        var posed = (arm.localPosition, arm.localRotation, arm.localScale);
        // Equal values cannot show that the same pose was written again, so the transform's stamp
        // is compared instead.
        var stamp = arm.worldStamp;
        h.Frames(3);
        Assert.Equal(stamp, arm.worldStamp);

        // All three parts are moved in every case, but the clip drives just one of them, so the
        // switch below checks that one alone.
        arm.localPosition = new Vector3(-1, -2, -3);
        arm.localRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        arm.localScale = new Vector3(4, 4, 4);
        h.Frame();
        var now = (arm.localPosition, arm.localRotation, arm.localScale);
        switch (property)
        {
            case ChannelProperty.LocalPosition: Assert.Equal(posed.localPosition, now.localPosition); break;
            case ChannelProperty.LocalEuler: Assert.Equal(posed.localRotation, now.localRotation); break;
            case ChannelProperty.LocalScale: Assert.Equal(posed.localScale, now.localScale); break;
        }
    }

    [Fact]
    public void A_paused_animator_still_puts_a_moved_target_back()
    {
        var clip = new AnimationClip("S", 1f, loop: true)
            .AddChannel("Arm", ChannelProperty.LocalEuler, Interpolation.Linear, new Keyframe(0f, Vector3.Zero), new Keyframe(1f, new Vector3(0, 90, 0)));
        var (h, animator, arm) = Rig(clip);
        using var _h = h;
        h.Frames(10);
        animator.speed = 0f;
        h.Frame();
        var held = arm.localRotation;
        arm.localRotation = Quaternion.Identity;
        h.Frame();
        Assert.Equal(held, arm.localRotation);
        // Identity is what the test wrote over the pose, so if the held rotation were identity
        // too, the check above would pass with nothing restored.
        Assert.NotEqual(Quaternion.Identity, held);
    }
}
