using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace BusGame.Content.Town;

/// <summary>
/// What keeps turning in the town: extractor fans on the roof plant rooms (turning flat, about the vertical),
/// big wall fans on the industrial sheds, turning on the wall that faces their street, and smoke from the
/// works' chimneys. Every fan of a kind shares one mesh, so all of them in view go out in a draw or two.
/// </summary>
public static class TownMachineryPart
{
    public const string RootName = "Machinery";

    /// <summary>Every how many plant rooms and sheds gets a fan, and every how many works a smoking chimney.</summary>
    public const int RoofFanEvery = 3, WallFanEvery = 2, ChimneyEvery = 8;

    public static readonly Material Metal = new("FanMetal", Color.White);

    private static readonly Color Housing = new(0.5f, 0.52f, 0.55f), Blade = new(0.78f, 0.8f, 0.82f), Dark = new(0.14f, 0.15f, 0.17f);

    public static void Build(SceneObject city)
    {
        var root = SceneObject.Create(RootName, city);
        var town = CityBuilder.Town;
        int roof = 0, wall = 0, works = 0;
        foreach (var lot in town.Buildings)
        {
            var f = lot.Footprint;
            float w = 2 * f.HalfSize.X, d = 2 * f.HalfSize.Y;
            // The plant room the town's builder puts on these roofs.
            if (lot.Style % 4 == 1 && w > 8 && d > 8 && roof++ % RoofFanEvery == 0)
                RoofFan(root, Ground.World(f.Centre, lot.Height + 2.3f), f.Yaw);
            if (lot.District != District.Industrial || lot.Height < 7f) continue;
            if (wall++ % WallFanEvery == 0 && StreetFace(town, f) is { } face)
                WallFan(root, face.Point + new Vector3(0, lot.Height - 2.4f, 0), face.Normal);
            if (works++ % ChimneyEvery == 0)
                Chimney(root, Ground.World(f.ToWorld(new Vector2(-f.HalfSize.X * 0.5f, f.HalfSize.Y * 0.5f)), lot.Height));
        }
    }

    private static void RoofFan(SceneObject root, Vector3 at, float yaw)
    {
        var fan = SceneObject.Create("RoofFan", root);
        fan.Transform.Position = at;
        Renderer(fan, RoofHousing.Value);
        var rotor = SceneObject.Create("Rotor", fan);
        rotor.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        rotor.Transform.LocalEuler = new Vector3(0, yaw, 0);
        Renderer(rotor, RoofRotor.Value);
        rotor.Add<Rotate>();
    }

