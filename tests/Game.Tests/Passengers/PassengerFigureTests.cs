/*
 * Checks the people and the bus around a stop: that a passenger keeps one identity from waiting to
 * alighting, that figures animate to match their movement, that doors, seats and walks line up for
 * the catalogue's buses, and that hands and heads reach their targets. Tests needing a full stop
 * use StopFixture, the grip test uses the bare runtime from Alone, and the layout tests compute
 * from catalogue data without running an engine. Positions are mostly compared in the bus's or
 * stop's own frame, so the checks do not depend on where it stands in the town.
 */
using System.Numerics;
using BusGame;
using BusGame.Content;
using BusGame.Content.Town;
using Engine.Animation;
using Engine.Core;
using Engine.Kits.Vehicles;
using Engine.Kits.Waypoints;
using Engine.Rendering;

namespace Game.Tests.Passengers;

public class PassengerFigureTests
{
    /// <summary>
    /// A person is recognised by the torso mesh instance. The result is null if the figure lacks
    /// the bone or its renderer.
    /// </summary>
    private static Mesh? TorsoMesh(SceneObject figure) => figure.Transform.FindPath("Hips/Torso")?.Owner.Get<MeshRenderer>()?.Mesh;

    [Fact]
    public void AWaitingPassengerRidesAndGetsOffAsTheSamePerson()
    {
        using var f = new StopFixture();
        // Gathers the waiting people from the whole route's passenger sets, since the identities
        // are spread over several stops.
        var waiting = f.Stops.PassengerSets.SelectMany(s => Enumerable.Range(0, s.Transform.ChildCount).Select(i => s.Transform.GetChild(i).Owner)).ToList();
        Assert.Equal(BusPassengerPart.Identities, waiting.Count);
        var torsos = new HashSet<Mesh>();
        for (var i = 1; i <= BusPassengerPart.Identities; i++)
        {
            // Single throws when an identity is missing or appears twice, so each group must hold
            // exactly one figure per index.
            var w = waiting.Single(o => ObjectIndex.Of(o) == i);
            var seated = f.InBus.Passengers.Single(o => ObjectIndex.Of(o) == i);
            var alighting = f.InBus.DropPassengers!.Single(o => ObjectIndex.Of(o) == i);
            // Compares references, not shapes: the waiting, seated and alighting figures must
            // share one mesh object.
            Assert.Same(TorsoMesh(w), TorsoMesh(seated));
            Assert.Same(TorsoMesh(w), TorsoMesh(alighting));
            // The scale carries the person's height, so a difference would make someone grow or
            // shrink on boarding.
            Assert.Equal(w.Transform.LocalScale, seated.Transform.LocalScale);
            torsos.Add(TorsoMesh(w)!);
        }
        // Nine different people, of different heights.
        Assert.Equal(BusPassengerPart.Identities, torsos.Count);
        Assert.InRange(PassengerFigures.Looks.Take(9).Max(l => l.Height) - PassengerFigures.Looks.Take(9).Min(l => l.Height), 0.4f, 1f);
        Assert.True(PassengerFigures.Looks.Count(l => l.Bag != BagKind.None) >= 3);
    }

    [Fact]
    public void FiguresWalkWhenTheyMoveOverTheGroundAndSitStillInAMovingBus()
    {
        using var f = new StopFixture();
        var walker = f.Stops.ActivePassengers[0];
        Assert.Contains(StopFixture.StateOf(walker), new[] { "Idle", "Wave" });
        walker.Get<Engine.Physics.BoxCollider>()!.Enabled = false;
        // The test starts the mover and nothing else. The walk must follow from the figure's own
        // movement over the ground.
        walker.Get<WaypointMover>()!.Enabled = true;
        f.Rt.RunFor(0.5f);
        Assert.Equal("Walk", StopFixture.StateOf(walker));
        Assert.True(walker.Get<Animator>()!.Speed > 0.9f);
        Assert.True(f.RunUntil(() => walker.Get<WaypointMover>()!.Finished, 15f));
        // Leaves time for the animation to change from walking to standing after the last
        // waypoint.
        f.Rt.RunFor(0.6f);
        Assert.NotEqual("Walk", StopFixture.StateOf(walker));

        var seated = f.InBus.Passengers[0];
        seated.SetActive(true);
        f.Manager.ResumeBus();
        // At 12 m/s the seated figure is carried through the world far faster than a walk, so
        // motion shared with the bus must not count as walking.
        f.Body.Velocity = f.Bus.Transform.Forward * 12f;
        f.Rt.RunFor(1f);
        Assert.Equal("Sit", StopFixture.StateOf(seated));
        Assert.False(seated.Get<FigureMotion>()!.IsWalking);
        Assert.False(seated.Get<Animator>()!.GetBool(FigureMotion.WalkFlag));
    }

