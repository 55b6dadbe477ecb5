/*
 * Cuts the kerb lines along the roads, then fills the ground around them with building lots, lamp
 * posts, trees, benches and bins. Kerbs works from the roads, paved zones and bridge gaps.
 * Populate enters the obstacles in a clearance index, lets Buildings claim ground first, then
 * hands its local function Place to the prop methods, which offer spots that it accepts or
 * refuses. One Random runs through buildings, street trees and park trees, so an extra draw or a
 * changed order alters what follows. The town's roads, zones, water, fuel stations, stops, park
 * and plaza must be filled in beforehand.
 */
using System.Numerics;

namespace BusGame.Content.Town;

/// <summary>
/// Everything that dresses the road graph: kerbs along the roads, building lots lining the
/// streets, trees, lamp posts, benches and bins. Deterministic for a seed.
/// </summary>
internal static class TownDecoration
{
    /// <summary>Pavement between the kerb and the building line.</summary>
    public const float Pavement = 5f;

    /// <summary>
    /// Used twice: as the clearance between lots, and as part of the distance from the first row of
    /// lots to the second.
    /// </summary>
    private const float BuildingGap = 1.5f;
    private const float ZoneClearance = 3f;
    private const float WaterClearance = 6f;

    public static void Kerbs(RoadNetwork town)
    {
        // No kerb through open paved ground, nor along a bridge's broken parapet (the water is right there).
        var paved = town.zones.Where(z => z.Paved).Select(z => z.Area).Concat(town.bridges.Select(b => b.Gap)).ToList();
        foreach (var road in town.roads)
        {
            foreach (var side in new[] { RoadSide.Left, RoadSide.Right })
            {
                // The four setbacks are left start, right start, left end and right end, as the
                // next two lines read them.
                var s = road.KerbSetback;
                float from = side == RoadSide.Left ? s[0] : s[1];
                float to = road.Length - (side == RoadSide.Left ? s[2] : s[3]);
                // Also catches short roads whose setbacks overlap, where the difference is
                // negative.
                if (to - from < 1f) continue;
                float offset = road.HalfWidth * (int)side;
                var line = road.Offset(offset, from, to);
                // The kerb stays whole only if none of its points comes within 2 m of open ground
                // and the line does not cross it between points. A line that is merely near goes
                // through the splitting below and comes out as one resampled run.
                if (!paved.Any(zone => line.Any(p => zone.Contains(p, 2f)) || GroundGeometry.FootprintPolyline(zone, line) < 0.01f))
                {
                    town.kerbs.Add(new KerbLine(road, side, line));
                    continue;
                }
                // Through open paved ground the kerb stops: split it into the stretches outside.
                var run = new List<Vector3>();
                // The 2 m step sets how closely a kerb ends at the edge of the open ground.
                foreach (float d in Polyline.Steps(from, to, 2f))
                {
                    var p = road.PointAt(d) + road.RightAt(d) * offset;
                    if (paved.Any(zone => zone.Contains(p)))
                    {
                        // A single point makes no line, so such a run is dropped.
                        if (run.Count >= 2) town.kerbs.Add(new KerbLine(road, side, run));
                        // Starts a new list instead of clearing the old one, which has just been
                        // handed to a KerbLine.
                        run = new List<Vector3>();
                    }
                    else run.Add(p);
                }
                // A run that reaches the road's end meets no zone to close it, so it is closed
                // here.
                if (run.Count >= 2) town.kerbs.Add(new KerbLine(road, side, run));
            }
        }
    }

