using System.Numerics;
using BusGame.Content;
using BusGame.Content.Town;
using Engine.Navigation;

namespace BusGame;

/// <summary>
/// One stretch traffic drives: a lane of a road between its junctions, or a connector across a junction from
/// the end of one lane to the start of another. Points are dense enough to drive along smoothly.
/// </summary>
public sealed class TrafficPath
{
    private readonly Vector3[] _points;
    private readonly float[] _cum;

    internal TrafficPath(int id, IReadOnlyList<Vector3> points)
    {
        Id = id;
        _points = points.Select(p => p with { Y = 0f }).ToArray();
        _cum = new float[_points.Length];
        for (var i = 1; i < _points.Length; i++) _cum[i] = _cum[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
        Length = MathF.Max(_cum[^1], 0.01f);
    }

    public int Id { get; }
    public float Length { get; }
    public ReadOnlySpan<Vector3> Points => _points;

    /// <summary>The town lane this is (null for a connector).</summary>
    public TrafficLane? Lane { get; internal set; }
    /// <summary>The junction a connector crosses (null for a lane).</summary>
    public Junction? Junction { get; internal set; }
    public bool IsConnector => Junction is not null;
    /// <summary>Connector: the lanes it joins.</summary>
    public TrafficPath? From { get; internal set; }
    public TrafficPath? To { get; internal set; }
    /// <summary>Lane: the connectors leaving its end, with how likely a driver takes each.</summary>
    public TrafficPath[] Exits { get; internal set; } = [];
    public float[] ExitWeights { get; internal set; } = [];
    /// <summary>Lane: the stop line at its end, when the junction there is signalised.</summary>
    public SignalApproach? Signal { get; internal set; }
    /// <summary>Connector: the connectors of the same junction whose way crosses or joins this one's.</summary>
    public TrafficPath[] Conflicts { get; internal set; } = [];
    /// <summary>Connector: degrees the way turns (+ right, − left).</summary>
    public float Turn { get; internal set; }
    /// <summary>Metres per second a driver keeps to here.</summary>
    public float SpeedLimit { get; internal set; } = 11f;
    /// <summary>Index of the junction among the town's junctions (connectors), else -1.</summary>
    public int JunctionIndex { get; internal set; } = -1;

    public Vector3 Start => _points[0];
    public Vector3 End => _points[^1];

    private int SegmentAt(float s)
    {
        var i = Array.BinarySearch(_cum, s);
        if (i < 0) i = ~i - 1;
        return Math.Clamp(i, 0, _points.Length - 2);
    }

    public Vector3 PointAt(float s)
    {
        s = Math.Clamp(s, 0f, Length);
        var i = SegmentAt(s);
        var span = _cum[i + 1] - _cum[i];
        return span > 1e-5f ? Vector3.Lerp(_points[i], _points[i + 1], (s - _cum[i]) / span) : _points[i];
    }

    public Vector3 DirectionAt(float s)
    {
        var i = SegmentAt(Math.Clamp(s, 0f, Length));
        var d = _points[i + 1] - _points[i];
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>Distance along of the nearest point to <paramref name="p"/>, and how far off it is.</summary>
    public float Project(Vector3 p, out float offset)
    {
        p.Y = 0f;
        var best = float.MaxValue;
        var along = 0f;
        for (var i = 0; i + 1 < _points.Length; i++)
        {
            var a = _points[i];
            var ab = _points[i + 1] - a;
            var len2 = ab.LengthSquared();
            var u = len2 > 1e-8f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            var d = Vector3.DistanceSquared(p, a + ab * u);
            if (d >= best) continue;
            best = d;
            along = _cum[i] + MathF.Sqrt(len2) * u;
        }
        offset = MathF.Sqrt(best);
        return along;
    }

    public override string ToString() => Lane?.Name ?? $"{From}>{To}";
}

/// <summary>
/// The town's roads as traffic sees them, made once from the one road network: every lane that carries
/// traffic, and a connector for every turn a lane's end allows, each connector knowing which others it
/// crosses. Read-only after it is built, so several games in one process share it.
/// </summary>
public sealed class TrafficGraph
{
    private static readonly Lazy<TrafficGraph> TownGraph = new(() => new TrafficGraph(CityBuilder.Town));

    public static TrafficGraph Town => TownGraph.Value;

    private readonly Dictionary<TrafficLane, TrafficPath> _byLane = new();
    private readonly Dictionary<Road, TrafficPath[]> _byRoad = new();
    private readonly List<TrafficPath> _paths = new();

    public IReadOnlyList<TrafficPath> Paths => _paths;
    public int LaneCount { get; }
    public IReadOnlyList<Junction> Junctions { get; }

    /// <summary>Speed limits by kind of road, metres per second.</summary>
    public static float SpeedLimitOf(RoadKind kind) => kind switch
    {
        RoadKind.Highway => 19f,
        RoadKind.Ring => 14.5f,
        RoadKind.Avenue => 13.5f,
        RoadKind.Industrial => 12.5f,
        _ => 12f,
    };

    public TrafficGraph(RoadNetwork town)
    {
        Junctions = town.Junctions;
        foreach (var lane in town.Lanes)
        {
            if (!lane.AllowsTraffic) continue;
            var road = lane.Road;
            var start = road.StartSetback;
            var end = road.Length - road.EndSetback;
            if (end - start < 1f) continue;
            var points = road.Offset(lane.Offset, start, end);
            if (points.Count < 2) continue;
            if (!lane.Forward) points.Reverse();
            var path = new TrafficPath(_paths.Count, points)
            {
                Lane = lane,
                Signal = lane.EndSignal,
                SpeedLimit = SpeedLimitOf(road.Kind),
            };
            _paths.Add(path);
            _byLane[lane] = path;
        }
        LaneCount = _paths.Count;
        foreach (var group in _byLane.Values.GroupBy(p => p.Lane!.Road)) _byRoad[group.Key] = group.ToArray();

        var junctionIndex = new Dictionary<Junction, int>();
        for (var i = 0; i < town.Junctions.Count; i++) junctionIndex[town.Junctions[i]] = i;
        for (var i = 0; i < LaneCount; i++)
        {
            var from = _paths[i];
            var exits = new List<TrafficPath>();
            var weights = new List<float>();
            foreach (var exitLane in from.Lane!.Exits)
            {
                if (!_byLane.TryGetValue(exitLane, out var to)) continue;
                var connector = Connector(from, to, from.Lane.EndJunction);
                connector.JunctionIndex = junctionIndex[from.Lane.EndJunction];
                exits.Add(connector);
                var straight = MathF.Abs(connector.Turn) < 35f;
                var uTurn = MathF.Abs(connector.Turn) > 150f;
                weights.Add(uTurn ? 0.05f : straight ? 3f : connector.Turn > 0 ? 1.5f : 1f);
            }
            from.Exits = [.. exits];
            from.ExitWeights = [.. weights];
        }
        FindConflicts();
    }

    private NavGraph? _lanes;

    /// <summary>
    /// The lanes and their turns as a one-way navigation graph: an agent routed over it keeps right, turns
    /// where traffic turns and never drives against the flow (chasing and patrolling cars).
    /// </summary>
    public NavGraph LaneNavigation
    {
        get
        {
            lock (_paths)
            {
                if (_lanes is not null) return _lanes;
                var graph = new NavGraph();
                var area = graph.AreaIndex("Walkable");
                if (area < 0) area = graph.AddArea("Walkable");
                // Lanes end where their connectors start and connectors end where the next lane starts, so
                // the ends are shared nodes.
                var starts = new Dictionary<TrafficPath, int>();
                var ends = new Dictionary<TrafficPath, int>();
                for (var i = 0; i < LaneCount; i++)
                {
                    var lane = _paths[i];
                    starts[lane] = graph.AddNode(lane.Start, area);
                    ends[lane] = graph.AddNode(lane.End, area);
                }
                var along = new Dictionary<TrafficPath, List<int>>();
                foreach (var path in _paths)
                {
                    var from = path.IsConnector ? ends[path.From!] : starts[path];
                    var to = path.IsConnector ? starts[path.To!] : ends[path];
                    var nodes = new List<int> { from };
                    // Every few metres a node, so corners follow curves and turns.
                    var previous = from;
                    var step = path.IsConnector ? 3f : 12f;
                    for (var d = step; d < path.Length - step * 0.5f; d += step)
                    {
                        var n = graph.AddNode(path.PointAt(d), area);
                        graph.AddEdge(previous, n, 1.6f, bidirectional: false, area);
                        nodes.Add(n);
                        previous = n;
                    }
                    graph.AddEdge(previous, to, 1.6f, bidirectional: false, area);
                    nodes.Add(to);
                    if (!path.IsConnector) along[path] = nodes;
                }
                // Changing lanes: from each node of a lane to the next node of its neighbours running the same
                // way, so a turn that arrives in one lane can reach a place in the other.
                foreach (var lanes in _byRoad.Values)
                    foreach (var a in lanes)
                        foreach (var b in lanes)
                        {
                            if (a == b || a.Lane!.Forward != b.Lane!.Forward) continue;
                            if (MathF.Abs(MathF.Abs(a.Lane.Offset - b.Lane.Offset) - a.Lane.Road.LaneWidth) > 0.5f) continue;
                            var na = along[a];
                            var nb = along[b];
                            for (var i = 0; i + 1 < Math.Min(na.Count, nb.Count); i++) graph.AddEdge(na[i], nb[i + 1], 1.6f, bidirectional: false, area);
                        }
                return _lanes = graph;
            }
        }
    }

    /// <summary>The traffic path of a town lane (null for lanes without traffic).</summary>
    public TrafficPath? Of(TrafficLane lane) => _byLane.GetValueOrDefault(lane);

    /// <summary>The lanes of a road (both ways), or none.</summary>
    public TrafficPath[] LanesOf(Road road) => _byRoad.TryGetValue(road, out var l) ? l : [];

    /// <summary>
    /// The lane of <paramref name="road"/> a vehicle at <paramref name="position"/> heading
    /// <paramref name="heading"/> belongs in: the nearest one running its way.
    /// </summary>
    public TrafficPath? LaneFor(Road road, Vector3 position, Vector3 heading, out float along)
    {
        along = 0f;
        TrafficPath? best = null;
        var bestOffset = float.MaxValue;
        foreach (var lane in LanesOf(road))
        {
            var s = lane.Project(position, out var off);
            if (Vector3.Dot(lane.DirectionAt(s), heading) < 0f) continue;
            if (off >= bestOffset) continue;
            bestOffset = off;
            best = lane;
            along = s;
        }
        return best;
    }

    private TrafficPath Connector(TrafficPath from, TrafficPath to, Junction junction)
    {
        var p0 = from.End;
        var d0 = from.DirectionAt(from.Length);
        var p3 = to.Start;
        var d3 = to.DirectionAt(0f);
        var gap = Vector3.Distance(p0, p3);
        var turn = SignedAngle(d0, d3);
        // Handles along both lanes; a turn's curve is rounder with longer ones, a U-turn needs room to swing.
        var k = MathF.Abs(turn) > 150f ? MathF.Max(4f, gap) : gap * (MathF.Abs(turn) < 35f ? 0.34f : 0.5f);
        var p1 = p0 + d0 * k;
        var p2 = p3 - d3 * k;
        var points = new List<Vector3>();
        var n = Math.Max(6, (int)MathF.Ceiling(gap / 1.5f));
        for (var i = 0; i <= n; i++)
        {
            var t = (float)i / n;
            var u = 1 - t;
            points.Add(p0 * (u * u * u) + p1 * (3 * u * u * t) + p2 * (3 * u * t * t) + p3 * (t * t * t));
        }
        var c = new TrafficPath(_paths.Count, points)
        {
            Junction = junction,
            From = from,
            To = to,
            Turn = turn,
            SpeedLimit = MathF.Abs(turn) < 35f ? MathF.Min(from.SpeedLimit, to.SpeedLimit) : turn > 0 ? 5.5f : 6.5f,
        };
        _paths.Add(c);
        return c;
    }

    /// <summary>Degrees from <paramref name="a"/> to <paramref name="b"/> on the ground, + turning right.</summary>
    public static float SignedAngle(Vector3 a, Vector3 b)
    {
        var cross = a.Z * b.X - a.X * b.Z;
        var dot = a.X * b.X + a.Z * b.Z;
        return MathF.Atan2(cross, dot) * (180f / MathF.PI);
    }

    /// <summary>Connectors of one junction conflict when they start from different lanes and come close.</summary>
    private void FindConflicts()
    {
        // Centre lines this close put two cars' corners into each other when they cross at an angle.
        const float Clearance = 3.4f;
        foreach (var group in _paths.Where(p => p.IsConnector).GroupBy(p => p.Junction!))
        {
            var list = group.ToList();
            var samples = list.Select(Sample).ToList();
            var conflicts = list.Select(_ => new List<TrafficPath>()).ToList();
            for (var i = 0; i < list.Count; i++)
                for (var j = i + 1; j < list.Count; j++)
                {
                    if (list[i].From == list[j].From || !Close(samples[i], samples[j], Clearance)) continue;
                    conflicts[i].Add(list[j]);
                    conflicts[j].Add(list[i]);
                }
            for (var i = 0; i < list.Count; i++) list[i].Conflicts = [.. conflicts[i]];
        }
    }

    private static Vector3[] Sample(TrafficPath p)
    {
        var n = Math.Max(2, (int)MathF.Ceiling(p.Length / 0.75f) + 1);
        var points = new Vector3[n];
        for (var i = 0; i < n; i++) points[i] = p.PointAt(p.Length * i / (n - 1));
        return points;
    }

    private static bool Close(Vector3[] a, Vector3[] b, float clearance)
    {
        var c2 = clearance * clearance;
        foreach (var p in a)
            foreach (var q in b)
                if (Vector3.DistanceSquared(p, q) < c2) return true;
        return false;
    }
}
