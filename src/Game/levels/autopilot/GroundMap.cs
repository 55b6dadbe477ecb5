using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// A pose on the flat ground: position and heading in radians (0 faces +z, positive turns right towards +x,
/// the way the bus's own yaw turns).
/// </summary>
public readonly record struct GroundPose(float X, float Z, float Heading)
{
    public Vector2 Position => new(X, Z);
    public Vector2 Forward => new(MathF.Sin(Heading), MathF.Cos(Heading));
    public Vector2 Right => new(MathF.Cos(Heading), -MathF.Sin(Heading));

    public static GroundPose Of(Transform t)
    {
        var f = t.Forward;
        return new GroundPose(t.Position.X, t.Position.Z, MathF.Atan2(f.X, f.Z));
    }

    /// <summary>
    /// Where the bus is after moving <paramref name="distance"/> metres along its heading (negative: backwards)
    /// on a curve of <paramref name="curvature"/> (heading change per metre of forward travel).
    /// </summary>
    public GroundPose Advance(float distance, float curvature)
    {
        var turn = curvature * distance;
        if (MathF.Abs(turn) < 1e-4f)
        {
            var mid = Heading + turn * 0.5f;
            return new GroundPose(X + MathF.Sin(mid) * distance, Z + MathF.Cos(mid) * distance, Heading + turn);
        }
        var h = Heading + turn;
        return new GroundPose(X + (MathF.Cos(Heading) - MathF.Cos(h)) / curvature, Z + (MathF.Sin(h) - MathF.Sin(Heading)) / curvature, h);
    }

    /// <summary>The heading difference to <paramref name="other"/>, in −π..π.</summary>
    public float HeadingTo(GroundPose other) => WrapAngle(other.Heading - Heading);

    public static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }

    /// <summary>A point given in this pose's frame (x to its right, z ahead) in the world.</summary>
    public Vector2 ToWorld(float x, float z) => Position + Right * x + Forward * z;

    /// <summary>A world point in this pose's frame (x to its right, z ahead).</summary>
    public Vector2 ToLocal(Vector2 world)
    {
        var d = world - Position;
        return new Vector2(Vector2.Dot(d, Right), Vector2.Dot(d, Forward));
    }
}

/// <summary>
/// What stands on the ground round the bus, as a driver sees it: the solid things it must not touch (cones,
/// barriers, parked buses, walls), kept as boxes and discs on the ground plane and bucketed on a coarse grid,
/// so asking whether the bus fits at a pose costs a handful of overlap tests.
/// </summary>
public sealed class GroundMap
{
    private struct Box
    {
        public Vector2 Centre, AxisX, AxisZ;
        public float HalfX, HalfZ, Radius;
    }

    private struct Disc
    {
        public Vector2 Centre;
        public float Radius;
    }

    private const float BucketSize = 4f;

    private readonly List<Box> _boxes = new();
    private readonly List<Disc> _discs = new();
    private readonly List<Collider> _found = new();
    private List<int>[] _buckets = [];
    private int _cols, _rows;
    private Vector2 _min, _max;

    /// <summary>The area the map covers (everything outside it counts as blocked).</summary>
    public Vector2 Min => _min;
    public Vector2 Max => _max;
    public int Count => _boxes.Count + _discs.Count;

    /// <summary>
    /// Reads the solid colliders within <paramref name="radius"/> of <paramref name="centre"/> that stand as
    /// high as a bus (flat ground pieces and triggers are not in the way), leaving out <paramref name="self"/>.
    /// </summary>
    public void Read(PhysicsWorld physics, Vector3 centre, float radius, SceneObject? self)
    {
        _boxes.Clear();
        _discs.Clear();
        physics.OverlapSphere(centre, radius, _found, includeTriggers: false);
        foreach (var c in _found)
        {
            if (self is not null && (c.Owner == self || c.Transform.IsChildOf(self.Transform))) continue;
            var b = c.WorldBounds;
            if (b.Max.Y < 0.12f || b.Min.Y > 2.5f) continue;
            var t = c.Transform;
            switch (c)
            {
                case BoxCollider box:
                {
                    var s = t.LossyScale;
                    var p = t.TransformPoint(box.Center);
                    var f = t.Forward;
                    var ax = new Vector2(f.Z, -f.X);
                    var az = new Vector2(f.X, f.Z);
                    if (az.LengthSquared() < 1e-6f) { ax = Vector2.UnitX; az = Vector2.UnitY; }
                    else { ax = Vector2.Normalize(ax); az = Vector2.Normalize(az); }
                    AddBox(new Vector2(p.X, p.Z), ax, az, MathF.Abs(box.Size.X * s.X) * 0.5f, MathF.Abs(box.Size.Z * s.Z) * 0.5f);
                    break;
                }
                case SphereCollider sphere:
                {
                    var p = t.TransformPoint(sphere.Center);
                    AddDisc(new Vector2(p.X, p.Z), sphere.Radius * MathF.Max(t.LossyScale.X, t.LossyScale.Z));
                    break;
                }
                default:
                {
                    var mid = b.Center;
                    AddBox(new Vector2(mid.X, mid.Z), Vector2.UnitX, Vector2.UnitY, b.Size.X * 0.5f, b.Size.Z * 0.5f);
                    break;
                }
            }
        }
        var r = new Vector2(radius);
        Index(new Vector2(centre.X, centre.Z) - r, new Vector2(centre.X, centre.Z) + r);
    }

    public void Clear()
    {
        _boxes.Clear();
        _discs.Clear();
    }

