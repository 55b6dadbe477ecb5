/*
 * Renders game sounds procedurally as float samples and wraps them in a PcmClip. Create looks up a
 * recipe by name and passes its buffer to Shot, which fades and levels a one-shot, or to Loop,
 * which only levels it because the recipe has already made its ends meet. Recipes build a sound by
 * adding layers into a zeroed buffer, then apply room, echo or filters last so that these act on
 * the whole mix. A single seeded noise source runs through a recipe, so adding, removing or
 * reordering random draws changes whatever is drawn after them.
 */
namespace Engine.Audio.Synth;

/// <summary>The game's sound effects, each rendered from scratch by its own small recipe.</summary>
internal static class SoundEffects
{
    /// <summary>
    /// Each entry needs a matching arm in the switch in Create, which throws for a name it does not
    /// know. The order here need not follow the switch.
    /// </summary>
    public static readonly string[] Names =
    [
        "engine_loop", "horn", "beep", "reverse_beep", "door", "click", "cheer", "coin", "hit", "checkpoint",
        "rain", "thunder", "seatbelt", "announcer", "fuel", "brake", "star", "fail", "complete", "kerb",
        "voice_male", "voice_female",
    ];

    /// <summary>
    /// Matches the name exactly, including case, and throws ArgumentException for anything else.
    /// Fade and peak settings live here rather than in the recipes, so a change to a recipe's
    /// attack or length may need a matching change in its arm.
    /// </summary>
    public static PcmClip Create(string name, ulong seed, int sr)
    {
        // A fresh generator per call makes the sound depend on its own seed and not on which
        // effects were rendered before it.
        var noise = new NoiseSource(seed);
        return name switch
        {
            "engine_loop" => Loop(name, EngineLoop(noise, sr), sr),
            "horn" => Shot(name, Horn(sr), sr, 0.8f),
            "beep" => Shot(name, Beep(sr), sr, 0.6f, fadeOut: 0.005),
            "reverse_beep" => Loop(name, ReverseBeep(sr), sr, 0.6f),
            "door" => Shot(name, Door(noise, sr), sr, 0.8f),
            "click" => Shot(name, Click(noise, sr), sr, 0.5f, fadeIn: 0.0003, fadeOut: 0.004),
            "cheer" => Shot(name, Cheer(noise, sr), sr, 0.8f, fadeIn: 0.01, fadeOut: 0.3),
            "coin" => Shot(name, Coin(sr), sr, 0.7f, fadeOut: 0.03),
            "hit" => Shot(name, Hit(noise, sr), sr, 0.85f, fadeIn: 0.0005, fadeOut: 0.05),
            "kerb" => Shot(name, Kerb(noise, sr), sr, 0.8f, fadeIn: 0.0005, fadeOut: 0.05),
            "checkpoint" => Shot(name, Checkpoint(noise, sr), sr, 0.75f, fadeOut: 0.2),
            "rain" => Loop(name, Rain(noise, sr), sr, 0.6f),
            "thunder" => Shot(name, Thunder(noise, sr), sr, 0.85f, fadeIn: 0.005, fadeOut: 0.6),
            "seatbelt" => Shot(name, Seatbelt(noise, sr), sr, 0.5f, fadeOut: 0.25),
            "announcer" => Shot(name, Announcer(noise, sr), sr, 0.7f, fadeOut: 0.3),
            "fuel" => Loop(name, Fuel(noise, sr), sr, 0.6f),
            "brake" => Shot(name, Brake(noise, sr), sr, 0.75f, fadeOut: 0.05),
            "star" => Shot(name, Star(noise, sr), sr, 0.7f, fadeOut: 0.2),
            "fail" => Shot(name, Fail(noise, sr), sr, 0.7f, fadeOut: 0.15),
            "complete" => Shot(name, Complete(noise, sr), sr, 0.8f, fadeOut: 0.25),
            "voice_male" => Shot(name, Cry(noise, sr, 150, 95), sr, 0.75f, fadeIn: 0.01, fadeOut: 0.08),
            "voice_female" => Shot(name, Cry(noise, sr, 300, 210), sr, 0.75f, fadeIn: 0.01, fadeOut: 0.08),
            _ => throw new ArgumentException($"No sound effect named '{name}'.", nameof(name)),
        };
    }

    /// <summary>
    /// Fades are in seconds. The buffer is finished in place before it is handed to the clip, so
    /// the recipe's array must not be used for anything else.
    /// </summary>
    private static PcmClip Shot(string name, float[] buffer, int sr, float peak, double fadeIn = 0.002, double fadeOut = 0.01)
    {
        Mix.FinishOneShot(buffer, sr, peak, fadeIn, fadeOut);
        return PcmClip.Adopt(name, buffer, sr, loop: false);
    }

    /// <summary>
    /// No fade is applied, since it would be heard as a dip on every pass; the recipe itself must
    /// make the last sample lead into the first.
    /// </summary>
    private static PcmClip Loop(string name, float[] loop, int sr, float peak = 0.8f)
    {
        Mix.Normalize(loop, peak);
        return PcmClip.Adopt(name, loop, sr, loop: true);
    }

    /// <summary>
    /// Returns silence, which is why recipes can add layers with += and leave any unwritten tail
    /// alone. For example, 0.15 s at 44100 Hz gives 6615 samples.
    /// </summary>
    private static float[] Buffer(double seconds, int sr) => new float[(int)Math.Round(seconds * sr)];