    private static void WallFan(SceneObject root, Vector3 at, Vector3 outward)
    {
        var fan = SceneObject.Create("WallFan", root);
        fan.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(outward.X, outward.Z)));
        Renderer(fan, WallHousing.Value);
        var rotor = SceneObject.Create("Rotor", fan);
        rotor.Transform.LocalPosition = new Vector3(0, 0, 0.22f);
        Renderer(rotor, WallRotor.Value);
        // Turns about its own axis, the one pointing out of the wall.
        rotor.Add<rotateshine>();
    }

    private static void Chimney(SceneObject root, Vector3 roof)
    {
        var chimney = SceneObject.Create("Chimney", root);
        chimney.Transform.Position = roof;
        Renderer(chimney, ChimneyMesh.Value);
        var smoke = SceneObject.Create("Smoke", chimney);
        smoke.Transform.LocalPosition = new Vector3(0, ChimneyHeight + 0.3f, 0);
        var p = smoke.Add<ParticleSystem>();
        // Left to the chimney's own starter rather than to activation.
        p.PlayOnActivate = false;
        p.Looping = true;
        p.Rate = 5f;
        p.Lifetime = 5f;
        p.Speed = 1.3f;
        p.Size = 1.4f;
        p.EndSizeFactor = 3.5f;
        p.Spread = 12f;
        p.StartColor = new Color(0.72f, 0.72f, 0.74f, 0.55f);
        p.MaxParticles = 40;
        smoke.Add<Particle_play>().ps = p;
    }

    private static void Renderer(SceneObject o, Mesh mesh)
    {
        var r = o.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = Metal;
        r.CastShadows = false;
        r.SmallProp = true;
        // Turning blades far off are specks that still cost their draw.
        r.DrawDistance = 220f;
    }

    /// <summary>The middle of the wall that faces the nearest road, and its outward normal.</summary>
    private static (Vector3 Point, Vector3 Normal)? StreetFace(RoadNetwork town, Footprint f)
    {
        var centre = Ground.World(f.Centre);
        Road? nearest = null;
        var best = float.PositiveInfinity;
        foreach (var road in town.Roads)
        {
            var dist = road.DistanceTo(centre);
            if (dist < best) { best = dist; nearest = road; }
        }
        if (nearest is null || best > 60f) return null;
        var (along, _) = nearest.Project(centre);
        var toRoad = nearest.PointAt(along) - centre;
        var right = Ground.Right(f.Yaw);
        var forward = Ground.Forward(f.Yaw);
        var alongRight = Vector3.Dot(toRoad, right);
        var alongForward = Vector3.Dot(toRoad, forward);
        // Whichever axis points more at the road, scaled by the wall's distance on it.
        return MathF.Abs(alongRight) / f.HalfSize.X >= MathF.Abs(alongForward) / f.HalfSize.Y
            ? (centre + right * (MathF.Sign(alongRight) * (f.HalfSize.X + 0.1f)), right * MathF.Sign(alongRight))
            : (centre + forward * (MathF.Sign(alongForward) * (f.HalfSize.Y + 0.1f)), forward * MathF.Sign(alongForward));
    }

    public const float ChimneyHeight = 9f;

    private static readonly Lazy<Mesh> RoofHousing = new(() =>
    {
        var mb = new MeshBuilder();
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, -0.05f, 0), new Vector3(2.1f, 0.5f, 2.1f), Housing);
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 0.21f, 0), new Vector3(1.9f, 0.04f, 1.9f), Dark);
        return mb.Build("RoofFanHousing");
    });

    private static readonly Lazy<Mesh> RoofRotor = new(() =>
    {
        var mb = new MeshBuilder();
        for (var i = 0; i < 4; i++)
        {
            var a = i * 90f;
            var dir = new Vector3(MathF.Sin(a * GameMath.Deg2Rad), 0, MathF.Cos(a * GameMath.Deg2Rad));
            mb.Add(PrimitiveKind.Box, dir * 0.45f + new Vector3(0, 0.06f, 0), new Vector3(0.28f, 0.05f, 0.82f), new Vector3(0, a, 18f), Blade);
        }
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 0.08f, 0), new Vector3(0.3f, 0.14f, 0.3f), Dark);
        return mb.Build("RoofFanRotor");
    });

    private static readonly Lazy<Mesh> WallHousing = new(() =>
    {
        var mb = new MeshBuilder();
        // A square frame round a dark round opening, proud of the wall.
        mb.AddBox(new Vector3(0, 0, 0.08f), new Vector3(2.6f, 2.6f, 0.16f), Housing);
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 0, 0.17f), new Vector3(2.2f, 0.04f, 2.2f), new Vector3(90, 0, 0), Dark);
        // Guard bars across the face.
        mb.AddBox(new Vector3(0, 0, 0.32f), new Vector3(2.3f, 0.06f, 0.04f), Housing);
        mb.AddBox(new Vector3(0, 0, 0.32f), new Vector3(0.06f, 2.3f, 0.04f), Housing);
        return mb.Build("WallFanHousing");
    });

    private static readonly Lazy<Mesh> WallRotor = new(() =>
    {
        var mb = new MeshBuilder();
        foreach (var a in new[] { 0f, 120f, 240f })
        {
            var r = a * GameMath.Deg2Rad;
            var dir = new Vector3(MathF.Sin(r), MathF.Cos(r), 0);
            mb.Add(PrimitiveKind.Box, dir * 0.52f, new Vector3(0.42f, 0.95f, 0.04f), new Vector3(0, 0, -a), Blade);
        }
        mb.Add(PrimitiveKind.Cylinder, Vector3.Zero, new Vector3(0.36f, 0.12f, 0.36f), new Vector3(90, 0, 0), Dark);
        return mb.Build("WallFanRotor");
    });

    private static readonly Lazy<Mesh> ChimneyMesh = new(() =>
    {
        var mb = new MeshBuilder();
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, ChimneyHeight / 2, 0), new Vector3(1.3f, ChimneyHeight, 1.3f), new Color(0.55f, 0.3f, 0.24f));
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, ChimneyHeight - 0.6f, 0), new Vector3(1.45f, 0.5f, 1.45f), new Color(0.85f, 0.84f, 0.8f));
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, ChimneyHeight + 0.05f, 0), new Vector3(1.0f, 0.12f, 1.0f), Dark);
        return mb.Build("Chimney");
    });
}
