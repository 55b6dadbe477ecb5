using System.Runtime.CompilerServices;
using Raylib_cs;
using EMesh = Engine.Rendering.Mesh;

namespace Engine.RaylibBackend;

/// <summary>
/// One engine mesh on the GPU: per sub-mesh, one or more indexed raylib meshes (raylib indices are 16-bit, so
/// a big town mesh is cut into chunks), uploaded once and again only when the mesh changes.
/// </summary>
internal sealed class GpuMesh
{
    public GpuMesh(EMesh source) => Source = new WeakReference<EMesh>(source);

    public readonly WeakReference<EMesh> Source;
    public Raylib_cs.Mesh[][] Parts = [];
    public int Version = -1;
    public int Triangles;
    public int Vertices;
    /// <summary>Uploaded without texture coordinates (see <see cref="EMesh.Untextured"/>): drawn without a texture.</summary>
    public bool Untextured;
}

/// <summary>
/// GPU copies of engine meshes, one per mesh instance. A shared primitive is uploaded once no matter how many
/// renderers use it; a mesh that the game drops is freed here the next time the cache is swept.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private readonly ConditionalWeakTable<EMesh, GpuMesh> _table = new();
    private readonly List<GpuMesh> _all = new();

    public int UploadCount { get; private set; }
    public int Count => _all.Count;

    public GpuMesh Get(EMesh mesh)
    {
        if (!_table.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh(mesh);
            _table.Add(mesh, gpu);
            _all.Add(gpu);
        }
        if (gpu.Version != mesh.Version && mesh.HasCpuCopy) Upload(mesh, gpu);
        return gpu;
    }

    /// <summary>One vertex as the GPU sees it; the shader lights each vertex from its normal.</summary>
    private readonly record struct VertexKey(float X, float Y, float Z, float NX, float NY, float NZ, float U, float V, uint Rgba);

    private readonly Dictionary<VertexKey, ushort> _dedup = new();
    private bool _untextured;
    private readonly List<VertexKey> _chunkVertices = new();
    private readonly List<ushort> _chunkIndices = new();

    private void Upload(EMesh mesh, GpuMesh gpu)
    {
        Unload(gpu);
        var subs = mesh.SubMeshes;
        gpu.Parts = new Raylib_cs.Mesh[subs.Count][];
        gpu.Triangles = 0;
        gpu.Vertices = 0;
        var pos = mesh.Positions;
        var nrm = mesh.Normals;
        var uv = mesh.Uvs;
        var col = mesh.Colors;
        var idx = mesh.Indices;
        _untextured = gpu.Untextured = mesh.Untextured;
        var chunks = new List<Raylib_cs.Mesh>();
        for (var s = 0; s < subs.Count; s++)
        {
            var sub = subs[s];
            chunks.Clear();
            BeginChunk();
            for (var t = 0; t < sub.IndexCount / 3; t++)
            {
                if (_chunkVertices.Count > ushort.MaxValue - 3) chunks.Add(EndChunk(gpu));
                var i0 = sub.IndexStart + t * 3;
                // Z is negated, so the winding is turned around too: (a, b, c) becomes (a, c, b).
                _chunkIndices.Add(Vertex(idx[i0], pos, nrm, uv, col));
                _chunkIndices.Add(Vertex(idx[i0 + 2], pos, nrm, uv, col));
                _chunkIndices.Add(Vertex(idx[i0 + 1], pos, nrm, uv, col));
            }
            if (_chunkIndices.Count > 0) chunks.Add(EndChunk(gpu));
            gpu.Parts[s] = chunks.ToArray();
        }
        _dedup.Clear();
        gpu.Version = mesh.Version;
        UploadCount++;
        mesh.Uploaded();
    }

    private void BeginChunk()
    {
        _dedup.Clear();
        _chunkVertices.Clear();
        _chunkIndices.Clear();
    }

    private ushort Vertex(int i, ReadOnlySpan<System.Numerics.Vector3> pos, ReadOnlySpan<System.Numerics.Vector3> nrm,
        ReadOnlySpan<System.Numerics.Vector2> uv, ReadOnlySpan<Engine.Core.Color> col)
    {
        var p = pos[i];
        var n = nrm[i];
        var c = col[i];
        // Our v runs up the picture; raylib textures start at the top row.
        var key = new VertexKey(p.X, p.Y, -p.Z, n.X, n.Y, -n.Z, _untextured ? 0f : uv[i].X, _untextured ? 0f : 1f - uv[i].Y,
            ToByte(c.R) | (uint)ToByte(c.G) << 8 | (uint)ToByte(c.B) << 16 | (uint)ToByte(c.A) << 24);
        if (_dedup.TryGetValue(key, out var index)) return index;
        index = (ushort)_chunkVertices.Count;
        _chunkVertices.Add(key);
        _dedup.Add(key, index);
        return index;
    }

    // GL's attribute types, and where raylib's shaders take each attribute (it binds them by name).
    private const int GlByte = 0x1400, GlUnsignedByte = 0x1401, GlFloat = 0x1406;
    private const uint PositionAt = 0, TexCoordAt = 1, NormalAt = 2, ColorAt = 3;
    /// <summary>Room for every buffer id raylib frees with a mesh (zeros are skipped), and the slot for indices.</summary>
    private const int BufferSlots = 16, IndexSlot = 6;

    /// <summary>
    /// Uploads one chunk as raylib's mesh drawing expects it (a vertex array holding the buffers), but packed
    /// tighter than raylib's own upload: normals in four bytes instead of twelve. The software renderer keeps
    /// every buffer in the process's memory, and the town is most of it.
    /// </summary>
    private Raylib_cs.Mesh EndChunk(GpuMesh gpu)
    {
        var verts = _chunkVertices.Count;
        var indexCount = _chunkIndices.Count;
        var positions = (float*)Raylib.MemAlloc((uint)(verts * 3 * sizeof(float)));
        var uvs = _untextured ? null : (float*)Raylib.MemAlloc((uint)(verts * 2 * sizeof(float)));
        var normals = (sbyte*)Raylib.MemAlloc((uint)(verts * 4));
        var colors = (byte*)Raylib.MemAlloc((uint)(verts * 4));
        var indices = (ushort*)Raylib.MemAlloc((uint)(indexCount * sizeof(ushort)));
        for (var v = 0; v < verts; v++)
        {
            var k = _chunkVertices[v];
            positions[v * 3] = k.X; positions[v * 3 + 1] = k.Y; positions[v * 3 + 2] = k.Z;
            if (uvs != null) { uvs[v * 2] = k.U; uvs[v * 2 + 1] = k.V; }
            normals[v * 4] = Snorm(k.NX); normals[v * 4 + 1] = Snorm(k.NY); normals[v * 4 + 2] = Snorm(k.NZ); normals[v * 4 + 3] = 0;
            *(uint*)(colors + v * 4) = k.Rgba;
        }
        for (var i = 0; i < indexCount; i++) indices[i] = _chunkIndices[i];

        var m = new Raylib_cs.Mesh { VertexCount = verts, TriangleCount = indexCount / 3 };
        m.VboId = (uint*)Raylib.MemAlloc((uint)(BufferSlots * sizeof(uint)));
        m.VaoId = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(m.VaoId);
        m.VboId[PositionAt] = Attribute(PositionAt, positions, verts * 3 * sizeof(float), 3, GlFloat, false);
        // Without texture coordinates the attribute reads as zero, which only a textured material would look at.
        if (uvs != null) m.VboId[TexCoordAt] = Attribute(TexCoordAt, uvs, verts * 2 * sizeof(float), 2, GlFloat, false);
        m.VboId[NormalAt] = Attribute(NormalAt, normals, verts * 4, 4, GlByte, true);
        m.VboId[ColorAt] = Attribute(ColorAt, colors, verts * 4, 4, GlUnsignedByte, true);
        m.VboId[IndexSlot] = Rlgl.LoadVertexBufferElement(indices, indexCount * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        Raylib.MemFree(positions);
        if (uvs != null) Raylib.MemFree(uvs);
        Raylib.MemFree(normals);
        Raylib.MemFree(colors);
        Raylib.MemFree(indices);
        // The GPU holds everything. Drawing only checks that the index pointer is set to choose an indexed draw
        // (the vertex array holds the real indices), and unloading frees it: a token allocation stands in.
        m.Indices = (ushort*)Raylib.MemAlloc(sizeof(ushort));
        gpu.Triangles += m.TriangleCount;
        gpu.Vertices += verts;
        BeginChunk();
        return m;
    }

    private static uint Attribute(uint at, void* data, int bytes, int components, int type, bool normalized)
    {
        var id = Rlgl.LoadVertexBuffer(data, bytes, false);
        Rlgl.SetVertexAttribute(at, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(at);
        return id;
    }

    private static sbyte Snorm(float v) => (sbyte)Math.Clamp((int)MathF.Round(v * 127f), -127, 127);

    private static byte ToByte(float v) => (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));

    private static void Unload(GpuMesh gpu)
    {
        foreach (var part in gpu.Parts)
            foreach (var chunk in part)
                if (chunk.VaoId != 0) Raylib.UnloadMesh(chunk);
        gpu.Parts = [];
    }

    /// <summary>Frees the GPU copies of meshes the game no longer holds.</summary>
    public void Sweep()
    {
        for (var i = _all.Count - 1; i >= 0; i--)
        {
            if (_all[i].Source.TryGetTarget(out _)) continue;
            Unload(_all[i]);
            _all.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var g in _all) Unload(g);
        _all.Clear();
    }
}
