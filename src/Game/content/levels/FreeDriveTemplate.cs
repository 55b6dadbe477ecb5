using System.Numerics;
using BusGame.Content.Town;
using Engine.Core;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>A row of coins along one road: where along it (0..1 of its length), on which side and how many.</summary>
public readonly record struct CoinRow(string Road, float Along, RoadSide Side, int Count = FreeDriveTemplate.CoinsPerRow);

/// <summary>
/// The free drive's template: the drive's start poses, its texts and the town's coins, in rows along the
/// streets of every district, in the lane a bus drives in.
/// </summary>
public static class FreeDriveTemplate
{
    public const int CoinsPerRow = 4;
    /// <summary>Metres between the coins of a row.</summary>
    public const float CoinSpacing = 9f;

    /// <summary>Kerb poses at four stops in different parts of the town.</summary>
    public static readonly string[] Starts = ["StopCentral", "StopHarbour", "StopPark", "StopOldTown"];

    public static readonly CoinRow[] Rows =
    [
        // The ring road, round the town.
        new("RingRoad.1", 0.8f, RoadSide.Right), new("RingRoad.3", 0.5f, RoadSide.Right), new("RingRoad.5", 0.45f, RoadSide.Right),
        new("RingRoad.8", 0.5f, RoadSide.Right), new("RingRoad.10", 0.5f, RoadSide.Right), new("RingRoad.11", 0.5f, RoadSide.Left),
        // The centre's grid.
        new("WestStreet.8", 0.5f, RoadSide.Right), new("MarketStreet.2", 0.5f, RoadSide.Left), new("CentralAvenue.3", 0.5f, RoadSide.Right),
        new("ParkLane.1", 0.5f, RoadSide.Right), new("EastStreet.4", 0.5f, RoadSide.Left), new("SouthStreet.1", 0.5f, RoadSide.Right),
        new("SouthStreet.4", 0.5f, RoadSide.Left), new("MainAvenue.2", 0.5f, RoadSide.Right), new("MainAvenue.5", 0.5f, RoadSide.Left),
        new("ParkStreet.4", 0.5f, RoadSide.Right), new("ParkStreet.6", 0.5f, RoadSide.Left), new("NorthStreet.2", 0.4f, RoadSide.Right),
        // The old town, and over the river to the industrial zone.
        new("OldTownLane.1", 0.5f, RoadSide.Right), new("IndustrialRoad.3", 0.25f, RoadSide.Right),
    ];

    public const string StartText = "Drive freely round the town and collect the coins along its streets: 25 cash each. "
        + "No time limit; leave through the pause menu when you like.";
    public const string RainText = "Rain is on its way. ";
    public const string Star1 = "Drive anywhere you like", Star2 = "Collect coins for cash", Star3 = "Keep out of the river";

    /// <summary>Where every coin stands: on its road, in the lane the bus drives in (the autopilot's line).</summary>
    public static IEnumerable<Pose> CoinPoses(RoadNetwork town) => CoinPoses(town, Rows);

    /// <summary>Where the coins of <paramref name="rows"/> stand (a career coin run lays its own rows).</summary>
    public static IEnumerable<Pose> CoinPoses(RoadNetwork town, IEnumerable<CoinRow> rows)
    {
        foreach (var row in rows)
        {
            var road = town.Road(row.Road);
            var offset = MathF.Min(road.HalfWidth * 0.5f, 2.75f);
            var first = row.Along * road.Length - CoinSpacing * (row.Count - 1) / 2f;
            for (var k = 0; k < row.Count; k++)
            {
                // Rows on the left run the other way, so the first coin is the first one met.
                var d = row.Side == RoadSide.Right ? first + k * CoinSpacing : first + (row.Count - 1 - k) * CoinSpacing;
                yield return road.PoseAtDistance(d, row.Side, offset);
            }
        }
    }

    private static readonly Lazy<Mesh> MapDot = new(() =>
    {
        var mb = new MeshBuilder();
        mb.Add(PrimitiveKind.Cylinder, Vector3.Zero, new Vector3(6f, 0.4f, 6f), new Color(0.2f, 0.16f, 0.05f));
        mb.Add(PrimitiveKind.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(4.6f, 0.4f, 4.6f), new Color(1f, 0.8f, 0.18f));
        return mb.Build("MapCoinDot");
    });

    /// <summary>
    /// The coin of the free drive: the shared coin with its own control (which career coins use to come back)
    /// and a gold dot on the mini-map, which goes with it when it is collected.
    /// </summary>
    public static readonly Template Coin = new("FreeDriveCoin", parent =>
    {
        var coin = SceneObject.Instantiate(ContactProps.Coin, parent);
        coin.Add<CoinControl>();
        var dot = SceneObject.Create("MapDot", coin);
        dot.Layer = MiniMap.MapLayer;
        dot.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var r = dot.Add<MeshRenderer>();
        r.Mesh = MapDot.Value;
        r.SharedMaterial = LevelScenePart.MapMaterial;
        r.CastShadows = false;
        return coin;
    });


    public static Template Build() => new("FreeModeLevelPrefab", parent =>
    {
        var town = CityBuilder.Town;
        var root = SceneObject.Create("FreeModeLevelPrefab", parent);
        root.SetActive(false);
        var control = root.Add<FreeModeControl>();
        control.initialWaitBeforeRain = 20f;
        control.LevelStartInst = StartText;
        control.ifRainStartInst = RainText;
        control.ObjStar_1 = Star1;
        control.ObjStar_2 = Star2;
        control.ObjStar_3 = Star3;
        var starts = SceneObject.Create("BusStartPos", root);
        for (var i = 0; i < Starts.Length; i++) LevelKit.Marker("Start" + (i + 1), starts, Starts[i]);
        control.BusStartPos = starts.Transform;

        var set = SceneObject.Create("CoinSet", root);
        var coins = set.Add<CoinsInstantiater>();
        coins.CoinPrefab = Coin;
        var n = 0;
        foreach (var pose in CoinPoses(town)) coins.AllPositions.Add(LevelKit.Marker("CoinPos" + (++n).ToString("00", System.Globalization.CultureInfo.InvariantCulture), set, pose));
        return root;
    });
}
