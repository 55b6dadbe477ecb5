/*
 * Checks which records the analytics layer writes for adverts: show events, nested custom values,
 * format mapping and revenue from both networks. A test starts an AnalyticsTestGame, optionally
 * places the analytics objects and waits until the event service is ready, then calls the manager
 * or the static reporter and compares the log. Taking a mark just before the call keeps start-up
 * records out of the comparison. Expected lists are ordered, so the sequence in which services are
 * called is part of what is tested.
 */
using System.Text.Json.Nodes;
using BusGame;
using static BusGame.AppmetricaAnalytics;

namespace Game.Tests.Analytics;

public class AdvertEventTests
{
    private const string Events = AnalyticsServiceName.Events;
    private const string Game = AnalyticsServiceName.Game;
    private const string Metrics = AnalyticsServiceName.Metrics;
    private const string Attribution = AnalyticsServiceName.Attribution;

    [Fact]
    public void AnAdEventNestsPlacementBeforeActionAndJoinsTheNameWithUnderscores()
    {
        using var g = AnalyticsTestGame.Start().WithAnalytics().Ready();
        var mark = g.Mark;

        // The arguments run network, format, action, placement. The flat name keeps that order,
        // while the nested value swaps the last two, so Loading becomes the key and Show its
        // value.
        g.Manager!.SendAdEvent("Max", "Interstitial", "Show", "Loading");

        Assert.Equal(
        [
            (Metrics, "custom", "AdsData", """{"value":"{\"Max\":{\"Interstitial\":{\"Loading\":\"Show\"}}}"}"""),
            (Events, "event", "Max_Interstitial_Show_Loading", null),
            (Game, "design", "Max_Interstitial_Show_Loading", null),
        ], g.Since(mark));
    }

    /// <summary>
    /// The last element is the value and each earlier one wraps it as a key: one element gives a
    /// bare quoted string, two give one object, four give three nested levels.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a" }, "\"a\"")]
    [InlineData(new[] { "a", "b" }, "{\"a\":\"b\"}")]
    [InlineData(new[] { "Max_interstitial", "Network", "AppLovin", "Display" }, "{\"Max_interstitial\":{\"Network\":{\"AppLovin\":\"Display\"}}}")]
    public void CustomValuesNestEveryElementButTheLastAsAKey(string[] data, string value)
    {
        // No analytics object is placed, so the static reporter must work without a manager and
        // without waiting for readiness.
        using var g = AnalyticsTestGame.Start();
        ReportCustomEvent(AnalyticsType.Extras, data);
        var record = Assert.Single(g.Records(Metrics));
        Assert.Equal("Extras", (string?)record["event"]);
        Assert.Equal(value, (string?)record["params"]!["value"]);
    }

    [Fact]
    public void MissingOrEmptyListsAreNotSent()
    {
        using var g = AnalyticsTestGame.Start();
        ReportCustomEvent(AnalyticsType.GameData, null);
        ReportCustomEvent(AnalyticsType.GameData, []);
        Assert.Empty(g.Services.Log.Records);
    }

    [Fact]
    public void UnescapedElementsStillLeaveEveryFileLineReadable()
    {
        using var g = AnalyticsTestGame.Start(withFolder: true);
        ReportCustomEvent(AnalyticsType.Extras, ["say \"hi\"", "line\nbreak\\"]);

        var value = (string?)Assert.Single(g.Records(Metrics))["params"]!["value"];
        // Elements go into the value unescaped, so the value itself isn't valid JSON. The file
        // line escapes it as a string, which is why the line break inside it still leaves exactly
        // one line that parses back to the same text.
        Assert.Equal("{\"say \"hi\"\":\"line\nbreak\\\"}", value);
        var line = Assert.Single(File.ReadAllLines(AnalyticsLog.FileOf(g.Folder!, Metrics)));
        Assert.Equal(value, (string?)JsonNode.Parse(line)!["params"]!["value"]);
    }

    /// <summary>
    /// Formats with no counterpart, and a number cast to the enum, fall back to Other.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Banner, MetricsAdType.Banner)]
    [InlineData(AdFormat.MREC, MetricsAdType.Mrec)]
    [InlineData(AdFormat.Interstitial, MetricsAdType.Interstitial)]
    [InlineData(AdFormat.Rewarded, MetricsAdType.Rewarded)]
    [InlineData(AdFormat.AppOpen, MetricsAdType.Other)]
    [InlineData(AdFormat.NativeAd, MetricsAdType.Native)]
    [InlineData(AdFormat.Collapsible, MetricsAdType.Other)]
    [InlineData(AdFormat.RewardedInter, MetricsAdType.Other)]
    [InlineData(AdFormat.other, MetricsAdType.Other)]
    [InlineData((AdFormat)12, MetricsAdType.Other)]
    public void AdvertFormatsMapToTheSecondServicesAdTypes(AdFormat format, MetricsAdType expected)
        => Assert.Equal(expected, GetAdType(format));

