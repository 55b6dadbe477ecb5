/*
 * Synthesises notes and drum hits directly into a float buffer, adding to what is already there so
 * that voices overlap. The three melodic voices share one path: bound the sample count by the
 * note, a maximum duration and the buffer's end, turn seconds and hertz into per-sample steps and
 * multipliers, then run one loop over the samples. Phases are counted in cycles, not radians, and
 * decays are running products instead of an exponential per sample. The drum voice instead renders
 * whole hits at unit level, keeps them, and mixes a scaled copy. It is the only voice with state
 * that survives between Play calls.
 */
namespace Engine.Audio.Synth;

/// <summary>A voice the sequencer can play: adds one note into a buffer.</summary>
internal interface IInstrument
{
    /// <summary>
    /// Adds a note starting at sample <paramref name="start"/> (not negative), held for <paramref name="gate"/>
    /// samples, plus its release, clipped to the buffer's end.
    /// </summary>
    void Play(float[] buffer, int start, int gate, double frequency, float velocity, int sampleRate, NoiseSource noise);
}

/// <summary>
/// Classic subtractive voice: a mix of band-limited oscillators (optionally a detuned unison stack) through a
/// gentle two-pole low-pass whose cutoff follows the key, the velocity and a decaying envelope. Leads, pads,
/// plucks and basses are presets of it.
/// </summary>
internal sealed class Subtractive : IInstrument
{
    public float Saw { get; init; } = 1;
    public float Square { get; init; }
    public float Triangle { get; init; }
    public float Sine { get; init; }
    public float SubOctave { get; init; }
    /// <summary>
    /// Limited to 1 to 4 in Play, which bounds both the stack buffers and the cost per sample.
    /// </summary>
    public int Unison { get; init; } = 1;
    /// <summary>
    /// Offset of the outermost unison voices as a fraction of the frequency; 0.006 is about 10
    /// cents either way. It has no effect with a single voice.
    /// </summary>
    public double Detune { get; init; } = 0.006;
    public double Cutoff { get; init; } = 1800;
    /// <summary>
    /// Exponent on frequency / 261.63: 0 keeps the cutoff fixed, 1 moves it in step with the note,
    /// and 0.5 raises it by a factor of 1.41 per octave.
    /// </summary>
    public double KeyTrack { get; init; } = 0.5;
    /// <summary>
    /// Extra cutoff at the note's start, as a multiple of the base cutoff, fading with FilterDecay.
    /// A value of 2 starts at three times the base; a negative value starts below it and rises.
    /// </summary>
    public double EnvAmount { get; init; }
    public double FilterDecay { get; init; } = 0.2;
    public double VelocityToCutoff { get; init; } = 0.6;
    public Adsr Amp { get; init; } = new(0.01, 0.3, 0.7, 0.2);
    public double VibratoRate { get; init; } = 5.2;
    public double VibratoDepth { get; init; }
    public double VibratoDelay { get; init; } = 0.25;
    /// <summary>
    /// Caps the whole note, release included, however long the gate is.
    /// </summary>
    public double MaxSeconds { get; init; } = 6;
    public float Gain { get; init; } = 0.5f;

    public void Play(float[] buffer, int start, int gate, double frequency, float velocity, int sampleRate, NoiseSource noise)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        var env = new AdsrRunner(Amp, gate, sampleRate);
        var total = Math.Min(env.Length, (int)(MaxSeconds * sampleRate));
        // A start at or past the buffer's end leaves zero or fewer samples, so the note is dropped
        // without an error.
        total = Math.Min(total, buffer.Length - start);
        if (total <= 0) return;

