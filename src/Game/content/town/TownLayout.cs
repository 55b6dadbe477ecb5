using System.Numerics;
using static BusGame.Content.Town.Way;

namespace BusGame.Content.Town;

/// <summary>
/// Our town. A ring road (two lanes each way, about 3.6 km) encloses a grid-ish centre: Central
/// Avenue and Main Avenue cross at the heart, Market Street and the Opera Road diagonal to the
/// west of the park, the curved Old Town Lane in the north-west. The bus terminal sits inside the
/// south-west corner of the ring, the parking ground inside the south-east one. The river runs
/// along the south side outside the ring with the harbour basin; Bridge Street crosses it to the
/// industrial zone, whose roads lead east onto the highway, which crosses the river again and runs
/// north past the town to the map's edge. x is east, z is north, metres.
/// </summary>
public static class TownLayout
{
    /// <summary>Seed of the decoration (building sizes, tree jitter); the roads use no randomness.</summary>
    public const int DecorationSeed = 1207;

    public const float StreetWidth = 10f;
    public const float AvenueWidth = 14f;
    public const float IndustrialWidth = 12f;
    public const float HighwayWidth = 16f;

    /// <summary>Where the bus stands off the kerb: the kerb is HalfWidth out, the bus half 1.25 m wide.</summary>
    private const float KerbGap = 1.75f;

    // The river and the harbour basin on its north bank.
    private const float RiverSouth = -350, RiverNorth = -290;
    private const float Abutment = 10;
    /// <summary>Length of the broken stretch of parapet on each side of each bridge deck.</summary>
    public const float BridgeGap = 14;

    public static RoadNetwork Build()
    {
        var b = new RoadNetworkBuilder(new Vector2(-700, -680), new Vector2(840, 680));
        Junctions(b);
        Streets(b);
        var town = b.Build();

        Terminal(town);
        FuelStations(town);
        OpenGround(town);
        WaterAndBridges(town);
        Stops(town);
        Landmarks(town);
        Racing(town);
        Misc(town);

        TownDecoration.Kerbs(town);
        TownDecoration.Populate(town, DecorationSeed);
        return town;
    }

    private static void Junctions(RoadNetworkBuilder b)
    {
        // Ring road junctions, anticlockwise from the bridge.
        b.Junction("RingSouthC", 0, -230, signalised: true);
        b.Junction("RingSouthE", 300, -230);
        b.Junction("RingEast2", 600, 70, signalised: true);
        b.Junction("RingEast3", 600, 220);
        b.Junction("RingNorthE", 300, 520);
        b.Junction("RingNorthC", 0, 520);
        b.Junction("RingNorthA", -300, 520);
        // On the north-west arc (centre (-450, 370), radius 150) at 135°.
        b.Junction("RingOldTown", -450 - 150 * MathF.Sqrt(0.5f), 370 + 150 * MathF.Sqrt(0.5f));
        b.Junction("RingWest3", -600, 220);
        b.Junction("RingWest2", -600, 70);
        b.Junction("RingWest1", -600, -80);
        b.Junction("RingSouthA", -300, -230);
        b.Junction("RingSouthB", -150, -230);

        // The centre grid: columns A..E (x -300..300), rows 1..4 (z -80..370).
        b.Junction("A1", -300, -80);
        b.Junction("A2", -300, 70, signalised: true);
        b.Junction("A3", -300, 220, signalised: true);
        b.Junction("A4", -300, 370);
        b.Junction("B1", -150, -80);
        b.Junction("B2", -150, 70, signalised: true);
        b.Junction("B3", -150, 220);
        b.Junction("B4", -150, 370);
        b.Junction("C1", 0, -80, signalised: true);
        b.Junction("C2", 0, 70, signalised: true);
        b.Junction("C3", 0, 220, signalised: true);
        b.Junction("C4", 0, 370);
        b.Junction("D1", 150, -80);
        b.Junction("D2", 150, 70);
        b.Junction("D3", 150, 220);
        b.Junction("E1", 300, -80);
        b.Junction("E2", 300, 70, signalised: true);
        b.Junction("E3", 300, 220);

        // Turn-offs to the terminal, the fuel forecourts, the parking ground and the plaza.
        b.Junction("TerminalExit", -300, -180);
        b.Junction("TerminalEntry", -300, -120);
        b.Junction("Fuel1Entry", -300, -50);
        b.Junction("Fuel1Exit", -300, 30);
        b.Junction("Fuel2Entry", 410, 70);
        b.Junction("Fuel2Exit", 500, 70);
        b.Junction("ParkingGate", 300, -155);
        b.Junction("ParkingEnd", 420, -155);
        b.Junction("PlazaEnd", 150, 300);

        // South of the river and the outskirts.
        b.Junction("IndustrialGate", 0, -420, signalised: true);
        b.Junction("Fuel3Entry", 120, -420);
        b.Junction("Fuel3Exit", 210, -420);
        b.Junction("IndustrialEast", 400, -420);
        b.Junction("WorksSouth", 0, -600);
        b.Junction("HighwayJunction", 760, 70);
        b.Junction("HighwayNorthEnd", 760, 640);
    }

