/*
 * Runs the drill car on a virtual clock and checks its whole course: countdown, drop, drive,
 * drill, next rock, parking. DrillCarFixture builds a small scene in its constructor, with the car
 * switched off and its agent disabled, and hands both to a DrillCarManager; disposing it ends the
 * harness. The tests then advance frames and read the state from outside: an enabled agent means
 * driving, and a disabled one with a rock as target means drilling. DisableCounter sits on the
 * rocks and records when they go. The last class repeats the course in the real mine through
 * ActorMine.
 */
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Game.Actors;
using Plinkett.Game.Content;

namespace Plinkett.Game.Tests;

/// <summary>Counts how often its object is switched off.</summary>
sealed class DisableCounter : Component
{
    /// <summary>
    /// Shared by every counter, so it gives the order across rocks, which the separate Count fields
    /// can't. Being static it outlives a fixture, whose constructor therefore has to clear it.
    /// </summary>
    public static readonly List<string> Order = new();
    public int Count;

    public override void OnDisable()
    {
        Count++;
        Order.Add(gameObject.name);
    }
}

/// <summary>A drill car high above its landing point, rocks on "Mineral" along +x, and an end point.</summary>
sealed class DrillCarFixture : IDisposable
{
    /// <summary>
    /// A null countdown keeps the manager's own mTime. With no rockX given, the rocks stand at x =
    /// 30 and 60.
    /// </summary>
    public DrillCarFixture(float? countdown = null, params float[] rockX)
    {
        Harness = new HostHarness();
        DisableCounter.Order.Clear();
        if (rockX.Length == 0) rockX = [30f, 60f];
        var down = new GameObject("Down").transform;
        down.position = Vector3.Zero;
        foreach (var x in rockX)
        {
            var rock = new GameObject("Rock" + x) { layer = GameLayers.Mineral };
            rock.transform.position = new Vector3(x, 0, 0);
            Counters.Add(rock.AddComponent<DisableCounter>());
            Rocks.Add(rock.transform);
        }
        End = new GameObject("End").transform;
        // With rocks at 30 and 60 the end is (60, 0, 30): 30 units to the side of the last rock,
        // so the car must turn and drive again before it is within 10.
        End.position = new Vector3(rockX[^1], 0, 30);

        var go = new GameObject("Car");
        // The car stays off until the manager, or a test, switches it on. Tests read activeSelf as
        // the sign that the drop has begun.
        go.SetActive(false);
        go.transform.position = new Vector3(0, 20, 0);
        // The Attack clip loops each second with its event at 0.5, so events fall 0.5 s and 1.5 s
        // after drilling starts. The second matches the drilling time tested below; changing the
        // clip length or event time would shift it.
        var controller = new AnimatorController("Car")
            .AddState("Idle", new AnimationClip("Idle", 1f, loop: true), isDefault: true)
            .AddState("Walk", new AnimationClip("Walk", 1f, loop: true))
            .AddState("Attack", new AnimationClip("Attack", 1f, loop: true).AddEvent(0.5f, "Attack"));
        var animator = go.AddComponent<Animator>(a => a.controller = controller);
        go.AddComponent<DrillCarAni>();
        ParticleSystem Effect(string name)
        {
            var e = new GameObject(name, go.transform);
            // Effects start switched off, so an active one in a test shows that the car turned it
            // on.
            e.SetActive(false);
            return e.AddComponent<ParticleSystem>(p =>
            {
                p.main.playOnAwake = false;
                p.main.loop = true;
                p.emission.rateOverTime = 10f;
            });
        }
        var agent = go.AddComponent<NavAgent>(a =>
        {
            a.speed = 8f;
            a.acceleration = 40f;
            a.updateRotation = false;
            a.enabled = false;
        });
        Car = go.AddComponent<DrillCarItem>(d =>
        {
            d.mNavMeshAgent = agent;
            d.mAnimator = animator;
            d.mHuohua = Effect("Sparks");
            d.mSmoke_01 = Effect("Smoke");
            d.mSmoke_02 = Effect("Exhaust");
        });
        Manager = new GameObject("Manager").AddComponent<DrillCarManager>(m =>
        {
            m.mDownPos = down;
            m.mDrillCarItem = Car;
            // AddRange copies the references, so Rocks still holds the full course after the
            // manager's list has been emptied.
            m.mDrillCarTargetList.AddRange(Rocks);
            m.mEnd = End;
            if (countdown is { } c) m.mTime = c;
        });
    }

