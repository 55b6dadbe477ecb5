/*
 * Checks the two open-world route panels: the one that closes a route and pays for it, and the one
 * that announces a new route. Both take the driving controls away, and pressing their button gives
 * back controls that depend on whether the engine is running. The completion panel appears after a
 * banner and does its counting and paying each time it is switched on.
 */
using BusGame;
using Engine.Core;
using Game.Tests.Hud;

namespace Game.Tests.Outcome;

public class RouteCompleteTests
{
    /// <summary>
    /// The pay is 300 plus 50 for each route on the counter, so 400 with the counter at 2, plus 25
    /// for each happy passenger. Three passengers give 475 and four give 500.
    /// </summary>
    [Fact]
    public void ARouteShowsItsBannerThenThePanelWhichCountsThePaysOnce()
    {
        using var rt = HudFixtures.HudOnly(out var ui, mode: 3);
        Prefs.SetInt(StaticVariables.CashPrefs, 1000);
        StaticVariables.CurrentRouteCounter = 2;
        ui.SetControls(true);
        ui.ShowRouteCompletedPanel();
        Assert.False(ui.BusControls!.ActiveSelf);
        Assert.True(ui.PreCompletePanel!.ActiveSelf);
        Assert.True(ui.PreComplete_RouteComplete!.ActiveSelf);
        Assert.False(ui.PreComplete_LevelComplete!.ActiveSelf);
        // The banner holds the panel back for about two seconds: still closed at 1.9 s, open at
        // 2.1 s.
        rt.RunFor(1.9f);
        Assert.False(ui.RouteCompletedPanel!.ActiveSelf);
        rt.RunFor(0.2f);
        Assert.True(ui.RouteCompletedPanel.ActiveSelf);
        Assert.False(ui.PreCompletePanel.ActiveSelf);

        var rc = ui.RouteCompletedPanel.Get<RouteCompleteController>()!;
        Assert.Equal(1, Prefs.GetInt(StaticVariables.TotalRoutesOWPrefs));
        Assert.Equal(1, StaticVariables.TotalRoutesOpenWorld);
        Assert.Equal("01", rc.TotalRoutesCompText!.Value);
        Assert.Equal("x25", rc.RewardFactorText!.Value);
        Assert.InRange(rc.happyPassegners, 3, 4);
        Assert.Equal(rc.happyPassegners.ToString("00"), rc.HappyPassengersText!.Value);
        Assert.Equal(300 + 2 * 50, rc.CashReward);
        var total = 400 + rc.happyPassegners * 25;
        Assert.Equal(total, rc.TotalCashReward);
        // The full sum is credited before the count-up on the panel has finished; the text is only
        // compared 2.1 s later.
        Assert.Equal(1000 + total, Prefs.GetInt(StaticVariables.CashPrefs));
        Assert.True(StaticVariables.star_1_Earned && StaticVariables.star_2_Earned && StaticVariables.star_3_Earned);
        Assert.True(rc.Star_1!.ActiveSelf && rc.Star_2!.ActiveSelf && rc.Star_3!.ActiveSelf);
        rt.RunFor(2.1f);
        Assert.Equal(total.ToString(), rc.RouteTotalRewardText!.Value);
        Assert.Equal("400", rc.RouteRewardText!.Value);

        // Continue: driving goes on; the engine was not started, so only its control comes back.
        Assert.True(HudFixtures.Click(rt, HudFixtures.Find(rt, "RouteCompletedPanelContinue")));
        Assert.False(ui.RouteCompletedPanel.ActiveSelf);
        Assert.True(ui.EngineControls!.ActiveSelf);
        Assert.False(ui.BusControls.ActiveSelf);
        Assert.Equal(0, Prefs.GetInt("Tutorial_NoAd"));
        Assert.True(StaticVariables.AdCountStart);

        // The next route counts and pays again.
        ui.RouteCompletedPanel.SetActive(true);
        // No frame is run after SetActive, so the counting and paying must happen in the switching
        // on itself.
        Assert.Equal(2, Prefs.GetInt(StaticVariables.TotalRoutesOWPrefs));
        // The second pay is read from the controller again, because the passenger number may
        // differ from the first time and total holds only the first sum.
        Assert.Equal(1000 + total + (int)rc.TotalCashReward, Prefs.GetInt(StaticVariables.CashPrefs));
    }

    [Fact]
    public void TheRouteStartPanelTakesTheControlsUntilOk()
    {
        using var rt = HudFixtures.HudOnly(out var ui, mode: 3);
        // With the engine marked as started, OK must hand back BusControls. In the test above it
        // was not started, and Continue brought back EngineControls instead.
        StaticVariables.isEngineStarted = true;
        ui.SetControls(true);
        ui.ShowRouteStartedPanel();
        Assert.False(ui.BusControls!.ActiveSelf);
        Assert.True(ui.RouteStartedPanel!.ActiveSelf);
        Assert.True(HudFixtures.Click(rt, HudFixtures.Find(rt, "RouteStartedPanelOkPressed")));
        Assert.False(ui.RouteStartedPanel.ActiveSelf);
        Assert.True(ui.BusControls.ActiveSelf);
    }
}
