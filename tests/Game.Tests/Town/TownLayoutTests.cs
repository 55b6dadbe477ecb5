/*
 * Checks the built town against the rules that buses, traffic, levels and scenery rely on, from
 * named places to kerbs and water. TownFixture builds one RoadNetwork on first use and the layout
 * tests share it, so they must only read it; the determinism test builds a second one to compare.
 * Many checks go through Road.Project, which splits a point into the distance along a road and a
 * signed offset, positive to the right of the road's direction. The last class builds the city's
 * scene objects in a game runtime and checks which renderers are marked as small props.
 */
using System.Numerics;
using BusGame.Content.Town;
using Engine.Navigation;

namespace Game.Tests.Town;

/// <summary>The town is built once for all these tests; building it takes a fraction of a second.</summary>
public static class TownFixture
{
    /// <summary>
    /// Lazy runs the build once, even when tests ask from several threads, and it also keeps an
    /// exception: if the build throws, each later read of Town throws the same one.
    /// </summary>
    private static readonly Lazy<RoadNetwork> Built = new(TownLayout.Build);
    public static RoadNetwork Town => Built.Value;

    /// <summary>Inside a road's carriageway: beside the centreline (not beyond its ends), closer than half its width.</summary>
    public static bool OnCarriageway(Road road, Vector3 p, float margin = 0)
    {
        // The margin narrows the band on both sides: with a half width of 4 and a margin of 0.5,
        // offsets up to just under 3.5 m count. The 0.01 m cut at each end rejects points that
        // project onto the end itself.
        var (along, lateral) = road.Project(p);
        return along > 0.01f && along < road.Length - 0.01f && MathF.Abs(lateral) < road.HalfWidth - margin;
    }

    /// <summary>
    /// Each name becomes one test case. Reading Town here means the town is built as soon as the
    /// cases are listed, and the ordinal sort keeps their order independent of the dictionary's.
    /// </summary>
    public static IEnumerable<object[]> BusPlaces() =>
        Town.Places.Keys.Where(IsBusPlace).Order(StringComparer.Ordinal).Select(name => new object[] { name });

    /// <summary>Places where a bus stands or stops: they must lie on the road.</summary>
    public static bool IsBusPlace(string name) =>
        name.StartsWith("Terminal.Bay", StringComparison.Ordinal)
        || name.StartsWith("Fuel", StringComparison.Ordinal)
        || (name.StartsWith("Stop", StringComparison.Ordinal) && !name.EndsWith(".Shelter", StringComparison.Ordinal))
        || (name.StartsWith("Landmark.", StringComparison.Ordinal) && !name.EndsWith(".Site", StringComparison.Ordinal))
        || name.StartsWith("Race.", StringComparison.Ordinal)
        || name.StartsWith("Bridge", StringComparison.Ordinal)
        || name.StartsWith("HighwayBridge", StringComparison.Ordinal)
        || name.StartsWith("Signal.", StringComparison.Ordinal)
        || name is "Terminal.Gate" or "Terminal.ExitGate" or "Parking.Centre" or "Parking.Entrance";
}

public class TownLayoutTests
{
    private static RoadNetwork Town => TownFixture.Town;
    /// <summary>
    /// The one area mask handed to the navigation queries in these tests, so paths and samples are
    /// judged by the same rule.
    /// </summary>
    private static readonly int Walkable = NavGraph.AreaMask(0);

