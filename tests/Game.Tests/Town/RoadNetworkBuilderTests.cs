using System.Numerics;
using BusGame.Content.Town;
using Engine.Navigation;
using static BusGame.Content.Town.Way;

namespace Game.Tests.Town;

public class RoadNetworkBuilderTests
{
    /// <summary>
    /// A T: an east-west street W (-100, 0) – M (0, 0) – E (100, 0), a north arm M – N (0, 100)
    /// 14 m wide, signalised at M, and a dead-end spur E – S (100, -60).
    /// </summary>
    private static RoadNetwork Tee()
    {
        var b = new RoadNetworkBuilder(new Vector2(-200, -200), new Vector2(200, 200));
        b.Junction("W", -100, 0);
        b.Junction("M", 0, 0, signalised: true);
        b.Junction("E", 100, 0);
        b.Junction("N", 0, 100);
        b.Junction("S", 100, -60);
        b.Street("Cross", RoadKind.Street, 10, J("W"), J("M"), J("E"));
        b.Street("North", RoadKind.Avenue, 14, J("M"), J("N"));
        b.Street("Spur", RoadKind.Street, 10, J("E"), J("S"));
        var town = b.Build();
        TownDecoration.Kerbs(town);
        return town;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Theory]
    // An eastbound road: its right is the south (-z) side, traffic there drives east (yaw 90);
    // on the left (north) traffic drives west (yaw 270).
    [InlineData(RoadSide.Right, 3, 50, -3, 90)]
    [InlineData(RoadSide.Left, 3, 50, 3, 270)]
    [InlineData(RoadSide.Right, 0, 50, 0, 90)]
    public void Poses_along_a_road_follow_right_hand_traffic(RoadSide side, float offset, float x, float z, float yaw)
    {
        var town = Tee();
        var pose = town.PoseAlong("Cross.2", 0.5f, side, offset);
        AssertNear(new Vector3(x, 0, z), pose.Position);
        Assert.Equal(yaw, pose.Yaw, 3);
        // A whole street measures along all its roads: its middle is junction M.
        AssertNear(new Vector3(0, 0, -3), town.PoseAlong("Cross", 0.5f, RoadSide.Right, 3).Position);
        Assert.Throws<KeyNotFoundException>(() => town.PoseAlong("Nowhere", 0.5f, RoadSide.Right, 0));
    }

    [Fact]
    public void Yaw_follows_the_left_handed_frame()
    {
        Assert.Equal(new Vector3(0, 0, 1), Ground.Forward(0));
        Assert.Equal(new Vector3(1, 0, 0), Ground.Right(0));
        Assert.Equal(90, Ground.YawOf(new Vector3(1, 0, 0)), 3);
        Assert.Equal(180, Ground.YawOf(new Vector3(0, 0, -1)), 3);
        Assert.Equal(270, Ground.YawOf(new Vector3(-1, 0, 0)), 3);
        var pose = new Pose(new Vector3(10, 0, 10), 90).Moved(right: 2, forward: 5);
        Assert.True(Vector3.Distance(new Vector3(15, 0, 8), pose.Position) < 1e-4f);
        Assert.Equal(0, Ground.NormalizeYaw(-0f));
        Assert.Equal(350, Ground.NormalizeYaw(-10));
        Assert.Equal(20, Ground.YawDifference(350, 10), 3);
    }

    [Fact]
    public void Streets_split_into_roads_at_their_junctions()
    {
        var town = Tee();
        Assert.Equal(new[] { "Cross.1", "Cross.2", "North.1", "Spur.1" }, town.Roads.Select(r => r.Name));
        var m = town.Junction("M");
        Assert.Equal(3, m.Degree);
        Assert.Same(m, town.Road("Cross.1").To);
        Assert.Same(m, town.Road("Cross.2").From);
        Assert.True(town.Junction("S").IsDeadEnd);
        Assert.Equal(100, town.Road("Cross.1").Length, 3);
    }

