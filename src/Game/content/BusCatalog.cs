using System.Numerics;
using Engine.Core;
using Engine.Kits.Vehicles;
using Engine.Physics;
using Engine.Rendering;

namespace BusGame.Content;

public enum BusShape { Standard, Articulated, DoubleDecker, Coach, Minibus }

/// <summary>One bus of the garage: what it costs, how it drives and how it looks.</summary>
public sealed record BusRecord(
    int Id, string Title, int Price, float Handling, float Brake, float Power, float MaxSpeed, int VideosToUnlock,
    BusShape Shape, float Length, float Width, float Height, Color Livery, Color Stripe, Color Roof);

/// <summary>The ten buses (ids 0 to 9) and the templates built from them.</summary>
public static class BusCatalog
{
    public static readonly IReadOnlyList<BusRecord> Buses =
    [
        new(0, "City Starter", 0, .55f, .50f, .45f, .50f, 1, BusShape.Standard, 11f, 2.5f, 3.1f, Color.FromHex("#F2C230"), Color.FromHex("#2D3A4A"), Color.FromHex("#F5F5F0")),
        new(1, "Metro Classic", 1000, .60f, .55f, .50f, .55f, 1, BusShape.Standard, 12f, 2.55f, 3.2f, Color.FromHex("#D9402E"), Color.FromHex("#F5F5F0"), Color.FromHex("#D9402E")),
        new(2, "Suburban", 4000, .62f, .60f, .55f, .58f, 1, BusShape.Minibus, 8.5f, 2.35f, 2.9f, Color.FromHex("#3C9A5F"), Color.FromHex("#F2C230"), Color.FromHex("#EDEDE6")),
        new(3, "Express", 6000, .65f, .62f, .62f, .65f, 2, BusShape.Standard, 12.5f, 2.55f, 3.3f, Color.FromHex("#2F6FB5"), Color.FromHex("#9ED3F2"), Color.FromHex("#F5F5F0")),
        new(4, "Articulated", 8500, .50f, .65f, .70f, .62f, 2, BusShape.Articulated, 18f, 2.55f, 3.2f, Color.FromHex("#E07A1F"), Color.FromHex("#3A3A3A"), Color.FromHex("#F0F0EA")),
        new(5, "Double Decker", 11000, .58f, .68f, .72f, .66f, 2, BusShape.DoubleDecker, 11.5f, 2.55f, 4.4f, Color.FromHex("#C8202A"), Color.FromHex("#F2C230"), Color.FromHex("#C8202A")),
        new(6, "Coach", 14000, .70f, .72f, .75f, .75f, 3, BusShape.Coach, 13f, 2.55f, 3.6f, Color.FromHex("#EDEDED"), Color.FromHex("#7A3DB8"), Color.FromHex("#EDEDED")),
        new(7, "Airport Shuttle", 18000, .75f, .75f, .78f, .78f, 3, BusShape.Standard, 12f, 2.6f, 3.2f, Color.FromHex("#1F8A8A"), Color.FromHex("#F5F5F0"), Color.FromHex("#E8F4F4")),
        new(8, "Luxury Liner", 22000, .80f, .80f, .85f, .85f, 3, BusShape.Coach, 13.5f, 2.55f, 3.7f, Color.FromHex("#1E2A3A"), Color.FromHex("#D4AF37"), Color.FromHex("#1E2A3A")),
        new(9, "Prototype", 27000, .90f, .88f, .92f, .95f, 3, BusShape.Standard, 12f, 2.55f, 3.0f, Color.FromHex("#B8E0F0"), Color.FromHex("#FF4FA0"), Color.FromHex("#F8F8F8")),
    ];

    public static readonly Material BodyMaterial = new("BusBody", Color.White);
    public static readonly Material GlassMaterial = new("BusGlass", new Color(0.35f, 0.5f, 0.62f, 0.85f));
    public static readonly Material WheelMaterial = new("BusWheel", Color.White);
    /// <summary>The windows from the driver's seat: clear, with only a hint of tint so they read as glass.</summary>
    public static readonly Material GlassInsideMaterial = new("BusGlassInside", new Color(0.7f, 0.82f, 0.92f, 0.16f));

    /// <summary>The player's bus's window part, under its "Model".</summary>
    public const string GlassName = "Glass";

