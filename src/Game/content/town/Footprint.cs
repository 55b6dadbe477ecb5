using System.Numerics;

namespace BusGame.Content.Town;

/// <summary>
/// A rectangle on the ground: centre, half-size and yaw. <see cref="HalfSize"/>.X runs along the
/// rectangle's right axis and .Y along its forward axis (at yaw 0: x and z).
/// </summary>
public readonly record struct Footprint(Vector2 Centre, Vector2 HalfSize, float Yaw)
{
    public static Footprint FromBounds(float minX, float minZ, float maxX, float maxZ) =>
        new(new Vector2((minX + maxX) / 2, (minZ + maxZ) / 2), new Vector2((maxX - minX) / 2, (maxZ - minZ) / 2), 0);

    /// <summary>A rectangle centred on a pose: width across its heading, length along it.</summary>
    public static Footprint Around(Pose pose, float width, float length) =>
        new(Ground.Flat(pose.Position), new Vector2(width / 2, length / 2), pose.Yaw);

    public Vector2 RightAxis => Ground.Flat(Ground.Right(Yaw));
    public Vector2 ForwardAxis => Ground.Flat(Ground.Forward(Yaw));
    public float Area => 4 * HalfSize.X * HalfSize.Y;

    public Vector2 ToLocal(Vector2 p)
    {
        var d = p - Centre;
        return new Vector2(Vector2.Dot(d, RightAxis), Vector2.Dot(d, ForwardAxis));
    }

    public Vector2 ToWorld(Vector2 local) => Centre + RightAxis * local.X + ForwardAxis * local.Y;

    public bool Contains(Vector2 p, float margin = 0)
    {
        var l = ToLocal(p);
        return MathF.Abs(l.X) <= HalfSize.X + margin && MathF.Abs(l.Y) <= HalfSize.Y + margin;
    }

    public bool Contains(Vector3 p, float margin = 0) => Contains(Ground.Flat(p), margin);

    /// <summary>Corners counter-clockwise seen from above, starting at back-left.</summary>
    public Vector2[] Corners()
    {
        var r = RightAxis * HalfSize.X;
        var f = ForwardAxis * HalfSize.Y;
        return new[] { Centre - r - f, Centre + r - f, Centre + r + f, Centre - r + f };
    }

    public Footprint Grown(float margin) => this with { HalfSize = HalfSize + new Vector2(margin, margin) };

    /// <summary>Bounding box (min, max) on the ground.</summary>
    public (Vector2 Min, Vector2 Max) Bounds()
    {
        var r = RightAxis * HalfSize.X;
        var f = ForwardAxis * HalfSize.Y;
        var extent = new Vector2(MathF.Abs(r.X) + MathF.Abs(f.X), MathF.Abs(r.Y) + MathF.Abs(f.Y));
        return (Centre - extent, Centre + extent);
    }
}

/// <summary>Distances and overlaps of the few ground shapes the town uses.</summary>
public static class GroundGeometry
{
    /// <summary>Distance from a point to a segment; t is the parameter of the nearest point.</summary>
    public static float PointSegment(Vector2 p, Vector2 a, Vector2 b, out float t)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        t = lengthSquared <= 1e-12f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    public static float PointSegment(Vector2 p, Vector2 a, Vector2 b) => PointSegment(p, a, b, out _);

    /// <summary>Distance from a point to a rectangle (0 inside).</summary>
    public static float PointFootprint(Vector2 p, Footprint f)
    {
        var l = f.ToLocal(p);
        float dx = MathF.Max(MathF.Abs(l.X) - f.HalfSize.X, 0);
        float dy = MathF.Max(MathF.Abs(l.Y) - f.HalfSize.Y, 0);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Distance from a segment to a rectangle (0 when they touch or cross).</summary>
    public static float SegmentFootprint(Vector2 a, Vector2 b, Footprint f)
    {
        var la = f.ToLocal(a);
        var lb = f.ToLocal(b);
        if (SegmentHitsBox(la, lb, f.HalfSize)) return 0;
        float best = MathF.Min(PointFootprint(a, f), PointFootprint(b, f));
        foreach (var corner in f.Corners()) best = MathF.Min(best, PointSegment(corner, a, b));
        return best;
    }

    // Liang–Barsky clip of a segment against the box |x| <= h.X, |y| <= h.Y.
    private static bool SegmentHitsBox(Vector2 a, Vector2 b, Vector2 h)
    {
        float t0 = 0, t1 = 1;
        var d = b - a;
        return Clip(-d.X, a.X + h.X, ref t0, ref t1) && Clip(d.X, h.X - a.X, ref t0, ref t1)
            && Clip(-d.Y, a.Y + h.Y, ref t0, ref t1) && Clip(d.Y, h.Y - a.Y, ref t0, ref t1);
    }

    private static bool Clip(float p, float q, ref float t0, ref float t1)
    {
        if (MathF.Abs(p) < 1e-12f) return q >= 0;
        float r = q / p;
        if (p < 0)
        {
            if (r > t1) return false;
            if (r > t0) t0 = r;
        }
        else
        {
            if (r < t0) return false;
            if (r < t1) t1 = r;
        }
        return true;
    }

    /// <summary>
    /// The largest gap between two rectangles along any of their axes: negative when they overlap
    /// (the depth of the shallowest axis), positive when apart (a lower bound of their distance).
    /// </summary>
    public static float Separation(Footprint a, Footprint b)
    {
        float best = float.NegativeInfinity;
        Span<Vector2> axes = stackalloc Vector2[] { a.RightAxis, a.ForwardAxis, b.RightAxis, b.ForwardAxis };
        foreach (var axis in axes)
        {
            float ca = Vector2.Dot(a.Centre, axis), cb = Vector2.Dot(b.Centre, axis);
            float ra = Radius(a, axis), rb = Radius(b, axis);
            best = MathF.Max(best, MathF.Abs(ca - cb) - ra - rb);
        }
        return best;
    }

    private static float Radius(Footprint f, Vector2 axis) =>
        MathF.Abs(Vector2.Dot(f.RightAxis, axis)) * f.HalfSize.X + MathF.Abs(Vector2.Dot(f.ForwardAxis, axis)) * f.HalfSize.Y;

    public static bool Overlap(Footprint a, Footprint b) => Separation(a, b) < 0;

    /// <summary>Distance from a point to a polyline.</summary>
    public static float PointPolyline(Vector2 p, IReadOnlyList<Vector3> points)
    {
        float best = float.PositiveInfinity;
        for (int i = 1; i < points.Count; i++)
            best = MathF.Min(best, PointSegment(p, Ground.Flat(points[i - 1]), Ground.Flat(points[i])));
        return best;
    }

    /// <summary>Distance from a rectangle to a polyline.</summary>
    public static float FootprintPolyline(Footprint f, IReadOnlyList<Vector3> points)
    {
        float best = float.PositiveInfinity;
        for (int i = 1; i < points.Count; i++)
            best = MathF.Min(best, SegmentFootprint(Ground.Flat(points[i - 1]), Ground.Flat(points[i]), f));
        return best;
    }
}
