using System.Runtime.InteropServices;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Engine.RaylibBackend.Ui;

/// <summary>
/// Loads a font at one pixel size into a tightly packed atlas of one byte a pixel. raylib's own loader rounds
/// its atlas up to a power of two with a fifth to spare and stores two bytes a pixel, and keeps a picture of
/// every glyph beside it: for the interface's ten faces that was some 30 MB of the process, where this takes
/// about a quarter. Text draws from it exactly as from raylib's (the same glyph pictures, rectangles and padding).
/// </summary>
internal static unsafe class FontAtlas
{
    private const int Padding = 2;

    /// <summary>The font, or one with no glyphs when the file gives none.</summary>
    public static RlFont Load(string path, int size, int[] codepoints)
    {
        var bytes = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return default;
        var count = codepoints.Length;

        // Shelves, tallest glyphs first, in a strip about as wide as the glyphs' area is deep.
        var order = new int[count];
        long area = 0;
        for (var i = 0; i < count; i++)
        {
            order[i] = i;
            area += (long)(glyphs[i].Image.Width + 2 * Padding) * (glyphs[i].Image.Height + 2 * Padding);
        }
        Array.Sort(order, (a, b) => glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height));
        var width = Math.Max(64, (int)Math.Ceiling(Math.Sqrt(area) * 1.1 / 4.0) * 4);
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            int w = glyphs[i].Image.Width, h = glyphs[i].Image.Height;
            if (x + w + 2 * Padding > width) { x = 0; y += shelf; shelf = 0; }
            recs[i] = new Rectangle(x + Padding, y + Padding, w, h);
            x += w + 2 * Padding;
            shelf = Math.Max(shelf, h + 2 * Padding);
        }
        var height = Math.Max(1, y + shelf);

        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height));
        for (var i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            if (img.Data == null) continue;
            var src = (byte*)img.Data;
            int ox = (int)recs[i].X, oy = (int)recs[i].Y;
            for (var row = 0; row < img.Height; row++)
                Buffer.MemoryCopy(src + row * img.Width, pixels + (oy + row) * width + ox, img.Width, img.Width);
            // Only the atlas is drawn from; the glyph's own picture would be a second copy.
            Raylib.UnloadImage(img);
            glyphs[i].Image = default;
        }
        var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        Texture2D texture;
        if (GlTextureSwizzle.AlphaFromRed(Raylib.LoadTextureFromImage(atlas), out texture)) Raylib.UnloadImage(atlas);
        else
        {
            // No way to read the coverage as alpha: two bytes a pixel, as raylib does it.
            Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedGrayAlpha);
            var gray = (byte*)atlas.Data;
            for (var p = 0; p < width * height; p++) { gray[2 * p + 1] = gray[2 * p]; gray[2 * p] = 255; }
            texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
        }
        return new RlFont { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }
}

/// <summary>Reads a one-channel texture as white with the channel as its alpha (text coverage), through GL's swizzle.</summary>
internal static unsafe class GlTextureSwizzle
{
    private const uint Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;

    [DllImport("libGL.so.1")] private static extern void glTexParameteriv(uint target, uint pname, int* values);

    private static bool _missing;

    /// <summary>False (and the texture freed) where GL cannot swizzle: the caller loads it another way.</summary>
    public static bool AlphaFromRed(Texture2D loaded, out Texture2D texture)
    {
        texture = loaded;
        if (loaded.Id == 0) return false;
        if (!_missing)
        {
            try
            {
                Rlgl.EnableTexture(loaded.Id);
                int* swizzle = stackalloc int[] { (int)One, (int)One, (int)One, (int)Red };
                glTexParameteriv(Texture2D, SwizzleRgba, swizzle);
                Rlgl.DisableTexture();
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _missing = true;
            }
        }
        Raylib.UnloadTexture(loaded);
        texture = default;
        return false;
    }
}
