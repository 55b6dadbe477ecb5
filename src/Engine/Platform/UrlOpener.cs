using System.Diagnostics;
using Engine.Core;

namespace Engine.Platform;

/// <summary>Hands a checked URL to something that shows it.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Keeps the URLs instead of opening them: tests and headless runs.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();
    public IReadOnlyList<string> Opened => _opened;
    public void Open(string url) => _opened.Add(url);
}

/// <summary>
/// Opens a URL with the desktop's own opener (xdg-open, open, or the Windows shell). The URL is one
/// argument of its own, never part of a command line a shell would parse.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly Func<ProcessStartInfo, IDisposable?> _start;

    public DesktopUrlOpener() : this(info => Process.Start(info)) { }

    internal DesktopUrlOpener(Func<ProcessStartInfo, IDisposable?> start) => _start = start;

    public void Open(string url)
    {
        var info = StartInfoFor(url);
        try
        {
            _start(info)?.Dispose();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warn($"Could not open {url}: {ex.Message}");
        }
    }

    internal static ProcessStartInfo StartInfoFor(string url)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(url) { UseShellExecute = true };

        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }
}
