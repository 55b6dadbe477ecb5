using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace BusGame.Content.Town;

/// <summary>
/// The town's lit windows at night: a picture of window panes, some lit and some dark, laid over every floor's
/// window band on each facade. The panes glow by themselves (unlit), so they cost no light and no shading; the
/// layer is a few batched meshes of flat quads, one per town tile, drawn only near the camera, and it is switched on only in the night
/// dressing, so the day town draws exactly what it drew before.
/// </summary>
public static class NightWindowsPart
{
    public const string LayerName = "NightWindows";
    public const string Picture = "night_windows";

    /// <summary>Width of one pane on a facade, metres; the picture holds <see cref="PanesAcross"/> of them in a row.</summary>
    public const float PaneWidth = 1.6f;
    public const int PanesAcross = 16, Rows = 4, CellPixels = 16;

    // The same floors the town's builder puts its window bands on.
    public const float FirstBand = 3.2f, FloorHeight = 3.4f, BandHeight = 1.3f, BandProud = 0.06f, RoofMargin = 1.2f;
    /// <summary>How far the picture stands off the glass band, so the two never fight for the same depth.</summary>
    public const float Lift = 0.025f;

    /// <summary>Metres a side of the pieces the layer is cut into, each standing at its own middle.</summary>
    private const float Tile = 200f;

    /// <summary>
    /// Beyond this from a piece's middle it is not drawn: the night fog has nearly swallowed the windows there, and
    /// the whole town's panes (tens of thousands of triangles) would otherwise go through the renderer every frame.
    /// </summary>
    public const float DrawDistance = 320f;

    public static readonly Material Material = new("NightWindows", Color.White) { Shader = Material.UnlitShader };

    private static readonly Lazy<TextureImage> PictureImage = new(MakePicture);
    private static readonly Lazy<List<(string Name, Mesh Mesh, Vector3 Centre)>> Meshes = new(() => BuildMeshes(CityBuilder.Town));

    public static void Build(SceneObject city)
    {
        TextureLibrary.Of(city.Runtime).Set(PictureImage.Value);
        var layer = SceneObject.Create(LayerName, city);
        // Stored off: the night dressing switches it on, and the swap below gives the layer its picture then.
        layer.SetActive(false);
        foreach (var (name, mesh, centre) in Meshes.Value)
        {
            var piece = SceneObject.Create(name, layer);
            piece.Transform.Position = centre;
            var r = piece.Add<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = Material;
            r.CastShadows = false;
            r.DrawDistance = DrawDistance;
        }
        var swap = layer.Add<TextureChnage>();
        swap.materials.Add(Material);
        swap.textures.Add(Picture);
        city.Add<NightWindows>().Layer = layer;
    }

    /// <summary>The window quads of every building, tile by tile.</summary>
    /// <summary>The window quads of every building, tile by tile, each tile's about its middle (where it stands).</summary>
    public static List<(string Name, Mesh Mesh, Vector3 Centre)> BuildMeshes(RoadNetwork town)
    {
        var tiles = new SortedDictionary<(int, int), MeshBuilder>();
        var index = 0;
        foreach (var lot in town.Buildings)
        {
            var centre = Ground.World(lot.Footprint.Centre);
            var key = ((int)MathF.Floor(centre.X / Tile), (int)MathF.Floor(centre.Z / Tile));
            if (!tiles.TryGetValue(key, out var b)) tiles[key] = b = new MeshBuilder();
            AddBuilding(b, lot, index++, TileCentre(key));
        }
        var list = new List<(string, Mesh, Vector3)>();
        foreach (var (key, b) in tiles)
        {
            if (b.VertexCount == 0) continue;
            var name = $"{LayerName}_{key.Item1}_{key.Item2}";
            var mesh = b.Build(name);
            mesh.DropCpuCopyAfterUpload = true;
            list.Add((name, mesh, TileCentre(key)));
        }
        return list;
    }

    private static Vector3 TileCentre((int X, int Z) key) => new((key.X + 0.5f) * Tile, 0f, (key.Z + 0.5f) * Tile);

