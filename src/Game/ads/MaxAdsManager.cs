using Engine.Core;

namespace BusGame;

/// <summary>
/// The one way the game asks for adverts: banners, medium rectangles, interstitials and rewarded
/// adverts. It drives the mediation network first and falls back to the second network when the
/// mediation network has nothing ready; the banner networks follow the remote switches. Every request,
/// show, failure, click and close goes to analytics under the caller's placement name. A reward is
/// never granted inside a callback: the callback sets a flag, and the next frame grants it.
/// </summary>
public sealed class MaxAdsManager : Behaviour, IAnalyticsAdManager
{
    public const string NetworkName = "Max";
    /// <summary>Longest wait, in real seconds, before a failed load is tried again.</summary>
    public const float MaxRetryDelaySeconds = 64f;

    public static MaxAdsManager? Insatance;

    // One manager lives for the launch, so these are the game's last placements.
    /// <summary>Placement of the last interstitial request.</summary>
    public string? ad_placement_name_inter;
    /// <summary>Placement of the last rewarded request.</summary>
    public string? ad_placement_name_rwd;

    // Settings: empty fields take the values of ads.json (or the built-in development ids).
    public string MaxSdkKey = "";
    public string InterstitialAdUnitId = "";
    public string RewardedAdUnitId = "";
    public string BannerAdUnitId = "";
    public string MRecAdUnitId = "";

    public bool isBannerLoaded;
    public bool isMRECLoaded;
    public bool IsRewardedLoaded;
    public bool isBannerShowing;
    /// <summary>Failed loads since the last successful one.</summary>
    public int interstitialRetryAttempt;
    public int rewardedRetryAttempt;
    /// <summary>Set by the reward callback; the next frame grants the reward and clears it.</summary>
    public bool isRewardClaim;

    public bool isMintegralUser { get; set; }
    public bool isTikTokUser { get; set; }
    public bool isApplovinUser { get; set; }
    public string? LastInterstitialPlacement => ad_placement_name_inter;
    public string? LastRewardedPlacement => ad_placement_name_rwd;

    private MediationSdk? _sdk;
    private bool _isInstance;
    private bool _bannerHandlers, _mrecHandlers;

    /// <summary>The mediation SDK this manager drives (null before its first frame).</summary>
    public MediationSdk? Sdk => _sdk;

    private static GoogleAdMobController? Second => GoogleAdMobController.instance is { IsAlive: true } g ? g : null;

    protected override void OnCreate()
    {
        if (Insatance is { IsAlive: true } && Insatance != this)
        {
            SceneObject.Destroy(Owner);
            return;
        }
        Insatance = this;
        _isInstance = true;
        SceneObject.KeepAcrossScenes(Owner);
        Runtime.SetService<IAnalyticsAdManager>(this);
    }

    protected override void OnFirstFrame()
    {
        if (!_isInstance) return;
        var sim = AdSimulation.Of(Runtime);
        var ids = sim.Settings.Ids;
        if (MaxSdkKey.Length == 0) MaxSdkKey = ids.MaxSdkKey;
        if (InterstitialAdUnitId.Length == 0) InterstitialAdUnitId = ids.MaxInterstitialUnit;
        if (RewardedAdUnitId.Length == 0) RewardedAdUnitId = ids.MaxRewardedUnit;
        if (BannerAdUnitId.Length == 0) BannerAdUnitId = ids.MaxBannerUnit;
        if (MRecAdUnitId.Length == 0) MRecAdUnitId = ids.MaxMrecUnit;

        _waitingForConsent = true;
        StartWhenConsented();
    }

    private bool _waitingForConsent, _bannerWanted;

    // The banner's network has started (the second network loads a hidden banner as it starts).
    private bool BannerNetworksReady()
        => AdConsent.Given && (firebasecall.admobbanner_Status ? Second?.bannerView is not null : _sdk is { IsInitialized: true });

