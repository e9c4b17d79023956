/*
 * Drives single miners through rare turns of their route by setting the state by hand and running
 * the one frame that reacts to it. StandingCrew builds a mine whose agents do not walk, ArriveAt
 * stages an arrival at a waypoint, and MineFixture.Event fires the dig events "Shake" (a hit) and
 * "AniEnd" (the end of a dig cycle). The order matters: a miner must have arrived at its target
 * before those events are sent, and the crew's counters must be set before the hit that clears the
 * last target. Results are read from the miner, the crew's queues and the money and experience in
 * the record.
 */
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Game.Data;
using Plinkett.Game.Mining;

namespace Plinkett.Game.Tests;

/// <summary>
/// The less travelled parts of the crew's route: the way back up to the return point, the pause for the
/// next deposit, new miners with nothing to do or fed from the second queue, and when the first one comes.
/// </summary>
public sealed class CrewRouteEdgeTests
{
    // Agents that never move keep every distance where the test puts it.
    static MineFixture StandingCrew(int crew = 1, MineSetup? setup = null)
    {
        // The setup passed in is changed, and its CrewSize is overwritten by the crew argument, so
        // a size given in the setup has no effect here.
        setup ??= new MineSetup();
        setup.WalkSpeed = 0f;
        setup.CrewSize = crew;
        return new MineFixture(setup);
    }

    /// <summary>Puts the miner 5 units short of a waypoint it is heading for and runs one frame.</summary>
    static void ArriveAt(MineFixture f, WorkerItem miner, Transform waypoint)
    {
        // Five units counts as having reached a waypoint, while the marker beside a target needs
        // three or less. The miner is moved by hand because its agent has no speed, and the one
        // frame after that lets the route react.
        miner.HeadFor(waypoint);
        miner.transform.position = waypoint.position + new Vector3(0, 0, 5);
        f.Harness.Frame();
    }

    /// <summary>
    /// The value comes from the archive at the account path rather than from the record in memory,
    /// so it shows that a change was saved. A key that is absent from the archive makes this throw.
    /// </summary>
    static string Saved(MineFixture f, string key) =>
        DataManager.GetDataItemInList(key, DataManager.ReadArchive(f.Data.AccountPath))!.mValue;

    [Fact]
    public void Going_back_with_targets_left_passes_the_return_point_and_walks_down_again_with_the_next_target()
    {
        using var f = StandingCrew();
        f.RunUntilCrew(1);
        var miner = f.Miners[0];
        var next = f.Crew.mTargetList[0];
        // The state a dig end leaves a miner in: still marked digging, and going back.
        miner.IsStart = true;
        miner.GoBack = true;
        f.Crew.UpdateWorkerItemSpeed();
        // The two amounts differ so that the checks can tell them apart. The return pays the 555
        // left from the previous credit, shows this trip's 640, and keeps 640 in mMineral_Value
        // for the credit after it.
        miner.mGetMoney = 640;
        f.Crew.mMineral_Value = 555;
        var money = f.Int("Money");
        var exp = f.Int("ExpNow");

        ArriveAt(f, miner, f.Nav[2]);
        Assert.Same(f.Nav[3], miner.mNavTargetTransform);
        Assert.Equal(f.Nav[3].position, miner.mNavMeshAgent.destination);

        // The return point is where the credit happens and where the queue is asked again. With a
        // target left the miner starts over at Nav[0], and the marks of the old dig (IsStart,
        // GoBack, the bag) must be gone.
        ArriveAt(f, miner, f.Nav[3]);
        Assert.True(miner.gameObject.activeSelf);
        Assert.Same(next, miner.mTarget);
        Assert.Same(f.Nav[0], miner.mNavTargetTransform);
        Assert.Equal(f.Nav[0].position, miner.mNavMeshAgent.destination);
        Assert.False(miner.GoBack);
        Assert.False(miner.IsStart);
        Assert.Equal(1f * 0.8f, miner.mAnimator.speed, 5);
        Assert.False(miner.mProp_Bag!.activeSelf);
        Assert.Equal("Walk", miner.mAnimator.GetCurrentState().name);
        Assert.True(f.Crew.mGoldEffect!.isPlaying);
        Assert.True(f.Crew.mGoldAni!.gameObject.activeSelf);
        Assert.Equal("640", f.Crew.mGoldText!.text);
        // The animator reports the state started by the credit only after another frame.
        f.Harness.Frame();
        Assert.Equal("Show", f.Crew.mGoldAni.GetCurrentState().name);
        // The return credits the value shown last, and no experience.
        Assert.Equal(money + 555, f.Int("Money"));
        Assert.Equal(StoredNumber.Format(money + 555), Saved(f, "Money"));
        Assert.Equal(exp, f.Int("ExpNow"));
        Assert.Equal(640, f.Crew.mMineral_Value);
    }

