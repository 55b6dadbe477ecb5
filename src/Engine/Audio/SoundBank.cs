using Engine.Audio.Synth;
using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// The game's sounds by name: synthesised clips added at start-up, or registered with a builder that runs the
/// first time the samples are needed (music tracks take a while to render). One per runtime.
/// </summary>
public sealed class SoundBank
{
    private sealed class Entry
    {
        public PcmClip? Pcm;
        public Func<PcmClip>? Build;
        public SoundClip? Clip;
        public double? Length;
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public static SoundBank Of(GameRuntime rt)
    {
        var b = rt.GetService<SoundBank>();
        if (b is null)
        {
            b = new SoundBank();
            rt.SetService(b);
        }
        return b;
    }

    public IReadOnlyCollection<string> Names => _entries.Keys;

    public bool Contains(string name) => _entries.ContainsKey(name);

    public SoundClip Add(PcmClip pcm)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        var e = new Entry { Pcm = pcm, Length = pcm.LengthSeconds };
        _entries[pcm.Name] = e;
        return e.Clip = new SoundClip(pcm.Name, pcm.LengthSeconds);
    }

    public void AddRange(IEnumerable<PcmClip> clips)
    {
        foreach (var c in clips) Add(c);
    }

    /// <summary>Registers a clip whose samples are built on first use; with the length given, playing it keeps time without building.</summary>
    public void Register(string name, Func<PcmClip> build, double? lengthSeconds = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _entries[name] = new Entry { Build = build, Length = lengthSeconds };
    }

    /// <summary>The clip of that name.</summary>
    /// <exception cref="KeyNotFoundException">No sound has that name.</exception>
    public SoundClip Get(string name)
    {
        if (!_entries.TryGetValue(name, out var e)) throw new KeyNotFoundException($"No sound named '{name}'.");
        if (e.Clip is not null) return e.Clip;
        var length = e.Length ?? Pcm(name, e).LengthSeconds;
        return e.Clip = new SoundClip(name, length);
    }

    public SoundClip? Find(string name) => _entries.ContainsKey(name) ? Get(name) : null;

    /// <summary>The samples of a clip, building them if needed; false for a name the bank does not hold.</summary>
    public bool TryGetPcm(string name, out PcmClip pcm)
    {
        if (!_entries.TryGetValue(name, out var e)) { pcm = null!; return false; }
        pcm = Pcm(name, e);
        return true;
    }

    private static PcmClip Pcm(string name, Entry e)
    {
        if (e.Pcm is not null) return e.Pcm;
        var built = e.Build!() ?? throw new InvalidOperationException($"The builder of sound '{name}' returned nothing.");
        e.Pcm = built;
        e.Build = null;
        return built;
    }
}