    private static void Streets(RoadNetworkBuilder b)
    {
        b.Street("RingRoad", RoadKind.Ring, AvenueWidth,
            J("RingSouthC"), J("RingSouthE"), P(450, -230), Arc(450, -80, P(600, -80)),
            J("RingEast2"), J("RingEast3"), P(600, 370), Arc(450, 370, P(450, 520)),
            J("RingNorthE"), J("RingNorthC"), J("RingNorthA"), P(-450, 520),
            Arc(-450, 370, J("RingOldTown")), Arc(-450, 370, P(-600, 370)),
            J("RingWest3"), J("RingWest2"), J("RingWest1"), Arc(-450, -80, P(-450, -230)),
            J("RingSouthA"), J("RingSouthB"), J("RingSouthC"));

        b.Street("WestStreet", RoadKind.Street, StreetWidth,
            J("RingSouthA"), J("TerminalExit"), J("TerminalEntry"), J("A1"), J("Fuel1Entry"), J("Fuel1Exit"),
            J("A2"), J("A3"), J("A4"), J("RingNorthA"));
        b.Street("MarketStreet", RoadKind.Street, StreetWidth, J("RingSouthB"), J("B1"), J("B2"), J("B3"), J("B4"));
        b.Street("CentralAvenue", RoadKind.Avenue, AvenueWidth, J("RingSouthC"), J("C1"), J("C2"), J("C3"), J("C4"), J("RingNorthC"));
        b.Street("ParkLane", RoadKind.Street, StreetWidth, J("D1"), J("D2"), J("D3"));
        b.Street("EastStreet", RoadKind.Street, StreetWidth,
            J("RingSouthE"), J("ParkingGate"), J("E1"), J("E2"), J("E3"), J("RingNorthE"));

        b.Street("SouthStreet", RoadKind.Street, StreetWidth, J("RingWest1"), J("A1"), J("B1"), J("C1"), J("D1"), J("E1"));
        b.Street("MainAvenue", RoadKind.Avenue, AvenueWidth,
            J("RingWest2"), J("A2"), J("B2"), J("C2"), J("D2"), J("E2"), J("Fuel2Entry"), J("Fuel2Exit"), J("RingEast2"));
        b.Street("ParkStreet", RoadKind.Street, StreetWidth,
            J("RingWest3"), J("A3"), J("B3"), J("C3"), J("D3"), J("E3"), J("RingEast3"));
        b.Street("NorthStreet", RoadKind.Street, StreetWidth, J("A4"), J("B4"), J("C4"));
        b.Street("OperaRoad", RoadKind.Street, StreetWidth, J("B3"), J("C4"));
        b.Street("OldTownLane", RoadKind.Street, StreetWidth, J("A4"), Curve(-470, 370, J("RingOldTown")));

        b.Street("BridgeStreet", RoadKind.Avenue, AvenueWidth, J("RingSouthC"), J("IndustrialGate"));
        b.Street("IndustrialRoad", RoadKind.Industrial, IndustrialWidth,
            J("IndustrialGate"), J("Fuel3Entry"), J("Fuel3Exit"), J("IndustrialEast"));
        b.Street("WorksRoad", RoadKind.Industrial, IndustrialWidth,
            J("IndustrialGate"), Corner(-450, -420, 30), Corner(-450, -600, 30), J("WorksSouth"),
            Corner(400, -600, 30), J("IndustrialEast"));
        b.Street("WorksStreet", RoadKind.Industrial, IndustrialWidth, J("IndustrialGate"), J("WorksSouth"));
        b.Street("Highway", RoadKind.Highway, HighwayWidth,
            J("IndustrialEast"), Corner(760, -420, 60), J("HighwayJunction"), J("HighwayNorthEnd"));
        b.Street("HighwayLink", RoadKind.Avenue, AvenueWidth, J("RingEast2"), J("HighwayJunction"));

        // Access lanes: one-way loops through the terminal and the forecourts, spurs into open ground.
        b.Street("TerminalLoop", RoadKind.Access, 16, 2, oneWay: true,
            J("TerminalEntry"), Corner(-440, -120, 12), Corner(-440, -180, 12), J("TerminalExit"));
        b.Street("Fuel1Lane", RoadKind.Access, 8, 1, oneWay: true,
            J("Fuel1Entry"), Corner(-326, -50, 8), Corner(-326, 30, 8), J("Fuel1Exit"));
        b.Street("Fuel2Lane", RoadKind.Access, 8, 1, oneWay: true,
            J("Fuel2Entry"), Corner(410, 44, 8), Corner(500, 44, 8), J("Fuel2Exit"));
        b.Street("Fuel3Lane", RoadKind.Access, 8, 1, oneWay: true,
            J("Fuel3Entry"), Corner(120, -446, 8), Corner(210, -446, 8), J("Fuel3Exit"));
        b.Street("ParkingAccess", RoadKind.Access, StreetWidth, 1, oneWay: false, J("ParkingGate"), J("ParkingEnd"));
        b.Street("PlazaDrive", RoadKind.Access, StreetWidth, 1, oneWay: false, J("D3"), J("PlazaEnd"));
    }

