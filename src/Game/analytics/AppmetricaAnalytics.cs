using System.Text;

namespace BusGame;

/// <summary>Kinds of the second service's custom events; the event is named after its kind.</summary>
public enum AnalyticsType { Extras = 0, GameData = 1, AdsData = 2 }

/// <summary>The second analytics service as the game uses it: nested-JSON custom events and advert revenue.</summary>
public static class AppmetricaAnalytics
{
    public enum AdFormat { Banner = 0, MREC = 1, Interstitial = 2, Rewarded = 3, AppOpen = 4, NativeAd = 5, Collapsible = 6, RewardedInter = 7, other = 8 }

    // One builder for every value: events are sent from the main thread only.
    private static readonly StringBuilder Builder = new();

    /// <summary>
    /// Sends <paramref name="data"/> as nested keys: ["a","b","c"] becomes {"a":{"b":"c"}} and ["a"]
    /// becomes "a". Elements are inserted as they are, unescaped. Nothing is sent for a missing or empty list.
    /// </summary>
    public static void ReportCustomEvent(AnalyticsType type, IReadOnlyList<string?>? data)
    {
        if (data is null || data.Count == 0) return;
        Analytics.Metrics.ReportEvent(type.ToString(), BuildValue(data));
    }

    /// <summary>The value text <see cref="ReportCustomEvent"/> sends for <paramref name="data"/>.</summary>
    public static string BuildValue(IReadOnlyList<string?> data)
    {
        Builder.Clear();
        var n = data.Count;
        for (var i = 0; i < n - 1; i++) Builder.Append('{').Append('"').Append(data[i]).Append('"').Append(':');
        Builder.Append('"').Append(data[n - 1]).Append('"');
        Builder.Append('}', n - 1);
        return Builder.ToString();
    }

    public static void ReportRevenue_Applovin(AdRevenueInfo maxAd, AdFormat format, string PlacementName)
        => Analytics.Metrics.ReportAdRevenue(maxAd.Revenue, "USD", GetAdType(format), maxAd.NetworkName, maxAd.AdUnitIdentifier);

    public static void ReportRevenue_Admob(double revenue, AdFormat format, string adUnit, string PlacementName)
        => Analytics.Metrics.ReportAdRevenue(revenue, "USD", GetAdType(format), "Admob_Native", adUnit);

    public static MetricsAdType GetAdType(AdFormat format) => format switch
    {
        AdFormat.Banner => MetricsAdType.Banner,
        AdFormat.MREC => MetricsAdType.Mrec,
        AdFormat.Interstitial => MetricsAdType.Interstitial,
        AdFormat.Rewarded => MetricsAdType.Rewarded,
        AdFormat.NativeAd => MetricsAdType.Native,
        _ => MetricsAdType.Other,
    };
}