    /// <summary>
    /// The format text here is mapped separately from the AdFormat enum: MREC gives Other in these
    /// rows, while AdFormat.MREC gives Mrec. Only INTER and REWARDED rows add a paid event, and
    /// rows whose network name contains AdMob or Google expect no event-service record.
    /// </summary>
    [Theory]
    [InlineData("AppLovin", "INTER", "Interstitial", new[] { "ad_impression", "paid_int_Level_selection" })]
    [InlineData("Mintegral", "REWARDED", "Rewarded", new[] { "ad_impression", "paid_Rwd_Booster_btn_" })]
    [InlineData("AppLovin", "BANNER", "Banner", new[] { "ad_impression" })]
    [InlineData("AppLovin", "APPOPEN", "Other", new[] { "ad_impression" })]
    [InlineData("AppLovin", "MREC", "Other", new[] { "ad_impression" })]
    [InlineData("Google AdMob", "INTER", "Interstitial", new string[0])]
    [InlineData("AdMob", "REWARDED", "Rewarded", new string[0])]
    [InlineData("Google Ad Manager Native", "BANNER", "Banner", new string[0])]
    public void MediationRevenueGoesToEveryServiceExceptImpressionsTheSecondNetworkReportsItself(
        string network, string format, string adType, string[] events)
    {
        using var g = AnalyticsTestGame.Start().WithAnalytics().Ready();
        // The last placements must be set before the report, because they complete the paid
        // event's name: paid_int_ plus Level_selection, or paid_Rwd_ plus Booster_btn_.
        g.Ads.LastInterstitialPlacement = "Level_selection";
        g.Ads.LastRewardedPlacement = "Booster_btn_";
        var mark = g.Mark;

        g.Manager!.AdjustRevReport_Max("0123456789abcdef", new AdRevenueInfo("0123456789abcdef", network, format, 0.0125));

        // The first two records are fixed for every row: attribution joins format and unit id, the
        // other service keeps the plain id. What follows varies by row.
        var sent = g.Since(mark);
        Assert.Equal((Attribution, "ad_revenue", "applovin_max_sdk",
            $$"""{"revenue":0.0125,"currency":"USD","network":"{{network}}","unit":"{{format}}_0123456789abcdef"}"""), sent[0]);
        Assert.Equal((Metrics, "ad_revenue", "ad_revenue",
            $$"""{"revenue":0.0125,"currency":"USD","adType":"{{adType}}","network":"{{network}}","adUnit":"0123456789abcdef"}"""), sent[1]);
        Assert.Equal(events, sent.Skip(2).Select(s => s.Name));
        var parameters = $$"""{"ad_platform":"AppLovin","ad_source":"{{network}}","ad_unit_name":"0123456789abcdef","ad_format":"{{format}}","value":0.0125,"currency":"USD"}""";
        // Passes on an empty sequence, so for rows without events it is the name comparison above
        // that proves nothing was sent.
        Assert.All(sent.Skip(2), s => Assert.Equal((Events, "event", parameters), (s.Service, s.Kind, s.Params)));
    }

    [Fact]
    public void MediationRevenueBeforeTheServiceIsReadyReachesOnlyAttributionAndTheSecondService()
    {
        // Ready is left out on purpose: the event service drops its records until then, while the
        // other two accept them at once.
        using var g = AnalyticsTestGame.Start().WithAnalytics();
        g.Manager!.AdjustRevReport_Max("u", new AdRevenueInfo("u", "AppLovin", "INTER", 0.5));
        Assert.Equal([Attribution, Metrics], g.Services.Log.Records.Select(r => (string)r["service"]!));
    }

    [Fact]
    public void SecondNetworkRevenueIsReportedAsAdmobNative()
    {
        using var g = AnalyticsTestGame.Start().WithAnalytics().Ready();
        var mark = g.Mark;

        // The amounts 1.25 and 0.5 are exact in binary, so the float prints in the JSON without
        // stray digits.
        g.Manager!.AdjustRevReport_Admob(1_250_000 / 1_000_000f, AdFormat.RewardedInter, "ca-app-unit");
        g.Manager.AdjustRevReport_Admob(0.5f, AdFormat.MREC, "ca-app-mrec");

        Assert.Equal(
        [
            (Attribution, "ad_revenue", "admob_sdk", """{"revenue":1.25,"currency":"USD"}"""),
            (Metrics, "ad_revenue", "ad_revenue", """{"revenue":1.25,"currency":"USD","adType":"Other","network":"Admob_Native","adUnit":"ca-app-unit"}"""),
            (Attribution, "ad_revenue", "admob_sdk", """{"revenue":0.5,"currency":"USD"}"""),
            (Metrics, "ad_revenue", "ad_revenue", """{"revenue":0.5,"currency":"USD","adType":"Mrec","network":"Admob_Native","adUnit":"ca-app-mrec"}"""),
        ], g.Since(mark));
    }
}
