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

    public static void Write(string path, ReadOnlySpan<byte> data)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = path + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        var synced = string.IsNullOrEmpty(folder) ? "." : folder;
        SafeFile.SyncFolder(synced);
        Synced?.Invoke(synced);
    }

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
