/*
 * Runs the second advert network from start-up to reward. OnFirstFrame fills in the ad-unit ids,
 * then StartWhenConsented, polled again from OnFrame, runs the network's consent step, and
 * OnInitialized starts the loads one frame later. Full-screen adverts renew themselves, because
 * each loaded advert asks for its successor when it closes or fails to show. MaxAdsManager calls
 * in to show, hide or request adverts, and this class calls back to hide the mediation network's
 * banner or rectangle when its own appears. Network callbacks and frame code meet in the public
 * reward flags and the private loading flags.
 */
using Engine.Core;

namespace BusGame;

/// <summary>
/// The second advert network: the preferred network for banners and medium rectangles, and the fall-back
/// for interstitials and rewarded adverts when the mediation network has none ready. It keeps one of each
/// format loaded, reports shows, failures and paid impressions, starts the app-open adverts once the
/// network is ready, and turns a reward callback into one grant on the next frame.
/// </summary>
public sealed class GoogleAdMobController : Behaviour
{
    /// <summary>
    /// These names go to Data_QZ.RewardEarned, as MaxAdsManager.NetworkName does, and tell it which
    /// kind of advert earned the reward.
    /// </summary>
    public const string RewardedNetworkName = "Admob_Rew";
    public const string RewardedInterstitialNetworkName = "Admob_RewInter";

    public static GoogleAdMobController? instance;
    /// <summary>Placement of the last rewarded show on this network.</summary>
    public static string _currentRewardPlacement = "";

    // Settings: empty fields take the values of ads.json (or the built-in development ids).
    public string bannerID = "";
    public string rectbannerID = "";
    public string interstitialID = "";
    public string rewardAdUnitId = "";
    public string rewardInterstitialAdUnitId = "";

    /// <summary>
    /// A non-null view has been created and asked to load; it may still be hidden or without an
    /// advert.
    /// </summary>
    public NetworkBannerView? bannerView;
    public NetworkBannerView? rectbannerView;
    public NetworkFullScreenAd? interstitialAd;
    public NetworkFullScreenAd? rewardedAd;
    public NetworkFullScreenAd? rewardedInterstitialAd;
    public List<string> deviceIds = ["SIMULATOR"];
    /// <summary>Set by the reward callbacks; consumed by the next frame.</summary>
    public bool giveReward, giveRewardInter;

    // Kept with the object; nothing reads them.
    public float BannnerRefreshTimer = 20f;
    public float bannertimmer;
    public static readonly TimeSpan APPOPEN_TIMEOUT = TimeSpan.FromHours(4);

    /// <summary>
    /// Null until the privacy policy is accepted; until then the request methods return without
    /// doing anything.
    /// </summary>
    private SecondNetworkSdk? _sdk;
    /// <summary>
    /// One flag per full-screen format, true from the request until its callback, so that
    /// overlapping requests for a format start a single load.
    /// </summary>
    private bool _loadingInterstitial, _loadingRewarded, _loadingRewardedInterstitial;

    public SecondNetworkSdk? Sdk => _sdk;

    /// <summary>
    /// Gives null for a destroyed manager as well as a missing one, so callers need only the ?.
    /// operator.
    /// </summary>
    private static MaxAdsManager? Max => MaxAdsManager.Insatance is { IsAlive: true } m ? m : null;

    protected override void OnCreate() => instance = this;

    /// <summary>
    /// The ids are filled in before the wait for consent begins, because the first loads use them.
    /// An id that was already set is kept; an empty one comes from the settings.
    /// </summary>
    protected override void OnFirstFrame()
    {
        SceneObject.KeepAcrossScenes(Owner);
        var sim = AdSimulation.Of(Runtime);
        var ids = sim.Settings.Ids;
        if (bannerID.Length == 0) bannerID = ids.AdmobBannerUnit;
        if (rectbannerID.Length == 0) rectbannerID = ids.AdmobMrecUnit;
        if (interstitialID.Length == 0) interstitialID = ids.AdmobInterstitialUnit;
        if (rewardAdUnitId.Length == 0) rewardAdUnitId = ids.AdmobRewardedUnit;
        if (rewardInterstitialAdUnitId.Length == 0) rewardInterstitialAdUnitId = ids.AdmobRewardedInterstitialUnit;
        _waitingForConsent = true;
        StartWhenConsented();
    }

