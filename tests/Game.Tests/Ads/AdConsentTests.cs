using BusGame;
using static Game.Tests.Ads.AdTestGame;

namespace Game.Tests.Ads;

/// <summary>Consent first: before the privacy policy is accepted no advert is asked for, loaded or shown.</summary>
public class AdConsentTests
{
    // Every record the analytics sinks hold that is about an advert.
    private static List<string> AdRecords(AdTestGame g)
        => g.Analytics.Log.Records
            .Select(r => r.ToJsonString())
            .Where(j => j.Contains("Ads", StringComparison.Ordinal) || j.Contains("Inter", StringComparison.Ordinal) || j.Contains("Rew", StringComparison.Ordinal)
                || j.Contains("AppOpen", StringComparison.Ordinal) || j.Contains("banner", StringComparison.OrdinalIgnoreCase) || j.Contains("ad_revenue", StringComparison.Ordinal))
            .ToList();

    private static void AskForEveryKind(AdTestGame g)
    {
        g.Max.ShowInterstitial("Consent_Check");
        Data_QZ.AdType = 9;
        g.Max.ShowRewardedAd("Consent_Check");
        g.Max.ShowBanner();
        g.Max.ShowMRecAds();
        g.Second.ShowInterstitialAd("Consent_Check");
        g.Second.ShowRewardAd("Consent_Check");
        g.Second.ShowRewardedInterstitialAd("Consent_Check");
        AppOpenAdManager.instance.ShowAdIfAvailable();
    }

    [Fact]
    public void BeforeTheAcceptNothingIsRequestedLoadedOrShownAndTheAcceptStartsTheNetworks()
    {
        using var g = Start(appOpen: true, consent: false);
        g.Rt.RunFor(4f);
        AskForEveryKind(g);
        g.Rt.RunFor(3f);

        Assert.Equal(0, g.Screen.ShownCount);
        Assert.Null(g.Screen.BannerNetwork);
        Assert.Null(g.Screen.MrecNetwork);
        Assert.False(g.Sim.Mediation.IsInitialized);
        Assert.Null(g.Second.Sdk);
        Assert.False(g.Max.IsInterstitialReady());
        Assert.False(AppOpenAdManager.instance.IsAdAvailable);
        Assert.Empty(g.AdEvents());
        Assert.Empty(AdRecords(g));
        // A rewarded button pressed meanwhile hears at once that nothing will be shown.
        Assert.DoesNotContain(g.Logs, l => l.Line.Contains("Advert shown", StringComparison.Ordinal));

        // Accepting the policy starts both networks; the first app-open advert comes up as it does at launch.
        TestGame.ConsentToAdverts();
        Assert.True(g.Rt.RunUntil(() => g.Sim.Mediation.IsInitialized && g.Second.Sdk is { IsInitialized: true }, 3f));
        Assert.True(g.Rt.RunUntil(() => g.Screen.IsShowing, 5f));
        Assert.Equal("App open", g.Screen.Current!.Format);
        g.Close();
        // The banner asked for before the accept comes up now.
        Assert.True(g.Rt.RunUntil(() => g.Screen.BannerNetwork is not null, 5f));
        Assert.True(g.Rt.RunUntil(() => g.Max.IsInterstitialReady(), 3f));
        g.Max.ShowInterstitial("After_Consent");
        g.Rt.RunFrames(2);
        Assert.True(g.Screen.IsShowing);
        Assert.NotEmpty(g.AdEvents());
    }
}