    public static void Populate(RoadNetwork town, int seed)
    {
        var random = new Random(seed);
        // The clearances asked of this index must stay within 8 m; the largest at present is
        // WaterClearance, 6 m.
        var index = new ShapeIndex(maxClearance: 8f);
        foreach (var road in town.roads)
            for (int i = 1; i < road.Points.Count; i++)
                index.AddCapsule(Ground.Flat(road.Points[i - 1]), Ground.Flat(road.Points[i]), road.HalfWidth, ShapeCategory.Road);
        foreach (var junction in town.junctions)
            index.AddCircle(Ground.Flat(junction.Position), junction.MouthRadius, ShapeCategory.Junction);
        foreach (var zone in town.zones) index.AddBox(zone.Area, ShapeCategory.Zone);
        // The Volume areas lie within the plain river and harbour rectangles, so leaving them out
        // opens no ground.
        foreach (var water in town.water.Where(w => !w.Volume)) index.AddBox(water.Area, ShapeCategory.Water);
        foreach (var station in town.fuelStations)
            foreach (var pump in station.Pumps) index.AddBox(pump.Island, ShapeCategory.Zone);

        Buildings(town, index, random);

        // Props keep out of zones except the park, which is where most trees stand.
        var propZones = new ShapeIndex(maxClearance: 2f);
        // A second index is needed because the first holds the park too, to keep buildings out of
        // it. Place therefore ignores zones in the first index and asks this one. The plaza,
        // though inside the park, stays blocked.
        foreach (var zone in town.zones.Where(z => z.Kind != ZoneKind.Park)) propZones.AddBox(zone.Area, ShapeCategory.Zone);
        foreach (var station in town.fuelStations)
            foreach (var pump in station.Pumps) propZones.AddBox(pump.Island, ShapeCategory.Zone);
        // Adds nothing and returns false when the spot is refused. An accepted prop joins the
        // index and pushes later ones away, so the order of the calls below decides who wins a
        // contested spot: lamps, then street trees, park trees and benches.
        bool Place(PropKind kind, Vector3 position, float yaw, float radius)
        {
            var p = Ground.Flat(position);
            if (p.X < town.Min.X || p.Y < town.Min.Y || p.X > town.Max.X || p.Y > town.Max.Y) return false;
            if (propZones.Blocks(p, radius, _ => 0.5f)) return false;
            // The gap is counted from the prop's radius. A street lamp of radius 0.3 stands 0.8 m
            // off the road's edge, leaving 0.5 m where 0.3 is asked.
            if (index.Blocks(p, radius, category => category switch
                {
                    ShapeCategory.Road => 0.3f,
                    ShapeCategory.Junction => 1f,
                    ShapeCategory.Zone => -1f, // handled above
                    ShapeCategory.Water => 2f,
                    ShapeCategory.Building => 0.5f,
                    _ => 1.5f,
                })) return false;
            town.props.Add(new Prop(kind, position, Ground.NormalizeYaw(yaw)));
            index.AddCircle(p, radius, ShapeCategory.Prop);
            return true;
        }

        StopFurniture(town, index);
        Lamps(town, Place);
        StreetTrees(town, Place, random);
        ParkTrees(town, Place, random);
        ParkAndQuayBenches(town, Place);
    }

    /// <summary>
    /// The first match wins, so the order matters: (-650, 300) meets the Old Town test as well, but
    /// the Outskirts test comes first. Y here is the world's z, north.
    /// </summary>
    private static District DistrictAt(Vector2 p)
    {
        if (p.Y < -380) return District.Industrial;
        if (p.Y < -236) return District.Harbour;
        // The ring's centre lines at 600 and 520 plus half its 14 m width: beyond these lies the
        // outside of the ring.
        if (p.X > 607 || p.X < -607 || p.Y > 527) return District.Outskirts;
        if (p.X < -300 && p.Y > 220) return District.OldTown;
        if (MathF.Abs(p.X) <= 300 && p.Y >= -80 && p.Y <= 370) return District.Downtown;
        return District.Residential;
    }

    // Lot sizes along the road (width), across it (depth), height range, and facade styles.
    private static (float W0, float W1, float D0, float D1, float H0, float H1, int[] Styles) Sizes(District district) => district switch
    {
        District.Downtown => (18, 34, 16, 26, 18, 54, new[] { 0, 1, 2 }),
        District.OldTown => (10, 16, 12, 18, 8, 14, new[] { 3 }),
        District.Harbour => (20, 36, 14, 22, 6, 10, new[] { 5 }),
        District.Industrial => (30, 60, 24, 44, 8, 16, new[] { 6 }),
        District.Outskirts => (12, 20, 12, 18, 5, 9, new[] { 7, 4 }),
        _ => (14, 26, 14, 22, 7, 22, new[] { 0, 4, 7 }),
    };

