/*
 * Checks how a bus stop picks its waiting passengers and how a whole pick-up and drop runs, step
 * by step. The first tests build a bare BusStopController through Groups and repeat over many
 * seeds to cover the random draws. The later ones use StopFixture, which drives a bus into the
 * stops; Watch steps the game frame by frame and writes each change into a Timeline, so that order
 * and times can be compared. Passenger indexes tie the people together: those drawn at the stop
 * must be the ones seated in the bus and the ones who get off.
 */
using System.Numerics;
using BusGame;
using BusGame.Content;
using Engine.Animation;
using Engine.Core;
using Engine.Kits.Waypoints;
using Engine.Physics;

namespace Game.Tests.Passengers;

public class CrowdStopTests
{
    // ---- the random passenger groups -------------------------------------------------------------------

    /// <summary>A bare controller with <paramref name="sets"/> groups of two figures (indexes 2k+1, 2k+2).</summary>
    private static (GameRuntime Rt, BusStopController Stop) Groups(int sets, int minimum, int seed, int mode = 0, int level = 0)
    {
        // Statics outlive a runtime, so they are cleared before each new one; callers build up to
        // forty of these in a row, and own and dispose the runtime they get back.
        Game.Tests.Hud.HudFixtures.ForgetEarlierGames();
        var rt = TestGame.Create(seed: seed);
        BusStopController? stop = null;
        rt.Scenes.Register(12, "Groups", _ =>
        {
            var o = SceneObject.Create("BusStopControl");
            // The stop is kept inactive while it is built and switched on as the last step, so
            // that it finds its groups, minimum, mode and level in place when it makes its draw.
            o.SetActive(false);
            stop = o.Add<BusStopController>();
            stop.Minimum_Passengers = minimum;
            stop.PickUpStop = SceneObject.Create("PickUpStop", o);
            stop.DropStop = SceneObject.Create("DropStop", o);
            var list = new List<SceneObject>();
            for (var k = 0; k < sets; k++)
            {
                var set = SceneObject.Create($"Set{k}", stop.PickUpStop);
                set.Add<PassengerSet>().BusStopController = stop;
                for (var a = 1; a <= 2; a++)
                {
                    var f = SceneObject.Create($"F{2 * k + a}", set);
                    // Indexes start at 1 and run on through the groups: group 0 holds 1 and 2,
                    // group 4 holds 9 and 10. A passenger's group can therefore be told from the
                    // index alone.
                    f.Add<ObjectIndex>().Index = 2 * k + a;
                    f.Add<Animator>().Controller = PassengerFigures.CrowdController;
                }
                set.SetActive(false);
                list.Add(set);
            }
            stop.PassengerSets = [.. list];
            stop.Waver_AnimatorController = PassengerFigures.WaverController;
            StaticVariables.ModeID = mode;
            StaticVariables.LevelID = level;
            o.SetActive(true);
        });
        rt.Scenes.Load("Groups");
        // The waver is chosen on the first frame, so frames have to pass before the crowd can be
        // judged.
        rt.RunFrames(2);
        return (rt, stop!);
    }

