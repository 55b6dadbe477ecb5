/*
 * Builds the speed-limit level: the limit and the lower warning speed go to the level script as
 * metres per second, and limit signs are set along the route. The signs are scenery made by
 * LevelKit.SpeedSign; the numbers on the script are separate from them.
 */
using BusGame.Content.Town;
using Engine.Core;

namespace BusGame.Content;

public static partial class CareerLevels
{
    public static readonly CareerLevelData Level04Data = new(
        "Speed Limit", "A 50 km/h limit is in force on West Street today. Keep under it from the terminal to the School stop and on to North Street: one burst over the limit ends the shift.",
        Start: "Terminal.ExitGate", PickUp: "StopSchool", Drop: "StopNorth",
        Minutes: 4, Seconds: 30, CashReward: 700,
        StartText: "Speed cameras are out on West Street: the limit is 50 km/h. Pick up the pupils at the School stop without going over it. A banner warns you when you get close.",
        PickUpText: "Everyone is aboard. Take them to the North Street stop, still under 50 km/h.",
        CompleteText: "Not a single ticket! You kept under the limit all the way.",
        Star3: "Obey the speed limit");

    /// <summary>The limit, metres per second (50 km/h), and the speed the warning comes on (45 km/h).</summary>
    public const float Level04Limit = 13.9f, Level04Warning = 12.5f;

    public static Template Level04Template(CareerLevelData d) => new("Level04", parent =>
    {
        var (root, level) = Root<Level04>("Level04", parent, d);
        level.SpeedLimit = Level04Limit;
        level.WarningLimit = Level04Warning;
        level.OffSpeedLimit = false;
        // Limit signs along the way, on the kerb of the lane the bus drives.
        var signs = SceneObject.Create("SpeedSigns", root);
        // The last pair is the North Street sign, told apart by z = 370. The comparison is exact
        // because both sides are the same literal; a pair with any other z is projected onto West
        // Street.
        foreach (var (x, z) in new[] { (-300f, -150f), (-300f, 0f), (-300f, 100f), (-300f, 250f), (-270f, 370f) })
        {
            var street = z == 370f ? "NorthStreet" : "WestStreet";
            // The face text is fixed, so a change to Level04Limit needs a change here too.
            LevelKit.SpeedSign(signs, OnStreet(street, x, z, RoadSide.Right, Town.Street(street).Roads[0].HalfWidth + 1.2f), "50");
        }
        return root;
    });
}
