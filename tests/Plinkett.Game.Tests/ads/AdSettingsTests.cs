/*
 * Checks that ad settings are read strictly and that the SDK key stays out of messages and logs.
 * The tests start from the valid values of AdTestSettings; the refusal tests replace one entry and
 * go through AdManager.Configure or the game's own Register, where the error must surface as an
 * AdSettingsException naming the setting.
 */
using Plinkett.Engine;
using Plinkett.Game.Ads;
using Plinkett.Game.Content;

namespace Plinkett.Game.Tests;

public class AdSettingsTests
{
    /// <summary>
    /// The later With overrides the earlier one, which leaves a full valid set with a single entry
    /// changed.
    /// </summary>
    static Settings With(string key, string? value) => Settings.Empty.With(AdTestSettings.Values()).With((key, value));

    [Fact]
    public void Settings_of_the_right_form_reach_the_manager_and_the_network()
    {
        var s = AdSettings.Read(Settings.Empty.With(AdTestSettings.Values(fillRate: 0.25, latency: 4)));
        Assert.Equal((AdTestSettings.SdkKey, AdTestSettings.InterstitialUnit, AdTestSettings.RewardedUnit, AdTestSettings.BannerUnit),
            (s.SdkKey, s.InterstitialUnit, s.RewardedUnit, s.BannerUnit));
        Assert.Equal((0.25, 4.0), (s.Network.FillRate, s.Network.LatencySeconds));
    }

    /// <summary>
    /// The last two key cases are one character too long and hold a plus sign in place of a hyphen.
    /// Unit ids fail on upper case, on a letter past f and on 15 or 17 characters, against the
    /// accepted 16 lower-case hex digits.
    /// </summary>
    [Theory]
    [InlineData(AdSettings.SdkKeyName, null)]
    [InlineData(AdSettings.SdkKeyName, "tooShort_key-123")]
    [InlineData(AdSettings.SdkKeyName, "Zq3_kP9-xW2mR7tY4uI1oA6sD8fG5hJ0lZ3xC9vB2nM7qW4eR1tY6uI8oP5aS3dF0gH2jK7lZ9xC4vB1nM6q-_x")]
    [InlineData(AdSettings.SdkKeyName, "Zq3_kP9-xW2mR7tY4uI1oA6sD8fG5hJ0lZ3xC9vB2nM7qW4eR1tY6uI8oP5aS3dF0gH2jK7lZ9xC4vB1nM6q+_")]
    [InlineData(AdSettings.InterstitialUnitName, "")]
    [InlineData(AdSettings.InterstitialUnitName, "0123456789ABCDEF")]
    [InlineData(AdSettings.RewardedUnitName, "0123456789abcdeg")]
    [InlineData(AdSettings.RewardedUnitName, "0123456789abcde")]
    [InlineData(AdSettings.BannerUnitName, "0123456789abcdef0")]
    [InlineData(AdSettings.FillRateName, "1.5")]
    [InlineData(AdSettings.FillRateName, "often")]
    [InlineData(AdSettings.LatencyName, "-1")]
    public void A_setting_of_the_wrong_form_is_refused_with_its_name_and_without_its_value(string name, string? value)
    {
        var e = Assert.Throws<AdSettingsException>(() => AdManager.Configure(With(name, value)));
        Assert.Contains("setting " + name + " ", e.Message);
        // Null and empty values are skipped because every string contains the empty string, so the
        // check could not pass.
        if (!string.IsNullOrEmpty(value)) Assert.DoesNotContain(value, e.Message);
        Assert.DoesNotContain(AdTestSettings.SdkKey, e.Message);
    }

    [Fact]
    public void The_sdk_key_is_a_secret_that_never_reaches_the_log()
    {
        using var t = new AdTestHost();
        t.RunUntilReady();
        // The key is logged on purpose, to show that the log masks it as *** whoever writes it.
        Log.Info("key check " + AdTestSettings.SdkKey);
        Assert.True(t.Harness.Logged("key check ***"));
        Assert.DoesNotContain(t.Harness.LogLines, l => l.Line.Contains(AdTestSettings.SdkKey, StringComparison.Ordinal));
        Assert.True(t.Network.HasSdkKey);
    }

    [Fact]
    public void The_game_refuses_to_start_with_a_bad_ad_setting_and_names_it()
    {
        using var harness = new HostHarness(configure: o => o.LogToFile = false);
        var game = new PlinkettGame();
        var settings = Settings.Empty.With(AdTestSettings.Values()).With(("Archive:Key", DataTestHost.TestKey), (AdSettings.RewardedUnitName, "nope"));
        var e = Assert.Throws<AdSettingsException>(() => game.Register(harness.Host, settings));
        Assert.Contains(AdSettings.RewardedUnitName, e.Message);
        AdManager.ResetConfiguration();
    }
}
