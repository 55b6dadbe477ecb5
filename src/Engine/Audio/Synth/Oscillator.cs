using System.Runtime.CompilerServices;

namespace Engine.Audio.Synth;

public enum Waveform
{
    Sine,
    Triangle,
    Saw,
    Square,
}

/// <summary>
/// A phase-accumulating oscillator. Saw and square are band-limited with polyBLEP corrections so high notes do
/// not fold back into fizz; the triangle's harmonics fall off fast enough to need none.
/// </summary>
public struct Oscillator
{
    private double _phase;

    public Oscillator(Waveform shape, double phase = 0)
    {
        Shape = shape;
        _phase = phase - Math.Floor(phase);
    }

    public Waveform Shape { get; set; }

    /// <summary>Phase in cycles, in [0, 1).</summary>
    public readonly double Phase => _phase;

    /// <summary>Returns the current sample and advances by one sample at <paramref name="frequency"/> Hz.</summary>
    public float Next(double frequency, int sampleRate)
    {
        var dt = frequency / sampleRate;
        var value = Wave.Sample(Shape, _phase, dt);
        _phase += dt;
        if (_phase >= 1) _phase -= Math.Floor(_phase);
        else if (_phase < 0) _phase -= Math.Floor(_phase);
        return value;
    }
}

/// <summary>Stateless waveform evaluation by phase (in cycles).</summary>
public static class Wave
{
    private const int TableSize = 4096;
    private static readonly float[] SineTable = BuildSineTable();

    private static float[] BuildSineTable()
    {
        var t = new float[TableSize + 1];
        for (var i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    /// <summary>sin(2π·phase) from a table with linear interpolation: far cheaper than Math.Sin, error below 1e-6.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sine(double phase)
    {
        var p = phase - Math.Floor(phase);
        var x = p * TableSize;
        var i = (int)x;
        if (i >= TableSize) i = TableSize - 1;
        var f = (float)(x - i);
        var a = SineTable[i];
        return a + (SineTable[i + 1] - a) * f;
    }

    /// <summary>One sample of <paramref name="shape"/> at <paramref name="phase"/>; <paramref name="dt"/> is the phase step per sample.</summary>
    public static float Sample(Waveform shape, double phase, double dt)
    {
        var t = phase - Math.Floor(phase);
        dt = Math.Abs(dt);
        switch (shape)
        {
            case Waveform.Sine:
                return Sine(t);
            case Waveform.Triangle:
                return (float)(t < 0.5 ? 4 * t - 1 : 3 - 4 * t);
            case Waveform.Saw:
                return BandLimitedSaw(t, dt);
            case Waveform.Square:
                return BandLimitedSquare(t, dt);
            default:
                throw new ArgumentOutOfRangeException(nameof(shape), shape, null);
        }
    }

    /// <summary>Band-limited saw for phase already in [0, 1) and a positive step: the oscillator inner loops' fast path.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float BandLimitedSaw(double t, double dt) => (float)(2 * t - 1 - PolyBlep(t, dt));

    /// <summary>Band-limited square for phase already in [0, 1) and a positive step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float BandLimitedSquare(double t, double dt)
    {
        var v = t < 0.5 ? 1.0 : -1.0;
        var t2 = t + 0.5;
        if (t2 >= 1) t2 -= 1;
        return (float)(v + PolyBlep(t, dt) - PolyBlep(t2, dt));
    }

    // Two-sample polynomial correction of a unit step at phase 0.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}