    private static Pose At(float x, float z, float yaw) => new(new Vector3(x, 0, z), yaw);

    private static void Zone(RoadNetwork town, string name, ZoneKind kind, Footprint area, bool paved = false) =>
        town.zones.Add(new Zone(name, kind, area, paved));

    private static void Terminal(RoadNetwork town)
    {
        // Departure bays along the inside of the northern leg (driven westwards), arrival bays
        // along the inside of the southern leg (driven eastwards): the bay lane is the loop's left lane.
        var bays = new List<Pose>();
        for (int k = 0; k < 4; k++) bays.Add(At(-335 - 25 * k, -125, 270));
        bays.Add(At(-395, -175, 90));
        bays.Add(At(-370, -175, 90));
        var area = Footprint.FromBounds(-456, -196, -306, -104);
        var platform = Footprint.FromBounds(-425, -166, -320, -134);
        var terminal = new BusTerminal("Terminal", town.Road("TerminalLoop.1"), bays, area, platform,
            At(-320, -120, 270), At(-320, -180, 90));
        town.Terminal = terminal;
        Zone(town, "Terminal", ZoneKind.Terminal, area);
        for (int i = 0; i < bays.Count; i++) town.AddPlace($"Terminal.Bay{i + 1}", bays[i]);
        town.AddPlace("Terminal.Gate", terminal.Gate);
        town.AddPlace("Terminal.ExitGate", terminal.ExitGate);
        town.AddPlace("Terminal.Platform", new Pose(Ground.World(platform.Centre), 0));
    }

