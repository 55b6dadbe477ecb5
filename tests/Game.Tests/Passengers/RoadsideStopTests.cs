/*
 * Drives a bus into roadside stops and checks the boarding and drop-off sequences against the
 * simulated clock. Each test sets up a StopFixture, brings the bus to a stop, waits with RunUntil
 * for a flag or scheduled step of the stop's script, and measures later steps from that moment.
 * The steps therefore have to be awaited in the order in which they happen. At pick-up points the
 * script belongs to the stop, while at the drop point the seating script on the bus takes over.
 * The registry's two events tell the tests that a sequence has ended.
 */
using System.Numerics;
using BusGame;
using BusGame.Content;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.Passengers;

public class RoadsideStopTests
{
    private static PassengerSitScript PickUpScript(StopFixture f) => f.Roadside.pickUp!.GetInChildren<PassengerSitScript>()!;

    [Fact]
    public void EachNewStopMovesTheRidersTemplatesOnOneAWrappingAfterFive()
    {
        // Both fixtures share this folder, so the stored numbers outlive the first runtime. The
        // inner block disposes that runtime before the second one opens the same folder.
        var folder = TestGame.TempFolder();
        var first = new List<int>();
        var second = new List<int>();
        using (var f = new StopFixture(dataFolder: folder))
        {
            for (var run = 0; run < 6; run++)
            {
                // The fixture's constructor has already loaded the scene once, so run 0 must not
                // load it again or a number would be skipped.
                if (run > 0) f.Load();
                var s = PickUpScript(f);
                first.Add(s.randomNum);
                second.Add(s.randomNum1);
                Assert.Equal(s.randomNum, Prefs.GetInt(PassengerStop.PassengerNumKey));
                // The figure of the template that was drawn stands at each kerb holder.
                Assert.Equal($"RoadsidePassenger{s.randomNum}", s.tempPassenger!.Name);
                Assert.Equal($"RoadsidePassenger{s.randomNum1}", s.tempPassenger1!.Name);
                Assert.Same(s.Passenger!.Transform, s.tempPassenger.Transform.Parent);
            }
        }
        // Each load stores (n + 1) mod 5. From nothing stored the first draw is 1, then 4 is
        // followed by 0 and 0 by 1. The last stored value is 1, which is why the new launch below
        // draws 2.
        Assert.Equal([1, 2, 3, 4, 0, 1], first);
        Assert.Equal([1, 2, 3, 4, 0, 1], second);
        // The numbers are stored progress: a new launch goes on from them.
        using var again = new StopFixture(dataFolder: folder);
        Assert.Equal(2, PickUpScript(again).randomNum);
    }

