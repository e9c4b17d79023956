/*
 * Drives the mine through a MineFixture, advancing it by frames or seconds and then reading the
 * crew, scene and record state directly. The tests fall into three groups: building a deposit from
 * the saved record, the speed boost a floor tap gives, and the turnover from a cleared deposit to
 * the next. Turnover tests first wait for a crew with RunUntilCrew, then call ClearDeposit, which
 * forces the change through the first miner, and finally step time to observe the pause, the
 * scatter and the send-off. SameCopy, SameValue and PathIn compare two object trees for the test
 * of the deposit copied ahead.
 */
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Config;
using Plinkett.Game.Data;
using Plinkett.Game.Mining;

namespace Plinkett.Game.Tests;

/// <summary>Building the mine from the record, the tap boost, and the deposit turnover with its pause, scatter and send-off.</summary>
public sealed class MineSceneTests
{
    /// <summary>
    /// The three values are the scene, the targets already cleared and the targets still queued,
    /// out of a deposit of five. With "2" cleared, targets 0 and 1 must be switched off and 3
    /// queued.
    /// </summary>
    [Theory]
    [InlineData("0", "0", 5)]
    [InlineData("9", "2", 3)]
    [InlineData("4", "4", 1)]
    public void Start_hides_the_cleared_targets_and_queues_the_rest(string scene, string cleared, int queued)
    {
        // No crew, so no miner can take a target off the queue before it is counted.
        using var f = new MineFixture(new MineSetup { CrewSize = 0, Record = { ["SceneNow"] = scene, ["MineralNumber"] = cleared, ["MineNumber"] = "2" } });
        f.Harness.Frame();
        var box = f.Crew.mAllMineral!;
        Assert.Equal(queued, f.Crew.mTargetList.Count);
        for (var i = 0; i < box.mAllMineral.Count; i++)
            Assert.Equal(i >= 5 - queued, box.mAllMineral[i].gameObject.activeSelf);
        Assert.Equal(int.Parse(cleared), f.Crew.mMineralCount);
        Assert.Equal(2, GameSession.Current!.MinerCount);
        Assert.True(f.UiRefreshes >= 1);
        Assert.Same(f.Scen.transform, box.transform.parent);
    }

    /// <summary>
    /// Two rows share MineID 1001 to show that the search ends at the first match: target 1 gets 9,
    /// not 4. Target 0 has no row here and keeps its 2 hit points.
    /// </summary>
    [Fact]
    public void Hit_points_come_from_the_first_matching_table_row_else_stay()
    {
        using var f = new MineFixture(new MineSetup { CrewSize = 0 });
        f.Config.mMineStae.Add(new ConfigManager.MineStae { MineID = 1001, Count = 9 });
        f.Config.mMineStae.Add(new ConfigManager.MineStae { MineID = 1001, Count = 4 });
        f.Harness.Frames(2);
        var targets = f.Crew.mAllMineral!.mAllMineral;
        Assert.Equal(9, targets[1].HP);
        Assert.Equal(2, targets[0].HP);
    }

