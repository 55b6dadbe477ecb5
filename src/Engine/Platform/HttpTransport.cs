namespace Engine.Platform;

/// <summary>The real network, over one shared <see cref="HttpClient"/>.</summary>
public sealed class HttpTransport : IWebTransport, IDisposable
{
    /// <summary>Catalogues and icons are small; anything bigger than this is refused rather than buffered.</summary>
    public const long MaxResponseBytes = 32L * 1024 * 1024;

    private readonly HttpClient _client;

    public HttpTransport(TimeSpan timeout) : this(timeout, new SocketsHttpHandler()) { }

    internal HttpTransport(TimeSpan timeout, HttpMessageHandler handler)
    {
        _client = new HttpClient(handler)
        {
            Timeout = timeout,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
    }

    public HttpTransport() : this(TimeSpan.FromSeconds(15)) { }

    public async Task<WebResponse> GetAsync(Uri url, CancellationToken cancellation)
    {
        try
        {
            using var response = await _client.GetAsync(url, HttpCompletionOption.ResponseContentRead, cancellation).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(cancellation).ConfigureAwait(false);
            return new WebResponse((int)response.StatusCode, body);
        }
        catch (TaskCanceledException ex) when (!cancellation.IsCancellationRequested)
        {
            // HttpClient reports its own timeout as a cancellation nobody asked for.
            throw new TimeoutException($"No answer within {_client.Timeout.TotalSeconds:0.###} s.", ex);
        }
    }

    public void Dispose() => _client.Dispose();
}