    // The network starts, with the player's consent, only once the privacy policy is accepted.
    private void StartWhenConsented()
    {
        if (!_waitingForConsent || !AdConsent.Given) return;
        _waitingForConsent = false;
        _sdk = AdSimulation.Of(Runtime).Mediation;
        _sdk.OnSdkInitializedEvent += OnSdkInitialized;
        _sdk.SetSdkKey(MaxSdkKey);
        _sdk.SetHasUserConsent(true);
        _sdk.InitializeSdk();
        if (_sdk.IsInitialized) OnSdkInitialized();
    }

    private void OnSdkInitialized()
    {
        if (!IsAlive) return;
        InitializeInterstitialAds();
        Schedule(nameof(WaitBannerAd), 2f);
        InitializeRewardedAds();
    }

    public void WaitBannerAd()
    {
        if (firebasecall.maxbanner_Status) InitializeBannerAds();
        if (firebasecall.maxMrec_Status) InitializeMRecAds();
    }

    /// <summary>Each frame: a reward the mediation network reported is granted here, once.</summary>
    protected override void OnFrame()
    {
        StartWhenConsented();
        if (_bannerWanted && BannerNetworksReady()) ShowBanner();
        if (!isRewardClaim) return;
        isRewardClaim = false;
        Data_QZ.RewardEarned(NetworkName);
    }

    protected override void OnDestroyed()
    {
        if (_sdk is not null)
        {
            _sdk.OnSdkInitializedEvent -= OnSdkInitialized;
            var i = _sdk.Interstitial;
            i.OnAdLoadedEvent -= OnInterstitialLoaded;
            i.OnAdLoadFailedEvent -= OnInterstitialLoadFailed;
            i.OnAdDisplayedEvent -= OnInterstitialDisplayed;
            i.OnAdClickedEvent -= OnInterstitialClicked;
            i.OnAdHiddenEvent -= OnInterstitialHidden;
            i.OnAdDisplayFailedEvent -= OnInterstitialDisplayFailed;
            i.OnAdRevenuePaidEvent -= OnRevenuePaid;
            var r = _sdk.Rewarded;
            r.OnAdLoadedEvent -= OnRewardedLoaded;
            r.OnAdLoadFailedEvent -= OnRewardedLoadFailed;
            r.OnAdDisplayedEvent -= OnRewardedDisplayed;
            r.OnAdClickedEvent -= OnRewardedClicked;
            r.OnAdRevenuePaidEvent -= OnRevenuePaid;
            r.OnAdHiddenEvent -= OnRewardedHidden;
            r.OnAdDisplayFailedEvent -= OnRewardedDisplayFailed;
            r.OnAdReceivedRewardEvent -= OnRewardReceived;
            _sdk.Banner.OnAdLoadedEvent -= OnBannerLoaded;
            _sdk.Banner.OnAdLoadFailedEvent -= OnBannerLoadFailed;
            _sdk.Banner.OnAdRevenuePaidEvent -= OnRevenuePaid;
            _sdk.MRec.OnAdLoadedEvent -= OnMrecLoaded;
            _sdk.MRec.OnAdLoadFailedEvent -= OnMrecLoadFailed;
            _sdk.MRec.OnAdRevenuePaidEvent -= OnRevenuePaid;
        }
        if (Insatance == this) Insatance = null;
    }

    // ---- interstitials --------------------------------------------------------------------------------

    private void InitializeInterstitialAds()
    {
        var i = _sdk!.Interstitial;
        i.OnAdLoadedEvent += OnInterstitialLoaded;
        i.OnAdLoadFailedEvent += OnInterstitialLoadFailed;
        i.OnAdDisplayedEvent += OnInterstitialDisplayed;
        i.OnAdClickedEvent += OnInterstitialClicked;
        i.OnAdHiddenEvent += OnInterstitialHidden;
        i.OnAdDisplayFailedEvent += OnInterstitialDisplayFailed;
        i.OnAdRevenuePaidEvent += OnRevenuePaid;
        LoadInterstitial();
    }

    private void LoadInterstitial()
    {
        StopSequence(nameof(RetryInterstitial));
        _sdk?.Interstitial.Load(InterstitialAdUnitId);
    }