    [Fact]
    public void TheBusDoorsSwingOutAndShutAgain()
    {
        using var f = new StopFixture();
        var b = BusCatalog.Buses[0];
        var doors = f.Bus.Transform.Find("Doors")!;
        var leaf = doors.Find("FrontDoorA")!.GetChild(0);
        // Measures how far the door leaf stands out from the bus's side, in the bus's own frame:
        // near 0 is flush, and 0.25 is a quarter of a metre outside.
        float Out() => f.Bus.Transform.InverseTransformPoint(leaf.Position).X - b.Width / 2;
        Assert.InRange(Out(), -0.1f, 0.1f);
        var animator = f.Bus.Get<Animator>()!;
        Assert.Equal("Shut", animator.CurrentState);
        animator.Play("DoorOpen");
        f.Rt.RunFor(1f);
        Assert.True(Out() > 0.25f, $"leaf {Out()}");
        // The other front leaf and the middle door must open outwards too, so a leaf hinged the
        // wrong way would give a negative value here.
        Assert.True(f.Bus.Transform.InverseTransformPoint(doors.Find("FrontDoorB")!.GetChild(0).Position).X - b.Width / 2 > 0.25f);
        Assert.True(f.Bus.Transform.InverseTransformPoint(doors.Find("MiddleDoorA")!.GetChild(0).Position).X - b.Width / 2 > 0.25f);
        animator.Play("DoorClose");
        f.Rt.RunFor(1.2f);
        Assert.Equal("Shut", animator.CurrentState);
        Assert.InRange(Out(), -0.1f, 0.1f);
    }

    /// <summary>
    /// The ids also serve as indexes into the catalogue below, so a bus's id must equal its place
    /// in the list.
    /// </summary>
    public static TheoryData<int> BusIds => [.. BusCatalog.Buses.Select(b => b.Id)];

    [Theory]
    [MemberData(nameof(BusIds))]
    public void EveryBusParksWithItsFrontDoorAtTheDoorOfTheStop(int id)
    {
        var b = BusCatalog.Buses[id];
        var park = CrowdStops.ParkPosition(b);
        // The door's place is the parked bus's position plus half its width sideways and the front
        // door's offset lengthwise. Buses of different length thus stop at different Z while their
        // doors share DoorZ.
        var door = park + new Vector3(b.Width / 2, 0, BusPassengerPart.FrontDoorZ(b));
        Assert.Equal(CrowdStops.DoorZ, door.Z, 1e-4f);
        Assert.Equal(0f, park.X);
        // The whole bus stands in the painted bay (from DoorZ - 11.5 to DoorZ + 1.9) unless it is longer than it.
        Assert.InRange(park.Z + b.Length / 2, CrowdStops.DoorZ, CrowdStops.DoorZ + 1.9f);
        // The walks start on the step just outside that door and end inside the bus.
        var board = CrowdStops.BoardingWalk(new Vector3(2.8f, 0, 1.3f), 4).ToList();
        // Walk points are in the stop's frame. Subtracting the park position puts the last one in
        // the bus's frame, where it must lie at least 0.3 m inside the side.
        var inside = board[^1] - park;
        Assert.InRange(MathF.Abs(inside.X), 0f, b.Width / 2 - 0.3f);
        Assert.InRange(inside.Z, -b.Length / 2 + 0.5f, b.Length / 2 - 0.5f);
        var firstOut = CrowdStops.AlightingWalk(9).First();
        Assert.Equal(CrowdStops.DoorZ, firstOut.Z, 1e-4f);
        // The first step out is 5 to 30 cm beyond the bus's side: outside the body but still at
        // the door.
        Assert.InRange(firstOut.X - b.Width / 2, 0.05f, 0.3f);
        // Its roadside seats are by that door, and its people all sit inside it.
        for (var i = 1; i <= BusPassengerPart.Identities; i++)
        {
            // Seats are checked in the bus's own frame and must lie at least a metre behind the
            // front door, which keeps the entrance clear.
            var s = BusPassengerPart.SeatFor(b, i);
            Assert.InRange(MathF.Abs(s.X), 0f, b.Width / 2 - 0.2f);
            Assert.InRange(s.Z, -b.Length / 2 + 0.3f, BusPassengerPart.FrontDoorZ(b) - 1f);
        }
        // Distinct positions equal to the number of identities mean that no two people share a
        // seat.
        Assert.Equal(BusPassengerPart.Identities, Enumerable.Range(1, BusPassengerPart.Identities).Select(i => BusPassengerPart.SeatFor(b, i)).Distinct().Count());
    }

