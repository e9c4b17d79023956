using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Plinkett.TelemetryCollector.Tests;

/// <summary>A ClickHouse test: runs where scripts/test has started a server and says where.</summary>
public sealed class ClickHouseFactAttribute : FactAttribute
{
    public static string? Url => Environment.GetEnvironmentVariable("PLINKETT_CLICKHOUSE");

    public ClickHouseFactAttribute()
    {
        if (Url == null)
            Skip = Environment.GetEnvironmentVariable("PLINKETT_CLICKHOUSE_SKIP") ?? "no ClickHouse server given in PLINKETT_CLICKHOUSE (scripts/test starts one)";
    }
}

/// <summary>A test on the two-shard cluster scripts/test starts (ZooKeeper and two ClickHouse nodes).</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public static string? Node1 => Environment.GetEnvironmentVariable("PLINKETT_CLUSTER");
    public static string? Node2 => Environment.GetEnvironmentVariable("PLINKETT_CLUSTER_NODE2");

    public ClusterFactAttribute()
    {
        if (Node1 == null || Node2 == null || Environment.GetEnvironmentVariable("PLINKETT_CLUSTER_SHARD2_START") == null)
            Skip = Environment.GetEnvironmentVariable("PLINKETT_CLUSTER_SKIP") ?? "no cluster given in PLINKETT_CLUSTER (scripts/test starts one)";
    }
}

/// <summary>A ClickHouse test that also mounts a small disk, which needs root.</summary>
public sealed class RootClickHouseFactAttribute : FactAttribute
{
    public RootClickHouseFactAttribute()
    {
        if (ClickHouseFactAttribute.Url == null)
            Skip = Environment.GetEnvironmentVariable("PLINKETT_CLICKHOUSE_SKIP") ?? "no ClickHouse server given in PLINKETT_CLICKHOUSE (scripts/test starts one)";
        else if (Environment.UserName != "root")
            Skip = "mounting the small disk (tmpfs) for the full-disk test needs root";
    }
}

/// <summary>A browser test: runs where Chromium is on the PATH or named in PLINKETT_CHROMIUM.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public static string? Path
    {
        get
        {
            var set = Environment.GetEnvironmentVariable("PLINKETT_CHROMIUM");
            if (!string.IsNullOrEmpty(set)) return set;
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator))
            {
                foreach (var name in new[] { "chromium", "chromium-browser" })
                {
                    var p = System.IO.Path.Combine(dir, name);
                    if (File.Exists(p)) return p;
                }
            }

            return null;
        }
    }

    public ChromiumFactAttribute()
    {
        if (Path == null)
            Skip = Environment.GetEnvironmentVariable("PLINKETT_CHROMIUM_SKIP") ?? "no chromium on the PATH (scripts/test installs it)";
    }
}

public static class Posts
{
    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>A telemetry text in the game's own layout.</summary>
    public static string Text(string device, string rand, string reason = "Login", string level = "3", string area = "DE", string version = "1.0.1", string info = "") =>
        $"{{\"logType\": \"basicPlayerLog\", \"gameName\": \"plinkett\", \"gameId\": \"brindleforge\", \"reason\": \"{reason}\", \"channel\": \"Linux\", " +
        $"\"deviceUDID\": \"{device}\", \"area\": \"{area}\", \"gameVersion\": \"{version}\", \"hg\": \"yunying\", \"info3\": \"20261225090000\", " +
        $"\"info2\": \"20261225085959\", \"level\": \"{level}\", \"randString\": \"{rand}\", \"server\": \"1\", \"info\": \"{info}\"}}";

    /// <summary>Posts as the game does: the raw text with the engine's default content type.</summary>
    public static async Task<int> Send(string url, string body) => (await SendFull(url, Encoding.UTF8.GetBytes(body))).Status;

    public static async Task<(int Status, string? RetryAfter)> SendFull(string url, byte[] body, string? contentType = "application/octet-stream", string? host = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
        if (contentType != null) request.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
        if (host != null) request.Headers.Host = host;
        using var reply = await Http.SendAsync(request);
        return ((int)reply.StatusCode, reply.Headers.RetryAfter?.ToString());
    }

    public static string TempDir()
    {
        var d = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "plinkett-collector-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Opens a raw connection and sends the given bytes; the caller reads what comes back.</summary>
    public static async Task<Socket> Raw(int port, string text)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await s.ConnectAsync(IPAddress.Loopback, port);
        await s.SendAsync(Encoding.ASCII.GetBytes(text));
        return s;
    }

    /// <summary>Waits for the server to answer or close; returns what it sent (empty when it closed without a word).</summary>
    public static async Task<string> ReadUntilClosed(Socket s, TimeSpan limit)
    {
        // Reaching the limit cancels the receive with an OperationCanceledException, which the
        // catch below does not take, so a server that never closes fails the test.
        using var cts = new CancellationTokenSource(limit);
        var buffer = new byte[4096];
        var sb = new StringBuilder();
        try
        {
            while (true)
            {
                // Zero bytes means that the other side closed its end in good order.
                var n = await s.ReceiveAsync(buffer, SocketFlags.None, cts.Token);
                if (n == 0) break;
                sb.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
        }
        catch (SocketException) { }
        // A reset connection ends up here too, with the text received before it kept.
        return sb.ToString();
    }
}
