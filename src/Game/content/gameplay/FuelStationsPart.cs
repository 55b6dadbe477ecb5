using System.Numerics;
using BusGame.Content.Town;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>
/// The gameplay scene's fuel: the fuel controller with its HUD, and a working pump at each of the town's three
/// fuel stations (under <c>PetrolPumps</c>, which the manager switches on in the town's modes): a volume in the
/// forecourt lane, a marker showing where to pull in, where each bus stands beside the pump, and the filling
/// animation (the hose in the bus's filler, fuel running, the pump's hum). Map markers show the stations.
/// </summary>
public static class FuelStationsPart
{
    public const float TotalFuelCapacity = 100f, FuelWarningValue = 20f, FuelFillTime = 3f, SceneConsumptionRate = 0.5f;
    public const int FuelFillPrice = 150;
    /// <summary>The bus's right flank stands this far right of the lane's centre line at a pump.</summary>
    public const float FlankAtPump = 3.4f;

    public static readonly Material FuelMaterial = new("FuelStation", Color.White);
    private static readonly Material MarkerMaterial = new("PumpMarker", new Color(0.3f, 1f, 0.45f, 0.45f));
    private static readonly Color MarkerGreen = new(0.25f, 0.9f, 0.4f);

    public static void Build(GamePlayContext ctx)
    {
        var fuelObject = SceneObject.Create("Fuel");
        var fuel = fuelObject.Add<FuelController>();
        fuel.totalFuelCapacity = TotalFuelCapacity;
        fuel.fuelwarningValue = FuelWarningValue;
        fuel.FuelFillPrice = FuelFillPrice;
        fuel.fuelFilltime = FuelFillTime;
        fuel.fuelComsumptionRate = SceneConsumptionRate;
        ctx.Registry.FuelController = fuel;
        if (ctx.Ui is not null)
        {
            ctx.Ui.Fuel = fuel;
            HudBuilder.BuildFuelHud(ctx, fuel);
        }

        var pumps = SceneObject.Create("PetrolPumps");
        pumps.SetActive(false);
        var n = 0;
        foreach (var station in CityBuilder.Town.FuelStations)
        {
            if (station.Pumps.Count == 0) continue;
            n++;
            var trigger = BuildPump(pumps, $"FuelPump{n}", station.Pumps[0].BusPose, fuel);
            ctx.Manager.AllFuelFillTriggers.Add(trigger);
        }
        ctx.Manager.PetrolPumps = pumps;
        ctx.Manager.FuelStationsIndicators = BuildMapMarkers();
    }

    /// <summary>One working pump at a pump pose (on the lane's centre line, facing the way the lane runs); returns its volume.</summary>
    private static SceneObject BuildPump(SceneObject parent, string name, Pose pose, FuelController fuel)
    {
        var root = SceneObject.Create(name, parent);
        root.Transform.SetPositionAndRotation(pose.Position, LevelKit.Yaw(pose.Yaw));

        // Where to pull in: a glowing lane marking and a pump sign turning above it.
        var marker = SceneObject.Create("TriggerMesh", root);
        var pad = SceneObject.Create("Pad", marker);
        pad.Transform.LocalPosition = new Vector3(1.8f, 0.08f, 4f);
        pad.Transform.LocalScale = new Vector3(3.4f, 0.04f, 13f);
        var pr = pad.Add<MeshRenderer>();
        pr.Mesh = Mesh.Box;
        pr.SharedMaterial = MarkerMaterial;
        pr.CastShadows = false;
        var sign = SceneObject.Create("Sign", marker);
        sign.Transform.LocalPosition = new Vector3(1.8f, 4.2f, 9f);
        var sr = sign.Add<MeshRenderer>();
        sr.Mesh = PumpSignMesh.Value;
        sr.SharedMaterial = FuelMaterial;
        sr.CastShadows = false;
        sign.Add<CoinSpin>().DegreesPerSecond = 90f;

        // The volume: the bus's nose reaches it a little short of where it will stand.
        var volume = LevelKit.Volume("Trigger", root, new Vector3(1f, 0, 9.5f), new Vector3(6f, 3f, 3f));
        var control = volume.Add<FuelTriggerControl>();
        control.TriggerMesh = marker;
        control.FuelController = fuel;
        control.OnTriggerWithPlayer.Bind(fuel.AskToTrigger_FuelFilling);

        // Each bus stands with its right flank a metre off the island and its filler beside the dispenser.
        var poses = SceneObject.Create("BusParkPos", root);
        foreach (var b in BusCatalog.Buses)
        {
            var p = SceneObject.Create("Bus_" + b.Id, poses);
            p.Transform.LocalPosition = new Vector3(FlankAtPump - b.Width / 2, 0, BusDetails.FuelCapShare * b.Length);
        }
        control.BusParkPos = poses.Transform;
        control.FuelFillingAnim = BuildFillingAnimation(root);
        return volume;
    }

