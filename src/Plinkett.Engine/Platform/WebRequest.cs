using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Plinkett.Engine;

public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>The server could not be reached, the connection broke or the time-out ran out.</summary>
    ConnectionError,

    /// <summary>The server answered with a status of 400 or more.</summary>
    ProtocolError,
}

/// <summary>
/// An HTTP request sent in the background and completed on the main thread, in a later frame.
/// Every request has a time-out, so none hangs for ever; replies can be capped in size or not read at all.
/// Redirects are never followed: the status of the first reply is the answer.
/// </summary>
public sealed class WebRequest : IDisposable
{
    // One connection per request: a request that failed on a reused connection would otherwise be sent
    // again by the client on its own, and a server that had already taken it would get it twice. A reply
    // left unread is not drained; its connection is dropped.
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.Zero,
        MaxResponseDrainSize = 0,
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AutomaticDecompression = DecompressionMethods.All,
        ConnectCallback = ConnectAsync,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    static readonly HttpRequestOptionsKey<GameHost.RequestInFlight> ReachKey = new("plinkett.request");

    // The name is looked up here rather than inside the client, so that a host can put its own resolver in.
    static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        context.InitialRequestMessage.Options.TryGetValue(ReachKey, out var reach);
        // How the request looks up its server's name, and where it says that it reached the server.
        var name = context.DnsEndPoint.Host;
        var addresses = IPAddress.TryParse(name, out var literal) ? [literal]
            : reach?.Resolve != null ? await reach.Resolve(name, token).ConfigureAwait(false)
            : await Dns.GetHostAddressesAsync(name, token).ConfigureAwait(false);
        SocketException? last = null;
        foreach (var address in addresses)
        {
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(new IPEndPoint(address, context.DnsEndPoint.Port), token).ConfigureAwait(false);
                if (reach != null) reach.Reached = true;
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch (SocketException e)
            {
                socket.Dispose();
                last = e;
                // A refusal is the server's machine answering: reached, though nothing listens.
                if (e.SocketErrorCode == SocketError.ConnectionRefused && reach != null) reach.Reached = true;
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }
        throw last ?? new SocketException((int)SocketError.HostNotFound);
    }

    readonly byte[]? _body;
    GameHost.RequestInFlight? _inFlight;
    CancellationTokenSource? _cts;

    WebRequest(string method, string url, byte[]? body)
    {
        this.method = method;
        this.url = url;
        _body = body;
    }

    public static WebRequest Get(string url) => new("GET", url, null);

    /// <summary>A POST whose body is the raw UTF-8 bytes of <paramref name="body"/>.</summary>
    public static WebRequest Post(string url, string body) => new("POST", url, Encoding.UTF8.GetBytes(body));

    public string method { get; }
    public string url { get; }

    /// <summary>Seconds before the request is given up as a connection error.</summary>
    public int timeout { get; set; } = 30;

    /// <summary>The largest reply read; a longer reply fails as a connection error.</summary>
    public int maxResponseBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>
    /// Only the status matters: the request is done when the reply's headers are in and its body is
    /// never read, however long it is.
    /// </summary>
    public bool statusOnly { get; set; }

    /// <summary>The content type of the body; a raw body is sent as octet stream unless set.</summary>
    public string contentType { get; set; } = "application/octet-stream";

    public bool isDone { get; private set; }
    public WebRequestResult result { get; private set; }
    public string? error { get; private set; }
    public long responseCode { get; private set; }
    public string text { get; private set; } = "";
    public byte[] data { get; private set; } = Array.Empty<byte>();

    /// <summary>Starts the request; the operation is done on the main thread once the reply or the failure is in.</summary>
    public AsyncOperation SendWebRequest()
    {
        var host = GameHost.Require();
        var op = new AsyncOperation();
        _cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1, timeout)));
        var token = _cts.Token;
        var inFlight = _inFlight = host.BeginRequest(url);
        if (host.Options.Offline)
        {
            host.MainThreadQueue.Post(() =>
            {
                host.EndRequest(inFlight, reached: true);
                Apply(Outcome.Failure("offline"));
                op.Complete();
            });
            return op;
        }
        _ = Task.Run(async () =>
        {
            Outcome outcome;
            try { outcome = await SendAsync(token).ConfigureAwait(false); }
            catch (OperationCanceledException) { outcome = Outcome.Failure("Request timeout"); }
            catch (HttpRequestException e) { outcome = Outcome.Failure(e.Message); }
            catch (IOException e) { outcome = Outcome.Failure(e.Message); }
            catch (InvalidOperationException e) { outcome = Outcome.Failure(e.Message); }
            catch (UriFormatException e) { outcome = Outcome.Failure(e.Message); }
            catch (NotSupportedException e) { outcome = Outcome.Failure(e.Message); }
            // Never reached: a name that does not resolve, no connection, or a time-out before one was made.
            var reached = outcome.Code != 0 || inFlight.Reached;
            host.MainThreadQueue.Post(() =>
            {
                host.EndRequest(inFlight, reached);
                Apply(outcome);
                op.Complete();
            });
        }, CancellationToken.None);
        return op;
    }

    void Apply(Outcome o)
    {
        responseCode = o.Code;
        data = o.Body;
        text = Encoding.UTF8.GetString(o.Body);
        error = o.Error;
        result = o.Error != null && o.Code == 0 ? WebRequestResult.ConnectionError
            : o.Code >= 400 ? WebRequestResult.ProtocolError
            : WebRequestResult.Success;
        if (result == WebRequestResult.ProtocolError) error ??= $"HTTP/1.1 {o.Code}";
        isDone = true;
    }

    async Task<Outcome> SendAsync(CancellationToken token)
    {
        using var msg = new HttpRequestMessage(new HttpMethod(method), url);
        if (_inFlight != null) msg.Options.Set(ReachKey, _inFlight);
        if (_body != null)
        {
            msg.Content = new ByteArrayContent(_body);
            msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        using var reply = await Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        if (statusOnly) return new Outcome((int)reply.StatusCode, Array.Empty<byte>(), null);
        var limit = maxResponseBytes;
        if (reply.Content.Headers.ContentLength > limit) return Outcome.Failure($"reply larger than {limit} bytes");
        await using var stream = await reply.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        while (true)
        {
            var n = await stream.ReadAsync(chunk.AsMemory(0, Math.Min(chunk.Length, limit + 1 - (int)buffer.Length)), token).ConfigureAwait(false);
            if (n == 0) break;
            buffer.Write(chunk, 0, n);
            if (buffer.Length > limit) return Outcome.Failure($"reply larger than {limit} bytes");
        }
        return new Outcome((int)reply.StatusCode, buffer.ToArray(), null);
    }

    readonly record struct Outcome(int Code, byte[] Body, string? Error)
    {
        public static Outcome Failure(string error) => new(0, Array.Empty<byte>(), error);
    }

    public void Dispose()
    {
        _cts?.Dispose();
        _cts = null;
    }
}
