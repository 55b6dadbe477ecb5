using BusGame.Content.Town;
using Engine.Core;

namespace BusGame.Content;

public static partial class CareerLevels
{
    public static readonly CareerLevelData Level07Data = new(
        "Double Pick-up", "One rider waits at the City Hall stop and another on Central Avenue. Collect them both, then take them to the Park bus stand.",
        Start: "Terminal.ExitGate", PickUp: "StopCityHall", Drop: "Level07.Drop",
        Minutes: 5, Seconds: 30, CashReward: 850,
        StartText: "Two riders are waiting today. Pick up the first one at the City Hall stop on Main Avenue.",
        PickUpText: "",
        CompleteText: "Both riders are at the park in good time. Nicely collected!");

    public const string Level07FirstPickUpText = "One aboard! The second rider waits on Central Avenue, just past the lights. Pick them up too.";
    public const string Level07SecondPickUpText = "Both riders are aboard. Take them up Central Avenue to the Park bus stand.";

    public static Template Level07Template(CareerLevelData d) => new("Level07", parent =>
    {
        var (root, level) = Root<Level07>("Level07", parent, d);
        level.OnPickUp_1_Inst = Level07FirstPickUpText;
        level.OnPickUp_3_Inst = Level07SecondPickUpText;
        level.OnPickUpCompleteInst = Level07SecondPickUpText;
        var bus = BusCatalog.Buses[Math.Clamp(StaticVariables.BusID, 0, BusCatalog.Buses.Count - 1)];
        var second = RoadsidePoints.BuildPickUp(root.Transform, bus);
        second.Name = "PickUp_2";
        var pose = PlaceOf("Level07.PickUp2");
        second.Transform.SetPositionAndRotation(pose.Position, LevelKit.Yaw(pose.Yaw));
        second.SetActive(false);
        level.PickUp_2 = second;
        level.BusStopController2 = SceneObject.Create("BusStopController2", root).Add<TukTukContorl>();
        level.BusStandGate = StandGate(root, level.DropStopPos!);
        return root;
    });
}
