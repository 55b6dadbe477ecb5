using Engine.Core;

namespace Engine.Platform;

/// <summary>The device as the game sees it: memory, package id, URLs, quitting, vibration, focus.</summary>
public sealed class DeviceInfo
{
    public const string DefaultPackageId = "com.kestrel.busgame";

    private static readonly string[] OpenableSchemes = ["http", "https", "mailto"];
    private int? _memoryMegabytes;

    /// <param name="urlOpener">What shows a URL; the window host passes a <see cref="DesktopUrlOpener"/>, tests the recording default.</param>
    public DeviceInfo(IUrlOpener? urlOpener = null) => UrlOpener = urlOpener ?? new RecordingUrlOpener();

    public IUrlOpener UrlOpener { get; }

    /// <summary>Memory available to the process in MB; set it to pretend another machine.</summary>
    public int MemoryMegabytes
    {
        get => _memoryMegabytes ?? (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        set => _memoryMegabytes = value;
    }

    /// <summary>Our own store id: the rate-us page points at it and cross-promotion hides it.</summary>
    public string PackageId { get; set; } = DefaultPackageId;

    /// <summary>
    /// Opens an http, https or mailto URL. Returns false (and logs) for anything else: these URLs can come
    /// from downloaded catalogues, and a file: or custom scheme would run something on the player's machine.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !OpenableSchemes.Contains(uri.Scheme))
        {
            Log.Warn($"Refusing to open \"{url}\": only http, https and mailto addresses are opened.");
            return false;
        }
        UrlOpener.Open(uri.AbsoluteUri);
        return true;
    }

    public bool QuitRequested { get; private set; }

    /// <summary>Raised once, on the first <see cref="Quit"/>; the host ends the loop.</summary>
    public event Action? Quitting;

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>A desktop has nothing to shake; the count lets tests and the dump see the game asked.</summary>
    public int VibrateCount { get; private set; }

    public void Vibrate() => VibrateCount++;

    public bool IsForeground { get; private set; } = true;

    /// <summary>Raised with the new state when the window gains or loses focus.</summary>
    public event Action<bool>? ForegroundChanged;

    /// <summary>Called by the window host; repeats of the current state are ignored.</summary>
    public void SetForeground(bool foreground)
    {
        if (foreground == IsForeground) return;
        IsForeground = foreground;
        ForegroundChanged?.Invoke(foreground);
    }
}
