using System.Numerics;
using BusGame.Content.Town;
using Engine.Core;

namespace BusGame.Content;

/// <summary>
/// The level lists of the gameplay scene, one holder per mode. Levels whose scripts are not written yet
/// are open drives from a starting place of the town: the bus is placed, its engine runs, and the player
/// roams until they leave through the pause panel.
/// </summary>
public static class LevelCatalog
{
    public const int CareerCount = 22, ParkingCount = 40, RacingCount = 20, ObstacleCount = 20;

    private static readonly string[] CareerStarts =
        ["Terminal.Bay1", "Terminal.Bay2", "Terminal.Bay3", "Terminal.Bay4", "StopMarket", "StopHarbour", "StopOldTown", "StopStation"];

    public static void Build(GamePlayContext ctx)
    {
        var m = ctx.Manager;
        m.LevelsParent = Holder("LevelsParent", CareerCount, i => CareerStarts[i % CareerStarts.Length], "Career");
        m.ParkingLevelsParent = Holder("ParkingLevelsParent", ParkingCount, _ => "Parking.Entrance", "Parking");
        m.RacingLevelsParent = Holder("RacingLevelsParent", RacingCount, i => "Race.Grid" + (1 + i % 6), "Racing");
        m.ObstacleLevelsParent = Holder("ObstacleLevelsParent", ObstacleCount, _ => "Terminal.Bay1", "Obstacle");
        m.total_Levels = ObstacleCount;
        m.FreeModeLevelPrefab = Roam("FreeDrive", "Plaza.Centre");
        m.OpenworldPrefab = Roam("OpenWorld", "Terminal.Bay2");
    }

    private static SceneObject Holder(string name, int count, Func<int, string> start, string label)
    {
        var holder = SceneObject.Create(name);
        var levels = holder.Add<Levels>();
        for (var i = 0; i < count; i++) levels.LevelsPrefabs.Add(Roam($"{label}Level{i + 1:00}", start(i)));
        return holder;
    }

    public static Template Roam(string name, string place) => new(name, parent =>
    {
        var o = SceneObject.Create(name, parent);
        o.SetActive(false);
        o.Add<RoamLevel>().StartPlace = place;
        return o;
    });
}

/// <summary>An open drive: places the bus at a named place of the town with its engine running.</summary>
public sealed class RoamLevel : Behaviour
{
    public string StartPlace = "Terminal.Bay1";

    protected override void OnCreate()
    {
        var gm = ReferenceManager.Instance?.GameManager ?? SceneObject.FindFirst<GameManager>();
        var bus = gm?.CurrentBus;
        if (gm is null || bus is null) return;
        var town = CityBuilder.Town;
        var pose = StaticVariables.ModeID == 1 ? ParkingGround.StartPose : town.Places.TryGetValue(StartPlace, out var p) ? p : town.Place("Terminal.Bay1");
        bus.Transform.SetPositionAndRotation(pose.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, pose.Yaw * GameMath.Deg2Rad));
        bus.SetActive(true);
        StaticVariables.isEngineStarted = true;
        gm.ResumeBus();
    }
}
