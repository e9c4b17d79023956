/*
 * Checks how the vibration manager thins out taps, using a virtual clock moved by hand and a
 * recording haptics library. Each test builds its own AudioTestHost, which puts its recorder into
 * the static Haptics.Current; those using Host() also start a second later. Taps go in through the
 * manager or, in the last test, a button relay. Results are read from HapticsLog, where Impacts
 * leaves out the prepare and release calls, and from the manager's last-tap times.
 */
using Plinkett.Engine;
using Plinkett.Sdk.Haptics;
using Plinkett.Game.Audio;
using Plinkett.Game.Data;

namespace Plinkett.Game.Tests;

public class VibrateManagerTests
{
    /// <summary>A host whose clock is past the first half second, so the start-up quiet time is over.</summary>
    static AudioTestHost Host()
    {
        var t = new AudioTestHost();
        // The last-tap times start at 0, so a tap too soon after the start counts as too close to
        // one at 0. One second clears both the light and the medium interval.
        t.Harness.Clock.Advance(1.0);
        return t;
    }

    /// <summary>
    /// The cases close in on the bound: 0.19 s still drops the second tap and exactly 0.2 s lets it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0.1, 1)]
    [InlineData(0.19, 1)]
    [InlineData(0.2, 2)]
    [InlineData(0.25, 2)]
    public void Two_light_taps_closer_than_the_light_interval_make_one_impulse(double apart, int impulses)
    {
        using var t = Host();
        t.Vibrate.VibrateLight();
        t.Harness.Clock.Advance(apart);
        t.Vibrate.VibrateLight();
        Assert.Equal(Enumerable.Repeat(HapticImpact.Light, impulses), t.HapticsLog.Impacts);
    }

    /// <summary>
    /// A gap of 0.25 s, enough for a second light tap, is still too short for a medium one.
    /// </summary>
    [Theory]
    [InlineData(0.25, 1)]
    [InlineData(0.5, 2)]
    public void Medium_taps_keep_their_own_longer_interval(double apart, int impulses)
    {
        using var t = Host();
        t.Vibrate.VibrateMedium();
        t.Harness.Clock.Advance(apart);
        t.Vibrate.VibrateMedium();
        Assert.Equal(Enumerable.Repeat(HapticImpact.Medium, impulses), t.HapticsLog.Impacts);
    }

    [Fact]
    public void A_dropped_tap_is_not_delayed_and_does_not_move_the_clock()
    {
        using var t = Host();
        t.Vibrate.VibrateLight();
        // If a dropped tap moved this time, tapping every 0.1 s would keep restarting the interval
        // and block every later tap.
        var accepted = t.Vibrate.mLastLightVibrateTime;
        t.Harness.Clock.Advance(0.1);
        t.Vibrate.VibrateLight();
        Assert.Equal(accepted, t.Vibrate.mLastLightVibrateTime);
        // 0.2 s after the accepted one (0.1 after the dropped one) a tap goes through.
        t.Harness.Clock.Advance(0.1);
        // These frames would let a postponed tap come out, so a count still at one shows it was
        // discarded.
        t.Harness.Frames(5);
        Assert.Single(t.HapticsLog.Impacts);
        t.Vibrate.VibrateLight();
        Assert.Equal(2, t.HapticsLog.Impacts.Count());
    }

    [Fact]
    public void Light_and_medium_have_separate_clocks()
    {
        using var t = Host();
        t.Vibrate.VibrateLight();
        t.Vibrate.VibrateMedium();
        t.Harness.Clock.Advance(0.05);
        t.Vibrate.VibrateMedium();
        t.Vibrate.VibrateLight();
        Assert.Equal([HapticImpact.Light, HapticImpact.Medium], t.HapticsLog.Impacts);
        // Now 0.25 s after the accepted pair: past the light interval but short of the medium one,
        // so one more impulse arrives.
        t.Harness.Clock.Advance(0.2);
        t.Vibrate.VibrateLight();
        t.Vibrate.VibrateMedium();
        Assert.Equal([HapticImpact.Light, HapticImpact.Medium, HapticImpact.Light], t.HapticsLog.Impacts);
    }

    [Fact]
    public void Heavy_taps_are_never_dropped_and_leave_the_other_clocks_alone()
    {
        using var t = new AudioTestHost();
        for (var i = 0; i < 10; i++) t.Vibrate.VibrateHeavy();
        Assert.Equal(Enumerable.Repeat(HapticImpact.Heavy, 10), t.HapticsLog.Impacts);
        Assert.Equal(0f, t.Vibrate.mLastLightVibrateTime);
        Assert.Equal(0f, t.Vibrate.mLastMediumVibrateTime);
    }

    [Fact]
    public void A_light_tap_in_the_first_fifth_of_a_second_is_dropped()
    {
        using var t = new AudioTestHost();
        // Building the host already runs a frame, so this confirms that the clock is still inside
        // the quiet time.
        Assert.True(Time.realtimeSinceStartup < 0.2f);
        t.Vibrate.VibrateLight();
        Assert.Empty(t.HapticsLog.Impacts);
        t.Harness.Clock.Advance(0.2);
        t.Vibrate.VibrateLight();
        Assert.Single(t.HapticsLog.Impacts);
    }

    [Fact]
    public void With_vibration_off_nothing_reaches_haptics_and_the_times_stay()
    {
        using var t = Host();
        t.Vibrate.mIsVibrateOn = false;
        // The log already holds "prepare", so the count is compared with this baseline instead of
        // zero.
        var calls = t.HapticsLog.Calls.Count;
        t.Vibrate.VibrateLight();
        t.Vibrate.VibrateMedium();
        t.Vibrate.VibrateHeavy();
        Assert.Equal(calls, t.HapticsLog.Calls.Count);
        Assert.Equal(0f, t.Vibrate.mLastLightVibrateTime);
        Assert.Equal(0f, t.Vibrate.mLastMediumVibrateTime);
    }

    [Fact]
    public void The_library_is_prepared_when_the_manager_is_made_and_released_when_it_goes()
    {
        using var t = new AudioTestHost();
        Assert.Equal(["prepare"], t.HapticsLog.Calls);
        EngineObject.Destroy(t.Vibrate.gameObject);
        // Release is looked for after a frame has passed, not straight after Destroy.
        t.Harness.Frame();
        Assert.Equal(["prepare", "release"], t.HapticsLog.Calls);
        Assert.Null(VibrateManager.mInstance);
    }

    [Theory]
    [InlineData("False", false)]
    [InlineData("false", false)]
    [InlineData("True", true)]
    [InlineData(null, true)]
    [InlineData("", true)]
    public void The_stored_setting_is_read_case_insensitively(string? stored, bool on)
    {
        using var t = new AudioTestHost(record: dm =>
        {
            // For null no item is added, so the manager meets a missing setting; the "" case
            // covers one present but empty.
            if (stored != null) dm.AddData(PlayerRecord.VibrateOn, stored, "");
        });
        t.Vibrate.UpdateVibrateSetting();
        Assert.Equal(on, t.Vibrate.mIsVibrateOn);
    }

    [Fact]
    public void The_relay_on_a_button_reaches_the_run_s_manager()
    {
        using var t = Host();
        var relay = new GameObject("Button").AddComponent<VibrateFeedback>();
        // Calling by name needs a receiver on the object, and the true result shows one was found.
        // The relay is never handed the manager.
        Assert.True(relay.gameObject.SendMessage(nameof(VibrateFeedback.VibrateHeavy)));
        relay.VibrateMedium();
        Assert.Equal([HapticImpact.Heavy, HapticImpact.Medium], t.HapticsLog.Impacts);
    }
}