    /// <summary>Top speed in m/s of a bus's maxSpeed stat (0..1): 18 m/s (65 km/h) to 30 m/s (108 km/h).</summary>
    public static float TopSpeed(BusRecord b) => 12f + 20f * b.MaxSpeed;

    /// <summary>Wheel angle at full lock, degrees, and the distance between the axles the steering works over.</summary>
    public static float MaxSteerAngle(BusRecord b) => 30f + 12f * b.Handling;
    public static float WheelBase(BusRecord b) => b.Length * 0.58f;

    /// <summary>Subsystems that add their parts to every bus (doors, seats, lamps, driving aids), in order.</summary>
    public static readonly List<Action<BusRecord, SceneObject>> Parts = new();

    public static Template Template(BusRecord b) => new($"Bus_{b.Id}", parent => Build(b, parent));

    private static SceneObject Build(BusRecord b, Transform? parent)
    {
        var root = SceneObject.Create($"Bus_{b.Id}", parent);
        root.Tag = "Player";
        root.SetActive(false); // templates are stored inactive; the level places and activates the bus

        var body = root.Add<RigidBody>();
        body.Mass = 9000f + 600f * b.Length;
        body.Drag = 0f;
        var col = root.Add<BoxCollider>();
        col.Size = new Vector3(b.Width, b.Height, b.Length);
        // Low enough to meet the kerbs (0 to 0.25 m): buses stay on the road except at junction mouths.
        col.Center = new Vector3(0, b.Height / 2 + 0.1f, 0);

        var vehicle = root.Add<VehicleController>();
        vehicle.MaxSpeed = TopSpeed(b);
        vehicle.MaxDriveForce = body.Mass * (1.2f + 1.6f * b.Power);
        vehicle.MaxBrakeForce = body.Mass * (4.5f + 3f * b.Brake);
        vehicle.MaxSteerAngle = MaxSteerAngle(b);
        vehicle.WheelBase = WheelBase(b);
        vehicle.Grip = 9f + 6f * b.Handling;
        var input = root.Add<DriverInput>();
        input.Enabled = false;
        var engine = root.Add<EngineAudio>();
        engine.Enabled = false;

        var model = SceneObject.Create("Model", root);
        var r = model.Add<MeshRenderer>();
        r.Mesh = ShellMesh(b);
        r.SharedMaterial = BodyMaterial;
        // The windows are their own part, so the driver's seat can hide the body and keep the glass.
        var glass = SceneObject.Create(GlassName, model);
        var gr = glass.Add<MeshRenderer>();
        gr.Mesh = GlassMesh(b);
        gr.SharedMaterial = GlassMaterial;
        gr.CastShadows = false;
        var changer = glass.Add<GlassMatChanger>();
        changer.Glass_Mesh = gr;
        changer.Glass_Outside = GlassMaterial;
        changer.Glass_Inside = GlassInsideMaterial;

        // Each wheel is a pivot (the front ones steer about it) carrying the tyre that rolls.
        var wheels = SceneObject.Create("Wheels", root);
        var axles = Axles(b);
        for (var i = 0; i < axles.Length; i++)
            foreach (var side in new[] { -1f, 1f })
            {
                var w = SceneObject.Create(side < 0 ? "WheelLeft" : "WheelRight", wheels);
                w.Transform.LocalPosition = new Vector3(side * (b.Width / 2 - 0.15f), WheelRadius, axles[i] * b.Length);
                var tyre = SceneObject.Create("Tyre", w);
                var wr = tyre.Add<MeshRenderer>();
                wr.Mesh = WheelMesh;
                wr.CoarseMesh = CoarseWheelMesh;
                wr.SharedMaterial = WheelMaterial;
            }
        foreach (var part in Parts) part(b, root);
        return root;
    }

    public const float WheelRadius = 0.5f;

    /// <summary>Axle positions as shares of the bus length from its centre, front first.</summary>
    public static float[] Axles(BusRecord b) => b.Shape == BusShape.Articulated ? [0.36f, -0.05f, -0.38f] : b.Length < 10 ? [0.32f, -0.3f] : [0.33f, -0.3f];

