/*
 * Runs the game against simulated advert networks and checks who shows an advert, what is granted
 * and what is reported. A test starts the game, with AdSlot settings deciding which adverts fill,
 * and in most cases waits for Ready. It then makes a request through RewardedAdsController or
 * g.Max and reads the outcome from g.Screen, g.AdEvents and the stored cash. A rewarded request
 * tries the mediation network, then the second network's rewarded advert, then its rewarded
 * interstitial. Data_QZ.AdType is set before each such request, and its value comes back in
 * Data_QZ.Granted.
 */
using BusGame;
using Engine.Core;
using static Game.Tests.Ads.AdTestGame;

namespace Game.Tests.Ads;

/// <summary>Which network shows what: the mediation network first, the second network as the fall-back; loads, retries and the held game.</summary>
public class AdNetworkTests
{
    [Fact]
    public void AReadyMediationRewardedAdvertIsShownAndWatchingItThroughGrantsOnce()
    {
        using var g = Start().Ready();
        // A known balance before the request makes the later cash check exact.
        Prefs.SetInt(StaticVariables.CashPrefs, 100);
        Data_QZ.AdType = 0;
        RewardedAdsController.Instance!.ShowRewardedAd("Revive_");

        Assert.True(g.Screen.IsShowing);
        Assert.Equal("Max", g.Screen.Current!.Network);
        // On screen a stand-in names its role, never a vendor.
        Assert.StartsWith("Test advert · mediation network · ", g.Screen.AdvertNetwork!.Value);
        // The advert is on screen as soon as the request returns; the stopped clock is checked
        // only after a frame has run.
        g.Rt.RunFrames(1);
        Assert.Equal(0f, g.Rt.Clock.TimeScale);
        g.WatchThroughAndClose();

        // 100 plus one reward of 1000; a second grant would leave 2100.
        Assert.Equal(1100, Prefs.GetInt(StaticVariables.CashPrefs));
        Assert.Equal([(0, "Max")], Data_QZ.Granted);
        Assert.Equal(1f, g.Rt.Clock.TimeScale);
        var events = g.AdEvents();
        // The whole list is compared in order, so a missing, repeated or extra report fails the
        // test as well.
        Assert.Equal(
        [
            AdEvent("Max", "Rewarded", "Revive_", "Click"),
            AdEvent("Max", "Rewarded", "Revive_", "Show"),
            AdEvent("Max", "Rewarded", "Revive_", "Complete"),
            AdEvent("Max", "Rewarded", "Revive_", "Closed"),
        ], events);
    }

    [Fact]
    public void ClosingARewardedAdvertEarlyGrantsNothing()
    {
        using var g = Start().Ready();
        Prefs.SetInt(StaticVariables.CashPrefs, 100);
        Data_QZ.AdType = 0;
        RewardedAdsController.Instance!.ShowRewardedAd("Revive_");
        g.Close();
        // Runs past the full watching time, so that a completion arriving late, after the early
        // close, would still be caught.
        g.Rt.RunFor(Watch + 0.5f);

        Assert.Equal(100, Prefs.GetInt(StaticVariables.CashPrefs));
        Assert.Empty(Data_QZ.Granted);
        Assert.DoesNotContain(AdEvent("Max", "Rewarded", "Revive_", "Complete"), g.AdEvents());
    }

