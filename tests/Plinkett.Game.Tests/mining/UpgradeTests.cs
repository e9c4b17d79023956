/*
 * Checks what buying upgrades does to a crew already at work and to miners who join later.
 * BuyDigLevel replays a purchase: it stores the level, then has the crew update tool and look,
 * speeds and size, in that order. Tests set the starting level and tool in the record, wait for
 * the crew, buy, and compare the miners, the live record and the saved archive. The look has two
 * paths, the purchase and WorkerManager.ApplyLook, and one test walks both through levels 2 to 20
 * to keep them in agreement.
 */
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Game.Data;
using Plinkett.Game.Mining;

namespace Plinkett.Game.Tests;

/// <summary>The speed rule, the crew size and the look and tool after buying the dig upgrade.</summary>
public sealed class UpgradeTests
{
    /// <summary>
    /// Reads the archive back from disk, so it shows that a value was really written and not just
    /// changed in memory. A key missing from the archive ends the test with a null reference.
    /// </summary>
    static string Saved(MineFixture f, string key) =>
        DataManager.GetDataItemInList(key, DataManager.ReadArchive(f.Data.AccountPath))!.mValue;

    /// <summary>What the main panel does after a purchase of upgrade 0: the level goes up, then the feedback.</summary>
    static void BuyDigLevel(MineFixture f, int newLevel)
    {
        // The level has to be stored before the calls below, which take it from the record and are
        // not handed it.
        f.Data.Manager.AddData("Account.PropLevel_00", newLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), "");
        f.Crew.LevelUpProp();
        f.Crew.UpdateWorkerItemSpeed();
        f.Crew.UpdateWorker();
    }

    [Fact]
    public void Buying_dig_level_8_then_9_turns_the_crew_to_variant_1_then_moves_to_tool_5()
    {
        // Level 7 goes with tool 4, as (7 + 1) / 2 = 4. The even level 8 changes only the look;
        // the odd level 9 changes only the tool, to (9 + 1) / 2 = 5.
        using var f = new MineFixture(new MineSetup { CrewSize = 2, Cd = 0.05f, WalkSpeed = 0f, Record = { ["PropLevel_00"] = "7", ["PropNow"] = "4" } });
        f.RunUntilCrew(2);
        Assert.All(f.Miners, m => Assert.True(m.mAllWorker[0].activeSelf));
        Assert.Equal(4, f.Crew.mAniIndex);

        BuyDigLevel(f, 8);
        foreach (var m in f.Miners)
            Assert.Equal([false, true, false, false], m.mAllWorker.Select(v => v.activeSelf));
        Assert.Equal("4", f.Value("PropNow"));
        Assert.Equal(4, f.Crew.mAniIndex);
        Assert.True(f.Miners[0].mPropEffect!.isPlaying);

        BuyDigLevel(f, 9);
        Assert.Equal("5", f.Value("PropNow"));
        // The new tool must reach the disk as part of the purchase, or the next launch would show
        // the old one beside the new level.
        Assert.Equal("5", Saved(f, "PropNow"));
        Assert.Equal(5, f.Crew.mAniIndex);
        foreach (var m in f.Miners)
            Assert.Equal([false, true, false, false], m.mAllWorker.Select(v => v.activeSelf));

        // The crew swells and is back to its size half a second later.
        f.Harness.RunSeconds(0.2);
        Assert.True(f.Miners[0].transform.localScale.X > 1.05f);
        f.Harness.RunSeconds(0.4);
        Assert.All(f.Miners, m => Assert.Equal(Vector3.One, m.transform.localScale));
    }

    [Fact]
    public void Buying_the_dig_upgrade_with_an_empty_crew_saves_but_keeps_the_tool()
    {
        using var f = new MineFixture(new MineSetup { CrewSize = 0, Record = { ["PropLevel_00"] = "8", ["PropNow"] = "4" } });
        // With a crew of 0 there is no miner to wait for, so a fixed number of frames lets the
        // scene start.
        f.Harness.Frames(2);
        BuyDigLevel(f, 9);
        Assert.Equal("9", Saved(f, "PropLevel_00"));
        // With miners present level 9 would bring tool 5. Without any, the level is saved but the
        // tool stays at 4, both in the record and in the crew.
        Assert.Equal("4", f.Value("PropNow"));
        Assert.Equal(4, f.Crew.mAniIndex);
    }

    /// <summary>
    /// A new miner at an odd level gets the look of the even level before it: 3 shows the teal
    /// overalls of level 2, and 9 the variant of level 8. Level 0 shows the same variant as level
    /// 14.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "Overalls_Blue", null)]
    [InlineData(3, 0, "Overalls_Teal", null)]
    [InlineData(7, 0, "Overalls_Red", null)]
    [InlineData(9, 1, null, null)]
    [InlineData(11, 2, null, "Linen")]
    [InlineData(13, 2, null, "Linen_Gilded")]
    [InlineData(14, 3, null, null)]
    [InlineData(0, 3, null, null)]
    public void New_miner_gets_the_look_of_the_dig_level(int level, int variant, string? skin, string? mummy)
    {
        using var f = new MineFixture(new MineSetup { CrewSize = 1, WalkSpeed = 0f, Record = { ["PropLevel_00"] = level.ToString(System.Globalization.CultureInfo.InvariantCulture) } });
        f.ClearSkins();
        f.RunUntilCrew(1);
        var m = f.Miners[0];
        for (var i = 0; i < 4; i++) Assert.Equal(i == variant, m.mAllWorker[i].activeSelf);
        // Unlike in the purchase test, null is checked here: the skins were cleared first, so a
        // look that uses neither material must leave both unset.
        Assert.Equal(skin, m.mWorkerSkin!.material?.name);
        Assert.Equal(mummy, m.mMummySkin!.material?.name);
    }

    [Fact]
    public void Every_level_bought_one_at_a_time_gives_the_look_a_new_miner_gets_at_that_level()
    {
        using var f = new MineFixture(new MineSetup { CrewSize = 2, Cd = 0.05f, WalkSpeed = 0f });
        f.RunUntilCrew(2);
        var bought = f.Miners[0];
        var fresh = f.Miners[1];
        // Puts the visible variant and both material names into one text, so that a difference in
        // any of them fails the comparison.
        static string Look(WorkerItem m) =>
            string.Join(",", m.mAllWorker.Select(v => v.activeSelf ? "1" : "0")) + " " + m.mWorkerSkin!.material?.name + " " + m.mMummySkin!.material?.name;
        for (var level = 2; level <= 20; level++)
        {
            BuyDigLevel(f, level);
            // The second miner is made over at this level as a new miner is.
            fresh.mWorkerSkin!.material = bought.mWorkerSkin!.material;
            fresh.mMummySkin!.material = bought.mMummySkin!.material;
            WorkerManager.ApplyLook(fresh, level);
            // The level is part of both values only so that a failure names the level it happened
            // at.
            Assert.Equal((level, Look(fresh)), (level, Look(bought)));
        }
    }

    [Fact]
    public void Buying_dig_level_16_shows_the_final_look_and_keeps_tool_8()
    {
        // Level 15 already has tool 8, the last one, so the purchase can change nothing but the
        // look.
        using var f = new MineFixture(new MineSetup { CrewSize = 1, WalkSpeed = 0f, Record = { ["PropLevel_00"] = "15", ["PropNow"] = "8" } });
        f.RunUntilCrew(1);
        BuyDigLevel(f, 16);
        Assert.Equal([false, false, false, true], f.Miners[0].mAllWorker.Select(v => v.activeSelf));
        Assert.Equal("8", f.Value("PropNow"));
    }

    [Fact]
    public void Speed_rule_multiplies_table_factors_and_the_boost()
    {
        using var f = new MineFixture(new MineSetup { CrewSize = 2, Cd = 0.05f, WalkSpeed = 4f, WalkFactor = 1.5f, DigFactor = 2f, AniSpeed = 0.8f });
        var track = new GameObject("Track").AddComponent<SplineFollower>();
        track.AddFollower(new GameObject("Cart").transform, 1f);
        // Attached before the crew comes; its followers are then given the same speed as the
        // miners.
        f.Crew.mTrack = track;
        f.RunUntilCrew(2);
        var digger = f.Miners[0];
        // Marks the first miner as digging without walking it to its ore, so one digger and one
        // walker can be compared under the same rule.
        digger.IsStart = true;

        f.Crew.UpdateWorkerItemSpeed();
        // Walking is 4 * 1.5 = 6. The digger's body plays at the dig factor 2, the walker's at 2 *
        // 0.8 = 1.6.
        Assert.Equal(6f, digger.mNavMeshAgent.speed);
        Assert.Equal(6f, digger.mSpeed);
        Assert.Equal(2f, digger.mAnimator.speed);
        Assert.Equal(1.6f, f.Miners[1].mAnimator.speed, 5);
        Assert.Equal(2f, digger.mPropAni[f.Crew.mAniIndex - 1].speed);
        Assert.Equal(6f, track.followers[0].speed);

        f.Scen.AddSpeed(1);
        // AddSpeed brings the speeds up to date itself. Walking and track go to 6 * 1.9 = 11.4,
        // the digger's body to 3.8 and the walker's to 3.04.
        Assert.Equal(1.5f * 4f * 1.9f, digger.mNavMeshAgent.speed);
        Assert.Equal(1.5f * 4f * 1.9f, track.followers[0].speed);
        Assert.Equal(2f * 1.9f, digger.mAnimator.speed);
        Assert.Equal(2f * 0.8f * 1.9f, f.Miners[1].mAnimator.speed);
    }

    [Fact]
    public void Lower_crew_size_removes_nobody_and_a_larger_one_spawns_after_the_interval()
    {
        using var f = new MineFixture(new MineSetup { CrewSize = 3, Cd = 2f, SpawnTime = 0.02f, WalkSpeed = 0f });
        f.RunUntilCrew(3);
        var t3 = Time.time;
        // All rows are changed, so the result does not depend on which level the record holds.
        foreach (var row in f.Config.mProp) row.mProp_03_Attribute = "1";
        f.Crew.UpdateWorker();
        // Longer than two spawn intervals, yet the crew neither shrinks nor grows.
        f.Harness.RunSeconds(5);
        Assert.Equal(3, f.Miners.Count);

        foreach (var row in f.Config.mProp) row.mProp_03_Attribute = "4";
        f.Crew.UpdateWorker();
        // The interval of 2 s runs from the moment the crew is enlarged: after 1.9 s there are
        // still three miners, after 2.1 s four. The 5 s spent at full size earn no earlier spawn.
        f.Harness.RunSeconds(1.9);
        Assert.Equal(3, f.Miners.Count);
        f.Harness.RunSeconds(0.2);
        Assert.Equal(4, f.Miners.Count);
        Assert.True(Time.time - t3 > 6);
    }

    [Fact]
    public void Development_buttons_add_a_miner_and_cycle_the_tool()
    {
        using var f = new MineFixture(new MineSetup { CrewSize = 2 });
        f.Harness.Frame();
        f.Crew.OnClickWorker();
        Assert.Equal(3, f.Crew.mWorkerNumber);
        // Tool 8 is the last, so the next click has to wrap round to 1 and not run past the end of
        // the tool arrays.
        f.Crew.mAniIndex = 8;
        f.Crew.OnClickAni();
        Assert.Equal(1, f.Crew.mAniIndex);
    }
}
