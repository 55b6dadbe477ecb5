/*
 * Checks what the game keeps between launches: the values written on a first start, their survival
 * into a second one, and the repair of stored values that are out of range or of the wrong type.
 * Tests boot a runtime and let a few frames pass before reading through Prefs; those about the
 * disk share one temporary folder between a store and a runtime, or between two runtimes. The
 * per-run fields of StaticVariables and the switch from the start-up scene to the menu are covered
 * too.
 */
using BusGame;
using Engine.Core;

namespace Game.Tests.State;

public class StoredProgressTests
{
    [Fact]
    public void FirstStartWritesEveryFirstRunValue()
    {
        using var rt = TestGame.Create();
        GameHost.Boot(rt);
        rt.RunFrames(2);
        Assert.Equal(1, Prefs.GetInt("LevelsPrefs"));
        Assert.Equal(1, Prefs.GetInt("LevelsParkingPrefs"));
        Assert.Equal(1, Prefs.GetInt("LevelsRacingPrefs"));
        Assert.Equal(1, Prefs.GetInt("LevelsObstaclePrefs"));
        Assert.Equal(500, Prefs.GetInt("CashPrefs"));
        Assert.Equal(1, Prefs.GetInt("BusesPrefs0"));
        // A missing key also reads as 0, so HasKey is what proves that buses 1 to 9 were written
        // as locked. Bus 10 must have no key, which fixes the list at ten.
        for (var i = 1; i < 10; i++) { Assert.True(Prefs.HasKey("BusesPrefs" + i)); Assert.Equal(0, Prefs.GetInt("BusesPrefs" + i)); }
        Assert.False(Prefs.HasKey("BusesPrefs10"));
        for (var i = 0; i < 10; i++)
        {
            // The default of -1 tells a stored 0 from a missing key, which would read as -1 and
            // fail. The same holds for the other reads with -1 below.
            Assert.Equal(0, Prefs.GetInt("AchievementPrefs" + i, -1));
            Assert.Equal(0, Prefs.GetInt("AchievementClaimedPrefs" + i, -1));
        }
        Assert.Equal(0.17f, Prefs.GetFloat("MusicVolPrefs"));
        Assert.Equal(1.0f, Prefs.GetFloat("SoundVolPrefs"));
        Assert.Equal(1, Prefs.GetInt("currentGraphicsIndex"));
        Assert.Equal(0, Prefs.GetInt("ControlIdPrefs", -1));
        Assert.Equal(0, Prefs.GetInt("TotalRoutesOW", -1));
        Assert.Equal(0, Prefs.GetInt("Tutorial_NoAd", -1));
        Assert.True(StaticVariables.ShowPrivacyPolicy);
        Assert.Equal(60, rt.Clock.TargetFrameRate);
        Assert.True(rt.Clock.KeepScreenAwake);
    }

    [Fact]
    public void SecondStartOverwritesNothingAndValuesSurviveOnDisk()
    {
        var dir = TestGame.TempFolder();
        // The first runtime is disposed before the second opens the same folder, so what the
        // second reads can only have come from disk.
        using (var rt = TestGame.Create(dir))
        {
            GameHost.Boot(rt);
            rt.RunFrames(2);
            Prefs.SetInt("CashPrefs", 12345);
            Prefs.SetInt("LevelsPrefs", 7);
            Prefs.SetFloat("MusicVolPrefs", 0.5f);
            Prefs.DeleteKey("BusesPrefs5");
            rt.RunFrames(1);
        }
        using (var rt = TestGame.Create(dir))
        {
            GameHost.Boot(rt);
            rt.RunFrames(2);
            Assert.Equal(12345, Prefs.GetInt("CashPrefs"));
            Assert.Equal(7, Prefs.GetInt("LevelsPrefs"));
            Assert.Equal(0.5f, Prefs.GetFloat("MusicVolPrefs"));
            // Only bus 0's key is tested, so a missing later bus key stays absent (reads as locked).
            Assert.False(Prefs.HasKey("BusesPrefs5"));
            Assert.Equal(0, Prefs.GetInt("BusesPrefs5"));
        }
    }

    /// <summary>
    /// Two digits is a minimum width, not a limit: 7 gains a zero and 125 passes through whole.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(7, "07")]
    [InlineData(9, "09")]
    [InlineData(10, "10")]
    [InlineData(125, "125")]
    public void ToDualDigitPadsSingleDigits(int x, string expected) => Assert.Equal(expected, StaticVariables.ToDualDigit(x));

    [Fact]
    public void ResetClearsPerRunFieldsAndKeepsTheRest()
    {
        // These fields are static and outlive a test, so each is given a value other than its
        // cleared one before Reset runs. The last three describe the level and the chosen bus, not
        // the progress of a run, and must come through unchanged.
        StaticVariables.star_1_Earned = StaticVariables.star_3_Earned = true;
        StaticVariables.CurrentHits = 4;
        StaticVariables.currentCheckPoints = 2;
        StaticVariables.CurrentCoins = 9;
        StaticVariables.totalCheckPoints = 5;
        StaticVariables.LevelCashReward = 250;
        StaticVariables.BusID = 3;
        StaticVariables.Reset();
        Assert.False(StaticVariables.star_1_Earned || StaticVariables.star_3_Earned);
        Assert.Equal(0, StaticVariables.CurrentHits + StaticVariables.currentCheckPoints + StaticVariables.CurrentCoins);
        Assert.Equal(5, StaticVariables.totalCheckPoints);
        Assert.Equal(250, StaticVariables.LevelCashReward);
        Assert.Equal(3, StaticVariables.BusID);
    }

