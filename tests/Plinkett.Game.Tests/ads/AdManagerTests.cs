using Plinkett.Engine;
using Plinkett.Sdk.Ads;
using Plinkett.Game.Ads;

namespace Plinkett.Game.Tests;

public class AdManagerTests
{
    /// <summary>
    /// Where stays empty in the videotry text whether the request was made for For_Money or
    /// For_Level.
    /// </summary>
    const string RewardTry = "level:1;Type:RW;Where:";
    /// <summary>
    /// The videoplay text for the same ad carries an extra empty Team field, so the two posts
    /// cannot share one constant.
    /// </summary>
    const string RewardPlay = "level:1;Type:RW;Where:;Team:";

    [Fact]
    public void A_rewarded_video_asked_for_before_initialisation_fails_at_once_sends_nothing_and_keeps_the_callbacks()
    {
        using var t = new AdTestHost(latency: 2);
        // The host has already stepped with the manager in place, so this also shows that
        // initialisation takes longer than that step at this latency.
        Assert.False(t.Ads.mIsInit);
        var calls = new List<string>();
        Action success = () => calls.Add("success"), failed = () => calls.Add("failed"), close = () => calls.Add("close");

        t.Ads.ShowRewardVideo(AdManager.AdPurpose.For_Money, success, failed, close);

        // No frame has passed since the request, so failed ran inside ShowRewardVideo itself.
        Assert.Equal(["failed"], calls);
        Assert.Same(success, t.Ads.videoPlaySuccess);
        Assert.Same(failed, t.Ads.videoPlayFailed);
        Assert.Same(close, t.Ads.videoPlayClose);
        Assert.False(t.Ads.HaveRewardVideo(AdManager.AdPurpose.For_Money));
        // Initialisation and loading are let through afterwards to prove that the refused request
        // was not queued: a late post or a second callback would show in the asserts below.
        t.RunUntilReady();
        t.Settle();
        Assert.Empty(t.AdPosts());
        Assert.Equal(["failed"], calls);
    }

