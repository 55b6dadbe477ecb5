using System.Numerics;

namespace BusGame.Content.Town;

/// <summary>Which side of a road, seen along its direction (from its first point to its last).</summary>
public enum RoadSide { Left = -1, Right = 1 }

/// <summary>A centreline with measured length: points along it by distance or by fraction.</summary>
public class Polyline
{
    private readonly Vector3[] points;
    private readonly float[] cumulative;

    public Polyline(IReadOnlyList<Vector3> points)
    {
        if (points.Count < 2) throw new ArgumentException("A polyline needs two points at least.", nameof(points));
        this.points = points.ToArray();
        cumulative = new float[this.points.Length];
        for (int i = 1; i < this.points.Length; i++)
        {
            float step = Vector3.Distance(this.points[i - 1], this.points[i]);
            if (step < 1e-3f) throw new ArgumentException($"Repeated point {this.points[i]} in a polyline.", nameof(points));
            cumulative[i] = cumulative[i - 1] + step;
        }
    }

    public IReadOnlyList<Vector3> Points => points;
    public float Length => cumulative[^1];
    public Vector3 Start => points[0];
    public Vector3 End => points[^1];

    private int SegmentAt(float distance)
    {
        int index = Array.BinarySearch(cumulative, distance);
        if (index < 0) index = ~index - 1;
        return Math.Clamp(index, 0, points.Length - 2);
    }

    public Vector3 PointAt(float distance)
    {
        distance = Math.Clamp(distance, 0, Length);
        int i = SegmentAt(distance);
        float span = cumulative[i + 1] - cumulative[i];
        return Vector3.Lerp(points[i], points[i + 1], (distance - cumulative[i]) / span);
    }

    /// <summary>Unit direction of travel at a distance (the segment's, or the average at a vertex).</summary>
    public Vector3 DirectionAt(float distance)
    {
        distance = Math.Clamp(distance, 0, Length);
        int i = SegmentAt(distance);
        var here = Vector3.Normalize(points[i + 1] - points[i]);
        // Exactly on an inner vertex: blend the two segments so offsets there do not kink.
        if (i > 0 && MathF.Abs(distance - cumulative[i]) < 1e-3f)
            return Vector3.Normalize(here + Vector3.Normalize(points[i] - points[i - 1]));
        return here;
    }

    /// <summary>Unit vector to the right of the direction of travel at a distance.</summary>
    public Vector3 RightAt(float distance)
    {
        var d = DirectionAt(distance);
        return new Vector3(d.Z, 0, -d.X);
    }

    /// <summary>
    /// A pose <paramref name="offset"/> metres from the centreline on <paramref name="side"/>, at
    /// fraction <paramref name="t"/> of the length. It faces the way traffic drives on that side
    /// (traffic keeps right): along the polyline on the right, against it on the left.
    /// </summary>
    public Pose PoseAt(float t, RoadSide side, float offset) => PoseAtDistance(t * Length, side, offset);

    public Pose PoseAtDistance(float distance, RoadSide side, float offset)
    {
        var direction = DirectionAt(distance);
        var position = PointAt(distance) + RightAt(distance) * ((int)side * offset);
        return Pose.Facing(position, side == RoadSide.Right ? direction : -direction);
    }

    /// <summary>Nearest centreline point to a ground position: distance along, and signed lateral offset (+ right).</summary>
    public (float Distance, float Lateral) Project(Vector3 position)
    {
        var p = Ground.Flat(position);
        float best = float.PositiveInfinity, along = 0, lateral = 0;
        for (int i = 1; i < points.Length; i++)
        {
            var a = Ground.Flat(points[i - 1]);
            var b = Ground.Flat(points[i]);
            float d = GroundGeometry.PointSegment(p, a, b, out float t);
            if (d >= best) continue;
            best = d;
            along = cumulative[i - 1] + t * (cumulative[i] - cumulative[i - 1]);
            var right = Ground.RightOf(Vector2.Normalize(b - a));
            lateral = Vector2.Dot(p - (a + (b - a) * t), right);
        }
        return (along, lateral);
    }

    public float DistanceTo(Vector3 position) => GroundGeometry.PointPolyline(Ground.Flat(position), points);

    /// <summary>The centreline offset sideways (+ right) between two distances, sampled at its own vertices.</summary>
    public List<Vector3> Offset(float offset, float from, float to)
    {
        var result = new List<Vector3>();
        if (to - from < 1e-3f) return result;
        void Add(float d)
        {
            var p = PointAt(d) + RightAt(d) * offset;
            if (result.Count == 0 || Vector3.Distance(result[^1], p) > 0.05f) result.Add(p);
        }
        Add(from);
        for (int i = 1; i < points.Length - 1; i++)
            if (cumulative[i] > from && cumulative[i] < to) Add(cumulative[i]);
        Add(to);
        return result;
    }

    /// <summary>Distances from <paramref name="from"/> to <paramref name="to"/> split evenly into steps no longer than <paramref name="maxStep"/>.</summary>
    public static IEnumerable<float> Steps(float from, float to, float maxStep)
    {
        int count = Math.Max(1, (int)MathF.Ceiling((to - from) / maxStep - 1e-4f));
        for (int i = 0; i <= count; i++) yield return from + (to - from) * i / count;
    }
}
