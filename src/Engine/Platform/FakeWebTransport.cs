using System.Text;

namespace Engine.Platform;

/// <summary>
/// A network for tests: URL → canned answer. Unknown URLs answer 404. Every request is recorded.
/// Thread-safe, since a real transport completes on a worker thread and tests may do the same.
/// </summary>
public sealed class FakeWebTransport : IWebTransport
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Func<Task<WebResponse>>> _routes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TaskCompletionSource<WebResponse>> _held = new(StringComparer.Ordinal);
    private readonly List<string> _requests = new();

    /// <summary>Every URL asked for, in order.</summary>
    public IReadOnlyList<string> Requests
    {
        get { lock (_gate) return _requests.ToArray(); }
    }

    public void Respond(string url, byte[] body, int status = 200) =>
        Route(url, () => Task.FromResult(new WebResponse(status, body)));

    public void RespondText(string url, string text, int status = 200) => Respond(url, Encoding.UTF8.GetBytes(text), status);

    /// <summary>The request fails as a broken connection would.</summary>
    public void Fail(string url, string message) =>
        Route(url, () => Task.FromException<WebResponse>(new HttpRequestException(message)));

    public void TimeOut(string url) =>
        Route(url, () => Task.FromException<WebResponse>(new TimeoutException("No answer in time.")));

    /// <summary>Requests for <paramref name="url"/> stay in flight until <see cref="Release"/>.</summary>
    public void Hold(string url)
    {
        lock (_gate)
        {
            var pending = new TaskCompletionSource<WebResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
            _held[url] = pending;
            _routes[url] = () => pending.Task;
        }
    }

    /// <summary>Answers the held requests for <paramref name="url"/>; later requests get the same answer.</summary>
    public void Release(string url, byte[] body, int status = 200)
    {
        TaskCompletionSource<WebResponse> pending;
        lock (_gate)
        {
            if (!_held.Remove(url, out pending!))
                throw new InvalidOperationException($"{url} is not held.");
        }
        pending.SetResult(new WebResponse(status, body));
    }

    public Task<WebResponse> GetAsync(Uri url, CancellationToken cancellation)
    {
        Func<Task<WebResponse>>? route;
        lock (_gate)
        {
            _requests.Add(url.OriginalString);
            _routes.TryGetValue(url.OriginalString, out route);
        }
        return route?.Invoke() ?? Task.FromResult(new WebResponse(404, []));
    }

    private void Route(string url, Func<Task<WebResponse>> answer)
    {
        lock (_gate) _routes[url] = answer;
    }
}