    /// <summary>
    /// The stop draws rand, the index of the last group switched on, between minimum - 1 and sets -
    /// 1. With five groups and a minimum of 3, rand is 2, 3 or 4 and three to five people wait.
    /// Where minimum equals the number of groups there is just one possible outcome.
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(5, 1)]
    [InlineData(5, 5)]
    [InlineData(2, 2)]
    public void BetweenTheMinimumAndAllGroupsWaitEachWithOnePassenger(int sets, int minimum)
    {
        var counts = new HashSet<int>();
        for (var seed = 1; seed <= 40; seed++)
        {
            var (rt, stop) = Groups(sets, minimum, seed);
            using (rt)
            {
                var n = stop.ActivePassengers.Count;
                Assert.InRange(n, minimum, sets);
                Assert.Equal(stop.rand + 1, n);
                Assert.Equal(minimum - 1, stop.rand_Min);
                counts.Add(n);
                // Groups 0..rand are on, the rest off; each on group shows exactly one of its own two people.
                for (var k = 0; k < sets; k++)
                {
                    var set = stop.PassengerSets[k];
                    Assert.Equal(k <= stop.rand, set.ActiveSelf);
                    // Both figures are children of the group, so filtering by ActiveSelf shows
                    // which of the two was drawn. For groups that are off the children are not
                    // checked.
                    var shown = Enumerable.Range(0, set.Transform.ChildCount).Select(i => set.Transform.GetChild(i).Owner).Where(c => c.ActiveSelf).ToList();
                    if (k <= stop.rand)
                    {
                        var one = Assert.Single(shown);
                        Assert.Same(one, stop.ActivePassengers[k]);
                        Assert.Equal(ObjectIndex.Of(one), stop.ActivePassegnersIndexes[k]);
                        Assert.Contains(stop.ActivePassegnersIndexes[k], new[] { 2 * k + 1, 2 * k + 2 });
                    }
                }
            }
        }
        // Over forty draws both ends of the range turn up.
        Assert.Contains(minimum, counts);
        Assert.Contains(sets, counts);
    }

    /// <summary>
    /// Three is the minimum here, so a crowd of three must have one waver, found at
    /// rand_waverIndex, and a crowd of four or five none. The two flags make sure that the thirty
    /// seeds really produced both cases, since a test that met only one would prove half of the
    /// rule.
    /// </summary>
    [Fact]
    public void TheWaverIsChosenOnTheFirstFrameOnlyWhenExactlyTheMinimumWait()
    {
        var sawWaver = false;
        var sawCrowdWithout = false;
        for (var seed = 1; seed <= 30; seed++)
        {
            var (rt, stop) = Groups(5, 3, seed);
            using (rt)
            {
                var wavers = stop.ActivePassengers.Count(p => p.Get<Animator>()!.Controller == PassengerFigures.WaverController);
                if (stop.ActivePassengers.Count == 3)
                {
                    Assert.Equal(1, wavers);
                    Assert.True(stop.once);
                    Assert.Same(PassengerFigures.WaverController, stop.ActivePassengers[stop.rand_waverIndex].Get<Animator>()!.Controller);
                    sawWaver = true;
                }
                else
                {
                    Assert.Equal(0, wavers);
                    Assert.False(stop.once);
                    sawCrowdWithout = true;
                }
            }
        }
        Assert.True(sawWaver && sawCrowdWithout);
    }

    /// <summary>
    /// The minimum is clamped at both ends: 7 with three groups means all three wait, and 0 still
    /// leaves at least one passenger.
    /// </summary>
    [Fact]
    public void AMinimumBeyondTheGroupsIsHeldToThem()
    {
        var (rt, stop) = Groups(3, 7, 1);
        using (rt) Assert.Equal(3, stop.ActivePassengers.Count);
        var (rt0, stop0) = Groups(3, 0, 1);
        using (rt0) Assert.InRange(stop0.ActivePassengers.Count, 1, 3);
    }

    /// <summary>
    /// The pick-up stop is hidden by mode and level together: level 1 hides it in modes 0 and 4 but
    /// not in mode 3, and mode 2 hides it at level 3, where mode 0 keeps it. The drop stop stays in
    /// all five cases.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false, true)]   // the career's second level: drop stop only
    [InlineData(4, 1, false, true)]   // and the racing one's
    [InlineData(2, 3, false, true)]   // free drive: no pick-up stop
    [InlineData(0, 3, true, true)]
    [InlineData(3, 1, true, true)]    // the open world's second level keeps both
    public void ModesAndLevelsHideThePickUpStop(int mode, int level, bool pickUp, bool drop)
    {
        var (rt, stop) = Groups(5, 3, 1, mode, level);
        using (rt)
        {
            Assert.Equal(pickUp, stop.PickUpStop!.ActiveSelf);
            Assert.Equal(drop, stop.DropStop!.ActiveSelf);
        }
    }

    // ---- a whole pick-up and drop --------------------------------------------------------------------

    /// <summary>What happened when, in seconds of game time.</summary>
    private sealed class Timeline
    {
        private readonly List<(string What, double At)> _marks = new();
        public void Mark(string what, double at) => _marks.Add((what, at));
        /// <summary>
        /// Gives the first mark of that name and throws if there is none, so a step that never
        /// happened fails the test instead of giving a false time.
        /// </summary>
        public double At(string what) => _marks.First(m => m.What == what).At;
        public int Count(string what) => _marks.Count(m => m.What == what);
        public IEnumerable<string> Order => _marks.Select(m => m.What);
    }

    /// <summary>Watches a stop's door, walkers, view, fade and events each frame until <paramref name="done"/>.</summary>
    private static Timeline Watch(StopFixture f, GameEvent done, Func<IEnumerable<SceneObject>> walkers, SceneObject view, float seconds)
    {
        var t = new Timeline();
        var finished = false;
        // The listener runs inside the frame, before the checks below it, so an event is listed
        // ahead of other changes noted for the same frame.
        done.AddListener(() => { finished = true; t.Mark("event", f.Rt.Clock.TimePrecise); });
        // Door, view and fade start from their present state, so that only changes are marked.
        // Walking starts as false, so people already on their way would be marked on the first
        // frame.
        var door = StopFixture.StateOf(f.Bus);
        var walking = false;
        var viewOn = view.ActiveSelf;
        var fading = Fade.Instance!.FadeDir == 1;
        var end = f.Rt.Clock.TimePrecise + seconds;
        // Ends on the event or when the time is up. After a timeout there is no event mark, and
        // asking the timeline for it throws.
        while (!finished && f.Rt.Clock.TimePrecise < end)
        {
            f.Rt.Frame(1f / 60f);
            var now = f.Rt.Clock.TimePrecise;
            var state = StopFixture.StateOf(f.Bus);
            if (state != door) { door = state; t.Mark(state, now); }
            var anyWalking = walkers().Any(w => w.Get<WaypointMover>() is { IsActiveAndEnabled: true });
            if (anyWalking && !walking) t.Mark("walk", now);
            walking = anyWalking;
            if (view.ActiveSelf != viewOn) { viewOn = view.ActiveSelf; t.Mark(viewOn ? "view on" : "view off", now); }
            var fadingNow = Fade.Instance!.FadeDir == 1;
            if (fadingNow && !fading) t.Mark("fade", now);
            fading = fadingNow;
        }
        return t;
    }

    /// <summary>
    /// The tolerance for times read by Watch: changes are seen only after a 1/60 s frame, so they
    /// may be noted up to one frame late, and the tiny extra covers rounding.
    /// </summary>
    private const double Frame = 1.0 / 60.0 + 1e-6;

    [Fact]
    public void APickUpParksTheBusOpensTheDoorsBoardsSeatsAndThenADropLetsThemOut()
    {
        using var f = new StopFixture();
        var stops = f.Stops;
        var indexes = stops.ActivePassegnersIndexes.ToList();
        // Indexes and people are copied now, because they are compared much later, after boarding
        // and the drop have run.
        var waiting = stops.ActivePassengers.ToList();
        Assert.InRange(indexes.Count, 3, 5);

        // Pulling in: the stop-and-act volume catches the bus, and 4.15 s later the stop takes over.
        var arrived = -1.0;
        stops.PickUpTrigger!.Get<TriggerControl>()!.OnTriggerWithPlayer.AddListener(() => arrived = f.Rt.Clock.TimePrecise);
        f.DriveInto(stops.PickUpStop!);
        Assert.True(f.RunUntil(() => arrived > 0, 12f));
        var park = stops.BusParkPosition!.Transform.GetChild(0);
        Assert.True(Vector3.Distance(park.Position, f.Bus.Transform.Position) < 0.01f);
        // The bus is held in place by locks on its body, not by making the body kinematic. The
        // locks are gone again once the drop is over.
        Assert.False(f.Body.Kinematic);
        Assert.Equal(122, (int)f.Body.Locks);
        Assert.False(stops.PickUpArrow!.ActiveSelf);
        Assert.True(stops.GetInBus_Anim!.ActiveSelf);

        var t = Watch(f, stops.OnPickAnimCompleteEvent, () => waiting, stops.GetInBus_Anim, 15f);
        // 1 s to the door, 1 s to walk, the boarding time, 1.5 s to close, 0.25 s into the fade.
        Assert.Equal(arrived + 1.0, t.At("DoorOpen"), Frame);
        Assert.Equal(arrived + 2.0, t.At("walk"), Frame);
        Assert.Equal(arrived + 2.0 + stops.Passenger_GetOnBusTime, t.At("DoorClose"), Frame);
        Assert.Equal(arrived + 3.5 + stops.Passenger_GetOnBusTime, t.At("fade"), Frame);
        Assert.Equal(arrived + 3.75 + stops.Passenger_GetOnBusTime, t.At("view off"), Frame);
        Assert.Equal(t.At("view off"), t.At("event"), 1e-9);
        // (The view's switch-off raises the event in the same frame; the watcher notes the two together.)
        Assert.Equal(["DoorOpen", "walk", "DoorClose", "Shut", "fade"], t.Order.Take(5));
        // The five steps above plus the event and the view going off make seven, so nothing
        // happened twice, such as the door opening again.
        Assert.Equal(7, t.Order.Count());
        Assert.All(waiting, p => Assert.False(p.Get<BoxCollider>()!.Enabled));

        // Riding: the crowd is gone, the same people sit in the bus, the drop stop is armed.
        Assert.False(stops.Passengers!.ActiveSelf);
        // Seats are listed in the bus's own order and indexes in the order drawn, so both sides
        // are sorted before comparing.
        var seated = f.InBus.Passengers.Where(p => p.ActiveSelf).Select(ObjectIndex.Of).OrderBy(i => i);
        Assert.Equal(indexes.OrderBy(i => i), seated);
        Assert.True(stops.DropTrigger!.ActiveInHierarchy);
        // The list of people getting off stays empty until the drop fills it.
        Assert.Empty(f.InBus.ActiveDropPassengers);
        Assert.False(f.Body.Kinematic);

        // The drop: the same people get out at the door and walk off, then the bus may leave.
        arrived = -1;
        stops.DropTrigger.Get<TriggerControl>()!.OnTriggerWithPlayer.AddListener(() => arrived = f.Rt.Clock.TimePrecise);
        f.DriveInto(stops.DropStop!);
        Assert.True(f.RunUntil(() => arrived > 0, 12f));
        Assert.True(Vector3.Distance(stops.BusParkPositionDrop!.Transform.GetChild(0).Position, f.Bus.Transform.Position) < 0.01f);
        Assert.False(stops.DropArrow!.ActiveSelf);
        Assert.All(f.InBus.Passengers, p => Assert.False(p.ActiveSelf));
        var alighting = f.InBus.ActiveDropPassengers.ToList();
        Assert.Equal(indexes.OrderBy(i => i), alighting.Select(ObjectIndex.Of).OrderBy(i => i));
        foreach (var a in alighting)
            Assert.True(Vector3.Distance(f.InBus.DropPlayerPositions[ObjectIndex.Of(a) - 1].Position, a.Transform.Position) < 0.01f);
        // The walks have been moved to the drop stop.
        Assert.True(Vector3.Distance(stops.DropStop!.Transform.Position, f.Manager.DropPathParent!.Transform.Position) < 0.01f);

        // The drop runs to the same pattern with its own duration: 1 s to the door, 1 s to the
        // walk, the drop time, then 1.5 s to close and 0.25 s of fade before the event.
        t = Watch(f, stops.OnDropAnimCompleteEvent, () => alighting, stops.DropPassenger_Anim!, 15f);
        Assert.Equal(arrived + 1.0, t.At("DoorOpen"), Frame);
        Assert.Equal(arrived + 2.0, t.At("walk"), Frame);
        Assert.Equal(arrived + 2.0 + stops.Passenger_DropTime, t.At("DoorClose"), Frame);
        Assert.Equal(arrived + 3.75 + stops.Passenger_DropTime, t.At("event"), Frame);
        Assert.False(f.Body.Kinematic);
        Assert.Equal(BodyLocks.None, f.Body.Locks);
        foreach (var a in alighting)
        {
            Assert.True(a.Get<BoxCollider>()!.Enabled && a.Get<CharacterBody>()!.Enabled && a.Get<CharacterMotor>()!.Enabled);
            // Off the bus, on the pavement, turned to watch it go.
            var local = stops.DropStop.Transform.InverseTransformPoint(a.Transform.Position);
            Assert.True(local.X > StopMeshes.KerbX, $"{a.Name} at {local}");
            var toBus = f.Bus.Transform.Position - a.Transform.Position;
            // Height is taken out so that only the heading counts. A dot product above 0.99 means
            // facing the bus to within about 8 degrees.
            toBus.Y = 0;
            Assert.True(Vector3.Dot(Vector3.Normalize(toBus), a.Transform.Forward) > 0.99f);
        }
        // They stay standing where they got off when the bus drives away (the last ones finish their walk first).
        Assert.True(f.RunUntil(() => alighting.All(a => a.Get<WaypointMover>()!.Finished), 5f));
        var where = alighting.Select(a => a.Transform.Position).ToList();
        var busWas = f.Bus.Transform.Position;
        // At 8 m/s for 2 s the bus could cover 16 m, so asking for more than 10 leaves room for it
        // to slow down. Anyone still attached to the bus would be carried along and fail the last
        // check.
        f.Body.Velocity = f.Bus.Transform.Forward * 8f;
        f.Rt.RunFor(2f);
        Assert.True(Vector3.Distance(busWas, f.Bus.Transform.Position) > 10f);
        for (var i = 0; i < alighting.Count; i++) Assert.True(Vector3.Distance(where[i], alighting[i].Transform.Position) < 0.01f, alighting[i].Name);
    }

    [Fact]
    public void LeavingTheStopBeforeItActsStillBoardsOnceAndTheStopStaysSpent()
    {
        using var f = new StopFixture();
        var stops = f.Stops;
        var picks = 0;
        stops.OnPickAnimCompleteEvent.AddListener(() => picks++);
        var acts = 0;
        var trigger = stops.PickUpTrigger!.Get<TriggerControl>()!;
        trigger.OnTriggerWithPlayer.AddListener(() => acts++);
        f.DriveInto(stops.PickUpStop!);
        // Waits for the moment when the bus has been caught and the delayed act is scheduled but
        // has not run.
        Assert.True(f.RunUntil(() => trigger.IsScheduled(nameof(TriggerControl.Stopwait)), 8f));
        // The driver backs straight out again before the stop has acted.
        f.Rt.RunFor(1f);
        f.PlaceBefore(stops.PickUpStop!, 30f);
        Assert.True(f.RunUntil(() => picks == 1, 15f));
        Assert.Equal(1, acts);
        // The bus was fetched back to the stop for boarding.
        var park = stops.BusParkPosition!.Transform.GetChild(0);
        Assert.True(Vector3.Distance(park.Position, f.Bus.Transform.Position) < 0.01f);
        // Coming past again does nothing: the volume has switched itself off.
        Assert.False(stops.PickUpTrigger.Get<BoxCollider>()!.Enabled);
        f.DriveInto(stops.PickUpStop!);
        // Longer than the 4.15 s between catching the bus and acting, so a volume that was still
        // live would have had time to act again.
        f.Rt.RunFor(8f);
        Assert.Equal(1, acts);
        Assert.Equal(1, picks);
    }

    /// <summary>
    /// Here no bus drives in: onstartEnable seats the passengers and raises the pick-up event
    /// within the call, as no frame is run before picks is checked. One index is drawn from each of
    /// 1 or 2, 4 or 5, and 7 or 8, and those very people must be sitting in the bus.
    /// </summary>
    [Fact]
    public void APreSeatedStartSeatsOneOfEachPairAndArmsTheDrop()
    {
        for (var seed = 1; seed <= 6; seed++)
        {
            using var f = new StopFixture(seed: seed);
            var picks = 0;
            f.Stops.OnPickAnimCompleteEvent.AddListener(() => picks++);
            f.Stops.onstartEnable();
            Assert.Equal(1, picks);
            var idx = f.Stops.ActivePassegnersIndexes;
            Assert.Equal(3, idx.Count);
            Assert.Contains(idx[0], new[] { 1, 2 });
            Assert.Contains(idx[1], new[] { 4, 5 });
            Assert.Contains(idx[2], new[] { 7, 8 });
            Assert.Equal(idx.OrderBy(i => i), f.InBus.Passengers.Where(p => p.ActiveSelf).Select(ObjectIndex.Of).OrderBy(i => i));
            Assert.True(f.Stops.DropTrigger!.ActiveInHierarchy);
        }
    }

    [Fact]
    public void TheSecondLevelAnnouncesTheAlightingInsteadOfTheBoarding()
    {
        foreach (var level in new[] { 3, 1 })
        {
            using var f = new StopFixture(level: level);
            var hostess = hostessSound.hostess!;
            // One clip per slot, so the test can tell them apart.
            hostess.AirHostessSound = [.. new[] { "cheer", "coin", "fail", "complete", "star", "checkpoint" }.Select(GameSounds.Clip)];
            var voice = hostess.BGMusicSource!;
            // A beep plays first and the spoken clip replaces it about a second later, hence the
            // 1.05 s. Level 1 must use slot 5 and level 3 slot 3.
            f.Stops.Action_OnPickUp();
            Assert.Same(hostess.beep, voice.Clip);
            Assert.True(voice.IsPlaying);
            f.Rt.RunFor(1.05f);
            Assert.Same(hostess.AirHostessSound[level == 1 ? 5 : 3], voice.Clip);
            Assert.True(voice.IsPlaying);
        }
    }

    /// <summary>
    /// The stop's own passengers come first and those of the extra stops follow in their list
    /// order: 1, 4 and then 9, 2. The order is compared unsorted on purpose, unlike in the other
    /// tests.
    /// </summary>
    [Fact]
    public void ADropWithExtraStopsLetsOutTheirPassengersToo()
    {
        using var f = new StopFixture();
        var other = f.Stops.Owner.Add<BusStopController>();
        other.ActivePassegnersIndexes = [9, 2];
        f.Stops.ExtraPickStops = true;
        f.Stops.BusStopControllers = [other];
        f.Stops.ActivePassegnersIndexes = [1, 4];
        f.Stops.Action_Drop();
        Assert.Equal(new[] { 1, 4, 9, 2 }, f.InBus.ActiveDropPassengers.Select(ObjectIndex.Of));
    }

    /// <summary>
    /// The pick-up event is raised when the boarding view goes off, and reloading the scene takes
    /// that view down too. Three seconds in, boarding is still going on, so the reload must not
    /// pass for a finished pick-up and seat anyone.
    /// </summary>
    [Fact]
    public void ClosingTheRunDuringBoardingFinishesNothing()
    {
        using var f = new StopFixture();
        var picks = 0;
        f.Stops.OnPickAnimCompleteEvent.AddListener(() => picks++);
        f.Stops.Action_OnPickUp();
        f.Rt.RunFor(3f);
        Assert.True(f.Stops.GetInBus_Anim!.ActiveSelf);
        f.Load();
        Assert.Equal(0, picks);
        Assert.NotNull(ReferenceManager.Instance);
    }

    // ---- a stop used again -------------------------------------------------------------------------------

    [Fact]
    public void InTheOpenWorldADropRefillsThePickUpAndTheStopServesASecondRoute()
    {
        using var f = new StopFixture(mode: 3, level: 0, seed: 3);
        var stops = f.Stops;
        // Each figure's local position is noted before anyone moves, including those not drawn,
        // because the refill may choose different people from the first crowd.
        var starts = stops.PassengerSets.SelectMany(s => Enumerable.Range(0, s.Transform.ChildCount).Select(i => s.Transform.GetChild(i)))
            .ToDictionary(t => t.Owner, t => t.LocalPosition);
        var picks = 0;
        var drops = 0;
        stops.OnPickAnimCompleteEvent.AddListener(() => picks++);
        stops.OnDropAnimCompleteEvent.AddListener(() => drops++);

        f.DriveInto(stops.PickUpStop!);
        Assert.True(f.RunUntil(() => picks == 1, 20f));
        var firstCrowd = stops.ActivePassengers.ToList();
        f.DriveInto(stops.DropStop!);
        // The refill is checked as soon as the drop view is on, while passengers are still getting
        // off, so it must not wait for the drop to finish.
        Assert.True(f.RunUntil(() => stops.DropPassenger_Anim!.ActiveSelf, 10f));

        // The drop has already set the pick-up stop up for the next route.
        Assert.NotSame(firstCrowd, stops.ActivePassengers);
        Assert.True(stops.Passengers!.ActiveSelf);
        Assert.True(stops.PickUpTrigger!.Get<BoxCollider>()!.Enabled);
        Assert.InRange(stops.ActivePassengers.Count, stops.Minimum_Passengers, stops.PassengerSets.Length);
        Assert.Equal(stops.ActivePassengers.Select(ObjectIndex.Of), stops.ActivePassegnersIndexes);
        // Boarding switched the colliders off, moved people along their path and ran their movers.
        // All of that has to be undone, or the next crowd would start from the bus door or count
        // as already arrived.
        foreach (var p in stops.ActivePassengers)
        {
            Assert.True(p.Get<BoxCollider>()!.Enabled);
            var mover = p.Get<WaypointMover>()!;
            Assert.False(mover.Enabled);
            Assert.Equal(0, mover.CurrentIndex);
            Assert.False(mover.Finished);
            Assert.True(Vector3.Distance(starts[p], p.Transform.LocalPosition) < 1e-4f, $"{p.Name} not back at its spot");
        }
        Assert.True(f.RunUntil(() => drops == 1, 15f));

        // The second route: everyone walks in again from where they stood.
        var secondIndexes = stops.ActivePassegnersIndexes.ToList();
        f.DriveInto(stops.PickUpStop!);
        Assert.True(f.RunUntil(() => picks == 2, 20f));
        Assert.Equal(secondIndexes.OrderBy(i => i), f.InBus.Passengers.Where(p => p.ActiveSelf).Select(ObjectIndex.Of).OrderBy(i => i));
        // Every one of them was on show and walked in (a group first switched on by the refill drew only once).
        Assert.Equal(stops.ActivePassengers.Count, stops.ActivePassengers.Distinct().Count());
        // The refill set CurrentIndex to 0 and Finished to false, so either one having changed
        // proves that this passenger walked on the second route.
        Assert.All(stops.ActivePassengers, p => Assert.True(p.ActiveSelf && (p.Get<WaypointMover>()!.CurrentIndex > 0 || p.Get<WaypointMover>()!.Finished), p.Name));
    }
}
