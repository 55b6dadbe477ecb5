/*
 * Drives the HUD's advert buttons in a headless game over local advert networks and checks what
 * the player is left with: cash, panels and time scale. The tests get their game from
 * CompletePanel, act mostly through Click, which finds an object by name, and move the simulated
 * clock themselves. Loads, watch timers and close delays pass only while the runtime is run, so
 * each check holds for exactly the time run so far. Much of the checked state is static (Prefs,
 * StaticVariables, Data_QZ), so the baseline for cash is read inside each test.
 */
using BusGame;
using Engine.Core;
using Engine.UI;
using Game.Tests.Hud;

namespace Game.Tests.Ads;

/// <summary>The HUD's rewarded-advert buttons over the local networks: watched, closed early, and with nothing to show.</summary>
public class RewardedButtonTests
{
    /// <summary>The HUD alone over networks set up by <paramref name="settings"/>, with the complete panel open and its count finished.</summary>
    private static (GameRuntime Rt, UIController Ui, LevelCompleteController Lc) CompletePanel(AdSimSettings settings)
    {
        // The simulation is installed from the beforeLoad hook, ahead of the HUD's load; it goes
        // through GameRuntime.Current because rt has no value until HudOnly returns.
        var rt = HudFixtures.HudOnly(out var ui, beforeLoad: () => AdSimulation.Install(GameRuntime.Current!, settings));
        SceneObject.Create("SecondNetwork").Add<GoogleAdMobController>();
        // With the fast settings, 0.1 s to initialise and 0.2 s to load fit well inside 1.5 s, so
        // a click finds its advert ready.
        rt.RunFor(1.5f);
        var timer = ReferenceManager.Instance!.Timer!;
        // The timer and the level's total time are set before the panel is activated, so they are
        // in place when its own code first runs.
        timer.m_leftTime = 30f;
        timer.ActivateTimer = true;
        StaticVariables.initialTotalLevelTime = 200f;
        ui.CompletePanel!.SetActive(true);
        rt.RunFor(3f);
        return (rt, ui, ui.CompletePanel.Get<LevelCompleteController>()!);
    }

    private static AdScreen Screen(GameRuntime rt) => AdSimulation.Of(rt).Screen;

    /// <summary>
    /// A refused click fails the test with the UI's own reason, so a covered or disabled button is
    /// not mistaken for an advert fault.
    /// </summary>
    private static void Click(GameRuntime rt, string name)
    {
        var ui = UiSystem.Of(rt)!;
        Assert.True(ui.Click(HudFixtures.Find(rt, name)), ui.LastRefusal);
    }

    [Fact]
    public void WatchingTheDoubleRewardAdvertThroughPaysTheRewardAgain()
    {
        var (rt, _, lc) = CompletePanel(AdTestGame.FastSettings());
        // The underscore in the deconstruction is a discard and declares nothing, so the name is
        // free here; the using disposes the game even when an assertion fails.
        using var _ = rt;
        var cash = Prefs.GetInt(StaticVariables.CashPrefs);
        var reward = LevelCompleteController.WholeUp(lc.TotalCashReward);

        Click(rt, "DoubleRewardBtn");
        Assert.True(Screen(rt).IsShowing);
        Assert.Equal("Revive_", Screen(rt).Current!.Placement);
        Assert.True(HudFixtures.Find(rt, "AdvertPanel").ActiveInHierarchy);
        // Half of the 1 s watch time: the advert is still counting, so the balance must not have
        // moved.
        rt.RunFor(AdTestGame.Watch * 0.5f);
        Assert.Equal(cash, Prefs.GetInt(StaticVariables.CashPrefs));
        Assert.StartsWith("Reward in ", HudFixtures.Find(rt, "AdvertTimer").Get<Text>()!.Value);

        Assert.True(rt.RunUntil(() => Screen(rt).RewardEarned, AdTestGame.Watch));
        rt.RunFrames(2);
        Assert.StartsWith("Reward earned", HudFixtures.Find(rt, "AdvertTimer").Get<Text>()!.Value);
        Click(rt, "CloseAdvert");
        rt.RunFrames(2);

        Assert.False(Screen(rt).IsShowing);
        // The rise over the baseline is twice the rounded reward: 1000 in cash and a reward of 150
        // must give 1300.
        Assert.Equal(cash + 2 * reward, Prefs.GetInt(StaticVariables.CashPrefs));
        Assert.True(lc.RewardMutipliedPanel!.ActiveSelf);
        Assert.False(lc.DoubleRewardBtn!.Interactable);
        Assert.Equal(1f, rt.Clock.TimeScale);
    }

