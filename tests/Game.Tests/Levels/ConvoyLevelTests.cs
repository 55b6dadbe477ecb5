using System.Numerics;
using BusGame;
using BusGame.Automation;
using BusGame.Content.Town;

namespace Game.Tests.LevelScripts;

/// <summary>
/// The convoy levels: the escorted run (the escorts wait for the bus, the lights arm only with the passengers
/// aboard, a red light run fails it) and convoy duty (the convoy waits for OK, the place watches the bus).
/// </summary>
public class ConvoyLevelTests
{
    private const int EscortRun = 19, ConvoyDuty = 15;

    /// <summary>Convoy duty past its fly-over and objective, the crowd aboard and the bus put in its place.</summary>
    private static Level17 Joined(LevelRun run)
    {
        var level = run.Manager.CurrentLevel!.Get<Level17>()!;
        level.OnAnimSkipPressed();
        Assert.True(run.RunUntil(() => run.Ui.ObjectivePanel!.ActiveSelf, 2f));
        run.Ui.ObjectivePanelOkPressed();
        level.OnPickUpComplete();
        Assert.True(run.RunUntil(() => run.Ui.ObjectivePanel!.ActiveSelf, 2f));
        run.Ui.ObjectivePanelOkPressed();
        run.RunFor(0.1f);
        Assert.False(level.ConvoyPlace!.Owner.ActiveInHierarchy);
        level.OnTrigger_JoinConvoy();
        return level;
    }

    [Fact]
    public void TheConvoyWaitsForOkAndLeavesABusThatStaysBehindWithTheLeftConvoyFailure()
    {
        using var run = new LevelRun(level: ConvoyDuty);
        var level = Joined(run);
        var place = level.ConvoyPlace!;
        Assert.Same(level, place.Level17);
        Assert.True(place.Owner.ActiveInHierarchy);
        Assert.True(Vector3.Distance(run.Bus.Transform.Position, level.BusPositionsParent!.GetChild(StaticVariables.BusID).Position) < 0.5f);
        Assert.Equal(3, StaticVariables.totalCheckPoints);
        Assert.True(level.AfterPickUpCheckPoinInd!.ActiveSelf && level.AfterPickUpCheckPoinInd2!.ActiveSelf);
        var parked = level.AllConvoyVehiclesNav.Select(m => m.Transform.Position).ToArray();
        Assert.True(run.RunUntil(() => run.Ui.ObjectivePanel!.ActiveSelf, 2f));
        run.RunFor(4f);
        Assert.Equal(parked, level.AllConvoyVehiclesNav.Select(m => m.Transform.Position).ToArray());
        Assert.False(run.Failed);

        // OK on the panel: the convoy moves off, and a bus that stands still drops out of its place.
        run.Ui.ObjectivePanelOKBtn!.OnClick.Invoke();
        // In its place the marker is green and no arrow shows; out of it the marker turns red and the arrow shows the way back.
        Assert.Same(place.NormalMaterial, place.PlaceMarkRenderer!.SharedMaterial);
        Assert.False(place.ArrowInd!.ActiveSelf);
        Assert.True(run.RunUntil(() => place.AllowTimer, 8f), "leaving the place did not start the countdown");
        Assert.True(run.Ui.RejoinConvoyInstPanel!.ActiveSelf);
        Assert.Same(place.LeftMaterial, place.PlaceMarkRenderer.SharedMaterial);
        Assert.Equal(place.LeftColor, place.PosInConvoyInd!.StartColor);
        Assert.True(place.ArrowInd.ActiveInHierarchy);
        Assert.Equal(1, place.leftCounter);
        Assert.False(run.RunUntil(() => run.Failed, BusGame.Content.CareerLevels.Level17RejoinSeconds - 1f));
        Assert.True(run.RunUntil(() => run.Failed, 4f));
        Assert.Equal(FailReasons.LeftConvoy, run.Ui.FailReasonTxt!.Value);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(2, true)]
    public void TheDropCompletesConvoyDutyOnlyWithEveryCheckpoint(int passed, bool missed)
    {
        using var run = new LevelRun(level: ConvoyDuty);
        var level = Joined(run);
        StaticVariables.star_3_Earned = false;
        StaticVariables.currentCheckPoints = passed;
        level.OnLevelComplete();
        Assert.False(level.ConvoyPlayerSpotMesh!.ActiveInHierarchy);
        Assert.False(level.AllConvoyVehiclesNav[1].Owner.ActiveInHierarchy);
        var cutScene = run.Manager.LevelCompAnim!;
        if (missed)
        {
            Assert.True(run.RunUntil(() => run.Failed, 5f));
            Assert.Equal(FailReasons.CheckPointMissed, run.Ui.FailReasonTxt!.Value);
            Assert.False(cutScene.ActiveSelf);
        }
        else
        {
            // The completion cut-scene plays first, and the panel follows once it has run its course.
            Assert.True(run.RunUntil(() => cutScene.ActiveSelf, 1f));
            Assert.False(run.Completed);
            Assert.False(run.RunUntil(() => run.Completed, Level17.CompleteAnimSeconds - 0.5f));
            Assert.True(run.RunUntil(() => run.Completed, 3f));
            // A second arrival at the drop does not start it again.
            level.OnLevelComplete();
            Assert.False(cutScene.ActiveSelf);
        }
        Assert.Equal(!missed, StaticVariables.star_3_Earned);
    }

