/*
 * Checks how a crew and a deposit come into being: how many miners appear and when, which target
 * each is handed, which layout a scene number from 4 up builds, and how a fresh deposit falls
 * while the miners are scattered. A test describes its mine in a MineSetup, lets MineFixture build
 * it, advances time through f.Harness and then reads f.Crew, f.Miners and f.Scen. Where miners are
 * made, WalkSpeed is 0, so that the agents do not walk and a change of position comes from the
 * step under test.
 */
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Game.Mining;

namespace Plinkett.Game.Tests;

/// <summary>The crew's spawn timing and hand-out, the layout shared by the later mines, the drop of a new deposit and the scatter.</summary>
public sealed class CrewArrivalAndDepositTests
{
    /// <summary>
    /// The first case has a valid countdown but nobody to make, the second has miners to make but a
    /// countdown already below zero. Three seconds is 60 intervals of 0.05 s, so a spawner that was
    /// only late would be caught.
    /// </summary>
    [Theory]
    [InlineData(0, 0.1f)]
    [InlineData(3, -0.1f)]
    public void No_miner_is_made_with_a_crew_size_of_zero_or_a_negative_spawn_time(int crew, float spawnTime)
    {
        using var f = new MineFixture(new MineSetup { CrewSize = crew, SpawnTime = spawnTime, Cd = 0.05f, WalkSpeed = 0f });
        f.Harness.RunSeconds(3);
        Assert.Equal(crew, f.Crew.mWorkerNumber);
        Assert.Empty(f.Miners);
    }

    [Fact]
    public void Miners_come_at_the_first_due_frame_and_then_one_interval_apart()
    {
        using var f = new MineFixture(new MineSetup { CrewSize = 3, SpawnTime = 0.1f, Cd = 2f, WalkSpeed = 0f });
        var made = new List<float>();
        // The cap of 2,000 frames makes a stalled spawner fail on the count below instead of
        // looping forever. One time at most is noted per frame, so two miners made together would
        // show a gap of a single frame and fail the range check.
        for (var frame = 0; frame < 2_000 && made.Count < 3; frame++)
        {
            f.Harness.Frame();
            if (f.Miners.Count > made.Count) made.Add(Time.time);
        }
        Assert.Equal(3, made.Count);
        var step = Time.deltaTime;
        Assert.InRange(made[0], 0.1f - step, 0.1f + step);
        Assert.InRange(made[1] - made[0], 2f - step, 2f + step);
        // The countdown starts again from the interval at each miner, so each gap is the interval to within a frame.
        Assert.InRange(made[2] - made[1], 2f - step, 2f + step);
        // Five seconds is more than two further intervals, so a fourth miner would have shown up
        // by now.
        f.Harness.RunSeconds(5);
        Assert.Equal(3, f.Miners.Count);
    }

    [Fact]
    public void A_big_target_at_the_head_goes_to_eight_new_miners_in_a_row_and_the_ninth_takes_the_next()
    {
        using var f = new MineFixture(new MineSetup
        {
            CrewSize = 9,
            Cd = 0.02f,
            WalkSpeed = 0f,
            Targets = [(50, true, false, true), (2, false, true, false), (2, true, false, false), (2, false, true, false), (2, true, false, false)],
        });
        f.RunUntilCrew(9);
        var targets = f.Crew.mAllMineral!.mAllMineral;
        // Eight miners share the head target and the ninth takes targets[1], so the queue must
        // hold what starts at index 2, which is three of the five.
        Assert.All(f.Miners.Take(8), m => Assert.Same(targets[0], m.mTarget));
        Assert.Same(targets[1], f.Miners[8].mTarget);
        Assert.Equal(8, targets[0].mBig_WorkerNum);
        Assert.Equal(targets.Skip(2), f.Crew.mTargetList);
    }

