using System.Runtime.CompilerServices;

namespace Engine.Audio.Synth;

/// <summary>
/// Attack-decay-sustain-release envelope in seconds. Attack rises linearly from silence (so every note starts
/// at zero and never clicks), decay falls exponentially towards the sustain level, and the release eases out
/// quadratically from wherever the note was when its gate closed.
/// </summary>
public readonly record struct Adsr(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>Level at <paramref name="time"/> seconds after note-on, for a note held <paramref name="gate"/> seconds.</summary>
    public double Level(double time, double gate)
    {
        if (time < 0) return 0;
        if (time < gate) return Held(time);
        var r = time - gate;
        if (r >= Release) return 0;
        var k = 1 - r / Release;
        return Held(gate) * k * k;
    }

    /// <summary>Seconds from note-on until the envelope is silent.</summary>
    public double Length(double gate) => Math.Max(0, gate) + Release;

    private double Held(double t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (Decay <= 0) return Sustain;
        return Sustain + (1 - Sustain) * Math.Exp(-4.6 * t / Decay);
    }
}

/// <summary>
/// Per-sample runner for an <see cref="Adsr"/>: the same shape, advanced with adds and multiplies instead of
/// an exponential per sample, for the inner loops of the instruments.
/// </summary>
public struct AdsrRunner
{
    private readonly double _attackStep;
    private readonly double _decayMul;
    private readonly double _sustain;
    private readonly int _gate;
    private readonly int _release;
    private double _level;
    private double _held;
    private int _n;
    private bool _attacking;

    public AdsrRunner(Adsr adsr, int gateSamples, int sampleRate)
    {
        _attackStep = adsr.Attack > 0 ? 1.0 / (adsr.Attack * sampleRate) : 1.0;
        _decayMul = adsr.Decay > 0 ? Math.Exp(-4.6 / (adsr.Decay * sampleRate)) : 0;
        _sustain = adsr.Sustain;
        _gate = Math.Max(0, gateSamples);
        _release = Math.Max(1, (int)(adsr.Release * sampleRate));
        _level = 0;
        _held = 0;
        _n = 0;
        _attacking = true;
    }

    /// <summary>Samples from note-on until silence.</summary>
    public readonly int Length => _gate + _release;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        double value;
        if (_n < _gate)
        {
            if (_attacking)
            {
                value = _level;
                _level += _attackStep;
                if (_level >= 1)
                {
                    _level = 1;
                    _attacking = false;
                }
            }
            else
            {
                _level = _sustain + (_level - _sustain) * _decayMul;
                value = _level;
            }
            _held = value;
        }
        else
        {
            var k = 1 - (double)(_n - _gate) / _release;
            value = k > 0 ? _held * k * k : 0;
        }
        _n++;
        return (float)value;
    }
}
