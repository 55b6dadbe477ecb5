/*
 * Follows an attribution network from the settings file or stored preferences to its effects: user
 * tags on the ad manager, a campaign event, and the interstitial or Non_User event that
 * CheckAdjustEvent produces. AddAttribution creates the wrapper, which restores stored tags at
 * once and receives the network within the next frames. Preferences must therefore be written
 * before the wrapper is added, and frames run after it when the network itself matters. The last
 * tests cover consent options and which objects outlive a scene load.
 */
using BusGame;
using Engine.Core;

namespace Game.Tests.Analytics;

public class CampaignTests
{
    /// <summary>
    /// The doubled dollar sign makes single braces literal, so only the network name is filled in.
    /// </summary>
    private static string Settings(string network) => $$"""{ "attribution_network": "{{network}}" }""";

    /// <summary>
    /// Matching is case-sensitive, as the lower-case row shows by tagging nobody. The Google row
    /// sends a campaign event but stores no flag, so its user still counts as untagged at the play
    /// button.
    /// </summary>
    [Theory]
    [InlineData("Applovin Campaign", "isApplovinCampaign", "User_Applovin_Campaign", "ALU_Playbtn")]
    [InlineData("Mintegral", "isMintegralCampaign", "User_Mintegral_Campaign", "MU_Playbtn")]
    [InlineData("TikTok SAN", "isTikTokCampaign", "User_TikTok_Campaign", "TKU_Playbtn")]
    [InlineData("Google Ads ACI", null, "User_Google_Campaign", null)]
    [InlineData("Organic", null, null, null)]
    [InlineData("applovin lower case", null, null, null)]
    public void TheAttributionNetworkTagsTheUserAndThePlayButtonGivesTaggedUsersAnInterstitial(
        string network, string? storedFlag, string? campaignEvent, string? interstitial)
    {
        using var g = AnalyticsTestGame.Start(files: [(AnalyticsSettings.FileName, Settings(network))]).WithAnalytics().Ready();
        var mark = g.Mark;

        g.AddAttribution();
        // Creation alone delivers nothing; the network arrives during the two frames that follow.
        Assert.False(AdjustCustomEvent.isDataUpdated);
        g.Runtime.RunFrames(2);

        Assert.True(AdjustCustomEvent.isDataUpdated);
        Assert.Equal(network, Prefs.GetString("SetNetwork"));
        // Flags other than the expected one must read 0, and all three must when the row expects
        // none.
        foreach (var flag in new[] { "isApplovinCampaign", "isMintegralCampaign", "isTikTokCampaign" })
            Assert.Equal(flag == storedFlag ? 1 : 0, Prefs.GetInt(flag));
        Assert.Equal(storedFlag == "isApplovinCampaign", g.Ads.isApplovinUser);
        Assert.Equal(storedFlag == "isMintegralCampaign", g.Ads.isMintegralUser);
        Assert.Equal(storedFlag == "isTikTokCampaign", g.Ads.isTikTokUser);
        Assert.Equal(campaignEvent is null ? [] : [campaignEvent], g.Since(mark).Select(r => r.Name));

        // A fresh mark separates the play button's records from the campaign event just checked.
        mark = g.Mark;
        g.Manager!.CheckAdjustEvent("Playbtn");
        Assert.Equal(interstitial is null ? [] : [interstitial], g.Ads.Interstitials);
        Assert.Equal(interstitial is null ? ["Non_User"] : [], g.Since(mark).Select(r => r.Name));
    }

    [Fact]
    public void StoredFlagsRestoreTheTagsAtCreationAndMintegralThenApplovinThenTikTokDecideThePrefix()
    {
        using var g = AnalyticsTestGame.Start().WithAnalytics().Ready();
        // Written before the wrapper exists, since no frame is run afterwards: the tags checked
        // below can only come from these stored flags.
        Prefs.SetString("SetNetwork", "TikTok");
        Prefs.SetInt("isTikTokCampaign", 1);
        Prefs.SetInt("isApplovinCampaign", 1);
        Prefs.SetInt("isMintegralCampaign", 0);

        g.AddAttribution();
        Assert.True(g.Ads.isTikTokUser);
        Assert.True(g.Ads.isApplovinUser);
        Assert.False(g.Ads.isMintegralUser);
        // Three checks with shrinking priority: TikTok and Applovin set gives ALU, adding
        // Mintegral gives MU, and clearing both leaves TKU.
        g.Manager!.CheckAdjustEvent("Playbtn");

        g.Ads.isMintegralUser = true;
        g.Manager.CheckAdjustEvent("Playbtn");
        g.Ads.isMintegralUser = g.Ads.isApplovinUser = false;
        g.Manager.CheckAdjustEvent("Playbtn");

        Assert.Equal(["ALU_Playbtn", "MU_Playbtn", "TKU_Playbtn"], g.Ads.Interstitials);
    }

