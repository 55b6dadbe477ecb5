/*
 * Drives the achievements panel through a running menu: preferences are seeded at launch, the
 * panel is opened by a click, and the tests compare what the entries show with what a claim
 * stores. An AchievementPrefs key plus an index holds a reached goal, and an
 * AchievementClaimedPrefs key with the same index holds a paid one. StartWith writes such keys,
 * OpenPanel returns the controller behind the open panel, and StateOf reduces one entry's objects
 * to a Shown value. The tests share no fields, so state passes between them and the menu through
 * Prefs and the runtime each test starts.
 */
using BusGame;
using BusGame.Content;
using Engine.Core;
using Engine.UI;

namespace Game.Tests.Menus;

public class AchievementTests
{
    /// <summary>
    /// Stores the privacy acceptance first, because the policy panel would otherwise come up at
    /// launch. The pairs follow as plain integer writes, so ("AchievementPrefs3", 1) marks the goal
    /// with index 3 as reached.
    /// </summary>
    private static GameRuntime StartWith(params (string Key, int Value)[] stored)
        => MenuTestGame.Start(() =>
        {
            Prefs.SetInt("PrivacyPolicyAccepted", 1);
            foreach (var (key, value) in stored) Prefs.SetInt(key, value);
        });

    /// <summary>
    /// Needs the menu to be on its main panel. Two frames run between the click and the checks, and
    /// the main panel must have given way before the controller is handed out.
    /// </summary>
    private static AchievementController OpenPanel(GameRuntime rt)
    {
        rt.Click("OnAchievenmentsPressed");
        rt.RunFrames(2);
        Assert.True(rt.IsActive("AchievementsPanel"));
        Assert.False(rt.IsActive("MainPanel"));
        return MenuTestGame.Menu.AchievementsPanel!.Get<AchievementController>()!;
    }

    private enum Shown { NotEarned, Claimable, Claimed }

    /// <summary>
    /// Tests CompletedObj before ClaimedObj, so an entry that is not earned never gets as far as
    /// the claimed check. Each branch also asserts that the button, its pulse and the markers
    /// agree, which makes a half-updated entry fail here instead of passing as one of the three
    /// states.
    /// </summary>
    private static Shown StateOf(Achievement r)
    {
        var button = r.ClaimBtn!;
        var pulsing = button.Owner.Get<ClaimPulse>()!.Enabled;
        if (!r.CompletedObj!.ActiveSelf)
        {
            Assert.True(button.Owner.ActiveSelf);
            Assert.False(button.Interactable);
            Assert.False(pulsing);
            Assert.False(r.ClaimedObj!.ActiveSelf);
            return Shown.NotEarned;
        }
        // A claimed entry hides its button altogether, so whether it could be pressed or pulses is
        // not checked in this branch.
        if (r.ClaimedObj!.ActiveSelf)
        {
            Assert.False(button.Owner.ActiveSelf);
            return Shown.Claimed;
        }
        Assert.True(button.Owner.ActiveSelf);
        Assert.True(button.Interactable);
        Assert.True(pulsing);
        return Shown.Claimable;
    }

    [Fact]
    public void EachEntryShowsItsOwnStateAndTexts()
    {
        // Index 3 is reached only and must read Claimable, while index 7 is reached and claimed
        // and must read Claimed. All other indexes fall to the default arm of the switch below.
        using var rt = StartWith(("AchievementPrefs3", 1), ("AchievementPrefs7", 1), ("AchievementClaimedPrefs7", 1),
            // Claimed without being earned (a hand-edited store) still reads as not earned.
            ("AchievementClaimedPrefs5", 1));
        var c = OpenPanel(rt);
        // The entry count has to match both the record table and the total in PlayersPrefs, so a
        // goal added to just one of them fails here.
        Assert.Equal(AchievementRecords.All.Length, c.AllAchievements.Count);
        Assert.Equal(new PlayersPrefs().totalAchievements, c.AllAchievements.Count);
        for (var i = 0; i < c.AllAchievements.Count; i++)
        {
            var r = c.AllAchievements[i];
            Assert.Equal(i switch { 3 => Shown.Claimable, 7 => Shown.Claimed, _ => Shown.NotEarned }, StateOf(r));
            Assert.Equal(StaticVariables.ToDualDigit(i + 1), r.SrNoTxt!.Value);
            Assert.Equal(AchievementRecords.All[i].Title, r.TitleTxt!.Value);
            Assert.Equal(AchievementRecords.All[i].SubTitle, r.Sub_TitleTxt!.Value);
            Assert.Equal(AchievementRecords.All[i].Reward.ToString(), r.RewardValueTxt!.Value);
        }
        // Index 9 gives 9 + 1 = 10. The literal checks one number without relying on ToDualDigit
        // for the expected text.
        Assert.Equal("10", c.AllAchievements[9].SrNoTxt!.Value);
    }

