/*
 * Checks stored preferences, atomic file writes, the masking of secrets in the log, and web
 * requests. The file tests work in uniquely named temporary folders and delete them in a finally
 * block. The web tests talk to a local server that lives as long as one test case, while a
 * HostHarness runs the frames in which requests complete. Some of them set VirtualRequestWaitMs,
 * which lets a frame itself wait for a reply, and then read the host's AwaitedRequests and
 * PendingRequests to see which requests are waited for.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Plinkett.Engine;

namespace Plinkett.Engine.Tests;

public class PlatformTests
{
    [Fact]
    public void Stored_preferences_survive_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "plinkett-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Leaving this block disposes the host, which stands for quitting the game. Nothing
            // calls a save, so the values must be on disk by then for the second host on the same
            // folder to find them.
            using (var h = new HostHarness(dir))
            {
                Assert.False(Prefs.HasKey("Today"));
                Assert.Equal(0, Prefs.GetInt("StartUp"));
                Assert.Equal("none", Prefs.GetString("Today", "none"));
                // The text consists of digits and would parse as an integer. GetInt below must
                // still return its default of -1, because the stored kind decides and not the look
                // of the value.
                Prefs.SetString("Today", "20261223");
                Prefs.SetInt("StartUp", 3);
            }
            using (var h = new HostHarness(dir))
            {
                Assert.True(Prefs.HasKey("Today"));
                Assert.Equal("20261223", Prefs.GetString("Today"));
                Assert.Equal(3, Prefs.GetInt("StartUp"));
                // A text is not an integer and the other way round.
                Assert.Equal(-1, Prefs.GetInt("Today", -1));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_damaged_preferences_file_is_set_aside_and_the_game_starts_without_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "plinkett-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The closing brace is missing. The StartUp entry could still be made out, but it must not
        // be salvaged: the whole file counts as damaged.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"StartUp\": 4,");
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its folder.
            using var h = new HostHarness(dir);
            Assert.False(Prefs.HasKey("StartUp"));
            Assert.True(File.Exists(Path.Combine(dir, "prefs.json.damaged")));
            Assert.Single(h.Warnings);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Atomic_writes_keep_the_previous_file_as_backup()
    {
        var dir = Path.Combine(Path.GetTempPath(), "plinkett-atomic-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "sub", "a.dat");
        try
        {
            // Neither the folder nor its "sub" folder exists yet, so the write has to create them.
            // There is also no earlier file, so a backup path with nothing to back up must not
            // make it fail.
            AtomicFile.WriteAllBytes(path, "one"u8, path + ".bak");
            AtomicFile.WriteAllBytes(path, "two"u8, path + ".bak");
            Assert.Equal("two", File.ReadAllText(path));
            Assert.Equal("one", File.ReadAllText(path + ".bak"));
            // The temporary file must be gone after a successful write, or leftovers would pile up
            // beside the data.
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_folder_of_a_replaced_file_is_synced_so_the_rename_survives_a_power_cut()
    {
        // On Windows the test passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("plinkett-sync-").FullName;
        try
        {
            Assert.True(AtomicFile.SyncDirectory(dir));
            // A folder that cannot be opened is reported as false and not thrown.
            Assert.False(AtomicFile.SyncDirectory(Path.Combine(dir, "missing")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Registered_secrets_never_reach_a_log_line()
    {
        using var h = new HostHarness();
        // Has to come before the line is logged, as masking applies to what is written afterwards.
        Log.AddSecret("s3cr3tKey");
        Log.Info("key is s3cr3tKey here");
        // Compared as a whole line: the secret alone is replaced, and the text around it stays.
        Assert.Contains(h.LogLines, l => l.Line == "key is *** here");
        Assert.DoesNotContain(h.LogLines, l => l.Line.Contains("s3cr3tKey"));
    }
}

/// <summary>Web requests against a real HTTP server on 127.0.0.1.</summary>
public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// The path picks the status, and apart from /big the body echoes what was sent behind "ok:". A
    /// GET has no body and so gets a bare "ok:", even with status 404 or 500. The 5000 characters
    /// of /big serve the size cap test.
    /// </summary>
    readonly TestHttpServer _server = new(r => (r.Path switch { "/missing" => 404, "/broken" => 500, _ => 200 }, r.Path == "/big" ? new string('x', 5000) : "ok:" + r.Text));
    /// <summary>
    /// Ends in a slash, so tests append paths without a leading one. It is set in the constructor
    /// because a field initialiser cannot read another instance field.
    /// </summary>
    readonly string _base;

    public WebRequestTests()
    {
        _base = _server.BaseUrl + "/";
    }

    /// <summary>
    /// Callers count on nothing listening at this port, so that a connection to it is refused.
    /// </summary>
    static int FreePort() => TestHttpServer.FreePort();

    /// <summary>
    /// Sends the request and runs frames until it is done, for at least 2.5 seconds (500 rounds of
    /// 5 ms) before giving up. Also hands back the thread that raised the completed event, or -1 if
    /// it was not raised.
    /// </summary>
    static WebRequest Send(HostHarness h, WebRequest req, out int completedOnThread)
    {
        var op = req.SendWebRequest();
        // A local is needed because a lambda cannot capture an out parameter; it is copied over
        // after the loop.
        var thread = -1;
        op.completed += _ => thread = Environment.CurrentManagedThreadId;
        // Completion waits for a frame on the main thread; give the server real time to answer.
        for (var i = 0; i < 500 && !op.isDone; i++)
        {
            Thread.Sleep(5);
            h.Frame();
        }
        completedOnThread = thread;
        Assert.True(op.isDone, "request never completed");
        return req;
    }

    [Theory]
    [InlineData("ping", 200, WebRequestResult.Success)]
    [InlineData("missing", 404, WebRequestResult.ProtocolError)]
    [InlineData("broken", 500, WebRequestResult.ProtocolError)]
    public void Get_reports_status_and_text(string path, int status, WebRequestResult result)
    {
        using var h = new HostHarness();
        var req = Send(h, WebRequest.Get(_base + path), out var thread);
        Assert.Equal(status, req.responseCode);
        Assert.Equal(result, req.result);
        // The body of an error reply is read as well, not dropped with the failed status.
        Assert.Equal("ok:", req.text);
        // The event must arrive on the thread that runs the frames, since game code handles it
        // without locking.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(status >= 400, req.error != null);
    }

    [Fact]
    public void Post_sends_the_raw_body()
    {
        using var h = new HostHarness();
        var req = Send(h, WebRequest.Post(_base + "h5/send", "{\"a\":1}"), out _);
        Assert.Equal(WebRequestResult.Success, req.result);
        Assert.Equal("ok:{\"a\":1}", req.text);
        // Checks the server's own record too, so method and path are confirmed and not just the
        // echoed text.
        Assert.Contains(_server.Requests, r => r.Method == "POST" && r.Path == "/h5/send" && r.Text == "{\"a\":1}");
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error_with_no_status()
    {
        using var h = new HostHarness();
        var req = Send(h, WebRequest.Get($"http://127.0.0.1:{FreePort()}/x"), out _);
        Assert.Equal(WebRequestResult.ConnectionError, req.result);
        Assert.Equal(0, req.responseCode);
        Assert.False(string.IsNullOrEmpty(req.error));
    }

    [Fact]
    public void A_reply_over_the_cap_fails_instead_of_being_read_whole()
    {
        using var h = new HostHarness();
        var req = WebRequest.Get(_base + "big");
        // Set before the send, far below the 5000 bytes on offer. Although the server answers with
        // 200, the request ends as a ConnectionError, and its text is empty rather than the first
        // 64 bytes.
        req.maxResponseBytes = 64;
        Send(h, req, out _);
        Assert.Equal(WebRequestResult.ConnectionError, req.result);
        Assert.Equal("", req.text);
    }

    // Names are looked up by the test, never by the machine's resolver: the answer and its timing are the
    // test's own, and no query leaves the machine.
    static Func<string, CancellationToken, Task<IPAddress[]>> Resolver(int delayMs, bool resolves = true) => async (name, token) =>
    {
        // A negative delay stands for a lookup that hangs: nothing but cancellation through the
        // token ends it.
        if (delayMs < 0) await Task.Delay(Timeout.Infinite, token);
        else await Task.Delay(delayMs, token);
        // Names under .invalid fail whatever the flag says, so a test can mix good and bad names
        // with one resolver. Every other name leads to loopback, where the port decides which
        // server is reached.
        if (!resolves || name.EndsWith(".invalid", StringComparison.Ordinal)) throw new SocketException((int)SocketError.HostNotFound);
        return [IPAddress.Loopback];
    };

    [Fact]
    public void A_virtual_clock_waits_for_servers_that_may_answer_and_not_again_for_a_name_that_does_not_resolve()
    {
        using var h = new HostHarness(configure: o => { o.VirtualRequestWaitMs = 1000; o.ResolveName = Resolver(0); });
        var answered = WebRequest.Get(_base + "ping");
        var op = answered.SendWebRequest();
        // One frame and no sleep: the frame itself has to wait for the reply, up to the 1000 ms
        // set above.
        h.Frame();
        Assert.True(op.isDone, "the frame after the send waits for a reply that comes");
        Assert.Equal(200, answered.responseCode);

        // A refused connection is a quick reply of its own: the server is still waited for.
        var refused = $"http://127.0.0.1:{FreePort()}/x";
        var failed = WebRequest.Get(refused).SendWebRequest();
        h.Frame();
        Assert.True(failed.isDone);
        WebRequest.Get(refused).SendWebRequest();
        // The earlier refusal must not strike the server off: the new request counts as awaited
        // again.
        Assert.Equal(1, h.Host.AwaitedRequests);
        // Drains the open request first, or it would be counted in the figures checked below.
        for (var i = 0; i < 100 && h.Host.PendingRequests > 0; i++) h.Frame();

        // A name that does not resolve will never answer: once it failed, no frame waits for it.
        var unknown = "http://no-such-host.invalid/x";
        var lookup = WebRequest.Get(unknown).SendWebRequest();
        // On first use nothing is known against the name, so this lookup is still waited for.
        Assert.Equal(1, h.Host.AwaitedRequests);
        for (var i = 0; i < 40 && !lookup.isDone; i++) h.Frame();
        Assert.True(lookup.isDone);
        WebRequest.Get(unknown).SendWebRequest();
        // The second request to the failed name is pending but not awaited, so it costs a frame no
        // waiting.
        Assert.Equal((0, 1), (h.Host.AwaitedRequests, h.Host.PendingRequests));
        WebRequest.Get(_base + "ping").SendWebRequest();
        // The ping is awaited although a request to the bad name was just sent, so one failed name
        // does not end the waiting for others.
        Assert.Equal(1, h.Host.AwaitedRequests);
    }

    [Theory]
    [InlineData(3000, true)] // the name resolves late; the server then answers (the listener's own 404 for a name it does not serve)
    [InlineData(-1, true)] // the lookup never ends: the request's own time-out gives up
    [InlineData(3000, false)] // the lookup fails late
    public void A_slow_resolver_costs_each_post_one_wait_at_most_and_play_runs_on(int lookupMs, bool resolves)
    {
        // Three posts at 200 ms each come to 600 ms, which leaves some room under the 1000 ms
        // limit below. Waiting out even one lookup of 3000 ms would break it.
        const int waitMs = 200;
        using var h = new HostHarness(configure: o => { o.VirtualRequestWaitMs = waitMs; o.ResolveName = Resolver(lookupMs, resolves); });
        // The made-up name goes through the resolver to loopback, and the port is that of the test
        // server, so a lookup that succeeds does reach it.
        var url = $"http://telemetry.test:{new Uri(_base).Port}/h5/send";
        var posts = new List<WebRequest>();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // A post every ten game seconds, as the telemetry clock sends, over thirty game seconds.
        while (Time.timeAsDouble < 30)
        {
            // Falls due at 0, 10 and 20 game seconds. The fourth post would be due at 30, where
            // the loop ends, hence the count of three.
            if (posts.Count * 10 <= Time.timeAsDouble)
            {
                var post = WebRequest.Post(url, "x");
                // Without this the hanging lookup would have nothing to end it. The 3000 ms rows
                // keep their default, as they have to outlive their lookup.
                if (lookupMs < 0) post.timeout = 1;
                post.SendWebRequest();
                posts.Add(post);
            }
            h.Frame();
        }
        // Taken before the loop that lets the posts finish, which sleeps in real time and would
        // spoil the measurement.
        var played = wall.Elapsed;
        Assert.Equal(3, posts.Count);
        // Waiting out the lookup (or the time-out) would cost a second or more for each post; a post not
        // through to its server within the wait is waited for no longer.
        Assert.True(played < TimeSpan.FromMilliseconds(1000),
            $"30 game seconds took {played.TotalMilliseconds:F0} ms of wall time behind a lookup of {lookupMs} ms");

        // Now real time is granted, so late lookups and time-outs can end. The limit of 30 seconds
        // runs from the start of the stopwatch.
        while (h.Host.PendingRequests > 0 && wall.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(5);
            h.Frame();
        }
        // True for the first row alone. The second row has resolves set as well, but its lookup
        // never gets that far.
        var answered = resolves && lookupMs >= 0;
        Assert.All(posts, p => Assert.True(p.isDone));
        // Any status counts as an answer, a 404 included; a request that never reached a server
        // keeps 0.
        Assert.All(posts, p => Assert.Equal(answered, p.responseCode > 0));
        if (!answered) Assert.All(posts, p => Assert.Equal(WebRequestResult.ConnectionError, p.result));
        // A server that answered is waited for again (for one wait); one never reached is not.
        WebRequest.Post(url, "x").SendWebRequest();
        Assert.Equal((answered ? 1 : 0, 1), (h.Host.AwaitedRequests, h.Host.PendingRequests));
    }

    [Fact]
    public void Offline_no_request_leaves_and_each_fails_in_a_later_frame()
    {
        using var h = new HostHarness(configure: o => { o.Offline = true; o.VirtualRequestWaitMs = 1000; });
        var req = WebRequest.Post(_base + "h5/send", "x");
        var op = req.SendWebRequest();
        // Even a request that is bound to fail may not complete inside the send, so the caller
        // still has time to attach a handler.
        Assert.False(op.isDone);
        h.Frame();
        Assert.True(op.isDone);
        Assert.Equal((WebRequestResult.ConnectionError, 0L), (req.result, req.responseCode));
        Assert.Equal(0, h.Host.PendingRequests);
        // Gives a request that slipped out time to arrive; checking the server at once could pass
        // too early.
        Thread.Sleep(50);
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// Runs after the test method has returned, so a host declared there with using is already
    /// disposed when the server stops.
    /// </summary>
    public void Dispose() => _server.Dispose();
}