    public HostHarness Harness { get; }
    public DrillCarItem Car { get; }
    public DrillCarManager Manager { get; }
    public List<Transform> Rocks { get; } = new();
    public List<DisableCounter> Counters { get; } = new();
    public Transform End { get; }

    public bool Drilling => Car.mAnimator!.GetCurrentState().IsName("Attack");

    public void Dispose() => Harness.Dispose();
}

public sealed class DrillCarTests
{
    /// <summary>
    /// The steps add up to 10.04 s (car on), 10.44 s (agent still off), 10.56 s (driving) and 11.06
    /// s (at rest), which brackets the drop at 10 s and the start of driving at 10.5 s.
    /// </summary>
    [Fact]
    public void With_the_default_countdown_the_car_drops_in_ten_seconds_after_the_start()
    {
        using var f = new DrillCarFixture();
        Assert.Equal(10f, f.Manager.mTime);
        f.Harness.RunSeconds(9.9);
        Assert.False(f.Car.gameObject.activeSelf);
        f.Harness.RunSeconds(0.14);
        Assert.True(f.Car.gameObject.activeSelf);
        Assert.True(f.Car.transform.position.Y > 0.5f, "still dropping");
        // Driving starts 0.5 s later, as the drop ends.
        f.Harness.RunSeconds(0.4);
        Assert.False(f.Car.mNavMeshAgent!.enabled);
        f.Harness.RunSeconds(0.12);
        Assert.True(f.Car.mNavMeshAgent.enabled);
        Assert.Equal(f.Rocks[0], f.Car.mTarget);
        Assert.True(f.Car.mSmoke_02!.gameObject.activeSelf);
        // Landed with a jolt: shaken for half a second, then on the floor.
        Assert.NotEqual(0f, f.Car.transform.position.Y);
        f.Harness.RunSeconds(0.5);
        Assert.Equal(0f, f.Car.transform.position.Y, 3);
    }

    [Fact]
    public void Each_rock_goes_once_in_order_and_the_car_parks_short_of_the_end()
    {
        using var f = new DrillCarFixture(0.5f, 30f, 60f, 90f);
        var drillStarts = new List<(Transform Rock, float Distance, double Time)>();
        var wasDrilling = false;
        // The condition runs each frame, so it also serves as the observer. wasDrilling holds the
        // previous frame's state, which gives one entry per rock instead of one per drilling
        // frame.
        f.Harness.RunUntil(() =>
        {
            if (f.Car.mTarget != null && !f.Car.mNavMeshAgent!.enabled && f.Car.mTarget != f.End && !wasDrilling)
            {
                drillStarts.Add((f.Car.mTarget, Vector3.Distance(f.Car.transform.position, f.Car.mTarget.position), Time.time));
                Assert.True(f.Car.mHuohua!.gameObject.activeSelf);
                Assert.True(f.Car.mSmoke_01!.gameObject.activeSelf);
                Assert.False(f.Car.mSmoke_02!.gameObject.activeSelf);
            }
            wasDrilling = f.Car.mTarget != null && !f.Car.mNavMeshAgent!.enabled && f.Car.mTarget != f.End;
            return f.Car.mTarget == f.End && !f.Car.mNavMeshAgent!.enabled;
        }, 5_000, "the car parking");

        Assert.Equal(f.Rocks, drillStarts.Select(d => d.Rock));
        // It stops as soon as it is 10 or less away.
        Assert.All(drillStarts, d => Assert.InRange(d.Distance, 9.7f, 10f));
        Assert.Equal(f.Rocks.Select(r => r.gameObject.name), DisableCounter.Order);
        Assert.All(f.Counters, c => Assert.Equal(1, c.Count));
        Assert.InRange(Vector3.Distance(f.Car.transform.position, f.End.position), 9.7f, 10f);

        // Parked: it stays where it is, and no rock goes twice.
        var parked = f.Car.transform.position;
        f.Harness.RunSeconds(5);
        Assert.Equal(parked, f.Car.transform.position);
        Assert.All(f.Counters, c => Assert.Equal(1, c.Count));
        Assert.False(f.Car.mHuohua!.gameObject.activeSelf);
        Assert.Empty(f.Manager.mDrillCarTargetList);
        Assert.Empty(f.Harness.Errors);
    }

