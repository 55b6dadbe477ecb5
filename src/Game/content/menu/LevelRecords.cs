namespace BusGame.Content;

/// <summary>What the level panel says about one level.</summary>
public sealed record LevelRecord(string Title, string Description, string Star1, string Star2, string Star3);

/// <summary>
/// The level panel's texts for every level of the four modes with levels, in level order. The lists are as
/// long as the gameplay scene's level lists, so the mode panel's "unlocked/total" counts match what can be played.
/// </summary>
public static class LevelRecords
{
    private const string FinishInTime = "Finish within 03:00";
    private const string ReachSpeed = "Reach 70 km/h";

    private static string Title(int number, string name) => $"Level {number:00} · {name}";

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
        (string Name, string Desc, string? Star2, string? Star3)[] levels =
        [
            ("First Route", "Your first shift. Pick up the passengers waiting at the roadside and bring them to the terminal.", null, null),
            ("Kerbside Boarding", "Passengers board right at the kerb. Open the doors, let everyone in and drive them across town.", null, null),
            ("Fuel Stop", "The tank is almost empty. Fill up at the fuel station, then park in your terminal bay.", null, null),
            ("Traffic Lights", "Two traffic lights stand on your route. Stop on red, go on green and deliver the crowd.", "Never run a red light", null),
            ("Speed Limit", "A speed limit is in force today. Keep under it all the way to the drop stop.", null, "Obey the speed limit"),
            ("River Crossing", "Take the bridge route over the river with a full bus. Rain is on the way, so keep it on the road.", null, null),
            ("Check Posts", "Police check posts line the road. Drive with care: too many knocks and the police will pull you over.", null, null),
            ("Double Pick-up", "Two stops, two groups of passengers. Collect them both before you head for the drop stop.", null, null),
            ("Brake Failure", "The brakes have failed! Steer clear of everything until the bus rolls to a stop.", null, null),
            ("Sightseeing Tour", "Show your passengers three of the town's sights, then bring them safely back. Mind the storm.", null, null),
            ("Robbers on the Road", "Robbers are ramming the bus. Shake them off and get your passengers to safety.", null, null),
            ("Inspection Day", "Pass the inspection posts and drive through every checkpoint on the route.", null, null),
            ("Breakdown", "A bus has broken down in the rain. Tow it back to the depot, gently.", null, null),
            ("Checkpoint Run", "Drive through every checkpoint on the way to the drop stop. Miss one and the run is over.", null, null),
            ("Tow and Go", "Tow the broken bus through the checkpoints to the depot.", null, null),
            ("Convoy", "Join the convoy and keep your place in the line all the way across town.", null, "Keep your place in the convoy"),
            ("Limit and Checkpoints", "Stay under the speed limit through a thunderstorm and pass every checkpoint.", null, "Obey the speed limit"),
            ("Border Posts", "More posts, more checkpoints, and rain on the windscreen. Careful driving pays.", null, null),
            ("Billboard Bus", "Your bus carries a brand-new billboard today. Show it off through every checkpoint.", null, null),
            ("Signal Convoy", "Follow the convoy through the traffic lights without breaking the line.", null, "Stay with the convoy"),
            ("Coin Collector", "Collect the coins scattered around town before the clock runs out.", null, null),
            ("Last Stop", "A short run to the roadside stop and back home. Your final career shift!", null, null),
        ];
        var list = new List<LevelRecord>(levels.Length);
        for (var i = 0; i < levels.Length; i++)
        {
            // A level with its own script is described by its own record, so the panel says what it plays.
            if (CareerLevels.Data(i) is { } d)
            {
                list.Add(new LevelRecord(Title(i + 1, d.Title), d.Description, d.Star1, d.Star2, d.Star3));
                continue;
            }
            var (name, desc, star2, star3) = levels[i];
            list.Add(new LevelRecord(Title(i + 1, name), desc, "Complete the level", star2 ?? FinishInTime, star3 ?? ReachSpeed));
        }
        return list;
    }

    private static List<LevelRecord> BuildParking() => ParkingLevels.All.Select(ParkingLevels.Record).ToList();

    private static List<LevelRecord> BuildRacing()
    {
        string[] names =
        [
            "Harbour Sprint", "Old Town Dash", "Station Loop", "Market Rush", "Bridge Run",
            "Riverside Race", "Terminal Derby", "Park Lane Chase", "Neon Boulevard", "Midnight Express",
            "Ring Road", "Dockside Duel", "Lantern Street", "Full Moon Cup", "Night Shift Race",
            "City Lights", "Last Bus Home", "Night Owl Trophy", "Grand Avenue", "Champion's Night",
        ];
        var list = new List<LevelRecord>(names.Length);
        for (var i = 0; i < names.Length; i++)
        {
            var rivals = i < 5 ? "one rival bus" : i < 12 ? "two rival buses" : "three rival buses";
            list.Add(new LevelRecord(Title(i + 1, names[i]),
                $"A night race through the lit streets against {rivals}. Pass every checkpoint and cross the line first.",
                "Win the race", FinishInTime, ReachSpeed));
        }
        return list;
    }

    private static List<LevelRecord> BuildObstacle() => ObstacleCourses.All.Select(ObstacleCourses.Record).ToList();
}
