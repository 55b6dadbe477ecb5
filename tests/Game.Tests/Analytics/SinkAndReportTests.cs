/*
 * Follows analytics records from the calls that send them to the report that sums them up.
 * Services write through AnalyticsLog, which keeps records in memory and, given a usable folder,
 * appends them as JSON lines to one file per service. AnalyticsReport later reads those files back
 * and needs no running game. The screen and level hooks are covered too: they write log lines but
 * send no records.
 */
using System.Text.Json.Nodes;
using BusGame;
using Engine.Core;
using static BusGame.AnalyticsManager;

namespace Game.Tests.Analytics;

public class SinkAndReportTests
{
    [Fact]
    public void EachServiceWritesOneFlushedJsonLinePerRecordToItsOwnFile()
    {
        // A data folder is requested because the test reads the files back through g.Folder.
        using var g = AnalyticsTestGame.Start(withFolder: true).WithAnalytics().Ready();
        g.Runtime.RunFrames(3);
        var wrapper = g.AddAttribution();

        // One progression call fans out: one record to events, two of the same name to game, and
        // one GameData record to metrics.
        g.Manager!.ProgressionEvent(eventType.LevelStart, GlobalConstant.NightMode, 4);
        wrapper.AdjustUpdateOption("0", 1);
        firebasecall.Event("paid_int_Loading", new EventParameter("value", 0.25), new EventParameter("currency", "USD"));

        // Read straight away: no frame has run since the calls.
        var files = AnalyticsServiceName.All.ToDictionary(s => s, s => File.ReadAllLines(AnalyticsLog.FileOf(g.Folder!, s)).Select(l => JsonNode.Parse(l)!.AsObject()).ToList());
        // sign_up_method comes first because initialisation sent it during Ready, which puts the
        // paid event at index 2 below.
        Assert.Equal(["sign_up_method", "KX_LVL_Start_4", "paid_int_Loading"], files["events"].Select(r => (string)r["event"]!));
        Assert.Equal(["NightMode_KX_LVL_Start_4", "NightMode_KX_LVL_Start_4"], files["game"].Select(r => (string)r["event"]!));
        Assert.Equal(["GameData"], files["metrics"].Select(r => (string)r["event"]!));
        Assert.Equal(["google_dma"], files["attribution"].Select(r => (string)r["event"]!));

        var paid = files["events"][2];
        // The order of the keys is checked as well as their names, so moving a field in the
        // written record breaks this.
        Assert.Equal(["time", "frame", "service", "kind", "event", "params"], paid.Select(p => p.Key));
        Assert.Equal("events", (string?)paid["service"]);
        // The number stays a JSON number and the parameters keep the order in which they were
        // passed.
        Assert.Equal("""{"value":0.25,"currency":"USD"}""", paid["params"]!.ToJsonString());
        Assert.True((double)paid["time"]! >= 1.5);
        Assert.True((long)paid["frame"]! > 90);

        // The automation dump reads the same records from memory, in the order they were sent.
        var all = AnalyticsLog.All.Select(n => n.ToJsonString()).ToList();
        // The memory copy must hold as many records as the files together, so a record that
        // reached only one of the two places is caught.
        Assert.Equal(files.Values.Sum(f => f.Count), all.Count);
        Assert.Equal(files["events"].Select(r => r.ToJsonString()), g.Services.Log.Of("events").Select(r => r.ToJsonString()));
    }

    [Fact]
    public void ALaterLaunchAppendsToTheSameFiles()
    {
        var folder = TestGame.TempFolder();
        for (var launch = 0; launch < 2; launch++)
        {
            // Declared inside the loop, so the first runtime is disposed before the second one
            // opens the same folder. Two lines at the end prove that a launch does not truncate
            // the file.
            using var rt = TestGame.Create(folder);
            AnalyticsServices.Install(rt);
            BusGame.Analytics.Game.DesignEvent("Rating_Five_Star");
        }
        Assert.Equal(2, File.ReadAllLines(AnalyticsLog.FileOf(folder, "game")).Length);
    }

    [Fact]
    public void AnUnwritableFolderKeepsTheRecordsInMemoryAndSaysSoOnce()
    {
        var folder = TestGame.TempFolder();
        // A file where the analytics folder should be.
        File.WriteAllText(Path.Combine(folder, AnalyticsLog.FolderName), "");
        // Started only so that g.Logs captures the warning; the log under test is built directly
        // on the blocked folder.
        using var g = AnalyticsTestGame.Start();
        var log = new AnalyticsLog(folder);
        log.Write("game", "design", "a");
        log.Write("game", "design", "b");
        Assert.Equal(2, log.Records.Count);
        Assert.Single(g.Logs, l => l.Line.StartsWith("Analytics: cannot write", StringComparison.Ordinal));
    }

