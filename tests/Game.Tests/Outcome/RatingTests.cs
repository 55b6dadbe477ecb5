/*
 * Checks the rating prompt that appears over the complete panel: what a star press lights, stores
 * and reports, when the review panel follows, and when the prompt stays away. Most tests start
 * with CompleteARun, which plays a run to its complete panel, then press stars on the Rateus
 * component and read the panels, Prefs and the analytics log. The rated mark lives in Prefs, so
 * runs that share a data folder see one another's rating.
 */
using BusGame;
using Engine.Core;
using Engine.Platform;
using Game.Tests.Hud;

namespace Game.Tests.Outcome;

public class RatingTests
{
    /// <summary>A run completed through the HUD, up to the rating prompt over the complete panel.</summary>
    private static GameRuntime CompleteARun(out UIController ui, string? dataFolder = null)
    {
        // The runtime is returned open: the caller owns it and must dispose it before starting
        // another on the same folder.
        var rt = HudFixtures.StartRun(dataFolder: dataFolder);
        ui = ReferenceManager.Instance!.UIController!;
        ui.ShowLevelCompletePanel("Well driven!", false);
        // One second outlasts the half-second delay before the panel opens.
        rt.RunFor(1f);
        Assert.True(ui.CompletePanel!.ActiveSelf);
        return rt;
    }

    /// <summary>
    /// Entries without an event name drop out, because the null-conditional result is compared with
    /// true.
    /// </summary>
    private static string[] RatingEvents(GameRuntime rt, string service)
        => AnalyticsLog.For(rt)
            .Where(e => (string?)e["service"] == service && ((string?)e["event"])?.StartsWith("Rating_", StringComparison.Ordinal) == true)
            .Select(e => (string)e["event"]!).ToArray();

    /// <summary>
    /// A null event name marks a star outside 1 to 5. Such a press must change nothing: no light,
    /// no stored mark, no event, and the panel stays up.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(6, null)]
    [InlineData(-1, null)]
    [InlineData(1, "Rating_One_Star")]
    [InlineData(3, "Rating_Three_Star")]
    [InlineData(4, "Rating_Four_Star")]
    [InlineData(5, "Rating_Five_Star")]
    public void AStarLightsTheStarsUpToItIsStoredAndReportedOnce(int star, string? eventName)
    {
        using var rt = CompleteARun(out var ui);
        var panel = ui.Rateuspanel!;
        var rate = panel.Get<Rateus>()!;
        Assert.True(panel.ActiveSelf);
        Assert.True(rate.hand!.ActiveSelf);

        var valid = eventName is not null;
        rate.Rateusbtn(star);
        // A second press while the panel is on its way out is no second rating.
        if (valid) rate.Rateusbtn(star == 5 ? 1 : 5);
        rt.RunFrames(3);
        // Star n lights indexes 0 to n - 1, so 3 lights the first three and leaves the last two
        // dark.
        for (var i = 0; i < 5; i++) Assert.Equal(valid && i < star, rate.start[i]!.ActiveSelf);
        Assert.Equal(valid ? 1 : 0, Prefs.GetInt(Rateus.RatedPrefs));
        Assert.Equal(!valid, rate.hand.ActiveSelf);
        // Four stars is the threshold: 4 and 5 open the review panel, while 1 and 3 are stored and
        // reported without it.
        Assert.Equal(valid && star >= 4, rate.rateuspop!.ActiveSelf);
        Assert.Equal(valid && star >= 4, ReviewManager.Of(rt).IsShowing);
        string[] expected = valid ? [eventName!] : [];
        // Comparing whole arrays proves the count too: the second press above would show up as an
        // extra event in either service.
        Assert.Equal(expected, RatingEvents(rt, AnalyticsServiceName.Events));
        Assert.Equal(expected, RatingEvents(rt, AnalyticsServiceName.Game));

        // The prompt closes after a short delay, not at the press, and leaves the complete panel
        // beneath it open.
        rt.RunFor(1.1f);
        Assert.Equal(!valid, panel.ActiveSelf);
        Assert.True(ui.CompletePanel!.ActiveSelf);
    }

    [Fact]
    public void TheReviewPanelLinksToTheStorePageThroughTheCheckedOpener()
    {
        using var rt = CompleteARun(out var ui);
        ui.Rateuspanel!.Get<Rateus>()!.Rateusbtn(5);
        rt.RunFrames(3);
        Assert.True(ReviewManager.Of(rt).IsShowing);
        Assert.True(HudFixtures.Click(rt, HudFixtures.Find(rt, "OpenStorePage")));
        Assert.False(ReviewManager.Of(rt).IsShowing);
        // The type check makes sure a recording opener is installed, so the click is noted here
        // instead of opening a browser.
        var opened = Assert.IsType<RecordingUrlOpener>(Platform.Device.UrlOpener).Opened;
        Assert.Equal(["https://play.google.com/store/apps/details?id=" + DeviceInfo.DefaultPackageId], opened);
    }

    [Fact]
    public void AfterOneRatingLaterCompletionsSkipThePromptAndNotNowKeepsItComing()
    {
        // The three runtimes share this folder one after another. Each is disposed before the next
        // starts, so what one stored is what the next reads.
        var dir = TestGame.TempFolder();
        using (var rt = CompleteARun(out var ui, dataFolder: dir))
        {
            // Not now: the prompt steps aside without a rating...
            HudFixtures.Click(rt, HudFixtures.Find(rt, "Later"));
            rt.RunFrames(1);
            Assert.False(ui.Rateuspanel!.ActiveSelf);
            // No rating is stored by stepping aside, which is why the prompt returns in the next
            // run.
            Assert.Equal(0, Prefs.GetInt(Rateus.RatedPrefs));
        }
        using (var rt = CompleteARun(out var ui, dataFolder: dir))
        {
            // ...and is back at the next completion, where a rating is given.
            Assert.True(ui.Rateuspanel!.ActiveSelf);
            // A low rating counts as much as a high one for silencing the prompt later.
            ui.Rateuspanel.Get<Rateus>()!.Rateusbtn(2);
            rt.RunFrames(2);
        }
        using (var rt = CompleteARun(out var ui, dataFolder: dir))
        {
            Assert.False(ui.Rateuspanel!.ActiveSelf);
            // Switched on by anything else, it gives way at once to the panel it covers.
            ui.CompletePanel!.SetActive(false);
            // No frame runs between this call and the checks, so the prompt must switch itself off
            // and the complete panel on within the activation.
            ui.Rateuspanel.SetActive(true);
            Assert.False(ui.Rateuspanel.ActiveSelf);
            Assert.True(ui.CompletePanel.ActiveSelf);
        }
    }

    [Fact]
    public void TheRouteCompletePanelHasItsOwnPrompt()
    {
        using var rt = HudFixtures.StartRun(mode: 3);
        var ui = ReferenceManager.Instance!.UIController!;
        ui.ShowRouteCompletedPanel();
        // The route panel comes after the banner, so the wait is built from the banner's own time
        // plus a margin.
        rt.RunFor(ui.PreCompPaneltime + 0.5f);
        Assert.True(ui.Rateuspanel1!.ActiveSelf);
        Assert.False(ui.Rateuspanel!.ActiveSelf);
        // Rating here must close this prompt and leave the route panel standing, as the other
        // prompt does with the complete panel.
        ui.Rateuspanel1.Get<Rateus>()!.Rateusbtn(4);
        rt.RunFor(1.1f);
        Assert.False(ui.Rateuspanel1.ActiveSelf);
        Assert.True(ui.RouteCompletedPanel!.ActiveSelf);
    }
}
