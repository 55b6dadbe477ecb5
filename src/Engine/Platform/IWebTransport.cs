namespace Engine.Platform;

public readonly record struct WebResponse(int Status, byte[] Body);

/// <summary>
/// How a GET reaches the network. Failures are exceptions; a timeout is a <see cref="TimeoutException"/>.
/// Any status is a response: the client decides what counts as an error.
/// </summary>
public interface IWebTransport
{
    Task<WebResponse> GetAsync(Uri url, CancellationToken cancellation);
}
