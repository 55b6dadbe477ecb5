/*
 * Drives tagged bodies in and out of level volumes and checks what each volume raises, switches
 * off or counts. A test takes a runtime and its HUD from WithHud, places a volume and a body with
 * the LevelFixture helpers, wires listeners that count, and runs a few frames before MoveTo
 * carries the body across the boundary. Timed behaviour is pinned by running the clock to just
 * before a deadline and then just past it. The inspection test also writes the checkpoint counters
 * in StaticVariables; those are static and outlive a runtime, so it sets its own starting values.
 */
using System.Numerics;
using BusGame;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using static Game.Tests.LevelScripts.LevelFixture;

namespace Game.Tests.LevelScripts;

/// <summary>The level volumes: who they react to, what they do, and how often.</summary>
public class TriggerTests
{
    /// <summary>
    /// Follows one stop-and-act volume through arrival, action, a spent second visit and a re-armed
    /// third one. Both counters are compared as one tuple, so an event raised twice or missed on
    /// either side fails the same assertion.
    /// </summary>
    [Fact]
    public void AStopAndActVolumeBrakesTheBusActsAfterItsTimeOnceAndOnlyAgainWhenReArmed()
    {
        using var rt = WithHud(out var ui);
        var stop = Volume<TriggerControl>(Inside);
        var mesh = Marker();
        stop.TriggerMesh = mesh;
        int without = 0, with = 0;
        stop.OnTriggerWithoutDelay.AddListener(() => without++);
        stop.OnTriggerWithPlayer.AddListener(() => with++);
        // The controls go on first; otherwise the later check that they are off would pass even if
        // the volume never touched them.
        ui.SetControls(true);
        var bus = PlayerBus(Outside);
        rt.RunFrames(2);

        MoveTo(rt, bus, Inside);
        Assert.Equal(TriggerControl.StopDrag, bus.Drag);
        Assert.False(mesh.ActiveSelf);
        Assert.False(ui.BusControls!.ActiveSelf);
        // Stops 0.2 s short of the deadline. The next run of 0.3 s ends about 0.1 s past it, so
        // the action is bracketed without relying on the exact frame.
        rt.RunFor(TriggerControl.StopActTime - 0.2f);
        Assert.Equal(0, with);

        rt.RunFor(0.3f);
        // With no delay set, both events have been raised by this point; the delayed variant is
        // covered by the next test.
        Assert.Equal((1, 1), (without, with));
        Assert.Equal(0f, bus.Drag);
        // The volume spends itself by disabling its collider, which is why the second visit below
        // raises nothing.
        Assert.False(stop.Get<BoxCollider>()!.Enabled);
        // The listeners decide when the controls come back.
        Assert.False(ui.BusControls.ActiveSelf);

        // Out and in again: the volume is spent.
        MoveTo(rt, bus, Outside);
        MoveTo(rt, bus, Inside);
        // Waits well past the action time, so a late second action would show up as (2, 2) instead
        // of going unnoticed.
        rt.RunFor(TriggerControl.StopActTime + 0.5f);
        Assert.Equal((1, 1), (without, with));

        // The bus is still inside when the volume is re-armed. It is taken out and brought back so
        // that the volume sees a fresh entry.
        stop.ReEnableTrigger();
        Assert.True(mesh.ActiveSelf);
        MoveTo(rt, bus, Outside);
        MoveTo(rt, bus, Inside);
        rt.RunFor(TriggerControl.StopActTime + 0.1f);
        Assert.Equal((2, 2), (without, with));
    }

    [Fact]
    public void AStopAndActVolumeWithADelayRaisesItsMainEventThatMuchLater()
    {
        using var rt = WithHud(out _);
        var stop = Volume<TriggerControl>(Inside);
        // Delay adds Delay_time on top of the stop time, and for the main event alone. At
        // StopActTime + 0.1 s the counts are (1, 0); 2 s later, 0.1 s past the extra delay, they
        // are (1, 1).
        stop.Delay = true;
        stop.Delay_time = 2f;
        int without = 0, with = 0;
        stop.OnTriggerWithoutDelay.AddListener(() => without++);
        stop.OnTriggerWithPlayer.AddListener(() => with++);
        var bus = PlayerBus(Outside);
        rt.RunFrames(2);
        MoveTo(rt, bus, Inside);
        rt.RunFor(TriggerControl.StopActTime + 0.1f);
        Assert.Equal((1, 0), (without, with));
        rt.RunFor(2f);
        Assert.Equal((1, 1), (without, with));
    }

