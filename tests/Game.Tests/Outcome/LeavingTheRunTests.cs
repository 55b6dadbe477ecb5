/*
 * Checks the ways out of a run: Next, Home and Restart. They record in StaticVariables what the
 * menu should open, silence the mixer, hide the run's panels and hand the target scene to the
 * loading screen. Tests on the HUD alone read that target from the loader instead of waiting for
 * it, and the last test lets the loading finish in a full run.
 */
using BusGame;
using Engine.Audio;
using Engine.Core;
using Engine.UI;
using Game.Tests.Hud;

namespace Game.Tests.Outcome;

public class LeavingTheRunTests
{
    /// <summary>
    /// Counts the calls the HUD makes to the weather; the tests here read RainOff.
    /// </summary>
    private sealed class FakeWeather : IHudWeather
    {
        public int RainOff, Muted, Unmuted, CamsReset;
        public void SetRainSoundsMuted(bool muted) { if (muted) Muted++; else Unmuted++; }
        public void DisableRain() => RainOff++;
        public void ResetRainCams() => CamsReset++;
    }

    /// <summary>
    /// The loader's sceneName tells where an exit leads before any scene has changed.
    /// </summary>
    private static KX_Loading Loader(UIController ui) => ui.LoadingBG!.Get<KX_Loading>()!;

    /// <summary>
    /// Level ids start at 0, so the last of 22 career levels is 21 and the last of 40 parking
    /// levels is 39. There the id stays put and the mode is marked done; anywhere below, it goes up
    /// by one, as from 3 to 4.
    /// </summary>
    [Theory]
    [InlineData(0, 21, 21, true)]   // the last career level
    [InlineData(0, 3, 4, false)]
    [InlineData(1, 39, 39, true)]
    [InlineData(1, 12, 13, false)]
    [InlineData(4, 19, 19, true)]
    [InlineData(5, 19, 19, true)]   // obstacle: the HUD's count of 20
    [InlineData(5, 18, 19, false)]
    [InlineData(2, 0, 0, true)]     // free drive always goes back to its mode
    [InlineData(3, 0, 0, false)]    // open world: neither
    public void NextMovesToTheFollowingLevelOrMarksTheModeDone(int mode, int level, int levelAfter, bool modeDone)
    {
        using var rt = HudFixtures.HudOnly(out var ui, mode, level);
        ui.Next();
        Assert.Equal(levelAfter, StaticVariables.LevelID);
        Assert.Equal(modeDone, StaticVariables.CameFromGamePlay_Next_ModeDone);
        Assert.True(StaticVariables.LevelSelection);
        Assert.True(StaticVariables.AdCountStart);
        Assert.Equal(GameHost.MenuScene, Loader(ui).sceneName);
        Assert.True(ui.LoadingBG!.ActiveSelf);
        Assert.Equal(0f, AudioMixer.Of(rt).MasterVolume);
    }

    [Fact]
    public void NextAfterALevelPlayedThroughAnAdvertGoesHomeOnly()
    {
        // With the trial flag stored, Next neither advances the level nor asks the menu for level
        // selection.
        using var rt = HudFixtures.HudOnly(out var ui, 0, 3, () => Prefs.SetInt(StaticVariables.LevelTrialAwardedPrefs, 1));
        ui.Next();
        Assert.Equal(3, StaticVariables.LevelID);
        Assert.False(StaticVariables.LevelSelection);
        Assert.Equal(GameHost.MenuScene, Loader(ui).sceneName);
    }

    [Fact]
    public void HomeAndRestartSilenceTheRunHideItsPanelsAndLoadBehindTheLoadingScreen()
    {
        using var rt = HudFixtures.HudOnly(out var ui, 0, 5);
        var weather = new FakeWeather();
        ui.Weather = weather;
        StaticVariables.PassangerCount = true;
        StaticVariables.isrewarded = true;
        // Both panels are opened first so that Home has something to close.
        ui.CompletePanel!.SetActive(true);
        ui.PausePanel!.SetActive(true);
        ui.Home();
        Assert.Equal(4, StaticVariables.LevelID);
        Assert.False(StaticVariables.PassangerCount);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Prefs.GetInt("Tutorial_NoAd", -1));
        Assert.Equal(0f, AudioMixer.Of(rt).MasterVolume);
        Assert.False(ui.CompletePanel.ActiveSelf || ui.PausePanel.ActiveSelf || ui.FailPanel!.ActiveSelf);
        Assert.False(ui.DynamicCanvas!.Get<Canvas>()!.Enabled);
        Assert.Equal(1, weather.RainOff);
        Assert.Equal(GameHost.MenuScene, Loader(ui).sceneName);

        // Runs on the same HUD straight after Home, so the loader must be given a new target and
        // the rain count goes on to 2.
        ui.RestartScene();
        Assert.Equal(GameHost.GamePlayScene, Loader(ui).sceneName);
        Assert.Equal(2, weather.RainOff);
    }

    [Fact]
    public void FreeDriveHomeMarksTheModeDone()
    {
        using var rt = HudFixtures.HudOnly(out var ui, mode: 2);
        ui.Home();
        Assert.True(StaticVariables.CameFromGamePlay_Next_ModeDone);
    }

    [Fact]
    public void RestartReloadsTheRunThroughTheLoadingBarAndHomeReturnsToTheMenu()
    {
        using var rt = HudFixtures.StartRun();
        // Kept to tell the old run from the new one: both use the same scene name, so a changed
        // manager instance is the sign that the reload happened.
        var first = ReferenceManager.Instance!;
        first.UIController!.ShowFailPanel_OutOfTime();
        rt.RunFor(0.6f);
        // The click and the reload have to work from a stopped clock.
        rt.Clock.TimeScale = 0f;
        Assert.True(HudFixtures.Click(rt, HudFixtures.Find(rt, "HUD/FailPanel/Box/RestartScene")));
        var bar = Loader(first.UIController).m_loadingFiller!;
        var fills = new List<float>();
        Assert.True(rt.RunUntil(() =>
        {
            // The bar belongs to the first run, so it is sampled only while that run's manager is
            // still registered.
            if (ReferenceManager.Instance == first) fills.Add(bar.FillAmount);
            // Waits for the UIController as well, because the new manager may be registered before
            // its HUD is.
            return ReferenceManager.Instance is { } r && r != first && r.UIController is not null;
        }, 20f));
        Assert.Equal(GameHost.GamePlayScene, rt.Scenes.ActiveSceneName);
        Assert.True(fills.Count > 10 && fills[^1] > 0.99f, "the bar climbs to the end before the switch");

        var ui = ReferenceManager.Instance!.UIController!;
        rt.RunFor(1f);
        ui.PausePressed();
        Assert.True(HudFixtures.Click(rt, HudFixtures.Find(rt, "HUD/PausePanel/Box/Home")));
        Assert.True(rt.RunUntil(() => rt.Scenes.ActiveSceneName == GameHost.MenuScene, 20f));
    }
}