    /// <summary>
    /// Becomes true once the ids are filled in and false when the start begins, so the check made
    /// every frame starts the network once.
    /// </summary>
    private bool _waitingForConsent;

    // Consent first: nothing is started before the privacy policy is accepted, and then the network's own
    // consent step must finish before it may start.
    private void StartWhenConsented()
    {
        if (!_waitingForConsent || !AdConsent.Given) return;
        // Cleared before the consent step is requested: its callback may come frames later, and
        // OnFrame would otherwise request it again in the meantime.
        _waitingForConsent = false;
        _sdk = AdSimulation.Of(Runtime).SecondNetwork;
        _sdk.RequestConsentInfoUpdate(error =>
        {
            // The answer can arrive after this object was destroyed, so each network callback of
            // the start-up checks IsAlive again.
            if (!IsAlive) return;
            if (error is not null) Log.Warn("Second advert network: consent step failed (" + error + "); starting without it.");
            _sdk.Initialize(OnInitialized);
        });
    }

    private void OnInitialized()
    {
        if (!IsAlive || _sdk is null) return;
        // The configuration is set before the first load, so that the requests below are made
        // under it.
        _sdk.SetRequestConfiguration(new NetworkRequestConfiguration
        {
            TagForChildDirectedTreatment = ChildDirectedTreatment.Unspecified,
            TestDeviceIds = deviceIds,
        });
        _sdk.RunOnNextFrame(() =>
        {
            if (!IsAlive) return;
            RequestBannerAd();
            RequestRectBannerAd();
            RequestAndLoadInterstitialAd();
            // The launcher is a separate object and may be absent. LoadAppOpen loads an app-open
            // advert and also subscribes to foreground changes, so later returns to the app can
            // show one.
            if (AppOpenAdLauncher.instance is { IsAlive: true } launcher) launcher.LoadAppOpen();
            RequestAndLoadRewardedAd();
            RequestAndLoadRewardedInterstitialAd();
        });
    }

    /// <summary>Each frame: at most one reward of this network is granted, a rewarded advert's before a rewarded interstitial's.</summary>
    protected override void OnFrame()
    {
        // Acceptance of the policy is found by polling; once the start has begun this returns at
        // its first check.
        StartWhenConsented();
        if (giveReward)
        {
            // The flag is cleared before the grant, so one callback cannot be granted again on a
            // later frame. If both flags are set in frame 10, frame 10 grants Admob_Rew and frame
            // 11 grants Admob_RewInter.
            giveReward = false;
            Data_QZ.RewardEarned(RewardedNetworkName);
        }
        else if (giveRewardInter)
        {
            giveRewardInter = false;
            Data_QZ.RewardEarned(RewardedInterstitialNetworkName);
        }
    }

    protected override void OnDestroyed()
    {
        // A newer controller may have taken the field in its OnCreate; only the current holder
        // clears it.
        if (instance == this) instance = null;
    }

    // ---- banners --------------------------------------------------------------------------------------

    public void ShowBanner()
    {
        if (!AdConsent.Given) return;
        if (!firebasecall.admobbanner_Status) return;
        // With no view yet, this call only creates a hidden one, and a later call shows it.
        if (bannerView is null) RequestBannerAd();
        else
        {
            bannerView.Show();
            // Both networks place their banner at the top, so the mediation banner is hidden when
            // this one is shown.
            Max?.MaxHide();
        }
    }

    public void HideBanner() => bannerView?.Hide();

    public void DestroyBannerAd()
    {
        bannerView?.Destroy();
        // The null makes the next ShowBanner request a new view, and tells MaxAdsManager that this
        // banner is not ready.
        bannerView = null;
    }

    /// <summary>A fresh banner at the top, loaded and kept hidden until <see cref="ShowBanner"/>.</summary>
    public void RequestBannerAd()
    {
        if (_sdk is null) return;
        DestroyBannerAd();
        var view = _sdk.CreateBannerView(bannerID, NetworkBannerSize.AdaptiveFullWidth, AdViewPosition.Top);
        view.OnAdPaid += micros => Paid(micros, AppmetricaAnalytics.AdFormat.Banner, bannerID);
        view.LoadAd();
        view.Hide();
        // MaxAdsManager takes a non-null bannerView as the sign that this network can show its
        // banner, so the field is set after the view has been set up and hidden.
        bannerView = view;
    }

