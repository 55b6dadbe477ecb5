using Engine.Audio.Synth;

namespace Engine.Tests.Audio;

/// <summary>Measurements the audio tests make on rendered samples.</summary>
internal static class ClipMeasure
{
    public static double Rms(ReadOnlySpan<float> s) => Mix.Rms(s);

    public static double Percentile(IEnumerable<double> values, double fraction)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[(int)Math.Min(sorted.Length - 1, fraction * sorted.Length)];
    }

    /// <summary>|x[i+1] − x[i]| for every neighbouring pair inside the clip (not across the loop point).</summary>
    public static IEnumerable<double> Steps(float[] x)
    {
        for (var i = 0; i + 1 < x.Length; i++) yield return Math.Abs(x[i + 1] - x[i]);
    }

    /// <summary>|x[i+1] − 2x[i] + x[i−1]|: how sharply the slope changes.</summary>
    public static IEnumerable<double> Bends(float[] x)
    {
        for (var i = 1; i + 1 < x.Length; i++) yield return Math.Abs(x[i + 1] - 2 * x[i] + x[i - 1]);
    }

    /// <summary>Share of the energy below 250 Hz, from 250 Hz to 2 kHz, and above 2 kHz.</summary>
    public static double[] BandShares(float[] x, int sampleRate)
    {
        var low = Filter(x, 250, sampleRate);
        var belowHigh = Filter(x, 2000, sampleRate);
        double e0 = 0, e1 = 0, e2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var a = low[i];
            var b = belowHigh[i] - low[i];
            var c = x[i] - belowHigh[i];
            e0 += a * a;
            e1 += b * b;
            e2 += c * c;
        }
        var sum = e0 + e1 + e2;
        return [e0 / sum, e1 / sum, e2 / sum];
    }

    private static float[] Filter(float[] x, double cutoff, int sampleRate)
    {
        var a = new OnePoleLowPass(cutoff, sampleRate);
        var b = new OnePoleLowPass(cutoff, sampleRate);
        var y = new float[x.Length];
        for (var i = 0; i < x.Length; i++) y[i] = b.Process(a.Process(x[i]));
        return y;
    }

    /// <summary>
    /// Beats per minute heard in the clip: the lag (between 80 and 140 bpm) at which the onset strength of
    /// 10 ms frames best correlates with itself, treating the clip as a loop.
    /// </summary>
    public static double HeardTempo(float[] x, int sampleRate)
    {
        var frame = sampleRate / 100;
        var frames = x.Length / frame;
        var energy = new double[frames];
        for (var f = 0; f < frames; f++)
        {
            double e = 0;
            for (var i = 0; i < frame; i++) e += x[f * frame + i] * (double)x[f * frame + i];
            energy[f] = Math.Log(1e-9 + e);
        }
        var onset = new double[frames];
        for (var f = 0; f < frames; f++) onset[f] = Math.Max(0, energy[f] - energy[(f - 1 + frames) % frames]);
        var mean = onset.Average();
        for (var f = 0; f < frames; f++) onset[f] -= mean;

        double best = double.MinValue;
        var bestLag = 0;
        for (var lag = (int)(100 * 60 / 140.0); lag <= (int)(100 * 60 / 80.0); lag++)
        {
            double c = 0;
            for (var f = 0; f < frames; f++) c += onset[f] * onset[(f + lag) % frames];
            if (c > best)
            {
                best = c;
                bestLag = lag;
            }
        }
        return 60 * 100.0 / bestLag;
    }
}