    [Fact]
    public void TwoCollidersOfTheBusArrivingTogetherAreOneArrival()
    {
        using var rt = WithHud(out _);
        var stop = Volume<TriggerControl>(Inside);
        // Stands far from the first volume so that the same two-collider bus visits them one after
        // the other and each count belongs to one visit.
        var simple = Volume<SimpleTriggerControl>(new Vector3(0, 0, -80));
        int stops = 0, simples = 0;
        stop.OnTriggerWithPlayer.AddListener(() => stops++);
        simple.OnTriggerWithPlayer.AddListener(() => simples++);
        var bus = PlayerBus(Outside);
        // A second collider on the same body, on an untagged child: it counts as the bus too.
        var nose = SceneObject.Create("Nose", bus.Owner);
        // The offset sphere gives the body a second shape to bring into the volume. If a volume
        // counted colliders instead of bodies, the totals below would be higher than one each.
        nose.Add<SphereCollider>(s => { s.Radius = 1.2f; s.Center = new Vector3(0, 1.5f, 1f); });
        rt.RunFrames(2);

        MoveTo(rt, bus, Inside);
        rt.RunFor(TriggerControl.StopActTime + 0.1f);
        MoveTo(rt, bus, new Vector3(0, 0, -80));
        rt.RunFrames(2);
        Assert.Equal((1, 1), (stops, simples));
    }

    /// <summary>
    /// The number is how many of three visits raise the event: a volume that disables its collider
    /// answers the first one, while "new-keep" answers all three. Re-arming then adds one more,
    /// giving 2, 2 and 4.
    /// </summary>
    [Theory]
    [InlineData("simple", 1)]
    [InlineData("new-disable", 1)]
    [InlineData("new-keep", 3)]
    public void PlainVolumesAreOneShotWhenTheySwitchThemselvesOff(string kind, int expected)
    {
        using var rt = WithHud(out var ui);
        ui.SetControls(true);
        var fired = 0;
        // Holds the chosen volume's own re-arm method, so the steps after the switch are the same
        // for both types.
        Action reArm;
        switch (kind)
        {
            case "simple":
                var s = Volume<SimpleTriggerControl>(Inside);
                s.OnTriggerWithPlayer.AddListener(() => fired++);
                reArm = s.ReEnableTrigger;
                break;
            default:
                var n = Volume<TriggerControlNew>(Inside);
                // True for "new-disable" alone; "new-keep" reaches the same branch and leaves the
                // collider on.
                n.DisableColliderOnTrigger = kind == "new-disable";
                n.OnTriggerWithPlayer.AddListener(() => fired++);
                reArm = n.ReEnableTrigger;
                break;
        }
        var bus = PlayerBus(Outside);
        rt.RunFrames(2);
        // Each round ends outside, which makes the next move a new entry and leaves the bus
        // outside for the re-arm step.
        for (var visit = 0; visit < 3; visit++)
        {
            MoveTo(rt, bus, Inside);
            MoveTo(rt, bus, Outside);
        }
        Assert.Equal(expected, fired);
        // Neither touches the bus or the controls.
        Assert.Equal(0f, bus.Drag);
        Assert.True(ui.BusControls!.ActiveSelf);

        reArm();
        MoveTo(rt, bus, Inside);
        Assert.Equal(expected + 1, fired);
    }

    [Fact]
    public void VolumesReactToTheTagABodyHasWhenItEnters()
    {
        using var rt = WithHud(out _);
        var simple = Volume<SimpleTriggerControl>(Inside);
        var fired = 0;
        simple.OnTriggerWithPlayer.AddListener(() => fired++);
        var car = PlayerBus(Outside, tag: "Vehicle");
        rt.RunFrames(2);

        MoveTo(rt, car, Inside);
        MoveTo(rt, car, Outside);
        Assert.Equal(0, fired);
        // An ignored body must not spend the volume: the collider stays on, ready for the retagged
        // visit.
        Assert.True(simple.Get<BoxCollider>()!.Enabled);

        // The same body retagged as the player's now sets it off.
        car.Owner.Tag = "Player";
        MoveTo(rt, car, Inside);
        Assert.Equal(1, fired);

        // And a player's bus retagged away (a reacted obstacle, say) no longer does, even re-armed.
        simple.ReEnableTrigger();
        // Re-arming comes before the retagged visit. Without it the disabled collider would
        // explain the silence and the tag would go untested.
        MoveTo(rt, car, Outside);
        car.Owner.Tag = SceneObject.Untagged;
        MoveTo(rt, car, Inside);
        Assert.Equal(1, fired);
    }

    /// <summary>
    /// Builds the least a barrier needs: one state and the two flags it sets. The tests read the
    /// flags directly, so the controller has no open state and no transitions. The animator goes on
    /// the barrier's own object.
    /// </summary>
    private static Animator BarrierAnimator(SceneObject o)
    {
        var c = new AnimatorController("Barrier");
        c.AddState("Closed");
        c.Flag(BarrierTrigger.OpenFlag).Flag(BarrierTrigger.CloseFlag);
        var a = o.Add<Animator>();
        a.Controller = c;
        return a;
    }