    [Fact]
    public void EveryStopSiteOfTheTownHasItsShelterOnTheKerbSideClearOfTheQueue()
    {
        foreach (var stop in CityBuilder.Town.Stops)
        {
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, stop.BusPose.Yaw * GameMath.Deg2Rad);
            // Undoing the stop's yaw turns the world offset into the stop's frame, with X towards
            // the kerb and Z along the bus. One expected value then fits sites facing any way.
            var shelter = Vector3.Transform(stop.ShelterPose.Position - stop.BusPose.Position, Quaternion.Inverse(rot));
            Assert.InRange(shelter.X, StopMeshes.ShelterX - 0.15f, StopMeshes.ShelterX + 0.15f);
            Assert.InRange(shelter.Z, -0.1f, 0.1f);
        }
        // The queue waits ahead of the shelter's panel (1 m either side of the bench), between it and the door.
        Assert.All(CrowdStops.WaitingSpots, s => Assert.True(s.Y > 1.15f && s.X > StopMeshes.KerbX + 0.6f));
    }

    /// <summary>
    /// Builds one figure in a bare runtime, which must be made current before the figure is
    /// created. The caller owns the runtime and disposes it.
    /// </summary>
    private static (GameRuntime Rt, SceneObject Figure) Alone(AnimatorController controller)
    {
        var rt = new GameRuntime(new RuntimeOptions { RethrowHookExceptions = true });
        rt.MakeCurrent();
        var figure = PassengerFigures.Build("Figure", PassengerFigures.Looks[0], null, controller);
        rt.RunFrames(1);
        return (rt, figure);
    }

    [Fact]
    public void AGripPutsTheHandOnTheRail()
    {
        var (rt, figure) = Alone(PassengerFigures.RoadsideController);
        using (rt)
        {
            var rail = SceneObject.Create("Rail");
            // The rail is placed relative to the figure: 0.35 to the side, 1.45 up and 0.45 ahead.
            rail.Transform.Position = figure.Transform.TransformPoint(new Vector3(0.35f, 1.45f, 0.45f));
            var grip = figure.Add<IKScriptSingleHand>();
            grip.rightPoint = rail.Transform;
            rt.RunFrames(2);
            var rig = figure.Get<FigureRig>()!;
            var shoulder = rig.ArmR!.Position;
            // The arm hangs along its own negative Y, so the hand is the shoulder plus that
            // direction times the arm's length, scaled with the figure.
            var hand = shoulder + Vector3.Normalize(rig.ArmR.TransformDirection(-Vector3.UnitY)) * (rig.ArmLength * figure.Transform.LossyScale.Y);
            // An arm pointing straight at the rail misses it by exactly the gap between reach and
            // arm length. With an arm of 0.6 and a rail 0.7 away that is 0.1, and 0.02 is added as
            // tolerance.
            var reach = Vector3.Distance(shoulder, rail.Transform.Position);
            // The arm points at the rail (the hand is short of it only by what the arm cannot reach).
            Assert.True(Vector3.Distance(hand, rail.Transform.Position) < MathF.Abs(reach - rig.ArmLength * figure.Transform.LossyScale.Y) + 0.02f);
            // Once the grip is disabled the arm must swing free again, so the hand ends well away
            // from the rail.
            grip.Enabled = false;
            rt.RunFrames(2);
            var loose = shoulder + Vector3.Normalize(rig.ArmR.TransformDirection(-Vector3.UnitY)) * rig.ArmLength;
            Assert.True(Vector3.Distance(loose, rail.Transform.Position) > 0.3f);
        }
    }

    [Fact]
    public void TheDriverLooksBackOverTheShoulderWhileReversing()
    {
        using var f = new StopFixture();
        var driver = f.Seats.Driver!;
        var iks = driver.Get<GenericIks>()!;
        var head = driver.Get<FigureRig>()!.Head!;
        var vehicle = f.Bus.Get<VehicleController>()!;
        // Both directions have length one, so the dot product is the cosine of the angle: above
        // 0.95 is within about 18 degrees of the target.
        Vector3 Towards(Transform t) => Vector3.Normalize(t.Position - head.Position);
        f.Rt.RunFrames(2);
        Assert.True(Vector3.Dot(head.Forward, Towards(iks.HEAD_IK!)) > 0.95f);
        iks.CurrentBusController = vehicle;
        // Negative throttle is what tells the driver that the bus is reversing. The controller has
        // to be assigned first, since it is read from there.
        vehicle.Throttle = -0.5f;
        f.Rt.RunFrames(2);
        // Turned well round towards the back (the neck stops short of looking straight behind).
        Assert.True(Vector3.Dot(head.Forward, Towards(iks.HEAD_IKReverse!)) > Vector3.Dot(head.Forward, Towards(iks.HEAD_IK!)));
        // A cosine below 0.4 means the head is turned more than about 66 degrees from the bus's
        // forward direction.
        Assert.True(Vector3.Dot(head.Forward, f.Bus.Transform.Forward) < 0.4f);
        // Hands on the wheel.
        var rig = driver.Get<FigureRig>()!;
        // Finds the left hand as in the grip test, from the shoulder along the arm's negative Y at
        // the driver's scale.
        var hand = rig.ArmL!.Position + Vector3.Normalize(rig.ArmL.TransformDirection(-Vector3.UnitY)) * rig.ArmLength * driver.Transform.LossyScale.Y;
        Assert.True(Vector3.Distance(hand, iks.leftHandIK!.Position) < 0.15f);
    }

    [Fact]
    public void EveryPartOfEveryoneHasACoarseStandInOfTheSameSizeWithFarFewerVertices()
    {
        Game.Tests.Hud.HudFixtures.ForgetEarlierGames();
        using var rt = TestGame.Create();
        var figures = new List<SceneObject>();
        // The figures are built inside a registered scene, so they are created as part of its
        // load. The list outside keeps them at hand for the checks.
        rt.Scenes.Register(12, "Figures", _ =>
        {
            foreach (var look in PassengerFigures.Looks.Append(PassengerFigures.DriverLook).Append(BusContactsPart.OfficerLook))
                figures.Add(PassengerFigures.Build(look.Name, look, null, PassengerFigures.CrowdController));
        });
        rt.Scenes.Load("Figures");
        rt.RunFrames(1);
        // The two extra figures are the driver and the officer.
        Assert.Equal(PassengerFigures.Looks.Count + 2, figures.Count);
        foreach (var figure in figures)
        {
            var parts = figure.GetAllInChildren<MeshRenderer>();
            Assert.Equal(9, parts.Count + 1); // every bone but the hips carries a part
            int full = 0, coarse = 0;
            foreach (var r in parts)
            {
                var c = r.CoarseMesh;
                Assert.NotNull(c);
                Assert.NotSame(r.Mesh, c);
                // Same place and size: the stand-in is drawn where the part is, so it must fill the same room.
                Assert.True(Vector3.Distance(r.Mesh!.BoundsCenter, c!.BoundsCenter) < 0.02f, $"{figure.Name}/{r.Name}");
                Assert.InRange(c.BoundsRadius, r.Mesh.BoundsRadius * 0.9f, r.Mesh.BoundsRadius * 1.02f);
                // Vertices are summed over the whole figure, so one part may save little as long
                // as the coarse total stays under half of the full one.
                full += r.Mesh.VertexCount;
                coarse += c.VertexCount;
            }
            Assert.True(coarse * 2 < full, $"{figure.Name}: {coarse} coarse vertices against {full}");
        }
    }
}
