using Engine.Core;

namespace BusGame;

/// <summary>
/// Loads, holds and shows the app-open advert of the second network. The first advert loaded in a launch
/// is offered at once; later ones only when the app comes back to the foreground. The remote switch
/// "AppOpen_Status" gates every show, and the game stands still while the advert is up.
/// </summary>
public sealed class AppOpenAdManager
{
    private static AppOpenAdManager? _instance;

    /// <summary>The manager of this launch, made on first use.</summary>
    public static AppOpenAdManager instance => _instance ??= new AppOpenAdManager { isFirstShowAppOpen = true };

    /// <summary>The network's test unit (nothing loads it).</summary>
    public const string test_Key = AdIds.AdmobAppOpenTestUnit;

    public bool isEnableTest;
    public NetworkFullScreenAd? ad;
    public bool isShowingAd;
    public bool isRequesting;
    public bool isFirstShowAppOpen;

    // The time scale before the advert, given back when it is dismissed.
    private float _timeScaleBefore = 1f;
    // The advert whose callbacks are already subscribed: a second show attempt must not subscribe them again.
    private NetworkFullScreenAd? _subscribed;

    private AppOpenAdManager() => isEnableTest = true;

    public bool IsAdAvailable => ad is not null;

    /// <summary>The app-open ad-unit id (a setting; see ads.json).</summary>
    public string ID_ANDROID => GameRuntime.Current?.GetService<AdSimulation>()?.Settings.Ids.AdmobAppOpenUnit ?? AdIds.DefaultAdmobAppOpenUnit;

    public void LoadAOA()
    {
        if (!AdConsent.Given) return;
        // One load at a time: a second would only replace the first advert when both arrive.
        if (isRequesting) return;
        DestroyAppOpenAd();
        isRequesting = true;
        var id = ID_ANDROID;
        Log.Info("Start request Open App Ads ID: " + AdIds.Mask(id));
        try
        {
            var rt = GameRuntime.Current ?? throw new InvalidOperationException("No game is running.");
            AdSimulation.Of(rt).SecondNetwork.LoadAppOpen(id, "Landscape", (loaded, error) =>
            {
                if (loaded is null || error is not null)
                {
                    Log.Info("Failed to load AppOpen id: " + AdIds.Mask(id) + ". Reason: " + (error ?? "no advert"));
                    isRequesting = false;
                    return;
                }
                Log.Info("AppOpen ad loaded");
                ad = loaded;
                isRequesting = false;
                Log.Info("isFirstShow" + isFirstShowAppOpen);
                if (isFirstShowAppOpen)
                {
                    Log.Info("Show AppOpen first Time");
                    ShowAdIfAvailable();
                    isFirstShowAppOpen = false;
                }
            });
        }
        catch (Exception e)
        {
            isRequesting = false;
            Log.Warn("App-open advert: the load could not start (" + e.Message + ").");
        }
    }

    public void ShowAdIfAvailable()
    {
        if (!AdConsent.Given) return;
        if (!firebasecall.appopen_Status || isShowingAd) return;
        var rt = GameRuntime.Current;
        // Never on top of another advert: the player is already watching one.
        if (rt?.GetService<AdSimulation>() is { IsShowingFullScreen: true }) return;
        if (ad is null)
        {
            LoadAOA();
            return;
        }
        var current = ad;
        if (_subscribed != current)
        {
            _subscribed = current;
            current.OnAdFullScreenContentClosed += () => OnDismissed(current);
            current.OnAdFullScreenContentFailed += _ => LoadAOA();
            current.OnAdFullScreenContentOpened += () => isShowingAd = true;
            current.OnAdPaid += micros =>
            {
                if (AnalyticsManager.instance is { IsAlive: true } analytics)
                    analytics.AdjustRevReport_Admob(GoogleAdMobController.ToDollars(micros), AppmetricaAnalytics.AdFormat.AppOpen, ID_ANDROID);
            };
        }
        if (!current.CanShowAd() || rt is null) return;
        _timeScaleBefore = rt.Clock.TimeScale;
        current.Show();
        rt.Clock.TimeScale = 0f;
    }

    private void OnDismissed(NetworkFullScreenAd dismissed)
    {
        // The game goes on as it was before the advert: a paused game stays paused.
        if (GameRuntime.Current is { } rt) rt.Clock.TimeScale = _timeScaleBefore;
        isShowingAd = false;
        LoadAOA();
    }

    public void DestroyAppOpenAd()
    {
        ad?.Destroy();
        ad = null;
    }

    /// <summary>A new launch starts without a manager.</summary>
    internal static void ResetForLaunch() => _instance = null;
}
