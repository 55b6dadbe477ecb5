/*
 * Plays the career levels' scripted rules in a LevelRun, which opens a level by its zero-based
 * index. A test fetches the level's script from the current level object, gets past the start
 * cut-scene or objective panel where there is one, and then mostly invokes the events that driving
 * would raise instead of driving there. It then lets the run go on until the wanted panel, guide
 * target or result appears, or a time limit passes. Counts and flags such as hits, checkpoints and
 * earned stars are read from StaticVariables, which the levels and the HUD share. The helpers
 * DriveAt, CloseObjective and BrakeFailureAtObjective hold the repeated steps.
 */
using BusGame;
using Engine.Physics;

namespace Game.Tests.LevelScripts;

/// <summary>The scripted career levels' own rules, played in the real gameplay scene.</summary>
public class CareerLevelTests
{
    /// <summary>Holds the bus at a speed along its heading for a while (the speedometer reads the body's velocity).</summary>
    private static void DriveAt(LevelRun run, float speed, float seconds)
    {
        var body = run.Bus.Get<RigidBody>()!;
        // The velocity is written again before each single step, because the bus's own driving and
        // physics would otherwise change it in between.
        for (var t = 0f; t < seconds; t += LevelRun.Step)
        {
            // Cleared on every step, since a body that something has made kinematic would not be
            // carried along by its velocity.
            body.Kinematic = false;
            // The height is dropped so that a pitched bus is not driven into the air or the
            // ground.
            body.Velocity = run.Bus.Transform.Forward with { Y = 0 } * speed;
            run.RunFor(LevelRun.Step);
        }
    }

    /// <summary>
    /// Waits for the objective panel, failing the test if it does not open within two seconds, then
    /// presses OK and runs a little so the press takes effect before the test goes on.
    /// </summary>
    private static void CloseObjective(LevelRun run)
    {
        Assert.True(run.RunUntil(() => run.Ui.ObjectivePanel!.ActiveSelf, 2f));
        run.Ui.ObjectivePanelOkPressed();
        run.RunFor(0.1f);
    }

    // ---- fuel stop ------------------------------------------------------------------------------

    [Fact]
    public void Level02StartsNearlyEmptyWithOnePumpOpenAnOfferThatCannotBeRefusedAndLeadsOnWhenFilled()
    {
        using var run = new LevelRun(level: 2);
        var level = run.Manager.CurrentLevel!.Get<Level02>()!;
        var fuel = run.Registry.FuelController!;
        Assert.Equal(level.initialFuel, fuel.currentFuelValue, 3);
        // Without its close button the fuel offer cannot be turned down.
        Assert.False(fuel.FuelFillingAskPanel_CloseBtn!.ActiveSelf);
        var pumps = run.Manager.AllFuelFillTriggers;
        Assert.True(pumps[Level02.PumpIndex].ActiveSelf);
        // Every pump but the level's own must be shut, or the player could fill up away from the
        // guided route.
        Assert.All(pumps.Where((_, k) => k != Level02.PumpIndex), p => Assert.False(p.ActiveSelf));
        Assert.Same(level.FuelFillInd!.Transform, run.Guide.Target);
        Assert.False(level.FinishParking!.ActiveSelf);
        CloseObjective(run);

        // Stands in for the whole filling: the listeners on this event must open the finish bay,
        // swap the arrows for the path to the terminal and move the guide, all before another
        // frame runs.
        fuel.OnFuelFillingComplete.Invoke();
        Assert.True(level.FinishParking.ActiveSelf);
        Assert.False(level.Arrows!.ActiveSelf);
        Assert.True(level.PathToBusTerminal!.ActiveSelf);
        Assert.Same(level.FinishParking.Transform.GetChild(Level02.FinishGuideChild), run.Guide.Target);
        // The new objective text comes after a short delay, so it is checked only after this wait.
        run.RunFor(0.6f);
        Assert.Equal(level.OnFuelFillCompleteInst, run.Ui.ObjectiveText!.Value);
        // Only the finish bay's own trigger completes the level.
        Assert.False(run.Completed);
        // Fires the bay's trigger as the parked bus would; completion follows a little later,
        // hence the wait.
        level.FinishParking.GetInChildren<TriggerControl>()!.OnTriggerWithPlayer.Invoke();
        Assert.True(run.RunUntil(() => run.Completed, 3f));
    }

