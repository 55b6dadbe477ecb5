using System.Numerics;
using BusGame.Content.Town;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>
/// Builds traffic lights: a pole with a lamp head facing the oncoming traffic, the three lamps that glow when
/// lit, the countdown over the head and, where a level wants red-light violations, the stop-line volume
/// across the incoming lanes. Levels place lights of their own with <see cref="Build"/>; the town's junctions
/// get theirs from <see cref="TownSignalsPart"/>.
/// </summary>
public static class SignalRig
{
    public const float HeadHeight = 4.4f, HeadScale = 1.5f;

    private static readonly Color Housing = new(0.12f, 0.12f, 0.13f);
    private static readonly Color PoleGrey = new(0.25f, 0.26f, 0.28f);

    public static readonly Material LampLens = new("SignalLens", Color.White);
    public static readonly Material RedLit = Lit("SignalRed", new Color(1f, 0.16f, 0.12f));
    public static readonly Material AmberLit = Lit("SignalAmber", new Color(1f, 0.72f, 0.1f));
    public static readonly Material GreenLit = Lit("SignalGreen", new Color(0.2f, 1f, 0.45f));
    public static readonly Material RedGlow = Glow("SignalRedGlow", new Color(1f, 0.2f, 0.15f));
    public static readonly Material AmberGlow = Glow("SignalAmberGlow", new Color(1f, 0.75f, 0.2f));
    public static readonly Material GreenGlow = Glow("SignalGreenGlow", new Color(0.3f, 1f, 0.5f));
    public static readonly Material HousingMaterial = new("SignalHousing", Color.White);

    private static Material Lit(string name, Color c) => new(name, c) { Emission = c * 0.9f };

    private static Material Glow(string name, Color c) => new(name, c with { A = 0.28f }) { Shader = Material.UnlitShader, Transparent = true };

    private static readonly Lazy<Mesh> HeadMesh = new(() =>
    {
        var mb = new MeshBuilder();
        // A little larger than the town's own head box at a town pole, so the two never fight for the same faces.
        mb.AddBox(new Vector3(0, 0, 0), new Vector3(0.5f, 1.36f, 0.4f), Housing);
        // Dark lenses (the lamps switched off) and a visor over each.
        foreach (var y in new[] { 0.4f, 0f, -0.4f })
        {
            mb.Add(PrimitiveKind.Cylinder, new Vector3(0, y, 0.205f), new Vector3(0.28f, 0.02f, 0.28f), new Vector3(90, 0, 0), new Color(0.2f, 0.2f, 0.2f));
            mb.AddBox(new Vector3(0, y + 0.17f, 0.28f), new Vector3(0.34f, 0.03f, 0.16f), Housing);
        }
        // A white back plate makes the head read against a dark sky.
        mb.AddBox(new Vector3(0, 0, -0.02f), new Vector3(0.62f, 1.48f, 0.3f), new Color(0.85f, 0.85f, 0.82f));
        return mb.Build("SignalHead");
    });