    /// <summary>
    /// Converts seconds to a sample offset or count with the same rounding as Buffer, so times and
    /// buffer lengths agree.
    /// </summary>
    private static int At(double seconds, int sr) => (int)Math.Round(seconds * sr);

    /// <summary>
    /// Adds the reverb on top of the dry signal, reading each sample before overwriting it. The
    /// buffer does not grow, so reverb still ringing at the end is cut; recipes have to leave spare
    /// time after their last note.
    /// </summary>
    private static void AddRoom(float[] buffer, int sr, float wet, double roomSize = 0.5, double damping = 0.5)
    {
        var room = new Reverb(sr, roomSize, damping);
        for (var i = 0; i < buffer.Length; i++) buffer[i] += room.Process(buffer[i]) * wet;
    }

    /// <summary>
    /// Works like AddRoom: the repeats are mixed over the dry sound and stop at the buffer's end.
    /// The delay is in seconds.
    /// </summary>
    private static void AddEcho(float[] buffer, int sr, float wet, double delay, double feedback)
    {
        var echo = new Echo(sr, delay, feedback, 4000);
        for (var i = 0; i < buffer.Length; i++) buffer[i] += echo.Process(buffer[i]) * wet;
    }

    /// <summary>
    /// In periodic mode the whole buffer serves as warm-up, so the filter begins the loop in the
    /// state it has at the end and leaves no step at the seam.
    /// </summary>
    private static void HighPass(Span<float> buffer, double hz, int sr, bool periodic = false)
    {
        var hp = new OnePoleHighPass(hz, sr);
        if (periodic) LoopTools.ProcessPeriodic(buffer, ref hp, buffer.Length);
        else Mix.Apply(buffer, ref hp);
    }

    /// <summary>
    /// Runs one-pole stages in series, each adding about 6 dB per octave, so the default of two
    /// gives about 12. Every stage needs its own filter because each carries its own state.
    /// </summary>
    private static void LowPass(Span<float> buffer, double hz, int sr, bool periodic = false, int poles = 2)
    {
        for (var p = 0; p < poles; p++)
        {
            var lp = new OnePoleLowPass(hz, sr);
            if (periodic) LoopTools.ProcessPeriodic(buffer, ref lp, buffer.Length);
            else Mix.Apply(buffer, ref lp);
        }
    }

    // Idle diesel: one second holding exactly 36 firings and whole cycles of the crank harmonics, written with
    // wrapping indices and filtered as a periodic signal, so the loop has no seam at any playback pitch.
    private static float[] EngineLoop(NoiseSource noise, int sr)
    {
        // Exactly sr samples make one second, so any whole number of Hz completes whole cycles.
        // Another length would break that for the crank tones below.
        var loop = new float[sr];
        const int firings = 36;
        for (var k = 0; k < firings; k++)
        {
            // Each firing is moved by up to 4 percent of the spacing. At 44100 Hz the spacing is
            // 1225 samples and the shift up to 49, so the first firing can start at a negative
            // index.
            var t0 = (int)Math.Round((k + noise.Range(-0.04, 0.04)) * sr / firings);
            var amp = 1 + 0.18 * noise.White();
            var body = 92 * (1 + 0.04 * noise.White());
            var knock = new StateVariableFilter(FilterMode.BandPass, 1100 * (1 + 0.1 * noise.White()), 1.5, sr);
            // At 0.06 s a burst outlasts the 1/36 s (about 0.028 s) between firings, so
            // neighbouring bursts overlap and are summed.
            var len = At(0.06, sr);
            for (var n = 0; n < len; n++)
            {
                var t = (double)n / sr;
                // The last factor climbs from zero, so the burst has no step at its start, while
                // the first exponential makes it die away.
                var thump = Wave.Sine(body * t) * Math.Exp(-t / 0.011) * (1 - Math.Exp(-t / 0.0015));
                var clatter = knock.Process(noise.White()) * Math.Exp(-t / 0.0035) * (1 - Math.Exp(-t / 0.0004));
                // Adding the length before the modulo keeps a negative t0 in range, and the modulo
                // carries the tail of the last firings round to the start of the loop.
                loop[(t0 + n + loop.Length) % loop.Length] += (float)(amp * (thump + 0.45 * clatter));
            }
        }
        // The frequencies are whole multiples of 18 Hz, half the firing rate of 36 per second.
        // Keep any new entry a whole number of Hz or the loop will jump at its seam.
        ReadOnlySpan<(double Hz, double Amp)> crank = [(18, 0.22), (36, 0.3), (54, 0.1), (72, 0.08), (108, 0.05)];
        foreach (var (hz, a) in crank)
        {
            // A random starting phase does not harm the seam, because a tone with whole cycles
            // returns to whatever phase it began with.
            var phase = noise.NextDouble();
            for (var i = 0; i < loop.Length; i++) loop[i] += (float)(a * Wave.Sine(phase + hz * i / sr));
        }
        LowPass(loop, 1300, sr, periodic: true);
        HighPass(loop, 25, sr, periodic: true);
        return loop;
    }

