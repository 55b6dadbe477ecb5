/*
 * Checks the WAV bytes that WavWriter produces and the rules PcmClip applies to its input. Header
 * fields are read straight from their byte offsets, and Decode turns the 16-bit data back into
 * floats, so the round trip does not lean on an engine reader. The stream test takes ToBytes as
 * its reference and so relies on the other tests for the content itself.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Audio.Synth;

namespace Engine.Tests.Audio;

public sealed class WavWriterTests
{
    [Theory]
    [InlineData(0, 44100)]
    [InlineData(1, 22050)]
    [InlineData(44101, 44100)]
    public void The_header_describes_16_bit_mono_pcm_of_exactly_the_samples_written(int count, int rate)
    {
        // The 0.9 amplitude stays inside the range, so clamping cannot affect the round trip. A
        // count of 0 gives a file of only the 44 header bytes.
        var samples = Enumerable.Range(0, count).Select(i => MathF.Sin(i * 0.05f) * 0.9f).ToArray();
        var bytes = WavWriter.ToBytes(new PcmClip("t", samples, rate));
        var h = bytes.AsSpan();

        Assert.Equal(44 + 2 * count, bytes.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // The size field leaves out the tag and itself, 8 bytes: one sample makes 46 bytes in all
        // and a stored size of 38.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(h[4..]));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(h[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(h[20..]));      // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(h[22..]));      // mono
        Assert.Equal(rate, BinaryPrimitives.ReadInt32LittleEndian(h[24..]));
        Assert.Equal(rate * 2, BinaryPrimitives.ReadInt32LittleEndian(h[28..])); // bytes per second
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(h[32..]));      // block align
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(h[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(2 * count, BinaryPrimitives.ReadInt32LittleEndian(h[40..]));

        var decoded = Decode(bytes);
        Assert.Equal(count, decoded.Length);
        // The tolerance is one 16-bit step, so rounding and truncating writers both pass.
        for (var i = 0; i < count; i++) Assert.Equal(samples[i], decoded[i], 1.0 / 32767);
    }

    [Fact]
    public void Out_of_range_samples_are_clamped_instead_of_wrapping_around()
    {
        var bytes = WavWriter.ToBytes(new PcmClip("t", [1.5f, -1.5f, 1f, -1f, 0f]));
        var values = Enumerable.Range(0, 5).Select(i => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i))).ToArray();
        // Both signs scale by 32767, so -1 gives -32767 and not -32768. Without clamping, 1.5
        // would become 49150 and wrap to -16386.
        Assert.Equal([32767, -32767, 32767, -32767, 0], values.Select(v => (int)v));
    }

    [Fact]
    public void Writing_to_a_stream_appends_the_same_bytes_and_leaves_the_stream_open()
    {
        var clip = new PcmClip("t", [0.25f, -0.5f, 0.75f]);
        using var stream = new MemoryStream();
        // The byte already in the stream shows that Write starts at the current position and does
        // not rewind.
        stream.WriteByte(0xAA);
        WavWriter.Write(clip, stream);
        Assert.True(stream.CanWrite);
        Assert.Equal([0xAA, .. WavWriter.ToBytes(clip)], stream.ToArray());
    }

    [Fact]
    public void A_clip_copies_its_samples_and_refuses_non_finite_ones()
    {
        var source = new[] { 0.5f, -0.25f };
        var clip = new PcmClip("t", source, 44100, loop: true);
        // Changing the caller's array afterwards leaves clip[0] at 0.5 only if the clip holds its
        // own copy.
        source[0] = 0.9f;
        Assert.Equal(0.5f, clip[0]);
        Assert.Equal(0.5f, clip.Peak);
        Assert.Equal(2.0 / 44100, clip.LengthSeconds, 1e-12);
        Assert.True(clip.Loop);
        Assert.Throws<ArgumentException>(() => new PcmClip("t", [0f, float.NaN]));
        Assert.Throws<ArgumentException>(() => new PcmClip("t", [float.PositiveInfinity]));
        Assert.Throws<ArgumentException>(() => new PcmClip("", [0f]));
    }

    private static float[] Decode(byte[] wav)
    {
        var count = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)) / 2;
        var samples = new float[count];
        for (var i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i)) / 32767f;
        return samples;
    }
}