    /// <summary>
    /// The two ways a mediation advert can be missing: it never loads, or it loads and then fails
    /// when it is shown.
    /// </summary>
    [Theory]
    [InlineData(AdFill.NoFill)]
    [InlineData(AdFill.FailToShow)]
    public void WithoutAMediationRewardedAdvertTheSecondNetworksIsShownAndItsRewardGrantedUnderItsName(AdFill mediation)
    {
        using var g = Start(s => s.Set(AdSlot.MaxRewarded, mediation)).Ready();
        if (mediation == AdFill.FailToShow)
        {
            // A mediation advert that fails to show: the next request finds it gone and falls back.
            RewardedAdsController.Instance!.ShowRewardedAd("Revive_");
            // Gives the failed show a few frames to be noticed. The screen must be free again
            // before the second request.
            g.Rt.RunFrames(3);
            Assert.False(g.Screen.IsShowing);
        }
        // Set after the failed first attempt, so the balance checked below measures the second
        // request alone.
        Prefs.SetInt(StaticVariables.CashPrefs, 0);
        Data_QZ.AdType = 0;
        RewardedAdsController.Instance!.ShowRewardedAd("Booster_btn_");

        Assert.Equal("AdMob", g.Screen.Current!.Network);
        Assert.Equal("Test advert · second network · Rewarded", g.Screen.AdvertNetwork!.Value);
        Assert.Equal("Rewarded", g.Screen.Current.Format);
        g.WatchThroughAndClose();
        Assert.Equal(Data_QZ.CashRewardAmount, Prefs.GetInt(StaticVariables.CashPrefs));
        // The grant carries the second network's own name, so later reports can tell who paid the
        // reward out.
        Assert.Equal([(0, GoogleAdMobController.RewardedNetworkName)], Data_QZ.Granted);
        Assert.Equal("Booster_btn_", GoogleAdMobController._currentRewardPlacement);
        var events = g.AdEvents();
        // The request counts as a mediation fail although an advert was shown. The second network
        // reports the show as Admob but the completion as Admob_Rew. Contains is used because the
        // FailToShow case has made an earlier request as well.
        Assert.Contains(AdEvent("Max", "Rewarded", "Booster_btn_", "Fail"), events);
        Assert.Contains(AdEvent("Admob", "Rewarded", "Booster_btn_", "Show"), events);
        Assert.Contains(AdEvent("Admob_Rew", "Rewarded", "Booster_btn_", "Complete"), events);
    }

    [Fact]
    public void WithNoRewardedAdvertAnywhereTheRewardedInterstitialIsTheLastFallBack()
    {
        // Both rewarded slots stay empty, so only the rewarded interstitial is left to fill.
        using var g = Start(s => s.Set(AdSlot.MaxRewarded, AdFill.NoFill).Set(AdSlot.AdmobRewarded, AdFill.NoFill)).Ready();
        Data_QZ.AdType = 0;
        RewardedAdsController.Instance!.ShowRewardedAd("Revive_");
        Assert.Equal("Rewarded interstitial", g.Screen.Current!.Format);
        g.WatchThroughAndClose();
        // The reward is the same type 0, but the network name differs from that of the plain
        // rewarded advert, which keeps the two apart in reports.
        Assert.Equal([(0, GoogleAdMobController.RewardedInterstitialNetworkName)], Data_QZ.Granted);
        Assert.Contains(AdEvent("Admob", "Rewarded_Interstitial", "Revive_", "Show"), g.AdEvents());
    }

    [Fact]
    public void ARewardedRequestThatFindsNothingReportsClickAndFailAndTheScreenStaysAsItWas()
    {
        using var g = Start(s => s.AllFormats = AdFill.NoFill).Ready();
        Prefs.SetInt(StaticVariables.CashPrefs, 100);
        Data_QZ.AdType = 0;
        RewardedAdsController.Instance!.ShowRewardedAd("Revive_");
        g.Rt.RunFor(1f);

        Assert.False(g.Screen.IsShowing);
        Assert.Equal(1f, g.Rt.Clock.TimeScale);
        // With no reward left pending, the claim flag raised by hand below has nothing to pay out.
        Assert.False(Data_QZ.RewardPending);
        Assert.Equal(100, Prefs.GetInt(StaticVariables.CashPrefs));
        // A late report from a network for a request that showed nothing grants nothing either.
        g.Max.isRewardClaim = true;
        // The frames give the raised flag a chance to be acted on before the balance is read
        // again.
        g.Rt.RunFrames(2);
        Assert.Equal(100, Prefs.GetInt(StaticVariables.CashPrefs));
        var events = g.AdEvents();
        // Only records naming the mediation network are compared, so whatever the second network
        // reports for the same request does not affect this check.
        Assert.Equal([AdEvent("Max", "Rewarded", "Revive_", "Click"), AdEvent("Max", "Rewarded", "Revive_", "Fail")],
            events.Where(e => e.Contains("\"Max\"")).ToList());
    }