    /// <summary>
    /// Takes exactly one draw from the shared sequence per call.
    /// </summary>
    private static float Range(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>
    /// Walks along each side of a road and sets down a lot wherever one fits. Roads earlier in the
    /// list claim ground first, and each accepted lot blocks those after it.
    /// </summary>
    private static void Buildings(RoadNetwork town, ShapeIndex index, Random random)
    {
        float Clearance(ShapeCategory category) => category switch
        {
            ShapeCategory.Road => Pavement,
            ShapeCategory.Junction => ZoneClearance,
            ShapeCategory.Zone => ZoneClearance,
            ShapeCategory.Water => WaterClearance,
            ShapeCategory.Building => BuildingGap,
            _ => 0.5f,
        };

        foreach (var road in town.roads)
        {
            // Nobody builds along the highway or inside the terminal and forecourts.
            if (road.Kind is RoadKind.Highway or RoadKind.Access) continue;
            // The front row is finished on both sides before the second row starts, so a road's
            // back lots cannot take its own frontage.
            for (int row = 0; row < 2; row++)
                foreach (var side in new[] { RoadSide.Right, RoadSide.Left })
                {
                    // Both sides use the larger of the two setbacks, plus 3 m.
                    float d = MathF.Max(road.KerbSetback[0], road.KerbSetback[1]) + 3;
                    float end = road.Length - MathF.Max(road.KerbSetback[2], road.KerbSetback[3]) - 3;
                    while (d < end)
                    {
                        var here = Ground.Flat(road.PointAt(d));
                        var district = DistrictAt(here);
                        var size = Sizes(district);
                        // Size is drawn before the fit is tested, so a refused try also uses up
                        // draws and the next try gets a new size.
                        float width = Range(random, size.W0, size.W1);
                        float depth = Range(random, size.D0, size.D1);
                        float along = d + width / 2;
                        // Ends this side at the first lot that would overrun; no narrower one is
                        // tried.
                        if (along + width / 2 > end) break;
                        var direction = road.DirectionAt(along);
                        var outward = road.RightAt(along) * (int)side;
                        // The extra centimetre keeps rounding from putting the lot inside its own
                        // road's clearance. The second row starts behind the deepest possible
                        // front lot: downtown on a 14 m avenue, the fronts lie 12.01 m and 40.51 m
                        // from the centre line.
                        float front = road.HalfWidth + Pavement + 0.01f + row * (size.D1 + BuildingGap + 1);
                        var centre = road.PointAt(along) + outward * (front + depth / 2);
                        // Half sizes: X runs across the road, Y along it, matching the yaw taken
                        // from the road's direction.
                        var lot = new Footprint(Ground.Flat(centre), new Vector2(depth / 2, width / 2), Ground.YawOf(direction));
                        var (min, max) = lot.Bounds();
                        bool inside = min.X >= town.Min.X && min.Y >= town.Min.Y && max.X <= town.Max.X && max.Y <= town.Max.Y;
                        if (!inside || index.Blocks(lot, Clearance))
                        {
                            d += 3;
                            continue;
                        }
                        // Rounds to half metres: 18.3 doubles to 36.6, rounds to 37 and gives
                        // 18.5.
                        float height = MathF.Round(Range(random, size.H0, size.H1) * 2) / 2;
                        int style = size.Styles[random.Next(size.Styles.Length)];
                        town.buildings.Add(new BuildingLot(lot, height, style, district));
                        index.AddBox(lot, ShapeCategory.Building);
                        d += width + Range(random, 1.5f, 4f);
                    }
                }
        }
    }

    private static void StopFurniture(RoadNetwork town, ShapeIndex index)
    {
        // The shelter's bench, and a bin beside the shelter; they stand inside the stop's own ground.
        foreach (var stop in town.stops)
        {
            // Added directly, since the stop's area is a zone and Place would refuse it.
            town.props.Add(new Prop(PropKind.Bench, stop.ShelterPose.Position, stop.ShelterPose.Yaw));
            var bin = stop.ShelterPose.Moved(3.2f, 0);
            town.props.Add(new Prop(PropKind.Bin, bin.Position, bin.Yaw));
            index.AddCircle(Ground.Flat(stop.ShelterPose.Position), 2f, ShapeCategory.Prop);
        }
    }

    private delegate bool Placer(PropKind kind, Vector3 position, float yaw, float radius);

    private static void Lamps(RoadNetwork town, Placer place)
    {
        foreach (var road in town.roads.Where(r => r.AllowsTraffic))
        {
            float spacing = road.Kind == RoadKind.Highway ? 40 : 32;
            float setback = road.Kind == RoadKind.Highway ? 1.5f : 0.8f;
            foreach (var side in new[] { RoadSide.Right, RoadSide.Left })
            {
                // Staggered: the left side's posts sit halfway between the right side's.
                float start = side == RoadSide.Right ? spacing / 2 : spacing;
                // At 32 m spacing the right side gets 16, 48, 80 and the left 32, 64, 96. A
                // refused spot is left empty, not moved.
                for (float d = start; d < road.Length - 4; d += spacing)
                {
                    var outward = road.RightAt(d) * (int)side;
                    var position = road.PointAt(d) + outward * (road.HalfWidth + setback);
                    place(PropKind.LampPost, position, Ground.YawOf(-outward), 0.3f);
                }
            }
        }
    }

    private static void StreetTrees(RoadNetwork town, Placer place, Random random)
    {
        foreach (var road in town.roads)
        {
            if (road.Kind is RoadKind.Avenue or RoadKind.Ring)
                foreach (var side in new[] { RoadSide.Right, RoadSide.Left })
                    for (float d = 11; d < road.Length - 4; d += 22)
                    {
                        var outward = road.RightAt(d) * (int)side;
                        // The tree stands within the 5 m pavement: its radius reaches 4 m from the
                        // road, leaving 1 m to the building line where 0.5 is asked. The yaw is
                        // drawn even if the spot is refused, so refusals do not shift the
                        // sequence.
                        place(PropKind.Tree, road.PointAt(d) + outward * (road.HalfWidth + 2.8f), Range(random, 0, 360), 1.2f);
                    }
            else if (road.Kind == RoadKind.Highway)
                // Loose rows of trees in the verges of the highway.
                foreach (var side in new[] { RoadSide.Right, RoadSide.Left })
                    for (float d = 15; d < road.Length - 4; d += 30)
                    {
                        var outward = road.RightAt(d) * (int)side;
                        // Spots are 30 m apart with up to 6 m of shift each way, so neighbours in
                        // a row keep at least 18 m along the road.
                        float along = d + Range(random, -6, 6);
                        float across = road.HalfWidth + Range(random, 10, 30);
                        place(PropKind.Tree, road.PointAt(along) + road.RightAt(along) * ((int)side * across), Range(random, 0, 360), 2f);
                    }
        }
    }

    private static void ParkTrees(RoadNetwork town, Placer place, Random random)
    {
        var park = town.Park.Area;
        var plaza = town.Plaza.Area;
        for (float x = -park.HalfSize.X + 6; x <= park.HalfSize.X - 6; x += 16)
            for (float z = -park.HalfSize.Y + 6; z <= park.HalfSize.Y - 6; z += 16)
            {
                var p = park.ToWorld(new Vector2(x + Range(random, -4, 4), z + Range(random, -4, 4)));
                // The plaza lies inside the park; the 4 m rim round it leaves room for the benches
                // placed later.
                if (plaza.Contains(p, 4f) || !park.Contains(p, -2f)) continue;
                place(PropKind.Tree, Ground.World(p), Range(random, 0, 360), 2f);
            }
    }

    private static void ParkAndQuayBenches(RoadNetwork town, Placer place)
    {
        // Benches round the plaza, facing into it, each with a bin.
        var plaza = town.Plaza.Area;
        void BenchAt(Vector2 p, float yaw)
        {
            if (place(PropKind.Bench, Ground.World(p), yaw, 1f))
                place(PropKind.Bin, Ground.World(p) + Ground.Right(yaw) * 1.8f, yaw, 0.4f);
        }
        // The fixed yaws face inwards only while the plaza is not rotated. Its south side gets no
        // benches.
        for (float x = -plaza.HalfSize.X + 10; x <= plaza.HalfSize.X - 10; x += 15)
            BenchAt(plaza.ToWorld(new Vector2(x, plaza.HalfSize.Y + 2.5f)), 180);
        for (float z = -plaza.HalfSize.Y + 15; z <= plaza.HalfSize.Y - 10; z += 15)
        {
            BenchAt(plaza.ToWorld(new Vector2(-plaza.HalfSize.X - 2.5f, z)), 90);
            BenchAt(plaza.ToWorld(new Vector2(plaza.HalfSize.X + 2.5f, z)), 270);
        }

        // Along the quay: benches looking out over the river from the south side of the ring.
        foreach (var name in new[] { "RingRoad.11", "RingRoad.12", "RingRoad.13", "RingRoad.1" })
        {
            // The number is the stretch's place in the street's junction list, so adding or
            // removing a ring junction in the layout means revising these names.
            var road = town.Road(name);
            for (float d = 20; d < road.Length - 10; d += 40)
            {
                var outward = road.RightAt(d);
                // Turns the vector south whichever way the road runs, as the river lies south of
                // the ring.
                if (outward.Z > 0) outward = -outward;
                BenchAt(Ground.Flat(road.PointAt(d) + outward * (road.HalfWidth + 4.2f)), Ground.YawOf(outward));
            }
        }
    }
}
