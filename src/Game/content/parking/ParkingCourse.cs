using System.Numerics;

namespace BusGame.Content;

/// <summary>What stands on a parking course and counts as a hit when touched.</summary>
public enum HurdleKind { Cone, Barrel, Barrier, Block, ParkedBus }

/// <summary>One obstacle of a course: kind, place on the ground, heading (radians) and, for parked buses, which bus model.</summary>
public readonly record struct HurdlePlace(HurdleKind Kind, Vector2 At, float Heading, int Model = 0);

/// <summary>The bus a course is drawn for: the bay fits it, and the whole layout grows with a long bus so its turns still fit.</summary>
public readonly record struct BusFit(float Length, float Width)
{
    /// <summary>The length the layouts are drawn for (the first bus).</summary>
    public const float DesignLength = 11f;

    public float Scale => MathF.Max(1f, Length / DesignLength);

    public static BusFit Of(int busId)
    {
        var buses = BusCatalog.Buses;
        var b = buses[busId >= 0 && busId < buses.Count ? busId : 0];
        return new BusFit(b.Length, b.Width);
    }
}

/// <summary>
/// The layout of one parking level on the parking ground, relative to the ground's centre (x east, z north):
/// where the bus starts, the bay it must park in, the obstacles, and on the levels that start with the
/// accelerator hidden the reversing lane's trigger that brings it back.
/// </summary>
public sealed class ParkingCourse
{
    public GroundPose Start;
    /// <summary>The bay's centre and the way a parked bus faces.</summary>
    public GroundPose Bay;
    public float BayLength, BayWidth;
    public readonly List<HurdlePlace> Hurdles = new();
    /// <summary>The pass trigger across the reversing lane, and how wide it is.</summary>
    public GroundPose? Pass;
    public float PassWidth = 8f;
    /// <summary>Lines painted on the ground besides the bay's own (neighbouring bays, lane edges).</summary>
    public readonly List<(Vector2 A, Vector2 B)> Paint = new();

    /// <summary>Whether the bus must back in: it faces out of the bay when parked, towards its open end.</summary>
    public bool ReverseIn;
}

/// <summary>
/// Drawing helpers for the course generator: every measure is in metres for the design bus and scaled by
/// the fit, except the sizes of the obstacles themselves and the bay, which fits the bus.
/// </summary>
internal sealed class CourseSketch
{
    /// <summary>Metres between the cones of a lane's edge.</summary>
    public const float EdgeSpacing = 2.4f;

    public readonly ParkingCourse Course = new();
    public readonly BusFit Fit;
    public readonly float S;

    public CourseSketch(BusFit fit)
    {
        Fit = fit;
        S = fit.Scale;
    }

    public Vector2 V(float x, float z) => new(x * S, z * S);

    public static float Deg(float degrees) => degrees * MathF.PI / 180f;

    public void Start(float x, float z, float headingDegrees) => Course.Start = new GroundPose(x * S, z * S, Deg(headingDegrees));

    /// <summary>The bay at a design point, facing a heading, with room round the bus of the given slack (metres).</summary>
    public GroundPose Bay(float x, float z, float headingDegrees, float slackLength, float slackWidth)
    {
        Course.Bay = new GroundPose(x * S, z * S, Deg(headingDegrees));
        Course.BayLength = Fit.Length + slackLength;
        Course.BayWidth = Fit.Width + slackWidth;
        return Course.Bay;
    }

    /// <summary>The bay placed by its world pose (for bays worked out from other pieces).</summary>
    public void BayAt(GroundPose pose, float slackLength, float slackWidth)
    {
        Course.Bay = pose;
        Course.BayLength = Fit.Length + slackLength;
        Course.BayWidth = Fit.Width + slackWidth;
    }

    public void Add(HurdleKind kind, Vector2 at, float heading = 0f, int model = 0) => Course.Hurdles.Add(new HurdlePlace(kind, at, heading, model));

    /// <summary>Cones from a to b (world metres) about <paramref name="spacing"/> apart, both ends included.</summary>
    public void ConeRow(Vector2 a, Vector2 b, float spacing, HurdleKind kind = HurdleKind.Cone)
    {
        var length = Vector2.Distance(a, b);
        var n = Math.Max(1, (int)MathF.Round(length / spacing));
        var heading = MathF.Atan2(b.X - a.X, b.Y - a.Y);
        for (var i = 0; i <= n; i++) Add(kind, Vector2.Lerp(a, b, i / (float)n), heading);
    }

    /// <summary>
    /// Cones along both edges of a lane whose centre runs through <paramref name="centre"/> (design points),
    /// <paramref name="width"/> design metres wide, with a row across its start; cones inside an opening (world
    /// centre and radius) are left out.
    /// </summary>
    public void Lane(Vector2[] centre, float width, bool left = true, bool right = true, params (Vector2 At, float Radius)[] openings)
    {
        // Close enough that no bus slips between two cones: the lane is a lane.
        const float spacing = EdgeSpacing;
        for (var side = -1; side <= 1; side += 2)
        {
            if (side < 0 ? !left : !right) continue;
            var edge = Offset(centre, side * width * 0.5f);
            for (var i = 0; i + 1 < edge.Length; i++)
            {
                var a = edge[i] * S;
                var b = edge[i + 1] * S;
                var length = Vector2.Distance(a, b);
                var n = Math.Max(1, (int)MathF.Ceiling(length / spacing));
                for (var k = i == 0 ? 0 : 1; k <= n; k++)
                {
                    var p = Vector2.Lerp(a, b, k / (float)n);
                    var open = false;
                    foreach (var (at, radius) in openings) open |= Vector2.Distance(p, at) < radius;
                    if (!open) Add(HurdleKind.Cone, p);
                }
            }
        }
        var first = Vector2.Normalize(centre[1] - centre[0]);
        var across = new Vector2(first.Y, -first.X) * (width * 0.5f);
        if (left && right) ConeRow((centre[0] - across) * S, (centre[0] + across) * S, EdgeSpacing);
    }