    /// <summary>
    /// Level 3 ends its pick-up with the pick event and level 1 with the drop event. Apart from the
    /// way the bus gets into the stop, both go through the same sequence with the same timings.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(1, true)]
    public void BothRidersWalkInSitDownAndTheLevelHearsOfIt(int level, bool reportsDrop)
    {
        using var f = new StopFixture(level: level);
        var s = PickUpScript(f);
        var seats = f.Seats;
        var picks = new List<double>();
        var drops = new List<double>();
        // The times are kept in two lists so that the end of the test can show that exactly one
        // event fired, and fired once.
        f.Roadside.OnPickAnimCompleteEvent_tuktuk.AddListener(() => picks.Add(f.Rt.Clock.TimePrecise));
        f.Roadside.OnDropAnimCompleteEvent_tuktuk.AddListener(() => drops.Add(f.Rt.Clock.TimePrecise));
        // The second level's bus waits at the kerb from the start (its stop holds it still).
        if (level == 1) Assert.True(f.Body.Kinematic);

        f.PlaceBefore(f.Roadside.pickUp!, 14f);
        // PlaceBefore releases the bus, so for level 1 the kinematic state it started with has to
        // be put back here.
        f.Body.Kinematic = level == 1;
        f.Body.Velocity = f.Roadside.pickUp!.Transform.Forward * 5f;
        // The held bus is not left to roll the 14 m; it is put straight to 6 m behind the stop's
        // origin.
        if (level == 1) f.Bus.Transform.Position = f.Roadside.pickUp.Transform.TransformPoint(new Vector3(0, 0, -6f));
        // Next being scheduled is the sign that the stop has noticed the bus. The time taken here
        // is the zero point for the timings below.
        Assert.True(f.RunUntil(() => s.IsScheduled(nameof(PassengerSitScript.Next)), 5f));
        var arrived = f.Rt.Clock.TimePrecise;
        // With the trigger off, the same visit cannot start the sequence twice. The drag of 10
        // slows the bus while it coasts.
        Assert.False(s.Get<BoxCollider>()!.Enabled);
        Assert.False(s.Arrow!.ActiveSelf);
        Assert.Equal(10f, f.Body.Drag);

        // 3 s of coasting, then the dip; 1 s into it the bus is set down and the first rider sets off.
        Assert.True(f.RunUntil(() => s.isSit, 6f));
        Assert.Equal(arrived + 4.0, f.Rt.Clock.TimePrecise, 0.02);
        Assert.True(f.Body.Kinematic);
        // The cube marks the spot where the bus is set down, so the place does not depend on how
        // far it coasted.
        Assert.True(Vector3.Distance(s.cube!.Transform.Position, f.Bus.Transform.Position) < 0.01f);
        Assert.True(s.cameraAnim!.ActiveSelf);
        Assert.False(f.Registry.MainCam!.Enabled);

        // The first rider reaches the seat and rides with the bus; the second follows six seconds later.
        Assert.True(f.RunUntil(() => !s.isSit, 8f));
        // Once seated, the rider's holder becomes a child of the bus and so moves with it from
        // then on.
        Assert.Same(f.Bus.Transform, s.Passenger!.Transform.Parent);
        var firstSeated = f.Rt.Clock.TimePrecise;
        Assert.True(f.RunUntil(() => s.isSit1, 8f));
        Assert.Equal(firstSeated + 6.0, f.Rt.Clock.TimePrecise, 0.02);
        Assert.True(f.RunUntil(() => !s.isSit1, 12f));
        // The script switches itself off once the second rider sits, yet its last step still
        // comes: the report awaited below arrives four seconds later.
        Assert.False(s.Enabled);
        var secondSeated = f.Rt.Clock.TimePrecise;

        // Four seconds on both hold their seated poses, the view and the bus are handed back.
        Assert.True(f.RunUntil(() => picks.Count + drops.Count > 0, 6f));
        Assert.Equal(secondSeated + 4.0, f.Rt.Clock.TimePrecise, 0.02);
        Assert.Equal(reportsDrop ? 0 : 1, picks.Count);
        Assert.Equal(reportsDrop ? 1 : 0, drops.Count);
        Assert.True(s.issitting);
        Assert.True(Vector3.Distance(seats.pesFinalPos!.Position, s.tempPassenger!.Transform.Position) < 0.01f);
        Assert.True(Vector3.Distance(seats.pesFinalPos1!.Position, s.tempPassenger1!.Transform.Position) < 0.01f);
        foreach (var rider in new[] { s.tempPassenger, s.tempPassenger1 })
        {
            // The seated pose script replaces the one-handed grip, and the box collider is gone
            // from the rider.
            Assert.True(rider.Get<IKScriptPassenger>()!.Enabled);
            Assert.False(rider.Get<IKScriptSingleHand>()!.Enabled);
            Assert.Null(rider.Get<BoxCollider>());
            Assert.Equal("Sit", StopFixture.StateOf(rider));
        }
        Assert.False(f.Body.Kinematic);
        Assert.Equal(0f, f.Body.Drag);
        Assert.False(s.cameraAnim.ActiveSelf);
        Assert.True(f.Registry.MainCam.Enabled);
    }

    [Fact]
    public void InTheOneRiderLevelsOnlyTheStopsOwnRiderBoards()
    {
        using var f = new StopFixture(level: 7);
        var s = PickUpScript(f);
        Assert.NotNull(s.tempPassenger);
        // No second figure is drawn at all in this level: the reference is null and the second
        // holder stays empty, so the sequence must finish without ever touching that rider.
        Assert.Null(s.tempPassenger1);
        Assert.Equal(0, s.Passenger1!.Transform.ChildCount);
        var picks = 0;
        f.Roadside.OnPickAnimCompleteEvent_tuktuk.AddListener(() => picks++);
        f.DriveInto(f.Roadside.pickUp!, 14f, 5f);
        Assert.True(f.RunUntil(() => picks == 1, 25f));
        Assert.False(s.isSit1);
        Assert.True(Vector3.Distance(f.Seats.pesFinalPos!.Position, s.tempPassenger!.Transform.Position) < 0.01f);
        Assert.False(f.Body.Kinematic);
    }

