using System.Collections.Concurrent;
using Engine.Audio;
using Engine.Audio.Synth;
using Engine.Core;

namespace BusGame;

/// <summary>
/// The game's synthesised sounds. Samples are built once per process on first use (music lengths are
/// known without building), and every run's sound bank refers to the same samples.
/// </summary>
public static class GameSounds
{
    private const int SoundSeed = 7;
    private static readonly ConcurrentDictionary<string, PcmClip> Cache = new();

    public static void Register(GameRuntime rt)
    {
        var bank = SoundBank.Of(rt);
        foreach (var name in SoundLibrary.EffectNames)
            bank.Register(name, () => Cache.GetOrAdd(name, n => SoundLibrary.BuildEffect(n, SoundSeed)));
        foreach (var name in SoundLibrary.MusicNames)
            bank.Register(name, () => Cache.GetOrAdd(name, n => SoundLibrary.BuildMusic(n, SoundSeed)), SoundLibrary.GetMusicInfo(name).LengthSeconds);
    }

    /// <summary>The clip of that name in the running game's bank; null (and a log line) for an unknown name.</summary>
    public static SoundClip? Clip(string name)
    {
        var rt = GameRuntime.Current;
        if (rt is null) return null;
        var clip = SoundBank.Of(rt).Find(name);
        if (clip is null) Log.Warn($"No sound named '{name}'.");
        return clip;
    }
}
