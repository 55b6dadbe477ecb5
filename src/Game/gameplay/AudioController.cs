using Engine.Animation;
using Engine.Audio;
using Engine.Core;

namespace BusGame;

/// <summary>The gameplay scene's one-shot sound-effect player.</summary>
public sealed class AudioController : Behaviour
{
    public AudioSource? ASourceSFX;
    public AudioSource? ClickAS;
    public SoundClip? Click_AudioClip;
    public SoundClip? ObstacleHitSFX;
    public SoundClip? CheckPointPick_SFX;
    public SoundClip? CrowdCheer_SFX;

    public void PlayThisOneShot(SoundClip? clip)
    {
        if (clip is not null) ASourceSFX?.PlayOneShot(clip);
    }

    public void StopPlayingSFX() => ASourceSFX?.Stop();

    public void PlayClickSound()
    {
        if (Click_AudioClip is not null) ClickAS?.PlayOneShot(Click_AudioClip);
    }
}

/// <summary>
/// The long-lived music player: the menu clip, and a rotation of five gameplay tracks that advances 3 s
/// after each start.
/// </summary>
public sealed class BGMusicController : Behaviour
{
    public static BGMusicController? Instance;

    public SoundClip? MenuClip;
    /// <summary>Index 0 is unused; 1 to 5 are the gameplay tracks.</summary>
    public List<SoundClip?> Gameplaysounds = new();
    public int No;
    public AudioSource? BGMusicSource;
    public int count = 1;

    protected override void OnCreate()
    {
        if (Fade.IsLiveInstance(Instance, Runtime)) return; // a later duplicate stays in its scene, unused
        Instance = this;
        SceneObject.KeepAcrossScenes(Owner);
    }

    protected override void OnFirstFrame()
    {
        BGMusicSource ??= Get<AudioSource>();
        if (StaticVariables.SceneNo == 2)
        {
            count = Runtime.Random.Range(1, 5);
            No = count;
            ChangeMusicClip_GamePlay1();
        }
    }

    private void PlayClip(SoundClip? clip)
    {
        var source = BGMusicSource ??= Get<AudioSource>();
        if (source is null || clip is null) return;
        source.Stop();
        source.Clip = clip;
        source.Play();
    }

    public void ChangeMusicClip_Menu() => PlayClip(MenuClip);

    public void ChangeMusicClip_GamePlay1()
    {
        PlayClip(Track(count));
        Schedule(nameof(soundschange), 3f);
    }

    public void ChangeMusicClip_GamePlay() => PlayClip(Track(1));

    public void soundschange()
    {
        count = count >= 5 ? 1 : count + 1;
        PlayClip(Track(count));
    }

    private SoundClip? Track(int i) => i >= 0 && i < Gameplaysounds.Count ? Gameplaysounds[i] : null;

    public void SetMusicVolume(float vol)
    {
        if (BGMusicSource is not null) BGMusicSource.Volume = vol;
    }

    public void SetMusicMute(bool state)
    {
        if (BGMusicSource is not null) BGMusicSource.Mute = state;
    }

    public void SetAudioListener(float vol) => AudioMixer.Of(Runtime).MasterVolume = vol;

    private Tween? _fade;

    public void FadeMusicOut() => StartFade(0.25f, 0f, 0.5f);

    public void FadeMusicIn() => StartFade(0f, 0.25f, 2f);

    /// <summary>One fade at a time: a new one replaces a running one, so an early fade-in cannot finish after a later fade-out.</summary>
    private void StartFade(float from, float to, float seconds)
    {
        _fade?.Cancel();
        _fade = Runtime.Tweens().Value(from, to, seconds, UpdateSound).LinkTo(this);
    }

    public void UpdateSound(float f) => SetMusicVolume(f);

    protected override void OnDeactivated() => BGMusicSource?.Stop();

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}
