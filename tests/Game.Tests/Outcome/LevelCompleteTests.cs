/*
 * Checks what the complete panel does when a run ends: which stars light, what is stored as best
 * time and most stars, how the cash reward is paid, and how long the panel waits before it opens.
 * Most tests build a HUD-only runtime, set the hits, stars or stored values, then call Complete,
 * which sets the clock and opens the panel. Results are read back from StaticVariables, Prefs and
 * the returned LevelCompleteController. StaticVariables and Prefs are shared static state, so
 * values must be written after the runtime is built and before the panel opens.
 */
using BusGame;
using Engine.Core;
using Game.Tests.Hud;

namespace Game.Tests.Outcome;

public class LevelCompleteTests
{
    /// <summary>Opens the complete panel on a run that started with <paramref name="total"/> seconds and has <paramref name="left"/> left.</summary>
    private static LevelCompleteController Complete(GameRuntime rt, UIController ui, float total, float left)
    {
        var timer = ReferenceManager.Instance!.Timer!;
        // The panel derives the finishing time as total minus left, so 300 and 120 mean a run of
        // 180 s. Both numbers must be in place before SetActive below.
        timer.m_leftTime = left;
        timer.ActivateTimer = true;
        StaticVariables.initialTotalLevelTime = total;
        ui.CompletePanel!.SetActive(true);
        // One frame is enough for the stars, stored times and credited cash to be settled; callers
        // check them straight after this returns.
        rt.RunFrames(1);
        return ui.CompletePanel.Get<LevelCompleteController>()!;
    }

    /// <summary>
    /// Star 2 hangs on the finishing time: 300 - 120 = 180 s still earns it in mode 0, and 120 - 60
    /// = 60 s does in mode 1. Star 3 for a clean run shows in mode 5 alone: the mode 0 rows have no
    /// hits either and get none. The two mode 5 rows show the stars are independent, 240 s clean
    /// giving star 3 and 100 s with one hit giving star 2.
    /// </summary>
    [Theory]
    [InlineData(0, 300f, 120f, 0, true, false)]     // 3 min 0 s
    [InlineData(0, 300f, 119.8f, 0, false, false)]  // 3 min 0.2 s counts as 181 s
    [InlineData(4, 240f, 60f, 0, true, false)]
    [InlineData(1, 120f, 59f, 0, false, false)]     // parking, 61 s: star 1 only
    [InlineData(1, 120f, 60f, 0, true, false)]
    [InlineData(5, 300f, 60f, 0, false, true)]      // obstacle, slow but clean
    [InlineData(5, 300f, 200f, 1, true, false)]
    [InlineData(2, 300f, 200f, 0, false, false)]    // free drive earns no time star
    public void StarsFromTheFinishingTimeAndHits(int mode, float total, float left, int hits, bool star2, bool star3)
    {
        using var rt = HudFixtures.HudOnly(out var ui, mode);
        StaticVariables.CurrentHits = hits;
        var lc = Complete(rt, ui, total, left);
        Assert.True(StaticVariables.LevelCompleted);
        Assert.True(StaticVariables.star_1_Earned);
        Assert.Equal(star2, StaticVariables.star_2_Earned);
        Assert.Equal(star3, StaticVariables.star_3_Earned);
        Assert.True(lc.Star_1!.ActiveSelf);
        Assert.Equal(star2, lc.Star_2!.ActiveSelf);
        Assert.Equal(star3, lc.Star_3!.ActiveSelf);
        // Complete switched the timer on, so finding it off shows that opening the panel stopped
        // it.
        Assert.False(ReferenceManager.Instance!.Timer!.ActivateTimer);
    }

    [Fact]
    public void StarsEarnedByTheLevelScriptStayEarned()
    {
        using var rt = HudFixtures.HudOnly(out var ui, 0);
        // Mode 0 does not give star 3 by itself, so the flag set here stands for one earned during
        // play. The 290 s run misses star 2, which proves that star 3 lights without it and that
        // opening the panel does not clear it.
        StaticVariables.star_3_Earned = true;
        var lc = Complete(rt, ui, 300f, 10f);
        Assert.False(StaticVariables.star_2_Earned);
        Assert.True(lc.Star_3!.ActiveSelf);
    }

