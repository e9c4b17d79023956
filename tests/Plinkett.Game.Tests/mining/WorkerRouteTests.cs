/*
 * Checks how a miner gets from waypoint to waypoint, turns in to its ore and starts to dig. The
 * agents have walking speed 0, so a test places the miner by hand, runs one frame and sees what
 * the miner's own update decided. The route goes through the points of f.Nav, from Nav[2] to a
 * point beside the ore, and from there to the ore once the angle to it is right. ArriveAtTarget
 * skips that route and brings a miner straight to its dig start; other test classes use it too,
 * and it needs a miner that has a target and an agent that stays put.
 */
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Game.Content;
using Plinkett.Game.Mining;

namespace Plinkett.Game.Tests;

/// <summary>The miner's route: the arrival gate, the side approach window, the dig start by tool index.</summary>
public sealed class WorkerRouteTests
{
    // Agents that never move keep every distance where the test puts it.
    static MineFixture StandingCrew(int crew = 1) => new(new MineSetup { WalkSpeed = 0f, CrewSize = crew });

    /// <summary>
    /// The limit belongs to the gate: 7 arrives and 7.01 does not.
    /// </summary>
    [Theory]
    [InlineData(7f, true)]
    [InlineData(7.01f, false)]
    [InlineData(3f, true)]
    public void Remaining_distance_of_at_most_seven_arrives(float distance, bool arrives)
    {
        using var f = StandingCrew();
        f.RunUntilCrew(1);
        var miner = f.Miners[0];
        Assert.Same(f.Nav[0], miner.mNavTargetTransform);

        miner.transform.position = f.Nav[0].position + new Vector3(distance, 0, 0);
        Assert.Equal(distance, miner.mNavMeshAgent.remainingDistance);
        // One frame is enough both to pass the gate and to take the next waypoint as target.
        f.Harness.Frame();

        Assert.Same(arrives ? f.Nav[1] : f.Nav[0], miner.mNavTargetTransform);
    }

    [Fact]
    public void Remaining_distance_of_zero_never_arrives()
    {
        using var f = StandingCrew();
        f.RunUntilCrew(1);
        var miner = f.Miners[0];
        // Standing on the waypoint: the path ends and the distance reads 0 from then on.
        miner.transform.position = f.Nav[0].position;
        // Zero lies outside the gate, which opens only above 0 and up to 7. Fifty frames show that
        // the miner is not let through later either.
        f.Harness.Frames(50);
        Assert.Equal(0f, miner.mNavMeshAgent.remainingDistance);
        Assert.Same(f.Nav[0], miner.mNavTargetTransform);
    }

