/*
 * Builds the table of parking levels once, when the static class is first used, and turns an entry
 * into the text the level panel shows. Build walks the level indices, takes the name by index, the
 * time and hit limits by group of five, and the description and restricted flag from the same
 * index, then stores them in one immutable record. The template builder and the guide planner read
 * those records by index, so a level's position in the table is its identity. The field
 * initialisers depend on their order: the arrays Build reads must be declared above the table.
 */
namespace BusGame.Content;

/// <summary>The tunable numbers and texts of one parking level; its layout comes from <see cref="ParkingCourses"/>.</summary>
public sealed record ParkingLevelData(
    int Index, string Name, string Description, string CompleteText,
    int Minutes, int Seconds, int CashReward, int HitsAllowed, bool Restricted)
{
    /// <summary>
    /// Rejoins the two parts Build split with / 60 and % 60, so 2 minutes and 20 seconds give 140
    /// again.
    /// </summary>
    public int TimeLimitSeconds => Minutes * 60 + Seconds;
}

/// <summary>
/// The forty parking levels, by group of five: what each is called, what the level panel says about it, its
/// time limit, hit allowance and reward. The descriptions say what the layout asks for, so the panel and the
/// level agree.
/// </summary>
public static class ParkingLevels
{
    /// <summary>
    /// Indexed by level, one row per group of five, so moving a name gives it to another level.
    /// Build reads an entry for each index below LevelCatalog.ParkingCount; a shorter array would
    /// throw while the class initialises.
    /// </summary>
    private static readonly string[] Names =
    [
        "First Bay", "Straight In", "Slight Offset", "Left Shift", "Wide Swing",
        "Corner Bay", "Narrow Corner", "Barrel Bend", "Side Bay", "Between Buses",
        "Back It Up", "Reverse Lane", "Depot Reverse", "Reverse Only", "Tight Depot",
        "First S-Bend", "Snake Lane", "Boxed In", "Double S", "Slalom Bay",
        "S and Back", "Long Reverse", "Double Depot", "Crooked Reverse", "Reverse Master",
        "Kerbside", "Squeeze Back", "Tighter Gap", "Back Between", "Parallel Pro",
        "Angled Bay", "Herringbone", "Echelon Reverse", "Steep Angle", "Angled Master",
        "Hairpin Bay", "Hairpin Reverse", "Serpent Reverse", "Double Hairpin", "Parking Legend",
    ];

    /// <summary>What the layouts of each group ask for, for the level panel.</summary>
    private static string Describe(int index)
    {
        // Position within the group, while index / 5 picks the group: index 13 gives group 2 and k
        // = 3, the askew start if restricted, otherwise the bay between two parked buses. The last
        // arm takes group 7 and anything above it.
        var k = index % 5;
        return (index / 5) switch
        {
            0 => k switch
            {
                0 => "Drive up the wide cone lane and stop inside the glowing bay. Take your time.",
                1 => "A slightly narrower lane, straight into the bay at its end.",
                2 => "The bay sits a little to the right of the lane: line up early.",
                3 => "The lane bends left before the bay. Cones now stand beside the bay.",
                _ => "A wider swing to the right, a tighter bay and more cones.",
            },
            1 => k switch
            {
                0 => "Turn right at the end of the lane and drive forward into the bay.",
                1 => "A narrower lane round the corner to the bay.",
                2 => "Round the corner and mind the barrel on the way.",
                3 => "Turn right, then left into the bay beside a parked bus.",
                _ => "Turn into the bay between two parked buses.",
            },
            2 => IsRestricted(index)
                ? k < 2
                    ? "You start facing up the lane with the accelerator off: swing back into the side bay behind you. The accelerator returns once you cross the stripe."
                    : "You start facing out of the bay, a little askew, with the accelerator off: back straight in between the parked buses. The accelerator returns once you cross the stripe."
                : k < 2
                    ? "Drive past the side bay, stop, and reverse into it."
                    : "Reverse into the side bay between two parked buses.",
            3 => k < 2
                ? "Weave through an S-bend of cones, then drive forward into the bay."
                : k == 2
                    ? "An S-bend, then the bay between two parked buses."
                    : "Two S-bends, then the bay between two parked buses.",
            4 => IsRestricted(index)
                ? k == 1
                    ? "Back all the way down a long cone lane into the bay at its foot. The accelerator returns once you cross the stripe."
                    : "Back down a lane with a bend into the bay at its foot. The accelerator returns once you cross the stripe."
                : "Through the S-bend, past the side bay, then reverse in between the parked buses.",
            5 => IsRestricted(index)
                ? "You are already alongside the parked bus: back into the gap behind it. The accelerator returns once you cross the stripe."
                : "Parallel park: drive past the gap in the row of parked buses, then reverse into it.",
            6 => IsRestricted(index)
                ? "Back into the angled bay between parked buses. The accelerator returns once you cross the stripe."
                : k < 2
                    ? "Turn into the bay angled off the lane, between parked buses."
                    : "A steeper angle into the bay, between parked buses.",
            _ => k switch
            {
                0 => "Round the hairpin at the top of the ground, then forward into the bay.",
                1 => "Round the hairpin, then reverse into the side bay between parked buses.",
                2 => "Back down a winding cone lane into the bay at its foot. The accelerator returns once you cross the stripe.",
                3 => "Two hairpins, then reverse into the side bay between parked buses.",
                _ => "Round the hairpin and parallel park in the gap by the kerb.",
            },
        };
    }

