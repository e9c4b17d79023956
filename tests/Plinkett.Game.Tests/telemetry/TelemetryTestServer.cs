namespace Plinkett.Game.Tests;

/// <summary>The shared test server, with the path the telemetry posts to.</summary>
public sealed class TelemetryTestServer(Func<ReceivedRequest, TestReply>? answer = null) : TestHttpServer(answer)
{
    public string SendUrl => BaseUrl + "/h5/send";

    /// <summary>A telemetry URL on a port where nothing listens: every request fails to connect.</summary>
    public static new string ClosedUrl(string path = "/h5/send") => TestHttpServer.ClosedUrl(path);
}
