/*
 * Gives the tests the outside world they run against: the collector as a child process, a relay
 * that can make a server vanish and return, and SQL sent to ClickHouse over HTTP. A
 * CollectorProcess comes only from StartAsync, which learns the port from the program's printed
 * line; every URL and health reading depends on that port. A TcpRelay is down until Start is
 * called, and Stop and Start can alternate on one port, so the URL given to a collector stays
 * valid throughout. Disposing either one ends what it started.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Plinkett.TelemetryCollector.Tests;

/// <summary>
/// The collector as its own process, the way it is run: started with its command line, read for the
/// port it serves, killed with a real signal. PLINKETT_COLLECTOR_PROGRAM runs the same tests against
/// another build of it.
/// </summary>
public sealed partial class CollectorProcess : IAsyncDisposable
{
    readonly Process _p;
    /// <summary>
    /// Filled by the callbacks of both output streams, which can run at the same time, so every
    /// access takes the lock on it.
    /// </summary>
    readonly StringBuilder _out = new();

    /// <summary>
    /// An unset or empty variable falls back to the program beside the tests.
    /// </summary>
    public static string Program => Environment.GetEnvironmentVariable("PLINKETT_COLLECTOR_PROGRAM") is { Length: > 0 } p
        ? p : Path.Combine(AppContext.BaseDirectory, "TelemetryCollector.dll");

    CollectorProcess(Process p) => _p = p;

    public int Port { get; private set; }
    public int Pid => _p.Id;
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    public string EndpointUrl(int i) => $"{BaseUrl}/{i}/h5/send";
    public string Output { get { lock (_out) return _out.ToString(); } }
    public bool Exited => _p.HasExited;
    public int ExitCode => _p.ExitCode;

    [GeneratedRegex(@"dashboard at http://127\.0\.0\.1:(\d+)/")]
    private static partial Regex Dashboard();

    /// <summary>Starts it and waits for it to serve; throws with what it printed when it does not.</summary>
    public static async Task<CollectorProcess> StartAsync(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Program);
        // Port 0 has the system choose a free one, so tests can run side by side; the caller's
        // arguments follow.
        foreach (var a in new[] { "--port", "0", "--quiet" }.Concat(args)) psi.ArgumentList.Add(a);
        var c = new CollectorProcess(Process.Start(psi)!);
        // Continuations run asynchronously so that the rest of StartAsync does not run on the
        // callback that reads the output.
        var port = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Line(string? l)
        {
            // A null line marks the end of a stream.
            if (l == null) return;
            lock (c._out) c._out.AppendLine(l);
            if (Dashboard().Match(l) is { Success: true } m) port.TrySetResult(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        c._p.OutputDataReceived += (_, e) => Line(e.Data);
        c._p.ErrorDataReceived += (_, e) => Line(e.Data);
        // Reading starts only after the handlers are attached, so no early line is lost. Both
        // streams are drained, or a full pipe could block the child.
        c._p.BeginOutputReadLine();
        c._p.BeginErrorReadLine();
        var exited = c._p.WaitForExitAsync();
        // Whichever comes first decides: the port, an early exit or 120 s. The last two both count
        // as a failed start.
        var first = await Task.WhenAny(port.Task, exited, Task.Delay(120_000));
        if (first != port.Task)
        {
            // Ends a process that is still running, so a failed start leaves none behind.
            await c.DisposeAsync();
            throw new InvalidOperationException("the collector did not start: " + c.Output);
        }
        c.Port = port.Task.Result;
        return c;
    }

    /// <summary>Peak and current resident memory of the process, in MiB.</summary>
    public (double Peak, double Now) Memory()
    {
        var status = File.ReadAllText($"/proc/{Pid}/status");
        // The kernel reports kB, so 256,000 becomes 250 MiB. A name that is not in the file leaves
        // an empty match, and parsing it throws. /proc makes this Linux only.
        double Kb(string name) => double.Parse(Regex.Match(status, name + @":\s+(\d+) kB").Groups[1].Value, CultureInfo.InvariantCulture) / 1024;
        return (Kb("VmHWM"), Kb("VmRSS"));
    }

    public async Task<string> HealthAsync()
    {
        using var http = new HttpClient();
        return await http.GetStringAsync(BaseUrl + "/api/health");
    }

    /// <summary>One counter of /api/health.</summary>
    public async Task<long> HealthValue(string name) =>
        long.Parse(Regex.Match(await HealthAsync(), $@"\b{name}=(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);

    public void Signal(int signal)
    {
        if (kill(Pid, signal) != 0) throw new InvalidOperationException("kill failed");
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    public const int SigKill = 9, SigTerm = 15;

    public async Task<int> WaitForExitAsync(TimeSpan limit)
    {
        // Past the limit this throws TimeoutException and leaves the process running; DisposeAsync
        // then kills it.
        await _p.WaitForExitAsync().WaitAsync(limit);
        return _p.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_p.HasExited)
        {
            // The process may end between the check and the kill, hence the swallowed exception.
            // Child processes are killed with it.
            try { _p.Kill(true); } catch (InvalidOperationException) { }
            await _p.WaitForExitAsync();
        }
        _p.Dispose();
    }
}

/// <summary>
/// A loopback relay in front of a real server: while it is stopped the server is unreachable
/// (connections refused), started again it passes bytes both ways.
/// </summary>
public sealed class TcpRelay : IAsyncDisposable
{
    readonly IPEndPoint _target;
    readonly List<Socket> _open = [];
    TcpListener? _listener;
    CancellationTokenSource? _stop;

    public TcpRelay(Uri target)
    {
        // The target's host has to be a literal IP address: a name such as localhost fails to
        // parse.
        _target = new IPEndPoint(IPAddress.Parse(target.Host), target.Port);
        // Reserve a port by binding once; it stays free while the relay is down.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}";

    public void Start()
    {
        // A cancelled source cannot be used again, so each start makes a new one.
        _stop = new CancellationTokenSource();
        _listener = new TcpListener(IPAddress.Loopback, Port);
        // Lets the same port be bound again while connections from before the last stop still
        // linger.
        _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _listener.Start();
        var token = _stop.Token;
        _ = Task.Run(async () =>
        {
            while (!token.IsCancellationRequested)
            {
                Socket client;
                // Cancelling the token or stopping the listener makes the accept throw, which is
                // how this loop ends.
                try { client = await _listener.AcceptSocketAsync(token); }
                catch (Exception) { return; }
                _ = Task.Run(() => Pipe(client, token));
            }
        });
    }

    async Task Pipe(Socket client, CancellationToken token)
    {
        using var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Registered before connecting, so that Stop can close both sockets at any stage.
        lock (_open) _open.AddRange([client, server]);
        try
        {
            await server.ConnectAsync(_target, token);
            async Task Copy(Socket from, Socket to)
            {
                var buffer = new byte[65536];
                while (true)
                {
                    var n = await from.ReceiveAsync(buffer, SocketFlags.None, token);
                    if (n == 0) break;
                    await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, token);
                }
                // Zero bytes mean the sender has finished; passing on only that half-close lets
                // the other direction deliver its reply.
                to.Shutdown(SocketShutdown.Send);
            }
            await Task.WhenAll(Copy(client, server), Copy(server, client));
        }
        catch (Exception) { }
        finally { client.Dispose(); }
    }

    /// <summary>Refuses new connections and cuts the open ones, as a server that went down.</summary>
    public void Stop()
    {
        // Before the first Start both fields are null, and stopping does nothing.
        _stop?.Cancel();
        _listener?.Stop();
        lock (_open)
        {
            // Sockets of finished connections stay listed until here, so some may already be
            // disposed.
            foreach (var s in _open)
            {
                try { s.Close(0); } catch (ObjectDisposedException) { }
            }
            _open.Clear();
        }
    }

    public ValueTask DisposeAsync()
    {
        Stop();
        return ValueTask.CompletedTask;
    }
}

/// <summary>Plain SQL against a ClickHouse server, for what a test checks in the store itself.</summary>
public static class Ch
{
    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public static async Task<string> Run(string url, string sql)
    {
        using var reply = await Http.PostAsync(url.TrimEnd('/') + "/", new StringContent(sql));
        var text = await reply.Content.ReadAsStringAsync();
        // The server's own error text goes into the message, where a caller can look for a
        // particular error.
        if (!reply.IsSuccessStatusCode) throw new IOException(sql + ": " + text);
        return text.Trim();
    }

    /// <summary>
    /// The format clause is appended, so the query must not bring its own or end in a semicolon.
    /// </summary>
    public static async Task<long> Long(string url, string sql) => long.Parse(await Run(url, sql + " FORMAT TabSeparated"), CultureInfo.InvariantCulture);

    public static string NewDatabase() => "plinkett_test_" + Guid.NewGuid().ToString("N")[..12];
}
