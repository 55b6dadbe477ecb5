/*
 * Checks that the settings panel writes a change to Prefs and applies it to the live systems in
 * the same step, and that the stored values are applied again by a later launch and by the
 * gameplay scene. StartInSettings seeds Prefs, starts the menu and opens the panel; tests then act
 * through buttons, slider values or the controller's methods. The same value is compared in
 * several places (Prefs, StaticVariables, the audio or quality system and the visible label or
 * face), so these must change together.
 */
using BusGame;
using Engine.Audio;
using Engine.Kits.Quality;

namespace Game.Tests.Menus;

public class SettingsTests
{
    /// <summary>
    /// The prepare action runs before the menu loads, so stored settings reach the controller in
    /// the way a returning player's would. The caller owns the runtime.
    /// </summary>
    private static Engine.Core.GameRuntime StartInSettings(Action? prepare = null, string? dataFolder = null)
    {
        var rt = MenuTestGame.Start(() =>
        {
            Prefs.SetInt("PrivacyPolicyAccepted", 1);
            prepare?.Invoke();
        }, dataFolder);
        rt.Click("OnSettingsPressed");
        rt.RunFrames(1);
        Assert.True(rt.IsActive("SettingsPanel"));
        return rt;
    }

    [Fact]
    public void SettingsAreStoredAtOnceAndAppliedAgainAtTheNextStartAndInGameplay()
    {
        var dir = TestGame.TempFolder();
        using (var rt = StartInSettings(dataFolder: dir))
        {
            var s = MenuTestGame.Menu.SettingsController!;
            rt.Click("SetControlsToSteeringWheel");
            // Assigning Value is enough to store and apply the volume, as moving the slider would
            // be; no save call follows.
            s.MusicSlider!.Value = 0.4f;
            s.SoundSlider!.Value = 0.6f;
            rt.Click("Graphics_NextBtn");
            // Read back rather than written as a number, so the test does not depend on the level
            // the game starts with.
            var chosen = StaticVariables.currentGraphicsIndex;
            Assert.Equal(1, Prefs.GetInt(StaticVariables.ControlIdPrefs));
            Assert.Equal(0.4f, Prefs.GetFloat(StaticVariables.MusicVolPrefs));
            Assert.Equal(0.6f, Prefs.GetFloat(StaticVariables.SoundVolPrefs));
            Assert.Equal(chosen, Prefs.GetInt(StaticVariables.currentGraphicsIndexPrefs));
            Assert.Equal(chosen, QualitySettings.Of(rt).Level);
            Assert.Equal(SettingsController.QualityNames[chosen], rt.Text("currentGraphicsValueTxt"));
            // Music volume goes to the music source itself, while sound volume drives the mixer's
            // master. No frame has run since the change, so both were applied at once.
            Assert.Equal(0.4f, BGMusicController.Instance!.BGMusicSource!.Volume);
            Assert.Equal(0.6f, AudioMixer.Of(rt).MasterVolume);
            Assert.True(rt.IsActive("WheelSelectedSprite"));
            Assert.False(rt.IsActive("RightLeftSelectedSprite"));
            Assert.True(rt.IsActive("ControlType_Wheel"));
            Assert.False(rt.IsActive("ControlType_Buttons"));
            rt.RunFrames(1);
        }
        using (var rt = StartInSettings(dataFolder: dir))
        {
            // A new runtime on the same folder has a new controller, so the one from the first
            // launch must not be reused.
            var s = MenuTestGame.Menu.SettingsController!;
            Assert.Equal(0.4f, s.MusicSlider!.Value);
            Assert.Equal(0.6f, s.SoundSlider!.Value);
            Assert.Equal(0.4f, BGMusicController.Instance!.BGMusicSource!.Volume);
            Assert.Equal(0.6f, AudioMixer.Of(rt).MasterVolume);
            Assert.True(StaticVariables.SteeringWheel);
            Assert.True(rt.IsActive("WheelSelectedSprite"));
            var chosen = Prefs.GetInt(StaticVariables.currentGraphicsIndexPrefs);
            Assert.Equal(chosen, QualitySettings.Of(rt).Level);
            Assert.Equal(SettingsController.QualityNames[chosen], rt.Text("currentGraphicsValueTxt"));

            // Gameplay applies them too, quality included.
            QualitySettings.Of(rt).Level = 3;
            // Level 3 was just forced in, and stepping stays within 0 to 2, so it cannot equal the
            // stored choice. The match after loading therefore has to come from gameplay applying
            // the setting.
            rt.Scenes.Load(GameHost.GamePlayScene);
            rt.RunFrames(3);
            Assert.Equal(GameHost.GamePlayScene, rt.Scenes.ActiveSceneName);
            Assert.True(StaticVariables.SteeringWheel);
            Assert.Equal(1, StaticVariables.currentControlid);
            Assert.Equal(chosen, QualitySettings.Of(rt).Level);
        }
    }

