/*
 * Checks the advert settings from JSON to running game. The first tests go through LoadOrCreate
 * and Parse: a disk round trip, a text with the fields filled in, an override, and bad entries
 * that must leave the defaults in place. Two tests then check how ids are masked and which forms
 * the default ids must have. The last two start a headless game, one to search its log for ids,
 * one to see how HeadlessFill changes what the simulation fills. Log.Written outlives a single
 * test, so the tests that listen to it detach in a finally block.
 */
using System.Text.Json.Nodes;
using BusGame;
using Engine.Core;
using Game.Tests.Hud;

namespace Game.Tests.Ads;

/// <summary>ads.json: written on the first start, read on the next, bad entries reported and replaced by defaults; ids never logged whole.</summary>
public class AdSettingsTests
{
    [Fact]
    public void TheFirstStartWritesTheDefaultsWithoutTheSdkKeyAndTheNextStartReadsThemBack()
    {
        // The folder must hold no settings file yet: the first LoadOrCreate has to take the
        // writing path, and the second call further down, on the same folder, the reading path.
        var folder = TestGame.TempFolder();
        var written = AdSimSettings.LoadOrCreate(folder);
        var path = Path.Combine(folder, AdSimSettings.FileName);
        var json = JsonNode.Parse(File.ReadAllText(path))!.AsObject();

        Assert.Equal("fill", (string?)json["mediation"]!["rewarded"]);
        Assert.Equal("fill", (string?)json["second_network"]!["app_open"]);
        Assert.Equal(AdIds.DefaultAdmobAppOpenUnit, (string?)json["second_network"]!["app_open_unit"]);
        Assert.False((bool)json["headless_fill"]!);
        // The indexer gives null both for a missing entry and for a JSON null, so the next line
        // also searches the raw text for the key itself.
        Assert.Null(json["mediation"]!["sdk_key"]);
        Assert.DoesNotContain(AdIds.DefaultMaxSdkKey, File.ReadAllText(path));

        var read = AdSimSettings.LoadOrCreate(folder);
        Assert.Equal(written.ToJson(), read.ToJson());
        // The file holds no key, so on the second start the key can only come from the built-in
        // default.
        Assert.Equal(AdIds.DefaultMaxSdkKey, read.Ids.MaxSdkKey);
    }

    [Fact]
    public void EveryFieldIsRead()
    {
        // The key is 86 characters long, 80 times k and a six-character tail. It has to pass the
        // form check, since a rejected key would be replaced by the default and fail the
        // comparison below.
        var key = new string('k', 80) + "_AB123";
        // With two dollar signs a single brace is plain JSON text and only the doubled braces
        // around key insert a value.
        var s = AdSimSettings.Parse($$"""
            {
              "load_seconds": 0.25, "init_seconds": 0, "rewarded_watch_seconds": 12, "close_after_seconds": 3,
              "draw_banners": false, "headless_fill": true, "all_formats": "",
              "mediation": { "sdk_key": "{{key}}", "interstitial": "no_fill", "rewarded": "fail_to_show", "banner": "fill", "mrec": "no_fill",
                             "interstitial_unit": "00000000000000aa", "rewarded_unit": "00000000000000bb",
                             "banner_unit": "00000000000000cc", "mrec_unit": "00000000000000dd" },
              "second_network": { "banner": "no_fill", "mrec": "fill", "interstitial": "fail_to_show", "rewarded": "no_fill",
                                  "rewarded_interstitial": "fill", "app_open": "no_fill",
                                  "app_open_unit": "ca-app-pub-1234567890123456/9876543210" }
            }
            """);
        // Exact comparison works because 0.25, 0, 12 and 3 have exact float values. The zero also
        // shows that a time of 0 is accepted, while -1 is refused in the test of bad entries.
        Assert.Equal(0.25f, s.LoadSeconds);
        Assert.Equal(0f, s.InitSeconds);
        Assert.Equal(12f, s.RewardedWatchSeconds);
        Assert.Equal(3f, s.CloseAfterSeconds);
        Assert.False(s.DrawBanners);
        Assert.True(s.HeadlessFill);
        // An empty all_formats means no override and reads as null. Were it taken as an outcome,
        // the different values per slot below could not come through.
        Assert.Null(s.AllFormats);
        Assert.Equal(key, s.Ids.MaxSdkKey);
        Assert.Equal("00000000000000bb", s.Ids.MaxRewardedUnit);
        Assert.Equal("ca-app-pub-1234567890123456/9876543210", s.Ids.AdmobAppOpenUnit);
        // The four formats that both sections share have different outcomes in each: interstitial
        // is no_fill under mediation and fail_to_show under second_network. A slot read from the
        // wrong section therefore fails here.
        Assert.Equal(AdFill.NoFill, s.FillOf(AdSlot.MaxInterstitial));
        Assert.Equal(AdFill.FailToShow, s.FillOf(AdSlot.MaxRewarded));
        Assert.Equal(AdFill.FailToShow, s.FillOf(AdSlot.AdmobInterstitial));
        Assert.Equal(AdFill.Fill, s.FillOf(AdSlot.AdmobRewardedInterstitial));
        Assert.Equal(AdFill.NoFill, s.FillOf(AdSlot.AdmobAppOpen));
    }

