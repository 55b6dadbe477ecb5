/*
 * Follows the remote switches from launch, through initialisation and the timed fetch, to the
 * values the game reads. Tests write a configuration, and sometimes a settings file, into a fresh
 * data folder, place the analytics object and run the clock. Until a fetch succeeds the built-in
 * values stand, and a failed fetch leaves them alone. A successful one replaces the whole set,
 * with false for any key the file lacks. Built-in values (a mix of true and false) and registered
 * defaults (false throughout) are thus two different things, and a test must know which one it
 * expects.
 */
using BusGame;
using Engine.Core;

namespace Game.Tests.Analytics;

public class RemoteSwitchTests
{
    // Key, value from launch until the first successful fetch.
    public static TheoryData<string, bool> BuiltIn => new()
    {
        { "Ads_Status", true },
        { "AppOpen_Status", true },
        { "Banner_Status", true },
        { "Maxbanner_Status", false },
        { "AdmobMrec_Status", true },
        { "MaxMrec_Status", false },
        { "Int_InteractAdStatus", true },
        { "LevelSelection_Status", true },
        { "Openworld_Pickupstart_Status", true },
        { "ModeSelection_Status", true },
    };

    /// <summary>
    /// Reads each key through the lookup by name. Comparing whole dictionaries also compares their
    /// keys, so a switch added to or dropped from RemoteKeys fails until BuiltIn agrees.
    /// </summary>
    private static Dictionary<string, bool> Switches() => firebasecall.RemoteKeys.ToDictionary(k => k, firebasecall.Switch);

    private static Dictionary<string, bool> BuiltInValues() => BuiltIn.ToDictionary(r => (string)r[0], r => (bool)r[1]);

    [Fact]
    public void TheTenSwitchesHaveTheirBuiltInValuesFromLaunch()
    {
        // No frame is run here, so the values must be right as soon as the component is added.
        using var g = AnalyticsTestGame.Start().WithAnalytics();
        Assert.Equal(BuiltInValues(), Switches());
        // And each name reads its own field.
        Assert.True(firebasecall.admobbanner_Status);
        Assert.False(firebasecall.maxbanner_Status);
        Assert.False(firebasecall.maxMrec_Status);
        Assert.True(firebasecall.Modeselection_Status);
    }

    [Fact]
    public void AFileOverridesTheKeysItHasAndTheOthersFallToTheirRegisteredDefault()
    {
        // The file mixes the accepted forms: true, the text "true" and the number 1 all read as
        // true, and the text "false" reads as false. The unknown key must not turn up among the
        // switches.
        using var g = AnalyticsTestGame.Start(files: [(RemoteConfig.FileName, """
            {
              "Maxbanner_Status": true,
              "MaxMrec_Status": "true",
              "AppOpen_Status": 1,
              "ModeSelection_Status": "false",
              "LevelSelection_Status": true,
              "SomethingElse": true
            }
            """)]).WithAnalytics();

        // The fetch is asynchronous: nothing has changed a few frames in.
        g.Runtime.RunFrames(5);
        Assert.Equal(BuiltInValues(), Switches());

        g.Ready();
        // Starts from false for every key and raises the four the file turns on. Ads_Status, for
        // example, is built in as true but absent from the file, so it must end as false.
        var expected = firebasecall.RemoteKeys.ToDictionary(k => k, _ => false);
        expected["Maxbanner_Status"] = true;
        expected["MaxMrec_Status"] = true;
        expected["AppOpen_Status"] = true;
        expected["LevelSelection_Status"] = true;
        Assert.Equal(expected, Switches());
        // A configuration without "Banner_Status" turns the second-network banner off.
        Assert.False(firebasecall.admobbanner_Status);
    }

    [Fact]
    public void AnEmptyConfigurationTurnsEverySwitchOff()
    {
        // An empty object is still a valid configuration: the fetch succeeds and every key falls
        // to its false default, whereas an empty file counts as malformed and changes nothing.
        using var g = AnalyticsTestGame.Start(files: [(RemoteConfig.FileName, "{}")]).WithAnalytics().Ready();
        Assert.All(Switches().Values, Assert.False);
        Assert.Equal(FetchStatus.Success, g.Services.Events.Remote.LastFetchStatus);
    }

