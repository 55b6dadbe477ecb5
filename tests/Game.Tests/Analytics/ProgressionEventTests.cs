/*
 * Checks how level progress, screens and buttons turn into records for the three analytics
 * services, and what is lost before the event service is ready. Most tests make the services
 * ready, take a mark, call the manager and compare everything logged since, in order. One id fans
 * out into a plain event name, a mode-prefixed design and progression name, and a nested custom
 * value. Readiness holds back only the event service, so the early test expects records from the
 * other two.
 */
using BusGame;
using static BusGame.AnalyticsManager;

namespace Game.Tests.Analytics;

public class ProgressionEventTests
{
    private const string Events = AnalyticsServiceName.Events;
    private const string Game = AnalyticsServiceName.Game;
    private const string Metrics = AnalyticsServiceName.Metrics;

    [Theory]
    [InlineData(GlobalConstant.CareerMode, eventType.LevelStart, 5, "KX_LVL_Start_5", "Start")]
    [InlineData(GlobalConstant.CareerMode, eventType.LevelFail, 1, "KX_LVL_Fail_1", "Fail")]
    [InlineData(GlobalConstant.ParkingMode, eventType.LevelComplete, 12, "KX_LVL_Complete_12", "Complete")]
    [InlineData(GlobalConstant.NightMode, eventType.LevelFail, 3, "KX_LVL_Fail_3", "Fail")]
    [InlineData(GlobalConstant.OpenWorldMode, eventType.LevelStart, 0, "KX_LVL_Start_0", "Start")]
    [InlineData(GlobalConstant.CoinsMode, eventType.LevelStart, 41, "KX_LVL_Start_41", "Start")]
    public void ProgressionReachesEveryServiceUnderTheModesNames(string mode, eventType id, int level, string eventName, string word)
    {
        using var g = AnalyticsTestGame.Start().WithAnalytics().Ready();
        var mark = g.Mark;

        g.Manager!.ProgressionEvent(id, mode, level);

        // Only the game service's names carry the mode: CareerMode with start and level 5 gives
        // CareerMode_KX_LVL_Start_5 there, but KX_LVL_Start_5 in the event service.
        var name = mode + "_" + eventName;
        // Each call yields four records in this order, two of them to the game service; the
        // progression record alone carries the numeric id as its status.
        Assert.Equal(
        [
            (Events, "event", eventName, null),
            (Game, "design", name, null),
            (Game, "progression", name, $"{{\"status\":{(int)id}}}"),
            (Metrics, "custom", "GameData", $$$"""{"value":"{\"{{{mode}}}\":{\"Level_{{{level}}}\":\"{{{word}}}\"}}"}"""),
        ], g.Since(mark));
        // The manager keeps the word of its last report.
        Assert.Equal(word, g.Manager._eventType);
    }

    [Theory]
    [InlineData(eventType.LevelStart, "KX_LVL_Start_", "Start")]
    [InlineData(eventType.LevelComplete, "KX_LVL_Complete_", "Complete")]
    [InlineData(eventType.LevelFail, "KX_LVL_Fail_", "Fail")]
    [InlineData(eventType.LevelRestart, "KX_LVL_Restart_", "Restart")]
    [InlineData(eventType.LevelTie, "KX_LVL_Tie_", "Tie")]
    [InlineData(eventType.LevelCenter, "KX_LVL_Center_", "Center")]
    [InlineData(eventType.FinishLine, "KX_LVL_FinishLine_", "FinishLine")]
    public void EveryProgressionIdHasItsPrefixAndWord(eventType id, string prefix, string word)
    {
        using var g = AnalyticsTestGame.Start().WithAnalytics().Ready();
        g.Manager!.ProgressionEvent(id, GlobalConstant.CareerMode, 7);

        // No mark is taken here, so the whole log is read: start-up itself must add no record of
        // these kinds, and the first metrics record must be this call's.
        Assert.Equal([prefix + "7"], g.Names(Events, "event"));
        Assert.Equal(["CareerMode_" + prefix + "7"], g.Names(Game, "progression"));
        Assert.Equal("{\"CareerMode\":{\"Level_7\":\"" + word + "\"}}", (string?)g.Records(Metrics)[0]["params"]!["value"]);
    }

