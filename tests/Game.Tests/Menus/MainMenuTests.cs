/*
 * Checks the main menu as a player meets it: which panel opens after a run, the privacy policy,
 * the way into the garage and back, the exit dialog, the web links and the graphics level. Each
 * test starts a runtime with its own preferences and static flags, clicks buttons by name and lets
 * time run where a loading overlay delays the change. Static flags such as LevelSelection carry
 * the way back from gameplay, and the menu must clear them when it starts. Tests about what
 * outlasts a launch start again on the same data folder.
 */
using BusGame;
using Engine.Kits.Quality;
using Engine.Platform;

namespace Game.Tests.Menus;

public class MainMenuTests
{
    /// <summary>
    /// Each flag stands for one way back from gameplay, and the row "none" covers a plain start.
    /// Reflection sets the static field by name, and nameof keeps the rows in step when a field is
    /// renamed.
    /// </summary>
    [Theory]
    [InlineData("none", "MainPanel")]
    [InlineData(nameof(StaticVariables.LevelSelection), "ModesPanel")]
    [InlineData(nameof(StaticVariables.CameFromGamePlay_Next_ModeDone), "ModesPanel")]
    [InlineData(nameof(StaticVariables.CameFromGamePlay_Next), "LevelsPanel")]
    public void ReturnFlagFromGameplayOpensItsPanelAndIsConsumed(string flag, string panel)
    {
        using var rt = MenuTestGame.Start(() =>
        {
            Prefs.SetInt("PrivacyPolicyAccepted", 1);
            Prefs.SetInt(StaticVariables.LevelsPrefs, 3);
            StaticVariables.LevelID = 2;
            if (flag != "none") typeof(StaticVariables).GetField(flag)!.SetValue(null, true);
        });
        var menu = MenuTestGame.Menu;
        string[] panels = ["MainPanel", "ModesPanel", "LevelsPanel"];
        // Exactly one of the three panels may be open, so a second one left showing fails as well.
        foreach (var p in panels) Assert.Equal(p == panel, rt.IsActive(p));
        Assert.False(StaticVariables.LevelSelection);
        Assert.False(StaticVariables.CameFromGamePlay_Next);
        Assert.False(StaticVariables.CameFromGamePlay_Next_ModeDone);
        // Over the garage, the mode panel's camera draws almost nothing; the main panel keeps the garage's view.
        Assert.Equal(panel == "ModesPanel" ? 2f : 250f, menu.GarageCam!.FarClip);
        Assert.Equal(1, StaticVariables.SceneNo);
        Assert.Equal(1, Prefs.GetInt("Tutorial_NoAd"));
    }

    [Fact]
    public void BackFromAFinishedLevelLandsOnTheModesWithTheNextLevelPicked()
    {
        // Two levels are open and LevelID 1 is the second of them, so the player returns with the
        // newest open level picked. Bus 3 is stored as last selected, with its own BusesPrefs key
        // set to 1, and must become the current BusID.
        using var rt = MenuTestGame.Start(() =>
        {
            Prefs.SetInt("PrivacyPolicyAccepted", 1);
            Prefs.SetInt(StaticVariables.LevelsPrefs, 2);
            Prefs.SetInt(StaticVariables.LastSelectedBus, 3);
            Prefs.SetInt(StaticVariables.BusesPrefs + 3, 1);
            StaticVariables.LevelID = 1;
            StaticVariables.LevelSelection = true;
        });
        // Two open levels out of the 22 in the career list.
        Assert.Equal("2/22", rt.Text("CareerLabelValue_Txt"));
        Assert.Equal(3, StaticVariables.BusID);
        rt.OpenLevels(0);
        var level2 = MenuTestGame.Levels.LevelAttrData[1];
        Assert.True(level2.SelectedBackDropObject!.ActiveSelf);
        Assert.False(level2.lockImage!.ActiveSelf);
        Assert.Equal(BusGame.Content.LevelRecords.Career[1].Title, rt.Text("LevelDetails_TitleTxt"));
        Assert.StartsWith("Level 02 · ", rt.Text("LevelDetails_TitleTxt"));
    }

    /// <summary>
    /// Takes three launches on one folder: decline, accept, then a plain start. Cash follows as
    /// 500, 1000 and 1000, so accepting adds 500 once and the last launch adds nothing.
    /// </summary>
    [Fact]
    public void PrivacyPolicyShowsOnceALaunchUntilAcceptedAndAcceptPaysOnce()
    {
        var dir = TestGame.TempFolder();
        using (var rt = MenuTestGame.Start(dataFolder: dir))
        {
            Assert.True(rt.IsActive("PrivacyPolicyPanel"));
            rt.Click("OnPrivacyPolicyDeclinePressed");
            Assert.False(rt.IsActive("PrivacyPolicyPanel"));
            Assert.True(rt.IsActive("MainPanel"));
            // Declining leaves no key behind, and that missing key is what lets the panel return
            // at the next launch.
            Assert.False(Prefs.HasKey("PrivacyPolicyAccepted"));
            Assert.Equal(500, Prefs.GetInt(StaticVariables.CashPrefs));
            // Back in the menu in the same launch: not again.
            rt.Scenes.Load(GameHost.MenuScene);
            rt.RunFrames(3);
            Assert.False(rt.IsActive("PrivacyPolicyPanel"));
        }
        using (var rt = MenuTestGame.Start(dataFolder: dir))
        {
            Assert.True(rt.IsActive("PrivacyPolicyPanel"));
            rt.Click("OnPrivacyPolicyAcceptPressed");
            rt.RunFrames(1);
            Assert.Equal(1, Prefs.GetInt("PrivacyPolicyAccepted"));
            Assert.Equal(1000, Prefs.GetInt(StaticVariables.CashPrefs));
            Assert.Equal("1000", rt.Text("CashText"));
        }
        using (var rt = MenuTestGame.Start(dataFolder: dir))
        {
            Assert.False(rt.IsActive("PrivacyPolicyPanel"));
            Assert.Equal(1000, Prefs.GetInt(StaticVariables.CashPrefs));
        }
    }

