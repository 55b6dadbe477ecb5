namespace Engine.Audio.Synth;

/// <summary>Doubles a signal's sample rate with a windowed-sinc interpolator.</summary>
public static class Resampler
{
    private const int HalfTaps = 12;
    private static readonly float[] Taps = BuildTaps();

    // Taps for the new sample halfway between x[i] and x[i+1]: x[i-11] … x[i+12].
    // Blackman-windowed sinc: flat to about 9 kHz at 22.05 kHz in, images below -60 dB.
    private static float[] BuildTaps()
    {
        var taps = new float[2 * HalfTaps];
        double sum = 0;
        for (var k = 0; k < taps.Length; k++)
        {
            var x = k - HalfTaps + 0.5; // distance from the new sample, in input samples
            var sinc = Math.Sin(Math.PI * x) / (Math.PI * x);
            var w = (x + HalfTaps) / (2 * HalfTaps); // 0..1 across the window
            var blackman = 0.42 - 0.5 * Math.Cos(2 * Math.PI * w) + 0.08 * Math.Cos(4 * Math.PI * w);
            taps[k] = (float)(sinc * blackman);
            sum += taps[k];
        }
        for (var k = 0; k < taps.Length; k++) taps[k] = (float)(taps[k] / sum);
        return taps;
    }

    /// <summary>
    /// Returns twice as many samples: the originals at even indices and interpolated ones between. A periodic
    /// signal wraps around its ends (so a loop stays seamless); otherwise the signal is taken as silent outside.
    /// </summary>
    public static float[] UpsampleTwice(ReadOnlySpan<float> input, bool periodic)
    {
        var n = input.Length;
        var output = new float[2 * n];
        if (n == 0) return output;
        var taps = Taps;
        for (var i = 0; i < n; i++)
        {
            output[2 * i] = input[i];
            var first = i - HalfTaps + 1;
            float sum = 0;
            if (first >= 0 && first + taps.Length <= n)
            {
                var window = input.Slice(first, taps.Length);
                for (var k = 0; k < taps.Length; k++) sum += taps[k] * window[k];
            }
            else
            {
                for (var k = 0; k < taps.Length; k++)
                {
                    var j = first + k;
                    if (periodic) j = ((j % n) + n) % n;
                    else if (j < 0 || j >= n) continue;
                    sum += taps[k] * input[j];
                }
            }
            output[2 * i + 1] = sum;
        }
        return output;
    }
}