    public bool IsInterstitialReady() => _sdk?.Interstitial.IsReady(InterstitialAdUnitId) ?? false;

    /// <summary>Shows an interstitial under <paramref name="placement"/>: the mediation network's if ready, else the second network's.</summary>
    public void ShowInterstitial(string placement)
    {
        if (!AdConsent.Given) return;
        ad_placement_name_inter = placement;
        string action, eventName;
        if (IsInterstitialReady())
        {
            _sdk!.Interstitial.Show(InterstitialAdUnitId, placement);
            action = "Show";
            eventName = "Max_Inter_Show";
        }
        else
        {
            LoadInterstitial();
            Second?.ShowInterstitialAd(placement);
            action = "Fail";
            eventName = "Max_Inter_Fail";
        }
        Report("Interstitial", action, placement);
        firebasecall.Event(eventName);
    }

    private void OnInterstitialLoaded(string unit, AdRevenueInfo info) => interstitialRetryAttempt = 0;

    private void OnInterstitialLoadFailed(string unit, string error)
    {
        interstitialRetryAttempt++;
        firebasecall.Event("Max_Inter_FailToLoad");
        Log.Debug($"Mediation interstitial did not load ({error}); try {interstitialRetryAttempt} failed.");
        StopSequence(nameof(RetryInterstitial));
        StartSequence(RetryInterstitial(RetryDelay(interstitialRetryAttempt)), nameof(RetryInterstitial));
    }

    private IEnumerable<Wait> RetryInterstitial(float seconds)
    {
        yield return Wait.ForRealSeconds(seconds);
        _sdk?.Interstitial.Load(InterstitialAdUnitId);
    }

    private void OnInterstitialDisplayed(string unit, AdRevenueInfo info)
        => AppmetricaAnalytics.ReportCustomEvent(AnalyticsType.Extras, ["Max_interstitial", "Network", info.NetworkName, "Display"]);

    private void OnInterstitialDisplayFailed(string unit, string error, AdRevenueInfo info)
    {
        AppmetricaAnalytics.ReportCustomEvent(AnalyticsType.Extras, ["Max_interstitial", "Network", info.NetworkName, "FailedToDisplay"]);
        LoadInterstitial();
    }

    private void OnInterstitialClicked(string unit, AdRevenueInfo info) => Report("Interstitial", "Clicked", ad_placement_name_inter ?? "");

    private void OnInterstitialHidden(string unit, AdRevenueInfo info)
    {
        Report("Interstitial", "Closed", ad_placement_name_inter ?? "");
        LoadInterstitial();
    }

    // ---- rewarded adverts -----------------------------------------------------------------------------

    private void InitializeRewardedAds()
    {
        var r = _sdk!.Rewarded;
        r.OnAdLoadedEvent += OnRewardedLoaded;
        r.OnAdLoadFailedEvent += OnRewardedLoadFailed;
        r.OnAdDisplayedEvent += OnRewardedDisplayed;
        r.OnAdClickedEvent += OnRewardedClicked;
        r.OnAdRevenuePaidEvent += OnRevenuePaid;
        r.OnAdHiddenEvent += OnRewardedHidden;
        r.OnAdDisplayFailedEvent += OnRewardedDisplayFailed;
        r.OnAdReceivedRewardEvent += OnRewardReceived;
        LoadRewardedAd();
    }

    private void LoadRewardedAd()
    {
        StopSequence(nameof(RetryRewarded));
        _sdk?.Rewarded.Load(RewardedAdUnitId);
    }

