using System.Text.Json.Nodes;

namespace BusGame;

/// <summary>The second analytics service's own advert types.</summary>
public enum MetricsAdType { Native = 0, Banner = 1, Rewarded = 2, Interstitial = 3, Mrec = 4, AppOpen = 5, Collapsible = 6, RewardedInter = 7, Other = 8 }

/// <summary>Local stand-in for the second analytics service: custom events with a JSON text value, and advert revenue, to the "metrics" sink.</summary>
public sealed class MetricsService
{
    private readonly AnalyticsLog _log;

    internal MetricsService(AnalyticsLog log) => _log = log;

    /// <summary>
    /// The value is kept as the text the game built. It is not escaped by the game, so it need not be
    /// valid JSON; stored as a string it cannot break the sink's own lines.
    /// </summary>
    public void ReportEvent(string name, string value)
        => _log.Write(AnalyticsServiceName.Metrics, AnalyticsKind.Custom, name, new JsonObject { ["value"] = value });

    public void ReportAdRevenue(double revenue, string currency, MetricsAdType adType, string? network, string? adUnit)
        => _log.Write(AnalyticsServiceName.Metrics, AnalyticsKind.AdRevenue, "ad_revenue", new JsonObject
        {
            ["revenue"] = revenue,
            ["currency"] = currency,
            ["adType"] = adType.ToString(),
            ["network"] = network ?? "",
            ["adUnit"] = adUnit ?? "",
        });
}
