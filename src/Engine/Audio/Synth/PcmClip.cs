namespace Engine.Audio.Synth;

/// <summary>
/// A mono clip of float samples in [-1, 1], as the synthesiser renders it. The samples are owned by the clip and
/// never change after construction, so one clip can be shared by every source that plays it.
/// </summary>
public sealed class PcmClip
{
    public const int DefaultSampleRate = 44100;

    private readonly float[] _samples;

    /// <summary>Makes a clip from a copy of <paramref name="samples"/>. Non-finite samples are refused.</summary>
    public PcmClip(string name, ReadOnlySpan<float> samples, int sampleRate = DefaultSampleRate, bool loop = false)
        : this(samples.ToArray(), name, sampleRate, loop)
    {
    }

    private PcmClip(float[] samples, string name, int sampleRate, bool loop)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        var peak = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            if (!float.IsFinite(s)) throw new ArgumentException($"Clip '{name}' has a non-finite sample at {i}.", nameof(samples));
            var a = MathF.Abs(s);
            if (a > peak) peak = a;
        }
        Name = name;
        SampleRate = sampleRate;
        Loop = loop;
        Peak = peak;
        _samples = samples;
    }

    // Takes ownership of the array: the renderers hand over buffers they never touch again.
    internal static PcmClip Adopt(string name, float[] samples, int sampleRate, bool loop) => new(samples, name, sampleRate, loop);

    public string Name { get; }

    public int SampleRate { get; }

    /// <summary>Hint for the player: the clip was rendered to repeat without a seam.</summary>
    public bool Loop { get; }

    public ReadOnlySpan<float> Samples => _samples;

    public int SampleCount => _samples.Length;

    public double LengthSeconds => (double)_samples.Length / SampleRate;

    /// <summary>Largest absolute sample value.</summary>
    public float Peak { get; }

    public float this[int index] => _samples[index];

    public override string ToString() => $"{Name} ({LengthSeconds:0.00} s{(Loop ? ", loop" : "")})";
}
