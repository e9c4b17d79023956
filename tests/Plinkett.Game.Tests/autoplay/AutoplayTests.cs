/*
 * Runs the autoplayer against the interface, and in the last class against the launched game, then
 * checks what it did. The bot exists only when the options given to the host ask for it, so each
 * test chooses Autoplay and a style at construction. Most then set account values, refresh the
 * panel, let time run, and read three kinds of evidence: the bot's click counts by target, the
 * account values, and the upgrade ports. One test drives the pointer injector alone, without a
 * bot.
 */
using Plinkett.Engine;
using Plinkett.Game.Autoplay;
using Plinkett.Game.Mining;
using Plinkett.Game.Startup;
using Plinkett.Game.UI;
using Plinkett.Game.Content;

namespace Plinkett.Game.Tests;

public class AutoplayTests
{
    /// <summary>
    /// Looks the bot up through the static MainUI on each call, so it needs a living host built
    /// with Autoplay on; without the bot it returns null despite the "!".
    /// </summary>
    static Autoplayer Bot() => MainUI.mInstance!.GetComponent<Autoplayer>()!;

    [Fact]
    public void The_bot_is_there_only_when_asked_for()
    {
        using var ui = new InterfaceHost();
        Assert.Null(MainUI.mInstance!.GetComponent<Autoplayer>());
    }

    [Fact]
    public void With_no_money_and_no_experience_the_bot_presses_nothing_of_the_interface()
    {
        using var ui = new InterfaceHost(new GameOptions { Autoplay = true });
        var before = ui.AccountValues();
        ui.Harness.RunSeconds(10);
        Assert.Equal(before, ui.AccountValues());
        Assert.DoesNotContain(nameof(MainPanel.OnPropClick), Bot().Clicks.Keys);
        Assert.DoesNotContain(nameof(MainPanel.OnLevelUpClick), Bot().Clicks.Keys);
        // Without this check, a bot that did nothing at all would pass the assertions above.
        Assert.True(Bot().Clicks.GetValueOrDefault("Mine") > 0, "it taps the mine between the panels");
    }

    [Fact]
    public void The_bot_levels_up_takes_a_reward_and_buys_every_upgrade_through_the_pointer()
    {
        using var ui = new InterfaceHost(new GameOptions { Autoplay = true });
        var bought = new List<string>();
        // The ports note each purchase by name, so the test sees which upgrades really went
        // through and not just which buttons were pressed.
        ui.Ports.LevelUpProp = () => bought.Add("dig");
        ui.Ports.LevelUpSpeed = () => bought.Add("walk");
        ui.Ports.AddWorker = () => bought.Add("crew");
        // Exactly the experience that row 1 asks for, which pays for one level-up: the level ends
        // at 2 after a single click.
        ui.Set("Account.ExpNow", ui.Config.mLevelUp[1].mExp);
        ui.Set("Account.Money", 9000);
        ui.Panel.UpdateUI();

        ui.Harness.RunSeconds(20);

        Assert.Equal("2", ui.Value("Account.Level"));
        Assert.Contains("dig", bought);
        Assert.Contains("walk", bought);
        Assert.Contains("crew", bought);
        Assert.Equal(1, Bot().Clicks.GetValueOrDefault(nameof(MainPanel.OnLevelUpClick)));
        // The reward can be taken tripled or plain, and the sum of 1 accepts either way but not
        // both.
        Assert.Equal(1, Bot().Clicks.GetValueOrDefault(nameof(LevelUpPanel.OnGetX3Click)) + Bot().Clicks.GetValueOrDefault(nameof(LevelUpPanel.OnCloseClick)));
        // Whatever it bought, it never spent money it did not have.
        Assert.True(ui.Int("Account.Money") >= 0);
        Assert.Empty(ui.Harness.Errors);
    }

    [Theory]
    [InlineData(AutoplayStyle.DigOnly, "dig")]
    [InlineData(AutoplayStyle.WalkOnly, "walk")]
    [InlineData(AutoplayStyle.CrewOnly, "crew")]
    public void A_one_upgrade_bot_buys_only_its_upgrade_however_rich(AutoplayStyle style, string upgrade)
    {
        using var ui = new InterfaceHost(new GameOptions { Autoplay = true, AutoplayStyle = style });
        var bought = new List<string>();
        ui.Ports.LevelUpProp = () => bought.Add("dig");
        ui.Ports.LevelUpSpeed = () => bought.Add("walk");
        ui.Ports.AddWorker = () => bought.Add("crew");
        // Plenty of money, so a missing upgrade can't be put down to its price.
        ui.Set("Account.Money", 100_000);
        ui.Panel.UpdateUI();

        ui.Harness.RunSeconds(10);

        // Assert.All passes on an empty list, so a purchase has to be proved first.
        Assert.NotEmpty(bought);
        Assert.All(bought, b => Assert.Equal(upgrade, b));
    }

