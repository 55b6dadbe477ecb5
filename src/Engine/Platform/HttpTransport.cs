namespace Engine.Platform;

/// <summary>The real network, over one shared <see cref="HttpClient"/>.</summary>
public sealed class HttpTransport : IWebTransport, IDisposable
{
    /// <summary>Catalogues and icons are small; anything bigger than this is refused rather than buffered.</summary>
    public const long MaxResponseBytes = 32L * 1024 * 1024;

    /// <summary>Redirects followed before the last answer (a 3xx) is taken as it is: a loop ends as an error.</summary>
    public const int MaxRedirects = 5;

    private readonly HttpClient _client;

    public HttpTransport(TimeSpan timeout) : this(timeout, new SocketsHttpHandler { MaxAutomaticRedirections = MaxRedirects }) { }

    internal HttpTransport(TimeSpan timeout, HttpMessageHandler handler)
    {
        _client = new HttpClient(handler)
        {
            Timeout = timeout,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
    }

    public HttpTransport() : this(TimeSpan.FromSeconds(15)) { }

    public Task<WebResponse> GetAsync(Uri url, CancellationToken cancellation) => GetAsync(url, MaxResponseBytes, cancellation);

    /// <summary>Reads the body as it arrives and stops as soon as it is longer than <paramref name="maxBytes"/>.</summary>
    public async Task<WebResponse> GetAsync(Uri url, long maxBytes, CancellationToken cancellation)
    {
        maxBytes = Math.Min(maxBytes, MaxResponseBytes);
        try
        {
            using var response = await _client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
            if (response.Content.Headers.ContentLength is { } announced && announced > maxBytes) throw new ResponseTooLargeException(maxBytes);
            await using var stream = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
            using var body = new MemoryStream();
            var buffer = new byte[16 * 1024];
            while (true)
            {
                var n = await stream.ReadAsync(buffer, cancellation).ConfigureAwait(false);
                if (n == 0) break;
                if (body.Length + n > maxBytes) throw new ResponseTooLargeException(maxBytes);
                body.Write(buffer, 0, n);
            }
            return new WebResponse((int)response.StatusCode, body.ToArray());
        }
        catch (TaskCanceledException ex) when (!cancellation.IsCancellationRequested)
        {
            // HttpClient reports its own timeout as a cancellation nobody asked for.
            throw new TimeoutException($"No answer within {_client.Timeout.TotalSeconds:0.###} s.", ex);
        }
    }

    public void Dispose() => _client.Dispose();
}
