using Engine.Audio;
using Engine.Audio.Synth;
using Engine.Core;

namespace BusGame.Content;

/// <summary>The bus's own sounds beyond the shared library: the starter cranking and the engine catching.</summary>
public static class BusSounds
{
    public const string EngineStart = "engine_start";
    public const double EngineStartSeconds = 1.7;

    private static readonly Lazy<PcmClip> EngineStartClip = new(() => BuildEngineStart(PcmClip.DefaultSampleRate));

    /// <summary>The starter clip in this run's sound bank (registered on first use).</summary>
    public static SoundClip EngineStartClipFor(GameRuntime rt)
    {
        var bank = SoundBank.Of(rt);
        if (!bank.Contains(EngineStart)) bank.Register(EngineStart, () => EngineStartClip.Value, EngineStartSeconds);
        return bank.Get(EngineStart);
    }

    /// <summary>A starter motor chugging for most of a second, then the diesel firing up and settling.</summary>
    public static PcmClip BuildEngineStart(int sr)
    {
        var buf = new float[(int)Math.Round(EngineStartSeconds * sr)];
        var noise = new NoiseSource(41);
        var whine = new Oscillator(Waveform.Saw);
        var crankLp = new OnePoleLowPass(1200, sr);
        var bodyLp = new OnePoleLowPass(420, sr);
        var knockLp = new OnePoleLowPass(2400, sr);
        double firePhase = 0;
        for (var n = 0; n < buf.Length; n++)
        {
            var t = (double)n / sr;
            var s = 0.0;
            if (t < 0.85)
            {
                // Starter: a geared whine chugging at each compression stroke.
                var env = Math.Min(1, t / 0.04) * (t > 0.72 ? Math.Max(0, (0.85 - t) / 0.13) : 1);
                var chug = 0.45 + 0.55 * Math.Pow(Math.Sin(Math.PI * 8.5 * t), 2);
                s += env * chug * (0.35 * whine.Next(62 + 18 * t, sr) + 0.5 * crankLp.Process(noise.White()));
            }
            if (t > 0.62)
            {
                // Firing: pulses that race up, then fall back to idle.
                var u = t - 0.62;
                var rate = u < 0.25 ? 8 + 48 * u : Math.Max(13, 20 - 10 * (u - 0.25));
                firePhase += rate / sr;
                var frac = firePhase - Math.Floor(firePhase);
                var pulse = Math.Exp(-frac * 9) * (0.8 + 0.2 * noise.White());
                var env = Math.Min(1, u / 0.03) * (t > 1.25 ? Math.Exp(-(t - 1.25) * 3.2) : 1);
                var body = bodyLp.Process((float)(pulse * (1 + 0.6 * noise.White())));
                var knock = knockLp.Process((float)(pulse * noise.White())) * 0.35;
                s += env * (1.6 * body + knock);
            }
            buf[n] = (float)s;
        }
        Mix.FinishOneShot(buf, sr, 0.8f, 0.002, 0.12);
        return new PcmClip(EngineStart, buf, sr, loop: false);
    }
}
