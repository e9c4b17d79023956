/*
 * Starts the whole game through LaunchHost and follows the ad manager from the entry scene into
 * the mine, checking that it stays the same object, keeps the configured unit ids and has both ad
 * formats loaded.
 */
using Plinkett.Engine;
using Plinkett.Sdk.Ads;
using Plinkett.Game.Ads;

namespace Plinkett.Game.Tests;

public class AdLaunchTests
{
    [Fact]
    public void The_ad_manager_made_by_the_entry_scene_survives_into_the_mine_with_its_settings_and_both_ads_loaded()
    {
        using var game = new LaunchHost();
        var made = AdManager.mInstance;
        Assert.NotNull(made);
        game.RunUntilMine();
        game.Harness.RunUntil(() => AdManager.mInstance is { mIsInit: true } a && a.HaveRewardVideo(AdManager.AdPurpose.For_WhatEver), 2000, "a loaded video");
        var ads = AdManager.mInstance!;
        Assert.Same(made, ads);
        Assert.Equal("OnlineServices", ads.gameObject.name);
        Assert.Equal((AdTestSettings.InterstitialUnit, AdTestSettings.RewardedUnit, AdTestSettings.BannerUnit), (ads.mAdUnitIN, ads.mAdUnitRW, ads.mAdUnitBanner));
        var network = Assert.IsType<AdNetworkStandIn>(ads.mSdk);
        Assert.True(network.IsInterstitialReady(AdTestSettings.InterstitialUnit));
        // The configuration is static and would outlive this host, so it is cleared for the tests
        // that follow.
        AdManager.ResetConfiguration();
    }
}
