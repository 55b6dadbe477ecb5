using Engine.Core;

namespace Engine.Audio;

public enum VoiceState
{
    /// <summary>Waiting out a play delay (in game time).</summary>
    Delayed,
    Playing,
    Paused,
}

/// <summary>
/// One sounding copy of a clip on a source: the source's own clip, or a one-shot over it. The backend keeps
/// its own sound per voice, matched by <see cref="Id"/>.
/// </summary>
public sealed class AudioVoice
{
    private static long _nextId;

    internal AudioVoice(AudioSource source, SoundClip clip, bool oneShot, float volumeScale)
    {
        Id = Interlocked.Increment(ref _nextId);
        Source = source;
        Clip = clip;
        IsOneShot = oneShot;
        VolumeScale = volumeScale;
    }

    public long Id { get; private set; }
    public AudioSource Source { get; }
    public SoundClip Clip { get; private set; }
    public bool IsOneShot { get; }
    public float VolumeScale { get; private set; }
    public VoiceState State { get; internal set; }
    /// <summary>Seconds into the clip.</summary>
    public double Position { get; internal set; }
    /// <summary>Seconds of game time left before a delayed voice starts.</summary>
    public double DelayLeft { get; internal set; }
    /// <summary>How many times a looping voice has wrapped back to the start.</summary>
    public int Loops { get; internal set; }

    /// <summary>
    /// A voice played again: a new voice to every backend (a new id), in the object of one of the source's voices
    /// that ended or was replaced, so a sound started over and over (a coin's chime, thunder) allocates nothing.
    /// </summary>
    internal void Reuse(SoundClip clip, double delay, float volumeScale = 1f)
    {
        Id = Interlocked.Increment(ref _nextId);
        Clip = clip;
        VolumeScale = volumeScale;
        Position = 0;
        Loops = 0;
        DelayLeft = delay;
        State = delay > 0 ? VoiceState.Delayed : VoiceState.Playing;
    }

    /// <summary>A one-shot never loops; the source's own voice follows its Loop flag.</summary>
    public bool Loop => !IsOneShot && Source.Loop;
    public float Pitch => Source.Pitch;
    /// <summary>Volume before the master volume: the source's volume times the one-shot scale, 0 when muted.</summary>
    public float Volume => Source.Mute ? 0f : Source.Volume * VolumeScale;

    public override string ToString() => $"{Clip.Name}#{Id} {State} @{Position:0.###}";
}

