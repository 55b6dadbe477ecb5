using System.Globalization;
using Engine.Core;

namespace BusGame;

/// <summary>
/// Fans one game event out to the analytics services: progression and design events, advert events
/// and revenue, screen and button events, and the campaign check that gives tagged users an extra
/// interstitial.
/// </summary>
public sealed class AnalyticsManager : Behaviour
{
    public enum eventType
    {
        LevelStart = 1,
        LevelComplete = 2,
        LevelFail = 3,
        LevelRestart = 4,
        LevelTie = 5,
        LevelCenter = 6,
        FinishLine = 7,
    }

    public static AnalyticsManager? instance;

    /// <summary>The word of the last progression event ("" before the first).</summary>
    public string _eventType = "";

    // Advert networks whose impressions the second ad network reports itself.
    private static readonly HashSet<string> SelfReportingNetworks = new(StringComparer.Ordinal)
    {
        "AdMob", "Google Ad Manager Native", "Google AdMob",
    };

    protected override void OnCreate()
    {
        instance = this;
        SceneObject.KeepAcrossScenes(Owner);
    }

    /// <summary>The event-service prefix of a progression id ("KX_LVL_Start_"), or null for an unknown id.</summary>
    public static string? PrefixOf(eventType eventId) => eventId switch
    {
        eventType.LevelStart => "KX_LVL_Start_",
        eventType.LevelComplete => "KX_LVL_Complete_",
        eventType.LevelFail => "KX_LVL_Fail_",
        eventType.LevelRestart => "KX_LVL_Restart_",
        eventType.LevelTie => "KX_LVL_Tie_",
        eventType.LevelCenter => "KX_LVL_Center_",
        eventType.FinishLine => "KX_LVL_FinishLine_",
        _ => null,
    };

    /// <summary>The second service's word for a progression id ("Start"), or null for an unknown id.</summary>
    public static string? WordOf(eventType eventId) => eventId switch
    {
        eventType.LevelStart => "Start",
        eventType.LevelComplete => "Complete",
        eventType.LevelFail => "Fail",
        eventType.LevelRestart => "Restart",
        eventType.LevelTie => "Tie",
        eventType.LevelCenter => "Center",
        eventType.FinishLine => "FinishLine",
        _ => null,
    };

    public void ProgressionEvent(eventType eventId, string modeName, int _levelNumber)
    {
        var prefix = PrefixOf(eventId);
        var word = WordOf(eventId);
        // An id outside the table has no name; sending it would reuse the previous event's prefix.
        if (prefix is null || word is null)
        {
            Log.Error($"Analytics: progression id {(int)eventId} is not a known progression event; nothing sent.");
            return;
        }
        var level = Decimal(_levelNumber);
        _eventType = prefix;
        firebasecall.Event(_eventType + level);

        var services = AnalyticsServices.Of(Runtime);
        var name = modeName + "_" + _eventType + level;
        services.Game.DesignEvent(name);
        services.Game.ProgressionEvent((int)eventId, name);

        _eventType = word;
        AppmetricaAnalytics.ReportCustomEvent(AnalyticsType.GameData, [modeName, string.Format(CultureInfo.InvariantCulture, "Level_{0}", _levelNumber), _eventType]);
    }

    /// <summary>Second-service progression event alone: "Level_" + number mapped to the word.</summary>
    public void ProgressionEventAppMetrica(eventType eventId, int _levelNumber)
    {
        var word = WordOf(eventId);
        if (word is null)
        {
            Log.Error($"Analytics: progression id {(int)eventId} is not a known progression event; nothing sent.");
            return;
        }
        _eventType = word;
        AppmetricaAnalytics.ReportCustomEvent(AnalyticsType.GameData, ["Level_" + Decimal(_levelNumber), _eventType]);
    }

    public void SendAdEvent(string sdkName, string AdType, string Adaction, string placement)
    {
        AppmetricaAnalytics.ReportCustomEvent(AnalyticsType.AdsData, [sdkName, AdType, placement, Adaction]);
        var name = sdkName + "_" + AdType + "_" + Adaction + "_" + placement;
        firebasecall.Event(name);
        AnalyticsServices.Of(Runtime).Game.DesignEvent(name);
    }

