/*
 * Turns street courses into the town's road graph. Callers add junctions first, then streets that
 * name them, and call Build last and once. Street has Resolve flatten a course into centreline
 * points marked with junction names, then cuts it into roads at the marks. Build derives setbacks
 * from the arms around each junction, then signals from the setbacks, then lanes from both, so its
 * passes cannot be reordered. Geometry is worked out on the ground plane, with a Vector2's Y
 * holding world z and angles growing from +X towards +Z.
 */
using System.Numerics;

namespace BusGame.Content.Town;

/// <summary>One step of a street's course: a junction, a shape point, a rounded corner, an arc or a curve.</summary>
internal abstract record WayItem;

/// <summary>
/// Takes its position from the junction of that name, and marks where the street is cut into roads.
/// </summary>
internal sealed record JunctionItem(string Name) : WayItem;

/// <summary>
/// Bends the centreline without cutting the road there.
/// </summary>
internal sealed record PointItem(Vector2 Position) : WayItem;

/// <summary>A corner at a point, rounded with the given radius (tangent to both neighbouring straights).</summary>
internal sealed record CornerItem(Vector2 Position, float Radius) : WayItem;

/// <summary>A circular arc around a centre from the previous point to the end (the shorter way round).</summary>
internal sealed record ArcItem(Vector2 Centre, WayItem End) : WayItem;

/// <summary>A quadratic curve from the previous point to the end, pulled towards a control point.</summary>
internal sealed record CurveItem(Vector2 Control, WayItem End) : WayItem;

/// <summary>
/// Shorthand for writing courses. The end of an arc or curve may be a junction or a point; a corner
/// there counts as a plain point with its radius ignored, and a nested arc or curve is rejected by
/// AnchorOf.
/// </summary>
internal static class Way
{
    public static WayItem J(string junction) => new JunctionItem(junction);
    public static WayItem P(float x, float z) => new PointItem(new Vector2(x, z));
    public static WayItem Corner(float x, float z, float radius) => new CornerItem(new Vector2(x, z), radius);
    public static WayItem Arc(float centreX, float centreZ, WayItem end) => new ArcItem(new Vector2(centreX, centreZ), end);
    public static WayItem Curve(float controlX, float controlZ, WayItem end) => new CurveItem(new Vector2(controlX, controlZ), end);
}

/// <summary>
/// Builds the road graph from junctions and streets: splits streets into roads at their junctions,
/// works out where kerbs and lanes stop short of each junction, and lays the traffic lanes and
/// signal stop lines.
/// </summary>
internal sealed class RoadNetworkBuilder
{
    private const float ArcStepDegrees = 5f;
    /// <summary>
    /// Measured along the control polygon, which is at least as long as the curve, so the pieces
    /// come out at 8 or less on average.
    /// </summary>
    private const float CurveStep = 8f;
    private const float KerbCornerRadius = 2f;
    /// <summary>
    /// An upper limit, not a fixed gap: a lane 60 long gets three steps of 20, hence four nodes.
    /// </summary>
    private const float LaneNodeSpacing = 25f;

    private readonly RoadNetwork network;
    /// <summary>
    /// Lets AnchorOf resolve names while streets are being read, and name the offending street when
    /// a junction is unknown.
    /// </summary>
    private readonly Dictionary<string, Junction> junctions = new(StringComparer.Ordinal);

    public RoadNetworkBuilder(Vector2 min, Vector2 max) => network = new RoadNetwork(min, max);

    public Junction Junction(string name, float x, float z, bool signalised = false)
    {
        // Throws on a duplicate name before the dictionary below is touched, so an earlier
        // junction is not overwritten.
        var junction = network.AddJunction(new Junction(name, new Vector3(x, 0, z), signalised));
        junctions[name] = junction;
        return junction;
    }

