/*
 * Checks that the main panel shows the account record correctly and that its buttons change the
 * record as they should. Each test launches a game through InterfaceHost, writes values straight
 * into the record with Set, and calls UpdateUI before reading the widgets, because the write alone
 * does not redraw them. Purchases mostly go through a pointer click, after which the tests compare
 * the record in memory, the saved Account.dat and the calls that reached the session's ports. The
 * part-filled deposit bar depends on the static StandInMine.Cleared, which the host's constructor
 * resets and the mine's start fills, so a test may set it only after creating the host.
 */
using System.Numerics;
using Plinkett.Engine.UI;
using Plinkett.Game.Config;
using Plinkett.Game.Data;
using Plinkett.Game.Content;

namespace Plinkett.Game.Tests;

public class MainPanelTests
{
    /// <summary>
    /// Row is the current level and upgrade is the zero-based column, so row 4 with upgrade 0 is
    /// the cost of going from level 4 to 5 in the first upgrade. Every number other than 0 and 1
    /// falls through to the third column, so callers must keep to 0, 1 and 2.
    /// </summary>
    static int Price(ConfigManager.Prop row, int upgrade) =>
        upgrade switch { 0 => row.mProp_01_Consume, 1 => row.mProp_02_Consume, _ => row.mProp_03_Consume };