    /// <summary>
    /// Describe and Build both ask here, so the accelerator text in the mixed groups follows the
    /// same answer as the record's Restricted flag. That flag also goes into the key of the kept
    /// guide plans.
    /// </summary>
    public static bool IsRestricted(int index) => ParkingCourses.IsRestricted(index);

    /// <summary>Seconds each group allows; within a group the later levels get a little less.</summary>
    private static readonly int[] GroupSeconds = [150, 150, 150, 165, 165, 165, 150, 210];
    /// <summary>
    /// One entry per group, like GroupSeconds. The final 2 reaches only indices 35 to 37, because
    /// Build overrides it from 38 on.
    /// </summary>
    private static readonly int[] GroupHits = [5, 4, 4, 3, 3, 3, 2, 2];

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below Names, GroupSeconds and
    /// GroupHits; above them, Build would meet null arrays.
    /// </summary>
    public static readonly IReadOnlyList<ParkingLevelData> All = Build();

    private static List<ParkingLevelData> Build()
    {
        var list = new List<ParkingLevelData>(LevelCatalog.ParkingCount);
        for (var i = 0; i < LevelCatalog.ParkingCount; i++)
        {
            var g = i / 5;
            // Five seconds less per step within the group: index 7 gets 150 - 2 * 5 = 140, and
            // index 39 gets 210 - 4 * 5 = 190.
            var seconds = GroupSeconds[g] - (i % 5) * 5;
            // The last two levels fail at the first hit, whatever their group allows.
            var hits = i >= 38 ? 1 : GroupHits[g];
            // Index 39 stores 190 seconds as 3 and 10, with a reward of 200 + 20 * 39 = 980.
            list.Add(new ParkingLevelData(i, Names[i], Describe(i),
                "Parked to perfection! The bus is snug in its bay.",
                seconds / 60, seconds % 60, 200 + 20 * i, hits, IsRestricted(i)));
        }
        return list;
    }

    /// <summary>The level panel's record: the level's own name and description, with its limits spelled out.</summary>
    public static LevelRecord Record(ParkingLevelData d) =>
        new($"Level {d.Index + 1:00} · {d.Name}",
            $"{d.Description} Time: {d.Minutes}:{d.Seconds:00}. Fails at {d.HitsAllowed} {(d.HitsAllowed == 1 ? "hit" : "hits")}.",
            "Complete The Parking.", "Complete Under 1 Minutes.", "Perfect Park: Hit No Obstacles.");
}
