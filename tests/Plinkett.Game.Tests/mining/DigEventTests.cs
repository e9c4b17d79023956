/*
 * Tests what the two dig events do to a target, the crew's counters and the record. "Shake" is a
 * hit: it lowers HP, starts the effects and, on the hit that clears the target, counts it, saves
 * the count and sends ore pieces flying. "AniEnd" closes the dig cycle and, once the target is
 * spent, leads to the credit that WorkerBack makes, where money is paid one credit late. Miners
 * stand still, are placed with WorkerRouteTests.ArriveAtTarget, and must be placed before an event
 * is sent.
 */
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Game.Data;
using Plinkett.Game.Mining;

namespace Plinkett.Game.Tests;

/// <summary>Hits, clearing, the flying ore pieces and the credit at each dig end.</summary>
public sealed class DigEventTests
{
    static MineFixture Standing(MineSetup? setup = null)
    {
        setup ??= new MineSetup();
        setup.WalkSpeed = 0f;
        return new MineFixture(setup);
    }

    /// <summary>
    /// Stops and clears the effects before a hit, so that an effect found playing afterwards was
    /// started by that hit and is not left over from an earlier one.
    /// </summary>
    static void StopAll(WorkerItem m)
    {
        foreach (var p in new[] { m.mJinKuai, m.mTuKuai, m.mGold_He, m.mCold_He, m.mHuohua, m.mYan })
            p!.Stop(clear: true);
    }

    [Fact]
    public void Gold_target_with_three_hit_points_clears_on_the_third_hit_only_once()
    {
        using var f = Standing(new MineSetup { CrewSize = 1, Targets = [(3, true, false, false), (2, true, false, false), (2, true, false, false), (2, true, false, false), (2, true, false, false)] });
        f.RunUntilCrew(1);
        var miner = f.Miners[0];
        var target = miner.mTarget!;
        WorkerRouteTests.ArriveAtTarget(f, miner);
        Assert.Equal(3, target.HP);

        var chunks = new List<bool>();
        // The fourth hit lands on a target already spent. HP goes on down to 3 - 4 = -1, but the
        // count and the number of pieces must stay as the third hit left them.
        for (var hit = 1; hit <= 4; hit++)
        {
            StopAll(miner);
            MineFixture.Event(miner, "Shake");
            chunks.Add(miner.mJinKuai!.isPlaying);
            Assert.Equal(3 - hit, target.HP);
            Assert.False(miner.mTuKuai!.isPlaying);
            Assert.Equal(hit == 3, miner.mGold_He!.isPlaying);
            Assert.Equal(hit >= 3 ? 1 : 0, f.Crew.mMineralCount);
            Assert.Equal(hit >= 3, !target.mMineral!.activeSelf);
            // Three pieces, and only from the clearing hit.
            Assert.Equal(hit >= 3 ? 3 : 0, f.IconParent.childCount - 1);
        }
        // The gold chunks play on hits 1 and 3, which leave HP at 2 and 0, and not on hits 2 and
        // 4, which leave it at 1 and -1.
        Assert.Equal([true, false, true, false], chunks);
        // The count is in the record and in the saved archive already after the hit, before the
        // dig end is sent.
        Assert.Equal("1", f.Value("MineralNumber"));
        Assert.Equal("1", DataManager.GetDataItemInList("MineralNumber", DataManager.ReadArchive(f.Data.AccountPath))!.mValue);

        var moneyBefore = f.Int("Money");
        MineFixture.Event(miner, "AniEnd");
        Assert.False(miner.IsStart);
        Assert.True(miner.mNavMeshAgent.enabled);
        Assert.InRange(miner.mGetMoney, 500, 999);
        // Money has not moved although the trip earned something: a credit pays the amount shown
        // by the one before, and that was still 0.
        Assert.Equal(moneyBefore, f.Int("Money"));
    }

    [Fact]
    public void Cycle_end_before_the_target_is_spent_goes_on_digging()
    {
        using var f = Standing(new MineSetup { CrewSize = 1 });
        f.RunUntilCrew(1);
        var miner = f.Miners[0];
        WorkerRouteTests.ArriveAtTarget(f, miner);
        // One hit does not spend this target, so the cycle end must leave the miner digging.
        // mGetMoney at 0 shows that no credit was made.
        MineFixture.Event(miner, "Shake");
        MineFixture.Event(miner, "AniEnd");
        Assert.True(miner.IsStart);
        Assert.Equal(0, miner.mGetMoney);
    }

    [Fact]
    public void Clod_with_one_hit_point_plays_earth_chunks_and_flies_one_piece()
    {
        using var f = Standing(new MineSetup { CrewSize = 1, Targets = [(1, false, false, false), (2, true, false, false), (2, true, false, false), (2, true, false, false), (2, true, false, false)] });
        f.RunUntilCrew(1);
        var miner = f.Miners[0];
        WorkerRouteTests.ArriveAtTarget(f, miner);
        StopAll(miner);
        MineFixture.Event(miner, "Shake");
        Assert.True(miner.mTuKuai!.isPlaying);
        Assert.True(miner.mCold_He!.isPlaying);
        Assert.False(miner.mGold_He!.isPlaying);
        // A clod sends one piece where gold sends three. One is taken off because the parent
        // already has a child at index 0 that is not a flying piece.
        Assert.Equal(1, f.IconParent.childCount - 1);
        Assert.Equal(1, f.Crew.mMineralCount);
    }