    /// <summary>A box on the ground: centre, its own x and z axes (unit), half sizes.</summary>
    public void AddBox(Vector2 centre, Vector2 axisX, Vector2 axisZ, float halfX, float halfZ) =>
        _boxes.Add(new Box { Centre = centre, AxisX = axisX, AxisZ = axisZ, HalfX = halfX, HalfZ = halfZ, Radius = MathF.Sqrt(halfX * halfX + halfZ * halfZ) });

    public void AddDisc(Vector2 centre, float radius) => _discs.Add(new Disc { Centre = centre, Radius = radius });

    /// <summary>Buckets the shapes over the area from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void Index(Vector2 min, Vector2 max)
    {
        _min = min;
        _max = max;
        _cols = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / BucketSize));
        _rows = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / BucketSize));
        var n = _cols * _rows;
        if (_buckets.Length < n)
        {
            var grown = new List<int>[n];
            Array.Copy(_buckets, grown, _buckets.Length);
            _buckets = grown;
        }
        for (var i = 0; i < n; i++) (_buckets[i] ??= new List<int>()).Clear();
        for (var i = 0; i < _boxes.Count; i++)
        {
            var b = _boxes[i];
            var ex = MathF.Abs(b.AxisX.X) * b.HalfX + MathF.Abs(b.AxisZ.X) * b.HalfZ;
            var ez = MathF.Abs(b.AxisX.Y) * b.HalfX + MathF.Abs(b.AxisZ.Y) * b.HalfZ;
            Bucket(b.Centre - new Vector2(ex, ez), b.Centre + new Vector2(ex, ez), i);
        }
        for (var i = 0; i < _discs.Count; i++)
        {
            var d = _discs[i];
            Bucket(d.Centre - new Vector2(d.Radius), d.Centre + new Vector2(d.Radius), ~i);
        }
    }

    private void Bucket(Vector2 lo, Vector2 hi, int id)
    {
        int c0 = Col(lo.X), c1 = Col(hi.X), r0 = Row(lo.Y), r1 = Row(hi.Y);
        for (var r = r0; r <= r1; r++)
            for (var c = c0; c <= c1; c++) _buckets[r * _cols + c].Add(id);
    }

    private int Col(float x) => Math.Clamp((int)((x - _min.X) / BucketSize), 0, _cols - 1);
    private int Row(float z) => Math.Clamp((int)((z - _min.Y) / BucketSize), 0, _rows - 1);

    /// <summary>Whether a rectangle (centre and heading of <paramref name="pose"/>, half sizes) touches anything or leaves the map.</summary>
    public bool Blocked(GroundPose pose, float halfWidth, float halfLength)
    {
        var c = pose.Position;
        var ax = pose.Right;
        var az = pose.Forward;
        var ex = MathF.Abs(ax.X) * halfWidth + MathF.Abs(az.X) * halfLength;
        var ez = MathF.Abs(ax.Y) * halfWidth + MathF.Abs(az.Y) * halfLength;
        if (c.X - ex < _min.X || c.X + ex > _max.X || c.Y - ez < _min.Y || c.Y + ez > _max.Y) return true;
        var radius = MathF.Sqrt(halfWidth * halfWidth + halfLength * halfLength);
        int c0 = Col(c.X - ex), c1 = Col(c.X + ex), r0 = Row(c.Y - ez), r1 = Row(c.Y + ez);
        for (var r = r0; r <= r1; r++)
            for (var col = c0; col <= c1; col++)
                foreach (var id in _buckets[r * _cols + col])
                {
                    if (id >= 0)
                    {
                        var b = _boxes[id];
                        if (Vector2.DistanceSquared(b.Centre, c) > (b.Radius + radius) * (b.Radius + radius)) continue;
                        if (BoxesOverlap(c, ax, az, halfWidth, halfLength, b)) return true;
                    }
                    else
                    {
                        var d = _discs[~id];
                        var local = d.Centre - c;
                        var lx = Math.Clamp(Vector2.Dot(local, ax), -halfWidth, halfWidth);
                        var lz = Math.Clamp(Vector2.Dot(local, az), -halfLength, halfLength);
                        var nearest = c + ax * lx + az * lz;
                        if (Vector2.DistanceSquared(nearest, d.Centre) < d.Radius * d.Radius) return true;
                    }
                }
        return false;
    }

    /// <summary>Whether a disc of <paramref name="radius"/> at <paramref name="p"/> touches anything.</summary>
    public bool DiscBlocked(Vector2 p, float radius) => Blocked(new GroundPose(p.X, p.Y, 0f), radius, radius);

    private static bool BoxesOverlap(Vector2 c, Vector2 ax, Vector2 az, float hx, float hz, in Box b)
    {
        var d = b.Centre - c;
        // Separating axes: the two axes of each rectangle.
        return !Separated(d, ax, hx, hz, ax, az, b) && !Separated(d, az, hx, hz, ax, az, b)
            && !Separated(d, b.AxisX, hx, hz, ax, az, b) && !Separated(d, b.AxisZ, hx, hz, ax, az, b);
    }

    private static bool Separated(Vector2 d, Vector2 axis, float hx, float hz, Vector2 ax, Vector2 az, in Box b)
    {
        var ra = hx * MathF.Abs(Vector2.Dot(ax, axis)) + hz * MathF.Abs(Vector2.Dot(az, axis));
        var rb = b.HalfX * MathF.Abs(Vector2.Dot(b.AxisX, axis)) + b.HalfZ * MathF.Abs(Vector2.Dot(b.AxisZ, axis));
        return MathF.Abs(Vector2.Dot(d, axis)) > ra + rb;
    }
}