    /// <summary>
    /// The cases are an object without its closing brace, an array, a bare string and an empty
    /// file. Banner_Status is built in as true, so a false picked out of the first two would show.
    /// </summary>
    [Theory]
    [InlineData("{ \"Banner_Status\": false")]
    [InlineData("[ { \"Banner_Status\": false } ]")]
    [InlineData("\"Banner_Status\"")]
    [InlineData("")]
    public void AMalformedFileKeepsTheBuiltInValuesAndSaysSoOnce(string text)
    {
        using var g = AnalyticsTestGame.Start(files: [(RemoteConfig.FileName, text)]).WithAnalytics().Ready();

        Assert.Equal(BuiltInValues(), Switches());
        Assert.Equal(FetchStatus.Failure, g.Services.Events.Remote.LastFetchStatus);

        // A second fetch fails on the same file; the values must hold again and the warning must
        // not be repeated.
        g.Firebase!.FetchFireBase();
        g.Runtime.RunFor(1f);
        Assert.Equal(BuiltInValues(), Switches());
        var said = g.Logs.Where(l => l.Line.StartsWith("Remote configuration:", StringComparison.Ordinal)).ToList();
        Assert.Single(said);
        Assert.Equal(LogLevel.Warning, said[0].Level);
        Assert.Contains(RemoteConfig.FileName, said[0].Line);
    }

    [Theory]
    [InlineData(false)] // no data folder at all
    [InlineData(true)]  // a data folder without the file
    public void AMissingFileKeepsTheBuiltInValues(bool withFolder)
    {
        using var g = AnalyticsTestGame.Start(withFolder).WithAnalytics().Ready();
        // Initialisation does not depend on the file: the service is up although the fetch had
        // nothing to read.
        Assert.True(firebasecall.firebaseInitialized);
        Assert.Equal(BuiltInValues(), Switches());
        Assert.Single(g.Logs, l => l.Line.StartsWith("Remote configuration:", StringComparison.Ordinal));
    }

    [Fact]
    public void AValueThatIsNotABooleanReadsAsItsDefault()
    {
        // Ads_Status and Int_InteractAdStatus are built in as true, so reading false shows that
        // the registered default was used. The valid Banner_Status beside them shows that one bad
        // value does not reject the file. The number 2 is no boolean, though 1 is.
        using var g = AnalyticsTestGame.Start(files: [(RemoteConfig.FileName, """{ "Ads_Status": "maybe", "Banner_Status": true, "Int_InteractAdStatus": 2 }""")])
            .WithAnalytics().Ready();
        Assert.False(firebasecall.ads_Status);
        Assert.True(firebasecall.admobbanner_Status);
        Assert.False(firebasecall.Interactad_Status);
        Assert.Contains(g.Logs, l => l.Line.Contains("\"Ads_Status\" is not true or false"));
    }

    [Fact]
    public void AFailedDependencyCheckLeavesTheServiceOffForTheLaunch()
    {
        // The settings file makes the dependency check fail. The configuration would turn
        // Maxbanner_Status on, so any fetch that got through would be noticed.
        using var g = AnalyticsTestGame.Start(files:
        [
            (AnalyticsSettings.FileName, """{ "event_service_status": "UnavailableMissing" }"""),
            (RemoteConfig.FileName, """{ "Maxbanner_Status": true }"""),
        ]).WithAnalytics().Ready();

        Assert.False(firebasecall.firebaseInitialized);
        Assert.Equal(DependencyStatus.UnavailableMissing, g.Firebase!.dependencyStatus);
        Assert.Contains((LogLevel.Error, "Could not resolve all Firebase dependencies: UnavailableMissing"), g.Logs);
        Assert.Equal(BuiltInValues(), Switches());

        // Neither a fetch by hand nor an event may revive the service; the record list stays
        // empty, without even the sign-up property.
        g.Firebase.FetchFireBase();
        g.Runtime.RunFor(1f);
        firebasecall.Event("Max_Inter_Show");
        Assert.Equal(BuiltInValues(), Switches());
        Assert.Empty(g.Records(AnalyticsServiceName.Events));
    }