    [Fact]
    public void Kerbs_and_lanes_stop_short_of_the_junction_mouth()
    {
        var town = Tee();
        var west = town.Road("Cross.1");
        // At M the north arm (half-width 7) cuts the eastbound street's left (north) kerb 7 m + a
        // 2 m corner before the centre; the right (south) kerb runs straight past the junction.
        var left = town.Kerbs.Single(k => k.Road == west && k.Side == RoadSide.Left);
        var right = town.Kerbs.Single(k => k.Road == west && k.Side == RoadSide.Right);
        Assert.Equal(-9, left.Points[^1].X, 3);
        Assert.Equal(5, left.Points[^1].Z, 3);
        Assert.Equal(0, right.Points[^1].X, 3);
        Assert.Equal(-5, right.Points[^1].Z, 3);
        // The north arm's kerbs start where the street's kerb meets them: 5 m + the corner.
        var north = town.Kerbs.Where(k => k.Road.Name == "North.1").ToList();
        Assert.All(north, k => Assert.Equal(7, k.Points[0].Z, 3));
        Assert.True(town.Junction("M").MouthRadius > 9);

        // The eastbound lane keeps right (south) and ends at the stop line, a metre short of the kerb corner.
        var eastbound = town.Lanes.Single(l => l.Road == west && l.Forward);
        Assert.All(eastbound.Nodes, n => Assert.Equal(-2.5f, n.Position.Z, 3));
        Assert.Equal(-10, eastbound.Nodes[^1].Position.X, 3);
        Assert.True(eastbound.Nodes[^1].IsStopLine);
        Assert.Same(town.Junction("M").Signals.Single(s => s.Road == west), eastbound.EndSignal);
    }

    [Fact]
    public void Lanes_hand_over_to_every_other_road_and_turn_back_only_at_dead_ends()
    {
        var town = Tee();
        var eastbound = town.Lanes.Single(l => l.Name == "Cross.1.F0");
        // Straight on first, then the turn; never back into Cross.1.
        Assert.Equal(new[] { "Cross.2.F0", "North.1.F0" }, eastbound.Exits.Select(e => e.Name));
        // The avenue has two lanes each way; the street's single lane hands over to the kerb lane.
        Assert.Equal(4, town.Lanes.Count(l => l.Road.Name == "North.1"));
        var southbound = town.Lanes.Single(l => l.Name == "North.1.B1");
        Assert.Equal(new[] { "Cross.2.F0", "Cross.1.B0" }.Order(), southbound.Exits.Select(e => e.Name).Order());
        // Into the dead end and back out.
        var intoSpur = town.Lanes.Single(l => l.Name == "Spur.1.F0");
        Assert.Equal(new[] { "Spur.1.B0" }, intoSpur.Exits.Select(e => e.Name));
        Assert.Contains(eastbound, town.Lanes.Single(l => l.Name == "Cross.2.F0").Entries);
    }

    [Fact]
    public void Signal_stop_lines_sit_on_the_incoming_half_facing_the_junction()
    {
        var town = Tee();
        var m = town.Junction("M");
        Assert.Equal(new[] { "Signal.M.E", "Signal.M.N", "Signal.M.W" }, m.Signals.Select(s => s.Name).Order());
        var fromWest = m.Signals.Single(s => s.Compass == "W");
        AssertNear(new Vector3(-10, 0, -2.5f), fromWest.StopLine.Position);
        Assert.Equal(90, fromWest.StopLine.Yaw, 3);
        Assert.Equal(2.5f, fromWest.StopLineHalfWidth);
        AssertNear(new Vector3(-10, 0, -6), fromWest.Signal.Position);
        Assert.Equal(fromWest.StopLine, town.Place("Signal.M.W"));
    }

    [Fact]
    public void Arcs_corners_and_curves_become_smooth_polylines()
    {
        var b = new RoadNetworkBuilder(new Vector2(-500, -500), new Vector2(500, 500));
        b.Junction("A", 0, 0);
        b.Junction("B", 100, 100);
        b.Junction("C", 300, 0);
        b.Junction("D", 300, 200);
        b.Street("Quarter", RoadKind.Street, 10, J("A"), Arc(0, 100, J("B")));
        b.Street("Bend", RoadKind.Street, 10, J("B"), Corner(300, 100, 20), J("C"));
        b.Street("Swoop", RoadKind.Street, 10, J("C"), Curve(400, 100, J("D")));
        var town = b.Build();

        var quarter = town.Road("Quarter.1");
        Assert.All(quarter.Points, p => Assert.Equal(100, Vector3.Distance(p, new Vector3(0, 0, 100)), 2));
        Assert.Equal(MathF.PI * 50, quarter.Length, 0);
        Assert.True(quarter.Points.Count >= 18);

        // The rounded corner keeps 20 m from the corner's inside centre (280, 80).
        var bend = town.Road("Bend.1");
        var arc = bend.Points.Where(p => p.X > 280 && p.Z > 80).ToList();
        Assert.True(arc.Count >= 3);
        Assert.All(arc, p => Assert.Equal(20, Vector3.Distance(p, new Vector3(280, 0, 80)), 2));
        Assert.True(bend.Points.Zip(bend.Points.Skip(1)).All(pair => Vector3.Distance(pair.First, pair.Second) > 0.5f));

        var swoop = town.Road("Swoop.1");
        Assert.True(swoop.Points.Count > 4);
        Assert.True(swoop.Points.Max(p => p.X) > 340);

        var bad = new RoadNetworkBuilder(new Vector2(-500, -500), new Vector2(500, 500));
        bad.Junction("A", 0, 0);
        bad.Junction("B", 10, 10);
        Assert.Throws<InvalidOperationException>(() => bad.Street("Tight", RoadKind.Street, 10, J("A"), Corner(10, 0, 50), J("B")));
        Assert.Throws<InvalidOperationException>(() => bad.Street("Lost", RoadKind.Street, 10, J("A"), J("Nowhere")));
        Assert.Throws<ArgumentException>(() => bad.Street("Loose", RoadKind.Street, 10, J("A"), P(5, 5)));
    }