    [Fact]
    public void ObstacleModeStartsAreReportedByModeNumberToGameAnalyticsOnly()
    {
        using var g = AnalyticsTestGame.Start().WithAnalytics().Ready();
        var mark = g.Mark;

        // The full name is needed because, inside this namespace, Analytics alone means the test
        // namespace and Game means the constant above.
        BusGame.Analytics.Game.ModeProgressionStart(5, 3);
        BusGame.Analytics.Game.ModeProgressionStart(5, 20);

        Assert.Equal(
        [
            (Game, "progression", "Mode 5 Level 3", "{\"status\":1}"),
            (Game, "progression", "Mode 5 Level 20", "{\"status\":1}"),
        ], g.Since(mark));
    }

    [Fact]
    public void EventsBeforeTheServiceIsReadyAreDroppedOnTheEventServicePathOnly()
    {
        using var g = AnalyticsTestGame.Start().WithAnalytics();
        Assert.False(firebasecall.firebaseInitialized);

        // Four calls before readiness: each must leave the event service empty, while the first
        // three still reach the game service and the first two the metrics service.
        g.Manager!.ProgressionEvent(eventType.LevelStart, GlobalConstant.CareerMode, 2);
        g.Manager.SendAdEvent("Max", "Interstitial", "Show", "Loading");
        g.Manager.CustomScreenEvent("Menu");
        firebasecall.Event("Max_Inter_Show");

        Assert.Empty(g.Records(Events, "event"));
        Assert.Equal(["CareerMode_KX_LVL_Start_2", "Max_Interstitial_Show_Loading", "KX_SCREEN_Menu"], g.Names(Game, "design"));
        Assert.Equal(["GameData", "AdsData"], g.Names(Metrics));

        g.Ready();
        Assert.True(firebasecall.firebaseInitialized);
        g.Manager.ProgressionEvent(eventType.LevelStart, GlobalConstant.CareerMode, 2);
        firebasecall.Event("Max_Inter_Show");
        // Early events are dropped rather than queued: after readiness the log holds just the two
        // sent since, with no second copy of the earlier ones.
        Assert.Equal(["KX_LVL_Start_2", "Max_Inter_Show"], g.Names(Events, "event"));
    }

    [Fact]
    public void AnIdOutsideTheTableSendsNothingAndKeepsTheLastWord()
    {
        using var g = AnalyticsTestGame.Start().WithAnalytics().Ready();
        // A valid report comes first so that there is a word to keep; without it, an unchanged
        // word would prove little.
        g.Manager!.ProgressionEvent(eventType.LevelComplete, GlobalConstant.ParkingMode, 4);
        var mark = g.Mark;

        // Tries a number above the table and then zero, so both ends are covered.
        g.Manager.ProgressionEvent((eventType)8, GlobalConstant.ParkingMode, 5);
        g.Manager.ProgressionEvent(0, GlobalConstant.ParkingMode, 5);

        Assert.Empty(g.Since(mark));
        Assert.Equal("Complete", g.Manager._eventType);
    }

    [Fact]
    public void DesignAndScreenHelpersBuildTheirNamesByConcatenation()
    {
        using var g = AnalyticsTestGame.Start().WithAnalytics().Ready();
        var m = g.Manager!;
        var mark = g.Mark;

        m.CustomScreenEvent("Garage");
        m.CustomBtnEvent("Play");
        m.CustomOtherEvent("Rate");
        m.SentDesignEvent("Unlock_", "Bus3");
        m.SentDesignEvent("Level_", 12);
        // The last three helpers each reach a single service: the event service, the game service
        // and the metrics service. The metrics one has no mode, so its value is one level
        // shallower, with Level_9 directly holding Fail.
        m.FB_InterstitialEvent("Loading");
        m.GA_InterstitialEvent("Loading");
        m.ProgressionEventAppMetrica(eventType.LevelFail, 9);

        Assert.Equal(
        [
            (Events, "event", "KX_SCREEN_Garage", null), (Game, "design", "KX_SCREEN_Garage", null),
            (Events, "event", "KX_BTN_Play", null), (Game, "design", "KX_BTN_Play", null),
            (Events, "event", "KX_Other_Rate", null), (Game, "design", "KX_Other_Rate", null),
            (Events, "event", "Unlock_Bus3", null), (Game, "design", "Unlock_Bus3", null),
            (Events, "event", "Level_12", null), (Game, "design", "Level_12", null),
            (Events, "event", "ADS_INTER_Loading", null),
            (Game, "design", "ADS_INTER_Loading", null),
            (Metrics, "custom", "GameData", "{\"value\":\"{\\\"Level_9\\\":\\\"Fail\\\"}\"}"),
        ], g.Since(mark));
    }
}