    // Two-tone bus horn: a low and a high note together, brassy but low-passed, with a slight scoop into pitch.
    private static float[] Horn(int sr)
    {
        var buf = Buffer(0.8, sr);
        // The 0.72 s gate plus the 0.07 s release comes to 0.79 s, just inside the 0.8 s buffer.
        // Lengthening either one needs a longer buffer, or the release is cut.
        var gate = At(0.72, sr);
        foreach (var hz in new[] { 311.13, 392.0 })
        {
            var env = new AdsrRunner(new Adsr(0.025, 0.15, 0.85, 0.07), gate, sr);
            var saw = new Oscillator(Waveform.Saw);
            var sq = new Oscillator(Waveform.Square, 0.3);
            var lp1 = new OnePoleLowPass(1700, sr);
            var lp2 = new OnePoleLowPass(1700, sr);
            var body = new StateVariableFilter(FilterMode.BandPass, 950, 2, sr);
            for (var n = 0; n < buf.Length && n < env.Length; n++)
            {
                var t = (double)n / sr;
                // The pitch starts 3.5 percent flat and closes in with a 30 ms time constant: the
                // lower note begins near 300 Hz and settles at 311.13 Hz.
                var f = hz * (1 - 0.035 * Math.Exp(-t / 0.03));
                // The square runs 0.3 percent sharp of the saw, so the two beat slowly, about once
                // a second, instead of fusing into one static tone.
                var s = 0.6f * saw.Next(f, sr) + 0.4f * sq.Next(f * 1.003, sr);
                var y = lp2.Process(lp1.Process(s));
                // The band-pass takes the raw mix s rather than the low-passed y, so its resonance
                // is added beside the darkened tone.
                buf[n] += (y + 0.5f * body.Process(s)) * env.Next();
            }
        }
        return buf;
    }

    /// <summary>
    /// A sine with its octave at 15 percent. The gate and release total 0.14 s of the 0.15 s
    /// buffer, so the envelope can finish before the end.
    /// </summary>
    private static float[] Beep(int sr)
    {
        var buf = Buffer(0.15, sr);
        var env = new AdsrRunner(new Adsr(0.004, 0.05, 0.8, 0.03), At(0.11, sr), sr);
        for (var n = 0; n < buf.Length && n < env.Length; n++)
        {
            var t = (double)n / sr;
            buf[n] = (Wave.Sine(1046.5 * t) + 0.15f * Wave.Sine(2093 * t)) * env.Next();
        }
        return buf;
    }

    // Reversing beeper: one beep and one gap per second; the loop starts and ends in silence.
    private static float[] ReverseBeep(int sr)
    {
        var loop = new float[sr];
        var start = At(0.01, sr);
        var env = new AdsrRunner(new Adsr(0.006, 0.05, 0.9, 0.02), At(0.43, sr), sr);
        var sq = new Oscillator(Waveform.Square);
        var lp = new OnePoleLowPass(2200, sr);
        // There is no bounds check on start + n. The 0.01 s offset, 0.43 s gate and 0.02 s release
        // total 0.46 s, which fits in the one-second loop; longer values must still fit.
        for (var n = 0; n < env.Length; n++)
        {
            var t = (double)n / sr;
            var s = 0.7f * Wave.Sine(1000 * t) + 0.3f * lp.Process(sq.Next(1000, sr));
            loop[start + n] = s * env.Next();
        }
        return loop;
    }

    // Pneumatic door: a falling hiss of released air, then the leaves meeting with a rubbery thunk.
    private static float[] Door(NoiseSource noise, int sr)
    {
        var buf = Buffer(0.95, sr);
        var hissEnv = new AdsrRunner(new Adsr(0.02, 0.12, 0.7, 0.15), At(0.45, sr), sr);
        var bp = new StateVariableFilter(FilterMode.BandPass, 3500, 0.8, sr);
        var lp = new OnePoleLowPass(8000, sr);
        for (var n = 0; n < hissEnv.Length; n++)
        {
            // The filter is retuned once every 32 samples instead of on each one, which is fine
            // enough for this slow sweep. Its centre falls from 3500 to 1800 Hz over 0.6 s, the
            // length of the hiss's gate plus release.
            if ((n & 31) == 0) bp.Set(3500 - 1700 * Math.Min(1, n / (0.6 * sr)), 0.8, sr);
            buf[n] += 0.5f * lp.Process(bp.Process(noise.White())) * hissEnv.Next();
        }
        // The thunk starts at 0.56 s while the hiss is still releasing towards 0.6 s, so there is
        // no gap between the two.
        var thunk = At(0.56, sr);
        var click = new OnePoleLowPass(500, sr);
        double phase = 0;
        for (var n = 0; thunk + n < buf.Length; n++)
        {
            var t = (double)n / sr;
            var atk = Math.Min(1, t / 0.001);
            var low = Wave.Sine(phase) * Math.Exp(-t / 0.09);
            // Because the pitch falls from 140 towards 60 Hz, the phase is accumulated step by
            // step. Multiplying the current frequency by t instead would give the wrong pitch
            // while it changes.
            phase += (60 + 80 * Math.Exp(-t / 0.02)) / sr;
            var knock = click.Process(noise.White()) * Math.Exp(-t / 0.015) * 2;
            var rattle = (Wave.Sine(220 * t) + 0.6 * Wave.Sine(530 * t)) * Math.Exp(-t / 0.05) * 0.12;
            buf[thunk + n] += (float)((low + knock + rattle) * atk);
        }
        return buf;
    }