    [Fact]
    public void The_town_has_the_streets_junctions_and_sites_levels_need()
    {
        Assert.True(Town.StreetLength >= 4000, $"only {Town.StreetLength:0} m of street");
        Assert.True(Town.Crossings.Count() >= 12);
        Assert.True(Town.Junctions.Count(j => j.Signalised) >= 4);
        Assert.True(Town.Stops.Count >= 10);
        // Distinct drops repeats, so two stops sharing a name make the counts differ.
        Assert.Equal(Town.Stops.Count, Town.Stops.Select(s => s.Name).Distinct().Count());
        Assert.True(Town.Terminal.Bays.Count >= 4);
        Assert.Equal(3, Town.FuelStations.Count);
        Assert.All(Town.FuelStations, f => Assert.NotEmpty(f.Pumps));
        Assert.Equal(3, Town.Landmarks.Count);
        Assert.Contains(Town.Roads, r => r.Kind == RoadKind.Industrial);
        Assert.True(Town.Roads.Where(r => r.Kind == RoadKind.Highway).Sum(r => r.Length) > 1000);
        Assert.NotEmpty(Town.Bridges);
        Assert.NotEmpty(Town.WaterVolumes);
        Assert.Contains(Town.Roads, r => r.Points.Count > 4 && r.Kind == RoadKind.Street); // a curved street

        // Min and Max are ground-plane vectors whose Y holds the world's Z, which is why the road
        // points below compare p.Z with Min.Y and Max.Y.
        var size = Town.Max - Town.Min;
        Assert.InRange(size.X, 1200, 1800);
        Assert.InRange(size.Y, 1200, 1800);
        foreach (var road in Town.Roads)
            Assert.All(road.Points, p => Assert.True(p.X >= Town.Min.X && p.X <= Town.Max.X && p.Z >= Town.Min.Y && p.Z <= Town.Max.Y, $"{road} leaves the map"));
    }

    /// <summary>
    /// These names are written out, not read from the town, so a place that is lost or renamed
    /// fails here; the cases from BusPlaces would merely become one fewer.
    /// </summary>
    [Theory]
    [InlineData("Terminal.Bay1")]
    [InlineData("Terminal.Bay4")]
    [InlineData("StopMarket")]
    [InlineData("StopHarbour")]
    [InlineData("StopOldTown")]
    [InlineData("StopStation")]
    [InlineData("StopPark")]
    [InlineData("Fuel1.Pump1")]
    [InlineData("Fuel2.Pump1")]
    [InlineData("Fuel3.Pump1")]
    [InlineData("Landmark.ClockTower")]
    [InlineData("Landmark.Lighthouse")]
    [InlineData("Landmark.Monument")]
    [InlineData("Parking.Centre")]
    [InlineData("Park.Centre")]
    [InlineData("Plaza.Centre")]
    [InlineData("Race.Start")]
    [InlineData("Race.Finish")]
    [InlineData("Bridge.North")]
    [InlineData("Bridge.South")]
    public void Levels_find_their_named_places(string name) => Assert.True(Town.Places.ContainsKey(name));

    [Fact]
    public void Every_junction_can_be_driven_to_from_the_terminal_and_back()
    {
        var graph = Town.Navigation;
        // One path object is reused as the output of each query; only the returned bool matters
        // here.
        var path = new NavPath();
        var bay = Town.Place("Terminal.Bay1").Position;
        foreach (var junction in Town.Junctions)
        {
            // Both directions are asked for because one-way roads can make a junction reachable
            // without a way back.
            Assert.True(graph.CalculatePath(bay, junction.Position, Walkable, path), $"no way to {junction}");
            Assert.True(graph.CalculatePath(junction.Position, bay, Walkable, path), $"no way back from {junction}");
        }
    }

    [Theory]
    [MemberData(nameof(TownFixture.BusPlaces), MemberType = typeof(TownFixture))]
    public void Bus_places_lie_on_a_road_and_are_reached_from_the_terminal(string name)
    {
        var place = Town.Place(name).Position;
        // On a carriageway, so the route guide (which samples within 2 m) finds the road at once.
        Assert.True(Town.Roads.Any(r => TownFixture.OnCarriageway(r, place, margin: 0.5f)), $"{name} at {place} is off the road");
        // Lying inside the carriageway is a matter of road geometry; this checks separately that
        // the navigation graph also has something walkable within 2 m.
        Assert.True(Town.Navigation.SamplePosition(place, 2, Walkable, out _));

        // Bay 1 is the start of every route below, so for the bay itself only the two position
        // checks above apply.
        if (name == "Terminal.Bay1") return;
        var there = Town.Path("Terminal.Bay1", name);
        var back = Town.Path(name, "Terminal.Bay1");
        foreach (var polyline in new[] { there, back })
        {
            // At least two points are needed for the loop below to test any piece at all and for
            // the end checks to compare real route ends.
            Assert.True(polyline.Count >= 2);
            // Every piece of the path runs along some road: its midpoint is on a corridor.
            for (int i = 1; i < polyline.Count; i++)
            {
                // Both ends of a piece can be on roads while the piece cuts across a block; with
                // only 5 cm of tolerance, the midpoint exposes such a shortcut.
                var mid = (polyline[i - 1] + polyline[i]) / 2;
                Assert.True(Town.Navigation.SamplePosition(mid, 0.05f, Walkable, out _), $"{name}: piece {i} leaves the roads at {mid}");
            }
        }
        // Exact equality: the route has to start and end at the places themselves, not at the
        // nearest point of a lane.
        Assert.Equal(Town.Place("Terminal.Bay1").Position, there[0]);
        Assert.Equal(place, there[^1]);
        Assert.Equal(place, back[0]);
    }