    /// <summary>
    /// Projects a world position through the fixture's camera and drops the depth, because taps are
    /// given in window coordinates.
    /// </summary>
    static Vector2 WindowPoint(MineFixture f, Vector3 world)
    {
        var p = f.Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A point on the floor in front of the deposit.</summary>
    static Vector2 Floor(MineFixture f) => WindowPoint(f, new Vector3(0, 0, -30));

    [Fact]
    public void First_frame_sets_both_factors_to_one()
    {
        using var f = new MineFixture(new MineSetup { CrewSize = 0 });
        // Both factors start away from 1, so the test can tell a frame that writes them from one
        // that leaves them alone. A negative mSpeedTime afterwards means no boost is counting
        // down.
        f.Crew.mSpeed = 0.5f;
        f.Crew.mAniSpeed = 3f;
        f.Harness.Frame();
        Assert.Equal(1f, f.Crew.mSpeed);
        Assert.Equal(1f, f.Crew.mAniSpeed);
        Assert.True(f.Scen.mSpeedTime < 0);
    }

    /// <summary>
    /// The timing separates a restarted countdown from one that merely runs on. The second tap
    /// comes about 0.5 s after the first; 0.9 s later the first tap's second is long over, yet the
    /// boost must still hold, and 0.2 s after that it must be gone.
    /// </summary>
    [Fact]
    public void Two_taps_half_a_second_apart_boost_until_a_second_after_the_second()
    {
        using var f = new MineFixture(new MineSetup { CrewSize = 2, Cd = 0.05f });
        f.RunUntilCrew(2);
        f.Harness.Tap(Floor(f));
        f.Harness.Frame();
        Assert.Equal(1.9f, f.Crew.mSpeed);
        Assert.Equal(1.9f, f.Crew.mAniSpeed);
        Assert.All(f.Miners, m => Assert.True(m.mTuoWei!.activeSelf));
        // Agent speed is the product of the miner's factor, the base 6 and the boost: 1 * 6 * 1.9
        // = 11.4, falling back to 6 when the boost ends.
        Assert.All(f.Miners, m => Assert.Equal(1f * 6f * 1.9f, m.mNavMeshAgent.speed));
        Assert.True(f.Effects.mClickEffect!.isPlaying);
        Assert.Equal(0f, f.Effects.mClickEffect.transform.position.Y, 3);

        f.Harness.RunSeconds(0.5);
        // Only the first tap sets the factors; a second one only restarts the countdown.
        f.Crew.mSpeed = 1.5f;
        f.Harness.Tap(Floor(f));
        f.Harness.Frame();
        Assert.Equal(1.5f, f.Crew.mSpeed);
        Assert.Equal(1f, f.Scen.mSpeedTime, 3);

        f.Harness.RunSeconds(0.9);
        Assert.Equal(1.9f, f.Crew.mAniSpeed);
        f.Harness.RunSeconds(0.2);
        // mSpeed was planted at 1.5 above, so reaching exactly 1 shows that the end of the boost
        // assigns the factor rather than dividing the 1.9 back out.
        Assert.Equal(1f, f.Crew.mSpeed);
        Assert.Equal(1f, f.Crew.mAniSpeed);
        Assert.All(f.Miners, m => Assert.False(m.mTuoWei!.activeSelf));
        Assert.All(f.Miners, m => Assert.Equal(6f, m.mNavMeshAgent.speed));
    }

    [Fact]
    public void Tap_through_an_interface_element_does_not_boost()
    {
        using var f = new MineFixture(new MineSetup { CrewSize = 0 });
        // A panel over the whole window, between the pointer and the mine.
        var canvas = new GameObject("Hud").AddComponent<Canvas>();
        var panel = new GameObject("Panel", canvas.transform);
        panel.AddComponent<RectTransform>(r => r.Stretch());
        panel.AddComponent<Image>();
        f.Harness.Frame();
        f.Harness.Tap(Floor(f));
        f.Harness.Frames(2);
        // Proves that the pointer really was over the panel, so the missing boost below comes from
        // the interface check and not from a tap that missed the floor.
        Assert.True(EventSystem.current!.IsPointerOverGameObject());
        Assert.Equal(1f, f.Crew.mSpeed);
        Assert.True(f.Scen.mSpeedTime < 0);

        // The same tap with the panel gone boosts.
        panel.SetActive(false);
        f.Harness.Tap(Floor(f));
        f.Harness.Frames(2);
        Assert.Equal(1.9f, f.Crew.mSpeed);
    }

    [Fact]
    public void Tap_on_an_ore_target_does_not_boost()
    {
        using var f = new MineFixture(new MineSetup { CrewSize = 0 });
        f.Harness.Frame();
        // Aims at the projected position of target 2, so the tap lands on ore instead of the bare
        // floor that Floor gives.
        f.Harness.Tap(WindowPoint(f, f.Crew.mAllMineral!.mAllMineral[2].transform.position));
        f.Harness.Frames(2);
        Assert.Equal(1f, f.Crew.mSpeed);
    }

    /// <summary>
    /// Clears the current deposit through its last target: every other target counted, the last one
    /// hit to 0 and its cycle ended. Targets of the old deposit are left in the queue, as a caught-up
    /// first target can leave them, so the tests also show that the turnover drops them.
    /// </summary>
    internal static WorkerItem ClearDeposit(MineFixture f)
    {
        // Needs at least one spawned miner and a current deposit, so callers run RunUntilCrew
        // first.
        var miner = f.Miners[0];
        var box = f.Crew.mAllMineral!;
        var last = box.mAllMineral[^1];
        // One hit point left means the single Shake below is enough to bring the target to 0.
        last.HP = 1;
        miner.mTarget = last;
        // With five targets the count becomes 4, so this last one completes the deposit and sets
        // off the turnover.
        f.Crew.mMineralCount = box.mAllMineral.Count - 1;
        // The order matters: the miner must stand at its target before Shake lands the hit, and
        // AniEnd then closes the cycle. The turnover happens inside these calls, so callers can
        // check its result without running another frame.
        WorkerRouteTests.ArriveAtTarget(f, miner);
        MineFixture.Event(miner, "Shake");
        MineFixture.Event(miner, "AniEnd");
        return miner;
    }

    [Fact]
    public void Second_deposit_of_three_cleared_pauses_scatters_and_sends_the_crew_on()
    {
        // MineNumber 1 of 3 deposits means the second is being dug. Clearing it gives 2, which is
        // still below 3, so a new deposit follows and no finished message appears.
        using var f = new MineFixture(new MineSetup { CrewSize = 3, Cd = 0.05f, Deposits = 3, Record = { ["MineNumber"] = "1" } });
        f.RunUntilCrew(3);
        var old = f.Crew.mAllMineral!;

        ClearDeposit(f);

        Assert.Equal("2", f.Value("MineNumber"));
        // Read back from the archive file with no flush before it, so the turnover itself must
        // have written the new number.
        Assert.Equal("2", DataManager.GetDataItemInList("MineNumber", DataManager.ReadArchive(f.Data.AccountPath))!.mValue);
        Assert.Equal(2, GameSession.Current!.MinerCount);
        var next = f.Crew.mAllMineral!;
        Assert.NotSame(old, next);
        Assert.Same(f.Builder.transform, next.transform.parent);
        // The queue must equal the new deposit's list exactly, in order, which fails if a target
        // of the old deposit is left in it.
        Assert.Equal(next.mAllMineral, f.Crew.mTargetList);
        Assert.False(f.Crew.mStart);
        Assert.Equal(0, f.Crew.mMineralCount);
        Assert.Empty(f.FinishedTexts);
        // The old deposit is checked for destruction after a frame has passed, not straight after
        // the turnover.
        f.Harness.Frame();
        Assert.True(old.IsDestroyed);

        // Paused: nobody is scattered before 0.75 s.
        f.Harness.RunSeconds(0.6);
        Assert.Contains(f.Miners, m => m.mTarget != null || m.mNavMeshAgent.enabled);
        f.Harness.RunSeconds(0.2);
        Assert.All(f.Miners, m => Assert.False(m.mNavMeshAgent.enabled));
        Assert.All(f.Miners, m => Assert.Null(m.mTarget));
        var scattered = f.Miners.Select(m => m.transform.position).ToList();

        // About 0.8 s have passed since the turnover. This step brings it to 2.2 s, with the crew
        // still held, and the next to 2.4 s, so the send-off must fall between the two.
        f.Harness.RunSeconds(1.4);
        Assert.False(f.Crew.mStart);
        f.Harness.RunSeconds(0.2);
        Assert.True(f.Crew.mStart);
        for (var i = 0; i < 3; i++)
        {
            var m = f.Miners[i];
            Assert.True(m.mNavMeshAgent.enabled);
            Assert.Same(next.mAllMineral[i], m.mTarget);
            Assert.Same(m.mNTT, m.mNavTargetTransform);
            // A miner stops 6 units from its target, on the +X side when LeftOrRight is set and on
            // the -Z side otherwise.
            var offset = m.mTarget!.LeftOrRight ? new Vector3(6, 0, 0) : new Vector3(0, 0, -6);
            MineFixture.AssertNear(m.mTarget.transform.position + offset, m.mNavMeshAgent.destination);
        }
        f.Harness.RunSeconds(0.5);
        Assert.Contains(f.Miners, m => m.transform.position != scattered[f.Miners.ToList().IndexOf(m)]);
    }

    [Fact]
    public void The_next_deposit_is_copied_ahead_and_switched_on_at_the_turnover_as_a_copy_made_then()
    {
        using var f = new MineFixture(new MineSetup { CrewSize = 1, Cd = 0.05f, Deposits = 3, Record = { ["MineNumber"] = "1" } });
        f.RunUntilCrew(1);
        // For a template of five targets this is 6 frames, by which time the copy for the next
        // deposit must be whole though still inactive.
        f.Harness.Frames(f.DepositTemplate.mAllMineral.Count + 1);
        // Single throws on none or several, so this also checks that exactly one spare deposit
        // waits beside the current one.
        var ahead = f.Builder.transform.Children.Select(c => c.GetComponent<Box>()).Single(b => b != null && b != f.Crew.mAllMineral)!;
        Assert.False(ahead.gameObject.activeSelf);
        Assert.Equal(f.DepositTemplate.mAllMineral.Count, ahead.mAllMineral.Count);

        ClearDeposit(f);
        var next = f.Crew.mAllMineral!;
        Assert.Same(ahead, next);
        Assert.True(next.gameObject.activeInHierarchy);
        Assert.Equal(next.mAllMineral, f.Crew.mTargetList);

        // The reference copy gets the same parent, position and active state as the deposit in
        // use, since SameCopy compares all of these. It is destroyed at once so that the later
        // search through the builder's children does not find it.
        var fresh = EngineObject.Instantiate(f.DepositTemplate, f.Builder.transform);
        fresh.transform.position = next.transform.position;
        fresh.gameObject.SetActive(true);
        SameCopy(fresh.transform, next.transform, fresh.transform, next.transform);
        EngineObject.DestroyImmediate(fresh.gameObject);

        // The last deposit of the mine has none after it: nothing is copied ahead.
        f.Harness.RunSeconds(3);
        // The 3 s before this let the pause and send-off finish, so the second clearing starts
        // from a working crew. It raises MineNumber from 2 to 3, the number of deposits.
        ClearDeposit(f);
        Assert.Equal("3", f.Value("MineNumber"));
        f.Harness.Frames(f.DepositTemplate.mAllMineral.Count + 2);
        Assert.DoesNotContain(f.Builder.transform.Children, c => c.GetComponent<Box>() is { } b && !b.IsDestroyed && b != f.Crew.mAllMineral);
    }

    /// <summary>Both hierarchies alike: names, flags, places, components and their settings, references inside pointing at the same places.</summary>
    static void SameCopy(Transform a, Transform b, Transform rootA, Transform rootB)
    {
        // Walks both trees in step. The two roots are passed down unchanged because references are
        // compared by their path from the root.
        Assert.Equal(a.gameObject.name, b.gameObject.name);
        Assert.Equal(a.gameObject.activeSelf, b.gameObject.activeSelf);
        Assert.Equal(a.gameObject.activeInHierarchy, b.gameObject.activeInHierarchy);
        Assert.Equal(a.gameObject.layer, b.gameObject.layer);
        Assert.Equal(a.gameObject.tag, b.gameObject.tag);
        Assert.Equal(a.localPosition, b.localPosition);
        Assert.Equal(a.localRotation, b.localRotation);
        Assert.Equal(a.localScale, b.localScale);
        Assert.Equal(a.gameObject.ComponentCount, b.gameObject.ComponentCount);
        // Starts at 1 and so leaves out component 0; the transform's place, rotation and scale are
        // already compared above.
        for (var i = 1; i < a.gameObject.ComponentCount; i++)
        {
            var ca = a.gameObject.ComponentAt(i);
            var cb = b.gameObject.ComponentAt(i);
            Assert.Equal(ca.GetType(), cb.GetType());
            Assert.Equal(ca.enabled, cb.enabled);
            Assert.Equal(ca.name, cb.name);
            // Covers public instance fields, so a difference in private state or in a property
            // would not show here.
            foreach (var field in ca.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
            {
                var va = field.GetValue(ca);
                var vb = field.GetValue(cb);
                // Lists are compared element by element, because two copies hold separate list
                // objects that Equals would call different.
                if (va is System.Collections.IList la && vb is System.Collections.IList lb)
                {
                    Assert.Equal(la.Count, lb.Count);
                    for (var k = 0; k < la.Count; k++) SameValue(la[k], lb[k], rootA, rootB, field.Name);
                }
                else
                {
                    SameValue(va, vb, rootA, rootB, field.Name);
                }
            }
        }
        Assert.Equal(a.childCount, b.childCount);
        for (var i = 0; i < a.childCount; i++) SameCopy(a.GetChild(i), b.GetChild(i), rootA, rootB);
    }

    static void SameValue(object? a, object? b, Transform rootA, Transform rootB, string field)
    {
        // Engine objects match by position in their tree, not by identity. If just one side is
        // null, the pair falls through to Equals and fails.
        if (a is EngineObject ea && b is EngineObject eb)
        {
            var pa = PathIn(ea, rootA);
            Assert.True(pa == PathIn(eb, rootB), field);
            // No path on either side means the reference points outside the copied tree, and there
            // both copies must share the very same object.
            if (pa == null) Assert.Same(ea, eb);
            return;
        }
        Assert.True(Equals(a, b), field);
    }

    /// <summary>Where the object sits under the root, by child indices and component index; null outside it.</summary>
    static string? PathIn(EngineObject o, Transform root)
    {
        // Takes a GameObject or a Component; another kind of engine object would fail the cast.
        var go = o as GameObject ?? ((Component)o).gameObject;
        var path = o is Component c ? "#" + Enumerable.Range(0, go.ComponentCount).First(i => go.ComponentAt(i) == c) : "";
        // Builds the path from the object upwards. Component 1 on the first child of the root's
        // third child starts as "#1", becomes "/0#1" and ends as "/2/0#1". The root's own sibling
        // index is left out, so two roots under one parent still give equal paths.
        for (var t = go.transform; t != null; t = t.parent)
        {
            if (t == root) return path;
            path = "/" + t.GetSiblingIndex() + path;
        }
        return null;
    }

    [Fact]
    public void Last_deposit_of_the_mine_shows_the_finished_message_and_still_credits()
    {
        // MineNumber 2 of 3 is the mine's last deposit. The planted value of 777 makes the credit
        // easy to recognise in the money total.
        using var f = new MineFixture(new MineSetup { CrewSize = 1, Deposits = 3, Record = { ["MineNumber"] = "2" } });
        f.RunUntilCrew(1);
        f.Crew.mMineral_Value = 777;
        var money = f.Int("Money");

        ClearDeposit(f);

        Assert.Equal("3", f.Value("MineNumber"));
        Assert.Equal(["Gold is money, everything else is credit. The global leader in sustainable gold mining."], f.FinishedTexts);
        Assert.Null(f.Crew.mAllMineral);
        Assert.True(f.Crew.mStart);
        Assert.Equal(money + 777, f.Int("Money"));
        // Longer than the 2.4 s a normal turnover needs, so a deposit built late would be noticed.
        f.Harness.RunSeconds(3);
        Assert.Null(f.Crew.mAllMineral);
    }

    [Fact]
    public void Send_off_past_the_last_target_leaves_the_extra_miners_idle()
    {
        // Seven miners meet a new deposit of five targets, so the send-off runs out of targets at
        // index 5 and must leave miners 5 and 6 without one, free of errors.
        using var f = new MineFixture(new MineSetup { CrewSize = 7, Cd = 0.02f, Deposits = 3 });
        f.RunUntilCrew(7);
        ClearDeposit(f);
        f.Harness.RunSeconds(2.4);
        Assert.True(f.Crew.mStart);
        Assert.Equal(5, f.Miners.Count(m => m.mTarget != null));
        Assert.All(f.Miners.Skip(5), m => Assert.Null(m.mTarget));
        Assert.Equal("Idle", f.Miners[6].mAnimator.GetCurrentState().name);
        Assert.Empty(f.Harness.Errors);
    }

    [Fact]
    public void Miner_created_while_the_crew_is_paused_waits_for_the_send_off()
    {
        using var f = new MineFixture(new MineSetup { CrewSize = 1, Cd = 0.1f, Deposits = 3 });
        f.RunUntilCrew(1);
        ClearDeposit(f);
        // Raising the crew limit right after the turnover makes the second miner spawn inside the
        // pause. It must take nothing, so all five targets are still queued.
        f.Crew.mWorkerNumber = 2;
        f.RunUntilCrew(2);
        Assert.False(f.Crew.mStart);
        Assert.Null(f.Miners[1].mTarget);
        Assert.Equal(5, f.Crew.mTargetList.Count);

        f.Harness.RunSeconds(2.4);
        // Targets go out by crew order at the send-off, so the late miner gets the second one.
        Assert.Same(f.Crew.mAllMineral!.mAllMineral[0], f.Miners[0].mTarget);
        Assert.Same(f.Crew.mAllMineral.mAllMineral[1], f.Miners[1].mTarget);
    }

    [Fact]
    public void Small_crew_works_through_deposits_on_its_own()
    {
        using var f = new MineFixture(new MineSetup { CrewSize = 3, Deposits = 3 });
        var money = f.Int("Money");
        var exp = f.Int("ExpNow");
        // Nothing is forced here: the miners walk, dig and turn over by themselves, within a limit
        // of 50 * 240 = 12,000.
        f.Harness.RunUntil(() => f.Int("MineNumber") >= 2, 50 * 240, "two deposits cleared");
        Assert.True(f.Int("Money") > money);
        Assert.True(f.Int("ExpNow") > exp);
        Assert.Empty(f.Harness.Errors);
        Assert.Empty(f.Harness.Warnings);
    }
}