    // ---- speed limit ----------------------------------------------------------------------------

    public static TheoryData<bool, float, bool> SpeedCases => new()
    {
        // limit off, speeding starts at (s), fails
        { false, 0.2f, true },   // over the limit at once: only caught from the first second on
        { false, 1.5f, true },
        { true, 0.2f, false },   // no limit: never caught, however fast
        { true, 1.5f, false },
    };

    [Theory]
    [MemberData(nameof(SpeedCases))]
    public void Level04ChecksSpeedFromOneSecondInFailsOnceAndStillWarnsWithTheLimitOff(bool offLimit, float from, bool fails)
    {
        using var run = new LevelRun(level: 4);
        var level = run.Manager.CurrentLevel!.Get<Level04>()!;
        level.OffSpeedLimit = offLimit;
        // Both the flag and the limit itself are changed, and before any driving, so that no check
        // can run against the old limit.
        if (offLimit) level.SpeedLimit = SpeedLimitWatch.NoLimit;
        var warning = run.Ui.SpeedLimitWarningPanel!;
        var failRig = run.Manager.LevelFailAnim!;
        var rigStarts = 0;
        // Counts how often the fail camera's animation completes, to show later that a single
        // catch ran it once.
        failRig.Get<AnimCamContoller>()!.OnAnimComplete.AddListener(() => rigStarts++);
        Assert.True(run.Ui.SpeedMeterLimitObj!.ActiveSelf);
        // On the long straight of the highway, where nothing is in the way at any speed.
        run.Bus.Transform.SetPositionAndRotation(new System.Numerics.Vector3(762f, 0f, -200f), System.Numerics.Quaternion.Identity);

        var started = run.Rt.Clock.Time;
        // Keeps the bus standing until the moment the case starts speeding.
        DriveAt(run, 0f, from - (float)(run.Rt.Clock.Time - started));
        // Well over the limit.
        DriveAt(run, 18f, 0.5f);
        // Taken half a second into the speeding. With a start at 0.2 s that is about 0.7 s in,
        // still inside the first second; the next 1.2 s carry the bus to about 1.9 s, well past
        // it.
        var caughtEarly = failRig.ActiveSelf;
        DriveAt(run, 18f, 1.2f);

        if (from < 1f && !offLimit) Assert.False(caughtEarly, "caught before the first second was up");
        // The catch moves through several stages, so any one of the panel, the fail camera or the
        // finished failure counts as caught.
        Assert.Equal(fails, run.Ui.SpeedLimitExceededPanel!.ActiveSelf || failRig.ActiveSelf || run.Failed);
        if (!fails)
        {
            Assert.True(warning.ActiveSelf, "the warning shows over the warning speed");
            // 5 m/s is 18 km/h, low enough to take the warning away again.
            DriveAt(run, 5f, 0.3f);
            Assert.False(warning.ActiveSelf, "the warning goes under the warning speed");
            Assert.False(run.Failed);
            return;
        }
        // 18 m/s is 64.8 km/h, and the panel shows whole kilometres with the fraction cut off.
        Assert.Equal("64", run.Ui.SpeedValueExcTxt!.Value);
        Assert.True(run.RunUntil(() => run.Failed, 6f));
        Assert.Equal(FailReasons.OverSpeed, run.Ui.FailReason);
        // Going on over the limit after the catch starts nothing again.
        Assert.Equal(1, rigStarts);
        // The watch is off after the catch, so holding the speed cannot fail the run a second
        // time.
        Assert.False(level.CheckSpeed);
        Assert.False(run.Ui.SpeedLimitExceededPanel!.ActiveSelf);
    }