    [Fact]
    public void Paths_honour_the_one_way_terminal_loop_and_reach_places_off_the_road()
    {
        // From bay 1 to bay 2 is a few metres ahead along the loop; from bay 2 to bay 1 is backwards,
        // so the way leads out of the terminal, round the block and in again.
        var ahead = Town.Path("Terminal.Bay1", "Terminal.Bay2");
        var round = Town.Path("Terminal.Bay2", "Terminal.Bay1");
        Assert.True(Length(ahead) < 30);
        Assert.True(Length(round) > 300);

        // The park's centre is off every road: the path ends there after leaving the road.
        var park = Town.Path("Terminal.Bay1", "StopMarket", "Park.Centre");
        Assert.Equal(Town.Place("Park.Centre").Position, park[^1]);
        Assert.Contains(Town.Place("StopMarket").Position, park);

        // An unknown name and a list too short to form a route fail with different exceptions.
        // Assert.Throws wants exactly these types, so a derived exception would fail the test.
        Assert.Throws<KeyNotFoundException>(() => Town.Path("Terminal.Bay1", "Nowhere"));
        Assert.Throws<ArgumentException>(() => Town.Path("Terminal.Bay1"));
    }

    private static float Length(IReadOnlyList<Vector3> polyline)
    {
        // Adds up the straight pieces: (0,0,0), (3,0,0), (3,0,4) gives 3 + 4 = 7. An empty or
        // single-point line never enters the loop and gives 0.
        float total = 0;
        for (int i = 1; i < polyline.Count; i++) total += Vector3.Distance(polyline[i - 1], polyline[i]);
        return total;
    }

    [Fact]
    public void Stops_stand_at_the_kerb_facing_along_the_road_clear_of_junctions()
    {
        foreach (var stop in Town.Stops)
        {
            var road = stop.Road;
            var (along, lateral) = road.Project(stop.BusPose.Position);
            // In the kerb lane of its side, with traffic's heading on that side.
            Assert.Equal((int)stop.Side, Math.Sign(lateral));
            // The offset is that of the bus's centre. With a half width of 5 and lanes of 3.5 m it
            // must lie between 1.5 and 3.75 m, so in the outermost lane but at least 1.25 m from
            // the road's edge.
            Assert.InRange(MathF.Abs(lateral), road.HalfWidth - road.LaneWidth, road.HalfWidth - 1.25f);
            // DirectionAt follows the road's own direction, which is the traffic's heading only on
            // the right side; on the left it has to be turned round.
            var heading = stop.Side == RoadSide.Right ? road.DirectionAt(along) : -road.DirectionAt(along);
            Assert.True(Ground.YawDifference(Ground.YawOf(heading), stop.BusPose.Yaw) < 1, $"{stop.Name} faces {stop.BusPose.Yaw}");
            // The shelter is on the pavement, facing the road.
            Assert.InRange(road.DistanceTo(stop.ShelterPose.Position), road.HalfWidth + 0.5f, road.HalfWidth + TownDecorationPavement);
            // A positive dot product only says that the bus is somewhere in front of the shelter,
            // not that the shelter points straight at it.
            Assert.True(Vector3.Dot(stop.ShelterPose.Forward, stop.BusPose.Position - stop.ShelterPose.Position) > 0);
            // A bus 12 m long fits without reaching into a junction's mouth.
            foreach (var junction in Town.Junctions)
                Assert.True(Vector3.Distance(junction.Position, stop.BusPose.Position) > junction.MouthRadius + 6, $"{stop.Name} is in {junction}'s mouth");
        }
    }

    /// <summary>
    /// Outer limit, beyond the road's edge, of the strip where a shelter may stand: with a half
    /// width of 4 the shelter is 4.5 to 9 m from the centreline.
    /// </summary>
    private const float TownDecorationPavement = 5f;

