/*
 * Drives the menu's mode panel in a running game and checks where a chosen mode leads, what the
 * labels read and how the advert locks open and return. StartAtModes launches the game, stores
 * prefs before the menu loads and walks to the mode panel. The tests then call ModePressed on
 * ModesController or click a button by its object name, run the game clock forward, and read
 * panels, prefs and static state. Time has to be run before most results are read, because the
 * loading overlay and the locks change over later frames.
 */
using BusGame;

namespace Game.Tests.Menus;

public class ModeSelectionTests
{
    /// <summary>
    /// The prefs, with the caller's own last, are written after the first-run values and before the
    /// menu scene loads, so the menu reads them as stored. The caller owns the runtime and disposes
    /// it.
    /// </summary>
    private static Engine.Core.GameRuntime StartAtModes(Action? prepare = null, string? dataFolder = null)
    {
        var rt = MenuTestGame.Start(() =>
        {
            Prefs.SetInt("PrivacyPolicyAccepted", 1);
            prepare?.Invoke();
        }, dataFolder);
        rt.OpenModes();
        return rt;
    }

    /// <summary>
    /// The ids -1 and 6 lie just outside the valid range of 0 to 5, and 99 lies far outside it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(99)]
    public void AnIdOutsideTheSixModesIsIgnored(int id)
    {
        using var rt = StartAtModes();
        // Set after the menu is up and different from the ids under test, so finding 4 again shows
        // the press wrote nothing.
        StaticVariables.ModeID = 4;
        MenuTestGame.Menu.ModesPanel!.Get<ModesController>()!.ModePressed(id);
        // Longer than the 3.35 s in which a valid mode reaches its levels, so a delayed opening
        // would show up too.
        rt.RunFor(4f);
        Assert.Equal(4, StaticVariables.ModeID);
        Assert.True(rt.IsActive("ModesPanel"));
        Assert.False(rt.IsActive("Loading"));
        Assert.False(rt.IsActive("LevelsPanel"));
        Assert.Equal(GameHost.MenuScene, rt.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(0, "LevelScrollSnap_Career", "CAREER")]
    [InlineData(1, "LevelScrollSnap_Parking", "PARKING")]
    [InlineData(4, "LevelScrollSnap_Racing", "NIGHT RACING")]
    [InlineData(5, "LevelScrollSnap_Obstacle", "OBSTACLE RUSH")]
    public void ModesWithLevelsWaitOnTheLoadingOverlayThenOpenTheirLevels(int mode, string list, string subtitle)
    {
        using var rt = StartAtModes();
        MenuTestGame.Menu.ModesPanel!.Get<ModesController>()!.ModePressed(mode);
        Assert.Equal(mode, StaticVariables.ModeID);
        Assert.False(rt.IsActive("ModesPanel"));
        Assert.True(rt.IsActive("Loading"));
        // The two waits bracket the overlay's end: at 3.05 s the advert placement is named but the
        // levels are still closed, and by 3.35 s they are open.
        rt.RunFor(3.05f);
        Assert.Equal("Level_selection", MaxAdsManager.Insatance!.ad_placement_name_inter);
        Assert.False(rt.IsActive("LevelsPanel"));
        rt.RunFor(0.3f);
        Assert.True(rt.IsActive("LevelsPanel"));
        Assert.False(rt.IsActive("Loading"));
        Assert.Equal(subtitle, rt.Text("SubTitleTxt"));
        // The four lists share one panel, so the chosen mode's list must be on and the other three
        // off.
        foreach (var name in new[] { "LevelScrollSnap_Career", "LevelScrollSnap_Parking", "LevelScrollSnap_Racing", "LevelScrollSnap_Obstacle" })
            Assert.Equal(name == list, rt.Find("MenuCanvas/LevelsPanel/" + name).ActiveSelf);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void FreeDriveAndOpenWorldGoStraightToGameplay(int mode)
    {
        using var rt = StartAtModes();
        // A level number set beforehand shows that starting these modes leaves LevelID alone.
        StaticVariables.LevelID = 5;
        rt.Click("ModePressed" + mode);
        Assert.Equal("Loading", MaxAdsManager.Insatance!.ad_placement_name_inter);
        // Two frames are enough here because these modes skip the 3.3 s overlay.
        rt.RunFrames(2);
        Assert.Equal(GameHost.GamePlayScene, rt.Scenes.ActiveSceneName);
        Assert.Equal(mode, StaticVariables.ModeID);
        Assert.Equal(5, StaticVariables.LevelID);
    }

    [Fact]
    public void LabelsShowUnlockedOverTotalAndABareRouteCount()
    {
        using var rt = StartAtModes(() =>
        {
            Prefs.SetInt(StaticVariables.LevelsPrefs, 3);
            Prefs.SetInt(StaticVariables.LevelsParkingPrefs, 55);   // more than the 40 parking levels
            Prefs.SetInt(StaticVariables.TotalRoutesOWPrefs, 7);
        });
        // Three unlocked of 22 reads 3/22, while a stored 55 is capped at the total and reads
        // 40/40. Racing and obstacle are not set here and read 1.
        Assert.Equal("3/22", rt.Text("CareerLabelValue_Txt"));
        Assert.Equal("40/40", rt.Text("ParkingLabelValue_Txt"));
        Assert.Equal("1/20", rt.Text("RacingLabelValue_Txt"));
        Assert.Equal("1/20", rt.Text("ObstacleRushLabelValue_Txt"));
        Assert.Equal("7", rt.Text("OpenWorldLabelValue_Txt"));
        Assert.Equal(1, Prefs.GetInt("SwipeInstShowed"));
        Assert.True(rt.IsActive("MenuCanvas/ModesPanel/SwipeInstPanel"));
    }

    [Fact]
    public void BackFromTheModesReturnsToTheGarageAndItsView()
    {
        using var rt = StartAtModes();
        // The garage camera's far clip is cut to 2 under the mode panel and must be back at 250
        // afterwards, or the garage would not be drawn at its full depth.
        Assert.Equal(2f, MenuTestGame.Menu.GarageCam!.FarClip);
        rt.Click("ModesBackPressed");
        Assert.False(rt.IsActive("ModesPanel"));
        Assert.True(rt.IsActive("BusesPanel"));
        Assert.Equal(250f, MenuTestGame.Menu.GarageCam!.FarClip);
    }

    [Theory]
    [InlineData("offroad", "watchvideooffroad", 9, "OpenWorld_Mode_Unlock_", "OffRoadPrefs")]
    [InlineData("mountain", "watchvideomountain", 10, "Night_Mode_Unlock_", "MountainPrefs")]
    [InlineData("parking", "watchvideoparking", 15, "FreeFuel_", "ParkingPrefs")]
    public void OneWatchedAdvertOpensAModeLockForThisLaunchOnly(string overlay, string button, int kind, string placement, string key)
    {
        // Both launches share this folder, so the second reads the prefs the first one stored. The
        // first runtime is disposed before the second starts.
        var dir = TestGame.TempFolder();
        using (var rt = StartAtModes(dataFolder: dir))
        {
            // Kept as a reference because a search for active objects would no longer find the
            // lock once it is open.
            var lockObject = rt.Scenes.FindAllNamed(overlay, activeOnly: true).Single();
            rt.Click(button);
            Assert.Equal(kind, Data_QZ.AdType);
            Assert.Equal(placement, MaxAdsManager.Insatance!.ad_placement_name_rwd);
            rt.RunFrames(2);
            Assert.True(lockObject.ActiveSelf);   // no reward, no unlock

            // Grant is called directly in place of a finished advert. It stores the key at once,
            // and the lock is gone after the next frame.
            Assert.True(MenuRewards.Grant(kind));
            Assert.Equal(1, Prefs.GetInt(key));
            rt.RunFrames(1);
            Assert.False(lockObject.ActiveSelf);
            // Later rewards of the kind keep the lock open and its count at one.
            MenuRewards.Grant(kind);
            MenuRewards.Grant(kind);
            Assert.Equal(1, kind switch { 9 => Data_QZ.offroadcount, 10 => Data_QZ.mountaincount, _ => Data_QZ.parkingcount });
        }
        // The next launch: the stored key says 1, the lock is back all the same.
        using (var rt = StartAtModes(dataFolder: dir))
        {
            Assert.Equal(1, Prefs.GetInt(key));
            Assert.Single(rt.Scenes.FindAllNamed(overlay, activeOnly: true));
            Assert.Equal("Watch 0/1 Ads",
                rt.Text(overlay == "offroad" ? "twoAds" : overlay == "mountain" ? "threeAds" : "fourAds"));
        }
    }
}
