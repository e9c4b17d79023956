using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Plinkett.Engine;
using Plinkett.Game.Telemetry;

namespace Plinkett.Game.Tests;

/// <summary>
/// The game's posts against a raw HTTP server on 127.0.0.1 that answers in ways a web server might:
/// a huge body, a redirect to itself, no answer at all, a reset. Each queued entry is sent once per
/// attempt, counted delivered once on a 2xx, and never multiplied by the client on its own.
/// </summary>
public class PostingReplyTests
{
    public enum Mode { Ok, HugeBody, RedirectLoop, Hang, Reset }

    /// <summary>Reads each request off the socket and answers it as <see cref="Behaviour"/> says for its number.</summary>
    sealed class RawServer : IDisposable
    {
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource _stop = new();
        readonly Task _loop;

        public RawServer(Func<int, Mode> behaviour)
        {
            Behaviour = behaviour;
            _listener.Start();
            BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
            _loop = Task.Run(Accept);
        }

        public string BaseUrl { get; }
        public string SendUrl => BaseUrl + "/h5/send";
        public Func<int, Mode> Behaviour { get; set; }
        public ConcurrentQueue<(string Method, string Path, string Body, Mode Answer)> Requests { get; } = new();
        public ManualResetEventSlim Release { get; } = new(false);
        int _count;
        int _connections;
        public int Connections => Volatile.Read(ref _connections);

        async Task Accept()
        {
            while (!_stop.IsCancellationRequested)
            {
                Socket s;
                try { s = await _listener.AcceptSocketAsync(_stop.Token); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException) { return; }
                Interlocked.Increment(ref _connections);
                _ = Task.Run(() => Serve(s));
            }
        }

        void Serve(Socket s)
        {
            try
            {
                using var stream = new NetworkStream(s, ownsSocket: true);
                while (ReadRequest(stream) is { } req)
                {
                    var mode = Behaviour(Interlocked.Increment(ref _count));
                    Requests.Enqueue((req.Method, req.Path, req.Body, mode));
                    switch (mode)
                    {
                        case Mode.Ok:
                            Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok");
                            continue;
                        case Mode.HugeBody:
                            Write(stream, "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 10485760\r\n\r\n");
                            var chunk = new byte[64 * 1024];
                            Array.Fill(chunk, (byte)'x');
                            for (var sent = 0; sent < 10 * 1024 * 1024; sent += chunk.Length) stream.Write(chunk);
                            continue;
                        case Mode.RedirectLoop:
                            Write(stream, "HTTP/1.1 302 Found\r\nLocation: /h5/send\r\nContent-Length: 0\r\n\r\n");
                            continue;
                        case Mode.Hang:
                            Release.Wait(TimeSpan.FromSeconds(60));
                            return;
                        case Mode.Reset:
                            s.LingerState = new LingerOption(true, 0);
                            return;
                    }
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        }

        static void Write(Stream stream, string text) => stream.Write(Encoding.ASCII.GetBytes(text));

        static (string Method, string Path, string Body)? ReadRequest(Stream stream)
        {
            var head = new List<byte>();
            while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
            {
                var b = stream.ReadByte();
                if (b < 0) return null;
                head.Add((byte)b);
            }
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
            var first = lines[0].Split(' ');
            var length = 0;
            foreach (var line in lines)
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
            var body = new byte[length];
            stream.ReadExactly(body);
            return (first[0], first[1], Encoding.UTF8.GetString(body));
        }

        public void Dispose()
        {
            _stop.Cancel();
            Release.Set();
            _listener.Stop();
            try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        }
    }

    static TelemetryTestHost Queue(TempDataDir dir, string url, int entries) => TelemetryPostingTests.QueueWithEntries(dir, [url, url, url], entries);

    static string RandString(string body) => System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("randString").GetString()!;

    [Theory]
    // Accepted with a body far past any cap: delivered at the first attempt, sent once, never again.
    [InlineData(Mode.HugeBody, 1, 0)]
    // A redirect to itself is one failed request per attempt, not a chase.
    [InlineData(Mode.RedirectLoop, 3, 3)]
    // A reset is one failed request per attempt: the client does not send it again on its own.
    [InlineData(Mode.Reset, 3, 3)]
    public void Each_attempt_is_one_request_and_only_a_2xx_delivers(Mode mode, int postsPerEntry, int failuresPerEntry)
    {
        const int entries = 3;
        using var dir = new TempDataDir();
        using var server = new RawServer(_ => mode);
        using var t = Queue(dir, server.SendUrl, entries);
        // Three send cycles: at 10, 20 and 30 s.
        t.RunSeconds(35);
        t.Settle();

        var requests = server.Requests.ToList();
        Assert.All(requests, r => Assert.Equal(("POST", "/h5/send"), (r.Method, r.Path)));
        Assert.All(Enumerable.Range(0, entries), i => Assert.Equal(postsPerEntry, requests.Count(r => RandString(r.Body) == "e" + i)));
        Assert.Equal(entries * failuresPerEntry, t.Queue.mServerError.Sum());
        if (failuresPerEntry == 0) Assert.Empty(t.Queue.mMsgList);
        else Assert.All(t.Queue.mMsgList, m => Assert.Equal(NetMsgManager.MsgItemStatus.failed, m.mStatus));
        // A fresh connection for every request, so nothing is resent on a connection the server dropped.
        Assert.Equal(requests.Count, server.Connections);
    }

    [Fact]
    public void A_hung_post_stays_in_flight_without_a_second_copy_and_is_sent_again_once_it_breaks()
    {
        using var dir = new TempDataDir();
        using var server = new RawServer(n => n == 1 ? Mode.Hang : Mode.Ok);
        using var t = Queue(dir, server.SendUrl, 1);
        t.RunSeconds(35);
        Assert.Single(server.Requests);
        Assert.Equal(NetMsgManager.MsgItemStatus.sending, t.Queue.mMsgList[0].mStatus);
        Assert.True(Time.time > 30f, "the frame loop runs on while the post hangs");

        // The server gives up on the connection without answering: a failure, then one new post that is taken.
        server.Release.Set();
        t.RunUntil(() => t.Queue.mMsgList[0].mStatus == NetMsgManager.MsgItemStatus.failed, what: "the broken post");
        t.RunUntil(() => t.Queue.mMsgList.Count == 0 || t.Queue.mMsgList[0].mStatus == NetMsgManager.MsgItemStatus.ok, what: "the second post");
        t.Settle();
        Assert.Equal(["e0", "e0"], server.Requests.Select(r => RandString(r.Body)));
        Assert.Equal(1, t.Queue.mServerError.Sum());
    }

    [Fact]
    public void Posts_alternating_with_resets_deliver_every_entry_exactly_once()
    {
        const int entries = 8;
        using var dir = new TempDataDir();
        using var server = new RawServer(n => n % 2 == 1 ? Mode.Reset : Mode.Ok);
        using var t = Queue(dir, server.SendUrl, entries);
        t.RunUntil(() => t.Queue.mMsgList.All(m => m.mStatus == NetMsgManager.MsgItemStatus.ok), what: "every entry delivered");
        t.Settle();
        var requests = server.Requests.ToList();
        Assert.Equal(requests.Count, entries + t.Queue.mServerError.Sum());
        // Every entry's last request is the one that was taken; none was taken twice.
        var taken = requests.Where(r => r.Answer == Mode.Ok).Select(r => RandString(r.Body)).ToList();
        Assert.Equal(Enumerable.Range(0, entries).Select(i => "e" + i).OrderBy(s => s), taken.OrderBy(s => s));
    }
}
