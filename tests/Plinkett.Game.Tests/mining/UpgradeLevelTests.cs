/*
 * Checks how the upgrade levels in the record turn into speeds, crew size, tool and look. A test
 * seeds the record through MineSetup, runs a MineFixture until the miners it needs exist, then
 * reads their agents, animators and models. The row test rewrites the whole upgrade table before
 * the first miner comes, so what it reads can be traced back to one row. Where digging matters,
 * WorkerRouteTests.ArriveAtTarget puts the miner at its ore, which relies on a walking speed of
 * zero or nearly zero. The purchase test stores the new level first and calls LevelUpProp second,
 * because the feedback works from the stored level.
 */
using System.Globalization;

namespace Plinkett.Game.Tests;

/// <summary>
/// Each upgrade reads the row of its own level, and buying the dig upgrade walks the tool and the look
/// through every level of the progression.
/// </summary>
public sealed class UpgradeLevelTests
{
    /// <summary>
    /// The table and the record hold numbers as text, so they are written with a decimal point
    /// whatever the culture of the machine.
    /// </summary>
    static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);

    // Every row and every column different, so a read of the wrong row or column shows.
    static float Dig(int row) => 1.25f + 0.125f * row;
    static float Walk(int row) => 0.5f + 0.25f * row;
    static int Crew(int row) => row + 1;

    /// <summary>
    /// Must run before the first miner comes, so that nothing is worked out from the fixture's own
    /// numbers. Row 2, for example, then holds dig 1.5, walk 1 and crew 3; the factors are
    /// multiples of an eighth and survive the trip through text exactly.
    /// </summary>
    static MineFixture WithDistinctRows(MineSetup setup)
    {
        var f = new MineFixture(setup);
        for (var i = 0; i < f.Config.mProp.Count; i++)
        {
            var row = f.Config.mProp[i];
            row.mProp_01_Attribute = Text(Dig(i));
            row.mProp_02_Attribute = Text(Walk(i));
            row.mProp_03_Attribute = Crew(i).ToString(CultureInfo.InvariantCulture);
        }
        return f;
    }

    /// <summary>
    /// Level n reads row n - 1, and levels past the table stay on its last row: level 3 reads row
    /// 2, level 20 reads row 19, and so do 21, 25 and 40.
    /// </summary>
    [Theory]
    [InlineData(3, 7, 2, 2, 6, 1)]
    [InlineData(9, 1, 4, 8, 0, 3)]
    [InlineData(20, 20, 20, 19, 19, 19)]
    [InlineData(25, 21, 40, 19, 19, 19)]
    public void Dig_walk_and_crew_size_each_read_the_row_of_their_own_level(int digLevel, int walkLevel, int crewLevel, int digRow, int walkRow, int crewRow)
    {
        // The walking speed is tiny so that the miner hardly moves, but not zero, or the walking
        // factor could not be seen in the agent's speed.
        using var f = WithDistinctRows(new MineSetup
        {
            WalkSpeed = 0.001f,
            AniSpeed = 0.8f,
            Record =
            {
                ["PropLevel_00"] = digLevel.ToString(CultureInfo.InvariantCulture),
                ["PropLevel_01"] = walkLevel.ToString(CultureInfo.InvariantCulture),
                ["PropLevel_02"] = crewLevel.ToString(CultureInfo.InvariantCulture),
            },
        });
        f.RunUntilCrew(1);
        var miner = f.Miners[0];

        // This is the size the crew is to reach, not the miners present, so waiting for one miner
        // is enough.
        Assert.Equal(Crew(crewRow), f.Crew.mWorkerNumber);
        Assert.Equal(Walk(walkRow) * 0.001f, miner.mNavMeshAgent.speed, 6);
        // On the way the body plays at dig factor times AniSpeed: row 2 gives 1.5 * 0.8 = 1.2.
        Assert.Equal(Dig(digRow) * 0.8f, miner.mAnimator.speed, 5);

        WorkerRouteTests.ArriveAtTarget(f, miner);
        // Once digging starts AniSpeed drops out, and body and tool both run at the plain dig
        // factor, 1.5 for row 2.
        Assert.Equal(Dig(digRow), miner.mAnimator.speed, 5);
        Assert.Equal(Dig(digRow), miner.mPropAni[f.Crew.mAniIndex - 1].speed, 5);
    }

    [Fact]
    public void The_tool_kept_in_the_record_is_the_one_shown_and_swung_at_the_first_dig()
    {
        using var f = new MineFixture(new MineSetup { CrewSize = 1, WalkSpeed = 0f, DigFactor = 1.5f, Record = { ["PropLevel_00"] = "5", ["PropNow"] = "3" } });
        f.RunUntilCrew(1);
        var miner = f.Miners[0];
        Assert.Equal(3, f.Crew.mAniIndex);

        WorkerRouteTests.ArriveAtTarget(f, miner);
        // Tools count from 1 and the arrays from 0, so tool 3 is index 2.
        for (var i = 0; i < 8; i++) Assert.Equal(i == 2, miner.mProp[i].activeSelf);
        Assert.Equal("Dig", miner.mPropAni[2].GetCurrentState().name);
        Assert.Equal(1.5f, miner.mPropAni[2].speed);
        Assert.Equal("Dig3", miner.mAnimator.GetCurrentState().name);
    }

    [Fact]
    public void During_the_boost_digging_and_the_tools_run_at_the_boosted_dig_speed()
    {
        using var f = new MineFixture(new MineSetup { CrewSize = 2, Cd = 0.05f, WalkSpeed = 0f, DigFactor = 1.5f });
        f.RunUntilCrew(2);
        var (digger, walker) = (f.Miners[0], f.Miners[1]);
        f.Scen.AddSpeed(1);
        // The boost reaches the tool of a miner still on its way: 1.5 * 1.9 = 2.85, set by
        // AddSpeed itself without a frame in between.
        Assert.Equal(1.5f * 1.9f, walker.mPropAni[f.Crew.mAniIndex - 1].speed, 5);

        WorkerRouteTests.ArriveAtTarget(f, digger);
        Assert.Equal(1.5f * 1.9f, digger.mAnimator.speed, 5);
        Assert.Equal(1.5f * 1.9f, digger.mPropAni[f.Crew.mAniIndex - 1].speed, 5);
    }

    [Fact]
    public void Buying_the_walking_upgrade_swells_every_miner_for_a_moment()
    {
        using var f = new MineFixture(new MineSetup { CrewSize = 2, Cd = 0.05f, WalkSpeed = 0f });
        f.RunUntilCrew(2);
        f.Crew.LevelUpSpeed();
        // The effect starts inside LevelUpSpeed, so no frame is run before this check.
        Assert.All(f.Miners, m => Assert.True(m.mSpeedEffect!.isPlaying));
        // At 0.2 s the swell is under way; at 0.6 s it is over and the scale is exactly one again,
        // so repeated purchases leave no growth behind.
        f.Harness.RunSeconds(0.2);
        Assert.All(f.Miners, m => Assert.True(m.transform.localScale.X > 1.05f));
        f.Harness.RunSeconds(0.4);
        Assert.All(f.Miners, m => Assert.Equal(System.Numerics.Vector3.One, m.transform.localScale));
    }

    /// <summary>The tool a crew has after buying the dig upgrade one level at a time up to <paramref name="level"/>.</summary>
    static int ToolAt(int level) => level is >= 1 and <= 14 ? (level + 1) / 2 : 8;

    /// <summary>
    /// The level is the one just reached. Level 1 is bought from level 0, where ToolAt gives 8, so
    /// the tool goes from 8 to 1 while the look stays at variant 3, as odd levels leave it alone.
    /// From level 15 on the tool remains 8.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 3, null, null)]
    [InlineData(2, 1, 0, "Overalls_Teal", null)]
    [InlineData(3, 2, 0, "Overalls_Teal", null)]
    [InlineData(4, 2, 0, "Overalls_Orange", null)]
    [InlineData(5, 3, 0, "Overalls_Orange", null)]
    [InlineData(6, 3, 0, "Overalls_Red", null)]
    [InlineData(7, 4, 0, "Overalls_Red", null)]
    [InlineData(10, 5, 2, null, "Linen")]
    [InlineData(11, 6, 2, null, "Linen")]
    [InlineData(12, 6, 2, null, "Linen_Gilded")]
    [InlineData(13, 7, 2, null, "Linen_Gilded")]
    [InlineData(14, 7, 3, null, null)]
    [InlineData(15, 8, 3, null, null)]
    [InlineData(20, 8, 3, null, null)]
    public void Buying_a_dig_level_advances_the_tool_on_odd_levels_and_the_look_on_even_ones(int level, int tool, int variant, string? skin, string? mummy)
    {
        var before = level - 1;
        using var f = new MineFixture(new MineSetup
        {
            CrewSize = 1,
            WalkSpeed = 0f,
            Record =
            {
                ["PropLevel_00"] = before.ToString(CultureInfo.InvariantCulture),
                ["PropNow"] = ToolAt(before).ToString(CultureInfo.InvariantCulture),
            },
        });
        // Done before the miner comes, so that a material name found later was set by the crew's
        // code and not there from the start.
        f.ClearSkins();
        f.RunUntilCrew(1);
        var miner = f.Miners[0];

        // What the main panel does after the purchase: the level goes up, then the feedback.
        f.Data.Manager.AddData("Account.PropLevel_00", level.ToString(CultureInfo.InvariantCulture), "");
        f.Crew.LevelUpProp();

        Assert.Equal(tool.ToString(CultureInfo.InvariantCulture), f.Value("PropNow"));
        Assert.Equal(tool, f.Crew.mAniIndex);
        for (var i = 0; i < 4; i++) Assert.Equal(i == variant, miner.mAllWorker[i].activeSelf);
        // A null in the data means the material is not checked here, not that it has to be
        // missing.
        if (skin != null) Assert.Equal(skin, miner.mWorkerSkin!.material?.name);
        if (mummy != null) Assert.Equal(mummy, miner.mMummySkin!.material?.name);
    }
}