    [Fact]
    public void ScreenHooksReportNothingAndAWaitingScreenReportsAfterTwoSeconds()
    {
        using var g = AnalyticsTestGame.Start().WithAnalytics().Ready();
        // Marks the place after Ready, so the records of initialisation are not counted by Since
        // below.
        var mark = g.Mark;
        var at = SceneObject.Create("MainPanel");
        // The object is inactive before the component is added, so nothing is reported until the
        // test activates it. The second object is prepared the same way.
        at.SetActive(false);
        at.Add<SendScreenEvent>(s => s.ScreenName = "MainMenu");
        var later = SceneObject.Create("GaragePanel");
        later.SetActive(false);
        later.Add<SendScreenEvent>(s => { s.ScreenName = "Garage"; s.isWait = true; });

        at.SetActive(true);
        later.SetActive(true);
        Assert.Equal(["Analytics hook: screen MainMenu"], HookLines(g));
        // The checks at 1.9 s and 2.1 s bracket the two-second wait of the Garage screen.
        g.Runtime.RunFor(1.9f);
        Assert.Equal(["Analytics hook: screen MainMenu"], HookLines(g));
        g.Runtime.RunFor(0.2f);
        Assert.Equal(["Analytics hook: screen MainMenu", "Analytics hook: screen Garage"], HookLines(g));

        AnalyticsHooks.SendStartEvent("Mode5", 3);
        AnalyticsHooks.SendCompleteEvent(GlobalConstant.CareerMode, 3);
        AnalyticsHooks.SendFailEvent(GlobalConstant.CareerMode, 3);
        AnalyticsHooks.SendLevelSkipEvent(GlobalConstant.CareerMode, 3);
        AnalyticsHooks.SendOpenWorldRouteStartEvent(GlobalConstant.OpenWorldMode, 2);
        AnalyticsHooks.SendOpenWorldRouteCompleteEvent(GlobalConstant.OpenWorldMode, 2);
        Assert.Empty(g.Since(mark));
        // Two screen lines plus the six calls above make eight.
        Assert.Equal(8, HookLines(g).Count);
    }

    /// <summary>
    /// Keeps the order of the log, so the comparisons above check the sequence as well as the
    /// content.
    /// </summary>
    private static List<string> HookLines(AnalyticsTestGame g)
        => g.Logs.Where(l => l.Line.StartsWith("Analytics hook:", StringComparison.Ordinal)).Select(l => l.Line).ToList();

    [Fact]
    public void TheReportCountsEventsAndTheProgressionFunnelPerModeAndLevel()
    {
        string folder;
        // The game is disposed at the end of this block, before the test appends to its file and
        // reads the folder.
        using (var g = AnalyticsTestGame.Start(withFolder: true).WithAnalytics().Ready())
        {
            folder = g.Folder!;
            var m = g.Manager!;
            // For career level 1 this gives two starts, one failure and one completion. With the
            // starts of career level 10 and parking level 2 there are six ProgressionEvent calls,
            // which is the GameData count expected below.
            m.ProgressionEvent(eventType.LevelStart, GlobalConstant.CareerMode, 1);
            m.ProgressionEvent(eventType.LevelFail, GlobalConstant.CareerMode, 1);
            m.ProgressionEvent(eventType.LevelStart, GlobalConstant.CareerMode, 1);
            m.ProgressionEvent(eventType.LevelComplete, GlobalConstant.CareerMode, 1);
            m.ProgressionEvent(eventType.LevelStart, GlobalConstant.CareerMode, 10);
            m.ProgressionEvent(eventType.LevelStart, GlobalConstant.ParkingMode, 2);
            // Goes straight to the game service by mode number, so the report lists it as "Mode 5"
            // and no GameData record is added.
            BusGame.Analytics.Game.ModeProgressionStart(5, 3);
            m.SendAdEvent("Max", "Interstitial", "Show", "Loading");
            m.SendAdEvent("Max", "Interstitial", "Show", "Loading");
        }
        // One line is not JSON and the other is JSON without an event name. Both count as
        // unreadable, and the good lines must still be summed.
        File.AppendAllText(AnalyticsLog.FileOf(folder, "game"), "not json\n{\"no\":\"event\"}\n");

        var summary = AnalyticsReport.Read(folder);

        Assert.Equal(2, summary.UnreadableLines);
        var career = summary.Progression["CareerMode"];
        Assert.Equal([1, 10], career.Keys);
        Assert.Equal((2, 1, 1), (career[1].Started, career[1].Failed, career[1].Completed));
        Assert.Equal((1, 0, 0), (career[10].Started, career[10].Failed, career[10].Completed));
        Assert.Equal(1, summary.Progression["ParkingMode"][2].Started);
        Assert.Equal(1, summary.Progression["Mode 5"][3].Started);
        Assert.Contains(new AnalyticsReport.EventCount("events", "event", "Max_Interstitial_Show_Loading", 2), summary.Events);
        // Counts are kept per service, kind and name, so the two starts of career level 1 give 2
        // under "design".
        Assert.Contains(new AnalyticsReport.EventCount("game", "design", "CareerMode_KX_LVL_Start_1", 2), summary.Events);
        Assert.Contains(new AnalyticsReport.EventCount("metrics", "custom", "GameData", 6), summary.Events);

        var text = new StringWriter();
        AnalyticsReport.Write(folder, text);
        // TrimEnd also removes the carriage return left by splitting on "\n" where the platform
        // ends lines with "\r\n".
        var lines = text.ToString().Split('\n').Select(l => l.TrimEnd()).ToList();
        Assert.Contains("  CareerMode", lines);
        Assert.Contains("         1         2         1          1", lines);
        // The columns are level, started, failed and completed. The "all" row adds up the levels
        // of one mode: 2 + 1 = 3 starts.
        Assert.Contains("       all         3         1          1", lines);
        Assert.Contains("  Mode 5", lines);
        Assert.Contains(lines, l => l.EndsWith("2  Max_Interstitial_Show_Loading", StringComparison.Ordinal));
        Assert.Contains("2 line(s) could not be read and were skipped.", lines);
    }

    [Fact]
    public void TheReportOfAnEmptyFolderSaysNothingWasRecorded()
    {
        var folder = TestGame.TempFolder();
        var text = new StringWriter();
        // The folder exists but holds no files, which must give a message and not an exception.
        AnalyticsReport.Write(folder, text);
        Assert.StartsWith("No analytics recorded in ", text.ToString());
    }
}
