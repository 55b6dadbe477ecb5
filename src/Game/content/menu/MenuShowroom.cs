/*
 * Builds the 3D garage scene behind the menu and returns the handles the menu needs to drive it.
 * Build places a hall object at a point worked out from the garage camera's home pose, so what
 * hangs below it uses plain hall coordinates: the stage at the origin, +z away from the camera.
 * Fixed scenery is merged into a few meshes, while each catalogue bus becomes its own hidden
 * object tree with a BusAttributes record. Garage and parked buses share WheelSpots and the one
 * Wheel mesh, and DriverFigure supplies the two driver meshes.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>What the showroom build hands to the rest of the menu.</summary>
public sealed class Showroom
{
    /// <summary>
    /// Parent of both the hall and the sun, so switching this one object covers the whole showroom,
    /// lights included.
    /// </summary>
    public required SceneObject Root { get; init; }
    /// <summary>
    /// Sits at the hall's origin with the hall's heading. The bus models, their start poses and
    /// both particle effects are children of it.
    /// </summary>
    public required Transform StageCentre { get; init; }
    public required SceneObject MainMenuDriver { get; init; }
    /// <summary>
    /// In catalogue order, because Build adds one entry per BusCatalog record: an index here is the
    /// same index in BusCatalog.Buses. The models start hidden.
    /// </summary>
    public required List<BusAttributes> Buses { get; init; }
    /// <summary>
    /// Sparks first, then smoke. Neither starts by itself, so the holder of this list has to play
    /// them.
    /// </summary>
    public required List<ParticleSystem> ChangeParticles { get; init; }
}

/// <summary>
/// The garage showroom behind the menu: a lit depot hall with a turntable stage in the middle, the ten garage
/// buses (one shown at a time) each with its driver, a driver standing by for the main panel, and a few parked
/// buses and props for depth. It is laid out around the garage camera's fixed viewpoint.
/// </summary>
public static class MenuShowroom
{
    /// <summary>Floor height of the hall; the garage camera sits 3.35 to 4.55 m above it.</summary>
    public const float FloorY = 56.2f;

    /// <summary>How far in front of the garage camera the stage centre is, along its view.</summary>
    public const float StageDistance = 16f;

    /// <summary>How far right of the camera's centre line the stage is.</summary>
    public const float StageSideOffset = 2f;

    /// <summary>Heading of the hall: its +z runs along the garage camera's view.</summary>
    public static float HallYaw => BusSelectionController.GarageCamHomeEuler.Y;

    /// <summary>
    /// Worked out again on each read from the camera's home pose, so moving that pose moves the
    /// hall, the stage and the lights with it.
    /// </summary>
    public static Vector3 StagePosition
    {
        get
        {
            var cam = BusSelectionController.GarageCamHomePosition;
            var yaw = HallYaw * GameMath.Deg2Rad;
            // A little right of the view's centre line, so the main panel on the left leaves the bus in view.
            var forward = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
            var right = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw));
            // The camera's height is dropped for FloorY. With a yaw of 0, forward is (0, 0, 1) and
            // right is (1, 0, 0), so the stage lands at camera X + 2 and camera Z + 16. Seen from
            // the hall, the camera is then at x = -2, z = -16, ten metres inside the front wall at
            // z = -26.
            return new Vector3(cam.X, FloorY, cam.Z) + forward * StageDistance + right * StageSideOffset;
        }
    }

    /// <summary>Yaw of a bus on the stage, in hall terms: nose towards the camera's right, door side in view.</summary>
    public const float BusYawInHall = 140f;

    /// <summary>
    /// Kept white so that the colours given to the separate mesh parts decide the look. The hall
    /// shell, the props and the driver figures share it.
    /// </summary>
    public static readonly Material Solid = new("ShowroomSolid", Color.White);
    /// <summary>
    /// Emission belongs to a material, not to a mesh part, so glowing pieces need their own
    /// material and therefore their own mesh. That is why the lamps and the stage ring are not part
    /// of HallMesh.
    /// </summary>
    public static readonly Material Lamps = new("ShowroomLamps", Color.White) { Emission = new Color(1f, 0.95f, 0.82f) };
    public static readonly Material StageGlow = new("ShowroomStageGlow", Color.White) { Emission = new Color(1f, 0.72f, 0.2f) };

    private static readonly Color FloorA = new(0.30f, 0.32f, 0.36f);
    private static readonly Color FloorB = new(0.36f, 0.38f, 0.42f);
    private static readonly Color Wall = new(0.78f, 0.80f, 0.83f);
    private static readonly Color WallLow = new(0.20f, 0.36f, 0.58f);
    private static readonly Color Steel = new(0.45f, 0.48f, 0.52f);
    private static readonly Color Dark = new(0.12f, 0.13f, 0.15f);
    private static readonly Color Yellow = new(1f, 0.76f, 0.18f);

    /// <summary>
    /// Makes a new object tree on each call. The hall must get its position and heading before
    /// BuildLights runs, because the spots are aimed at a world point taken through the hall's
    /// transform.
    /// </summary>
    public static Showroom Build()
    {
        var root = SceneObject.Create("Showroom");
        var hall = SceneObject.Create("Hall", root);
        hall.Transform.SetPositionAndRotation(StagePosition, Quaternion.CreateFromAxisAngle(Vector3.UnitY, HallYaw * GameMath.Deg2Rad));

        AddRenderer(SceneObject.Create("HallShell", hall), SharedMeshes.Get("ShowroomHall", HallMesh), Solid);
        AddRenderer(SceneObject.Create("HallLamps", hall), SharedMeshes.Get("ShowroomLamps", LampMesh), Lamps);
        AddRenderer(SceneObject.Create("StageRing", hall), SharedMeshes.Get("ShowroomStageRing", StageRingMesh), StageGlow);
        AddRenderer(SceneObject.Create("Props", hall), SharedMeshes.Get("ShowroomProps", PropsMesh), Solid);
        BuildParkedBuses(hall);
        BuildSign(hall);
        BuildLights(root, hall);

        var stage = SceneObject.Create("GarageStage", hall);
        var buses = new List<BusAttributes>();
        foreach (var record in BusCatalog.Buses) buses.Add(BuildGarageBus(record, stage));

        var particles = new List<ParticleSystem>();
        var sparks = SceneObject.Create("VehicleChangeParticles", stage);
        sparks.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        // A single burst of 70: with Rate at 0 nothing follows it, and with PlayOnActivate off it
        // waits for a call. The sparks fly fast and shrink to a fifth of their size, from 0.22 to
        // about 0.04.
        particles.Add(sparks.Add<ParticleSystem>(p =>
        {
            p.PlayOnActivate = false;
            p.Looping = false;
            p.Duration = 0.1f;
            p.Rate = 0f;
            p.Burst = 70;
            p.Lifetime = 1.1f;
            p.Speed = 7f;
            p.Spread = 70f;
            p.ShapeRadius = 4f;
            p.Gravity = 0.6f;
            p.Size = 0.22f;
            p.EndSizeFactor = 0.2f;
            p.StartColor = new Color(1f, 0.85f, 0.3f);
        }));
        var puff = SceneObject.Create("VehicleChangeSmoke", stage);
        puff.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        // The counterpart to the sparks: slower, half transparent and growing, from 0.9 to about 2
        // over its life, so the cloud swells over the spot where the buses are swapped.
        particles.Add(puff.Add<ParticleSystem>(p =>
        {
            p.PlayOnActivate = false;
            p.Looping = false;
            p.Duration = 0.1f;
            p.Rate = 0f;
            p.Burst = 40;
            p.Lifetime = 1.4f;
            p.Speed = 2.5f;
            p.Spread = 85f;
            p.ShapeRadius = 5f;
            p.Size = 0.9f;
            p.EndSizeFactor = 2.2f;
            p.StartColor = new Color(0.9f, 0.92f, 0.95f, 0.45f);
        }));

        var standing = SceneObject.Create("MainMenuDriver", hall);
        // In hall terms, so he stands right of the stage centre and nearer the camera. The figure
        // faces +z, and a turn of 200 degrees points him along about (-0.34, -0.94) in x and z,
        // back towards the camera.
        standing.Transform.LocalPosition = new Vector3(4.2f, 0f, -6.5f);
        standing.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 200f * GameMath.Deg2Rad);
        AddRenderer(standing, SharedMeshes.Get("ShowroomDriverStanding", DriverFigure.Standing), Solid);

        return new Showroom
        {
            Root = root,
            StageCentre = stage.Transform,
            MainMenuDriver = standing,
            Buses = buses,
            ChangeParticles = particles,
        };
    }

    /// <summary>
    /// The order of the materials counts when a mesh takes more than one: a bus body passes its
    /// paint first and its glass second, for garage and parked buses alike.
    /// </summary>
    private static MeshRenderer AddRenderer(SceneObject o, Mesh mesh, params Material[] materials)
    {
        var r = o.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterials = materials;
        return r;
    }

    /// <summary>One garage bus: its showcase model (body, wheels, seated driver) and its record.</summary>
    private static BusAttributes BuildGarageBus(BusRecord record, SceneObject stage)
    {
        // The stage yaw is set on this separate marker and not on the model. The marker is the
        // model's sibling, so it stays put when the model moves, and it is handed over as
        // BusInitialPos.
        var pose = SceneObject.Create($"BusInitialPos_{record.Id}", stage);
        pose.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, BusYawInHall * GameMath.Deg2Rad);

        var model = SceneObject.Create($"BusModel_{record.Id}", stage);
        // Hidden before any component or child is added. All the garage buses occupy the same
        // stage, so whoever shows one must hide the one before it.
        model.SetActive(false);
        model.Add<StageDriveIn>();
        AddRenderer(SceneObject.Create("Body", model), BusCatalog.BodyMesh(record), BusCatalog.BodyMaterial, BusCatalog.GlassMaterial);
        var wheels = SceneObject.Create("Wheels", model);
        foreach (var (x, z) in WheelSpots(record))
        {
            var w = SceneObject.Create(x < 0 ? "WheelLeft" : "WheelRight", wheels);
            // The wheel mesh is 1 m across, so a hub height of 0.5 rests it on the floor. A change
            // to the size in Wheel has to be matched here and in BuildParkedBuses.
            w.Transform.LocalPosition = new Vector3(x, 0.5f, z);
            AddRenderer(w, Wheel.Value, BusCatalog.WheelMaterial);
            w.Add<wheelrotate>();
        }
        var driver = SceneObject.Create("Driver", model);
        // On the left side of the cab, since the nose is +z and left is negative x. For a bus 2.5
        // m wide and 12 m long this gives x = -0.6 and z = 4.75, which is 1.25 m behind the nose.
        driver.Transform.LocalPosition = new Vector3(-(record.Width / 2 - 0.65f), 0.45f, record.Length / 2 - 1.25f);
        AddRenderer(driver, SharedMeshes.Get("ShowroomDriverSeated", DriverFigure.Seated), Solid);

        // The record sits on the model object itself and points back to it through BusModel, so
        // the list of records is enough to reach each bus, its driver and its start pose.
        var data = model.Add<BusAttributes>();
        data.BusTitle = record.Title;
        data.BusModel = model;
        data.Driver = driver;
        data.BusInitialPos = pose.Transform;
        data.BusSFX = GameSounds.Clip("horn");
        data.Price = record.Price;
        data.handling = record.Handling;
        data.brake = record.Brake;
        data.power = record.Power;
        data.maxSpeed = record.MaxSpeed;
        return data;
    }

    /// <summary>
    /// Yields a left and a right wheel for each axle, front axle first. X is set in 0.15 m from the
    /// body side, and Z is a share of the bus length measured from its middle.
    /// </summary>
    private static IEnumerable<(float X, float Z)> WheelSpots(BusRecord b)
    {
        // The articulated shape is tested first, so it gets three axles whatever its length.
        // Otherwise a bus under 10 m takes the first pair and one of exactly 10 m the second. For
        // a 12 m bus the axles fall at z = 3.96 and -3.6.
        var axles = b.Shape == BusShape.Articulated ? new[] { 0.36f, -0.05f, -0.38f } : b.Length < 10 ? new[] { 0.32f, -0.3f } : new[] { 0.33f, -0.3f };
        foreach (var a in axles)
            foreach (var side in new[] { -1f, 1f })
                yield return (side * (b.Width / 2 - 0.15f), a * b.Length);
    }

    /// <summary>
    /// Built on first use, then shared by the wheels of all buses, so its vertices must not be
    /// changed for a single bus.
    /// </summary>
    private static readonly Lazy<Mesh> Wheel = new(() =>
    {
        var mb = new MeshBuilder();
        // A cylinder stands upright along y, so 90 degrees about z lays its axle across the bus.
        mb.Add(PrimitiveKind.Cylinder, Vector3.Zero, new Vector3(1.0f, 0.38f, 1.0f), new Vector3(0, 0, 90), new Color(0.12f, 0.12f, 0.13f));
        // The hub is a little thicker than the tyre, 0.4 against 0.38. With equal sizes its faces
        // would lie level with the tyre's and flicker.
        mb.Add(PrimitiveKind.Cylinder, Vector3.Zero, new Vector3(0.55f, 0.4f, 0.55f), new Vector3(0, 0, 90), new Color(0.75f, 0.76f, 0.78f));
        return mb.Build("GarageWheel");
    });

    // Hall extents in hall terms (the stage at the origin, the camera 16 m back along -z).
    private const float HalfWidth = 30f, Back = 24f, Front = -26f, Height = 12f;

    private static Mesh HallMesh()
    {
        var mb = new MeshBuilder();
        // Chequered floor tiles, 4 m.
        const float tile = 4f;
        // Tiles are placed by their low corner. Across the width 60 m gives exactly 15, but the 50
        // m depth needs 13 rows, so the last one runs 2 m past the back wall, out of sight.
        for (var x = -HalfWidth; x < HalfWidth; x += tile)
            for (var z = Front; z < Back; z += tile)
            {
                // Floor keeps the pattern regular below zero, where a plain cast would round
                // towards it and repeat a tile. The test is against 0 because a negative odd sum
                // leaves -1: the first tile gives -8 + -7 = -15, which counts as odd.
                var odd = ((int)MathF.Floor(x / tile) + (int)MathF.Floor(z / tile)) % 2 != 0;
                mb.AddBox(new Vector3(x + tile / 2, -0.1f, z + tile / 2), new Vector3(tile, 0.2f, tile), odd ? FloorA : FloorB);
            }
        // Walls: a blue band low down, light panels above, and a ceiling.
        void WallPiece(Vector3 c, Vector3 s)
        {
            // Only X and Z of the arguments matter, as the heights are replaced here: the blue
            // band fills 0 to 3 m and the light panel 3 to 12 m.
            mb.AddBox(c with { Y = 1.5f }, s with { Y = 3f }, WallLow);
            mb.AddBox(c with { Y = 3f + (Height - 3f) / 2 }, s with { Y = Height - 3f }, Wall);
        }
        WallPiece(new Vector3(0, 0, Back), new Vector3(HalfWidth * 2, 0, 0.4f));
        WallPiece(new Vector3(0, 0, Front), new Vector3(HalfWidth * 2, 0, 0.4f));
        WallPiece(new Vector3(-HalfWidth, 0, (Back + Front) / 2), new Vector3(0.4f, 0, Back - Front));
        WallPiece(new Vector3(HalfWidth, 0, (Back + Front) / 2), new Vector3(0.4f, 0, Back - Front));
        mb.AddBox(new Vector3(0, Height + 0.2f, (Back + Front) / 2), new Vector3(HalfWidth * 2, 0.4f, Back - Front), new Color(0.55f, 0.57f, 0.6f));
        // Roof trusses and pillars along the side walls.
        for (var z = Front + 6f; z < Back; z += 8f)
        {
            // Trusses and pillars share the same z steps, so each beam ends on a pair of pillars.
            // LampMesh starts 2 m nearer the front with the same 8 m step, which keeps the lamps
            // clear of the beams.
            mb.AddBox(new Vector3(0, Height - 0.6f, z), new Vector3(HalfWidth * 2, 0.5f, 0.4f), Steel);
            foreach (var s in new[] { -1f, 1f })
                mb.AddBox(new Vector3(s * (HalfWidth - 0.6f), Height / 2, z), new Vector3(0.8f, Height, 0.8f), Steel);
        }
        // The back wall's big roller doors, shut.
        foreach (var dx in new[] { -14f, 14f })
        {
            mb.AddBox(new Vector3(dx, 3.2f, Back - 0.25f), new Vector3(9f, 6.4f, 0.2f), new Color(0.62f, 0.64f, 0.68f));
            // The slats lie directly on the door's face: the door ends at Back - 0.35, and a slat
            // 0.04 deep centred at Back - 0.37 begins there.
            for (var y = 0.4f; y < 6.4f; y += 0.5f)
                mb.AddBox(new Vector3(dx, y, Back - 0.37f), new Vector3(9f, 0.06f, 0.04f), new Color(0.5f, 0.52f, 0.56f));
            mb.AddBox(new Vector3(dx, 6.6f, Back - 0.3f), new Vector3(9.6f, 0.4f, 0.3f), Yellow);
        }
        // The turntable: a dark disc on a low plinth, with a painted rim.
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 0.05f, 0), new Vector3(22f, 0.1f, 22f), Dark);
        // Smaller than the disc below, 20.6 m against 22 m across, which leaves a 0.7 m rim.
        // StageRingMesh sets its pieces at radius 10.6, inside that rim, so the three sizes belong
        // together.
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 0.12f, 0), new Vector3(20.6f, 0.06f, 20.6f), new Color(0.2f, 0.22f, 0.26f));
        // Yellow and black safety stripes along the front of the side bays.
        for (var x = -HalfWidth + 1; x < HalfWidth - 1; x += 2f)
        {
            // Adding HalfWidth keeps the value positive, so the cast alternates cleanly: x = -29
            // gives 0 and yellow, x = -27 gives 1 and black.
            var c = ((int)((x + HalfWidth) / 2f) % 2 == 0) ? Yellow : Dark;
            mb.AddBox(new Vector3(x + 1, 0.02f, Back - 9f), new Vector3(2f, 0.04f, 0.3f), c);
        }
        return mb.Build("ShowroomHall");
    }

    private static Mesh LampMesh()
    {
        var mb = new MeshBuilder();
        // The lamps hang just below the ceiling, between 11.8 and 11.9 m, in rows of five across
        // the hall.
        for (var z = Front + 4f; z < Back; z += 8f)
            for (var x = -20f; x <= 20f; x += 10f)
                mb.AddBox(new Vector3(x, Height - 0.15f, z), new Vector3(6f, 0.1f, 0.8f), Color.White);
        return mb.Build("ShowroomLamps");
    }

    private static Mesh StageRingMesh()
    {
        var mb = new MeshBuilder();
        const int segments = 48;
        const float r = 10.6f;
        for (var i = 0; i < segments; i++)
        {
            // Pieces stand 7.5 degrees apart, starting on +z and going round towards +x.
            var a = i * MathF.Tau / segments;
            var p = new Vector3(MathF.Sin(a) * r, 0.12f, MathF.Cos(a) * r);
            // The box is long along x, so the extra 90 degrees points its length out from the
            // centre: at a = 0 the piece sits on +z and its 1.2 m runs along z.
            mb.Add(PrimitiveKind.Box, p, new Vector3(1.2f, 0.05f, 0.18f), new Vector3(0, a * GameMath.Rad2Deg + 90f, 0), Color.White);
        }
        return mb.Build("StageRing");
    }

    private static Mesh PropsMesh()
    {
        var mb = new MeshBuilder();
        // Tyre stacks by the walls.
        foreach (var (x, z) in new[] { (-26f, 16f), (-24.5f, 16.5f), (25f, -14f), (26f, 12f) })
            for (var i = 0; i < 4; i++)
                mb.Add(PrimitiveKind.Cylinder, new Vector3(x, 0.2f + i * 0.4f, z), new Vector3(1.1f, 0.2f, 1.1f), new Color(0.1f, 0.1f, 0.11f));
        // Tool cabinets along the left wall.
        for (var i = 0; i < 4; i++)
        {
            // Cabinets are 2 m wide and set 2.2 m apart, leaving a narrow gap between neighbours.
            var z = -6f + i * 2.2f;
            mb.AddBox(new Vector3(-HalfWidth + 0.8f, 1f, z), new Vector3(1f, 2f, 2f), new Color(0.78f, 0.16f, 0.16f));
            // The handle starts where the cabinet front ends, at -HalfWidth + 1.3, so it stands
            // out instead of sinking in.
            mb.AddBox(new Vector3(-HalfWidth + 1.32f, 1.2f, z), new Vector3(0.04f, 0.08f, 1.2f), new Color(0.85f, 0.85f, 0.85f));
        }
        // Traffic cones round the stage, and two fuel pumps in the corner.
        foreach (var a in new[] { 25f, 70f, 115f, 205f, 250f, 295f })
        {
            // Angles run from +z towards +x. The cones form two groups of three with an open
            // quarter on either side, and radius 12 keeps them a metre outside the turntable.
            var rad = a * GameMath.Deg2Rad;
            var p = new Vector3(MathF.Sin(rad) * 12f, 0f, MathF.Cos(rad) * 12f);
            mb.Add(PrimitiveKind.Cone, p + new Vector3(0, 0.4f, 0), new Vector3(0.45f, 0.8f, 0.45f), new Color(1f, 0.45f, 0.1f));
            mb.AddBox(p + new Vector3(0, 0.03f, 0), new Vector3(0.6f, 0.06f, 0.6f), new Color(1f, 0.45f, 0.1f));
        }
        foreach (var x in new[] { 22f, 25f })
        {
            mb.AddBox(new Vector3(x, 1f, 18f), new Vector3(1.2f, 2f, 0.8f), new Color(0.16f, 0.5f, 0.3f));
            mb.AddBox(new Vector3(x, 1.5f, 17.58f), new Vector3(0.8f, 0.5f, 0.04f), new Color(0.9f, 0.95f, 0.9f));
        }
        return mb.Build("ShowroomProps");
    }

    /// <summary>Buses of the depot parked along the back and the sides, for depth (not the garage's own).</summary>
    private static void BuildParkedBuses(SceneObject hall)
    {
        var parked = SceneObject.Create("ParkedBuses", hall);
        var spots = new (int Bus, Vector3 Position, float Yaw)[]
        {
            (3, new Vector3(-19f, 0, 16f), 180f),
            (6, new Vector3(-12.5f, 0, 17f), 180f),
            (5, new Vector3(13f, 0, 17f), 180f),
            (1, new Vector3(20f, 0, 15.5f), 180f),
            (8, new Vector3(-23f, 0, -2f), 90f),
            (2, new Vector3(23.5f, 0, 0f), 270f),
        };
        foreach (var (bus, pos, yaw) in spots)
        {
            // The number is a position in the catalogue, not a bus Id. The highest one used is 8,
            // so a catalogue with fewer than nine buses would throw here.
            var record = BusCatalog.Buses[bus];
            var o = SceneObject.Create($"Parked_{bus}", parked);
            o.Transform.LocalPosition = pos;
            // A yaw of 180 points the nose at the camera's end of the hall; 90 and 270 turn the
            // buses by the side walls towards the stage.
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * GameMath.Deg2Rad);
            AddRenderer(SceneObject.Create("Body", o), BusCatalog.BodyMesh(record), BusCatalog.BodyMaterial, BusCatalog.GlassMaterial);
            // These wheels get no wheelrotate, and the bus no BusAttributes, so parked buses are
            // scenery and cannot be picked.
            foreach (var (x, z) in WheelSpots(record))
            {
                var w = SceneObject.Create("Wheel", o);
                w.Transform.LocalPosition = new Vector3(x, 0.5f, z);
                AddRenderer(w, Wheel.Value, BusCatalog.WheelMaterial);
            }
        }
    }

    private static void BuildSign(SceneObject hall)
    {
        var sign = SceneObject.Create("DepotSign", hall);
        sign.Transform.LocalPosition = new Vector3(0, 9f, Back - 5.5f);
        var t = sign.Add<Text3D>();
        t.Text = "CITY BUS DEPOT";
        t.Size = 1.4f;
        t.Color = Yellow;
    }

    private static void BuildLights(SceneObject root, SceneObject hall)
    {
        var sun = SceneObject.Create("Sun", root);
        // The sun hangs from the root, which is not turned, so the hall's heading has to be added
        // by hand to keep the light at the same angle to the stage.
        sun.Transform.LocalEuler = new Vector3(55, HallYaw + 30f, 0);
        var light = sun.Add<Light>();
        light.Kind = LightKind.Directional;
        light.Intensity = 0.75f;
        light.Color = new Color(1f, 0.97f, 0.9f);

        // Two warm spots on the stage from above the camera's shoulders, one cool fill from the back.
        foreach (var (name, pos, colour, intensity) in new[]
                 {
                     ("StageSpotLeft", new Vector3(-9f, 10.5f, -7f), new Color(1f, 0.93f, 0.8f), 1.6f),
                     ("StageSpotRight", new Vector3(9f, 10.5f, -5f), new Color(1f, 0.93f, 0.8f), 1.4f),
                 })
        {
            var o = SceneObject.Create(name, hall);
            o.Transform.LocalPosition = pos;
            // LookAt takes a world point, hence the conversion from hall terms. The position must
            // be set first, since the direction is worked out from it. The target is 1.2 m above
            // the stage centre, about the middle of a bus side.
            o.Transform.LookAt(hall.Transform.TransformPoint(new Vector3(0, 1.2f, 0)));
            var l = o.Add<Light>();
            l.Kind = LightKind.Spot;
            l.SpotAngle = 60f;
            l.Range = 40f;
            l.Color = colour;
            l.Intensity = intensity;
        }
        var fill = SceneObject.Create("BackFill", hall);
        fill.Transform.LocalPosition = new Vector3(0, 7f, 14f);
        var f = fill.Add<Light>();
        f.Kind = LightKind.Point;
        f.Range = 30f;
        f.Intensity = 0.8f;
        f.Color = new Color(0.75f, 0.85f, 1f);
    }
}

/// <summary>Low-poly figures for the showroom: a standing driver in uniform and a seated one at the wheel.</summary>
public static class DriverFigure
{
    private static readonly Color Uniform = new(0.16f, 0.28f, 0.52f);
    private static readonly Color Shirt = new(0.92f, 0.93f, 0.95f);
    private static readonly Color Trousers = new(0.14f, 0.16f, 0.2f);
    private static readonly Color Skin = new(0.87f, 0.68f, 0.52f);
    private static readonly Color Cap = new(0.12f, 0.2f, 0.4f);
    private static readonly Color Badge = new(1f, 0.76f, 0.18f);
    private static readonly Color Shoe = new(0.08f, 0.08f, 0.09f);

    /// <summary>
    /// The origin is on the floor between the feet and the figure faces +z, so it can be placed at
    /// floor height and turned by yaw alone.
    /// </summary>
    public static Mesh Standing()
    {
        var mb = new MeshBuilder();
        foreach (var s in new[] { -1f, 1f })
        {
            mb.AddBox(new Vector3(s * 0.11f, 0.45f, 0), new Vector3(0.17f, 0.9f, 0.2f), Trousers);
            mb.AddBox(new Vector3(s * 0.11f, 0.05f, 0.04f), new Vector3(0.18f, 0.1f, 0.3f), Shoe);
            // The sign of s mirrors the tilt, so both arms lean out from the shoulder and end by
            // the hands at 0.34 from the middle.
            mb.Add(PrimitiveKind.Box, new Vector3(s * 0.31f, 1.2f, 0), new Vector3(0.13f, 0.62f, 0.14f), new Vector3(0, 0, s * 6f), Uniform);
            mb.Add(PrimitiveKind.Sphere, new Vector3(s * 0.34f, 0.86f, 0), new Vector3(0.12f, 0.12f, 0.12f), Skin);
        }
        mb.AddBox(new Vector3(0, 1.22f, 0), new Vector3(0.48f, 0.66f, 0.26f), Uniform);
        // The jacket's front is at z = 0.13. Shirt and badge are centred just beyond it, so they
        // show as thin plates instead of vanishing inside the jacket.
        mb.AddBox(new Vector3(0, 1.42f, 0.132f), new Vector3(0.14f, 0.24f, 0.01f), Shirt);
        mb.AddBox(new Vector3(-0.13f, 1.4f, 0.135f), new Vector3(0.07f, 0.05f, 0.01f), Badge);
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 1.6f, 0), new Vector3(0.12f, 0.06f, 0.12f), Skin);
        mb.Add(PrimitiveKind.Sphere, new Vector3(0, 1.76f, 0), new Vector3(0.24f, 0.27f, 0.24f), Skin);
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 1.9f, 0), new Vector3(0.26f, 0.08f, 0.26f), Cap);
        mb.AddBox(new Vector3(0, 1.87f, 0.14f), new Vector3(0.22f, 0.03f, 0.12f), Cap);
        return mb.Build("StandingDriver");
    }

    /// <summary>Origin on the cab floor under the seat; faces +z (the bus's nose).</summary>
    public static Mesh Seated()
    {
        // Seat, driver and steering wheel make up one mesh, so placing the driver in a cab places
        // all three, and hiding him hides them too.
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(0, 0.45f, -0.05f), new Vector3(0.5f, 0.1f, 0.5f), new Color(0.2f, 0.2f, 0.22f));
        foreach (var s in new[] { -1f, 1f })
        {
            mb.AddBox(new Vector3(s * 0.11f, 0.56f, 0.15f), new Vector3(0.17f, 0.16f, 0.45f), Trousers);
            mb.AddBox(new Vector3(s * 0.11f, 0.3f, 0.38f), new Vector3(0.16f, 0.5f, 0.16f), Trousers);
            // The arms are tilted about x and reach to about z = 0.44, just short of the steering
            // wheel's centre at 0.48.
            mb.Add(PrimitiveKind.Box, new Vector3(s * 0.24f, 0.98f, 0.2f), new Vector3(0.12f, 0.12f, 0.48f), new Vector3(-15f, 0, 0), Uniform);
        }
        mb.AddBox(new Vector3(0, 0.92f, -0.06f), new Vector3(0.46f, 0.62f, 0.26f), Uniform);
        mb.Add(PrimitiveKind.Sphere, new Vector3(0, 1.42f, -0.04f), new Vector3(0.23f, 0.26f, 0.23f), Skin);
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 1.56f, -0.04f), new Vector3(0.25f, 0.08f, 0.25f), Cap);
        // The steering wheel in front of him.
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 1.0f, 0.48f), new Vector3(0.42f, 0.04f, 0.42f), new Vector3(60f, 0, 0), new Color(0.1f, 0.1f, 0.1f));
        return mb.Build("SeatedDriver");
    }
}