    /// <summary>
    /// The noise tick fades with a 1 ms time constant and the attack takes 0.3 ms, so Create passes
    /// a 0.3 ms fade-in; the default of 2 ms would swallow most of the snap.
    /// </summary>
    private static float[] Click(NoiseSource noise, int sr)
    {
        var buf = Buffer(0.03, sr);
        var hp = new OnePoleHighPass(3000, sr);
        for (var n = 0; n < buf.Length; n++)
        {
            var t = (double)n / sr;
            var atk = Math.Min(1, t / 0.0003);
            buf[n] = (float)((Wave.Sine(2000 * t) * Math.Exp(-t / 0.004) + 0.5 * Wave.Sine(900 * t) * Math.Exp(-t / 0.006)
                              + 0.3 * hp.Process(noise.White()) * Math.Exp(-t / 0.001)) * atk);
        }
        return buf;
    }

    // Crowd cheer: voices sung through vowel formants, a roar of band-passed noise, scattered claps and a whistle.
    private static float[] Cheer(NoiseSource noise, int sr)
    {
        var buf = Buffer(2.0, sr);
        ReadOnlySpan<(double F1, double F2)> vowels = [(800, 1200), (500, 1800), (550, 900), (400, 2000), (700, 1100)];
        for (var v = 0; v < 22; v++)
        {
            var f0 = noise.Range(150, 330);
            // The first and second formants are taken as a pair, so a voice gets one vowel rather
            // than a mixture of two; each is then varied by up to 10 percent.
            var (f1, f2) = vowels[noise.Next(vowels.Length)];
            var start = At(noise.Range(0, 0.45), sr);
            var length = noise.Range(0.9, 1.5);
            var level = (float)noise.Range(0.5, 1);
            var vibRate = noise.Range(4.5, 7);
            var vibDepth = noise.Range(0.015, 0.04);
            // Subtracting the 0.35 s release from the length makes length the voice's whole
            // duration. The latest start plus the longest voice is 0.45 + 1.5 = 1.95 s, inside the
            // 2 s buffer.
            var env = new AdsrRunner(new Adsr(noise.Range(0.1, 0.2), 0.3, 0.8, 0.35), At(length - 0.35, sr), sr);
            var form1 = new StateVariableFilter(FilterMode.BandPass, f1 * noise.Range(0.9, 1.1), 5, sr);
            var form2 = new StateVariableFilter(FilterMode.BandPass, f2 * noise.Range(0.9, 1.1), 6, sr);
            // Random starting phases keep the 22 voices from lining up their first cycles.
            var glottis = new Oscillator(Waveform.Saw, noise.NextDouble());
            for (var n = 0; n < env.Length && start + n < buf.Length; n++)
            {
                var t = (double)n / sr;
                // The pitch leaps up by as much as 25 percent with a 0.12 s time constant, sags by
                // 10 percent of f0 per second, and carries vibrato. At one second it sits about 15
                // percent above f0.
                var f = f0 * (1 + 0.25 * (1 - Math.Exp(-t / 0.12)) - 0.1 * t) * (1 + vibDepth * Wave.Sine(vibRate * t));
                var src = glottis.Next(f, sr) + 0.15f * noise.White();
                var voice = form1.Process(src) + 0.6f * form2.Process(src);
                buf[start + n] += voice * env.Next() * level * 0.35f;
            }
        }

        // The 1.2 s gate and 0.8 s release span the full two seconds, so the roar fades out with
        // the clip.
        var roarEnv = new AdsrRunner(new Adsr(0.3, 0.5, 0.7, 0.8), At(1.2, sr), sr);
        var roar = new StateVariableFilter(FilterMode.BandPass, 1000, 0.7, sr);
        for (var n = 0; n < buf.Length && n < roarEnv.Length; n++) buf[n] += 0.5f * roar.Process(noise.Pink()) * roarEnv.Next();

        for (var c = 0; c < 70; c++)
        {
            var start = At(noise.Range(0.15, 1.7), sr);
            var level = noise.Range(0.3, 0.7);
            var bp = new StateVariableFilter(FilterMode.BandPass, noise.Range(1400, 2200), 1, sr);
            var soft = new OnePoleLowPass(5000, sr);
            // After 40 ms the 6 ms decay has fallen to roughly 0.1 percent, so stopping there is
            // inaudible and saves work over 70 claps.
            for (var n = 0; n < At(0.04, sr) && start + n < buf.Length; n++)
            {
                var t = (double)n / sr;
                buf[start + n] += (float)(soft.Process(bp.Process(noise.White())) * level * Math.Min(1, t / 0.0005) * Math.Exp(-t / 0.006));
            }
        }

        var whistleStart = At(0.3, sr);
        var wEnv = new AdsrRunner(new Adsr(0.03, 0.1, 0.9, 0.12), At(0.5, sr), sr);
        double wPhase = 0;
        // Nothing guards the index here: 0.3 + 0.5 + 0.12 = 0.92 s has to stay within the buffer
        // if these times change.
        for (var n = 0; n < wEnv.Length; n++)
        {
            var t = (double)n / sr;
            // The whistle slides from 1700 to 2500 Hz in 0.15 s and then holds, with a 6 Hz
            // wobble. wPhase accumulates it so that the slide stays continuous.
            var f = (1700 + 800 * Math.Min(1, t / 0.15)) * (1 + 0.015 * Wave.Sine(6 * t));
            buf[whistleStart + n] += 0.12f * Wave.Sine(wPhase) * wEnv.Next();
            wPhase += f / sr;
        }
        return buf;
    }

