namespace Engine.Audio.Synth;

/// <summary>
/// Ways of making a loop end where it starts. Everything is rendered with an extra tail past the loop length;
/// the tail is then folded back onto the start, either added (material that repeats exactly, like a sequence
/// whose last notes ring on into the next pass) or crossfaded (free-running material like noise beds).
/// </summary>
public static class LoopTools
{
    /// <summary>
    /// Returns the first <paramref name="loopLength"/> samples with everything after them added back onto the
    /// start (wrapping as often as needed): exactly what a listener hears on every pass after the first.
    /// </summary>
    public static float[] WrapTail(ReadOnlySpan<float> rendered, int loopLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(loopLength);
        var loop = new float[loopLength];
        for (var i = 0; i < rendered.Length; i++) loop[i % loopLength] += rendered[i];
        return loop;
    }

    /// <summary>
    /// Returns <paramref name="loopLength"/> samples whose start is crossfaded with the material that followed
    /// the loop's end, so the jump from the last sample back to the first continues the signal. The fade spans
    /// all of the rendered samples past <paramref name="loopLength"/>. Equal-power suits uncorrelated material
    /// (noise); linear suits material that is the same on both sides.
    /// </summary>
    public static float[] Crossfade(ReadOnlySpan<float> rendered, int loopLength, bool equalPower = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(loopLength);
        var fade = rendered.Length - loopLength;
        if (fade < 0) throw new ArgumentException("Render at least the loop length.", nameof(rendered));
        if (fade > loopLength) throw new ArgumentException("The crossfade tail may not be longer than the loop.", nameof(rendered));
        var loop = rendered[..loopLength].ToArray();
        for (var i = 0; i < fade; i++)
        {
            // x runs 0 → 1 across the fade: the tail (which continues from the loop's end) gives way to the start.
            var x = (double)i / fade;
            double fadeIn, fadeOut;
            if (equalPower)
            {
                fadeIn = Math.Sin(0.5 * Math.PI * x);
                fadeOut = Math.Cos(0.5 * Math.PI * x);
            }
            else
            {
                fadeIn = x;
                fadeOut = 1 - x;
            }
            loop[i] = (float)(rendered[i] * fadeIn + rendered[loopLength + i] * fadeOut);
        }
        return loop;
    }

    /// <summary>
    /// Runs a periodic signal through a stateful processor as if it had been looping forever: the processor is
    /// first fed the last <paramref name="warmupSamples"/> samples of the loop (discarding the output), so its
    /// reverb tails and filter states at the start match those at the end.
    /// </summary>
    public static void ProcessPeriodic<T>(Span<float> loop, ref T processor, int warmupSamples) where T : ISampleProcessor
    {
        if (loop.IsEmpty) return;
        var warm = Math.Max(0, warmupSamples);
        for (var i = 0; i < warm; i++)
        {
            var idx = (loop.Length - warm % loop.Length + i) % loop.Length;
            processor.Process(loop[idx]);
        }
        for (var i = 0; i < loop.Length; i++) loop[i] = processor.Process(loop[i]);
    }

    /// <summary>Block version of <see cref="ProcessPeriodic{T}(Span{float}, ref T, int)"/>.</summary>
    public static void ProcessPeriodic(Span<float> loop, IBlockProcessor processor, int warmupSamples)
    {
        ArgumentNullException.ThrowIfNull(processor);
        if (loop.IsEmpty) return;
        var warm = new float[Math.Max(0, warmupSamples)];
        for (var i = 0; i < warm.Length; i++) warm[i] = loop[(loop.Length - warm.Length % loop.Length + i) % loop.Length];
        processor.ProcessBlock(warm);
        processor.ProcessBlock(loop);
    }
}