    [Fact]
    public void AllFormatsOverridesEveryFormat()
    {
        // The rewarded entry asks for fill on purpose: it must lose to all_formats, so MaxRewarded
        // comes out as NoFill like the slots that have no entry.
        var s = AdSimSettings.Parse("""{ "all_formats": "no_fill", "mediation": { "rewarded": "fill" } }""");
        Assert.All(Enum.GetValues<AdSlot>(), slot => Assert.Equal(AdFill.NoFill, s.FillOf(slot)));
    }

    /// <summary>
    /// Each case pairs a text with the words its warning must contain; a nested entry is named with
    /// its section, as in mediation.rewarded. The last two fail as a whole: an array is valid JSON
    /// but not an object, and the other text breaks off after the colon.
    /// </summary>
    [Theory]
    [InlineData("""{ "load_seconds": -1 }""", "load_seconds")]
    [InlineData("""{ "load_seconds": "soon" }""", "load_seconds")]
    [InlineData("""{ "headless_fill": 1 }""", "headless_fill")]
    [InlineData("""{ "mediation": { "rewarded": "sometimes" } }""", "mediation.rewarded")]
    [InlineData("""{ "mediation": { "rewarded_unit": "../../etc/passwd" } }""", "mediation.rewarded_unit")]
    [InlineData("""{ "second_network": { "app_open_unit": "ca-app-pub-1/2" } }""", "second_network.app_open_unit")]
    [InlineData("""{ "mediation": { "sdk_key": "short" } }""", "mediation.sdk_key")]
    [InlineData("""[1, 2]""", "not a JSON object")]
    [InlineData("""{ "load_seconds": """, "not a JSON object")]
    public void ABadEntryIsReportedAndTheDefaultKept(string text, string named)
    {
        var lines = new List<string>();
        // Only warnings are collected, so a bad entry reported at another level would not satisfy
        // the check at the end.
        void Listen(LogLevel level, string line) { if (level == LogLevel.Warning) lines.Add(line); }
        Log.Written += Listen;
        try
        {
            var s = AdSimSettings.Parse(text);
            var defaults = new AdSimSettings();
            // No case holds a valid entry beside the bad one, so the result must equal fresh
            // settings in full, not just in the named field.
            Assert.Equal(defaults.ToJson(), s.ToJson());
            Assert.Equal(AdIds.DefaultMaxSdkKey, s.Ids.MaxSdkKey);
        }
        finally { Log.Written -= Listen; }
        Assert.Contains(lines, l => l.Contains(named));
    }

    /// <summary>
    /// The mask keeps the first four and last two characters and adds the length: the 16 characters
    /// of 0a5e1d0000000001 become 0a5e…01 (16). For abc those ends would give the whole id away, so
    /// it turns into stars, and an empty id is shown as (none).
    /// </summary>
    [Theory]
    [InlineData("0a5e1d0000000001", "0a5e…01 (16)")]
    [InlineData("ca-app-pub-0000000000000000/1000000006", "ca-a…06 (38)")]
    [InlineData("abc", "***")]
    [InlineData("", "(none)")]
    public void MaskedIdsShowOnlyTheirEnds(string id, string masked) => Assert.Equal(masked, AdIds.Mask(id));

