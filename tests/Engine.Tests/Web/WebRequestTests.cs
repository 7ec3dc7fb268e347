/*
 * Runs web requests against files in a temporary folder and against small hand-written HTTP peers
 * on loopback, so no outside network is needed. A request shows its result only after loop frames
 * have run, which is why Finish keeps running frames until it is done. Serve sends one canned
 * answer from a background task, while HeldPeer leaves the test in control of when bytes arrive.
 * Time-outs count on the game clock, at 60 frames to the second, so those tests count frames and
 * not real time.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless();
    /// <summary>
    /// The random name keeps test runs that overlap from sharing a folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "webrequest-" + Guid.NewGuid().ToString("N"));

    public WebRequestTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _loop.Dispose();
        Directory.Delete(_dir, true);
    }

    private WebRequest Finish(WebRequest request)
    {
        // The limit turns a request that never ends into a failed test instead of a hanging one.
        Assert.True(_loop.RunUntil(() => request.IsDone, 2000), "request never finished");
        return request;
    }

    /// <summary>Answers each connection on loopback with one canned HTTP response.</summary>
    private static (string Url, Task Served) Serve(string response)
    {
        // Port 0 lets the system pick a free port; the real number can be read from LocalEndpoint
        // once the listener has started.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // This has to run beside the test, whose own thread is busy running frames in Finish.
        var served = Task.Run(async () =>
        {
            using (listener.Server)
            using (var client = await listener.AcceptTcpClientAsync())
            {
                var stream = client.GetStream();
                var buffer = new byte[4096];
                var head = new StringBuilder();
                // The request head ends with an empty line and may arrive in several reads. A read
                // of 0 bytes means the client has closed.
                while (!head.ToString().Contains("\r\n\r\n"))
                {
                    int n = await stream.ReadAsync(buffer);
                    if (n == 0) break;
                    head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                // Leaving the block closes the connection, which is how a client waiting for more
                // body learns that none will come.
                await stream.WriteAsync(Encoding.ASCII.GetBytes(response));
            }
            listener.Stop();
        });
        return ($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/x", served);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_is_read_by_path_or_file_address_and_shows_only_once_a_frame_has_run(bool asAddress)
    {
        string path = Path.Combine(_dir, "a file.txt");
        // The first three bytes are the UTF-8 byte order mark. Text leaves it out and Bytes keeps
        // it, hence 3 + 10 = 13 bytes below.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "版本 1.0"u8]);
        // The space in the file name becomes %20 in the address form, so that case also covers
        // unescaping.
        var request = WebRequest.Get(asAddress ? new Uri(path).AbsoluteUri : path);
        // Nothing may show yet, however quickly the file was read, because no frame has run.
        Assert.False(request.IsDone);
        Assert.Null(request.Bytes);
        Finish(request);
        Assert.Null(request.Error);
        Assert.Equal("版本 1.0", request.Text);
        Assert.Equal(3 + Encoding.UTF8.GetByteCount("版本 1.0"), request.Bytes.Length);
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public void A_missing_file_fails_with_an_error_text_and_no_bytes()
    {
        var request = Finish(WebRequest.Get(Path.Combine(_dir, "missing.bytes")));
        Assert.Contains("file not found", request.Error);
        Assert.Null(request.Bytes);
        // Without bytes, Text is an empty string and not null.
        Assert.Equal("", request.Text);
    }

    [Fact]
    public async Task Http_bodies_arrive_with_their_status_code()
    {
        var (url, served) = Serve("HTTP/1.1 200 OK\r\nContent-Length: 5\r\nConnection: close\r\n\r\nhello");
        var request = Finish(WebRequest.Get(url));
        // Waiting for the server task brings any exception in it into the test.
        await served;
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("hello", request.Text);
    }

    /// <summary>
    /// The second answer announces 50 bytes and closes after 9. The status is 200, yet the request
    /// has to fail and must not hand over the part that came.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 404 Not Found\r\nContent-Length: 4\r\nConnection: close\r\n\r\nnope", "404")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 50\r\nConnection: close\r\n\r\ncut short", "")]
    public async Task Http_failures_give_an_error_text_and_no_bytes(string response, string code)
    {
        var (url, served) = Serve(response);
        var request = Finish(WebRequest.Get(url));
        await served;
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Contains(code, request.Error);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void Nothing_listening_is_an_error_not_an_exception()
    {
        // Opening and closing a listener yields a port number on which, right afterwards, nothing
        // is listening.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var request = Finish(WebRequest.Post($"http://127.0.0.1:{port}/report", "x"u8.ToArray(), "text/plain"));
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void An_abort_is_reported_as_an_abort_even_with_a_time_out_set()
    {
        // The system completes the connection for a listening socket, but nobody accepts or
        // answers it, so the request stays open until it is aborted.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var request = WebRequest.Create($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/never");
            // With a time-out also set, the request has two ways to be cut off, and the error text
            // must name the right one.
            request.TimeoutSeconds = 60;
            request.Send();
            // One frame passes between sending and aborting, so the abort meets a request that is
            // already under way.
            _loop.Frame();
            request.Abort();
            Assert.Equal("Request aborted", Finish(request).Error);
        }
        finally { listener.Stop(); }
    }

    /// <summary>A peer on loopback that the test drives by hand: it answers nothing until told.</summary>
    private sealed class HeldPeer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private Socket _socket;

        public HeldPeer(GameLoop loop)
        {
            _listener.Start();
            // Frames wait for a held request only briefly: what counts here is the game clock.
            loop.IoWait = TimeSpan.FromMilliseconds(5);
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/held";

        /// <summary>Takes the connection and reads the request head.</summary>
        public void Accept()
        {
            // Blocks until a client connects, so the request must have been sent before this is
            // called.
            _socket = _listener.AcceptSocket();
            var head = new StringBuilder();
            var buffer = new byte[4096];
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                int n = _socket.Receive(buffer);
                if (n == 0) break;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
        }

        public void Send(string text) => _socket.Send(Encoding.ASCII.GetBytes(text));

        public void Dispose()
        {
            // The socket is null if Accept was never reached.
            _socket?.Dispose();
            _listener.Stop();
        }
    }

    /// <summary>Sends a request to the peer with the given time-outs and waits until the peer has it.</summary>
    private static WebRequest Held(HeldPeer peer, int wholeSeconds, float stallSeconds)
    {
        var request = WebRequest.Create(peer.Url);
        // A value of 0 switches that time-out off, which lets each test look at one of the two
        // alone.
        request.TimeoutSeconds = wholeSeconds;
        request.StallTimeoutSeconds = stallSeconds;
        request.Send();
        peer.Accept();
        return request;
    }

    /// <summary>Runs frames, the peer sending one more byte before each when asked to.</summary>
    private void Frames(HeldPeer peer, int frames, bool trickle)
    {
        for (int i = 0; i < frames; i++)
        {
            // The byte goes out before the frame, so every frame has had a fresh sign of life sent
            // ahead of it.
            if (trickle) peer.Send("b");
            _loop.Frame();
        }
    }

    // A stall counts from the last sign of life: no answer at all, or a body that stops after 100 of
    // its announced 1000 bytes. Either fails after the stall time on the game clock, not before.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stalled_request_fails_with_a_time_out_once_the_game_clock_has_moved_on(bool afterSomeBytes)
    {
        using var peer = new HeldPeer(_loop);
        var request = Held(peer, 0, 1f);
        if (afterSomeBytes)
        {
            peer.Send("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n" + new string('a', 100));
            // Waits in real time without running frames, so the game clock stands still meanwhile.
            // 100 of 1000 bytes is a progress of 0.1, above the 0.05 asked for.
            Assert.True(SpinWait.SpinUntil(() => request.Progress > 0.05f, 5000), "the first bytes never arrived");
        }
        // 0.95 s of game time: still waiting, however long the machine took.
        Frames(peer, 57, trickle: false);
        Assert.False(request.IsDone);
        // Finish runs further frames, which carry the game clock past the one second limit.
        Assert.Equal("Request timeout", Finish(request).Error);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void A_slow_body_that_keeps_coming_outlives_the_stall_time()
    {
        using var peer = new HeldPeer(_loop);
        var request = Held(peer, 0, 0.5f);
        // The announced length equals the number of frames below, so the last byte sent completes
        // the body.
        peer.Send("HTTP/1.1 200 OK\r\nContent-Length: 120\r\n\r\n");
        // Two seconds of game time, a byte every frame: four times the stall time in all.
        Frames(peer, 120, trickle: true);
        Assert.Equal(120, Finish(request).Bytes.Length);
        Assert.Null(request.Error);
    }

    [Fact]
    public void The_whole_time_out_counts_on_the_game_clock_even_while_bytes_keep_coming()
    {
        using var peer = new HeldPeer(_loop);
        // The stall time-out is off, so only the limit of one second on the whole request can end
        // it.
        var request = Held(peer, 1, 0);
        peer.Send("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n");
        // Only 57 of the 1000 bytes are sent, so the request cannot finish by completing its body.
        Frames(peer, 57, trickle: true);
        Assert.False(request.IsDone);
        Assert.Equal("Request timeout", Finish(request).Error);
    }
}
