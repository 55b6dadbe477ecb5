using System.Numerics;

namespace BusGame.Content;

/// <summary>The tunable numbers and texts of one obstacle level; its layout comes from <see cref="ObstacleCourses"/>.</summary>
public sealed record ObstacleLevelData(
    int Index, string Name, int Arena, int Step,
    int Minutes, int Seconds, int CashReward, int HitsAllowed,
    int SpotsPerSet, int Variants, float Reach)
{
    public int TimeLimitSeconds => Minutes * 60 + Seconds;
}

/// <summary>One arena: the lane's corners from the start to the drop, and which corner is the pick-up stop.</summary>
public sealed record ObstacleArena(string Name, string Description, Vector2[] Corners, int PickUp);

/// <summary>An obstacle spot of a course: where on the lane, facing along it, and which wall its obstacles stand out from.</summary>
public readonly record struct ObstacleSpot(GroundPose Pose, int Side, bool BeforePickUp);

/// <summary>
/// The layout of one obstacle level in its arena, relative to the arena's centre (x east, z north): the lane's
/// centre line with its corners cut, the bus's start, the two stops, and the obstacle spots of the two sets.
/// </summary>
public sealed class ObstacleCourse
{
    public readonly List<Vector2> Line = new();
    /// <summary>Index in <see cref="Line"/> of the pick-up stop's point.</summary>
    public int PickUpAt;
    public GroundPose Start, PickUp, Drop;
    public readonly List<ObstacleSpot> Spots = new();
    public float LengthToPickUp, LengthToDrop;
}

/// <summary>
/// The twenty obstacle levels: five arenas, each played at four steps; every step puts more obstacle spots on
/// the way, reaching further across the lane, with more kinds to draw from, a tighter allowance and less time.
/// The arenas are walled lanes through an open yard, so the obstacles must be threaded, not driven round.
/// </summary>
public static class ObstacleCourses
{
    /// <summary>Width of the lanes between their walls, metres.</summary>
    public const float LaneWidth = 14f;
    /// <summary>How far each corner is cut (a bus turns on a curve, not a point), metres.</summary>
    public const float Chamfer = 16f;
    /// <summary>Where the stops stand: right of the lane's middle, so the waiting crowd is at the kerb side.</summary>
    public const float StopOffset = 1.5f;
    /// <summary>Clear lane before a stop, after the pick-up and after the start, metres; and round a corner.</summary>
    public const float ClearBeforeStop = 32f, ClearAfterStop = 16f, ClearAfterStart = 22f, ClearAtCorner = 12f;
    /// <summary>Least distance between two obstacle spots, metres.</summary>
    public const float MinSpacing = 17f;

    public static readonly ObstacleArena[] Arenas =
    [
        new("U-Turn Yard", "Up the west lane, round the top and back down the east lane.",
            [new(-40, -112), new(-40, -20), new(-40, 92), new(40, 92), new(40, -40)], 1),
        new("Dog Leg", "East along the lower lane, then up the east side and back west along the top.",
            [new(-45, -112), new(-45, -30), new(5, -30), new(45, -30), new(45, 80), new(-35, 80)], 2),
        new("Zigzag Lanes", "A lane that doubles back across the arena twice.",
            [new(-50, -112), new(-50, -65), new(5, -65), new(50, -65), new(50, 0), new(-50, 0), new(-50, 75)], 2),
        new("Long Hook", "Up the long west lane, across the top and down into the hook on the east side.",
            [new(-55, -112), new(-55, 20), new(-55, 95), new(50, 95), new(50, 5)], 1),
        new("Chicane Box", "Short lanes with a turn every few dozen metres, all the way round the box.",
            [new(0, -112), new(0, -72), new(-50, -72), new(-50, -10), new(-50, 40), new(40, 40), new(40, 102), new(-25, 102)], 3),
    ];

    private static readonly string[] Names =
    [
        "Cone Alley", "Barrel Roll", "Roadworks", "Crate Corner", "Zigzag Street",
        "Barrier Maze", "Tight Squeeze", "Construction Site", "Pipe Yard", "Slalom",
        "Detour", "Jammed Junction", "Scaffold Lane", "Bollard Run", "Crash Course",
        "Wrecking Yard", "Blocked Bridge", "Chicane City", "Rush Hour Wreck", "Obstacle Master",
    ];

    // By step: spots per set, kinds to draw from, how far they reach across the lane, hits allowed, seconds.
    private static readonly int[] StepSpots = [4, 5, 6, 7];
    private static readonly int[] StepVariants = [3, 4, 5, 6];
    private static readonly float[] StepReach = [4.5f, 5.5f, 6.3f, 7f];
    private static readonly int[] StepHits = [5, 4, 3, 2];
    private static readonly int[] StepSeconds = [240, 240, 225, 210];

    public static readonly IReadOnlyList<ObstacleLevelData> All = BuildAll();

    private static List<ObstacleLevelData> BuildAll()
    {
        var list = new List<ObstacleLevelData>(LevelCatalog.ObstacleCount);
        for (var i = 0; i < LevelCatalog.ObstacleCount; i++)
        {
            var step = i / Arenas.Length;
            var seconds = StepSeconds[step];
            list.Add(new ObstacleLevelData(i, Names[i], i % Arenas.Length, step, seconds / 60, seconds % 60, 400 + 40 * i,
                StepHits[step], StepSpots[step], StepVariants[step], StepReach[step]));
        }
        return list;
    }

