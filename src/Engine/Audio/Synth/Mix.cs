namespace Engine.Audio.Synth;

/// <summary>Buffer-level helpers: summing, levels, soft clipping and click-free edges.</summary>
public static class Mix
{
    /// <summary>Adds <paramref name="source"/>·<paramref name="gain"/> into <paramref name="target"/> from <paramref name="offset"/>, clipped to the target's end.</summary>
    public static void Add(Span<float> target, ReadOnlySpan<float> source, int offset = 0, float gain = 1f)
    {
        if (offset < 0)
        {
            if (-offset >= source.Length) return;
            source = source[-offset..];
            offset = 0;
        }
        if (offset >= target.Length) return;
        var n = Math.Min(source.Length, target.Length - offset);
        var t = target.Slice(offset, n);
        for (var i = 0; i < n; i++) t[i] += source[i] * gain;
    }

    public static void Scale(Span<float> buffer, float gain)
    {
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    public static float Peak(ReadOnlySpan<float> buffer)
    {
        var peak = 0f;
        foreach (var s in buffer)
        {
            var a = MathF.Abs(s);
            if (a > peak) peak = a;
        }
        return peak;
    }

    public static double Rms(ReadOnlySpan<float> buffer)
    {
        if (buffer.IsEmpty) return 0;
        double sum = 0;
        foreach (var s in buffer) sum += (double)s * s;
        return Math.Sqrt(sum / buffer.Length);
    }

    public static double Mean(ReadOnlySpan<float> buffer)
    {
        if (buffer.IsEmpty) return 0;
        double sum = 0;
        foreach (var s in buffer) sum += s;
        return sum / buffer.Length;
    }

    /// <summary>Scales the buffer so its peak is <paramref name="targetPeak"/>; a silent buffer stays silent.</summary>
    public static void Normalize(Span<float> buffer, float targetPeak)
    {
        var peak = Peak(buffer);
        if (peak <= 1e-9f) return;
        Scale(buffer, targetPeak / peak);
    }

    /// <summary>
    /// Passes |x| ≤ knee untouched and bends louder samples smoothly towards ±1 (continuous value and slope at
    /// the knee), so a hot mix rounds off instead of clipping.
    /// </summary>
    public static float SoftClip(float x, float knee = 0.7f)
    {
        var a = MathF.Abs(x);
        if (a <= knee) return x;
        var room = 1 - knee;
        var y = knee + room * MathF.Tanh((a - knee) / room);
        return x < 0 ? -y : y;
    }

    public static void SoftClip(Span<float> buffer, float knee = 0.7f)
    {
        for (var i = 0; i < buffer.Length; i++) buffer[i] = SoftClip(buffer[i], knee);
    }

    /// <summary>Raised-cosine fade from silence over the first <paramref name="samples"/> samples.</summary>
    public static void FadeIn(Span<float> buffer, int samples)
    {
        var n = Math.Min(samples, buffer.Length);
        for (var i = 0; i < n; i++) buffer[i] *= Ease((double)i / n);
    }

    /// <summary>Raised-cosine fade to silence over the last <paramref name="samples"/> samples; the last sample is 0.</summary>
    public static void FadeOut(Span<float> buffer, int samples)
    {
        var n = Math.Min(samples, buffer.Length);
        var start = buffer.Length - n;
        for (var i = 0; i < n; i++) buffer[start + i] *= Ease((double)(n - 1 - i) / n);
    }

    /// <summary>Runs every sample through <paramref name="processor"/> in place.</summary>
    public static void Apply<T>(Span<float> buffer, ref T processor) where T : ISampleProcessor
    {
        for (var i = 0; i < buffer.Length; i++) buffer[i] = processor.Process(buffer[i]);
    }

    /// <summary>
    /// Finishing for a one-shot effect: strips DC and sub-audible drift, fades both edges so the clip starts and
    /// ends at rest, and sets the peak.
    /// </summary>
    public static void FinishOneShot(Span<float> buffer, int sampleRate, float targetPeak, double fadeInSeconds = 0.002, double fadeOutSeconds = 0.01)
    {
        var hp = new OnePoleHighPass(20, sampleRate);
        Apply(buffer, ref hp);
        FadeIn(buffer, (int)(fadeInSeconds * sampleRate));
        FadeOut(buffer, (int)(fadeOutSeconds * sampleRate));
        Normalize(buffer, targetPeak);
    }

    private static float Ease(double x) => (float)(0.5 - 0.5 * Math.Cos(Math.PI * Math.Clamp(x, 0, 1)));
}