    [Fact]
    public void TheFirstStartsMusicPlaysAtTheVolumeItsSliderShows()
    {
        using var rt = StartInSettings();
        // With nothing stored by the test, slider and music source must agree on the first-run
        // volume of 0.17; a source left at its own default would differ.
        Assert.Equal(0.17f, MenuTestGame.Menu.SettingsController!.MusicSlider!.Value);
        Assert.Equal(0.17f, BGMusicController.Instance!.BGMusicSource!.Volume);
    }

    [Theory]
    [InlineData(0, false, 2)]
    [InlineData(2, true, 0)]
    [InlineData(1, true, 2)]
    [InlineData(1, false, 0)]
    public void QualityStepsWrapRound(int from, bool next, int to)
    {
        using var rt = StartInSettings(() => { });
        var s = MenuTestGame.Menu.SettingsController!;
        // Stepping starts from this static, so setting it directly picks the case. Next from 2
        // gives 0 and previous from 0 gives 2; the two cases from 1 show plain steps.
        StaticVariables.currentGraphicsIndex = from;
        if (next) s.ChangeQuality_Next(); else s.ChangeQuality_Previous();
        Assert.Equal(to, Prefs.GetInt(StaticVariables.currentGraphicsIndexPrefs));
        Assert.Equal(to, QualitySettings.Of(rt).Level);
        Assert.Equal(SettingsController.QualityNames[to], rt.Text("currentGraphicsValueTxt"));
    }

    [Fact]
    public void MusicToggleFlipsOnlyFullAndSilentVolumes()
    {
        using var rt = StartInSettings();
        var s = MenuTestGame.Menu.SettingsController!;
        s.MusicSlider!.Value = 0.5f;
        s.ToggleMusic();
        // Half volume is neither full nor silent, so the toggle has nothing to flip and leaves it.
        Assert.Equal(0.5f, StaticVariables.currentMusicVol);
        s.MusicSlider.Value = 1f;
        s.ToggleMusic();
        Assert.Equal(0f, Prefs.GetFloat(StaticVariables.MusicVolPrefs));
        // Silence is more than a volume of zero: the source is muted as well, and the next toggle
        // has to lift that mute or the restored volume would not be heard.
        Assert.True(BGMusicController.Instance!.BGMusicSource!.Mute);
        s.ToggleMusic();
        Assert.Equal(1f, Prefs.GetFloat(StaticVariables.MusicVolPrefs));
        Assert.False(BGMusicController.Instance.BGMusicSource.Mute);
        Assert.Equal(1f, BGMusicController.Instance.BGMusicSource.Volume);
        // The slider follows the toggle too, so panel and stored value stay in step.
        Assert.Equal(1f, s.MusicSlider.Value);
    }

    [Fact]
    public void AStoredControlIdOutsideTheTwoTypesLeavesTheFacesAlone()
    {
        // The two control types are 0 and 1. An id of 2 is kept as stored, and neither selected
        // face comes on, leaving both plain faces visible.
        using var rt = StartInSettings(() => Prefs.SetInt(StaticVariables.ControlIdPrefs, 2));
        Assert.Equal(2, StaticVariables.currentControlid);
        Assert.True(rt.IsActive("RightLeftSprite"));
        Assert.True(rt.IsActive("WheelSprite"));
        Assert.False(rt.IsActive("RightLeftSelectedSprite"));
        Assert.False(rt.IsActive("WheelSelectedSprite"));
    }

    [Fact]
    public void BackFromSettingsReturnsToTheMainPanel()
    {
        using var rt = StartInSettings();
        // Settings replaces the main panel rather than covering it, so going back has to switch
        // one off and the other on.
        Assert.False(rt.IsActive("MainPanel"));
        rt.Click("OnSettingsBackPressed");
        Assert.False(rt.IsActive("SettingsPanel"));
        Assert.True(rt.IsActive("MainPanel"));
    }
}
