/*
 * Builds the level with two traffic lights on South Street, one on each side of the pick-up.
 * SignalSet makes a group per light: the pole, the stop line and, 40 m before the line, an
 * approach volume that sets the light going when the player passes. The template stores both
 * groups, their controls and one restart marker per light on the level script, and leaves the
 * second group switched off.
 */
using System.Numerics;
using BusGame.Content.Town;
using Engine.Core;

namespace BusGame.Content;

public static partial class CareerLevels
{
    public static readonly CareerLevelData Level03Data = new(
        "Traffic Lights", "Two traffic lights on South Street, one before the crowd's stop and one after it. Stop on red, go on green: run one and you can watch a video to try again from before it.",
        Start: "Terminal.Bay3", PickUp: "Level03.PickUp", Drop: "Level03.Drop",
        Minutes: 4, Seconds: 30, CashReward: 650,
        StartText: "New traffic lights on South Street! Pick up the crowd at the stop past the first light. Each light turns red as you come up to it: stop at the line and wait for green.",
        PickUpText: "All aboard! One more light on the way. Take them to the stop on East Street.",
        CompleteText: "Two red lights, no running! Your passengers got there safely.",
        Star2: "Never run a red light");

    /// <summary>Seconds each light stays red once the bus comes up to it.</summary>
    public const float Level03SignalTime = 6f;

    /// <summary>The two lights on South Street (eastbound): where their stop lines cross the road.</summary>
    private const float Level03LineA = -195f, Level03LineB = 95f, Level03ApproachDistance = 40f;

    public static Template Level03Template(CareerLevelData d) => new("Level03", parent =>
    {
        var (root, level) = Root<Level03>("Level03", parent, d);
        level.TrafficSignals_A = SignalSet(root, "TrafficSignals_A", Level03LineA, level, out level.TrafficLightControl_A);
        level.TrafficSignals_B = SignalSet(root, "TrafficSignals_B", Level03LineB, level, out level.TrafficLightControl_B);
        // While this group is inactive its approach volume cannot start the second countdown;
        // something has to activate it before the bus gets there.
        level.TrafficSignals_B.SetActive(false);
        var lane = Town.Street("SouthStreet").Roads[0].HalfWidth / 2;
        level.ReviveCheckPoints =
        [
            LevelKit.Marker("RevivePointA", root, OnStreet("SouthStreet", Level03LineA - Level03ApproachDistance - 45f, -80, RoadSide.Right, lane)),
            LevelKit.Marker("RevivePointB", root, OnStreet("SouthStreet", Level03LineB - Level03ApproachDistance - 30f, -80, RoadSide.Right, lane)),
        ];
        return root;
    });

    /// <summary>
    /// One light on South Street's eastbound side: the pole on the kerb past the line, the armed stop line across
    /// both eastbound lanes, and the approach volume that shows the notice and starts its one-shot countdown.
    /// </summary>
    private static SceneObject SignalSet(SceneObject root, string name, float lineX, Level03 level, out TrafficLightControl? control)
    {
        var group = SceneObject.Create(name, root);
        var half = Town.Street("SouthStreet").Roads[0].HalfWidth;
        // The centre of the eastbound half of the road; the half / 2 handed to SignalRig.Build
        // reaches from there to the centre line and to the kerb.
        var line = OnStreet("SouthStreet", lineX, -80, RoadSide.Right, half / 2);
        var pole = OnStreet("SouthStreet", lineX + 2f, -80, RoadSide.Right, half + 0.8f).Turned(180f);
        var light = SignalRig.Build(group.Transform, "TrafficLightControl", pole, SignalType.Once, Level03SignalTime, line, half / 2);
        control = light;
        var approachPose = OnStreet("SouthStreet", lineX - Level03ApproachDistance, -80, RoadSide.Right, half / 2);
        var approach = SceneObject.Create("SignalApproach", group);
        approach.Transform.SetPositionAndRotation(approachPose.Position, LevelKit.Yaw(approachPose.Yaw));
        var box = approach.Add<Engine.Physics.BoxCollider>();
        box.IsTrigger = true;
        // As wide as the eastbound half it is centred on, so the oncoming side stays outside it.
        // The centre is raised 1.5 m to make the 3 m height start at road level.
        box.Size = new Vector3(half, 3f, 3f);
        box.Center = new Vector3(0, 1.5f, 0);
        var pass = approach.Add<TriggerControlNew>();
        // The collider goes off after the first pass, so the countdown is not started twice; the
        // level keeps the trigger in SignalApproaches.
        pass.DisableColliderOnTrigger = true;
        pass.OnTriggerWithPlayer.Bind(light.WarnUser);
        pass.OnTriggerWithPlayer.Bind(light.ActivateSignalTimer);
        level.SignalApproaches.Add(pass);
        return group;
    }
}
