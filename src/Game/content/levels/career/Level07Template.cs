/*
 * Builds the level with two pick-ups. The first is the ordinary one, whose marker Root places from
 * the record; the second is built here as a complete roadside point and handed to the script
 * switched off.
 */
using BusGame.Content.Town;
using Engine.Core;

namespace BusGame.Content;

public static partial class CareerLevels
{
    public static readonly CareerLevelData Level07Data = new(
        "Double Pick-up", "One rider waits on South Street and another round the corner on Market Street. Collect them both, then take them to the Market bus stand.",
        Start: "Terminal.ExitGate", PickUp: "Level07.PickUp1", Drop: "StopMarket",
        Minutes: 5, Seconds: 30, CashReward: 850,
        StartText: "Two riders are waiting today, one at a time. Pick up the first one on South Street, just past the corner.",
        PickUpText: "",
        CompleteText: "Both riders got to the market in good time. Nicely collected!");

    public const string Level07FirstPickUpText = "One aboard! The second rider waits round the corner on Market Street. Pick them up too.";
    public const string Level07SecondPickUpText = "Both riders are aboard. Take them up Market Street to the bus stand, past the lights.";

    public static Template Level07Template(CareerLevelData d) => new("Level07", parent =>
    {
        var (root, level) = Root<Level07>("Level07", parent, d);
        level.OnPickUp_1_Inst = Level07FirstPickUpText;
        level.OnPickUp_3_Inst = Level07SecondPickUpText;
        // Replaces the text Root copied from the record, so this has to come after the Root call.
        level.OnPickUpCompleteInst = Level07SecondPickUpText;
        // The stored bus number is forced into the catalogue's range: with four buses, 9 becomes 3
        // and -1 becomes 0. An empty catalogue would make Clamp throw.
        var bus = BusCatalog.Buses[Math.Clamp(StaticVariables.BusID, 0, BusCatalog.Buses.Count - 1)];
        var second = RoadsidePoints.BuildPickUp(root.Transform, bus);
        second.Name = "PickUp_2";
        var pose = PlaceOf("Level07.PickUp2");
        second.Transform.SetPositionAndRotation(pose.Position, LevelKit.Yaw(pose.Yaw));
        // Off at first, so that the riders are collected one at a time.
        second.SetActive(false);
        level.PickUp_2 = second;
        level.BusStopController2 = SceneObject.Create("BusStopController2", root).Add<TukTukContorl>();
        level.BusStandGate = StandGate(root, level.DropStopPos!);
        return root;
    });
}