/// <summary>
/// Plays clips. The engine keeps the time of every voice (real time, times the pitch), so a headless run
/// knows exactly when a clip has finished; the audio backend follows this state. Sources stop when they are
/// deactivated, like any sound whose object leaves the scene.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<AudioVoice> _voices = new();
    private AudioVoice? _main;
    // Voices that ended, kept for the next Play and the next one-shots.
    private AudioVoice? _spare;
    private Stack<AudioVoice>? _spareShots;
    private SoundClip? _clip;
    private float _volume = 1f;

    internal int RegistryIndex = -1;

    public SoundClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            // Changing the clip stops the old one, as changing the tape would.
            if (_main is not null) RemoveVoice(_main);
            _clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set { if (float.IsFinite(value)) _volume = GameMath.Clamp01(value); }
    }

    /// <summary>Playback speed; 1 is normal, 2 twice as fast and an octave up. The engine sound follows speed with this.</summary>
    public float Pitch { get; set; } = 1f;
    public bool Mute { get; set; }
    public bool Loop { get; set; }
    /// <summary>Plays the clip each time the source is activated.</summary>
    public bool PlayOnActivate { get; set; }

    /// <summary>Left/right balance for the backend, −1..1; stored, not positional.</summary>
    public float StereoPan { get; set; }

    /// <summary>The source's own clip is playing or waiting out its delay (one-shots do not count).</summary>
    public bool IsPlaying => _main is { State: VoiceState.Playing or VoiceState.Delayed };

    public bool IsPaused => _main is { State: VoiceState.Paused };

    /// <summary>Any voice of this source sounding right now, one-shots included.</summary>
    public bool IsSounding
    {
        get
        {
            foreach (var v in _voices) if (v.State == VoiceState.Playing) return true;
            return false;
        }
    }

    public int OneShotCount
    {
        get
        {
            var n = 0;
            foreach (var v in _voices) if (v.IsOneShot) n++;
            return n;
        }
    }

    /// <summary>Every voice: the source's own first (when it has one), then one-shots in start order.</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>Seconds into the source's own clip; setting it seeks (the backend restarts from there).</summary>
    public double Time
    {
        get => _main?.Position ?? 0;
        set
        {
            if (_main is not null && _clip is not null) _main.Position = Math.Clamp(value, 0, _clip.Length);
        }
    }

    /// <summary>Plays the clip from the start (again, if it was playing).</summary>
    public void Play() => StartMain(0);

    /// <summary>Plays the clip after <paramref name="seconds"/> of game time; a time scale of 0 holds it.</summary>
    public void PlayDelayed(float seconds) => StartMain(Math.Max(0f, seconds));

    private void StartMain(double delay)
    {
        if (_clip is null) return;
        if (!IsActiveAndEnabled)
        {
            Log.Debug($"AudioSource on '{Owner.Name}' is inactive; '{_clip.Name}' not played.");
            return;
        }
        if (_main is not null) RemoveVoice(_main);
        _main = _spare ?? new AudioVoice(this, _clip, oneShot: false, 1f);
        _spare = null;
        _main.Reuse(_clip, delay);
        _voices.Insert(0, _main);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever else this source plays; one-shots overlap each other.</summary>
    public void PlayOneShot(SoundClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        if (!IsActiveAndEnabled)
        {
            Log.Debug($"AudioSource on '{Owner.Name}' is inactive; one-shot '{clip.Name}' not played.");
            return;
        }
        var shot = _spareShots is { Count: > 0 } spares ? spares.Pop() : new AudioVoice(this, clip, oneShot: true, 1f);
        shot.Reuse(clip, 0, Math.Max(0f, volumeScale));
        _voices.Add(shot);
    }

    /// <summary>Stops everything this source plays, one-shots included.</summary>
    public void Stop()
    {
        foreach (var v in _voices)
            if (v.IsOneShot) Keep(v);
        _voices.Clear();
        if (_main is not null) _spare = _main;
        _main = null;
    }

    public void Pause()
    {
        foreach (var v in _voices) v.State = VoiceState.Paused;
    }

    public void UnPause()
    {
        foreach (var v in _voices)
            if (v.State == VoiceState.Paused) v.State = v.DelayLeft > 0 ? VoiceState.Delayed : VoiceState.Playing;
    }

    private void RemoveVoice(AudioVoice v)
    {
        _voices.Remove(v);
        if (v.IsOneShot) Keep(v);
        else if (ReferenceEquals(_main, v))
        {
            _main = null;
            _spare = v;
        }
    }

    private void Keep(AudioVoice shot) => (_spareShots ??= new Stack<AudioVoice>()).Push(shot);

    /// <summary>Moves every voice on by one frame: delays in game time, playback in real time times pitch.</summary>
    internal void Advance(double realSeconds, double scaledSeconds)
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            switch (v.State)
            {
                case VoiceState.Delayed:
                    v.DelayLeft -= scaledSeconds;
                    if (v.DelayLeft <= 1e-9)
                    {
                        v.DelayLeft = 0;
                        v.State = VoiceState.Playing;
                    }
                    break;
                case VoiceState.Playing:
                    v.Position += realSeconds * Math.Abs(v.Pitch);
                    var length = v.Clip.Length;
                    if (v.Position >= length - 1e-9)
                    {
                        if (v.Loop && length > 0)
                        {
                            // Subtract rather than take a remainder: a position a hair under the length must still wrap.
                            while (v.Position >= length - 1e-9)
                            {
                                v.Position = Math.Max(0, v.Position - length);
                                v.Loops++;
                            }
                        }
                        else
                        {
                            RemoveVoice(v);
                            i--;
                        }
                    }
                    break;
            }
        }
    }

    protected override void OnActivated()
    {
        AudioMixer.Of(Runtime).Add(this);
        if (PlayOnActivate) Play();
    }

    protected override void OnDeactivated()
    {
        Stop();
        AudioMixer.Of(Runtime).Remove(this);
    }
}

/// <summary>The ears of the scene, usually on the main camera; only its enabled flag matters to the game.</summary>
public sealed class AudioListener : Behaviour
{
    internal int RegistryIndex = -1;

    protected override void OnActivated() => AudioMixer.Of(Runtime).Add(this);
    protected override void OnDeactivated() => AudioMixer.Of(Runtime).Remove(this);
}
