/*
 * Covers the level selection panel: how open, first locked and further locked levels are drawn,
 * and what a click on each of them starts. StartAtLevels launches the menu with a prepared store
 * and walks through the modes panel to the list of one mode, where the tests click, let time run
 * and look at the active scene. LevelsPrefs holds the number of open levels, while LevelID is a
 * zero-based index, so the button SelectLevel5 belongs to LevelID 4. A second class compares the
 * texts in the level records with what a run and its data say.
 */
using BusGame;
using BusGame.Content;
using Engine.Core;

namespace Game.Tests.Menus;

public class LevelSelectionTests
{
    /// <summary>
    /// The prepare action runs during the launch, before a panel is opened, so the lists are drawn
    /// from the values it stores. In these tests mode 0 leads to the career list, 1 to parking and
    /// 5 to the obstacle levels.
    /// </summary>
    private static GameRuntime StartAtLevels(int mode, Action? prepare = null)
    {
        var rt = MenuTestGame.Start(() =>
        {
            Prefs.SetInt("PrivacyPolicyAccepted", 1);
            prepare?.Invoke();
        });
        rt.OpenModes();
        rt.OpenLevels(mode);
        return rt;
    }

    /// <summary>
    /// Together these two helpers tell three looks apart. An open level is neither locked nor
    /// marked, the first locked one is marked but has no lock image, and those after it are locked
    /// and not marked.
    /// </summary>
    private static bool Locked(LevelAttributes l) => l.lockImage!.ActiveSelf;
    private static bool Marked(LevelAttributes l) => l.UnlockLevelObj!.ActiveSelf;

    [Fact]
    public void ListsAreAsLongAsTheGameplaysLevelLists()
    {
        Assert.Equal(LevelCatalog.CareerCount, LevelRecords.Career.Count);
        Assert.Equal(LevelCatalog.ParkingCount, LevelRecords.Parking.Count);
        Assert.Equal(LevelCatalog.RacingCount, LevelRecords.Racing.Count);
        Assert.Equal(LevelCatalog.ObstacleCount, LevelRecords.Obstacle.Count);
    }

    [Fact]
    public void UnlockedLockedAndTheFirstLockedLevelAreDrawnApart()
    {
        // Three open levels take indexes 0 to 2, so index 3 is the first locked one and 4 to 21
        // carry the lock.
        using var rt = StartAtLevels(0, () => Prefs.SetInt(StaticVariables.LevelsPrefs, 3));
        var levels = MenuTestGame.Levels;
        var list = levels.LevelAttrData;
        Assert.Equal(22, list.Count);
        for (var i = 0; i < 3; i++) { Assert.False(Locked(list[i])); Assert.False(Marked(list[i])); Assert.Equal((i + 1).ToString(), list[i].LevelNoTxt!.Value); }
        Assert.False(Locked(list[3]));
        Assert.True(Marked(list[3]));
        // The colour is picked anew at each opening, so any of the three career faces is accepted.
        Assert.Contains(list[3].LevelBtnsImg!.Color, new[] { levels.FirstLockedLevel1, levels.FirstLockedLevel2, levels.FirstLockedLevel3 });
        for (var i = 4; i < list.Count; i++) { Assert.True(Locked(list[i])); Assert.False(Marked(list[i])); }
        Assert.True(StaticVariables.IsLevelRewadAd);

        // A locked level further on shows its details and the trial button, and does not start.
        rt.Click("SelectLevel5");
        Assert.Equal(4, StaticVariables.LevelID);
        Assert.Equal(list[4].LevelTitle, rt.Text("LevelDetails_TitleTxt"));
        Assert.True(rt.IsActive("TrialSelectedLevel"));
        // Two seconds is longer than the start delay of an open level, so a start set off by
        // mistake would show by now.
        rt.RunFor(2f);
        Assert.Equal(GameHost.MenuScene, rt.Scenes.ActiveSceneName);
        Assert.True(rt.IsActive("LevelsPanel"));
    }