    [Fact]
    public void Buildings_keep_off_roads_junctions_stops_pumps_open_ground_water_and_each_other()
    {
        var buildings = Town.Buildings;
        Assert.True(buildings.Count > 300);
        // Zones, water and pump islands are reduced to the same pair of name and area, so that one
        // overlap loop covers them and can name the culprit.
        var keepOut = Town.Zones.Select(z => (z.Name, z.Area))
            .Concat(Town.Water.Select(w => (w.Name, w.Area)))
            .Concat(Town.FuelStations.SelectMany(f => f.Pumps).Select(p => (p.Name, p.Island)))
            .ToList();
        // These three guard the list itself: if the zones stopped carrying these areas, the
        // overlap loop would have nothing to object to and would pass.
        Assert.Contains(keepOut, k => k.Name == "ParkingGround");
        Assert.Contains(keepOut, k => k.Name == "Park");
        Assert.Contains(keepOut, k => k.Name == "StopMarket");

        // Worked out once because the pair loop reads them so often: 300 buildings already make
        // 300 * 299 / 2 = 44,850 pairs.
        var bounds = buildings.Select(b => b.Footprint.Bounds()).ToArray();
        for (int i = 0; i < buildings.Count; i++)
        {
            var lot = buildings[i].Footprint;
            Assert.True(lot.HalfSize.X > 2 && lot.HalfSize.Y > 2 && buildings[i].Height > 3);
            // Measured from the nearest part of the lot to the centreline, so a lot may touch the
            // road's edge but not reach over it.
            foreach (var road in Town.Roads)
                Assert.True(GroundGeometry.FootprintPolyline(lot, road.Points) >= road.HalfWidth, $"building {i} at {lot.Centre} stands on {road}");
            foreach (var junction in Town.Junctions)
                Assert.True(GroundGeometry.PointFootprint(Ground.Flat(junction.Position), lot) >= junction.MouthRadius, $"building {i} in {junction}'s mouth");
            foreach (var (name, area) in keepOut)
                Assert.False(GroundGeometry.Overlap(lot, area), $"building {i} at {lot.Centre} overlaps {name}");
            // Starting at i + 1 tests each pair once and never a building against itself.
            for (int k = i + 1; k < buildings.Count; k++)
            {
                // Footprints whose bounding boxes are apart on either axis cannot overlap, so the
                // exact test is skipped. Boxes that merely touch still go on to it.
                if (bounds[i].Max.X < bounds[k].Min.X || bounds[k].Max.X < bounds[i].Min.X
                    || bounds[i].Max.Y < bounds[k].Min.Y || bounds[k].Max.Y < bounds[i].Min.Y) continue;
                Assert.False(GroundGeometry.Overlap(lot, buildings[k].Footprint), $"buildings {i} and {k} overlap");
            }
        }
    }

    [Fact]
    public void Props_stand_off_the_carriageway_out_of_buildings_and_water()
    {
        Assert.Contains(Town.Props, p => p.Kind == PropKind.Tree);
        Assert.Contains(Town.Props, p => p.Kind == PropKind.LampPost);
        Assert.Contains(Town.Props, p => p.Kind == PropKind.Bench);
        Assert.True(Town.Props.Count(p => p.Kind == PropKind.Tree && Town.Park.Area.Contains(p.Position)) > 50);
        foreach (var prop in Town.Props)
        {
            var p = Ground.Flat(prop.Position);
            foreach (var road in Town.Roads)
                Assert.True(road.DistanceTo(prop.Position) > road.HalfWidth, $"{prop.Kind} at {p} on {road}");
            Assert.DoesNotContain(Town.Buildings, b => b.Footprint.Contains(p));
            Assert.DoesNotContain(Town.Water, w => w.Area.Contains(p));
        }
        // Lamps line the kerbs: each stands within a couple of metres of one.
        foreach (var lamp in Town.Props.Where(p => p.Kind == PropKind.LampPost))
            Assert.Contains(Town.Roads, r => r.DistanceTo(lamp.Position) < r.HalfWidth + 2);
    }