    [Fact]
    public void ABarrierOpensForTrafficAndTheBusAndClosesOnlyWhenTheLastOfThemLeaves()
    {
        using var rt = WithHud(out _);
        // Long enough along z to hold all three bodies at once, at z 12, -5 and 1, as the total of
        // 3 below confirms.
        var barrier = Volume<BarrierTrigger>(Inside, new Vector3(6f, 3f, 30f));
        var animator = BarrierAnimator(barrier.Owner);
        var bus = PlayerBus(new Vector3(0, 0, 80));
        var car = PlayerBus(new Vector3(0, 0, -80), tag: "Vehicle");
        var litter = PlayerBus(new Vector3(30, 0, 0), tag: "Props");
        rt.RunFrames(2);

        // The prop enters first and alone, to show that it does not open the arm. It is still
        // counted: the total of 3 further down includes it.
        MoveTo(rt, litter, new Vector3(0, 0, 12f));
        Assert.False(animator.GetBool(BarrierTrigger.OpenFlag));
        MoveTo(rt, car, new Vector3(0, 0, -5f));
        Assert.True(animator.GetBool(BarrierTrigger.OpenFlag));
        MoveTo(rt, bus, new Vector3(0, 0, 1f));
        Assert.Equal(3, barrier.TotalVehiclesInTrigger);

        // Two of the three leave and the bus remains, so the count is above zero and neither flag
        // may change.
        MoveTo(rt, car, new Vector3(0, 0, -80));
        MoveTo(rt, litter, new Vector3(30, 0, 0));
        Assert.True(animator.GetBool(BarrierTrigger.OpenFlag));
        Assert.False(animator.GetBool(BarrierTrigger.CloseFlag));
        // The last body out carries the player's tag. That brings the count to 0 and swaps the
        // flags: close is set and open is cleared.
        MoveTo(rt, bus, new Vector3(0, 0, 80));
        Assert.Equal(0, barrier.TotalVehiclesInTrigger);
        Assert.True(animator.GetBool(BarrierTrigger.CloseFlag));
        Assert.False(animator.GetBool(BarrierTrigger.OpenFlag));
    }

    /// <summary>
    /// The counterpart of the previous test: leaving last is not enough to close the arm, because
    /// the tag the body has on its way out matters too.
    /// </summary>
    [Fact]
    public void ABarrierLeftLastBySomethingElseStaysOpen()
    {
        using var rt = WithHud(out _);
        var barrier = Volume<BarrierTrigger>(Inside, new Vector3(6f, 3f, 30f));
        var animator = BarrierAnimator(barrier.Owner);
        var car = PlayerBus(new Vector3(0, 0, -80), tag: "Vehicle");
        rt.RunFrames(2);
        MoveTo(rt, car, Inside);
        Assert.True(animator.GetBool(BarrierTrigger.OpenFlag));
        // Retagged while inside (a car that was hit): its leaving does not close the arm.
        car.Owner.Tag = SceneObject.Untagged;
        MoveTo(rt, car, new Vector3(0, 0, -80));
        Assert.True(animator.GetBool(BarrierTrigger.OpenFlag));
        Assert.False(animator.GetBool(BarrierTrigger.CloseFlag));
    }

    [Fact]
    public void AnInspectionPostCountsItsCheckpointOnArrivalOnceAndStaysClosedUntilItsListenersOpenIt()
    {
        using var rt = WithHud(out var ui);
        // Both counters are static, so values left by another test would otherwise leak in. A
        // total of 3 with one checkpoint reached gives the "01 / 03" checked below.
        StaticVariables.currentCheckPoints = 0;
        StaticVariables.totalCheckPoints = 3;
        var post = Volume<BarrierTrigger>(Inside, new Vector3(6f, 3f, 30f));
        var animator = BarrierAnimator(post.Owner);
        post.InspectBarrier = true;
        var rig = SceneObject.Create("InspectAnim");
        // The rig starts inactive, so finding it active after the arrival proves that the post
        // switched it on.
        rig.SetActive(false);
        var anim = rig.Add<AnimCamContoller>();
        anim.AnimLifeTime = 3f;
        post.InspectAnim = rig;
        var next = Marker("NextGoal");
        next.SetActive(false);
        post.NextMapInd.Add(next);
        var completed = 0;
        post.OnInspectionComplete.AddListener(() => completed++);
        // The post does not open by itself after an inspection. This listener opens it, and
        // without it the open flag would still be false once the animation ends.
        post.OnInspectionComplete.AddListener(post.TriggerBarrierOpen);
        var bus = PlayerBus(new Vector3(0, 0, 80));
        rt.RunFrames(2);

        MoveTo(rt, bus, Inside);
        Assert.Equal(1, StaticVariables.currentCheckPoints);
        Assert.True(next.ActiveSelf);
        Assert.True(rig.ActiveSelf);
        Assert.False(animator.GetBool(BarrierTrigger.OpenFlag));

        // Runs 0.2 s past the 3 s AnimLifeTime. By then the rig is off again and the completion
        // event has been raised once.
        rt.RunFor(3.2f);
        Assert.False(rig.ActiveSelf);
        Assert.Equal(1, completed);
        Assert.True(animator.GetBool(BarrierTrigger.OpenFlag));
        Assert.Equal("01 / 03", ui.CheckPointTxt!.Value);

        // Back through the post: it opens as a plain barrier, and counts nothing more.
        MoveTo(rt, bus, new Vector3(0, 0, 80));
        MoveTo(rt, bus, Inside);
        Assert.Equal(1, StaticVariables.currentCheckPoints);
        Assert.Equal(1, completed);
        Assert.False(rig.ActiveSelf);
    }