    // Pickup: two bright notes a fourth apart, the second ringing out.
    private static float[] Coin(int sr)
    {
        var buf = Buffer(0.45, sr);
        // Adds one decaying note, part filtered square and part sine, where tau is the decay time
        // constant and length a hard stop in seconds. Adding rather than assigning lets notes
        // overlap.
        void Note(double hz, double startSec, double tau, double length)
        {
            var start = At(startSec, sr);
            var sq = new Oscillator(Waveform.Square);
            var lp = new OnePoleLowPass(5000, sr);
            for (var n = 0; n < At(length, sr) && start + n < buf.Length; n++)
            {
                var t = (double)n / sr;
                var env = Math.Min(1, t / 0.002) * Math.Exp(-t / tau);
                buf[start + n] += (float)((0.35 * lp.Process(sq.Next(hz, sr)) + 0.65 * Wave.Sine(hz * t)) * env);
            }
        }
        Note(987.77, 0, 0.2, 0.08);
        // This note enters 5 ms before the first one stops at 0.08 s, so there is no gap, and it
        // ends at 0.445 s, inside the 0.45 s buffer.
        Note(1318.5, 0.075, 0.12, 0.37);
        return buf;
    }

    // Obstacle hit: a low body thump, a burst of crunch, a metallic clank and a little falling debris.
    /// <summary>A tyre meeting a kerb: a dull rubbery thump and a short scuff, no metal.</summary>
    private static float[] Kerb(NoiseSource noise, int sr)
    {
        var buf = Buffer(0.45, sr);
        var lp1 = new OnePoleLowPass(900, sr);
        var lp2 = new OnePoleLowPass(900, sr);
        double phase = 0;
        for (var n = 0; n < buf.Length; n++)
        {
            var t = (double)n / sr;
            var atk = Math.Min(1, t / 0.002);
            var thump = Wave.Sine(phase) * Math.Exp(-t / 0.09);
            // The thump drops from 93 towards 38 Hz with a 30 ms time constant, which gives it a
            // soft, heavy landing.
            phase += (38 + 55 * Math.Exp(-t / 0.03)) / sr;
            // Two 900 Hz low-passes keep the noise dull. It decays more slowly than the thump
            // (0.12 s against 0.09 s), so the scuff is what is left at the end.
            var scuff = lp2.Process(lp1.Process(noise.White())) * Math.Exp(-t / 0.12) * 1.6;
            buf[n] += (float)((thump + scuff) * atk);
        }
        return buf;
    }

    /// <summary>
    /// Layers a falling thump with noise, then four ringing partials, then six short ticks. The
    /// layers are summed with no level control here, so Shot sets the final peak.
    /// </summary>
    private static float[] Hit(NoiseSource noise, int sr)
    {
        var buf = Buffer(0.8, sr);
        var lp1 = new OnePoleLowPass(2500, sr);
        var lp2 = new OnePoleLowPass(2500, sr);
        double phase = 0;
        for (var n = 0; n < buf.Length; n++)
        {
            var t = (double)n / sr;
            var atk = Math.Min(1, t / 0.001);
            var thump = Wave.Sine(phase) * Math.Exp(-t / 0.16);
            phase += (45 + 70 * Math.Exp(-t / 0.05)) / sr;
            // Two decays are summed so that a quieter tail outlives the burst: at 0.3 s the fast
            // part is down to about 0.04 while the slow part still gives about 0.11.
            var crunch = lp2.Process(lp1.Process(noise.White())) * (Math.Exp(-t / 0.09) + 0.3 * Math.Exp(-t / 0.3)) * 1.4;
            buf[n] += (float)((thump + crunch) * atk);
        }
        ReadOnlySpan<(double Hz, double Amp, double Tau)> clank = [(430, 0.25, 0.12), (1180, 0.15, 0.08), (1830, 0.1, 0.06), (2650, 0.06, 0.04)];
        foreach (var (hz, amp, tau) in clank)
        {
            // Each partial is shifted on its own by up to 5 percent, so the seed changes the
            // colour of the clank and not just its pitch.
            var f = hz * noise.Range(0.95, 1.05);
            for (var n = 0; n < buf.Length; n++)
            {
                var t = (double)n / sr;
                buf[n] += (float)(amp * Wave.Sine(f * t) * Math.Exp(-t / tau) * Math.Min(1, t / 0.001));
            }
        }
        for (var d = 0; d < 6; d++)
        {
            var start = At(noise.Range(0.08, 0.45), sr);
            var level = noise.Range(0.1, 0.25);
            var bp = new StateVariableFilter(FilterMode.BandPass, noise.Range(2000, 4000), 2, sr);
            for (var n = 0; n < At(0.03, sr) && start + n < buf.Length; n++)
            {
                var t = (double)n / sr;
                buf[start + n] += (float)(bp.Process(noise.White()) * level * Math.Min(1, t / 0.0005) * Math.Exp(-t / 0.005));
            }
        }
        return buf;
    }

    // Rising arpeggio of bells (G C E G) with a short echo.
    private static float[] Checkpoint(NoiseSource noise, int sr)
    {
        var buf = Buffer(1.3, sr);
        var bell = Presets.Bell(0.5f, 0.8);
        var notes = new[] { 79, 84, 88, 91 };
        // Notes start 80 ms apart and grow from 0.7 to 1.0 in velocity; the last is held for 0.6 s
        // instead of 0.25 s so that the figure comes to rest on it.
        for (var i = 0; i < notes.Length; i++)
            bell.Play(buf, At(i * 0.08, sr), At(i == notes.Length - 1 ? 0.6 : 0.25, sr), Wave.MidiToHz(notes[i]), 0.7f + 0.1f * i, sr, noise);
        AddEcho(buf, sr, 0.3f, 0.12, 0.3);
        return buf;
    }

