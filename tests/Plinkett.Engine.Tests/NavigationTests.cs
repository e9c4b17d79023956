/*
 * Drives NavAgent through a headless host, frame by frame, and checks where it stands, how far it
 * has to go and when its path ends. Agent builds the walker with fixed speeds, so expected times
 * and distances can be worked out by hand. The first tests walk without a floor mask and keep
 * their height; the later ones let the agent stand on colliders in the Scene layer, baseOffset
 * above the surface. Those define the test layers before they build floors or ask for a mask.
 */
using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Engine.Tests;

public sealed class NavigationTests
{
    /// <summary>
    /// The position is set before the component is added, so the agent starts out from there. setup
    /// runs last and can override the speeds given here.
    /// </summary>
    static NavAgent Agent(Vector3 at, Action<NavAgent>? setup = null)
    {
        var go = new GameObject("Miner");
        go.transform.position = at;
        return go.AddComponent<NavAgent>(a =>
        {
            a.speed = 6f;
            a.acceleration = 20f;
            a.angularSpeed = 120f;
            setup?.Invoke(a);
        });
    }

    [Fact]
    public void An_agent_reaches_its_waypoint_turning_towards_its_way()
    {
        using var h = new HostHarness();
        var agent = Agent(new Vector3(0, 0.5f, 0));
        h.Frame();
        // The straight line to this point would be about 20.16 long; only the 20 along X are
        // expected.
        Assert.True(agent.SetDestination(new Vector3(20, 3, 0)));
        Assert.True(agent.hasPath);
        // Measured over the floor: the destination's height does not count.
        Assert.Equal(20f, agent.remainingDistance, 3);

        h.Frame();
        // 120° per second at 50 frames per second: a little over two degrees in one frame, not all ninety.
        var turned = Rotations.Angle(Vector3.UnitZ, agent.transform.forward);
        Assert.InRange(turned, 2f, 3f);

        var last = agent.remainingDistance;
        var frames = 0;
        // The limit ends the loop for an agent that never arrives, and the hasPath check after it
        // then fails.
        while (agent.hasPath && frames++ < 1000)
        {
            h.Frame();
            Assert.True(agent.remainingDistance <= last + 1e-4f, "the remaining distance never grows on a straight way");
            last = agent.remainingDistance;
        }
        Assert.False(agent.hasPath);
        Assert.Equal(0f, agent.remainingDistance);
        // The agent ends exactly on the waypoint in X and Z but keeps its own height of 0.5, not
        // the 3 asked for.
        Assert.Equal(new Vector3(20, 0.5f, 0), agent.transform.position);
        Assert.True(Rotations.Angle(Vector3.UnitX, agent.transform.forward) < 1f, $"forward {agent.transform.forward}");
        Assert.Equal(Vector3.Zero, agent.velocity);
        // 20 units at 6 per second take at least 3.3 s.
        Assert.InRange(frames, 166, 260);
    }

    [Fact]
    public void Remaining_distance_is_zero_without_a_path()
    {
        using var h = new HostHarness();
        var agent = Agent(Vector3.Zero);
        Assert.False(agent.hasPath);
        Assert.Equal(0f, agent.remainingDistance);
        h.Frames(3);
        Assert.Equal(0f, agent.remainingDistance);
        Assert.Equal(Vector3.Zero, agent.transform.position);

        agent.SetDestination(new Vector3(0, 0, 10));
        h.Frames(10);
        Assert.True(agent.remainingDistance > 0);
        // Dropping the path and disabling the agent must both bring the distance to zero at once,
        // without a frame in between.
        agent.ResetPath();
        Assert.Equal(0f, agent.remainingDistance);

        agent.SetDestination(new Vector3(0, 0, 10));
        agent.enabled = false;
        Assert.Equal(0f, agent.remainingDistance);
        // A disabled agent refuses a destination, and the frames that follow must not move it.
        Assert.False(agent.SetDestination(new Vector3(5, 0, 0)));
        Assert.Equal(0f, agent.remainingDistance);
        var stay = agent.transform.position;
        h.Frames(10);
        Assert.Equal(stay, agent.transform.position);

        agent.enabled = true;
        // A destination where the agent already stands is accepted, but its path is over after one
        // frame.
        Assert.True(agent.SetDestination(stay));
        h.Frame();
        Assert.Equal(0f, agent.remainingDistance);
        Assert.False(agent.hasPath);
    }

