using Engine.Core;

namespace BusGame;

/// <summary>
/// The advert façade. Until an advert network is attached, requests show nothing and grant nothing; the
/// game goes on with its fixed delays either way.
/// </summary>
public sealed partial class MaxAdsManager : Behaviour, IAnalyticsAdManager
{
    public static MaxAdsManager? Insatance;

    public bool isMintegralUser { get; set; }
    public bool isTikTokUser { get; set; }
    public bool isApplovinUser { get; set; }
    public string? ad_placement_name_inter;
    public string? ad_placement_name_rwd;
    public string? LastInterstitialPlacement => ad_placement_name_inter;
    public string? LastRewardedPlacement => ad_placement_name_rwd;

    protected override void OnCreate()
    {
        if (Insatance is not null && Insatance.IsAlive) { SceneObject.Destroy(Owner); return; }
        Insatance = this;
        SceneObject.KeepAcrossScenes(Owner);
        Runtime.SetService<IAnalyticsAdManager>(this);
    }

    public void ShowBanner() => Log.Debug("Banner requested; no advert network is attached.");

    public void ShowInterstitial(string placement)
    {
        ad_placement_name_inter = placement;
        Log.Debug($"Interstitial '{placement}' requested; no advert network is attached.");
    }

    public void ShowRewardedAd(string placement)
    {
        ad_placement_name_rwd = placement;
        Log.Info($"Rewarded advert '{placement}' requested; no advert network is attached, nothing is granted.");
    }

    protected override void OnDestroyed()
    {
        if (Insatance == this) Insatance = null;
    }
}
