using Engine.Core;

namespace BusGame.Content;

/// <summary>The tunable numbers and texts of a career level: time limit, reward, places and what the panels say.</summary>
public sealed record CareerLevelData(
    string Start, string PickUp, string Drop,
    int Minutes, int Seconds, int CashReward,
    string StartText, string PickUpText, string CompleteText,
    string Star1 = "Complete the level", string Star2 = "Finish within 03:00", string Star3 = "Reach 70 km/h");

/// <summary>
/// The career level templates that have their own scripts, by level index. The others stay open drives until
/// their scripts are written.
/// </summary>
public static class CareerLevels
{
    public static readonly CareerLevelData Level01Data = new(
        Start: "Terminal.Bay1", PickUp: "StopRiverside", Drop: "StopCentral",
        Minutes: 4, Seconds: 0, CashReward: 500,
        StartText: "Your first shift! Drive out of the terminal and pick up the passengers waiting at the Riverside stop. Follow the green line on the road.",
        PickUpText: "Everyone is aboard. Take them to the Central Avenue bus stand and pull in by the gate.",
        CompleteText: "Great first route! Your passengers got to the bus stand safe and on time.");

    /// <summary>The template of career level <paramref name="index"/> (0-based), or null while it has no script.</summary>
    public static Template? For(int index) => index switch
    {
        0 => Level01Template(Level01Data),
        _ => null,
    };

    public static Template Level01Template(CareerLevelData d) => new("Level01", parent =>
    {
        var root = SceneObject.Create("Level01", parent);
        root.SetActive(false);
        var level = root.Add<Level01>();
        Common(level, root, d);
        // The bus stand's gate at the drop-off, shown once the passengers are aboard; the bus stops short of it.
        var stand = SceneObject.Create("BusStandGate", root);
        stand.Transform.SetPositionAndRotation(level.DropStopPos!.Position, level.DropStopPos.Rotation);
        LevelKit.BarrierGate("StandGate", stand, 11.5f, "BUS STAND");
        stand.SetActive(false);
        level.BusStandGate = stand;
        return root;
    });

    /// <summary>The frame's fields every career template sets: places, time, reward and texts.</summary>
    private static void Common(CareerLevel level, SceneObject root, CareerLevelData d)
    {
        level.BusStartPos = LevelKit.Marker("BusStartPos", root, d.Start);
        level.PickStopPos = LevelKit.Marker("PickStopPos", root, d.PickUp);
        level.DropStopPos = LevelKit.Marker("DropStopPos", root, d.Drop);
        level.Minutes = d.Minutes;
        level.Seconds = d.Seconds;
        level.CashReward = d.CashReward;
        level.LevelStartInst = d.StartText;
        level.OnPickUpCompleteInst = d.PickUpText;
        level.LevelCompleteInst = d.CompleteText;
        level.ObjStar_1 = d.Star1;
        level.ObjStar_2 = d.Star2;
        level.ObjStar_3 = d.Star3;
    }
}