    // Steady rain: a hiss bed, a low body and scattered drop ticks, crossfaded over its own tail to loop.
    private static float[] Rain(NoiseSource noise, int sr)
    {
        var loopLength = 3 * sr;
        // The extra half second beyond the loop is the material that Crossfade blends at the seam.
        var buf = new float[loopLength + sr / 2];
        var hp = new OnePoleHighPass(500, sr);
        var lp1 = new OnePoleLowPass(7000, sr);
        var lp2 = new OnePoleLowPass(7000, sr);
        var bodyLp1 = new OnePoleLowPass(400, sr);
        var bodyLp2 = new OnePoleLowPass(400, sr);
        for (var n = 0; n < buf.Length; n++)
        {
            var hiss = lp2.Process(lp1.Process(hp.Process(noise.Pink())));
            var body = bodyLp2.Process(bodyLp1.Process(noise.Brown()));
            buf[n] = 0.9f * hiss + 0.5f * body;
        }
        // About 60 drops per second, so 210 over the 3.5 s buffer. They cover the extra half
        // second too, which keeps the density even across the seam.
        var drops = (int)(60 * buf.Length / (double)sr);
        for (var d = 0; d < drops; d++)
        {
            var start = noise.Next(buf.Length);
            var hz = noise.Range(1800, 4500);
            var tau = noise.Range(0.002, 0.006);
            var amp = noise.Range(0.05, 0.3);
            double phase = 0;
            // Six time constants take a drop down to about 0.25 percent, so its length follows
            // tau: 12 ms for the shortest and 36 ms for the longest.
            for (var n = 0; n < At(tau * 6, sr) && start + n < buf.Length; n++)
            {
                var t = (double)n / sr;
                buf[start + n] += (float)(amp * Wave.Sine(phase) * Math.Min(1, t / 0.0004) * Math.Exp(-t / tau));
                // The pitch glides down by 30 percent over the drop's life, hence the accumulated
                // phase.
                phase += hz * (1 - 0.3 * t / (tau * 6)) / sr;
            }
        }
        // Equal-power gains suit unrelated stretches of noise; straight linear gains would make
        // the rain dip by about 3 dB in the middle of the blend.
        return LoopTools.Crossfade(buf, loopLength, equalPower: true);
    }

    // Thunder: a crack, then a rolling rumble of low-passed brown noise swelling several times as it fades.
    private static float[] Thunder(NoiseSource noise, int sr)
    {
        var buf = Buffer(3.2, sr);
        // ToArray matters: without it the query would run again for every sample, drawing new
        // random swells each time instead of keeping five fixed ones.
        var swells = Enumerable.Range(0, 5)
            .Select(_ => (Centre: noise.Range(0.05, 1.8), Width: noise.Range(0.3, 0.9), Amp: noise.Range(0.5, 1)))
            .ToArray();
        var crack1 = new OnePoleLowPass(2200, sr);
        var crack2 = new OnePoleLowPass(2200, sr);
        var r1 = new OnePoleLowPass(180, sr);
        var r2 = new OnePoleLowPass(180, sr);
        var second = noise.Range(0.05, 0.09);
        for (var n = 0; n < buf.Length; n++)
        {
            var t = (double)n / sr;
            // The second crack follows 50 to 90 ms after the first. Its term is used only once t
            // has passed that moment, since earlier its ramp would be negative and its exponential
            // greater than one.
            var crackEnv = Math.Min(1, t / 0.002) * Math.Exp(-t / 0.08)
                           + (t > second ? 0.6 * Math.Min(1, (t - second) / 0.002) * Math.Exp(-(t - second) / 0.1) : 0);
            var crack = crack2.Process(crack1.Process(noise.White())) * crackEnv * 0.9;
            var roll = 0.0;
            foreach (var (c, w, a) in swells)
            {
                var x = (t - c) / w;
                // Each swell is a bell curve in time, at full height at its centre and about 37
                // percent one width away. Overlapping swells add up.
                roll += a * Math.Exp(-x * x);
            }
            // The overall decay makes later swells weaker than early ones of the same size, and
            // the 30 ms ramp lets the crack come first.
            roll *= Math.Exp(-t / 1.6) * Math.Min(1, t / 0.03);
            var rumble = r2.Process(r1.Process(noise.Brown())) * roll * 4;
            buf[n] = (float)(crack + rumble);
        }
        return buf;
    }

    /// <summary>
    /// A single 880 Hz chime held for 0.5 s. The 0.25 s fade set in Create begins at 0.65 s and
    /// shapes the end.
    /// </summary>
    private static float[] Seatbelt(NoiseSource noise, int sr)
    {
        var buf = Buffer(0.9, sr);
        Presets.Chime(0.6f).Play(buf, 0, At(0.5, sr), 880, 0.7f, sr, noise);
        return buf;
    }

