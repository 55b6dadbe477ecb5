using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>The shapes everything in the game is built from. <see cref="Custom"/> is a mesh made by a <see cref="MeshBuilder"/> or by hand.</summary>
public enum PrimitiveKind { Custom, Box, Cylinder, Sphere, Plane, Capsule, Cone, Wedge }

/// <summary>A run of triangle indices drawn with one material slot of the renderer.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Triangles in the game's own frame (left-handed, Y up, Z forward). Winding rule: for every triangle
/// (a, b, c), cross(b − a, c − a) points out of the front face — clockwise as seen from the front, which is
/// what the window backend turns into its own convention when it uploads the mesh.
/// <para>Every vertex has a normal, a texture coordinate and a colour; parts composed by a <see cref="MeshBuilder"/>
/// carry their own colours, which the renderer multiplies by the material colour.</para>
/// </summary>
public sealed class Mesh
{
    private Vector3[] _positions;
    private Vector3[] _normals;
    private Vector2[] _uvs;
    private Color[] _colors;
    private int[] _indices;
    private SubMesh[] _subMeshes;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color[] colors, int[] indices, SubMesh[]? subMeshes = null)
    {
        Name = name;
        _positions = positions; _normals = normals; _uvs = uvs; _colors = colors; _indices = indices;
        _subMeshes = subMeshes ?? [new SubMesh(0, indices.Length)];
        Validate();
        ComputeBounds();
    }

    public string Name { get; set; }
    public PrimitiveKind Kind { get; internal set; } = PrimitiveKind.Custom;

    /// <summary>The shared unit primitives can't be edited, so one careless write cannot reshape every box in town.</summary>
    public bool IsReadOnly { get; internal set; }

    /// <summary>Increases when the geometry changes; the backend re-uploads only then.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<Vector3> Positions => _positions;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Vector2> Uvs => _uvs;
    public ReadOnlySpan<Color> Colors => _colors;
    public ReadOnlySpan<int> Indices => _indices;
    public IReadOnlyList<SubMesh> SubMeshes => _subMeshes;
    public int VertexCount { get; private set; }
    public int TriangleCount { get; private set; }

    /// <summary>
    /// Static geometry nobody reads back (the town): once the window has uploaded it, the CPU copy is
    /// dropped, since on the GPU it is all the drawing needs and the town's copy alone is most of the heap.
    /// Counts, bounds and sub-meshes stay; headless runs never upload, so they keep every vertex.
    /// </summary>
    public bool DropCpuCopyAfterUpload { get; set; }

    /// <summary>
    /// Drawn only with materials that have no texture (the town's blocks): the backend leaves its texture
    /// coordinates off the GPU, a third less memory per vertex, and draws it untextured whatever its material says.
    /// </summary>
    public bool Untextured { get; set; }

    /// <summary>Whether the vertex arrays are still held (false after an upload dropped them).</summary>
    public bool HasCpuCopy { get; private set; } = true;

    /// <summary>Called by the backend once the mesh is on the GPU; only acts on <see cref="DropCpuCopyAfterUpload"/> meshes.</summary>
    public void Uploaded()
    {
        if (!DropCpuCopyAfterUpload || !HasCpuCopy || IsReadOnly) return;
        var bytes = (long)_positions.Length * 12 + _normals.Length * 12L + _uvs.Length * 8L + _colors.Length * 16L + _indices.Length * 4L;
        _positions = []; _normals = []; _uvs = []; _colors = []; _indices = [];
        HasCpuCopy = false;
        Interlocked.Add(ref _droppedBytes, bytes);
    }

    private static long _droppedBytes;

    /// <summary>
    /// Bytes of vertex arrays let go after upload in this process so far: a window host that sees this jump (the
    /// town's first upload) collects once, so the dropped copies leave the process instead of waiting as garbage.
    /// </summary>
    public static long DroppedCpuBytes => Interlocked.Read(ref _droppedBytes);

    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    /// <summary>Radius of a sphere about <see cref="BoundsCenter"/> holding every vertex (used for culling).</summary>
    public float BoundsRadius { get; private set; }

    /// <summary>Replaces the geometry (a custom mesh built at run time, such as a road strip).</summary>
    public void SetData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color[] colors, int[] indices, SubMesh[]? subMeshes = null)
    {
        if (IsReadOnly) throw new InvalidOperationException($"Mesh '{Name}' is a shared primitive and cannot be changed.");
        _positions = positions; _normals = normals; _uvs = uvs; _colors = colors; _indices = indices;
        _subMeshes = subMeshes ?? [new SubMesh(0, indices.Length)];
        HasCpuCopy = true;
        Validate();
        ComputeBounds();
        Version++;
    }

    private void Validate()
    {
        var n = _positions.Length;
        VertexCount = n;
        TriangleCount = _indices.Length / 3;
        if (_normals.Length != n || _uvs.Length != n || _colors.Length != n)
            throw new ArgumentException($"Mesh '{Name}': every vertex needs a normal, a uv and a colour.");
        if (_indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': index count is not a multiple of 3.");
        foreach (var i in _indices)
            if ((uint)i >= (uint)n) throw new ArgumentException($"Mesh '{Name}': index {i} is out of range.");
        foreach (var s in _subMeshes)
            if (s.IndexStart < 0 || s.IndexCount < 0 || s.IndexStart + s.IndexCount > _indices.Length || s.IndexStart % 3 != 0 || s.IndexCount % 3 != 0)
                throw new ArgumentException($"Mesh '{Name}': sub-mesh {s} does not fit the indices.");
    }

    private void ComputeBounds()
    {
        if (_positions.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            BoundsRadius = 0f;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in _positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = min;
        BoundsMax = max;
        var c = (min + max) * 0.5f;
        var r2 = 0f;
        foreach (var p in _positions) r2 = MathF.Max(r2, Vector3.DistanceSquared(p, c));
        BoundsRadius = MathF.Sqrt(r2);
    }

    // ---- the shared unit primitives -----------------------------------------------------------------

    private static readonly Lazy<Mesh> BoxMesh = new(() => Primitives.Make(PrimitiveKind.Box));
    private static readonly Lazy<Mesh> CylinderMesh = new(() => Primitives.Make(PrimitiveKind.Cylinder));
    private static readonly Lazy<Mesh> SphereMesh = new(() => Primitives.Make(PrimitiveKind.Sphere));
    private static readonly Lazy<Mesh> PlaneMesh = new(() => Primitives.Make(PrimitiveKind.Plane));
    private static readonly Lazy<Mesh> CapsuleMesh = new(() => Primitives.Make(PrimitiveKind.Capsule));
    private static readonly Lazy<Mesh> ConeMesh = new(() => Primitives.Make(PrimitiveKind.Cone));
    private static readonly Lazy<Mesh> WedgeMesh = new(() => Primitives.Make(PrimitiveKind.Wedge));

    /// <summary>Unit cube, 1 × 1 × 1 about the origin.</summary>
    public static Mesh Box => BoxMesh.Value;
    /// <summary>Radius 0.5, height 1 along Y, about the origin.</summary>
    public static Mesh Cylinder => CylinderMesh.Value;
    /// <summary>Radius 0.5 about the origin.</summary>
    public static Mesh Sphere => SphereMesh.Value;
    /// <summary>1 × 1 in X and Z at y = 0, facing up; seen only from above.</summary>
    public static Mesh Plane => PlaneMesh.Value;
    /// <summary>Radius 0.5, total height 2 along Y, about the origin.</summary>
    public static Mesh Capsule => CapsuleMesh.Value;
    /// <summary>Base radius 0.5 at y = −0.5, apex at y = +0.5.</summary>
    public static Mesh Cone => ConeMesh.Value;
    /// <summary>A ramp in the unit cube: flat bottom, upright back at z = +0.5, slope rising from the front-bottom edge.</summary>
    public static Mesh Wedge => WedgeMesh.Value;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int, int, int), Mesh> Coarse = new();

    /// <summary>
    /// A unit sphere (radius 0.5) with fewer facets, shared and read-only: for round things seen small and many
    /// times over (the town's tree crowns), where the full sphere's triangles would cost more than they show.
    /// </summary>
    public static Mesh CoarseSphere(int segments, int rings)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        return Coarse.GetOrAdd((0, segments, rings), k => Primitives.Sphere(k.Item2, k.Item3));
    }

    /// <summary>
    /// A unit cylinder (radius 0.5, height 1 about the origin) with fewer sides and only the end caps asked for,
    /// shared and read-only: a post whose foot stands in the ground and whose top is covered needs neither cap.
    /// </summary>
    public static Mesh CoarseCylinder(int segments, bool top, bool bottom)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        return Coarse.GetOrAdd((1, segments, (top ? 1 : 0) | (bottom ? 2 : 0)), k => Primitives.Cylinder(k.Item2, (k.Item3 & 1) != 0, (k.Item3 & 2) != 0));
    }

    /// <summary>A unit capsule (radius 0.5, height 2) with fewer sides and rings per end, shared and read-only.</summary>
    public static Mesh CoarseCapsule(int segments, int ringsPerEnd)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        ArgumentOutOfRangeException.ThrowIfLessThan(ringsPerEnd, 1);
        return Coarse.GetOrAdd((2, segments, ringsPerEnd), k => Primitives.Capsule(k.Item2, k.Item3));
    }

    /// <summary>A unit cone (base radius 0.5 at y = −0.5, apex at +0.5) with fewer sides, shared and read-only.</summary>
    public static Mesh CoarseCone(int segments)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        return Coarse.GetOrAdd((3, segments, 0), k => Primitives.Cone(k.Item2));
    }

    /// <summary>The shared unit mesh of a primitive kind.</summary>
    public static Mesh Primitive(PrimitiveKind kind) => kind switch
    {
        PrimitiveKind.Box => Box,
        PrimitiveKind.Cylinder => Cylinder,
        PrimitiveKind.Sphere => Sphere,
        PrimitiveKind.Plane => Plane,
        PrimitiveKind.Capsule => Capsule,
        PrimitiveKind.Cone => Cone,
        PrimitiveKind.Wedge => Wedge,
        _ => throw new ArgumentException("A custom mesh has no shared primitive.", nameof(kind)),
    };

    public override string ToString() => $"{Name} ({TriangleCount} triangles)";
}