    private static readonly Lazy<Mesh> PoleMesh = new(() =>
    {
        var mb = new MeshBuilder();
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 2f, 0), new Vector3(0.18f, 4f, 0.18f), PoleGrey);
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 0.05f, 0), new Vector3(0.45f, 0.1f, 0.45f), PoleGrey);
        return mb.Build("SignalPole");
    });

    private static readonly Lazy<Mesh> LampMesh = new(() =>
    {
        var mb = new MeshBuilder();
        mb.Add(PrimitiveKind.Cylinder, Vector3.Zero, new Vector3(0.26f, 0.03f, 0.26f), new Vector3(90, 0, 0), Color.White);
        return mb.Build("SignalLamp");
    });

    /// <summary>
    /// A light at <paramref name="signal"/> (the pole's foot, facing the traffic it governs). With
    /// <paramref name="stopLine"/> the light punishes running it while red; <paramref name="pole"/> false when
    /// the town already draws the pole there.
    /// </summary>
    public static TrafficLightControl Build(Transform? parent, string name, Pose signal, SignalType type, float timerValue,
        Pose? stopLine = null, float stopLineHalfWidth = 3.5f, bool pole = true, SignalApproach? approach = null)
    {
        var root = SceneObject.Create(name, parent);
        root.Transform.SetPositionAndRotation(signal.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, signal.Yaw * GameMath.Deg2Rad));
        if (pole) Renderer(root, "Pole", PoleMesh.Value, HousingMaterial, Vector3.Zero);
        var head = Renderer(root, "Head", HeadMesh.Value, HousingMaterial, new Vector3(0, HeadHeight + 0.3f, 0));
        // Larger than life, so a driver reads the light from a bus's seat a junction away.
        head.LocalScale = Vector3.One * HeadScale;

        var light = root.Add<TrafficLightControl>();
        light.signalType = type;
        light.timerValue = timerValue;
        light.Approach = approach;
        light.RedSignal = Lamp(head, "RedSignal", 0.4f, RedLit, RedGlow);
        light.YellowSignal = Lamp(head, "YellowSignal", 0f, AmberLit, AmberGlow);
        light.GreenSignal = Lamp(head, "GreenSignal", -0.4f, GreenLit, GreenGlow);
        light.YellowSignal.SetActive(false);
        light.GreenSignal.SetActive(false);

        var text = SceneObject.Create("Timer_TxtMesh", root);
        text.Transform.LocalPosition = new Vector3(0, HeadHeight + 0.3f + 0.74f * HeadScale + 0.75f, 0);
        var t3 = text.Add<Text3D>();
        t3.Size = 1.1f;
        t3.Color = new Color(1f, 0.92f, 0.55f);
        light.Timer_TxtMesh = t3;

        if (stopLine is { } line) AddStopLine(light, line, stopLineHalfWidth);
        return light;
    }

    /// <summary>
    /// Gives a light its stop-line volume across the road at <paramref name="line"/> (facing into the junction):
    /// the bus entering it while it is armed runs the red light.
    /// </summary>
    public static SceneObject AddStopLine(TrafficLightControl light, Pose line, float halfWidth) =>
        AddStopLine(light, line, halfWidth, light.SignalBreakFail);

    /// <summary>A stop line whose running does what <paramref name="onRun"/> says (a level that fails at once rather than offering the revive).</summary>
    public static SceneObject AddStopLine(TrafficLightControl light, Pose line, float halfWidth, Action onRun)
    {
        if (light.SignalBreakTrigger is { IsAlive: true } existing) return existing;
        var o = SceneObject.Create("SignalBreakTrigger", light.Owner);
        o.Transform.SetPositionAndRotation(line.Position + new Vector3(0, 1.5f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, line.Yaw * GameMath.Deg2Rad));
        var box = o.Add<BoxCollider>();
        box.IsTrigger = true;
        // Deep enough that a bus at speed cannot step over it between two physics steps.
        box.Size = new Vector3(2 * halfWidth, 3f, 1.2f);
        o.Add<SimpleTriggerControl>().OnTriggerWithPlayer.Bind(onRun);
        light.SignalBreakTrigger = o;
        return o;
    }

    /// <summary>Arms a town light: its approach's stop line becomes a volume, live whenever the light is red.</summary>
    public static SceneObject? ArmTownLight(TrafficLightControl light)
    {
        if (light.Approach is not { } a) return null;
        var o = AddStopLine(light, a.StopLine, a.StopLineHalfWidth);
        o.SetActive(!light.Go);
        LevelLinks.SetOwnColliders(o, true);
        return o;
    }

    private static Transform Renderer(SceneObject parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var o = SceneObject.Create(name, parent);
        o.Transform.LocalPosition = at;
        var r = o.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return o.Transform;
    }

    private static SceneObject Lamp(Transform head, string name, float y, Material lit, Material glow)
    {
        var o = SceneObject.Create(name, head);
        o.Transform.LocalPosition = new Vector3(0, y, 0.225f);
        var r = o.Add<MeshRenderer>();
        r.Mesh = LampMesh.Value;
        r.SharedMaterial = lit;
        var halo = SceneObject.Create("Glow", o);
        halo.Transform.LocalPosition = new Vector3(0, 0, 0.06f);
        halo.Transform.LocalScale = new Vector3(0.62f, 0.62f, 0.2f);
        var hr = halo.Add<MeshRenderer>();
        hr.Mesh = Mesh.Sphere;
        hr.SharedMaterial = glow;
        hr.CastShadows = false;
        return o;
    }
}
