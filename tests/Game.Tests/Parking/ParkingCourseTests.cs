using System.Diagnostics;
using BusGame;
using BusGame.Content;
using Xunit.Abstractions;

namespace Game.Tests.Parking;

public class ParkingCourseTests(ITestOutputHelper output)
{
    [Fact]
    public void EveryCourseHasAWayIntoItsBay()
    {
        var failed = new List<int>();
        for (var i = 0; i < LevelCatalog.ParkingCount; i++)
        {
            var course = ParkingCourses.Build(i, BusFit.Of(0));
            var sw = Stopwatch.StartNew();
            var path = ParkingTemplates.PlanCourse(course, 0, ParkingCourses.IsRestricted(i), out var planner);
            output.WriteLine($"level {i + 1}: {(path.Count > 0 ? "ok" : "NONE")} {sw.ElapsedMilliseconds} ms, {planner.Expansions} expansions, {path.Count} points, hurdles {course.Hurdles.Count}");
            if (path.Count == 0) failed.Add(i + 1);
        }
        Assert.Empty(failed);
    }
}

public class PlannerProbe(ITestOutputHelper output)
{
    [Theory]
    [InlineData(6, 0f, 0.35f)]
    public void Probe(int level, float along, float margin)
    {
        var course = ParkingCourses.Build(level, BusFit.Of(0));
        var b = BusCatalog.Buses[0];
        var planner = new ManoeuvrePlanner();
        planner.Configure(b.Width, b.Length, BusCatalog.WheelBase(b), BusCatalog.MaxSteerAngle(b));
        planner.Margin = margin;
        planner.Trace = output.WriteLine;
        var map = new GroundMap();
        foreach (var h in course.Hurdles) CourseHurdles.AddTo(map, h, h.At);
        map.Index(new System.Numerics.Vector2(-129), new System.Numerics.Vector2(129));
        var goal = new ManoeuvreGoal { Pose = course.Bay, PositionTolerance = 0.2f, HeadingTolerance = 0.03f, FinishForward = true, FinishBackward = true, Along = along };
        var path = new List<ManoeuvrePoint>();
        var sw = Stopwatch.StartNew();
        var ok = planner.Plan(map, course.Start, goal, !ParkingCourses.IsRestricted(level), true, path);
        output.WriteLine($"{level + 1} along {along} margin {margin}: {ok} {sw.ElapsedMilliseconds} ms {planner.Expansions}; start fits {planner.Fits(map, course.Start)} goal fits {planner.Fits(map, course.Bay)}");
    }
}

public class DubinsProbe(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        var rnd = new Random(3);
        var path = new List<ManoeuvrePoint>();
        int ok = 0, n = 200;
        for (var i = 0; i < n; i++)
        {
            var a = new GroundPose((float)rnd.NextDouble() * 40 - 20, (float)rnd.NextDouble() * 40 - 20, (float)(rnd.NextDouble() * 6.28 - 3.14));
            var b = new GroundPose((float)rnd.NextDouble() * 40 - 20, (float)rnd.NextDouble() * 40 - 20, (float)(rnd.NextDouble() * 6.28 - 3.14));
            if (Dubins.Shortest(a, b, 10f, path, out var len, _ => true)) ok++;
            else if (i < 10) output.WriteLine($"fail {a} -> {b}");
        }
        output.WriteLine($"{ok} of {n}");
        var s = new GroundPose(0, 0, 1.5708f);
        var g = new GroundPose(20, 0.5f, 1.5708f);
        output.WriteLine($"straight-ish: {Dubins.Shortest(s, g, 10f, path, out var l2, _ => true)} {l2}");
    }
}
