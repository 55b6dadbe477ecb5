/*
 * Tests the automated player that feeds seeded events into the game. Start adds it to a runtime
 * before boot, and RunToEnd then steps frames until it reports that it has finished. Between them
 * the tests cover its verdicts: no way back to the menu, an error line in the log, and a frame
 * over the time limit, which is reported but not counted as a fault. Seeds are fixed because the
 * messages quote them.
 */
using BusGame;
using BusGame.Automation;
using Engine.Core;

namespace Game.Tests.Automation;

public class MonkeyTests
{
    private static (GameRuntime Rt, Monkey Monkey) Start(int events, int seed)
    {
        var rt = TestGame.Create(seed: seed);
        // A scene with nothing in it: no button, no key leads anywhere.
        rt.Scenes.Register(90, "Void", _ => SceneObject.Create("Nothing"));
        // Frame times are another test's business: beside the other test assemblies a load can take seconds.
        var monkey = new Monkey(events, seed) { FrameLimitSeconds = 60 };
        rt.AddSystem(monkey);
        GameHost.Boot(rt);
        return (rt, monkey);
    }

    /// <summary>
    /// The frame cap ends the loop if the monkey never finishes, leaving the caller's assertions to
    /// fail instead of hanging.
    /// </summary>
    private static void RunToEnd(GameRuntime rt, Monkey monkey, int maxFrames = 20000)
    {
        for (var i = 0; i < maxFrames && !monkey.Finished; i++)
        {
            // An exception from the game becomes a failure of the monkey, so its message reaches
            // the test's assertions.
            try { rt.Frame(GameRuntime.DefaultFrame); }
            catch (Exception e) { monkey.Fail("exception: " + e.Message); }
        }
    }

    [Fact]
    public void A_state_with_no_way_back_to_the_menu_fails_with_the_seed_and_the_event()
    {
        var (rt, monkey) = Start(events: 30, seed: 7);
        using var _ = rt;
        rt.RunFrames(5);
        rt.Scenes.Load("Void");
        RunToEnd(rt, monkey);
        Assert.True(monkey.Failed, "the watchdog found a way back from an empty scene");
        Assert.StartsWith("monkey seed 7: event 30: no way back to the menu within 60 s", monkey.FailureMessage);
    }

    [Fact]
    public void From_a_run_the_watchdog_finds_the_menu_with_the_players_inputs_and_an_error_line_is_a_fault()
    {
        var (rt, monkey) = Start(events: 40, seed: 3);
        using var _ = rt;
        rt.RunFor(3.5f);
        // Mode and level are chosen before the gameplay scene is loaded, so they are in place when
        // it is built.
        StaticVariables.ModeID = 0;
        StaticVariables.LevelID = 0;
        rt.Scenes.Load(GameHost.GamePlayScene);
        rt.RunFrames(10);
        RunToEnd(rt, monkey);
        Assert.False(monkey.Failed, monkey.FailureMessage);
        Assert.Equal(40, monkey.EventNumber);
        Assert.True(monkey.WayBacksProven >= 1);
        Assert.Equal(GameHost.MenuScene, rt.Scenes.ActiveSceneName);

        // This one is never added to a runtime, so it stays at event 0 and only its handling of
        // log lines is tested.
        var other = new Monkey(10, 5);
        other.OnLog(LogLevel.Warning, "a warning is no fault");
        Assert.False(other.Failed);
        other.OnLog(LogLevel.Error, "Thing: NullReferenceException: oops\n   at somewhere");
        Assert.StartsWith("monkey seed 5: event 0: error in the log: Thing: NullReferenceException: oops", other.FailureMessage);
    }

    private sealed class Hitch : Behaviour
    {
        public int AtFrame;
        private int _frames;

        protected override void OnFrame()
        {
            // The count is raised first, so the first frame is 1, and equality makes the hitch
            // happen once. AtFrame must be set before that frame is reached.
            if (++_frames != AtFrame) return;
            // Busy, not asleep: the exerciser counts only frames the game itself spent the time on.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            // 0.45 s of real time is clearly over the test's 0.3 s limit.
            while (sw.Elapsed.TotalSeconds < 0.45) { }
        }
    }

    [Fact]
    public void A_frame_over_the_limit_is_reported_with_its_event_and_the_run_goes_on_to_its_end()
    {
        using var rt = TestGame.Create(seed: 2);
        GameHost.Boot(rt);
        // In the menu, before the exerciser starts: its frames are short, so only the hitch passes the limit.
        rt.RunFor(3.5f);
        var monkey = new Monkey(20, 2) { FrameLimitSeconds = 0.3 };
        rt.AddSystem(monkey);
        SceneObject.Create("Hitch").Add<Hitch>().AtFrame = 30;
        RunToEnd(rt, monkey);
        Assert.Equal(20, monkey.EventNumber);
        // The slow frame appears in SlowFrames and in the message, yet Faults stays at 0 and all
        // 20 events are played.
        Assert.Equal(0, monkey.Faults);
        Assert.Single(monkey.SlowFrames);
        Assert.StartsWith("monkey seed 2: 1 frames over 0.3 s: event ", monkey.FailureMessage);
    }
}
