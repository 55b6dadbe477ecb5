using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace BusGame;

/// <summary>
/// A handler's own files in the data folder: its cache file and its icon files (prefix + index + ".png"). The
/// names are the handler's and never come from a catalogue, so nothing a server sends can choose where a file
/// goes. Reads are bounded; a file that cannot be read, written or decoded counts as missing.
/// </summary>
public sealed class PromoFiles
{
    /// <summary>An icon bigger than this is refused, downloaded or on disk.</summary>
    public const int MaxIconBytes = 2 * 1024 * 1024;

    /// <summary>Icons are shown at a few hundred pixels at most; bigger pictures would stall the frame that decodes them.</summary>
    public const int MaxIconSide = 512;

    private readonly AppFiles _files;

    public PromoFiles(AppFiles files, string cacheFileName, string iconPrefix)
    {
        _files = files;
        CacheFileName = cacheFileName;
        IconPrefix = iconPrefix;
    }

    public string CacheFileName { get; }
    public string IconPrefix { get; }

    public string GetSettingsFilePath() => _files.PathOf(CacheFileName);

    public bool ConfigFileExists() => File.Exists(GetSettingsFilePath());


    public string GetImagePath(int index) => _files.PathOf(IconName(index));

    public string IconName(int index) => IconPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";

    public bool IconExists(int index) => File.Exists(GetImagePath(index));

    /// <summary>The cache file's text, or null when it is missing, too big, unreadable or not UTF-8.</summary>
    public string? ReadCache()
    {
        var bytes = ReadBounded(GetSettingsFilePath(), PromoDescriptorParser.MaxDescriptorBytes);
        return bytes is not null && PromoDescriptorParser.TryText(bytes, out var text) ? text : null;
    }

    /// <summary>Writes the catalogue text whole (or not at all); false when the folder refuses it.</summary>
    public bool WriteCache(string text) => Try(() => _files.WriteText(GetSettingsFilePath(), text), CacheFileName);

    public bool WriteIcon(int index, byte[] bytes) => Try(() => _files.WriteBytes(GetImagePath(index), bytes), IconName(index));

    public void DeleteIcon(int index) => Try(() => _files.Delete(GetImagePath(index)), IconName(index));

    /// <summary>
    /// Icon file <paramref name="index"/> as a picture for the interface, decoded afresh and kept in the runtime's
    /// picture library under the icon's own name; null when the file is missing or is not an image.
    /// </summary>
    public string? GetSprite(GameRuntime rt, int index)
    {
        var bytes = ReadBounded(GetImagePath(index), MaxIconBytes);
        var name = IconPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var library = TextureLibrary.Of(rt);
        if (bytes is null || !Png.TryDecode(bytes, name, out var image, MaxIconSide))
        {
            library.Remove(name);
            return null;
        }
        image!.Repeat = false;
        library.Set(image);
        return name;
    }

    // Only a regular file of at most the limit is read: whatever else sits at one of our names counts as missing.
    private static byte[]? ReadBounded(string path, int limit) =>
        SafeFile.TryRead(path, limit, out var bytes, out _, out _) ? bytes : null;

    private static bool Try(Action write, string name)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"{name}: cannot be written in the data folder ({e.Message}).");
            return false;
        }
    }
}