    /// <summary>
    /// Two-way street with two lanes each way on avenues, rings and highways, and one each way on
    /// other kinds.
    /// </summary>
    public Street Street(string name, RoadKind kind, float width, params WayItem[] way) =>
        Street(name, kind, width, kind is RoadKind.Avenue or RoadKind.Ring or RoadKind.Highway ? 2 : 1, oneWay: false, way);

    /// <summary>
    /// Cuts the resolved course into roads that share their end points. The first item must be a
    /// junction itself, because arcs, curves and corners start from the previous point; the last
    /// may be an arc or curve that ends at one.
    /// </summary>
    public Street Street(string name, RoadKind kind, float width, int lanesPerDirection, bool oneWay, params WayItem[] way)
    {
        if (way.Length < 2 || way[0] is not JunctionItem || EndOf(way[^1]) is not JunctionItem)
            throw new ArgumentException($"Street \"{name}\" must start and end at junctions.");
        var (points, marks) = Resolve(name, way);
        bool closed = marks[0] == marks[^1];
        var street = new Street(name, kind, closed, points);
        int previousMark = 0;
        for (int i = 1; i < points.Count; i++)
        {
            if (marks[i] is null) continue;
            // Both marked ends belong to the piece, hence the + 1. With marks A, none, B, C the
            // pieces are points 0 to 2 and 2 to 3.
            var piece = points.GetRange(previousMark, i - previousMark + 1);
            // Road names count from 1 while the index passed beside them counts from 0; both rely
            // on the road not being in the list yet.
            var road = new Road($"{name}.{street.roads.Count + 1}", street, street.roads.Count, kind, width, lanesPerDirection, oneWay,
                junctions[marks[previousMark]!], junctions[marks[i]!], piece);
            street.roads.Add(road);
            // Registers the road at both ends; ArmsOf later reads these lists to find what meets
            // at a junction.
            road.From.roads.Add(road);
            road.To.roads.Add(road);
            previousMark = i;
        }
        // Must follow the loop, since AddStreet also registers the street's roads by name.
        network.AddStreet(street);
        return street;
    }

    /// <summary>
    /// Unwraps one level only, which is how AnchorOf notices an arc or curve nested in another.
    /// </summary>
    private static WayItem EndOf(WayItem item) => item switch
    {
        ArcItem arc => arc.End,
        CurveItem curve => curve.End,
        _ => item,
    };

    private Vector2 AnchorOf(string street, WayItem item) => EndOf(item) switch
    {
        JunctionItem j => junctions.TryGetValue(j.Name, out var junction)
            ? Ground.Flat(junction.Position)
            : throw new InvalidOperationException($"Street \"{street}\" uses unknown junction \"{j.Name}\"."),
        PointItem p => p.Position,
        CornerItem c => c.Position,
        var other => throw new InvalidOperationException($"Street \"{street}\": {other} cannot end an arc or curve."),
    };

    // The street's centreline points, each marked with the junction it stands on (if any).
    private (List<Vector3> Points, List<string?> Marks) Resolve(string street, WayItem[] way)
    {
        var points = new List<Vector3>();
        var marks = new List<string?>();
        void Add(Vector2 p, string? mark = null)
        {
            // Drops a point within 1 cm of the last one, as a near-zero step has no usable
            // direction. A junction mark still moves onto the kept point, or the street would not
            // be cut there.
            if (points.Count > 0 && Vector2.Distance(Ground.Flat(points[^1]), p) < 0.01f)
            {
                if (mark is not null) marks[^1] = mark;
                return;
            }
            points.Add(Ground.World(p));
            marks.Add(mark);
        }

        for (int i = 0; i < way.Length; i++)
        {
            var item = way[i];
            var end = AnchorOf(street, item);
            string? mark = EndOf(item) is JunctionItem j ? j.Name : null;
            switch (item)
            {
                case JunctionItem or PointItem:
                    Add(end, mark);
                    break;
                case CornerItem corner:
                    if (i == 0 || i == way.Length - 1 || way[i + 1] is ArcItem or CurveItem)
                        throw new InvalidOperationException($"Street \"{street}\": a corner needs straight neighbours.");
                    // The previous point is the last one emitted, so a preceding corner has
                    // already used up part of the straight. With corners 10 apart and tangents of
                    // 6, the first fits, but the second finds only 4 left and throws.
                    foreach (var p in Fillet(Ground.Flat(points[^1]), corner.Position, AnchorOf(street, way[i + 1]), corner.Radius)) Add(p);
                    break;
                case ArcItem arc:
                    foreach (var p in ArcPoints(street, Ground.Flat(points[^1]), arc.Centre, end)) Add(p);
                    // ArcPoints leaves out both ends, so the exact anchor is added here and
                    // carries the junction mark.
                    Add(end, mark);
                    break;
                case CurveItem curve:
                    foreach (var p in CurvePoints(Ground.Flat(points[^1]), curve.Control, end)) Add(p);
                    Add(end, mark);
                    break;
            }
        }
        return (points, marks);
    }

