/*
 * Checks that a watched advert pays its reward once, whichever networks report it. Data_QZ.AdType
 * holds the reward kind and RewardRequested opens a request; a network reports by raising its
 * flag, and the frames run next clear the flag and hand the reward to its owner. Data_QZ.Granted
 * records the kind and the reporting network, and RewardPending tells whether a request is still
 * open. Most tests raise the flags themselves, so no advert has to play. They differ in the scene
 * they start, because a kind can be granted only where its owner exists: the HUD, the menus, or a
 * scene with little more than the advert services.
 */
using BusGame;
using Engine.Core;
using Game.Tests.Hud;
using Game.Tests.Menus;

namespace Game.Tests.Ads;

/// <summary>
/// Each reward kind grants its reward through its owner, once per advert: when the mediation network
/// and the second network (its rewarded advert and its rewarded interstitial) all report a reward for
/// the same request, and when a stray report comes later with no new request.
/// </summary>
public class RewardDispatchTests
{
    /// <summary>A request for <paramref name="kind"/> whose advert every network then reports as watched, in one frame.</summary>
    private static void RequestAndReportFromEveryNetwork(GameRuntime rt, int kind)
    {
        // The kind is set before the request is opened, and it stays set afterwards, so a stray
        // report later still finds it there.
        Data_QZ.AdType = kind;
        Data_QZ.RewardRequested();
        ReportFromEveryNetwork(rt);
    }

    /// <summary>
    /// Called alone, this is a stray report, since it opens no request. The closing checks require
    /// the flags to be cleared even when nothing is granted; a flag left up would be taken as a
    /// report for the next request.
    /// </summary>
    private static void ReportFromEveryNetwork(GameRuntime rt)
    {
        MaxAdsManager.Insatance!.isRewardClaim = true;
        var second = GoogleAdMobController.instance!;
        second.giveReward = true;
        second.giveRewardInter = true;
        rt.RunFrames(3);
        Assert.False(MaxAdsManager.Insatance.isRewardClaim);
        Assert.False(second.giveReward || second.giveRewardInter);
    }

    /// <summary>The HUD alone, with the second network next to the advert manager.</summary>
    private static GameRuntime Hud(out UIController ui)
    {
        var rt = HudFixtures.HudOnly(out ui);
        // The HUD fixture has the advert manager only, so the second network is added here, and
        // one frame is run before the tests raise its flags.
        SceneObject.Create("SecondNetwork").Add<GoogleAdMobController>();
        rt.RunFrames(1);
        return rt;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(15)]
    [InlineData(16)]
    public void RewardsOutsideTheRunGrantOnce(int kind)
    {
        // Kind 16 pays into the booster stock and needs the booster button in the scene as its
        // owner.
        using var g = AdTestGame.Start(extra: () => SceneObject.Create("BoosterBtn").Add<Boosterbnt>());
        g.Ready();
        // Set after the game has started, so the sums below count from known values: 500 cash and
        // no boosters.
        Prefs.SetInt(StaticVariables.CashPrefs, 500);
        Prefs.SetInt(Boosterbnt.StockKey, 0);

        RequestAndReportFromEveryNetwork(g.Rt, kind);
        // No new request goes with these reports, so they must change nothing.
        ReportFromEveryNetwork(g.Rt);

        // Three networks report in the same frame, and the single record names Max: the mediation
        // network takes the request and the second network finds none open.
        Assert.Equal([(kind, "Max")], Data_QZ.Granted);
        // Kind 0 adds 1000 to the 500 set above. A second grant would show as 2500, and for kind
        // 16 as 6 boosters instead of 3.
        Assert.Equal(kind == 0 ? 1500 : 500, Prefs.GetInt(StaticVariables.CashPrefs));
        Assert.Equal(kind == 16 ? 3 : 0, Prefs.GetInt(Boosterbnt.StockKey));
        // One advert opens a mode lock; a second grant would have moved its counter on to 2.
        Assert.Equal(kind == 9 ? 1 : 0, Data_QZ.offroadcount);
        Assert.Equal(kind == 10 ? 1 : 0, Data_QZ.mountaincount);
        Assert.Equal(kind == 15 ? 1 : 0, Data_QZ.parkingcount);
        Assert.Equal(kind == 9, Data_QZ.offroad);
        Assert.Equal(kind == 10, Data_QZ.mountain);
        Assert.Equal(kind == 15, Data_QZ.parking);
        Assert.Equal(kind == 9 ? 1 : 0, Prefs.GetInt(StaticVariables.OffRoadPrefs));
        Assert.Equal(kind == 10 ? 1 : 0, Prefs.GetInt(StaticVariables.MountainPrefs));
        Assert.Equal(kind == 15 ? 1 : 0, Prefs.GetInt(StaticVariables.ParkingPrefs));
    }

