/*
 * Holds a piecewise-linear curve whose constructor checks the keys and copies them into two
 * parallel arrays, which Evaluate scans from the front on each call.
 */
namespace Engine.Animation;

/// <summary>A value over time: linear between keys, the first value before the first key and the last after the last.</summary>
public sealed class AnimationCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public AnimationCurve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        _times = new float[keys.Length];
        _values = new float[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            // Equal times pass and make a step: with inner keys (1, 5) and (1, 9), time 1 gives 5
            // and any later time starts from 9.
            if (i > 0 && keys[i].Time < keys[i - 1].Time) throw new ArgumentException("Curve keys are not in time order.", nameof(keys));
            _times[i] = keys[i].Time;
            _values[i] = keys[i].Value;
        }
    }

    public int KeyCount => _times.Length;
    public float LastKeyTime => _times[^1];

    public float Evaluate(float t)
    {
        if (t <= _times[0]) return _values[0];
        var last = _times.Length - 1;
        if (t >= _times[last]) return _values[last];
        // The end checks leave t strictly between the first and last key, so the scan stops in
        // range and i - 1 exists.
        var i = 1;
        while (_times[i] < t) i++;
        var t0 = _times[i - 1];
        var t1 = _times[i];
        var k = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
        // Keys (0, 10) and (2, 20) at t = 0.5 give k = 0.25 and 12.5.
        return _values[i - 1] + (_values[i] - _values[i - 1]) * k;
    }
}