    private static void FuelStations(RoadNetwork town)
    {
        // Pumps stand on the right of the long leg of each one-way forecourt lane.
        void Station(int number, string lane, Pose first, Pose second, Footprint forecourt)
        {
            string name = $"Fuel{number}";
            var pumps = new List<Pump>();
            foreach (var (pose, index) in new[] { (first, 1), (second, 2) })
            {
                var island = Footprint.Around(pose.Moved(5.2f, 0), 1.6f, 7f);
                pumps.Add(new Pump($"{name}.Pump{index}", pose, island));
                town.AddPlace($"{name}.Pump{index}", pose);
            }
            town.fuelStations.Add(new FuelStation(name, town.Road(lane), pumps, forecourt));
            // An open paved forecourt (no kerbs inside it, none along the road beside it), so every bus can swing
            // in and round to the pumps.
            Zone(town, name, ZoneKind.FuelForecourt, forecourt, paved: true);
        }
        // The west forecourt reaches the street: its lane comes back to it only 26 m from the pumps, and a long
        // bus swings wide there.
        Station(1, "Fuel1Lane.1", At(-326, -20, 0), At(-326, 5, 0), Footprint.FromBounds(-342, -60, -304.9f, 40));
        Station(2, "Fuel2Lane.1", At(440, 44, 90), At(465, 44, 90), Footprint.FromBounds(400, 28, 510, 62));
        Station(3, "Fuel3Lane.1", At(150, -446, 90), At(175, -446, 90), Footprint.FromBounds(110, -462, 220, -427));
    }

    private static void OpenGround(RoadNetwork town)
    {
        var parking = new Zone("ParkingGround", ZoneKind.ParkingGround, Footprint.FromBounds(330, -210, 460, -100), Paved: true);
        var park = new Zone("Park", ZoneKind.Park, Footprint.FromBounds(15, 230, 285, 505), Paved: false);
        var plaza = new Zone("Plaza", ZoneKind.Plaza, Footprint.FromBounds(95, 228, 205, 318), Paved: true);
        town.ParkingGround = parking;
        town.Park = park;
        town.Plaza = plaza;
        town.zones.AddRange(new[] { parking, park, plaza });

        town.AddPlace("Parking.Entrance", At(335, -155, 90));
        town.AddPlace("Parking.Centre", At(395, -155, 90));
        // A row of marked bays along the ground's north edge, nose in.
        for (int k = 0; k < 8; k++) town.AddPlace($"Parking.Bay{k + 1}", At(355 + 5 * k, -110, 0));
        town.AddPlace("Park.Centre", new Pose(Ground.World(park.Area.Centre), 0));
        town.AddPlace("Plaza.Centre", At(150, 273, 0));
    }

    private static void WaterAndBridges(RoadNetwork town)
    {
        const float bridgeDeck = 2f; // footway either side of the carriageway
        var bridge = town.Road("BridgeStreet.1");
        var highway = town.Road("Highway.1");
        float bridgeHalf = bridge.HalfWidth + bridgeDeck, highwayHalf = highway.HalfWidth + bridgeDeck;
        const float highwayX = 760;

        town.water.Add(new WaterArea("River", Footprint.FromBounds(town.Min.X, RiverSouth, town.Max.X, RiverNorth), Volume: false));
        town.water.Add(new WaterArea("Harbour", Footprint.FromBounds(370, RiverNorth, 560, -252), Volume: false));
        town.water.Add(new WaterArea("River.West", Footprint.FromBounds(town.Min.X, RiverSouth, -bridgeHalf, RiverNorth), Volume: true));
        town.water.Add(new WaterArea("River.Middle", Footprint.FromBounds(bridgeHalf, RiverSouth, highwayX - highwayHalf, RiverNorth), Volume: true));
        town.water.Add(new WaterArea("River.East", Footprint.FromBounds(highwayX + highwayHalf, RiverSouth, town.Max.X, RiverNorth), Volume: true));
        town.water.Add(new WaterArea("Harbour.Basin", Footprint.FromBounds(370, RiverNorth, 560, -252), Volume: true));

        void Span(string name, Road road, float x, float halfWidth, string southPlace, string northPlace)
        {
            // The deck reaches past both banks, so nowhere does the carriageway's edge hang over water.
            float south = road.Project(new Vector3(x, 0, RiverSouth - Abutment)).Distance;
            float north = road.Project(new Vector3(x, 0, RiverNorth + Abutment)).Distance;
            var deck = Footprint.FromBounds(x - halfWidth, RiverSouth - Abutment, x + halfWidth, RiverNorth + Abutment);
            // Midway over the river the parapet is down on both sides: the one place a careless bus goes in.
            const float riverMiddle = (RiverSouth + RiverNorth) / 2;
            float middle = road.Project(new Vector3(x, 0, riverMiddle)).Distance;
            var gap = Footprint.FromBounds(x - halfWidth, riverMiddle - BridgeGap / 2, x + halfWidth, riverMiddle + BridgeGap / 2);
            town.bridges.Add(new BridgeSpan(name, road, MathF.Min(south, north), MathF.Max(south, north), deck,
                middle - BridgeGap / 2, middle + BridgeGap / 2, gap));
            town.AddPlace(southPlace, road.PoseAtDistance(south, RoadSide.Right, 0));
            town.AddPlace(northPlace, road.PoseAtDistance(north, RoadSide.Right, 0));
        }
        Span("Bridge", bridge, 0, bridgeHalf, "Bridge.South", "Bridge.North");
        Span("HighwayBridge", highway, highwayX, highwayHalf, "HighwayBridge.South", "HighwayBridge.North");
    }