    [Fact]
    public void AtTheDropPointTheRidersGetOutOneAfterTheOtherAndWalkToTheKerb()
    {
        using var f = new StopFixture();
        var s = PickUpScript(f);
        var picks = 0;
        var dropAt = -1.0;
        f.Roadside.OnPickAnimCompleteEvent_tuktuk.AddListener(() => picks++);
        f.Roadside.OnDropAnimCompleteEvent_tuktuk.AddListener(() => dropAt = f.Rt.Clock.TimePrecise);
        // The riders have to be on board before they can be dropped, so a whole pick-up is played
        // first and its event awaited.
        f.DriveInto(f.Roadside.pickUp!, 14f, 5f);
        Assert.True(f.RunUntil(() => picks == 1, 30f));
        var seats = f.Seats;
        var rider = s.tempPassenger!;
        var rider1 = s.tempPassenger1!;

        f.DriveInto(f.Roadside.dropOff!, 14f, 5f);
        // Here the CharacterSittingScript on the bus runs the sequence, not a script of the stop,
        // so its scheduled Next marks the arrival.
        Assert.True(f.RunUntil(() => seats.IsScheduled(nameof(CharacterSittingScript.Next)), 5f));
        var arrived = f.Rt.Clock.TimePrecise;
        // The drop point's children are found by index: child 0 is the volume that the bus drove
        // into and child 4 is switched on by the time the bus is set down. Reordering the children
        // breaks both lookups.
        Assert.Same(f.Roadside.dropOff!.Transform.GetChild(0).Owner, seats.temppos);
        Assert.False(seats.temppos!.Get<BoxCollider>()!.Enabled);
        Assert.False(seats.temppos.Get<DropoffPas>()!.Arrow!.ActiveSelf);

        // Set down during the dip: where the drop volume stands, 2.3 m lower, turned like the point.
        Assert.True(f.RunUntil(() => f.Body.Kinematic, 5f));
        Assert.Equal(arrived + 4.0, f.Rt.Clock.TimePrecise, 0.02);
        Assert.True(Vector3.Distance(f.Roadside.dropOff.Transform.Position, f.Bus.Transform.Position) < 0.01f);
        Assert.True(f.Roadside.dropOff.Transform.GetChild(4).Owner.ActiveSelf);

        // Each rider's thanks sound as they reach the kerb: 4.3 s after the get-out starts, then 4.3 s more.
        var voice = rider.Get<AudioSource>()!;
        var voice1 = rider1.Get<AudioSource>()!;
        Assert.True(f.RunUntil(() => voice.IsPlaying, 6f));
        var firstOut = f.Rt.Clock.TimePrecise;
        // The get-out starts with the dip, 3 s after arrival, and not with the set-down at 4 s.
        // The first thanks are therefore due 7.3 s after arrival.
        Assert.Equal(arrived + 3.0 + 4.3, firstOut, 0.02);
        Assert.True(f.RunUntil(() => voice1.IsPlaying, 6f));
        Assert.Equal(firstOut + 4.3, f.Rt.Clock.TimePrecise, 0.02);
        Assert.True(f.RunUntil(() => dropAt > 0, 5f));
        // Half a second after the second rider's thanks the grip on the rail is let go for good.
        Assert.Null(rider1.Get<IKScriptSingleHand>());
        // Counted from arrival this is 7.3 + 4.3 + 0.5 + 3.0 = 15.1 s: the second thanks, the
        // release of the rail, and three more seconds before the report.
        Assert.Equal(firstOut + 4.3 + 0.5 + 3.0, dropAt, 0.02);
        // Both stood up and walked out towards the kerb point outside the door.
        var kerb = seats.EndPoint!.Position;
        Assert.True(Vector3.Distance(kerb, rider.Transform.Position) < 0.05f, $"{rider.Transform.Position} vs {kerb}");
        // The second rider only has to end near the kerb point, within 0.6 m, while the first must
        // stand on it to within 5 cm.
        Assert.True(Vector3.Distance(kerb, rider1.Transform.Position) < 0.6f);
        Assert.StartsWith("Out", StopFixture.StateOf(rider));
        Assert.False(rider.Get<IKScriptPassenger>()!.Enabled);
        // The door may still be swinging or already at rest when the report comes, so either state
        // is accepted.
        Assert.Contains(seats.rightDoor!.CurrentState, new[] { "SwingOut", "RestOut" });
    }