    /// <summary>
    /// The second number is added to the price: 0 is exactly enough and must buy, -1 is one short
    /// and must not.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, -1, false)]
    [InlineData(1, 0, true)]
    [InlineData(1, -1, false)]
    [InlineData(2, 0, true)]
    [InlineData(2, -1, false)]
    [InlineData(2, 1, true)]
    public void A_row_is_usable_exactly_when_the_money_reaches_its_price(int upgrade, int moneyOverPrice, bool usable)
    {
        using var ui = new InterfaceHost();
        // No level is set here, so the test rests on a new record starting its upgrades at level
        // 1, whose price is in row 1.
        var price = Price(ui.Config.mProp[1], upgrade);
        ui.Set("Account.Money", price + moneyOverPrice);
        ui.Panel.UpdateUI();

        var row = ui.Panel.mProp[upgrade];
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), row.mMoney!.text);
        Assert.Equal(usable, row.mButton!.interactable);
        // The sprite is compared by reference, so it has to be the panel's own picture and not
        // merely an equal one.
        Assert.Same(usable ? ui.Panel.mCanLevelUp : ui.Panel.mNotLevelUp, row.mLevelUpBtn!.sprite);
    }

    [Fact]
    public void Buying_level_19_pays_row_19_and_leaves_the_row_at_LevelMax_and_disabled()
    {
        using var ui = new InterfaceHost();
        // Row 19 is the last one that can be bought. Holding exactly its price makes the money end
        // at 0, which shows that this row was charged and no other.
        var price = ui.Config.mProp[19].mProp_01_Consume;
        ui.Set("Account.PropLevel_00", 19);
        ui.Set("Account.Money", price);
        ui.Panel.UpdateUI();
        var row = ui.Panel.mProp[0];
        Assert.Equal("Level19", row.mLevel!.text);

        ui.Click(row.mButton!);

        Assert.Equal("20", ui.Value("Account.PropLevel_00"));
        Assert.Equal("0", ui.Value("Account.Money"));
        Assert.Equal("LevelMax", row.mMoney!.text);
        Assert.Equal("Level20", row.mLevel.text);
        Assert.False(row.mButton!.interactable);
        Assert.Same(ui.Panel.mNotLevelUp, row.mLevelUpBtn!.sprite);
        // The test never asks for a save, so finding the new level and money in the file shows
        // that the click itself stored them.
        var saved = ui.SavedAccount();
        Assert.Equal("20", InterfaceHost.SavedValue(saved, "PropLevel_00"));
        Assert.Equal("0", InterfaceHost.SavedValue(saved, "Money"));

        // A click on the disabled button buys nothing.
        ui.Set("Account.Money", 1_000_000_000);
        // With a billion in the record, a lack of money can no longer explain the disabled button;
        // only the level can.
        ui.Panel.UpdateUI();
        ui.Click(row.mButton);
        Assert.Equal("20", ui.Value("Account.PropLevel_00"));
        Assert.Equal("1000000000", ui.Value("Account.Money"));
        Assert.Empty(ui.Harness.Errors);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(25)]
    public void A_row_past_the_last_level_never_shows_a_price(int level)
    {
        using var ui = new InterfaceHost();
        ui.Set("Account.PropLevel_02", level);
        // The largest possible sum rules out money as the reason for the disabled button, both at
        // the first level without a price (20) and well beyond it (25).
        ui.Set("Account.Money", int.MaxValue);
        ui.Panel.UpdateUI();
        Assert.Equal("LevelMax", ui.Panel.mProp[2].mMoney!.text);
        Assert.False(ui.Panel.mProp[2].mButton!.interactable);
    }

    /// <summary>
    /// OnPropClick counts its rows from 1 to 3, so 0 and 4 are the nearest wrong values on either
    /// side.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void An_index_outside_the_rows_changes_nothing_but_still_refreshes_and_reapplies_the_crew(int index)
    {
        using var ui = new InterfaceHost();
        var speeds = 0;
        var crew = 0;
        var feedback = 0;
        ui.Ports.UpdateWorkerItemSpeed = () => speeds++;
        ui.Ports.UpdateWorker = () => crew++;
        // The three feedback ports and the Purchased event share one counter, so a single zero at
        // the end proves that none of them ran.
        ui.Ports.LevelUpProp = ui.Ports.LevelUpSpeed = ui.Ports.AddWorker = () => feedback++;
        GameSession.Current!.Purchased += (_, _) => feedback++;
        // A change the panel has not shown yet: only a refresh puts it on screen.
        ui.Set("Account.Money", 4321);
        // Both snapshots are taken after the money is set, so that write cannot be mistaken for a
        // change made by the call.
        var before = ui.AccountValues();
        var savedBefore = File.ReadAllBytes(Path.Combine(ui.Launch.DataDirectory, "Save", "Account.dat"));

        ui.Panel.OnPropClick(index);

        Assert.Equal(before, ui.AccountValues());
        Assert.Equal(savedBefore, File.ReadAllBytes(Path.Combine(ui.Launch.DataDirectory, "Save", "Account.dat")));
        Assert.Equal("4321", ui.Panel.mMoney!.text);
        // One call each for speed and crew shows that the crew is reapplied exactly once even
        // though nothing was bought.
        Assert.Equal((1, 1, 0), (speeds, crew, feedback));
    }

    /// <summary>
    /// The index counts from 1 while record keys and panel rows count from 0: index 3 uses
    /// PropLevel_02 and mProp[2].
    /// </summary>
    [Theory]
    [InlineData(1, "LevelUpProp")]
    [InlineData(2, "LevelUpSpeed")]
    [InlineData(3, "AddWorker")]
    public void A_purchase_pays_the_current_row_then_runs_its_feedback_on_the_raised_level(int index, string feedback)
    {
        using var ui = new InterfaceHost();
        var calls = new List<string>();
        var key = "Account.PropLevel_0" + (index - 1);
        // The level is read at the moment the port is called, so an entry ending in 5 proves that
        // the record was raised before the feedback ran.
        ui.Ports.LevelUpProp = () => calls.Add("LevelUpProp:" + ui.Value(key));
        ui.Ports.LevelUpSpeed = () => calls.Add("LevelUpSpeed:" + ui.Value(key));
        ui.Ports.AddWorker = () => calls.Add("AddWorker:" + ui.Value(key));
        ui.Ports.UpdateWorkerItemSpeed = () => calls.Add("UpdateWorkerItemSpeed");
        ui.Ports.UpdateWorker = () => calls.Add("UpdateWorker");
        // The mine tells of the purchase, and the panel has shown it by then.
        GameSession.Current!.Purchased += (upgrade, level) => calls.Add($"Purchased:{upgrade}:{level}:{ui.Panel.mMoney!.text}");
        ui.Set(key, 4);
        // At level 4 the charge must come from row 4. The 7 added on top is what should remain;
        // paying from row 5 would leave 7 only if both prices were equal.
        var price = Price(ui.Config.mProp[4], index - 1);
        ui.Set("Account.Money", price + 7);
        ui.Panel.UpdateUI();

        ui.Click(ui.Panel.mProp[index - 1].mButton!);

        // The whole list is compared, so an extra call, a missing one or a different order fails.
        // For index 1 it reads LevelUpProp:5, Purchased:0:5:7, UpdateWorkerItemSpeed,
        // UpdateWorker.
        Assert.Equal(new[] { feedback + ":5", $"Purchased:{index - 1}:5:7", "UpdateWorkerItemSpeed", "UpdateWorker" }, calls);
        Assert.Equal("7", ui.Value("Account.Money"));
        // Items inside the account are looked up by their bare name, so the prefix is cut off:
        // Account.PropLevel_00 becomes PropLevel_00.
        Assert.Equal("5", InterfaceHost.SavedValue(ui.SavedAccount(), key["Account.".Length..]));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void Experience_reaching_the_requirement_swaps_the_bar_for_the_level_up_button(int overNeed, bool ready)
    {
        using var ui = new InterfaceHost();
        ui.Set("Account.Level", 3);
        var need = ui.Config.mLevelUp[3].mExp;
        ui.Set("Account.ExpNow", need + overNeed);
        ui.Panel.UpdateUI();

        Assert.Equal(ready, ui.Panel.mmLevelUpBtn!.activeSelf);
        Assert.Equal(!ready, ui.Panel.mSliderObj!.activeSelf);
        // The cast applies before the division; with whole numbers (need - 1) / need would be 0.
        // The fill is checked only in the case where the bar is visible.
        if (!ready) Assert.Equal((float)(need - 1) / need, ui.Panel.mSlider!.fillAmount, 5);
    }

    [Fact]
    public void A_missing_experience_key_keeps_the_bar_where_it_was()
    {
        using var ui = new InterfaceHost();
        var need = ui.Config.mLevelUp[1].mExp;
        // The half is rounded down, so an odd requirement gives a little less than 0.5: 101 would
        // give 50/101, about 0.495, and fail the three-place check below. The requirement in row 1
        // therefore has to be even or above a thousand.
        ui.Set("Account.ExpNow", need / 2);
        ui.Panel.UpdateUI();
        var account = ui.Data.getDataItemDeep("Account")!;
        // The item is removed altogether rather than set to 0, since a stored 0 would be a real
        // value and would empty the bar.
        ui.Data.DeleteDataItem(ui.Data.getDataItemDeep("Account.ExpNow")!, account);
        ui.Panel.UpdateUI();
        Assert.Equal(need / 2, ui.Panel.mSliderValue);
        Assert.Equal(0.5f, ui.Panel.mSlider!.fillAmount, 3);
    }

    // The shipped mine table: mine 0 has 3 deposits, mine 1 four, mines 2 and on six (the last row
    // serves every mine after it). The bars share the strip's width.
    [Theory]
    [InlineData(0, 3, 130f)]
    [InlineData(1, 4, 95f)]
    [InlineData(3, 6, 65f)]
    [InlineData(4, 6, 65f)]
    [InlineData(9, 6, 65f)]
    public void The_deposit_bars_follow_the_mine_layout(int sceneNow, int bars, float cellWidth)
    {
        using var ui = new InterfaceHost();
        ui.Set("Account.SceneNow", sceneNow);
        ui.Panel.UpdateUI();
        // The count alone would accept gaps. Together with the check of the first bars below, it
        // proves that the visible ones are the leading ones without a break.
        Assert.Equal(bars, ui.Panel.mMineSliderCount.Count(s => s.activeSelf));
        Assert.Equal(new Vector2(cellWidth, 38f), ui.Panel.mGrid!.cellSize);
        Assert.All(ui.Panel.mMineSliderCount.Take(bars), s => Assert.True(s.activeSelf));
    }

    // A damaged or edited record: a stored mine or upgrade level below what the game can have is read as
    // the nearest value it can have, by the panel as by the mine, with one warning, and the record is kept.
    [Theory]
    [InlineData("Account.SceneNow", -1, 0)]
    [InlineData("Account.SceneNow", int.MinValue, 0)]
    [InlineData("Account.PropLevel_00", 0, 1)]
    [InlineData("Account.PropLevel_02", -7, 1)]
    public void A_stored_value_out_of_range_is_read_as_the_nearest_one_it_can_have_with_one_warning(string key, int stored, int used)
    {
        using var ui = new InterfaceHost();
        ui.Set(key, stored);
        // The refresh runs twice on purpose: a warning given on every read would then appear more
        // than once and break the comparison with a single-entry list.
        ui.Panel.UpdateUI();
        ui.Panel.UpdateUI();
        var warned = ui.Harness.Warnings.Where(w => w.Contains("stored " + key, StringComparison.Ordinal)).ToList();
        Assert.Equal([FormattableString.Invariant($"stored {key} {stored} is out of range; read as {used}")], warned);
        // The text in the record must still be the stored one, so the correction applies to
        // reading only and is not written back.
        Assert.Equal(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), PlayerRecord.Text(key));
        if (key == "Account.SceneNow")
        {
            Assert.Equal(0, Balance.SceneIndex);
            Assert.Equal(ui.Config.mMineNum[0].Num, ui.Panel.mMineSliderCount.Count(x => x.activeSelf));
        }
        else
        {
            // The last character of the key is the upgrade's number: for Account.PropLevel_02, '2'
            // - '0' gives 2. With -7 stored there, the label must show the third price of row 1.
            var upgrade = key[^1] - '0';
            var price = Price(ui.Config.mProp[used], upgrade);
            Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.Panel.mProp[upgrade].mMoney!.text);
        }
        Assert.Single(warned);
    }

    [Fact]
    public void The_highest_stored_mine_is_in_range_and_shares_the_last_layout_without_a_warning()
    {
        using var ui = new InterfaceHost();
        // Unlike a negative number, a huge mine number is valid: its index is held at the last
        // layout, and no warning may appear.
        ui.Set("Account.SceneNow", int.MaxValue);
        ui.Panel.UpdateUI();
        Assert.Equal(ConfigManager.LastMineLayout, Balance.SceneIndex);
        Assert.DoesNotContain(ui.Harness.Warnings, w => w.Contains("out of range", StringComparison.Ordinal));
    }

    [Fact]
    public void Cleared_deposits_are_full_and_the_current_one_shows_its_cleared_targets()
    {
        using var ui = new InterfaceHost();
        // Two deposits are done, so bars 0 and 1 are full, bar 2 is the current one at 12 out of
        // the third deposit's targets, and bar 3 is still empty.
        ui.Panel.mMinerCount = 2;
        StandInMine.Cleared = 12;
        ui.Panel.UpdateUI();
        var fills = ui.Panel.mMineSliderValue.Select(i => i.fillAmount).ToArray();
        Assert.Equal(1f, fills[0]);
        Assert.Equal(1f, fills[1]);
        Assert.Equal(12f / ui.Config.mMineNum[0].MineralNum_03, fills[2], 5);
        Assert.Equal(0f, fills[3]);

        // No crew manager: nothing is partly filled.
        ui.Ports.ClearedTargets = null;
        // The bar still holds the fraction from the first refresh, so it is emptied by hand.
        // Staying at 0 then shows that the second refresh wrote no part fill.
        ui.Panel.mMineSliderValue[2].fillAmount = 0f;
        ui.Panel.UpdateUI();
        Assert.Equal(0f, ui.Panel.mMineSliderValue[2].fillAmount);
    }

    [Fact]
    public void With_six_deposits_cleared_no_bar_is_partly_filled()
    {
        using var ui = new InterfaceHost();
        ui.Set("Account.SceneNow", 4);
        // All six deposits of this mine are done, so the current index is 6, one past the last
        // visible bar. The 3 cleared targets must not spill into that seventh, hidden slot.
        ui.Panel.mMinerCount = 6;
        StandInMine.Cleared = 3;
        ui.Panel.UpdateUI();
        Assert.All(ui.Panel.mMineSliderValue.Take(6), f => Assert.Equal(1f, f.fillAmount));
        Assert.Equal(0f, ui.Panel.mMineSliderValue[6].fillAmount);
    }

    [Fact]
    public void A_deposit_count_outside_two_to_seven_keeps_the_cell_size_but_shows_its_slots()
    {
        using var ui = new InterfaceHost();
        // A width of 123 is in none of the layouts, so finding it afterwards proves that the
        // refresh left the cell size alone.
        ui.Panel.mGrid!.cellSize = new Vector2(123, 38);
        ui.Config.mMineNum[0].Num = 1;
        ui.Panel.UpdateUI();
        Assert.Equal(new Vector2(123, 38), ui.Panel.mGrid.cellSize);
        Assert.Equal(1, ui.Panel.mMineSliderCount.Count(s => s.activeSelf));
    }

    [Fact]
    public void The_money_label_shows_the_stored_text_as_it_is()
    {
        using var ui = new InterfaceHost();
        // Seven digits would show any grouping or shortening of the number.
        ui.Set("Account.Money", "1234567");
        ui.Panel.UpdateUI();
        Assert.Equal("1234567", ui.Panel.mMoney!.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_development_buttons_exist_only_in_a_development_run(bool dev)
    {
        using var ui = new InterfaceHost(new GameOptions { Dev = dev });
        var button = Engine.GameObject.Find("DevAddMoney");
        Assert.Equal(dev, button != null);
        // In an ordinary run there is no button to press, so its absence is the whole check.
        if (!dev) return;
        var crew = 0;
        ui.Ports.OnClickWorker = () => crew++;
        ui.Click(button!.transform);
        ui.Click("DevAddWorker");
        Assert.Equal("10000000", ui.Value("Account.Money"));
        Assert.Equal("10000000", ui.Panel.mMoney!.text);
        Assert.Equal(1, crew);
    }

    [Fact]
    public void Nothing_important_lies_under_another_widget()
    {
        using var ui = new InterfaceHost();
        // Enough money is set first so that the rows are judged in a state where a player would
        // press them.
        ui.Set("Account.Money", 1_000_000);
        ui.Panel.UpdateUI();
        // Each button catches the pointer at its own centre: no panel or dialog covers it.
        foreach (var row in ui.Panel.mProp)
            Assert.Same(row.mButton, UiTest.HitAt(UiTest.ClickPosition(row.mButton!))!.GetComponentInParent<Button>());
        // The middle of the screen is left to the mine.
        Assert.Null(UiTest.HitAt(new Vector2(ui.Harness.Backend.Width / 2f, ui.Harness.Backend.Height / 2f)));
    }
}
