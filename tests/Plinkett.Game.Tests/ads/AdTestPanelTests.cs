/*
 * Tests the run of taps that opens the ad test panel, and the buttons on it. Taps sends taps to
 * the layout's target on the virtual clock, with a gap after each. Quick taps build up a count in
 * ADTest and a longer pause starts it again; once the panel is open, its buttons lead to the ad
 * manager, whose results show in the log, on the label and in telemetry posts.
 */
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Ads;
using Plinkett.Game.Content;

namespace Plinkett.Game.Tests;

public class AdTestPanelTests
{
    /// <summary>
    /// The default gap of 0.1 seconds stays under the limit of 0.3, so the taps of one call count
    /// together.
    /// </summary>
    static void Taps(AdTestHost t, int count, double gap = 0.1)
    {
        var target = UiTest.Find(AdTestLayout.TargetName);
        for (var i = 0; i < count; i++)
        {
            t.Harness.Tap(target.transform);
            t.RunSeconds(gap);
        }
    }

    /// <summary>
    /// A shut panel still exists in the canvas but is not found by name.
    /// </summary>
    static bool PanelOpen => GameObject.Find(AdTestLayout.PanelName) != null;

    [Fact]
    public void Ten_quick_taps_leave_the_panel_shut_and_the_eleventh_opens_it()
    {
        using var t = new AdTestHost();
        t.RunSeconds(1);
        Taps(t, 10);
        Assert.False(PanelOpen);
        // The first tap only starts the count at 0, so ten taps reach 9, and the eleventh finds
        // that 9 and opens the panel.
        Assert.Equal(9, t.Test.mClickCount);
        Taps(t, 1);
        Assert.True(PanelOpen);
        Assert.True(t.Harness.Logged("OnClickADTest: 9"));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(9)]
    public void A_pause_of_more_than_three_tenths_of_a_second_starts_the_count_again(int before)
    {
        using var t = new AdTestHost();
        t.RunSeconds(1);
        Taps(t, before);
        // With the gap after the last tap the pause is about 0.5 seconds. After 9 earlier taps,
        // ten more make 19 in all, and the panel still stays shut.
        t.RunSeconds(0.4);
        Taps(t, 10);
        Assert.False(PanelOpen);
        Taps(t, 1);
        Assert.True(PanelOpen);
    }

    [Fact]
    public void Closing_the_panel_and_tapping_quickly_once_more_reopens_it()
    {
        using var t = new AdTestHost();
        t.RunSeconds(1);
        Taps(t, 11);
        Assert.True(PanelOpen);
        t.Panel.OnClickClose();
        Assert.False(PanelOpen);
        // Closing leaves the count standing, so a single tap within the limit is enough.
        Taps(t, 1);
        Assert.True(PanelOpen);
    }

    [Fact]
    public void The_panels_reward_button_plays_a_video_and_logs_success_then_cancel()
    {
        using var t = new AdTestHost(video: 1);
        t.RunSeconds(1);
        Taps(t, 11);
        t.RunUntilReady();

        t.Press(AdTestLayout.RewardButtonName);
        var ad = t.Network.CurrentAd!;
        Assert.NotNull(ad);
        t.RunUntil(() => ad.Finished, "the video's end");
        t.Press(ad.CloseButton!);
        t.RunUntil(() => t.Harness.Logged(ADTestPanel.CancelLine), "the close");

        var lines = t.Harness.LogLines.Select(l => l.Line).ToList();
        // IndexOf gives -1 for a missing line, which would pass the order check below, so presence
        // is checked first.
        Assert.True(lines.IndexOf(ADTestPanel.SuccessLine) >= 0);
        Assert.True(lines.IndexOf(ADTestPanel.SuccessLine) < lines.IndexOf(ADTestPanel.CancelLine));
        Assert.DoesNotContain(ADTestPanel.FailedLine, lines);
        Assert.Equal(1f, t.MusicVolume);
    }

    [Fact]
    public void The_panels_buttons_reach_the_ad_manager_and_a_failed_request_shows_on_its_label()
    {
        using var t = new AdTestHost(fillRate: 0);
        t.RunSeconds(1);
        Taps(t, 11);
        t.RunUntil(() => t.Ads.mIsInit, "initialisation");

        t.Press(AdTestLayout.RewardButtonName);
        Assert.Equal("rewardBasedVideo.IsLoaded false ", UiTest.Find<Text>(AdTestLayout.LabelName).text);
        Assert.True(t.Harness.Logged(ADTestPanel.FailedLine));
        t.Press(AdTestLayout.InterButtonName);
        t.Press(AdTestLayout.CloseButtonName);
        Assert.False(PanelOpen);
        t.Settle();
        Assert.Equal([("videotry", "level:1;Type:RW;Where:"), ("videotry", "level:1;Type:IN")], t.AdPosts().Select(p => (p.Reason, p.Info)));
    }
}
