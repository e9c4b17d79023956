using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Plinkett.TelemetryCollector;

/// <summary>How one of the three endpoints answers: a status, no answer at all, or a dropped connection.</summary>
public readonly record struct EndpointMode(int Status, bool Hang = false, bool Close = false)
{
    /// <summary>
    /// A default EndpointMode has status 0 and accepts nothing, so arrays of modes must be filled
    /// with this value.
    /// </summary>
    public static readonly EndpointMode Ok = new(200);

    /// <summary>
    /// True for any 2xx status: 201 stores the post and is sent back as the answer, while 302 or
    /// 500 refuses it.
    /// </summary>
    public bool Accepts => !Hang && !Close && Status is >= 200 and < 300;

    /// <summary>
    /// Surrounding spaces are ignored, but the words are case-sensitive and a status is digits
    /// only: " 503 " gives 503, while "Hang", "+200" and "600" throw FormatException.
    /// </summary>
    public static EndpointMode Parse(string text) => text.Trim() switch
    {
        "hang" => new EndpointMode(0, Hang: true),
        "close" => new EndpointMode(0, Close: true),
        var s when int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var code) && code is >= 100 and <= 599 => new EndpointMode(code),
        var s => throw new FormatException($"endpoint mode '{s}' is not a status (100-599), hang or close"),
    };

    /// <summary>"0=200,1=500,2=hang": any endpoint not named keeps 200.</summary>
    public static EndpointMode[] ParseList(string text)
    {
        var modes = new[] { Ok, Ok, Ok };
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Without an equals sign this is -1, which the next check must catch before the slice
            // uses it.
            var eq = part.IndexOf('=');
            if (eq < 0 || !int.TryParse(part[..eq].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index is < 0 or > 2)
                throw new FormatException($"'{part}' is not ENDPOINT=MODE with ENDPOINT 0, 1 or 2");
            // Entries apply from left to right, so the last one for an endpoint wins:
            // "1=500,1=hang" leaves endpoint 1 hanging. "1=" throws in Parse, because an empty
            // mode matches no case.
            modes[index] = Parse(part[(eq + 1)..]);
        }
        return modes;
    }

    /// <summary>
    /// For modes built by Parse this gives back text that Parse reads again.
    /// </summary>
    public override string ToString() => Hang ? "hang" : Close ? "close" : Status.ToString(CultureInfo.InvariantCulture);
}

public sealed class CollectorOptions
{
    public int Port { get; set; } = 8780;

    /// <summary>The address to serve on; anything but loopback needs a token.</summary>
    public IPAddress Listen { get; set; } = IPAddress.Loopback;

    /// <summary>Host names (besides the loopback ones and the listen address) that requests may name.</summary>
    public List<string> Hosts { get; set; } = [];

    /// <summary>When set, the dashboard and /api/* need it (Authorization: Bearer, or ?token= on the page).</summary>
    public string? Token { get; set; }

    /// <summary>
    /// The SQLite file that holds the rows, or the spool's file when ClickHouse is set.
    /// </summary>
    public string Db { get; set; } = "telemetry.db";
    /// <summary>
    /// Null selects SQLite; any other value selects ClickHouse behind the spool.
    /// </summary>
    public string? ClickHouse { get; set; }
    public string ClickHouseDatabase { get; set; } = "plinkett";
    public string Country { get; set; } = "US";
    /// <summary>
    /// Indexed by endpoint number without a further check, so it needs three entries. Post reads it
    /// on each request, so a change takes effect while the collector runs.
    /// </summary>
    public EndpointMode[] Endpoints { get; set; } = [EndpointMode.Ok, EndpointMode.Ok, EndpointMode.Ok];

    /// <summary>A telemetry text is a few hundred bytes; anything near this is not one.</summary>
    public long MaxBodyBytes { get; set; } = 64 * 1024;

