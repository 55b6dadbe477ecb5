using System.Text;
using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// Web GET for the game. The request runs off the main thread; its result lands through the
/// <see cref="MainThreadQueue"/>, so a request only turns done during the frame's drain and game code
/// never sees it change mid-frame.
/// </summary>
public sealed class WebClient
{
    private readonly IWebTransport _transport;
    private readonly MainThreadQueue _mainThread;

    public WebClient(IWebTransport transport, MainThreadQueue mainThread)
    {
        _transport = transport;
        _mainThread = mainThread;
    }

    /// <summary>How long a request may take, answer and body together, unless the caller says otherwise.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Starts a GET. Only absolute http and https URLs go out (they come from downloaded catalogues);
    /// anything else fails without a request, delivered at the next drain like any other result.
    /// </summary>
    public WebRequest Get(string url) => Get(url, HttpTransport.MaxResponseBytes, DefaultTimeout);

    /// <summary>
    /// A GET whose body may be at most <paramref name="maxBytes"/> long and which must be over within
    /// <paramref name="timeout"/> (real time): a longer or slower answer is a failed request with no body.
    /// </summary>
    public WebRequest Get(string url, long maxBytes, TimeSpan timeout)
    {
        var request = new WebRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _mainThread.Post(() => request.Complete(0, [], "Only http and https addresses can be requested."));
            return request;
        }
        _ = RunAsync(request, uri, maxBytes, timeout);
        return request;
    }

    private async Task RunAsync(WebRequest request, Uri uri, long maxBytes, TimeSpan timeout)
    {
        int status = 0;
        byte[] body = [];
        string? error;
        using var abort = new CancellationTokenSource();
        try
        {
            // The transport is told to stop too, but the wait ends at the deadline whether or not it listens.
            abort.CancelAfter(timeout);
            var response = await _transport.GetAsync(uri, maxBytes, abort.Token).WaitAsync(timeout).ConfigureAwait(false);
            status = response.Status;
            body = response.Body ?? [];
            error = status is >= 200 and < 300 ? null : $"HTTP {status}";
        }
        catch (TimeoutException)
        {
            error = "The request timed out.";
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            error = "The request timed out.";
        }
        catch (Exception ex)
        {
            error = ex.Message.Length > 0 ? ex.Message : ex.GetType().Name;
        }
        finally
        {
            abort.Cancel();
        }
        if (error is not null) Log.Debug($"GET {request.Url} failed: {error}");
        _mainThread.Post(() => request.Complete(status, body, error));
    }
}

/// <summary>One GET. Text and Bytes are the body received (empty until done, or when nothing came back).</summary>
public sealed class WebRequest : IAsyncOperation
{
    private byte[] _bytes = [];
    private string? _text;

    internal WebRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>True when the request could not be made, timed out, or answered with a non-2xx status.</summary>
    public bool Failed => Error is not null;
    public string? Error { get; private set; }

    /// <summary>HTTP status, or 0 when no answer came.</summary>
    public int Status { get; private set; }

    public byte[] Bytes => _bytes;
    /// <summary>The body as UTF-8, without a leading byte-order mark (JSON parsers reject one).</summary>
    public string Text => _text ??= Decode(_bytes);

    private static string Decode(ReadOnlySpan<byte> body) =>
        Encoding.UTF8.GetString(body.StartsWith("\uFEFF"u8) ? body[3..] : body);

    internal void Complete(int status, byte[] body, string? error)
    {
        Status = status;
        _bytes = body;
        _text = null;
        Error = error;
        IsDone = true;
    }
}