    [Fact]
    public void TheDoubledLevelRewardIsPaidOnce()
    {
        using var rt = Hud(out var ui);
        var timer = ReferenceManager.Instance!.Timer!;
        // The timer and the total time are set by hand, because no level was played that could
        // have left the panel values for its reward.
        timer.m_leftTime = 30f;
        timer.ActivateTimer = true;
        StaticVariables.initialTotalLevelTime = 200f;
        ui.CompletePanel!.SetActive(true);
        rt.RunFor(3f);
        var lc = ui.CompletePanel.Get<LevelCompleteController>()!;
        // Read after the panel has run for 3 s, so whatever it did to the cash by then is not
        // mistaken for part of the advert's reward.
        var before = Prefs.GetInt(StaticVariables.CashPrefs);
        Assert.False(lc.RewardMutipliedPanel!.ActiveSelf);

        RequestAndReportFromEveryNetwork(rt, 1);

        // The total is made whole first and then doubled, so the expected gain is an even number.
        // Paying once per report would give three times as much.
        Assert.Equal(before + 2 * LevelCompleteController.WholeUp(lc.TotalCashReward), Prefs.GetInt(StaticVariables.CashPrefs));
        Assert.True(lc.RewardMutipliedPanel.ActiveSelf);
        Assert.False(lc.DoubleRewardBtn!.Interactable);
        Assert.Single(Data_QZ.Granted);
    }

    [Fact]
    public void TheSkipRewardSkipsOneLevel()
    {
        using var rt = Hud(out _);
        StaticVariables.LevelID = 4;

        RequestAndReportFromEveryNetwork(rt, 2);

        // One step from 4 to 5; a skip for each of the three reports would have ended at 7.
        Assert.Equal(5, StaticVariables.LevelID);
        Assert.Equal([(2, "Max")], Data_QZ.Granted);
    }

    [Fact]
    public void TheFuelContinueRewardResumesTheRun()
    {
        using var rt = Hud(out var ui);
        ui.ShowFailPanel_OutOfFuelNew();
        // The fuel panel does not come up at once, so the game runs for 0.7 s before it is
        // checked.
        rt.RunFor(0.7f);
        Assert.True(ui.NewFuelPanel!.ActiveSelf);
        Assert.True(StaticVariables.LevelFailed);

        ui.Continue();
        // Here the kind comes from Continue. The shared request helper would overwrite it, so the
        // request is opened by hand and only the reporting is shared.
        Assert.Equal(18, Data_QZ.AdType);
        Data_QZ.RewardRequested();
        ReportFromEveryNetwork(rt);

        Assert.False(ui.NewFuelPanel.ActiveSelf);
        Assert.False(StaticVariables.LevelFailed);
        Assert.Equal([(18, "Max")], Data_QZ.Granted);
    }

    [Theory]
    [InlineData(3)]   // free fuel at a pump
    [InlineData(4)]   // revive: the level in play has no revive-capable script
    [InlineData(17)]  // fuel offer beside a pump
    [InlineData(6)]   // not a reward kind
    public void KindsWhoseOwnerIsMissingGrantNothingAndTheNextRewardStillWorks(int kind)
    {
        using var rt = Hud(out _);
        var cash = Prefs.GetInt(StaticVariables.CashPrefs);

        RequestAndReportFromEveryNetwork(rt, kind);
        Assert.Equal(cash, Prefs.GetInt(StaticVariables.CashPrefs));
        Assert.Empty(Data_QZ.Granted);
        // The request is closed although nobody could grant it. Left open, it could be paid by a
        // later report that does not belong to it.
        Assert.False(Data_QZ.RewardPending);

        // A cash reward straight afterwards shows that the failed kind blocks nothing and leaves
        // no entry of its own in the record.
        RequestAndReportFromEveryNetwork(rt, 0);
        Assert.Equal(cash + Data_QZ.CashRewardAmount, Prefs.GetInt(StaticVariables.CashPrefs));
        Assert.Equal([(0, "Max")], Data_QZ.Granted);
    }

