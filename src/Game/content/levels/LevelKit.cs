using System.Numerics;
using BusGame.Content.Town;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>
/// Pieces the level templates are built from: posed markers at places of the town, cut-scene rigs with their
/// camera shots, gates, trigger volumes and per-bus pose sets. Every level template uses these, so a new
/// level is mostly a list of places and bindings.
/// </summary>
public static class LevelKit
{
    public static readonly Material GateMaterial = new("LevelGate", Color.White);
    public static readonly Color GatePost = new(0.25f, 0.28f, 0.33f);
    public static readonly Color GateRed = new(0.85f, 0.15f, 0.12f);
    public static readonly Color GateWhite = new(0.95f, 0.95f, 0.93f);
    public static readonly Color GateSign = new(0.12f, 0.36f, 0.75f);

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * GameMath.Deg2Rad);

    /// <summary>An empty object standing at a pose (start positions, stop positions, camera targets).</summary>
    public static Transform Marker(string name, SceneObject parent, Pose pose)
    {
        var o = SceneObject.Create(name, parent);
        o.Transform.SetPositionAndRotation(pose.Position, Yaw(pose.Yaw));
        return o.Transform;
    }

    public static Transform Marker(string name, SceneObject parent, string place) => Marker(name, parent, CityBuilder.Town.Place(place));

    /// <summary>
    /// A cut-scene rig: an <see cref="AnimCamContoller"/> (inactive until a script or binding plays it) with a
    /// camera that moves through <paramref name="shots"/> round the bus (or round <paramref name="focus"/>).
    /// </summary>
    public static SceneObject CutScene(string name, SceneObject? parent, float lifeTime, IEnumerable<CutShot> shots,
        Transform? focus = null, bool disableAfterLifeTime = true, bool fadeOutOnEnd = true, bool showSkipButton = false)
    {
        var rig = SceneObject.Create(name, parent?.Transform);
        rig.SetActive(false);
        var controller = rig.Add<AnimCamContoller>();
        controller.AnimLifeTime = lifeTime;
        controller.DisableAfterLifeTime = disableAfterLifeTime;
        controller.FadeOutOnEnd = fadeOutOnEnd;
        var camObject = SceneObject.Create(name + "Cam", rig);
        var cam = camObject.Add<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClip = AnimCamContoller.FarClipOutsideParking;
        cam.CullingMask = ~MiniMap.MapLayerMask;
        cam.Depth = 5f;
        var path = camObject.Add<CutSceneShots>();
        path.Shots.AddRange(shots);
        path.Focus = focus;
        path.FocusOnBus = focus is null;
        path.ShowSkipButton = showSkipButton;
        return rig;
    }

    /// <summary>The usual start fly-over: high and wide, sweeping down behind the bus, then alongside it.</summary>
    public static IEnumerable<CutShot> FlyOverShots(float lifeTime)
    {
        var third = lifeTime / 3f;
        yield return CutShot.Glide(third, new Vector3(-40, 35, 60), new Vector3(-25, 18, 25), new Vector3(0, 1.5f, 0), 60f);
        yield return CutShot.Orbit(third, 140f, 220f, 16f, 5f);
        yield return CutShot.Glide(third, new Vector3(6, 2.2f, 12), new Vector3(5, 2.5f, -6), new Vector3(0, 1.5f, 3));
    }

    /// <summary>A volume that only reacts to what drives into it (its behaviour is added by the caller).</summary>
    public static SceneObject Volume(string name, SceneObject parent, Vector3 localPosition, Vector3 size, string tag = SceneObject.Untagged)
    {
        var o = SceneObject.Create(name, parent);
        o.Tag = tag;
        o.Transform.LocalPosition = localPosition;
        var box = o.Add<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        box.Center = new Vector3(0, size.Y / 2, 0);
        return o;
    }

    /// <summary>
    /// A barrier gate across the kerb lane, in stop space (the bus drives towards +z, +x is the kerb): a post on
    /// the pavement, a red-and-white arm over the lane at <paramref name="z"/> and a "Gate" approach volume in
    /// front of it whose <see cref="Gateref"/> raises the arm when the bus's gate handling calls it (as the bus pulls
    /// up to it). The arm is only drawn: it never stops the bus.
    /// </summary>
    public static SceneObject BarrierGate(string name, SceneObject parent, float z, string? sign = null)
    {
        var root = SceneObject.Create(name, parent);
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(2.6f, 0.7f, z), new Vector3(0.45f, 1.4f, 0.45f), GatePost);
        mb.AddBox(new Vector3(2.6f, 1.45f, z), new Vector3(0.6f, 0.2f, 0.6f), GateRed);
        if (sign is not null)
        {
            // A gantry over the lane carrying the stand's sign.
            mb.AddBox(new Vector3(2.9f, 2.6f, z + 1.2f), new Vector3(0.3f, 5.2f, 0.3f), GatePost);
            mb.AddBox(new Vector3(-2.6f, 2.6f, z + 1.2f), new Vector3(0.3f, 5.2f, 0.3f), GatePost);
            mb.AddBox(new Vector3(0.15f, 5.3f, z + 1.2f), new Vector3(5.9f, 0.35f, 0.35f), GatePost);
            mb.AddBox(new Vector3(0.15f, 4.5f, z + 1.2f), new Vector3(4.2f, 1.1f, 0.12f), GateSign);
        }
        var frame = root.Add<MeshRenderer>();
        frame.Mesh = mb.Build(name + "Frame");
        frame.SharedMaterial = GateMaterial;
        if (sign is not null)
        {
            var label = SceneObject.Create("Sign", root);
            label.Transform.SetLocalPose(new Vector3(0.15f, 4.5f, z + 1.1f), Yaw(180f));
            var text = label.Add<Text3D>();
            text.Text = sign;
            text.Size = 0.7f;
            text.Color = Color.White;
        }

        var pivot = SceneObject.Create("Arm", root);
        pivot.Transform.LocalPosition = new Vector3(2.6f, 1.15f, z);
        var arm = new MeshBuilder();
        for (var k = 0; k < 5; k++)
            arm.AddBox(new Vector3(-0.25f - 0.9f * k - 0.45f, 0, 0), new Vector3(0.9f, 0.16f, 0.12f), k % 2 == 0 ? GateRed : GateWhite);
        var ar = pivot.Add<MeshRenderer>();
        ar.Mesh = arm.Build(name + "Arm");
        ar.SharedMaterial = GateMaterial;
        var animator = pivot.Add<Animator>();
        animator.Controller = GateArmController.Value;
        // The gate's handling starts the animation by enabling the animator.
        animator.Enabled = false;

        // The approach reaches back 9 m, so the nose of the shortest bus pulling in to a stop short of the arm gets there.
        var approach = Volume("GateTrigger", root, new Vector3(0, 0, z - 5.25f), new Vector3(3.6f, 3f, 7.5f), "Gate");
        approach.Add<Gateref>().Gate = pivot;
        return root;
    }

    private static readonly Lazy<Mesh> SpeedSignMesh = new(() =>
    {
        var mb = new MeshBuilder();
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 1.4f, 0), new Vector3(0.12f, 2.8f, 0.12f), GatePost);
        // A red ring round a white disc, facing the traffic that comes towards it (-z).
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 3.2f, -0.05f), new Vector3(1.3f, 0.08f, 1.3f), new Vector3(90, 0, 0), GateRed);
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 3.2f, -0.1f), new Vector3(1.0f, 0.04f, 1.0f), new Vector3(90, 0, 0), GateWhite);
        return mb.Build("SpeedSign");
    });

    /// <summary>A round speed-limit sign on a post at <paramref name="pose"/>, read by the traffic driving that way.</summary>
    public static SceneObject SpeedSign(SceneObject parent, Pose pose, string limit)
    {
        var o = SceneObject.Create("SpeedSign", parent);
        o.Transform.SetPositionAndRotation(pose.Position, Yaw(pose.Yaw));
        var r = o.Add<MeshRenderer>();
        r.Mesh = SpeedSignMesh.Value;
        r.SharedMaterial = GateMaterial;
        var label = SceneObject.Create("Limit", o);
        label.Transform.SetLocalPose(new Vector3(0, 3.2f, -0.14f), Yaw(180f));
        var text = label.Add<Text3D>();
        text.Text = limit;
        text.Size = 0.55f;
        text.Color = new Color(0.1f, 0.1f, 0.1f);
        return o;
    }

    private static readonly Lazy<AnimatorController> GateArmController = new(() =>
    {
        var raise = new AnimationClip("Raise").Rotation("", (0f, Vector3.Zero), (1.6f, new Vector3(0, 0, -82f)));
        var lower = new AnimationClip("Lower").Rotation("", (0f, new Vector3(0, 0, -82f)), (1.6f, Vector3.Zero));
        var c = new AnimatorController("GateArm");
        c.AddState("Raise", raise);
        c.AddState("Lower", lower);
        c.Flag(Gateref.DownFlag);
        c.AddTransition("Raise", "Lower", 0.1f).When(Gateref.DownFlag);
        return c;
    });
}
