using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>
/// The stops' own meshes and small helpers: the timetable totem, the stop sign, the painted bay, the glowing
/// arrival marker and the floating guidance arrow (the town puts a shelter and a bench at each of its stop sites). Everything is laid out in a stop's own space: the
/// bus stands at the origin facing +Z, the kerb runs at x = <see cref="KerbX"/> and the pavement beyond.
/// </summary>
public static class StopMeshes
{
    /// <summary>The kerb edge, seen from the bus's stopping line at a stop site of the town.</summary>
    public const float KerbX = 1.75f;
    /// <summary>Where the town's stop bench and shelter stand.</summary>
    public const float ShelterX = 3.95f;
    public const float KerbTop = 0.25f;
    public const float Pavement = 0.05f;

    public static readonly Material Solid = new("StopSolid", Color.White);
    public static readonly Material Marker = new("StopMarker", new Color(1f, 0.82f, 0.15f, 0.45f)) { Transparent = true, Emission = new Color(0.55f, 0.42f, 0.05f) };
    public static readonly Material ArrowMaterial = new("StopArrow", new Color(0.2f, 0.85f, 0.35f)) { Emission = new Color(0.1f, 0.45f, 0.15f) };

    public static readonly Color Frame = new(0.2f, 0.24f, 0.3f);
    public static readonly Color SignBlue = new(0.12f, 0.36f, 0.75f);
    public static readonly Color Paint = new(0.96f, 0.82f, 0.18f);

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * GameMath.Deg2Rad);

    /// <summary>A timetable totem: a slim post with the stop's colour band, a route plate and a lit timetable face.</summary>
    public static Mesh Totem(Color accent) => Cached("Totem" + accent, () =>
    {
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(0, 1.1f, 0), new Vector3(0.12f, 2.2f, 0.32f), Frame);
        mb.AddBox(new Vector3(0, 2.05f, 0), new Vector3(0.16f, 0.34f, 0.42f), accent);
        mb.AddBox(new Vector3(0, 1.45f, 0), new Vector3(0.14f, 0.7f, 0.36f), new Color(0.97f, 0.97f, 0.95f));
        mb.AddBox(new Vector3(0, 1.45f, 0), new Vector3(0.15f, 0.05f, 0.3f), SignBlue);
        mb.AddBox(new Vector3(0, 0.04f, 0), new Vector3(0.3f, 0.08f, 0.5f), Frame * 0.8f);
        return mb.Build("StopTotem");
    });

    /// <summary>A pole with a round blue sign and a white bus on it, readable from both ways along the road.</summary>
    public static Mesh Sign => Cached("Sign", () =>
    {
        var mb = new MeshBuilder();
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 1.5f, 0), new Vector3(0.09f, 3f, 0.09f), new Color(0.55f, 0.57f, 0.6f));
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 2.75f, 0), new Vector3(0.72f, 0.06f, 0.72f), new Vector3(0, 0, 90), SignBlue);
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 2.75f, 0), new Vector3(0.62f, 0.07f, 0.62f), new Vector3(0, 0, 90), Color.White);
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 2.75f, 0), new Vector3(0.54f, 0.08f, 0.54f), new Vector3(0, 0, 90), SignBlue);
        // The bus pictogram on both faces.
        foreach (var s in new[] { -1f, 1f })
        {
            mb.AddBox(new Vector3(s * 0.045f, 2.77f, 0), new Vector3(0.01f, 0.16f, 0.34f), Color.White);
            mb.AddBox(new Vector3(s * 0.05f, 2.8f, 0.02f), new Vector3(0.01f, 0.05f, 0.26f), SignBlue);
            mb.AddBox(new Vector3(s * 0.05f, 2.68f, -0.1f), new Vector3(0.012f, 0.05f, 0.05f), Color.White);
            mb.AddBox(new Vector3(s * 0.05f, 2.68f, 0.1f), new Vector3(0.012f, 0.05f, 0.05f), Color.White);
        }
        // Timetable plate lower down.
        mb.AddBox(new Vector3(0, 1.65f, 0), new Vector3(0.06f, 0.5f, 0.3f), new Color(0.95f, 0.76f, 0.12f));
        return mb.Build("StopSign");
    });

    /// <summary>The painted bay on the road: a yellow box outline from <paramref name="zFrom"/> to <paramref name="zTo"/>.</summary>
    public static Mesh Bay(float zFrom, float zTo) => Cached($"Bay{zFrom}:{zTo}", () =>
    {
        var mb = new MeshBuilder();
        var length = zTo - zFrom;
        var mid = (zFrom + zTo) / 2;
        const float y = 0.09f, halfWidth = 1.55f;
        mb.AddBox(new Vector3(halfWidth, y, mid), new Vector3(0.18f, 0.02f, length), Paint);
        mb.AddBox(new Vector3(-halfWidth, y, mid), new Vector3(0.12f, 0.02f, length), Paint);
        mb.AddBox(new Vector3(0, y, zFrom), new Vector3(2 * halfWidth, 0.02f, 0.15f), Paint);
        mb.AddBox(new Vector3(0, y, zTo), new Vector3(2 * halfWidth, 0.02f, 0.15f), Paint);
        // "BUS" in block letters, read by a driver coming in (+X to the right, +Z away).
        void Bar(float x, float z, float sx, float sz) => mb.AddBox(new Vector3(x, y, mid + z), new Vector3(sx, 0.02f, sz), Paint);
        // B
        Bar(-1.0f, 0f, 0.12f, 1.1f); Bar(-0.82f, 0.5f, 0.36f, 0.1f); Bar(-0.82f, 0f, 0.36f, 0.1f); Bar(-0.82f, -0.5f, 0.36f, 0.1f);
        Bar(-0.62f, 0.25f, 0.1f, 0.5f); Bar(-0.62f, -0.25f, 0.1f, 0.5f);
        // U
        Bar(-0.22f, 0.05f, 0.1f, 1.0f); Bar(0.22f, 0.05f, 0.1f, 1.0f); Bar(0f, -0.5f, 0.54f, 0.1f);
        // S
        Bar(0.82f, 0.5f, 0.5f, 0.1f); Bar(0.62f, 0.25f, 0.1f, 0.5f); Bar(0.82f, 0f, 0.5f, 0.1f); Bar(1.02f, -0.25f, 0.1f, 0.5f); Bar(0.82f, -0.5f, 0.5f, 0.1f);
        return mb.Build("StopBay");
    });

    /// <summary>The glowing block that shows where to stop (hidden once the bus has arrived).</summary>
    public static Mesh ArrivalMarker(float length) => Cached($"Marker{length}", () =>
    {
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(0, 0.12f, 0), new Vector3(3.2f, 0.06f, length), Color.White);
        foreach (var s in new[] { -1f, 1f })
            mb.AddBox(new Vector3(s * 1.6f, 0.7f, 0), new Vector3(0.08f, 1.2f, length), new Color(1f, 1f, 1f, 0.6f));
        return mb.Build("StopMarker");
    });

    /// <summary>A fat arrow pointing down.</summary>
    public static Mesh Arrow => Cached("Arrow", () =>
    {
        var mb = new MeshBuilder();
        mb.Add(PrimitiveKind.Cone, new Vector3(0, 0.6f, 0), new Vector3(1.5f, 1.2f, 1.5f), new Vector3(180, 0, 0), Color.White);
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 1.9f, 0), new Vector3(0.7f, 1.5f, 0.7f), Color.White);
        return mb.Build("StopArrow");
    });

    /// <summary>A guidance arrow that floats over a spot and bobs gently.</summary>
    public static SceneObject FloatingArrow(string name, Transform parent, Vector3 position)
    {
        var o = SceneObject.Create(name, parent);
        o.Transform.LocalPosition = position;
        var body = SceneObject.Create("Arrow", o);
        var r = body.Add<MeshRenderer>();
        r.Mesh = Arrow;
        r.SharedMaterial = ArrowMaterial;
        r.CastShadows = false;
        var animator = o.Add<Animator>();
        animator.Controller = BobController;
        return o;
    }

    private static readonly Lazy<AnimatorController> BobLazy = new(() =>
    {
        var clip = new AnimationClip("Bob", loop: true)
            .Position("Arrow", (0f, Vector3.Zero), (0.8f, new Vector3(0, 0.6f, 0)), (1.6f, Vector3.Zero))
            .Rotation("Arrow", (0f, Vector3.Zero), (1.6f, new Vector3(0, 180, 0)));
        var c = new AnimatorController("Bob");
        c.AddState("Bob", clip);
        return c;
    });

    public static AnimatorController BobController => BobLazy.Value;

    /// <summary>An object with a mesh on the given materials.</summary>
    public static SceneObject Visual(string name, Transform parent, Mesh mesh, Vector3 position, float yaw, params Material[] materials)
    {
        var o = SceneObject.Create(name, parent);
        o.Transform.SetLocalPose(position, Yaw(yaw));
        var r = o.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterials = materials.Length == 0 ? [Solid] : materials;
        return o;
    }

    /// <summary>A camera for a stop's boarding or alighting view at <paramref name="from"/>, looking at <paramref name="at"/> (stop space).</summary>
    public static Camera ViewCamera(Transform parent, Vector3 from, Vector3 at, float fieldOfView = 52f)
    {
        var o = SceneObject.Create("Cam", parent);
        o.Transform.LocalPosition = from;
        var dir = at - from;
        o.Transform.LocalRotation = GameMath.LookRotation(dir);
        var cam = o.Add<Camera>();
        cam.FieldOfView = fieldOfView;
        cam.FarClip = 350f;
        cam.Depth = 5f;
        // The mini-map's own layer (roads and markers drawn for the map) is not part of the street view.
        cam.CullingMask = ~MiniMap.MapLayerMask;
        return cam;
    }

    private static Mesh Cached(string key, Func<Mesh> make) => SharedMeshes.Get("Stop" + key, make);
}
