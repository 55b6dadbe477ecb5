using System.Numerics;
using BusGame.Content.Town;
using Engine.Core;
using Engine.Kits.Vehicles;
using Engine.Physics;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>The town's shared material assets; mode dressing swaps their textures for every user at once.</summary>
public static class TownMaterials
{
    public static readonly Material Road = new("Road", Color.White);
    public static readonly Material Buildings = new("Buildings", Color.White);
    public static readonly Material Nature = new("Nature", Color.White);
    public static readonly Material Water = new("Water", new Color(0.22f, 0.45f, 0.62f, 0.92f));

    /// <summary>Texture names of the dressing list: night road, night buildings, day road, day buildings.</summary>
    public static readonly string[] DressingTextures = ["asphalt_night", "facade_night", "asphalt_day", "facade_day"];
}

/// <summary>
/// Turns the town's road network into scene objects: batched meshes per 200 m tile (roads, pavements,
/// buildings, nature), solid kerbs, buildings and bridge rails, water volumes and the landmarks.
/// </summary>
public static class CityBuilder
{
    private static readonly Lazy<RoadNetwork> CachedTown = new(TownLayout.Build);
    public static RoadNetwork Town => CachedTown.Value;

    private const float Tile = 200f;
    /// <summary>
    /// The streets and buildings, most of what is drawn, come in smaller tiles: a draw sends all of its tile's
    /// vertices, so the view and the lower levels' shorter draw distance leave out more of the town. The ground,
    /// trees and bridges keep the larger tiles (each tile is a mesh of its own on the GPU).
    /// </summary>
    private const float StreetTile = 100f;

    public static readonly Color Asphalt = new(0.24f, 0.25f, 0.27f);
    public static readonly Color AsphaltDark = new(0.2f, 0.21f, 0.23f);
    public static readonly Color LaneWhite = new(0.92f, 0.92f, 0.9f);
    public static readonly Color LaneYellow = new(0.95f, 0.78f, 0.2f);
    public static readonly Color KerbStone = new(0.72f, 0.71f, 0.68f);
    public static readonly Color Pavement = new(0.63f, 0.61f, 0.58f);
    public static readonly Color Grass = new(0.38f, 0.62f, 0.3f);
    public static readonly Color GrassDark = new(0.3f, 0.52f, 0.25f);
    public static readonly Color Paving = new(0.7f, 0.66f, 0.6f);

    private static readonly Color[] Facades =
    [
        new(0.66f, 0.36f, 0.27f), new(0.86f, 0.8f, 0.67f), new(0.62f, 0.64f, 0.68f), new(0.42f, 0.56f, 0.7f),
        new(0.9f, 0.89f, 0.86f), new(0.58f, 0.56f, 0.5f), new(0.78f, 0.6f, 0.42f), new(0.55f, 0.68f, 0.6f),
    ];

    private sealed class Tiles
    {
        private readonly Dictionary<(int, int), MeshBuilder> _tiles = new();
        // Once the town's meshes exist, later builds only need the colliders the same pass places: the
        // geometry goes into one scratch builder that is emptied on every use and never kept.
        private readonly MeshBuilder? _scratch;

        private readonly float _size;

        public Tiles(bool discard, float size = Tile)
        {
            _scratch = discard ? new MeshBuilder() : null;
            _size = size;
        }

        public MeshBuilder At(Vector3 p)
        {
            if (_scratch is not null)
            {
                _scratch.Clear();
                return _scratch;
            }
            var key = ((int)MathF.Floor(p.X / _size), (int)MathF.Floor(p.Z / _size));
            if (!_tiles.TryGetValue(key, out var b)) _tiles[key] = b = new MeshBuilder();
            return b;
        }
        /// <summary>Lets go of every builder (their meshes are made).</summary>
        public void Release() => _tiles.Clear();

        public IEnumerable<((int, int) Key, MeshBuilder Builder)> All()
        {
            foreach (var kv in _tiles.OrderBy(k => k.Key.Item1).ThenBy(k => k.Key.Item2)) yield return (kv.Key, kv.Value);
        }
    }

    /// <summary>The batched town meshes of this launch, per group (roads, buildings, nature): object name and mesh.</summary>
    private static Dictionary<string, List<(string Name, Mesh Mesh)>>? _meshes;
    private static readonly object MeshesGate = new();

    /// <summary>
    /// How many times the town's meshes were built in this process: once per launch, however many gameplay
    /// loads follow (every load shares the same meshes, so the window uploads them once).
    /// </summary>
    public static int MeshBuilds { get; private set; }

    /// <summary>
    /// The town's scene objects for one gameplay load: the batched meshes (built on the first call of the
    /// launch and shared by every later one) and fresh colliders, water volumes and landmarks, which belong to
    /// the scene and go with it.
    /// </summary>
    public static SceneObject Build()
    {
        var town = Town;
        var root = SceneObject.Create("City");
        // Tests run several games at once in one process; the first to get here builds the meshes.
        lock (MeshesGate) return BuildLocked(town, root);
    }

