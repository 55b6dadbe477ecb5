using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>
/// The gameplay scene's towed bus: a solid body on a tow joint, inactive until a towing run hitches it, and
/// under it one model per bus (inactive; the run shows the broken-down one) with wheels that spin when told to.
/// </summary>
public static class TowedBusPart
{
    /// <summary>The towed bus is lighter than a loaded bus so the tow slows the bus without stalling it.</summary>
    public const float TowedMass = 3500f;
    /// <summary>Length of the tow bar between the bus's hitch and the towed bus's nose.</summary>
    public const float TowBar = 1.2f;

    public static void Build(GamePlayContext ctx)
    {
        var towed = SceneObject.Create("TowedBus");
        towed.Tag = LevelLinks.VehicleTag;
        var body = towed.Add<RigidBody>();
        body.Mass = TowedMass;
        body.Drag = 0.15f;
        body.AngularDrag = 2f;
        var col = towed.Add<BoxCollider>();
        col.Size = new Vector3(2.4f, 3f, 11f);
        col.Center = new Vector3(0, 1.6f, 0);
        towed.Add<TowJoint>();
        towed.Add<TowedBusGrip>();
        var models = SceneObject.Create("TowedBusMeshParent", towed);
        foreach (var b in BusCatalog.Buses) Model(b, models).SetActive(false);
        towed.SetActive(false);
        ctx.Manager.TowedBus = towed;
        ctx.Manager.TowedBusMeshParent = models;
    }

    /// <summary>One bus model to tow: its body, wheels that spin when enabled, and its <see cref="BusComponents.AllAITires"/>.</summary>
    internal static SceneObject Model(BusRecord b, SceneObject parent)
    {
        var root = SceneObject.Create($"TowedModel_{b.Id}", parent);
        root.Add<ObjectIndex>().Index = b.Id;
        var model = SceneObject.Create("Model", root);
        var r = model.Add<MeshRenderer>();
        r.Mesh = BusCatalog.BodyMesh(b);
        r.SharedMaterials = [BusCatalog.BodyMaterial, BusCatalog.GlassMaterial];
        var parts = root.Add<BusComponents>();
        // The nose the tow bar reaches, in the model's own space.
        parts.TowAnchor_Z = b.Length / 2 + TowBar;
        var spinners = new List<RotateTyres>();
        foreach (var axle in BusCatalog.Axles(b))
            foreach (var side in new[] { -1f, 1f })
            {
                var w = SceneObject.Create(side < 0 ? "WheelLeft" : "WheelRight", root);
                w.Transform.LocalPosition = new Vector3(side * (b.Width / 2 - 0.15f), BusCatalog.WheelRadius, axle * b.Length);
                var wr = w.Add<MeshRenderer>();
                wr.Mesh = BusCatalog.WheelMesh;
                wr.SharedMaterial = BusCatalog.WheelMaterial;
                var spin = w.Add<RotateTyres>();
                spin.speed = BusSkins.TyreSpinDegrees;
                spin.ForwardX = true;
                spin.Enabled = false;
                spinners.Add(spin);
            }
        parts.AllAITires = [.. spinners];
        return root;
    }
}

/// <summary>
/// The towed bus's tyres: they roll along its length but hold it sideways, so it follows the bus's path
/// round a bend instead of sliding out like a sledge.
/// </summary>
public sealed class TowedBusGrip : Behaviour
{
    /// <summary>Share of the sideways speed the tyres take out each second.</summary>
    public float SideGrip = 8f;

    private RigidBody? _body;

    protected override void OnPhysicsStep()
    {
        _body ??= Get<RigidBody>();
        if (_body is null || _body.Kinematic) return;
        var v = _body.Velocity;
        var right = Transform.Right;
        right.Y = 0f;
        if (right.LengthSquared() < 1e-6f) return;
        right = Vector3.Normalize(right);
        var side = Vector3.Dot(v, right);
        var k = MathF.Min(1f, SideGrip * Runtime.Clock.FixedStep);
        _body.Velocity = v - right * (side * k);
    }
}
