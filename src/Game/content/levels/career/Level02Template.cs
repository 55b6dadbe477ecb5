/*
 * Builds the fuel-stop level: a drive up West Street to a pump, then on to a painted parking bay.
 * Root creates the inactive root and copies the record's fields; the lambda then hangs the pump
 * marker, two runs of road arrows and the bay under it and hands them to the level script. The
 * record has no pick-up, so PickStopPos is left unset. The bay's trigger is bound to
 * OnLevelComplete, which is how parking there reaches the script.
 */
using System.Numerics;
using BusGame.Content.Town;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace BusGame.Content;

public static partial class CareerLevels
{
    public static readonly CareerLevelData Level02Data = new(
        "Fuel Stop", "The tank is nearly empty. Follow the arrows up West Street to the fuel station and fill up before it runs dry, then park at the West Street bus stand past Main Avenue.",
        Start: "Terminal.Bay1", PickUp: null, Drop: "Level02.Bay",
        Minutes: 4, Seconds: 30, CashReward: 600,
        StartText: "The tank is nearly empty! Follow the yellow arrows up West Street to the fuel station and fill up at the pump.",
        PickUpText: "",
        CompleteText: "Full tank and parked at the stand. Ready for the next shift!");

    public const string Level02FilledText = "Tank full! Carry on up West Street and park at the bus stand past Main Avenue.";
    public const float Level02InitialFuel = 12f;

    public static Template Level02Template(CareerLevelData d) => new("Level02", parent =>
    {
        var (root, level) = Root<Level02>("Level02", parent, d);
        level.initialFuel = Level02InitialFuel;
        level.OnFuelFillCompleteInst = Level02FilledText;

        // The skip button is there, but this level opens straight on its objective.
        var rig = LevelKit.CutScene("LevelStartAnim", root, 4f, LevelKit.FlyOverShots(4f));
        // Switched off on its own account, so activating the root does not start the fly-over; the
        // script still holds a reference to it.
        rig.SetActive(false);
        level.LevelStartAnim = rig;

        var pump = Town.FuelStations[Level02.PumpIndex].Pumps[0].BusPose;
        level.FuelFillInd = LevelKit.Marker("FuelFillInd", root, pump).Owner;
        var pumpArrow = StopMeshes.FloatingArrow("PumpArrow", level.FuelFillInd.Transform, new Vector3(0, 5.5f, 0));
        _ = pumpArrow;
        // The path and the pump indicator are the same object, so switching one off switches off
        // both.
        level.PathToPump = level.FuelFillInd;
        var half = Town.Street("WestStreet").Roads[0].HalfWidth;
        // Five arrows, at z = -165, -140, -115, -90 and -65, along the middle of the right-hand
        // half of the road.
        level.Arrows = DirectionArrows(root, "Arrows", "WestStreet", -300f, -165f, -65f, 25f, RoadSide.Right, half / 2);
        level.PathToBusTerminal = DirectionArrows(root, "PathToBusTerminal", "WestStreet", -300f, 40f, 100f, 30f, RoadSide.Right, half / 2);

        // The bay to park in: painted, with the stopping volume, its arrow and sign; child 5 is where the guide leads.
        var at = PlaceOf(d.Drop!);
        // The order of the children matters: Bay, StopActTrigger, Marker, Arrow, Sign, then
        // GuideTarget as child 5. A child added before GuideTarget shifts that index.
        var bay = SceneObject.Create("FinishParking", root);
        bay.Transform.SetPositionAndRotation(at.Position, LevelKit.Yaw(at.Yaw));
        StopMeshes.Visual("Bay", bay.Transform, StopMeshes.Bay(-7f, 7f), Vector3.Zero, 0f);
        var volume = LevelKit.Volume("StopActTrigger", bay, new Vector3(0, 0, 1f), new Vector3(3.4f, 3f, 6f));
        var stop = volume.Add<TriggerControl>();
        stop.OnTriggerWithPlayer.Bind(level.OnLevelComplete);
        var marker = StopMeshes.Visual("Marker", bay.Transform, StopMeshes.ArrivalMarker(10f), new Vector3(0, 0.02f, 0), 0f, StopMeshes.Marker);
        marker.Get<MeshRenderer>()!.CastShadows = false;
        stop.TriggerMesh = marker;
        StopMeshes.FloatingArrow("Arrow", bay.Transform, new Vector3(0, 5.5f, 0));
        var sign = SceneObject.Create("Sign", bay);
        sign.Transform.SetLocalPose(new Vector3(-2.6f, 3f, 6f), LevelKit.Yaw(180f));
        var text = sign.Add<Text3D>();
        text.Text = "BUS STAND";
        text.Size = 0.9f;
        text.Color = new Color(1f, 0.9f, 0.3f);
        SceneObject.Create("GuideTarget", bay).Transform.LocalPosition = new Vector3(0, 0, 1f);
        level.FinishParking = bay;
        // A bare object with no barrier under it, unlike what StandGate builds.
        level.BusStandGate = SceneObject.Create("BusStandGate", root);
        return root;
    });
}