    [Fact]
    public void AnInterstitialFallsBackToTheSecondNetworkAndIsStillReportedAsAMediationFail()
    {
        using var g = Start(s => s.Set(AdSlot.MaxInterstitial, AdFill.NoFill)).Ready();
        g.Max.ShowInterstitial("Loading");

        Assert.Equal("AdMob", g.Screen.Current!.Network);
        // The placement is kept on the mediation side even though the other network's advert is on
        // screen.
        Assert.Equal("Loading", g.Max.ad_placement_name_inter);
        g.Close();
        var events = g.AdEvents();
        // The order matters: the second network's show is recorded first and the mediation fail
        // after it.
        Assert.Equal(
        [
            AdEvent("Admob", "Interstitial", "Loading", "Show"),
            AdEvent("Max", "Interstitial", "Loading", "Fail"),
        ], events);
    }

    [Fact]
    public void AReadyMediationInterstitialIsShownUnderItsPlacementAndReloadedAfterItCloses()
    {
        using var g = Start().Ready();
        // Taken before the show, so the count checked after the close reveals exactly one new
        // load.
        var loads = g.Sim.Mediation.Interstitial.LoadsStarted;
        g.Max.ShowInterstitial("Bus_Backbnt");
        Assert.Equal("Max", g.Screen.Current!.Network);
        Assert.Equal("Bus_Backbnt", g.Screen.Current.Placement);
        // Showing uses the loaded advert up, so none is ready until the reload has finished.
        Assert.False(g.Max.IsInterstitialReady());
        g.Close();
        Assert.Equal(loads + 1, g.Sim.Mediation.Interstitial.LoadsStarted);
        // Starting the load and having an advert are separate steps; the half second lets the
        // simulated load finish.
        g.Rt.RunFor(0.5f);
        Assert.True(g.Max.IsInterstitialReady());
        Assert.Equal(
        [
            AdEvent("Max", "Interstitial", "Bus_Backbnt", "Show"),
            AdEvent("Max", "Interstitial", "Bus_Backbnt", "Closed"),
        ], g.AdEvents());
    }

    [Fact]
    public void FailedLoadsCountUpWaitLongerEachTimeAndTheCountResetsOnSuccess()
    {
        // Ready is not called here, because the test has to follow the failing loads from the
        // first one on.
        using var g = Start(s => s.Set(AdSlot.MaxInterstitial, AdFill.NoFill).Set(AdSlot.MaxRewarded, AdFill.NoFill));
        Assert.True(g.Rt.RunUntil(() => g.Max.interstitialRetryAttempt == 1 && g.Max.rewardedRetryAttempt == 1, 2f));
        // Read when the first load has failed and its retry is still waiting, so each further load
        // counted is a retry.
        var loads = g.Sim.Mediation.Interstitial.LoadsStarted;

        // The first retry waits 2 s, the second 4 s.
        g.Rt.RunFor(1.5f);
        // 1.5 s is short of the 2 s wait, so there is no new load yet; the further 0.8 s brings
        // the total to 2.3 s and lets exactly one through.
        Assert.Equal(loads, g.Sim.Mediation.Interstitial.LoadsStarted);
        g.Rt.RunFor(0.8f);
        Assert.Equal(loads + 1, g.Sim.Mediation.Interstitial.LoadsStarted);
        Assert.True(g.Rt.RunUntil(() => g.Max.interstitialRetryAttempt == 2, 1f));
        g.Rt.RunFor(3.5f);
        // 3.5 s into the second wait of 4 s there must still be no third load, which proves that
        // the wait has grown.
        Assert.Equal(loads + 1, g.Sim.Mediation.Interstitial.LoadsStarted);

        // Filling from here on lets the waiting retries succeed. Interstitial and rewarded keep
        // separate counts, and each must return to 0.
        g.Sim.Settings.Set(AdSlot.MaxInterstitial, AdFill.Fill).Set(AdSlot.MaxRewarded, AdFill.Fill);
        Assert.True(g.Rt.RunUntil(() => g.Max.interstitialRetryAttempt == 0, 2f));
        Assert.True(g.Max.IsInterstitialReady());
        Assert.True(g.Rt.RunUntil(() => g.Max.rewardedRetryAttempt == 0, 8f));
        Assert.True(g.Max.IsRewardedLoaded);
    }