    [Fact]
    public void DoneLevelsShowTheirBestStarsAndOpenOrLockedOnesNone()
    {
        using var rt = StartAtLevels(0, () =>
        {
            Prefs.SetInt(StaticVariables.LevelsPrefs, 4);
            Prefs.SetInt("levelcompleteStars0", 3);
            Prefs.SetInt("levelcompleteStars1", 1);
            Prefs.SetInt("levelcompleteStars2", 9);   // a damaged store reads as at most three
            Prefs.SetInt("levelcompleteStars6", 2);   // a locked level shows none, whatever the store holds
        });
        var list = MenuTestGame.Levels.LevelAttrData;
        // Index 0 and 1 show what is stored, index 2 shows 9 cut down to 3, and index 3 is open
        // but has no stars stored. Index 6 is locked and shows none in spite of its stored 2.
        int[] shown = [3, 1, 3, 0, 0, 0, 0];
        for (var i = 0; i < shown.Length; i++)
        {
            Assert.Equal(shown[i], list[i].ShownStars);
            Assert.Equal(shown[i] > 0, list[i].StarsRow!.ActiveSelf);
        }
        // Earned stars are lit, the others dim.
        Assert.Equal(list[1].StarEarned, list[1].StarImages[0].Color);
        Assert.Equal(list[1].StarMissing, list[1].StarImages[1].Color);
    }

    [Fact]
    public void AStoredUnlockCountLargerThanTheListOpensEveryLevel()
    {
        using var rt = StartAtLevels(0, () =>
        {
            // The stored 30 exceeds the 22 career levels, so neither the lock loop nor the first
            // locked mark may run past the list. LevelID 21 is the last index and must come up
            // selected.
            Prefs.SetInt(StaticVariables.LevelsPrefs, 30);
            StaticVariables.LevelID = 21;
        });
        var list = MenuTestGame.Levels.LevelAttrData;
        Assert.All(list, l => Assert.False(Locked(l)));
        Assert.All(list, l => Assert.False(Marked(l)));
        Assert.True(list[^1].SelectedBackDropObject!.ActiveSelf);
        rt.Click("SelectLevel22");
        rt.RunFor(1.6f);
        Assert.Equal(GameHost.GamePlayScene, rt.Scenes.ActiveSceneName);
        Assert.Equal(21, StaticVariables.LevelID);
    }

    [Fact]
    public void AnUnlockedLevelStartsAfterTheFixedDelayWithItsAdvert()
    {
        using var rt = StartAtLevels(0, () => Prefs.SetInt(StaticVariables.LevelsPrefs, 2));
        rt.Click("SelectLevel2");
        // The start is bracketed in steps: still in the menu after 1.25 s, advert placement set by
        // 1.4 s, gameplay loaded by 1.6 s.
        rt.RunFor(1.25f);
        Assert.Equal(GameHost.MenuScene, rt.Scenes.ActiveSceneName);
        rt.RunFor(0.15f);
        Assert.Equal("Loadingad", MaxAdsManager.Insatance!.ad_placement_name_inter);
        rt.RunFor(0.2f);
        Assert.Equal(GameHost.GamePlayScene, rt.Scenes.ActiveSceneName);
        Assert.Equal(1, StaticVariables.LevelID);
    }

    [Fact]
    public void PickingALockedLevelWhileAnotherIsAboutToStartCancelsThatStart()
    {
        using var rt = StartAtLevels(0);
        rt.Click("SelectLevel1");
        // Half a second falls inside the start delay of level 1. The second click must drop that
        // pending start, since the two seconds that follow would be enough for it to fire.
        rt.RunFor(0.5f);
        rt.Click("SelectLevel6");
        rt.RunFor(2f);
        Assert.Equal(GameHost.MenuScene, rt.Scenes.ActiveSceneName);
        Assert.Equal(5, StaticVariables.LevelID);
    }