    [Fact]
    public void ClaimPaysOnceRefreshesTheCashAndStaysClaimedAtTheNextVisit()
    {
        // Both launches use this folder, so the second one reads what the first one stored.
        var dir = TestGame.TempFolder();
        int cashAfter;
        using (var rt = MenuTestGame.Start(() =>
        {
            Prefs.SetInt("PrivacyPolicyAccepted", 1);
            Prefs.SetInt(StaticVariables.CashPrefs, 1000);
            Prefs.SetInt("AchievementPrefs0", 1);
        }, dir))
        {
            Assert.True(rt.IsActive("ClaimBadge"));
            Assert.Equal("1", rt.Text("ClaimBadgeCount"));
            var c = OpenPanel(rt);
            // The reward is read from the entry itself, so the sums below hold when the reward
            // table changes.
            var reward = c.AllAchievements[0].RewardValue;
            rt.Click("ClaimBtn0");
            rt.RunFrames(1);
            Assert.Equal(1000 + reward, Prefs.GetInt(StaticVariables.CashPrefs));
            Assert.Equal((1000 + reward).ToString(), rt.Text("CashText"));
            Assert.Equal(1, Prefs.GetInt("AchievementClaimedPrefs0"));
            Assert.True(rt.IsActive("RewardDeliveredPanel"));
            Assert.Equal(reward + " $", rt.Text("RewardDeliveredPanelValueTxt"));
            Assert.Equal(Shown.Claimed, StateOf(c.AllAchievements[0]));

            // Pressing again (the button is gone, but the operation stays bound) pays nothing, nor does an entry not earned.
            c.OnClaimPressed(0);
            c.OnClaimPressed(1);
            c.OnClaimPressed(-1);
            c.OnClaimPressed(99);
            // The four calls cover a claimed entry, an entry not earned, and the indexes -1 and
            // 99. None may change the cash, and the odd indexes must also return without throwing.
            Assert.Equal(1000 + reward, Prefs.GetInt(StaticVariables.CashPrefs));
            Assert.Equal(0, Prefs.GetInt("AchievementClaimedPrefs1"));

            rt.Click("OnAchievenmentsBackPressed");
            rt.RunFrames(1);
            Assert.True(rt.IsActive("MainPanel"));
            Assert.False(rt.IsActive("AchievementsPanel"));
            // Goal 0 was the one goal waiting to be claimed, so the badge goes out with it.
            Assert.False(rt.IsActive("ClaimBadge"));
            cashAfter = Prefs.GetInt(StaticVariables.CashPrefs);
        }
        // No seeding this time: the privacy acceptance, the cash and the claim must all come from
        // the folder.
        using (var rt = MenuTestGame.Start(dataFolder: dir))
        {
            Assert.Equal(cashAfter, Prefs.GetInt(StaticVariables.CashPrefs));
            var c = OpenPanel(rt);
            Assert.Equal(Shown.Claimed, StateOf(c.AllAchievements[0]));
        }
    }

    [Fact]
    public void AnEntryKeepsItsStoredIndexWhereverItStandsInTheList()
    {
        using var rt = StartWith(("AchievementPrefs6", 1));
        // The controller is fetched while the panel is still closed, so the indexes are swapped
        // before OpenPanel brings the entries up.
        var c = MenuTestGame.Menu.AchievementsPanel!.Get<AchievementController>()!;
        // Entry 0 shown for the stored goal 6: it is earned and claims under 6, not under its place in the list.
        c.AllAchievements[0].Pref_Index = 6;
        c.AllAchievements[6].Pref_Index = 0;
        var c2 = OpenPanel(rt);
        Assert.Same(c, c2);
        Assert.Equal(Shown.Claimable, StateOf(c.AllAchievements[0]));
        Assert.Equal(Shown.NotEarned, StateOf(c.AllAchievements[6]));
        var cash = Prefs.GetInt(StaticVariables.CashPrefs);
        // The argument is the place in the list, and the entry there supplies the stored index:
        // place 0 must write claim key 6 and leave key 0 alone.
        c.OnClaimPressed(0);
        Assert.Equal(1, Prefs.GetInt("AchievementClaimedPrefs6"));
        Assert.Equal(0, Prefs.GetInt("AchievementClaimedPrefs0"));
        Assert.Equal(cash + c.AllAchievements[0].RewardValue, Prefs.GetInt(StaticVariables.CashPrefs));
    }

    [Fact]
    public void AGoalReachedWhileDrivingLightsThePanelAtTheNextMenuVisit()
    {
        using var rt = StartWith();
        Assert.False(rt.IsActive("ClaimBadge"));
        // The way the level scripts record a goal.
        CareerLevel.MarkAchievement(Level01.FirstRouteAchievement);
        // The goal was recorded while this menu was already up, so the scene is loaded again to
        // get a fresh menu start.
        rt.Scenes.Load(GameHost.MenuScene);
        rt.RunFrames(3);
        Assert.True(rt.IsActive("ClaimBadge"));
        var c = OpenPanel(rt);
        Assert.Equal(Shown.Claimable, StateOf(c.AllAchievements[0]));
    }
}