    /// <summary>The hose from the dispenser to the bus's filler, fuel running into it and the pump's hum; off until a fill.</summary>
    private static SceneObject BuildFillingAnimation(SceneObject pump)
    {
        var anim = SceneObject.Create("FuelFillingAnim", pump);
        var hose = anim.Add<MeshRenderer>();
        hose.Mesh = HoseMesh.Value;
        hose.SharedMaterial = FuelMaterial;
        var flow = SceneObject.Create("Flow", anim);
        flow.Transform.LocalPosition = new Vector3(FlankAtPump + 0.15f, 0.95f, 0);
        var p = flow.Add<ParticleSystem>();
        p.Looping = true;
        p.Rate = 18f;
        p.Lifetime = 0.35f;
        p.Speed = 0.8f;
        p.Size = 0.09f;
        p.EndSizeFactor = 0.4f;
        p.Gravity = 1.5f;
        p.StartColor = new Color(0.95f, 0.75f, 0.2f, 0.9f);
        p.Direction = new Vector3(-1f, -0.3f, 0);
        p.Spread = 20f;
        var hum = anim.Add<AudioSource>();
        hum.Clip = GameSounds.Clip("fuel");
        hum.Loop = true;
        hum.Volume = 0.7f;
        hum.PlayOnActivate = true;
        anim.SetActive(false);
        return anim;
    }

    // In the pump's space (x to the right of the lane, the dispenser at x = 5.2, the filler at x = 3.42, z = 0).
    private static readonly Lazy<Mesh> HoseMesh = new(() =>
    {
        var mb = new MeshBuilder();
        var hose = new Color(0.1f, 0.1f, 0.11f);
        Vector3[] points = [new(4.72f, 1.0f, 0.18f), new(4.4f, 0.75f, 0.12f), new(4.0f, 0.65f, 0.06f), new(3.7f, 0.78f, 0.02f), new(3.5f, 0.92f, 0f)];
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i];
            var c = points[i + 1];
            var d = c - a;
            var len = d.Length();
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X) - MathF.PI / 2);
            mb.Add(PrimitiveKind.Cylinder, (a + c) * 0.5f, new Vector3(0.07f, len + 0.02f, 0.07f), hose, rot);
        }
        // The nozzle in the filler.
        mb.Add(PrimitiveKind.Box, new Vector3(3.55f, 0.93f, 0f), new Vector3(0.26f, 0.14f, 0.1f), new Color(0.1f, 0.55f, 0.2f));
        return mb.Build("FuelHose");
    });

    // A fuel pump sign: a red pump body with a white screen and a nozzle on its side.
    private static readonly Lazy<Mesh> PumpSignMesh = new(() =>
    {
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(0, 0, 0), new Vector3(0.9f, 1.3f, 0.3f), new Color(0.86f, 0.16f, 0.13f));
        mb.AddBox(new Vector3(0, 0.3f, 0.16f), new Vector3(0.6f, 0.4f, 0.04f), Color.White);
        mb.AddBox(new Vector3(0, 0.3f, -0.16f), new Vector3(0.6f, 0.4f, 0.04f), Color.White);
        mb.AddBox(new Vector3(0.55f, 0.1f, 0), new Vector3(0.12f, 0.7f, 0.12f), new Color(0.15f, 0.15f, 0.16f));
        mb.AddBox(new Vector3(0.55f, 0.5f, 0), new Vector3(0.3f, 0.12f, 0.12f), new Color(0.15f, 0.15f, 0.16f));
        mb.AddBox(new Vector3(0, -0.75f, 0), new Vector3(1.1f, 0.2f, 0.4f), MarkerGreen);
        return mb.Build("PumpSign");
    });

    /// <summary>A fuel sign over each station on the mini-map.</summary>
    private static SceneObject BuildMapMarkers()
    {
        var root = SceneObject.Create("FuelStationsIndicators");
        foreach (var station in CityBuilder.Town.FuelStations)
        {
            var m = SceneObject.Create("Map" + station.Name, root);
            m.Layer = MiniMap.MapLayer;
            m.Transform.Position = Ground.World(station.Forecourt.Centre, 3f);
            var r = m.Add<MeshRenderer>();
            r.Mesh = MapMarkerMesh.Value;
            r.SharedMaterial = FuelMaterial;
            r.CastShadows = false;
        }
        return root;
    }

    private static readonly Lazy<Mesh> MapMarkerMesh = new(() =>
    {
        var mb = new MeshBuilder();
        mb.Add(PrimitiveKind.Cylinder, Vector3.Zero, new Vector3(34f, 0.5f, 34f), Color.White);
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 0.6f, 0), new Vector3(30f, 0.5f, 30f), new Color(0.86f, 0.16f, 0.13f));
        mb.AddBox(new Vector3(-2f, 1.2f, 0), new Vector3(9f, 0.5f, 14f), Color.White);
        mb.AddBox(new Vector3(-2f, 1.4f, 3.5f), new Vector3(6f, 0.5f, 4f), new Color(0.86f, 0.16f, 0.13f));
        mb.AddBox(new Vector3(4.5f, 1.2f, 1f), new Vector3(1.6f, 0.5f, 10f), Color.White);
        return mb.Build("MapFuelMarker");
    });
}