        var unison = Math.Clamp(Unison, 1, 4);
        Span<double> phase = stackalloc double[unison];
        Span<double> spread = stackalloc double[unison];
        Span<double> step = stackalloc double[unison];
        for (var u = 0; u < unison; u++)
        {
            phase[u] = unison == 1 ? 0 : noise.NextDouble(); // free-running phases, as analogue stacks are
            // Spreads the voices evenly from 1 - Detune to 1 + Detune. With three voices and 0.006
            // the factors are 0.994, 1 and 1.006. The single-voice case is separate because
            // (unison - 1) / 2 would be a zero divisor.
            spread[u] = 1 + Detune * (unison == 1 ? 0 : (u - (unison - 1) / 2.0) / ((unison - 1) / 2.0));
        }
        // Fields into locals: the loop below runs for every sample of every note.
        float saw = Saw, square = Square, triangle = Triangle, sine = Sine, sub = SubOctave;
        var envAmount = EnvAmount;
        var vibDepthMax = VibratoDepth;
        double sinePhase = 0, subPhase = 0, vibPhase = 0, sineStep = 0;
        // Voices with random phases add in power rather than amplitude, so dividing by the square
        // root keeps loudness roughly level: four voices are scaled by 0.5. The sine and sub are
        // added after this scaling because they are not stacked.
        var invUnison = 1f / MathF.Sqrt(unison);
        // Velocity 0.8 is neutral. With the defaults, a note at 523.26 Hz and velocity 1 gives
        // 1800 · 1.414 · 1.12, about 2851 Hz. The 0.2 floor stops a soft note with a large
        // VelocityToCutoff from closing the filter completely or turning the cutoff negative.
        var baseCutoff = Cutoff * Math.Pow(frequency / 261.63, KeyTrack) * Math.Max(0.2, 1 + VelocityToCutoff * (velocity - 0.8));
        // Filter envelope and vibrato move slowly: update them every block of samples, not every sample.
        const int block = 16;
        // Decay for one block of 16 samples, so the envelope falls to 1/e after FilterDecay
        // seconds. With FilterDecay at 0 the envelope lasts for the first block only and is zero
        // from then on.
        var filterMul = FilterDecay > 0 ? Math.Exp(-block / (FilterDecay * sampleRate)) : 0;
        var filterEnv = 1.0;
        // Cycles per block, not per sample, because vibPhase advances only in the block update.
        // Changing the block size must keep this and filterMul in step.
        var vibInc = VibratoRate * block / sampleRate;
        var vibDelay = (int)(VibratoDelay * sampleRate);
        var vibRamp = 0.3 * sampleRate;
        float y1 = 0, y2 = 0, a = 0;
        var gain = Gain * velocity;

        for (var n = 0; n < total; n++)
        {
            // True at n = 0, so the steps and the filter coefficient are set before the first
            // sample uses them.
            if (n % block == 0)
            {
                var f = frequency;
                if (vibDepthMax > 0 && n > vibDelay)
                {
                    // Depth grows linearly from zero over 0.3 s once the delay has passed, and the
                    // vibrato phase starts from 0 at that point, so the pitch leaves the plain
                    // note without a jump.
                    f *= 1 + vibDepthMax * Math.Min(1, (n - vibDelay) / vibRamp) * Wave.Sine(vibPhase);
                    vibPhase += vibInc;
                }
                for (var u = 0; u < unison; u++) step[u] = f * spread[u] / sampleRate;
                sineStep = f / sampleRate;
                // The coefficient is recomputed for each block, hence the cheap approximation
                // instead of an exponential. FastCoefficient clamps the cutoff to between 0 and
                // 0.45 of the sample rate, so extreme envelope settings still give a coefficient
                // from 0 to about 0.74.
                a = OnePoleLowPass.FastCoefficient(baseCutoff * (1 + envAmount * filterEnv), sampleRate);
                filterEnv *= filterMul;
            }
            var s = 0f;
            for (var u = 0; u < unison; u++)
            {
                var p = phase[u];
                var dt = step[u];
                // Zero-level waveforms are skipped to save their cost; the phase still advances
                // once for all of them, so the mixed waveforms of one voice stay aligned.
                if (saw != 0) s += saw * Wave.BandLimitedSaw(p, dt);
                if (square != 0) s += square * Wave.BandLimitedSquare(p, dt);
                // Runs from -1 at phase 0 to 1 at 0.5 and back. It has corners but no jumps, so it
                // is computed directly, without the band-limiting used for saw and square.
                if (triangle != 0) s += triangle * (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
                p += dt;
                // One subtraction is enough as long as the step stays below one cycle per sample.
                phase[u] = p >= 1 ? p - 1 : p;
            }
            s *= invUnison;
            if (sine != 0) s += sine * Wave.Sine(sinePhase);
            if (sub != 0) s += sub * Wave.Sine(subPhase);
            sinePhase += sineStep;
            subPhase += 0.5 * sineStep;
            if (sinePhase >= 1) sinePhase -= 1;
            if (subPhase >= 1) subPhase -= 1;

            // Two one-pole stages in series give the 12 dB/octave slope. The second must read the
            // freshly updated y1, so the order matters.
            y1 += a * (s - y1);
            y2 += a * (y1 - y2);
            // The envelope moves on one step per call, so it has to be called exactly once per
            // sample.
            buffer[start + n] += y2 * env.Next() * gain;
        }
    }
}

