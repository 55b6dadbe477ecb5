using System.Numerics;
using BusGame.Content.Town;
using Engine.Core;

namespace BusGame.Content;

/// <summary>
/// The level lists of the gameplay scene, one holder per mode. Career levels with a script come from
/// <see cref="CareerLevels"/>; levels whose scripts are not written yet are open drives from a starting place
/// of the town: the bus is placed, the mode's objective shows, and the player roams until the timer runs out
/// or they leave through the pause panel.
/// </summary>
public static class LevelCatalog
{
    public const int CareerCount = 22, ParkingCount = 40, RacingCount = 20, ObstacleCount = 20;

    private static readonly string[] CareerStarts =
        ["Terminal.Bay1", "Terminal.Bay2", "Terminal.Bay3", "Terminal.Bay4", "StopMarket", "StopHarbour", "StopOldTown", "StopStation"];

    public static void Build(GamePlayContext ctx)
    {
        var m = ctx.Manager;
        m.LevelsParent = Holder("LevelsParent", CareerCount, i => CareerStarts[i % CareerStarts.Length], "Career", CareerLevels.For);
        m.ParkingLevelsParent = Holder("ParkingLevelsParent", ParkingCount, _ => "Parking.Entrance", "Parking", ParkingTemplates.For);
        m.RacingLevelsParent = Holder("RacingLevelsParent", RacingCount, i => "Race.Grid" + (1 + i % 6), "Racing", RacingLevels.For);
        m.ObstacleLevelsParent = Holder("ObstacleLevelsParent", ObstacleCount, _ => "Terminal.Bay1", "Obstacle", ObstacleTemplates.For);
        m.total_Levels = ObstacleCount;
        m.FreeModeLevelPrefab = FreeDriveTemplate.Build();
        m.OpenworldPrefab = OpenWorldTemplate.Build();
    }

    /// <summary>A mode's level list: the scripted templates where there are some, open drives elsewhere.</summary>
    private static SceneObject Holder(string name, int count, Func<int, string> start, string label, Func<int, Template?>? scripted = null)
    {
        var holder = SceneObject.Create(name);
        var levels = holder.Add<Levels>();
        for (var i = 0; i < count; i++) levels.LevelsPrefabs.Add(scripted?.Invoke(i) ?? Roam($"{label}Level{i + 1:00}", start(i)));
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

/// <summary>What an open drive asks of the player in one mode, until that mode's level scripts replace it.</summary>
public readonly record struct RoamGoal(string Objective, string Star1, string Star2, string Star3, int Minutes, int Seconds, bool ShowTimer)
{
    /// <summary>By mode: career, parking, free drive, open world, racing, obstacle.</summary>
    public static readonly RoamGoal[] ByMode =
    [
        new("An open drive: take the bus round the town and get a feel for the streets. This level has no route of its own yet.",
            "Complete the level", "Finish within 03:00", "Reach 70 km/h", 5, 0, true),
        new("Practise on the parking ground: drive round the bays and stop wherever you like.",
            "Park the bus", "Finish within 01:00", "Hit no obstacles", 2, 0, true),
        new(FreeDriveTemplate.StartText, FreeDriveTemplate.Star1, FreeDriveTemplate.Star2, FreeDriveTemplate.Star3, 0, 0, false),
        new(OpenWorldTemplate.StartText, OpenWorldTemplate.Star1, OpenWorldTemplate.Star2, OpenWorldTemplate.Star3, 0, 0, false),
        new("A night drive: learn the streets in the dark. This level has no race of its own yet.",
            "Win the race", "Finish within 03:00", "Reach 70 km/h", 3, 0, true),
        new("Find your way round the town without hitting anything.",
            "Reach the drop stop", "Finish within 03:00", "Hit no obstacles", 3, 0, true),
    ];

    public static RoamGoal For(int mode) => ByMode[mode >= 0 && mode < ByMode.Length ? mode : 0];
}

/// <summary>
/// An open drive: places the bus at a named place of the town, shows the mode's objective and starts its
/// timer the way a level script does. It has no goal and no cash reward of its own (completion pays the
/// time bonus); the timer running out fails it, and an automation script can finish it through the HUD's
/// completion hook (setting <c>StaticVariables.LevelCompleted</c>).
/// </summary>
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
        // With an engine starter in the scene the player starts the engine (its button, or E); without one
        // the drive begins with the engine running.
        if (ReferenceManager.Instance?.EngineStarter is not null) return;
        StaticVariables.isEngineStarted = true;
        gm.ResumeBus();
        var ui = ReferenceManager.Instance?.UIController;
        ui?.EngineButton?.SetActive(false);
        ui?.SpeedMeterPanel?.SetActive(true);
    }

    protected override void OnFirstFrame()
    {
        var ui = ReferenceManager.Instance?.UIController;
        if (ui is null) return;
        var goal = RoamGoal.For(StaticVariables.ModeID);
        ui.ShowObjectivePanel(goal.Objective, goal.Star1, goal.Star2, goal.Star3, 0.5f);
        if (goal.ShowTimer) ui.SetAndStartTimer(goal.Minutes, goal.Seconds);
        else ui.TimerPanel?.SetActive(false);
    }
}