    /// <summary>
    /// One quad per floor and facade, over the band's outer face, with its own row and start in the picture;
    /// positions are taken from <paramref name="origin"/>.
    /// </summary>
    public static void AddBuilding(MeshBuilder b, BuildingLot lot, int index, Vector3 origin = default)
    {
        var f = lot.Footprint;
        var centre = Ground.World(f.Centre) - origin;
        var right = Ground.Right(f.Yaw);
        var forward = Ground.Forward(f.Yaw);
        // Each face: its outward normal, its distance from the centre and its half width.
        Span<(Vector3 N, float Out, float Half)> faces =
        [
            (right, f.HalfSize.X, f.HalfSize.Y), (-right, f.HalfSize.X, f.HalfSize.Y),
            (forward, f.HalfSize.Y, f.HalfSize.X), (-forward, f.HalfSize.Y, f.HalfSize.X),
        ];
        // Some buildings burn warmer lamps than others.
        var tint = Color.Lerp(Color.White, new Color(1f, 0.86f, 0.72f), Hash(index, 99) % 5 / 4f);
        var floor = 0;
        for (var y = FirstBand; y < lot.Height - RoofMargin; y += FloorHeight, floor++)
        {
            for (var k = 0; k < faces.Length; k++)
            {
                var (n, distance, half) = faces[k];
                half -= 0.2f;
                if (half < PaneWidth * 0.5f) continue;
                var along = Vector3.Cross(n, Vector3.UnitY);
                var mid = centre + n * (distance + BandProud + Lift) + new Vector3(0, y, 0);
                var up = new Vector3(0, BandHeight / 2, 0);
                var h = Hash(index, floor * 4 + k);
                var row = h % Rows;
                var u0 = (h / Rows % PanesAcross) / (float)PanesAcross;
                var u1 = u0 + 2 * half / (PaneWidth * PanesAcross);
                float v0 = (row + 1f) / Rows, v1 = (float)row / Rows;
                b.AddQuad(mid - along * half - up, mid - along * half + up, mid + along * half + up, mid + along * half - up,
                    new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0), tint);
            }
        }
    }

    private static int Hash(int a, int b)
    {
        unchecked
        {
            var h = (uint)(a * 73856093) ^ (uint)(b * 19349663) ^ 0x9E3779B9u;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            return (int)(h & 0x7FFFFFFF);
        }
    }

    /// <summary>Share of the panes lit in each row of the picture: busy floors, quieter ones, a nearly dark one.</summary>
    public static readonly float[] LitShare = [0.6f, 0.42f, 0.3f, 0.12f];

    private static readonly Color[] Lamps =
    [
        new(1f, 0.84f, 0.52f), new(1f, 0.92f, 0.7f), new(0.98f, 0.74f, 0.42f), new(1f, 0.8f, 0.6f), new(0.6f, 0.7f, 0.88f),
    ];

    private static readonly Color Frame = new(0.03f, 0.03f, 0.04f), DarkPane = new(0.05f, 0.06f, 0.1f), DarkSheen = new(0.1f, 0.12f, 0.18f);

    /// <summary>The pane picture: <see cref="Rows"/> rows of <see cref="PanesAcross"/> panes, each in a dark frame.</summary>
    private static TextureImage MakePicture()
    {
        var w = PanesAcross * CellPixels;
        var h = Rows * CellPixels;
        var lit = new int[PanesAcross * Rows];
        for (var row = 0; row < Rows; row++)
            for (var i = 0; i < PanesAcross; i++)
            {
                var r = Hash(row * 131 + i, 7);
                lit[row * PanesAcross + i] = r % 1000 < LitShare[row] * 1000 ? 1 + r / 1000 % Lamps.Length : 0;
            }
        var image = TextureImage.Generate(Picture, w, h, (x, y) =>
        {
            int cx = x % CellPixels, cy = y % CellPixels;
            if (cx < 2 || cx >= CellPixels - 2 || cy < 3 || cy >= CellPixels - 2) return Frame;
            var pane = lit[y / CellPixels * PanesAcross + x / CellPixels];
            var depth = (cy - 3f) / (CellPixels - 5f);
            if (pane == 0) return Color.Lerp(DarkSheen, DarkPane, depth);
            // A lit room is brighter low down, where the lamp is, than under the ceiling.
            return Lamps[pane - 1] * (0.82f + 0.18f * depth);
        });
        return image;
    }
}

/// <summary>Switches the town's lit-window layer on in the night dressing (the racing mode) and leaves it off by day.</summary>
public sealed class NightWindows : Behaviour
{
    public SceneObject? Layer;

    public bool Lit => Layer is { ActiveSelf: true };

    protected override void OnActivated() => Layer?.SetActive(StaticVariables.ModeID == NightLighting.NightMode);
}