/// <summary>Sum of decaying sine partials: bells, chimes, vibraphone, marimba.</summary>
internal sealed class Additive : IInstrument
{
    /// <summary>
    /// Ratio multiplies the note's frequency, Amp is the starting level, and Decay is the time in
    /// seconds to fall to 1/e for a note at 261.63 Hz. Each entry costs four doubles on the stack
    /// in Play.
    /// </summary>
    public required (double Ratio, float Amp, double Decay)[] Partials { get; init; }
    public double Attack { get; init; } = 0.002;
    public double Release { get; init; } = 0.2;
    public double TremoloRate { get; init; }
    public double TremoloDepth { get; init; }
    /// <summary>Higher notes ring shorter: decays scale by (261 Hz / f) to this power.</summary>
    public double DecayKeyScale { get; init; } = 0.3;
    public double MaxSeconds { get; init; } = 4;
    public float Gain { get; init; } = 0.5f;

    public void Play(float[] buffer, int start, int gate, double frequency, float velocity, int sampleRate, NoiseSource noise)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        var release = (int)(Release * sampleRate);
        var total = Math.Min(Math.Min(gate + release, (int)(MaxSeconds * sampleRate)), buffer.Length - start);
        if (total <= 0) return;
        // One octave above 261.63 Hz with the default 0.3 gives about 0.81, so each partial dies
        // away in 81% of its listed time.
        var keyScale = Math.Pow(261.63 / frequency, DecayKeyScale);
        // At least one sample, so the first sample is always multiplied by 0 and the note starts
        // from silence even with Attack at 0.
        var attack = Math.Max(1, (int)(Attack * sampleRate));
        var gain = Gain * velocity;
        var count = 0;
        Span<double> phase = stackalloc double[Partials.Length];
        Span<double> inc = stackalloc double[Partials.Length];
        Span<double> level = stackalloc double[Partials.Length];
        Span<double> mul = stackalloc double[Partials.Length];
        foreach (var (ratio, amp, decay) in Partials)
        {
            var f = frequency * ratio;
            // Partials near or above half the sample rate would alias, so they are left out; at
            // 48000 Hz the limit is 21600 Hz. The kept ones are packed at the front of the spans
            // and count says how many are valid. The limit also keeps each step below 1, so a
            // single subtraction wraps the phase.
            if (f >= sampleRate * 0.45) continue;
            phase[count] = 0;
            inc[count] = f / sampleRate;
            level[count] = amp * gain;
            mul[count] = Math.Exp(-1.0 / (decay * keyScale * sampleRate));
            count++;
        }
        double tremPhase = 0;
        var tremInc = TremoloRate / sampleRate;
        var tremDepth = TremoloDepth;
        for (var n = 0; n < total; n++)
        {
            var e = 1.0;
            if (n < attack) e = (double)n / attack;
            if (n >= gate)
            {
                // Falls from 1 at the gate to 1/release on the last release sample, then is
                // squared for a softer end. With Release at 0 the loop stops at the gate, so this
                // division is not reached.
                var k = 1 - (double)(n - gate) / release;
                e *= k * k;
            }
            if (tremDepth > 0)
            {
                // Tremolo only lowers the level, swinging between 1 - TremoloDepth and 1, and
                // starts midway because the sine starts at 0.
                e *= 1 - tremDepth * (0.5 + 0.5 * Wave.Sine(tremPhase));
                tremPhase += tremInc;
            }
            double sum = 0;
            for (var i = 0; i < count; i++)
            {
                sum += Wave.Sine(phase[i]) * level[i];
                var p = phase[i] + inc[i];
                phase[i] = p >= 1 ? p - 1 : p;
                level[i] *= mul[i];
            }
            buffer[start + n] += (float)(sum * e);
        }
    }
}

