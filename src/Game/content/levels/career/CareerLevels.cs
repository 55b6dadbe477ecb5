using System.Numerics;
using BusGame.Content.Town;
using Engine.Core;

namespace BusGame.Content;

/// <summary>
/// The tunable numbers and texts of a career level: its title and description on the level panel, time
/// limit, reward, places and what the panels say. Places are names of the town's places; a level without
/// stops leaves them empty.
/// </summary>
public sealed record CareerLevelData(
    string Title, string Description,
    string Start, string? PickUp, string? Drop,
    int Minutes, int Seconds, int CashReward,
    string StartText, string PickUpText, string CompleteText,
    string Star1 = "Complete the level", string Star2 = "Finish within 03:00", string Star3 = "Reach 70 km/h");

/// <summary>
/// The career level templates that have their own scripts, by level index, and their records. The others
/// stay open drives until their scripts are written.
/// </summary>
public static partial class CareerLevels
{
    public static readonly CareerLevelData Level01Data = new(
        "First Route", "Your first shift. Pick up the passengers waiting at the Riverside stop and take them to the Central Avenue bus stand.",
        Start: "Terminal.Bay1", PickUp: "StopRiverside", Drop: "StopCentral",
        Minutes: 4, Seconds: 0, CashReward: 500,
        StartText: "Your first shift! Drive out of the terminal and pick up the passengers waiting at the Riverside stop. Follow the green line on the road.",
        PickUpText: "Everyone is aboard. Take them to the Central Avenue bus stand and pull in by the gate.",
        CompleteText: "Great first route! Your passengers got to the bus stand safe and on time.");

    /// <summary>The record of career level <paramref name="index"/> (0-based), or null while it has no script.</summary>
    public static CareerLevelData? Data(int index) => index switch
    {
        0 => Level01Data,
        1 => Level22Data,
        2 => Level02Data,
        3 => Level03Data,
        4 => Level04Data,
        5 => Level05Data,
        6 => Level06Data,
        7 => Level07Data,
        8 => Level08Data,
        9 => Level09Data,
        10 => Level10Data,
        11 => Level11Data,
        12 => Level12Data,
        13 => Level13Data,
        14 => Level14Data,
        15 => Level17Data,
        16 => Level18Data,
        17 => Level15Data,
        18 => Level16Data,
        19 => Level19Data,
        20 => Level20Data,
        21 => Level21Data,
        _ => null,
    };

    /// <summary>The template of career level <paramref name="index"/> (0-based), or null while it has no script.</summary>
    public static Template? For(int index) => index switch
    {
        0 => Level01Template(Level01Data),
        1 => Level22Template(Level22Data),
        2 => Level02Template(Level02Data),
        3 => Level03Template(Level03Data),
        4 => Level04Template(Level04Data),
        5 => Level05Template(Level05Data),
        6 => Level06Template(Level06Data),
        7 => Level07Template(Level07Data),
        8 => Level08Template(Level08Data),
        9 => Level09Template(Level09Data),
        10 => Level10Template(Level10Data),
        11 => Level11Template(Level11Data),
        12 => Level12Template(Level12Data),
        13 => Level13Template(Level13Data),
        14 => Level14Template(Level14Data),
        15 => Level17Template(Level17Data),
        16 => Level18Template(Level18Data),
        17 => Level15Template(Level15Data),
        18 => Level16Template(Level16Data),
        19 => Level19Template(Level19Data),
        20 => Level20Template(Level20Data),
        21 => Level21Template(Level21Data),
        _ => null,
    };

    public static Template Level01Template(CareerLevelData d) => new("Level01", parent =>
    {
        var (root, level) = Root<Level01>("Level01", parent, d);
        // The bus stand's gate at the drop-off, shown once the passengers are aboard; the bus stops short of it.
        level.BusStandGate = StandGate(root, level.DropStopPos!);
        return root;
    });

    // ---- shared by every career template ----