    /// <summary>Which side of a road a ground point lies on, at a distance along it.</summary>
    private static RoadSide SideToward(Road road, float distance, Vector2 point) =>
        Vector2.Dot(point - Ground.Flat(road.PointAt(distance)), Ground.Flat(road.RightAt(distance))) >= 0 ? RoadSide.Right : RoadSide.Left;

    private static float DistanceNear(Road road, float x, float z) => road.Project(new Vector3(x, 0, z)).Distance;

    private static void Stops(RoadNetwork town)
    {
        void Stop(string name, string roadName, float x, float z, RoadSide side)
        {
            var road = town.Road(roadName);
            float d = DistanceNear(road, x, z);
            var bus = road.PoseAtDistance(d, side, road.HalfWidth - KerbGap);
            var outward = road.RightAt(d) * (int)side;
            var shelterPosition = road.PointAt(d) + outward * (road.HalfWidth + 2.2f);
            var shelter = Pose.Facing(shelterPosition, -outward);
            // The stop's ground: the pavement from the kerb back 7 m, 26 m along the road.
            var area = new Footprint(Ground.Flat(road.PointAt(d) + outward * (road.HalfWidth + 3.5f)), new Vector2(3.5f, 13f),
                Ground.YawOf(road.DirectionAt(d)));
            town.stops.Add(new StopSite(name, road, side, d, bus, shelter, area));
            town.AddPlace(name, bus);
            town.AddPlace(name + ".Shelter", shelter);
            Zone(town, name, ZoneKind.StopArea, area);
        }
        Stop("StopMarket", "MarketStreet.3", -150, 145, RoadSide.Right);
        Stop("StopHarbour", "RingRoad.1", 150, -230, RoadSide.Right);
        Stop("StopOldTown", "OldTownLane.1", -380, 375, RoadSide.Right);
        Stop("StopStation", "RingRoad.6", -75, 520, RoadSide.Right);
        Stop("StopPark", "EastStreet.5", 300, 370, RoadSide.Left);
        Stop("StopCentral", "CentralAvenue.2", 0, -5, RoadSide.Right);
        Stop("StopCityHall", "MainAvenue.3", -75, 70, RoadSide.Right);
        Stop("StopHospital", "ParkStreet.2", -225, 220, RoadSide.Left);
        Stop("StopSchool", "WestStreet.7", -300, 145, RoadSide.Right);
        Stop("StopNorth", "NorthStreet.1", -225, 370, RoadSide.Right);
        Stop("StopIndustrial", "IndustrialRoad.3", 305, -420, RoadSide.Right);
        Stop("StopWorks", "WorksRoad.1", -225, -600, RoadSide.Right);
        Stop("StopRiverside", "RingRoad.13", -75, -230, RoadSide.Right);
        Stop("StopEastGate", "ParkStreet.6", 450, 220, RoadSide.Right);
        Stop("StopMuseum", "OperaRoad.1", -75, 295, RoadSide.Right);
    }