    [Fact]
    public void TheParkingBarFillsWhileTheBusStandsInItDrainsWhenItLeavesAndBoardsWhenFull()
    {
        using var f = new StopFixture();
        SceneObject point;
        // Built as a level template would be: its scripts wake up once it is all there.
        using (f.Rt.Batch())
        {
            point = RoadsidePoints.BuildParkingBarStop(null, BusCatalog.Buses[0]);
            PassengerScenePart.Place(point, CityBuilder.Town, "StopHospital");
        }
        f.Rt.RunFrames(2);
        var s = point.GetInChildren<PassengerSitScript1>()!;
        var bar = s.ParkingBarr!;
        var panel = bar.Owner.Transform.Parent!.Owner;
        Assert.False(panel.ActiveSelf);
        Assert.NotNull(s.tempPassenger);
        Assert.Equal(270f, GameMath.ToEuler(s.tempPassenger!.Transform.LocalRotation).Y, 0.1f);

        // The bus is stopped before it is moved, so it stays where it is put. Three metres behind
        // the point's origin lies inside the parking volume; the 40 m used by Leave is well
        // outside it.
        void StandIn() { f.Manager.StopBus(); f.Bus.Transform.SetPositionAndRotation(point.Transform.TransformPoint(new Vector3(0, 0, -3f)), point.Transform.Rotation); }
        void Leave() => f.Bus.Transform.Position = point.Transform.TransformPoint(new Vector3(0, 0, -40f));

        StandIn();
        f.Rt.RunFor(1f);
        Assert.True(s.ispark);
        Assert.True(panel.ActiveSelf);
        // The bar fills by 0.7 a second while the bus stands in the volume, so one second gives
        // 0.7.
        Assert.Equal(0.7f, bar.FillAmount, 0.05f);
        Leave();
        f.Rt.RunFor(0.5f);
        Assert.False(s.ispark);
        // It drains at the same rate: half a second takes off 0.35 and leaves 0.35. Leaving does
        // not reset it.
        Assert.Equal(0.35f, bar.FillAmount, 0.05f);
        // Back in, it goes on from where it had drained to: full about 0.93 s later.
        StandIn();
        f.Rt.RunFor(0.6f);
        // 0.35 + 0.6 x 0.7 = 0.77. The missing 0.23 takes about another 0.33 s, within the one
        // second allowed below.
        Assert.Equal(0.77f, bar.FillAmount, 0.05f);
        Assert.False(s.isSit);
        Assert.True(f.RunUntil(() => !panel.ActiveSelf, 1f));
        // A full bar is emptied and hidden, and the volume's collider and renderer go off, so
        // standing on in the same place cannot fill it a second time.
        Assert.Equal(0f, bar.FillAmount);
        Assert.Equal(1, Fade.Instance!.FadeDir);
        Assert.False(s.Get<Collider>()!.Enabled);
        Assert.False(s.Get<MeshRenderer>()!.Enabled);

        // A second later the bus is set down, held by drag, and the rider walks in and sits.
        Assert.True(f.RunUntil(() => s.isSit, 1.1f));
        Assert.True(Vector3.Distance(s.cube!.Transform.Position, f.Bus.Transform.Position) < 0.01f);
        // Unlike the other pick-up, which makes the body kinematic, this one holds the bus with a
        // drag of 30 and takes it back to 0 at the end.
        Assert.Equal(30f, f.Body.Drag);
        Assert.True(f.RunUntil(() => !s.isSit, 10f));
        Assert.Same(f.Bus.Transform, s.Passenger!.Transform.Parent);
        // The template number also picks the seat: randomNum indexes passengerPosition, so that
        // list needs an entry for each number that can be drawn.
        Assert.True(Vector3.Distance(f.Seats.passengerPosition[s.randomNum].Position, s.Passenger.Transform.Position) < 1e-4f);
        Assert.False(s.Enabled);
        Assert.Null(s.tempPassenger.Get<RigidBody>());
        var reported = 0;
        f.Roadside.OnPickAnimCompleteEvent_tuktuk.AddListener(() => reported++);
        f.Roadside.OnDropAnimCompleteEvent_tuktuk.AddListener(() => reported++);
        // Long enough for the sequence to end, which issitting confirms. Neither event may fire in
        // that time, so code waiting for a report would not hear from this stop.
        f.Rt.RunFor(5.6f);
        Assert.True(s.issitting);
        Assert.Equal(0f, f.Body.Drag);
        Assert.True(s.tempPassenger.Get<IKScriptPassenger>()!.Enabled);
        Assert.Equal(0, reported);
    }