    /// <summary>
    /// The angle is cut to a whole number before it is compared, so the window really runs from 70
    /// up to just under 91: 90.9 is stored as 90 and turns, 69.9 is stored as 69 and does not.
    /// </summary>
    [Theory]
    [InlineData(69.9f, false, 69)]
    [InlineData(70.0f, true, 70)]
    [InlineData(80.5f, true, 80)]
    [InlineData(90.9f, true, 90)]
    [InlineData(91.0f, false, 91)]
    public void Side_approach_turns_to_the_target_inside_70_to_90_degrees(float degrees, bool turns, int stored)
    {
        using var f = StandingCrew();
        f.RunUntilCrew(1);
        var miner = f.Miners[0];
        var target = miner.mTarget!;
        miner.transform.position = Vector3.Zero;
        miner.transform.rotation = Quaternion.Identity;
        var rad = degrees * MathF.PI / 180f;
        // The miner stands at the origin looking along +Z, so this puts the target 30 units away
        // at the wanted angle from its view; 90 degrees would be straight along +X.
        target.transform.position = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad)) * 30f;
        miner.mNavTargetTransform = f.Nav[2];
        // A destination 100 units off keeps the arrival gate shut, so only the angle can change
        // the target.
        miner.mNavMeshAgent.SetDestination(new Vector3(0, 0, -100));
        // LR marks the stretch towards the side point, on which the angle is watched; turning to
        // the target clears it.
        miner.LR = true;

        f.Harness.Frame();

        Assert.Equal(stored, miner.angle);
        Assert.Equal(!turns, miner.LR);
        Assert.Same(turns ? target.transform : f.Nav[2], miner.mNavTargetTransform);
        if (turns) MineFixture.AssertNear(target.transform.position, miner.mNavMeshAgent.destination);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Arrival_at_waypoint_two_sets_out_for_the_side_point_of_the_target(int targetIndex)
    {
        using var f = StandingCrew();
        f.RunUntilCrew(1);
        var miner = f.Miners[0];
        // The two targets differ in LeftOrRight, so both side points are covered.
        var target = miner.mTarget = f.Crew.mAllMineral!.mAllMineral[targetIndex];
        miner.HeadFor(f.Nav[2]);
        miner.transform.position = f.Nav[2].position + new Vector3(0, 0, 5);
        f.Harness.Frame();

        Assert.True(miner.LR);
        // Only the agent's destination moves to the side point. The target transform stays at
        // waypoint two until the angle check replaces it with the ore.
        Assert.Same(f.Nav[2], miner.mNavTargetTransform);
        var side = target.LeftOrRight ? f.NavRight : f.NavLeft;
        Assert.Equal(side.position, miner.mNavMeshAgent.destination);
    }

    /// <summary>Puts the miner 5 units on its target's approach side, facing it, heading for it.</summary>
    internal static void ArriveAtTarget(MineFixture f, WorkerItem miner)
    {
        // Five units is inside the arrival gate of 7 and not the 0 that never arrives.
        var target = miner.mTarget!;
        var p = target.transform.position;
        if (target.LeftOrRight)
        {
            miner.transform.position = p + new Vector3(5, 0, 0);
            // From the +X side a turn of -90 degrees about Y looks along -X, at the ore. In the
            // other case the miner stands on the -Z side, where no rotation already looks at it.
            miner.transform.rotation = Rotations.FromEuler(new Vector3(0, -90, 0));
        }
        else
        {
            miner.transform.position = p + new Vector3(0, 0, -5);
            miner.transform.rotation = Quaternion.Identity;
        }
        // Comes after the placing, so that the remaining distance is measured from the new
        // position in the frame that follows.
        miner.HeadFor(target.transform);
        f.Harness.Frame();
        // Checked here so that a caller fails at the arrival and not later on a confusing speed or
        // tool.
        Assert.True(miner.IsStart);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(7)]
    [InlineData(6)]
    [InlineData(2)]
    [InlineData(1)]
    public void Dig_start_picks_trigger_tool_and_effects_by_tool_index(int tool)
    {
        using var f = StandingCrew();
        f.RunUntilCrew(1);
        var miner = f.Miners[0];
        f.Crew.mAniIndex = tool;
        // Each effect starts the other way round from how the tool should leave it.
        miner.mJiGuang!.gameObject.SetActive(tool != 8);
        miner.mJiGuang_02!.gameObject.SetActive(tool != 7);
        miner.mHanQiang!.gameObject.SetActive(tool != 6);

        ArriveAtTarget(f, miner);

        // The agent is off while the miner digs, so code that steers it has to allow for that.
        Assert.False(miner.mNavMeshAgent.enabled);
        // The body has four dig motions: tools 1 to 4 use their own and higher ones share the
        // fourth, so tool 2 plays Dig2 and tool 7 plays Dig4.
        Assert.Equal("Dig" + Math.Min(tool, 4), miner.mAnimator.GetCurrentState().name);
        for (var i = 0; i < 8; i++) Assert.Equal(i == tool - 1, miner.mProp[i].activeSelf);
        Assert.Equal("Dig", miner.mPropAni[tool - 1].GetCurrentState().name);
        switch (tool)
        {
            case 8:
                Assert.False(miner.mJiGuang_02.gameObject.activeSelf);
                Assert.True(miner.mJiGuang.gameObject.activeSelf);
                Assert.True(miner.mJiGuang.isPlaying);
                break;
            case 7:
                Assert.True(miner.mJiGuang_02.gameObject.activeSelf);
                Assert.True(miner.mJiGuang_02.isPlaying);
                break;
            case 6:
                Assert.True(miner.mHanQiang.gameObject.activeSelf);
                Assert.True(miner.mHanQiang.isPlaying);
                break;
            // Tools below 6 have no effect of their own and must switch off whatever an earlier
            // tool left on.
            default:
                Assert.False(miner.mJiGuang.gameObject.activeSelf);
                Assert.False(miner.mJiGuang_02.gameObject.activeSelf);
                Assert.False(miner.mHanQiang.gameObject.activeSelf);
                break;
        }
    }

    [Fact]
    public void Dig_start_places_the_debris_at_the_ray_hit_and_bounces_it_on_the_floor()
    {
        using var f = StandingCrew();
        f.RunUntilCrew(1);
        var miner = f.Miners[0];
        ArriveAtTarget(f, miner);

        var target = miner.mTarget!.transform.position;
        Assert.Equal(target, miner.mHuohua!.transform.position);
        // The ray starts 2 up and meets the near face of the ore body, which stands toward the miner.
        var hit = miner.mTuKuai!.transform.position;
        var body = miner.mTarget.mMineral!.GetComponent<BoxCollider>()!;
        Assert.Equal(2f, hit.Y, 3);
        // The target point is lifted to the height of the hit, so only the level distance counts:
        // the offset of the body plus half its width.
        Assert.Equal(MineRoute.BodyOffset + body.size.X / 2f, Vector3.Distance(new Vector3(target.X, 2f, target.Z), hit), 3);
        Assert.All(new[] { miner.mJinKuai!, miner.mGold_He!, miner.mCold_He! }, p => Assert.Equal(hit, p.transform.position));
        // Collision plane 0 has to be the floor, or the debris would have nothing there to bounce
        // on.
        Assert.Same(f.Floor.transform, miner.mTuKuai.collision.GetPlane(0));
        Assert.Same(f.Floor.transform, miner.mJinKuai!.collision.GetPlane(0));
    }

    [Fact]
    public void Dig_start_turns_the_miner_to_face_its_target_side()
    {
        using var f = StandingCrew();
        f.RunUntilCrew(1);
        var miner = f.Miners[0];
        miner.mTarget = f.Crew.mAllMineral!.mAllMineral[1]; // LeftOrRight true
        ArriveAtTarget(f, miner);
        // Undoes the facing that ArriveAtTarget gave, so the turn measured below can only come
        // from the tween.
        miner.transform.rotation = Quaternion.Identity;
        // The tween set at the dig start turns from wherever it is.
        f.Harness.RunSeconds(0.3);
        // This target is approached from +X, so facing it means looking along -X.
        Assert.Equal(-1f, miner.transform.forward.X, 3);
    }
}
