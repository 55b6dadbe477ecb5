/*
 * Builds the coin collecting level, which has neither a pick-up nor a drop. The template turns the
 * rows in Level20Coins into poses, puts a marker at each for the CoinsInstantiater, and gives the
 * Level20 script the number of markers as its goal. The coin prefab and the pose calculation are
 * shared with FreeDriveTemplate, so a change there reaches this level too.
 */
using BusGame.Content.Town;
using Engine.Core;

namespace BusGame.Content;

public static partial class CareerLevels
{
    public static readonly CareerLevelData Level20Data = new(
        "Coin Rush", "The town has scattered 25 coins round the centre: along South Street, up Central Avenue and back along Main Avenue. Pick them all up before the clock runs out. A coin you take comes back a little later.",
        Start: "Terminal.ExitGate", PickUp: null, Drop: null,
        Minutes: 4, Seconds: 0, CashReward: 1500,
        StartText: "Coin rush! 25 coins wait on South Street, Central Avenue and Main Avenue. Drive through them all before the time runs out: each one is worth 25 cash.",
        PickUpText: "",
        CompleteText: "Every coin collected! The town cheers its richest bus driver.",
        Star3: "Reach 70 km/h");

    /// <summary>The rows of coins: road, where along it, on which side (the way the bus drives it) and how many.</summary>
    public static readonly CoinRow[] Level20Coins =
    [
        new("SouthStreet.2", 0.5f, RoadSide.Right, 5),
        new("SouthStreet.3", 0.5f, RoadSide.Right, 5),
        new("CentralAvenue.2", 0.5f, RoadSide.Right, 5),
        new("MainAvenue.3", 0.5f, RoadSide.Left, 5),
        new("MainAvenue.2", 0.5f, RoadSide.Left, 5),
    ];

    public static Template Level20Template(CareerLevelData d) => new("Level20", parent =>
    {
        var (root, level) = Root<Level20>("Level20", parent, d);
        var set = SceneObject.Create("CoinSet", root);
        var coins = set.Add<CoinsInstantiater>();
        coins.CoinPrefab = FreeDriveTemplate.Coin;
        var n = 0;
        // The counter goes up before it is used, so names start at CoinPos01.
        foreach (var pose in FreeDriveTemplate.CoinPoses(Town, Level20Coins))
            coins.AllPositions.Add(LevelKit.Marker("CoinPos" + (++n).ToString("00", System.Globalization.CultureInfo.InvariantCulture), set, pose));
        // Taken from the markers made, so the goal follows the table: five rows of 5 give 25. The
        // level's texts spell out 25 themselves and need editing if the rows change.
        level.totalCoinsToPick = n;
        return root;
    });
}