/// <summary>Builds the unit primitives as flat-shaded low-poly meshes.</summary>
internal static class Primitives
{
    public const int RoundSegments = 16;
    public const int SphereSegments = 12;
    public const int SphereRings = 8;
    public const int CapsuleRings = 4;

    public static Mesh Make(PrimitiveKind kind)
    {
        var g = new FaceList();
        switch (kind)
        {
            case PrimitiveKind.Box: MakeBox(g); break;
            case PrimitiveKind.Cylinder: MakeCylinder(g); break;
            case PrimitiveKind.Sphere: MakeSphere(g); break;
            case PrimitiveKind.Plane: MakePlane(g); break;
            case PrimitiveKind.Capsule: MakeCapsule(g); break;
            case PrimitiveKind.Cone: MakeCone(g); break;
            case PrimitiveKind.Wedge: MakeWedge(g); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
        var mesh = g.ToMesh(kind.ToString());
        mesh.Kind = kind;
        mesh.IsReadOnly = true;
        return mesh;
    }

    private static void MakeBox(FaceList g)
    {
        const float h = 0.5f;
        // Each face: outward axis, and two in-plane axes.
        Span<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            var c = n * h;
            g.Quad(c - u * h - v * h, c + u * h - v * h, c + u * h + v * h, c - u * h + v * h,
                new(0, 0), new(1, 0), new(1, 1), new(0, 1), n);
        }
    }