    [Theory]
    [InlineData(0.01)]
    [InlineData(0.02)]
    [InlineData(0.05)]
    public void Arrival_time_does_not_depend_on_the_frame_rate(double frameStep)
    {
        using var h = new HostHarness(configure: o => o.VirtualFrameStep = frameStep);
        // Braking would stretch the last part of the way and spoil the sum below.
        var agent = Agent(Vector3.Zero, a => a.autoBraking = false);
        h.Frame();
        agent.SetDestination(new Vector3(0, 0, 30));
        var start = Time.timeAsDouble;
        h.RunUntil(() => !agent.hasPath, 10_000, "arrival");
        // 30 units at 6 per second after 0.3 s of speeding up: 5.15 s.
        Assert.InRange(Time.timeAsDouble - start, 5.05, 5.25);
    }

    [Fact]
    public void Stopping_distance_and_isStopped_keep_the_path()
    {
        using var h = new HostHarness();
        var agent = Agent(Vector3.Zero, a => a.stoppingDistance = 3f);
        agent.SetDestination(new Vector3(10, 0, 0));
        h.RunSeconds(5);
        // Stopping short is not arriving: the agent halts at 10 - 3 = 7 and still holds its path,
        // so it can go on later.
        Assert.True(agent.hasPath);
        Assert.Equal(3f, agent.remainingDistance, 3);
        Assert.Equal(7f, agent.transform.position.X, 3);

        // With no stopping distance left, only isStopped keeps the agent at 7. Clearing it resumes
        // the same path without a new SetDestination.
        agent.stoppingDistance = 0;
        agent.isStopped = true;
        h.RunSeconds(2);
        Assert.Equal(7f, agent.transform.position.X, 3);
        agent.isStopped = false;
        h.RunSeconds(3);
        Assert.Equal(10f, agent.transform.position.X, 3);
    }

    [Fact]
    public void Waypoints_and_a_floor_found_below()
    {
        using var h = new HostHarness();
        TestLayers.Define();
        var floor = new GameObject("Floor") { layer = TestLayers.Scene };
        floor.transform.position = new Vector3(0, 1, 0);
        floor.AddComponent<PlaneCollider>();
        var agent = Agent(new Vector3(0, 5, 0), a =>
        {
            a.floorMask = Layers.GetMask("Scene");
            a.baseOffset = 0.5f;
        });
        // No frame has run yet: adding the component already puts the agent on the floor, at 1 +
        // 0.5.
        Assert.Equal(1.5f, agent.transform.position.Y, 4);

        // The length is 4 along Z plus 3 along X; the height of 9 does not count. The steering
        // target lies on the floor itself, at 1, without the base offset.
        Assert.True(agent.SetPath([new Vector3(0, 9, 4), new Vector3(3, 9, 4)]));
        Assert.Equal(7f, agent.remainingDistance, 3);
        Assert.Equal(new Vector3(0, 1, 4), agent.steeringTarget);
        h.RunSeconds(4);
        Assert.False(agent.hasPath);
        Assert.Equal(new Vector3(3, 1.5f, 4), agent.transform.position);
        Assert.Equal(0f, agent.remainingDistance);

        // Warp also finds the floor at once, so the 7 is replaced by 1.5 before any frame.
        agent.Warp(new Vector3(-5, 7, 0));
        Assert.Equal(new Vector3(-5, 1.5f, 0), agent.transform.position);
    }

    /// <summary>
    /// Ways to change what lies under a standing agent: by moving, turning or resizing a collider,
    /// adding one, or taking one out of the floor search.
    /// </summary>
    public enum FloorChange { Raise, Tilt, Widen, Add, Remove, Relayer, MakeTrigger }

