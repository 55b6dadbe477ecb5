using System.Numerics;
using BusGame.Content.Town;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>
/// Builds an obstacle level's template from its record and layout: its own arena (a yard with walled lanes,
/// far from the town, which this mode does not load), the <see cref="ObstacleLevelControl"/> with its places,
/// texts and allowance, the guide lines on the ground to each stop, the start fly-over, and the two obstacle
/// sets: at every spot one of the level's kinds of obstacle, drawn at random when the level is built.
/// </summary>
public static class ObstacleTemplates
{
    public static readonly Vector3 Centre = new(-6000f, 0f, 0f);
    /// <summary>The yard's half size (x, z), metres.</summary>
    public static readonly Vector2 HalfSize = new(80f, 130f);

    public static readonly Color Guide = new(0.2f, 0.9f, 0.45f, 0.8f);
    private static readonly Color WallGrey = new(0.72f, 0.71f, 0.68f);
    private static readonly Color WallStripe = new(0.95f, 0.78f, 0.15f);
    private static readonly Color LaneFloor = new(0.24f, 0.25f, 0.27f);
    public static readonly Material WallMaterial = new("ArenaWall", Color.White);

    private const float WallThickness = 0.6f, WallHeight = 1.1f;

    public static Template For(int index) => new($"ObstacleLevel{index + 1:00}", parent => Build(ObstacleCourses.All[index], parent));

    private static Vector3 World(Vector2 local) => Centre + new Vector3(local.X, 0f, local.Y);

    private static Pose PoseOf(GroundPose p) => new(World(p.Position), p.Heading * GameMath.Rad2Deg);

    private static SceneObject Build(ObstacleLevelData d, Transform? parent)
    {
        var root = SceneObject.Create($"ObstacleLevel{d.Index + 1:00}", parent);
        root.SetActive(false);
        var course = ObstacleCourses.Build(d);
        var level = root.Add<ObstacleLevelControl>();
        root.Add<LevelWeatherSettings>();
        level.totalHitsAllowed = d.HitsAllowed;
        level.Minutes = d.Minutes;
        level.Seconds = d.Seconds;
        level.CashReward = d.CashReward;
        level.ObjStar_1 = "Reach the drop stop";
        level.ObjStar_2 = "Finish within 03:00";
        level.ObjStar_3 = "Hit no obstacles";
        level.LevelStartInst = $"Thread the bus through the obstacles to the pick-up stop, then on to the drop. {d.HitsAllowed} hits end the run: follow the green line and take it steady.";
        level.OnPickUpCompleteInst = "Everyone is aboard. The second set of obstacles stands now: thread it to the drop stop.";
        level.LevelCompleteInst = "Clean driving! Your passengers made it through the obstacles.";
        level.ifRainStartInst = "Rain makes the yard slippery. ";
        level.BusStartPos = LevelKit.Marker("BusStartPos", root, PoseOf(course.Start));
        level.PickStopPos = LevelKit.Marker("PickStopPos", root, PoseOf(course.PickUp));
        level.DropStopPos = LevelKit.Marker("DropStopPos", root, PoseOf(course.Drop));

        BuildArena(root, course);
        level.PathToPickUp = GuideLine("PathToPickUp", root, course.Line, 0, course.PickUpAt, course.PickUp);
        level.PathToDrop = GuideLine("PathToDrop", root, course.Line, course.PickUpAt, course.Line.Count - 1, course.Drop);
        level.Hurdle_A = HurdleSet("Hurdle_A", root, course, d, beforePickUp: true);
        level.Hurdle_B = HurdleSet("Hurdle_B", root, course, d, beforePickUp: false);

        var focus = SceneObject.Create("StartAnimFocus", root).Transform;
        focus.SetPositionAndRotation(World(course.Start.Position), LevelKit.Yaw(course.Start.Heading * GameMath.Rad2Deg));
        var rig = LevelKit.CutScene("LevelStartAnim", root, 5f, StartShots(), focus: focus, showSkipButton: true);
        rig.Get<AnimCamContoller>()!.OnAnimComplete.Bind(level.OnStartAnimComplete);
        level.LevelStartAnim = rig;

        var dropMesh = SceneObject.Create("DropMeshOff", root);
        var delay = dropMesh.Add<TriggerDelay>();
        delay.Delay = 0.2f;
        delay.TriggerFunction.Bind(level.SetDropMeshOff);
        return root;
    }

    /// <summary>High over the lane ahead of the bus, then down behind it.</summary>
    private static IEnumerable<CutShot> StartShots()
    {
        yield return CutShot.Glide(2.5f, new Vector3(-30, 45, 90), new Vector3(20, 35, 50), new Vector3(0, 0, 40), 60f);
        yield return CutShot.Glide(2.5f, new Vector3(20, 25, 30), new Vector3(4, 6, -16), new Vector3(0, 1.5f, 4), 55f);
    }