    /// <summary>
    /// Replaces a corner with an arc touching both straights. From (0,0) by corner (10,0) to
    /// (10,10) with radius 4, the tangent length is 4, the centre (6,4), and the arc runs from
    /// (6,0) to (10,4).
    /// </summary>
    private static IEnumerable<Vector2> Fillet(Vector2 previous, Vector2 corner, Vector2 next, float radius)
    {
        var inDir = Vector2.Normalize(corner - previous);
        var outDir = Vector2.Normalize(next - corner);
        float cross = inDir.X * outDir.Y - inDir.Y * outDir.X;
        // Rounding can push the dot product just past 1, where Acos would return NaN.
        float deflection = MathF.Acos(Math.Clamp(Vector2.Dot(inDir, outDir), -1f, 1f));
        if (deflection < 1e-3f)
        {
            yield return corner;
            yield break;
        }
        float tangent = radius * MathF.Tan(deflection / 2);
        if (tangent > Vector2.Distance(previous, corner) || tangent > Vector2.Distance(corner, next))
            throw new InvalidOperationException($"Corner at {corner} is too tight for radius {radius}.");
        var start = corner - inDir * tangent;
        // The centre lies on the inside of the turn (to the left for a left turn, cross > 0).
        var normal = cross > 0 ? new Vector2(-inDir.Y, inDir.X) : new Vector2(inDir.Y, -inDir.X);
        var centre = start + normal * radius;
        float a0 = MathF.Atan2(start.Y - centre.Y, start.X - centre.X);
        float sweep = cross > 0 ? deflection : -deflection;
        int steps = Math.Max(2, (int)MathF.Ceiling(deflection * 180 / MathF.PI / ArcStepDegrees));
        // Yields both tangent points too, since neither is on the course yet.
        for (int k = 0; k <= steps; k++)
        {
            float a = a0 + sweep * k / steps;
            yield return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
    }

    private static IEnumerable<Vector2> ArcPoints(string street, Vector2 start, Vector2 centre, Vector2 end)
    {
        float r0 = Vector2.Distance(start, centre), r1 = Vector2.Distance(end, centre);
        // The inner points keep the starting radius, so a mismatch shows up as a sideways step in
        // the last piece; this bounds it to half a metre.
        if (MathF.Abs(r0 - r1) > 0.5f) throw new InvalidOperationException($"Street \"{street}\": arc ends at radii {r0} and {r1}.");
        float a0 = MathF.Atan2(start.Y - centre.Y, start.X - centre.X);
        float a1 = MathF.Atan2(end.Y - centre.Y, end.X - centre.X);
        // The raw difference can go the long way round: from 170° to -170° it is -340°, which the
        // loops fold to +20°. An exact -180° becomes +180°.
        float sweep = a1 - a0;
        while (sweep > MathF.PI) sweep -= 2 * MathF.PI;
        while (sweep <= -MathF.PI) sweep += 2 * MathF.PI;
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) * 180 / MathF.PI / ArcStepDegrees));
        for (int k = 1; k < steps; k++)
        {
            float a = a0 + sweep * k / steps;
            yield return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r0;
        }
    }

    private static IEnumerable<Vector2> CurvePoints(Vector2 start, Vector2 control, Vector2 end)
    {
        float approximate = Vector2.Distance(start, control) + Vector2.Distance(control, end);
        int steps = Math.Max(4, (int)MathF.Ceiling(approximate / CurveStep));
        for (int k = 1; k < steps; k++)
        {
            float t = (float)k / steps, u = 1 - t;
            // The weights sum to 1. Halfway they are 1/4, 1/2 and 1/4, so the curve is drawn
            // towards the control point without reaching it.
            yield return start * (u * u) + control * (2 * u * t) + end * (t * t);
        }
    }

    /// <summary>Finishes the graph: junction mouths, setbacks, lanes and signal stop lines.</summary>
    public RoadNetwork Build()
    {
        foreach (var junction in network.junctions)
        {
            if (junction.Degree == 0) throw new InvalidOperationException($"Junction \"{junction.Name}\" has no road.");
            // Sets only this junction's end of each road, so both ends are known only once the
            // loop has finished.
            ComputeMouth(junction);
        }
        foreach (var junction in network.junctions.Where(j => j.Signalised)) AddSignals(junction);
        BuildLanes();
        return network;
    }

    /// <summary>
    /// A road as seen from one of its junctions: Direction points away from the junction, and
    /// AtStart tells whether the road begins there.
    /// </summary>
    private readonly record struct Arm(Road Road, bool AtStart, Vector2 Direction, float HalfWidth, float Angle);

    private static List<Arm> ArmsOf(Junction junction)
    {
        var arms = new List<Arm>();
        foreach (var road in junction.roads)
        {
            // Such a road would be listed twice with the same AtStart. A closed street therefore
            // needs a second junction along it.
            if (road.From == road.To) throw new InvalidOperationException($"Road \"{road.Name}\" starts and ends at one junction.");
            bool atStart = road.From == junction;
            var direction = Vector2.Normalize(Ground.Flat(road.DirectionFrom(junction)));
            arms.Add(new Arm(road, atStart, direction, road.HalfWidth, MathF.Atan2(direction.Y, direction.X)));
        }
        // Counter-clockwise order, which lets ComputeMouth find an arm's neighbours by index.
        arms.Sort((a, b) => a.Angle.CompareTo(b.Angle));
        return arms;
    }

    // Where the kerbs on either side of each arm meet the kerbs of the neighbouring arms.
    private static void ComputeMouth(Junction junction)
    {
        // Example: four long arms of half width 4 crossing at right angles get kerb setbacks of 6,
        // lane setbacks of 7, and a mouth radius of √(6² + 4²) + 1, about 8.2.
        var arms = ArmsOf(junction);
        float mouth = 0;
        for (int i = 0; i < arms.Count; i++)
        {
            var arm = arms[i];
            float left = 0, right = 0;
            if (arms.Count > 1)
            {
                // Counter-clockwise seen from above is to the arm's left.
                var leftArm = arms[(i + 1) % arms.Count];
                var rightArm = arms[(i - 1 + arms.Count) % arms.Count];
                // With two arms both neighbours are the same arm, but the gaps differ: at a
                // right-angled bend one side has 90° and gets a corner, the other has 270° and
                // gets none.
                left = CornerSetback(arm, leftArm, Gap(arm.Angle, leftArm.Angle));
                right = CornerSetback(arm, rightArm, Gap(rightArm.Angle, arm.Angle));
            }
            // Each end may take at most 45% of the road, so the kerbs from its two ends cannot
            // overlap.
            float limit = arm.Road.Length * 0.45f;
            left = MathF.Min(left, limit);
            right = MathF.Min(right, limit);
            // Seen along the road, an arm leaving the road's end looks backwards: its left is the road's right.
            var setbacks = arm.Road.KerbSetback;
            if (arm.AtStart)
            {
                // Order seen along the road: start left, start right, end left, end right.
                setbacks[0] = left;
                setbacks[1] = right;
            }
            else
            {
                setbacks[2] = right;
                setbacks[3] = left;
            }
            // Lanes stop 1 m behind the further kerb corner. A dead end has no corner and uses a
            // fixed 3, which the limit does not cap; MakeLane copes with roads too short for that.
            float lane = arms.Count == 1 ? 3f : MathF.Min(MathF.Max(left, right) + 1f, limit);
            if (arm.AtStart) arm.Road.StartSetback = lane;
            else arm.Road.EndSetback = lane;
            float reach = MathF.Max(left, right);
            mouth = MathF.Max(mouth, MathF.Sqrt(reach * reach + arm.HalfWidth * arm.HalfWidth) + 1f);
        }
        junction.MouthRadius = mouth;
    }

    /// <summary>
    /// Counter-clockwise angle in (0, 2π]. It wraps from the last arm to the first: from 170° to
    /// -100° gives 90°.
    /// </summary>
    private static float Gap(float fromAngle, float toAngle)
    {
        float gap = toAngle - fromAngle;
        while (gap <= 0) gap += 2 * MathF.PI;
        return gap;
    }

    // Distance along an arm to where its kerb meets the neighbour's kerb across a gap θ.
    private static float CornerSetback(Arm arm, Arm neighbour, float gap)
    {
        if (arm.Road == neighbour.Road) return 0;
        // This also keeps the division below away from the zero sine at 180°. Very small gaps
        // still give huge values, which ComputeMouth caps.
        if (gap >= 175 * MathF.PI / 180) return 0; // straight on, or the outside of a bend: no corner
        // Intersects the two kerb lines. Half widths of 4 at 60° give (4 + 2) / 0.866, about 6.9;
        // a wide arm at a blunt angle can give a negative result, hence the Max below.
        float s = (neighbour.HalfWidth + arm.HalfWidth * MathF.Cos(gap)) / MathF.Sin(gap);
        return MathF.Max(s, 0) + KerbCornerRadius;
    }

    private static string Compass(Vector2 direction)
    {
        string[] names = { "E", "NE", "N", "NW", "W", "SW", "S", "SE" };
        float angle = MathF.Atan2(direction.Y, direction.X);
        int sector = (int)MathF.Round(angle / (MathF.PI / 4));
        // Rounding gives -4 to 4, and adding 8 keeps the remainder positive: -90° is sector -2,
        // index 6, "S". Both -4 and 4 land on "W".
        return names[(sector + 8) % 8];
    }

    private void AddSignals(Junction junction)
    {
        foreach (var arm in ArmsOf(junction))
        {
            var road = arm.Road;
            // Only arms that carry traffic into the junction get a stop line.
            if (road.OneWay && arm.AtStart) continue;
            float setback = arm.AtStart ? road.StartSetback : road.EndSetback;
            float distance = arm.AtStart ? setback : road.Length - setback;
            // Points into the junction, so it is reversed where the road starts there.
            var approach = arm.AtStart ? -road.DirectionAt(distance) : road.DirectionAt(distance);
            var right = new Vector3(approach.Z, 0, -approach.X);
            var centre = road.PointAt(distance);
            // Traffic keeps right, so on a two-way road the line covers only the half to the right
            // of the approach: with half width 4, its centre is 2 off the centreline and it
            // reaches 2 either way.
            float incomingOffset = road.OneWay ? 0 : road.HalfWidth / 2;
            float halfLine = road.OneWay ? road.HalfWidth : road.HalfWidth / 2;
            var stopLine = Pose.Facing(centre + right * incomingOffset, approach);
            // Stands 1 m outside the right-hand road edge and faces the arriving drivers.
            var signal = Pose.Facing(centre + right * (road.HalfWidth + 1f), -approach);
            string compass = Compass(arm.Direction);
            string name = $"Signal.{junction.Name}.{compass}";
            // Two arms can fall in one 45° sector, and AddPlace throws on a repeated name.
            if (junction.signals.Any(s => s.Name == name)) name += "." + road.Name;
            junction.signals.Add(new SignalApproach(name, junction, road, compass, stopLine, halfLine, signal));
            network.AddPlace(name, stopLine);
        }
    }

    private void BuildLanes()
    {
        foreach (var road in network.roads)
        {
            for (int k = 0; k < road.LanesPerDirection; k++)
            {
                // Lane 0 runs along the outer edge and higher indices lie further in: half width 6
                // and lane width 3 give 4.5, then 1.5. Backward lanes take the negative, as
                // offsets are measured to the road's right.
                float offset = road.HalfWidth - road.LaneWidth * (k + 0.5f);
                network.lanes.Add(MakeLane(road, true, k, offset));
                if (!road.OneWay) network.lanes.Add(MakeLane(road, false, k, -offset));
            }
        }

        // Taken after all lanes exist, because a lane's exits may belong to a road handled later.
        var starting = network.lanes.ToLookup(l => l.StartJunction);
        foreach (var lane in network.lanes)
        {
            var junction = lane.EndJunction;
            var arriving = lane.Nodes[^1].Direction;
            // Turning back onto the same road is allowed only at a dead end, and a traffic lane
            // does not lead into a lane closed to traffic, though the reverse is allowed. Each
            // road and direction offers one exit, the lane with the nearest index, and the
            // straightest exit comes first.
            var candidates = starting[junction]
                .Where(exit => exit.Road != lane.Road || junction.IsDeadEnd)
                .Where(exit => exit.AllowsTraffic || !lane.AllowsTraffic)
                .GroupBy(exit => (exit.Road, exit.Forward))
                .Select(group => group.OrderBy(exit => Math.Abs(exit.Index - lane.Index)).First())
                .OrderBy(exit => Vector3.Dot(arriving, exit.Nodes[0].Direction) * -1);
            lane.exits.AddRange(candidates);
            foreach (var exit in lane.exits) exit.entries.Add(lane);
            if (junction.Signalised && lane.AllowsTraffic)
                lane.EndSignal = junction.signals.FirstOrDefault(s => s.Road == lane.Road);
        }
    }

    private static TrafficLane MakeLane(Road road, bool forward, int index, float offset)
    {
        var lane = new TrafficLane($"{road.Name}.{(forward ? 'F' : 'B')}{index}", road, forward, index, offset);
        float start = road.StartSetback, end = road.Length - road.EndSetback;
        // On short roads the setbacks can nearly meet or cross. With length 8 and 3.6 at each end
        // only 0.8 is left, so the lane becomes 3.5 to 4.5, around the middle.
        if (end - start < 1f)
        {
            float middle = (road.StartSetback + road.Length - road.EndSetback) / 2;
            start = MathF.Max(0, middle - 0.5f);
            end = MathF.Min(road.Length, middle + 0.5f);
        }
        // Steps yields at least two distances, so each lane has the first and last node that
        // BuildLanes reads. Reversing puts a backward lane's nodes in driving order.
        var distances = Polyline.Steps(start, end, LaneNodeSpacing).ToList();
        if (!forward) distances.Reverse();
        LaneNode? previous = null;
        foreach (float d in distances)
        {
            var direction = forward ? road.DirectionAt(d) : -road.DirectionAt(d);
            // RightAt is the road's right in both directions; the sign of the offset picks the
            // side. The index is the node count before this node is added.
            var node = new LaneNode(lane, lane.nodes.Count, road.PointAt(d) + road.RightAt(d) * offset, direction) { Previous = previous };
            if (previous is not null) previous.Next = node;
            lane.nodes.Add(node);
            previous = node;
        }
        return lane;
    }
}