    /// <summary>The level past its fly-over and objective, as a player who pressed skip and OK.</summary>
    private static Level19 Started(LevelRun run)
    {
        var level = run.Manager.CurrentLevel!.Get<Level19>()!;
        level.OnAnimSkipPressed();
        Assert.True(run.RunUntil(() => run.Ui.ObjectivePanel!.ActiveSelf, 2f));
        run.Ui.ObjectivePanelOkPressed();
        run.RunFor(0.1f);
        return level;
    }

    /// <summary>The passengers are aboard and the panel that says so is closed.</summary>
    private static void Boarded(LevelRun run, Level19 level)
    {
        level.OnPickUpComplete();
        Assert.True(run.RunUntil(() => run.Ui.ObjectivePanel!.ActiveSelf, 2f));
        run.Ui.ObjectivePanelOkPressed();
        run.RunFor(0.1f);
    }

    private static Vector3[] Positions(Level19 level) => level.AllConvoyVehicles.Select(m => m.Transform.Position).ToArray();

    [Fact]
    public void TheEscortsWaitForTheBusToLeaveThePickUpAndTheLightsArmOnlyOnceThePassengersAreAboard()
    {
        using var run = new LevelRun(level: EscortRun);
        var level = Started(run);
        var stops = run.Registry.BusStopController!;
        Assert.Equal(3, level.AllConvoyVehicles.Count);
        Assert.Equal(3, level.AllAITires.Count);
        var parked = Positions(level);
        run.RunFor(3f);
        Assert.Equal(parked, Positions(level));
        Assert.All(level.Signal_1.Concat(level.Signal_2), s => Assert.False(s.ActiveInHierarchy));
        Assert.False(stops.DropTrigger!.ActiveSelf);
        Assert.All(level.AllAITires.SelectMany(t => t.AllAITires), t => Assert.False(t.Enabled));

        Boarded(run, level);
        Assert.All(level.Signal_1, s => Assert.True(s.ActiveInHierarchy));
        Assert.All(level.Signal_2, s => Assert.False(s.ActiveInHierarchy));
        Assert.False(stops.DropTrigger.ActiveSelf);
        Assert.True(level.PathToDrop!.ActiveSelf);
        // Boarding done, but the bus has not pulled away through the volume past the stop yet.
        run.RunFor(2f);
        Assert.Equal(parked, Positions(level));

        level.Trigger_ConvoyMove();
        Assert.All(level.AllAITires.SelectMany(t => t.AllAITires), t => Assert.True(t.Enabled));
        // A light red as the escorts come up to it: they roll up to it as a queue and stand short of its line.
        var first = level.Signal_1[0].GetInChildren<TrafficLightControl>(includeInactive: true)!;
        first.TryGetStopLine(out var line, out var through, out _);
        var lead = level.AllConvoyVehicles[0].Get<ConvoyEscort>()!;
        Assert.True(run.RunUntil(() => lead.Speed > 3f, 5f));
        first.ResetSignal();
        Assert.True(run.RunUntil(() => lead.Speed == 0f, 10f));
        Assert.False(first.Go);
        var short_ = Vector3.Dot(line - lead.Transform.Position with { Y = 0 }, through);
        Assert.InRange(short_, ConvoyEscort.HoldAt - 1f, ConvoyEscort.HoldAt + 1f);
        run.RunFor(2f);
        var queue = Positions(level);
        for (var i = 1; i < queue.Length; i++) Assert.True(Vector3.Distance(queue[i], queue[i - 1]) >= level.AllConvoyVehicles[i].Get<ConvoyEscort>()!.Gap - 0.5f);
        Assert.True(run.RunUntil(() => first.Go, 12f));
        run.RunFor(3f);
        Assert.True(Vector3.Dot(lead.Transform.Position - line, through) > 0f, "the lead escort drives on when the light turns green");

        level.ActivateSingal_2();
        Assert.All(level.Signal_2, s => Assert.True(s.ActiveInHierarchy));
        level.ActivateDropTrigger();
        Assert.True(stops.DropTrigger.ActiveSelf);
    }

    [Theory]
    // The nose just over the line: driven in on red. Well over it: it was crossing when the light changed.
    [InlineData(0.4f, true)]
    [InlineData(6f, false)]
    public void MeetingAnArmedRedLineFailsOnlyABusThatDroveIntoIt(float noseOver, bool fails)
    {
        using var run = new LevelRun(level: EscortRun);
        var level = Started(run);
        Boarded(run, level);
        var light = level.Signal_1[1].GetInChildren<TrafficLightControl>(includeInactive: true)!;
        Assert.False(light.Go);
        light.TryGetStopLine(out var line, out var through, out _);
        var half = run.Bus.Get<Engine.Physics.BoxCollider>()!.Size.Z / 2f;
        TrafficAutomation.PlaceBus(Pose.Facing(line + through * (noseOver - half), through));
        // The line's volume reports the bus (the bus stands still here, so it is raised as the volume would).
        light.SignalBreakTrigger!.Get<SimpleTriggerControl>()!.OnTriggerWithPlayer.Invoke();
        Assert.Equal(fails, run.RunUntil(() => run.Failed, 3f));
        if (fails) Assert.Equal(FailReasons.SignalBreak, run.Ui.FailReasonTxt!.Value);
        else Assert.True(LevelLinks.AnyOwnColliderOn(light.SignalBreakTrigger!), "the line stays armed behind the bus");
    }

    [Fact]
    public void ArrivingAtTheDropCompletesTheRunWithTheThirdStar()
    {
        using var run = new LevelRun(level: EscortRun);
        var level = run.Manager.CurrentLevel!.Get<Level19>()!;
        StaticVariables.star_3_Earned = false;
        level.OnLevelComplete();
        Assert.True(StaticVariables.star_3_Earned);
        Assert.True(run.RunUntil(() => run.Completed, 5f));
    }
}
