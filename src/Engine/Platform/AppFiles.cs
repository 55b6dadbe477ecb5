using System.Text;

namespace Engine.Platform;

/// <summary>
/// Files in the game's persistent folder (download caches and the like). Every path must stay inside the
/// folder: names come from downloaded catalogues, so a name like "../x" or "/etc/x" is refused.
/// </summary>
public sealed class AppFiles
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    private readonly string _rootWithSeparator;

    public AppFiles(string root)
    {
        PersistentFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _rootWithSeparator = PersistentFolder + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(PersistentFolder);
    }

    public string PersistentFolder { get; }

    /// <summary>
    /// Full path of <paramref name="name"/>: a file name, or plain subfolders joined by '/'
    /// ("icons/a.png"). Rooted names, "." and ".." parts, empty parts and backslashes are refused.
    /// </summary>
    public string PathOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0 || Path.IsPathRooted(name) || name.IndexOfAny(['\\', ':', '\0']) >= 0)
            throw new ArgumentException($"Not a file name inside the data folder: \"{name}\".", nameof(name));
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part is "." or ".." || part.Trim().Length == 0)
                throw new ArgumentException($"Not a file name inside the data folder: \"{name}\".", nameof(name));
        }
        return Inside(Path.Combine(PersistentFolder, name.Replace('/', Path.DirectorySeparatorChar)), name);
    }

    public bool Exists(string path) => File.Exists(Resolve(path));

    public string ReadText(string path) => File.ReadAllText(Resolve(path));

    public void WriteText(string path, string text) => AtomicFile.Write(Resolve(path), Utf8NoBom.GetBytes(text));

    public byte[] ReadBytes(string path) => File.ReadAllBytes(Resolve(path));

    public void WriteBytes(string path, byte[] data) => AtomicFile.Write(Resolve(path), data);

    /// <summary>Deletes the file; a missing file is not an error.</summary>
    public void Delete(string path) => File.Delete(Resolve(path));

    // The game builds paths as folder + "/" + name, so both a full path from PathOf and a bare name are accepted.
    private string Resolve(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Path.IsPathRooted(path) ? Inside(Path.GetFullPath(path), path) : PathOf(path);
    }

    private string Inside(string fullPath, string asGiven)
    {
        if (!fullPath.StartsWith(_rootWithSeparator, StringComparison.Ordinal) || fullPath.Length == _rootWithSeparator.Length)
            throw new ArgumentException($"Path is outside the data folder: \"{asGiven}\".", nameof(asGiven));
        return fullPath;
    }
}
