using System.Text.Json;
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Sdk;
using Plinkett.Sdk.Ads;
using Plinkett.Sdk.Attribution;
using Plinkett.Game.Ads;
using Plinkett.Game.Audio;
using Plinkett.Game.Content;

namespace Plinkett.Game.Tests;

/// <summary>Ad settings of the right form, for hosts that start the whole game.</summary>
public static class AdTestSettings
{
    public const string SdkKey = "Zq3_kP9-xW2mR7tY4uI1oA6sD8fG5hJ0lZ3xC9vB2nM7qW4eR1tY6uI8oP5aS3dF0gH2jK7lZ9xC4vB1nM6q-_";
    public const string InterstitialUnit = "0123456789abcdef";
    public const string RewardedUnit = "fedcba9876543210";
    public const string BannerUnit = "00ff00ff00ff00ff";

    public static (string Key, string? Value)[] Values(double fillRate = 1, double latency = 0.5, double video = 2, double interstitial = 1, double displayFailure = 0) =>
    [
        (AdSettings.SdkKeyName, SdkKey),
        (AdSettings.InterstitialUnitName, InterstitialUnit),
        (AdSettings.RewardedUnitName, RewardedUnit),
        (AdSettings.BannerUnitName, BannerUnit),
        (AdSettings.FillRateName, fillRate.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        (AdSettings.LatencyName, latency.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        (AdSettings.VideoSecondsName, video.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        (AdSettings.InterstitialSecondsName, interstitial.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        (AdSettings.DisplayFailureRateName, displayFailure.ToString(System.Globalization.CultureInfo.InvariantCulture)),
    ];
}

/// <summary>One telemetry post as the local server received it.</summary>
public sealed record TelemetryPost(string Reason, string Info, string Text);

/// <summary>
/// The ad manager among the managers it talks to: the player record, telemetry posting to a real local
/// server, attribution, and the audio manager with its music source; the interface has a canvas with
/// the ad test panel on it. Runs on the virtual clock.
/// </summary>
public sealed class AdTestHost : IDisposable
{
    readonly TempDataDir _dir = new();

    public AdTestHost(double fillRate = 1, double latency = 0.5, double video = 2, double interstitial = 1, double displayFailure = 0, bool start = true)
    {
        Server = new TelemetryTestServer();
        Telemetry = new TelemetryTestHost(_dir.Path, [Server.SendUrl, Server.SendUrl, Server.SendUrl], TelemetryTestServer.ClosedUrl(""));
        AudioContent.AddAudioManagerLoader();
        Telemetry.Harness.Backend.Width = 540;
        Telemetry.Harness.Backend.Height = 960;
        Step();
        Audio = AudioManager.mInstance ?? throw new InvalidOperationException("no audio manager");
        AdManager.Configure(Settings.Empty.With(AdTestSettings.Values(fillRate, latency, video, interstitial, displayFailure)));
        var canvas = new GameObject("MainUICanvas").AddComponent<Canvas>();
        Test = AdTestLayout.Build(canvas.transform);
        Panel = Test.mADTestPanel!;
        if (!start) return;
        Ads = Telemetry.Managers.AddComponent<AdManager>();
        Step();
    }

    public TelemetryTestServer Server { get; }
    public TelemetryTestHost Telemetry { get; }
    public HostHarness Harness => Telemetry.Harness;
    public AudioManager Audio { get; }
    public ADTest Test { get; }
    public ADTestPanel Panel { get; }
    public AdManager Ads { get; private set; } = null!;

    public AdNetworkStandIn Network => Assert.IsType<AdNetworkStandIn>(Ads.mSdk);

    public float MusicVolume => Audio.mBGMAudio!.volume;

    public void StartAds(Action<AdManager>? configure = null)
    {
        Ads = Telemetry.Managers.AddComponent<AdManager>(a => configure?.Invoke(a));
        Step();
    }

    public void Step() => Telemetry.Step();

    public void RunUntil(Func<bool> condition, string what, int maxFrames = 5000) => Telemetry.RunUntil(condition, maxFrames, what);

    public void RunSeconds(double seconds) => Telemetry.RunSeconds(seconds);

    /// <summary>Until the service is up and one ad of each kind is loaded.</summary>
    public void RunUntilReady()
    {
        RunUntil(() => Ads.mIsInit, "initialisation");
        RunUntil(() => Network.IsInterstitialReady(Ads.mAdUnitIN) && Network.IsRewardedAdReady(Ads.mAdUnitRW), "both ads loaded");
    }

    /// <summary>Presses a button as the player does, and lets the frames of the press pass.</summary>
    public void Press(Component button)
    {
        Harness.Click(button);
        Step();
        Step();
        Step();
    }

    public void Press(string buttonName) => Press(UiTest.Find<Button>(buttonName));

    /// <summary>
    /// The ad events the server has received, in the order the game sent them (posts made in one frame
    /// may arrive in any order; the send counter at the end of "randString" tells); other telemetry is left out.
    /// </summary>
    public List<TelemetryPost> AdPosts()
    {
        var list = new List<(string Rand, TelemetryPost Post)>();
        foreach (var p in Server.Posts)
        {
            using var doc = JsonDocument.Parse(p.Text);
            var reason = doc.RootElement.GetProperty("reason").GetString()!;
            if (reason is "videotry" or "videoplay" or "videoclose")
            {
                list.Add((doc.RootElement.GetProperty("randString").GetString()!,
                    new TelemetryPost(reason, doc.RootElement.GetProperty("info").GetString()!, p.Text)));
            }
        }
        // One run's random part is the same for every post, so the longer counter is the later one.
        return list.OrderBy(x => x.Rand.Length).ThenBy(x => x.Rand, StringComparer.Ordinal).Select(x => x.Post).ToList();
    }

    /// <summary>Frames until every post started so far has reached the server.</summary>
    public void Settle() => Telemetry.Settle();

    /// <summary>Attribution events as (name, addition), in order.</summary>
    public List<(string Name, string Addition)> AttributionEvents() =>
        new SdkEventFile(Path.Combine(_dir.Path, "Sdk", AttributionStandIn.FileName)).ReadAll()
            .Select(d => (d.RootElement.GetProperty("event").GetString()!, d.RootElement.GetProperty("parameters").GetProperty("addition").GetString()!))
            .ToList();

    public int LoadsOf(AdFormat format) => Network.LoadRequests.Count(r => r.Format == format);

    public void Dispose()
    {
        Telemetry.Dispose();
        Server.Dispose();
        AdManager.ResetConfiguration();
        _dir.Dispose();
    }
}
