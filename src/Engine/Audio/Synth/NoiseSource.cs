namespace Engine.Audio.Synth;

/// <summary>
/// Seeded noise and random draws for the synthesiser (SplitMix64). Each clip gets its own source, so one seed
/// always renders the same samples whatever else was built before it.
/// </summary>
public sealed class NoiseSource
{
    private ulong _state;
    private float _p0, _p1, _p2, _p3, _p4, _p5, _p6;
    private float _brown;

    public NoiseSource(ulong seed) => _state = seed;

    public NoiseSource(int seed) : this(unchecked((ulong)(uint)seed * 0xD1B54A32D192ED03UL + 0x2545F4914F6CDD1DUL))
    {
    }

    public ulong NextULong()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [min, max).</summary>
    public double Range(double min, double max) => min + (max - min) * NextDouble();

    /// <summary>Integer in [0, count).</summary>
    public int Next(int count) => count <= 0 ? 0 : (int)((NextULong() >> 33) * (ulong)count >> 31);

    /// <summary>Uniform white noise in [-1, 1).</summary>
    public float White() => (float)((NextULong() >> 40) * (2.0 / (1UL << 24)) - 1.0);

    /// <summary>Pink (−3 dB/octave) noise, roughly in [-1, 1]; the filter bank is tuned for 44.1 kHz.</summary>
    public float Pink()
    {
        var w = White();
        _p0 = 0.99886f * _p0 + w * 0.0555179f;
        _p1 = 0.99332f * _p1 + w * 0.0750759f;
        _p2 = 0.96900f * _p2 + w * 0.1538520f;
        _p3 = 0.86650f * _p3 + w * 0.3104856f;
        _p4 = 0.55000f * _p4 + w * 0.5329522f;
        _p5 = -0.7616f * _p5 - w * 0.0168980f;
        var pink = _p0 + _p1 + _p2 + _p3 + _p4 + _p5 + _p6 + w * 0.5362f;
        _p6 = w * 0.115926f;
        return pink * 0.2f;
    }

    /// <summary>Brown (−6 dB/octave) noise, a leaky integral of white noise, roughly in [-1, 1].</summary>
    public float Brown()
    {
        _brown = (_brown + 0.02f * White()) / 1.02f;
        return _brown * 3.5f;
    }
}