    /// <summary>
    /// The two levels sit on either side of the limit, and just one of the two effects may play on
    /// a hit.
    /// </summary>
    [Theory]
    [InlineData("6", true)]
    [InlineData("7", false)]
    public void Dig_level_below_seven_throws_sparks_and_from_seven_smoke(string level, bool sparks)
    {
        using var f = Standing(new MineSetup { CrewSize = 1, Record = { ["PropLevel_00"] = level } });
        f.RunUntilCrew(1);
        var miner = f.Miners[0];
        WorkerRouteTests.ArriveAtTarget(f, miner);
        StopAll(miner);
        MineFixture.Event(miner, "Shake");
        Assert.Equal(sparks, miner.mHuohua!.isPlaying);
        Assert.Equal(!sparks, miner.mYan!.isPlaying);
    }

    [Fact]
    public void Pieces_start_beside_the_target_on_screen_and_end_at_the_counter()
    {
        using var f = Standing(new MineSetup { CrewSize = 1, Targets = [(1, true, false, false), (2, true, false, false), (2, true, false, false), (2, true, false, false), (2, true, false, false)] });
        f.RunUntilCrew(1);
        var miner = f.Miners[0];
        var target = miner.mTarget!;
        WorkerRouteTests.ArriveAtTarget(f, miner);
        // The reference point is the target's world position turned into interface coordinates,
        // worked out before the hit that clears it.
        var screen = WorkerAni.InterfacePoint(f.Camera, target.transform.position);
        MineFixture.Event(miner, "Shake");

        var pieces = Enumerable.Range(1, 3).Select(i => f.IconParent.GetChild(i)).ToList();
        var first = pieces[0].position;
        // The pieces start at varying offsets from that point, so ranges are checked. The second
        // piece spreads widest, from -40 to 69, and the third from -20 to 49.
        Assert.InRange(first.X - screen.X, -1f, 29f);
        Assert.InRange(first.Y - screen.Y, 1f, 4f);
        Assert.Equal(0f, first.Z);
        Assert.InRange(pieces[1].position.X - screen.X, -40f, 69f);
        Assert.InRange(pieces[2].position.X - screen.X, -20f, 49f);
        Assert.All(pieces, p => Assert.True(p.gameObject.activeSelf));

        // Jump 0.55 s, then 0.5 s to the counter, where each piece goes away.
        var counter = WorkerAni.InterfacePoint(f.Camera, f.Crew.mEnd!.transform.position);
        // The flight takes 0.55 + 0.5 = 1.05 s, so the pieces are still up at 1.0 s and gone at
        // 1.1 s.
        f.Harness.RunSeconds(1.0);
        Assert.All(pieces, p => Assert.True(p.gameObject.activeSelf));
        f.Harness.RunSeconds(0.1);
        Assert.All(pieces, p => Assert.False(p.gameObject.activeSelf));
        Assert.All(pieces, p => MineFixture.AssertNear(counter, p.position));
        Assert.NotEqual(counter, first);

        // The landed pieces fly again for the next clearing: no new copies.
        var next = miner.mTarget!;
        next.HP = 1;
        MineFixture.Event(miner, "Shake");
        // Four children are the one that was there from the start plus the same three pieces,
        // switched on again. A count of seven would mean new copies.
        Assert.Equal(4, f.IconParent.childCount);
        Assert.All(pieces, p => Assert.True(p.gameObject.activeSelf));
    }

    [Fact]
    public void Two_credits_in_a_row_add_the_value_shown_by_the_previous_one()
    {
        using var f = Standing(new MineSetup { CrewSize = 1 });
        f.RunUntilCrew(1);
        var miner = f.Miners[0];
        var text = f.Crew.mGoldText!;
        var money0 = f.Int("Money");
        var exp0 = f.Int("ExpNow");
        Assert.Equal(0, f.Crew.mMineral_Value);

        // WorkerBack is called directly, without a dig. If the two calls draw 600 and 800, money
        // rises by 0 and then by 600, while experience rises by 600 and then by 800. The last 800
        // waits in mMineral_Value.
        miner.WorkerBack();
        var first = miner.mGetMoney;
        Assert.Equal(money0, f.Int("Money"));
        Assert.Equal(exp0 + first, f.Int("ExpNow"));
        Assert.Equal(first.ToString(System.Globalization.CultureInfo.InvariantCulture), text.text);
        Assert.True(f.Crew.mGoldAni!.gameObject.activeSelf);

        miner.WorkerBack();
        var second = miner.mGetMoney;
        Assert.Equal(money0 + first, f.Int("Money"));
        Assert.Equal(exp0 + first + second, f.Int("ExpNow"));
        Assert.Equal(second.ToString(System.Globalization.CultureInfo.InvariantCulture), text.text);
        Assert.Equal(second, f.Crew.mMineral_Value);
        // Saved each time, and the panel asked to refresh each time.
        Assert.Equal(StoredNumber.Format(money0 + first), DataManager.GetDataItemInList("Money", DataManager.ReadArchive(f.Data.AccountPath))!.mValue);
        Assert.True(f.UiRefreshes >= 2);
    }