    private static void Landmarks(RoadNetwork town)
    {
        // The bus stops in the kerb lane on the landmark's side and looks across at it.
        void Sight(string name, Road road, float distance, Footprint site, float height)
        {
            var side = SideToward(road, distance, site.Centre);
            var view = road.PoseAtDistance(distance, side, road.HalfWidth - KerbGap);
            town.landmarks.Add(new Landmark(name, view, site, height));
            town.AddPlace(name, view);
            var toward = Ground.World(site.Centre) - view.Position;
            town.AddPlace(name + ".Site", Pose.Facing(Ground.World(site.Centre), -toward));
            Zone(town, name, ZoneKind.Landmark, site);
        }

        // Old Town square with its clock tower, south of the lane's middle.
        var lane = town.Road("OldTownLane.1");
        float d = lane.Length * 0.55f;
        // The lane runs westwards from A4, so its left is the south side.
        var south = -lane.RightAt(d);
        var squareCentre = lane.PointAt(d) + south * (lane.HalfWidth + TownDecoration.Pavement + 20);
        Sight("Landmark.ClockTower", lane, d,
            new Footprint(Ground.Flat(squareCentre), new Vector2(20, 20), Ground.YawOf(lane.DirectionAt(d))), 42);

        // The lighthouse on the quay at the west end of the harbour basin.
        var ringSouth = town.Road("RingRoad.2");
        Sight("Landmark.Lighthouse", ringSouth, DistanceNear(ringSouth, 350, -230),
            Footprint.FromBounds(344, -271, 356, -259), 28);

        // The monument in the north of the park, seen from the ring road.
        var ringNorth = town.Road("RingRoad.5");
        Sight("Landmark.Monument", ringNorth, DistanceNear(ringNorth, 150, 520),
            Footprint.FromBounds(142, 452, 158, 468), 18);
    }

    private static void Racing(RoadNetwork town)
    {
        var ring = town.Street("RingRoad");
        town.RacingLoop = ring;
        // Start and finish on the south side, racing anticlockwise (eastwards here).
        var straight = town.Road("RingRoad.12");
        float line = straight.Length / 2;
        town.AddPlace("Race.Finish", straight.PoseAtDistance(line, RoadSide.Right, 0));
        var inner = straight.HalfWidth - straight.LaneWidth * 1.5f;
        var outer = straight.HalfWidth - straight.LaneWidth * 0.5f;
        for (int k = 0; k < 6; k++)
        {
            var slot = straight.PoseAtDistance(line - 8 - 6 * k, RoadSide.Right, k % 2 == 0 ? inner : outer);
            town.AddPlace($"Race.Grid{k + 1}", slot);
        }
        town.AddPlace("Race.Start", town.Place("Race.Grid1"));
    }

    private static void Misc(RoadNetwork town)
    {
        Pose Kerb(string roadName, float x, float z, RoadSide side)
        {
            var road = town.Road(roadName);
            return road.PoseAtDistance(DistanceNear(road, x, z), side, road.HalfWidth - KerbGap);
        }
        var station = Footprint.FromBounds(-70, 545, 70, 600);
        Zone(town, "Station", ZoneKind.Station, station);
        town.AddPlace("Station", At(0, 545, 180));
        town.AddPlace("Harbour.Quay", Kerb("RingRoad.2", 420, -230, RoadSide.Right));
        town.AddPlace("Industrial.Gate", Kerb("BridgeStreet.1", 0, -395, RoadSide.Right));
        town.AddPlace("Industrial.West", Kerb("WorksRoad.1", -300, -420, RoadSide.Right));
        town.AddPlace("Industrial.Yard", Kerb("WorksRoad.2", 250, -600, RoadSide.Right));
        town.AddPlace("Industrial.East", Kerb("IndustrialRoad.3", 360, -420, RoadSide.Right));
        town.AddPlace("Highway.South", Kerb("Highway.1", 600, -420, RoadSide.Right));
        town.AddPlace("Highway.Junction", Kerb("Highway.1", 760, 20, RoadSide.Right));
        town.AddPlace("Highway.North", Kerb("Highway.2", 760, 560, RoadSide.Right));
        town.AddPlace("OldTown.Square", town.Place("Landmark.ClockTower.Site"));
    }
}