    /// <summary>A client gets this long to send its headers and its body; a slower one is cut off.</summary>
    public TimeSpan RequestTime { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a hanging endpoint holds a request before it drops it.</summary>
    public TimeSpan HangTime { get; set; } = TimeSpan.FromSeconds(120);

    /// <summary>Posts waiting for the store, and their bytes: past either, posts get 503 with Retry-After.</summary>
    public int MaxQueuedPosts { get; set; } = 20_000;
    public long MaxQueuedBytes { get; set; } = 64 << 20;

    /// <summary>Open connections in all, and from one address; an idle one is closed after <see cref="IdleTime"/>.</summary>
    public int MaxConnections { get; set; } = 10_000;
    public int MaxClientConnections { get; set; } = 1_000;
    public TimeSpan IdleTime { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>What a refused client is told to wait before it tries again.</summary>
    public int RetryAfterSeconds { get; set; } = 5;

    /// <summary>The dashboard's counts are computed at most this often, however many read them.</summary>
    public TimeSpan SummaryEvery { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Each list of the dashboard shows this many values and "(others)".</summary>
    public int ListTop { get; set; } = 20;

    public SpoolLimits Spool { get; set; } = new();

    /// <summary>
    /// True leaves out the console line written for each post that reached the intake.
    /// </summary>
    public bool Quiet { get; set; }

    /// <summary>Whether only this machine can reach the collector.</summary>
    public bool LoopbackOnly => IPAddress.IsLoopback(Listen);
}

/// <summary>The collector: Kestrel (127.0.0.1 unless told otherwise), the intake, one store, the dashboard.</summary>
public sealed class Collector : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly Intake _intake;
    readonly CollectorOptions _options;
    readonly HashSet<string> _hosts;
    readonly byte[]? _token;
    readonly ConcurrentDictionary<IPAddress, int> _perClient = new();
    readonly SemaphoreSlim _summaryGate = new(1, 1);
    (Summary Value, DateTime At)? _summary;
    long _refused, _malformed, _lookups, _wrongHost, _wrongType, _unauthorized, _clientLimited, _summaries, _connections;

    Collector(WebApplication app, IPostStore store, Intake intake, CollectorOptions options)
    {
        _app = app;
        Store = store;
        _intake = intake;
        _options = options;
        _hosts = new HashSet<string>(["127.0.0.1", "localhost", "[::1]", options.Listen.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{options.Listen}]" : options.Listen.ToString(), .. options.Hosts],
            StringComparer.OrdinalIgnoreCase);
        _token = string.IsNullOrEmpty(options.Token) ? null : Encoding.UTF8.GetBytes(options.Token);
    }

    public IPostStore Store { get; }
    public Intake Intake => _intake;
    public int Port { get; private set; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>The URL of endpoint 0, 1 or 2, as the game's endpoint settings take it.</summary>
    public string EndpointUrl(int index) => $"{BaseUrl}/{index}/h5/send";

    public Task<(long Rows, long DistinctKeys, long Duplicates)> CountsAsync(CancellationToken ct = default) => Store.CountsAsync(ct);

    /// <summary>The dashboard's counts as the store has them now, lists cut as the page shows them.</summary>
    public async Task<Summary> SummaryAsync(CancellationToken ct = default)
    {
        Interlocked.Increment(ref _summaries);
        return (await Store.SummaryAsync(ct)).Cut(_options.ListTop);
    }

    /// <summary>The counts for the page: computed once per <see cref="CollectorOptions.SummaryEvery"/> however many ask.</summary>
    async Task<Summary> CachedSummaryAsync(CancellationToken ct)
    {
        if (_summary is { } s && DateTime.UtcNow - s.At < _options.SummaryEvery) return s.Value;
        await _summaryGate.WaitAsync(ct);
        try
        {
            if (_summary is { } again && DateTime.UtcNow - again.At < _options.SummaryEvery) return again.Value;
            var value = await SummaryAsync(ct);
            _summary = (value, DateTime.UtcNow);
            return value;
        }
        finally { _summaryGate.Release(); }
    }

    /// <summary>
    /// Counts posts turned away by an endpoint's mode and bodies that broke off or came too slowly.
    /// The 413 answers ReadBody writes itself and the 503 answers for a failed store are not in it.
    /// </summary>
    public long Refused => Interlocked.Read(ref _refused);
    public long Malformed => Interlocked.Read(ref _malformed);

    /// <summary>How often the store was asked for the dashboard's counts.</summary>
    public long Summaries => Interlocked.Read(ref _summaries);

    /// <summary>SQLite in the file given, or ClickHouse with that file as the spool in front of it.</summary>
    public static IPostStore OpenStore(CollectorOptions o) =>
        o.ClickHouse != null ? new SpooledStore(new ClickHouseStore(o.ClickHouse, o.ClickHouseDatabase), o.Db, o.Spool) : new SqliteStore(o.Db);

    public static async Task<Collector> StartAsync(CollectorOptions options, CancellationToken ct = default)
    {
        if (!options.LoopbackOnly && string.IsNullOrEmpty(options.Token))
            throw new ArgumentException($"serving on {options.Listen} needs a token: anyone who can reach it would read the players' data");
        var store = OpenStore(options);
        try { await store.InitAsync(ct); }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
        // No key is read back: the store itself tells a copy from a new message.
        var intake = new Intake(store, options.MaxQueuedPosts, options.MaxQueuedBytes);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        Collector? self = null;
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(options.Listen, options.Port, l => l.Use(next => ctx => self!.Connection(ctx, next)));
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.RequestHeadersTimeout = options.RequestTime;
            k.Limits.KeepAliveTimeout = options.IdleTime;
            // A client that trickles its body is dropped once it falls below this rate after a short grace.
            k.Limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(2));
            k.Limits.MaxConcurrentConnections = options.MaxConnections;
        });
        var app = builder.Build();
        var collector = self = new Collector(app, store, intake, options);
        collector.Map(app);
        try { await app.StartAsync(ct); }
        catch
        {
            await collector.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses.First();
        collector.Port = new Uri(address).Port;
        return collector;
    }

    /// <summary>Holds one address to its share of the connections: past it a connection gets 503 and is closed.</summary>
    async Task Connection(ConnectionContext ctx, ConnectionDelegate next)
    {
        var ip = (ctx.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        if (_perClient.AddOrUpdate(ip, 1, (_, n) => n + 1) > _options.MaxClientConnections)
        {
            Leave(ip);
            Interlocked.Increment(ref _clientLimited);
            var refusal = Encoding.ASCII.GetBytes($"HTTP/1.1 503 Service Unavailable\r\nRetry-After: {_options.RetryAfterSeconds}\r\nConnection: close\r\nContent-Length: 0\r\n\r\n");
            try { await ctx.Transport.Output.WriteAsync(refusal); }
            catch (Exception e) when (e is IOException or ConnectionResetException or OperationCanceledException) { }
            return;
        }
        Interlocked.Increment(ref _connections);
        try { await next(ctx); }
        finally
        {
            Interlocked.Decrement(ref _connections);
            Leave(ip);
        }
    }

    void Leave(IPAddress ip)
    {
        while (true)
        {
            var n = _perClient.GetValueOrDefault(ip);
            if (n == 0) return;
            if (n == 1 ? _perClient.TryRemove(new KeyValuePair<IPAddress, int>(ip, n)) : _perClient.TryUpdate(ip, n - 1, n)) return;
        }
    }

    /// <summary>A request must name one of the collector's own hosts: a page elsewhere cannot reach it by rebinding a name.</summary>
    bool HostAllowed(HttpContext ctx) => ctx.Request.Host.HasValue && _hosts.Contains(ctx.Request.Host.Host.Contains(':') ? $"[{ctx.Request.Host.Host.Trim('[', ']')}]" : ctx.Request.Host.Host);

    bool Authorized(HttpContext ctx)
    {
        if (_token == null) return true;
        string? given = null;
        var auth = ctx.Request.Headers.Authorization.ToString();
        if (auth.StartsWith("Bearer ", StringComparison.Ordinal)) given = auth[7..].Trim();
        else if (ctx.Request.Query.TryGetValue("token", out var q)) given = q.ToString();
        return given != null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), _token);
    }

