using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace BusGame.Content;

public enum TrafficKind { SmallCar, Hatchback, Saloon, Taxi, Van, Pickup, DeliveryTruck, PoliceCar }

/// <summary>A kind of town vehicle: its size, the paints it comes in and how briskly it is driven.</summary>
public sealed record TrafficKindRecord(TrafficKind Kind, float Length, float Width, float Height, Color[] Paints, float SpeedFactor);

/// <summary>
/// The town's traffic vehicles, built from primitives: eight kinds, each recognisable by its outline (a small
/// round car, a hatchback, a three-box saloon, a taxi with its roof sign, a tall van, a pick-up with its open
/// bed, a delivery truck with its box, a police car with its light bar), in several paints. Each vehicle is
/// four renderers on shared meshes (paint, trim, headlights, tail lamps), so a street of them draws as a
/// handful of instanced batches.
/// </summary>
public static class TrafficVehicles
{
    public const int Layer = 9;
    /// <summary>Distance from the bus at which a vehicle leaves the road (the benchmark's big pools reach further).</summary>
    public static float ClearDistance { get; set; } = DefaultClearDistance;
    public const float DefaultClearDistance = 150f;

    private static Color C(string hex) => Color.FromHex(hex);

    public static readonly IReadOnlyList<TrafficKindRecord> Kinds =
    [
        new(TrafficKind.SmallCar, 3.6f, 1.66f, 1.48f, [C("#C8372D"), C("#2F6DB5"), C("#B8BCC2"), C("#3E8E5A"), C("#E07A24"), C("#2A9D9A"), C("#EDEDE8")], 0.95f),
        new(TrafficKind.Hatchback, 4.0f, 1.76f, 1.5f, [C("#B8BCC2"), C("#26282C"), C("#A8262E"), C("#3566A8"), C("#F0F0EC"), C("#5C7A3A")], 1f),
        new(TrafficKind.Saloon, 4.7f, 1.82f, 1.45f, [C("#1E2024"), C("#9EA3AA"), C("#1F2F52"), C("#EDEDE8"), C("#8E1F26"), C("#C9B48A")], 1.03f),
        new(TrafficKind.Taxi, 4.7f, 1.82f, 1.45f, [C("#F2C21B")], 1.05f),
        new(TrafficKind.Van, 5.1f, 2.0f, 2.25f, [C("#F2F2EE"), C("#AEB2B8"), C("#2C5C9E"), C("#B8322A")], 0.92f),
        new(TrafficKind.Pickup, 5.3f, 1.92f, 1.8f, [C("#B02A25"), C("#222428"), C("#A9ADB3"), C("#36704A"), C("#2A4E86")], 0.97f),
        new(TrafficKind.DeliveryTruck, 7.4f, 2.35f, 3.3f, [C("#E6E6E2"), C("#C0392B"), C("#2D5FA0"), C("#2E7D4F")], 0.85f),
        new(TrafficKind.PoliceCar, 4.8f, 1.84f, 1.5f, [C("#F4F4F2")], 1.05f),
    ];

    public static TrafficKindRecord Of(TrafficKind kind) => Kinds[(int)kind];

    /// <summary>The order kinds come in a pool: mostly cars, a van or a truck now and then.</summary>
    private static readonly TrafficKind[] Mix =
    [
        TrafficKind.Saloon, TrafficKind.SmallCar, TrafficKind.Hatchback, TrafficKind.Van, TrafficKind.Saloon, TrafficKind.Taxi,
        TrafficKind.Hatchback, TrafficKind.Pickup, TrafficKind.SmallCar, TrafficKind.DeliveryTruck, TrafficKind.Saloon, TrafficKind.PoliceCar,
        TrafficKind.Hatchback, TrafficKind.SmallCar, TrafficKind.Van, TrafficKind.Saloon, TrafficKind.Taxi, TrafficKind.Pickup,
    ];

    /// <summary><paramref name="count"/> vehicle templates for a traffic pool, every kind and many paints among them.</summary>
    public static List<Template> Pool(int count)
    {
        var used = new int[Kinds.Count];
        var list = new List<Template>(count);
        for (var i = 0; i < count; i++)
        {
            var kind = Mix[i % Mix.Length];
            list.Add(Template(kind, used[(int)kind]++));
        }
        return list;
    }

    private static readonly Dictionary<(TrafficKind, int), Template> Templates = new();