    // ---- two pick-ups ---------------------------------------------------------------------------

    [Fact]
    public void Level07ShowsTheSecondPickUpThenTheDropAndIgnoresAThirdBoarding()
    {
        using var run = new LevelRun(level: 7);
        var level = run.Manager.CurrentLevel!.Get<Level07>()!;
        var roadside = TukTukContorl.instance!;
        CloseObjective(run);
        Assert.False(level.PickUp_2!.ActiveSelf);
        Assert.False(roadside.dropOff!.ActiveSelf);
        Assert.True(run.Registry.BusStopController!.ExtraPickStops);
        // This level has two pick-ups, so the stop controller must be told that extra stops exist.
        Assert.Equal(10f, run.Registry.BusStopController.Passenger_DropTime);

        // The same event is raised for each boarding; the level has to tell the first, second and
        // third apart by itself.
        roadside.OnPickAnimCompleteEvent_tuktuk.Invoke();
        Assert.True(level.PickUp_2.ActiveSelf);
        Assert.True(StaticVariables.PassangerCount);
        Assert.Same(level.PickUp_2.Transform.GetChild(Level07.SecondPickUpGuideChild), run.Guide.Target);
        Assert.False(roadside.dropOff.ActiveSelf);
        run.RunFor(0.6f);
        Assert.Equal(level.OnPickUp_1_Inst, run.Ui.ObjectiveText!.Value);
        run.Ui.ObjectivePanelOkPressed();

        roadside.OnPickAnimCompleteEvent_tuktuk.Invoke();
        // Kept for the end of the test, where the third boarding must leave the guide on this very
        // object.
        var dropTarget = roadside.dropOff.Transform.GetChild(CareerLevel.DropGuideChild);
        Assert.Same(dropTarget, run.Guide.Target);
        Assert.True(roadside.dropOff.ActiveSelf);
        Assert.True(level.BusStandGate!.ActiveSelf);
        run.RunFor(0.6f);
        Assert.Equal(level.OnPickUp_3_Inst, run.Ui.ObjectiveText!.Value);
        run.Ui.ObjectivePanelOkPressed();
        run.RunFor(0.1f);

        roadside.OnPickAnimCompleteEvent_tuktuk.Invoke();
        // As long as the wait that brought up the earlier two panels, so a wrongly opened third
        // one would be seen.
        run.RunFor(0.6f);
        Assert.Same(dropTarget, run.Guide.Target);
        Assert.False(run.Ui.ObjectivePanel!.ActiveSelf, "a third boarding opened a panel");
        Assert.False(run.Completed);
    }