    [Theory]
    [InlineData("4")]
    [InlineData("5")]
    [InlineData("9")]
    public void Mines_from_number_four_on_build_the_layout_and_deposit_at_position_four(string sceneNow)
    {
        // With no crew nobody takes a target, so the queue length checked below is the full size
        // of the deposit.
        using var f = new MineFixture(new MineSetup { CrewSize = 0, Record = { ["SceneNow"] = sceneNow } });
        var scenery = new GameObject("Scenery4");
        scenery.SetActive(false);
        var depositGo = new GameObject("Deposit4");
        depositGo.SetActive(false);
        var deposit = depositGo.AddComponent<Box>();
        for (var i = 0; i < 7; i++)
        {
            var t = new GameObject("Lump" + i, depositGo.transform);
            deposit.mAllMineral.Add(t.AddComponent<GoldItem>(g => g.HP = 1));
        }
        // Both entries must be in place before the first frame, because that frame builds the
        // layout. They sit at index 4 for scene 9 as well as for scene 4.
        f.Scen.mAllScene[4] = scenery;
        f.Scen.mAllMine[4] = new ScenManager.Mine { mMine = { deposit } };

        f.Harness.Frame();

        Assert.Equal("Deposit4", f.Crew.mAllMineral!.name);
        Assert.Equal(7, f.Crew.mTargetList.Count);
        // Names are compared whole, so "Scenery4" does not count as "Scenery" in the negative
        // check below.
        var children = Enumerable.Range(0, f.Scen.transform.childCount).Select(i => f.Scen.transform.GetChild(i).gameObject.name).ToList();
        Assert.Contains("Scenery4", children);
        Assert.DoesNotContain("Scenery", children);
    }

    [Fact]
    public void A_new_deposit_drops_by_its_force_and_the_scatter_moves_every_miner_by_whole_steps_in_range()
    {
        using var f = new MineFixture(new MineSetup { CrewSize = 4, Cd = 0.02f, WalkSpeed = 0f, Deposits = 3 });
        // No gravity, no drag and nothing under the targets: the force alone moves their bodies.
        foreach (var t in f.DepositTemplate.mAllMineral)
        {
            var body = t.GetComponent<Rigidbody>()!;
            body.useGravity = false;
            body.drag = 0f;
        }
        f.Floor.SetActive(false);
        f.RunUntilCrew(4);

        var clearer = MineSceneTests.ClearDeposit(f);
        var fresh = f.Crew.mAllMineral!.mAllMineral;
        // A short run lets physics take the step in which the force acts.
        f.Harness.RunSeconds(0.1);
        foreach (var t in fresh)
        {
            var body = t.GetComponent<Rigidbody>()!;
            var v = body.velocity;
            Assert.Equal(0f, v.X);
            Assert.Equal(0f, v.Z);
            // One fixed step of the force gives v = F * dt / m. With a step of 0.02 s and a mass
            // of 100 that would be -30000 * 0.02 / 100 = -6. A force applied for two steps would
            // double it, and gravity or drag would shift it, which is why both are off.
            Assert.Equal(-30000f * Time.fixedDeltaTime / body.mass, v.Y, 2);
        }

        // This stops 0.65 s after the clearing, just ahead of the scatter, so the positions and
        // the rotation read next are the ones from before it. The 0.2 s run that follows takes in
        // the scatter.
        f.Harness.RunSeconds(0.55);
        var before = f.Miners.Select(m => m.transform.position).ToList();
        // This is the Y component of the quaternion, not an angle in degrees. The expected turn
        // puts it beside a W of 1 and normalises: a Y of 0 gives no turn, a Y of 1 would give 90
        // degrees about the vertical.
        var y = clearer.transform.rotation.Y;
        f.Harness.RunSeconds(0.2);
        Assert.All(f.Miners, m => Assert.Null(m.mTarget));
        // The clearing miner comes first in the crew and takes its own turn.
        var turned = Quaternion.Normalize(new Quaternion(0f, y, 0f, 1f));
        Assert.Equal(turned, clearer.transform.rotation);

        // The move ends with the send-off, 1.5 s after the scatter; the agents do not walk.
        f.Harness.RunSeconds(1.5);
        Assert.True(f.Crew.mStart);
        for (var i = 0; i < f.Miners.Count; i++)
        {
            var moved = f.Miners[i].transform.position - before[i];
            Assert.Equal(0f, moved.Y, 3);
            foreach (var d in new[] { moved.X, moved.Z })
            {
                // Whole steps from -30 to 29 are allowed, with 30 itself left out; the extra 0.001
                // only absorbs float error.
                Assert.InRange(d, -30.001f, 29.001f);
                Assert.Equal(MathF.Round(d), d, 3);
            }
        }
    }
}
