using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Audio;
using Plinkett.Game.Config;
using Plinkett.Game.Data;
using Plinkett.Game.Startup;
using Plinkett.Game.Content;
using Plinkett.Game.UI;

namespace Plinkett.Game.Tests;

public class LaunchTests
{
    [Fact]
    public void A_launch_goes_from_the_entry_scene_through_loading_and_the_interface_to_the_mine()
    {
        using var game = new LaunchHost();
        Assert.Equal("Entry", SceneManager.GetActiveScene().name);
        // The record and the tables are there before the loading scene starts.
        Assert.Equal("0", game.Value("Account.Money"));
        Assert.NotEmpty(ConfigManager.mInstance!.mLevelUp);

        game.RunUntilMine();
        // The list holds the scenes still loaded, so the entry and loading scenes must have been
        // unloaded while MainUI stays beside the mine.
        var loaded = game.Harness.Host.Scenes.Loaded.Select(s => s.name).ToList();
        Assert.Contains("MainUI", loaded);
        Assert.DoesNotContain("LoadGame", loaded);
        Assert.DoesNotContain("Entry", loaded);
        Assert.False(LoadingPanel.mInstance!.gameObject.activeSelf);
        Assert.False(MainUI.mInstance!.mMainUICamera!.gameObject.activeSelf);
        // The bar runs on towards 99 % behind the hidden panel, and never further.
        game.Harness.Frames(10);
        Assert.Equal(0.99f, LoadingPanel.mInstance.mCurrentPercent, 4);
        Assert.Equal("99%", LoadingPanel.mInstance.mProgressText!.text);
        Assert.False(LoadingPanel.mInstance.mBlackPanel!.gameObject.activeSelf);
        Assert.Empty(game.Harness.Errors);
        Assert.Empty(game.UnexpectedWarnings);
        Assert.True(File.Exists(Path.Combine(game.DataDirectory, "Save", "Account.dat")));
        // The loading scene and the interface each report the login.
        var events = File.ReadAllLines(Path.Combine(game.DataDirectory, "Sdk", "attribution-events.jsonl"));
        Assert.Equal(2, events.Count(e => e.Contains("\"event\":\"login\"")));
        // The stored settings were applied while loading.
        Assert.True(AudioManager.mInstance!.mIsBGMOn);
        Assert.True(VibrateManager.mInstance!.mIsVibrateOn);
    }