    [Theory]
    [InlineData(AutoplayStyle.Steady, 1)]
    [InlineData(AutoplayStyle.Calm, 3)]
    public void The_quiet_styles_take_the_reward_their_way_and_never_tap_the_mine(AutoplayStyle style, int times)
    {
        using var ui = new InterfaceHost(new GameOptions { Autoplay = true, AutoplayStyle = style });
        ui.Set("Account.ExpNow", ui.Config.mLevelUp[1].mExp);
        ui.Panel.UpdateUI();

        ui.Harness.RunSeconds(10);

        Assert.Equal("2", ui.Value("Account.Level"));
        // "times" is the reward's multiple and also picks the button: 1 expects one OnCloseClick
        // and no OnGetX3Click, 3 the reverse.
        Assert.Equal(times == 1 ? 1 : 0, Bot().Clicks.GetValueOrDefault(nameof(LevelUpPanel.OnCloseClick)));
        Assert.Equal(times == 3 ? 1 : 0, Bot().Clicks.GetValueOrDefault(nameof(LevelUpPanel.OnGetX3Click)));
        Assert.False(Bot().Clicks.ContainsKey("Mine"));
        // Once or three times (it may have spent some of it since, never more than it got).
        var reward = ui.Config.mLevelUp[1].mGetMoney;
        Assert.InRange(ui.Int("Account.Money"), 0, times * reward);
        // More than one reward left proves the tripling. With a reward of 100, 300 comes in; if
        // 250 were spent, the 50 left would prove nothing, so a press on an upgrade is accepted
        // instead.
        if (times == 3) Assert.True(ui.Int("Account.Money") > reward || Bot().Clicks.ContainsKey(nameof(MainPanel.OnPropClick)));
    }

    [Fact]
    public void The_bot_presses_the_tip_dialog_button_and_moves_on_to_the_next_mine()
    {
        using var ui = new InterfaceHost(new GameOptions { Autoplay = true });
        ui.Set("Account.MineNumber", 2);
        ui.Tip.ShowMineEnd();
        // Waits for the reload to end as well as for the new scene number, so the checks below
        // don't run halfway through the change.
        ui.Harness.RunUntil(() => ui.Value("Account.SceneNow") == "1" && !ui.Tip.Reloading, 1000, "the bot moving on");
        Assert.Equal(1, Bot().Clicks[nameof(TipPanel.OnBtnClick)]);
        Assert.Equal(1, StandInMine.SceneSeen);
        Assert.Empty(ui.Harness.Errors);
    }

    [Fact]
    public void The_injector_plays_a_press_then_a_release_at_the_point()
    {
        using var harness = new HostHarness();
        var injector = harness.Host.Service<PointerInjector>();
        injector.Click(new System.Numerics.Vector2(40, 50));
        // Click only queues the press: the injector is busy at once, but Input shows the button
        // down in the next frame and up in the one after, when the injector is free again.
        Assert.True(injector.Busy);
        harness.Frame();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new System.Numerics.Vector2(40, 50), Input.mousePosition);
        harness.Frame();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(injector.Busy);
        harness.Frame();
        Assert.False(Input.GetMouseButton(0));
    }
}

public class AutoplayMineTapTests
{
    [Fact]
    public void The_bots_taps_between_the_panels_reach_the_floor_and_boost_the_crew_from_the_start()
    {
        using var game = new LaunchHost(options: new GameOptions { Autoplay = true });
        game.RunUntilMine();
        var boosted = 0;
        // Steps one frame at a time because the boost is a state to be sampled, not an event. More
        // than 250 of the 500 frames must be boosted, which leaves room for the wait before the
        // first tap and for taps that miss.
        for (var frame = 0; frame < 10 * 50; frame++)
        {
            game.Harness.Frames(1);
            if (ScenManager.mInstance!.mSpeedTime > 0f) boosted++;
        }
        // A tap every half second keeps the one-second boost on nearly all the time.
        Assert.True(boosted > 5 * 50, $"boosted in {boosted} of 500 frames");
    }
}
