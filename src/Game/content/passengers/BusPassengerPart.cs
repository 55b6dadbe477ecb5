/*
 * Fits one bus with its passenger equipment, building objects and meshes from the bus's length,
 * width and height. Build is the entry point: it makes the doors first, since the seating step
 * later fetches the animator placed on them, then the interior, the figures and the anchors, and
 * hands the results to two components on the bus. Seat places come from CrowdSeats and
 * RoadsideSeat, which feed both the interior mesh and the figure poses, so cushions and riders
 * stay matched. Meshes are shared through SharedMeshes, and the two door controllers are created
 * once and reused.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Kits.Waypoints;
using Engine.Physics;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>
/// What every bus carries for its passengers: folding doors at the front and middle that open and close
/// (animator states "DoorOpen" and "DoorClose"), a raised deck with seats, grab poles and two side seats
/// by the front door for roadside riders, the driver at the wheel, nine seated and nine alighting figures
/// (<see cref="ObjectIndex"/> 1..9) and the places they start from. Bus space: +Z ahead, +X the kerb side.
/// </summary>
public static class BusPassengerPart
{
    /// <summary>Height of the passenger deck above the road.</summary>
    public const float Deck = 0.8f;
    /// <summary>
    /// Sizes the seated, alighting and start-position arrays and the set of drop walks. Identities
    /// count from 1, so identity i sits in array slot i - 1.
    /// </summary>
    public const int Identities = 9;
    public const float BoardingSpeed = 1.5f;

    /// <summary>Centre of the front door along the bus.</summary>
    public static float FrontDoorZ(BusRecord b) => b.Length / 2 - 1.4f;
    /// <summary>
    /// Fixed for every bus length, unlike the front door. CrowdSeats leaves kerb-side seats out
    /// around it.
    /// </summary>
    public const float MiddleDoorZ = -0.3f;
    /// <summary>
    /// Width of the whole opening. Each of the two leaves covers half of it, less a 2 cm gap.
    /// </summary>
    public const float DoorWidth = 1.2f;

    public static readonly Material InteriorMaterial = new("BusInterior", Color.White);
    public static readonly Material DoorGlass = new("BusDoorGlass", new Color(0.4f, 0.55f, 0.65f, 0.75f)) { Transparent = true };

    /// <summary>
    /// The order matters in one place: BuildSeating reads the Animator that BuildDoors adds to the
    /// returned object. The seated, alighting and start arrays share one indexing, so slot i - 1
    /// means the same identity in each.
    /// </summary>
    public static void Build(BusRecord b, SceneObject bus)
    {
        var doors = BuildDoors(b, bus);
        BuildInterior(b, bus);
        var inBus = bus.Add<ActivateInBusPassengers>();
        inBus.Passengers = BuildSeated(b, bus);
        inBus.DropPassengers = BuildAlighting(b, bus, out var starts);
        inBus.DropPlayerPositions = starts;
        BuildSeating(b, bus, doors);
    }

    // ---- doors ----------------------------------------------------------------------------------------

    private static SceneObject BuildDoors(BusRecord b, SceneObject bus)
    {
        var doors = SceneObject.Create("Doors", bus);
        const float floor = 0.45f;
        // The leaf covers the wall from 2.5% to 87.5% of the space between floor and roof. For a
        // bus 3 m high that is a leaf about 2.17 m tall, reaching from about 0.51 m to 2.68 m.
        var height = (b.Height - floor) * 0.85f;
        var centreY = floor + (b.Height - floor) * 0.45f;
        var leaf = LeafMesh(height);
        var x = b.Width / 2 + 0.035f;
        // The created objects are hinges on the edges of the opening, and the leaf mesh hangs a
        // quarter width towards the middle, so turning the hinge swings the leaf around its edge.
        // The names matter: the animation clips find the hinges by path, such as
        // "Doors/FrontDoorA".
        void Leaves(string name, float z)
        {
            // Leaf A hangs from the front edge of the opening, leaf B from the back edge; each folds outwards.
            var a = SceneObject.Create(name + "A", doors);
            a.Transform.LocalPosition = new Vector3(x, centreY, z + DoorWidth / 2);
            Mesh(a, leaf, new Vector3(0, 0, -DoorWidth / 4));
            var bLeaf = SceneObject.Create(name + "B", doors);
            bLeaf.Transform.LocalPosition = new Vector3(x, centreY, z - DoorWidth / 2);
            Mesh(bLeaf, leaf, new Vector3(0, 0, DoorWidth / 4));
        }
        Leaves("FrontDoor", FrontDoorZ(b));
        Leaves("MiddleDoor", MiddleDoorZ);

        // Two animators drive the same front-door hinges: this one from the bus, with paths
        // starting "Doors/", and the next from the doors object, with bare names. The second
        // starts disabled so that they do not both write the hinges.
        var animator = bus.Add<Animator>();
        animator.Controller = BusDoorController;
        var passengerDoor = doors.Add<Animator>();
        passengerDoor.Controller = PassengerDoorController;
        passengerDoor.Enabled = false; // the roadside stops switch it on to swing the front door
        return doors;
    }

    /// <summary>
    /// Puts the mesh on a child, so the offset from the hinge survives when a clip rotates the
    /// hinge. The material order follows the mesh slots: frame in slot 0, glass in slot 1.
    /// </summary>
    private static void Mesh(SceneObject leaf, Mesh mesh, Vector3 offset)
    {
        var o = SceneObject.Create("Leaf", leaf);
        o.Transform.LocalPosition = offset;
        var r = o.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterials = [InteriorMaterial, DoorGlass];
    }

    /// <summary>
    /// The key holds only the height because the other leaf measurements are constants. If a leaf
    /// comes to depend on anything else of the bus, that must join the key, or buses would share
    /// the wrong mesh.
    /// </summary>
    private static Mesh LeafMesh(float height) => SharedMeshes.Get($"DoorLeaf {height}", () => BuildLeafMesh(height));

    private static Mesh BuildLeafMesh(float height)
    {
        var mb = new MeshBuilder();
        var frame = new Color(0.18f, 0.2f, 0.24f);
        var w = DoorWidth / 2 - 0.02f;
        mb.AddBox(new Vector3(0, 0, w / 2 - 0.03f), new Vector3(0.05f, height, 0.06f), frame);
        mb.AddBox(new Vector3(0, 0, -w / 2 + 0.03f), new Vector3(0.05f, height, 0.06f), frame);
        mb.AddBox(new Vector3(0, height / 2 - 0.04f, 0), new Vector3(0.05f, 0.08f, w), frame);
        mb.AddBox(new Vector3(0, -height / 2 + 0.1f, 0), new Vector3(0.05f, 0.2f, w), frame);
        mb.AddBox(new Vector3(0, -0.05f, 0), new Vector3(0.05f, 0.06f, w), frame);
        mb.AddBox(new Vector3(0, 0.1f, 0), new Vector3(0.03f, height - 0.35f, w - 0.1f), Color.White, slot: 1);
        // The handle is shifted towards +X, the outer side, and stands 2.5 cm proud of the frame.
        mb.AddBox(new Vector3(0.035f, -0.05f, 0), new Vector3(0.03f, 0.04f, w * 0.6f), new Color(0.8f, 0.8f, 0.82f));
        return mb.Build("DoorLeaf");
    }

    private const float OpenAngle = 84f;

    /// <summary>
    /// Builds the 0.8 s opening clip or its mirror. The prefix is the path from the animator's
    /// object to the hinges. Leaves A and B turn by opposite signs because they hang on opposite
    /// sides of their hinges; equal signs would fold one of them into the bus.
    /// </summary>
    private static AnimationClip DoorClip(string name, bool open, string prefix)
    {
        var clip = new AnimationClip(name);
        var from = open ? 0f : OpenAngle;
        var to = open ? OpenAngle : 0f;
        foreach (var door in new[] { "FrontDoor", "MiddleDoor" })
        {
            clip.Rotation(prefix + door + "A", (0f, new Vector3(0, -from, 0)), (0.8f, new Vector3(0, -to, 0)));
            clip.Rotation(prefix + door + "B", (0f, new Vector3(0, from, 0)), (0.8f, new Vector3(0, to, 0)));
        }
        return clip;
    }

    /// <summary>The bus's doors: "Shut" (writes nothing), "DoorOpen" (opens and stays open), "DoorClose" (closes, then "Shut").</summary>
    public static AnimatorController BusDoorController => BusDoorLazy.Value;
    /// <summary>
    /// "DoorOpen" has no way out, so the doors hold until another state is played. "DoorClose"
    /// moves on to "Shut", which has no clip, and that leaves the front hinges free for the
    /// passenger door animator.
    /// </summary>
    private static readonly Lazy<AnimatorController> BusDoorLazy = new(() =>
    {
        var c = new AnimatorController("BusDoors");
        c.AddState("Shut");
        c.AddState("DoorOpen", DoorClip("DoorOpen", true, "Doors/"));
        c.AddState("DoorClose", DoorClip("DoorClose", false, "Doors/"));
        c.AddTransition("DoorClose", "Shut").AfterExitTime();
        return c;
    });

    /// <summary>
    /// The front door as the roadside stops use it: "Open" swings it open for a rider and holds it; the entry
    /// state (the stops cross-fade to it once the rider is seated) shuts it; the flag "rightdoorout" opens it
    /// for the riders getting out and shuts it again after them.
    /// </summary>
    public static AnimatorController PassengerDoorController => PassengerDoorLazy.Value;
    /// <summary>
    /// The flag works only from "Rest", so the one-second closing must finish first. "SwingOut"
    /// opens by 0.6 s, holds until 9.5 s and is shut at 10.2 s. It ends in "RestOut" rather than
    /// "Rest", because a flag still set would otherwise swing the door again.
    /// </summary>
    private static readonly Lazy<AnimatorController> PassengerDoorLazy = new(() =>
    {
        AnimationClip Clip(string name, params (float Time, float Angle)[] keys)
        {
            var clip = new AnimationClip(name);
            clip.Rotation("FrontDoorA", [.. keys.Select(k => (k.Time, new Vector3(0, -k.Angle, 0)))]);
            clip.Rotation("FrontDoorB", [.. keys.Select(k => (k.Time, new Vector3(0, k.Angle, 0)))]);
            return clip;
        }
        var c = new AnimatorController("PassengerDoor").Flag("rightdoorout");
        c.AddState("Close", Clip("Close", (0f, OpenAngle), (1f, 0f)));
        c.AddState("Rest");
        c.AddState("Open", Clip("Open", (0f, 0f), (0.6f, OpenAngle)));
        c.AddState("SwingOut", Clip("SwingOut", (0f, 0f), (0.6f, OpenAngle), (9.5f, OpenAngle), (10.2f, 0f)));
        c.AddState("RestOut");
        c.AddTransition("Close", "Rest").AfterExitTime();
        c.AddTransition("Rest", "SwingOut").When("rightdoorout");
        c.AddTransition("SwingOut", "RestOut").AfterExitTime();
        return c;
    });

    // ---- interior -------------------------------------------------------------------------------------

    /// <summary>Seat places for the crowd identities, front to back, both sides.</summary>
    public static IReadOnlyList<Vector3> CrowdSeats(BusRecord b)
    {
        // Adds each row as left window, right window, left aisle, right aisle, and drops the
        // right-hand pair within 0.9 m of the middle door's centre. A 10 m bus has rows at z 1.85,
        // 1.0, 0.15, -0.7 and -1.55 with 4, 4, 2, 2 and 4 seats. The limit of 16 is tested between
        // rows, so a row is never cut short.
        var seats = new List<Vector3>();
        var window = b.Width / 2 - 0.38f;
        var aisle = b.Width / 2 - 0.84f;
        var z = FrontDoorZ(b) - 1.75f;
        var rear = -b.Length / 2 + 0.9f;
        for (var row = 0; seats.Count < 16 && z > rear; row++, z -= 0.85f)
        {
            var byMiddleDoor = MathF.Abs(z - MiddleDoorZ) < DoorWidth / 2 + 0.3f;
            seats.Add(new Vector3(-window, Deck, z));
            if (!byMiddleDoor) seats.Add(new Vector3(window, Deck, z));
            seats.Add(new Vector3(-aisle, Deck, z));
            if (!byMiddleDoor) seats.Add(new Vector3(aisle, Deck, z));
        }
        return seats;
    }

    /// <summary>Where crowd identity <paramref name="index"/> sits: spread so a few riders fill the bus evenly.</summary>
    public static Vector3 SeatFor(BusRecord b, int index)
    {
        var seats = CrowdSeats(b);
        // Slots into the CrowdSeats list, so its order and that list's order belong together. On a
        // 10 m bus identity 3 gets slot 5, the right window of the second row, and identity 8 gets
        // slot 13, the right window of the fifth. The index must be at least 1; slots past the end
        // of a shorter list fall back to the last seat.
        int[] order = [0, 1, 5, 4, 8, 9, 2, 13, 12, 3, 6, 7, 10, 11, 14, 15];
        var slot = order[(index - 1) % order.Length];
        return seats[Math.Min(slot, seats.Count - 1)];
    }

    /// <summary>The roadside riders' side seats by the front door (figure poses: feet on the deck, facing the aisle).</summary>
    public static (Vector3 Position, float Yaw) RoadsideSeat(BusRecord b, int rider)
    {
        // Rider 0 sits on the kerb side and any other number on the opposite side, each turned
        // towards the aisle.
        var x = b.Width / 2 - 0.42f;
        return rider == 0
            ? (new Vector3(x, Deck, FrontDoorZ(b) - 0.78f), 270f)
            : (new Vector3(-x, Deck, FrontDoorZ(b) - 0.7f), 90f);
    }

    private static void BuildInterior(BusRecord b, SceneObject bus)
    {
        var o = SceneObject.Create("Interior", bus);
        var r2 = o.Add<MeshRenderer>();
        // The key is the bus's own text, so buses share an interior only when their texts are
        // equal.
        r2.Mesh = SharedMeshes.Get($"BusInterior {b}", () => InteriorMesh(b));
        r2.SharedMaterial = InteriorMaterial;
        r2.CastShadows = false;
    }

    private static Mesh InteriorMesh(BusRecord b)
    {
        var mb = new MeshBuilder();
        var floorColour = new Color(0.42f, 0.44f, 0.47f);
        var cushion = b.Stripe;
        var frame = new Color(0.3f, 0.31f, 0.34f);
        var pole = new Color(0.95f, 0.78f, 0.15f);
        var inner = b.Width - 0.2f;
        // The slab's centre lies half its thickness below Deck, so its top is exactly at Deck,
        // where seats and figures stand. It stops 1 m short of the nose.
        mb.AddBox(new Vector3(0, Deck - 0.03f, -0.3f), new Vector3(inner, 0.06f, b.Length - 1.4f), floorColour);
        // Door steps.
        foreach (var z in new[] { FrontDoorZ(b), MiddleDoorZ })
            mb.AddBox(new Vector3(b.Width / 2 - 0.25f, 0.42f, z), new Vector3(0.45f, 0.06f, DoorWidth - 0.1f), floorColour * 0.9f);
        // Takes the point on the deck under the seat. The yaw must turn both the offsets, through
        // P, and the boxes themselves. At yaw 0 the backrest is towards -Z, so the seat faces
        // ahead.
        void Seat(Vector3 at, float yaw)
        {
            var rot = StopMeshes.Yaw(yaw);
            Vector3 P(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), rot);
            mb.Add(PrimitiveKind.Box, P(0, 0.43f, -0.02f), new Vector3(0.44f, 0.09f, 0.44f), cushion, rot);
            mb.Add(PrimitiveKind.Box, P(0, 0.76f, -0.25f), new Vector3(0.44f, 0.56f, 0.08f), cushion * 0.85f, rot);
            mb.Add(PrimitiveKind.Box, P(0, 0.2f, -0.05f), new Vector3(0.08f, 0.38f, 0.3f), frame, rot);
        }
        foreach (var s in CrowdSeats(b)) Seat(s, 0f);
        for (var r = 0; r < 2; r++)
        {
            var (pos, yaw) = RoadsideSeat(b, r);
            Seat(pos, yaw);
        }
        // Grab poles: one by each door and a few along the aisle.
        var top = b.Height - 0.35f;
        void Pole(float x, float z) => mb.AddBox(new Vector3(x, (Deck + top) / 2, z), new Vector3(0.05f, top - Deck, 0.05f), pole);
        Pole(b.Width / 2 - 0.25f, FrontDoorZ(b) - 0.45f);
        Pole(b.Width / 2 - 0.25f, MiddleDoorZ - DoorWidth / 2 - 0.1f);
        // The first pole is level with the second seat row, and the step of 2.55 m is three rows
        // of 0.85 m, so poles keep their place beside the seats.
        for (var z = FrontDoorZ(b) - 2.6f; z > -b.Length / 2 + 1.5f; z -= 2.55f) Pole(0.25f, z);
        mb.AddBox(new Vector3(0.25f, top, -0.3f), new Vector3(0.04f, 0.04f, b.Length - 2.5f), pole);
        // Driver's cab: seat, dashboard, steering column and wheel.
        var driverX = -(b.Width / 2 - 0.65f);
        // BuildSeating repeats the cab position and the wheel centre for the driver and his hands;
        // change both places together.
        var cabZ = b.Length / 2 - 1.15f;
        mb.AddBox(new Vector3(driverX, 0.5f, cabZ - 0.05f), new Vector3(0.5f, 0.1f, 0.48f), new Color(0.15f, 0.15f, 0.17f));
        mb.AddBox(new Vector3(driverX, 0.88f, cabZ - 0.3f), new Vector3(0.5f, 0.7f, 0.1f), new Color(0.15f, 0.15f, 0.17f));
        mb.AddBox(new Vector3(0, 1.2f, b.Length / 2 - 0.35f), new Vector3(b.Width - 0.3f, 0.35f, 0.4f), new Color(0.2f, 0.21f, 0.23f));
        mb.Add(PrimitiveKind.Cylinder, new Vector3(driverX, 1.35f, cabZ + 0.55f), new Vector3(0.44f, 0.04f, 0.44f), new Vector3(-55f, 0, 0), new Color(0.1f, 0.1f, 0.1f));
        return mb.Build($"BusInterior_{b.Id}");
    }

    // ---- figures --------------------------------------------------------------------------------------

    private static SceneObject[] BuildSeated(BusRecord b, SceneObject bus)
    {
        // Figures are created once, seated and switched off. Each uses the look and ObjectIndex
        // that the crowd at the stops has for the same identity.
        var parent = SceneObject.Create("Passengers", bus);
        var list = new SceneObject[Identities];
        for (var i = 1; i <= Identities; i++)
        {
            var f = PassengerFigures.Build($"Seated{i}", PassengerFigures.CrowdLook(i), parent.Transform, PassengerFigures.SeatedController);
            f.Transform.LocalPosition = SeatFor(b, i);
            f.Add<ObjectIndex>().Index = i;
            f.SetActive(false);
            list[i - 1] = f;
        }
        return list;
    }

    private static SceneObject[] BuildAlighting(BusRecord b, SceneObject bus, out Transform[] starts)
    {
        var parent = SceneObject.Create("DropPassengers", bus);
        var positions = SceneObject.Create("DropPlayerPositions", bus);
        var list = new SceneObject[Identities];
        starts = new Transform[Identities];
        var doorZ = FrontDoorZ(b);
        for (var i = 1; i <= Identities; i++)
        {
            // Standing in the aisle behind the front door, nearest first, facing the way out.
            var j = i - 1;
            var p = SceneObject.Create($"DropPos{i}", positions);
            // Two columns, filled a pair at a time: identities 1 and 2 stand 0.7 m behind the door
            // centre, 3 and 4 at 1.15 m, and 9 alone at 2.5 m. Staying behind the door also keeps
            // the look direction from being zero.
            var at = new Vector3(0.45f - 0.45f * (j % 2), Deck, doorZ - 0.7f - 0.45f * (j / 2));
            var door = new Vector3(b.Width / 2, Deck, doorZ);
            p.Transform.SetLocalPose(at, GameMath.LookRotation(door - at));
            starts[j] = p.Transform;

            var f = PassengerFigures.Build($"Alighting{i}", PassengerFigures.CrowdLook(i), parent.Transform, PassengerFigures.CrowdController);
            f.Add<ObjectIndex>().Index = i;
            // Kinematic and without gravity, so physics does not push or drop the figure.
            // Collider, body, motor and mover stay disabled, and the figure inactive, until other
            // code switches them on. The figure is not placed here; its start pose is handed over
            // separately in starts.
            var rb = f.Add<RigidBody>();
            rb.Kinematic = true;
            rb.UseGravity = false;
            var box = f.Add<BoxCollider>();
            box.Size = new Vector3(0.55f, 1.75f, 0.4f);
            box.Center = new Vector3(0, 0.88f, 0);
            box.IsTrigger = true;
            box.Enabled = false;
            var body = f.Add<CharacterBody>();
            body.Enabled = false;
            var motor = f.Add<CharacterMotor>();
            motor.Enabled = false;
            var mover = f.Add<WaypointMover>();
            mover.SpeedValue = 1.4f;
            mover.Enabled = false;
            f.SetActive(false);
            list[j] = f;
        }
        return list;
    }

    private static void BuildSeating(BusRecord b, SceneObject bus, SceneObject doors)
    {
        var seats = bus.Add<CharacterSittingScript>();
        // Anchors are children of the bus, so these poses travel with it.
        var anchors = SceneObject.Create("SeatAnchors", bus);
        Transform Anchor(string name, Vector3 position, float yaw)
        {
            var o = SceneObject.Create(name, anchors);
            o.Transform.SetLocalPose(position, StopMeshes.Yaw(yaw));
            return o.Transform;
        }
        var (p0, y0) = RoadsideSeat(b, 0);
        var (p1, y1) = RoadsideSeat(b, 1);
        seats.pesFinalPos = Anchor("pesFinalPos", p0, y0);
        seats.pesFinalPos1 = Anchor("pesFinalPos1", p1, y1);
        // The riders walk straight to their seats, so every figure template shares the same walk-to anchor.
        seats.passengerPosition = [.. Enumerable.Range(0, 5).Select(k => Anchor($"passengerPosition{k}", p0, y0))];
        seats.passengerPosition1 = [.. Enumerable.Range(0, 5).Select(k => Anchor($"passengerPosition1_{k}", p1, y1))];
        // Lies on the grab pole by the front door, 1.2 m above the deck. It must follow that pole
        // in InteriorMesh if the pole moves.
        seats.rightHandPessanger = Anchor("rightHandPessanger", new Vector3(b.Width / 2 - 0.25f, Deck + 1.2f, FrontDoorZ(b) - 0.45f), 0f);
        seats.EndPoint = Anchor("EndPoint", new Vector3(b.Width / 2 + 1.9f, StopMeshes.Pavement, FrontDoorZ(b) + 0.2f), 90f);
        // Fetches the disabled animator on the doors object, not the one on the bus that works
        // both doors.
        seats.rightDoor = doors.Get<Animator>();
        seats.secondPasdistance = 0.6f;

        // The driver: hands on the wheel, feet on the pedals, eyes on the road (or over the shoulder in reverse).
        var driverX = -(b.Width / 2 - 0.65f);
        var cabZ = b.Length / 2 - 1.15f;
        var driver = PassengerFigures.Build("Driver", PassengerFigures.DriverLook, bus.Transform, PassengerFigures.DriverController);
        // The driver sits in the low cab instead of on the deck: the cab seat at 0.5 m is 0.45 m
        // above this origin, much like the passenger seats above theirs.
        driver.Transform.LocalPosition = new Vector3(driverX, 0.05f, cabZ);
        var iks = driver.Add<GenericIks>();
        // Unlike Anchor, sets only a position and leaves the rotation at its default.
        Transform Target(string name, Vector3 local)
        {
            var o = SceneObject.Create(name, anchors);
            o.Transform.LocalPosition = local;
            return o.Transform;
        }
        // Same point as the wheel's centre in InteriorMesh. The hands go 0.19 m to either side,
        // just inside the rim of the 0.44 m wheel.
        var wheel = new Vector3(driverX, 1.35f, cabZ + 0.55f);
        iks.leftHandIK = Target("DriverLeftHand", wheel + new Vector3(-0.19f, 0.03f, -0.02f));
        iks.rightHandIK = Target("DriverRightHand", wheel + new Vector3(0.19f, 0.03f, -0.02f));
        iks.leftFootIK = Target("DriverLeftFoot", new Vector3(driverX - 0.12f, 0.5f, cabZ + 0.75f));
        iks.rightFootIK = Target("DriverRightFoot", new Vector3(driverX + 0.14f, 0.5f, cabZ + 0.78f));
        iks.HEAD_IK = Target("DriverLook", new Vector3(driverX, 1.9f, b.Length / 2 + 8f));
        // Points behind the cab and towards the kerb side, so the driver looks back through the
        // bus.
        iks.HEAD_IKReverse = Target("DriverLookBack", new Vector3(driverX + 2.5f, 1.9f, cabZ - 5f));
        var freeHand = driver.Add<IKScriptSingleHand>();
        freeHand.isLeft = true;
        // Starts disabled, leaving GenericIks as the driver's only enabled hand control at first.
        freeHand.Enabled = false;
        seats.Driver = driver;
        seats.lefthand = Target("DriverLeftHandRest", new Vector3(-b.Width / 2 + 0.12f, 1.55f, cabZ + 0.1f));
    }
}