    // ---- the arena --------------------------------------------------------------------------------

    private static void BuildArena(SceneObject root, ObstacleCourse course)
    {
        var arena = SceneObject.Create("Arena", root);
        var ground = new MeshBuilder();
        ground.AddBox(Centre + new Vector3(0, -0.05f, 0), new Vector3(HalfSize.X * 2 + 80, 0.1f, HalfSize.Y * 2 + 80), CityBuilder.Grass);
        ground.AddBox(Centre + new Vector3(0, 0.02f, 0), new Vector3(HalfSize.X * 2, 0.1f, HalfSize.Y * 2), CityBuilder.AsphaltDark);
        var walls = new MeshBuilder();
        var wallRoot = SceneObject.Create("Walls", arena);
        // The yard's fence.
        Wall(walls, wallRoot, new Vector2(-HalfSize.X, -HalfSize.Y), new Vector2(HalfSize.X, -HalfSize.Y));
        Wall(walls, wallRoot, new Vector2(HalfSize.X, -HalfSize.Y), new Vector2(HalfSize.X, HalfSize.Y));
        Wall(walls, wallRoot, new Vector2(HalfSize.X, HalfSize.Y), new Vector2(-HalfSize.X, HalfSize.Y));
        Wall(walls, wallRoot, new Vector2(-HalfSize.X, HalfSize.Y), new Vector2(-HalfSize.X, -HalfSize.Y));

        // The lane: its floor, edge lines and walls either side, closed at both ends.
        var line = course.Line.ToArray();
        var half = ObstacleCourses.LaneWidth * 0.5f;
        for (var i = 0; i + 1 < line.Length; i++)
        {
            var a = line[i];
            var b = line[i + 1];
            var mid = (a + b) * 0.5f;
            var len = Vector2.Distance(a, b);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(b.X - a.X, b.Y - a.Y));
            ground.Add(PrimitiveKind.Box, World(mid) + new Vector3(0, 0.05f, 0), new Vector3(ObstacleCourses.LaneWidth, 0.05f, len + half * 0.8f), LaneFloor, rot);
        }
        foreach (var sideOffset in new[] { -half - WallThickness * 0.5f, half + WallThickness * 0.5f })
        {
            var edge = CourseSketch.Offset(line, sideOffset);
            for (var i = 0; i + 1 < edge.Length; i++) Wall(walls, wallRoot, edge[i], edge[i + 1]);
        }
        var startDir = Vector2.Normalize(line[1] - line[0]);
        var endDir = Vector2.Normalize(line[^1] - line[^2]);
        Cap(walls, wallRoot, line[0] - startDir * 2f, startDir, half);
        Cap(walls, wallRoot, line[^1] + endDir * 2f, endDir, half);