    [Fact]
    public void TheUntaggedCheckIsDroppedBeforeTheServiceIsReady()
    {
        using var g = AnalyticsTestGame.Start().WithAnalytics();
        // An untagged user would normally log Non_User, but the event service isn't ready, so
        // neither a record nor an interstitial results.
        g.Manager!.CheckAdjustEvent("Playbtn");
        Assert.Empty(g.Services.Log.Records);
        Assert.Empty(g.Ads.Interstitials);
    }

    [Fact]
    public void WithoutTheAdManagerTheWrapperSaysSoAndTheCheckCountsANonUser()
    {
        // The fake ad manager still exists on the fixture but isn't registered as a service, so
        // the wrapper can't find it.
        using var g = AnalyticsTestGame.Start(withAdManager: false, files: [(AnalyticsSettings.FileName, Settings("Mintegral"))])
            .WithAnalytics().Ready();
        Prefs.SetInt("isMintegralCampaign", 1);

        g.AddAttribution();
        g.Runtime.RunFrames(2);
        g.Manager!.CheckAdjustEvent("Playbtn");

        Assert.Contains(g.Logs, l => l.Level == LogLevel.Error && l.Line.Contains("ad manager does not exist"));
        Assert.Equal(1, Prefs.GetInt("isMintegralCampaign"));
        // The campaign event is still sent without an ad manager, and the later check finds no tag
        // to use, so it counts a non-user despite the stored flag.
        Assert.Equal(["User_Mintegral_Campaign", "Non_User"], g.Names(AnalyticsServiceName.Events, AnalyticsKind.Event));
    }

    /// <summary>
    /// The stored name is searched for each campaign word, so one containing both satisfies both
    /// tests; nothing stored satisfies neither.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("Applovin Campaign", true, false)]
    [InlineData("Mintegral", false, true)]
    [InlineData("Mintegral and Applovin", true, true)]
    [InlineData("Organic", false, false)]
    public void CampaignTestsReadTheStoredNetwork(string? stored, bool applovin, bool mintegral)
    {
        using var g = AnalyticsTestGame.Start().WithAnalytics();
        if (stored is not null) Prefs.SetString("SetNetwork", stored);
        var wrapper = g.AddAttribution();

        Assert.Equal(applovin, wrapper.isApplovinCampaign());
        // Order matters: asking about Mintegral also sets the ad manager's tag, while asking about
        // Applovin must leave it alone. The tag is checked on both sides of the Mintegral call.
        Assert.False(g.Ads.isMintegralUser);
        Assert.Equal(mintegral, wrapper.isMintegralCampaign());
        Assert.Equal(mintegral, g.Ads.isMintegralUser);
    }

    [Fact]
    public void ConsentOptionsGoToTheAttributionServiceUnderTheDmaPartner()
    {
        using var g = AnalyticsTestGame.Start();
        var wrapper = g.AddAttribution();

        // The first argument becomes the eea value; the single number 0 fills both consent fields
        // and is sent as text.
        wrapper.AdjustUpdateOption("1", 0);

        Assert.Equal(0, wrapper.AdsPersonalized);
        Assert.Equal(0, wrapper.AdUserData);
        var record = Assert.Single(g.Records(AnalyticsServiceName.Attribution));
        Assert.Equal("google_dma", (string?)record["event"]);
        Assert.Equal("""{"eea":"1","ad_personalization":"0","ad_user_data":"0"}""", record["params"]!.ToJsonString());
    }

    [Fact]
    public void TheLongLivedServicesSurviveASceneLoadAndTheAttributionWrapperDoesNot()
    {
        using var g = AnalyticsTestGame.Start();
        // The empty slot of the build list: the start-up scene would bring its own services.
        g.Runtime.Scenes.Load(3);
        g.Runtime.RunFrames(1);
        g.WithAnalytics();
        var wrapper = g.AddAttribution();
        var firstManager = AnalyticsManager.instance;

        // This second load is the real test: it destroys the wrapper created since the first one,
        // while both service objects stay alive.
        g.Runtime.Scenes.Load(3);
        g.Runtime.RunFor(1f);

        Assert.Same(g.Firebase, firebasecall.Instance);
        Assert.True(firebasecall.Instance!.IsAlive);
        Assert.True(firstManager!.IsAlive);
        Assert.False(wrapper.IsAlive);

        // A second manager always takes over; a second event wrapper leaves the first in place.
        var again = SceneObject.Create("Analytics2");
        var secondFirebase = again.Add<firebasecall>();
        var secondManager = again.Add<AnalyticsManager>();
        Assert.Same(g.Firebase, firebasecall.Instance);
        Assert.NotSame(secondFirebase, firebasecall.Instance);
        Assert.Same(secondManager, AnalyticsManager.instance);
    }
}