    [Fact]
    public void Missing_experience_is_created_as_zero_and_this_trip_is_not_counted()
    {
        using var f = Standing(new MineSetup { CrewSize = 1 });
        f.RunUntilCrew(1);
        var account = f.Data.Manager.getDataItemDeep("Account")!;
        // Removes the entry itself rather than setting it to zero, so that the credit meets a
        // record without experience. It then creates the entry as "0" and drops this trip's
        // amount, but pays the money as usual.
        f.Data.Manager.DeleteDataItem(f.Data.Manager.getDataItemDeep("Account.ExpNow")!, account);
        f.Crew.mMineral_Value = 640;
        var money = f.Int("Money");

        f.Miners[0].WorkerBack();

        Assert.Equal("0", f.Value("ExpNow"));
        Assert.Equal(money + 640, f.Int("Money"));
    }

    [Fact]
    public void Money_stops_at_the_top_of_the_range_instead_of_turning_negative()
    {
        // Only 647 is left below int.MaxValue (2147483647). Adding 999 would give 2147483999 and
        // wrap to a negative number in plain int arithmetic, so the credit has to stop at the top.
        using var f = Standing(new MineSetup { CrewSize = 1, Record = { ["Money"] = "2147483000" } });
        f.RunUntilCrew(1);
        f.Crew.mMineral_Value = 999;
        f.Miners[0].WorkerBack();
        Assert.Equal(int.MaxValue, f.Int("Money"));
    }

    [Fact]
    public void Eight_miners_on_a_big_target_count_it_once_and_all_end_their_digs()
    {
        using var f = Standing(new MineSetup { CrewSize = 9, Cd = 0.02f, Targets = [(2, true, false, true), (2, true, false, false), (2, true, false, false), (2, true, false, false), (2, true, false, false)] });
        f.RunUntilCrew(9);
        var big = f.Crew.mAllMineral!.mAllMineral[0];
        Assert.All(f.Miners.Take(8), m => Assert.Same(big, m.mTarget));
        Assert.Same(f.Crew.mAllMineral.mAllMineral[1], f.Miners[8].mTarget);
        Assert.Equal(8, big.mBig_WorkerNum);
        // A big target stays at the head of the queue while it takes on miners and leaves it with
        // the eighth, which is why the ninth got the next one.
        Assert.DoesNotContain(big, f.Crew.mTargetList);

        var eight = f.Miners.Take(8).ToList();
        foreach (var m in eight) WorkerRouteTests.ArriveAtTarget(f, m);
        // Ten hits fall on two hit points. The first two clear the target, and the eight that
        // follow bring HP to 2 - 10 = -8 without counting it again or sending more pieces.
        MineFixture.Event(eight[3], "Shake");
        MineFixture.Event(eight[5], "Shake");
        foreach (var m in eight) MineFixture.Event(m, "Shake");
        Assert.Equal(-8, big.HP);
        Assert.Equal(1, f.Crew.mMineralCount);
        Assert.Equal(3, f.IconParent.childCount - 1);

        // Each of the eight gets its dig end and its earnings, including those whose hits came
        // after the clearing. Of the five targets one is spent and one is the ninth miner's, so
        // three remain for eight miners.
        foreach (var m in eight) MineFixture.Event(m, "AniEnd");
        // Three set out for the targets left; the queue is then empty and the other five stand idle.
        Assert.All(eight, m => Assert.True(m.mNavMeshAgent.enabled));
        Assert.Equal(3, eight.Count(m => m.mTarget != null && m.mNavTargetTransform == m.mNTT));
        Assert.Equal(5, eight.Count(m => m.mTarget == null));
        Assert.All(eight, m => Assert.InRange(m.mGetMoney, 500, 999));
    }

    [Fact]
    public void Dig_events_after_the_target_was_taken_away_do_nothing()
    {
        using var f = Standing(new MineSetup { CrewSize = 1 });
        f.RunUntilCrew(1);
        var miner = f.Miners[0];
        WorkerRouteTests.ArriveAtTarget(f, miner);
        // Without a target both events must return before they change anything: IsStart stays set
        // and nothing is counted.
        miner.mTarget = null;
        MineFixture.Event(miner, "Shake");
        MineFixture.Event(miner, "AniEnd");
        Assert.True(miner.IsStart);
        Assert.Equal(0, f.Crew.mMineralCount);
    }
}
