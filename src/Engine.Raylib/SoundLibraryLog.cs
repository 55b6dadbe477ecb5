using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.RaylibBackend;

/// <summary>
/// Sends the Linux sound library's own error lines into our log at debug level. Without a sound card it
/// prints some thirty of them while the audio device is looked for; the backend then says once that the
/// game runs silent.
/// </summary>
internal static unsafe class SoundLibraryLog
{
    private static bool _routed;

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetErrorHandler(delegate* unmanaged<byte*, int, byte*, int, byte*, void> handler);

    /// <summary>Once per process, before the audio device is opened; nothing happens where the library is absent.</summary>
    public static void Route()
    {
        if (_routed || !OperatingSystem.IsLinux()) return;
        _routed = true;
        try
        {
            SetErrorHandler(&OnError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Debug($"Sound library messages stay on the error output: {e.Message}");
        }
    }

    // The library's handler takes printf-style arguments after the format; the format alone says enough.
    [UnmanagedCallersOnly]
    private static void OnError(byte* file, int line, byte* function, int err, byte* format)
    {
        try
        {
            Log.Debug($"Sound library: {Marshal.PtrToStringUTF8((nint)function)} ({Marshal.PtrToStringUTF8((nint)file)}:{line}, error {err}): {Marshal.PtrToStringUTF8((nint)format)?.Trim()}");
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }
}
