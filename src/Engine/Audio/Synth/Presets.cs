/*
 * Builds ready-tuned instruments, each method filling in one Subtractive, Additive or FmKeys
 * through its object initialiser. There is no shared state and no order of calls: every call makes
 * a new instance. Members a preset leaves out keep the defaults of its type, so changing a default
 * there alters the sound of each preset that doesn't set it.
 */
namespace Engine.Audio.Synth;

/// <summary>The instrument sounds the music and jingles are played with. Soft attacks and low-passed tops throughout.</summary>
internal static class Presets
{
    public static Subtractive SoftPad(double cutoff = 900, float gain = 0.3f) => new()
    {
        Saw = 1, Unison = 3, Detune = 0.007, Cutoff = cutoff, KeyTrack = 0.3, VelocityToCutoff = 0.3,
        Amp = new Adsr(0.45, 1.2, 0.8, 1.1), Gain = gain,
    };

    /// <summary>
    /// Song.Render keeps 4 seconds past the loop for ringing tails and folds them onto the start,
    /// so this 1.4 release fits, while one beyond 4 seconds would be cut.
    /// </summary>
    public static Subtractive WarmPad() => new()
    {
        Saw = 0.5f, Triangle = 0.8f, Unison = 3, Detune = 0.005, Cutoff = 1100, KeyTrack = 0.2,
        Amp = new Adsr(0.6, 1.5, 0.85, 1.4), Gain = 0.35f,
    };

    /// <summary>
    /// The third Adsr value, the sustain level, is 0, so a held note dies away by itself however
    /// long it is written.
    /// </summary>
    public static Subtractive Pluck() => new()
    {
        Saw = 0.5f, Square = 0.5f, Cutoff = 450, KeyTrack = 0.7, EnvAmount = 6, FilterDecay = 0.12,
        Amp = new Adsr(0.003, 0.4, 0, 0.12), Gain = 0.45f, MaxSeconds = 1.5,
    };

    public static Subtractive Lead() => new()
    {
        Saw = 0.6f, Square = 0.4f, Unison = 2, Detune = 0.004, Cutoff = 1400, KeyTrack = 0.3, EnvAmount = 1,
        FilterDecay = 0.3, Amp = new Adsr(0.025, 0.4, 0.75, 0.18), VibratoDepth = 0.004, Gain = 0.4f,
    };

    /// <summary>
    /// VibratoDelay keeps short notes straight: at 120 BPM an eighth lasts 0.25 s and is over
    /// before the 0.3 delay has passed.
    /// </summary>
    public static Subtractive SoftLead() => new()
    {
        Triangle = 1, Sine = 0.3f, Cutoff = 2400, KeyTrack = 0.2, Amp = new Adsr(0.03, 0.6, 0.7, 0.3),
        VibratoDepth = 0.003, VibratoDelay = 0.3, Gain = 0.5f,
    };

    public static Subtractive SquareLead() => new()
    {
        Square = 0.8f, Triangle = 0.4f, Cutoff = 1500, KeyTrack = 0.3, EnvAmount = 0.8, FilterDecay = 0.2,
        Amp = new Adsr(0.01, 0.3, 0.7, 0.12), VibratoDepth = 0.005, VibratoDelay = 0.15, Gain = 0.4f,
    };

    public static Subtractive SineBass() => new()
    {
        Saw = 0, Sine = 1, Triangle = 0.35f, Cutoff = 600, KeyTrack = 0, Amp = new Adsr(0.006, 0.6, 0.65, 0.1), Gain = 0.7f,
    };

    public static Subtractive PluckBass() => new()
    {
        Saw = 1, Sine = 0.6f, Cutoff = 260, KeyTrack = 0.4, EnvAmount = 4, FilterDecay = 0.1,
        Amp = new Adsr(0.003, 0.3, 0.6, 0.06), Gain = 0.55f,
    };

    /// <summary>
    /// With VelocityToCutoff at 1, the NoteLine velocities 0.45, 0.8 and 1 change the tone as well
    /// as the loudness.
    /// </summary>
    public static Subtractive FunkBass() => new()
    {
        Saw = 0.7f, Square = 0.4f, Sine = 0.7f, Cutoff = 260, KeyTrack = 0.5, EnvAmount = 8, FilterDecay = 0.07,
        VelocityToCutoff = 1, Amp = new Adsr(0.002, 0.25, 0.5, 0.05), Gain = 0.6f,
    };

    public static Subtractive RockBass() => new()
    {
        Saw = 1, Unison = 2, Detune = 0.005, Sine = 0.5f, Cutoff = 380, KeyTrack = 0.3, EnvAmount = 3,
        FilterDecay = 0.08, Amp = new Adsr(0.003, 0.2, 0.7, 0.05), Gain = 0.55f,
    };

    public static Subtractive UprightBass() => new()
    {
        Saw = 0, Triangle = 1, Sine = 0.8f, Cutoff = 650, KeyTrack = 0.2, EnvAmount = 1.5, FilterDecay = 0.08,
        Amp = new Adsr(0.004, 0.7, 0.25, 0.12), Gain = 0.75f,
    };

    public static Subtractive Clav() => new()
    {
        Square = 0.7f, Saw = 0.3f, Cutoff = 800, KeyTrack = 0.8, EnvAmount = 4, FilterDecay = 0.06,
        Amp = new Adsr(0.002, 0.18, 0, 0.05), Gain = 0.4f, MaxSeconds = 0.6,
    };

    public static Subtractive PowerSaw() => new()
    {
        Saw = 1, Unison = 3, Detune = 0.009, Cutoff = 1200, KeyTrack = 0.2, EnvAmount = 1.2, FilterDecay = 0.2,
        Amp = new Adsr(0.008, 0.3, 0.75, 0.1), Gain = 0.35f,
    };

    /// <summary>
    /// The upper partials have much shorter decays (0.35 and 0.1 against 1.6), so the strike starts
    /// bright and settles to the fundamental.
    /// </summary>
    public static Additive Vibes() => new()
    {
        Partials = [(1, 1f, 1.6), (4, 0.25f, 0.35), (10, 0.05f, 0.1)],
        TremoloRate = 5.5, TremoloDepth = 0.25, Release = 0.3, Gain = 0.45f,
    };

    /// <summary>
    /// ring scales only the third number of each partial: ring = 2 turns 0.9, 0.5, 0.25 and 0.12
    /// into 1.8, 1, 0.5 and 0.24.
    /// </summary>
    public static Additive Bell(float gain = 0.45f, double ring = 1) => new()
    {
        Partials = [(1, 1f, 0.9 * ring), (2, 0.35f, 0.5 * ring), (3, 0.12f, 0.25 * ring), (4.2, 0.06f, 0.12 * ring)],
        Release = 0.3, Gain = gain,
    };

    public static Additive Chime(float gain = 0.45f) => new()
    {
        Partials = [(1, 1f, 1.4), (2.0, 0.2f, 0.6), (3.0, 0.08f, 0.3)],
        Attack = 0.004, Release = 0.4, DecayKeyScale = 0.2, Gain = gain,
    };

    /// <summary>
    /// Sets nothing, so this sound is wholly the FmKeys defaults.
    /// </summary>
    public static FmKeys Keys() => new();

    public static FmKeys DarkKeys() => new() { Index = 1.0, IndexDecay = 0.3, TineLevel = 0.05, AmpDecay = 2.2, TremoloDepth = 0.06, Gain = 0.45f };
}