    [Fact]
    public void TheDefaultIdsHaveTheirNetworksForms()
    {
        Assert.True(AdIds.IsSdkKey(AdIds.DefaultMaxSdkKey));
        Assert.All([AdIds.DefaultMaxInterstitialUnit, AdIds.DefaultMaxRewardedUnit, AdIds.DefaultMaxBannerUnit, AdIds.DefaultMaxMrecUnit],
            id => Assert.True(AdIds.IsMaxUnit(id)));
        // The app-open test unit is checked along with the defaults, so it must keep the same form
        // as they do.
        Assert.All([AdIds.DefaultAdmobBannerUnit, AdIds.DefaultAdmobMrecUnit, AdIds.DefaultAdmobInterstitialUnit, AdIds.DefaultAdmobRewardedUnit,
            AdIds.DefaultAdmobRewardedInterstitialUnit, AdIds.DefaultAdmobAppOpenUnit, AdIds.AdmobAppOpenTestUnit], id => Assert.True(AdIds.IsAdmobUnit(id)));
    }

    [Fact]
    public void AWholeLaunchWithAdvertsLogsNoKeyOrUnitIdInFull()
    {
        var lines = new List<string>();
        void Listen(LogLevel level, string line) => lines.Add(line);
        // Attached before the game starts. The Logs list of AdTestGame would not do, because its
        // listener is added only after the scene has loaded and run a frame, and lines from the
        // start-up would be missed.
        Log.Written += Listen;
        try
        {
            // FastSettings turns the app-open advert off unless asked, so it is asked for here to
            // have its unit used too. It covers the screen, which is why the first step is to
            // close it.
            using var g = AdTestGame.Start(appOpen: true).Ready();
            g.Close();
            g.Max.ShowInterstitial("Loading");
            g.Close();
            Data_QZ.AdType = 0;
            RewardedAdsController.Instance!.ShowRewardedAd("Revive_");
            g.WatchThroughAndClose();
            // The debugger and the inspector are opened as well, so that whatever these two log is
            // searched along with the lines from the adverts.
            g.Max.ShowMaxDebuger();
            g.Second.OpenAdInspector();
            var ids = g.Sim.Settings.Ids;
            string[] secrets = [ids.MaxSdkKey, ids.MaxInterstitialUnit, ids.MaxRewardedUnit, ids.MaxBannerUnit, ids.MaxMrecUnit,
                ids.AdmobBannerUnit, ids.AdmobMrecUnit, ids.AdmobInterstitialUnit, ids.AdmobRewardedUnit, ids.AdmobRewardedInterstitialUnit, ids.AdmobAppOpenUnit];
            // Without this check a listener that received nothing would let the loop below pass.
            Assert.NotEmpty(lines);
            foreach (var secret in secrets) Assert.DoesNotContain(lines, l => l.Contains(secret));
        }
        finally { Log.Written -= Listen; }
    }

    [Fact]
    public void HeadlessRunsGetNoAdvertUnlessTheSettingsSaySo()
    {
        HudFixtures.ForgetEarlierGames();
        using var rt = TestGame.Create();
        var sim = AdSimulation.Of(rt);
        Assert.True(sim.Headless);
        Assert.All(Enum.GetValues<AdSlot>(), slot => Assert.Equal(AdFill.NoFill, sim.FillOf(slot)));
        // HeadlessFill is the only setting changed from the defaults, so the switch from NoFill to
        // Fill in every slot comes from it alone. Install returns the simulation now in use, and
        // the variable must be replaced with it.
        sim = AdSimulation.Install(rt, new AdSimSettings { HeadlessFill = true });
        Assert.All(Enum.GetValues<AdSlot>(), slot => Assert.Equal(AdFill.Fill, sim.FillOf(slot)));
    }
}