    // ---- traffic lights and the revive -----------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Level03RevivedPutsTheBusBeforeTheLightItRanWithTheLightRedAgain(bool afterPickUp)
    {
        using var run = new LevelRun(level: 3);
        var level = run.Manager.CurrentLevel!.Get<Level03>()!;
        CloseObjective(run);
        if (afterPickUp)
        {
            // The pick-up swaps the first set of signals for the second, which decides the light,
            // approach and revive point used below.
            run.Registry.BusStopController!.OnPickAnimCompleteEvent.Invoke();
            run.RunFor(0.6f);
            run.Ui.ObjectivePanelOkPressed();
            Assert.False(level.TrafficSignals_A!.ActiveSelf);
            Assert.True(level.TrafficSignals_B!.ActiveSelf);
        }
        var light = afterPickUp ? level.TrafficLightControl_B! : level.TrafficLightControl_A!;
        var approach = level.SignalApproaches[afterPickUp ? 1 : 0];
        // A function, not a stored value, so the collider is looked up afresh both before and
        // after the revive.
        Engine.Physics.Collider ApproachCollider() => approach.Owner.Get<Engine.Physics.BoxCollider>()!;
        // The bus came up to the light, which started its countdown, and crossed the line on red (the
        // first-time notice about lights was read in an earlier run).
        Prefs.SetInt(TrafficLightControl.InitialSignalWarnKey, 1);
        approach.OnTriggerWithPlayer.Invoke();
        // The event was raised by hand, so the test also switches the used approach off. The
        // revive must switch it on again, or the bus could pass the light without starting it.
        ApproachCollider().Enabled = false;
        run.RunFor(1f);
        Assert.True(light.ActivateTimer);
        light.SignalBreakFail();
        Assert.True(run.RunUntil(() => run.Ui.RevivePanel!.ActiveSelf, 1f));
        // The bus is held in place while the revive is on offer.
        Assert.True(run.Bus.Get<RigidBody>()!.Kinematic);

        // The revive advert was watched: its reward (kind 4) reaches the level.
        Data_QZ.AdType = 4;
        // The reward kind is set before the request, and the request comes before the reward, as
        // with a watched advert.
        Data_QZ.RewardRequested();
        Data_QZ.RewardEarned("test");
        Assert.Contains((4, "test"), Data_QZ.Granted);
        run.RunFor(0.1f);
        Assert.False(run.Ui.RevivePanel!.ActiveSelf);
        // Revive points are in the order of the lights: 0 for the first set, 1 for the second.
        var point = level.ReviveCheckPoints[afterPickUp ? 1 : 0];
        Assert.True(System.Numerics.Vector3.Distance(point.Position, run.Bus.Transform.Position) < 0.5f, "the bus is not at its revive point");
        Assert.False(run.Bus.Get<RigidBody>()!.Kinematic);
        Assert.True(run.Ui.BusControls!.ActiveSelf);
        // Red with the timer stopped is the waiting state: the countdown begins only when the bus
        // comes up to the light again.
        Assert.True(light.isSignalRed && !light.ActivateTimer, "the light is not red and waiting again");
        Assert.True(light.Armed);
        Assert.True(ApproachCollider().Enabled, "the approach does not start the light again");
        // Runs on for a while so that a failure still pending from before the revive would show
        // up.
        run.RunFor(7f);
        Assert.False(run.Failed);
    }

    /// <summary>
    /// True presses the refuse button; false leaves the offer alone until its time runs out.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Level03RefusedOrRunOutReviveFailsAtTheSignal(bool refused)
    {
        using var run = new LevelRun(level: 3);
        var level = run.Manager.CurrentLevel!.Get<Level03>()!;
        CloseObjective(run);
        level.TrafficLightControl_A!.SignalBreakFail();
        Assert.True(run.RunUntil(() => run.Ui.RevivePanel!.ActiveSelf, 1f));
        // Single throws unless exactly one button has this name, so a renamed or doubled button
        // fails the test at once.
        if (refused)
            run.Ui.RevivePanel!.GetAllInChildren<Engine.UI.Button>().Single(b => b.Owner.Name == "ShowFailPanel_SignalBreak").OnClick.Invoke();
        // Refusing must fail the run quickly, while an unanswered offer gets time to run out.
        Assert.True(run.RunUntil(() => run.Failed, refused ? 1.5f : 8f));
        Assert.Equal(FailReasons.SignalBreak, run.Ui.FailReason);
    }

    // ---- brake failure --------------------------------------------------------------------------

    /// <summary>Skips level 9's start cut-scene and waits for its objective panel (under which time stands still).</summary>
    private static Level08 BrakeFailureAtObjective(LevelRun run)
    {
        var level = run.Manager.CurrentLevel!.Get<Level08>()!;
        // Lets the cut-scene get going before it is skipped.
        run.RunFor(0.5f);
        level.OnAnimSkipPressed();
        Assert.True(run.RunUntil(() => run.Ui.ObjectivePanel!.ActiveSelf, 3f));
        // Time is slowed down gradually and not stopped at once; two seconds are enough for the
        // scale to reach exactly zero. The run's own waiting goes on regardless of the scale.
        run.RunFor(2f);
        Assert.Equal(0f, run.Rt.Clock.TimeScale);
        return level;
    }

