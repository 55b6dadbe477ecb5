namespace Engine.Platform;

public readonly record struct WebResponse(int Status, byte[] Body);

/// <summary>
/// How a GET reaches the network. Failures are exceptions; a timeout is a <see cref="TimeoutException"/>.
/// Any status is a response: the client decides what counts as an error.
/// </summary>
public interface IWebTransport
{
    Task<WebResponse> GetAsync(Uri url, CancellationToken cancellation);

    /// <summary>
    /// Like <see cref="GetAsync(Uri, CancellationToken)"/>, but a body longer than <paramref name="maxBytes"/> is a
    /// <see cref="ResponseTooLargeException"/>. Transports that can stop reading early do; this default reads the
    /// whole answer and then checks.
    /// </summary>
    async Task<WebResponse> GetAsync(Uri url, long maxBytes, CancellationToken cancellation)
    {
        var response = await GetAsync(url, cancellation).ConfigureAwait(false);
        if (response.Body is { } body && body.LongLength > maxBytes) throw new ResponseTooLargeException(maxBytes);
        return response;
    }
}

/// <summary>An answer longer than the caller allowed; nothing of it is kept.</summary>
public sealed class ResponseTooLargeException(long limit)
    : IOException($"The answer is larger than {limit} bytes.")
{
    public long Limit { get; } = limit;
}
