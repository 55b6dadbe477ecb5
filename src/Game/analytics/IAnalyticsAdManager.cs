namespace BusGame;

/// <summary>
/// What analytics needs from the ad façade: the campaign tags it keeps, the placements of the last
/// interstitial and rewarded requests, and interstitial requests for tagged users. The façade registers
/// itself at creation with <c>rt.SetService&lt;IAnalyticsAdManager&gt;(this)</c>.
/// </summary>
public interface IAnalyticsAdManager
{
    bool isMintegralUser { get; set; }
    bool isTikTokUser { get; set; }
    bool isApplovinUser { get; set; }
    /// <summary>Placement of the last interstitial request.</summary>
    string? LastInterstitialPlacement { get; }
    /// <summary>Placement of the last rewarded request.</summary>
    string? LastRewardedPlacement { get; }
    void ShowInterstitial(string placement);
}

/// <summary>An advert's revenue as the mediation SDK reports it.</summary>
/// <param name="AdUnitIdentifier">The ad unit that served it.</param>
/// <param name="NetworkName">The network that served it ("AppLovin", "Google AdMob", ...).</param>
/// <param name="AdFormat">The SDK's format text: "BANNER", "MREC", "INTER", "REWARDED", "APPOPEN".</param>
/// <param name="Revenue">In US dollars.</param>
/// <param name="Placement">The placement it was shown under, if any.</param>
public sealed record AdRevenueInfo(string AdUnitIdentifier, string NetworkName, string AdFormat, double Revenue, string Placement = "");
