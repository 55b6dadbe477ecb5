/*
 * Checks how audio sources, the mixer and its backend behave over time, and how a sound bank
 * measures and builds clips. Source tests call NewRuntime before Source, since scene objects come
 * from a static call that is given no runtime, and then step frames by hand. A frame lasts 1/60 s,
 * so the expected times are frame counts worked out from clip lengths. The source reports its side
 * through IsPlaying, Time and Voices, while the backend records which clips were started and ended
 * as frames run. The bank tests run no frames and count factory calls instead.
 */
using Engine.Audio;
using Engine.Audio.Synth;
using Engine.Core;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    private static readonly SoundClip OneSecond = new("beep", 1.0);
    private static readonly SoundClip Horn = new("horn", 0.5);

    /// <summary>
    /// The backend is attached before a source exists, so its Started and Ended lists cover the
    /// whole test. The caller owns the runtime: a deconstructed tuple cannot be a using
    /// declaration, hence the extra "using var _rt = rt" in each test.
    /// </summary>
    private static (GameRuntime Rt, AudioMixer Mixer, NullAudioBackend Backend) NewRuntime()
    {
        var rt = new GameRuntime(new RuntimeOptions { RethrowHookExceptions = true });
        var mixer = AudioMixer.Of(rt);
        var backend = new NullAudioBackend();
        mixer.Backend = backend;
        return (rt, mixer, backend);
    }

    /// <summary>
    /// The clip is set before init runs, so init may override it. A null clip falls back to
    /// OneSecond; a source without a clip is made by assigning null afterwards.
    /// </summary>
    private static AudioSource Source(SoundClip? clip = null, Action<AudioSource>? init = null)
        => SceneObject.Create("speaker").Add<AudioSource>(s => { s.Clip = clip ?? OneSecond; init?.Invoke(s); });

    /// <summary>
    /// Frames needed are length × 60 / pitch: the 1 s clip at pitch 2 takes 30. After 29 frames
    /// Time is 29 / 60 × 2 ≈ 0.967, still inside the clip, and the next frame reaches 1.0 and ends
    /// it.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    [InlineData(0.5f, 120)]
    public void AClipStopsPlayingWhenItsLengthHasPassedAtItsPitch(float pitch, int frames)
    {
        var (rt, _, backend) = NewRuntime();
        using var _rt = rt;
        var s = Source(init: x => x.Pitch = pitch);
        s.Play();
        rt.RunFrames(frames - 1);
        Assert.True(s.IsPlaying);
        Assert.Equal((frames - 1) / 60.0 * pitch, s.Time, 6);
        rt.RunFrames(1);
        Assert.False(s.IsPlaying);
        Assert.Equal(["beep"], backend.Started);
        Assert.Equal(["beep"], backend.Ended);
    }

    [Fact]
    public void ClipTimeRunsInRealTimeEvenWhenTheGameIsFrozen()
    {
        var (rt, _, _) = NewRuntime();
        using var _rt = rt;
        var s = Source();
        rt.Clock.TimeScale = 0f;
        s.Play();
        // One frame more than the 60 the clip lasts, so rounding in the summed time cannot leave
        // it just short of its end.
        rt.RunFrames(61);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void OneShotsOverlapEachOtherAndTheSourcesOwnClip()
    {
        var (rt, mixer, backend) = NewRuntime();
        using var _rt = rt;
        var s = Source(init: x => x.Loop = true);
        s.Play();
        rt.RunFrames(1);
        s.PlayOneShot(Horn, 0.5f);
        rt.RunFrames(6);
        s.PlayOneShot(Horn);
        rt.RunFrames(1);

        Assert.Equal(3, backend.LiveVoiceCount);
        Assert.Equal(2, s.OneShotCount);
        Assert.Equal(3, mixer.PlayingVoiceCount);
        Assert.Equal(["beep", "horn", "horn"], backend.Started);
        // Voices[0] is the source's own looping clip; one-shots follow in the order they were
        // played.
        Assert.Equal(0.5f, s.Voices[1].Volume);
        Assert.False(s.Voices[1].Loop, "one-shots never loop");

        // The first horn ends half a second after it started; the second a little later; the loop goes on.
        rt.RunFrames(24);
        // The first horn began after frame 1 and lasts 30 frames, so it is over by frame 32. The
        // second began after frame 7 and is over by frame 38, where the next check stands.
        Assert.Equal(2, backend.LiveVoiceCount);
        rt.RunFrames(6);
        Assert.Equal(1, backend.LiveVoiceCount);
        Assert.True(s.IsPlaying);

        s.PlayOneShot(Horn);
        s.Stop();
        rt.RunFrames(1);
        Assert.Equal(0, backend.LiveVoiceCount);
        Assert.False(s.IsPlaying);
        Assert.False(s.IsSounding);
    }

    [Fact]
    public void DelayedPlayWaitsInGameTimeAndHoldsAtTimeScaleZero()
    {
        var (rt, _, backend) = NewRuntime();
        using var _rt = rt;
        var s = Source();
        s.PlayDelayed(0.3f);
        Assert.True(s.IsPlaying, "waiting out its delay counts as playing");

        rt.Clock.TimeScale = 0f;
        rt.RunFrames(120);
        Assert.Empty(backend.Started);
        Assert.Equal(VoiceState.Delayed, s.Voices[0].State);

        rt.Clock.TimeScale = 0.5f;
        // At half speed a frame adds 1/120 s of game time, so the 0.3 s delay takes 36 frames. The
        // checks at 35 and 37 stand on either side of that, leaving a frame for rounding.
        rt.RunFrames(35);
        Assert.Empty(backend.Started);
        rt.RunFrames(2);
        Assert.Equal(["beep"], backend.Started);
        Assert.Equal(VoiceState.Playing, s.Voices[0].State);
    }

    [Fact]
    public void MasterVolumeClampsAndPauseHoldsEveryVoiceAndDelay()
    {
        var (rt, mixer, backend) = NewRuntime();
        using var _rt = rt;
        mixer.MasterVolume = 1.7f;
        Assert.Equal(1f, mixer.MasterVolume);
        mixer.MasterVolume = -2f;
        Assert.Equal(0f, mixer.MasterVolume);
        mixer.MasterVolume = 0.25f;

        var playing = Source();
        var waiting = Source(Horn);
        playing.Play();
        waiting.PlayDelayed(0.1f);
        // By now the clip is 0.5 s in. The horn's delay ended after 6 frames, so it is about 0.4 s
        // into its 0.5 s; both would finish during the 120 paused frames if the pause did not hold
        // them.
        rt.RunFrames(30);
        var at = playing.Time;

        mixer.Paused = true;
        rt.RunFrames(120);
        Assert.Equal(at, playing.Time);
        Assert.True(playing.IsPlaying);
        Assert.Equal(VoiceState.Playing, waiting.Voices[0].State);
        Assert.Equal(0.25f, backend.LastMasterVolume);
        Assert.True(backend.LastPaused);

        mixer.Paused = false;
        rt.RunFrames(31);
        Assert.False(playing.IsPlaying);
    }

    [Fact]
    public void LoopsWrapAndPauseOfOneSourceHoldsOnlyThatSource()
    {
        var (rt, _, _) = NewRuntime();
        using var _rt = rt;
        var engine = Source(Horn, x => x.Loop = true);
        var other = Source(new SoundClip("long", 2.0));
        engine.Play();
        other.Play();
        // 75 frames are 1.25 s: two full passes of the 0.5 s horn and 0.25 s of a third.
        rt.RunFrames(75);
        Assert.True(engine.IsPlaying);
        Assert.Equal(2, engine.Voices[0].Loops);
        Assert.Equal(0.25, engine.Time, 6);

        engine.Pause();
        Assert.True(engine.IsPaused);
        Assert.False(engine.IsPlaying);
        rt.RunFrames(10);
        Assert.Equal(0.25, engine.Time, 6);
        Assert.Equal(85 / 60.0, other.Time, 5);
        engine.UnPause();
        rt.RunFrames(6);
        Assert.Equal(0.35, engine.Time, 6);
    }

    [Fact]
    public void MuteAndVolumeShapeWhatTheBackendPlays()
    {
        var (rt, _, _) = NewRuntime();
        using var _rt = rt;
        var s = Source(init: x => x.Volume = 0.4f);
        s.Play();
        s.PlayOneShot(Horn, 0.5f);
        // Voice volume is the source's volume times the one-shot's scale, 0.4 × 0.5 = 0.2. No
        // frame runs in this test, so volume and mute changes must show on the voices at once.
        Assert.Equal(0.4f, s.Voices[0].Volume, 6);
        Assert.Equal(0.2f, s.Voices[1].Volume, 6);
        s.Mute = true;
        Assert.All(s.Voices, v => Assert.Equal(0f, v.Volume));
        s.Volume = 3f;
        Assert.Equal(1f, s.Volume);
    }

    [Fact]
    public void DeactivationStopsSoundsAndPlayOnActivateStartsThemAgain()
    {
        var (rt, mixer, backend) = NewRuntime();
        using var _rt = rt;
        // PlayOnActivate has to be set through init: the source is already playing when Add
        // returns, so setting it afterwards would miss the activation.
        var s = Source(init: x => { x.PlayOnActivate = true; x.Loop = true; });
        Assert.True(s.IsPlaying);
        Assert.Contains(s, mixer.Sources);
        s.PlayOneShot(Horn);
        rt.RunFrames(2);

        s.Owner.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.DoesNotContain(s, mixer.Sources);
        rt.RunFrames(1);
        Assert.Equal(0, backend.LiveVoiceCount);

        // An inactive source plays nothing.
        s.Play();
        s.PlayOneShot(Horn);
        Assert.Empty(s.Voices);

        s.Owner.SetActive(true);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.0, s.Time);
    }

    [Fact]
    public void ChangingTheClipStopsTheOldOneAndPlayRestartsFromTheBeginning()
    {
        var (rt, _, backend) = NewRuntime();
        using var _rt = rt;
        var s = Source();
        s.Play();
        rt.RunFrames(20);
        var firstId = s.Voices[0].Id;
        // Play on a running voice restarts it at once, with a new id and Time at zero, before
        // another frame runs.
        s.Play();
        Assert.NotEqual(firstId, s.Voices[0].Id);
        Assert.Equal(0.0, s.Time);
        rt.RunFrames(1);
        Assert.Equal(["beep", "beep"], backend.Started);

        s.Clip = Horn;
        Assert.False(s.IsPlaying);
        s.Clip = null;
        s.Play();
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// A source played again and again (a coin's chime) keeps one voice object, yet every play is a new voice
    /// to the backends: a new id, and the start and end of each are told with the clip it really played.
    /// </summary>
    [Fact]
    public void EachPlayIsANewVoiceToTheBackendEvenInTheSameObject()
    {
        var (rt, _, backend) = NewRuntime();
        using var _rt = rt;
        var s = Source(Horn);
        s.Play();
        rt.RunFrames(1);
        var first = s.Voices[0].Id;
        rt.RunFor(0.6f);                      // the horn has ended
        s.Clip = OneSecond;
        s.Play();
        rt.RunFrames(1);
        var second = s.Voices[0].Id;
        s.Play();                             // again at once: the running voice starts over
        rt.RunFrames(1);
        var third = s.Voices[0].Id;
        Assert.Equal(3, new HashSet<long> { first, second, third }.Count);
        Assert.Equal(OneSecond, s.Voices[0].Clip);
        Assert.Equal(1.0 / 60, s.Time, 6);
        Assert.Equal(["horn", "beep", "beep"], backend.Started);
        // Restarting the running beep counts as its end, so Ended holds the horn and the second
        // play; the third is still sounding.
        Assert.Equal(["horn", "beep"], backend.Ended);

        // The voice object exists by now, so replaying it must reuse it. The counter covers the
        // current thread only, and the runtime steps on this one.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++)
        {
            s.Play();
            rt.RunFrames(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // One-shots the same way: two overlapping horns, then, once they are over, two more of another clip.
        s.Stop();
        rt.RunFrames(1);
        backend.Started.Clear();
        backend.Ended.Clear();
        s.PlayOneShot(Horn, 0.5f);
        s.PlayOneShot(Horn);
        // Outlasts both 0.5 s horns, so their voice objects are free for the next pair to take
        // over without allocating.
        rt.RunFor(0.6f);
        before = GC.GetAllocatedBytesForCurrentThread();
        s.PlayOneShot(OneSecond, 0.25f);
        s.PlayOneShot(OneSecond);
        rt.RunFrames(1);
        // Must come before the checks below, whose LINQ and lambdas may allocate themselves.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal([0.25f, 1f], s.Voices.Select(v => v.VolumeScale));
        Assert.All(s.Voices, v => Assert.Equal(OneSecond, v.Clip));
        rt.RunFor(1.1f);
        Assert.Equal(["horn", "horn", "beep", "beep"], backend.Started);
        Assert.Equal(["horn", "horn", "beep", "beep"], backend.Ended);
    }
}

/// <summary>
/// Covers clip lookup by name, and when a registered factory is run: at most once per clip, and not
/// before its samples or an unknown length are asked for.
/// </summary>
public class SoundBankTests
{
    /// <summary>
    /// Silent samples at 1000 per second, so the sample count is the length in milliseconds: 250
    /// samples last 0.25 s.
    /// </summary>
    private static PcmClip Tone(string name, int samples) => new(name, new float[samples], 1000);

    [Fact]
    public void ClipsCarryTheirLengthAndLazyOnesBuildOnlyWhenSamplesAreNeeded()
    {
        using var rt = new GameRuntime();
        var bank = SoundBank.Of(rt);
        var beep = bank.Add(Tone("beep", 250));
        Assert.Equal(0.25, beep.Length, 9);
        Assert.Same(beep, bank.Get("beep"));

        var builds = 0;
        // Giving the length lets Get answer without running the factory. The first TryGetPcm then
        // builds the clip and the second reuses it, which keeps the count at 1.
        bank.Register("menu", () => { builds++; return Tone("menu", 3000); }, lengthSeconds: 3.0);
        var menu = bank.Get("menu");
        Assert.Equal(3.0, menu.Length);
        Assert.Equal(0, builds);
        Assert.True(bank.TryGetPcm("menu", out var pcm));
        Assert.True(bank.TryGetPcm("menu", out _));
        Assert.Equal(1, builds);
        Assert.Equal(3000, pcm.SampleCount);

        // Without a length, asking for the clip builds it to find out.
        bank.Register("song", () => { builds++; return Tone("song", 1500); });
        Assert.Equal(1.5, bank.Get("song").Length, 9);
        Assert.Equal(2, builds);

        // The three lookups treat an unknown name differently: Get throws, Find returns null and
        // TryGetPcm returns false.
        Assert.Throws<KeyNotFoundException>(() => bank.Get("nothing"));
        Assert.Null(bank.Find("nothing"));
        Assert.False(bank.TryGetPcm("nothing", out _));
    }
}