    /// <summary>
    /// Shows a rewarded advert under <paramref name="placement"/> for the reward kind in
    /// <see cref="Data_QZ.AdType"/>: the mediation network's if ready, else the second network's rewarded
    /// advert or rewarded interstitial. The reward, if the advert is watched, comes later and only once.
    /// </summary>
    public void ShowRewardedAd(string placement)
    {
        if (!AdConsent.Given)
        {
            Data_QZ.RewardNotShown();
            Log.Info($"Rewarded advert '{placement}': the privacy policy is not accepted, so no advert is asked for.");
            return;
        }
        ad_placement_name_rwd = placement;
        Data_QZ.RewardRequested();
        Report("Rewarded", "Click", placement);
        if (_sdk is not null && _sdk.Rewarded.IsReady(RewardedAdUnitId))
        {
            _sdk.Rewarded.Show(RewardedAdUnitId, placement);
            Report("Rewarded", "Show", placement);
            firebasecall.Event("Max_Rew_Show");
            return;
        }
        LoadRewardedAd();
        Report("Rewarded", "Fail", placement);
        firebasecall.Event("Max_Rew_Fail");
        var second = Second;
        if (second is not null && second.isRewardedAdLoaded()) second.ShowRewardAd(placement);
        else if (second is not null && second.isRewardedInterstitialAvailable()) second.ShowRewardedInterstitialAd(placement);
        else
        {
            Data_QZ.RewardNotShown();
            Log.Info($"Rewarded advert '{placement}': no network has one ready; nothing is shown or granted.");
        }
    }

    private void OnRewardedLoaded(string unit, AdRevenueInfo info)
    {
        IsRewardedLoaded = true;
        rewardedRetryAttempt = 0;
    }

    private void OnRewardedLoadFailed(string unit, string error)
    {
        IsRewardedLoaded = false;
        rewardedRetryAttempt++;
        Log.Debug($"Mediation rewarded advert did not load ({error}); try {rewardedRetryAttempt} failed.");
        StopSequence(nameof(RetryRewarded));
        StartSequence(RetryRewarded(RetryDelay(rewardedRetryAttempt)), nameof(RetryRewarded));
    }

    private IEnumerable<Wait> RetryRewarded(float seconds)
    {
        yield return Wait.ForRealSeconds(seconds);
        _sdk?.Rewarded.Load(RewardedAdUnitId);
    }

    private void OnRewardedDisplayed(string unit, AdRevenueInfo info) => IsRewardedLoaded = false;

    private void OnRewardedDisplayFailed(string unit, string error, AdRevenueInfo info)
    {
        IsRewardedLoaded = false;
        Data_QZ.RewardNotShown();
        LoadRewardedAd();
    }

    private void OnRewardedClicked(string unit, AdRevenueInfo info) => Report("Rewarded", "Clicked", ad_placement_name_rwd ?? "");

    private void OnRewardedHidden(string unit, AdRevenueInfo info)
    {
        LoadRewardedAd();
        Report("Rewarded", "Closed", ad_placement_name_rwd ?? "");
    }

    private void OnRewardReceived(string unit, AdRevenueInfo info) => isRewardClaim = true;

    private void OnRevenuePaid(string unit, AdRevenueInfo info)
    {
        if (AnalyticsManager.instance is { IsAlive: true } analytics) analytics.AdjustRevReport_Max(unit, info);
    }

    /// <summary>
    /// Real seconds before the next load after <paramref name="attempt"/> failed loads in a row: 2, 4, 8 ...
    /// up to 64, so a network with nothing to give is not asked again and again without a pause.
    /// </summary>
    public static float RetryDelay(int attempt) => MathF.Min(MaxRetryDelaySeconds, MathF.Pow(2f, Math.Clamp(attempt, 1, 6)));

    // ---- banners and medium rectangles ----------------------------------------------------------------

    private void InitializeBannerAds()
    {
        if (_sdk is null) return;
        var b = _sdk.Banner;
        b.Create(BannerAdUnitId, AdViewPosition.TopCenter);
        b.SetExtraParameter(BannerAdUnitId, "adaptive_banner", "true");
        b.SetBackgroundColor(BannerAdUnitId, new Color(1f, 1f, 1f, 0f));
        // Creating the banner again must not report its revenue twice.
        if (_bannerHandlers) return;
        _bannerHandlers = true;
        b.OnAdLoadedEvent += OnBannerLoaded;
        b.OnAdLoadFailedEvent += OnBannerLoadFailed;
        b.OnAdRevenuePaidEvent += OnRevenuePaid;
    }

