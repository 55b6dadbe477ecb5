using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>
/// The driver's corner of every bus, seen only from the driver's-seat view: dashboard, instruments, the
/// steering wheel (turning with the steering), windscreen pillars, header and side walls, and the eye point
/// the camera rides at. Stored inactive; <see cref="CameraViews"/> switches it on with the view.
/// </summary>
public static class CockpitPart
{
    public const string CockpitName = "Cockpit", EyeName = "DriverEye", WheelName = "SteeringWheel";

    /// <summary>Degrees the view looks down from level, so wheel and dashboard sit in the lower part of the screen.</summary>
    public const float EyePitch = 8f;

    private static readonly Color Dash = new(0.26f, 0.28f, 0.32f);
    private static readonly Color Trim = new(0.4f, 0.42f, 0.45f);
    private static readonly Color WheelDark = new(0.05f, 0.05f, 0.06f);
    private static readonly Color Dial = new(0.82f, 0.84f, 0.86f);

    public static void AddTo(BusRecord b, SceneObject root)
    {
        var (eye, wheelAt, dashTop) = Layout(b);
        float W = b.Width, front = b.Length / 2, H = b.Height;
        const float floor = 0.45f;
        var top = MathF.Min(floor + (H - floor) * 0.86f, eye.Y + 0.85f);

        var cockpit = SceneObject.Create(CockpitName, root);
        cockpit.SetActive(false);

        var mb = new MeshBuilder();
        // Dashboard across the front, the driver's instrument hood and two dials facing the seat.
        mb.AddBox(new Vector3(0, dashTop - 0.25f, front - 0.45f), new Vector3(W - 0.12f, 0.5f, 0.8f), Dash);
        mb.AddBox(new Vector3(eye.X, dashTop + 0.07f, wheelAt.Z + 0.3f), new Vector3(0.62f, 0.14f, 0.3f), WheelDark);
        foreach (var dx in new[] { -0.14f, 0.14f })
            mb.Add(PrimitiveKind.Cylinder, new Vector3(eye.X + dx, dashTop + 0.07f, wheelAt.Z + 0.14f), new Vector3(0.1f, 0.01f, 0.1f), new Vector3(90, 0, 0), Dial);
        // A lighter strip along the dashboard's back edge reads as its top against the road.
        mb.AddBox(new Vector3(0, dashTop, front - 0.84f), new Vector3(W - 0.12f, 0.03f, 0.06f), Trim);
        // Windscreen pillars, header and the lower side walls beside the seat.
        foreach (var s in new[] { -1f, 1f })
        {
            mb.AddBox(new Vector3(s * (W / 2 - 0.08f), (dashTop + top) / 2, front - 0.1f), new Vector3(0.14f, top - dashTop, 0.14f), Dash);
            mb.AddBox(new Vector3(s * (W / 2 - 0.03f), (floor + dashTop) / 2, front - 1.6f), new Vector3(0.06f, dashTop - floor, 3.2f), Trim);
            mb.AddBox(new Vector3(s * (W / 2 - 0.05f), dashTop, front - 1.6f), new Vector3(0.08f, 0.06f, 3.2f), Dash);
        }
        mb.AddBox(new Vector3(0, top + 0.12f, front - 0.5f), new Vector3(W, 0.24f, 1.0f), Trim);
        var r = cockpit.Add<MeshRenderer>();
        r.Mesh = mb.Build($"Cockpit_{b.Id}");
        r.SharedMaterial = BusCatalog.BodyMaterial;

        // The wheel leans back towards the driver; its rim turns about the column.
        var column = SceneObject.Create("WheelColumn", cockpit);
        column.Transform.LocalPosition = wheelAt;
        column.Transform.LocalEuler = new Vector3(-25f, 0, 0);
        var wheel = SceneObject.Create(WheelName, column);
        var wr = wheel.Add<MeshRenderer>();
        wr.Mesh = SteeringWheelMesh.Value;
        wr.SharedMaterial = BusCatalog.BodyMaterial;
        wheel.Add<SteeringWheelTurn>();

        var eyePoint = SceneObject.Create(EyeName, cockpit);
        eyePoint.Transform.LocalPosition = eye;
        eyePoint.Transform.LocalEuler = new Vector3(EyePitch, 0, 0);
    }

    /// <summary>The driver's eye, the wheel's centre and the dashboard's top, in the bus's own space (driver on the left).</summary>
    public static (Vector3 Eye, Vector3 Wheel, float DashTop) Layout(BusRecord b)
    {
        const float floor = 0.45f;
        var front = b.Length / 2;
        var x = -(b.Width / 2 - 0.62f);
        var eye = new Vector3(x, floor + 1.65f, front - 1.75f);
        var dashTop = eye.Y - 0.45f;
        return (eye, new Vector3(x, dashTop + 0.02f, front - 1.02f), dashTop);
    }

    /// <summary>A rim of short segments, three spokes and a hub, in the wheel's plane (x right, y up), facing −z.</summary>
    private static readonly Lazy<Mesh> SteeringWheelMesh = new(() =>
    {
        var mb = new MeshBuilder();
        const int segments = 18;
        const float radius = 0.23f;
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var at = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0);
            mb.Add(PrimitiveKind.Box, at, new Vector3(0.045f, 2 * MathF.PI * radius / segments + 0.012f, 0.045f), new Vector3(0, 0, a * GameMath.Rad2Deg), WheelDark);
        }
        foreach (var angle in new[] { 90f, 210f, 330f })
        {
            var a = angle * GameMath.Deg2Rad;
            mb.Add(PrimitiveKind.Box, new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * (radius / 2), new Vector3(radius, 0.035f, 0.025f), new Vector3(0, 0, angle), WheelDark);
        }
        mb.Add(PrimitiveKind.Cylinder, Vector3.Zero, new Vector3(0.1f, 0.05f, 0.1f), new Vector3(90, 0, 0), Trim);
        return mb.Build("SteeringWheel");
    });
}