    public static Template Template(TrafficKind kind, int paint)
    {
        var k = Of(kind);
        paint = Math.Abs(paint) % k.Paints.Length;
        lock (Templates)
        {
            if (!Templates.TryGetValue((kind, paint), out var t))
                Templates[(kind, paint)] = t = new Template($"{kind}_{paint}", parent => Build(k, paint, parent));
            return t;
        }
    }

    private static readonly Dictionary<Color, Material> Paints = new();

    private static Material Paint(Color c)
    {
        lock (Paints)
        {
            if (!Paints.TryGetValue(c, out var m)) Paints[c] = m = new Material("Paint", c);
            return m;
        }
    }

    public static readonly Material TrimMaterial = new("VehicleTrim", Color.White);

    private static SceneObject Build(TrafficKindRecord k, int paint, Transform? parent)
    {
        var root = SceneObject.Create("AIVehicle", parent);
        root.SetActive(false);
        root.Tag = LevelLinks.VehicleTag;
        root.Layer = Layer;
        var body = root.Add<RigidBody>();
        body.Kinematic = true;
        body.Mass = k.Length * 350f;
        var col = root.Add<BoxCollider>();
        col.Size = new Vector3(k.Width, k.Height - 0.1f, k.Length);
        col.Center = new Vector3(0, k.Height / 2 + 0.05f, 0);

        var lamps = Body(root, k, paint);

        var horn = SceneObject.Create("Horn", root).Add<AudioSource>();
        horn.Clip = GameSounds.Clip("horn");
        horn.Volume = 0.55f;
        horn.Pitch = k.Kind == TrafficKind.DeliveryTruck ? 0.75f : k.Kind is TrafficKind.SmallCar ? 1.35f : 1.15f;

        var driver = root.Add<AIVehicle>();
        driver.Length = k.Length;
        driver.Width = k.Width;
        driver.SpeedFactor = k.SpeedFactor * (0.95f + 0.03f * (paint % 4));
        driver.MaxAcceleration = k.Kind == TrafficKind.DeliveryTruck ? 1.4f : k.Kind == TrafficKind.Van ? 1.8f : 2.3f;
        driver.Horn = horn;
        driver.Lamps = lamps;

        var recycler = root.Add<DestroyGameObject>();
        recycler.clearDistance = ClearDistance;
        recycler.myRoot = root;
        return root;
    }

    /// <summary>The look of a vehicle of this kind and paint on <paramref name="root"/>: body, trim and lamps.</summary>
    internal static VehicleLamps Body(SceneObject root, TrafficKindRecord k, int paint)
    {
        var meshes = MeshesOf(k.Kind);
        Renderer(root, "Paint", meshes.Paint, Paint(k.Paints[Math.Abs(paint) % k.Paints.Length]));
        Renderer(root, "Trim", meshes.Trim, TrimMaterial);
        var lamps = root.Add<VehicleLamps>();
        lamps.Headlights = Renderer(root, "Headlights", meshes.Head, VehicleLamps.HeadOff);
        lamps.TailLamps = Renderer(root, "TailLamps", meshes.Tail, VehicleLamps.TailOff);
        // A car's lamps far off are a few pixels the paint already covers.
        lamps.Headlights.DrawDistance = lamps.TailLamps.DrawDistance = 110f;
        return lamps;
    }

