using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Composes primitives (or other meshes) into one mesh, each part with its own pose and colour, so a whole
/// street block, a bus body or a bus stop goes to the screen as one upload and one draw. Parts can be put
/// on different material slots (glass on slot 1, say); each slot becomes a sub-mesh.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<List<int>> _slots = new();

    public int VertexCount => _positions.Count;
    public int TriangleCount { get; private set; }
    public int PartCount { get; private set; }

    /// <summary>Scale, then rotation, then translation, in the engine's matrix convention (row vectors).</summary>
    public static Matrix4x4 Trs(Vector3 position, Quaternion rotation, Vector3 scale)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>Adds a unit primitive scaled, turned and placed, in one colour.</summary>
    public MeshBuilder Add(PrimitiveKind kind, Vector3 position, Vector3 scale, Color color, Quaternion? rotation = null, int slot = 0)
        => Add(Mesh.Primitive(kind), Trs(position, rotation ?? Quaternion.Identity, scale), color, slot);

    /// <summary>Adds a unit primitive with Euler angles in degrees (the game's convention).</summary>
    public MeshBuilder Add(PrimitiveKind kind, Vector3 position, Vector3 scale, Vector3 eulerDegrees, Color color, int slot = 0)
        => Add(Mesh.Primitive(kind), Trs(position, GameMath.FromEuler(eulerDegrees), scale), color, slot);

    /// <summary>Adds a box with its centre and size.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color, int slot = 0)
        => Add(PrimitiveKind.Box, center, size, color, null, slot);

    /// <summary>
    /// Adds one flat quad with its own texture coordinates (a picture laid over a facade, say). The corners go
    /// clockwise as seen from the front, as every triangle of a mesh does.
    /// </summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD, Color color, int slot = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        while (_slots.Count <= slot) _slots.Add(new List<int>());
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        var i0 = _positions.Count;
        ReadOnlySpan<Vector3> p = [a, b, c, d];
        ReadOnlySpan<Vector2> t = [uvA, uvB, uvC, uvD];
        for (var i = 0; i < 4; i++)
        {
            _positions.Add(p[i]);
            _normals.Add(n);
            _uvs.Add(t[i]);
            _colors.Add(color);
        }
        _slots[slot].AddRange([i0, i0 + 1, i0 + 2, i0, i0 + 2, i0 + 3]);
        TriangleCount += 2;
        PartCount++;
        return this;
    }

    /// <summary>
    /// Adds every triangle of <paramref name="mesh"/> moved by <paramref name="transform"/>, its vertex colours
    /// multiplied by <paramref name="tint"/>. A mirroring transform (negative determinant) keeps the faces outward.
    /// </summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform, Color tint, int slot = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        while (_slots.Count <= slot) _slots.Add(new List<int>());
        var indices = _slots[slot];

        var mirrored = transform.GetDeterminant() < 0f;
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);

        var baseIndex = _positions.Count;
        var pos = mesh.Positions;
        var nrm = mesh.Normals;
        var uv = mesh.Uvs;
        var col = mesh.Colors;
        for (var i = 0; i < pos.Length; i++)
        {
            _positions.Add(Vector3.Transform(pos[i], transform));
            var n = Vector3.TransformNormal(nrm[i], normalMatrix);
            _normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : nrm[i]);
            _uvs.Add(uv[i]);
            var c = col[i];
            _colors.Add(new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
        }
        var idx = mesh.Indices;
        for (var i = 0; i < idx.Length; i += 3)
        {
            indices.Add(baseIndex + idx[i]);
            if (mirrored)
            {
                indices.Add(baseIndex + idx[i + 2]);
                indices.Add(baseIndex + idx[i + 1]);
            }
            else
            {
                indices.Add(baseIndex + idx[i + 1]);
                indices.Add(baseIndex + idx[i + 2]);
            }
        }
        TriangleCount += idx.Length / 3;
        PartCount++;
        return this;
    }

    /// <summary>The composed mesh; sub-mesh i holds the parts added on slot i. The builder can be reused after <see cref="Clear"/>.</summary>
    public Mesh Build(string name)
    {
        var all = new List<int>(TriangleCount * 3);
        var subs = new SubMesh[Math.Max(1, _slots.Count)];
        for (var s = 0; s < _slots.Count; s++)
        {
            subs[s] = new SubMesh(all.Count, _slots[s].Count);
            all.AddRange(_slots[s]);
        }
        if (_slots.Count == 0) subs[0] = new SubMesh(0, 0);
        return new Mesh(name, _positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _colors.ToArray(), all.ToArray(), subs);
    }

    public void Clear()
    {
        _positions.Clear(); _normals.Clear(); _uvs.Clear(); _colors.Clear(); _slots.Clear();
        TriangleCount = 0;
        PartCount = 0;
    }
}
