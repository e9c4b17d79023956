/*
 * Gives tests a local HTTP endpoint whose answers they choose and whose received requests they can
 * inspect. The constructor starts the listener and then Serve, which accepts requests one by one
 * and hands each to its own Reply task, so a held reply does not keep others from being accepted.
 * Reply queues the request before it waits, so a test can find it in Requests while Hold still
 * keeps the answer back.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Plinkett.Game.Tests;

/// <summary>One request as the server saw it.</summary>
public sealed record ReceivedRequest(string Method, string Path, string? ContentType, byte[] Body)
{
    public string Text => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port. Each request is answered by <see cref="Answer"/>
/// (status and body); while <see cref="Hold"/> is set, replies wait until it is cleared.
/// </summary>
public sealed class TelemetryTestServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly Task _loop;
    /// <summary>
    /// Set means that replies may go out, so Hold is its inverse; it starts set.
    /// </summary>
    readonly ManualResetEventSlim _release = new(true);

    public TelemetryTestServer(Func<ReceivedRequest, (int Status, string Body)>? answer = null)
    {
        Answer = answer ?? (_ => (200, "ok"));
        Port = FreePort();
        BaseUrl = $"http://127.0.0.1:{Port}";
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public int Port { get; }
    public string BaseUrl { get; }
    public string SendUrl => BaseUrl + "/h5/send";
    public Func<ReceivedRequest, (int Status, string Body)> Answer { get; set; }
    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    /// <summary>
    /// Each read builds a new list, so a test can walk it while requests keep arriving.
    /// </summary>
    public List<ReceivedRequest> Posts => Requests.Where(r => r.Method == "POST").ToList();

    public bool Hold
    {
        get => !_release.IsSet;
        set { if (value) _release.Reset(); else _release.Set(); }
    }

    /// <summary>A URL on a port where nothing listens: every request fails to connect.</summary>
    public static string ClosedUrl(string path = "/h5/send") => $"http://127.0.0.1:{FreePort()}{path}";

    /// <summary>
    /// Port 0 makes the system pick a free port, which is known only after Start. The probe is
    /// stopped again so that the server can bind the port, or so that nothing listens on it for
    /// ClosedUrl.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending accept fail, so these exceptions are the
            // normal end of the loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Reply(ctx));
        }
    }

    void Reply(HttpListenerContext ctx)
    {
        try
        {
            using var body = new MemoryStream();
            ctx.Request.InputStream.CopyTo(body);
            var req = new ReceivedRequest(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.ContentType, body.ToArray());
            Requests.Enqueue(req);
            // A held reply is sent after 20 seconds even if Hold is never cleared.
            _release.Wait(TimeSpan.FromSeconds(20));
            // Answer is looked up after the wait, so a change made during a hold applies to the
            // held requests.
            var (status, text) = Answer(req);
            var bytes = Encoding.UTF8.GetBytes(text);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentLength64 = bytes.Length;
            ctx.Response.OutputStream.Write(bytes);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException) { }
    }

    public void Dispose()
    {
        // Held replies are let go first, so their tasks do not sit out the 20 seconds.
        _release.Set();
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        _listener.Close();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        _release.Dispose();
    }
}