    private static Mesh BuildWheel(bool coarse)
    {
        var mb = new MeshBuilder();
        var tyre = new Color(0.12f, 0.12f, 0.13f);
        var rim = new Color(0.75f, 0.76f, 0.78f);
        // The coarse stand-in (the lowest graphics level) has eight sides instead of sixteen.
        var round = coarse ? Mesh.CoarseCylinder(8, top: true, bottom: true) : Mesh.Cylinder;
        var side = GameMath.FromEuler(0, 0, 90);
        mb.Add(round, MeshBuilder.Trs(Vector3.Zero, side, new Vector3(2 * WheelRadius, 0.38f, 2 * WheelRadius)), tyre);
        mb.Add(round, MeshBuilder.Trs(Vector3.Zero, side, new Vector3(0.55f, 0.4f, 0.55f)), rim);
        // Dark spokes and hub on both faces so the roll shows on either side of the bus.
        foreach (var face in new[] { -1f, 1f })
        {
            foreach (var angle in new[] { 0f, 60f, 120f })
                mb.Add(PrimitiveKind.Box, new Vector3(face * 0.2f, 0, 0), new Vector3(0.03f, 0.5f, 0.07f), new Vector3(angle, 0, 0), tyre);
            mb.Add(round, MeshBuilder.Trs(new Vector3(face * 0.21f, 0, 0), side, new Vector3(0.16f, 0.02f, 0.16f)), new Color(0.3f, 0.3f, 0.32f));
        }
        return mb.Build(coarse ? "Wheel (coarse)" : "Wheel");
    }

    private static readonly Lazy<Mesh> WheelMeshLazy = new(() => BuildWheel(coarse: false));
    private static readonly Lazy<Mesh> CoarseWheelMeshLazy = new(() => BuildWheel(coarse: true));

    internal static Mesh WheelMesh => WheelMeshLazy.Value;
    internal static Mesh CoarseWheelMesh => CoarseWheelMeshLazy.Value;

    /// <summary>Body, glass band, roof, sign, lamps and bumpers in one mesh; glass on slot 1.</summary>
    public static Mesh BodyMesh(BusRecord b) => SharedMeshes.Get($"BusBody {b}", () => BuildBodyMesh(b, withGlass: true));

    /// <summary>The body without its windows (the player's bus, whose glass is a part of its own).</summary>
    public static Mesh ShellMesh(BusRecord b) => SharedMeshes.Get($"BusShell {b}", () => BuildBodyMesh(b, withGlass: false));

    /// <summary>
    /// The windows as thin panes, side by side, windscreen and rear: each shows a face to the road and one to
    /// the cabin, so the glass reads from outside and from the driver's seat alike.
    /// </summary>
    public static Mesh GlassMesh(BusRecord b) => SharedMeshes.Get($"BusGlass {b}", () =>
    {
        var mb = new MeshBuilder();
        var (L, W) = (b.Length, b.Width);
        var (glassY, glassH) = GlassBand(b);
        foreach (var s in new[] { -1f, 1f })
        {
            mb.AddBox(new Vector3(s * (W / 2 - 0.01f), glassY, 0), new Vector3(0.04f, glassH, L - 0.4f), Color.White);
            if (b.Shape == BusShape.DoubleDecker)
                mb.AddBox(new Vector3(s * (W / 2 - 0.01f), LowerDeckY(b), 0), new Vector3(0.04f, (b.Height - Floor) * 0.2f, L - 0.4f), Color.White);
        }
        AddEndGlass(mb, b, slot: 0);
        return mb.Build($"BusGlass_{b.Id}");
    });

    private const float Floor = 0.45f;

    /// <summary>Centre height and height of the side window band.</summary>
    private static (float Y, float H) GlassBand(BusRecord b) => (Floor + (b.Height - Floor) * 0.68f, (b.Height - Floor) * 0.36f);

    private static float LowerDeckY(BusRecord b) => Floor + (b.Height - Floor) * 0.42f;

    /// <summary>Windscreen and rear window.</summary>
    private static void AddEndGlass(MeshBuilder mb, BusRecord b, int slot)
    {
        float L = b.Length, W = b.Width, H = b.Height;
        var (glassY, glassH) = GlassBand(b);
        mb.AddBox(new Vector3(0, Floor + (H - Floor) * 0.6f, L / 2 - 0.02f), new Vector3(W - 0.25f, (H - Floor) * 0.52f, 0.08f), Color.White, slot);
        mb.AddBox(new Vector3(0, glassY, -L / 2 + 0.02f), new Vector3(W - 0.4f, glassH * 0.8f, 0.08f), Color.White, slot);
    }

