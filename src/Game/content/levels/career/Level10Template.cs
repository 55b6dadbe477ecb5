/*
 * Builds the chase level: a bus to outrun robbers in, their cars on Works Road, and a police yard
 * that ends the run. Level10Template wraps a callback that creates the level under a given parent
 * and fills in the Level10 component. The scene then reports back to that component through two
 * bindings: the end of the start cut-scene, and the player entering the yard's volume.
 */
using System.Numerics;
using BusGame.Content.Town;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace BusGame.Content;

public static partial class CareerLevels
{
    /// <summary>
    /// With no pick-up, PickUp is null and its text empty. Drop must name a place, because the
    /// template looks it up to position the yard.
    /// </summary>
    public static readonly CareerLevelData Level10Data = new(
        "Robbers on the Road", "Robbers in three cars chase the bus round the works roads south of the river, ramming it as they go. Outrun them to the police yard: every ram costs a tenth of the bus, and a wrecked bus loses the run.",
        Start: "Level10.Start", PickUp: null, Drop: "Industrial.Yard",
        Minutes: 4, Seconds: 30, CashReward: 1000,
        StartText: "Robbers are after your passengers! Put your foot down along Works Road and get everyone to the police yard on the far side of the works. Every ram damages the bus.",
        PickUpText: "",
        CompleteText: "You shook them off! The police have the robbers and your passengers are safe.");

    /// <summary>The bus's health in tenths, and the robbers' cars: where they start behind the bus and how fast they drive.</summary>
    public const int Level10Health = 10;
    public const float Level10RobberSpeed = 11f;
    /// <summary>
    /// One car is built per entry, 65 apart in x at the same z. The level's description says three
    /// cars, so it has to follow a change here.
    /// </summary>
    public static readonly (float X, float Z)[] Level10Robbers = [(-395f, -420f), (-330f, -420f), (-265f, -420f)];

    public static Template Level10Template(CareerLevelData d) => new("Level10", parent =>
    {
        var (root, level) = Root<Level10>("Level10", parent, d);
        level.totalHitsAllowed = Level10Health;
        level.LevelCompAnimLifeTime = 5f;
        level.ActivePassegnersIndexes = [2, 4, 6, 8];
        level.PanicAnim = PassengerFigures.PanicAnim;
        level.PanicAnim2 = PassengerFigures.PanicAnim2;
        root.Add<Engine.Audio.AudioSource>();

        // The same 5 seconds goes to the cut-scene and to its shots; change both together.
        var rig = LevelKit.CutScene("LevelStartAnim", root, 5f, LevelKit.FlyOverShots(5f), showSkipButton: true);
        rig.Get<AnimCamContoller>()!.OnAnimComplete.Bind(level.OnStartAnimComplete);
        level.LevelStartAnim = rig;
        // Picks the camera by position, so it must stay the rig's first child.
        level.StartAnimCam = rig.Transform.GetChild(0).Owner;

        // The robbers' cars, a little way behind the bus on Works Road.
        var robbers = SceneObject.Create("RobbersTruck", root);
        var paint = 0;
        foreach (var (x, z) in Level10Robbers)
        {
            var pose = OnStreet("WorksRoad", x, z, RoadSide.Right, 3f);
            // The index rises after each car, so the three get paints 0, 1 and 2.
            var car = ContactProps.Place(ChaseCars.Enemy(TrafficKind.Saloon, paint++, Level10RobberSpeed), robbers.Transform, pose);
            car.SetActive(true);
        }
        level.RobbersTruck = robbers;

        // The police yard's entrance: pulling in there ends the chase.
        var yard = SceneObject.Create("Destination", root);
        var at = PlaceOf(d.Drop!);
        yard.Transform.SetPositionAndRotation(at.Position, LevelKit.Yaw(at.Yaw));
        // The depth of 12 is repeated in the arrival marker below, so the painted area and the
        // volume keep the same length.
        var volume = LevelKit.Volume("StopActTrigger", yard, new Vector3(0, 0, -2f), new Vector3(3.6f, 3f, 12f));
        var marker = StopMeshes.Visual("Marker", volume.Transform, StopMeshes.ArrivalMarker(12f), new Vector3(0, 0.02f, 0), 0f, StopMeshes.Marker);
        marker.Get<MeshRenderer>()!.CastShadows = false;
        var stop = volume.Add<TriggerControl>();
        stop.TriggerMesh = marker;
        stop.OnTriggerWithPlayer.Bind(level.OnLevelComplete);
        var gantry = SceneObject.Create("YardSign", yard);
        LevelKit.BarrierGate("YardGate", gantry, 11.5f, "POLICE YARD");
        return root;
    });
}
