/*
 * Turns PNG bytes into 8-bit RGBA pixels and back, with no state beyond constant tables. TryDecode
 * and IsValid both run Decode, which walks the chunks in order, gathers the compressed data,
 * inflates it into one buffer, then has Unfilter restore each row before Pixel converts its
 * pixels. Passes both sizes that buffer and drives the row loop, so the two uses must agree on
 * order and dimensions. Encode writes one fixed format and shares the signature and Crc32 with the
 * decoder.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Rendering;

/// <summary>
/// PNG pictures without a window: decoding downloaded images into RGBA pixels (every colour type, bit depth and
/// interlacing the format allows) and encoding the pictures the game draws itself. Decoding checks every chunk's
/// checksum and never inflates more than the header's size promises, so a broken or hostile file is refused
/// rather than trusted.
/// </summary>
public static class Png
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The largest width or height decoded; a bigger picture is refused before anything is inflated.</summary>
    public const int DefaultMaxSide = 2048;

    /// <summary>
    /// Decodes <paramref name="data"/> into a picture called <paramref name="name"/>; false (and no picture) when the
    /// bytes are not a whole, valid PNG of at most <paramref name="maxSide"/> pixels a side.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, string name, out TextureImage? image, int maxSide = DefaultMaxSide)
    {
        image = null;
        try
        {
            var pixels = Decode(data, maxSide, out var width, out var height);
            if (pixels is null) return false;
            image = new TextureImage(name, width, height, pixels);
            return true;
        }
        catch (InvalidDataException)
        {
            // ZLibStream throws this on corrupt compressed data; Decode reports the faults it
            // finds itself by returning null, so both routes end in false.
            return false;
        }
    }

    /// <summary>Whether the bytes decode as a PNG (the picture itself is dropped).</summary>
    public static bool IsValid(ReadOnlySpan<byte> data, int maxSide = DefaultMaxSide)
    {
        try { return Decode(data, maxSide, out _, out _) is not null; }
        catch (InvalidDataException) { return false; }
    }

    /// <summary>
    /// Returns null on malformed input, or lets InvalidDataException escape from inflating. Width
    /// and height may already be set when null comes back, so use them only with a non-null result.
    /// </summary>
    private static byte[]? Decode(ReadOnlySpan<byte> data, int maxSide, out int width, out int height)
    {
        width = height = 0;
        // 25 bytes is a complete header chunk: 4 of length, 4 of type, 13 of body and 4 of
        // checksum.
        if (data.Length < Signature.Length + 25 || !data[..Signature.Length].SequenceEqual(Signature)) return null;

        var pos = Signature.Length;
        int bitDepth = 0, colorType = 0, interlace = 0;
        var sawHeader = false;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var compressed = new MemoryStream();
        var ended = false;
        while (!ended)
        {
            // A chunk with an empty body still takes 12 bytes. Checking this first keeps the
            // subtraction in the length test below from going negative before its cast to uint.
            if (data.Length - pos < 12) return null;
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            if (length > int.MaxValue || length > (uint)(data.Length - pos - 12)) return null;
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            // The checksum covers the type and the body but not the length field, hence the slice
            // starting at pos + 4.
            if (Crc32(data.Slice(pos + 4, 4 + (int)length)) != crc) return null;
            pos += 12 + (int)length;

            if (!sawHeader && !type.SequenceEqual("IHDR"u8)) return null;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (sawHeader || body.Length != 13) return null;
                sawHeader = true;
                var w = BinaryPrimitives.ReadUInt32BigEndian(body);
                var h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                // Compared as unsigned values before the casts, so a huge stored size cannot turn
                // into a negative int.
                if (w == 0 || h == 0 || w > (uint)maxSide || h > (uint)maxSide) return null;
                width = (int)w;
                height = (int)h;
                bitDepth = body[8];
                colorType = body[9];
                if (body[10] != 0 || body[11] != 0 || body[12] > 1) return null;
                interlace = body[12];
                if (!ValidDepth(colorType, bitDepth)) return null;
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                if (body.Length == 0 || body.Length % 3 != 0 || body.Length > 256 * 3 || palette is not null) return null;
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                // Kept raw because its layout depends on the colour type: Pixel reads it as one
                // alpha per palette entry, or as a single grey or RGB value to make transparent.
                transparency = body.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The image data is one zlib stream that may be split between chunks at any byte,
                // so the pieces are joined before inflating.
                compressed.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
            }
            // An unknown chunk that is marked critical (upper-case first letter) cannot be skipped safely.
            else if ((type[0] & 0x20) == 0) return null;
        }
        if (compressed.Length == 0) return null;
        // Pixel dereferences the palette for colour type 3 without a null check and relies on this
        // test.
        if (colorType == 3 && palette is null) return null;

        // The default arm can only be type 6, since ValidDepth has refused the other values.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var bitsPerPixel = channels * bitDepth;
        // Each row takes one filter byte plus its pixels rounded up to whole bytes: 10 pixels at 1
        // bit need (10 + 7) / 8 = 2, so 3 bytes in all. The sum is a long so that the int limit
        // can be tested afterwards.
        var rawLength = 0L;
        foreach (var (_, _, pw, ph) in Passes(width, height, interlace))
            rawLength += ph * (1 + ((long)pw * bitsPerPixel + 7) / 8);
        if (rawLength > int.MaxValue) return null;

        var raw = new byte[rawLength];
        compressed.Position = 0;
        using (var inflate = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            var read = 0;
            while (read < raw.Length)
            {
                // Read may return fewer bytes than asked for, so it is repeated until the buffer
                // is full; 0 means the stream ended before the promised size.
                var n = inflate.Read(raw, read, raw.Length - read);
                if (n == 0) return null;
                read += n;
            }
        }

        var rgba = new byte[(long)width * height * 4];
        // Filters work on bytes, not pixels, so the distance to the left neighbour is at least 1
        // even when several pixels share a byte.
        var bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
        var offset = 0;
        foreach (var (x0, y0, pw, ph) in Passes(width, height, interlace))
        {
            var stride = (int)(((long)pw * bitsPerPixel + 7) / 8);
            // Starts zeroed for each pass, because the first row of a pass is filtered as if the
            // row above it were all zeros.
            var previous = new byte[stride];
            // The non-interlaced case must not go through Step: its start (0, 0) would match the
            // first Adam7 pass and give a step of 8.
            var (dx, dy) = interlace == 0 ? (1, 1) : Step(x0, y0);
            for (var row = 0; row < ph; row++)
            {
                var filter = raw[offset];
                var line = raw.AsSpan(offset + 1, stride);
                if (!Unfilter(filter, line, previous, bytesPerPixel)) return null;
                var y = y0 + row * dy;
                for (var i = 0; i < pw; i++)
                    Pixel(line, i, bitDepth, colorType, palette, transparency, rgba.AsSpan(((y * width) + x0 + i * dx) * 4, 4));
                // The next row's filter needs this row's restored bytes, so the copy comes after
                // Unfilter.
                line.CopyTo(previous);
                offset += 1 + stride;
            }
        }
        return rgba;
    }

    /// <summary>
    /// Allows only whole-byte samples for types 2, 4 and 6. Pixel depends on that, as its depth / 8
    /// step would be 0 for smaller depths.
    /// </summary>
    private static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    // Adam7: each pass's first pixel and step; a non-interlaced picture is one pass.
    private static readonly (int X, int Y, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>
    /// Finds a pass by its first pixel, which is different for each Adam7 entry.
    /// </summary>
    private static (int, int) Step(int x0, int y0)
    {
        foreach (var p in Adam7)
            if (p.X == x0 && p.Y == y0) return (p.Dx, p.Dy);
        return (1, 1);
    }

    private static IEnumerable<(int X0, int Y0, int Width, int Height)> Passes(int width, int height, int interlace)
    {
        if (interlace == 0)
        {
            yield return (0, 0, width, height);
            yield break;
        }
        foreach (var (x, y, dx, dy) in Adam7)
        {
            // Counts the pixels from x in steps of dx, rounding up. For the pass starting at x = 4
            // with step 8, width 5 gives (5 - 4 + 7) / 8 = 1 and width 4 gives 0. Empty passes are
            // skipped because they have no bytes in the stream, not even filter bytes.
            var pw = (width - x + dx - 1) / dx;
            var ph = (height - y + dy - 1) / dy;
            if (pw > 0 && ph > 0) yield return (x, y, pw, ph);
        }
    }

    /// <summary>
    /// Restores a row in place, left to right, so line[i - bpp] is already restored when it is
    /// read. Sums keep their low 8 bits, and an unknown filter number returns false.
    /// </summary>
    private static bool Unfilter(byte filter, Span<byte> line, ReadOnlySpan<byte> previous, int bpp)
    {
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                for (var i = bpp; i < line.Length; i++) line[i] += line[i - bpp];
                return true;
            case 2:
                for (var i = 0; i < line.Length; i++) line[i] += previous[i];
                return true;
            case 3:
                // The sum is made in int before halving, so 200 and 100 average to 150 instead of
                // wrapping first.
                for (var i = 0; i < line.Length; i++)
                    line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + previous[i]) >> 1);
                return true;
            case 4:
                for (var i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = previous[i], c = i >= bpp ? previous[i - bpp] : 0;
                    // Picks whichever of left, above and upper-left is nearest to a + b - c, with
                    // ties going to left, then above. With a = 10, b = 20, c = 15 the estimate is
                    // 15, so c is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default:
                return false;
        }
    }

    private static void Pixel(ReadOnlySpan<byte> line, int i, int depth, int colorType, byte[]? palette, byte[]? trns, Span<byte> o)
    {
        switch (colorType)
        {
            case 0:
            {
                var v = Sample(line, i, depth, out var rawValue);
                o[0] = o[1] = o[2] = v;
                // Compares the unscaled sample: at 16 bits, 0x1234 and 0x12FF both show as 0x12,
                // but only an exact match is transparent.
                o[3] = trns is { Length: >= 2 } && BinaryPrimitives.ReadUInt16BigEndian(trns) == rawValue ? (byte)0 : (byte)255;
                break;
            }
            case 3:
            {
                var index = SampleRaw(line, i, depth);
                // An index past the end of the palette gives black rather than failing the decode.
                if (index * 3 + 2 < palette!.Length)
                {
                    o[0] = palette[index * 3];
                    o[1] = palette[index * 3 + 1];
                    o[2] = palette[index * 3 + 2];
                }
                else o[0] = o[1] = o[2] = 0;
                // The alpha list may be shorter than the palette; entries beyond it are opaque.
                o[3] = trns is not null && index < trns.Length ? trns[index] : (byte)255;
                break;
            }
            case 2:
            {
                // Samples are big-endian, so at 16 bits the first byte is the high one and taking
                // it alone reduces the sample to 8 bits.
                var step = depth / 8;
                var p = i * 3 * step;
                o[0] = line[p];
                o[1] = line[p + step];
                o[2] = line[p + 2 * step];
                o[3] = 255;
                if (trns is { Length: >= 6 })
                {
                    // The transparent colour is stored as three 16-bit values at either depth, so
                    // 8-bit pixels are compared with the low bytes at 1, 3 and 5.
                    var same = depth == 16
                        ? line.Slice(p, 6).SequenceEqual(trns.AsSpan(0, 6))
                        : line[p] == trns[1] && line[p + 1] == trns[3] && line[p + 2] == trns[5];
                    if (same) o[3] = 0;
                }
                break;
            }
            case 4:
            {
                var step = depth / 8;
                var p = i * 2 * step;
                o[0] = o[1] = o[2] = line[p];
                o[3] = line[p + step];
                break;
            }
            default:
            {
                var step = depth / 8;
                var p = i * 4 * step;
                o[0] = line[p];
                o[1] = line[p + step];
                o[2] = line[p + 2 * step];
                o[3] = line[p + 3 * step];
                break;
            }
        }
    }

    private static int SampleRaw(ReadOnlySpan<byte> line, int i, int depth)
    {
        if (depth == 8) return line[i];
        if (depth == 16) return BinaryPrimitives.ReadUInt16BigEndian(line[(i * 2)..]);
        var bit = i * depth;
        // Pixels are packed from the high bits down. At depth 2, pixel 5 starts at bit 10, which
        // is byte 1 with a shift of 8 - 2 - 2 = 4.
        var shift = 8 - depth - bit % 8;
        return (line[bit / 8] >> shift) & ((1 << depth) - 1);
    }

    /// <summary>
    /// Scales small depths so that the largest value becomes 255: at depth 2, a raw 2 gives 2 * 255
    /// / 3 = 170. The raw value is handed back for the transparency test.
    /// </summary>
    private static byte Sample(ReadOnlySpan<byte> line, int i, int depth, out int raw)
    {
        raw = SampleRaw(line, i, depth);
        return depth switch
        {
            16 => (byte)(raw >> 8),
            8 => (byte)raw,
            _ => (byte)(raw * 255 / ((1 << depth) - 1)),
        };
    }

    /// <summary>An 8-bit RGBA PNG of the pixels (rows from the top, four bytes a pixel).</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of pixels, got {rgba.Length}.", nameof(rgba));

        using var idat = new MemoryStream();
        // The inner block disposes the compressor, which flushes its last bytes, before idat is
        // read; leaveOpen keeps idat usable afterwards.
        using (var deflate = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true))
        {
            var stride = width * 4;
            var line = new byte[stride + 1];
            for (var y = 0; y < height; y++)
            {
                // "Sub" filter: flat colour areas compress to almost nothing.
                line[0] = 1;
                var row = rgba.Slice(y * stride, stride);
                // Subtracts the source pixel to the left, not the filtered one, and wraps: 5 after
                // 10 is stored as 251, and 251 + 10 gives 5 again when decoded.
                for (var i = 0; i < stride; i++) line[i + 1] = (byte)(row[i] - (i >= 4 ? row[i - 4] : 0));
                deflate.Write(line);
            }
        }

        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        // 8 bits a sample and colour type 6 (RGBA); the three zeros that follow include the
        // no-interlace flag.
        header[8] = 8;
        header[9] = 6;
        header[10] = header[11] = header[12] = 0;
        WriteChunk(png, "IHDR"u8, header);
        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // it is cut to Length.
        WriteChunk(png, "IDAT"u8, idat.GetBuffer().AsSpan(0, (int)idat.Length));
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
        s.Write(word);
        // Type and body are joined because the checksum runs over both, while the length written
        // before them counts the body alone.
        var typed = new byte[4 + body.Length];
        type.CopyTo(typed);
        body.CopyTo(typed.AsSpan(4));
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        s.Write(word);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Runs one byte value through eight shift steps, low bit first, so that Crc32 needs
            // just one lookup per byte.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// Starts from all ones and inverts at the end, as PNG requires; the four bytes of "IEND" with
    /// no body give 0xAE426082.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