    private static MeshRenderer Renderer(SceneObject root, string name, Mesh mesh, Material material)
    {
        var o = SceneObject.Create(name, root);
        o.Layer = Layer;
        var r = o.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    // ---- meshes ---------------------------------------------------------------------------------

    private sealed record KindMeshes(Mesh Paint, Mesh Trim, Mesh Head, Mesh Tail);

    private static readonly Dictionary<TrafficKind, KindMeshes> MeshCache = new();

    private static KindMeshes MeshesOf(TrafficKind kind)
    {
        lock (MeshCache)
        {
            if (!MeshCache.TryGetValue(kind, out var m)) MeshCache[kind] = m = BuildMeshes(Of(kind));
            return m;
        }
    }

    private static readonly Color Glass = new(0.17f, 0.22f, 0.28f);
    private static readonly Color Rubber = new(0.1f, 0.1f, 0.11f);
    private static readonly Color Hub = new(0.62f, 0.64f, 0.67f);
    private static readonly Color Plastic = new(0.2f, 0.2f, 0.22f);
    private static readonly Color Chrome = new(0.75f, 0.76f, 0.78f);

    private static KindMeshes BuildMeshes(TrafficKindRecord k)
    {
        var paint = new MeshBuilder();
        var trim = new MeshBuilder();
        var head = new MeshBuilder();
        var tail = new MeshBuilder();
        float L = k.Length, W = k.Width, H = k.Height;
        const float ride = 0.28f; // underside above the road
        var white = Color.White;
        var wheelR = k.Kind == TrafficKind.DeliveryTruck ? 0.5f : k.Kind is TrafficKind.Van or TrafficKind.Pickup ? 0.4f : 0.33f;
        float[] axles = k.Kind == TrafficKind.DeliveryTruck ? [L / 2 - 1.2f, -L / 2 + 1.6f] : [L / 2 - 0.85f, -L / 2 + 0.85f];

        switch (k.Kind)
        {
            case TrafficKind.SmallCar:
            {
                // Short and round: a tall cabin over almost the whole length, a stubby nose.
                paint.AddBox(new Vector3(0, ride + 0.3f, 0), new Vector3(W, 0.6f, L), white);
                paint.Add(PrimitiveKind.Sphere, new Vector3(0, ride + 0.5f, L / 2 - 0.35f), new Vector3(W, 0.55f, 0.9f), white);
                Cabin(paint, trim, W - 0.14f, ride + 0.6f, H, -0.15f, L * 0.62f, roofShrink: 0.12f);
                break;
            }
            case TrafficKind.Hatchback:
            {
                paint.AddBox(new Vector3(0, ride + 0.3f, 0), new Vector3(W, 0.6f, L), white);
                // The cabin runs to the tail: a hatch, not a boot.
                Cabin(paint, trim, W - 0.12f, ride + 0.6f, H, -0.35f, L * 0.62f, roofShrink: 0.08f);
                paint.AddBox(new Vector3(0, ride + 0.68f, L / 2 - 0.55f), new Vector3(W - 0.06f, 0.18f, 1.1f), white);
                break;
            }
            case TrafficKind.Saloon:
            case TrafficKind.Taxi:
            case TrafficKind.PoliceCar:
            {
                // Three boxes: bonnet, cabin, boot.
                paint.AddBox(new Vector3(0, ride + 0.28f, 0), new Vector3(W, 0.56f, L), white);
                paint.AddBox(new Vector3(0, ride + 0.62f, L / 2 - 0.7f), new Vector3(W - 0.04f, 0.14f, 1.4f), white);
                paint.AddBox(new Vector3(0, ride + 0.62f, -L / 2 + 0.55f), new Vector3(W - 0.04f, 0.14f, 1.1f), white);
                Cabin(paint, trim, W - 0.12f, ride + 0.56f, H, -0.1f, L * 0.44f, roofShrink: 0.16f);
                if (k.Kind == TrafficKind.Taxi)
                {
                    // Roof sign and a chequered band along the doors.
                    trim.AddBox(new Vector3(0, H + 0.13f, -0.1f), new Vector3(0.62f, 0.26f, 0.3f), new Color(0.98f, 0.92f, 0.55f));
                    trim.AddBox(new Vector3(0, H + 0.02f, -0.1f), new Vector3(0.7f, 0.05f, 0.36f), Plastic);
                    for (var i = 0; i < 8; i++)
                        foreach (var s in new[] { -1f, 1f })
                            trim.AddBox(new Vector3(s * (W / 2 + 0.005f), ride + 0.38f + (i % 2) * 0.1f, -1.2f + i * 0.34f), new Vector3(0.02f, 0.1f, 0.34f), Rubber);
                }
                if (k.Kind == TrafficKind.PoliceCar)
                {
                    // Dark doors band and the light bar.
                    foreach (var s in new[] { -1f, 1f })
                        trim.AddBox(new Vector3(s * (W / 2 + 0.005f), ride + 0.33f, -0.1f), new Vector3(0.02f, 0.32f, 2.6f), new Color(0.12f, 0.2f, 0.45f));
                    trim.AddBox(new Vector3(0, H + 0.04f, -0.05f), new Vector3(1.2f, 0.08f, 0.3f), Plastic);
                    trim.AddBox(new Vector3(-0.32f, H + 0.14f, -0.05f), new Vector3(0.5f, 0.14f, 0.26f), new Color(0.25f, 0.45f, 1f));
                    trim.AddBox(new Vector3(0.32f, H + 0.14f, -0.05f), new Vector3(0.5f, 0.14f, 0.26f), new Color(1f, 0.2f, 0.2f));
                }
                break;
            }
            case TrafficKind.Van:
            {
                // A tall box with a short sloping nose.
                paint.AddBox(new Vector3(0, ride + 0.32f, L / 2 - 0.45f), new Vector3(W, 0.64f, 0.9f), white);
                paint.AddBox(new Vector3(0, ride + (H - ride) / 2, -0.45f), new Vector3(W, H - ride, L - 0.9f), white);
                trim.AddBox(new Vector3(0, H - 0.55f, L / 2 - 0.92f), new Vector3(W - 0.2f, 0.7f, 0.06f), Glass);
                foreach (var s in new[] { -1f, 1f })
                {
                    trim.AddBox(new Vector3(s * (W / 2 + 0.01f), H - 0.6f, L / 2 - 1.5f), new Vector3(0.03f, 0.6f, 1.0f), Glass);
                    // A sliding door's seam.
                    trim.AddBox(new Vector3(s * (W / 2 + 0.012f), ride + (H - ride) / 2, -0.2f), new Vector3(0.02f, H - ride - 0.3f, 0.05f), Plastic);
                }
                break;
            }
            case TrafficKind.Pickup:
            {
                var cabZ = L / 2 - 1.9f;
                // Body under bonnet and cab, then the cab above it.
                var lowLen = L / 2 - (cabZ - 0.75f);
                paint.AddBox(new Vector3(0, ride + 0.34f, L / 2 - lowLen / 2), new Vector3(W, 0.68f, lowLen), white);
                var cabBottom = ride + 0.68f;
                paint.AddBox(new Vector3(0, (cabBottom + H) / 2, cabZ), new Vector3(W - 0.08f, H - cabBottom, 1.5f), white);
                trim.AddBox(new Vector3(0, H - 0.35f, cabZ + 0.76f), new Vector3(W - 0.24f, 0.46f, 0.05f), Glass);
                trim.AddBox(new Vector3(0, H - 0.35f, cabZ - 0.76f), new Vector3(W - 0.3f, 0.36f, 0.05f), Glass);
                foreach (var s in new[] { -1f, 1f })
                    trim.AddBox(new Vector3(s * (W / 2 - 0.03f), H - 0.35f, cabZ), new Vector3(0.03f, 0.42f, 1.1f), Glass);
                // The open bed: floor and low sides.
                var bedLen = L / 2 + cabZ - 0.75f;
                var bedZ = -L / 2 + bedLen / 2;
                paint.AddBox(new Vector3(0, ride + 0.35f, bedZ), new Vector3(W, 0.1f, bedLen), white);
                foreach (var s in new[] { -1f, 1f })
                    paint.AddBox(new Vector3(s * (W / 2 - 0.05f), ride + 0.62f, bedZ), new Vector3(0.1f, 0.5f, bedLen), white);
                paint.AddBox(new Vector3(0, ride + 0.62f, -L / 2 + 0.05f), new Vector3(W, 0.5f, 0.1f), white);
                trim.AddBox(new Vector3(0, ride + 0.41f, bedZ), new Vector3(W - 0.22f, 0.03f, bedLen - 0.2f), Plastic);
                break;
            }
            case TrafficKind.DeliveryTruck:
            {
                const float cabLen = 2.0f;
                var cabZ = L / 2 - cabLen / 2;
                paint.AddBox(new Vector3(0, ride + 0.2f + 1.0f, cabZ), new Vector3(W, 2.0f, cabLen), white);
                trim.AddBox(new Vector3(0, ride + 1.65f, L / 2 + 0.01f), new Vector3(W - 0.3f, 0.8f, 0.04f), Glass);
                foreach (var s in new[] { -1f, 1f })
                    trim.AddBox(new Vector3(s * (W / 2 + 0.01f), ride + 1.65f, cabZ + 0.3f), new Vector3(0.03f, 0.6f, 0.9f), Glass);
                // The cargo box: white with a coloured band, and a dark chassis under it.
                var boxLen = L - cabLen - 0.2f;
                var boxZ = -L / 2 + boxLen / 2;
                trim.AddBox(new Vector3(0, ride + 0.35f + (H - ride - 0.35f) / 2, boxZ), new Vector3(W + 0.05f, H - ride - 0.35f, boxLen), new Color(0.93f, 0.93f, 0.9f));
                foreach (var s in new[] { -1f, 1f })
                    paint.AddBox(new Vector3(s * (W / 2 + 0.035f), ride + 1.3f, boxZ), new Vector3(0.02f, 0.45f, boxLen - 0.4f), white);
                trim.AddBox(new Vector3(0, ride + 0.2f, 0), new Vector3(W - 0.5f, 0.3f, L - 0.4f), Plastic);
                break;
            }
        }

        // Wheels, bumpers, grille and mirrors: every kind has them.
        foreach (var z in axles)
            foreach (var s in new[] { -1f, 1f })
            {
                var at = new Vector3(s * (W / 2 - 0.18f), wheelR, z);
                // An eight-sided tyre of two squares and a square hub: a wheel reads as round at a car's size,
                // and a street of cars costs the rasteriser far fewer small triangles than true cylinders.
                var tyre = new Vector3(0.26f, 2 * wheelR * 0.93f, 2 * wheelR * 0.93f);
                trim.Add(PrimitiveKind.Box, at, tyre, Vector3.Zero, Rubber);
                trim.Add(PrimitiveKind.Box, at, tyre, new Vector3(45, 0, 0), Rubber);
                trim.Add(PrimitiveKind.Box, at + new Vector3(s * 0.02f, 0, 0), new Vector3(0.24f, wheelR * 0.85f, wheelR * 0.85f), new Vector3(22.5f, 0, 0), Hub);
            }
        var bumperY = ride + 0.12f;
        trim.AddBox(new Vector3(0, bumperY, L / 2 + 0.04f), new Vector3(W + 0.02f, 0.2f, 0.12f), Plastic);
        trim.AddBox(new Vector3(0, bumperY, -L / 2 - 0.04f), new Vector3(W + 0.02f, 0.2f, 0.12f), Plastic);
        var noseY = k.Kind is TrafficKind.Van or TrafficKind.DeliveryTruck ? ride + 0.55f : ride + 0.38f;
        trim.AddBox(new Vector3(0, noseY, L / 2 + 0.02f), new Vector3(W * 0.42f, 0.16f, 0.05f), k.Kind == TrafficKind.PoliceCar ? Plastic : Chrome);
        var mirrorY = k.Kind is TrafficKind.Van or TrafficKind.DeliveryTruck ? H * 0.62f : ride + 0.75f;
        var mirrorZ = k.Kind is TrafficKind.Van or TrafficKind.DeliveryTruck ? L / 2 - 0.7f : 0.7f;
        foreach (var s in new[] { -1f, 1f })
            trim.AddBox(new Vector3(s * (W / 2 + 0.1f), mirrorY, mirrorZ), new Vector3(0.16f, 0.12f, 0.08f), Plastic);

        var lampY = k.Kind is TrafficKind.Van or TrafficKind.DeliveryTruck ? ride + 0.5f : ride + 0.4f;
        var tailY = k.Kind == TrafficKind.DeliveryTruck ? ride + 0.6f : lampY + 0.05f;
        foreach (var s in new[] { -1f, 1f })
        {
            head.AddBox(new Vector3(s * (W / 2 - 0.28f), lampY, L / 2 + 0.03f), new Vector3(0.36f, 0.16f, 0.05f), white);
            tail.AddBox(new Vector3(s * (W / 2 - 0.22f), tailY, -L / 2 - 0.03f), new Vector3(0.3f, 0.2f, 0.05f), white);
        }
        return new KindMeshes(paint.Build($"{k.Kind}Paint"), trim.Build($"{k.Kind}Trim"), head.Build($"{k.Kind}Head"), tail.Build($"{k.Kind}Tail"));
    }

    /// <summary>A cabin: painted roof and pillars with a glass band round it, from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    private static void Cabin(MeshBuilder paint, MeshBuilder trim, float width, float bottom, float top, float z, float length, float roofShrink)
    {
        var h = top - bottom;
        paint.AddBox(new Vector3(0, bottom + h * 0.5f, z), new Vector3(width, h, length), Color.White);
        // Glass stands a little proud of the cabin on every side but the roof.
        trim.AddBox(new Vector3(0, bottom + h * 0.48f, z), new Vector3(width + 0.03f, h * 0.62f, length + 0.03f), Glass);
        paint.AddBox(new Vector3(0, top - 0.03f, z), new Vector3(width - roofShrink, 0.06f, length - roofShrink * 2), Color.White);
    }
}