    public void ShowRectBanner()
    {
        if (!AdConsent.Given) return;
        if (!firebasecall.admobMrec_Status) return;
        if (rectbannerView is null) RequestRectBannerAd();
        else
        {
            rectbannerView.Show();
            // The mediation rectangle also sits at the bottom left, so it gives way to this one.
            Max?.HideMaxMREC();
        }
    }

    public void HideRectBannerAd() => rectbannerView?.Hide();

    public void DestroyRectBannerAd()
    {
        rectbannerView?.Destroy();
        rectbannerView = null;
    }

    /// <summary>A fresh 300 × 250 rectangle at the bottom left, loaded and kept hidden until <see cref="ShowRectBanner"/>.</summary>
    public void RequestRectBannerAd()
    {
        if (_sdk is null) return;
        DestroyRectBannerAd();
        var view = _sdk.CreateBannerView(rectbannerID, NetworkBannerSize.MediumRectangle, AdViewPosition.BottomLeft);
        view.OnAdPaid += micros => Paid(micros, AppmetricaAnalytics.AdFormat.MREC, rectbannerID);
        view.LoadAd();
        view.Hide();
        rectbannerView = view;
    }

    // ---- interstitials --------------------------------------------------------------------------------

    public void RequestAndLoadInterstitialAd()
    {
        if (_sdk is null || _loadingInterstitial) return;
        // The held advert is dropped before the new load, so isInterAvailable is false until the
        // callback delivers a replacement.
        DestroyInterstitialAd();
        _loadingInterstitial = true;
        _sdk.LoadInterstitial(interstitialID, (ad, error) =>
        {
            // Cleared before the result is checked; otherwise one failed load would block this
            // format from then on. After a failure, the next ShowInterstitialAd that finds no
            // advert asks again.
            _loadingInterstitial = false;
            if (ad is null || error is not null) return;
            interstitialAd = ad;
            // The handlers are added to each newly loaded advert, not at show time, so showing it
            // cannot subscribe them twice.
            ad.OnAdFullScreenContentClosed += RequestAndLoadInterstitialAd;
            ad.OnAdImpressionRecorded += () => AppmetricaAnalytics.ReportCustomEvent(AnalyticsType.Extras, ["Admob_Interstitial", "Network", "Admob_Native", "Display"]);
            ad.OnAdFullScreenContentFailed += _ =>
            {
                AppmetricaAnalytics.ReportCustomEvent(AnalyticsType.Extras, ["Admob_Interstitial", "Network", "Admob_Native", "FailedToDisplay"]);
                RequestAndLoadInterstitialAd();
            };
            ad.OnAdPaid += micros => Paid(micros, AppmetricaAnalytics.AdFormat.Interstitial, interstitialID);
        });
    }

    public bool isInterAvailable() => interstitialAd is not null && interstitialAd.CanShowAd();

    public void ShowInterstitialAd(string placement)
    {
        if (!AdConsent.Given) return;
        if (isInterAvailable())
        {
            interstitialAd!.Show();
            Report("Admob", "Interstitial", "Show", placement);
            firebasecall.Event("Admob_Rew_Show");
        }
        else
        {
            Report("Admob", "Interstitial", "Fail", placement);
            firebasecall.Event("Admob_Rew_Fail");
            // Nothing is shown on this call; the load prepares an advert for a later one.
            RequestAndLoadInterstitialAd();
        }
    }

    public void DestroyInterstitialAd()
    {
        interstitialAd?.Destroy();
        interstitialAd = null;
    }

    // ---- rewarded adverts -----------------------------------------------------------------------------

    public void RequestAndLoadRewardedAd()
    {
        if (_sdk is null || _loadingRewarded) return;
        _loadingRewarded = true;
        _sdk.LoadRewarded(rewardAdUnitId, (ad, error) =>
        {
            _loadingRewarded = false;
            if (ad is null || error is not null) return;
            // The field is replaced only by a successful load, so after a failed one it still
            // holds the previous advert.
            rewardedAd = ad;
            ad.OnAdFullScreenContentClosed += RequestAndLoadRewardedAd;
            ad.OnAdFullScreenContentFailed += _ => RequestAndLoadRewardedAd();
            ad.OnAdPaid += micros => Paid(micros, AppmetricaAnalytics.AdFormat.Rewarded, rewardAdUnitId);
        });
    }

    /// <summary>
    /// Because the field can hold an earlier advert, a non-null reference is not enough and the
    /// advert itself is asked whether it can show.
    /// </summary>
    public bool isRewardedAdLoaded() => rewardedAd is not null && rewardedAd.CanShowAd();