/// <summary>
/// Two-operator FM electric piano: a sine modulating a sine at the same frequency, with a modulation index that
/// starts bright and mellows, plus a faint high "tine" at the attack.
/// </summary>
internal sealed class FmKeys : IInstrument
{
    public double ModRatio { get; init; } = 1;
    /// <summary>
    /// Modulation depth in radians at velocity 0.8, where the factor 0.4 + 0.75 · velocity equals
    /// 1. Harder notes are brighter, softer ones duller.
    /// </summary>
    public double Index { get; init; } = 1.6;
    public double IndexDecay { get; init; } = 0.45;
    public double AmpDecay { get; init; } = 1.8;
    public double Release { get; init; } = 0.25;
    public double TineLevel { get; init; } = 0.12;
    public double TremoloRate { get; init; } = 4.5;
    public double TremoloDepth { get; init; } = 0.12;
    public double MaxSeconds { get; init; } = 4;
    public float Gain { get; init; } = 0.5f;

    public void Play(float[] buffer, int start, int gate, double frequency, float velocity, int sampleRate, NoiseSource noise)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        var release = (int)(Release * sampleRate);
        var total = Math.Min(Math.Min(gate + release, (int)(MaxSeconds * sampleRate)), buffer.Length - start);
        if (total <= 0) return;
        // Shortens only the amplitude decay on higher notes; the index and tine decays are the
        // same for every key.
        var keyScale = Math.Pow(261.63 / frequency, 0.3);
        var ampMul = Math.Exp(-1.0 / (AmpDecay * keyScale * sampleRate));
        var idxMul = Math.Exp(-1.0 / (IndexDecay * sampleRate));
        var tineMul = Math.Exp(-1.0 / (0.025 * sampleRate));
        var attack = (int)(0.003 * sampleRate);
        double amp = Gain * velocity, idx = Index * (0.4 + 0.75 * velocity), tine = TineLevel * velocity;
        double pc = 0, pm = 0, pt = 0, ptrem = 0;
        var inc = frequency / sampleRate;
        var tineInc = frequency * 7.02 / sampleRate;
        var tremInc = TremoloRate / sampleRate;
        // The tine sits at 7.02 times the note and would alias on high keys, so it is muted there:
        // at 48000 Hz, from about 3077 Hz upwards.
        var tineLive = tineInc < 0.45;
        // A quarter second is ten of the tine's 25 ms time constants, when its level is about
        // 0.00005 of the start, so its sine need not be computed any more.
        var tineEnd = (int)(0.25 * sampleRate);
        for (var n = 0; n < total; n++)
        {
            // Dividing by 2π turns the index from radians into cycles, the unit of pc. The added
            // 0.15 keeps a little modulation after idx has decayed, so a long note does not end as
            // a pure sine.
            var mod = Wave.Sine(pm) * (idx + 0.15) / (2 * Math.PI);
            var s = Wave.Sine(pc + mod) + (tineLive && n < tineEnd ? Wave.Sine(pt) * tine : 0);
            var e = amp;
            if (n < attack) e *= (double)n / attack;
            if (n >= gate)
            {
                var k = 1 - (double)(n - gate) / release;
                e *= k * k;
            }
            if (TremoloDepth > 0) e *= 1 - TremoloDepth * (0.5 + 0.5 * Wave.Sine(ptrem));
            buffer[start + n] += (float)(s * e);
            pc += inc;
            pm += inc * ModRatio;
            pt += tineInc;
            ptrem += tremInc;
            if (pc >= 1) pc -= 1;
            // Floor is used here and for the tine because their steps are multiples of the note's
            // and can exceed one cycle, where a single subtraction would not bring the phase back
            // below 1.
            if (pm >= 1) pm -= Math.Floor(pm);
            if (pt >= 1) pt -= Math.Floor(pt);
            amp *= ampMul;
            idx *= idxMul;
            tine *= tineMul;
        }
    }
}