    [Fact]
    public void GameplayKindsOutsideTheRunGrantNothing()
    {
        using var g = AdTestGame.Start();
        g.Ready();
        // These kinds belong to the level-complete panel, the gameplay interface and other parts
        // of a run, and this scene has only the advert services and analytics. The log must name
        // the kind and the owner it lacked.
        foreach (var kind in new[] { 1, 2, 3, 4, 17, 18 }) RequestAndReportFromEveryNetwork(g.Rt, kind);
        Assert.Empty(Data_QZ.Granted);
        Assert.False(Data_QZ.RewardPending);
        Assert.Contains(g.Logs, l => l.Line.Contains("kind 1: the level-complete panel is not in the current scene"));
        Assert.Contains(g.Logs, l => l.Line.Contains("kind 18: the gameplay interface is not in the current scene"));
    }

    [Fact]
    public void AFirstLockedLevelAdvertUnlocksOneLevel()
    {
        using var rt = MenuTestGame.Start(() => Prefs.SetInt("PrivacyPolicyAccepted", 1));
        SceneObject.Create("SecondNetwork").Add<GoogleAdMobController>();
        rt.RunFrames(1);
        rt.OpenModes();
        rt.OpenLevels(0);
        var before = Prefs.GetInt(StaticVariables.LevelsPrefs);

        // The level asked for is the one right after the last unlocked, so a single advert is
        // enough to open it.
        MenuTestGame.Levels.Show_UnlockLevel_RewardedAd(before + 1);
        Assert.Equal(5, Data_QZ.AdType);
        Data_QZ.RewardRequested();
        // Reported by hand with two flags, because the unlock call has already chosen kind 5. A
        // second grant would take the stored level count to before + 2.
        MaxAdsManager.Insatance!.isRewardClaim = true;
        GoogleAdMobController.instance!.giveReward = true;
        rt.RunFrames(2);

        Assert.Equal(before + 1, Prefs.GetInt(StaticVariables.LevelsPrefs));
        Assert.Equal([(5, "Max")], Data_QZ.Granted);
    }

    [Fact]
    public void TwoVideoBusesUnlockOnTheSecondWatchedAdvertNotTheFirstReportedTwice()
    {
        using var rt = MenuTestGame.Start(() => Prefs.SetInt("PrivacyPolicyAccepted", 1));
        SceneObject.Create("SecondNetwork").Add<GoogleAdMobController>();
        rt.Click("OnStartPlayPressed");
        Assert.True(rt.RunUntil(() => rt.IsActive("BusesPanel"), 5));
        // The reward goes to the bus currently shown in the garage, so the test steps forward to
        // bus 4, one that takes two adverts.
        var garage = MenuTestGame.Garage;
        while (garage.currentBusId < 4) garage.NextBusPressed();
        rt.RunFrames(1);

        RequestAndReportFromEveryNetwork(rt, 13);
        // Three reports of the first advert count as one. Counted one by one, the second report
        // would already have unlocked the bus.
        Assert.Equal(1, Data_QZ.twoads);
        Assert.Equal(0, Prefs.GetInt(StaticVariables.BusesPrefs + 4));

        RequestAndReportFromEveryNetwork(rt, 13);
        Assert.Equal(1, Prefs.GetInt(StaticVariables.BusesPrefs + 4));
        // The unlock puts the counter back to 0, so the next two-advert bus starts from nothing,
        // and the counter for three adverts is left alone.
        Assert.Equal(0, Data_QZ.twoads);
        Assert.Equal(0, Data_QZ.threeads);
    }

    [Fact]
    public void EachNetworkReportsTheCompletionUnderItsOwnNameWithTheLastRewardedPlacement()
    {
        using var g = AdTestGame.Start();
        g.Ready();
        // The placement is kept by the mediation manager, yet it must appear in the event below,
        // which the second network's report causes.
        g.Max.ad_placement_name_rwd = "Booster_btn_";

        Data_QZ.AdType = 0;
        Data_QZ.RewardRequested();
        // Only the rewarded interstitial reports, so the record must carry Admob_RewInter rather
        // than the Max seen where every network reports at once.
        g.Second.giveRewardInter = true;
        g.Rt.RunFrames(2);

        Assert.Equal([(0, "Admob_RewInter")], Data_QZ.Granted);
        Assert.Contains(AdTestGame.AdEvent("Admob_RewInter", "Rewarded", "Booster_btn_", "Complete"), g.AdEvents());
    }
}