    public void ShowRewardAd(string placement)
    {
        if (!AdConsent.Given)
        {
            // The caller learns through Data_QZ that no advert will follow, as nothing is
            // returned.
            Data_QZ.RewardNotShown();
            return;
        }
        string action, eventName;
        if (isRewardedAdLoaded())
        {
            _currentRewardPlacement = placement;
            // The callback only raises the flag; OnFrame does the granting, outside the network's
            // callback.
            rewardedAd!.Show(_ => giveReward = true);
            action = "Show";
            eventName = "Admob_Rew_Show";
        }
        else
        {
            RequestAndLoadRewardedAd();
            action = "Fail";
            eventName = "Admob_Rew_Fail";
        }
        Report("Admob", "Rewarded", action, placement);
        firebasecall.Event(eventName);
    }

    public void RequestAndLoadRewardedInterstitialAd()
    {
        // Follows the same load and renew cycle as the rewarded advert but with its own flag, so
        // both formats can load at the same time.
        if (_sdk is null || _loadingRewardedInterstitial) return;
        _loadingRewardedInterstitial = true;
        _sdk.LoadRewardedInterstitial(rewardInterstitialAdUnitId, (ad, error) =>
        {
            _loadingRewardedInterstitial = false;
            if (ad is null || error is not null) return;
            rewardedInterstitialAd = ad;
            ad.OnAdFullScreenContentClosed += RequestAndLoadRewardedInterstitialAd;
            ad.OnAdFullScreenContentFailed += _ => RequestAndLoadRewardedInterstitialAd();
            ad.OnAdPaid += micros => Paid(micros, AppmetricaAnalytics.AdFormat.RewardedInter, rewardInterstitialAdUnitId);
        });
    }

    public bool isRewardedInterstitialAvailable() => rewardedInterstitialAd is not null && rewardedInterstitialAd.CanShowAd();

    public void ShowRewardedInterstitialAd(string placement)
    {
        if (!AdConsent.Given)
        {
            Data_QZ.RewardNotShown();
            return;
        }
        string action, eventName;
        if (rewardedInterstitialAd is not null)
        {
            _currentRewardPlacement = placement;
            // A separate flag from giveReward lets OnFrame grant this reward under the rewarded
            // interstitial's own name.
            rewardedInterstitialAd.Show(_ => giveRewardInter = true);
            action = "Show";
            eventName = "Admob_RewInter_Show";
        }
        else
        {
            RequestAndLoadRewardedInterstitialAd();
            action = "Fail";
            eventName = "Admob_RewInter_Fail";
        }
        Report("Admob", "Rewarded_Interstitial", action, placement);
        firebasecall.Event(eventName);
    }

    // ---- the rest -------------------------------------------------------------------------------------

    /// <summary>A revenue value sent straight to attribution (no caller in the game).</summary>
    public void AdjustRevReport(double rev)
    {
        // The invariant culture keeps the decimal point the same on every system, so 0.05 is never
        // logged as 0,05.
        PrintStatus("Ad revenue " + rev.ToString(System.Globalization.CultureInfo.InvariantCulture) + " USD.");
        AnalyticsServices.Of(Runtime).Attribution.TrackAdRevenue("admob_sdk", rev, "USD");
    }

    public void OpenAdInspector() => _sdk?.OpenAdInspector();

    public void PrintStatus(string message) => Log.Info(message);

    /// <summary>Paid impressions arrive in micros; the revenue report takes dollars.</summary>
    public static float ToDollars(long micros) => (float)micros / 1_000_000f;

    /// <summary>
    /// Shared by the paid handlers of all five formats. A payment of 2,500 micros is reported as
    /// 0.0025 dollars; with no live analytics manager it is dropped.
    /// </summary>
    private static void Paid(long micros, AppmetricaAnalytics.AdFormat format, string unit)
    {
        if (AnalyticsManager.instance is { IsAlive: true } analytics) analytics.AdjustRevReport_Admob(ToDollars(micros), format, unit);
    }

    /// <summary>
    /// Like Paid, does nothing without a live analytics manager, so showing adverts does not depend
    /// on analytics.
    /// </summary>
    private static void Report(string sdk, string type, string action, string placement)
    {
        if (AnalyticsManager.instance is { IsAlive: true } analytics) analytics.SendAdEvent(sdk, type, action, placement);
    }
}