/// <summary>
/// A new kind needs an entry in both Drum.Length and Drum.Render: without one, the length falls
/// back to 1 s but Render throws.
/// </summary>
internal enum DrumKind
{
    Kick,
    Snare,
    ClosedHat,
    OpenHat,
    Clap,
    Shaker,
    Brush,
    Ride,
    Rim,
    Crash,
}

/// <summary>Synthesised drum kit: sine kicks, noise snares and cymbals. Frequency is ignored; Tune scales pitch.</summary>
internal sealed class Drum(DrumKind kind) : IInstrument
{
    public DrumKind Kind { get; } = kind;
    /// <summary>
    /// Scales the pitched parts of kick, snare, ride and rim, and the clap's filter centre. The
    /// drums made by Noise do not use it.
    /// </summary>
    public double Tune { get; init; } = 1;
    /// <summary>
    /// Stretches the rendered length and the main decays; short attacks and clicks keep fixed
    /// times.
    /// </summary>
    public double DecayScale { get; init; } = 1;
    /// <summary>Upper limit of the noise parts, so cymbals stay soft.</summary>
    public double Brightness { get; init; } = 9000;
    public float Gain { get; init; } = 0.6f;

    private const int Variants = 3;
    /// <summary>
    /// Rendered hits, one slot per variant, filled on first use and valid only for the rate in
    /// _hitRate. They are stored at unit level, without Gain or velocity.
    /// </summary>
    private readonly float[]?[] _hits = new float[Variants][];
    private int _hitRate;

