/*
 * Checks Png.TryDecode against bytes from two encoders: the engine's own Png.Encode, and a small
 * PNG writer in this class that covers layouts and faults on purpose. Picture computes each sample
 * from its coordinates; Encode packs those samples into a file, while ExpectedRgba turns the same
 * samples straight into the RGBA the decoder must return. Header, Deflate and Chunks build the
 * file around them and are also used alone to assemble broken files. Nothing is shared between
 * tests, and the data is the same on each run.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Downloaded pictures: every PNG layout decodes to the right pixels, and anything broken or oversized is refused.</summary>
public sealed class PngTests
{
    [Fact]
    public void WhatTheGameEncodesDecodesToTheSamePixels()
    {
        // The fixed seed makes a failure repeatable, and the unequal sides 13 and 9 would expose
        // swapped width and height.
        var rng = new Random(7);
        var pixels = new byte[13 * 9 * 4];
        rng.NextBytes(pixels);
        Assert.True(Png.TryDecode(Png.Encode(13, 9, pixels), "icon", out var image));
        Assert.Equal(13, image!.Width);
        Assert.Equal(9, image.Height);
        Assert.Equal("icon", image.Name);
        Assert.Equal(pixels, image.Pixels);
    }

    /// <summary>
    /// Columns are a label for failure messages, the PNG colour type, the bits per sample and
    /// whether the file is interlaced.
    /// </summary>
    public static TheoryData<string, int, int, bool> Layouts => new()
    {
        { "grey 1-bit", 0, 1, false },
        { "grey 4-bit", 0, 4, false },
        { "grey 16-bit", 0, 16, false },
        { "rgb 8-bit", 2, 8, false },
        { "rgb 16-bit", 2, 16, false },
        { "palette 2-bit", 3, 2, false },
        { "palette 8-bit", 3, 8, false },
        { "grey+alpha 8-bit", 4, 8, false },
        { "grey+alpha 16-bit", 4, 16, false },
        { "rgba 8-bit", 6, 8, false },
        { "rgba 16-bit", 6, 16, false },
        { "rgba 8-bit interlaced", 6, 8, true },
        { "palette 1-bit interlaced", 3, 1, true },
        { "grey 2-bit interlaced", 0, 2, true },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EveryColourTypeBitDepthAndInterlacingDecodesToTheSamePicture(string layout, int colourType, int depth, bool interlaced)
    {
        // At 11 wide, rows of 1, 2 and 4 bits end in part-filled bytes, and 7 rows are enough for
        // the row counter in Encode to reach all five filters. Interlaced, none of the seven
        // passes is empty at this size.
        const int w = 11, h = 7;
        var source = new Picture(colourType, depth, w, h);
        var png = source.Encode(interlaced);
        Assert.True(Png.TryDecode(png, layout, out var image), layout);
        Assert.Equal(source.ExpectedRgba(), image!.Pixels);
    }

    [Fact]
    public void TransparencyKeysMakeThoseColoursClear()
    {
        // A key of 0 matches pixel 0 because Sample returns 0 in column 0 once a key is set.
        // Pixels 1 to 3 get the grey values 3, 6 and 9, so they miss the key and must keep alpha
        // 255.
        var grey = new Picture(0, 8, 4, 1) { GreyKey = 0 };
        Assert.True(Png.TryDecode(grey.Encode(false), "g", out var g));
        var rgb = new Picture(2, 8, 4, 1) { RgbKey = (0, 0, 0) };
        Assert.True(Png.TryDecode(rgb.Encode(false), "c", out var c));
        // Pixel 0 of each test picture is the key colour; the others stay opaque.
        Assert.Equal(0, g!.Pixels[3]);
        Assert.Equal(0, c!.Pixels[3]);
        Assert.All(Enumerable.Range(1, 3), i => Assert.Equal(255, g.Pixels[i * 4 + 3]));
    }

    /// <summary>
    /// Each value is turned into bytes by the switch in the test below; HeaderNotFirst has no arm
    /// of its own and takes the default one, so a new value needs an arm before it.
    /// </summary>
    public enum Damage { NotPng, Truncated, BadChecksum, TooWide, ShortData, UnknownCriticalChunk, BadDepth, NoPalette, NoData, Empty, HeaderNotFirst }

    [Theory]
    [InlineData(Damage.NotPng)]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.BadChecksum)]
    [InlineData(Damage.TooWide)]
    [InlineData(Damage.ShortData)]
    [InlineData(Damage.UnknownCriticalChunk)]
    [InlineData(Damage.BadDepth)]
    [InlineData(Damage.NoPalette)]
    [InlineData(Damage.NoData)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.HeaderNotFirst)]
    public void BrokenOrOversizedFilesAreRefused(Damage damage)
    {
        var good = Png.Encode(4, 4, new byte[64]);
        // Each hand-built file should be wrong in one respect only. The unknown-chunk case
        // therefore carries the right 5 bytes for one RGBA pixel (a filter byte and 4 samples),
        // and the bad-depth case 3 bytes (a filter byte and 4 samples of 4 bits). ShortData gives
        // 10 bytes where 64 rows of 257 are due. The flipped byte at 8 + 8 + 13 = 29 follows the
        // signature, the header's length and type, and its 13-byte body, so it is the first
        // checksum byte.
        byte[] bytes = damage switch
        {
            Damage.NotPng => "<html>not a picture</html>"u8.ToArray(),
            Damage.Truncated => good[..(good.Length - 20)],
            Damage.BadChecksum => Flip(good, 8 + 8 + 13),
            Damage.TooWide => Png.Encode(600, 1, new byte[600 * 4]),
            Damage.ShortData => Chunks(Header(64, 64, 8, 6), ("IDAT", Deflate(new byte[10])), ("IEND", [])),
            Damage.UnknownCriticalChunk => Chunks(Header(1, 1, 8, 6), ("ABCD", [1]), ("IDAT", Deflate(new byte[5])), ("IEND", [])),
            Damage.BadDepth => Chunks(Header(1, 1, 4, 6), ("IDAT", Deflate(new byte[3])), ("IEND", [])),
            Damage.NoPalette => Chunks(Header(1, 1, 8, 3), ("IDAT", Deflate(new byte[2])), ("IEND", [])),
            Damage.NoData => Chunks(Header(1, 1, 8, 6), ("IEND", [])),
            Damage.Empty => [],
            _ => Chunks(("IDAT", Deflate(new byte[5])), ("IHDR", Header(1, 1, 8, 6).Item2), ("IEND", [])),
        };
        // The limit of 512 matters only to the 600-wide picture; the other headers stay at 64 or
        // below. IsValid has to agree with TryDecode.
        Assert.False(Png.TryDecode(bytes, "x", out var image, maxSide: 512));
        Assert.Null(image);
        Assert.False(Png.IsValid(bytes, 512));
    }

    // ---- a PNG writer for every layout ----------------------------------------------------------

    private static byte[] Flip(byte[] bytes, int at)
    {
        // Works on a copy so the caller's array stays intact; XOR with 0xFF changes all eight
        // bits, so the byte is sure to differ.
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0xFF;
        return copy;
    }

    /// <summary>
    /// Returns the type with the body so that it can be passed to Chunks as it is. Bytes 10 and 11,
    /// the compression and filter methods, stay 0, the only values PNG defines.
    /// </summary>
    private static (string, byte[]) Header(int w, int h, int depth, int colourType, bool interlaced = false)
    {
        var b = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(b, w);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(4), h);
        b[8] = (byte)depth;
        b[9] = (byte)colourType;
        b[12] = (byte)(interlaced ? 1 : 0);
        return ("IHDR", b);
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var ms = new MemoryStream();
        // The inner using closes the compressor before ToArray, since the last block and the zlib
        // checksum are written only then; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes the PNG signature and then the chunks in the order given, without checking it, which
    /// lets the tests build files in a forbidden order.
    /// </summary>
    private static byte[] Chunks(params (string Type, byte[] Body)[] chunks)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        foreach (var (type, body) in chunks)
        {
            // The length counts the body alone, while the checksum covers type and body; an empty
            // IEND has length 0 but a checksum over its four letters.
            var len = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
            ms.Write(len);
            var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
            ms.Write(typed);
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
            ms.Write(crc);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG uses it, lowest bit first, with the register inverted at both ends.
    /// For the four bytes of an empty IEND it gives 0xAE426082.
    /// </summary>
    private static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>A test picture in one PNG layout: samples from a fixed pattern, with the RGBA it must decode to.</summary>
    private sealed class Picture(int colourType, int depth, int width, int height)
    {
        /// <summary>
        /// Setting a key makes Encode write it as tRNS and makes Sample return 0 in column 0, so
        /// only a key of 0 matches there. ExpectedRgba ignores keys and leaves alpha at 255.
        /// </summary>
        public int? GreyKey { get; init; }
        public (int R, int G, int B)? RgbKey { get; init; }

        private int Channels => colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        private int Max => (1 << depth) - 1;
        private const int PaletteSize = 4;

        private int Sample(int x, int y, int c)
        {
            // Indices must exist in the palette and also fit the depth: at 1 bit only entries 0
            // and 1 are used, at 2 or 8 bits all four.
            if (colourType == 3) return (x + y) % Math.Min(PaletteSize, Max + 1);
            if (x == 0 && (GreyKey is not null || RgbKey is not null)) return 0;
            // The factors make neighbours differ in x, y and channel. Pixel (1, 0) in channel 0
            // gives 37 * 263 = 9731, which is 3 at 8 bits but stays 9731 at 16, so its high byte
            // is used too.
            return (x * 37 + y * 91 + c * 53) * 263 % (Max + 1);
        }

        private static readonly byte[] Palette = [255, 0, 0, 0, 255, 0, 0, 0, 255, 200, 200, 40];
        /// <summary>
        /// One entry shorter than the palette on purpose: PNG treats colours beyond the end of tRNS
        /// as opaque, so index 3 gets 255.
        /// </summary>
        private static readonly byte[] PaletteAlpha = [255, 128, 0];

        public byte[] ExpectedRgba()
        {
            var o = new byte[width * height * 4];
            for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                // 16-bit samples keep their high byte; smaller ones stretch to the full range, so
                // a 2-bit 1 becomes 1 * 255 / 3 = 85.
                byte To8(int s) => depth == 16 ? (byte)(s >> 8) : (byte)(s * 255 / Max);
                switch (colourType)
                {
                    case 0:
                        o[i] = o[i + 1] = o[i + 2] = To8(Sample(x, y, 0));
                        o[i + 3] = 255;
                        break;
                    case 3:
                        var p = Sample(x, y, 0);
                        o[i] = Palette[p * 3]; o[i + 1] = Palette[p * 3 + 1]; o[i + 2] = Palette[p * 3 + 2];
                        o[i + 3] = p < PaletteAlpha.Length ? PaletteAlpha[p] : (byte)255;
                        break;
                    case 2:
                        for (var c = 0; c < 3; c++) o[i + c] = To8(Sample(x, y, c));
                        o[i + 3] = 255;
                        break;
                    case 4:
                        o[i] = o[i + 1] = o[i + 2] = To8(Sample(x, y, 0));
                        o[i + 3] = To8(Sample(x, y, 1));
                        break;
                    default:
                        for (var c = 0; c < 4; c++) o[i + c] = To8(Sample(x, y, c));
                        break;
                }
            }
            return o;
        }

        public byte[] Encode(bool interlaced)
        {
            var raw = new MemoryStream();
            (int X, int Y, int Dx, int Dy)[] passes = interlaced
                ? [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
                : [(0, 0, 1, 1)];
            // The filters' distance to the pixel on the left, in whole bytes and at least 1:
            // 16-bit RGB gives 6, while 1-bit grey would give 0 and is raised to 1.
            var bpp = Math.Max(1, Channels * depth / 8);
            // Runs on across passes instead of restarting, so that short interlaced passes also
            // reach the later filters.
            var row = 0;
            foreach (var (px, py, dx, dy) in passes)
            {
                // Rounds up the number of columns the pass touches: for width 11, the pass
                // starting at 4 with step 8 has (11 - 4 + 7) / 8 = 1. A pass without pixels must
                // add no bytes, not even filter bytes.
                var pw = (width - px + dx - 1) / dx;
                var ph = (height - py + dy - 1) / dy;
                if (pw <= 0 || ph <= 0) continue;
                var stride = (pw * Channels * depth + 7) / 8;
                // Each pass is filtered as a picture of its own, so its first row sees zeros above
                // it.
                var prev = new byte[stride];
                for (var r = 0; r < ph; r++, row++)
                {
                    var line = new byte[stride];
                    for (var i = 0; i < pw; i++)
                        for (var c = 0; c < Channels; c++)
                            Put(line, i * Channels + c, Sample(px + i * dx, py + r * dy, c));
                    var filter = (byte)(row % 5);
                    raw.WriteByte(filter);
                    raw.Write(Filter(filter, line, prev, bpp));
                    // The next row is predicted from the unfiltered bytes, because those are what
                    // a decoder has restored by then.
                    prev = line;
                }
            }
            var chunks = new List<(string, byte[])> { Header(width, height, depth, colourType, interlaced) };
            // PLTE has to precede tRNS, and both have to precede IDAT.
            if (colourType == 3)
            {
                chunks.Add(("PLTE", Palette));
                chunks.Add(("tRNS", PaletteAlpha));
            }
            if (GreyKey is { } g) chunks.Add(("tRNS", [0, (byte)g]));
            if (RgbKey is { } k) chunks.Add(("tRNS", [0, (byte)k.R, 0, (byte)k.G, 0, (byte)k.B]));
            chunks.Add(("tEXt", "Comment\0ancillary chunks are skipped"u8.ToArray()));
            chunks.Add(("IDAT", Deflate(raw.ToArray())));
            chunks.Add(("IEND", []));
            return Chunks([.. chunks]);
        }

        private void Put(byte[] line, int index, int value)
        {
            if (depth == 16) BinaryPrimitives.WriteUInt16BigEndian(line.AsSpan(index * 2), (ushort)value);
            else if (depth == 8) line[index] = (byte)value;
            else
            {
                // The index counts samples, and the first sample goes in the highest bits. At
                // depth 2, index 5 starts at bit 10: byte 1, shifted left by 8 - 2 - 2 = 4. The OR
                // relies on the line starting as zeros.
                var bit = index * depth;
                line[bit / 8] |= (byte)(value << (8 - depth - bit % 8));
            }
        }

        private static byte[] Filter(byte type, byte[] line, byte[] prev, int bpp)
        {
            var o = new byte[line.Length];
            for (var i = 0; i < line.Length; i++)
            {
                int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                // Paeth distances for filter 4; ties go to left, then above, then the corner. With
                // a = 10, b = 20 and c = 15 the estimate is 15, so c wins at distance 0.
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                var predictor = type switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                    _ => 0,
                };
                // The cast wraps modulo 256: 5 - 10 is stored as 251, and the decoder's 251 + 10
                // wraps back to 5.
                o[i] = (byte)(line[i] - predictor);
            }
            return o;
        }
    }
}