    [Fact]
    public void StartUpSceneSwitchesToTheMenuAfterItsDelayAndPluginHearsEverySceneLoad()
    {
        using var rt = TestGame.Create();
        GameHost.Boot(rt);
        Assert.Equal("Splash", rt.Scenes.ActiveSceneName);
        // The two steps bracket the delay: still in the start-up scene at 2.9 seconds, in the menu
        // by 3.1.
        rt.RunFor(2.9f);
        Assert.Equal("Splash", rt.Scenes.ActiveSceneName);
        rt.RunFor(0.2f);
        Assert.Equal("Menu", rt.Scenes.ActiveSceneName);
        var sceneReports = BusGame.Platform.Bridge.Calls.Where(c => c.Member == "CurrentLoadedScene").Select(c => (string)c.Args[1]!).ToList();
        // Once from StartListening itself, once from the start-up scene's own load notification, then every load.
        Assert.Equal(new[] { "Splash", "Splash", "Menu" }, sceneReports);
        // The argument is boxed as a long, and unboxing needs the exact type: a cast to int would
        // throw.
        Assert.Contains(BusGame.Platform.Bridge.Calls, c => c.Member == "updateWaitTime" && (long)c.Args[0]! == 2300);
        Assert.Equal(1, PrefListner.PluginStore["isSavedStatistis"]);
    }
}

/// <summary>Stored values a hand edit or an old bug left out of range or of the wrong type.</summary>
public class StoredValueRangeTests
{
    /// <summary>
    /// The type of the stored value picks the setter and the type of the expected one picks the
    /// getter, so 0 and 0f are not interchangeable here. A number out of range moves to the nearest
    /// limit (1000 unlocks become 22) and text holding a whole number is converted ("1200" becomes
    /// 1200). What cannot be used as it stands, such as 12.5 or "lots" for cash, falls back to the
    /// first-run value, 500.
    /// </summary>
    public static TheoryData<string, string, object, object> Cases => new()
    {
        // case, key, stored, what the game reads after start-up
        { "negative cash", StaticVariables.CashPrefs, -5000, 0 },
        { "cash as text", StaticVariables.CashPrefs, "1200", 1200 },
        { "cash as a fraction", StaticVariables.CashPrefs, 12.5f, 500 },
        { "cash as words", StaticVariables.CashPrefs, "lots", 500 },
        { "unlocks past the list", StaticVariables.LevelsPrefs, 1000, 22 },
        { "no unlocks", StaticVariables.LevelsParkingPrefs, 0, 1 },
        { "unlocks as text", StaticVariables.LevelsRacingPrefs, "3", 3 },
        { "negative routes", StaticVariables.TotalRoutesOWPrefs, -4, 0 },
        { "loud music", StaticVariables.MusicVolPrefs, 7.5f, 1f },
        { "volume as a whole number", StaticVariables.SoundVolPrefs, 0, 0f },
        { "volume as words", StaticVariables.SoundVolPrefs, "loud", 1f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stored_value_out_of_its_range_is_put_right_at_start_up_and_the_rest_kept(string why, string key, object stored, object expected)
    {
        // The description only names the case in the test results.
        _ = why;
        var dir = TestGame.TempFolder();
        var file = new Engine.Platform.PreferenceStore(dir);
        switch (stored)
        {
            case int i: file.SetInt(key, i); break;
            case float f: file.SetFloat(key, f); break;
            default: file.SetString(key, (string)stored); break;
        }
        // An unrelated, valid entry goes in beside the bad one, to show that the repair does not
        // throw the whole store away.
        file.SetInt("PrivacyPolicyAccepted", 1);
        file.Flush();

        using var rt = TestGame.Create(dir);
        GameHost.Boot(rt);
        rt.RunFrames(2);

        // Reads the store directly, because Prefs.GetInt brings some values into range as it reads
        // and would hide a repair that never happened.
        if (expected is int want) Assert.Equal(want, Prefs.Store.GetInt(key, -1));
        else Assert.Equal((float)expected, Prefs.Store.GetFloat(key, -1f));
        Assert.Equal(1, Prefs.GetInt("PrivacyPolicyAccepted"));
        rt.RunFrames(1);
        // A fresh store sees only what reached the disk. The raw value is compared, so cash still
        // held as the text "1200" would not equal the number 1200.
        var reloaded = new Engine.Platform.PreferenceStore(dir);
        Assert.True(reloaded.TryGetRaw(key, out var onDisk));
        Assert.Equal(expected, onDisk);
    }

    [Fact]
    public void Reads_stay_in_range_and_cash_never_wraps_past_the_integer_limit()
    {
        using var rt = TestGame.Create();
        GameHost.Boot(rt);
        rt.RunFrames(2);
        // Start-up repair has already run, and writing through the store goes around Prefs, so the
        // bad values are really there and the reads themselves must correct them.
        Prefs.Store.SetInt(StaticVariables.CashPrefs, -5000);
        Prefs.Store.SetInt(StaticVariables.LevelsPrefs, 1000);
        Assert.Equal(0, Prefs.GetInt(StaticVariables.CashPrefs));
        Assert.Equal(22, Prefs.GetInt(StaticVariables.LevelsPrefs));

        // Plain integer addition would wrap here: 2147483637 + 1000 gives -2147482659. AddInt has
        // to stop at int.MaxValue, or a rich player would end up with negative cash, which reads
        // as 0.
        Prefs.SetInt(StaticVariables.CashPrefs, int.MaxValue - 10);
        Prefs.AddInt(StaticVariables.CashPrefs, 1000);
        Assert.Equal(int.MaxValue, Prefs.GetInt(StaticVariables.CashPrefs));
    }
}