    /// <summary>
    /// Lower is better, and a tie is no new best: 150 against a stored 150 leaves the banner off,
    /// while 150 against 160 replaces it.
    /// </summary>
    [Theory]
    [InlineData(null, 150, true, 150)]
    [InlineData(150, 150, false, 150)]
    [InlineData(160, 150, true, 150)]
    [InlineData(140, 150, false, 140)]
    public void TheBestTimeIsStoredOnTheFirstCompletionAndWhenBeaten(int? stored, int elapsed, bool newBest, int after)
    {
        using var rt = HudFixtures.HudOnly(out var ui, mode: 0, level: 6);
        // The null row leaves the key absent, which is how a first completion is told from a
        // beaten time.
        if (stored is { } s) Prefs.SetInt("levelcompleteTime6", s);
        var lc = Complete(rt, ui, 300f, 300f - elapsed);
        Assert.Equal(after, Prefs.GetInt("levelcompleteTime6"));
        Assert.Equal(newBest, lc.NewBestTimePanel!.ActiveSelf);
        // The best-time text must show the value after storing, so on a new best both texts read
        // the same.
        Assert.Equal(LevelCompleteController.FormatTime(after), lc.LvlBestTimeText!.Value);
        Assert.Equal(LevelCompleteController.FormatTime(elapsed), lc.currentLevelTimeText!.Value);
    }

    /// <summary>
    /// The star count follows from the time and the preset star 3. With 300 s total, 120 left is
    /// 180 s and two stars, and 10 left is 290 s and one. The second row adds the preset star to
    /// reach three.
    /// </summary>
    [Theory]
    [InlineData(0, null, 120f, false, 2, 2)]   // first completion: its stars
    [InlineData(0, 1, 120f, true, 3, 3)]       // a better run raises them
    [InlineData(0, 3, 10f, false, 1, 3)]       // a poorer run never lowers them
    [InlineData(1, null, 60f, false, 2, 2)]    // parking keeps its own
    [InlineData(4, 2, 10f, false, 1, 2)]       // racing
    public void TheMostStarsALevelWasFinishedWithAreStored(int mode, int? stored, float left, bool star3, int earned, int after)
    {
        using var rt = HudFixtures.HudOnly(out var ui, mode, level: 4);
        var key = LevelCompleteController.BestStarsKey(mode, 4)!;
        if (stored is { } s) Prefs.SetInt(key, s);
        StaticVariables.star_3_Earned = star3;
        // Parking needs the shorter total: 120 - 60 = 60 s just earns star 2, where 300 - 60 would
        // not.
        Complete(rt, ui, mode == 1 ? 120f : 300f, left);
        Assert.Equal(earned, (StaticVariables.star_1_Earned ? 1 : 0) + (StaticVariables.star_2_Earned ? 1 : 0) + (StaticVariables.star_3_Earned ? 1 : 0));
        Assert.Equal(after, Prefs.GetInt(key));
        Assert.Equal(after, LevelCompleteController.StoredStars(mode, 4));
        // Each mode under its own key, beside its best time.
        Assert.Equal(mode switch { 0 => "levelcompleteStars4", 1 => "parklevelcompStars4", _ => "racelevelcompStars4" }, key);
    }