    [Fact]
    public void With_nothing_loaded_a_rewarded_request_sends_one_videotry_sets_the_debug_label_and_fails_before_returning()
    {
        using var t = new AdTestHost(fillRate: 0);
        // A fill rate of 0 leaves the loads empty, so the wait is for initialisation alone;
        // RunUntilReady would never see its two ads loaded.
        t.RunUntil(() => t.Ads.mIsInit, "initialisation");
        // Once the panel is active and a frame has passed, its text is the manager's mDebugText,
        // which the failed request below writes to.
        t.Panel.gameObject.SetActive(true);
        t.Step();
        Assert.Same(t.Panel.mText, t.Ads.mDebugText);
        var failed = 0;

        t.Ads.ShowRewardVideo(AdManager.AdPurpose.For_Level, null, () => failed++, null);

        Assert.Equal(1, failed);
        Assert.Equal("rewardBasedVideo.IsLoaded false ", t.Panel.mText!.text);
        // A request that finds nothing to play must not leave the music muted, since no close
        // event would come to restore it.
        Assert.Equal(1f, t.MusicVolume);
        t.Settle();
        var post = Assert.Single(t.AdPosts());
        Assert.Equal(("videotry", RewardTry), (post.Reason, post.Info));
        Assert.Contains("\"info\": \"level:1;Type:RW;Where:\"}", post.Text);
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_pays_once_closes_reloads_and_gives_the_music_back()
    {
        using var t = new AdTestHost();
        t.RunUntilReady();
        // The thread is recorded with each callback because the network raises its events on a
        // thread of its own, and the manager has to bring them over to the main one.
        var mainThread = Environment.CurrentManagedThreadId;
        var calls = new List<(string What, int Thread)>();
        var loadsBefore = t.LoadsOf(AdFormat.Rewarded);

        t.Ads.ShowRewardVideo(AdManager.AdPurpose.For_Money,
            () => calls.Add(("success", Environment.CurrentManagedThreadId)),
            () => calls.Add(("failed", Environment.CurrentManagedThreadId)),
            () => calls.Add(("close", Environment.CurrentManagedThreadId)));

        var ad = Assert.IsType<AdScreen>(t.Network.CurrentAd);
        Assert.Equal(AdFormat.Rewarded, ad.Format);
        Assert.Equal(0f, t.MusicVolume);
        t.RunUntil(() => ad.Finished, "the video running to its end");
        t.RunUntil(() => calls.Count > 0, "the reward reaching the game");
        // The reward arrives while the ad is still on screen, so the music has to stay off until
        // the close.
        Assert.Equal(0f, t.MusicVolume);
        t.Press(ad.CloseButton!);
        t.RunUntil(() => calls.Count >= 2, "the close reaching the game");

        Assert.Equal([("success", mainThread), ("close", mainThread)], calls);
        Assert.Equal(1f, t.MusicVolume);
        Assert.Null(t.Network.CurrentAd);
        // Exactly one load replaces the video that was used: with 1 load before the request, the
        // count is now 2, and a second reload for the reward would make it 3.
        Assert.Equal(loadsBefore + 1, t.LoadsOf(AdFormat.Rewarded));
        t.Settle();
        Assert.Equal([("videotry", RewardTry), ("videoplay", RewardPlay)], t.AdPosts().Select(p => (p.Reason, p.Info)));
        // The login event is filtered out so that the list holds just what the ad caused.
        Assert.Equal([("AdImpression", "Reward")], t.AttributionEvents().Where(e => e.Name != "login"));
    }

    [Fact]
    public void A_rewarded_video_closed_early_gives_close_only_and_no_videoplay()
    {
        // Thirty seconds of video against one second of watching puts the close well before the
        // reward is due.
        using var t = new AdTestHost(video: 30);
        t.RunUntilReady();
        var calls = new List<string>();
        t.Ads.ShowRewardVideo(AdManager.AdPurpose.For_Money, () => calls.Add("success"), () => calls.Add("failed"), () => calls.Add("close"));
        var ad = t.Network.CurrentAd!;
        t.RunSeconds(1);

        t.Press(ad.CloseButton!);
        t.RunUntil(() => calls.Count > 0, "the close reaching the game");
        // A further second gives a late success or failed callback time to show itself before the
        // list is compared.
        t.RunSeconds(1);

        Assert.Equal(["close"], calls);
        Assert.Equal(1f, t.MusicVolume);
        t.Settle();
        Assert.Equal(["videotry"], t.AdPosts().Select(p => p.Reason));
        Assert.DoesNotContain(t.AttributionEvents(), e => e.Name == "AdImpression");
    }

    [Fact]
    public void Without_a_success_callback_the_reward_still_sends_videoplay_and_the_impression()
    {
        using var t = new AdTestHost(video: 0.5);
        t.RunUntilReady();
        t.Ads.ShowRewardVideo(AdManager.AdPurpose.For_Money, null, null, null);
        var ad = t.Network.CurrentAd!;
        t.RunUntil(() => ad.Finished, "the video running to its end");
        t.Press(ad.CloseButton!);
        // With no callbacks to wait for, the music volume returning to 1 is the sign that the
        // close has been handled.
        t.RunUntil(() => t.MusicVolume == 1f, "the close reaching the game");
        t.Settle();
        Assert.Equal(["videotry", "videoplay"], t.AdPosts().Select(p => p.Reason));
        Assert.Contains(("AdImpression", "Reward"), t.AttributionEvents());
    }

    [Fact]
    public void The_skip_flag_swallows_one_interstitial_request_and_the_next_one_shows_and_reports()
    {
        using var t = new AdTestHost();
        t.RunUntilReady();
        t.Ads.mIsBlockInAfterRw = true;

        t.Ads.ShowInterstitials(AdManager.AdPurpose.For_Level);
        // The request itself turns the flag back to false, so it blocks once: no ad and no
        // videotry, although an interstitial is loaded and ready.
        Assert.False(t.Ads.mIsBlockInAfterRw);
        Assert.Null(t.Network.CurrentAd);
        t.Settle();
        Assert.Empty(t.AdPosts());

        t.Ads.ShowInterstitials(AdManager.AdPurpose.For_Level);
        var ad = Assert.IsType<AdScreen>(t.Network.CurrentAd);
        Assert.Equal(AdFormat.Interstitial, ad.Format);
        Assert.Equal(0f, t.MusicVolume);
        // The close button is there from the start but cannot be pressed until the interstitial
        // has run, unlike that of a rewarded video, which can be closed early at the price of the
        // reward.
        Assert.False(ad.CloseButton!.interactable);
        // Counted while the ad is already showing, so the increase of one checked below belongs to
        // the close and not to the request.
        var loads = t.LoadsOf(AdFormat.Interstitial);
        t.RunUntil(() => ad.Finished, "the interstitial running to its end");
        t.Press(ad.CloseButton);
        t.RunUntil(() => t.MusicVolume == 1f, "the close reaching the game");
        Assert.Equal(loads + 1, t.LoadsOf(AdFormat.Interstitial));
        t.Settle();
        // An interstitial sends three posts where a rewarded video sends two, as its close is
        // reported too. The Where and Team fields appear in videoplay only.
        Assert.Equal(
            [("videotry", "level:1;Type:IN"), ("videoplay", "level:1;Type:IN;Where:;Team:"), ("videoclose", "level:1;Type:IN")],
            t.AdPosts().Select(p => (p.Reason, p.Info)));
        Assert.Equal([("inter", "Where:"), ("AdImpression", "Inter")], t.AttributionEvents().Where(e => e.Name != "login"));
    }

    [Fact]
    public void An_ad_runs_on_the_clock_so_slow_frames_do_not_stretch_it()
    {
        using var t = new AdTestHost(video: 2);
        t.RunUntilReady();
        t.Ads.ShowRewardVideo(AdManager.AdPurpose.For_Money, null, null, null);
        var ad = t.Network.CurrentAd!;
        // Frames of a whole second each: frame time is capped at a third of that.
        for (var i = 0; i < 3; i++)
        {
            t.Harness.Clock.Advance(1);
            t.Step();
        }
        // Three seconds have passed on the clock against a video of two. Capped frame time would
        // have added up to about one second over these jumps and left the ad unfinished.
        Assert.True(ad.Finished);
        Assert.Equal("Reward granted", ad.Countdown!.text);
    }

    [Fact]
    public void An_interstitial_cannot_be_closed_before_it_has_run()
    {
        using var t = new AdTestHost(interstitial: 5);
        t.RunUntilReady();
        t.Ads.ShowInterstitials(AdManager.AdPurpose.For_Level);
        var ad = t.Network.CurrentAd!;
        t.RunSeconds(1);
        t.Press(ad.CloseButton!);
        t.RunSeconds(1);
        // About a second into a five-second ad the press had no effect: the same ad object is up
        // and the music is still muted.
        Assert.Same(ad, t.Network.CurrentAd);
        Assert.Equal(0f, t.MusicVolume);
    }

    [Fact]
    public void An_interstitial_with_nothing_loaded_sends_only_videotry_and_asks_for_no_load()
    {
        using var t = new AdTestHost(fillRate: 0, latency: 0.2);
        t.RunUntil(() => t.Ads.mIsInit, "initialisation");
        t.Step();
        var loads = t.LoadsOf(AdFormat.Interstitial);

        t.Ads.ShowInterstitials(AdManager.AdPurpose.For_Level);

        // Compared straight after the call with no frame between, so the timed retry of a failed
        // load cannot add to the count.
        Assert.Equal(loads, t.LoadsOf(AdFormat.Interstitial));
        Assert.Null(t.Network.CurrentAd);
        Assert.Equal(1f, t.MusicVolume);
        t.Settle();
        Assert.Equal([("videotry", "level:1;Type:IN")], t.AdPosts().Select(p => (p.Reason, p.Info)));
        Assert.DoesNotContain(t.AttributionEvents(), e => e.Name is "inter" or "AdImpression");
    }

    /// <summary>
    /// The wait before a new try depends on the format: ten seconds for an interstitial, three for
    /// a rewarded video.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Interstitial, 10.0)]
    [InlineData(AdFormat.Rewarded, 3.0)]
    public void A_failed_load_is_asked_for_again_after_its_delay_on_the_virtual_clock(AdFormat format, double retry)
    {
        const double latency = 0.5;
        using var t = new AdTestHost(fillRate: 0, latency: latency);
        // Three loads are the fewest that give two gaps, which shows that a retry that fails is
        // itself retried.
        t.RunUntil(() => t.LoadsOf(format) >= 3, "three loads", maxFrames: 3000);
        var times = t.Network.LoadRequests.Where(r => r.Format == format).Select(r => r.Time).ToList();

        // Each load fails after the network's latency; the next comes the retry delay later, give or take a frame or two.
        for (var i = 1; i < 3; i++)
        {
            var gap = times[i] - times[i - 1];
            // With a latency of 0.5, interstitial requests lie 10.5 to 10.6 seconds apart and
            // rewarded ones 3.5 to 3.6.
            Assert.InRange(gap, latency + retry, latency + retry + 0.1);
        }
        Assert.True(t.Harness.Logged(format == AdFormat.Interstitial ? "OnInterstitialFailedEvent204" : "OnRewardedAdFailedEvent:204"));
    }

    [Fact]
    public void The_services_events_come_from_its_own_thread_and_the_games_work_runs_on_the_main_thread()
    {
        using var t = new AdTestHost(video: 0.5);
        var mainThread = Environment.CurrentManagedThreadId;
        var raisedOn = new List<int>();
        // These handlers run on the network's thread and not on the test's, so the shared list is
        // locked while it grows.
        t.Network.OnRewardedAdReceivedRewardEvent += (_, _) => { lock (raisedOn) raisedOn.Add(Environment.CurrentManagedThreadId); };
        t.Network.OnRewardedAdHiddenEvent += _ => { lock (raisedOn) raisedOn.Add(Environment.CurrentManagedThreadId); };
        t.RunUntilReady();
        var music = new List<(float Volume, int Thread)>();
        t.Ads.ShowRewardVideo(AdManager.AdPurpose.For_Money, () => music.Add((t.MusicVolume, Environment.CurrentManagedThreadId)), null,
            () => music.Add((t.MusicVolume, Environment.CurrentManagedThreadId)));
        var ad = t.Network.CurrentAd!;
        t.RunUntil(() => ad.Finished, "the video's end");
        t.Press(ad.CloseButton!);
        t.RunUntil(() => music.Count == 2, "both callbacks");

        Assert.Equal(2, raisedOn.Count);
        Assert.All(raisedOn, id => Assert.NotEqual(mainThread, id));
        Assert.All(raisedOn, id => Assert.Equal(t.Network.Network.CallbackThreadId, id));
        // Success while the ad is still up (music off), close after the music came back.
        Assert.Equal([(0f, mainThread), (1f, mainThread)], music);
    }

    [Fact]
    public void Before_initialisation_no_rewarded_video_is_offered_even_when_the_service_holds_one()
    {
        // The host is built without a manager, which leaves time to bring a network up before any
        // manager listens to it.
        using var t = new AdTestHost(start: false);
        var network = new AdNetworkStandIn(new AdNetworkOptions { FillRate = 1, LatencySeconds = 0.2 });
        network.InitializeSdk();
        t.RunUntil(() => network.IsInitialized, "the network coming up");
        network.LoadRewardedAd(AdTestSettings.RewardedUnit);
        t.RunUntil(() => network.IsRewardedAdReady(AdTestSettings.RewardedUnit), "a loaded video");

        // The manager missed the service's initialisation report, so it never counts as initialised.
        t.StartAds(a => a.mSdk = network);
        t.RunSeconds(1);
        Assert.False(t.Ads.mIsInit);
        Assert.False(t.Ads.HaveRewardVideo(AdManager.AdPurpose.For_Money));
    }

    [Fact]
    public void A_video_that_fails_to_display_asks_for_a_new_load_and_gives_the_music_back_without_callbacks()
    {
        // A display failure rate of 1 makes the show fail although the load succeeded.
        using var t = new AdTestHost(displayFailure: 1);
        t.RunUntilReady();
        var calls = new List<string>();
        var loads = t.LoadsOf(AdFormat.Rewarded);
        t.Ads.ShowRewardVideo(AdManager.AdPurpose.For_Money, () => calls.Add("success"), () => calls.Add("failed"), () => calls.Add("close"));
        Assert.Null(t.Network.CurrentAd);
        // The manager learns of the failure through an event and not from the call, so the new
        // load and the music are waited for.
        t.RunUntil(() => t.LoadsOf(AdFormat.Rewarded) > loads, "a new load");
        t.RunUntil(() => t.MusicVolume == 1f, "the music coming back");
        t.RunSeconds(1);
        // Even failed stays silent here; the tests above see it called when a request comes before
        // initialisation or finds nothing loaded.
        Assert.Empty(calls);
    }

    [Fact]
    public void An_interstitial_that_fails_to_display_is_reported_as_tried_but_never_as_seen()
    {
        using var t = new AdTestHost(displayFailure: 1);
        t.RunUntilReady();
        var loads = t.LoadsOf(AdFormat.Interstitial);
        t.Ads.ShowInterstitials(AdManager.AdPurpose.For_Level);
        t.RunUntil(() => t.LoadsOf(AdFormat.Interstitial) > loads, "a new load");
        t.RunUntil(() => t.MusicVolume == 1f, "the music coming back");
        t.RunSeconds(1);
        t.Settle();
        Assert.Null(t.Network.CurrentAd);
        // The videotry post goes out with the request, while videoplay, videoclose and both
        // attribution events depend on the ad really being displayed.
        Assert.Equal([("videotry", "level:1;Type:IN")], t.AdPosts().Select(p => (p.Reason, p.Info)));
        Assert.DoesNotContain(t.AttributionEvents(), e => e.Name is "inter" or "AdImpression");
    }

    [Fact]
    public void The_debugging_screen_lists_both_units_with_their_states()
    {
        using var t = new AdTestHost();
        t.RunUntilReady();
        t.Ads.ShowTestSuite();
        t.Step();
        var screen = UiTestFind<AdDebugScreen>(AdDebugScreen.RootName);
        Assert.Contains("SDK: initialised, key set", screen.List!.text);
        Assert.Contains($"Interstitial {AdTestSettings.InterstitialUnit}\n  Ready", screen.List.text);
        Assert.Contains($"Rewarded {AdTestSettings.RewardedUnit}\n  Ready", screen.List.text);
        // The screen may tell that a key is set, as the first line checked above does, but must
        // not show the key itself.
        Assert.DoesNotContain(AdTestSettings.SdkKey, screen.List.text);
        t.Press(AdDebugScreen.CloseButtonName);
        Assert.Null(GameObject.Find(AdDebugScreen.RootName));
    }

    /// <summary>
    /// Engine.UI resolves from the enclosing Plinkett namespace, so UiTest is reached without a
    /// using for it.
    /// </summary>
    static T UiTestFind<T>(string name) where T : class => Engine.UI.UiTest.Find<T>(name);
}