    [Fact]
    public void TheFirstLockedLevelUnlocksWithAWatchedAdvertAndStarts()
    {
        using var rt = StartAtLevels(0, () => Prefs.SetInt(StaticVariables.LevelsPrefs, 3));
        // With three levels open, button 4 is the first locked level. The click asks for reward
        // type 5 and names its placement by the button number, while LevelID is already the index
        // 3.
        rt.Click("SelectLevel4");
        Assert.Equal(5, Data_QZ.AdType);
        Assert.Equal("Unlock_Level4", MaxAdsManager.Insatance!.ad_placement_name_rwd);
        Assert.Equal(3, StaticVariables.LevelID);
        // No reward yet: the level is shown, not started.
        rt.RunFor(2f);
        Assert.Equal(GameHost.MenuScene, rt.Scenes.ActiveSceneName);

        // Grant delivers the reward for the advert. The open count goes from 3 to 4, and the level
        // starts within two frames instead of after the fixed delay.
        Assert.True(MenuRewards.Grant(5));
        Assert.Equal(4, Prefs.GetInt(StaticVariables.LevelsPrefs));
        rt.RunFrames(2);
        Assert.Equal(GameHost.GamePlayScene, rt.Scenes.ActiveSceneName);
        Assert.Equal(3, StaticVariables.LevelID);
    }

    [Fact]
    public void ATrialPlaysALockedLevelOnceAndTheFlagClearsWhenThePanelOpensAgain()
    {
        using var rt = StartAtLevels(0, () => Prefs.SetInt(StaticVariables.LevelsPrefs, 3));
        rt.Click("SelectLevel7");
        rt.Click("TrialSelectedLevel");
        // Pressing the trial button only asks for the advert; the flag stays 0 until reward type
        // 11 is granted. The placement name carries the index 6 here, unlike the unlock placement,
        // which uses the button number.
        Assert.Equal(0, Prefs.GetInt(StaticVariables.LevelTrialAwardedPrefs));
        Assert.Equal(11, Data_QZ.AdType);
        Assert.Equal(6, StaticVariables.LevelID);
        Assert.Equal("Trial_Level6", MaxAdsManager.Insatance!.ad_placement_name_rwd);
        rt.RunFor(2f);
        Assert.Equal(GameHost.MenuScene, rt.Scenes.ActiveSceneName);

        Assert.True(MenuRewards.Grant(11));
        Assert.Equal(1, Prefs.GetInt(StaticVariables.LevelTrialAwardedPrefs));
        rt.RunFrames(2);
        Assert.Equal(GameHost.GamePlayScene, rt.Scenes.ActiveSceneName);
        Assert.Equal(6, StaticVariables.LevelID);
        // The run ends without opening anything; the next visit to the level panel clears the trial flag.
        Assert.Equal(3, Prefs.GetInt(StaticVariables.LevelsPrefs));
        // Reopening the level panel resets the flag. Index 6 is locked again because the trial
        // left the open count at 3.
        rt.Scenes.Load(GameHost.MenuScene);
        rt.RunFrames(3);
        rt.OpenModes();
        rt.OpenLevels(0);
        Assert.Equal(0, Prefs.GetInt(StaticVariables.LevelTrialAwardedPrefs));
        Assert.True(Locked(MenuTestGame.Levels.LevelAttrData[6]));
    }

    [Fact]
    public void ObstacleLevelsStartWhenPickedLockedOrNot()
    {
        using var rt = StartAtLevels(5);
        var list = MenuTestGame.Levels.ObstacleLevelAttrData;
        // Index 5 is drawn with the locked colour and still starts below. In this mode the lock is
        // a matter of looks, and no trial button is offered.
        Assert.Equal(MenuTestGame.Levels.LockedLevelSprite, list[5].LevelBtnsImg!.Color);
        Assert.True(Marked(list[1]));
        rt.Click("SelectLevel6");
        Assert.False(rt.IsActive("TrialSelectedLevel"));
        rt.RunFor(1.6f);
        Assert.Equal(GameHost.GamePlayScene, rt.Scenes.ActiveSceneName);
        Assert.Equal(5, StaticVariables.LevelID);
    }

