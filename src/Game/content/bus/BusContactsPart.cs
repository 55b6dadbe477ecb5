using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>
/// What every bus template carries for its contacts: the <see cref="BusTrigger"/> with its attachment points
/// (parking spot and camera target, fail camera target, fuel cap, start smoke) and the police stop that a
/// failure can end in: a patrol car pulled up ahead of the bus and an officer waving it down by the door.
/// </summary>
public static class BusContactsPart
{
    public static readonly Material PoliceMaterial = new("PoliceCar", Color.White);

    public static void AddTo(BusRecord b, SceneObject root)
    {
        var parts = root.Get<BusComponents>();
        var trigger = root.Add<BusTrigger>();
        trigger.Parkingpos = Anchor(root, "Parkingpos", Vector3.Zero);
        trigger.Parkingcam = Anchor(root, "Parkingcam", new Vector3(0, 1.5f, 0));
        trigger.Failcam = Anchor(root, "Failcam", new Vector3(0, 1.5f, 0));
        trigger.FuelTankOpening = parts?.FuelTankOpening;
        trigger.StartSmokeParticles = parts?.StartSmokeParticles;
        trigger.CurrentPoliceManCamTarget = parts?.PoliceManCamTarget;
        var sink = root.Add<WaterSink>();
        sink.Model = root.Transform.Find("Model");
        sink.Body = root.Get<Engine.Physics.RigidBody>();
        var police = PoliceStop(root, b);
        trigger.CurrentPoliceAlertObject = police;
        if (parts is not null) parts.PoliceAlertObject = police;
    }

    private static Transform Anchor(SceneObject root, string name, Vector3 at)
    {
        var o = SceneObject.Create(name, root);
        o.Transform.LocalPosition = at;
        return o.Transform;
    }

    public static readonly FigureLook OfficerLook = new("Police officer", 1.82f, 1.08f, Color.FromHex("#D8B08A"), Color.FromHex("#1E1A16"),
        HairStyle.Short, Color.FromHex("#23345E"), Color.FromHex("#1A2238"), Color.FromHex("#101010"), Hat: HeadWear.Cap, HatColor: Color.FromHex("#15203A"));

    /// <summary>The patrol car and the officer, beside the bus's kerb side, off until a failure stages the stop.</summary>
    private static SceneObject PoliceStop(SceneObject root, BusRecord b)
    {
        var stop = SceneObject.Create("PoliceAlertObject", root);
        var car = SceneObject.Create("PoliceCar", stop);
        // Pulled in at an angle ahead of the bus, nose towards the kerb.
        car.Transform.SetLocalPose(new Vector3(b.Width / 2 + 1.4f, 0, b.Length / 2 + 4.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 25f * GameMath.Deg2Rad));
        var r = car.Add<MeshRenderer>();
        r.Mesh = PoliceCarMesh.Value;
        r.SharedMaterial = PoliceMaterial;
        var red = BeaconLight(car, "BeaconRed", new Vector3(-0.35f, 1.62f, -0.1f), new Color(1f, 0.1f, 0.1f));
        var blue = BeaconLight(car, "BeaconBlue", new Vector3(0.35f, 1.62f, -0.1f), new Color(0.15f, 0.35f, 1f));
        var flash = car.Add<BeaconFlash>();
        flash.A = red;
        flash.B = blue;

        // The officer stands by the front door, facing the bus, waving it down.
        var officer = PassengerFigures.Build("PoliceOfficer", OfficerLook, stop.Transform, PassengerFigures.WaverController);
        officer.Transform.SetLocalPose(new Vector3(b.Width / 2 + 1.6f, 0, b.Length / 2 + 0.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -90f * GameMath.Deg2Rad));
        stop.SetActive(false);
        return stop;
    }

    private static Light BeaconLight(SceneObject car, string name, Vector3 at, Color color)
    {
        var o = SceneObject.Create(name, car);
        o.Transform.LocalPosition = at;
        var l = o.Add<Light>();
        l.Kind = LightKind.Point;
        l.Color = color;
        l.Range = 9f;
        l.Intensity = 0f;
        return l;
    }

    internal static readonly Lazy<Mesh> PoliceCarMesh = new(() =>
    {
        var mb = new MeshBuilder();
        var white = new Color(0.95f, 0.95f, 0.96f);
        var blue = new Color(0.12f, 0.25f, 0.65f);
        var dark = new Color(0.12f, 0.12f, 0.13f);
        var glass = new Color(0.3f, 0.42f, 0.52f);
        // Body, stripe, cabin with windows, bumpers, light bar and wheels; facing +z, 4.6 m long.
        mb.AddBox(new Vector3(0, 0.62f, 0), new Vector3(1.8f, 0.6f, 4.6f), white);
        mb.AddBox(new Vector3(0, 0.62f, 0), new Vector3(1.82f, 0.18f, 4.4f), blue);
        mb.AddBox(new Vector3(0, 1.15f, -0.25f), new Vector3(1.6f, 0.5f, 2.3f), white);
        mb.AddBox(new Vector3(0, 1.15f, -0.25f), new Vector3(1.62f, 0.36f, 2.0f), glass);
        mb.AddBox(new Vector3(0, 1.12f, 0.92f), new Vector3(1.5f, 0.4f, 0.05f), glass);
        mb.AddBox(new Vector3(0, 0.42f, 2.33f), new Vector3(1.8f, 0.22f, 0.12f), dark);
        mb.AddBox(new Vector3(0, 0.42f, -2.33f), new Vector3(1.8f, 0.22f, 0.12f), dark);
        mb.AddBox(new Vector3(0, 1.46f, -0.1f), new Vector3(1.1f, 0.12f, 0.3f), dark);
        mb.AddBox(new Vector3(-0.3f, 1.56f, -0.1f), new Vector3(0.5f, 0.12f, 0.28f), new Color(0.95f, 0.12f, 0.12f));
        mb.AddBox(new Vector3(0.3f, 1.56f, -0.1f), new Vector3(0.5f, 0.12f, 0.28f), new Color(0.15f, 0.3f, 0.95f));
        foreach (var s in new[] { -1f, 1f })
        {
            mb.AddBox(new Vector3(s * 0.6f, 0.7f, 2.31f), new Vector3(0.35f, 0.14f, 0.05f), new Color(1f, 0.97f, 0.85f));
            foreach (var z in new[] { 1.45f, -1.45f })
                mb.Add(PrimitiveKind.Cylinder, new Vector3(s * 0.88f, 0.34f, z), new Vector3(0.68f, 0.26f, 0.68f), new Vector3(0, 0, 90), dark);
        }
        return mb.Build("PoliceCar");
    });
}

/// <summary>Two lamps flashing in turn (a patrol car's beacons) while the object is on.</summary>
public sealed class BeaconFlash : Behaviour
{
    public Light? A, B;
    public float Period = 0.5f;
    public float Intensity = 3f;

    private float _t;

    protected override void OnActivated() => _t = 0f;

    protected override void OnFrame()
    {
        _t += Runtime.Clock.DeltaTime;
        var first = _t % Period < Period * 0.5f;
        if (A is not null) A.Intensity = first ? Intensity : 0f;
        if (B is not null) B.Intensity = first ? 0f : Intensity;
    }
}