    private void InitializeMRecAds()
    {
        if (_sdk is null) return;
        var m = _sdk.MRec;
        m.Create(MRecAdUnitId, AdViewPosition.BottomLeft);
        if (_mrecHandlers) return;
        _mrecHandlers = true;
        m.OnAdLoadedEvent += OnMrecLoaded;
        m.OnAdLoadFailedEvent += OnMrecLoadFailed;
        m.OnAdRevenuePaidEvent += OnRevenuePaid;
    }

    private void OnBannerLoaded(string unit, AdRevenueInfo info) => isBannerLoaded = true;
    private void OnBannerLoadFailed(string unit, string error) => isBannerLoaded = false;
    private void OnMrecLoaded(string unit, AdRevenueInfo info) => isMRECLoaded = true;
    private void OnMrecLoadFailed(string unit, string error) => isMRECLoaded = false;

    /// <summary>The banner of whichever network the remote switches name.</summary>
    public void ShowBanner()
    {
        if (!AdConsent.Given)
        {
            // Asked for before the privacy policy was accepted: it comes once the networks have started.
            _bannerWanted = true;
            return;
        }
        _bannerWanted = false;
        if (firebasecall.admobbanner_Status) Second?.ShowBanner();
        if (!firebasecall.maxbanner_Status || firebasecall.admobbanner_Status) return;
        if (isBannerLoaded)
        {
            _sdk?.Banner.Show(BannerAdUnitId);
            isBannerShowing = true;
            Second?.DestroyBannerAd();
        }
        else InitializeBannerAds();
    }

    public void HideBanner()
    {
        _bannerWanted = false;
        if (firebasecall.maxbanner_Status)
        {
            _sdk?.Banner.Hide(BannerAdUnitId);
            isBannerShowing = false;
        }
        if (firebasecall.admobbanner_Status) Second?.HideBanner();
    }

    /// <summary>Hides the mediation banner (the second network shows its own).</summary>
    public void MaxHide()
    {
        if (!firebasecall.maxbanner_Status) return;
        _sdk?.Banner.Hide(BannerAdUnitId);
        isBannerShowing = false;
    }

    public void RequestBanner()
    {
        if (!AdConsent.Given) return;
        if (firebasecall.admobbanner_Status) Second?.RequestBannerAd();
    }

    /// <summary>The medium rectangle of whichever network the remote switches name.</summary>
    public void ShowMRecAds()
    {
        if (!AdConsent.Given) return;
        if (firebasecall.admobMrec_Status) Second?.ShowRectBanner();
        if (!firebasecall.maxMrec_Status || firebasecall.admobMrec_Status) return;
        if (isMRECLoaded)
        {
            _sdk?.MRec.Show(MRecAdUnitId);
            Second?.HideRectBannerAd();
        }
        else InitializeMRecAds();
    }

    public void HideMREC()
    {
        if (firebasecall.maxMrec_Status) _sdk?.MRec.Hide(MRecAdUnitId);
        if (firebasecall.admobMrec_Status) Second?.HideRectBannerAd();
    }

    /// <summary>Hides the mediation medium rectangle (the second network shows its own).</summary>
    public void HideMaxMREC()
    {
        if (firebasecall.maxMrec_Status) _sdk?.MRec.Hide(MRecAdUnitId);
    }

    // Test-screen buttons.
    public void ToggleBannerVisibility()
    {
        if (!isBannerShowing) _sdk?.Banner.Show(BannerAdUnitId);
        else _sdk?.Banner.Hide(BannerAdUnitId);
        isBannerShowing = !isBannerShowing;
    }

    public void ShowMaxBanner()
    {
        _sdk?.Banner.Show(BannerAdUnitId);
        isBannerShowing = true;
    }

    public void ShowMaxDebuger() => _sdk?.ShowMediationDebugger();

    private static void Report(string type, string action, string placement)
    {
        if (AnalyticsManager.instance is { IsAlive: true } analytics) analytics.SendAdEvent(NetworkName, type, action, placement);
    }
}