    // Station "bing-bong": two struck bars a major third apart, in a little hall.
    private static float[] Announcer(NoiseSource noise, int sr)
    {
        var buf = Buffer(2.0, sr);
        var bar = new Additive { Partials = [(1, 1f, 1.2), (2, 0.15f, 0.5), (4, 0.12f, 0.3)], Attack = 0.003, Release = 0.3, DecayKeyScale = 0.1, Gain = 0.6f };
        bar.Play(buf, 0, At(1.0, sr), Wave.MidiToHz(76), 0.8f, sr, noise);
        // Enters while the first bar is still held, so the two ring together. Gate and release end
        // at 0.55 + 1.1 + 0.3 = 1.95 s, just before the buffer does.
        bar.Play(buf, At(0.55, sr), At(1.1, sr), Wave.MidiToHz(72), 0.8f, sr, noise);
        AddRoom(buf, sr, 0.25f, 0.7, 0.4);
        return buf;
    }

    // A startled cry ("whoa!"): a buzzing voice source gliding down in pitch through the formants of an open
    // vowel that closes towards "o", with a little breath.
    private static float[] Cry(NoiseSource noise, int sr, double startHz, double endHz)
    {
        var buf = Buffer(0.55, sr);
        var source = new Oscillator(Waveform.Saw);
        var f1 = new StateVariableFilter(FilterMode.BandPass, 800, 4, sr);
        var f2 = new StateVariableFilter(FilterMode.BandPass, 1250, 5, sr);
        var f3 = new StateVariableFilter(FilterMode.BandPass, 2600, 6, sr);
        for (var n = 0; n < buf.Length; n++)
        {
            var t = (double)n / sr;
            var u = t / 0.55;
            // The glide is geometric, so it covers equal musical intervals in equal times: from
            // 150 to 95 Hz the midpoint is about 119 Hz. Both pitches must be above zero. Math.Sin
            // needs the 2 pi factor, while Wave.Sine takes cycles.
            var pitch = startHz * Math.Pow(endHz / startHz, u) * (1 + 0.02 * Math.Sin(2 * Math.PI * 6 * t));
            // Rises in 30 ms, holds until 0.12 s, then decays. About 7 percent is left at 0.55 s,
            // which the fade-out in Create takes to silence.
            var env = Math.Min(1, t / 0.03) * Math.Exp(-Math.Max(0, t - 0.12) / 0.16);
            var x = 0.8 * source.Next(pitch, sr) + 0.15 * noise.White();
            // The two lower formants sink together as u goes from 0 to 1, to 550 and 850 Hz, and
            // this closes the vowel; the third stays at 2600 Hz.
            f1.Set(800 - 250 * u, 4, sr);
            f2.Set(1250 - 400 * u, 5, sr);
            var y = 1.0 * f1.Process((float)x) + 0.6 * f2.Process((float)x) + 0.25 * f3.Process((float)x);
            buf[n] = (float)(y * env);
        }
        AddRoom(buf, sr, 0.15f, 0.4, 0.5);
        return buf;
    }

    // Fuel pump: mains-rate motor hum, a faint whine and a gurgle of flow, all whole cycles within one second.
    private static float[] Fuel(NoiseSource noise, int sr)
    {
        var loop = new float[sr];
        ReadOnlySpan<(double Hz, double Amp)> hum = [(50, 0.2), (100, 0.5), (200, 0.3), (300, 0.12)];
        foreach (var (hz, a) in hum)
        {
            var phase = noise.NextDouble();
            for (var i = 0; i < loop.Length; i++) loop[i] += (float)(a * Wave.Sine(phase + hz * i / sr));
        }
        for (var i = 0; i < loop.Length; i++)
        {
            var t = (double)i / sr;
            // Both 620 Hz and the 2 Hz level wobble fit whole cycles into the loop. The whine's
            // level moves between 0.4 and 1.0 of its amplitude.
            loop[i] += (float)(0.08 * Wave.Sine(620 * t) * (0.7 + 0.3 * Wave.Sine(2 * t)));
        }
        // The noise gets its own buffer so that it can be filtered as a periodic signal before the
        // gurgle shapes its level and it joins the tones.
        var flow = new float[loop.Length];
        for (var i = 0; i < flow.Length; i++) flow[i] = noise.White();
        var bp = new StateVariableFilter(FilterMode.BandPass, 900, 1.2, sr);
        LoopTools.ProcessPeriodic(flow, ref bp, flow.Length);
        for (var i = 0; i < loop.Length; i++)
        {
            var t = (double)i / sr;
            // The factor swings between 0 and 1 seven times per loop. A rate that is not a whole
            // number would leave a jump in level at the seam.
            loop[i] += (float)(0.35 * flow[i] * (0.5 + 0.5 * Wave.Sine(7 * t)));
        }
        LowPass(loop, 3000, sr, periodic: true, poles: 1);
        HighPass(loop, 30, sr, periodic: true);
        return loop;
    }

    // Air brake: a valve knock, then a sharp hiss that settles and dies away.
    private static float[] Brake(NoiseSource noise, int sr)
    {
        var buf = Buffer(1.1, sr);
        var bp = new StateVariableFilter(FilterMode.BandPass, 5200, 0.9, sr);
        var lp = new OnePoleLowPass(9000, sr);
        var chuffLp = new OnePoleLowPass(3000, sr);
        for (var n = 0; n < buf.Length; n++)
        {
            var t = (double)n / sr;
            if ((n & 31) == 0) bp.Set(5200 - 2000 * t / 1.1, 0.9, sr);
            // The hiss opens at full level within 3 ms and settles to 55 percent with a 40 ms time
            // constant, giving a sharp start and a steady body.
            var env = Math.Min(1, t / 0.003) * (0.55 + 0.45 * Math.Exp(-t / 0.04));
            // From 0.55 s the hiss falls linearly and reaches zero at 1.05 s; Max keeps it there
            // for the last 50 ms instead of letting the envelope turn negative.
            if (t > 0.55) env *= Math.Max(0, 1 - (t - 0.55) / 0.5);
            var hiss = lp.Process(bp.Process(noise.White())) * env;
            var chuff = chuffLp.Process(noise.White()) * Math.Exp(-t / 0.02) * 0.5 * Math.Min(1, t / 0.001);
            var valve = Wave.Sine(110 * t) * Math.Exp(-t / 0.03) * 0.35 * Math.Min(1, t / 0.001);
            buf[n] = (float)(hiss + chuff + valve);
        }
        return buf;
    }