    /// <summary>
    /// Each drum is rendered a few times with fresh noise and then placed like a sample: a hit is only its
    /// level, so this sounds the same as rendering every hit, at a fraction of the cost.
    /// </summary>
    public void Play(float[] buffer, int start, int gate, double frequency, float velocity, int sampleRate, NoiseSource noise)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        // Both the length and the content of a hit depend on the sample rate, so a new rate
        // discards every variant.
        if (_hitRate != sampleRate)
        {
            Array.Clear(_hits);
            _hitRate = sampleRate;
        }
        // Drawn on every hit, and rendering an empty slot draws further noise, so the order of
        // calls affects what others sharing the source receive.
        var v = noise.Next(Variants);
        // Stored only after Render returns, so an exception leaves the slot empty instead of
        // caching a partial hit. The gate is not consulted: a drum rings for its full length.
        if (_hits[v] is not { } hit)
        {
            hit = new float[(int)(Length * DecayScale * sampleRate)];
            Render(hit, 0, 1f, sampleRate, noise);
            _hits[v] = hit;
        }
        Mix.Add(buffer, hit, start, Gain * velocity);
    }

    /// <summary>
    /// Seconds before DecayScale. These are the limits the render methods run into through Span:
    /// the crash gets 4.4 s although Noise asks for 5.5 s. Five decay times leave a level of about
    /// 0.7%.
    /// </summary>
    private double Length => Kind switch
    {
        DrumKind.Kick => 0.45,
        DrumKind.Snare => 0.3,
        DrumKind.ClosedHat => 0.035 * 5,
        DrumKind.OpenHat => 0.22 * 5,
        DrumKind.Shaker => 0.045 * 5,
        DrumKind.Brush => 0.16 * 5,
        DrumKind.Crash => 1.1 * 4,
        DrumKind.Clap => 0.35,
        DrumKind.Ride => 1.4,
        DrumKind.Rim => 0.06,
        _ => 1,
    };

    private void Render(float[] buffer, int start, float g, int sampleRate, NoiseSource noise)
    {
        switch (Kind)
        {
            case DrumKind.Kick: Kick(buffer, start, g, sampleRate, noise); break;
            case DrumKind.Snare: Snare(buffer, start, g, sampleRate, noise); break;
            case DrumKind.ClosedHat: Noise(buffer, start, g, sampleRate, noise, 0.0005, 0.035, 7000, Brightness); break;
            case DrumKind.OpenHat: Noise(buffer, start, g, sampleRate, noise, 0.001, 0.22, 6500, Brightness); break;
            case DrumKind.Shaker: Noise(buffer, start, g, sampleRate, noise, 0.012, 0.045, 4500, Brightness); break;
            case DrumKind.Brush: Noise(buffer, start, g, sampleRate, noise, 0.02, 0.16, 900, Math.Min(Brightness, 5000)); break;
            case DrumKind.Crash: Noise(buffer, start, g, sampleRate, noise, 0.002, 1.1, 3000, Brightness); break;
            case DrumKind.Clap: Clap(buffer, start, g, sampleRate, noise); break;
            case DrumKind.Ride: Ride(buffer, start, g, sampleRate, noise); break;
            case DrumKind.Rim: Rim(buffer, start, g, sampleRate, noise); break;
            default: throw new InvalidOperationException(Kind.ToString());
        }
    }

    /// <summary>
    /// Number of samples to render, stretched by DecayScale just as the buffer is in Play, and
    /// never past the buffer's end.
    /// </summary>
    private int Span(double seconds, float[] buffer, int start, int sampleRate)
        => Math.Min((int)(seconds * DecayScale * sampleRate), buffer.Length - start);

    private void Kick(float[] buffer, int start, float g, int sr, NoiseSource noise)
    {
        var total = Span(0.45, buffer, start, sr);
        double phase = 0;
        var click = new OnePoleLowPass(3000, sr);
        var ampTau = 0.16 * DecayScale;
        for (var n = 0; n < total; n++)
        {
            var t = (double)n / sr;
            // Pitch drops from 140 Hz towards 48 Hz, passing about 82 Hz after 35 ms. The phase is
            // accumulated from this changing frequency; computing it as f · t would bend the
            // sweep.
            var f = Tune * (48 + 92 * Math.Exp(-t / 0.035));
            var env = Math.Exp(-t / ampTau) * Math.Min(1, t / 0.0015);
            // The body and the noise click have separate short ramps, so both start from zero
            // while the click peaks and vanishes first.
            var s = Wave.Sine(phase) * env + click.Process(noise.White()) * 0.35 * Math.Exp(-t / 0.004) * Math.Min(1, t / 0.0005);
            buffer[start + n] += (float)(s * g);
            phase += f / sr;
        }
    }

    private void Snare(float[] buffer, int start, float g, int sr, NoiseSource noise)
    {
        var total = Span(0.3, buffer, start, sr);
        double p1 = 0, p2 = 0;
        var hp = new OnePoleHighPass(1200, sr);
        var lp = new OnePoleLowPass(Brightness * 0.55, sr);
        for (var n = 0; n < total; n++)
        {
            var t = (double)n / sr;
            var atk = Math.Min(1, t / 0.001);
            var tone = (Wave.Sine(p1) + 0.5 * Wave.Sine(p2)) * Math.Exp(-t / 0.045);
            // Only the rattle follows DecayScale; the drum tone always fades with a 45 ms time
            // constant.
            var rattle = lp.Process(hp.Process(noise.White())) * Math.Exp(-t / (0.11 * DecayScale));
            buffer[start + n] += (float)((0.5 * tone + 1.1 * rattle) * atk * g);
            p1 += 185 * Tune / sr;
            p2 += 330 * Tune / sr;
        }
    }

    private void Noise(float[] buffer, int start, float g, int sr, NoiseSource noise, double attack, double decay, double lowCut, double highCut)
    {
        var tau = decay * DecayScale;
        var total = Span(decay * 5, buffer, start, sr);
        // Two high-passes in series give a 12 dB/octave slope below lowCut. Each is a struct
        // holding its own state, so each needs its own variable, and a copy would stop tracking
        // the signal.
        var hp1 = new OnePoleHighPass(lowCut, sr);
        var hp2 = new OnePoleHighPass(lowCut, sr);
        var lp = new OnePoleLowPass(highCut, sr);
        for (var n = 0; n < total; n++)
        {
            var t = (double)n / sr;
            // Rises linearly during the attack, then decays from its end; the Max holds the decay
            // at 1 until then. A shaker with DecayScale 1 peaks at 12 ms and is at 1/e by 57 ms.
            var env = Math.Min(1, t / attack) * Math.Exp(-Math.Max(0, t - attack) / tau);
            buffer[start + n] += (float)(lp.Process(hp2.Process(hp1.Process(noise.White()))) * env * g);
        }
    }

    private void Clap(float[] buffer, int start, float g, int sr, NoiseSource noise)
    {
        var total = Span(0.35, buffer, start, sr);
        var bp = new StateVariableFilter(FilterMode.BandPass, 1300 * Tune, 1.2, sr);
        for (var n = 0; n < total; n++)
        {
            var t = (double)n / sr;
            // A clap is a few hands landing a hair apart, then the room.
            var env = 0.0;
            for (var k = 0; k < 3; k++)
            {
                var tk = t - k * 0.009;
                // Bursts start at 0, 9 and 18 ms. Taking the maximum instead of the sum keeps
                // overlaps at or below 1: at 10 ms the first burst is at 0.19 and the second at
                // 0.85, so the result is 0.85.
                if (tk >= 0) env = Math.Max(env, Math.Min(1, tk / 0.0008) * Math.Exp(-tk / 0.006));
            }
            // The tail enters at 0.7 just as the third burst has fallen to about 0.72, so the
            // handover is nearly seamless. Only this part follows DecayScale.
            if (t > 0.02) env = Math.Max(env, 0.7 * Math.Exp(-(t - 0.02) / (0.09 * DecayScale)));
            buffer[start + n] += (float)(bp.Process(noise.White()) * 1.6 * env * g);
        }
    }

    private void Ride(float[] buffer, int start, float g, int sr, NoiseSource noise)
    {
        var total = Span(1.4, buffer, start, sr);
        // Non-integer ratios avoid a clear pitch. With Tune at 1 the fundamentals lie between 410
        // and about 1598 Hz, below the two 4000 Hz high-passes, so mainly the squares' upper
        // harmonics are heard.
        ReadOnlySpan<double> ratios = [1, 1.483, 1.932, 2.546, 2.63, 3.897];
        Span<double> phases = stackalloc double[ratios.Length];
        var hp = new OnePoleHighPass(4000, sr);
        var hp2 = new OnePoleHighPass(4000, sr);
        var lp = new OnePoleLowPass(Brightness, sr);
        for (var n = 0; n < total; n++)
        {
            var t = (double)n / sr;
            var metal = 0f;
            for (var i = 0; i < ratios.Length; i++)
            {
                var dt = 410 * Tune * ratios[i] / sr;
                metal += Wave.Sample(Waveform.Square, phases[i], dt);
                phases[i] += dt;
            }
            // The ring fades faster than the noise wash, so the hit moves from metallic to airy.
            var bell = metal * 0.12 * Math.Exp(-t / (0.3 * DecayScale));
            var wash = noise.White() * 0.5 * Math.Exp(-t / (0.45 * DecayScale));
            var env = Math.Min(1, t / 0.0008);
            buffer[start + n] += (float)(lp.Process(hp2.Process(hp.Process((float)(bell + wash)))) * env * g);
        }
    }

    private void Rim(float[] buffer, int start, float g, int sr, NoiseSource noise)
    {
        var total = Span(0.06, buffer, start, sr);
        double p1 = 0, p2 = 0;
        var hp = new OnePoleHighPass(2000, sr);
        for (var n = 0; n < total; n++)
        {
            var t = (double)n / sr;
            var env = Math.Min(1, t / 0.0005) * Math.Exp(-t / 0.012);
            // The noise carries its own 3 ms decay on top of the shared 12 ms one, which together
            // act like 2.4 ms, leaving a tick before the two tones.
            var s = Wave.Sine(p1) * 0.7 + Wave.Sine(p2) * 0.4 + hp.Process(noise.White()) * 0.3 * Math.Exp(-t / 0.003);
            buffer[start + n] += (float)(s * env * g);
            p1 += 1700 * Tune / sr;
            p2 += 820 * Tune / sr;
        }
    }
}