    [Fact]
    public void Level08PressingOkTwiceDoesNotRestartTheThrottleFade()
    {
        using var run = new LevelRun(level: 8);
        var level = BrakeFailureAtObjective(run);
        var ok = run.Ui.ObjectivePanelOKBtn!;
        ok.OnClick.Invoke();
        // Time comes back up over a second and a half of real time.
        run.RunFor(2f);
        Assert.Equal(1f, run.Rt.Clock.TimeScale);
        // The throttle fade starts only after the level's initial wait. The result is not checked
        // here, but the fade's progress is just below.
        run.RunUntil(() => level.AllowInputLerp, level.initialWait + 1f);
        run.RunFor(3f);
        // The progress before the second press. A restarted fade would fall back to zero and,
        // after another half second, still be below this value.
        var t = level.t;
        Assert.True(t > 0.1f);
        ok.OnClick.Invoke();
        run.RunFor(0.5f);
        Assert.True(level.t > t, "the fade started again");
        Assert.True(level.once);
        // The check for the third star on speed is off in this level, where the player cannot
        // brake.
        Assert.False(run.Registry.SpeedMeterController!.CheckFor3rdStar);
    }

    [Fact]
    public void Level08RollingIntoTheDropCompletesAfterTheCompletionCutScene()
    {
        using var run = new LevelRun(level: 8);
        BrakeFailureAtObjective(run);
        run.Ui.ObjectivePanelOKBtn!.OnClick.Invoke();
        run.RunFor(2f);
        run.Registry.BusStopController!.OnDropAnimCompleteEvent.Invoke();
        // Long enough for the completion cut-scene to start but not to finish, which lets the next
        // two checks prove the order.
        run.RunFor(1.2f);
        Assert.True(run.Manager.LevelCompAnim!.ActiveSelf);
        Assert.False(run.Completed, "the panel came before the completion cut-scene");
        Assert.True(run.RunUntil(() => run.Completed, 7f));
        // Completing the level still earns the third star, although its speed check is off.
        Assert.True(StaticVariables.star_3_Earned);
    }

    [Fact]
    public void Level08WithNobodySteeringTheBusHitsABlockAndLosesWhenItComesToRest()
    {
        using var run = new LevelRun(level: 8);
        var level = BrakeFailureAtObjective(run);
        run.Ui.ObjectivePanelOKBtn!.OnClick.Invoke();
        // Nobody steers, so the bus must reach a block by its own roll.
        Assert.True(run.RunUntil(() => StaticVariables.CurrentHits > 0, 20f), "the runaway bus hit nothing");
        // Allows for the level's wait, the full throttle fade and then the time the bus takes to
        // come to rest, because the run is lost at rest and not at the hit.
        Assert.True(run.RunUntil(() => run.Failed, level.initialWait + level.timeToLerp + 15f));
        Assert.Equal(FailReasons.HurdleHit, run.Ui.FailReason);
        Assert.False(run.Completed);
    }

    // ---- robbers --------------------------------------------------------------------------------

