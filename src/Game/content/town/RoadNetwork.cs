using System.Numerics;
using Engine.Navigation;

namespace BusGame.Content.Town;

/// <summary>
/// The town as data: the road graph (junctions, roads, streets, lanes, signals) and everything
/// placed along it (terminal, stops, pumps, parking ground, park, water, bridges, landmarks,
/// buildings, props, kerbs). Levels refer to it through <see cref="Places"/>,
/// <see cref="PoseAlong"/> and <see cref="Path"/>. Built once by <see cref="TownLayout.Build"/>;
/// read-only afterwards. Path queries share one scratch path: use the network from one thread.
/// </summary>
public sealed class RoadNetwork
{
    private readonly Dictionary<string, Junction> junctionsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Road> roadsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Street> streetsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Pose> places = new(StringComparer.Ordinal);
    private NavGraph? navigation;
    private NavPath? scratchPath;

    internal readonly List<Junction> junctions = new();
    internal readonly List<Road> roads = new();
    internal readonly List<Street> streets = new();
    internal readonly List<TrafficLane> lanes = new();
    internal readonly List<StopSite> stops = new();
    internal readonly List<FuelStation> fuelStations = new();
    internal readonly List<Zone> zones = new();
    internal readonly List<Landmark> landmarks = new();
    internal readonly List<WaterArea> water = new();
    internal readonly List<BridgeSpan> bridges = new();
    internal readonly List<BuildingLot> buildings = new();
    internal readonly List<Prop> props = new();
    internal readonly List<KerbLine> kerbs = new();

    internal RoadNetwork(Vector2 min, Vector2 max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>The ground the town covers (x, z).</summary>
    public Vector2 Min { get; }
    public Vector2 Max { get; }

    public IReadOnlyList<Junction> Junctions => junctions;
    public IReadOnlyList<Road> Roads => roads;
    public IReadOnlyList<Street> Streets => streets;
    public IReadOnlyList<TrafficLane> Lanes => lanes;
    public IReadOnlyList<StopSite> Stops => stops;
    public IReadOnlyList<FuelStation> FuelStations => fuelStations;
    public IReadOnlyList<Zone> Zones => zones;
    public IReadOnlyList<Landmark> Landmarks => landmarks;
    /// <summary>Drawn water and fall-in volumes (see <see cref="WaterArea.Volume"/>).</summary>
    public IReadOnlyList<WaterArea> Water => water;
    public IEnumerable<WaterArea> WaterVolumes => water.Where(w => w.Volume);
    public IEnumerable<WaterArea> WaterSurfaces => water.Where(w => !w.Volume);
    public IReadOnlyList<BridgeSpan> Bridges => bridges;
    public IReadOnlyList<BuildingLot> Buildings => buildings;
    public IReadOnlyList<Prop> Props => props;
    public IReadOnlyList<KerbLine> Kerbs => kerbs;

    public BusTerminal Terminal { get; internal set; } = null!;
    public Zone ParkingGround { get; internal set; } = null!;
    public Zone Park { get; internal set; } = null!;
    public Zone Plaza { get; internal set; } = null!;

    /// <summary>The closed street used for racing (first point equals last).</summary>
    public Street RacingLoop { get; internal set; } = null!;

    /// <summary>Named poses levels place their content at.</summary>
    public IReadOnlyDictionary<string, Pose> Places => places;

    /// <summary>Total length of the public streets (without terminal, forecourt, parking and plaza lanes).</summary>
    public float StreetLength => roads.Where(r => r.AllowsTraffic).Sum(r => r.Length);

    /// <summary>Junctions where three or more roads meet.</summary>
    public IEnumerable<Junction> Crossings => junctions.Where(j => j.Degree >= 3);

    public Pose Place(string name) =>
        places.TryGetValue(name, out var pose) ? pose : throw new KeyNotFoundException($"The town has no place named \"{name}\".");

    public Junction Junction(string name) =>
        junctionsByName.TryGetValue(name, out var j) ? j : throw new KeyNotFoundException($"The town has no junction named \"{name}\".");

    public Road Road(string name) =>
        roadsByName.TryGetValue(name, out var r) ? r : throw new KeyNotFoundException($"The town has no road named \"{name}\".");

    public Street Street(string name) =>
        streetsByName.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"The town has no street named \"{name}\".");

