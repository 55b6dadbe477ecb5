using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Pictures the game makes in code (road markings, signs, decoded promo images), by name. Materials refer to
/// them by name; the backend uploads each once and again only when its version changes.
/// </summary>
public sealed class TextureLibrary
{
    private readonly Dictionary<string, TextureImage> _images = new(StringComparer.Ordinal);

    public static TextureLibrary Of(GameRuntime rt)
    {
        var lib = rt.GetService<TextureLibrary>();
        if (lib is null)
        {
            lib = new TextureLibrary();
            rt.SetService(lib);
        }
        return lib;
    }

    public IReadOnlyCollection<string> Names => _images.Keys;

    public void Set(TextureImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        _images[image.Name] = image;
    }

    public bool TryGet(string name, out TextureImage image) => _images.TryGetValue(name, out image!);

    public bool Remove(string name) => _images.Remove(name);
}

/// <summary>RGBA pixels, 8 bits a channel, rows from the top.</summary>
public sealed class TextureImage
{
    public TextureImage(string name, int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Texture '{name}' needs {width * height * 4} bytes, got {rgba.Length}.");
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    /// <summary>Bump after editing <see cref="Pixels"/> so the backend uploads again.</summary>
    public int Version { get; private set; }
    /// <summary>Repeat outside 0..1 (scrolling textures) rather than clamp.</summary>
    public bool Repeat { get; set; } = true;
    /// <summary>Smooth when magnified; off keeps pixel art crisp.</summary>
    public bool Smooth { get; set; } = true;

    public void MarkChanged() => Version++;

    /// <summary>A picture filled by a function of the pixel (x, y from the top-left).</summary>
    public static TextureImage Generate(string name, int width, int height, Func<int, int, Color> pixel)
    {
        var bytes = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var c = pixel(x, y);
            var i = (y * width + x) * 4;
            bytes[i] = ToByte(c.R); bytes[i + 1] = ToByte(c.G); bytes[i + 2] = ToByte(c.B); bytes[i + 3] = ToByte(c.A);
        }
        return new TextureImage(name, width, height, bytes);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(GameMath.Clamp01(v) * 255f);
}
