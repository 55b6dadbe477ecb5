/*
 * Checks that WebClient fetches in the background but changes a request only when the main-thread
 * queue is drained, and that failures arrive as results and not as exceptions. Most tests script a
 * FakeWebTransport, call Get, wait until a result is posted, look at the still pending request,
 * then drain and check the outcome. Two tests use HttpTransport against a loopback TCP server
 * written by hand, to cover real timeouts and body limits. The client must share the test's queue,
 * or draining would deliver nothing.
 */
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using System.Text;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class WebClientTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no posted result or
    /// scripted answer leaks from one to the next.
    /// </summary>
    private readonly MainThreadQueue _queue = new();
    private readonly FakeWebTransport _fake = new();

    private WebClient Client() => new(_fake, _queue);

    /// <summary>Waits for a worker thread to post the result, without draining it.</summary>
    private void WaitForPost()
    {
        // The queue must be empty when the request starts, since a leftover entry would end the
        // wait at once. Running out of time fails the test with the message and does not hang it.
        Assert.True(SpinWait.SpinUntil(() => _queue.Count > 0, TimeSpan.FromSeconds(20)), "no result was posted");
    }

    [Fact]
    public void A_successful_get_turns_done_only_when_the_main_thread_drains()
    {
        _fake.RespondText("https://example.test/Kestrel_MoreApps.json", "{\"Version\":2}");
        var request = Client().Get("https://example.test/Kestrel_MoreApps.json");
        WaitForPost();

        // The result is already in the queue here, yet the request still shows its initial values,
        // so game code cannot see it change halfway through a frame.
        Assert.False(request.IsDone);
        Assert.Equal(0f, request.Progress);
        Assert.Equal("", request.Text);

        _queue.Drain();

        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
        Assert.False(request.Failed);
        Assert.Null(request.Error);
        Assert.Equal(200, request.Status);
        Assert.Equal("{\"Version\":2}", request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("{\"Version\":2}"), request.Bytes);
        Assert.Equal(["https://example.test/Kestrel_MoreApps.json"], _fake.Requests);
    }

    [Fact]
    public void Bytes_come_back_untouched_and_text_drops_a_byte_order_mark()
    {
        // Five bytes go in and five come back in Bytes, while Text holds just the two brackets.
        byte[] body = [0xEF, 0xBB, 0xBF, (byte)'[', (byte)']'];
        _fake.Respond("http://example.test/a", body);
        var request = Client().Get("http://example.test/a");
        WaitForPost();
        _queue.Drain();
        Assert.Equal(body, request.Bytes);
        Assert.Equal("[]", request.Text);
    }

    public enum Outcome { NotFound, ServerError, Redirect, ConnectionError, Timeout, Unknown }

    [Theory]
    [InlineData(Outcome.NotFound, "HTTP 404")]
    [InlineData(Outcome.ServerError, "HTTP 500")]
    [InlineData(Outcome.Redirect, "HTTP 302")]
    [InlineData(Outcome.ConnectionError, "connection refused")]
    [InlineData(Outcome.Timeout, "timed out")]
    [InlineData(Outcome.Unknown, "HTTP 404")]
    public void Errors_bad_statuses_and_timeouts_are_failed_results(Outcome outcome, string expectedError)
    {
        const string url = "https://example.test/icon.png";
        // Unknown has no case: nothing is scripted for the address, and the fake's own answer is
        // the expected 404.
        switch (outcome)
        {
            case Outcome.NotFound: _fake.RespondText(url, "missing", 404); break;
            case Outcome.ServerError: _fake.RespondText(url, "oops", 500); break;
            case Outcome.Redirect: _fake.RespondText(url, "", 302); break;
            case Outcome.ConnectionError: _fake.Fail(url, "connection refused"); break;
            case Outcome.Timeout: _fake.TimeOut(url); break;
        }

        var request = Client().Get(url);
        WaitForPost();
        // Failures take the same route as successes, so even a refused connection is not visible
        // before the drain.
        Assert.False(request.IsDone);
        _queue.Drain();

        Assert.True(request.IsDone);
        Assert.True(request.Failed);
        Assert.Contains(expectedError, request.Error);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.test/a.json")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.test")]
    [InlineData("example.test/a.json")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Only_http_and_https_are_requested(string url)
    {
        // There is no wait for a worker here: the refusal has to be queued by the time Get
        // returns, because a single drain must finish the request. The empty request list then
        // shows that the transport was not asked.
        var request = Client().Get(url);
        Assert.False(request.IsDone);
        _queue.Drain();

        Assert.True(request.IsDone);
        Assert.True(request.Failed);
        Assert.Empty(_fake.Requests);
    }

    [Fact]
    public void A_request_in_flight_stays_pending_across_frames()
    {
        const string url = "https://example.test/slow.json";
        // Held before Get, so the answer cannot arrive until Release and the five drains find
        // nothing to deliver.
        _fake.Hold(url);
        var request = Client().Get(url);
        for (var frame = 0; frame < 5; frame++) _queue.Drain();
        Assert.False(request.IsDone);

        _fake.Release(url, Encoding.UTF8.GetBytes("late"));
        WaitForPost();
        Assert.False(request.IsDone);
        _queue.Drain();
        Assert.True(request.IsDone);
        Assert.Equal("late", request.Text);
    }

    [Fact]
    public async Task The_http_transport_reads_a_real_answer_and_reports_a_silent_server_as_a_timeout()
    {
        // Port 0 lets the system pick a free port, which can be read only after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = Task.Run(async () =>
        {
            // First connection answers, the second never does.
            using var answered = await listener.AcceptTcpClientAsync();
            await ReadHeadersAsync(answered.GetStream());
            // Content-Length lets the client finish although this socket stays open until the task
            // ends. "Connection: close" keeps it from being reused, so the second request opens a
            // new connection and reaches the silent branch.
            var reply = "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 5\r\nConnection: close\r\n\r\nhello"u8.ToArray();
            await answered.GetStream().WriteAsync(reply);
            using var silent = await listener.AcceptTcpClientAsync();
            // Holds the socket open well past the client's 300 ms; closing it early would give a
            // connection error and not a timeout.
            await Task.Delay(TimeSpan.FromSeconds(5));
        });

        // A generous timeout for the answer (a busy machine is slow), a short one for the silent server.
        using var patient = new HttpTransport(TimeSpan.FromSeconds(15), new SocketsHttpHandler { UseProxy = false });
        using var transport = new HttpTransport(TimeSpan.FromMilliseconds(300), new SocketsHttpHandler { UseProxy = false });
        var client = new WebClient(transport, _queue);

        var ok = new WebClient(patient, _queue).Get($"http://127.0.0.1:{port}/Kestrel_MoreApps.json");
        WaitForPost();
        _queue.Drain();
        Assert.True(ok.IsDone);
        Assert.False(ok.Failed, ok.Error);
        Assert.Equal("hello", ok.Text);

        var slow = client.Get($"http://127.0.0.1:{port}/never");
        WaitForPost();
        _queue.Drain();
        Assert.True(slow.Failed);
        Assert.Contains("timed out", slow.Error);
        listener.Stop();
        // The server is probably still in its five-second delay, so the test gives it 100 ms and
        // moves on; WhenAny does not rethrow a failure of the server task.
        await Task.WhenAny(server, Task.Delay(100));
    }

    [Fact]
    public void A_body_over_the_callers_limit_and_an_answer_later_than_its_timeout_are_failures_without_a_body()
    {
        // One byte over the limit and exactly at it: with 2000 allowed, 2001 fails and 2000
        // passes.
        _fake.Respond("https://example.test/big.json", new byte[2001]);
        _fake.Respond("https://example.test/fits.json", new byte[2000]);
        _fake.Hold("https://example.test/late.json");
        var big = Client().Get("https://example.test/big.json", 2000, TimeSpan.FromSeconds(20));
        var fits = Client().Get("https://example.test/fits.json", 2000, TimeSpan.FromSeconds(20));
        var started = DateTime.UtcNow;
        var late = Client().Get("https://example.test/late.json", 2000, TimeSpan.FromMilliseconds(200));
        // Three results arrive separately, so the loop drains on each pass; waiting for one post
        // could leave the others undelivered.
        Assert.True(SpinWait.SpinUntil(() => { _queue.Drain(); return big.IsDone && fits.IsDone && late.IsDone; }, TimeSpan.FromSeconds(20)));

        Assert.True(big.Failed);
        Assert.Contains("larger than 2000 bytes", big.Error);
        Assert.Empty(big.Bytes);
        Assert.False(fits.Failed, fits.Error);
        Assert.Equal(2000, fits.Bytes.Length);
        Assert.True(late.Failed);
        Assert.Contains("timed out", late.Error);
        // The held answer is not released, so its 200 ms timeout has to end it. Staying under ten
        // seconds shows that the limit passed to Get was applied.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// With an announced length the client can refuse on the headers alone; without one the body
    /// runs until the connection closes, so it has to count bytes as they arrive.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_http_transport_stops_reading_a_body_longer_than_allowed(bool announced)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        // Written by the server task and read by the test thread, hence the Interlocked read at
        // the end.
        var sent = 0L;
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync(stop.Token);
            var stream = client.GetStream();
            await ReadHeadersAsync(stream);
            var head = announced
                ? "HTTP/1.1 200 OK\r\nContent-Length: 100000000\r\nConnection: close\r\n\r\n"
                : "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
            var chunk = new byte[64 * 1024];
            try
            {
                // An endless body: only the client's limit ends it.
                while (!stop.IsCancellationRequested && sent < 100_000_000)
                {
                    await stream.WriteAsync(chunk, stop.Token);
                    sent += chunk.Length;
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException) { }
        });

        using var transport = new HttpTransport(TimeSpan.FromSeconds(15), new SocketsHttpHandler { UseProxy = false });
        var request = new WebClient(transport, _queue).Get($"http://127.0.0.1:{port}/huge.json", 1024 * 1024, TimeSpan.FromSeconds(15));
        Assert.True(SpinWait.SpinUntil(() => { _queue.Drain(); return request.IsDone; }, TimeSpan.FromSeconds(20)));
        Assert.True(request.Failed);
        Assert.Contains("larger than", request.Error);
        // Cancelled before the wait, so a server stuck in an accept or a write is released and
        // does not use up the two seconds.
        stop.Cancel();
        await Task.WhenAny(server, Task.Delay(2000));
        // The limit is 1 MiB, but socket buffers take in data the client has not read, so the
        // bound is loose. It still lies far below the 100 million bytes the server would send to a
        // client that kept reading.
        Assert.True(Interlocked.Read(ref sent) < 20_000_000, $"the client read on to {sent} bytes");
        listener.Stop();
    }

    /// <summary>
    /// Consumes the request up to the blank line that ends its headers, or returns early if the
    /// client closes. It suits requests without a body, as bytes after the headers are dropped.
    /// </summary>
    private static async Task ReadHeadersAsync(NetworkStream stream)
    {
        var seen = new List<byte>();
        var buffer = new byte[1024];
        // Searches all bytes seen so far and not just the latest block, because the four-byte
        // terminator can be split between two reads.
        while (!Encoding.ASCII.GetString(seen.ToArray()).Contains("\r\n\r\n"))
        {
            var n = await stream.ReadAsync(buffer);
            if (n == 0) return;
            seen.AddRange(buffer.AsSpan(0, n).ToArray());
        }
    }
}