    [Fact]
    public void The_mine_becomes_active_one_frame_after_the_interface_camera_is_switched_off()
    {
        using var game = new LaunchHost();
        // The pattern is false while MainUI or its camera does not exist yet, so the wait simply
        // goes on through the early loading frames.
        game.Harness.RunUntil(() => MainUI.mInstance?.mMainUICamera is { } c && !c.gameObject.activeSelf, 200);
        Assert.NotEqual("Scene_Worker", SceneManager.GetActiveScene().name);
        game.Harness.Frame();
        Assert.Equal("Scene_Worker", SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// The counter goes up only when the stored day equals the current one. A different day
    /// restarts it at 1, even when the clock has gone back a day.
    /// </summary>
    [Theory]
    [InlineData("2026-12-23", "2026-12-23", 2)]
    [InlineData("2026-12-23", "2026-12-24", 1)]
    [InlineData("2026-12-23", "2026-12-22", 1)]
    public void Launches_are_counted_per_day_in_the_stored_preferences(string firstDay, string secondDay, int expected)
    {
        // The new GUID gives an empty directory, and the count of 1 expected from the first launch
        // depends on that.
        var dir = Path.Combine(Path.GetTempPath(), "plinkett-launch-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new LaunchHost(dir, DateTime.Parse(firstDay).AddHours(10)))
            {
                first.Harness.Frame();
                Assert.Equal(1, Prefs.GetInt("StartUp"));
                Assert.Equal(firstDay.Replace("-", ""), Prefs.GetString("Today"));
            }
            // The first host is closed by now, so its preferences can reach this one only through
            // the directory. This host is disposed at the end of the try block, ahead of the
            // delete in finally.
            using var second = new LaunchHost(dir, DateTime.Parse(secondDay).AddHours(10));
            second.Harness.Frame();
            Assert.Equal(expected, Prefs.GetInt("StartUp"));
            Assert.Equal(secondDay.Replace("-", ""), Prefs.GetString("Today"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_second_launch_loads_the_record_it_saved()
    {
        var dir = Path.Combine(Path.GetTempPath(), "plinkett-launch-" + Guid.NewGuid().ToString("N"));
        try
        {
            string id;
            using (var first = new LaunchHost(dir))
            {
                first.RunUntilMine();
                id = first.Value("Account.ID");
                // A new record starts with money at 0, as the launch test shows, so the 1234 read
                // by the second launch must come from the archive saved here.
                DataManager.mInstance!.AddData("Account.Money", "1234", "");
                DataManager.mInstance.SaveDataItem("Account", "Account.dat");
            }
            using var second = new LaunchHost(dir);
            second.RunUntilMine();
            Assert.Equal(id, second.Value("Account.ID"));
            Assert.Equal("1234", second.Value("Account.Money"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_bad_archive_key_is_refused_before_anything_starts()
    {
        using var harness = new HostHarness(configure: o => o.LogToFile = false);
        var game = new PlinkettGame();
        var e = Assert.Throws<ArchiveKeyException>(() => game.Register(harness.Host, Settings.Empty.With(("Archive:Key", "short"))));
        // The message has to name the setting so that it can be found, but must not repeat its
        // value, because the value is a key.
        Assert.Contains("Archive:Key", e.Message);
        Assert.DoesNotContain("short", e.Message);
    }

    [Fact]
    public void The_restart_scene_reloads_the_interface_and_the_mine_and_keeps_the_survivors()
    {
        using var game = new LaunchHost(options: new GameOptions { RestartScene = true });
        game.RunUntilMine();
        var panel = LoadingPanel.mInstance;
        var data = DataManager.mInstance;
        // The restart replaces every scene; the interface then adds the mine again.
        game.Harness.RunUntil(() => game.Harness.Logged("entering the restart scene"), 50);
        game.Harness.RunUntil(() => SceneManager.GetActiveScene().name == "MainUI", 50, "the interface loaded again");
        game.RunUntilMine();
        Assert.Same(panel, LoadingPanel.mInstance);
        Assert.Same(data, DataManager.mInstance);
        Assert.NotNull(MainUI.mInstance);
        Assert.Null(SceneManager.GetSceneByName("ReloadTheGame"));
        Assert.Empty(game.Harness.Errors);
        // A swap of scenes the player asked for (F5) is no fault: no warning of a loading scene missing.
        Assert.Empty(game.UnexpectedWarnings);
    }
}

public class LoadingPanelTests
{
    /// <summary>
    /// Creates scene objects, so the caller must have built a HostHarness first.
    /// </summary>
    static LoadingPanel MakePanel()
    {
        var canvas = new GameObject("C").AddComponent<Canvas>();
        var bar = new GameObject("Bar", canvas.transform).AddComponent<Image>(i => i.type = ImageType.Filled);
        var label = new GameObject("Label", canvas.transform).AddComponent<Text>();
        return new GameObject("Panel", canvas.transform).AddComponent<LoadingPanel>(p =>
        {
            p.mProgressBar = bar;
            p.mProgressText = label;
        });
    }

    /// <summary>
    /// Half a percent is rounded up: 0.005 shows as 1%, where rounding halves to the even number
    /// would give 0%. The bar itself keeps the unrounded value.
    /// </summary>
    [Theory]
    [InlineData(0.337f, "34%")]
    [InlineData(0f, "0%")]
    [InlineData(0.99f, "99%")]
    [InlineData(0.005f, "1%")]
    public void The_label_shows_the_whole_percent_nearest(float percent, string shown)
    {
        using var h = new HostHarness();
        var panel = MakePanel();
        panel.UpdatePercent(percent);
        Assert.Equal(shown, panel.mProgressText!.text);
        Assert.Equal(percent, panel.mProgressBar!.fillAmount);
    }

    [Fact]
    public void The_bar_reaches_99_percent_in_a_tenth_of_a_second_at_speed_10()
    {
        // At speed 10 the bar needs 0.99 / 10 = 0.099 seconds. Frames of 1 ms are fine enough to
        // look just before that, at 0.090, and just after, at 0.102.
        using var h = new HostHarness(configure: o => o.VirtualFrameStep = 0.001);
        var panel = MakePanel();
        panel.UpdateProgress(0.99f, "load_main_ui");
        Assert.Equal("Loading the mine...", panel.mCurrentStep);
        h.RunSeconds(0.090);
        Assert.True(panel.mCurrentPercent < 0.99f);
        h.RunSeconds(0.012);
        Assert.Equal(0.99f, panel.mCurrentPercent, 5);
        Assert.Equal("99%", panel.mProgressText!.text);
    }

    [Fact]
    public void A_second_update_stops_the_first_where_it_is_and_goes_on_from_there()
    {
        using var h = new HostHarness();
        var panel = MakePanel();
        panel.mSpeed = 1f;
        panel.UpdateProgress(1f, "loading");
        h.RunSeconds(0.3);
        var reached = panel.mCurrentPercent;
        Assert.InRange(reached, 0.05f, 0.95f);
        // The call itself must not make the bar jump. If the first run were still going it would
        // carry the bar on towards 1, so the final 0.9 also shows that it was stopped.
        panel.UpdateProgress(0.9f, "loading");
        Assert.Equal(reached, panel.mCurrentPercent);
        h.Frame();
        Assert.InRange(panel.mCurrentPercent, reached, 0.9f);
        h.RunSeconds(2);
        Assert.Equal(0.9f, panel.mCurrentPercent, 4);
    }
}

public class FramePacingTests
{
    [Fact]
    public void Frames_start_on_the_grid_and_catch_up_after_an_overrun()
    {
        using var h = new HostHarness(configure: o => o.LogToFile = false);
        var pacer = new GameObject("Pacer").AddComponent<ForceRenderRate>();
        var starts = new List<double>();
        var overrun = new GameObject("Slow").AddComponent<SlowFrame>();
        for (var i = 0; i < 12; i++)
        {
            starts.Add(Time.realtimeSinceStartupAsDouble);
            // The stall is slept inside the frame's Update, so frame 5 lasts 30 ms, longer than
            // its 20 ms slot.
            overrun.stallMs = i == 5 ? 30 : 0;
            h.Frame();
        }
        // After the first frame every frame starts on the 20 ms grid, except the one right after the
        // 30 ms frame, which starts at once, late; the one after it is back on the grid.
        var grid = starts[1];
        for (var i = 1; i < starts.Count; i++)
        {
            // k counts 20 ms slots from frame 1. Frame 5 starts at slot 4 and runs 30 ms, so frame
            // 6 starts at slot 5.5, and frame 7 follows 10 ms later on slot 6.
            var k = (starts[i] - grid) / 0.02;
            if (i == 6) Assert.True(k - Math.Floor(k) > 0.01, $"frame {i} should start off the grid, at once");
            else Assert.Equal(Math.Round(k), k, 6);
        }
        Assert.Equal(0.03, starts[6] - starts[5], 6);
        Assert.Equal(0.01, starts[7] - starts[6], 6);
        Assert.Equal(0, Application.vSyncCount);
        Assert.Equal(9999, Application.targetFrameRate);
        // With automatic simulation off, physics advances only when code steps it, which is what
        // the physics test below measures.
        Assert.False(Physics.autoSimulation);
        _ = pacer;
    }

    /// <summary>Twelve frames, frame <paramref name="at"/> taking <paramref name="ms"/> longer; the real time each started.</summary>
    static List<double> FramesWithStall(HostHarness h, int at, int ms)
    {
        var overrun = new GameObject("Slow").AddComponent<SlowFrame>();
        var starts = new List<double>();
        for (var i = 0; i < 12; i++)
        {
            starts.Add(Time.realtimeSinceStartupAsDouble);
            overrun.stallMs = i == at ? ms : 0;
            h.Frame();
        }
        return starts;
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0.01)]
    public void After_a_long_pause_the_grid_starts_again_from_the_clock_instead_of_making_up_the_missed_frames(double? fixedSpin)
    {
        using var h = new HostHarness(configure: o => o.LogToFile = false);
        var pacer = new GameObject("Pacer").AddComponent<ForceRenderRate>(p => p.mFixedSpin = fixedSpin);
        // Frame 4 stands for the process stopped for three seconds.
        var starts = FramesWithStall(h, 4, 3000);
        Assert.Equal(1, pacer.Restarts);
        // The frame after the pause starts at once; every one after it 20 ms after the one before,
        // not back to back as 150 missed frames would be.
        Assert.Equal(3.0, starts[5] - starts[4], 6);
        for (var i = 6; i < starts.Count; i++) Assert.Equal(0.02, starts[i] - starts[i - 1], 6);
        Assert.True(h.Logged("frames paced from the clock again after a pause of 3.000 s"));
    }

    [Fact]
    public void A_stall_of_a_few_frames_is_still_made_up_on_the_grid()
    {
        using var h = new HostHarness(configure: o => o.LogToFile = false);
        var pacer = new GameObject("Pacer").AddComponent<ForceRenderRate>();
        var starts = FramesWithStall(h, 4, 90);
        // 90 ms is four and a half frames: the deadlines stay on the first grid (the frames after start
        // at once until they have caught up), none is dropped.
        Assert.Equal(0, pacer.Restarts);
        var k = (pacer.currentFrameTime - starts[1]) / 0.02;
        Assert.Equal(Math.Round(k), k, 6);
        Assert.Equal(starts[1] + 11 * 0.02, pacer.currentFrameTime, 6);
    }

    [Fact]
    public void Each_wait_tells_when_it_began_slept_and_gave_the_frame_back()
    {
        using var h = new HostHarness(configure: o => o.LogToFile = false);
        var pacer = new GameObject("Pacer").AddComponent<ForceRenderRate>();
        var slow = new GameObject("Slow").AddComponent<SlowFrame>();
        h.Frames(3);
        // An ordinary frame: the work ended before the deadline, the sleep ended the margin before it,
        // the spin gave the frame back at the deadline.
        var w = pacer.LastWait;
        Assert.True(w.Entered < w.Deadline);
        Assert.Equal(w.Deadline - pacer.Overshoot.Margin, w.Woke, 9);
        Assert.Equal(w.Deadline, w.Returned, 9);
        // A frame whose work ran past its deadline: no sleep, given back at once.
        slow.stallMs = 30;
        h.Frame();
        w = pacer.LastWait;
        Assert.True(w.Entered > w.Deadline);
        Assert.True(double.IsNaN(w.Woke));
        Assert.Equal(w.Entered, w.Returned, 9);
    }

    [Fact]
    public void The_wait_is_the_frames_last_step_so_its_destroys_come_before_the_deadline()
    {
        using var h = new HostHarness(configure: o => o.LogToFile = false);
        var pacer = new GameObject("Pacer").AddComponent<ForceRenderRate>();
        h.Frames(3);
        var gone = new GameObject("Gone").AddComponent<RecordsDestroy>();
        EngineObject.Destroy(gone.gameObject);
        h.Frame();
        // Destroyed at the end of the frame, before the wait began: the next frame starts on its deadline.
        Assert.True(gone.at <= pacer.LastWait.Entered, $"destroyed at {gone.at}, the wait began at {pacer.LastWait.Entered}");
        Assert.True(gone.at < pacer.LastWait.Deadline);
    }

    sealed class RecordsDestroy : Component
    {
        public double at = double.NaN;
        public override void OnDestroy() => at = Time.realtimeSinceStartupAsDouble;
    }

    [Fact]
    public void Each_sleep_of_the_pacer_asks_for_a_prompt_wakeup_and_the_frames_work_runs_without()
    {
        using var h = new HostHarness(configure: o => o.LogToFile = false);
        var pacer = new GameObject("Pacer").AddComponent<ForceRenderRate>();
        h.Frames(2);
        var slept = h.Clock.PromptSleeps;
        h.Frames(5);
        // One prompt sleep a frame; between them (the spin, the frame's work) the scheduler's own slice.
        Assert.Equal(slept + 5, h.Clock.PromptSleeps);
        Assert.False(h.Clock.PromptWakeups);
        Assert.True(pacer.PromptWakeups);
        // Switched off (a measure comparing ways does): sleeps as the scheduler has them.
        pacer.mPromptWakeups = false;
        h.Frames(3);
        Assert.Equal(slept + 5, h.Clock.PromptSleeps);
        Assert.False(pacer.PromptWakeups);
        pacer.mPromptWakeups = true;
        h.Frames(2);
        Assert.Equal(slept + 7, h.Clock.PromptSleeps);
    }

    [Fact]
    public void The_spin_before_each_deadline_follows_what_sleeps_overshoot_by_within_its_bounds()
    {
        var o = new SleepOvershoot();
        Assert.Equal(SleepOvershoot.Floor, o.Margin);
        for (var i = 0; i < 1000; i++) o.Add(0.00004);
        // 40 us late: the margin is that with a fifth more and 20 us of room.
        Assert.Equal(0.00004 * 1.2 + 0.00002, o.Margin, 9);
        // A loaded stretch: ten sleeps 3 ms late, one in a hundred of the window, lift the margin to the ceiling.
        for (var i = 0; i < 200; i++) o.Add(i % 20 == 0 ? 0.003 : 0.00004);
        Assert.Equal(SleepOvershoot.Ceiling, o.Margin);
        // One in two hundred or fewer is the share left late: the margin stays low.
        var p = new SleepOvershoot();
        for (var i = 0; i < 1000; i++) p.Add(i % 250 == 0 ? 0.003 : 0.00006);
        Assert.Equal(0.00006 * 1.2 + 0.00002, p.Margin, 9);
        // Quiet again for the whole window: back down.
        for (var i = 0; i < 1000; i++) o.Add(0.00001);
        Assert.Equal(SleepOvershoot.Floor, o.Margin);
        // Early wake-ups (a clock read before the sleep ends cannot be) count as on time.
        o.Add(-0.5);
        Assert.Equal(SleepOvershoot.Floor, o.Margin);
    }

    [Fact]
    public void A_sleep_to_an_absolute_time_on_the_real_clock_never_wakes_before_it()
    {
        var clock = new RealClock();
        for (var i = 0; i < 20; i++)
        {
            var deadline = clock.Now + 0.002;
            clock.SleepUntil(deadline);
            Assert.True(clock.Now >= deadline, $"woke {(deadline - clock.Now) * 1e6:0} us early");
        }
        // A time already past returns at once.
        var before = clock.Now;
        clock.SleepUntil(before - 1);
        Assert.True(clock.Now - before < 0.5);
    }

    sealed class SlowFrame : Component
    {
        public int stallMs;
        public override void Update() => Time.Sleep(stallMs);
    }

    [Fact]
    public void Physics_runs_two_steps_for_every_fixed_step_while_the_pacer_lives()
    {
        using var h = new HostHarness(configure: o => o.LogToFile = false);
        new GameObject("Pacer").AddComponent<ForceRenderRate>();
        var body = new GameObject("Body").AddComponent<Rigidbody>();
        // These frames let the pacer and the body get going; measuring from v0 then leaves out the
        // speed gained meanwhile.
        h.Frames(2);
        var v0 = body.velocity.Y;
        h.RunSeconds(1.0);
        // One second of fixed steps is two seconds of falling.
        Assert.Equal(2 * Physics.gravity.Y, body.velocity.Y - v0, 1);
    }
}
