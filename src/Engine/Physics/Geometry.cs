using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

/// <summary>
/// The ground-plane mapping. Our world is left-handed, Y up, Z forward; the plane solver works in x,y.
/// Our (x, z) is its (x, y). A yaw of ψ radians about +Y (positive turns +Z towards +X, clockwise seen
/// from above) is a solver angle of −ψ, which keeps local points mapping the same way in both.
/// </summary>
internal static class Plane
{
    public static AVec ToPlane(Vector3 v) => new(v.X, v.Z);
    public static Vector3 FromPlane(AVec v, float y = 0f) => new(v.X, y, v.Y);

    /// <summary>Yaw in radians of a rotation (0 faces +Z, +π/2 faces +X).</summary>
    public static float YawOf(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        if (f.X * f.X + f.Z * f.Z > 1e-8f) return MathF.Atan2(f.X, f.Z);
        // Facing straight up or down: the right axis still carries the heading.
        var r = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(-r.Z, r.X);
    }

    public static float WrapPi(float a)
    {
        a %= MathF.Tau;
        if (a > MathF.PI) a -= MathF.Tau;
        else if (a < -MathF.PI) a += MathF.Tau;
        return a;
    }
}

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// A collider's shape in world space: a footprint on the plane (yaw only; pitch and roll are drawn, not
/// simulated) and a vertical extent. Queries and the character sweep test against these directly.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    /// <summary>Cosine and sine of the world yaw; local (x, z) maps to (x·c + z·s, −x·s + z·c).</summary>
    public float Cos, Sin;
    /// <summary>Box half extents on the collider's own axes; for round shapes only Y (half height) is used.</summary>
    public Vector3 Half;
    public float Radius;
    public float Yaw;
    public Vector3 Min, Max;

    public readonly float Bottom => Min.Y;
    public readonly float Top => Max.Y;

    public void FinishBounds()
    {
        float ex, ez;
        if (Kind == ShapeKind.Box)
        {
            var ac = MathF.Abs(Cos);
            var asn = MathF.Abs(Sin);
            ex = ac * Half.X + asn * Half.Z;
            ez = asn * Half.X + ac * Half.Z;
        }
        else ex = ez = Radius;
        var ey = Half.Y;
        Min = new Vector3(Center.X - ex, Center.Y - ey, Center.Z - ez);
        Max = new Vector3(Center.X + ex, Center.Y + ey, Center.Z + ez);
    }

    public readonly Vector3 ToLocal(Vector3 p)
    {
        var dx = p.X - Center.X;
        var dz = p.Z - Center.Z;
        return new Vector3(dx * Cos - dz * Sin, p.Y - Center.Y, dx * Sin + dz * Cos);
    }

    public readonly Vector3 DirToLocal(Vector3 d) => new(d.X * Cos - d.Z * Sin, d.Y, d.X * Sin + d.Z * Cos);

    public readonly Vector3 DirToWorld(Vector3 l) => new(l.X * Cos + l.Z * Sin, l.Y, -l.X * Sin + l.Z * Cos);

    public readonly Vector3 ToWorld(Vector3 l) => Center + DirToWorld(l);

    public readonly bool VerticalOverlap(in WorldShape o) => Min.Y < o.Max.Y && o.Min.Y < Max.Y;

    public readonly bool BoundsOverlap(Vector3 min, Vector3 max)
        => Min.X <= max.X && Max.X >= min.X && Min.Y <= max.Y && Max.Y >= min.Y && Min.Z <= max.Z && Max.Z >= min.Z;

    /// <summary>Lowest and highest points of a capsule's inner segment.</summary>
    private readonly (Vector3 A, Vector3 B) Segment()
    {
        var h = MathF.Max(0f, Half.Y - Radius);
        return (Center - new Vector3(0, h, 0), Center + new Vector3(0, h, 0));
    }

    /// <summary>Point of the solid closest to <paramref name="p"/> (p itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                var l = ToLocal(p);
                var c = Vector3.Clamp(l, -Half, Half);
                return ToWorld(c);
            }
            case ShapeKind.Sphere:
            {
                var d = p - Center;
                var len = d.Length();
                return len <= Radius ? p : Center + d * (Radius / len);
            }
            default:
            {
                var (a, b) = Segment();
                var s = new Vector3(Center.X, Math.Clamp(p.Y, a.Y, b.Y), Center.Z);
                var d = p - s;
                var len = d.Length();
                return len <= Radius ? p : s + d * (Radius / len);
            }
        }
    }

    /// <summary>Signed distance from <paramref name="p"/> to the surface (negative inside).</summary>
    public readonly float SignedDistance(Vector3 p)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                var q = Vector3.Abs(ToLocal(p)) - Half;
                var outside = Vector3.Max(q, Vector3.Zero).Length();
                var inside = MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f);
                return outside + inside;
            }
            case ShapeKind.Sphere:
                return (p - Center).Length() - Radius;
            default:
            {
                var (a, b) = Segment();
                var s = new Vector3(Center.X, Math.Clamp(p.Y, a.Y, b.Y), Center.Z);
                return (p - s).Length() - Radius;
            }
        }
    }

    /// <summary>Whether the footprints on the plane overlap (touching does not count).</summary>
    public readonly bool FootprintOverlaps(in WorldShape o)
    {
        if (Min.X >= o.Max.X || o.Min.X >= Max.X || Min.Z >= o.Max.Z || o.Min.Z >= Max.Z) return false;
        if (Kind != ShapeKind.Box && o.Kind != ShapeKind.Box)
        {
            var dx = Center.X - o.Center.X;
            var dz = Center.Z - o.Center.Z;
            var r = Radius + o.Radius;
            return dx * dx + dz * dz < r * r;
        }
        if (Kind == ShapeKind.Box && o.Kind == ShapeKind.Box) return BoxesOverlap(this, o);
        return Kind == ShapeKind.Box ? BoxCircleOverlap(this, o) : BoxCircleOverlap(o, this);
    }

    private static bool BoxCircleOverlap(in WorldShape box, in WorldShape circle)
    {
        var l = box.ToLocal(circle.Center);
        var cx = Math.Clamp(l.X, -box.Half.X, box.Half.X);
        var cz = Math.Clamp(l.Z, -box.Half.Z, box.Half.Z);
        var ex = l.X - cx;
        var ez = l.Z - cz;
        return ex * ex + ez * ez < circle.Radius * circle.Radius;
    }

    private static bool BoxesOverlap(in WorldShape a, in WorldShape b)
    {
        // Separating axes: the two edge directions of each box.
        return !Separated(a, b, a.Cos, -a.Sin) && !Separated(a, b, a.Sin, a.Cos)
            && !Separated(a, b, b.Cos, -b.Sin) && !Separated(a, b, b.Sin, b.Cos);
    }

    private static bool Separated(in WorldShape a, in WorldShape b, float ax, float az)
    {
        var dist = MathF.Abs((b.Center.X - a.Center.X) * ax + (b.Center.Z - a.Center.Z) * az);
        return dist >= Extent(a, ax, az) + Extent(b, ax, az);
    }

    /// <summary>Half the width of a box measured along a world direction on the plane.</summary>
    private static float Extent(in WorldShape s, float ax, float az)
    {
        // The box's local x axis is (cos, −sin) and its local z axis (sin, cos) in world x, z.
        return s.Half.X * MathF.Abs(ax * s.Cos - az * s.Sin) + s.Half.Z * MathF.Abs(ax * s.Sin + az * s.Cos);
    }

    public readonly bool OverlapsSphere(Vector3 c, float r)
    {
        var q = ClosestPoint(c);
        return (q - c).LengthSquared() <= r * r;
    }

    /// <summary>
    /// First entry of a ray into the solid within [0, maxT]. A ray starting inside reports nothing,
    /// as a ray from inside a wall should not hit that wall.
    /// </summary>
    public readonly bool Raycast(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        switch (Kind)
        {
            case ShapeKind.Box: return RayBox(o, d, maxT, out t, out normal);
            case ShapeKind.Sphere: return RaySphere(Center, Radius, o, d, maxT, out t, out normal);
            default: return RayCapsule(o, d, maxT, out t, out normal);
        }
    }

    private readonly bool RayBox(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var lo = ToLocal(o);
        var ld = DirToLocal(d);
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            var di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            var hi = i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            var s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tEnter) { tEnter = t1; axis = i; sign = s; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (axis < 0 || tEnter < 0f || tEnter > maxT) return false;
        t = tEnter;
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = DirToWorld(ln);
        return true;
    }

    private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var oc = o - c;
        var cc = oc.LengthSquared() - r * r;
        if (cc <= 0f) return false;
        var b = Vector3.Dot(oc, d);
        if (b > 0f) return false;
        var h = b * b - cc;
        if (h < 0f) return false;
        t = -b - MathF.Sqrt(h);
        if (t < 0f || t > maxT) return false;
        normal = Vector3.Normalize(o + d * t - c);
        return true;
    }

    private readonly bool RayCapsule(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var (a, b) = Segment();
        // From inside: no hit.
        var sIn = new Vector3(Center.X, Math.Clamp(o.Y, a.Y, b.Y), Center.Z);
        if ((o - sIn).LengthSquared() <= Radius * Radius) return false;
        var best = float.PositiveInfinity;
        var bestN = Vector3.Zero;
        // Side of the vertical cylinder.
        var dx = d.X; var dz = d.Z;
        var qa = dx * dx + dz * dz;
        if (qa > 1e-12f)
        {
            var ox = o.X - Center.X; var oz = o.Z - Center.Z;
            var qb = ox * dx + oz * dz;
            var qc = ox * ox + oz * oz - Radius * Radius;
            var h = qb * qb - qa * qc;
            if (h >= 0f)
            {
                var tc = (-qb - MathF.Sqrt(h)) / qa;
                var y = o.Y + d.Y * tc;
                if (tc >= 0f && y >= a.Y && y <= b.Y && tc < best)
                {
                    best = tc;
                    var p = o + d * tc;
                    bestN = Vector3.Normalize(new Vector3(p.X - Center.X, 0, p.Z - Center.Z));
                }
            }
        }
        if (RaySphere(a, Radius, o, d, maxT, out var t1, out var n1) && t1 < best) { best = t1; bestN = n1; }
        if (RaySphere(b, Radius, o, d, maxT, out var t2, out var n2) && t2 < best) { best = t2; bestN = n2; }
        if (best > maxT) return false;
        t = best;
        normal = bestN;
        return true;
    }
}

/// <summary>The local shape of a collider relative to the solver body that carries it; rebuilt when it changes.</summary>
internal struct LocalShape
{
    public ShapeKind Kind;
    public float X, Z, Angle, HalfX, HalfZ, Radius;

    public readonly bool SameAs(in LocalShape o)
    {
        const float eps = 1e-5f;
        return Kind == o.Kind && MathF.Abs(X - o.X) < eps && MathF.Abs(Z - o.Z) < eps
            && MathF.Abs(Plane.WrapPi(Angle - o.Angle)) < eps && MathF.Abs(HalfX - o.HalfX) < eps
            && MathF.Abs(HalfZ - o.HalfZ) < eps && MathF.Abs(Radius - o.Radius) < eps;
    }
}