    [Fact]
    public void Drilling_lasts_one_and_a_half_seconds()
    {
        using var f = new DrillCarFixture(0.5f, 30f, 60f);
        // The agent is also off during the drop, at x = 0. Asking for X > 1 makes sure the car has
        // driven before the clock is read.
        f.Harness.RunUntil(() => f.Car.mTarget == f.Rocks[0] && !f.Car.mNavMeshAgent!.enabled && f.Car.gameObject.activeSelf && f.Car.transform.position.X > 1f, 2_000, "drilling the first rock");
        var start = Time.time;
        f.Harness.RunUntil(() => !f.Rocks[0].gameObject.activeSelf, 200, "the first rock going");
        Assert.InRange(Time.time - start, 1.48, 1.54);
        // Checked in the frame the rock goes: by then the next target is set and the agent is on
        // again, with no idle frame between.
        Assert.Equal(f.Rocks[1], f.Car.mTarget);
        Assert.True(f.Car.mNavMeshAgent!.enabled);
    }

    [Fact]
    public void A_remaining_distance_of_zero_is_no_arrival()
    {
        // A countdown of 1000 s keeps the manager out of the way, so the test can set the car's
        // state by hand.
        using var f = new DrillCarFixture(1000f);
        // Enabled, with a target, but no path: the agent reads a remaining distance of 0.
        f.Car.gameObject.SetActive(true);
        f.Car.mNavMeshAgent!.enabled = true;
        f.Car.mTarget = f.Rocks[0];
        f.Harness.RunSeconds(3);
        Assert.Equal(0f, f.Car.mNavMeshAgent.remainingDistance);
        Assert.True(f.Car.mNavMeshAgent.enabled);
        Assert.True(f.Rocks[0].gameObject.activeSelf);
        Assert.False(f.Car.mHuohua!.gameObject.activeSelf);

        // With a path it arrives at once: the rock is within 10.
        f.Car.transform.position = f.Rocks[0].position - new Vector3(8f, 0, 0);
        f.Car.mNavMeshAgent.SetDestination(f.Rocks[0].position);
        f.Harness.Frame();
        Assert.False(f.Car.mNavMeshAgent.enabled);
        Assert.True(f.Car.mHuohua.gameObject.activeSelf);
    }

    [Fact]
    public void The_car_turns_towards_its_target_on_the_level()
    {
        using var f = new DrillCarFixture(1000f);
        f.Car.gameObject.SetActive(true);
        f.Car.transform.position = Vector3.Zero;
        f.Car.mTarget = f.End;
        f.End.position = new Vector3(0, 5, -40);
        f.Harness.RunSeconds(3);
        // Facing −z, level even though the target is higher.
        Assert.True(Vector3.Dot(f.Car.transform.forward, -Vector3.UnitZ) > 0.999f, f.Car.transform.forward.ToString());
        Assert.Equal(new Vector3(0, 0, -40), f.Car.look_direction);
    }
}

public sealed class DrillCarMineTests
{
    [Fact]
    public void In_its_mine_the_drill_car_drops_in_drills_every_rock_and_parks_within_two_minutes()
    {
        using var game = ActorMine.Start(ActorContent.DrillCarMine);
        var manager = DrillCarManager.mInstance!;
        var car = manager.mDrillCarItem!;
        // A copy, because the manager's list shrinks as the rocks are drilled and would be no use
        // for the checks at the end.
        var rocks = manager.mDrillCarTargetList.ToList();
        Assert.Equal(ActorContent.DrillCourse.Length, rocks.Count);
        Assert.All(rocks, r => Assert.Equal(Layers.NameToLayer("Mineral"), r.gameObject.layer));
        // The rocks carry the layer but no collider, so no miner's ray can meet them.
        Assert.All(rocks, r => Assert.Empty(r.GetComponentsInChildren<Collider>(true)));
        Assert.False(car.gameObject.activeSelf);
        var startedAt = -1.0;
        var start = Time.time;
        ActorMine.Run(game, 120, () =>
        {
            if (startedAt < 0 && car.gameObject.activeSelf) startedAt = Time.time - start;
        });
        // start is read after the frames that ActorMine.Start has already run, so the car may seem
        // a little early; 0.1 s either way covers that.
        Assert.InRange(startedAt, 9.9, 10.1);
        Assert.All(rocks, r => Assert.False(r.gameObject.activeSelf));
        Assert.Equal(manager.mEnd, car.mTarget);
        Assert.False(car.mNavMeshAgent!.enabled);
        Assert.True(Vector3.Distance(car.transform.position, manager.mEnd!.position) <= 10f);
        ActorMine.AssertMinersWorked(game);
    }
}
