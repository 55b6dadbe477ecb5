/*
 * Turns a clip's float samples into a complete mono 16-bit WAVE image held in memory. ToBytes
 * fills the header at fixed offsets and then appends the samples; Write hands that finished array
 * to the stream in one call, so a failed conversion leaves the stream untouched.
 */
using System.Buffers.Binary;

namespace Engine.Audio.Synth;

/// <summary>Writes a clip as a 16-bit PCM mono RIFF/WAVE file, the form the window backend loads from memory.</summary>
public static class WavWriter
{
    public const int HeaderSize = 44;

    public static void Write(PcmClip clip, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Write(ToBytes(clip));
    }

    public static byte[] ToBytes(PcmClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        const short channels = 1;
        const short bitsPerSample = 16;
        const short blockAlign = channels * bitsPerSample / 8;
        // Checked, so a sample count whose byte size exceeds an int throws instead of wrapping.
        // 1,000 samples give 2,000 bytes.
        var dataSize = checked(clip.SampleCount * blockAlign);
        var bytes = new byte[HeaderSize + dataSize];
        var span = bytes.AsSpan();

        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own tag and this field: 44 - 8 = 36 header bytes, plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // integer PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], bitsPerSample);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);

        var samples = clip.Samples;
        var data = span[HeaderSize..];
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping first keeps an overdriven sample from wrapping in the cast: 1.5 is stored
            // as 32767, and -1 as -32767.
            var v = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], (short)MathF.Round(v * short.MaxValue));
        }
        return bytes;
    }
}