    void Map(WebApplication app)
    {
        app.Use(async (ctx, next) =>
        {
            if (!HostAllowed(ctx))
            {
                Interlocked.Increment(ref _wrongHost);
                await Text(ctx, 421, "this collector does not serve that host");
                return;
            }
            var path = ctx.Request.Path.Value ?? "";
            if ((path == "/" || path.StartsWith("/api/", StringComparison.Ordinal)) && !Authorized(ctx))
            {
                Interlocked.Increment(ref _unauthorized);
                ctx.Response.Headers.WWWAuthenticate = "Bearer";
                await Text(ctx, 401, "a token is needed");
                return;
            }
            await next(ctx);
        });
        app.MapPost("/h5/send", ctx => Post(ctx, 0));
        app.MapPost("/{endpoint:int}/h5/send", ctx =>
        {
            var n = int.Parse((string)ctx.Request.RouteValues["endpoint"]!, CultureInfo.InvariantCulture);
            if (n is < 0 or > 2) return Text(ctx, 404, "no such endpoint");
            return Post(ctx, n);
        });
        app.MapGet("/country", ctx =>
        {
            Interlocked.Increment(ref _lookups);
            return Text(ctx, 200, _options.Country + "\r\n");
        });
        app.MapGet("/", ctx => Resource(ctx, "index.html", "text/html; charset=utf-8"));
        app.MapGet("/chart.umd.min.js", ctx => Resource(ctx, "chart.umd.min.js", "text/javascript; charset=utf-8"));
        app.MapGet("/api/summary", async ctx =>
        {
            Summary summary;
            try { summary = await CachedSummaryAsync(ctx.RequestAborted); }
            catch (Exception e) when (e is IOException or HttpRequestException or TaskCanceledException or Microsoft.Data.Sqlite.SqliteException && !ctx.RequestAborted.IsCancellationRequested)
            {
                await Unavailable(ctx, "the store cannot be read: " + e.Message);
                return;
            }
            await ctx.Response.WriteAsJsonAsync(summary, SummaryJson.Default.Summary, cancellationToken: ctx.RequestAborted);
        });
        app.MapGet("/api/health", ctx => ctx.Response.WriteAsync(Health + "\n"));
    }

