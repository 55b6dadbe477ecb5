namespace Engine.Audio.Synth;

/// <summary>What a music track is, for menus, logs and checks: its style, key, tempo and length in bars.</summary>
public sealed record MusicTrackInfo(string Name, string Style, string Key, double Bpm, int Bars, int BeatsPerBar)
{
    public double LengthSeconds => Bars * BeatsPerBar * 60.0 / Bpm;
}

/// <summary>
/// Every sound the game plays, synthesised from a seed. Effects are cheap and built together at start-up;
/// each music track is built on its own, so the player can build one the first time it is needed. A clip's
/// samples depend only on the seed and the clip's name, never on what was built before it.
/// </summary>
public static class SoundLibrary
{
    public const int SampleRate = PcmClip.DefaultSampleRate;

    /// <summary>Peak level of every music track; effects sit between 0.5 and 0.85 by their nature.</summary>
    public const float MusicPeak = 0.8f;

    public static IReadOnlyList<string> EffectNames { get; } = Array.AsReadOnly(SoundEffects.Names);

    public static IReadOnlyList<string> MusicNames { get; } = Array.AsReadOnly(Soundtrack.Names);

    public static IReadOnlyList<string> AllNames { get; } = Array.AsReadOnly<string>([.. SoundEffects.Names, .. Soundtrack.Names]);

    public static IReadOnlyList<MusicTrackInfo> MusicTracks { get; } = Array.AsReadOnly(Soundtrack.Names.Select(Describe).ToArray());

    /// <summary>Builds every effect and every music track.</summary>
    public static IReadOnlyDictionary<string, PcmClip> Build(int seed)
    {
        var clips = new Dictionary<string, PcmClip>(StringComparer.Ordinal);
        foreach (var name in EffectNames) clips[name] = BuildEffect(name, seed);
        foreach (var name in MusicNames) clips[name] = BuildMusic(name, seed);
        return clips;
    }

    /// <summary>Builds every sound effect (no music).</summary>
    public static IReadOnlyDictionary<string, PcmClip> BuildEffects(int seed)
    {
        var clips = new Dictionary<string, PcmClip>(StringComparer.Ordinal);
        foreach (var name in EffectNames) clips[name] = BuildEffect(name, seed);
        return clips;
    }

    /// <exception cref="ArgumentException">No effect has that name.</exception>
    public static PcmClip BuildEffect(string name, int seed)
    {
        ArgumentNullException.ThrowIfNull(name);
        return SoundEffects.Create(name, ClipSeed(seed, name), SampleRate);
    }

    /// <summary>Renders one music track as a seamless loop.</summary>
    /// <exception cref="ArgumentException">No music track has that name.</exception>
    public static PcmClip BuildMusic(string name, int seed)
    {
        ArgumentNullException.ThrowIfNull(name);
        var song = Soundtrack.Create(name);
        var samples = song.Render(ClipSeed(seed, name), SampleRate, MusicPeak);
        return PcmClip.Adopt(name, samples, SampleRate, loop: true);
    }

    /// <exception cref="ArgumentException">No music track has that name.</exception>
    public static MusicTrackInfo GetMusicInfo(string name)
        => MusicTracks.FirstOrDefault(t => t.Name == name) ?? throw new ArgumentException($"No music track named '{name}'.", nameof(name));

    private static MusicTrackInfo Describe(string name)
    {
        var song = Soundtrack.Create(name);
        return new MusicTrackInfo(song.Name, song.Style, song.Key, song.Bpm, song.Bars, song.BeatsPerBar);
    }

    // Stable across runs and platforms (string.GetHashCode is randomised per process).
    internal static ulong ClipSeed(int seed, string name)
    {
        var h = 0xCBF29CE484222325UL;
        foreach (var c in name)
        {
            h ^= c;
            h *= 0x100000001B3UL;
        }
        return h ^ ((ulong)(uint)seed * 0x9E3779B97F4A7C15UL);
    }
}