    [Theory]
    [InlineData(FloorChange.Raise, 2.5f)]
    [InlineData(FloorChange.Tilt, 1f)]
    [InlineData(FloorChange.Widen, 1.5f)]
    [InlineData(FloorChange.Add, 2.5f)]
    [InlineData(FloorChange.Remove, 0.5f)]
    [InlineData(FloorChange.Relayer, 0.5f)]
    [InlineData(FloorChange.MakeTrigger, 0.5f)]
    public void A_standing_agent_keeps_to_its_floor_when_the_floors_change_between_frames(FloorChange change, float height)
    {
        using var h = new HostHarness();
        TestLayers.Define();
        var ground = new GameObject("Ground") { layer = TestLayers.Scene };
        ground.AddComponent<PlaneCollider>();
        var step = new GameObject("Step") { layer = TestLayers.Scene };
        step.transform.position = new Vector3(0, 0.5f, 0);
        var box = step.AddComponent<BoxCollider>(b => b.size = new Vector3(2, 1, 2));
        var agent = Agent(new Vector3(0, 5, 0), a =>
        {
            a.floorMask = Layers.GetMask("Scene");
            a.baseOffset = 0.5f;
        });
        h.Frames(3);
        Assert.Equal(1.5f, agent.transform.position.Y, 4);

        // The step's top starts at 1, so the agent stands at 1.5. Raised, the top is at 1.5 + 0.5
        // = 2 and the agent at 2.5. Tilted, the top is at -0.5 + 1 = 0.5 and the agent at 1.
        switch (change)
        {
            case FloorChange.Raise: step.transform.position = new Vector3(0, 1.5f, 0); break;
            // Turned about X by 90 degrees: the box's 2 m depth now stands upright.
            case FloorChange.Tilt: step.transform.rotation = Rotations.FromEuler(90f, 0, 0); step.transform.position = new Vector3(0, -0.5f, 0); break;
            // The top stays at 0 + 1 = 1, so the height must not change. Seeing only the new size
            // would give 2, and only the new position 1.
            case FloorChange.Widen: box.size = new Vector3(2, 2, 2); step.transform.position = new Vector3(0, 0f, 0); break;
            case FloorChange.Add:
                var crate = new GameObject("Crate") { layer = TestLayers.Scene };
                crate.transform.position = new Vector3(0, 1.5f, 0);
                crate.AddComponent<BoxCollider>();
                break;
            // Disabled, outside the mask or a trigger, the box no longer counts as floor, and the
            // agent drops to the ground at 0 + 0.5.
            case FloorChange.Remove: box.enabled = false; break;
            case FloorChange.Relayer: step.layer = Layers.Default; break;
            case FloorChange.MakeTrigger: box.isTrigger = true; break;
        }
        h.Frames(2);
        Assert.Equal(height, agent.transform.position.Y, 4);
    }

    [Fact]
    public void A_standing_agent_sees_a_floor_leave_in_the_step_that_another_agent_carries_it_away()
    {
        using var h = new HostHarness();
        TestLayers.Define();
        var ground = new GameObject("Ground") { layer = TestLayers.Scene };
        ground.AddComponent<PlaneCollider>();
        // Stepped first: its deck reaches out over the spot where the other agent stands.
        // Without a floor of its own it leaves its transform alone while it stands, so the deck holds still.
        var carrier = Agent(new Vector3(0, 0, -3), a =>
        {
            // At 50 frames per second this speed covers 20 units in a frame, more than the 10
            // asked for below, and the acceleration reaches it at once. Turning is off because it
            // would swing the deck around the carrier.
            a.speed = 1000f;
            a.acceleration = 1e6f;
            a.autoBraking = false;
            a.updateRotation = false;
        });
        var deck = new GameObject("Deck") { layer = TestLayers.Scene };
        deck.transform.SetParent(carrier.transform, false);
        // In the world the deck's centre is at (0, 2, 0), so its top is at 2.1 and the other agent
        // stands at 2.6.
        deck.transform.localPosition = new Vector3(0, 2f, 3f);
        deck.AddComponent<BoxCollider>(b => b.size = new Vector3(1, 0.2f, 1));
        var standing = Agent(new Vector3(0, 5, 0), a =>
        {
            a.floorMask = Layers.GetMask("Scene");
            a.baseOffset = 0.5f;
        });
        h.Frames(3);
        Assert.Equal(2.6f, standing.transform.position.Y, 4);

        carrier.SetDestination(new Vector3(0, 0, -13));
        // One frame only: the standing agent must drop to the ground in the very step that takes
        // the deck away, not in the next.
        h.Frame();
        Assert.Equal(-13f, carrier.transform.position.Z, 3);
        Assert.Equal(0.5f, standing.transform.position.Y, 4);
    }
}
