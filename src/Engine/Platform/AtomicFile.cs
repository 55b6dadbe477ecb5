using Microsoft.Win32.SafeHandles;

namespace Engine.Platform;

/// <summary>
/// Write-to-temporary, flush to disk, rename over the original: a reader (or the next launch after a
/// crash) sees either the old file or the whole new one, never half of it. The folder is synced after the
/// rename, so a power cut just after a save cannot bring the old file back.
/// </summary>
internal static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>Hears each folder synced after a rename (tests check the order).</summary>
    internal static Action<string>? Synced;

    public static void Write(string path, ReadOnlySpan<byte> data) => new AtomicFileTarget(path).Write(data);

    public static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// One file written whole again and again (the preferences, at the end of every frame that changed one): its
/// temporary name and folder are worked out once, and the write goes straight to a file handle, so a save makes
/// no garbage beyond that handle.
/// </summary>
internal sealed class AtomicFileTarget
{
    private readonly string _path;
    private readonly string _temp;
    private readonly string? _folder;
    private readonly string _syncFolder;

    public AtomicFileTarget(string path)
    {
        _path = path;
        _temp = path + AtomicFile.TempSuffix;
        var folder = Path.GetDirectoryName(path);
        _folder = string.IsNullOrEmpty(folder) ? null : folder;
        _syncFolder = _folder ?? ".";
    }

    public void Write(ReadOnlySpan<byte> data)
    {
        try
        {
            using (var handle = OpenTemp())
            {
                RandomAccess.Write(handle, data, 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(_temp, _path, overwrite: true);
        }
        catch
        {
            AtomicFile.TryDelete(_temp);
            throw;
        }
        SafeFile.SyncFolder(_syncFolder);
        AtomicFile.Synced?.Invoke(_syncFolder);
    }

    private SafeFileHandle OpenTemp()
    {
        try
        {
            return File.OpenHandle(_temp, FileMode.Create, FileAccess.Write, FileShare.None);
        }
        catch (DirectoryNotFoundException) when (_folder is not null)
        {
            // The data folder went away (or was never made): make it and try once more.
            Directory.CreateDirectory(_folder);
            return File.OpenHandle(_temp, FileMode.Create, FileAccess.Write, FileShare.None);
        }
    }
}
