/*
 * Gives the platform tests two disposable helpers. One owns a uniquely named temp folder, and the
 * other collects matching lines from the shared log between its construction and Dispose.
 */
using System.Collections.Concurrent;
using Engine.Core;

namespace Engine.Tests.Platform;

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The property initialiser for Path runs before this body, so the folder name is already set
    /// here.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "busgame-tests-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Names() => Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Log lines mentioning <c>filter</c> (tests run in parallel and share the one logger).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly string _filter;
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _lines = new();

    public LogCapture(string filter)
    {
        _filter = filter;
        Log.Written += OnWritten;
    }

    /// <summary>
    /// A snapshot: lines logged later, possibly from other threads, do not change a list already
    /// handed out.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines.ToArray();

    private void OnWritten(LogLevel level, string message)
    {
        if (message.Contains(_filter, StringComparison.Ordinal)) _lines.Enqueue((level, message));
    }

    public void Dispose() => Log.Written -= OnWritten;
}
