using System.Numerics;

namespace BusGame.Content.Town;

internal enum ShapeCategory { Road, Junction, Zone, Water, Building, Prop }

/// <summary>
/// A coarse grid of ground shapes (road corridors, junction mouths, zones, water, buildings, props)
/// for asking "is this spot free?" while decorating. Each query gives the clearance it wants from
/// each category of shape.
/// </summary>
internal sealed class ShapeIndex
{
    private const float CellSize = 32f;

    private enum Kind { Capsule, Circle, Box }

    private readonly record struct Shape(Kind Kind, ShapeCategory Category, Vector2 A, Vector2 B, float Radius, Footprint Box);

    private readonly List<Shape> shapes = new();
    private readonly Dictionary<(int, int), List<int>> cells = new();
    private readonly float maxClearance;
    private int[] visited = Array.Empty<int>();
    private int visitStamp;

    /// <param name="maxClearance">The largest clearance any query will ask for.</param>
    public ShapeIndex(float maxClearance) => this.maxClearance = maxClearance;

    public void AddCapsule(Vector2 a, Vector2 b, float radius, ShapeCategory category) =>
        Add(new Shape(Kind.Capsule, category, a, b, radius, default), Vector2.Min(a, b) - new Vector2(radius), Vector2.Max(a, b) + new Vector2(radius));

    public void AddCircle(Vector2 centre, float radius, ShapeCategory category) =>
        Add(new Shape(Kind.Circle, category, centre, centre, radius, default), centre - new Vector2(radius), centre + new Vector2(radius));

    public void AddBox(Footprint box, ShapeCategory category)
    {
        var (min, max) = box.Bounds();
        Add(new Shape(Kind.Box, category, box.Centre, box.Centre, 0, box), min, max);
    }

    private void Add(Shape shape, Vector2 min, Vector2 max)
    {
        int index = shapes.Count;
        shapes.Add(shape);
        // Registered in every cell its bounds, grown by the largest clearance, touch.
        min -= new Vector2(maxClearance);
        max += new Vector2(maxClearance);
        for (int cx = Cell(min.X); cx <= Cell(max.X); cx++)
            for (int cz = Cell(min.Y); cz <= Cell(max.Y); cz++)
            {
                if (!cells.TryGetValue((cx, cz), out var list)) cells[(cx, cz)] = list = new List<int>();
                list.Add(index);
            }
    }

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    /// <summary>True when any shape comes closer to the rectangle than the clearance asked for its category.</summary>
    public bool Blocks(Footprint box, Func<ShapeCategory, float> clearance)
    {
        var (min, max) = box.Bounds();
        return Any(min, max, shape =>
        {
            float c = clearance(shape.Category);
            if (c < 0) return false;
            return shape.Kind switch
            {
                Kind.Capsule => GroundGeometry.SegmentFootprint(shape.A, shape.B, box) < shape.Radius + c,
                Kind.Circle => GroundGeometry.PointFootprint(shape.A, box) < shape.Radius + c,
                _ => GroundGeometry.Separation(shape.Box, box) < c,
            };
        });
    }

    /// <summary>True when any shape comes closer to a disc than the clearance asked for its category.</summary>
    public bool Blocks(Vector2 point, float radius, Func<ShapeCategory, float> clearance) =>
        Any(point - new Vector2(radius), point + new Vector2(radius), shape =>
        {
            float c = clearance(shape.Category);
            if (c < 0) return false;
            return shape.Kind switch
            {
                Kind.Capsule => GroundGeometry.PointSegment(point, shape.A, shape.B) < shape.Radius + radius + c,
                Kind.Circle => Vector2.Distance(point, shape.A) < shape.Radius + radius + c,
                _ => GroundGeometry.PointFootprint(point, shape.Box) < radius + c,
            };
        });

    private bool Any(Vector2 min, Vector2 max, Func<Shape, bool> test)
    {
        if (visited.Length < shapes.Count) visited = new int[Math.Max(shapes.Count * 2, 256)];
        visitStamp++;
        for (int cx = Cell(min.X); cx <= Cell(max.X); cx++)
            for (int cz = Cell(min.Y); cz <= Cell(max.Y); cz++)
            {
                if (!cells.TryGetValue((cx, cz), out var list)) continue;
                foreach (int i in list)
                {
                    if (visited[i] == visitStamp) continue;
                    visited[i] = visitStamp;
                    if (test(shapes[i])) return true;
                }
            }
        return false;
    }
}
