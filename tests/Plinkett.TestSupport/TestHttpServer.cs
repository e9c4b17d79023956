/*
 * Runs a small loopback HTTP server that records requests and sends scripted replies. The
 * constructor picks a port, starts the listener and then the accept loop, which hands each request
 * to a task of its own. That task stores the request, waits at the hold gate, asks Answer for a
 * reply and writes it. Dispose opens the gate, closes the listener and waits briefly for the loop
 * to end.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Plinkett.TestSupport;

/// <summary>One request as the server saw it.</summary>
public sealed record ReceivedRequest(string Method, string Path, string? ContentType, byte[] Body)
{
    /// <summary>
    /// Decodes as UTF-8 whatever charset ContentType names.
    /// </summary>
    public string Text => Encoding.UTF8.GetString(Body);
}

/// <summary>A status and raw body bytes; a (status, text) pair converts to one.</summary>
public sealed record TestReply(int Status, byte[] Body)
{
    /// <summary>
    /// Lets an Answer function simply return a pair such as (200, "ok").
    /// </summary>
    public static implicit operator TestReply((int Status, string Body) reply) => new(reply.Status, Encoding.UTF8.GetBytes(reply.Body));

    public static implicit operator TestReply((int Status, byte[] Body) reply) => new(reply.Status, reply.Body);
}

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port. Each request is answered by <see cref="Answer"/>
/// (status and body); while <see cref="Hold"/> is set, replies wait until it is cleared.
/// </summary>
public class TestHttpServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly Task _loop;
    /// <summary>
    /// Set means replies may pass, so Hold is the inverse of this event; it starts open.
    /// </summary>
    readonly ManualResetEventSlim _release = new(true);

    public TestHttpServer(Func<ReceivedRequest, TestReply>? answer = null)
    {
        Answer = answer ?? (_ => (200, "ok"));
        Port = FreePort();
        BaseUrl = $"http://127.0.0.1:{Port}";
        // HttpListener demands a closing slash on a prefix, while BaseUrl goes without so that
        // callers can append "/path".
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        // The loop must start last: it ends as soon as it finds the listener not listening.
        _loop = Task.Run(Serve);
    }

    public int Port { get; }
    public string BaseUrl { get; }
    /// <summary>
    /// Read only after the gate opens, so a change made during a hold also applies to requests
    /// already waiting.
    /// </summary>
    public Func<ReceivedRequest, TestReply> Answer { get; set; }
    /// <summary>
    /// Concurrent because reply tasks add to it in parallel while a test reads.
    /// </summary>
    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    public List<ReceivedRequest> Posts => Requests.Where(r => r.Method == "POST").ToList();

    public bool Hold
    {
        get => !_release.IsSet;
        set
        {
            if (value) _release.Reset();
            else _release.Set();
        }
    }

    /// <summary>A URL on a port where nothing listens: every request fails to connect.</summary>
    public static string ClosedUrl(string path = "/") => $"http://127.0.0.1:{FreePort()}{path}";

    public static int FreePort()
    {
        // Port 0 asks the system for a free port; the real number is known only after Start.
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
            // Stopping the listener makes the pending wait throw, which is the normal way out of
            // the loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so a held reply does not keep further requests from being accepted.
            _ = Task.Run(() => Reply(ctx));
        }
    }

    void Reply(HttpListenerContext ctx)
    {
        try
        {
            using var body = new MemoryStream();
            ctx.Request.InputStream.CopyTo(body);
            // AbsolutePath leaves out the query string.
            var req = new ReceivedRequest(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.ContentType, body.ToArray());
            // Stored before the wait, so a test can see a request whose reply is still held.
            Requests.Enqueue(req);
            // After 20 seconds the reply goes out even if the gate is still closed.
            _release.Wait(TimeSpan.FromSeconds(20));
            var reply = Answer(req);
            ctx.Response.StatusCode = reply.Status;
            // The length counts bytes, not characters, and must be set before the body is written.
            ctx.Response.ContentLength64 = reply.Body.Length;
            ctx.Response.OutputStream.Write(reply.Body);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException or InvalidOperationException) { }
    }

    public void Dispose()
    {
        // Opened first so that held replies can finish instead of waiting out their time limit.
        _release.Set();
        try { _listener.Stop(); }
        catch (ObjectDisposedException) { }
        _listener.Close();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _release.Dispose();
        GC.SuppressFinalize(this);
    }
}
