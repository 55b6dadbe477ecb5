namespace BusGame.Content;

/// <summary>What the level panel says about one level.</summary>
public sealed record LevelRecord(string Title, string Description, string Star1, string Star2, string Star3);

/// <summary>
/// The level panel's texts for every level of the four modes with levels, in level order. The lists are as
/// long as the gameplay scene's level lists, so the mode panel's "unlocked/total" counts match what can be played.
/// </summary>
public static class LevelRecords
{
    /// <summary>
    /// Takes the one-based level number, so callers pass i + 1. The 00 format pads to two digits
    /// but does not cut longer numbers: 1 with "First Route" gives "Level 01 · First Route", and
    /// 100 would give "Level 100".
    /// </summary>
    private static string Title(int number, string name) => $"Level {number:00} · {name}";

    /// <summary>
    /// The four lists are built in the order written. An exception in one builder would surface as
    /// a TypeInitializationException and leave the whole class unusable, not just that mode.
    /// </summary>
    public static readonly IReadOnlyList<LevelRecord> Career = BuildCareer();
    public static readonly IReadOnlyList<LevelRecord> Parking = BuildParking();
    public static readonly IReadOnlyList<LevelRecord> Racing = BuildRacing();
    public static readonly IReadOnlyList<LevelRecord> Obstacle = BuildObstacle();

    /// <summary>The records of a mode (0 career, 1 parking, 4 racing, 5 obstacle); empty for the others.</summary>
    public static IReadOnlyList<LevelRecord> Of(int mode) => mode switch
    {
        0 => Career,
        1 => Parking,
        4 => Racing,
        5 => Obstacle,
        _ => [],
    };

    private static List<LevelRecord> BuildCareer()
    {
        var list = new List<LevelRecord>(LevelCatalog.CareerCount);
        for (var i = 0; i < LevelCatalog.CareerCount; i++)
        {
            // A level with its own script is described by its own record, so the panel says what it plays;
            // the others are open drives until their scripts are written, and say so.
            list.Add(CareerLevels.Data(i) is { } d
                ? new LevelRecord(Title(i + 1, d.Title), d.Description, d.Star1, d.Star2, d.Star3)
                : OpenDrive(i + 1, 0));
        }
        return list;
    }

    /// <summary>What an open drive of that mode plays (<see cref="RoamGoal"/>): the panel reads as its objective does.</summary>
    public static LevelRecord OpenDrive(int number, int mode)
    {
        var goal = RoamGoal.For(mode);
        return new LevelRecord(Title(number, OpenDriveName), goal.Objective, goal.Star1, goal.Star2, goal.Star3);
    }

    public const string OpenDriveName = "Open Drive";

    private static List<LevelRecord> BuildParking() => ParkingLevels.All.Select(ParkingLevels.Record).ToList();

    private static List<LevelRecord> BuildRacing()
    {
        // Each race is named after its circuit and its step (sprint to grand prix).
        string[] steps = ["Sprint", "Chase", "Duel", "Cup", "Grand Prix"];
        var list = new List<LevelRecord>(RacingLevels.Count);
        for (var i = 0; i < RacingLevels.Count; i++)
        {
            var race = RacingLevels.Data(i);
            var step = steps[Math.Min(i / RacingLevels.Circuits.Length, steps.Length - 1)];
            list.Add(new LevelRecord(Title(i + 1, $"{race.Circuit.Name} {step}"),
                $"{race.Circuit.Name} circuit at night, {race.Circuit.Description}, against {race.Variant.Opponents} rival buses. Pass all {race.Variant.CheckPoints} checkpoints in order and cross the line first."
                + (race.RivalsOutpaceFirstBus ? " " + RaceData.FasterBusAdvice : ""),
                "Win the race", "Finish within 03:00", "Reach 70 km/h"));
        }
        return list;
    }

    private static List<LevelRecord> BuildObstacle() => ObstacleCourses.All.Select(ObstacleCourses.Record).ToList();
}