    private static SceneObject BuildLocked(RoadNetwork town, SceneObject root)
    {
        var cached = _meshes;
        var roads = new Tiles(discard: cached is not null, StreetTile);
        var built = new Tiles(discard: cached is not null, StreetTile);
        var nature = new Tiles(discard: cached is not null);
        var props = new Tiles(discard: cached is not null);
        var bridges = new Tiles(discard: cached is not null);
        var solids = SceneObject.Create("Solids", root);
        solids.SetActive(false); // colliders join the world in one go at the end

        BuildGround(town, nature);
        foreach (var road in town.Roads) BuildRoad(road, roads, town);
        foreach (var j in town.Junctions) BuildJunction(j, roads);
        foreach (var z in town.Zones) BuildZone(z, roads, nature);
        foreach (var k in town.Kerbs) BuildKerb(k, roads, solids);
        foreach (var b in town.Buildings) BuildBuilding(b, built, solids);
        foreach (var p in town.Props) BuildProp(p, props);
        foreach (var w in town.Water) BuildWater(w, nature, root);
        foreach (var br in town.Bridges) BuildBridge(br, bridges, solids, root);
        foreach (var l in town.Landmarks) BuildLandmark(l, built, solids);
        foreach (var f in town.FuelStations) BuildFuelStation(f, built, solids);
        foreach (var s in town.Stops) BuildStopShelter(s, built);
        BuildTerminal(town.Terminal, built);
        foreach (var j in town.Junctions)
            foreach (var sig in j.Signals) BuildSignalPole(sig, built);

        if (cached is null)
        {
            cached = new Dictionary<string, List<(string, Mesh)>>();
            // Group by group, each group's builders let go and collected before the next group's meshes are made:
            // the builders and the meshes of the whole town are never held at once (the peak of a launch's memory
            // was the end of this build). Small groups first, the three big ones each followed by a collection.
            foreach (var (group, tiles, collect) in new[] { ("Nature", nature, false), ("Bridges", bridges, false), ("Props", props, true), ("Roads", roads, true), ("Buildings", built, false) })
            {
                cached[group] = BuildMeshes(group, tiles);
                if (collect) GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            }
            _meshes = cached;
            MeshBuilds++;
        }
        // The flat streets lie on a layer of their own, which the water's mirror leaves out: seen in the water they
        // would be a sliver at the bank, for the price of every lane mark in town. The bridges stand above the
        // river and stay in it.
        Emit(root, "Roads", cached["Roads"], TownMaterials.Road, layer: StreetsLayer);
        Emit(root, "Bridges", cached["Bridges"], TownMaterials.Road);
        Emit(root, "Buildings", cached["Buildings"], TownMaterials.Buildings);
        Emit(root, "Nature", cached["Nature"], TownMaterials.Nature);
        // Trees, lamp posts, benches and bins in meshes of their own, which the lowest graphics level leaves out
        // (and the mirror below the highest level, on their own layer).
        Emit(root, "Props", cached["Props"], TownMaterials.Nature, smallProps: true, layer: StreetFurnitureLayer);
        solids.SetActive(true);
        return root;
    }

    private static List<(string, Mesh)> BuildMeshes(string group, Tiles tiles)
    {
        var list = new List<(string, Mesh)>();
        foreach (var (key, builder) in tiles.All())
        {
            if (builder.VertexCount == 0) continue;
            var name = $"{group}_{key.Item1}_{key.Item2}";
            var mesh = builder.Build(name);
            // The window draws the town from its GPU copy; the CPU one would hold most of the heap.
            mesh.DropCpuCopyAfterUpload = true;
            // The town's materials are plain colours.
            mesh.Untextured = true;
            list.Add((name, mesh));
        }
        tiles.Release();
        return list;
    }

    /// <summary>The layer of the drawn streets, pavements and squares (no colliders live on it).</summary>
    public const int StreetsLayer = 13;
    /// <summary>The layer of the drawn trees, lamp posts, benches and bins.</summary>
    public const int StreetFurnitureLayer = 14;

    private static void Emit(SceneObject root, string group, List<(string Name, Mesh Mesh)> meshes, Material material, bool smallProps = false, int layer = 0)
    {
        var parent = SceneObject.Create(group, root);
        parent.Layer = layer;
        foreach (var (name, mesh) in meshes)
        {
            var o = SceneObject.Create(name, parent);
            o.Layer = layer;
            var r = o.Add<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = material;
            r.SmallProp = smallProps;
        }
    }

    /// <summary>
    /// A painted mark as the flat quad at the top of the 2 cm strip it stands for: only its top ever shows, and a
    /// box would cost six times the vertices (the lane marks were most of the streets' vertices).
    /// </summary>
    private static void Mark(MeshBuilder b, Vector3 centre, float width, float length, Color color, Quaternion rotation)
        => b.Add(PrimitiveKind.Plane, centre + new Vector3(0, 0.01f, 0), new Vector3(width, 1f, length), color, rotation);