    /// <summary>
    /// Level 3 is finished in 100 - 10 = 90 s in each mode. The mode 0 key for the same level must
    /// stay unset, or modes would overwrite one another's times.
    /// </summary>
    [Theory]
    [InlineData(1, "parklevelcompTime3")]
    [InlineData(4, "racelevelcompTime3")]
    [InlineData(5, "obstaclelevelcompTime3")]
    public void EachModeKeepsItsOwnBestTimes(int mode, string key)
    {
        using var rt = HudFixtures.HudOnly(out var ui, mode, level: 3);
        Complete(rt, ui, 100f, 10f);
        Assert.Equal(90, Prefs.GetInt(key));
        Assert.False(Prefs.HasKey("levelcompleteTime3"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void FreeDriveAndOpenWorldStoreNoBestTime(int mode)
    {
        using var rt = HudFixtures.HudOnly(out var ui, mode, level: 0);
        // In these modes the best time shown comes from this field, not from Prefs, so 75 s must
        // appear as 01:15. It is set before the panel opens.
        ui.CompletePanel!.Get<LevelCompleteController>()!.bestlevelcompleteTime = 75f;
        var lc = Complete(rt, ui, 100f, 10f);
        Assert.Equal("01:15", lc.LvlBestTimeText!.Value);
        Assert.False(lc.NewBestTimePanel!.ActiveSelf);
        // The two fragments between them match the best-time keys of modes 0, 1, 4 and 5, so a
        // time stored under any of those names is caught.
        Assert.DoesNotContain(Prefs.Store.Keys, k => k.Contains("compTime") || k.Contains("completeTime"));
    }

    /// <summary>
    /// The numbers: 100 level cash plus 30 s left times 2 is the shown total of 160. Twice that,
    /// 320, is credited, and doubling credits 320 more, giving 640 over the starting 500.
    /// </summary>
    [Fact]
    public void TheRewardCountsUpToTheShownTotalAndTwiceThatIsCreditedAndDoublingPaysAgain()
    {
        using var rt = HudFixtures.HudOnly(out var ui);
        Prefs.SetInt(StaticVariables.CashPrefs, 500);
        StaticVariables.LevelCashReward = 100;
        var lc = Complete(rt, ui, 200f, 30f);
        Assert.Equal("00:30", lc.LvlTimeRemainingText!.Value);
        Assert.Equal("x2", lc.RewardFactorText!.Value);
        Assert.Equal("0", lc.LvlTotalRewardValueText!.Value);
        // The cash is already stored while the text still reads 0, so the count-up is display only
        // and leaving early loses nothing.
        Assert.Equal(500 + 320, Prefs.GetInt(StaticVariables.CashPrefs));

        rt.RunFor(0.5f + 0.75f);
        // Partway through the count the text should be near 80, half of 160. The wide range leaves
        // room for frame steps.
        var half = int.Parse(lc.LvlTotalRewardValueText.Value);
        Assert.InRange(half, 60, 110);
        rt.RunFor(1f);
        Assert.Equal("100", lc.LvlRewardValueText!.Value);
        Assert.Equal("160", lc.LvlTotalRewardValueText.Value);
        Assert.False(lc.AllowLerp);

        // Calls the award handler directly, so the payout is tested without going through the
        // button.
        lc.OnCashRewardDoubled_Awarded();
        Assert.Equal("320", lc.LvlTotalRewardValueText.Value);
        Assert.Equal(500 + 640, Prefs.GetInt(StaticVariables.CashPrefs));
        Assert.False(lc.DoubleRewardBtn!.Interactable);
        Assert.True(lc.RewardMutipliedPanel!.ActiveSelf);
    }

    [Fact]
    public void TheDoubleRewardButtonAsksForRewardKindOne()
    {
        using var rt = HudFixtures.HudOnly(out var ui);
        var lc = Complete(rt, ui, 200f, 30f);
        Assert.True(HudFixtures.Click(rt, lc.DoubleRewardBtn!));
        // The press must record the reward kind as well as the placement, since the two are kept
        // in different places.
        Assert.Equal(1, Data_QZ.AdType);
        Assert.Equal("Revive_", MaxAdsManager.Insatance!.LastRewardedPlacement);
    }

    [Fact]
    public void TheCompletePanelOpensHalfASecondAfterTheLevelEnds()
    {
        using var rt = HudFixtures.HudOnly(out var ui);
        // The controls are shown first so that their disappearance later can be observed.
        ui.SetControls(true);
        var sfx = ReferenceManager.Instance!.AudioController!.ASourceSFX!;
        // Text and sound come at once, and only the panel waits. The checks at 0.45 s and 0.55 s
        // bracket the half second, and the controls must stay usable until then.
        ui.ShowLevelCompletePanel("All passengers dropped!", false);
        Assert.Equal("All passengers dropped!", ui.LvlCompText!.Value);
        Assert.Equal(1, sfx.OneShotCount);
        rt.RunFor(0.45f);
        Assert.False(ui.CompletePanel!.ActiveSelf);
        Assert.True(ui.BusControls!.ActiveSelf);
        rt.RunFor(0.1f);
        Assert.True(ui.CompletePanel.ActiveSelf);
        Assert.False(ui.BusControls.ActiveSelf);
        Assert.False(ui.DynamicCanvas!.Get<Engine.UI.Canvas>()!.Enabled);
        Assert.False(ui.PreCompleteCanvas!.ActiveSelf);
    }

    [Fact]
    public void WithThePreCompleteBannerTheCompletePanelFollowsTheBannersTime()
    {
        using var rt = HudFixtures.HudOnly(out var ui, mode: 1);
        // With true as the second argument the banner takes the place of the panel at the
        // half-second mark, and the panel follows later.
        ui.ShowLevelCompletePanel("Parked!", true);
        rt.RunFor(0.55f);
        Assert.True(ui.PreCompletePanel!.ActiveSelf);
        Assert.True(ui.PreComplete_LevelComplete!.ActiveSelf);
        Assert.False(ui.PreComplete_RouteComplete!.ActiveSelf);
        Assert.False(ui.CompletePanel!.ActiveSelf);
        // Paused, the banner waits.
        rt.Clock.TimeScale = 0f;
        // These 3 s are longer than the 2 s that suffice below, so a wait that ignored the time
        // scale would open the panel here.
        rt.RunFor(3f);
        Assert.False(ui.CompletePanel.ActiveSelf);
        rt.Clock.TimeScale = 1f;
        rt.RunFor(2f);
        Assert.True(ui.CompletePanel.ActiveSelf);
        Assert.False(ui.PreCompleteCanvas!.ActiveSelf);
    }

    [Fact]
    public void AnOpenDriveShowsItsObjectiveAndTimerAndIsFinishedBySettingLevelCompleted()
    {
        // The stored level number must exist before the scene loads. It starts at 1 and finishing
        // the drive raises it to 2.
        using var rt = HudFixtures.HudOnly(out var ui, beforeLoad: () => Prefs.SetInt(StaticVariables.LevelsPrefs, 1));
        SceneObject.Create("OpenDrive").Add<BusGame.Content.RoamLevel>();
        rt.RunFor(0.6f);
        Assert.True(ui.ObjectivePanel!.ActiveSelf);
        Assert.Equal(BusGame.Content.RoamGoal.For(0).Star2, ui.ObjStar_2_Text!.Value);
        Assert.True(ui.TimerPanel!.ActiveSelf);
        Assert.Equal(300f, StaticVariables.initialTotalLevelTime);

        var cash = Prefs.GetInt(StaticVariables.CashPrefs);
        // Setting the flag is the whole trigger: no panel method is called, so the running level
        // has to notice the flag by itself.
        StaticVariables.LevelCompleted = true;
        Assert.True(rt.RunUntil(() => ui.CompletePanel!.ActiveSelf, 2f));
        rt.RunFrames(2);
        Assert.Equal(2, Prefs.GetInt(StaticVariables.LevelsPrefs));
        Assert.True(Prefs.GetInt(StaticVariables.CashPrefs) > cash);
        Assert.True(Prefs.HasKey("levelcompleteTime0"));
        // It completes once: hiding the panel does not bring it back.
        ui.CompletePanel!.SetActive(false);
        rt.RunFor(1f);
        Assert.False(ui.CompletePanel.ActiveSelf);
        // A second completion would also raise the level number again, so it must still be 2.
        Assert.Equal(2, Prefs.GetInt(StaticVariables.LevelsPrefs));
    }
}