    /// <summary>
    /// The wait is 2 to the power of the attempt, with the exponent held at 6: attempt 5 gives 32
    /// s, attempt 6 gives 64 s, and attempt 40 still gives 64 s.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 4f)]
    [InlineData(5, 32f)]
    [InlineData(6, 64f)]
    [InlineData(40, 64f)]
    public void TheRetryWaitDoublesUpToAMinuteAndAHalf(int attempt, float seconds)
        => Assert.Equal(seconds, MaxAdsManager.RetryDelay(attempt));

    [Fact]
    public void TheGameIsHeldBehindAnAdvertAndGetsTheTimeScaleSetMeanwhileWhenItCloses()
    {
        using var g = Start().Ready();
        var clock = g.Rt.Clock;
        clock.TimeScale = 1f;
        g.Max.ShowInterstitial("GameManger");
        g.Rt.RunFrames(1);
        Assert.Equal(0f, clock.TimeScale);
        Assert.True(Engine.Audio.AudioMixer.Of(g.Rt).Paused);
        // Remembered while the clock is stopped, to show later that no game time passed behind the
        // advert.
        var gameTime = clock.Time;

        // A key held while the advert is up does not reach the game.
        g.Rt.Input.SetKey(Engine.Input.Key.Up, true);
        g.Rt.RunFrames(2);
        // Input is withheld as well as time, so a key pressed behind the advert cannot steer the
        // game.
        Assert.False(g.Rt.Input.KeyHeld(Engine.Input.Key.Up));

        // As a grant does during a frame while the advert is still up.
        g.Rt.MainThread.Post(() => clock.TimeScale = 0.5f);
        g.Rt.RunFrames(3);
        // The 0.5 set meanwhile must not start the clock: it is kept aside and takes effect only
        // on closing.
        Assert.Equal(0f, clock.TimeScale);
        Assert.Equal(gameTime, clock.Time);
        g.Close();
        // The result is 0.5 and not the 1 from before the advert; restoring the old value would
        // lose a change made during it.
        Assert.Equal(0.5f, clock.TimeScale);
        Assert.False(Engine.Audio.AudioMixer.Of(g.Rt).Paused);
    }

    [Fact]
    public void WithDefaultSwitchesBannersComeFromTheSecondNetworkOnly()
    {
        using var g = Start().Ready();
        // The second network has loaded its banner by the time the game is ready, but it stays
        // hidden until a call asks for it.
        Assert.NotNull(g.Second.bannerView);
        Assert.False(g.Second.bannerView!.IsVisible);
        g.Max.ShowBanner();
        g.Rt.RunFrames(1);
        Assert.True(g.Second.bannerView.IsVisible);
        Assert.Equal("AdMob", g.Screen.BannerNetwork);
        Assert.Equal("Test banner · second network", g.Screen.BannerLabel!.Value);
        // Although the request goes through the mediation manager, its own network must not even
        // create a banner with these switches.
        Assert.False(g.Sim.Mediation.Banner.Exists(g.Max.BannerAdUnitId));
    }

    [Fact]
    public void TheSecondNetworksFirstShowBannerOnlyLoadsAHiddenBannerAndTheSecondShowsIt()
    {
        using var g = Start().Ready();
        // Removes the banner loaded at the start, so that the next call finds no view and can only
        // load one.
        g.Second.DestroyBannerAd();
        g.Max.ShowBanner();
        Assert.NotNull(g.Second.bannerView);
        Assert.False(g.Second.bannerView!.IsVisible);
        // Leaves time for the load, to show that a finished banner does not appear by itself; a
        // second call is needed.
        g.Rt.RunFor(0.5f);
        Assert.Null(g.Screen.BannerNetwork);
        g.Max.ShowBanner();
        Assert.True(g.Second.bannerView.IsVisible);
        Assert.Equal("AdMob", g.Screen.BannerNetwork);
    }