    /// <summary>The template's root (inactive until the manager activates it) with its script and the frame's fields.</summary>
    private static (SceneObject Root, T Level) Root<T>(string name, Transform? parent, CareerLevelData d) where T : CareerLevel, new()
    {
        var root = SceneObject.Create(name, parent);
        root.SetActive(false);
        var level = root.Add<T>();
        Common(level, root, d);
        return (root, level);
    }

    /// <summary>The frame's fields every career template sets: places, time, reward and texts.</summary>
    private static void Common(CareerLevel level, SceneObject root, CareerLevelData d)
    {
        level.BusStartPos = LevelKit.Marker("BusStartPos", root, PlaceOf(d.Start));
        if (d.PickUp is not null) level.PickStopPos = LevelKit.Marker("PickStopPos", root, PlaceOf(d.PickUp));
        if (d.Drop is not null) level.DropStopPos = LevelKit.Marker("DropStopPos", root, PlaceOf(d.Drop));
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

    /// <summary>The bus stand's barrier gate at a drop stop (inactive until a level shows it).</summary>
    private static SceneObject StandGate(SceneObject root, Transform at)
    {
        var stand = SceneObject.Create("BusStandGate", root);
        stand.Transform.SetPositionAndRotation(at.Position, at.Rotation);
        LevelKit.BarrierGate("StandGate", stand, 11.5f, "BUS STAND");
        stand.SetActive(false);
        return stand;
    }

    private static RoadNetwork Town => CityBuilder.Town;

    /// <summary>A place of the town, or one of the career's own kerbs and roadsides (<see cref="LevelPlaces"/>).</summary>
    public static Pose PlaceOf(string name) => LevelPlaces.Value.TryGetValue(name, out var p) ? p : Town.Place(name);

    /// <summary>Kerb of the lane on a street of that width: where a stop stands the bus.</summary>
    private static float Kerb(string street) => Town.Street(street).Roads[0].HalfWidth - 1.75f;

    /// <summary>Places of the career levels that are not the town's own: kerbs along their routes.</summary>
    private static readonly Lazy<Dictionary<string, Pose>> LevelPlaces = new(() => new Dictionary<string, Pose>
    {
        // South Street's eastbound kerb between Market Street and Central Avenue, and East Street's northbound one.
        ["Level03.PickUp"] = OnStreet("SouthStreet", -90, -80, RoadSide.Right, Kerb("SouthStreet")),
        ["Level03.Drop"] = OnStreet("EastStreet", 300, 10, RoadSide.Right, Kerb("EastStreet")),
        // The highway's northbound lane, north of the river bridge.
        ["Level08.Start"] = OnStreet("Highway", 760, -240, RoadSide.Right, 2.75f),
        // Works Road's southbound lane at the west end of the works.
        ["Level10.Start"] = OnStreet("WorksRoad", -450, -470, RoadSide.Right, 2.75f),
        // South Street's eastbound lane past Central Avenue; Park Lane's northbound kerb either side of Main Avenue.
        // Central Avenue northbound above South Street, and Main Avenue eastbound from West Street.
        // Industrial Road eastbound from the gate, and the highway's southbound lane near its north end.
        ["Level12.Start"] = OnStreet("IndustrialRoad", 40, -420, RoadSide.Right, 2.75f),
        ["Level14.Start"] = OnStreet("Highway", 760, 590, RoadSide.Left, 2.75f),
        ["Level13.Start"] = OnStreet("CentralAvenue", 0, -60, RoadSide.Right, 2.75f),
        ["Level13.PickUp"] = OnStreet("CentralAvenue", 0, 110, RoadSide.Right, Kerb("CentralAvenue")),
        ["Level13.Drop"] = OnStreet("CentralAvenue", 0, 482, RoadSide.Right, Kerb("CentralAvenue")),
        ["Level15.Start"] = OnStreet("MainAvenue", -280, 70, RoadSide.Right, 2.75f),
        ["Level15.PickUp"] = OnStreet("MainAvenue", -90, 70, RoadSide.Right, Kerb("MainAvenue")),
        ["Level15.Drop"] = OnStreet("MainAvenue", 360, 70, RoadSide.Right, Kerb("MainAvenue")),
        // Park Street eastbound from the ring road, and the highway's northbound kerb north of its bend.
        ["Level16.Start"] = OnStreet("ParkStreet", -560, 220, RoadSide.Right, 2.5f),
        ["Level16.PickUp"] = OnStreet("ParkStreet", -390, 220, RoadSide.Right, Kerb("ParkStreet")),
        ["Level16.Drop"] = OnStreet("ParkStreet", 225, 220, RoadSide.Right, Kerb("ParkStreet")),
        // The west ring road southbound: below its north-west arc, and short of Ring West-1.
        ["Level17.Start"] = OnStreet("RingRoad", -600, 362, RoadSide.Right, 2.75f),
        ["Level17.PickUp"] = OnStreet("RingRoad", -600, 290, RoadSide.Right, Kerb("RingRoad")),
        ["Level17.Drop"] = OnStreet("RingRoad", -600, -36, RoadSide.Right, Kerb("RingRoad")),
        // The north ring road westbound: past its north-east arc, and short of Ring North-A.
        ["Level19.Start"] = OnStreet("RingRoad", 440, 520, RoadSide.Right, 5.25f),
        ["Level19.PickUp"] = OnStreet("RingRoad", 362, 520, RoadSide.Right, Kerb("RingRoad")),
        ["Level19.Drop"] = OnStreet("RingRoad", -245, 520, RoadSide.Right, Kerb("RingRoad")),
        ["Level18.PickUp"] = OnStreet("Highway", 760, -250, RoadSide.Right, Kerb("Highway")),
        ["Level11.Start"] = OnStreet("SouthStreet", 35, -80, RoadSide.Right, 2.5f),
        ["Level11.PickUp"] = OnStreet("ParkLane", 150, -40, RoadSide.Right, Kerb("ParkLane")),
        ["Level11.Drop"] = OnStreet("ParkLane", 150, 195, RoadSide.Right, Kerb("ParkLane")),
        // Central Avenue's northbound lane past Park Street, and its kerb by the park.
        ["Level09.Start"] = OnStreet("CentralAvenue", 0, 240, RoadSide.Right, 2.75f),
        ["Level09.PickUp"] = OnStreet("CentralAvenue", 0, 310, RoadSide.Right, Kerb("CentralAvenue")),
        // West Street's northbound kerb past Main Avenue: the bus stand at the end of the fuel run.
        ["Level02.Bay"] = OnStreet("WestStreet", -300, 128, RoadSide.Right, Kerb("WestStreet")),
        // Central Avenue's southbound kerb, above the ring road.
        ["Level05.Start"] = OnStreet("CentralAvenue", 0, 30, RoadSide.Left, Kerb("CentralAvenue")),
        ["Level05.PickUp"] = OnStreet("CentralAvenue", 0, -150, RoadSide.Left, Kerb("CentralAvenue")),
        // South Street's eastbound kerb past West Street, and Market Street's northbound one above South Street.
        ["Level07.PickUp1"] = OnStreet("SouthStreet", -240, -80, RoadSide.Right, Kerb("SouthStreet")),
        ["Level07.PickUp2"] = OnStreet("MarketStreet", -150, -15, RoadSide.Right, Kerb("MarketStreet")),
    });

    /// <summary>
    /// A pose on a street near (<paramref name="x"/>, <paramref name="z"/>): on the side traffic drives along the
    /// street (<see cref="RoadSide.Right"/>) or against it, <paramref name="offset"/> metres from the centreline.
    /// </summary>
    private static Pose OnStreet(string street, float x, float z, RoadSide side, float offset)
    {
        var s = Town.Street(street);
        return s.PoseAtDistance(s.Project(new Vector3(x, 0, z)).Distance, side, offset);
    }
}