    public bool TryGetRoad(string name, out Road road) => roadsByName.TryGetValue(name, out road!);

    /// <summary>
    /// A pose along a road ("Street.n") or a whole street ("Street"), at fraction t of its length,
    /// offset metres from the centreline on a side, facing the way traffic drives on that side.
    /// </summary>
    public Pose PoseAlong(string name, float t, RoadSide side, float offset)
    {
        if (roadsByName.TryGetValue(name, out var road)) return road.PoseAt(t, side, offset);
        if (streetsByName.TryGetValue(name, out var street)) return street.PoseAt(t, side, offset);
        throw new KeyNotFoundException($"The town has no road or street named \"{name}\".");
    }

    /// <summary>The navigation graph of every road centreline, corridors half a road wide, area "Walkable".</summary>
    public NavGraph ToNavGraph()
    {
        var graph = new NavGraph();
        int area = graph.AreaIndex("Walkable");
        var nodeOf = new Dictionary<Junction, int>();
        int NodeOf(Junction j)
        {
            if (!nodeOf.TryGetValue(j, out int n)) nodeOf[j] = n = graph.AddNode(j.Position, area);
            return n;
        }
        foreach (var road in roads)
        {
            int previous = NodeOf(road.From);
            for (int i = 1; i < road.Points.Count; i++)
            {
                int next = i == road.Points.Count - 1 ? NodeOf(road.To) : graph.AddNode(road.Points[i], area);
                graph.AddEdge(previous, next, road.HalfWidth, bidirectional: !road.OneWay, area);
                previous = next;
            }
        }
        return graph;
    }

    /// <summary>The graph <see cref="Path"/> uses (built on first use).</summary>
    public NavGraph Navigation => navigation ??= ToNavGraph();

    /// <summary>
    /// A polyline over the roads through the named places in order: from the first place, along
    /// the shortest drivable way (one-way lanes respected), to the last. A place off the roads (the
    /// park's centre) is joined to its nearest road point by a straight piece.
    /// </summary>
    public IReadOnlyList<Vector3> Path(params string[] placeNames)
    {
        ArgumentNullException.ThrowIfNull(placeNames);
        if (placeNames.Length < 2) throw new ArgumentException("A path needs two places at least.", nameof(placeNames));
        var graph = Navigation;
        var path = scratchPath ??= new NavPath();
        int mask = NavGraph.AreaMask(graph.AreaIndex("Walkable"));
        var result = new List<Vector3>();
        void Add(Vector3 p)
        {
            if (result.Count == 0 || Vector3.DistanceSquared(result[^1], p) > 1e-4f) result.Add(p);
        }
        for (int i = 1; i < placeNames.Length; i++)
        {
            var from = Place(placeNames[i - 1]).Position;
            var to = Place(placeNames[i]).Position;
            if (!graph.CalculatePath(from, to, mask, path))
                throw new InvalidOperationException($"No road leads from \"{placeNames[i - 1]}\" to \"{placeNames[i]}\".");
            Add(from);
            foreach (var corner in path.Corners) Add(corner);
            Add(to);
        }
        return result;
    }

    // ---- construction (TownLayout and the builder) ----

    internal Junction AddJunction(Junction junction)
    {
        if (!junctionsByName.TryAdd(junction.Name, junction)) throw new InvalidOperationException($"Junction \"{junction.Name}\" defined twice.");
        junctions.Add(junction);
        return junction;
    }

    internal void AddStreet(Street street)
    {
        if (!streetsByName.TryAdd(street.Name, street)) throw new InvalidOperationException($"Street \"{street.Name}\" defined twice.");
        streets.Add(street);
        foreach (var road in street.Roads)
        {
            if (!roadsByName.TryAdd(road.Name, road)) throw new InvalidOperationException($"Road \"{road.Name}\" defined twice.");
            roads.Add(road);
        }
    }

    internal void AddPlace(string name, Pose pose)
    {
        if (!places.TryAdd(name, pose)) throw new InvalidOperationException($"Place \"{name}\" defined twice.");
    }

    internal bool HasPlace(string name) => places.ContainsKey(name);
}
