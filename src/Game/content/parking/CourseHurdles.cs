/*
 * Turns a course's HurdlePlace entries into scene objects through Build, and into flat footprints
 * on a planning map through AddTo. Both switch over the same kinds and read the same radius and
 * size constants, so a new kind or a changed size has to hold for collider and map alike. The
 * meshes are made on first use and then shared between obstacles; their measures are mostly
 * literals, which don't follow those constants. A kind without its own case is handled as a parked
 * bus, whose measures come from BusCatalog.Buses at place.Model.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>
/// The obstacles of the parking and obstacle courses as scene objects: each a solid collider tagged "Hurdle"
/// (the bus counts touching it as a hit) with its own renderer, so one can blink when hit. Cones and barrels
/// stand on round feet, barriers and blocks are boxes, parked buses are buses without drivers.
/// </summary>
public static class CourseHurdles
{
    public const string HurdleTag = "Hurdle";

    /// <summary>
    /// One white material serves cones, barrels, barriers and blocks, because the colours are given
    /// part by part in the meshes. Changing this instance changes all four kinds.
    /// </summary>
    public static readonly Material Material = new("Hurdle", Color.White);

    private static readonly Color Orange = new(0.96f, 0.45f, 0.08f);
    private static readonly Color White = new(0.95f, 0.95f, 0.93f);
    private static readonly Color Red = new(0.86f, 0.14f, 0.12f);
    private static readonly Color Concrete = new(0.66f, 0.65f, 0.62f);
    private static readonly Color Rubber = new(0.14f, 0.14f, 0.15f);

    /// <summary>Radius of a cone's and a barrel's foot, metres.</summary>
    public const float ConeRadius = 0.3f, BarrelRadius = 0.45f;
    /// <summary>Sizes of a barrier and a block (x across, y up, z along).</summary>
    public static readonly Vector3 BarrierSize = new(0.5f, 1f, 2f), BlockSize = new(0.9f, 0.8f, 1.5f);

    /// <summary>
    /// Lazy runs the builder at the first read of Value and hands the same mesh to later readers,
    /// even from several threads.
    /// </summary>
    private static readonly Lazy<Mesh> ConeMesh = new(() =>
    {
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(0, 0.025f, 0), new Vector3(0.62f, 0.05f, 0.62f), Rubber);
        mb.Add(PrimitiveKind.Cone, new Vector3(0, 0.42f, 0), new Vector3(0.5f, 0.75f, 0.5f), Orange);
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 0.46f, 0), new Vector3(0.3f, 0.1f, 0.3f), White);
        return mb.Build("Cone");
    });

    private static readonly Lazy<Mesh> BarrelMesh = new(() =>
    {
        var mb = new MeshBuilder();
        // Bands centred at 0.125, 0.375, 0.625 and 0.875 m stack without gaps from the ground to 1
        // m, where the lid sits. Their 0.9 m width is twice BarrelRadius and must be changed with
        // it.
        for (var i = 0; i < 4; i++)
            mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 0.125f + i * 0.25f, 0), new Vector3(0.9f, 0.25f, 0.9f), i % 2 == 0 ? Orange : White);
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 1.02f, 0), new Vector3(0.8f, 0.04f, 0.8f), Rubber);
        return mb.Build("Barrel");
    });

    private static readonly Lazy<Mesh> BarrierMesh = new(() =>
    {
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.6f, 2f), Red);
        mb.AddBox(new Vector3(0, 0.75f, 0), new Vector3(0.32f, 0.5f, 1.96f), White);
        // The stripes are 0.34 m wide against the white board's 0.32, so they stand 1 cm proud on
        // either side; with equal widths the faces would coincide and flicker.
        foreach (var z in new[] { -0.6f, 0f, 0.6f }) mb.AddBox(new Vector3(0, 0.75f, z), new Vector3(0.34f, 0.5f, 0.22f), Red);
        return mb.Build("Barrier");
    });

    private static readonly Lazy<Mesh> BlockMesh = new(() =>
    {
        var mb = new MeshBuilder();
        // The centre height is half of BlockSize.Y, which stands the block on the ground; a new
        // height needs a new centre here.
        mb.AddBox(new Vector3(0, 0.4f, 0), BlockSize, Concrete);
        mb.AddBox(new Vector3(0, 0.55f, 0), new Vector3(0.92f, 0.12f, 1.52f), new Color(0.95f, 0.8f, 0.15f));
        return mb.Build("Block");
    });

    /// <summary>
    /// Keyed by index into BusCatalog.Buses, and read or written under its own lock.
    /// </summary>
    private static readonly Dictionary<int, Mesh> ParkedMeshes = new();

    /// <summary>A parked bus: the body of that model with its wheels, in one mesh (cached per model).</summary>
    private static Mesh ParkedMesh(int model)
    {
        // The lock is held through the build as well, so two threads asking for the same model
        // can't both make its mesh.
        lock (ParkedMeshes)
        {
            if (ParkedMeshes.TryGetValue(model, out var mesh)) return mesh;
            var b = BusCatalog.Buses[model];
            var mb = new MeshBuilder();
            mb.Add(BusCatalog.BodyMesh(b), Matrix4x4.Identity, Color.White);
            // Axle positions are fractions of the bus's length, hence the multiplication. The
            // wheel's centre lies one radius up so that it touches the ground, and the 90 degree
            // turn about z lays the cylinder's axis across the bus.
            foreach (var z in BusCatalog.Axles(b))
                foreach (var side in new[] { -1f, 1f })
                    mb.Add(PrimitiveKind.Cylinder, new Vector3(side * (b.Width / 2 - 0.15f), BusCatalog.WheelRadius, z * b.Length),
                        new Vector3(2 * BusCatalog.WheelRadius, 0.38f, 2 * BusCatalog.WheelRadius), new Vector3(0, 0, 90), Rubber);
            mesh = mb.Build($"ParkedBus_{model}");
            ParkedMeshes[model] = mesh;
            return mesh;
        }
    }

    /// <summary>Builds one obstacle at <paramref name="world"/> (ground point) facing <paramref name="heading"/> (radians).</summary>
    public static SceneObject Build(HurdlePlace place, Vector3 world, Transform parent)
    {
        var o = SceneObject.Create(place.Kind.ToString(), parent);
        o.Tag = HurdleTag;
        // The position comes from the world argument, not place.At, so the caller converts course
        // coordinates first. Heading 0 faces +z and a quarter turn faces +x.
        o.Transform.SetPositionAndRotation(world, Quaternion.CreateFromAxisAngle(Vector3.UnitY, place.Heading));
        var r = o.Add<MeshRenderer>();
        switch (place.Kind)
        {
            case HurdleKind.Cone:
            {
                var c = o.Add<SphereCollider>();
                c.Radius = ConeRadius;
                // With radius 0.3 the sphere spans 0.05 to 0.65 m, which keeps it just clear of
                // the ground.
                c.Center = new Vector3(0, 0.35f, 0);
                r.Mesh = ConeMesh.Value;
                r.SharedMaterial = Material;
                break;
            }
            case HurdleKind.Barrel:
            {
                var c = o.Add<SphereCollider>();
                c.Radius = BarrelRadius;
                c.Center = new Vector3(0, 0.5f, 0);
                r.Mesh = BarrelMesh.Value;
                r.SharedMaterial = Material;
                break;
            }
            case HurdleKind.Barrier:
            {
                var c = o.Add<BoxCollider>();
                c.Size = BarrierSize;
                // Raising the box by half its height puts its underside at ground level.
                c.Center = new Vector3(0, BarrierSize.Y / 2, 0);
                r.Mesh = BarrierMesh.Value;
                r.SharedMaterial = Material;
                break;
            }
            case HurdleKind.Block:
            {
                var c = o.Add<BoxCollider>();
                c.Size = BlockSize;
                c.Center = new Vector3(0, BlockSize.Y / 2, 0);
                r.Mesh = BlockMesh.Value;
                r.SharedMaterial = Material;
                break;
            }
            default:
            {
                // place.Model must be a valid index here; unlike BusFit.Of, nothing falls back to
                // the first bus.
                var b = BusCatalog.Buses[place.Model];
                var c = o.Add<BoxCollider>();
                c.Size = new Vector3(b.Width, b.Height, b.Length);
                // The extra 0.1 m leaves a gap of that height between the ground and the
                // collider's underside.
                c.Center = new Vector3(0, b.Height / 2 + 0.1f, 0);
                r.Mesh = ParkedMesh(place.Model);
                r.SharedMaterials = [BusCatalog.BodyMaterial, BusCatalog.GlassMaterial];
                break;
            }
        }
        return o;
    }

    /// <summary>The footprint of an obstacle on a planning map, as its collider stands.</summary>
    public static void AddTo(GroundMap map, HurdlePlace place, Vector2 at)
    {
        // Gives the same facing as the rotation in Build: heading 0 yields forward (0, 1) and
        // right (1, 0), a quarter turn yields (1, 0) and (0, -1). If the two disagreed, the map
        // would show boxes turned differently from their colliders.
        var fwd = new Vector2(MathF.Sin(place.Heading), MathF.Cos(place.Heading));
        var right = new Vector2(fwd.Y, -fwd.X);
        switch (place.Kind)
        {
            case HurdleKind.Cone: map.AddDisc(at, ConeRadius); break;
            case HurdleKind.Barrel: map.AddDisc(at, BarrelRadius); break;
            // The map takes half extents, width along right and length along forward; height plays
            // no part.
            case HurdleKind.Barrier: map.AddBox(at, right, fwd, BarrierSize.X / 2, BarrierSize.Z / 2); break;
            case HurdleKind.Block: map.AddBox(at, right, fwd, BlockSize.X / 2, BlockSize.Z / 2); break;
            default:
            {
                var b = BusCatalog.Buses[place.Model];
                map.AddBox(at, right, fwd, b.Width / 2, b.Length / 2);
                break;
            }
        }
    }
}