        var g = SceneObject.Create("Ground", arena);
        var gr = g.Add<MeshRenderer>();
        gr.Mesh = ground.Build("ArenaGround");
        gr.SharedMaterial = TownMaterials.Road;
        var w = SceneObject.Create("WallMesh", arena);
        var wr = w.Add<MeshRenderer>();
        wr.Mesh = walls.Build("ArenaWalls");
        wr.SharedMaterial = WallMaterial;
    }

    private static void Cap(MeshBuilder mb, SceneObject parent, Vector2 at, Vector2 dir, float half)
    {
        var right = new Vector2(dir.Y, -dir.X) * (half + WallThickness);
        Wall(mb, parent, at - right, at + right);
    }

    /// <summary>A concrete wall from a to b (arena metres): solid, and no obstacle (touching it counts no hit).</summary>
    private static void Wall(MeshBuilder mb, SceneObject parent, Vector2 a, Vector2 b)
    {
        var len = Vector2.Distance(a, b);
        if (len < 0.05f) return;
        // A little longer than the stretch, so the walls of a corner meet.
        var size = new Vector3(WallThickness, WallHeight, len + WallThickness);
        var mid = World((a + b) * 0.5f);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(b.X - a.X, b.Y - a.Y));
        mb.Add(PrimitiveKind.Box, mid + new Vector3(0, WallHeight * 0.5f, 0), size, WallGrey, rot);
        mb.Add(PrimitiveKind.Box, mid + new Vector3(0, WallHeight + 0.04f, 0), new Vector3(WallThickness + 0.02f, 0.08f, len + WallThickness), WallStripe, rot);
        var o = SceneObject.Create("Wall", parent);
        o.Transform.SetPositionAndRotation(mid, rot);
        var box = o.Add<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, WallHeight * 0.5f, 0);
    }

    // ---- guide lines ------------------------------------------------------------------------------

    private static SceneObject GuideLine(string name, SceneObject root, List<Vector2> line, int from, int to, GroundPose stop)
    {
        var o = SceneObject.Create(name, root);
        var r = o.Add<LineRenderer>();
        r.Alignment = LineAlignment.Ground;
        r.Width = 0.8f;
        r.HeightOffset = 0.12f;
        r.Color = Guide;
        var points = new List<Vector3>();
        for (var i = from; i <= to; i++) points.Add(World(line[i]));
        // To the stop's door, not the lane's end.
        points[^1] = World(stop.Position + stop.Forward * 2f);
        r.SetPositions(points);
        return o;
    }

    // ---- obstacles --------------------------------------------------------------------------------

    /// <summary>The obstacle spots of one set, each showing one of the level's kinds, drawn when the level is built.</summary>
    private static SceneObject HurdleSet(string name, SceneObject root, ObstacleCourse course, ObstacleLevelData d, bool beforePickUp)
    {
        var set = SceneObject.Create(name, root);
        var n = 0;
        foreach (var spot in course.Spots)
        {
            if (spot.BeforePickUp != beforePickUp) continue;
            var holder = SceneObject.Create($"Spot{++n}", set);
            for (var v = 0; v < d.Variants; v++)
            {
                var variant = SceneObject.Create($"Kind{v + 1}", holder);
                foreach (var piece in Variant(v, spot, d.Reach)) CourseHurdles.Build(piece, World(piece.At), variant.Transform);
            }
            holder.Add<ActivateRandomHurdles>();
        }
        return set;
    }

    /// <summary>
    /// The pieces of obstacle kind <paramref name="kind"/> at a spot: standing out from the spot's wall across the
    /// lane as far as <paramref name="reach"/> metres from the wall, never further, so the gap left is the same
    /// whichever kind is drawn.
    /// </summary>
    public static IEnumerable<HurdlePlace> Variant(int kind, ObstacleSpot spot, float reach)
    {
        var pose = spot.Pose;
        var half = ObstacleCourses.LaneWidth * 0.5f;
        // u: metres out from the wall; z: along the lane.
        Vector2 At(float u, float z) => pose.ToWorld(spot.Side * (half - u), z);
        var across = pose.Heading + MathF.PI * 0.5f;
        switch (kind)
        {
            case 0:
                // A fence of cones across.
                for (var u = 0.8f; u < reach - CourseHurdles.ConeRadius - 0.6f; u += 1.1f) yield return new HurdlePlace(HurdleKind.Cone, At(u, 0f), 0f);
                yield return new HurdlePlace(HurdleKind.Cone, At(reach - CourseHurdles.ConeRadius, 0f), 0f);
                break;
            case 1:
                // Barrels, the last one at the tip.
                yield return new HurdlePlace(HurdleKind.Barrel, At(1f, 0f), 0f);
                yield return new HurdlePlace(HurdleKind.Barrel, At((reach + 1f) * 0.5f, 1.2f), 0f);
                yield return new HurdlePlace(HurdleKind.Barrel, At(reach - CourseHurdles.BarrelRadius, 0f), 0f);
                break;
            case 2:
            {
                // Barriers laid end to end across the lane.
                var length = CourseHurdles.BarrierSize.Z;
                var count = Math.Max(1, (int)MathF.Floor((reach - 0.4f) / length));
                var start = reach - count * length;
                for (var k = 0; k < count; k++) yield return new HurdlePlace(HurdleKind.Barrier, At(start + (k + 0.5f) * length, 0f), across);
                break;
            }
            case 3:
                // A concrete block by the wall with cones out to the tip.
                yield return new HurdlePlace(HurdleKind.Block, At(1.2f, 0f), across);
                for (var u = 2.6f; u < reach - CourseHurdles.ConeRadius - 0.6f; u += 1.2f) yield return new HurdlePlace(HurdleKind.Cone, At(u, 0f), 0f);
                yield return new HurdlePlace(HurdleKind.Cone, At(reach - CourseHurdles.ConeRadius, 0f), 0f);
                break;
            case 4:
                // A slanting line of cones, leaning the way the bus comes.
                for (var k = 0; k <= 5; k++)
                {
                    var t = k / 5f;
                    yield return new HurdlePlace(HurdleKind.Cone, At(0.8f + (reach - CourseHurdles.ConeRadius - 0.8f) * t, -2.5f + 3.5f * t), 0f);
                }
                break;
            default:
                // Barrels staggered out from the wall.
                yield return new HurdlePlace(HurdleKind.Barrel, At(1f, -1.5f), 0f);
                yield return new HurdlePlace(HurdleKind.Barrel, At((reach + 1f) * 0.5f, 0f), 0f);
                yield return new HurdlePlace(HurdleKind.Barrel, At(reach - CourseHurdles.BarrelRadius, 1.5f), 0f);
                break;
        }
    }
}