    [Fact]
    public void Decoration_is_the_same_on_every_build()
    {
        // A fresh build, bypassing the fixture. The building and prop lists are compared item by
        // item in order, so unseeded randomness or an unstable order in the decoration would show
        // up here.
        var again = TownLayout.Build();
        Assert.Equal(Town.Buildings, again.Buildings);
        Assert.Equal(Town.Props, again.Props);
        Assert.Equal(Town.Places, again.Places);
    }

    [Fact]
    public void The_racing_loop_is_a_closed_chain_of_ring_roads_a_few_km_long()
    {
        var loop = Town.RacingLoop;
        Assert.True(loop.Closed);
        // The first point is repeated at the end, so the closing piece is part of the polyline.
        Assert.Equal(loop.Points[0], loop.Points[^1]);
        Assert.InRange(loop.Length, 3000, 6000);
        // Each road must end at the very junction where the next begins. The modulo ties the last
        // to the first: with 8 roads, index 7 is compared with (7 + 1) % 8 = 0.
        var roads = loop.Roads;
        for (int i = 0; i < roads.Count; i++)
            Assert.Same(roads[i].To, roads[(i + 1) % roads.Count].From);
        Assert.True(loop.DistanceTo(Town.Place("Race.Finish").Position) < 0.01f);
        foreach (var name in new[] { "Race.Start", "Race.Grid1", "Race.Grid6" })
        {
            var pose = Town.Place(name);
            Assert.True(loop.DistanceTo(pose.Position) < loop.Roads[0].HalfWidth);
            // Grid slots face the finish line, which lies ahead of them.
            Assert.True(Vector3.Dot(pose.Forward, Town.Place("Race.Finish").Position - pose.Position) > 0);
        }
    }

    [Fact]
    public void Lanes_are_continuous_keep_right_and_hand_over_at_junctions()
    {
        // A two-way road has its lanes once per direction: one lane per direction gives 2 lanes,
        // while a one-way road with two gives 2 as well.
        foreach (var road in Town.Roads)
            Assert.Equal(road.OneWay ? road.LanesPerDirection : 2 * road.LanesPerDirection, Town.Lanes.Count(l => l.Road == road));

        foreach (var lane in Town.Lanes)
        {
            var nodes = lane.Nodes;
            Assert.True(nodes.Count >= 2, $"{lane} has {nodes.Count} nodes");
            // The node links stay inside one lane, ending in null at both ends. Passing on to
            // another lane goes through Exits, checked below.
            Assert.Null(nodes[0].Previous);
            Assert.Null(nodes[^1].Next);
            for (int i = 0; i < nodes.Count; i++)
            {
                var node = nodes[i];
                if (node.Next is { } next)
                {
                    Assert.Same(node, next.Previous);
                    // The lower bound rules out nodes on top of each other, between which no
                    // direction could be told; the upper bound rules out jumps.
                    Assert.InRange(Vector3.Distance(node.Position, next.Position), 0.5f, 30f);
                    Assert.True(Vector3.Dot(node.Direction, next.Position - node.Position) > 0, $"{lane} runs backwards at node {i}");
                }
                // Traffic keeps right of the centreline on two-way roads.
                var (_, lateral) = lane.Road.Project(node.Position);
                if (lane.TwoWay) Assert.Equal(lane.Forward ? 1 : -1, Math.Sign(lateral));
                Assert.True(MathF.Abs(lateral) < lane.Road.HalfWidth);
            }

            // With no exit, a vehicle reaching the last node would have nowhere to go.
            Assert.NotEmpty(lane.Exits);
            foreach (var exit in lane.Exits)
            {
                Assert.Same(lane.EndJunction, exit.StartJunction);
                Assert.InRange(Vector3.Distance(nodes[^1].Position, exit.Nodes[0].Position), 0.5f, 30f);
                // Turning back onto the same road is accepted only at a dead end, where there may
                // be no other road to take.
                if (!lane.EndJunction.IsDeadEnd) Assert.NotSame(lane.Road, exit.Road);
                if (lane.AllowsTraffic) Assert.True(exit.AllowsTraffic, $"{lane} lets traffic into {exit}");
            }
            // Straight on is offered first.
            var arriving = nodes[^1].Direction;
            // For unit directions the dot product is 1 straight ahead, 0 for a right-angle turn
            // and -1 for turning back, so exits scoring 1, 0, 0 are in order and 0, 1 are not.
            var dots = lane.Exits.Select(e => Vector3.Dot(arriving, e.Nodes[0].Direction)).ToList();
            Assert.Equal(dots.OrderDescending(), dots);
        }
    }