    private static Mesh BuildBodyMesh(BusRecord b, bool withGlass)
    {
        var mb = new MeshBuilder();
        float L = b.Length, W = b.Width, H = b.Height;
        const float floor = Floor;
        var dark = new Color(0.15f, 0.15f, 0.17f);
        // Lower body and skirt.
        mb.AddBox(new Vector3(0, floor + (H - floor) * 0.27f, 0), new Vector3(W, (H - floor) * 0.55f, L), b.Livery);
        mb.AddBox(new Vector3(0, floor * 0.7f, 0), new Vector3(W - 0.1f, floor * 0.6f, L - 0.2f), dark);
        // Window band (glass) and pillars' colour above and below.
        var (glassY, glassH) = GlassBand(b);
        if (withGlass) mb.AddBox(new Vector3(0, glassY, 0), new Vector3(W + 0.02f, glassH, L - 0.4f), Color.White, slot: 1);
        mb.AddBox(new Vector3(0, H - 0.12f, 0), new Vector3(W, 0.26f, L), b.Roof);
        // Livery stripe under the windows.
        mb.AddBox(new Vector3(0, glassY - glassH / 2 - 0.12f, 0), new Vector3(W + 0.04f, 0.22f, L - 0.1f), b.Stripe);
        // Windscreen and rear window as glass end panels.
        if (withGlass) AddEndGlass(mb, b, slot: 1);
        // Destination sign above the windscreen.
        mb.AddBox(new Vector3(0, H - 0.42f, L / 2 + 0.01f), new Vector3(W * 0.72f, 0.3f, 0.06f), new Color(1f, 0.72f, 0.1f));
        // Bumpers, headlights, tail lights.
        mb.AddBox(new Vector3(0, floor + 0.15f, L / 2 + 0.05f), new Vector3(W, 0.3f, 0.15f), dark);
        mb.AddBox(new Vector3(0, floor + 0.15f, -L / 2 - 0.05f), new Vector3(W, 0.3f, 0.15f), dark);
        foreach (var s in new[] { -1f, 1f })
        {
            mb.AddBox(new Vector3(s * (W / 2 - 0.35f), floor + 0.55f, L / 2 + 0.04f), new Vector3(0.4f, 0.2f, 0.06f), new Color(1f, 0.97f, 0.85f));
            mb.AddBox(new Vector3(s * (W / 2 - 0.3f), floor + 0.6f, -L / 2 - 0.04f), new Vector3(0.3f, 0.35f, 0.06f), new Color(0.85f, 0.1f, 0.1f));
            // Reverse lamp lenses beside the tail lights.
            mb.AddBox(new Vector3(s * (W / 2 - 0.68f), floor + 0.6f, -L / 2 - 0.04f), new Vector3(0.22f, 0.2f, 0.06f), new Color(0.86f, 0.86f, 0.82f));
            // Mirrors.
            mb.AddBox(new Vector3(s * (W / 2 + 0.25f), H * 0.62f, L / 2 - 0.3f), new Vector3(0.08f, 0.45f, 0.2f), dark);
        }
        // Door outlines on the right (kerb) side: front and middle.
        foreach (var dz in new[] { L / 2 - 1.4f, -0.3f })
            mb.AddBox(new Vector3(W / 2 + 0.02f, floor + (H - floor) * 0.45f, dz), new Vector3(0.04f, (H - floor) * 0.85f, 1.2f), new Color(0.2f, 0.25f, 0.3f));
        switch (b.Shape)
        {
            case BusShape.DoubleDecker:
                if (withGlass) mb.AddBox(new Vector3(0, LowerDeckY(b), 0), new Vector3(W + 0.02f, (H - floor) * 0.2f, L - 0.4f), Color.White, slot: 1);
                break;
            case BusShape.Articulated:
                // The bellows joint halfway back.
                mb.AddBox(new Vector3(0, H * 0.55f, -0.1f * L), new Vector3(W - 0.15f, H * 0.85f, 0.9f), new Color(0.2f, 0.2f, 0.22f));
                break;
            case BusShape.Coach:
                mb.AddBox(new Vector3(0, floor + 0.7f, 0), new Vector3(W + 0.03f, 0.7f, L * 0.5f), b.Stripe);
                break;
        }
        return mb.Build(withGlass ? $"BusBody_{b.Id}" : $"BusShell_{b.Id}");
    }
}
