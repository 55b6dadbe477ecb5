/*
 * Answers HTTP GET requests on the loopback address from a table of routes that can change while
 * it runs. The constructor opens the port and starts AcceptLoop, which gives each connection its
 * own Serve task: read one request head, log its path, look up the route, write one answer, close.
 * Route values are PromoResponse records, and Answer picks the way of sending from the record's
 * type; a path without a route gets a 404. Callers and connection tasks share the route table and
 * the request log, so both are concurrent collections. One cancellation source, tripped in
 * Dispose, ends the loop, pending reads and drawn-out answers.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BusGame;

/// <summary>How the local catalogue server answers one address.</summary>
public abstract record PromoResponse
{
    /// <summary>A whole answer.</summary>
    public sealed record Body(byte[] Bytes, string ContentType = "application/json", int Status = 200) : PromoResponse;

    public sealed record Redirect(string Location, int Status = 302) : PromoResponse;

    /// <summary>Headers at once, then the body a byte at a time, <paramref name="PerByte"/> apart.</summary>
    public sealed record Slow(byte[] Bytes, TimeSpan PerByte) : PromoResponse;

    /// <summary>Takes the request and never answers.</summary>
    public sealed record Silent : PromoResponse;

    /// <summary>A body of <paramref name="Length"/> bytes, sent as it is made; with no length announced when <paramref name="AnnounceLength"/> is false.</summary>
    public sealed record Huge(long Length, bool AnnounceLength) : PromoResponse;

    public static Body Json(string text, int status = 200) => new(Encoding.UTF8.GetBytes(text), "application/json", status);
    public static Body Png(byte[] bytes) => new(bytes, "image/png");
    public static Body Error(int status) => new(Encoding.UTF8.GetBytes($"{status}"), "text/plain", status);
}

/// <summary>
/// A small HTTP server for catalogues of our other apps, on 127.0.0.1 only: the sample catalogues and icons for
/// trying the menus by hand (<c>--promo-server PORT</c>), and any answer a test wants, bad ones included (slow,
/// silent, huge, redirect loops). Port 0 takes a free port; <see cref="Port"/> tells which.
/// </summary>
public sealed class PromoCatalogueServer : IDisposable
{
    /// <summary>Request heads longer than this are cut off.</summary>
    private const int MaxHeadBytes = 8 * 1024;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Keys have no leading slash and are case-sensitive, so "Icons/a.png" and "icons/a.png" are
    /// two routes.
    /// </summary>
    private readonly ConcurrentDictionary<string, PromoResponse> _routes = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds paths with the leading slash kept, but unescaped and without the query; those that end
    /// in a 404 are here too.
    /// </summary>
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly Task _accepting;

    public PromoCatalogueServer(int port = 0)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        // With port 0 the system picks the port during Start, so the number can be read only after
        // it.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>Paths asked for, in order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    /// <summary>The address of a catalogue as the sample routes serve it.</summary>
    public string CatalogueUrl(PromoCatalogue catalogue) => BaseUrl + "catalogues/" + FileOf(catalogue);

    public string IconUrlBase => BaseUrl + "icons/";

    public void Route(string path, PromoResponse response) => _routes[Normalise(path)] = response;

    public void Remove(string path) => _routes.TryRemove(Normalise(path), out _);

    /// <summary>The sample catalogues (all at <paramref name="version"/>) and every sample icon.</summary>
    public PromoCatalogueServer ServeSamples(int version = 1)
    {
        // These paths must match the icon addresses PromoSamples.Catalogue writes: the id
        // com.kestrel.taxirush gives icons/taxirush.png in both.
        foreach (var app in PromoSamples.All)
            Route("icons/" + app.Slug + ".png", PromoResponse.Png(PromoIcons.Png(app.Motif, app.Colour)));
        foreach (var catalogue in Enum.GetValues<PromoCatalogue>())
            ServeCatalogue(catalogue, version, PromoSamples.AppsOf(catalogue));
        return this;
    }

    /// <summary>
    /// The text is made once, here; a new version or app list needs another call, which replaces
    /// the route.
    /// </summary>
    public void ServeCatalogue(PromoCatalogue catalogue, int version, IEnumerable<PromoSamples.SampleApp> apps) =>
        Route("catalogues/" + FileOf(catalogue), PromoResponse.Json(PromoSamples.Catalogue(version, apps, IconUrlBase)));

    public void ServeCatalogueText(PromoCatalogue catalogue, PromoResponse response) => Route("catalogues/" + FileOf(catalogue), response);

    /// <summary>A promo.json pointing every catalogue at this server.</summary>
    public PromoSettings Settings(float timeoutSeconds = 10f)
    {
        var s = new PromoSettings { TimeoutSeconds = timeoutSeconds };
        foreach (var catalogue in Enum.GetValues<PromoCatalogue>()) s.SetUrl(catalogue, CatalogueUrl(catalogue));
        return s;
    }

    /// <summary>
    /// The cache file name doubles as the last part of the address, which keeps CatalogueUrl and
    /// the catalogue routes in step.
    /// </summary>
    public static string FileOf(PromoCatalogue catalogue) => PromoCatalogueInfo.Of(catalogue).CacheFile;

    private static string Normalise(string path) => path.TrimStart('/');

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancellation is tested first, so a socket error raised by stopping ends the loop,
            // while one during normal running drops only that accept.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            // Not awaited, so a slow or silent answer does not hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPath(stream).ConfigureAwait(false);
                if (path is null) return;
                _requests.Enqueue(path);
                var response = _routes.TryGetValue(Normalise(path), out var r) ? r : PromoResponse.Error(404);
                await Answer(stream, response).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away, or the server is stopping.
            }
        }
    }

    private async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        // Ten seconds for the whole head, not for each read. Running out cancels the read, and
        // Serve catches the exception and closes the connection.
        timeout.CancelAfter(TimeSpan.FromSeconds(10));
        var head = new List<byte>();
        var buffer = new byte[1024];
        while (head.Count < MaxHeadBytes)
        {
            var n = await stream.ReadAsync(buffer, timeout.Token).ConfigureAwait(false);
            if (n == 0) return null;
            head.AddRange(buffer.AsSpan(0, n));
            // The whole head is decoded again after each read, since the closing blank line may be
            // split between two reads.
            var text = Encoding.ASCII.GetString(head.ToArray());
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            var requestLine = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
            if (requestLine.Length != 3 || requestLine[0] != "GET") return null;
            var target = requestLine[1];
            var query = target.IndexOf('?');
            // The query is cut before unescaping, so an escaped question mark stays in the path:
            // /a%3Fb?v=2 becomes /a?b.
            return Uri.UnescapeDataString(query >= 0 ? target[..query] : target);
        }
        return null;
    }

    private async Task Answer(NetworkStream stream, PromoResponse response)
    {
        var token = _stop.Token;
        switch (response)
        {
            case PromoResponse.Body body:
                await Write(stream, Head(body.Status, body.ContentType, body.Bytes.Length), token).ConfigureAwait(false);
                await stream.WriteAsync(body.Bytes, token).ConfigureAwait(false);
                break;
            case PromoResponse.Redirect redirect:
                await Write(stream, $"HTTP/1.1 {redirect.Status} Found\r\nLocation: {redirect.Location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", token).ConfigureAwait(false);
                break;
            case PromoResponse.Slow slow:
                await Write(stream, Head(200, "application/json", slow.Bytes.Length), token).ConfigureAwait(false);
                // One write per byte, with the wait before it: 100 bytes at 50 ms take at least 5
                // seconds.
                foreach (var b in slow.Bytes)
                {
                    await Task.Delay(slow.PerByte, token).ConfigureAwait(false);
                    await stream.WriteAsync(new[] { b }, token).ConfigureAwait(false);
                }
                break;
            case PromoResponse.Silent:
                // Ends only when Dispose cancels the token; Serve catches that and closes the
                // connection.
                await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
                break;
            case PromoResponse.Huge huge:
                // With no length announced, closing the connection is what tells the client the
                // body is over.
                var head = huge.AnnounceLength
                    ? Head(200, "application/json", huge.Length)
                    : "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n";
                await Write(stream, head, token).ConfigureAwait(false);
                var chunk = Encoding.ASCII.GetBytes(new string(' ', 64 * 1024));
                // One chunk of spaces is reused, so memory use does not grow with Length. The last
                // write is shortened to fit: 100000 bytes go out as 65536 and then 34464.
                for (long sent = 0; sent < huge.Length; sent += chunk.Length)
                    await stream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, huge.Length - sent)), token).ConfigureAwait(false);
                break;
        }
        await stream.FlushAsync(token).ConfigureAwait(false);
    }

    private static string Head(int status, string contentType, long length) =>
        $"HTTP/1.1 {status} {(status is >= 200 and < 300 ? "OK" : "Error")}\r\nContent-Type: {contentType}\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n";

    private static Task Write(NetworkStream stream, string text, CancellationToken token) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes(text), token).AsTask();

    public void Dispose()
    {
        // Cancel comes before Stop so that the accept loop sees the stop request whichever
        // exception ends its wait. Only the loop is waited for, and for at most two seconds;
        // connection tasks get their signal through the token.
        _stop.Cancel();
        _listener.Stop();
        try { _accepting.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }
}