    [Fact]
    public void Level10ShowsFullHealthRamsBeforeOkCostNothingAndTheTenthRamAfterItLoses()
    {
        using var run = new LevelRun(level: 10);
        var level = run.Manager.CurrentLevel!.Get<Level10>()!;
        // Here the damage counter works as health: the level starts with 10 hits in hand, shown as
        // 100 %, and each ram takes one away.
        Assert.Equal("100 %", run.Ui.DamageTxt!.Value);
        Assert.True(run.Ui.DamagePanel!.ActiveSelf);
        level.OnAnimSkipPressed();
        Assert.True(run.RunUntil(() => run.Ui.ObjectivePanel!.ActiveSelf, 2f));
        var robber = level.RobbersTruck!.GetInChildren<EnemyTrafficCarScript>()!;
        // Each call counts as one ram by the robbers. Before OK the two must change nothing, so
        // the count stays at 10.
        robber.PoliceCarAgentSuspension();
        robber.PoliceCarAgentSuspension();
        Assert.Equal(10, StaticVariables.CurrentHits);

        run.Ui.ObjectivePanelOKBtn!.OnClick.Invoke();
        // Pressing OK is what lets rams cost health.
        Assert.True(StaticVariables.AllowHitDamage);
        // Nine rams take 10 down to 1, shown as "10 %".
        for (var ram = 1; ram <= 9; ram++) robber.PoliceCarAgentSuspension();
        Assert.Equal("10 %", run.Ui.DamageTxt.Value);
        // The last tenth of health must still keep the run alive.
        run.RunFor(1f);
        Assert.False(run.Failed);
        robber.PoliceCarAgentSuspension();
        // The count reaches zero at the tenth ram itself; the failure panel follows later.
        Assert.Equal(0, StaticVariables.CurrentHits);
        Assert.True(run.RunUntil(() => run.Failed, 9f));
        Assert.Equal(FailReasons.BusDamaged, run.Ui.FailReason);
    }

    [Fact]
    public void Level10ReachingThePoliceYardStopsTheChaseAndCompletesAfterTheCutScene()
    {
        using var run = new LevelRun(level: 10);
        var level = run.Manager.CurrentLevel!.Get<Level10>()!;
        level.OnAnimSkipPressed();
        CloseObjective(run);
        // The truck goes and damage is switched off within this call, so no ram can cost health
        // during the cut-scene that follows.
        level.OnLevelComplete();
        Assert.False(level.RobbersTruck!.ActiveSelf);
        Assert.False(StaticVariables.AllowHitDamage);
        run.RunFor(1.2f);
        Assert.True(run.Manager.LevelCompAnim!.ActiveSelf);
        Assert.True(run.RunUntil(() => run.Completed, 7f));
    }

    // ---- inspection posts and checkpoints -------------------------------------------------------

    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void Level11AtTheDropCompletesOnlyWithEveryCheckpointPassed(int passed, bool completes)
    {
        using var run = new LevelRun(level: 11);
        var level = run.Manager.CurrentLevel!.Get<Level11>()!;
        level.OnAnimSkipPressed();
        CloseObjective(run);
        // The pick-up stays shut until the bus has passed an inspection post.
        Assert.False(run.Registry.BusStopController!.PickUpTrigger!.ActiveSelf);
        Assert.Equal("00 / 03", run.Ui.CheckPointTxt!.Value);
        // Sets the count directly in place of driving through the posts; only 3 of 3 may complete.
        StaticVariables.currentCheckPoints = passed;
        run.Registry.BusStopController.OnDropAnimCompleteEvent.Invoke();
        // Waits for either result, so a wrong one is caught by the comparison below and not by a
        // timeout.
        Assert.True(run.RunUntil(() => run.Completed || run.Failed, 4f));
        Assert.Equal(completes, run.Completed);
        if (!completes) Assert.Equal(FailReasons.CheckPointMissed, run.Ui.FailReason);
    }