    [Fact]
    public void InitialisationSetsTheSignUpPropertyAndRegistersFalseDefaults()
    {
        using var g = AnalyticsTestGame.Start().WithAnalytics().Ready();
        var property = Assert.Single(g.Records(AnalyticsServiceName.Events, AnalyticsKind.UserProperty));
        Assert.Equal("sign_up_method", (string?)property["event"]);
        Assert.Equal("Google", (string?)property["params"]!["value"]);
        var remote = g.Services.Events.Remote;
        // Both sides are sorted because only the set of keys matters, not the order of
        // registration.
        Assert.Equal(firebasecall.RemoteKeys.OrderBy(k => k), remote.Defaults.Keys.OrderBy(k => k));
        Assert.All(remote.Defaults.Values, Assert.False);
    }

    [Fact]
    public void TheFetchTakesTheConfiguredTimeAndFinishesOnTheMainLoop()
    {
        using var g = AnalyticsTestGame.Start(files:
        [
            (AnalyticsSettings.FileName, """{ "fetch_seconds": 2 }"""),
            (RemoteConfig.FileName, """{ "Maxbanner_Status": true }"""),
        ]).WithAnalytics();

        // With a 2 s fetch, 1.5 s is enough to initialise but not to fetch; one more second makes
        // 2.5 s and passes it. The switch is built in as false, so true can only come from the
        // file.
        g.Runtime.RunFor(1.5f);
        Assert.True(firebasecall.firebaseInitialized);
        Assert.False(firebasecall.maxbanner_Status);
        g.Runtime.RunFor(1f);
        Assert.True(firebasecall.maxbanner_Status);
    }

    [Fact]
    public void TheGameLogSwitchQuietensChatterNeverWarningsOrErrors()
    {
        var output = new StringWriter();
        // The log's output is shared by the whole process, so it is kept here and put back in the
        // finally block, even after a failed assertion.
        var before = Log.Output;
        Log.Output = output;
        try
        {
            using (var quiet = AnalyticsTestGame.Start())
            {
                // Set before the analytics object is placed, because the service's log level is
                // already checked straight after that, with no frame run.
                GlobalConstant.UseLogs = false;
                quiet.WithAnalytics();
                Assert.Equal(ServiceLogLevel.Error, quiet.Services.Events.LogLevel);
                quiet.Ready();
                firebasecall.Event("KX_SCREEN_Menu");
                Assert.DoesNotContain(quiet.Logs, l => l.Line.StartsWith("Event analytics:", StringComparison.Ordinal));
                Log.Warn("disk full, progress not saved");
                Log.Error("no level 30 in a list of 22");
                Log.Info("fetched and activated");
            }
            // A snapshot from the quiet game, whose disposal has already reset the log switches.
            // The loud game's line is therefore looked for in a fresh read of the output further
            // down.
            var shown = output.ToString();
            Assert.Contains("[warn] disk full, progress not saved", shown);
            Assert.Contains("[error] no level 30 in a list of 22", shown);
            Assert.DoesNotContain("Event analytics:", shown);
            Assert.DoesNotContain("fetched and activated", shown);

            using (var loud = AnalyticsTestGame.Start())
            {
                GlobalConstant.UseLogs = true;
                loud.WithAnalytics();
                Assert.Equal(ServiceLogLevel.Verbose, loud.Services.Events.LogLevel);
                loud.Services.Events.LogEvent("before_ready");
                Assert.Contains(loud.Logs, l => l.Line == "Event analytics: event before_ready");
            }
            Assert.Contains("Event analytics: event before_ready", output.ToString());
        }
        finally { Log.Output = before; }
    }
}
