/*
 * Tests the screen fade, the background music and the sound-effects player in a bare scene,
 * without HUD or gameplay. Game clears the static instances, registers a scene whose builder is
 * the test's own callback, and loads it; NewFade and NewMusic wrap that and hand back the
 * component together with the runtime. The caller owns that runtime and disposes it. Time is
 * simulated, so the tests stop just before and just after an expected change.
 */
using BusGame;
using Engine.Audio;
using Engine.Core;

namespace Game.Tests.Hud;

public class FadeAndMusicTests
{
    private const string Empty = "Empty";

    /// <summary>A game with one empty scene holding what the test builds in it.</summary>
    private static GameRuntime Game(Action build, int seed = 1)
    {
        // Static instances outlive a game in the same process, so they are cleared before the new
        // scene's components can register or look each other up.
        HudFixtures.ForgetEarlierGames();
        var rt = TestGame.Create(seed: seed);
        // The builder runs during the load, not here. Locals that a test assigns inside its
        // callback are therefore filled only once Game has returned.
        rt.Scenes.Register(9, Empty, _ => build());
        rt.Scenes.Load(Empty);
        rt.RunFrames(2);
        return rt;
    }

    private static Fade NewFade(out GameRuntime rt)
    {
        Fade? fade = null;
        rt = Game(() => fade = SceneObject.Create("Fade").Add<Fade>(f => f.FadeTime = 0.9f));
        // It starts opaque and clears at launch.
        rt.RunFor(1.5f);
        // The 1.5 s just run outlast the opening clear, so tests start from alpha 0 and can read
        // later values as the result of their own trigger.
        Assert.Equal(0f, fade!.Alpha);
        return fade;
    }

    [Fact]
    public void AFadeDarkensForItsTimeThenClears()
    {
        var fade = NewFade(out var rt);
        using var _ = rt;
        fade.TriggerFadeInOut();
        rt.RunFor(0.5f);
        // 0.4 after half a second fits a rise of 0.8 a second: about 0.68 at 0.85 s, still
        // darkening, then a turn at 0.9 s and clear again near 1.8 s, well inside the 2.35 s run
        // in total.
        Assert.Equal(0.4f, fade.Alpha, 1);
        rt.RunFor(0.35f);
        Assert.Equal(1, fade.FadeDir);
        Assert.True(fade.Alpha > 0.6f);
        rt.RunFor(1.5f);
        Assert.Equal(0f, fade.Alpha);
        Assert.Equal(-1, fade.FadeDir);
    }

    [Fact]
    public void ASecondFadeSoonAfterRestartsTheSequenceFromTheCurrentAlpha()
    {
        var fade = NewFade(out var rt);
        using var _ = rt;
        fade.TriggerFadeInOut();
        rt.RunFor(0.5f);
        var mid = fade.Alpha;
        fade.TriggerFadeInOut();
        rt.RunFrames(1);
        Assert.True(fade.Alpha >= mid, "no jump back to clear");
        // The first fade would have turned at 0.9 s; the second keeps darkening until 0.9 s after itself.
        rt.RunFor(0.6f);
        Assert.Equal(1, fade.FadeDir);
        // Brings the total to 1.5 s, just past the second fade's turn at 0.5 + 0.9 = 1.4 s. Had
        // the first fade's turn at 0.9 s still happened, alpha would be far lower by now.
        rt.RunFor(0.4f);
        Assert.Equal(-1, fade.FadeDir);
        Assert.True(fade.Alpha > 0.85f, $"alpha {fade.Alpha}: it darkened right through");
    }

    [Fact]
    public void AFadeTriggeredWhilePausedCompletes()
    {
        var fade = NewFade(out var rt);
        using var _ = rt;
        // With the time scale at 0 the fade still has to darken and clear, so it must run on
        // unscaled time; otherwise a fade started from a paused game would hang.
        rt.Clock.TimeScale = 0f;
        fade.TriggerFadeInOut();
        rt.RunFor(0.9f);
        Assert.True(fade.Alpha > 0.6f);
        rt.RunFor(1.5f);
        Assert.Equal(0f, fade.Alpha);
    }

    private static BGMusicController NewMusic(out GameRuntime rt, int sceneNo, int seed = 1)
    {
        BGMusicController? music = null;
        rt = Game(() =>
        {
            // Set before the controller is created, because the scene number decides whether
            // gameplay music starts.
            StaticVariables.SceneNo = sceneNo;
            var o = SceneObject.Create("Music");
            var source = o.Add<AudioSource>();
            music = o.Add<BGMusicController>(m =>
            {
                m.BGMusicSource = source;
                m.MenuClip = GameSounds.Clip("music_menu");
                // Slot 0 is null so that the track number is also the index: count 1 means
                // music_game1, up to 5.
                m.Gameplaysounds = [null, GameSounds.Clip("music_game1"), GameSounds.Clip("music_game2"), GameSounds.Clip("music_game3"),
                    GameSounds.Clip("music_game4"), GameSounds.Clip("music_game5")];
            });
        }, seed);
        return music!;
    }

