using Engine.Audio;
using Engine.Core;

namespace BusGame;

/// <summary>
/// The cabin announcer: a chime and recorded announcements. Index 0 of <see cref="AirHostessSound"/> is the
/// greeting, 1 to 3 the random announcements, 3 the boarding one and 5 the alighting one. The stops and
/// other scripts play through <see cref="BGMusicSource"/> of the first announcer of the scene.
/// </summary>
public sealed class hostessSound : Behaviour
{
    public static hostessSound? hostess;

    public SoundClip? beep;
    public SoundClip?[] AirHostessSound = new SoundClip?[6];
    public AudioSource? BGMusicSource;

    /// <summary>The announcement at that slot, or null when the slot is empty.</summary>
    public SoundClip? Announcement(int index) => index >= 0 && index < AirHostessSound.Length ? AirHostessSound[index] : null;

    protected override void OnFirstFrame()
    {
        if (hostess is null || !hostess.IsAlive) hostess = this;
        BGMusicSource ??= Get<AudioSource>();
        Schedule(nameof(firstSound), 2f);
    }

    public void firstSound()
    {
        Play(beep);
        Schedule(nameof(firstDelay), 1.5f);
    }

    public void firstDelay() => Play(Announcement(0));

    public void repeatSound()
    {
        Play(beep);
        Schedule(nameof(beepDelay), 1.5f);
    }

    public void beepDelay()
    {
        BGMusicController.Instance?.FadeMusicOut();
        Play(Announcement(Runtime.Random.Range(1, 4)));
        Schedule(nameof(fadeIn), 3f);
    }

    public void fadeIn() => BGMusicController.Instance?.FadeMusicIn();

    private void Play(SoundClip? clip)
    {
        var source = BGMusicSource;
        if (source is null) return;
        source.Clip = clip;
        if (clip is not null) source.Play();
    }

    protected override void OnDestroyed()
    {
        if (hostess == this) hostess = null;
    }
}
