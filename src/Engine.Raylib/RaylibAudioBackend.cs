/*
 * Mirrors the mixer's list of voices onto raylib, one handle per voice id, each time Apply runs.
 * Apply starts a handle for a voice it has not met, pushes changed settings through Update, then
 * releases handles whose voice was not seen in that pass. Load turns a clip name into native WAV
 * bytes and a Sound, both kept until Dispose. Looping voices stream from those bytes, while other
 * voices borrow an alias from the clip's pool and hand it back on Release. Streams are also fed
 * from Apply, so it has to run often enough to keep their buffers filled.
 */
using System.Runtime.InteropServices;
using Engine.Audio;
using WavWriter = Engine.Audio.Synth.WavWriter;
using Engine.Core;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Plays the engine's audio state on the sound device. Each synthesised clip is loaded once from WAV bytes in
/// memory; a one-shot or a non-looping voice plays on its own alias of the clip's sound, so voices of the same
/// clip overlap; a looping voice plays as a stream that loops without a gap. With no sound device (a virtual
/// screen, a server) it says so once and stays silent.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>
    /// Owns the native memory at Wav and the base Sound that its aliases share samples with, so
    /// neither may be freed while a stream or alias still uses it.
    /// </summary>
    private sealed class ClipData
    {
        public Sound Sound;
        public byte* Wav;
        public int WavLength;
        /// <summary>
        /// Holds idle aliases only, while AllAliases also lists those in use so Dispose can unload
        /// them. The pool grows to the peak overlap: three voices at once create three aliases, and
        /// a later voice reuses one.
        /// </summary>
        public readonly Stack<Sound> FreeAliases = new();
        public readonly List<Sound> AllAliases = new();
    }

    private sealed class Handle
    {
        public ClipData Clip = null!;
        public bool IsStream;
        public Sound Sound;
        public Music Music;
        /// <summary>
        /// Starting values that no real setting equals, so the first Update pushes all three; a
        /// reused alias still carries its last voice's settings. Pan needs NaN because -1 is a
        /// valid pan, and NaN compares unequal to everything.
        /// </summary>
        public float Volume = -1f, Pitch = -1f, Pan = float.NaN;
        public bool Paused;
        public long SeenFrame;
    }

    private readonly SoundBank _bank;
    private readonly Dictionary<string, ClipData?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<long, Handle> _handles = new();
    private readonly List<long> _gone = new();
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private long _frame;
    /// <summary>
    /// Starts at -1 so that the first Apply sends the mixer's volume to the device.
    /// </summary>
    private float _master = -1f;
    private bool _disposed;

    public RaylibAudioBackend(SoundBank bank)
    {
        _bank = bank;
        SoundLibraryLog.Route();
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady) Log.Warn("No sound device is available; the game runs silent.");
    }

    /// <summary>False when the device could not be opened; every call is then a no-op.</summary>
    public bool IsReady { get; }

    public int ActiveVoices => _handles.Count;

    public void Apply(AudioMixer mixer)
    {
        if (!IsReady || _disposed) return;
        _frame++;
        if (mixer.MasterVolume != _master)
        {
            _master = mixer.MasterVolume;
            Raylib.SetMasterVolume(_master);
        }

        var sources = mixer.Sources;
        for (var s = 0; s < sources.Count; s++)
        {
            var voices = sources[s].Voices;
            for (var v = 0; v < voices.Count; v++)
            {
                var voice = voices[v];
                // Skipping before SeenFrame is set means a delayed voice gets no handle, and one
                // it already had is released below.
                if (voice.State == VoiceState.Delayed) continue;
                if (!_handles.TryGetValue(voice.Id, out var h))
                {
                    h = Start(voice);
                    if (h is null) continue;
                    _handles.Add(voice.Id, h);
                }
                else if (h.IsStream != voice.Loop)
                {
                    // The loop flag changed under a playing voice: restart it in the right form.
                    Release(h);
                    // A voice that turned looping resumes at its Position; one that stopped
                    // looping starts from the beginning, as Start seeks only streams.
                    h = Start(voice);
                    if (h is null) { _handles.Remove(voice.Id); continue; }
                    _handles[voice.Id] = h;
                }
                h.SeenFrame = _frame;
                Update(h, voice, mixer.Paused);
            }
        }

        // Ids are gathered first so the dictionary is not changed while it is being enumerated.
        _gone.Clear();
        foreach (var kv in _handles)
            if (kv.Value.SeenFrame != _frame) _gone.Add(kv.Key);
        foreach (var id in _gone)
        {
            Release(_handles[id]);
            _handles.Remove(id);
        }
    }

    /// <summary>
    /// Returns null when the clip cannot be loaded or the stream has no frames. No handle is stored
    /// then, so Apply asks again next time.
    /// </summary>
    private Handle? Start(AudioVoice voice)
    {
        var clip = Load(voice.Clip.Name);
        if (clip is null) return null;
        var h = new Handle { Clip = clip, IsStream = voice.Loop };
        if (h.IsStream)
        {
            h.Music = Raylib.LoadMusicStreamFromMemory(Ext, clip.Wav, clip.WavLength);
            if (h.Music.FrameCount == 0) return null;
            h.Music.Looping = true;
            if (voice.Position > 0) Raylib.SeekMusicStream(h.Music, (float)voice.Position);
            Raylib.PlayMusicStream(h.Music);
        }
        else
        {
            h.Sound = clip.FreeAliases.Count > 0 ? clip.FreeAliases.Pop() : NewAlias(clip);
            Raylib.PlaySound(h.Sound);
        }
        return h;
    }

    private static Sound NewAlias(ClipData clip)
    {
        var alias = Raylib.LoadSoundAlias(clip.Sound);
        clip.AllAliases.Add(alias);
        return alias;
    }

    private static void Update(Handle h, AudioVoice voice, bool allPaused)
    {
        var volume = voice.Volume;
        // Negative pitch plays forwards at the same rate and zero is raised to 0.01: -1.5 gives
        // 1.5.
        var pitch = MathF.Max(0.01f, MathF.Abs(voice.Pitch));
        var pan = Math.Clamp(voice.Source.StereoPan, -1f, 1f);
        // A new handle is already playing with Paused false, so a voice that begins paused is
        // paused here within the same Apply.
        var paused = allPaused || voice.State == VoiceState.Paused;
        if (h.IsStream)
        {
            if (volume != h.Volume) Raylib.SetMusicVolume(h.Music, h.Volume = volume);
            if (pitch != h.Pitch) Raylib.SetMusicPitch(h.Music, h.Pitch = pitch);
            // raylib pans 0 = right .. 1 = left; ours is −1 left .. 1 right.
            if (pan != h.Pan) Raylib.SetMusicPan(h.Music, 0.5f - (h.Pan = pan) * 0.5f);
            if (paused != h.Paused)
            {
                if (paused) Raylib.PauseMusicStream(h.Music); else Raylib.ResumeMusicStream(h.Music);
                h.Paused = paused;
            }
            // A stream needs feeding every frame.
            if (!paused) Raylib.UpdateMusicStream(h.Music);
        }
        else
        {
            if (volume != h.Volume) Raylib.SetSoundVolume(h.Sound, h.Volume = volume);
            if (pitch != h.Pitch) Raylib.SetSoundPitch(h.Sound, h.Pitch = pitch);
            // Pan -1 gives 1 (left), 0 gives 0.5 and 1 gives 0 (right).
            if (pan != h.Pan) Raylib.SetSoundPan(h.Sound, 0.5f - (h.Pan = pan) * 0.5f);
            if (paused != h.Paused)
            {
                if (paused) Raylib.PauseSound(h.Sound); else Raylib.ResumeSound(h.Sound);
                h.Paused = paused;
            }
        }
    }

    private static void Release(Handle h)
    {
        if (h.IsStream)
        {
            Raylib.StopMusicStream(h.Music);
            Raylib.UnloadMusicStream(h.Music);
        }
        else
        {
            Raylib.StopSound(h.Sound);
            h.Clip.FreeAliases.Push(h.Sound);
        }
    }

    private static readonly sbyte* Ext = (sbyte*)Marshal.StringToHGlobalAnsi(".wav");

    /// <summary>
    /// Failures are cached as null too, so each name is looked up and decoded only once.
    /// </summary>
    private ClipData? Load(string name)
    {
        if (_clips.TryGetValue(name, out var data)) return data;
        data = null;
        if (_bank.TryGetPcm(name, out var pcm))
        {
            var bytes = WavWriter.ToBytes(pcm);
            // Streams read the WAV bytes for as long as they play, so they live in native memory.
            var wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.AsSpan().CopyTo(new Span<byte>(wav, bytes.Length));
            var wave = Raylib.LoadWaveFromMemory(Ext, wav, bytes.Length);
            if (wave.Data != null && wave.SampleCount > 0)
            {
                var sound = Raylib.LoadSoundFromWave(wave);
                Raylib.UnloadWave(wave);
                data = new ClipData { Sound = sound, Wav = wav, WavLength = bytes.Length };
            }
            else
            {
                NativeMemory.Free(wav);
                Log.Warn($"Sound '{name}' could not be decoded.");
            }
        }
        else if (_reportedMissing.Add(name)) Log.Warn($"Sound '{name}' is not in the sound bank; it plays silent.");
        _clips[name] = data;
        return data;
    }

    /// <summary>
    /// Order matters: voices stop first, then aliases go before the Sound whose samples they share,
    /// then the WAV bytes the streams read, and the device last.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!IsReady) return;
        foreach (var h in _handles.Values) Release(h);
        _handles.Clear();
        foreach (var c in _clips.Values)
        {
            if (c is null) continue;
            foreach (var a in c.AllAliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(c.Sound);
            NativeMemory.Free(c.Wav);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