    private static Vector3 Ring(int i, int segments, float radius, float y)
    {
        var a = MathF.Tau * i / segments;
        return new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius);
    }

    private static void MakeCylinder(FaceList g) => MakeCylinder(g, RoundSegments, true, true);

    private static Mesh Finish(FaceList g, string name)
    {
        var mesh = g.ToMesh(name);
        mesh.Kind = PrimitiveKind.Custom;
        mesh.IsReadOnly = true;
        return mesh;
    }

    public static Mesh Cylinder(int segments, bool top, bool bottom)
    {
        var g = new FaceList();
        MakeCylinder(g, segments, top, bottom);
        return Finish(g, $"Cylinder{segments}");
    }

    public static Mesh Sphere(int segments, int rings)
    {
        var g = new FaceList();
        MakeSphere(g, segments, rings);
        return Finish(g, $"Sphere{segments}x{rings}");
    }

    private static void MakeCylinder(FaceList g, int s, bool top, bool bottom)
    {
        for (var i = 0; i < s; i++)
        {
            var a0 = Ring(i, s, 0.5f, -0.5f);
            var a1 = Ring(i + 1, s, 0.5f, -0.5f);
            var b0 = Ring(i, s, 0.5f, 0.5f);
            var b1 = Ring(i + 1, s, 0.5f, 0.5f);
            float u0 = (float)i / s, u1 = (float)(i + 1) / s;
            var mid = Ring(i, s, 1f, 0f) + Ring(i + 1, s, 1f, 0f);
            g.Quad(a0, a1, b1, b0, new(u0, 0), new(u1, 0), new(u1, 1), new(u0, 1), mid);
            if (top) g.Tri(new Vector3(0, 0.5f, 0), b0, b1, new(0.5f, 0.5f), Cap(b0), Cap(b1), Vector3.UnitY);
            if (bottom) g.Tri(new Vector3(0, -0.5f, 0), a0, a1, new(0.5f, 0.5f), Cap(a0), Cap(a1), -Vector3.UnitY);
        }
    }

    private static Vector2 Cap(Vector3 p) => new(p.X + 0.5f, p.Z + 0.5f);

    private static Vector3 OnSphere(int ring, int rings, int seg, int segments, float radius, float yOffset = 0f)
    {
        var polar = MathF.PI * ring / rings;       // 0 at the top
        var y = MathF.Cos(polar) * radius;
        var r = MathF.Sin(polar) * radius;
        var p = Ring(seg, segments, r, y);
        p.Y += yOffset;
        return p;
    }

    private static void MakeSphere(FaceList g) => MakeSphere(g, SphereSegments, SphereRings);

    private static void MakeSphere(FaceList g, int s, int r)
    {
        for (var ring = 0; ring < r; ring++)
        for (var i = 0; i < s; i++)
        {
            var p00 = OnSphere(ring, r, i, s, 0.5f);
            var p01 = OnSphere(ring, r, i + 1, s, 0.5f);
            var p10 = OnSphere(ring + 1, r, i, s, 0.5f);
            var p11 = OnSphere(ring + 1, r, i + 1, s, 0.5f);
            Vector2 Uv(int rr, int ii) => new((float)ii / s, 1f - (float)rr / r);
            var centre = (p00 + p01 + p10 + p11) * 0.25f;
            if (ring == 0) g.Tri(p00, p10, p11, Uv(ring, i), Uv(ring + 1, i), Uv(ring + 1, i + 1), centre);
            else if (ring == r - 1) g.Tri(p00, p01, p10, Uv(ring, i), Uv(ring, i + 1), Uv(ring + 1, i), centre);
            else g.Quad(p00, p01, p11, p10, Uv(ring, i), Uv(ring, i + 1), Uv(ring + 1, i + 1), Uv(ring + 1, i), centre);
        }
    }

    public static Mesh Capsule(int segments, int ringsPerEnd)
    {
        var g = new FaceList();
        MakeCapsule(g, segments, ringsPerEnd);
        return Finish(g, $"Capsule{segments}x{ringsPerEnd}");
    }

    public static Mesh Cone(int segments)
    {
        var g = new FaceList();
        MakeCone(g, segments);
        return Finish(g, $"Cone{segments}");
    }

    private static void MakeCapsule(FaceList g) => MakeCapsule(g, SphereSegments, CapsuleRings);

    private static void MakeCapsule(FaceList g, int s, int half)
    {
        const float radius = 0.5f, straight = 0.5f;   // total height 2: two caps of 0.5 plus a 1-long middle
        Vector2 Uv(float y, int i) => new((float)i / s, (y + 1f) * 0.5f);
        // Caps: rings 0..half on top (shifted up), half..2*half below (shifted down).
        for (var ring = 0; ring < 2 * half; ring++)
        {
            var offset = ring < half ? straight : -straight;
            for (var i = 0; i < s; i++)
            {
                var p00 = OnSphere(ring, 2 * half, i, s, radius, offset);
                var p01 = OnSphere(ring, 2 * half, i + 1, s, radius, offset);
                var p10 = OnSphere(ring + 1, 2 * half, i, s, radius, offset);
                var p11 = OnSphere(ring + 1, 2 * half, i + 1, s, radius, offset);
                var centre = (p00 + p01 + p10 + p11) * 0.25f - new Vector3(0, offset, 0);
                if (ring == 0) g.Tri(p00, p10, p11, Uv(p00.Y, i), Uv(p10.Y, i), Uv(p11.Y, i + 1), centre);
                else if (ring == 2 * half - 1) g.Tri(p00, p01, p10, Uv(p00.Y, i), Uv(p01.Y, i + 1), Uv(p10.Y, i), centre);
                else g.Quad(p00, p01, p11, p10, Uv(p00.Y, i), Uv(p01.Y, i + 1), Uv(p11.Y, i + 1), Uv(p10.Y, i), centre);
            }
        }
        // The straight middle between the two equators.
        for (var i = 0; i < s; i++)
        {
            var a0 = Ring(i, s, radius, -straight);
            var a1 = Ring(i + 1, s, radius, -straight);
            var b0 = Ring(i, s, radius, straight);
            var b1 = Ring(i + 1, s, radius, straight);
            g.Quad(a0, a1, b1, b0, Uv(-straight, i), Uv(-straight, i + 1), Uv(straight, i + 1), Uv(straight, i), a0 + a1);
        }
    }

    private static void MakePlane(FaceList g)
    {
        g.Quad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f),
            new(0, 0), new(1, 0), new(1, 1), new(0, 1), Vector3.UnitY);
    }

    private static void MakeCone(FaceList g) => MakeCone(g, RoundSegments);

    private static void MakeCone(FaceList g, int s)
    {
        var apex = new Vector3(0, 0.5f, 0);
        var slopeY = 0.5f;  // outward normal of a side leans up by radius/height
        for (var i = 0; i < s; i++)
        {
            var a0 = Ring(i, s, 0.5f, -0.5f);
            var a1 = Ring(i + 1, s, 0.5f, -0.5f);
            var out0 = Ring(i, s, 1f, 0f) + Ring(i + 1, s, 1f, 0f);
            out0.Y = slopeY * out0.Length();
            g.Tri(apex, a0, a1, new((i + 0.5f) / s, 1), new((float)i / s, 0), new((float)(i + 1) / s, 0), out0);
            g.Tri(new Vector3(0, -0.5f, 0), a0, a1, new(0.5f, 0.5f), Cap(a0), Cap(a1), -Vector3.UnitY);
        }
    }

    private static void MakeWedge(FaceList g)
    {
        const float h = 0.5f;
        var fl = new Vector3(-h, -h, -h); var fr = new Vector3(h, -h, -h);      // front-bottom edge
        var bl = new Vector3(-h, -h, h); var br = new Vector3(h, -h, h);        // back-bottom edge
        var tl = new Vector3(-h, h, h); var tr = new Vector3(h, h, h);          // back-top edge
        g.Quad(fl, fr, br, bl, new(0, 0), new(1, 0), new(1, 1), new(0, 1), -Vector3.UnitY);
        g.Quad(bl, br, tr, tl, new(0, 0), new(1, 0), new(1, 1), new(0, 1), Vector3.UnitZ);
        g.Quad(fl, fr, tr, tl, new(0, 0), new(1, 0), new(1, 1), new(0, 1), new Vector3(0, 1, -1));
        g.Tri(fl, bl, tl, new(0, 0), new(1, 0), new(1, 1), -Vector3.UnitX);
        g.Tri(fr, br, tr, new(0, 0), new(1, 0), new(1, 1), Vector3.UnitX);
    }
}

