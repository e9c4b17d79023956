/*
 * Runs a small HTTP collector on the loopback address that takes telemetry posts on three
 * endpoints, stores each message once and serves a dashboard of the counts. StartAsync opens the
 * store, seeds the intake with recent keys, maps the routes and only then listens. A post passes
 * through Post, ReadBody and PostRow.Parse to Intake.AcceptAsync, and the answer waits for the
 * intake's verdict. An EndpointMode can instead make an endpoint refuse, hang or drop the
 * connection. Requests run concurrently and share the counters, so these change through
 * Interlocked.
 */
using System.Buffers;
using System.Globalization;
using System.Net;
using System.Reflection;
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
    /// <summary>
    /// With 0 the system picks a free port, and Collector.Port then holds the one really bound.
    /// </summary>
    public int Port { get; set; } = 8780;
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

    /// <summary>
    /// True leaves out the console line written for each post that reached the intake.
    /// </summary>
    public bool Quiet { get; set; }
}

/// <summary>The collector: Kestrel on 127.0.0.1, the intake, one store, the dashboard.</summary>
public sealed class Collector : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly Intake _intake;
    readonly CollectorOptions _options;
    long _refused, _malformed, _lookups;

    /// <summary>
    /// Private, because StartAsync must prepare the store and the intake first and set Port once
    /// the server is bound.
    /// </summary>
    Collector(WebApplication app, IPostStore store, Intake intake, CollectorOptions options)
    {
        _app = app;
        Store = store;
        _intake = intake;
        _options = options;
    }

    public IPostStore Store { get; }
    public Intake Intake => _intake;
    public int Port { get; private set; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>The URL of endpoint 0, 1 or 2, as the game's endpoint settings take it.</summary>
    public string EndpointUrl(int index) => $"{BaseUrl}/{index}/h5/send";

    /// <summary>The store's counts with every duplicate counted so far written first.</summary>
    public async Task<(long Rows, long DistinctKeys, long Duplicates)> CountsAsync(CancellationToken ct = default)
    {
        // Duplicates wait in memory between the intake's periodic flushes, so without this call
        // the store's count would lag behind the answers already given.
        await _intake.FlushDuplicatesAsync(ct);
        return await Store.CountsAsync(ct);
    }

    public async Task<Summary> SummaryAsync(CancellationToken ct = default)
    {
        await _intake.FlushDuplicatesAsync(ct);
        return await Store.SummaryAsync(ct);
    }

    /// <summary>
    /// Counts posts turned away by an endpoint's mode and bodies that broke off or came too slowly.
    /// The 413 answers ReadBody writes itself and the 503 answers for a failed store are not in it.
    /// </summary>
    public long Refused => Interlocked.Read(ref _refused);
    public long Malformed => Interlocked.Read(ref _malformed);

    /// <summary>SQLite in the file given, or ClickHouse with that file as the spool in front of it.</summary>
    public static IPostStore OpenStore(CollectorOptions o) =>
        o.ClickHouse != null ? new SpooledStore(new ClickHouseStore(o.ClickHouse, o.ClickHouseDatabase), o.Db) : new SqliteStore(o.Db);

    public static async Task<Collector> StartAsync(CollectorOptions options, CancellationToken ct = default)
    {
        var store = OpenStore(options);
        // The store must be initialised before its keys are read on the way to the intake.
        await store.InitAsync(ct);
        // The game sends an entry again for days at most; older keys need not be held in memory.
        var intake = new Intake(store);
        // Runs before the server listens; otherwise a copy of a post stored before the restart
        // could arrive first and be taken as new.
        intake.Remember(await store.KeysSinceAsync(DateTime.UtcNow.AddDays(-7), ct));

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.Port);
            k.AddServerHeader = false;
            // ReadBody checks the same limit itself, so the two must keep coming from this one
            // option.
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.RequestHeadersTimeout = options.RequestTime;
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
            // A client that trickles its body is dropped once it falls below this rate after a short grace.
            k.Limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(2));
            k.Limits.MaxConcurrentConnections = 10_000;
        });
        var app = builder.Build();
        var collector = new Collector(app, store, intake, options);
        collector.Map(app);
        await app.StartAsync(ct);
        // The address is read only after the start, since a port of 0 becomes a real number when
        // the socket is bound. There is one Listen call, hence one address to take.
        var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses.First();
        collector.Port = new Uri(address).Port;
        return collector;
    }

    void Map(WebApplication app)
    {
        app.MapPost("/h5/send", ctx => Post(ctx, 0));
        // The int constraint keeps "/abc/h5/send" from matching at all, but 7 and -1 do match, so
        // the range check must come before Post indexes the modes.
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
            var summary = await SummaryAsync(ctx.RequestAborted);
            await ctx.Response.WriteAsJsonAsync(summary, SummaryJson.Default.Summary, cancellationToken: ctx.RequestAborted);
        });
        // Reads counters held in memory and does not query the store, so the numbers cover this
        // run only.
        app.MapGet("/api/health", ctx => ctx.Response.WriteAsync(
            $"store={Store.Name} stored={_intake.Stored} duplicates={_intake.DuplicatesSeen} refused={Refused} malformed={Malformed} failedWrites={_intake.FailedWrites}\n"));
    }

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

    async Task Post(HttpContext ctx, int endpoint)
    {
        var mode = _options.Endpoints[endpoint];
        // Decided before the body is read, so the client sees the connection drop without any
        // answer.
        if (mode.Close)
        {
            Interlocked.Increment(ref _refused);
            ctx.Abort();
            return;
        }
        var body = await ReadBody(ctx);
        if (body == null) return;
        // Comes after the body is read, so the client has sent its whole post and is left waiting
        // for an answer. The wait ends early if the client goes away.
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
        bool ok;
        try { ok = await _intake.AcceptAsync(row, ctx.RequestAborted); }
        catch (OperationCanceledException) { return; }
        if (!_options.Quiet) Console.WriteLine($"{DateTime.UtcNow:HH:mm:ss} POST /{endpoint} {row.Reason} {row.RandString} {row.DeviceUdid} -> {(ok ? 200 : 503)}");
        // False from the intake becomes 503 whatever the endpoint's mode, so the game keeps its
        // entry. A duplicate of a stored post counts as ok, which stops the game from sending it
        // again.
        await Text(ctx, ok ? mode.Status : 503, ok ? "ok" : "store unavailable");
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
        // The order matters: the server stops first so that no new posts arrive, then the intake
        // finishes its queue and writes its remaining duplicates, which needs the store still
        // open.
        await _app.StopAsync(TimeSpan.FromSeconds(5));
        await _app.DisposeAsync();
        await _intake.DisposeAsync();
        await Store.DisposeAsync();
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(Summary))]
[System.Text.Json.Serialization.JsonSourceGenerationOptions(PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class SummaryJson : System.Text.Json.Serialization.JsonSerializerContext;