    /// <summary>Revenue of a mediation advert, to the attribution, second and event services.</summary>
    public void AdjustRevReport_Max(string adUnitId, AdRevenueInfo adInfo)
    {
        var services = AnalyticsServices.Of(Runtime);
        var amount = adInfo.Revenue;
        services.Attribution.TrackAdRevenue("applovin_max_sdk", amount, "USD", adInfo.NetworkName, adInfo.AdFormat + "_" + adUnitId);

        var format = adInfo.AdFormat switch
        {
            "BANNER" => AppmetricaAnalytics.AdFormat.Banner,
            "INTER" => AppmetricaAnalytics.AdFormat.Interstitial,
            "REWARDED" => AppmetricaAnalytics.AdFormat.Rewarded,
            "APPOPEN" => AppmetricaAnalytics.AdFormat.AppOpen,
            _ => AppmetricaAnalytics.AdFormat.other,
        };
        AppmetricaAnalytics.ReportRevenue_Applovin(adInfo, format, adInfo.Placement);

        if (!firebasecall.firebaseInitialized) return;
        EventParameter[] parameters =
        [
            new("ad_platform", "AppLovin"),
            new("ad_source", adInfo.NetworkName),
            new("ad_unit_name", adUnitId),
            new("ad_format", adInfo.AdFormat),
            new("value", amount),
            new("currency", "USD"),
        ];
        if (SelfReportingNetworks.Contains(adInfo.NetworkName)) return;
        firebasecall.Event("ad_impression", parameters);
        var ads = Runtime.GetService<IAnalyticsAdManager>();
        if (adInfo.AdFormat == "INTER") firebasecall.Event("paid_int_" + ads?.LastInterstitialPlacement, parameters);
        else if (adInfo.AdFormat == "REWARDED") firebasecall.Event("paid_Rwd_" + ads?.LastRewardedPlacement, parameters);
    }

    /// <summary>Revenue of a second-network advert (callers pass micros converted to single precision ÷ 1 000 000).</summary>
    public void AdjustRevReport_Admob(float revenue, AppmetricaAnalytics.AdFormat format, string adUnitId)
    {
        AnalyticsServices.Of(Runtime).Attribution.TrackAdRevenue("admob_sdk", revenue, "USD");
        AppmetricaAnalytics.ReportRevenue_Admob(revenue, format, adUnitId, "");
    }

    /// <summary>Tagged campaign users get an interstitial under their campaign prefix; others are counted as "Non_User".</summary>
    public void CheckAdjustEvent(string str)
    {
        var ads = Runtime.GetService<IAnalyticsAdManager>();
        string? prefix = null;
        if (ads is not null)
        {
            if (ads.isMintegralUser) prefix = "MU_";
            else if (ads.isApplovinUser) prefix = "ALU_";
            else if (ads.isTikTokUser) prefix = "TKU_";
        }
        if (prefix is not null) ads!.ShowInterstitial(prefix + str);
        else firebasecall.Event("Non_User");
    }

    public void CustomScreenEvent(string placement) => EventAndDesign("KX_SCREEN_" + placement);
    public void CustomBtnEvent(string placement) => EventAndDesign("KX_BTN_" + placement);
    public void CustomOtherEvent(string placement) => EventAndDesign("KX_Other_" + placement);

    public void FB_InterstitialEvent(string placement) => firebasecall.Event("ADS_INTER_" + placement);
    public void GA_InterstitialEvent(string placement) => AnalyticsServices.Of(Runtime).Game.DesignEvent("ADS_INTER_" + placement);

    public void SentDesignEvent(string eventname, string placement) => EventAndDesign(eventname + placement);
    public void SentDesignEvent(string name, int levelNum) => EventAndDesign(name + Decimal(levelNum));

    /// <summary>Kept for scene bindings; it logs nothing.</summary>
    public void ShowLogs(string str) { }

    /// <summary>One name sent as an event-service event and as a game-analytics design event.</summary>
    public void EventAndDesign(string name)
    {
        firebasecall.Event(name);
        AnalyticsServices.Of(Runtime).Game.DesignEvent(name);
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