    [Fact]
    public void Signalised_junctions_have_a_stop_line_on_every_approach()
    {
        var signalised = Town.Junctions.Where(j => j.Signalised).ToList();
        foreach (var junction in signalised)
        {
            // A two-way road always brings traffic in, a one-way road only if it ends here. Four
            // roads, one of them one-way and leaving, therefore need 3 signals.
            int incoming = junction.Roads.Count(r => !r.OneWay || r.To == junction);
            Assert.Equal(incoming, junction.Signals.Count);
            foreach (var signal in junction.Signals)
            {
                var line = signal.StopLine;
                Assert.Equal(line, Town.Place(signal.Name));
                Assert.True(TownFixture.OnCarriageway(signal.Road, line.Position));
                // Facing into the junction, before its mouth ends, on the incoming half.
                Assert.True(Vector3.Dot(line.Forward, junction.Position - line.Position) > 0);
                Assert.InRange(Vector3.Distance(line.Position, junction.Position), 5, junction.MouthRadius + 2);
                var (_, lateral) = signal.Road.Project(line.Position);
                // Vehicles driving along the road's direction keep to its positive side, those
                // driving against it to the negative side. One-way roads are left out below
                // because their lanes need not keep to one half.
                bool arrivesForward = signal.Road.To == junction;
                if (!signal.Road.OneWay) Assert.Equal(arrivesForward ? 1 : -1, Math.Sign(lateral));
                // The post stands at the kerb, facing the traffic it stops.
                Assert.False(TownFixture.OnCarriageway(signal.Road, signal.Signal.Position));
                // The two directions must oppose each other: the stop line points the way the
                // traffic drives, the post back at the drivers.
                Assert.True(Vector3.Dot(signal.Signal.Forward, line.Forward) < 0);
            }
        }
        // Lanes running into a signalised junction end at its stop line.
        foreach (var lane in Town.Lanes.Where(l => l.EndJunction.Signalised && l.AllowsTraffic))
        {
            // Each lane must know its signal and also flag its last node as the stop line.
            Assert.NotNull(lane.EndSignal);
            Assert.True(lane.Nodes[^1].IsStopLine);
        }
    }

    [Fact]
    public void Kerbs_line_both_sides_of_every_road_and_stop_at_junction_mouths()
    {
        var paved = Town.Zones.Where(z => z.Paved).Select(z => z.Area).ToList();
        foreach (var road in Town.Roads.Where(r => r.Kind != RoadKind.Access))
            foreach (var side in new[] { RoadSide.Left, RoadSide.Right })
            {
                // One kerb anywhere along the side is enough to pass here; only a side with none
                // at all has to prove that it borders paved ground.
                if (Town.Kerbs.Any(k => k.Road == road && k.Side == side)) continue;
                // A side with no kerb at all runs beside open paved ground (a forecourt open to the street) all along.
                foreach (var d in new[] { 0.25f, 0.5f, 0.75f })
                {
                    // A point exactly on the road's edge: side is 1 for right and -1 for left, so
                    // it sends the rightward vector to the proper side.
                    var p = road.PointAt(road.Length * d) + road.RightAt(road.Length * d) * (road.HalfWidth * (int)side);
                    Assert.True(paved.Any(a => a.Contains(p)), $"{road} has no {side} kerb, and {p} beside it is not open paved ground");
                }
            }
        foreach (var kerb in Town.Kerbs)
        {
            Assert.True(kerb.Points.Count >= 2);
            foreach (var p in kerb.Points)
            {
                // On the kerb line of its own road, on its own side...
                var (_, lateral) = kerb.Road.Project(p);
                // Multiplying by the side makes both sides positive: a left kerb at -4 gives -4 *
                // -1 = 4, which is compared with the half width.
                Assert.InRange(lateral * (int)kerb.Side, kerb.Road.HalfWidth - 0.2f, kerb.Road.HalfWidth + 0.2f);
                // ...and never across another road's carriageway.
                foreach (var other in Town.Roads)
                    if (other != kerb.Road) Assert.False(TownFixture.OnCarriageway(other, p, margin: 0.3f), $"{kerb.Road} kerb crosses {other} at {p}");
                Assert.False(Town.ParkingGround.Area.Contains(p) || Town.Plaza.Area.Contains(p), $"kerb of {kerb.Road} inside open paved ground");
            }
        }
    }

