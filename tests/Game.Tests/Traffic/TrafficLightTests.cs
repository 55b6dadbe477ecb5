/*
 * Checks traffic lights inside a headless-style game loop that each test steps by hand, so
 * simulated time passes only when the test runs frames. Four tests use a bare HUD runtime and a
 * single light built by a helper, then compare its text, aspect, armed state or panels with the
 * elapsed time. The stop-line test also moves a box tagged as the player across the line. The last
 * test starts a town run instead and watches its signalised junctions together. In each test the
 * runtime must exist before lights or objects are made.
 */
using System.Numerics;
using BusGame;
using BusGame.Content;
using BusGame.Content.Town;
using Engine.Core;
using Engine.Physics;
using Game.Tests.Hud;

namespace Game.Tests.Traffic;

public class TrafficLightTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// The optional stop line lies at z 18 and is centred on x 0, with a half width of 3; the
    /// drive-through at x 1.5 depends on these numbers.
    /// </summary>
    private static TrafficLightControl Light(SignalType type, float timer, bool stopLine = false)
    {
        var pose = new Pose(new Vector3(5, 0, 20), 180f);
        return SignalRig.Build(null, "TestSignal", pose, type, timer,
            stopLine ? new Pose(new Vector3(0, 0, 18), 0f) : null, stopLineHalfWidth: 3f);
    }

    private static string Shown(TrafficLightControl l) => l.Timer_TxtMesh!.Text;

    [Fact]
    public void OneShotLightCountsDownOnceFromRedToGreen()
    {
        using var rt = HudFixtures.HudOnly(out _);
        var light = Light(SignalType.Once, 5f);
        var completions = 0;
        light.OnTimerComplete.AddListener(() => completions++);
        rt.RunFrames(2, Step);
        Assert.Equal("5", Shown(light));
        Assert.Equal(SignalAspect.Red, light.Aspect);

        // It waits at red until the level starts it.
        rt.RunFor(3f, Step);
        Assert.Equal(SignalAspect.Red, light.Aspect);
        Assert.Equal("5", Shown(light));

        light.ActivateSignalTimer();
        var seen = new List<string>();
        var amberAt = float.NaN;
        var start = rt.Clock.Time;
        // The text is recorded before the green check, so the call that ends the run still adds
        // the go text. Only changes are stored, which turns many frames of "5" into one entry.
        rt.RunUntil(() =>
        {
            if (seen.Count == 0 || seen[^1] != Shown(light)) seen.Add(Shown(light));
            if (float.IsNaN(amberAt) && light.Aspect == SignalAspect.Amber) amberAt = rt.Clock.Time - start;
            return light.Aspect == SignalAspect.Green;
        }, 10f, Step);

        Assert.Equal(new[] { "5", "4", "3", "2", "1", TrafficLightControl.GoText }, seen);
        // Amber is due 1.25 s before the end of the countdown: 5 - 1.25 = 3.75 s after the start,
        // give or take 0.05 s, or two and a half frames.
        Assert.InRange(amberAt, 5f - 1.25f - 0.05f, 5f - 1.25f + 0.05f);
        Assert.Equal(1, completions);
        Assert.True(light.GreenSignal!.ActiveSelf);
        Assert.False(light.RedSignal!.ActiveSelf);

        // Fifteen seconds is three times the countdown, enough to show that a one-shot light
        // neither returns to red nor reports completion again.
        rt.RunFor(15f, Step);
        Assert.Equal(SignalAspect.Green, light.Aspect);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void CyclingLightAlternatesAndArmsItsStopLineOnlyFromRed()
    {
        using var rt = HudFixtures.HudOnly(out _);
        var light = Light(SignalType.Continues, 10f, stopLine: true);
        rt.RunFrames(2, Step);
        Assert.Equal("10", Shown(light));

        // This type counts without being activated. At about 9.8 of 10 s it is inside the final
        // amber stretch, and the next 0.2 s takes it to green.
        rt.RunFor(9.8f, Step);
        Assert.Equal(SignalAspect.Amber, light.Aspect);
        rt.RunFor(0.2f, Step);
        Assert.Equal(SignalAspect.Green, light.Aspect);
        Assert.Equal(TrafficLightControl.GoText, Shown(light));
        Assert.False(light.Armed);

        // "GO" for a second, then ten seconds of green counting down.
        rt.RunFor(0.7f, Step);
        Assert.Equal(TrafficLightControl.GoText, Shown(light));
        rt.RunFor(0.3f, Step);
        Assert.Equal("10", Shown(light));
        Assert.Equal(SignalAspect.Green, light.Aspect);
        // About 1.2 s of the green count is left here, just under the 1.25 s amber lead. The
        // following 1.4 s therefore ends roughly 0.2 s into red.
        rt.RunFor(8.8f, Step);
        Assert.Equal(SignalAspect.Amber, light.Aspect);
        Assert.False(light.Armed);
        rt.RunFor(1.4f, Step);
        Assert.Equal(SignalAspect.Red, light.Aspect);
        Assert.Equal(TrafficLightControl.StopText, Shown(light));
        Assert.True(light.Armed);

        // And round again: red counting down, armed all the way, until green.
        rt.RunFor(1.1f, Step);
        Assert.Equal("10", Shown(light));
        Assert.True(light.Armed);
        rt.RunFor(10f, Step);
        Assert.Equal(SignalAspect.Green, light.Aspect);
        Assert.False(light.Armed);
    }

    /// <summary>A stand-in for the bus: a "Player" box that code moves through the stop line.</summary>
    private static SceneObject Mover()
    {
        var bus = SceneObject.Create("TestBus");
        bus.Tag = "Player";
        // Kinematic, so the position written by the test decides where the box is, not forces.
        bus.Add<RigidBody>().Kinematic = true;
        bus.Add<BoxCollider>().Size = new Vector3(2.5f, 3f, 11f);
        bus.Transform.Position = new Vector3(1.5f, 0, -10f);
        return bus;
    }

    private static void DriveThrough(GameRuntime rt, SceneObject bus)
    {
        // Steps of 0.3 m per 0.02 s frame make 15 m/s. The box is 11 m long, so it overlaps the
        // line for many frames and cannot skip over it.
        for (var z = -10f; z < 40f; z += 0.3f)
        {
            bus.Transform.Position = new Vector3(1.5f, 0, z);
            rt.Frame(Step);
        }
    }

    [Fact]
    public void RunningTheArmedLineOnRedOffersTheReviveAndOnGreenNothing()
    {
        using var rt = HudFixtures.HudOnly(out var ui);
        var light = Light(SignalType.Once, 3f, stopLine: true);
        rt.RunFrames(2, Step);
        var bus = Mover();
        rt.RunFrames(2, Step);

        // The timer has not been started, so the light stays red however long the crossing takes.
        DriveThrough(rt, bus);
        rt.RunFor(0.6f, Step);
        Assert.True(ui.RevivePanel!.ActiveSelf);

        // A fresh run of the same light, now green: crossing it is nothing.
        ui.RevivePanel.SetActive(false);
        ui.SetControls(true);
        bus.Transform.Position = new Vector3(1.5f, 0, -10f);
        // The bus is put back before the line first; then 3.2 s outlasts the 3 s countdown, and
        // the one-shot light stays green for the whole second crossing.
        light.ResetSignal();
        light.ActivateSignalTimer();
        rt.RunFor(3.2f, Step);
        Assert.Equal(SignalAspect.Green, light.Aspect);
        DriveThrough(rt, bus);
        rt.RunFor(0.6f, Step);
        Assert.False(ui.RevivePanel.ActiveSelf);
    }

    [Fact]
    public void TheFirstNoticeOfAnInstallFreezesTheGameUntilOkLaterOnesDoNot()
    {
        using var rt = HudFixtures.HudOnly(out var ui);
        var light = Light(SignalType.Once, 6f);
        rt.RunFrames(2, Step);

        light.WarnUser();
        Assert.Equal(0f, rt.Clock.TimeScale);
        Assert.True(ui.InitialSignalWarningGBPanel!.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt(TrafficLightControl.InitialSignalWarnKey));
        // The click is invoked directly, so the notice can be dismissed while game time stands
        // still.
        ui.InitialSignalWarnOkBtn!.OnClick.Invoke();
        Assert.Equal(1f, rt.Clock.TimeScale);
        Assert.False(ui.InitialSignalWarningGBPanel.ActiveSelf);

        light.WarnUser();
        Assert.Equal(1f, rt.Clock.TimeScale);
        Assert.False(ui.InitialSignalWarningGBPanel.ActiveSelf);
        Assert.True(ui.SignalAheadInstPanel!.ActiveSelf);
    }

    [Fact]
    public void TownJunctionsGiveGreenToOneStreetAtATime()
    {
        using var rt = HudFixtures.StartRun(mode: 2);
        rt.RunFrames(3, Step);
        var all = new List<SignalJunction>();
        foreach (var j in CityBuilder.Town.Junctions.Where(j => j.Signalised))
        {
            var o = SceneObject.Find($"City/{TownSignalsPart.GroupName}/Signals.{j.Name}");
            Assert.NotNull(o);
            all.Add(o!.Get<SignalJunction>()!);
        }
        Assert.Equal(10, all.Count);
        Assert.All(all, j => { Assert.NotEmpty(j.FirstStreet); Assert.NotEmpty(j.CrossStreet); });

        var greenSeen = new HashSet<TrafficLightControl>();
        // The callback returns false throughout, so the run lasts the full 50 s and the check is
        // repeated on each call. Both streets without green is allowed; only green on both fails.
        rt.RunUntil(() =>
        {
            foreach (var j in all)
            {
                var first = j.FirstStreet.Any(l => l.Go);
                var cross = j.CrossStreet.Any(l => l.Go);
                Assert.False(first && cross, $"{j.JunctionName} gives green both ways at {rt.Clock.Time:0.00} s");
                foreach (var l in j.Lights) if (l.Go) greenSeen.Add(l);
            }
            return false;
        }, 50f, 0.05f);
        // Every approach had its green in those two cycles.
        Assert.Equal(all.Sum(j => j.Lights.Count()), greenSeen.Count);
    }
}