    [Fact]
    public void PlayShowsTheLoadingOverlayThenOpensTheGarageAndReselectsOnlyOnTheSecondVisit()
    {
        using var rt = MenuTestGame.Start(() => Prefs.SetInt("PrivacyPolicyAccepted", 1));
        rt.Click("OnStartPlayPressed");
        Assert.True(rt.IsActive("Loading"));
        // The garage opens between 3.2 and 3.4 s after the click, and until then the overlay
        // covers the change.
        rt.RunFor(3.2f);
        Assert.False(rt.IsActive("BusesPanel"));
        rt.RunFor(0.2f);
        Assert.True(rt.IsActive("BusesPanel"));
        Assert.False(rt.IsActive("MainPanel"));
        Assert.False(rt.IsActive("Loading"));
        Assert.False(rt.IsActive("MainMenuDriver"));
        // Set by the first opening, this flag makes the next one select a bus again.
        Assert.True(MenuTestGame.Menu.OnSecondTime);

        // Back to the main panel: 3 s of loading, the garage camera goes home.
        rt.Click("NextBusPressed");
        rt.Click("BusSelectionBackPressed");
        rt.RunFor(3.1f);
        Assert.True(rt.IsActive("MainPanel"));
        Assert.False(rt.IsActive("BusesPanel"));
        var cam = MenuTestGame.Menu.GarageCamera!.Transform.LocalPosition;
        Assert.Equal(BusSelectionController.GarageCamHomePosition, cam);

        // The second opening re-selects the garage's current bus (the one stepped to).
        StaticVariables.BusID = 0;
        rt.Click("OnStartPlayPressed");
        rt.RunFor(3.4f);
        Assert.Equal(1, StaticVariables.BusID);
    }

    [Fact]
    public void ExitDialogCancelsBackToTheMainPanelOrQuits()
    {
        using var rt = MenuTestGame.Start(() => Prefs.SetInt("PrivacyPolicyAccepted", 1));
        // No frames run between the clicks and the checks, so the dialog has to change the panels
        // at once.
        rt.Click("OnExitPressed");
        Assert.True(rt.IsActive("ExitDialogPanel"));
        Assert.False(rt.IsActive("MainPanel"));
        rt.Click("OnExitPanel_CanclePressed");
        Assert.False(rt.IsActive("ExitDialogPanel"));
        Assert.True(rt.IsActive("MainPanel"));
        // Cancelling must not leave a quit request behind, or the later check on OK would prove
        // nothing.
        Assert.False(rt.QuitRequested);
        rt.Click("OnExitPressed");
        rt.Click("OnExitPanel_OKPressed");
        Assert.True(rt.QuitRequested);
    }

    [Fact]
    public void LinkButtonsOpenOnlyTheirWebPagesAndRateUsAddsOurPackageId()
    {
        using var rt = MenuTestGame.Start(() => Prefs.SetInt("PrivacyPolicyAccepted", 1));
        rt.Click("OnRateUsPressed");
        // MORE GAMES opens the list of our other games; its link opens our page on the store.
        rt.Click("MoreAppsBtn");
        rt.Click("OnMoreGamesPressed");
        // The opener used in tests keeps the addresses in a list in the order they were asked for,
        // so the rating page comes first and the page for more games second.
        var opened = ((RecordingUrlOpener)Platform.Device.UrlOpener).Opened;
        Assert.Equal(BusGame.Content.MenuLinks.RateUsPrefix + DeviceInfo.DefaultPackageId, opened[0]);
        Assert.Equal(BusGame.Content.MenuLinks.MoreGames, opened[1]);
    }

    /// <summary>
    /// The first two rows sit on either side of the limit: 3072 MB still gives level 1, and one
    /// megabyte more gives level 2. The third row shows that far less memory does not go below
    /// level 1.
    /// </summary>
    [Theory]
    [InlineData(3072, 1)]
    [InlineData(3073, 2)]
    [InlineData(1024, 1)]
    public void GraphicsLevelFollowsMemoryUntilThePlayerPicksOne(int megabytes, int expected)
    {
        using var rt = MenuTestGame.Start(() =>
        {
            Platform.Device.MemoryMegabytes = megabytes;
            Prefs.SetInt(StaticVariables.currentGraphicsIndexPrefs, 0);
        });
        Assert.Equal(expected, Prefs.GetInt(StaticVariables.currentGraphicsIndexPrefs));
        Assert.Equal(expected, QualitySettings.Of(rt).Level);

        // The player's own pick survives the next menu start.
        MenuTestGame.Menu.SettingsController!.ChangeQuality_Previous();
        var picked = Prefs.GetInt(StaticVariables.currentGraphicsIndexPrefs);
        // Where level 1 was expected, one step back gives 0, the same value the store was seeded
        // with. It must still survive the next menu start, so the stored index alone cannot tell a
        // player's pick from an untouched store.
        Assert.Equal(expected - 1, picked);
        rt.Scenes.Load(GameHost.MenuScene);
        rt.RunFrames(3);
        Assert.Equal(picked, Prefs.GetInt(StaticVariables.currentGraphicsIndexPrefs));
        // The stored index and the quality level in use are checked separately, because the new
        // menu start has to apply the pick as well as keep it.
        Assert.Equal(picked, QualitySettings.Of(rt).Level);
    }
}