    [Fact]
    public void GameplayMusicStartsOnARandomTrackOneToFourAndSwitchesOnceThreeSecondsLater()
    {
        var firsts = new HashSet<int>();
        // A new game per seed, disposed at the end of its pass. The checks at 2.9 s and 3.1 s
        // bracket the switch, and the one at 9.1 s shows that no further switch follows. A first
        // track of 4 moves on to 5, the last in the list.
        for (var seed = 1; seed <= 12; seed++)
        {
            var music = NewMusic(out var rt, sceneNo: 2, seed);
            using var _ = rt;
            var first = music.count;
            Assert.InRange(first, 1, 4);
            Assert.Equal(first, music.No);
            firsts.Add(first);
            var source = music.BGMusicSource!;
            Assert.Equal("music_game" + first, source.Clip!.Name);
            Assert.True(source.IsPlaying);
            rt.RunFor(2.9f);
            Assert.Equal("music_game" + first, source.Clip!.Name);
            rt.RunFor(0.2f);
            Assert.Equal("music_game" + (first + 1), source.Clip!.Name);
            rt.RunFor(6f);
            Assert.Equal("music_game" + (first + 1), source.Clip!.Name);
        }
        Assert.True(firsts.Count > 1, "the first track varies with the run's random draws");
    }

    [Fact]
    public void OutsideTheGameplaySceneNothingPlaysAtStart()
    {
        var music = NewMusic(out var rt, sceneNo: 1);
        using var _ = rt;
        Assert.False(music.BGMusicSource!.IsPlaying);
        music.ChangeMusicClip_Menu();
        Assert.Equal("music_menu", music.BGMusicSource.Clip!.Name);
    }

    /// <summary>
    /// The wrap is a reset to 1, not a remainder: 9 gives 1, where 9 % 5 + 1 would give 5.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(4, 5)]
    [InlineData(1, 2)]
    [InlineData(9, 1)]
    public void SoundschangeAdvancesAndWrapsAfterTrackFive(int count, int next)
    {
        var music = NewMusic(out var rt, sceneNo: 1);
        using var _ = rt;
        music.count = count;
        music.soundschange();
        Assert.Equal(next, music.count);
        Assert.Equal("music_game" + next, music.BGMusicSource!.Clip!.Name);
    }

    [Fact]
    public void FadesTweenTheMusicVolumeAndALaterFadeReplacesARunningOne()
    {
        var music = NewMusic(out var rt, sceneNo: 1);
        using var _ = rt;
        var source = music.BGMusicSource!;
        music.FadeMusicOut();
        rt.RunFor(0.25f);
        // A value strictly between start and silence proves a gradual tween; an immediate cut
        // would already read 0.
        Assert.InRange(source.Volume, 0.08f, 0.17f);
        rt.RunFor(0.3f);
        Assert.Equal(0f, source.Volume);

        music.FadeMusicIn();
        rt.RunFor(0.5f);
        // Starts while the fade-in may still be running. If both tweens kept writing the volume,
        // it would not rest at exactly 0 after 2.5 s.
        music.FadeMusicOut();
        rt.RunFor(2.5f);
        Assert.Equal(0f, source.Volume);
    }

    [Fact]
    public void TheEffectsPlayerPlaysOneShotsAndStops()
    {
        AudioController? ac = null;
        using var rt = Game(() =>
        {
            var o = SceneObject.Create("Audio");
            ac = o.Add<AudioController>();
            ac.ASourceSFX = o.Add<AudioSource>();
            ac.ClickAS = SceneObject.Create("Click", o).Add<AudioSource>();
            ac.Click_AudioClip = GameSounds.Clip("click");
            ac.CrowdCheer_SFX = GameSounds.Clip("cheer");
        });
        ac!.PlayThisOneShot(ac.CrowdCheer_SFX);
        // A null clip is ignored without an exception, so the count stays at the 1 left by the
        // cheer.
        ac.PlayThisOneShot(null);
        Assert.Equal(1, ac.ASourceSFX!.OneShotCount);
        ac.PlayClickSound();
        // Clicks go through a source of their own, so stopping the effects below empties
        // ASourceSFX only.
        Assert.Equal(1, ac.ClickAS!.OneShotCount);
        ac.StopPlayingSFX();
        Assert.Equal(0, ac.ASourceSFX.OneShotCount);
    }
}