/// <summary>
/// Collects flat-shaded faces. Each face is given an outward hint and is wound to match it, so primitive
/// code only says where a face is and which way it looks.
/// </summary>
internal sealed class FaceList
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<int> Indices = new();

    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;   // a degenerate sliver at a pole adds nothing
        if (Vector3.Dot(n, outward) < 0f)
        {
            (b, c) = (c, b);
            (ub, uc) = (uc, ub);
            n = -n;
        }
        n = Vector3.Normalize(n);
        var start = Positions.Count;
        Positions.Add(a); Positions.Add(b); Positions.Add(c);
        Normals.Add(n); Normals.Add(n); Normals.Add(n);
        Uvs.Add(ua); Uvs.Add(ub); Uvs.Add(uc);
        Indices.Add(start); Indices.Add(start + 1); Indices.Add(start + 2);
    }

    /// <summary>
    /// A planar quad given in order around its edge: four corners shared by its two triangles (a box is 24
    /// vertices, not 36, in every mesh composed of boxes).
    /// </summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Vector3 outward)
    {
        var n1 = Vector3.Cross(b - a, c - a);
        var n2 = Vector3.Cross(c - a, d - a);
        if (n1.LengthSquared() < 1e-14f || n2.LengthSquared() < 1e-14f || Vector3.Dot(n1, n2) <= 0f)
        {
            // A sliver or a bent quad: as two triangles of their own.
            Tri(a, b, c, ua, ub, uc, outward);
            Tri(a, c, d, ua, uc, ud, outward);
            return;
        }
        if (Vector3.Dot(n1, outward) < 0f)
        {
            (b, d) = (d, b);
            (ub, ud) = (ud, ub);
            n1 = -n1;
        }
        var n = Vector3.Normalize(n1);
        var start = Positions.Count;
        Positions.Add(a); Positions.Add(b); Positions.Add(c); Positions.Add(d);
        Normals.Add(n); Normals.Add(n); Normals.Add(n); Normals.Add(n);
        Uvs.Add(ua); Uvs.Add(ub); Uvs.Add(uc); Uvs.Add(ud);
        Indices.Add(start); Indices.Add(start + 1); Indices.Add(start + 2);
        Indices.Add(start); Indices.Add(start + 2); Indices.Add(start + 3);
    }

    public Mesh ToMesh(string name)
    {
        var colors = new Color[Positions.Count];
        Array.Fill(colors, Color.White);
        return new Mesh(name, Positions.ToArray(), Normals.ToArray(), Uvs.ToArray(), colors, Indices.ToArray());
    }
}