    public string Health => string.Create(CultureInfo.InvariantCulture,
        $"store={Store.Name} stored={_intake.Stored} duplicates={_intake.DuplicatesSeen} refused={Refused} malformed={Malformed} " +
        $"failedWrites={_intake.FailedWrites} busy={_intake.Busy} queued={_intake.QueuedPosts} queuedBytes={_intake.QueuedBytes} " +
        $"connections={Interlocked.Read(ref _connections)} clientLimited={Interlocked.Read(ref _clientLimited)} wrongHost={Interlocked.Read(ref _wrongHost)} " +
        $"wrongType={Interlocked.Read(ref _wrongType)} unauthorized={Interlocked.Read(ref _unauthorized)} summaries={Summaries}{Store.Health}");

    static Task Resource(HttpContext ctx, string name, string type)
    {
        // Null when no resource is embedded under exactly this name, which is answered as 404.
        var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name);
        if (stream == null) return Text(ctx, 404, "missing " + name);
        ctx.Response.ContentType = type;
        ctx.Response.Headers.CacheControl = "no-store";
        // The copy goes on after this method returns, so the stream is disposed in a continuation,
        // which runs whether or not the copy succeeded.
        return stream.CopyToAsync(ctx.Response.Body).ContinueWith(_ => stream.Dispose(), TaskScheduler.Default);
    }

    static Task Text(HttpContext ctx, int status, string text)
    {
        // Status and type are set before the write, because the first write can send the headers.
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        return ctx.Response.WriteAsync(text);
    }

    /// <summary>503 with the wait the game is asked to keep; it sends the entry again later.</summary>
    Task Unavailable(HttpContext ctx, string text)
    {
        ctx.Response.Headers.RetryAfter = _options.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
        return Text(ctx, 503, text);
    }

    /// <summary>The game posts its raw body with the engine's default type; a form or text post is another page's doing.</summary>
    static bool GameContentType(HttpContext ctx) =>
        ctx.Request.ContentType is { } t && t.Split(';')[0].Trim().Equals("application/octet-stream", StringComparison.OrdinalIgnoreCase);

    async Task Post(HttpContext ctx, int endpoint)
    {
        var mode = _options.Endpoints[endpoint];
        if (mode.Close)
        {
            Interlocked.Increment(ref _refused);
            ctx.Abort();
            return;
        }
        if (!GameContentType(ctx))
        {
            Interlocked.Increment(ref _wrongType);
            await Text(ctx, 415, "posts are application/octet-stream");
            return;
        }
        var body = await ReadBody(ctx);
        if (body == null) return;
        if (mode.Hang)
        {
            Interlocked.Increment(ref _refused);
            try { await Task.Delay(_options.HangTime, ctx.RequestAborted); }
            catch (OperationCanceledException) { }
            ctx.Abort();
            return;
        }
        if (!mode.Accepts)
        {
            // Not taken: the game keeps the entry and sends it again, so nothing is stored.
            Interlocked.Increment(ref _refused);
            await Text(ctx, mode.Status, "refused");
            return;
        }
        var row = PostRow.Parse(body, endpoint, DateTime.UtcNow);
        if (row == null)
        {
            Interlocked.Increment(ref _malformed);
            await Text(ctx, 400, "not a telemetry text");
            return;
        }
        Outcome outcome;
        try { outcome = await _intake.AcceptAsync(row, ctx.RequestAborted); }
        catch (OperationCanceledException) { return; }
        var ok = outcome is Outcome.Stored or Outcome.Copy;
        if (!_options.Quiet) Console.WriteLine($"{DateTime.UtcNow:HH:mm:ss} POST /{endpoint} {row.Reason} {row.RandString} {row.DeviceUdid} -> {outcome}");
        if (ok) await Text(ctx, mode.Status, outcome == Outcome.Copy ? "ok (copy)" : "ok");
        else await Unavailable(ctx, outcome == Outcome.Busy ? "busy" : "store unavailable");
    }

    /// <summary>The whole body within the size and time limits, or null once the client has been answered or cut off.</summary>
    async Task<byte[]?> ReadBody(HttpContext ctx)
    {
        // One token covers both the client leaving and the time running out. The time is for the
        // whole body and does not start again with each read.
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted);
        timer.CancelAfter(_options.RequestTime);
        var limit = _options.MaxBodyBytes;
        // A chunked body has no ContentLength; null compares as false here, and the running count
        // in the loop enforces the limit instead.
        if (ctx.Request.ContentLength > limit)
        {
            await Text(ctx, 413, "too large");
            return null;
        }
        // The added 1 keeps the capacity above zero, which ArrayBufferWriter requires: a length of
        // 0 gives 1, and no length gives 1025.
        var buffer = new ArrayBufferWriter<byte>((int)Math.Min(ctx.Request.ContentLength ?? 1024, limit) + 1);
        try
        {
            var reader = ctx.Request.BodyReader;
            while (true)
            {
                var read = await reader.ReadAsync(timer.Token);
                foreach (var segment in read.Buffer) buffer.Write(segment.Span);
                // Marks the bytes as consumed so the pipe can reuse their memory; they must be
                // copied out before this call.
                reader.AdvanceTo(read.Buffer.End);
                // Checked after each read, so a body of exactly the limit passes and one byte more
                // is refused.
                if (buffer.WrittenCount > limit)
                {
                    await Text(ctx, 413, "too large");
                    return null;
                }
                // Tested last, because the final read can carry data along with the completed
                // flag.
                if (read.IsCompleted) break;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or Microsoft.AspNetCore.Http.BadHttpRequestException or IOException or Microsoft.AspNetCore.Connections.ConnectionResetException)
        {
            // Too slow, too large, or gone: the connection is dropped and no one else waited for it.
            Interlocked.Increment(ref _refused);
            ctx.Abort();
            return null;
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Only waits; the caller must still call DisposeAsync to empty the intake and close the store.
    /// </summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync(TimeSpan.FromSeconds(5));
        await _app.DisposeAsync();
        await _intake.DisposeAsync();
        await Store.DisposeAsync();
        _summaryGate.Dispose();
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(Summary))]
[System.Text.Json.Serialization.JsonSourceGenerationOptions(PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class SummaryJson : System.Text.Json.Serialization.JsonSerializerContext;
