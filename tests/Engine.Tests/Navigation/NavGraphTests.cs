using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavGraphTests
{
    private const int Walkable = 1;

    private static Vector3 P(float x, float z) => new(x, 0, z);

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A loop of four nodes, 0 (0,0) - 1 (100,0) - 2 (100,100) - 3 (0,100) - 0, plus a long
    /// detour 1 - 4 (300,50) - 2 beside the short side 1 - 2.
    /// </summary>
    private static NavGraph Loop(bool withShortSide = true)
    {
        var graph = new NavGraph();
        int n0 = graph.AddNode(P(0, 0)), n1 = graph.AddNode(P(100, 0)), n2 = graph.AddNode(P(100, 100));
        int n3 = graph.AddNode(P(0, 100)), n4 = graph.AddNode(P(300, 50));
        graph.AddEdge(n0, n1, 5);
        if (withShortSide) graph.AddEdge(n1, n2, 5);
        graph.AddEdge(n2, n3, 5);
        graph.AddEdge(n3, n0, 5);
        graph.AddEdge(n1, n4, 5);
        graph.AddEdge(n4, n2, 5);
        return graph;
    }

    [Fact]
    public void Walkable_is_area_zero_and_unknown_names_are_minus_one()
    {
        var graph = new NavGraph();
        Assert.Equal(0, graph.AreaIndex("Walkable"));
        Assert.Equal(-1, graph.AreaIndex("Water"));
        Assert.Equal(1, graph.AddArea("Water"));
        Assert.Equal(1, graph.AddArea("Water"));
        Assert.Equal(1 << 1, NavGraph.AreaMask(graph.AreaIndex("Water")));
        Assert.Equal(0, NavGraph.AreaMask(-1));
    }

    [Fact]
    public void Shortest_path_takes_the_shorter_branch_and_passes_its_nodes()
    {
        var graph = Loop();
        var path = new NavPath();

        // From the middle of the bottom side to the middle of the right side: the short side wins
        // over both the detour and the long way round.
        Assert.True(graph.CalculatePath(P(50, 0), P(100, 50), Walkable, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(new[] { P(50, 0), P(100, 0), P(100, 50) }, path.Corners);

        // From the bottom side to the detour's far node: 1 then 4, not round by 3 and 2.
        Assert.True(graph.CalculatePath(P(10, 0), P(300, 50), Walkable, path));
        Assert.Equal(new[] { P(10, 0), P(100, 0), P(300, 50) }, path.Corners);

        // Without the short side the ways to node 2 are the detour (50 + 224 + 112) and the long way
        // round (50 + 100 + 100): the long way round is shorter here.
        var noShortSide = Loop(withShortSide: false);
        Assert.True(noShortSide.CalculatePath(P(50, 0), P(100, 100), Walkable, path));
        Assert.Equal(new[] { P(50, 0), P(0, 0), P(0, 100), P(100, 100) }, path.Corners);
        Assert.Equal(250, path.Length, 2);
    }

    [Theory]
    // Inside the corridor: the point itself.
    [InlineData(50, 3, 2, true, 50, 3)]
    // On the centreline.
    [InlineData(50, 0, 0.1f, true, 50, 0)]
    // 4 m beyond the corridor's side (half-width 5): found within 5, moved onto the edge.
    [InlineData(50, 9, 5, true, 50, 5)]
    [InlineData(50, 9, 3.9f, false, 0, 0)]
    // Beyond the end of an edge the corridor is rounded at the node.
    [InlineData(-8, 0, 3.5f, true, -5, 0)]
    [InlineData(-8, 0, 2.5f, false, 0, 0)]
    public void Sampling_finds_the_nearest_corridor_point_within_the_radius(
        float x, float z, float maxDistance, bool found, float expectedX, float expectedZ)
    {
        var graph = new NavGraph();
        graph.AddEdge(graph.AddNode(P(0, 0)), graph.AddNode(P(100, 0)), 5);

        Assert.Equal(found, graph.SamplePosition(P(x, z), maxDistance, Walkable, out var point));
        if (found) AssertNear(P(expectedX, expectedZ), point);
    }

    [Fact]
    public void Sampling_and_paths_ignore_areas_outside_the_mask()
    {
        var graph = new NavGraph();
        int water = graph.AddArea("Water");
        int a = graph.AddNode(P(0, 0)), b = graph.AddNode(P(100, 0)), c = graph.AddNode(P(100, 100));
        int d = graph.AddNode(P(0, 100), water);
        graph.AddEdge(a, b, 5);
        graph.AddEdge(b, c, 5);
        graph.AddEdge(c, d, 5, area: water);
        graph.AddEdge(d, a, 5, area: water);

        Assert.False(graph.SamplePosition(P(0, 50), 2, Walkable, out _));
        Assert.True(graph.SamplePosition(P(0, 50), 2, NavGraph.AreaMask(water), out _));
        Assert.True(graph.SamplePosition(P(0, 50), 2, NavGraph.AllAreas, out _));

        var path = new NavPath();
        // With every area the way round by the water side is shorter; walkable-only goes the long way.
        Assert.True(graph.CalculatePath(P(0, 10), P(10, 100), NavGraph.AllAreas, path));
        Assert.Equal(new[] { P(0, 10), P(0, 100), P(10, 100) }, path.Corners);
        Assert.True(graph.CalculatePath(P(10, 0), P(100, 90), Walkable, path));
        Assert.Equal(new[] { P(10, 0), P(100, 0), P(100, 90) }, path.Corners);
    }

    [Fact]
    public void Start_and_end_on_one_edge_give_two_corners()
    {
        var graph = Loop();
        var path = new NavPath();
        Assert.True(graph.CalculatePath(P(20, 2), P(80, -3), Walkable, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(new[] { P(20, 2), P(80, -3) }, path.Corners);

        // Backwards along the same two-way edge as well.
        Assert.True(graph.CalculatePath(P(80, 0), P(20, 0), Walkable, path));
        Assert.Equal(new[] { P(80, 0), P(20, 0) }, path.Corners);
    }

    [Fact]
    public void One_way_edges_are_only_travelled_forwards()
    {
        // A one-way square 0 → 1 → 2 → 3 → 0.
        var graph = new NavGraph();
        int n0 = graph.AddNode(P(0, 0)), n1 = graph.AddNode(P(100, 0)), n2 = graph.AddNode(P(100, 100)), n3 = graph.AddNode(P(0, 100));
        graph.AddEdge(n0, n1, 5, bidirectional: false);
        graph.AddEdge(n1, n2, 5, bidirectional: false);
        graph.AddEdge(n2, n3, 5, bidirectional: false);
        graph.AddEdge(n3, n0, 5, bidirectional: false);
        var path = new NavPath();

        // Backwards along one edge means all the way round.
        Assert.True(graph.CalculatePath(P(80, 0), P(20, 0), Walkable, path));
        Assert.Equal(new[] { P(80, 0), P(100, 0), P(100, 100), P(0, 100), P(0, 0), P(20, 0) }, path.Corners);

        // A lone one-way edge cannot be driven backwards at all.
        var single = new NavGraph();
        single.AddEdge(single.AddNode(P(0, 0)), single.AddNode(P(100, 0)), 5, bidirectional: false);
        Assert.True(single.CalculatePath(P(20, 0), P(80, 0), Walkable, path));
        Assert.False(single.CalculatePath(P(80, 0), P(20, 0), Walkable, path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
    }

    [Fact]
    public void Unreachable_end_returns_false_and_leaves_the_path_invalid_and_empty()
    {
        var graph = Loop();
        // A separate piece of road far away.
        graph.AddEdge(graph.AddNode(P(1000, 0)), graph.AddNode(P(1100, 0)), 5);
        var path = new NavPath();
        Assert.True(graph.CalculatePath(P(50, 0), P(100, 50), Walkable, path));
        Assert.NotEmpty(path.Corners);

        Assert.False(graph.CalculatePath(P(50, 0), P(1050, 0), Walkable, path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Empty(path.Corners);

        Assert.False(new NavGraph().CalculatePath(P(0, 0), P(1, 1), Walkable, path));
        Assert.False(graph.CalculatePath(P(0, 0), P(1, 1), areaMask: 0, path));
    }

    [Fact]
    public void An_end_off_the_graph_gives_a_partial_path_to_the_nearest_point()
    {
        var graph = Loop();
        var path = new NavPath();
        Assert.True(graph.CalculatePath(P(50, 0), P(100, 200), Walkable, path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        AssertNear(P(100, 105), path.Corners[^1]);
    }

    [Fact]
    public void Recomputing_into_the_same_path_allocates_nothing()
    {
        var graph = new NavGraph();
        // A 20 x 20 grid, 10 m apart.
        const int size = 20;
        for (int z = 0; z < size; z++)
            for (int x = 0; x < size; x++) graph.AddNode(P(x * 10, z * 10));
        for (int z = 0; z < size; z++)
            for (int x = 0; x < size; x++)
            {
                if (x + 1 < size) graph.AddEdge(z * size + x, z * size + x + 1, 3);
                if (z + 1 < size) graph.AddEdge(z * size + x, (z + 1) * size + x, 3);
            }
        var path = new NavPath();
        Assert.True(graph.CalculatePath(P(1, 0), P(185, 190), Walkable, path));
        Assert.True(graph.CalculatePath(P(190, 185), P(0, 3), Walkable, path));

        // The least of three windows: a busy parallel run's one-off runtime work can land in any one of them.
        var least = long.MaxValue;
        for (var w = 0; w < 3 && least > 0; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++)
            {
                graph.CalculatePath(P(1, 0), P(185, 190), Walkable, path);
                graph.CalculatePath(P(190, 185), P(0, 3), Walkable, path);
                graph.SamplePosition(P(55, 57), 2, Walkable, out _);
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.Equal(190 + 182, path.Length, 1);
    }

    [Fact]
    public void Bad_edges_are_refused()
    {
        var graph = new NavGraph();
        int a = graph.AddNode(P(0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => graph.AddEdge(a, 5, 1));
        Assert.Throws<ArgumentException>(() => graph.AddEdge(a, a, 1));
        int b = graph.AddNode(P(1, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => graph.AddEdge(a, b, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => graph.AddEdge(a, b, 1, area: 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => graph.AddNode(P(2, 0), area: 7));
    }
    [Theory]
    // On 0-1 at (50,0) facing east (+x), a goal behind at (0,50) on 3-0: the shortest way turns back through 0;
    // the way ahead goes on through 1, 2 and 3 round the loop.
    [InlineData(1f, 0f, 0, 50, new[] { 1, 2, 3 })]
    // Facing west the shortest way is already ahead.
    [InlineData(-1f, 0f, 0, 50, new[] { 0 })]
    // A goal behind on the bus's own road (20,0) is come at from that road's far end, round the loop.
    [InlineData(1f, 0f, 20, 0, new[] { 1, 2, 3, 0 })]
    // Further along its own road, straight on.
    [InlineData(1f, 0f, 80, 0, new int[0])]
    public void The_way_ahead_sets_off_the_way_the_vehicle_faces_and_never_turns_back_along_its_road(float hx, float hz, float gx, float gz, int[] nodes)
    {
        var graph = Loop();
        var path = new NavPath();
        Assert.True(graph.CalculatePathAhead(P(50, 0), new Vector3(hx, 0, hz), P(gx, gz), Walkable, path));
        var corners = path.Corners;
        AssertNear(P(50, 0), corners[0]);
        AssertNear(P(gx, gz), corners[^1]);
        Vector3[] expected = [P(0, 0), P(100, 0), P(100, 100), P(0, 100)];
        Assert.Equal(nodes.Length + 2, corners.Count);
        for (var k = 0; k < nodes.Length; k++) AssertNear(expected[nodes[k]], corners[k + 1]);
        // Never back the way it faced.
        Assert.True(Vector3.Dot(corners[1] - corners[0], new Vector3(hx, 0, hz)) > 0f);
    }

    [Fact]
    public void In_a_junction_the_way_ahead_leaves_by_any_road_but_one_leading_back_and_a_dead_end_ahead_has_none()
    {
        var graph = Loop();
        var path = new NavPath();
        // In node 1's junction facing west: the road east to 4 leads back against it, so a goal on it (200,25) is
        // reached the long way, north by 2 and back down from 4; the junction itself is no corner of the way.
        Assert.True(graph.CalculatePathAhead(P(99, 1), new Vector3(-1, 0, 0), P(200, 25), Walkable, path));
        AssertNear(P(100, 100), path.Corners[1]);
        AssertNear(P(300, 50), path.Corners[^2]);
        Assert.DoesNotContain(path.Corners, c => Vector3.Distance(c, P(100, 0)) < 1e-3f);
        // A turn across the junction is no turn back: north up 1-2 at once.
        Assert.True(graph.CalculatePathAhead(P(99, 1), new Vector3(-1, 0, 0), P(100, 50), Walkable, path));
        Assert.Equal(2, path.Corners.Count);

        var spur = new NavGraph();
        int a = spur.AddNode(P(0, 0)), b = spur.AddNode(P(100, 0));
        spur.AddEdge(a, b, 5);
        Assert.False(spur.CalculatePathAhead(P(50, 0), new Vector3(1, 0, 0), P(10, 0), Walkable, path));
        Assert.True(spur.CalculatePath(P(50, 0), P(10, 0), Walkable, path));
    }

    /// <summary>The nearest corridor found by weighing every edge in order (what the graph's cell index must agree with).</summary>
    private static (int Edge, Vector3 Point, float Distance) NearestByEveryEdge(NavGraph graph, Vector3 p, int mask)
    {
        int best = -1;
        float bestDistance = float.PositiveInfinity, bestCentre = float.PositiveInfinity;
        var bestPoint = Vector3.Zero;
        for (var e = 0; e < graph.EdgeCount; e++)
        {
            var edge = graph.GetEdge(e);
            if ((NavGraph.AreaMask(edge.Area) & mask) == 0) continue;
            var a = graph.GetNode(edge.A).Position;
            var b = graph.GetNode(edge.B).Position;
            var ab = new Vector2(b.X - a.X, b.Z - a.Z);
            var t = ab.LengthSquared() <= 1e-12f ? 0f : Math.Clamp(Vector2.Dot(new Vector2(p.X - a.X, p.Z - a.Z), ab) / ab.LengthSquared(), 0f, 1f);
            var centre = Vector3.Lerp(a, b, t);
            float dx = p.X - centre.X, dz = p.Z - centre.Z;
            var lateral = MathF.Sqrt(dx * dx + dz * dz);
            var on = lateral <= edge.HalfWidth ? new Vector3(p.X, centre.Y, p.Z)
                : new Vector3(centre.X + dx / lateral * edge.HalfWidth, centre.Y, centre.Z + dz / lateral * edge.HalfWidth);
            var distance = Vector3.Distance(p, on);
            if (distance < bestDistance - 1e-4f || (distance <= bestDistance + 1e-4f && lateral < bestCentre))
                (best, bestDistance, bestCentre, bestPoint) = (e, distance, lateral, on);
        }
        return (best, bestPoint, bestDistance);
    }

    [Fact]
    public void The_nearest_corridor_is_the_one_every_edge_weighed_in_turn_gives()
    {
        // A town-like grid: streets 60 m apart with a diagonal avenue and a second area (a bus lane) on some
        // blocks; points on the streets, at junctions (two corridors at once), between them and far outside.
        var graph = new NavGraph();
        var lane = graph.AddArea("BusLane");
        var ids = new int[8, 8];
        for (var i = 0; i < 8; i++)
            for (var j = 0; j < 8; j++) ids[i, j] = graph.AddNode(new Vector3(i * 60f, (i + j) % 3 * 0.5f, j * 60f));
        for (var i = 0; i < 8; i++)
            for (var j = 0; j < 8; j++)
            {
                if (i < 7) graph.AddEdge(ids[i, j], ids[i + 1, j], 4f + (j % 2), area: (i + j) % 5 == 0 ? lane : 0);
                if (j < 7) graph.AddEdge(ids[i, j], ids[i, j + 1], 4f);
            }
        graph.AddEdge(ids[0, 0], ids[7, 7], 6f);
        var random = new Random(7);
        var points = new List<Vector3> { new(60, 0, 60), new(0, 0, 0), new(420, 0, 420), new(-500, 3, 90), new(2000, 0, -800), new(30, 0, 30.5f) };
        for (var k = 0; k < 3000; k++) points.Add(new Vector3(random.NextSingle() * 700 - 140, random.NextSingle() * 2, random.NextSingle() * 700 - 140));
        foreach (var mask in new[] { NavGraph.AllAreas, NavGraph.AreaMask(0), NavGraph.AreaMask(lane) })
            foreach (var p in points)
            {
                var expected = NearestByEveryEdge(graph, p, mask);
                Assert.True(graph.FindNearest(p, mask, out var got));
                Assert.Equal(expected.Edge, got.Edge);
                Assert.Equal(expected.Point, got.Point);
                Assert.Equal(expected.Distance, got.Distance);
            }
        // An edge added later is found too.
        var far = graph.AddNode(new Vector3(5000, 0, 5000));
        graph.AddEdge(ids[7, 7], far, 3f);
        Assert.True(graph.FindNearest(new Vector3(4990, 0, 4990), NavGraph.AllAreas, out var late));
        Assert.Equal(graph.EdgeCount - 1, late.Edge);
    }
}
