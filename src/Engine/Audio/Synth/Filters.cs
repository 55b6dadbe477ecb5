namespace Engine.Audio.Synth;

/// <summary>Something that turns one input sample into one output sample, carrying state between calls.</summary>
public interface ISampleProcessor
{
    float Process(float input);
}

/// <summary>A processor that can run over a whole buffer in place, equivalent to one <see cref="ISampleProcessor.Process"/> per sample.</summary>
public interface IBlockProcessor
{
    void ProcessBlock(Span<float> samples);
}

/// <summary>6 dB/octave low-pass: y += a·(x − y).</summary>
public struct OnePoleLowPass : ISampleProcessor
{
    private float _a;
    private float _y;

    public OnePoleLowPass(double cutoffHz, int sampleRate) => _a = Coefficient(cutoffHz, sampleRate);

    public void SetCutoff(double cutoffHz, int sampleRate) => _a = Coefficient(cutoffHz, sampleRate);

    /// <summary>Sets the smoothing coefficient directly (0 holds, 1 passes); for sweeps computed per sample.</summary>
    public void SetCoefficient(float a) => _a = Math.Clamp(a, 0f, 1f);

    public float Process(float input) => _y += _a * (input - _y);

    public static float Coefficient(double cutoffHz, int sampleRate)
    {
        var c = Math.Clamp(cutoffHz, 0, sampleRate * 0.49);
        return (float)(1 - Math.Exp(-2 * Math.PI * c / sampleRate));
    }

    /// <summary>Cheap rational approximation of <see cref="Coefficient"/>, good for cutoffs well below Nyquist.</summary>
    public static float FastCoefficient(double cutoffHz, int sampleRate)
    {
        var w = 2 * Math.PI * Math.Clamp(cutoffHz, 0, sampleRate * 0.45) / sampleRate;
        return (float)(w / (1 + w));
    }
}

/// <summary>6 dB/octave high-pass, the exact complement of <see cref="OnePoleLowPass"/>; at 20 Hz it removes DC.</summary>
public struct OnePoleHighPass : ISampleProcessor
{
    private OnePoleLowPass _low;

    public OnePoleHighPass(double cutoffHz, int sampleRate) => _low = new OnePoleLowPass(cutoffHz, sampleRate);

    public void SetCutoff(double cutoffHz, int sampleRate) => _low.SetCutoff(cutoffHz, sampleRate);

    public float Process(float input) => input - _low.Process(input);
}

public enum FilterMode
{
    LowPass,
    BandPass,
    HighPass,
}

/// <summary>
/// 12 dB/octave state-variable filter (trapezoidal, stable under fast cutoff changes). Used for formants,
/// resonant sweeps and band-limited noise.
/// </summary>
public struct StateVariableFilter : ISampleProcessor
{
    private double _a1, _a2, _a3, _k;
    private double _ic1, _ic2;

    public StateVariableFilter(FilterMode mode, double cutoffHz, double q, int sampleRate)
    {
        Mode = mode;
        _a1 = _a2 = _a3 = _k = 0;
        _ic1 = _ic2 = 0;
        Set(cutoffHz, q, sampleRate);
    }

    public FilterMode Mode { get; set; }

    public void Set(double cutoffHz, double q, int sampleRate)
    {
        var g = Math.Tan(Math.PI * Math.Clamp(cutoffHz, 1, sampleRate * 0.49) / sampleRate);
        _k = 1 / Math.Max(0.05, q);
        _a1 = 1 / (1 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public float Process(float input)
    {
        var v3 = input - _ic2;
        var v1 = _a1 * _ic1 + _a2 * v3;
        var v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        return Mode switch
        {
            FilterMode.LowPass => (float)v2,
            FilterMode.BandPass => (float)(v1 * _k), // unity gain at the centre
            _ => (float)(input - _k * v1 - v2),
        };
    }
}
