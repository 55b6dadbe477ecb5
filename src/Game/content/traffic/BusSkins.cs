using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>
/// The looks of computer-driven buses (race opponents, convoy and towed buses): each of the ten buses as a
/// model without driving parts, with wheels that spin when told to, start smoke, lamps lit at night and a
/// solid body tagged "Vehicle" that moves with whatever carries it.
/// </summary>
public static class BusSkins
{
    public const float TyreSpinDegrees = 720f;

    private static readonly Lazy<IReadOnlyList<BusSkinTemplate>> All = new(() =>
        BusCatalog.Buses.Select(b => new BusSkinTemplate(Template(b), b.Id)).ToList());

    /// <summary>One skin per bus, index = bus id.</summary>
    public static IReadOnlyList<BusSkinTemplate> Templates => All.Value;

    public static Template Template(BusRecord b) => new($"AIBusSkin_{b.Id}", parent => Build(b, parent));

    /// <summary>A skin chooser under <paramref name="parent"/> drawing from every bus but the player's.</summary>
    public static AISkinController AddChooser(SceneObject opponent)
    {
        // Filled before it wakes: it draws its skin at creation.
        return opponent.Add<AISkinController>(c => c.AIBusesSkins.AddRange(Templates));
    }

    private static SceneObject Build(BusRecord b, Transform? parent)
    {
        float L = b.Length, W = b.Width, H = b.Height;
        const float floor = 0.45f;
        var root = SceneObject.Create($"AIBusSkin_{b.Id}", parent);
        root.Tag = LevelLinks.VehicleTag;
        root.Add<ObjectIndex>().Index = b.Id;
        var body = root.Add<RigidBody>();
        body.Kinematic = true;
        body.Mass = 9000f + 600f * L;
        var col = root.Add<BoxCollider>();
        col.Size = new Vector3(W, H, L);
        col.Center = new Vector3(0, H / 2 + 0.1f, 0);

        var model = SceneObject.Create("Model", root);
        var r = model.Add<MeshRenderer>();
        r.Mesh = BusCatalog.BodyMesh(b);
        r.SharedMaterials = [BusCatalog.BodyMaterial, BusCatalog.GlassMaterial];

        var parts = root.Add<AIComponents>();
        var wheels = SceneObject.Create("Wheels", root);
        var spinners = new List<RotateTyres>();
        foreach (var axle in BusCatalog.Axles(b))
            foreach (var side in new[] { -1f, 1f })
            {
                var w = SceneObject.Create(side < 0 ? "WheelLeft" : "WheelRight", wheels);
                w.Transform.LocalPosition = new Vector3(side * (W / 2 - 0.15f), BusCatalog.WheelRadius, axle * L);
                var wr = w.Add<MeshRenderer>();
                wr.Mesh = BusCatalog.WheelMesh;
                wr.SharedMaterial = BusCatalog.WheelMaterial;
                var spin = w.Add<RotateTyres>();
                spin.speed = TyreSpinDegrees;
                spin.ForwardX = true;
                spin.Enabled = false;
                spinners.Add(spin);
            }
        parts.AllAITires = [.. spinners];
        parts.StartSmokeParticles = BusDetails.StartSmoke(root, new Vector3(-(W / 2 - 0.45f), 0.32f, -L / 2 - 0.12f));

        var lamps = root.Add<VehicleLamps>();
        lamps.Headlights = Lenses(root, "Headlights", VehicleLamps.HeadOff,
            new Vector3(-(W / 2 - 0.35f), floor + 0.55f, L / 2 + 0.09f), new Vector3(W / 2 - 0.35f, floor + 0.55f, L / 2 + 0.09f), new Vector3(0.42f, 0.22f, 0.04f));
        lamps.TailLamps = Lenses(root, "TailLamps", VehicleLamps.TailOff,
            new Vector3(-(W / 2 - 0.3f), floor + 0.6f, -L / 2 - 0.09f), new Vector3(W / 2 - 0.3f, floor + 0.6f, -L / 2 - 0.09f), new Vector3(0.32f, 0.37f, 0.04f));
        return root;
    }

    private static readonly Dictionary<(Vector3, Vector3, Vector3), Mesh> LensMeshes = new();

    /// <summary>A pair of lamp lenses as one renderer, so switching them is one material swap.</summary>
    internal static MeshRenderer Lenses(SceneObject root, string name, Material material, Vector3 left, Vector3 right, Vector3 size)
    {
        Mesh mesh;
        lock (LensMeshes)
        {
            var key = (left, right, size);
            if (!LensMeshes.TryGetValue(key, out mesh!))
            {
                var mb = new MeshBuilder();
                mb.AddBox(left, size, Color.White);
                mb.AddBox(right, size, Color.White);
                LensMeshes[key] = mesh = mb.Build(name);
            }
        }
        var o = SceneObject.Create(name, root);
        var r = o.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.CastShadows = false;
        return r;
    }
}