    [Fact]
    public void The_navigation_graph_follows_the_centrelines_and_one_way_roads()
    {
        var b = new RoadNetworkBuilder(new Vector2(-200, -200), new Vector2(200, 200));
        b.Junction("A", 0, 0);
        b.Junction("B", 100, 0);
        b.Junction("C", 100, 100);
        b.Street("Two", RoadKind.Street, 10, J("A"), J("B"));
        b.Street("One", RoadKind.Access, 8, 1, oneWay: true, J("B"), Corner(100, 50, 10), J("C"));
        var town = b.Build();
        var graph = town.ToNavGraph();
        Assert.Equal(0, graph.AreaIndex("Walkable"));
        Assert.Equal(town.Roads.Sum(r => r.Points.Count - 1), graph.EdgeCount);
        Assert.True(graph.SamplePosition(new Vector3(50, 0, 4.5f), 0.01f, NavGraph.AllAreas, out _));
        Assert.False(graph.SamplePosition(new Vector3(50, 0, 7.5f), 2, NavGraph.AllAreas, out _));

        var path = new NavPath();
        Assert.True(graph.CalculatePath(new Vector3(10, 0, 0), new Vector3(100, 0, 90), NavGraph.AllAreas, path));
        Assert.False(graph.CalculatePath(new Vector3(100, 0, 90), new Vector3(10, 0, 0), NavGraph.AllAreas, path));
    }
}

public class GroundGeometryTests
{
    private static readonly Footprint Unit = new(Vector2.Zero, new Vector2(2, 1), 0);

    [Theory]
    [InlineData(-5, 0, 5, 0, 0)]      // straight through
    [InlineData(-5, 3, 5, 3, 2)]      // passes 2 above
    [InlineData(3, -5, 3, 5, 1)]      // passes 1 to the right
    [InlineData(4, 3, 6, 5, 2.8284f)] // off the corner (2, 1)
    [InlineData(0, 0, 0.5f, 0.5f, 0)] // inside
    public void Segment_to_rectangle_distance(float ax, float az, float bx, float bz, float expected) =>
        Assert.Equal(expected, GroundGeometry.SegmentFootprint(new Vector2(ax, az), new Vector2(bx, bz), Unit), 3);

    [Fact]
    public void Rotated_rectangles_overlap_only_when_they_do()
    {
        var diamond = new Footprint(new Vector2(3.2f, 0), new Vector2(1, 1), 45);
        // Its left tip reaches x = 3.2 - 1.414 = 1.79 < 2: overlapping the unit box's right side.
        Assert.True(GroundGeometry.Overlap(Unit, diamond));
        Assert.False(GroundGeometry.Overlap(Unit, diamond with { Centre = new Vector2(3.6f, 0) }));
        // Near a corner the axis test must not be fooled by bounding boxes that overlap.
        Assert.False(GroundGeometry.Overlap(Unit, diamond with { Centre = new Vector2(3.3f, 2.3f) }));
        Assert.True(GroundGeometry.Separation(Unit, Unit with { Centre = new Vector2(10, 0) }) > 5);
        Assert.True(Unit.Contains(new Vector2(1.9f, 0.9f)));
        Assert.False(new Footprint(Vector2.Zero, new Vector2(2, 1), 90).Contains(new Vector2(1.9f, 0.9f)));
    }
}