    [Fact]
    public void WithOnlyTheMediationBannerSwitchedOnTheFirstCallLoadsItAndALaterCallShowsIt()
    {
        using var g = Start();
        // The switches are changed straight after Start, before the wait for the mediation SDK and
        // before the first banner call.
        firebasecall.admobbanner_Status = false;
        firebasecall.maxbanner_Status = true;
        Assert.True(g.Rt.RunUntil(() => g.Max.Sdk is { IsInitialized: true }, 2f));

        g.Max.ShowBanner();
        var unit = g.Max.BannerAdUnitId;
        Assert.True(g.Sim.Mediation.Banner.Exists(unit));
        Assert.Equal("true", g.Sim.Mediation.Banner.ExtraParameter(unit, "adaptive_banner"));
        Assert.Equal(AdViewPosition.TopCenter, g.Sim.Mediation.Banner.PositionOf(unit));
        // The first call creates and configures the banner but leaves it hidden; only a call made
        // once it has loaded shows it.
        Assert.False(g.Sim.Mediation.Banner.IsVisible(unit));
        Assert.True(g.Rt.RunUntil(() => g.Max.isBannerLoaded, 1f));

        g.Max.ShowBanner();
        Assert.True(g.Sim.Mediation.Banner.IsVisible(unit));
        Assert.Equal("Max", g.Screen.BannerNetwork);
        Assert.Equal("Test banner · mediation network", g.Screen.BannerLabel!.Value);
        // With its switch off, the second network must not have created a view at all.
        Assert.Null(g.Second.bannerView);
    }

    [Fact]
    public void MediumRectanglesFollowTheirSwitchesAndHideWithTheirPanel()
    {
        using var g = Start().Ready();
        var panel = SceneObject.Create("PausePanel");
        // The panel is inactive while the component is added, so the rectangle is shown by the
        // panel being switched on, as with a real pause panel.
        panel.SetActive(false);
        panel.Add<RectBannerCaller>();
        panel.SetActive(true);
        g.Rt.RunFrames(1);
        Assert.True(g.Second.rectbannerView!.IsVisible);
        Assert.Equal("AdMob", g.Screen.MrecNetwork);
        Assert.Equal("Test advert · second network", g.Screen.MrecLabel!.Value);
        Assert.Equal(AdViewPosition.BottomLeft, g.Second.rectbannerView.Position);
        panel.SetActive(false);
        g.Rt.RunFrames(1);
        // Hiding keeps the view; only its visibility and the screen's record of a network change.
        Assert.False(g.Second.rectbannerView.IsVisible);
        Assert.Null(g.Screen.MrecNetwork);
    }

    [Fact]
    public void PaidImpressionsReachTheRevenueReportsInDollars()
    {
        // With no mediation interstitial the second network shows its own, so the paid impression
        // comes from there.
        using var g = Start(s => s.Set(AdSlot.MaxInterstitial, AdFill.NoFill)).Ready();
        g.Max.ShowInterstitial("Loading");
        // A paid impression is not expected in the call itself, so frames run before the log is
        // read.
        g.Rt.RunFrames(2);
        var revenue = g.Analytics.Log.Of(AnalyticsServiceName.Attribution)
            .Where(r => (string?)r["kind"] == "ad_revenue")
            .Select(r => (double)r["params"]!["revenue"]!)
            .ToList();
        // A tolerance is used because the logged amount may carry float rounding.
        Assert.Contains(revenue, r => Math.Abs(r - 0.011) < 1e-6);
        // The network counts money in millionths of a dollar, so 0.011 dollars corresponds to
        // 11,000 of them.
        Assert.Equal(0.011f, GoogleAdMobController.ToDollars(SecondNetworkSdk.MicrosOf(NetworkAdKind.Interstitial)));
    }
}
