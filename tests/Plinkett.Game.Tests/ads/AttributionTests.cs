using Plinkett.Engine;
using Plinkett.Sdk;
using Plinkett.Sdk.Attribution;
using Plinkett.Sdk.Social;

namespace Plinkett.Game.Tests;

public class AttributionTests
{
    static TelemetryTestHost Launch(TempDataDir dir)
    {
        // Telemetry is pointed at closed addresses, since these tests read event files and need no
        // server.
        var closed = TelemetryTestServer.ClosedUrl();
        return new TelemetryTestHost(dir.Path, [closed, closed, closed], TelemetryTestServer.ClosedUrl(""));
    }

    [Fact]
    public void A_named_event_carries_addition_verion_and_uid_in_that_order_and_the_key_never_reaches_log_or_file()
    {
        using var dir = new TempDataDir();
        using var t = Launch(dir);
        t.Step();
        t.Attribution!.Tracking_RichEvent("login", "");
        t.Attribution.Tracking_RichEvent("AdImpression", "Inter");

        var file = new SdkEventFile(Path.Combine(dir.Path, "Sdk", AttributionStandIn.FileName));
        var lines = file.ReadAll();
        Assert.Equal(2, lines.Count);
        Assert.Equal("login", lines[0].RootElement.GetProperty("event").GetString());
        // EnumerateObject keeps the order of the document, so comparing lists checks the order of
        // the parameters too; the name verion is matched exactly as spelled.
        var ps = lines[0].RootElement.GetProperty("parameters").EnumerateObject().Select(p => (p.Name, p.Value.GetString())).ToList();
        Assert.Equal([("addition", ""), ("verion", "1.0.1"), ("uid", t.Value("Account.ID"))], ps);
        Assert.Equal("Inter", lines[1].RootElement.GetProperty("parameters").GetProperty("addition").GetString());
        Assert.True(t.Harness.Logged("attribution event login"));

        var sdk = Assert.IsType<AttributionStandIn>(t.Attribution.mAttributionSdk);
        Assert.True(sdk.Initialised && sdk.HasDeveloperKey);
        Assert.Equal(("com.plinkett.test", "Managers", 1, 1), (sdk.AppId, sdk.CallbackReceiver, sdk.LaunchReports, sdk.ConversionDataRequests));
        // The SDK has been given the developer key, as HasDeveloperKey shows, but its text must
        // appear in neither the log nor the event file.
        Assert.DoesNotContain(t.Harness.LogLines, l => l.Line.Contains("dev-key-secret-123"));
        Assert.DoesNotContain("dev-key-secret-123", File.ReadAllText(file.Path));
    }

    [Fact]
    public void The_social_event_goes_out_only_while_the_social_service_is_initialised()
    {
        using var dir = new TempDataDir();
        using var t = Launch(dir);
        t.Step();
        var path = Path.Combine(dir.Path, "Sdk", SocialEventsStandIn.FileName);
        var idle = new SocialEventsStandIn();
        t.Attribution!.mSocialSdk = idle;
        t.Attribution.Tracking_RichEvent_Social("level_up", "ignored");
        // While the service is idle the event is dropped, not stored for later: no file is
        // created, and after Initialise just one event is found.
        Assert.False(File.Exists(path));

        idle.Initialise();
        t.Attribution.Tracking_RichEvent_Social("level_up", "ignored");
        var line = Assert.Single(new SdkEventFile(path).ReadAll());
        Assert.Equal("level_up", line.RootElement.GetProperty("event").GetString());
        // The second argument is not passed on; the event name is repeated as the description.
        Assert.Equal([("description", "level_up")], line.RootElement.GetProperty("parameters").EnumerateObject().Select(p => (p.Name, p.Value.GetString())));
    }
}