    [Fact]
    public void Going_back_with_the_queue_empty_puts_the_miner_away_and_the_send_off_passes_it_over()
    {
        using var f = StandingCrew(2, new MineSetup { Cd = 0.05f, Deposits = 3 });
        f.RunUntilCrew(2);
        var away = f.Miners[0];
        var digger = f.Miners[1];
        // An empty queue is what makes the return point switch the miner off instead of giving it
        // a new target.
        f.Crew.mTargetList.Clear();
        away.GoBack = true;
        away.mGetMoney = 700;
        f.Crew.mMineral_Value = 555;
        var money = f.Int("Money");
        var exp = f.Int("ExpNow");

        ArriveAt(f, away, f.Nav[2]);
        ArriveAt(f, away, f.Nav[3]);

        Assert.False(away.gameObject.activeSelf);
        // The miner is inactive but still in the crew list, so code that goes through the list has
        // to allow for inactive members.
        Assert.Contains(away, f.Miners);
        Assert.Equal(money + 555, f.Int("Money"));
        Assert.Equal(exp, f.Int("ExpNow"));
        Assert.Equal(700, f.Crew.mMineral_Value);

        // The other miner clears the deposit; the crew is sent to the next one without the miner put away.
        var box = f.Crew.mAllMineral!;
        var last = box.mAllMineral[^1];
        last.HP = 1;
        digger.mTarget = last;
        // With the count one short and the last target at one hit point, a single "Shake"
        // completes the deposit. For a deposit of five the count goes from 4 to 5.
        f.Crew.mMineralCount = box.mAllMineral.Count - 1;
        WorkerRouteTests.ArriveAtTarget(f, digger);
        MineFixture.Event(digger, "Shake");
        MineFixture.Event(digger, "AniEnd");
        var next = f.Crew.mAllMineral!;
        Assert.NotSame(box, next);
        // Long enough for the drop of the new deposit, the scatter and the send-off, which sets
        // mStart again.
        f.Harness.RunSeconds(2.4);

        Assert.True(f.Crew.mStart);
        Assert.False(away.gameObject.activeSelf);
        Assert.Null(away.mTarget);
        // The digger is second in the crew yet gets the first target, because the inactive miner
        // ahead of it uses none up. The rest of the deposit stays queued in order.
        Assert.Same(next.mAllMineral[0], digger.mTarget);
        Assert.Equal(next.mAllMineral.Skip(1), f.Crew.mTargetList);
    }

    [Fact]
    public void While_the_crew_is_paused_miners_take_no_route_step_but_a_first_target_left_standing_is_caught_up()
    {
        using var f = StandingCrew();
        f.RunUntilCrew(1);
        var miner = f.Miners[0];
        var targets = f.Crew.mAllMineral!.mAllMineral;
        var counted = f.Crew.mMineralCount;
        // Clearing mStart pauses the route steps. The check that looks after the deposit's targets
        // does not depend on it.
        f.Crew.mStart = false;
        // The fifth target is switched off while the first is still on. The deposit check answers
        // by switching the first one off and adding one to the count.
        targets[4].gameObject.SetActive(false);

        // A miner this close to Nav[0] would normally be sent on to the next waypoint. Four frames
        // pass in all, and the count may still rise by just one.
        ArriveAt(f, miner, f.Nav[0]);
        f.Harness.Frames(3);
        Assert.Same(f.Nav[0], miner.mNavTargetTransform);
        // The deposit check runs even now, and only once.
        Assert.False(targets[0].gameObject.activeSelf);
        Assert.Equal(counted + 1, f.Crew.mMineralCount);

        miner.LR = true;
        miner.HeadFor(f.Nav[2]);
        var target = miner.mTarget!;
        // Off the origin, so the angle is taken along the way from the miner to the target.
        miner.transform.position = new Vector3(0, 0, 40);
        miner.transform.rotation = Quaternion.Identity;
        target.transform.position = new Vector3(30, 0, 40);
        f.Harness.Frame();
        Assert.True(miner.LR);
        Assert.Same(f.Nav[2], miner.mNavTargetTransform);

        // One frame after the pause ends, the held step is taken: LR is dropped and the miner
        // heads for the target itself instead of the waypoint.
        f.Crew.mStart = true;
        f.Harness.Frame();
        Assert.False(miner.LR);
        Assert.Same(target.transform, miner.mNavTargetTransform);
    }

