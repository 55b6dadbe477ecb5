using Engine.Core;

namespace BusGame;

/// <summary>
/// Turns the install's attribution network into campaign tags on the ad façade, and passes the
/// player's consent choices to the attribution service. Lives with its scene; the tags stay on the façade.
/// </summary>
public sealed class AdjustCustomEvent : Behaviour
{
    public const string SetNetworkKey = "SetNetwork";
    public const string ApplovinCampaignKey = "isApplovinCampaign";
    public const string MintegralCampaignKey = "isMintegralCampaign";
    public const string TikTokCampaignKey = "isTikTokCampaign";

    public static AdjustCustomEvent? Instance;
    /// <summary>Set once the attribution has been read in this launch.</summary>
    public static bool isDataUpdated;

    public int AdsPersonalized;
    public int AdUserData;

    protected override void OnCreate()
    {
        Instance = this;
        RestoreTags();
        // The service answers once it has an attribution; the tags then follow the stored network.
        AnalyticsServices.Of(Runtime).Attribution.RequestAttribution(_ =>
        {
            if (IsAlive) UpdateAttributes();
        });
    }

    private void RestoreTags()
    {
        var ads = Runtime.GetService<IAnalyticsAdManager>();
        if (ads is null)
        {
            Log.Error("Campaign tags: the ad manager does not exist yet; stored campaign tags were not restored.");
            return;
        }
        if (Prefs.GetInt(ApplovinCampaignKey) == 1) ads.isApplovinUser = true;
        if (Prefs.GetInt(MintegralCampaignKey) == 1) ads.isMintegralUser = true;
        if (Prefs.GetInt(TikTokCampaignKey) == 1) ads.isTikTokUser = true;
    }

    /// <summary>Reads the attribution, stores its network and tags the user of a known campaign network.</summary>
    public void UpdateAttributes()
    {
        var attribution = AnalyticsServices.Of(Runtime).Attribution.Attribution;
        if (attribution is null)
        {
            Log.Info("Campaign tags: no attribution yet.");
            return;
        }
        isDataUpdated = true;
        var network = attribution.network ?? "";
        Prefs.SetString(SetNetworkKey, network);

        var ads = Runtime.GetService<IAnalyticsAdManager>();
        if (network.Contains("Applovin", StringComparison.Ordinal))
        {
            Prefs.SetInt(ApplovinCampaignKey, 1);
            if (ads is not null) ads.isApplovinUser = true;
            firebasecall.Event("User_Applovin_Campaign");
        }
        else if (network.Contains("Mintegral", StringComparison.Ordinal))
        {
            Prefs.SetInt(MintegralCampaignKey, 1);
            if (ads is not null) ads.isMintegralUser = true;
            firebasecall.Event("User_Mintegral_Campaign");
        }
        else if (network.Contains("TikTok", StringComparison.Ordinal))
        {
            Prefs.SetInt(TikTokCampaignKey, 1);
            if (ads is not null) ads.isTikTokUser = true;
            firebasecall.Event("User_TikTok_Campaign");
        }
        else if (network.Contains("Google Ads", StringComparison.Ordinal))
        {
            firebasecall.Event("User_Google_Campaign");
        }
    }

    public bool isApplovinCampaign()
        => Prefs.HasKey(SetNetworkKey) && Prefs.GetString(SetNetworkKey).Contains("Applovin", StringComparison.Ordinal);

    public bool isMintegralCampaign()
    {
        if (!Prefs.GetString(SetNetworkKey).Contains("Mintegral", StringComparison.Ordinal)) return false;
        if (Runtime.GetService<IAnalyticsAdManager>() is { } ads) ads.isMintegralUser = true;
        return true;
    }

    /// <summary>Consent choices, sent to the attribution service under the "google_dma" partner.</summary>
    public void AdjustUpdateOption(string isEurArea, int isAdsPersonalized)
    {
        AdsPersonalized = isAdsPersonalized;
        AdUserData = isAdsPersonalized;
        var text = isAdsPersonalized.ToString(System.Globalization.CultureInfo.InvariantCulture);
        AnalyticsServices.Of(Runtime).Attribution.TrackThirdPartySharing("google_dma",
        [
            new("eea", isEurArea),
            new("ad_personalization", text),
            new("ad_user_data", text),
        ]);
    }
}