    [Fact]
    public void BackFromTheLevelsWaitsThenReopensTheModes()
    {
        using var rt = StartAtLevels(1);
        rt.Click("LevelSelectionBackPressed");
        Assert.Equal("LevelSelection_Back", MaxAdsManager.Insatance!.ad_placement_name_inter);
        Assert.True(rt.IsActive("Loading"));
        // The way back takes about three seconds: the levels are still up at 2.9 s and gone at 3.1
        // s.
        rt.RunFor(2.9f);
        Assert.True(rt.IsActive("LevelsPanel"));
        rt.RunFor(0.2f);
        Assert.False(rt.IsActive("LevelsPanel"));
        Assert.False(rt.IsActive("Loading"));
        Assert.True(rt.IsActive("ModesPanel"));
    }

    [Fact]
    public void EachOpeningDrawsTheFirstLockedFaceAfresh()
    {
        using var rt = StartAtLevels(1);
        var faces = new HashSet<int>();
        // One opening proves nothing about variety, so twelve are compared. If the three faces
        // were equally likely, twelve equal draws would come up about once in 177,000 runs.
        for (var i = 0; i < 12; i++)
        {
            // Switching the panel off and on again counts as a new opening, which is what draws a
            // new face.
            MenuTestGame.Menu.LevelsPanel!.SetActive(false);
            MenuTestGame.Menu.LevelsPanel!.SetActive(true);
            rt.RunFrames(1);
            faces.Add(MenuTestGame.Levels.no);
            // With the default store index 1 is the first locked parking level. Parking takes its
            // face from colours 4 to 6, where the career list uses 1 to 3.
            var face = MenuTestGame.Levels.ParkingLevelAttrData[1].LevelBtnsImg!.Color;
            Assert.Contains(face, new[] { MenuTestGame.Levels.FirstLockedLevel4, MenuTestGame.Levels.FirstLockedLevel5, MenuTestGame.Levels.FirstLockedLevel6 });
        }
        Assert.True(faces.Count > 1);
    }
}

/// <summary>The level panel says what a level plays: the same words the run's objective panel then shows.</summary>
public class LevelPanelTextTests
{
    /// <summary>
    /// Looks for career levels for which CareerLevels has no data, takes the last one and plays it.
    /// The description and the three star texts of its record must equal what the objective panel
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(0)]     // the last career level without its own script yet
    public void AnOpenDriveIsDescribedAsTheOpenDriveItIs(int mode)
    {
        var open = Enumerable.Range(0, LevelCatalog.CareerCount).Where(i => CareerLevels.Data(i) is null).ToList();
        if (open.Count == 0) return;   // every level of the mode has its own script
        var level = open[^1];
        var record = LevelRecords.Of(mode)[level];
        using var rt = Game.Tests.Hud.HudFixtures.StartRun(mode, level);
        var ui = ReferenceManager.Instance!.UIController!;
        // The objective panel does not have to be up at once; it gets up to three seconds to
        // appear.
        Assert.True(rt.RunUntil(() => ui.ObjectivePanel is { ActiveInHierarchy: true }, 3f));
        Assert.Equal(record.Description, ui.ObjectiveText!.Value);
        Assert.Equal([record.Star1, record.Star2, record.Star3], new[] { ui.ObjStar_1_Text!.Value, ui.ObjStar_2_Text!.Value, ui.ObjStar_3_Text!.Value });
        Assert.Contains(LevelRecords.OpenDriveName, record.Title);
    }

    [Fact]
    public void LevelOnesPanelNamesThePlacesItsObjectivesSend()
    {
        var record = LevelRecords.Career[0];
        var d = CareerLevels.Level01Data;
        foreach (var place in new[] { "Riverside", "Central Avenue" })
        {
            Assert.Contains(place, record.Description);
            // The start and pick-up texts are joined, so a place may be named in either of them.
            Assert.Contains(place, d.StartText + " " + d.PickUpText);
        }
        Assert.DoesNotContain("terminal", record.Description, StringComparison.OrdinalIgnoreCase);
    }
}