    [Fact]
    public void Level11TheFirstPostStopsTheBusCountsAndOpensThePickUpThenItsArmRises()
    {
        using var run = new LevelRun(level: 11);
        var level = run.Manager.CurrentLevel!.Get<Level11>()!;
        level.OnAnimSkipPressed();
        CloseObjective(run);
        var post = run.Manager.CurrentLevel!.GetAllInChildren<BarrierTrigger>()[0];
        Assert.Same(post.Transform, run.Guide.Target);
        // The bus drives up to the arm.
        var body = run.Bus.Get<RigidBody>()!;
        // Stopped first, so the bus does not carry old speed past the post after being moved.
        body.Velocity = System.Numerics.Vector3.Zero;
        // Five metres before the arm and facing the way the post does, as if it had just driven
        // up.
        run.Bus.Transform.SetPositionAndRotation(post.Transform.Position - post.Transform.Forward * 5f, post.Transform.Rotation);
        // The flag goes down when the post takes the bus, so the same post cannot count it twice.
        Assert.True(run.RunUntil(() => !post.InspectBarrier, 2f), "the post did not take the bus");
        Assert.Equal(1, StaticVariables.currentCheckPoints);
        Assert.True(run.Registry.BusStopController!.PickUpTrigger!.ActiveSelf);
        // The bus is held for the inspection and let go when it ends.
        Assert.True(body.Kinematic);
        Assert.True(post.InspectAnim!.ActiveSelf);
        // The inspection's own length plus a second to spare.
        Assert.True(run.RunUntil(() => !body.Kinematic, InspectionPostsSeconds + 1f), "the inspection never let the bus go");
        Assert.Equal("01 / 03", run.Ui.CheckPointTxt!.Value);
        Assert.True(post.BarrierAnimator!.GetBool(BarrierTrigger.OpenFlag));
        // The guide moves on to the pick-up.
        run.RunFor(0.1f);
        Assert.Same(level.PickStopPos, run.Guide.Target);
    }

    // ---- sight-seeing ---------------------------------------------------------------------------

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(0, false)]
    [InlineData(4, false)]
    public void Level09TellsAboutEachOfItsThreeSightsAndNothingElse(int sight, bool tells)
    {
        // Sights are numbered from 1 to 3; 0 and 4 lie just outside and must open no panel.
        using var run = new LevelRun(level: 9);
        var level = run.Manager.CurrentLevel!.Get<Level09>()!;
        level.OnAnimSkipPressed();
        CloseObjective(run);
        level.OnSightSeeingDone(sight);
        run.RunFor(0.6f);
        Assert.Equal(tells, run.Ui.ObjectivePanel!.ActiveSelf);
        // The last arm stands for sight 3 alone, since 0 and 4 never get here.
        if (tells) Assert.Equal(sight switch { 1 => level.OnSight_01_Done_Inst, 2 => level.OnSight_02_Done_Inst, _ => level.OnSight_03_Done_Inst }, run.Ui.ObjectiveText!.Value);
    }

    [Fact]
    public void Level09TheLastSightOpensTheDropAndRunningTheWatchedRedFails()
    {
        using var run = new LevelRun(level: 9);
        var level = run.Manager.CurrentLevel!.Get<Level09>()!;
        level.OnAnimSkipPressed();
        CloseObjective(run);
        var stops = run.Registry.BusStopController!;
        stops.OnPickAnimCompleteEvent.Invoke();
        // Picking up shows the markers for the sights but keeps the drop shut until they have been
        // seen.
        Assert.False(stops.DropTrigger!.ActiveSelf);
        Assert.All(level.AfterPickIndicators, m => Assert.True(m.ActiveSelf));
        var sights = run.Manager.CurrentLevel!.GetAllInChildren<SightSeeingTrigger>();
        Assert.Equal(3, sights.Count);
        // Only the last sight carries the flag that brings up the drop's marker.
        Assert.True(sights[2].Activate_DropMapInd && !sights[0].Activate_DropMapInd);

        var light = run.Manager.CurrentLevel!.GetInChildren<TrafficLightControl>()!;
        // Raises the event of the trigger behind the light, as a bus crossing on red would.
        light.SignalBreakTrigger!.Get<SimpleTriggerControl>()!.OnTriggerWithPlayer.Invoke();
        Assert.True(run.RunUntil(() => run.Failed, 2f));
        Assert.Equal(FailReasons.SignalBreak, run.Ui.FailReason);
        // Unlike in level 3, running the light here fails the run with no revive offered.
        Assert.False(run.Ui.RevivePanel!.ActiveSelf);
    }

    /// <summary>
    /// Taken from the game's own constant, so the test's wait follows any change to the
    /// inspection's length.
    /// </summary>
    private const float InspectionPostsSeconds = BusGame.Content.InspectionPosts.InspectionSeconds;
}