    [Fact]
    public void ClosingTheDoubleRewardAdvertEarlyLeavesThePanelAsItWas()
    {
        var (rt, _, lc) = CompletePanel(AdTestGame.FastSettings());
        using var _ = rt;
        var cash = Prefs.GetInt(StaticVariables.CashPrefs);

        Click(rt, "DoubleRewardBtn");
        Assert.False(HudFixtures.Find(rt, "CloseAdvert").Get<Button>()!.Interactable);
        // 0.3 s is past the 0.2 s close delay but short of the 1 s watch, so the advert can be
        // closed with no reward earned.
        rt.RunFor(0.3f);
        Click(rt, "CloseAdvert");
        // Runs longer than a whole watch after the close, so a reward timer that went on counting
        // would show up in the cash.
        rt.RunFor(AdTestGame.Watch + 0.5f);

        Assert.False(Screen(rt).IsShowing);
        Assert.Equal(cash, Prefs.GetInt(StaticVariables.CashPrefs));
        Assert.False(lc.RewardMutipliedPanel!.ActiveSelf);
        Assert.True(lc.DoubleRewardBtn!.Interactable);
    }

    /// <summary>Closed by its button, or by Enter or Escape: the key that closes the advert does not also resume the game.</summary>
    [Theory]
    [InlineData(null)]
    [InlineData(Engine.Input.Key.Enter)]
    [InlineData(Engine.Input.Key.Escape)]
    public void PausingShowsTheModesInterstitialAndTheGameIsStillPausedAfterIt(Engine.Input.Key? closeKey)
    {
        var (rt, ui, _) = CompletePanel(AdTestGame.FastSettings());
        using var _ = rt;
        ui.CompletePanel!.SetActive(false);
        BusGame.Content.AdCallPointsPart.Build(new BusGame.Content.GamePlayContext { Scene = rt.Scenes.ActiveScene!, Ui = ui });
        rt.Clock.TimeScale = 1f;
        StaticVariables.ModeID = 0;
        rt.RunFor(1f);

        Click(rt, "PausePressed");
        rt.RunFrames(2);
        Assert.True(ui.PausePanel!.ActiveSelf);
        Assert.Equal("AllMode", Screen(rt).Current!.Placement);
        // The medium rectangle of the pause panel is asked for too (the second network's, by default).
        Assert.NotNull(GoogleAdMobController.instance!.rectbannerView);
        rt.RunFor(0.3f);
        var keys = new Game.Tests.Bus.EngineStartTests.HeldKeys();
        rt.InputSource = keys;
        void Tap(Engine.Input.Key key)
        {
            // The key is held for one frame; its release is seen only in the next frame run. The
            // two frames run after closing therefore let the later Escape count as a new press.
            keys.Keys = [key];
            rt.RunFrames(1);
            keys.Keys = [];
        }
        if (closeKey is { } k) Tap(k);
        else Click(rt, "CloseAdvert");
        rt.RunFrames(2);

        Assert.False(Screen(rt).IsShowing);
        Assert.True(ui.PausePanel.ActiveSelf);
        Assert.True(StaticVariables.Paused);
        Assert.Equal(0f, rt.Clock.TimeScale);

        // The next press is the player's own again: Escape resumes.
        Tap(Engine.Input.Key.Escape);
        rt.RunFrames(1);
        Assert.False(ui.PausePanel.ActiveSelf);
    }

    [Fact]
    public void WithNothingToShowEveryRewardedButtonLeavesTheRunGoingAndGrantsNothing()
    {
        var never = AdTestGame.FastSettings();
        never.AllFormats = AdFill.NoFill;
        var (rt, ui, lc) = CompletePanel(never);
        using var _ = rt;
        var cash = Prefs.GetInt(StaticVariables.CashPrefs);

        Click(rt, "DoubleRewardBtn");
        rt.RunFor(1f);
        Assert.False(Screen(rt).IsShowing);
        // A time scale other than 1 would mean the button stopped the game for an advert that
        // never came.
        Assert.Equal(1f, rt.Clock.TimeScale);
        Assert.True(lc.DoubleRewardBtn!.Interactable);

        ui.CompletePanel!.SetActive(false);
        ui.ShowFailPanel_OutOfFuelNew();
        rt.RunFor(0.7f);
        ui.Continue();
        rt.RunFor(1f);
        Assert.True(ui.NewFuelPanel!.ActiveSelf);
        ui.nothanks();
        rt.RunFor(1f);

        // These totals cover both routes, the complete panel and the fuel panel.
        Assert.Equal(cash, Prefs.GetInt(StaticVariables.CashPrefs));
        Assert.Empty(Data_QZ.Granted);
        Assert.Equal(0, Screen(rt).ShownCount);
    }
}