    private static Quaternion YawRot(float yaw) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * GameMath.Deg2Rad);

    private static void Segment(MeshBuilder b, Vector3 a, Vector3 c, float width, float height, float y, Color color, float extend = 0f)
    {
        var d = c - a;
        d.Y = 0;
        var len = d.Length();
        if (len < 0.01f) return;
        var mid = (a + c) * 0.5f;
        mid.Y = y;
        b.Add(PrimitiveKind.Box, mid, new Vector3(width, height, len + extend), color, YawRot(GameMath.Yaw(d)));
    }

    private static void BuildGround(RoadNetwork town, Tiles nature)
    {
        var min = town.Min - new Vector2(300, 300);
        var max = town.Max + new Vector2(300, 300);
        for (var x = MathF.Floor(min.X / Tile) * Tile; x < max.X; x += Tile)
            for (var z = MathF.Floor(min.Y / Tile) * Tile; z < max.Y; z += Tile)
            {
                var centre = new Vector3(x + Tile / 2, -0.06f, z + Tile / 2);
                var shade = ((int)(x / Tile) + (int)(z / Tile)) % 2 == 0 ? Grass : GrassDark;
                nature.At(centre).AddBox(centre, new Vector3(Tile, 0.1f, Tile), Color.Lerp(Grass, shade, 0.15f));
            }
    }

    private static void BuildRoad(Road road, Tiles tiles, RoadNetwork town)
    {
        var pts = road.Points;
        for (var i = 0; i + 1 < pts.Count; i++)
        {
            var a = pts[i];
            var c = pts[i + 1];
            var b = tiles.At((a + c) * 0.5f);
            // Pavement strips either side, then asphalt on top.
            Segment(b, a, c, road.Width + 2 * TownDecoration.Pavement, 0.1f, 0.0f, Pavement, 0.5f);
            Segment(b, a, c, road.Width, 0.1f, 0.02f, road.Kind == RoadKind.Highway ? AsphaltDark : Asphalt, 0.6f);
        }
        // Lane markings: dashed white lane lines, a solid yellow centre on two-way roads.
        var len = road.Length;
        for (var s = road.StartSetback + 2f; s < len - road.EndSetback - 2f; s += 9f)
        {
            var p = road.PointAt(s);
            var dir = road.DirectionAt(s);
            var right = road.RightAt(s);
            var b = tiles.At(p);
            var rot = YawRot(GameMath.Yaw(dir));
            if (!road.OneWay)
            {
                Mark(b, p + new Vector3(0, 0.08f, 0), 0.18f, 9.2f, LaneYellow, rot);
                for (var lane = 1; lane < road.LanesPerDirection; lane++)
                {
                    var off = road.LaneWidth * lane;
                    Mark(b, p + right * off + new Vector3(0, 0.08f, 0), 0.15f, 4f, LaneWhite, rot);
                    Mark(b, p - right * off + new Vector3(0, 0.08f, 0), 0.15f, 4f, LaneWhite, rot);
                }
            }
            else
            {
                for (var lane = 1; lane < road.LanesPerDirection; lane++)
                {
                    var off = -road.HalfWidth + road.LaneWidth * lane;
                    Mark(b, p + right * off + new Vector3(0, 0.08f, 0), 0.15f, 4f, LaneWhite, rot);
                }
            }
            // Edge lines.
            Mark(b, p + right * (road.HalfWidth - 0.35f) + new Vector3(0, 0.08f, 0), 0.15f, 9.2f, LaneWhite, rot);
            Mark(b, p - right * (road.HalfWidth - 0.35f) + new Vector3(0, 0.08f, 0), 0.15f, 9.2f, LaneWhite, rot);
        }
    }

    private static void BuildJunction(Junction j, Tiles tiles)
    {
        var b = tiles.At(j.Position);
        var r = MathF.Max(j.MouthRadius, 6f);
        b.Add(PrimitiveKind.Cylinder, j.Position + new Vector3(0, 0.0f, 0), new Vector3(2 * (r + TownDecoration.Pavement), 0.1f, 2 * (r + TownDecoration.Pavement)), Pavement);
        b.Add(PrimitiveKind.Cylinder, j.Position + new Vector3(0, 0.025f, 0), new Vector3(2 * r + 1.5f, 0.1f, 2 * r + 1.5f), Asphalt);
        foreach (var sig in j.Signals)
        {
            // A white stop line across the approach lane.
            var p = sig.StopLine.Position + new Vector3(0, 0.085f, 0);
            Mark(b, p, 2 * sig.StopLineHalfWidth, 0.5f, LaneWhite, YawRot(sig.StopLine.Yaw));
        }
    }

    private static void BuildZone(Zone z, Tiles roads, Tiles nature)
    {
        var f = z.Area;
        var centre = Ground.World(f.Centre);
        var size = new Vector3(2 * f.HalfSize.X, 0.1f, 2 * f.HalfSize.Y);
        switch (z.Kind)
        {
            case ZoneKind.Park:
                nature.At(centre).Add(PrimitiveKind.Box, centre + new Vector3(0, 0.0f, 0), size, new Color(0.34f, 0.66f, 0.32f), YawRot(f.Yaw));
                break;
            case ZoneKind.ParkingGround:
                roads.At(centre).Add(PrimitiveKind.Box, centre + new Vector3(0, 0.02f, 0), size, AsphaltDark, YawRot(f.Yaw));
                // Painted bay lines.
                for (var x = -f.HalfSize.X + 4f; x < f.HalfSize.X - 2f; x += 4.5f)
                {
                    var p = Ground.World(f.ToWorld(new Vector2(x, f.HalfSize.Y * 0.5f)), 0.09f);
                    Mark(roads.At(p), p, 0.15f, 12f, LaneWhite, YawRot(f.Yaw));
                }
                break;
            case ZoneKind.Landmark:
            case ZoneKind.FuelForecourt: // the station paves its own forecourt
                break;
            default:
                if (z.Paved) roads.At(centre).Add(PrimitiveKind.Box, centre + new Vector3(0, 0.0f, 0), size, Paving, YawRot(f.Yaw));
                break;
        }
    }

    private static void BuildKerb(KerbLine k, Tiles tiles, SceneObject solids)
    {
        var pts = k.Points;
        for (var i = 0; i + 1 < pts.Count; i++)
        {
            var a = pts[i];
            var c = pts[i + 1];
            var mid = (a + c) * 0.5f;
            Segment(tiles.At(mid), a, c, 0.35f, 0.25f, 0.12f, KerbStone);
            var d = c - a;
            var len = new Vector2(d.X, d.Z).Length();
            if (len < 0.5f) continue;
            // The solid part reaches back under the pavement, so a fast bus cannot pass through it in one step.
            var (dist, lateral) = k.Road.Project(mid);
            var outward = k.Road.RightAt(dist) * MathF.Sign(lateral == 0 ? 1 : lateral);
            var centre = mid + outward * 0.45f;
            var o = SceneObject.Create("Kerb", solids);
            o.Transform.SetPositionAndRotation(new Vector3(centre.X, 0.12f, centre.Z), YawRot(GameMath.Yaw(d)));
            var box = o.Add<BoxCollider>();
            box.Size = new Vector3(1.25f, 0.25f, len);
            // A kerb turns a bus along itself rather than holding it (the vehicle does the scraping).
            box.Friction = 0f;
            o.Add<Kerb>();
        }
    }

    private static void BuildBuilding(BuildingLot lot, Tiles tiles, SceneObject solids)
    {
        var f = lot.Footprint;
        var centre = Ground.World(f.Centre);
        var b = tiles.At(centre);
        var rot = YawRot(f.Yaw);
        var w = 2 * f.HalfSize.X;
        var d = 2 * f.HalfSize.Y;
        var h = lot.Height;
        var facade = Facades[Math.Abs(lot.Style) % Facades.Length];
        if (lot.District == District.Industrial) facade = Color.Lerp(facade, new Color(0.6f, 0.6f, 0.58f), 0.6f);
        b.Add(PrimitiveKind.Box, centre + new Vector3(0, h / 2, 0), new Vector3(w, h, d), facade, rot);
        // Window bands on each floor, slightly proud of the walls so they read from the street.
        var glass = lot.Style % 3 == 0 ? new Color(0.55f, 0.72f, 0.85f) : new Color(0.22f, 0.3f, 0.4f);
        for (var y = 3.2f; y < h - 1.2f; y += 3.4f)
            b.Add(PrimitiveKind.Box, centre + new Vector3(0, y, 0), new Vector3(w + 0.12f, 1.3f, d + 0.12f), glass, rot);
        // Roof: a darker slab, a parapet-like lip, and on some a small plant room.
        b.Add(PrimitiveKind.Box, centre + new Vector3(0, h + 0.15f, 0), new Vector3(w + 0.3f, 0.3f, d + 0.3f), facade * 0.7f, rot);
        if (lot.Style % 4 == 1 && w > 8 && d > 8)
            b.Add(PrimitiveKind.Box, centre + new Vector3(0, h + 1.3f, 0), new Vector3(w * 0.3f, 2f, d * 0.3f), new Color(0.55f, 0.55f, 0.57f), rot);
        if (lot.District is District.OldTown or District.Residential && h < 14)
            b.Add(PrimitiveKind.Wedge, centre + new Vector3(0, h + 1.8f, 0), new Vector3(w + 0.4f, 3.2f, d + 0.4f), new Color(0.55f, 0.24f, 0.18f), rot);
        var o = SceneObject.Create("Building", solids);
        o.Transform.SetPositionAndRotation(centre + new Vector3(0, h / 2, 0), rot);
        o.Add<BoxCollider>().Size = new Vector3(w, h, d);
    }

    private static Mesh Trunk => Mesh.CoarseCylinder(6, top: false, bottom: false);
    private static Mesh Crown => Mesh.CoarseSphere(8, 6);
    private static Mesh Bin => Mesh.CoarseCylinder(10, top: true, bottom: false);

    private static void BuildProp(Prop p, Tiles tiles)
    {
        var b = tiles.At(p.Position);
        var pos = p.Position;
        switch (p.Kind)
        {
            // The street furniture stands by the thousand along every road: its round parts have few facets, and
            // the caps hidden in the ground or under a crown or a lamp are left off.
            case PropKind.Tree:
                b.Add(Trunk, MeshBuilder.Trs(pos + new Vector3(0, 1.4f, 0), Quaternion.Identity, new Vector3(0.35f, 2.8f, 0.35f)), new Color(0.42f, 0.3f, 0.2f));
                b.Add(Crown, MeshBuilder.Trs(pos + new Vector3(0, 3.9f, 0), Quaternion.Identity, new Vector3(3.2f, 3.4f, 3.2f)), new Color(0.26f, 0.55f, 0.24f));
                break;
            case PropKind.LampPost:
                b.Add(Trunk, MeshBuilder.Trs(pos + new Vector3(0, 3f, 0), Quaternion.Identity, new Vector3(0.16f, 6f, 0.16f)), new Color(0.3f, 0.32f, 0.35f));
                b.Add(PrimitiveKind.Box, pos + new Vector3(0, 6.05f, 0), new Vector3(0.5f, 0.2f, 0.9f), new Color(0.95f, 0.92f, 0.75f), YawRot(p.Yaw));
                break;
            case PropKind.Bench:
                b.Add(PrimitiveKind.Box, pos + new Vector3(0, 0.45f, 0), new Vector3(1.6f, 0.1f, 0.5f), new Color(0.55f, 0.38f, 0.22f), YawRot(p.Yaw));
                b.Add(PrimitiveKind.Box, pos + new Vector3(0, 0.2f, 0), new Vector3(1.4f, 0.4f, 0.4f), new Color(0.25f, 0.25f, 0.27f), YawRot(p.Yaw));
                break;
            case PropKind.Bin:
                b.Add(Bin, MeshBuilder.Trs(pos + new Vector3(0, 0.45f, 0), Quaternion.Identity, new Vector3(0.5f, 0.9f, 0.5f)), new Color(0.2f, 0.45f, 0.3f));
                break;
        }
    }

    private static void BuildWater(WaterArea w, Tiles tiles, SceneObject root)
    {
        var f = w.Area;
        var centre = Ground.World(f.Centre, -0.02f);
        if (!w.Volume)
        {
            var surface = SceneObject.Create("WaterSurface", root);
            surface.Layer = 4;
            surface.Transform.SetPositionAndRotation(centre + new Vector3(0, 0.03f, 0), YawRot(f.Yaw));
            surface.Transform.LocalScale = new Vector3(2 * f.HalfSize.X, 0.05f, 2 * f.HalfSize.Y);
            var r = surface.Add<MeshRenderer>();
            r.Mesh = Mesh.Box;
            r.SharedMaterial = TownMaterials.Water;
            return;
        }
        // Driving into the river ends the run: a trigger volume tagged "Water".
        var o = SceneObject.Create(w.Name, root);
        o.Tag = "Water";
        o.Layer = 4;
        o.Transform.SetPositionAndRotation(centre + new Vector3(0, 1f, 0), YawRot(f.Yaw));
        var c = o.Add<BoxCollider>();
        c.Size = new Vector3(2 * f.HalfSize.X, 2f, 2 * f.HalfSize.Y);
        c.IsTrigger = true;
    }

    private static readonly Color Parapet = new(0.8f, 0.78f, 0.74f), Rubble = new(0.55f, 0.53f, 0.5f),
        WarningRed = new(0.86f, 0.12f, 0.1f), WarningWhite = new(0.96f, 0.96f, 0.94f);

    private static void BuildBridge(BridgeSpan br, Tiles tiles, SceneObject solids, SceneObject root)
    {
        var road = br.Road;
        for (var s = br.StartDistance; s < br.EndDistance; s += 8f)
        {
            var e = MathF.Min(s + 8f, br.EndDistance);
            var a = road.PointAt(s);
            var c = road.PointAt(e);
            var mid = (a + c) * 0.5f;
            Segment(tiles.At(mid), a, c, road.Width + 3f, 0.8f, -0.4f, new Color(0.6f, 0.58f, 0.55f));
        }
        BuildParapets(br, br.StartDistance, br.GapStart, tiles, solids);
        BuildParapets(br, br.GapEnd, br.EndDistance, tiles, solids);
        BuildParapetBreak(br, tiles, root);
    }

    private static void BuildParapets(BridgeSpan br, float from, float to, Tiles tiles, SceneObject solids)
    {
        var road = br.Road;
        for (var s = from; s < to - 0.01f; s += 8f)
        {
            var e = MathF.Min(s + 8f, to);
            var a = road.PointAt(s);
            var c = road.PointAt(e);
            var mid = (a + c) * 0.5f;
            var right = road.RightAt((s + e) / 2);
            var b = tiles.At(mid);
            foreach (var side in new[] { -1f, 1f })
            {
                var off = right * side * (road.HalfWidth + 1.2f);
                Segment(b, a + off, c + off, 0.4f, 1.1f, 0.55f, Parapet);
                var d = c - a;
                var o = SceneObject.Create("BridgeRail", solids);
                o.Transform.SetPositionAndRotation(mid + off + new Vector3(0, 0.55f, 0), YawRot(GameMath.Yaw(d)));
                o.Add<BoxCollider>().Size = new Vector3(0.4f, 1.1f, new Vector2(d.X, d.Z).Length());
            }
        }
    }

    /// <summary>
    /// Where the parapet is down: jagged rail ends with rubble, a striped warning board on each end facing the
    /// traffic, and a line of knock-away cones along the open edge. Nothing solid: a bus that swerves there
    /// knocks the cones flying and goes into the river.
    /// </summary>
    private static void BuildParapetBreak(BridgeSpan br, Tiles tiles, SceneObject root)
    {
        var road = br.Road;
        var works = SceneObject.Create(br.Name + ".BrokenParapet", root);
        var mid = road.PointAt((br.GapStart + br.GapEnd) / 2);
        var b = tiles.At(mid);
        var along = Vector3.Normalize(road.PointAt(br.GapEnd) - road.PointAt(br.GapStart));
        var right = road.RightAt((br.GapStart + br.GapEnd) / 2);
        var yaw = GameMath.Yaw(along);
        var rot = YawRot(yaw);
        foreach (var side in new[] { -1f, 1f })
        {
            var edge = right * side * (road.HalfWidth + 1.2f);
            foreach (var (d, inward) in new[] { (br.GapStart, 1f), (br.GapEnd, -1f) })
            {
                var end = road.PointAt(d) + edge;
                // The broken end: a stub that sags towards the gap and a few fallen blocks at its foot.
                b.Add(PrimitiveKind.Box, end + along * inward * 0.6f + new Vector3(0, 0.35f, 0), new Vector3(0.38f, 0.7f, 1.2f),
                    Parapet, Quaternion.CreateFromAxisAngle(right * side, -inward * 0.35f) * rot);
                b.Add(PrimitiveKind.Box, end + along * inward * 1.6f + right * side * 0.2f + new Vector3(0, 0.15f, 0), new Vector3(0.5f, 0.3f, 0.6f), Rubble, YawRot(yaw + 25f));
                b.Add(PrimitiveKind.Box, end + along * inward * 2.4f - right * side * 0.3f + new Vector3(0, 0.1f, 0), new Vector3(0.35f, 0.2f, 0.4f), Rubble, YawRot(yaw - 40f));
                // A red and white striped board across the rail end, seen by the traffic coming up to the gap.
                var board = end - along * inward * 0.25f + new Vector3(0, 1.45f, 0);
                for (var k = 0; k < 4; k++)
                {
                    var offset = right * side * (-0.45f + 0.3f * k);
                    b.Add(PrimitiveKind.Box, board + offset, new Vector3(0.3f, 0.6f, 0.06f), k % 2 == 0 ? WarningRed : WarningWhite, rot);
                }
                b.Add(PrimitiveKind.Box, end - along * inward * 0.25f + new Vector3(0, 0.9f, 0), new Vector3(0.08f, 0.6f, 0.08f), Rubble, rot);
            }
            // Cones along the open edge, on the footway where the parapet stood.
            for (var d = br.GapStart + 1.5f; d < br.GapEnd - 1f; d += 2.25f)
                ContactProps.Place(ContactProps.Template(ContactPropKind.Cone), works.Transform, road.PointAt(d) + right * side * (road.HalfWidth + 1f), yaw);
        }
    }

    private static void BuildLandmark(Landmark l, Tiles tiles, SceneObject solids)
    {
        var f = l.Site;
        var c = Ground.World(f.Centre);
        var b = tiles.At(c);
        var h = l.Height;
        if (l.Name.Contains("Clock"))
        {
            b.Add(PrimitiveKind.Box, c + new Vector3(0, h / 2, 0), new Vector3(6, h, 6), new Color(0.78f, 0.7f, 0.55f));
            b.Add(PrimitiveKind.Cylinder, c + new Vector3(0, h * 0.8f, 3.05f), new Vector3(3.5f, 3.5f, 0.1f), Color.White, GameMath.FromEuler(90, 0, 0));
            b.Add(PrimitiveKind.Cone, c + new Vector3(0, h + 3f, 0), new Vector3(7, 6, 7), new Color(0.3f, 0.42f, 0.38f));
        }
        else if (l.Name.Contains("Light"))
        {
            b.Add(PrimitiveKind.Cylinder, c + new Vector3(0, h / 2, 0), new Vector3(5, h, 5), Color.White);
            for (var y = 3f; y < h; y += 6f)
                b.Add(PrimitiveKind.Cylinder, c + new Vector3(0, y, 0), new Vector3(5.1f, 2.2f, 5.1f), new Color(0.85f, 0.18f, 0.18f));
            b.Add(PrimitiveKind.Cylinder, c + new Vector3(0, h + 1.5f, 0), new Vector3(3.4f, 3f, 3.4f), new Color(1f, 0.95f, 0.6f));
            b.Add(PrimitiveKind.Cone, c + new Vector3(0, h + 4f, 0), new Vector3(4f, 2.5f, 4f), new Color(0.2f, 0.2f, 0.22f));
        }
        else
        {
            b.Add(PrimitiveKind.Box, c + new Vector3(0, 1.5f, 0), new Vector3(8, 3, 8), new Color(0.7f, 0.68f, 0.64f));
            b.Add(PrimitiveKind.Cylinder, c + new Vector3(0, 3f + h / 2, 0), new Vector3(1.6f, h, 1.6f), new Color(0.8f, 0.78f, 0.72f));
            b.Add(PrimitiveKind.Sphere, c + new Vector3(0, 3.5f + h, 0), new Vector3(2.4f, 2.4f, 2.4f), new Color(0.85f, 0.7f, 0.3f));
        }
        var o = SceneObject.Create(l.Name, solids);
        o.Transform.Position = c + new Vector3(0, h / 2, 0);
        o.Add<BoxCollider>().Size = new Vector3(5, h, 5);
    }

    private static readonly Color StationRed = new(0.86f, 0.16f, 0.13f), StationWhite = new(0.95f, 0.95f, 0.94f),
        PumpScreen = new(0.55f, 0.85f, 0.6f), Hose = new(0.1f, 0.1f, 0.11f), Bollard = new(0.98f, 0.78f, 0.1f);

    /// <summary>
    /// A forecourt: paving, a pump island beside the lane for each pump (a dispenser with its screen, nozzles and
    /// hose, bollards at the ends), a canopy on four posts over the lane and the islands, and a price totem.
    /// </summary>
    private static void BuildFuelStation(FuelStation f, Tiles tiles, SceneObject solids)
    {
        var area = f.Forecourt;
        var c = Ground.World(area.Centre);
        var b = tiles.At(c);
        b.Add(PrimitiveKind.Box, c + new Vector3(0, 0.04f, 0), new Vector3(2 * area.HalfSize.X, 0.1f, 2 * area.HalfSize.Y), Paving, YawRot(area.Yaw));
        foreach (var p in f.Pumps)
        {
            var isl = p.Island;
            var ic = Ground.World(isl.Centre);
            var rot = YawRot(isl.Yaw);
            var fwd = Ground.Forward(isl.Yaw);
            var right = Ground.Right(isl.Yaw);
            b.Add(PrimitiveKind.Box, ic + new Vector3(0, 0.12f, 0), new Vector3(2 * isl.HalfSize.X, 0.25f, 2 * isl.HalfSize.Y), KerbStone, rot);
            // The dispenser: a base, a red-and-white body, a screen facing the lane on each side, nozzles in their holsters.
            b.Add(PrimitiveKind.Box, ic + new Vector3(0, 0.4f, 0), new Vector3(1.0f, 0.3f, 0.8f), new Color(0.45f, 0.45f, 0.47f), rot);
            b.Add(PrimitiveKind.Box, ic + new Vector3(0, 1.25f, 0), new Vector3(0.85f, 1.4f, 0.65f), StationWhite, rot);
            b.Add(PrimitiveKind.Box, ic + new Vector3(0, 1.95f, 0), new Vector3(0.9f, 0.35f, 0.7f), StationRed, rot);
            foreach (var side in new[] { -1f, 1f })
            {
                b.Add(PrimitiveKind.Box, ic + right * (side * 0.43f) + new Vector3(0, 1.45f, 0), new Vector3(0.03f, 0.35f, 0.45f), PumpScreen, rot);
                b.Add(PrimitiveKind.Box, ic + right * (side * 0.45f) + fwd * 0.18f + new Vector3(0, 1.0f, 0), new Vector3(0.08f, 0.22f, 0.1f), Hose, rot);
                b.Add(PrimitiveKind.Box, ic + right * (side * 0.45f) - fwd * 0.18f + new Vector3(0, 1.0f, 0), new Vector3(0.08f, 0.22f, 0.1f), new Color(0.1f, 0.55f, 0.2f), rot);
            }
            // Bollards guard the island's ends; the canopy's posts stand just inside them.
            foreach (var end in new[] { -1f, 1f })
            {
                b.Add(PrimitiveKind.Cylinder, ic + fwd * (end * (isl.HalfSize.Y - 0.3f)) + new Vector3(0, 0.7f, 0), new Vector3(0.28f, 0.9f, 0.28f), Bollard);
                b.Add(PrimitiveKind.Box, ic + fwd * (end * (isl.HalfSize.Y - 0.9f)) + new Vector3(0, 2.9f, 0), new Vector3(0.35f, 5.5f, 0.35f), StationWhite, rot);
            }
            var o = SceneObject.Create("PumpIsland", solids);
            o.Transform.SetPositionAndRotation(ic + new Vector3(0, 0.8f, 0), rot);
            o.Add<BoxCollider>().Size = new Vector3(2 * isl.HalfSize.X, 1.6f, 2 * isl.HalfSize.Y);
        }
        if (f.Pumps.Count == 0) return;
        // The canopy covers the lane and the islands from the first pump to the last.
        var first = f.Pumps[0].BusPose;
        var last = f.Pumps[^1].BusPose;
        var yaw = first.Yaw;
        var along = Vector3.Distance(first.Position, last.Position) + 2 * f.Pumps[0].Island.HalfSize.Y + 2f;
        var middle = (first.Position + last.Position) * 0.5f + first.Right * 2.4f;
        b.Add(PrimitiveKind.Box, middle + new Vector3(0, 5.9f, 0), new Vector3(11.5f, 0.45f, along), StationWhite, YawRot(yaw));
        b.Add(PrimitiveKind.Box, middle + new Vector3(0, 5.55f, 0), new Vector3(11.7f, 0.4f, along + 0.2f), StationRed, YawRot(yaw));
        // A price totem at the forecourt's near corner, beside the way in.
        var totem = first.Position - first.Forward * 16f + first.Right * 7.5f;
        b.Add(PrimitiveKind.Box, totem + new Vector3(0, 2.5f, 0), new Vector3(0.4f, 5f, 0.4f), new Color(0.35f, 0.36f, 0.38f), YawRot(yaw));
        b.Add(PrimitiveKind.Box, totem + new Vector3(0, 5.3f, 0), new Vector3(2.2f, 2.2f, 0.4f), StationRed, YawRot(yaw));
        b.Add(PrimitiveKind.Box, totem + new Vector3(0, 5.5f, 0), new Vector3(1.6f, 1.1f, 0.44f), StationWhite, YawRot(yaw));
        var post = SceneObject.Create("FuelTotem", solids);
        post.Transform.Position = totem + new Vector3(0, 1.5f, 0);
        post.Add<BoxCollider>().Size = new Vector3(0.5f, 3f, 0.5f);
    }

    private static void BuildStopShelter(StopSite s, Tiles tiles)
    {
        // The shelter pose faces the road: its back wall runs along the pavement, open towards the kerb.
        var p = s.ShelterPose;
        var b = tiles.At(p.Position);
        var rot = YawRot(p.Yaw);
        var along = p.Right;
        var towardRoad = p.Forward;
        var glass = new Color(0.6f, 0.78f, 0.88f, 1f);
        var back = p.Position - towardRoad * 0.8f;
        b.Add(PrimitiveKind.Box, p.Position + new Vector3(0, 2.6f, 0), new Vector3(4.2f, 0.15f, 1.8f), new Color(0.2f, 0.45f, 0.75f), rot);
        b.Add(PrimitiveKind.Box, back + new Vector3(0, 1.3f, 0), new Vector3(4f, 2.4f, 0.08f), glass, rot);
        b.Add(PrimitiveKind.Box, p.Position - towardRoad * 0.4f + new Vector3(0, 0.45f, 0), new Vector3(3f, 0.1f, 0.5f), new Color(0.55f, 0.38f, 0.22f), rot);
        foreach (var end in new[] { -2f, 2f })
            b.Add(PrimitiveKind.Box, back + along * end + new Vector3(0, 1.3f, 0), new Vector3(0.12f, 2.6f, 0.12f), new Color(0.3f, 0.3f, 0.32f), rot);
        // Stop sign: a pole with a round disc, on the pavement beside the shelter, clear of the kerb lane.
        var sign = p.Position + along * 3f + towardRoad * 1.2f;
        b.Add(PrimitiveKind.Cylinder, sign + new Vector3(0, 1.5f, 0), new Vector3(0.1f, 3f, 0.1f), new Color(0.7f, 0.7f, 0.72f));
        b.Add(PrimitiveKind.Cylinder, sign + new Vector3(0, 3.1f, 0), new Vector3(0.9f, 0.08f, 0.9f), new Color(0.95f, 0.75f, 0.1f), GameMath.FromEuler(90, p.Yaw, 0));
    }

    private static void BuildTerminal(BusTerminal t, Tiles tiles)
    {
        var plat = t.Platform;
        var c = Ground.World(plat.Centre);
        var b = tiles.At(c);
        var rot = YawRot(plat.Yaw);
        b.Add(PrimitiveKind.Box, c + new Vector3(0, 0.15f, 0), new Vector3(2 * plat.HalfSize.X, 0.3f, 2 * plat.HalfSize.Y), Paving, rot);
        b.Add(PrimitiveKind.Box, c + new Vector3(0, 5.5f, 0), new Vector3(2 * plat.HalfSize.X + 2, 0.4f, 2 * plat.HalfSize.Y + 2), new Color(0.95f, 0.78f, 0.2f), rot);
        for (var x = -plat.HalfSize.X; x <= plat.HalfSize.X + 0.1f; x += MathF.Max(6f, plat.HalfSize.X / 3))
            b.Add(PrimitiveKind.Cylinder, Ground.World(plat.ToWorld(new Vector2(x, 0)), 2.8f), new Vector3(0.4f, 5.4f, 0.4f), new Color(0.35f, 0.36f, 0.38f));
    }

    private static void BuildSignalPole(SignalApproach sig, Tiles tiles)
    {
        var p = sig.Signal.Position;
        var b = tiles.At(p);
        var rot = YawRot(sig.Signal.Yaw);
        b.Add(PrimitiveKind.Cylinder, p + new Vector3(0, 2f, 0), new Vector3(0.18f, 4f, 0.18f), new Color(0.25f, 0.26f, 0.28f));
        b.Add(PrimitiveKind.Box, p + new Vector3(0, 4.4f, 0), new Vector3(0.45f, 1.3f, 0.35f), new Color(0.12f, 0.12f, 0.13f), rot);
    }
}
