/*
 * Exercises the daily prize from the menu click down to the stored total and the cash, with the
 * calendar supplied by the test. Launch installs a fixed wall clock and seeds the cash, Open
 * brings up the panel, and the tests then claim and read the preferences and texts. Waiting inside
 * one launch is done with RunFor, while waiting across launches is done by starting again on the
 * same data folder with another calendar time. The last test checks the countdown format by
 * itself, without a runtime.
 */
using BusGame;
using BusGame.Content;
using Engine.Core;
using Engine.Kits.TimedRewards;
using Engine.Platform;

namespace Game.Tests.Menus;

public class DailyRewardsTests
{
    private const string Card = "MenuCanvas/DailyRewardsPanel/DailyRewardsPanelCard/";
    /// <summary>
    /// The later launches are given as offsets from this moment, so the expected waits can be
    /// worked out exactly.
    /// </summary>
    private static readonly DateTime Start = new(2031, 3, 10, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The clock returns the same moment for the whole launch, so a wait that ends during RunFor is
    /// not driven by it. Cash is seeded only while no prize total is stored; a later launch on the
    /// same folder therefore keeps what was already paid.
    /// </summary>
    private static GameRuntime Launch(DateTime calendar, string? dataFolder = null, int cash = 1000)
        => MenuTestGame.Start(() =>
        {
            GameRuntime.Current!.SetService(new WallClock { UtcNow = () => calendar });
            Prefs.SetInt("PrivacyPolicyAccepted", 1);
            if (!Prefs.HasKey(IntegrationTimedRewards.RewardKey)) Prefs.SetInt(StaticVariables.CashPrefs, cash);
        }, dataFolder);

    private static void Open(GameRuntime rt)
    {
        rt.Click("OnDailyRewardsPressed");
        rt.RunFrames(2);
        Assert.True(rt.IsActive("DailyRewardsPanel"));
        Assert.False(rt.IsActive("MainPanel"));
    }

    [Fact]
    public void TwoPrizesAddUpInTheStoredTotalAndArePaidAsCash()
    {
        using var rt = Launch(Start);
        var kit = TimedRewards.Of(rt);
        // Two known prizes and a two-second interval replace the kit's own settings, which keeps
        // the sums independent of the content table and the wait short.
        kit.rewards.Clear();
        kit.rewards.AddRange([new TimedReward("Cash", 100), new TimedReward("Cash", 50)]);
        kit.Interval = TimeSpan.FromSeconds(2);
        Assert.True(rt.IsActive("DailyBadge"));
        Open(rt);
        Assert.True(rt.IsActive(Card + "Day1/ReadyObj"));
        Assert.Equal("CLAIM DAY 1", rt.Text(Card + "ClaimDailyReward/Label"));

        rt.Click("ClaimDailyReward");
        rt.RunFrames(1);
        // The first claim is booked twice: the prize total goes from nothing to 100, and the cash
        // from 1000 to 1100.
        Assert.Equal(100, Prefs.GetInt(IntegrationTimedRewards.RewardKey));
        Assert.Equal(1100, Prefs.GetInt(StaticVariables.CashPrefs));
        Assert.Equal("1100", rt.Text("CashText"));
        Assert.True(rt.IsActive("PrizeCollectedPanel"));
        Assert.Equal("100 $", rt.Text("PrizeCollectedPanelValueTxt"));
        Assert.True(rt.IsActive(Card + "Day1/CollectedObj"));
        Assert.False(rt.IsActive("ClaimDailyReward"));
        Assert.True(rt.IsActive("DailyCountdown"));
        Assert.Equal("Next prize in 00:00:02", rt.Text("CountdownTxt"));

        // Slightly more than the two-second interval, so the second claim is open. It brings the
        // total to 100 + 50 = 150 and the cash to 1150.
        rt.RunFor(2.1f);
        Assert.True(rt.IsActive("ClaimDailyReward"));
        rt.Click("ClaimDailyReward");
        rt.RunFrames(1);
        Assert.Equal(150, Prefs.GetInt(IntegrationTimedRewards.RewardKey));
        Assert.Equal(1150, Prefs.GetInt(StaticVariables.CashPrefs));
        Assert.Equal("Collected so far: 150 $", rt.Text("TotalTxt"));

        // Closed, the panel collects nothing: the kit's notification no longer reaches it.
        rt.Click("OnDailyRewardsBackPressed");
        // The wait has to pass first, or ClaimPrize could not succeed. It returns true here, yet
        // the stored total stays at 150 because the closed panel adds nothing.
        rt.RunFor(2.1f);
        Assert.True(kit.ClaimPrize());
        Assert.Equal(150, Prefs.GetInt(IntegrationTimedRewards.RewardKey));
    }

    [Fact]
    public void TheNextDayWaitsADayOfRealTimeAcrossLaunchesAndTurningTheClockBackGainsNothing()
    {
        var dir = TestGame.TempFolder();
        using (var rt = Launch(Start, dir))
        {
            Open(rt);
            rt.Click("ClaimDailyReward");
            rt.RunFrames(1);
            Assert.Equal(DailyRewardRecords.Cash[0], Prefs.GetInt(IntegrationTimedRewards.RewardKey));
        }
        // 23 of the 24 hours have gone, which leaves 60 minutes. The range of a tenth of a minute
        // either way absorbs the frames run in both launches.
        using (var rt = Launch(Start.AddHours(23), dir))
        {
            Assert.False(rt.IsActive("DailyBadge"));
            Open(rt);
            Assert.InRange(TimedRewards.Of(rt).TimeUntilClaim.TotalMinutes, 59.9, 60.1);
            Assert.StartsWith("Next prize in ", rt.Text("CountdownTxt"));
        }
        // The calendar now stands three days before the first claim. The wait must still be about
        // the 60 minutes left by the launch before, neither shortened nor stretched by the jump.
        using (var rt = Launch(Start.AddDays(-3), dir))
        {
            Open(rt);
            Assert.False(rt.IsActive("ClaimDailyReward"));
            Assert.InRange(TimedRewards.Of(rt).TimeUntilClaim.TotalMinutes, 59.9, 60.1);
        }
        // One minute past the full day, so the second prize is ready and the stored total becomes
        // the sum of the first two records.
        using (var rt = Launch(Start.AddDays(1).AddMinutes(1), dir))
        {
            Assert.True(rt.IsActive("DailyBadge"));
            Open(rt);
            Assert.True(rt.IsActive(Card + "Day1/CollectedObj"));
            Assert.True(rt.IsActive(Card + "Day2/ReadyObj"));
            rt.Click("ClaimDailyReward");
            rt.RunFrames(1);
            Assert.Equal(DailyRewardRecords.Cash[0] + DailyRewardRecords.Cash[1], Prefs.GetInt(IntegrationTimedRewards.RewardKey));
        }
    }

    /// <summary>
    /// Hours are not carried into days: 86400 seconds read as 24:00:00. The value 3661 is 3600 + 60
    /// + 1 and fills all three fields with a one.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(3661, "01:01:01")]
    [InlineData(86400, "24:00:00")]
    public void TheWaitReadsAsHoursMinutesAndSeconds(long seconds, string shown)
        => Assert.Equal(shown, DailyRewardsView.Clock(seconds));
}