    // Reward sparkle: quick high bell pings climbing a pentatonic scale, with an echo.
    private static float[] Star(NoiseSource noise, int sr)
    {
        var buf = Buffer(1.4, sr);
        var ping = Presets.Bell(0.4f, 0.35);
        int[] scale = [0, 2, 4, 7, 9];
        for (var i = 0; i < 9; i++)
        {
            // The random 0 or 1 lets a ping repeat the previous degree or skip one while the line
            // still climbs. Steps stay within 0 to 9, which is two octaves of the five-note scale.
            var step = Math.Min(9, i + noise.Next(2));
            // Integer division picks the octave and the remainder picks the degree: step 7 gives
            // 84 + 12 + 4 = 100.
            var midi = 84 + step / 5 * 12 + scale[step % 5];
            // The delay of up to 20 ms is smaller than the 75 ms spacing, so pings are loosened in
            // time but never swap order.
            var at = At(i * 0.075 + noise.Range(0, 0.02), sr);
            ping.Play(buf, at, At(0.12, sr), Wave.MidiToHz(midi), (float)noise.Range(0.5, 0.9), sr, noise);
        }
        AddEcho(buf, sr, 0.35f, 0.11, 0.35);
        return buf;
    }

    // Failure: four notes sliding down by semitones, the last one wobbling.
    private static float[] Fail(NoiseSource noise, int sr)
    {
        var buf = Buffer(1.5, sr);
        var voice = new Subtractive
        {
            Square = 0.6f, Triangle = 0.6f, Cutoff = 1200, KeyTrack = 0.2, Amp = new Adsr(0.015, 0.2, 0.8, 0.08), Gain = 0.5f,
        };
        // A separate voice for the final note, with a longer release and vibrato that waits 0.1 s,
        // so that the pitch is heard before it starts to wobble.
        var last = new Subtractive
        {
            Square = 0.6f, Triangle = 0.6f, Cutoff = 1100, KeyTrack = 0.2, Amp = new Adsr(0.015, 0.4, 0.7, 0.2),
            VibratoRate = 6, VibratoDepth = 0.012, VibratoDelay = 0.1, Gain = 0.5f,
        };
        int[] notes = [67, 66, 65];
        // Each note's gate and release last 0.26 s against a spacing of 0.22 s, so the notes run
        // into one another slightly.
        for (var i = 0; i < notes.Length; i++) voice.Play(buf, At(i * 0.22, sr), At(0.18, sr), Wave.MidiToHz(notes[i]), 0.8f, sr, noise);
        // Starts on the next 0.22 s slot, 3 × 0.22 = 0.66 s. With its release it ends at 1.46 s of
        // the 1.5 s buffer.
        last.Play(buf, At(0.66, sr), At(0.6, sr), Wave.MidiToHz(64), 0.85f, sr, noise);
        AddRoom(buf, sr, 0.15f);
        return buf;
    }

    // Victory: a quick climb up the C major triad to a held top C over a chord, a kick and a soft crash.
    private static float[] Complete(NoiseSource noise, int sr)
    {
        var buf = Buffer(1.9, sr);
        var lead = Presets.SquareLead();
        int[] run = [72, 76, 79];
        for (var i = 0; i < run.Length; i++) lead.Play(buf, At(i * 0.1, sr), At(0.09, sr), Wave.MidiToHz(run[i]), 0.8f, sr, noise);
        // The top note falls on 0.3 s, the slot after the three run notes, and the chord, bell,
        // kick and crash below share that start. Changing the run's length or spacing means moving
        // them all together.
        lead.Play(buf, At(0.3, sr), At(0.9, sr), Wave.MidiToHz(84), 0.9f, sr, noise);
        var pad = new Subtractive { Saw = 1, Unison = 3, Detune = 0.007, Cutoff = 1200, KeyTrack = 0.2, Amp = new Adsr(0.05, 0.6, 0.7, 0.5), Gain = 0.22f };
        // The chord's gate and release end at 1.7 s, leaving 0.2 s for the room to ring before the
        // buffer stops.
        foreach (var m in new[] { 60, 64, 67 }) pad.Play(buf, At(0.3, sr), At(0.9, sr), Wave.MidiToHz(m), 0.8f, sr, noise);
        Presets.Bell(0.25f).Play(buf, At(0.3, sr), At(0.5, sr), Wave.MidiToHz(96), 0.7f, sr, noise);
        new Drum(DrumKind.Kick) { Gain = 0.6f }.Play(buf, At(0.3, sr), 1, 0, 1f, sr, noise);
        new Drum(DrumKind.Crash) { Gain = 0.12f }.Play(buf, At(0.3, sr), 1, 0, 1f, sr, noise);
        AddRoom(buf, sr, 0.3f, 0.6);
        return buf;
    }
}
