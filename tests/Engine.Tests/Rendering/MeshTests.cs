/*
 * Checks the built-in shapes, the rules for a mesh's data and lifetime, and the builder that
 * merges parts into one mesh. Two geometric helpers carry the shape tests: one matches triangle
 * edges to find holes and flipped faces, the other compares each face with the shape's centre and
 * with its stored normal. Both read positions through the index list, three indices to a triangle.
 * MeshBuilderTests applies similar cross-product checks to built meshes, where scaling and
 * mirroring could upset winding or normals.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Plane is left out: a flat sheet has outer edges with no neighbouring triangle, so it would
    /// fail the edge check.
    /// </summary>
    public static readonly TheoryData<PrimitiveKind> Closed = new()
    {
        PrimitiveKind.Box, PrimitiveKind.Cylinder, PrimitiveKind.Sphere, PrimitiveKind.Capsule, PrimitiveKind.Cone, PrimitiveKind.Wedge,
    };

    /// <summary>Every edge of a closed mesh is used by exactly two triangles, once in each direction.</summary>
    private static void AssertWatertightAndConsistent(Mesh mesh)
    {
        // Vertices are split per face, so edges are matched by position.
        static (long, long, long) Q(Vector3 p) => ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
        // Counts how often each edge is walked from a to b. The ends are positions rounded to
        // 1e-4, so 0.5 becomes 5000 and split vertices at one corner share a key.
        var directed = new Dictionary<((long, long, long), (long, long, long)), int>();
        var pos = mesh.Positions;
        var idx = mesh.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            for (var e = 0; e < 3; e++)
            {
                var a = Q(pos[idx[t + e]]);
                // The remainder closes the triangle: for e = 2 the edge runs from the third corner
                // back to the first.
                var b = Q(pos[idx[t + (e + 1) % 3]]);
                directed[(a, b)] = directed.GetValueOrDefault((a, b)) + 1;
            }
        }
        foreach (var ((a, b), n) in directed)
        {
            // Neighbours with the same winding walk their shared edge in opposite directions. A
            // count of 2 therefore means that one is flipped or a triangle is repeated. The
            // reverse edge has its own entry, so it gets the same check on its turn.
            Assert.True(n == 1, $"{mesh.Name}: edge {a}->{b} used {n} times in the same direction (winding flips).");
            Assert.True(directed.ContainsKey((b, a)), $"{mesh.Name}: edge {a}->{b} has no opposite (a hole).");
        }
    }

    [Theory]
    [MemberData(nameof(Closed))]
    public void ClosedPrimitivesAreWatertightWithOutwardWinding(PrimitiveKind kind)
    {
        var mesh = Mesh.Primitive(kind);
        Assert.Equal(kind, mesh.Kind);
        // Both helpers below loop over triangles and would pass an empty mesh, so this has to be
        // checked separately.
        Assert.True(mesh.TriangleCount > 0);
        AssertWatertightAndConsistent(mesh);
        AssertFacesOutward(mesh);
    }

    [Fact]
    public void CoarseRoundShapesAreClosedAndOutwardWithFewerTrianglesAndLeaveOffOnlyTheCapsAskedFor()
    {
        var crown = Mesh.CoarseSphere(8, 6);
        AssertWatertightAndConsistent(crown);
        AssertFacesOutward(crown);
        Assert.True(crown.TriangleCount < Mesh.Sphere.TriangleCount / 2, $"{crown.TriangleCount} vs {Mesh.Sphere.TriangleCount}");
        // Equal arguments return one shared instance, which is why it must also be read-only.
        Assert.Same(crown, Mesh.CoarseSphere(8, 6));
        Assert.True(crown.IsReadOnly);

        foreach (var (coarse, full) in new[] { (Mesh.CoarseCapsule(6, 2), Mesh.Capsule), (Mesh.CoarseCone(6), Mesh.Cone) })
        {
            AssertWatertightAndConsistent(coarse);
            AssertFacesOutward(coarse);
            Assert.True(coarse.VertexCount < full.VertexCount / 2, $"{coarse.Name}: {coarse.VertexCount} vs {full.VertexCount}");
            // The same size as the full shape, so a coarse stand-in fills the same place.
            Assert.Equal(full.BoundsRadius, coarse.BoundsRadius, 2);
            Assert.True(coarse.IsReadOnly);
        }
        Assert.Same(Mesh.CoarseCapsule(6, 2), Mesh.CoarseCapsule(6, 2));
        // The second argument is part of the identity too: 2 and 3 must not share one cached mesh.
        Assert.NotSame(Mesh.CoarseCapsule(6, 2), Mesh.CoarseCapsule(6, 3));

        // Only the cylinder with both caps can go through the edge check. The open ones have rims
        // without neighbours, so the loop below counts their caps instead.
        var closed = Mesh.CoarseCylinder(10, top: true, bottom: true);
        AssertWatertightAndConsistent(closed);
        AssertFacesOutward(closed);
        foreach (var (top, bottom) in new[] { (false, false), (true, false), (false, true) })
        {
            var m = Mesh.CoarseCylinder(6, top, bottom);
            var up = 0;
            var down = 0;
            for (var t = 0; t < m.Indices.Length; t += 3)
            {
                // The first corner's normal stands for the whole triangle: near +1 is the top cap,
                // near -1 the bottom, and near 0 a side.
                var ny = m.Normals[m.Indices[t]].Y;
                if (ny > 0.99f) up++;
                else if (ny < -0.99f) down++;
                else Assert.True(MathF.Abs(ny) < 1e-3f, $"a side face of ({top}, {bottom}) is tilted: {ny}");
            }
            // A cap on six sides takes six triangles, so top only gives (6, 0) and no caps give
            // (0, 0).
            Assert.Equal((top ? 6 : 0, bottom ? 6 : 0), (up, down));
        }
    }

    /// <summary>
    /// Works only for convex shapes, where every face looks away from a point inside.
    /// </summary>
    private static void AssertFacesOutward(Mesh mesh)
    {
        var kind = mesh.Name;
        var pos = mesh.Positions;
        var nrm = mesh.Normals;
        var idx = mesh.Indices;
        // The surface's area-weighted centre lies strictly inside a convex shape (the wedge's slope runs through its box centre).
        var centre = Vector3.Zero;
        var area = 0f;
        for (var t = 0; t < idx.Length; t += 3)
        {
            // The cross product's length is twice the triangle's area. The factor of two is in
            // both centre and area, so it cancels in the division.
            var w = Vector3.Cross(pos[idx[t + 1]] - pos[idx[t]], pos[idx[t + 2]] - pos[idx[t]]).Length();
            centre += (pos[idx[t]] + pos[idx[t + 1]] + pos[idx[t + 2]]) / 3f * w;
            area += w;
        }
        centre /= area;
        for (var t = 0; t < idx.Length; t += 3)
        {
            var a = pos[idx[t]]; var b = pos[idx[t + 1]]; var c = pos[idx[t + 2]];
            // Its direction comes from the winding and its length from the area. The first assert
            // needs only the sign, the second normalises it. A limit of 0.999 allows about 2.5
            // degrees, so round shapes need flat, per-face normals as well.
            var face = Vector3.Cross(b - a, c - a);
            var centroid = (a + b + c) / 3f;
            // The shapes are convex about their centre, so a front face looks away from it.
            Assert.True(Vector3.Dot(face, centroid - centre) > 0f, $"{kind}: triangle {t / 3} faces inwards.");
            Assert.True(Vector3.Dot(Vector3.Normalize(face), nrm[idx[t]]) > 0.999f, $"{kind}: triangle {t / 3} normal disagrees with its winding.");
        }
    }

    /// <summary>
    /// Values run minY, maxY, minX, maxX, maxZ. The capsule is the tall one, 2 units high, and the
    /// plane has no height.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveKind.Box, -0.5f, 0.5f, -0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveKind.Cylinder, -0.5f, 0.5f, -0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveKind.Sphere, -0.5f, 0.5f, -0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveKind.Capsule, -1f, 1f, -0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveKind.Cone, -0.5f, 0.5f, -0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveKind.Wedge, -0.5f, 0.5f, -0.5f, 0.5f, 0.5f)]
    [InlineData(PrimitiveKind.Plane, 0f, 0f, -0.5f, 0.5f, 0.5f)]
    public void PrimitivesHaveTheirDocumentedUnitSize(PrimitiveKind kind, float minY, float maxY, float minX, float maxX, float maxZ)
    {
        var m = Mesh.Primitive(kind);
        Assert.Equal(minY, m.BoundsMin.Y, 3);
        Assert.Equal(maxY, m.BoundsMax.Y, 3);
        Assert.Equal(minX, m.BoundsMin.X, 2);
        Assert.Equal(maxX, m.BoundsMax.X, 2);
        Assert.Equal(maxZ, m.BoundsMax.Z, 2);
    }

    [Fact]
    public void PlaneFacesUpAndWedgeSlopeRisesTowardsTheBack()
    {
        var plane = Mesh.Plane;
        foreach (var n in plane.Normals) Assert.Equal(1f, n.Y, 4);

        // The slope face's normal leans up and towards the front (−Z).
        var wedge = Mesh.Wedge;
        // A 45 degree slope has the normal (0, 0.707, -0.707), which clears both limits. A slope
        // rising the other way would have a positive Z.
        Assert.Contains(wedge.Normals.ToArray(), n => n.Y > 0.5f && n.Z < -0.5f);
    }

    [Fact]
    public void SharedPrimitivesCannotBeReshaped()
    {
        Assert.Same(Mesh.Box, Mesh.Primitive(PrimitiveKind.Box));
        Assert.True(Mesh.Box.IsReadOnly);
        // The shared box refuses any SetData call, since a change would reach everyone who holds
        // this instance. The exception type differs from the ArgumentException given for malformed
        // data.
        Assert.Throws<InvalidOperationException>(() => Mesh.Box.SetData([], [], [], [], []));
    }

    [Fact]
    public void MalformedMeshDataIsRefused()
    {
        // A valid triangle that each case below spoils in one way: index 3 with only vertices 0 to
        // 2, two indices instead of three, two normals for three vertices, and a sub-mesh of 6
        // indices where 3 exist.
        Vector3[] p = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Vector3[] n = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        Vector2[] uv = [Vector2.Zero, Vector2.Zero, Vector2.Zero];
        Color[] c = [Color.White, Color.White, Color.White];
        Assert.Throws<ArgumentException>(() => new Mesh("bad index", p, n, uv, c, [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => new Mesh("not triangles", p, n, uv, c, [0, 1]));
        Assert.Throws<ArgumentException>(() => new Mesh("short normals", p, n[..2], uv, c, [0, 1, 2]));
        Assert.Throws<ArgumentException>(() => new Mesh("bad sub-mesh", p, n, uv, c, [0, 1, 2], [new SubMesh(0, 6)]));

        var ok = new Mesh("ok", p, n, uv, c, [0, 1, 2]);
        var v = ok.Version;
        ok.SetData(p, n, uv, c, [0, 2, 1]);
        // Each accepted SetData raises the version by one, even when only the winding changes, so
        // a holder of older data can tell.
        Assert.Equal(v + 1, ok.Version);
    }

    [Fact]
    public void Only_a_mesh_marked_for_it_drops_its_vertices_once_uploaded_and_keeps_what_drawing_needs()
    {
        Vector3[] p = [Vector3.Zero, new(4, 0, 0), new(0, 2, 0)];
        Vector3[] n = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        Vector2[] uv = [Vector2.Zero, Vector2.Zero, Vector2.Zero];
        Color[] c = [Color.White, Color.White, Color.White];
        var kept = new Mesh("kept", p, n, uv, c, [0, 1, 2]);
        // Without DropCpuCopyAfterUpload, the upload notice must leave the arrays alone. The
        // shared box below is held to the same rule.
        kept.Uploaded();
        Assert.True(kept.HasCpuCopy);
        Assert.Equal(3, kept.Positions.Length);
        Mesh.Box.Uploaded();
        Assert.Equal(Mesh.Box.VertexCount, Mesh.Box.Positions.Length);

        var town = new Mesh("town", p, n, uv, c, [0, 1, 2]) { DropCpuCopyAfterUpload = true };
        // Taken before the upload, because bounds and version must come through it unchanged.
        var (radius, version) = (town.BoundsRadius, town.Version);
        var dropped = Mesh.DroppedCpuBytes;
        town.Uploaded();
        // The process-wide count the window collects by grows by at least this copy (other tests may add theirs).
        Assert.True(Mesh.DroppedCpuBytes - dropped >= 3 * (12 + 12 + 8 + 16) + 3 * 4);
        Assert.False(town.HasCpuCopy);
        Assert.Equal(0, town.Positions.Length);
        // The counts and bounds still answer although the arrays are empty, so they cannot be
        // worked out from the arrays on demand. The version stays, since the geometry did not
        // change.
        Assert.Equal((3, 1, radius, version, new Vector3(4, 2, 0)), (town.VertexCount, town.TriangleCount, town.BoundsRadius, town.Version, town.BoundsMax));
        // New geometry is a new CPU copy, uploaded again before it is dropped.
        town.SetData(p, n, uv, c, [0, 2, 1]);
        Assert.True(town.HasCpuCopy);
        Assert.Equal(3, town.Indices.Length);
    }
}

public class MeshBuilderTests
{
    [Fact]
    public void PartsArePlacedScaledTurnedAndColoured()
    {
        var b = new MeshBuilder();
        b.Add(PrimitiveKind.Box, new Vector3(10, 0, 0), new Vector3(2, 4, 6), new Color(1, 0, 0));
        // The angles are in degrees. A quarter turn about Y leaves a unit box filling the same
        // space, but with rounding errors, hence the tolerance in the bounds checks.
        b.Add(PrimitiveKind.Box, new Vector3(0, 0, 0), new Vector3(1, 1, 1), new Vector3(0, 90, 0), new Color(0, 0, 1));
        var m = b.Build("two boxes");

        Assert.Equal(2, b.PartCount);
        Assert.Equal(Mesh.Box.TriangleCount * 2, m.TriangleCount);
        // The first box spans x 9 to 11, y -2 to 2 and z -3 to 3. The second supplies only the
        // lowest x, -0.5.
        Assert.Equal(new Vector3(-0.5f, -2f, -3f), m.BoundsMin, new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(11f, 2f, 3f), m.BoundsMax, new Vec3Tolerance(1e-4f));
        var colors = m.Colors.ToArray();
        Assert.Equal(Mesh.Box.VertexCount, colors.Count(c => c == new Color(1, 0, 0)));
        Assert.Equal(Mesh.Box.VertexCount, colors.Count(c => c == new Color(0, 0, 1)));
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(-1f, 1f, 1f)]
    [InlineData(1f, 1f, -2f)]
    [InlineData(-1f, -1f, -1f)]
    public void MirroredPartsStillFaceOutwards(float sx, float sy, float sz)
    {
        var b = new MeshBuilder();
        // An odd number of negative factors mirrors the part and reverses its winding, as in every
        // row but the first. The builder has to swap the corner order back, or the cross product
        // would point against the stored normal and the dot product would come out near -1.
        b.Add(Mesh.Wedge, MeshBuilder.Trs(new Vector3(3, 1, -2), GameMath.FromEuler(10, 30, 0), new Vector3(sx, sy, sz)), Color.White);
        var m = b.Build("mirrored");
        var pos = m.Positions;
        var nrm = m.Normals;
        var idx = m.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            var face = Vector3.Cross(pos[idx[t + 1]] - pos[idx[t]], pos[idx[t + 2]] - pos[idx[t]]);
            Assert.True(Vector3.Dot(Vector3.Normalize(face), nrm[idx[t]]) > 0.99f, $"triangle {t / 3} turned inside out");
        }
    }

    [Fact]
    public void NormalsStayPerpendicularUnderUnevenScale()
    {
        var b = new MeshBuilder();
        // Normals cannot be scaled like positions. On a 45 degree slope the edge (0, 1, 1) becomes
        // (0, 3, 1). The normal (0, 1, -1) scaled the same way gives (0, 3, -1), whose dot product
        // with the edge is 8. Dividing by the scale gives (0, 1/3, -1) and a dot product of 0.
        b.Add(Mesh.Wedge, MeshBuilder.Trs(Vector3.Zero, Quaternion.Identity, new Vector3(1, 3, 1)), Color.White);
        var m = b.Build("tall wedge");
        var pos = m.Positions;
        var nrm = m.Normals;
        var idx = m.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            var edge = Vector3.Normalize(pos[idx[t + 1]] - pos[idx[t]]);
            Assert.True(MathF.Abs(Vector3.Dot(edge, nrm[idx[t]])) < 1e-4f);
        }
    }

    [Fact]
    public void SlotsBecomeSubMeshesAndTintsMultiply()
    {
        var b = new MeshBuilder();
        // No slot is given, so this box goes to slot 0 and becomes the first sub-mesh on its own.
        b.AddBox(Vector3.Zero, Vector3.One, new Color(0.5f, 1f, 1f));
        b.AddBox(Vector3.UnitY, Vector3.One, Color.White, slot: 1);
        b.Add(PrimitiveKind.Sphere, Vector3.UnitY * 2, Vector3.One, new Color(1f, 0.5f, 1f), slot: 1);
        var inner = b.Build("inner");

        var outer = new MeshBuilder().Add(inner, Matrix4x4.Identity, new Color(0.5f, 0.5f, 0.5f)).Build("outer");
        Assert.Equal(2, inner.SubMeshes.Count);
        // IndexCount counts indices, three to a triangle. Slot 1 holds a box and a sphere, so
        // their counts add up.
        Assert.Equal(Mesh.Box.TriangleCount * 3, inner.SubMeshes[0].IndexCount);
        Assert.Equal((Mesh.Box.TriangleCount + Mesh.Sphere.TriangleCount) * 3, inner.SubMeshes[1].IndexCount);
        // Re-adding a composed mesh keeps all its parts on the slot it is added to.
        Assert.Single(outer.SubMeshes);
        // The first box's (0.5, 1, 1) times the outer tint of 0.5 gives (0.25, 0.5, 0.5), with
        // alpha still 1.
        Assert.Contains(outer.Colors.ToArray(), c => c == new Color(0.25f, 0.5f, 0.5f, 1f));
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors up to eps apart, measured as a distance and not axis by
    /// axis.
    /// </summary>
    private sealed class Vec3Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors that count as equal must share a hash, and nearly equal ones would hash
        /// differently, so all get the same value.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
