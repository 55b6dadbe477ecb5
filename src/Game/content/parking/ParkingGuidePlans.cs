using Engine.Core;

namespace BusGame.Content;

/// <summary>
/// The manoeuvre a parking level's guide draws, planned once per course and bus and kept for the launch. The
/// search can take the better part of a second on the tight courses, so a load of a parking level plans it a
/// share per frame before the gameplay scene is built (behind the loading screen, or while the scene being
/// left runs on); the build then finds it ready and draws the same guide it would have planned itself.
/// </summary>
public static class ParkingGuidePlans
{
    /// <summary>Search poses planned per frame while a load waits: a few milliseconds of work.</summary>
    public const int ExpansionsPerFrame = 1500;

    // At most 40 courses x the garage's buses x two ways in, each a few hundred points.
    private static readonly Dictionary<(int Level, int Bus, bool ReverseOnly), List<ManoeuvrePoint>> Plans = new();

    /// <summary>A copy of the planned manoeuvre (empty when none was found), planned now if it is not known yet.</summary>
    public static List<ManoeuvrePoint> For(int level, int busId, bool reverseOnly, ParkingCourse course)
    {
        var key = (level, busId, reverseOnly);
        if (!Plans.TryGetValue(key, out var path))
        {
            PlannedWhereAsked++;
            var job = new CoursePlan(course, busId, reverseOnly);
            while (!job.Advance(int.MaxValue)) { }
            path = job.Path;
            Plans[key] = path;
        }
        return new List<ManoeuvrePoint>(path);
    }

    /// <summary>Plans worked out in one go where they were asked for (a build that found none ready), for tests.</summary>
    internal static int PlannedWhereAsked { get; private set; }

    /// <summary>Drops every plan kept (tests start from a fresh launch's state).</summary>
    internal static void Forget() => Plans.Clear();

    /// <summary>
    /// The gameplay scene's preparation, made at the end of the frame its load was asked for: the run chosen
    /// then (mode, level, bus) is the one built, as when the build followed at once; for a parking level whose
    /// guide is not planned yet, it is planned a share per frame while the load waits.
    /// </summary>
    public static IScenePreparation PrepareLoad() => new Preparation();

    private sealed class Preparation : IScenePreparation
    {
        private readonly (int Mode, int Level, int Bus) _choice = (StaticVariables.ModeID, StaticVariables.LevelID, StaticVariables.BusID);
        private CoursePlan? _job;
        private (int Level, int Bus, bool ReverseOnly) _key;

        public bool Advance()
        {
            if (_job is null)
            {
                var (mode, level, bus) = _choice;
                if (mode != 1 || level < 0 || level >= ParkingLevels.All.Count || bus < 0 || bus >= BusCatalog.Buses.Count) return true;
                _key = (level, bus, ParkingLevels.All[level].Restricted);
                if (Plans.ContainsKey(_key)) return true;
                _job = new CoursePlan(ParkingCourses.Build(level, BusFit.Of(bus)), bus, _key.ReverseOnly);
            }
            if (!_job.Done && !_job.Advance(ExpansionsPerFrame)) return false;
            Plans[_key] = _job.Path;
            return true;
        }

        /// <summary>What the menu (or a script, or the exerciser) chose while the load waited does not change it.</summary>
        public void BeforeBuild() => (StaticVariables.ModeID, StaticVariables.LevelID, StaticVariables.BusID) = _choice;
    }
}

/// <summary>
/// The search for a course's manoeuvre, with room to spare round the bus first and less when that finds no
/// way, which can be run in shares.
/// </summary>
public sealed class CoursePlan
{
    private static readonly float[] Margins = [0.35f, 0.25f, 0.15f];

    private readonly GroundMap _map = new();
    private readonly ManoeuvreGoal _goal;
    private readonly GroundPose _start;
    private readonly bool _reverseOnly;
    private int _margin = -1;

    public CoursePlan(ParkingCourse course, int busId, bool reverseOnly)
    {
        var b = BusCatalog.Buses[busId];
        Planner.Configure(b.Width, b.Length, BusCatalog.WheelBase(b), BusCatalog.MaxSteerAngle(b));
        foreach (var h in course.Hurdles) CourseHurdles.AddTo(_map, h, h.At);
        // The course's own area (the ground's walls bound it at most).
        var lo = System.Numerics.Vector2.Min(course.Start.Position, course.Bay.Position);
        var hi = System.Numerics.Vector2.Max(course.Start.Position, course.Bay.Position);
        foreach (var h in course.Hurdles)
        {
            lo = System.Numerics.Vector2.Min(lo, h.At);
            hi = System.Numerics.Vector2.Max(hi, h.At);
        }
        var half = new System.Numerics.Vector2(ParkingGround.HalfSize - 1f);
        var room = new System.Numerics.Vector2(15f);
        _map.Index(System.Numerics.Vector2.Max(lo - room, -half), System.Numerics.Vector2.Min(hi + room, half));
        _goal = new ManoeuvreGoal
        {
            Pose = course.Bay, PositionTolerance = 0.2f, HeadingTolerance = 0.03f, FinishForward = true, FinishBackward = true,
            Along = ParkingBay.RoomIn(course.BayLength, b.Length),
        };
        _start = course.Start;
        _reverseOnly = reverseOnly;
    }

    public ManoeuvrePlanner Planner { get; } = new();

    /// <summary>The manoeuvre once <see cref="Advance"/> has reported done; empty when none was found.</summary>
    public List<ManoeuvrePoint> Path { get; } = new();

    public bool Done { get; private set; }

    /// <summary>Searches at most about <paramref name="expansions"/> poses further; true once the plan is settled.</summary>
    public bool Advance(int expansions)
    {
        while (!Done && expansions > 0)
        {
            if (_margin < 0)
            {
                StartMargin(0);
                continue;
            }
            var before = Planner.Expansions;
            var progress = Planner.Continue(expansions);
            expansions -= Math.Max(1, Planner.Expansions - before);
            if (progress == PlanProgress.Searching) continue;
            if (progress == PlanProgress.Found || _margin + 1 >= Margins.Length) Done = true;
            else StartMargin(_margin + 1);
        }
        return Done;
    }

    private void StartMargin(int index)
    {
        _margin = index;
        Planner.Margin = Margins[index];
        Planner.Begin(_map, _start, _goal, !_reverseOnly, true, Path);
    }
}