    /// <summary>
    /// A straight north-south lane at design x <paramref name="x"/> from <paramref name="z0"/> to <paramref name="z1"/>
    /// with a side bay opening off its east edge at <paramref name="bayZ"/>: the west edge swings out by
    /// <paramref name="apron"/> across the bay's front, the room a bus needs to swing its tail in.
    /// </summary>
    public void ApronLane(float x, float z0, float z1, float w, float bayZ, float apron, float openingRadius)
    {
        if (z0 > z1) (z0, z1) = (z1, z0);
        var mouth = new Vector2((x + w * 0.5f) * S, bayZ * S);
        var east = new[] { V(x + w * 0.5f, z0), V(x + w * 0.5f, z1) };
        var westX = x - w * 0.5f;
        var west = new[]
        {
            V(westX, z0), V(westX, Math.Max(z0, bayZ - 18f)), V(westX - apron, Math.Max(z0, bayZ - 12f)),
            V(westX - apron, Math.Min(z1, bayZ + 15f)), V(westX, Math.Min(z1, bayZ + 21f)), V(westX, z1),
        };
        for (var i = 0; i + 1 < east.Length; i++) EdgeRow(east[i], east[i + 1], i > 0, mouth, openingRadius);
        for (var i = 0; i + 1 < west.Length; i++) EdgeRow(west[i], west[i + 1], i > 0, mouth, 0f);
    }

    private void EdgeRow(Vector2 a, Vector2 b, bool skipFirst, Vector2 opening, float radius)
    {
        var length = Vector2.Distance(a, b);
        if (length < 0.01f) return;
        var n = Math.Max(1, (int)MathF.Ceiling(length / EdgeSpacing));
        for (var k = skipFirst ? 1 : 0; k <= n; k++)
        {
            var p = Vector2.Lerp(a, b, k / (float)n);
            if (radius <= 0f || Vector2.Distance(p, opening) >= radius) Add(HurdleKind.Cone, p);
        }
    }

    /// <summary>A polyline moved sideways (positive: to the right of its direction), corners mitred.</summary>
    public static Vector2[] Offset(Vector2[] line, float by)
    {
        var result = new Vector2[line.Length];
        for (var i = 0; i < line.Length; i++)
        {
            var inDir = i > 0 ? Vector2.Normalize(line[i] - line[i - 1]) : Vector2.Normalize(line[1] - line[0]);
            var outDir = i + 1 < line.Length ? Vector2.Normalize(line[i + 1] - line[i]) : inDir;
            var rIn = new Vector2(inDir.Y, -inDir.X);
            var rOut = new Vector2(outDir.Y, -outDir.X);
            var m = rIn + rOut;
            if (m.LengthSquared() < 1e-4f) { result[i] = line[i] + rOut * by; continue; }
            m = Vector2.Normalize(m);
            var cos = MathF.Max(Vector2.Dot(m, rOut), 0.4f);
            result[i] = line[i] + m * (by / cos);
        }
        return result;
    }

    /// <summary>
    /// The bay's surround: a row of barriers across its closed end, and cones just outside its side lines
    /// (<paramref name="sideCones"/> a side), leaving the open end clear.
    /// </summary>
    public void BayFrame(int sideCones, bool backRow = true)
    {
        var bay = Course.Bay;
        var halfL = Course.BayLength * 0.5f;
        var halfW = Course.BayWidth * 0.5f;
        // The closed end is where the bus's front goes, unless it backs in.
        var closed = Course.ReverseIn ? -1f : 1f;
        if (backRow)
        {
            var z = closed * (halfL + 1.1f);
            var across = halfW + 0.6f;
            var pieces = Math.Max(1, (int)MathF.Ceiling(across * 2f / 2.1f));
            for (var i = 0; i < pieces; i++)
            {
                var x = -across + (i + 0.5f) * (across * 2f / pieces);
                Add(HurdleKind.Barrier, bay.ToWorld(x, z), bay.Heading + MathF.PI * 0.5f);
            }
        }
        for (var i = 0; i < sideCones; i++)
        {
            // From the closed end towards the open one, stopping short of the mouth.
            var z = closed * (halfL - 0.4f - i * (Course.BayLength * 0.7f / Math.Max(1, sideCones)));
            Add(HurdleKind.Cone, bay.ToWorld(-(halfW + 0.5f), z));
            Add(HurdleKind.Cone, bay.ToWorld(halfW + 0.5f, z));
        }
    }

    /// <summary>A white line painted on the ground (world metres).</summary>
    public void Paint(Vector2 a, Vector2 b) => Course.Paint.Add((a, b));

    /// <summary>A parked bus of the given model standing at a world pose.</summary>
    public void ParkedBus(GroundPose pose, int model) => Add(HurdleKind.ParkedBus, pose.Position, pose.Heading, model);

    /// <summary>Length of a parked bus model.</summary>
    public static float ModelLength(int model) => BusCatalog.Buses[model].Length;
}
