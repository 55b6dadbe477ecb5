using Engine.Core;

namespace Engine.Audio;

/// <summary>What actually makes the sound: the window's audio device, or nothing at all.</summary>
public interface IAudioBackend
{
    /// <summary>Called once at the end of every frame with the engine's audio state to follow.</summary>
    void Apply(AudioMixer mixer);
}

/// <summary>
/// All audio of a runtime: the sources and listeners that are active, the master volume and the pause of
/// everything. Each frame it moves every voice on, then hands the state to its backend.
/// </summary>
public sealed class AudioMixer : IEngineSystem
{
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private float _masterVolume = 1f;

    public static AudioMixer Of(GameRuntime rt)
    {
        var m = rt.GetService<AudioMixer>();
        if (m is null)
        {
            m = new AudioMixer();
            rt.SetService(m);
        }
        return m;
    }

    public IAudioBackend Backend { get; set; } = new NullAudioBackend();

    /// <summary>0..1, applied over every source.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set { if (float.IsFinite(value)) _masterVolume = GameMath.Clamp01(value); }
    }

    /// <summary>Holds every voice where it is (and every play delay) until cleared.</summary>
    public bool Paused { get; set; }

    public IReadOnlyList<AudioSource> Sources => _sources;
    public IReadOnlyList<AudioListener> Listeners => _listeners;
    public AudioListener? ActiveListener => _listeners.Count > 0 ? _listeners[0] : null;

    /// <summary>Voices sounding now across all sources.</summary>
    public int PlayingVoiceCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _sources.Count; i++)
            {
                var voices = _sources[i].Voices;
                for (var j = 0; j < voices.Count; j++)
                    if (voices[j].State == VoiceState.Playing) n++;
            }
            return n;
        }
    }

    int IEngineSystem.Order => 100;

    internal void Add(AudioSource s)
    {
        if (s.RegistryIndex >= 0) return;
        s.RegistryIndex = 1;
        _sources.Add(s);
    }

    internal void Remove(AudioSource s)
    {
        if (s.RegistryIndex < 0) return;
        s.RegistryIndex = -1;
        _sources.Remove(s);
    }

    internal void Add(AudioListener l)
    {
        if (l.RegistryIndex >= 0) return;
        l.RegistryIndex = 1;
        _listeners.Add(l);
    }

    internal void Remove(AudioListener l)
    {
        if (l.RegistryIndex < 0) return;
        l.RegistryIndex = -1;
        _listeners.Remove(l);
    }

    // Every voice present at the start of a frame has sounded for the whole frame that just passed.
    void IEngineSystem.BeginFrame(GameRuntime rt)
    {
        if (Paused) return;
        double real = rt.Clock.UnscaledDeltaTime;
        double scaled = rt.Clock.FrameDelta;
        for (var i = 0; i < _sources.Count; i++) _sources[i].Advance(real, scaled);
    }

    void IEngineSystem.EndFrame(GameRuntime rt) => Backend.Apply(this);
}

/// <summary>
/// The backend of headless runs: plays nothing, but remembers what it was asked to do, so tests and the
/// automation dump can tell which sounds started and stopped.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    // By id, with the clip each started with: a source's voice object is reused by its next play.
    private readonly Dictionary<long, SoundClip> _live = new(64);
    private readonly HashSet<long> _seen = new(64);
    private readonly List<long> _gone = new(64);

    /// <summary>Most the logs keep: a long headless run drops the oldest half, so its memory stays flat.</summary>
    public const int LogLimit = 4096;

    // Full size from the start: a log growing by doubling would allocate now and then in the middle of a drive.
    /// <summary>Clip names in the order their voices started (the latest <see cref="LogLimit"/> or fewer).</summary>
    public List<string> Started { get; } = new(LogLimit);
    /// <summary>Clip names in the order their voices ended, finished or stopped (the latest <see cref="LogLimit"/> or fewer).</summary>
    public List<string> Ended { get; } = new(LogLimit);

    private static void Note(List<string> log, string name)
    {
        if (log.Count >= LogLimit) log.RemoveRange(0, LogLimit / 2);
        log.Add(name);
    }
    public int LiveVoiceCount => _live.Count;
    public float LastMasterVolume { get; private set; } = 1f;
    public bool LastPaused { get; private set; }
    public int Frames { get; private set; }

    public void Apply(AudioMixer mixer)
    {
        Frames++;
        LastMasterVolume = mixer.MasterVolume;
        LastPaused = mixer.Paused;
        _seen.Clear();
        var sources = mixer.Sources;
        for (var si = 0; si < sources.Count; si++)
        {
            var voices = sources[si].Voices;
            for (var vi = 0; vi < voices.Count; vi++)
            {
                var v = voices[vi];
                if (v.State == VoiceState.Delayed) continue;
                _seen.Add(v.Id);
                if (_live.TryAdd(v.Id, v.Clip)) Note(Started, v.Clip.Name);
            }
        }
        _gone.Clear();
        foreach (var id in _live.Keys)
            if (!_seen.Contains(id)) _gone.Add(id);
        foreach (var id in _gone)
        {
            Note(Ended, _live[id].Name);
            _live.Remove(id);
        }
    }
}
