using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>Why <see cref="SafeFile.TryRead"/> gave no bytes.</summary>
public enum FileReadFailure
{
    None,
    /// <summary>Nothing at that path.</summary>
    Missing,
    /// <summary>A folder, a pipe, a device or a socket: opening one can hang or never end.</summary>
    NotRegular,
    /// <summary>Larger than the caller's limit.</summary>
    TooLarge,
    /// <summary>Permissions or an I/O error.</summary>
    Unreadable,
}

/// <summary>
/// Reading and writing the game's own small files so that whatever lies at the path can neither hang
/// nor crash the game: only regular files are opened (a pipe in place of a settings file would block the
/// launch for ever), never more than a size limit is read, and the folder is synced after a rename so a
/// power cut right after a save keeps it.
/// </summary>
public static class SafeFile
{
    /// <summary>
    /// Reads the whole file at <paramref name="path"/> when it is a regular file (a link to one is fine) of
    /// at most <paramref name="maxBytes"/> bytes. Never throws for anything about the file itself.
    /// </summary>
    public static bool TryRead(string path, long maxBytes, out byte[] bytes, out FileReadFailure failure, out string problem)
    {
        bytes = [];
        failure = FileReadFailure.None;
        problem = "";
        try
        {
            var kind = KindOf(path);
            if (kind == EntryKind.Missing) return Fail(FileReadFailure.Missing, "it does not exist", out failure, out problem);
            if (kind != EntryKind.Regular)
                return Fail(FileReadFailure.NotRegular, $"it is {Describe(kind)}, not a regular file", out failure, out problem);

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            // Read one byte past the limit rather than trusting the length: /proc files say 0 and grow.
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            while (true)
            {
                var n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length));
                if (n <= 0) break;
                buffer.Write(chunk, 0, n);
                if (buffer.Length > maxBytes)
                    return Fail(FileReadFailure.TooLarge, $"it is larger than {SizeText(maxBytes)}", out failure, out problem);
            }
            bytes = buffer.ToArray();
            return true;
        }
        catch (FileNotFoundException) { return Fail(FileReadFailure.Missing, "it does not exist", out failure, out problem); }
        catch (DirectoryNotFoundException) { return Fail(FileReadFailure.Missing, "it does not exist", out failure, out problem); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Fail(FileReadFailure.Unreadable, e.Message, out failure, out problem);
        }
    }

    /// <summary>True when something other than a regular file (a folder, a pipe, a device) sits at <paramref name="path"/>.</summary>
    public static bool IsSomethingElse(string path)
    {
        var kind = KindOf(path);
        return kind is not (EntryKind.Missing or EntryKind.Regular);
    }

    /// <summary>"1 MB", "256 KB": limits in log lines.</summary>
    public static string SizeText(long bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MB"
        : bytes >= 1 << 10 && bytes % (1 << 10) == 0 ? $"{bytes >> 10} KB"
        : $"{bytes} bytes";

    /// <summary>
    /// Makes a rename or a new file in <paramref name="folder"/> durable. Best effort: a file system that
    /// cannot sync a folder (or Windows, which journals it anyway) is not an error.
    /// </summary>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var fd = Native.open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            Native.fsync(fd);
            Native.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static bool Fail(FileReadFailure why, string text, out FileReadFailure failure, out string problem)
    {
        failure = why;
        problem = text;
        return false;
    }

    internal enum EntryKind { Missing, Regular, Directory, Fifo, Device, Socket, Other }

    private static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Directory => "a folder",
        EntryKind.Fifo => "a pipe",
        EntryKind.Device => "a device",
        EntryKind.Socket => "a socket",
        _ => "not a file",
    };

    private static bool? _statxWorks;

    /// <summary>What sits at the path, following links, without opening it.</summary>
    internal static EntryKind KindOf(string path)
    {
        if (Directory.Exists(path)) return EntryKind.Directory;
        if (!File.Exists(path)) return EntryKind.Missing;
        if (!OperatingSystem.IsLinux() || _statxWorks == false) return EntryKind.Regular;
        try
        {
            Span<byte> buffer = stackalloc byte[256];
            int rc;
            unsafe
            {
                fixed (byte* b = buffer) rc = Native.statx(-100 /* AT_FDCWD */, path, 0, 0x1 /* STATX_TYPE */, b);
            }
            _statxWorks = true;
            if (rc != 0) return File.Exists(path) ? EntryKind.Other : EntryKind.Missing;
            // struct statx is the same on every architecture: stx_mode is the 16-bit field at offset 28.
            var mode = BitConverter.ToUInt16(buffer.Slice(28, 2));
            return (mode & 0xF000) switch
            {
                0x8000 => EntryKind.Regular,
                0x4000 => EntryKind.Directory,
                0x1000 => EntryKind.Fifo,
                0x2000 or 0x6000 => EntryKind.Device,
                0xC000 => EntryKind.Socket,
                _ => EntryKind.Other,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // An old C library without statx: the folder check above is all we can do.
            _statxWorks = false;
            return EntryKind.Regular;
        }
    }

    private static unsafe class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