    /// <summary>
    /// The west fuel stop's lane comes back to the street only 26 m from its long leg: an 18 m bus swings wide
    /// there, so the forecourt is open to the street beside it (a kerb there held the long bus's tail and nose).
    /// </summary>
    [Fact]
    public void The_west_fuel_forecourt_is_open_to_the_street_beside_it()
    {
        var forecourt = Town.FuelStations.Single(f => f.Name == "Fuel1").Forecourt;
        // Kerb points are tested one by one, so what counts is where the points lie, not the
        // pieces between them.
        var beside = Town.Kerbs.SelectMany(k => k.Points).Where(p => forecourt.Contains(p, 1f)).ToList();
        Assert.True(beside.Count == 0, $"kerb at {string.Join(", ", beside.Take(3))} beside the forecourt");
    }

    [Fact]
    public void The_river_is_crossed_only_on_bridges_whose_decks_stay_dry()
    {
        var river = Town.WaterSurfaces.Single(w => w.Name == "River").Area;
        foreach (var road in Town.Roads)
        {
            // The road is walked in steps of 2 m, and at each step half the road's width is
            // allowed for, so water touching the carriageway's edge counts as well as water under
            // the centreline.
            foreach (float d in Polyline.Steps(0, road.Length, 2))
            {
                var p = road.PointAt(d);
                bool wet = Town.WaterSurfaces.Any(w => w.Area.Contains(p, road.HalfWidth));
                bool onBridge = Town.Bridges.Any(b => b.Road == road && d >= b.StartDistance && d <= b.EndDistance);
                Assert.True(!wet || onBridge, $"{road} runs through water at {p}");
            }
        }
        foreach (var bridge in Town.Bridges)
        {
            // The deck spans the river's full width and no fall-in volume covers it.
            Assert.True(bridge.Deck.Bounds().Min.Y < river.Bounds().Min.Y && bridge.Deck.Bounds().Max.Y > river.Bounds().Max.Y);
            // The deck is shrunk by half a metre first, so that volumes ending right at its sides
            // do not count as overlapping.
            Assert.DoesNotContain(Town.WaterVolumes, v => GroundGeometry.Overlap(v.Area, bridge.Deck.Grown(-0.5f)));
            Assert.True(bridge.Deck.HalfSize.X > bridge.Road.HalfWidth);
        }
        // Off the deck the water is a volume right up to the deck's side.
        var beside = Town.Place("Bridge.North").Position + new Vector3(Town.Bridges[0].Deck.HalfSize.X + 1, 0, -20);
        // The point is 1 m past the deck's side in X and 20 m from Bridge.North in Z. This relies
        // on the first bridge being the one Bridge.North belongs to.
        Assert.Contains(Town.WaterVolumes, v => v.Area.Contains(beside));
    }
}

public class TownSmallPropTests
{
    /// <summary>
    /// The lowest graphics level leaves out the renderers marked as small props: that must be the trees, lamp
    /// posts, benches and bins, and never a road, a building or anything a bus can touch.
    /// </summary>
    [Fact]
    public void Only_the_street_furniture_meshes_are_small_props()
    {
        using var rt = TestGame.Create();
        var city = BusGame.Content.CityBuilder.Build();
        var renderers = city.GetAllInChildren<Engine.Rendering.MeshRenderer>(includeInactive: true);
        var small = renderers.Where(r => r.SmallProp).ToList();
        // Assert.All passes on an empty list, so without this line the checks below would succeed
        // even if no renderer were marked.
        Assert.NotEmpty(small);
        Assert.All(small, r => Assert.Equal("Props", r.Owner.Transform.Parent!.Owner.Name));
        Assert.All(small, r => Assert.Null(r.Owner.Get<Engine.Physics.Collider>()));
        // The opposite case: road and building renderers must exist and be found unmarked, so
        // marking them all would fail.
        Assert.Contains(renderers, r => !r.SmallProp && r.Owner.Name.StartsWith("Roads_", StringComparison.Ordinal));
        Assert.Contains(renderers, r => !r.SmallProp && r.Owner.Name.StartsWith("Buildings_", StringComparison.Ordinal));
    }
}