    [Fact]
    public void TheRegistryIsTheFirstOneOfTheScene()
    {
        using var f = new StopFixture();
        var first = TukTukContorl.instance;
        Assert.Same(f.Manager.TukTukController!.Get<TukTukContorl>(), first);
        // A second registry in a level (one of a route's stops) does not take over.
        TukTukContorl other;
        // The second registry is created while the first one is alive, and a frame is run before
        // the check so that it has had its chance to replace the instance.
        using (f.Rt.Batch()) other = SceneObject.Create("RouteStops").Add<TukTukContorl>();
        f.Rt.RunFrames(1);
        Assert.Same(first, TukTukContorl.instance);
        // A new run's scene brings its own.
        f.Load();
        Assert.NotSame(first, TukTukContorl.instance);
        Assert.True(TukTukContorl.instance!.IsAlive);
        // The extra registry belonged to the old scene and is destroyed along with it by the
        // reload.
        Assert.False(other.IsAlive);
    }
}

/// <summary>
/// Covers the open-world stop, which is used again and again instead of being rebuilt with a new
/// scene. Calling newpassanger re-arms it, and the static ResetPassanger flag is true from then, or
/// from the bus's arrival, until the boarding has ended.
/// </summary>
public class OpenWorldRoadsideStopTests
{
    [Fact]
    public void TheOpenWorldStopBoardsTwoAndIsReArmedWithNewRidersOncePerShowing()
    {
        using var f = new StopFixture(mode: 3, level: 0);
        SceneObject point;
        using (f.Rt.Batch())
        {
            point = RoadsidePoints.BuildPickUp(null, BusCatalog.Buses[0], openWorld: true);
            PassengerScenePart.Place(point, CityBuilder.Town, "StopEastGate");
        }
        f.Rt.RunFrames(2);
        var s = point.GetInChildren<PassengerSitScriptOp>()!;
        Assert.Equal([1, 1], new[] { s.randomNum, s.randomNum1 });
        var picks = 0;
        f.Roadside.OnPickAnimCompleteEvent_tuktuk.AddListener(() => picks++);
        f.DriveInto(point, 14f, 5f);
        Assert.True(f.RunUntil(() => s.IsScheduled(nameof(PassengerSitScriptOp.Next)), 5f));
        Assert.True(StaticVariables.ResetPassanger);
        Assert.True(f.RunUntil(() => picks == 1, 30f));
        Assert.True(s.issitting);
        Assert.Same(f.Bus.Transform, s.Passenger!.Transform.Parent);
        Assert.Same(f.Bus.Transform, s.Passenger1!.Transform.Parent);
        Assert.False(StaticVariables.ResetPassanger);

        // The next route: new riders, once per showing of the stop, and the stop awake and armed again.
        Assert.False(s.Enabled);
        // Keeps the riders already on board, so that the new figures can be shown to be other
        // objects.
        var before = (s.tempPassenger, s.tempPassenger1);
        s.newpassanger();
        // The second call must change nothing, as the stop has not been hidden in between: the
        // numbers go from 1 to 2 and not to 3.
        s.newpassanger();
        Assert.True(s.Enabled);
        Assert.True(s.Get<Engine.Physics.BoxCollider>()!.Enabled);
        Assert.True(s.Arrow!.ActiveSelf);
        Assert.True(StaticVariables.ResetPassanger);
        Assert.Equal([2, 2], new[] { s.randomNum, s.randomNum1 });
        Assert.NotSame(before.Item1, s.tempPassenger);
        Assert.NotSame(before.Item2, s.tempPassenger1);
        // The seating script on the bus is given the new second rider within this short wait, so
        // the check comes after it.
        f.Rt.RunFor(0.3f);
        Assert.Same(s.tempPassenger1, f.Seats.tempPassenger1);
        // Hiding and showing the stop starts a new showing, which lets newpassanger draw once more
        // and brings both numbers to 3.
        point.SetActive(false);
        point.SetActive(true);
        s.newpassanger();
        Assert.Equal([3, 3], new[] { s.randomNum, s.randomNum1 });
    }
}