    [Fact]
    public void TheConvoyPlaceAllowsTheScenesTimeOnceThenSixSecondsAndFailsBelowZero()
    {
        using var rt = WithHud(out var ui);
        var place = Volume<ConvoyTriggerControl>(Inside, new Vector3(6f, 3f, 20f));
        place.TotalRejoinTime = 3f;
        var level = SceneObject.Create("ConvoyLevel").Add<FailCountingLevel>();
        place.Level17 = level;
        var bus = PlayerBus(Outside);
        // The level volume is set up and given its frames while the bus is outside, so the first
        // absence starts with the move out and not at scene start.
        rt.RunFrames(3);
        MoveTo(rt, bus, Inside);

        MoveTo(rt, bus, Outside);
        Assert.True(ui.RejoinConvoyInstPanel!.ActiveSelf);
        rt.RunFor(2.5f);
        // Less than a second is left, and the label already reads "0" although the allowance has
        // not run out.
        Assert.Equal("0", ui.RejoinConvoytimer_Txt!.Value);
        MoveTo(rt, bus, Inside);
        Assert.False(ui.RejoinConvoyInstPanel.ActiveSelf);
        // The field keeps the scene's 3 s after the first return, so the longer second allowance
        // cannot be read from it here.
        Assert.Equal(3f, place.TotalRejoinTime);

        // The second absence allows 6 s: still alive at 5.9 s, failed just after 6 s.
        MoveTo(rt, bus, Outside);
        rt.RunFor(5.8f);
        Assert.Equal(0, level.Fails);
        // A label of "0" is not yet a failure. The level fails once the remaining time drops below
        // zero, which the next 0.3 s brings about.
        Assert.Equal("0", ui.RejoinConvoytimer_Txt.Value);
        rt.RunFor(0.3f);
        Assert.Equal(1, level.Fails);
        Assert.False(ui.RejoinConvoyInstPanel.ActiveSelf);
        // The bus stays outside for another 2 s to show that one absence fails the level once and
        // not on each later frame.
        rt.RunFor(2f);
        Assert.Equal(1, level.Fails);
    }

    /// <summary>
    /// Counts failures in place of a real career level. The two empty overrides keep the base
    /// class's set-up in those methods from running, so a bare object is enough to host it.
    /// </summary>
    private sealed class FailCountingLevel : CareerLevel
    {
        public int Fails;
        protected override void OnCreate() { }
        protected override void OnFirstFrame() { }
        public override void OnLevelFail() => Fails++;
    }

    [Fact]
    public void DelayedActionsFireOnTheirOwnTimeAndHoldWhileTheGameIsPaused()
    {
        using var rt = WithHud(out _);
        var delayed = SceneObject.Create("Delayed").Add<TriggerDelay>();
        delayed.Delay = 2f;
        var fired = 0;
        delayed.TriggerFunction.AddListener(() => fired++);
        var swap = SceneObject.Create("Swap").Add<ActivateDelay>();
        swap.Delay = 1f;
        var before = Marker("Before");
        var after = Marker("After");
        after.SetActive(false);
        swap.Obj_to_De_Activate = before;
        swap.Obj_to_Activate = after;
        // At 1.1 s the 1 s swap has happened and the 2 s action has not, so the two delays are
        // shown to run independently.
        rt.RunFor(1.1f);
        Assert.False(before.ActiveSelf);
        Assert.True(after.ActiveSelf);
        Assert.Equal(0, fired);

        rt.Clock.TimeScale = 0f;
        // Three paused seconds would overshoot the 2 s delay if they counted. With the clock
        // running again, 1.1 s + 1 s passes the deadline and the action fires once.
        rt.RunFor(3f);
        Assert.Equal(0, fired);
        rt.Clock.TimeScale = 1f;
        rt.RunFor(1f);
        Assert.Equal(1, fired);
    }
}
