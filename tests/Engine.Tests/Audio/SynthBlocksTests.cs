/*
 * Checks the signal-processing blocks that instruments and songs are made from: oscillators,
 * noise, envelopes, filters, clipping, fades, loop tools, reverb and resampling. Most tests feed a
 * block a signal whose correct result is known by arithmetic, or compare two routes to the same
 * result. LowShare, Gain and Goertzel turn rendered samples into single figures that can be given
 * limits. Many blocks carry state from sample to sample, so samples must go through in order and a
 * fresh instance is needed wherever a measurement must start from rest.
 */
using Engine.Audio.Synth;

namespace Engine.Tests.Audio;

public sealed class SynthBlocksTests
{
    private const int Rate = 44100;

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Square)]
    public void Oscillators_run_at_their_frequency_centred_and_bounded(Waveform shape)
    {
        var osc = new Oscillator(shape, 0.25);
        // At 441 Hz a cycle lasts exactly 100 samples, so one second holds 441 cycles. The
        // starting phase can add or lose one upward crossing at the edges, hence 440 to 442.
        var s = Enumerable.Range(0, Rate).Select(_ => osc.Next(441, Rate)).ToArray();
        var crossings = Enumerable.Range(1, s.Length - 1).Count(i => s[i - 1] < 0 && s[i] >= 0);
        Assert.InRange(crossings, 440, 442);
        Assert.InRange(Math.Abs(Mix.Mean(s)), 0, 0.01);
        Assert.InRange(s.Max(MathF.Abs), 0.9f, 1.1f);
    }

    [Fact]
    public void Band_limited_saw_has_far_less_fold_back_than_a_naive_one()
    {
        // A 4.1 kHz saw: its 6th, 7th and 8th harmonics (24.6, 28.7, 32.8 kHz) lie past Nyquist and fold back
        // to 19.5, 15.4 and 11.3 kHz, between the real harmonics. Measure what lands there.
        double Alias(Func<double, double, float> saw)
        {
            const double f = 4100;
            var x = new float[8192];
            // The saw takes its phase in cycles, from 0 up to 1, and the phase advance per sample,
            // which the band-limited version needs to know how wide to smooth its jump. The naive
            // one ignores it.
            for (var i = 0; i < x.Length; i++) x[i] = saw(f * i / Rate % 1.0, f / Rate);
            return Goertzel(x, 19500) + Goertzel(x, 15400) + Goertzel(x, 11300);
        }
        var naive = Alias((t, _) => (float)(2 * t - 1));
        var blep = Alias(Wave.BandLimitedSaw);
        Assert.True(blep < naive * 0.25, $"band-limited {blep:0.000} vs naive {naive:0.000}");
    }

    [Fact]
    public void Noise_is_reproducible_centred_and_pink_is_darker_than_white()
    {
        var a = new NoiseSource(42);
        var b = new NoiseSource(42);
        var c = new NoiseSource(43);
        var wa = Enumerable.Range(0, 1000).Select(_ => a.White()).ToArray();
        Assert.Equal(wa, Enumerable.Range(0, 1000).Select(_ => b.White()));
        Assert.NotEqual(wa, Enumerable.Range(0, 1000).Select(_ => c.White()));

        var n = new NoiseSource(7);
        var white = Enumerable.Range(0, Rate).Select(_ => n.White()).ToArray();
        // Drawn from the same source after the white samples, so the two are different stretches
        // of noise; the comparison is statistical, not sample by sample.
        var pink = Enumerable.Range(0, Rate).Select(_ => n.Pink()).ToArray();
        Assert.All(white, x => Assert.InRange(x, -1f, 1f));
        Assert.InRange(Mix.Mean(white), -0.01, 0.01);
        Assert.True(LowShare(pink) > 3 * LowShare(white));
    }

    [Theory]
    [InlineData(0.01, 0.2, 0.6, 0.3, 0.5)]
    [InlineData(0.3, 0.0, 1.0, 0.05, 0.1)]   // released before the attack is over
    [InlineData(0.002, 1.0, 0.0, 0.5, 0.8)]
    public void Envelope_runner_follows_the_envelope_from_silence_to_silence(double a, double d, double s, double r, double gate)
    {
        var adsr = new Adsr(a, d, s, r);
        var runner = new AdsrRunner(adsr, (int)(gate * Rate), Rate);
        Assert.Equal((int)(gate * Rate) + (int)(r * Rate), runner.Length);
        // Reads ten samples past the stated length, so the last-level check also proves that a
        // finished runner keeps returning silence.
        var levels = Enumerable.Range(0, runner.Length + 10).Select(_ => runner.Next()).ToArray();
        Assert.Equal(0f, levels[0]);
        Assert.Equal(0f, levels[^1]);
        Assert.All(levels, l => Assert.InRange(l, 0f, 1f));
        // The runner advances one sample at a time, while Level computes the value directly from
        // time and gate. Comparing every 97th sample catches drift between the two.
        for (var i = 0; i < runner.Length; i += 97)
            Assert.Equal(adsr.Level((double)i / Rate, gate), levels[i], 0.01);
        Assert.Equal(0, adsr.Level(gate + r, gate));
    }

    [Theory]
    [InlineData(FilterMode.LowPass, 1000, 100, 0.95, 1.01)]
    [InlineData(FilterMode.LowPass, 1000, 8000, 0, 0.05)]
    [InlineData(FilterMode.HighPass, 1000, 8000, 0.95, 1.01)]
    [InlineData(FilterMode.HighPass, 1000, 100, 0, 0.05)]
    [InlineData(FilterMode.BandPass, 1000, 1000, 0.95, 1.01)]
    [InlineData(FilterMode.BandPass, 1000, 8000, 0, 0.2)]
    public void State_variable_filter_passes_and_stops_where_its_mode_says(FilterMode mode, double cutoff, double tone, double min, double max)
    {
        var f = new StateVariableFilter(mode, cutoff, 0.707, Rate);
        // Three octaves above a 1000 Hz cutoff, a second-order low-pass leaves about 1/64, or
        // 0.016, well under 0.05. The band-pass falls half as steeply and leaves about 0.18, which
        // is why its limit is 0.2.
        Assert.InRange(Gain(x => f.Process(x), tone), min, max);
    }

    [Fact]
    public void One_pole_filters_split_the_band_and_the_high_pass_removes_dc()
    {
        var lp = new OnePoleLowPass(500, Rate);
        Assert.InRange(Gain(x => lp.Process(x), 50), 0.98, 1.01);
        // Starts from a new filter so that nothing left over from the 50 Hz tone reaches the
        // second measurement.
        lp = new OnePoleLowPass(500, Rate);
        Assert.InRange(Gain(x => lp.Process(x), 10000), 0, 0.1);

        var hp = new OnePoleHighPass(20, Rate);
        var last = 0f;
        // A 20 Hz high-pass settles with a time constant of about 8 ms, so after one second of
        // constant input practically nothing may remain.
        for (var i = 0; i < Rate; i++) last = hp.Process(0.5f);
        Assert.InRange(last, -1e-4f, 1e-4f);
    }

    [Fact]
    public void Soft_clip_leaves_quiet_samples_alone_and_bends_loud_ones_under_one()
    {
        Assert.Equal(0.5f, Mix.SoftClip(0.5f, 0.7f));
        Assert.Equal(-0.7f, Mix.SoftClip(-0.7f, 0.7f));
        // Covers 0 to 7.98 in steps of 0.02, from the untouched range through the knee at 0.7 to
        // heavy overload, so the checks below cover both the ceiling and the rising order.
        var xs = Enumerable.Range(0, 400).Select(i => i / 50f).ToArray();
        var ys = xs.Select(x => Mix.SoftClip(x, 0.7f)).ToArray();
        Assert.All(ys, y => Assert.True(y <= 1f));
        for (var i = 1; i < ys.Length; i++) Assert.True(ys[i] >= ys[i - 1]);
        Assert.Equal(0.7f, Mix.SoftClip(0.7001f, 0.7f), 0.001f);
        Assert.Equal(-Mix.SoftClip(3f), Mix.SoftClip(-3f));
    }

    [Fact]
    public void Fades_bring_both_edges_to_rest()
    {
        var x = Enumerable.Repeat(0.8f, 1000).ToArray();
        Mix.FadeIn(x, 100);
        Mix.FadeOut(x, 100);
        Assert.Equal(0f, x[0]);
        Assert.Equal(0f, x[^1]);
        Assert.Equal(0.8f, x[500]);
        for (var i = 1; i < 100; i++) Assert.True(x[i] >= x[i - 1]);
    }

    [Fact]
    public void Crossfading_the_tail_removes_the_jump_of_a_loop_that_does_not_fit_its_length()
    {
        // 100.5 cycles in the loop: played raw it jumps by most of a swing at the loop point.
        const int loopLength = 10000;
        var render = Enumerable.Range(0, loopLength + 1000).Select(i => 0.5f * (float)Math.Sin(2 * Math.PI * 100.5 * i / loopLength + 0.3)).ToArray();
        var raw = render[..loopLength];
        // A fraction of 1.0 is clamped to the last sorted entry, so this is the largest step
        // within the raw loop, about 0.03, against a jump of about 0.27 at its ends.
        var typical = ClipMeasure.Percentile(ClipMeasure.Steps(raw), 1.0);
        Assert.True(Math.Abs(raw[0] - raw[^1]) > 2 * typical);

        var loop = LoopTools.Crossfade(render, loopLength, equalPower: false);
        Assert.Equal(loopLength, loop.Length);
        Assert.True(Math.Abs(loop[0] - loop[^1]) <= typical);
        Assert.Equal(render[5000], loop[5000]);
        // Here the tail would be 10,900 samples, far longer than the 100-sample loop it has to
        // blend into.
        Assert.Throws<ArgumentException>(() => LoopTools.Crossfade(render, 100));
    }

    [Fact]
    public void Wrapping_the_tail_puts_what_rings_past_the_end_back_at_the_start()
    {
        var render = new float[25];
        render[3] = 1;
        render[12] = 2;  // rings past a loop of 10
        render[24] = 3;  // and past twice
        var loop = LoopTools.WrapTail(render, 10);
        Assert.Equal([0, 0, 2, 1, 3, 0, 0, 0, 0, 0], loop.Select(v => (int)v));
    }

    [Fact]
    public void Periodic_processing_gives_the_steady_state_of_an_endlessly_repeated_loop()
    {
        // A square wave whose second half drops to 0.4, so the loop's end leaves a different
        // reverb tail from its middle and the start must pick up the right one.
        var loop = Enumerable.Range(0, 3000).Select(i => i % 300 < 150 ? 1f : -1f).Select((v, i) => v * (i < 1500 ? 1 : 0.4f)).ToArray();

        var steady = loop.ToArray();
        var reverb = new Reverb(Rate, 0.5);
        LoopTools.ProcessPeriodic(steady, reverb, 40 * loop.Length);

        // Reference: the same processor fed the loop over and over; its last pass is the steady state.
        var reference = new Reverb(Rate, 0.5);
        var pass = new float[loop.Length];
        // Each round overwrites pass while the reverb keeps its state, so what remains is round
        // 41, after the 40 loops of run-in that the call above also asks for.
        for (var k = 0; k < 41; k++)
            for (var i = 0; i < loop.Length; i++) pass[i] = reference.Process(loop[i]);
        for (var i = 0; i < loop.Length; i++) Assert.Equal(pass[i], steady[i], 1e-4);

        var lowPass = new OnePoleLowPass(100, Rate);
        var smooth = loop.ToArray();
        // The input jumps from -0.4 to 1 across the loop point. The output joins within 0.02 only
        // if the filter enters the loop in the state it has at the end.
        LoopTools.ProcessPeriodic(smooth, ref lowPass, loop.Length);
        Assert.True(Math.Abs(smooth[0] - smooth[^1]) < 0.02);
    }

    [Fact]
    public void Block_and_sample_reverb_agree()
    {
        var n = new NoiseSource(3);
        var x = Enumerable.Range(0, 9000).Select(_ => n.White()).ToArray();
        var a = new Reverb(Rate, 0.7, 0.3);
        var bySample = x.Select(a.Process).ToArray();
        var byBlock = x.ToArray();
        // Needs its own instance with the same settings, because the first reverb still holds the
        // ringing of the per-sample run.
        new Reverb(Rate, 0.7, 0.3).ProcessBlock(byBlock);
        for (var i = 0; i < x.Length; i++) Assert.Equal(bySample[i], byBlock[i], 1e-6);
    }

    [Fact]
    public void Upsampling_doubles_the_rate_without_changing_the_sound()
    {
        const int half = 22050;
        // Exactly 1000 cycles fit the array, so its end meets its start and periodic interpolation
        // has a true continuation to work with.
        var x = Enumerable.Range(0, half).Select(i => (float)Math.Sin(2 * Math.PI * 1000 * i / half)).ToArray();
        var y = Resampler.UpsampleTwice(x, periodic: true);
        Assert.Equal(2 * x.Length, y.Length);
        for (var i = 0; i < y.Length; i++) Assert.Equal(Math.Sin(2 * Math.PI * 1000 * i / (2.0 * half)), y[i], 0.002);

        // Periodic: the ends are interpolated across the loop point, just like the middle.
        var three = Resampler.UpsampleTwice([.. x, .. x, .. x], periodic: false);
        // The second of the three copies starts at y.Length in the upsampled output and has real
        // neighbours on both sides, so it shows what wrapped ends should equal.
        for (var i = 0; i < y.Length; i++) Assert.Equal(three[y.Length + i], y[i], 1e-5);
    }

    /// <summary>
    /// RMS left after a 200 Hz low-pass divided by the RMS before it, so the figure does not depend
    /// on how loud the noise is.
    /// </summary>
    private static double LowShare(float[] x)
    {
        var lp = new OnePoleLowPass(200, Rate);
        var low = x.Select(v => lp.Process(v)).ToArray();
        return Mix.Rms(low) / Mix.Rms(x);
    }

    /// <summary>
    /// Measures a filter's steady gain at one frequency as output RMS over input RMS. The first 0.1
    /// s, 4410 samples, is run through and ignored so the starting transient dies away; the sine
    /// then continues in phase for another 0.4 s. The filter passed in is left with the state of
    /// that run.
    /// </summary>
    private static double Gain(Func<float, float> filter, double hz)
    {
        for (var i = 0; i < Rate / 10; i++) filter((float)Math.Sin(2 * Math.PI * hz * i / Rate));
        double inSum = 0, outSum = 0;
        for (var i = Rate / 10; i < Rate / 2; i++)
        {
            var s = (float)Math.Sin(2 * Math.PI * hz * i / Rate);
            var y = filter(s);
            inSum += s * s;
            outSum += y * y;
        }
        return Math.Sqrt(outSum / inSum);
    }

    /// <summary>
    /// Finds the strength of one frequency with the Goertzel recurrence, which needs just two past
    /// values instead of a whole spectrum. With the window and the division by length, a steady
    /// sine of amplitude 1 reads about 0.25, so results suit comparison rather than absolute
    /// levels.
    /// </summary>
    private static double Goertzel(float[] x, double hz)
    {
        var w = 2 * Math.PI * hz / Rate;
        double s1 = 0, s2 = 0, k = 2 * Math.Cos(w);
        for (var i = 0; i < x.Length; i++)
        {
            // The Hann window fades both ends to zero; without it the strong true harmonics would
            // leak into the weak frequencies being measured. It divides by the length less one, so
            // at least two samples are needed.
            var window = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (x.Length - 1));
            var s0 = x[i] * window + k * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return Math.Sqrt(s1 * s1 + s2 * s2 - k * s1 * s2) / x.Length;
    }
}
