using System.Numerics;
using BusGame.Content.Town;
using Engine.Audio;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Engine.Animation;
using Engine.UI;

namespace BusGame.Content;

/// <summary>
/// The passengers' part of the gameplay scene: the roadside point registry (<c>TukTukController</c>), its
/// open-world twin (<c>TukTukOp</c>), the announcer, the crowd stop controller with its two stops
/// (<c>BusStopControl</c>), the alighting walks (<c>DropPathParent</c>) and the terminal's parked buses and
/// waiting people. Stops start at town stop sites near the terminal; levels move them.
/// </summary>
public static class PassengerScenePart
{
    public static void Build(GamePlayContext ctx)
    {
        var town = CityBuilder.Town;
        var manager = ctx.Manager;
        var bus = BusCatalog.Buses[Math.Clamp(StaticVariables.BusID, 0, BusCatalog.Buses.Count - 1)];

        // Roadside points.
        var tuk = SceneObject.Create("TukTukController");
        var registry = tuk.Add<TukTukContorl>();
        registry.pickUp = RoadsidePoints.BuildPickUp(null, bus);
        registry.dropOff = RoadsidePoints.BuildDropOff(null);
        Place(registry.pickUp, town, RoadsidePoints.DefaultPickUp);
        Place(registry.dropOff, town, RoadsidePoints.DefaultDrop);
        // The roadside points belong to the career; other modes place their own if they want them.
        var roadside = StaticVariables.ModeID == 0;
        registry.pickUp.SetActive(roadside);
        registry.dropOff.SetActive(roadside);
        manager.TukTukController = tuk;

        var op = SceneObject.Create("TukTukOp").Add<TukTukContorlOp>();
        ctx.Registry.TukTukContorlOp = op;

        // The announcer.
        var announcer = SceneObject.Create("Announcer");
        var hostess = announcer.Add<hostessSound>();
        var voice = announcer.Add<AudioSource>();
        hostess.BGMusicSource = voice;
        hostess.beep = GameSounds.Clip("beep");
        var announcement = GameSounds.Clip("announcer");
        hostess.AirHostessSound = [announcement, announcement, announcement, announcement, null, announcement];

        // Crowd stops.
        var controlObject = SceneObject.Create("BusStopControl");
        var control = controlObject.Add<BusStopController>();
        control.Minimum_Passengers = 3;
        control.Passenger_GetOnBusTime = 4f;
        control.Passenger_DropTime = 4f;
        control.PickUpStop = CrowdStops.BuildPickUp(control, controlObject.Transform);
        control.DropStop = CrowdStops.BuildDrop(control, controlObject.Transform);
        Place(control.PickUpStop, town, CrowdStops.DefaultPickUp);
        Place(control.DropStop, town, CrowdStops.DefaultDrop);
        var paths = CrowdStops.BuildDropPaths(null);
        control.DropPathParent = paths;
        ctx.Registry.BusStopController = control;
        manager.BusStopControl = controlObject;
        manager.BusStopPickMesh = control.PickUpStop.Transform.Find("Markings")?.Owner;
        manager.BusStopDropMesh = control.DropStop.Transform.Find("Markings")?.Owner;
        manager.DropPathParent = paths;

        BuildTerminal(ctx, town);
        if (manager.ParkingBar is null && ctx.Ui?.DynamicCanvas is { } hud) manager.ParkingBar = BuildParkingBar(hud);

        // Agents that walk or drive over the town's paths find them through the runtime.
        if (ctx.Scene is not null && GameRuntime.Current is { } rt && rt.GetService<NavGraph>() is null) rt.SetService(town.Navigation);
    }

    /// <summary>The HUD's stop bar: shown while the bus pulls in, it fills over the stop's settling time.</summary>
    private static SceneObject BuildParkingBar(SceneObject hud)
    {
        var panel = UiBuilder.Panel(hud, "ParkingBar", AnchorPreset.Top, new Vector2(0, -150), new Vector2(460, 78));
        UiBuilder.Label(panel.Owner, "ParkingBarText", "Stopping at the stop", 22f, AnchorPreset.StretchTop, new Vector2(0, -6), new Vector2(-24, 32));
        var fill = UiBuilder.Image(panel.Owner, "ParkingBarFill", null, new Color(0.98f, 0.8f, 0.2f), AnchorPreset.Bottom, new Vector2(0, 14), new Vector2(420, 18));
        fill.FillMethod = FillMethod.Horizontal;
        fill.CornerRadius = 6f;
        var clip = new AnimationClip("Fill").Float("ParkingBarFill", (o, v) => { if (o.Get<Image>() is { } i) i.FillAmount = v; },
            (0f, 0f), (TriggerControl.StopActTime, 1f));
        var controller = new AnimatorController("ParkingBar");
        controller.AddState("Fill", clip);
        panel.Owner.Add<Animator>().Controller = controller;
        panel.Owner.SetActive(false);
        return panel.Owner;
    }

    /// <summary>Puts a stop at a place of the town.</summary>
    public static void Place(SceneObject stop, RoadNetwork town, string place)
    {
        if (!town.Places.TryGetValue(place, out var pose)) return;
        var (p, r) = CrowdStops.PoseOf(pose);
        stop.Transform.SetPositionAndRotation(p, r);
    }

    /// <summary>The terminal platform stands this high above the road.</summary>
    private const float PlatformTop = 0.3f;

    private static void BuildTerminal(GamePlayContext ctx, RoadNetwork town)
    {
        // Two buses waiting in the arrival bays, and people on the platform.
        var meshes = SceneObject.Create("BusTerminalBusMeshes");
        int[] models = [1, 7];
        for (var k = 0; k < models.Length; k++)
        {
            if (!town.Places.TryGetValue($"Terminal.Bay{5 + k}", out var bay)) continue;
            var b = BusCatalog.Buses[models[k]];
            var o = SceneObject.Create($"ParkedBus{k + 1}", meshes);
            o.Transform.SetPositionAndRotation(bay.Position, StopMeshes.Yaw(bay.Yaw));
            var r = o.Add<MeshRenderer>();
            r.Mesh = BusCatalog.BodyMesh(b);
            r.SharedMaterials = [BusCatalog.BodyMaterial, BusCatalog.GlassMaterial];
            var box = o.Add<BoxCollider>();
            box.Size = new Vector3(b.Width, b.Height, b.Length);
            box.Center = new Vector3(0, b.Height / 2 + 0.1f, 0);
        }
        ctx.Manager.BusTerminalBusMeshes = meshes;

        var people = SceneObject.Create("BusTerminalPassengers");
        if (town.Places.TryGetValue("Terminal.Platform", out var platform))
        {
            people.Transform.Position = platform.Position;
            (float X, float Z, float Yaw, int Look, bool Wave)[] crowd =
            [
                (-8f, 11f, 180f, 10, false), (-6.8f, 11.6f, 150f, 12, false), (4f, 12f, 200f, 13, true),
                (12f, -11f, 20f, 11, false), (13.2f, -10.6f, 320f, 6, false), (-20f, -11.5f, 0f, 2, true),
            ];
            foreach (var (x, z, yaw, look, wave) in crowd)
            {
                var f = PassengerFigures.Build($"TerminalPassenger{look}", PassengerFigures.Looks[look], people.Transform,
                    wave ? PassengerFigures.WaverController : PassengerFigures.CrowdController);
                f.Transform.SetLocalPose(new Vector3(x, PlatformTop, z), StopMeshes.Yaw(yaw));
            }
        }
        ctx.Manager.BusTerminalPassengers = people;
    }
}