    /// <summary>The level panel's record: what the arena asks, how many obstacles, and the level's limits.</summary>
    public static LevelRecord Record(ObstacleLevelData d)
    {
        var course = Build(d);
        var a = course.Spots.Count(s => s.BeforePickUp);
        var b = course.Spots.Count - a;
        var arena = Arenas[d.Arena];
        return new LevelRecord($"Level {d.Index + 1:00} · {d.Name}",
            $"{arena.Name}: {arena.Description} {a} obstacles on the way to the pick-up and {b} on the way to the drop, " +
            $"each one of {d.Variants} kinds. Time: {d.Minutes}:{d.Seconds:00}. Fails at {d.HitsAllowed} hits.",
            "Reach the drop stop", "Finish within 03:00", "Hit no obstacles");
    }

    public static ObstacleCourse Build(ObstacleLevelData d)
    {
        var arena = Arenas[d.Arena];
        var c = new ObstacleCourse();
        CutCorners(arena, c);
        var line = c.Line;
        var first = Vector2.Normalize(line[1] - line[0]);
        c.Start = Pose(line[0] + first * 8f, first);
        var pick = line[c.PickUpAt];
        var pickDir = Vector2.Normalize(pick - line[c.PickUpAt - 1]);
        c.PickUp = Pose(pick + Right(pickDir) * StopOffset, pickDir);
        var last = line[^1];
        var lastDir = Vector2.Normalize(last - line[^2]);
        // The drop stands a little short of the lane's closed end.
        c.Drop = Pose(last - lastDir * 10f + Right(lastDir) * StopOffset, lastDir);

        // Distances along the line of every point, of the corners (points that turn the line) and of the stops.
        var at = new float[line.Count];
        for (var i = 1; i < line.Count; i++) at[i] = at[i - 1] + Vector2.Distance(line[i - 1], line[i]);
        var corners = new List<float>();
        for (var i = 1; i + 1 < line.Count; i++)
        {
            var a = Vector2.Normalize(line[i] - line[i - 1]);
            var b = Vector2.Normalize(line[i + 1] - line[i]);
            if (Vector2.Dot(a, b) < 0.99f) corners.Add(at[i]);
        }
        var pickAt = at[c.PickUpAt];
        var dropAt = at[^1] - 10f;
        c.LengthToPickUp = pickAt;
        c.LengthToDrop = dropAt - pickAt;
        var side = d.Index % 2 == 0 ? 1 : -1;
        side = Spots(c, at, corners, 8f + ClearAfterStart, pickAt - ClearBeforeStop, d.SpotsPerSet, true, side);
        Spots(c, at, corners, pickAt + ClearAfterStop, dropAt - ClearBeforeStop, d.SpotsPerSet, false, side);
        return c;
    }

    /// <summary>Up to <paramref name="count"/> spots spread over a stretch of the line, clear of its corners, on alternate walls.</summary>
    private static int Spots(ObstacleCourse c, float[] at, List<float> corners, float from, float to, int count, bool beforePickUp, int side)
    {
        var free = new List<float>();
        for (var s = from; s <= to; s += 1f)
        {
            var nearCorner = false;
            foreach (var k in corners) nearCorner |= MathF.Abs(s - k) < ClearAtCorner + Chamfer * 0.5f;
            if (!nearCorner) free.Add(s);
        }
        if (free.Count == 0) return side;
        // Spread evenly over the free stretch, never closer than the spacing a bus needs to weave.
        var picked = new List<float>();
        var wanted = Math.Max(1, count);
        var span = free[^1] - free[0];
        var spacing = MathF.Max(MinSpacing, span / MathF.Max(1, wanted - 1));
        var next = free[0];
        foreach (var s in free)
        {
            if (s < next || picked.Count >= wanted) continue;
            picked.Add(s);
            next = s + spacing;
        }
        foreach (var s in picked)
        {
            c.Spots.Add(new ObstacleSpot(PointAt(c.Line, at, s), side, beforePickUp));
            side = -side;
        }
        return side;
    }

    private static GroundPose PointAt(List<Vector2> line, float[] at, float s)
    {
        for (var i = 1; i < line.Count; i++)
        {
            if (at[i] < s) continue;
            var dir = Vector2.Normalize(line[i] - line[i - 1]);
            return Pose(line[i - 1] + dir * (s - at[i - 1]), dir);
        }
        return Pose(line[^1], Vector2.Normalize(line[^1] - line[^2]));
    }

    /// <summary>The arena's corners with each turn cut into a short diagonal, so the lane can be driven.</summary>
    private static void CutCorners(ObstacleArena arena, ObstacleCourse c)
    {
        var p = arena.Corners;
        c.Line.Add(p[0]);
        for (var i = 1; i + 1 < p.Length; i++)
        {
            var a = Vector2.Normalize(p[i] - p[i - 1]);
            var b = Vector2.Normalize(p[i + 1] - p[i]);
            if (i == arena.PickUp)
            {
                c.PickUpAt = c.Line.Count;
                c.Line.Add(p[i]);
                continue;
            }
            if (Vector2.Dot(a, b) > 0.99f)
            {
                c.Line.Add(p[i]);
                continue;
            }
            var cut = MathF.Min(Chamfer, 0.4f * MathF.Min(Vector2.Distance(p[i], p[i - 1]), Vector2.Distance(p[i], p[i + 1])));
            c.Line.Add(p[i] - a * cut);
            c.Line.Add(p[i] + b * cut);
        }
        c.Line.Add(p[^1]);
    }

    private static Vector2 Right(Vector2 dir) => new(dir.Y, -dir.X);

    private static GroundPose Pose(Vector2 at, Vector2 dir) => new(at.X, at.Y, MathF.Atan2(dir.X, dir.Y));
}