    [Fact]
    public void A_miner_created_with_the_queue_empty_stays_idle_where_it_was_made()
    {
        // A finished mine: its dialog is up and nothing is left to dig.
        using var f = StandingCrew(setup: new MineSetup { Deposits = 3, Record = { ["MineNumber"] = "3" } });
        // The record says 3 of 3 deposits are cleared, so no targets are queued, but the spawner
        // still makes its miner.
        f.RunUntilCrew(1);
        // Extra frames give the miner the chance to set off, so that the idle state below is more
        // than its state at birth.
        f.Harness.Frames(5);
        var miner = f.Miners[0];
        Assert.Null(miner.mTarget);
        Assert.Null(miner.mNavTargetTransform);
        Assert.False(miner.mNavMeshAgent.hasPath);
        Assert.Equal("Idle", miner.mAnimator.GetCurrentState().name);
        Assert.Equal(f.Crew.mWorkerPos!.position, miner.transform.position);
    }

    [Fact]
    public void With_the_second_queue_in_use_new_miners_take_its_targets_in_order_and_leave_the_first_queue_alone()
    {
        using var f = StandingCrew(3, new MineSetup { Cd = 0.05f });
        // Two targets for three miners, so the second queue runs out at the third. They stand at x
        // = -30 and x = 30 and start inactive, which lets the test see that taking one switches it
        // on.
        var spare = Enumerable.Range(0, 2).Select(i =>
        {
            var go = new GameObject("Spare" + i);
            go.transform.position = new Vector3(-30 + 60 * i, 0, 10);
            go.SetActive(false);
            return go.AddComponent<GoldItem>(g => g.HP = 2);
        }).ToList();
        // The switch and the second queue are set before the crew is run in, so the very first
        // miner already draws from the second queue.
        f.Crew.mMineOrGold = true;
        f.Crew.mTargetList2.AddRange(spare);

        f.RunUntilCrew(3);
        f.Harness.Frame();

        Assert.All(spare, s => Assert.True(s.gameObject.activeSelf));
        Assert.Same(spare[0], f.Miners[0].mTarget);
        Assert.Same(spare[1], f.Miners[1].mTarget);
        Assert.Empty(f.Crew.mTargetList2);
        // The first queue still equals the whole deposit, in order. The third miner did not fall
        // back on it even though the second queue was empty.
        Assert.Equal(f.Crew.mAllMineral!.mAllMineral, f.Crew.mTargetList);
        // The first waypoint is within reach of the spawn point: a new miner is on its way to the second.
        for (var i = 0; i < 2; i++)
        {
            Assert.Same(f.Nav[1], f.Miners[i].mNavTargetTransform);
            Assert.Equal("Walk", f.Miners[i].mAnimator.GetCurrentState().name);
        }
        // The second queue ran out: the next new miner waits.
        Assert.Null(f.Miners[2].mTarget);
        Assert.Null(f.Miners[2].mNavTargetTransform);
        Assert.Equal("Idle", f.Miners[2].mAnimator.GetCurrentState().name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dig_end_with_targets_left_walks_on_to_a_marker_beside_the_next_target(bool rightSide)
    {
        using var f = StandingCrew(setup: new MineSetup { DigFactor = 2f, AniSpeed = 0.8f });
        f.RunUntilCrew(1);
        var miner = f.Miners[0];
        // Targets 1 and 3 are dug from the +x side, 2 and 4 from -z.
        if (!rightSide) f.Crew.mTargetList.RemoveAt(0);
        // The miner already holds the deposit's first target, so the head of the queue is the
        // second one, or the third once the removal above has shifted the list.
        var next = f.Crew.mTargetList[0];
        Assert.Equal(rightSide, next.LeftOrRight);
        var dug = miner.mTarget!;
        dug.HP = 1;
        // Set before the arrival: with this index the miner stands at the target with mJiGuang on,
        // which gives the later check that the dig end switches it off something to act on.
        f.Crew.mAniIndex = 8;
        WorkerRouteTests.ArriveAtTarget(f, miner);
        Assert.True(miner.mJiGuang!.gameObject.activeSelf);
        // These two are switched on by hand to tell them apart: the dig end must switch mHanQiang
        // off and leave mJiGuang_02 as it is.
        miner.mHanQiang!.gameObject.SetActive(true);
        miner.mJiGuang_02!.gameObject.SetActive(true);

        MineFixture.Event(miner, "Shake");
        MineFixture.Event(miner, "AniEnd");

        Assert.Same(next, miner.mTarget);
        // The marker stands 9 units from the target, along +x or along -z depending on
        // LeftOrRight.
        var marker = next.transform.position + (rightSide ? new Vector3(9, 0, 0) : new Vector3(0, 0, -9));
        MineFixture.AssertNear(marker, miner.mNTT.position);
        Assert.Same(miner.mNTT, miner.mNavTargetTransform);
        MineFixture.AssertNear(marker, miner.mNavMeshAgent.destination);
        Assert.True(miner.mNavMeshAgent.enabled);
        Assert.False(miner.IsStart);
        Assert.False(miner.GoBack);
        Assert.False(miner.mProp_Bag!.activeSelf);
        Assert.All(miner.mProp, p => Assert.False(p.activeSelf));
        Assert.False(miner.mJiGuang.gameObject.activeSelf);
        Assert.False(miner.mHanQiang.gameObject.activeSelf);
        Assert.True(miner.mJiGuang_02.gameObject.activeSelf);
        // 2 * 0.8 = 1.6 is the digging speed. It is kept on the walk to the next target; a return
        // to the surface or a send-off sets 1 * 0.8 instead.
        Assert.Equal(2f * 0.8f, miner.mAnimator.speed, 5);
        f.Harness.Frame();
        Assert.Equal("Walk", miner.mAnimator.GetCurrentState().name);
        Assert.Equal("Rock", dug.mAnimator!.GetCurrentState().name);
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(3.01f, false)]
    public void At_its_marker_a_miner_turns_to_the_target_within_three_units(float distance, bool turns)
    {
        using var f = StandingCrew();
        f.RunUntilCrew(1);
        var miner = f.Miners[0];
        // The marker is brought to the miner rather than the other way round, so nothing has to
        // walk. The limit includes 3 itself.
        miner.mNTT.position = miner.transform.position + new Vector3(distance, 0, 0);
        miner.HeadFor(miner.mNTT);
        f.Harness.Frame();
        Assert.Same(turns ? miner.mTarget!.transform : miner.mNTT, miner.mNavTargetTransform);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_miner_on_the_last_target_of_a_deposit_ends_its_dig_and_is_credited(bool depositsLeft)
    {
        // A record of 0 makes this the first of three deposits, so another follows. A record of 2
        // makes it the third, so clearing it finishes the mine.
        using var f = StandingCrew(2, new MineSetup { Cd = 0.05f, Deposits = 3, Record = { ["MineNumber"] = depositsLeft ? "0" : "2" } });
        f.RunUntilCrew(2);
        var box = f.Crew.mAllMineral!;
        var last = box.mAllMineral[^1];
        last.HP = 1;
        f.Crew.mMineralCount = box.mAllMineral.Count - 1;
        f.Crew.mMineral_Value = 300;
        // The spawn position is moved so that the place of the new deposit can be traced back to
        // it further down.
        f.Builder.mSpawnPos!.position = new Vector3(0, 0, 2);
        var money = f.Int("Money");
        var exp = f.Int("ExpNow");
        foreach (var m in f.Miners)
        {
            // Both miners are put on the last target directly, past the queue, which would have
            // given them different ones.
            m.mTarget = last;
            WorkerRouteTests.ArriveAtTarget(f, m);
        }

        MineFixture.Event(f.Miners[0], "Shake");
        MineFixture.Event(f.Miners[0], "AniEnd");
        // The second miner's dig ends after the first one's has already turned the deposit over,
        // and it never made a hit itself. It must still be credited.
        MineFixture.Event(f.Miners[1], "AniEnd");

        var (first, second) = (f.Miners[0], f.Miners[1]);
        // Money lags one credit behind, experience does not. If the miners earn 600 and 700, the
        // first dig end pays the stored 300 and the second pays 600, so money rises by 900 while
        // experience rises by 1300. The 700 stays in mMineral_Value.
        Assert.Equal(money + 300 + first.mGetMoney, f.Int("Money"));
        Assert.Equal(exp + first.mGetMoney + second.mGetMoney, f.Int("ExpNow"));
        Assert.All(f.Miners, m => Assert.All(m.mProp, p => Assert.False(p.activeSelf)));
        // The second one waits for the send-off instead of taking a target of the deposit that dropped in.
        Assert.Null(second.mTarget);
        f.Harness.Frame();
        Assert.Equal("Idle", second.mAnimator.GetCurrentState().name);
        if (!depositsLeft)
        {
            Assert.Single(f.FinishedTexts);
            Assert.Null(f.Crew.mAllMineral);
            return;
        }
        var next = f.Crew.mAllMineral!;
        // Until the send-off nobody has taken a target, so the queue is still the complete new
        // deposit. Afterwards the targets go out in crew order.
        Assert.Equal(next.mAllMineral, f.Crew.mTargetList);
        Assert.Equal(f.Builder.mSpawnPos!.position, next.transform.position);
        var before = f.Miners.Select(m => m.transform.position).ToList();
        f.Harness.RunSeconds(2.4);
        Assert.Same(next.mAllMineral[0], first.mTarget);
        Assert.Same(next.mAllMineral[1], second.mTarget);
        // The agents stand still, so every step taken was the scatter's, at most 30 each way.
        for (var i = 0; i < 2; i++)
        {
            var moved = f.Miners[i].transform.position - before[i];
            Assert.NotEqual(Vector3.Zero, moved);
            Assert.InRange(MathF.Abs(moved.X), 0f, 30f);
            Assert.InRange(MathF.Abs(moved.Z), 0f, 30f);
        }
        // Digging speed until the send-off, walking speed after it.
        Assert.All(f.Miners, m => Assert.Equal(1f * 0.8f, m.mAnimator.speed, 5));
    }

    /// <summary>
    /// The cases are named instead of given as numbers because two of them depend on the frame
    /// length, which is known only once the fixture runs.
    /// </summary>
    public static TheoryData<string, bool> SpawnTimes => new()
    {
        { "zero", true },
        { "one frame", true },
        { "a hair over one frame", false },
        { "below zero", false },
    };

    [Theory]
    [MemberData(nameof(SpawnTimes))]
    public void The_first_miner_comes_in_the_frame_its_countdown_reaches_zero(string spawnTime, bool created)
    {
        // Starting with no crew holds spawning back while the frame length is measured. Raising
        // mWorkerNumber later, after the countdown is set, is what lets the miner come.
        using var f = StandingCrew(0);
        f.Harness.Frames(2);
        var frame = Time.deltaTime;
        // The frame length is taken off the countdown, and a miner comes once nothing is left.
        // BitIncrement leaves a tiny rest after one frame, so that miner comes a frame later,
        // although the countdown then crosses zero. A countdown that starts a frame below zero,
        // even by about 0.000001, makes none.
        f.Crew.mSpawnTime = spawnTime switch
        {
            "zero" => 0f,
            "one frame" => frame,
            "a hair over one frame" => MathF.BitIncrement(frame),
            _ => -MathF.Pow(2, -20),
        };
        f.Crew.mWorkerNumber = 1;

        f.Harness.Frame();
        // Guards the test itself: the "one frame" case is exact only if the frame just run was as
        // long as the one measured.
        Assert.Equal(frame, Time.deltaTime);
        Assert.Equal(created ? 1 : 0, f.Miners.Count);

        // Below zero stops spawning for good; otherwise the next miner waits a whole interval.
        f.Harness.RunSeconds(5);
        Assert.Equal(spawnTime == "below zero" ? 0 : 1, f.Miners.Count);
    }
}
