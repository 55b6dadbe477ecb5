using BusGame;
using BusGame.Content;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests.Parking;

public class ParkingCourseTests
{
    [Fact]
    public void EveryCourseHasAWayIntoItsBayForTheFirstBus()
    {
        var failed = new List<int>();
        for (var i = 0; i < LevelCatalog.ParkingCount; i++)
        {
            var course = ParkingCourses.Build(i, BusFit.Of(0));
            var path = ParkingTemplates.PlanCourse(course, 0, ParkingCourses.IsRestricted(i), out _);
            if (path.Count == 0) failed.Add(i + 1);
        }
        Assert.Empty(failed);
    }

    [Fact]
    public void ATightCourseIsPlannedAShareAFrameBeforeItsLoadAndItsGuideIsTheOneCallPlan()
    {
        // Level 25 is among the longest searches (the first margins find no way).
        const int level = 24;
        ParkingGuidePlans.Forget();
        Hud.HudFixtures.ForgetEarlierGames();
        using var rt = TestGame.Create();
        TestGame.ConsentToAdverts();
        GameHost.Boot(rt);
        rt.RunFrames(2);
        StaticVariables.ModeID = 1;
        StaticVariables.LevelID = level;
        StaticVariables.BusID = 0;
        var askedBefore = ParkingGuidePlans.PlannedWhereAsked;
        rt.Scenes.Load(GameHost.GamePlayScene);
        rt.Frame(1f / 60f);
        rt.Frame(1f / 60f);
        // A click in the menu while the load waits changes nothing: the run asked for is the one built.
        StaticVariables.BusID = 1;
        var frames = 2;
        do { rt.Frame(1f / 60f); frames++; } while (rt.Scenes.IsPreparing && frames < 500);
        Assert.Equal(GameHost.GamePlayScene, rt.Scenes.ActiveSceneName);
        Assert.Equal(askedBefore, ParkingGuidePlans.PlannedWhereAsked);
        Assert.Equal(0, StaticVariables.BusID);

        var restricted = ParkingLevels.All[level].Restricted;
        var course = ParkingCourses.Build(level, BusFit.Of(0));
        var expected = ParkingTemplates.PlanCourse(course, 0, restricted, out var planner);
        Assert.NotEmpty(expected);
        Assert.Equal(expected, ParkingGuidePlans.For(level, 0, restricted, course));
        // No frame searched more than its share (the last margin alone needs several frames).
        Assert.True(frames > planner.Expansions / ParkingGuidePlans.ExpansionsPerFrame, $"{frames} frames for {planner.Expansions} poses");
        // The guide on the ground runs from the plan's first point to its last.
        var legs = SceneObject.FindFirst<ParkingLevel>()!.PathToParking!.GetAllInChildren<LineRenderer>();
        var first = legs[0].GetPosition(0) - ParkingGround.Centre;
        var last = legs[^1].GetPosition(legs[^1].PositionCount - 1) - ParkingGround.Centre;
        Assert.True(System.Numerics.Vector2.Distance(new(first.X, first.Z), expected[0].Position) < 1e-3f);
        Assert.True(System.Numerics.Vector2.Distance(new(last.X, last.Z), expected[^1].Position) < 1e-3f);

        // Once planned, the level loads again at the end of the frame it is asked for.
        rt.Scenes.Load(GameHost.MenuScene);
        rt.RunFrames(3);
        (StaticVariables.ModeID, StaticVariables.LevelID, StaticVariables.BusID) = (1, level, 0);
        rt.Scenes.Load(GameHost.GamePlayScene);
        rt.Frame(1f / 60f);
        Assert.False(rt.Scenes.IsPreparing);
        Assert.NotNull(SceneObject.FindFirst<ParkingLevel>());
    }

    [Fact]
    public void TheCoursesGrowHarderByGroup()
    {
        // By group of five: the bays leave less room round the bus, and the allowance and time never loosen.
        var fit = BusFit.Of(0);
        float Slack(int i)
        {
            var c = ParkingCourses.Build(i, fit);
            return (c.BayLength - fit.Length) + (c.BayWidth - fit.Width);
        }
        for (var g = 1; g < LevelCatalog.ParkingCount / 5; g++)
        {
            var before = ParkingLevels.All[g * 5 - 5];
            var now = ParkingLevels.All[g * 5];
            Assert.True(now.HitsAllowed <= before.HitsAllowed, $"group {g + 1} allows more hits than group {g}");
        }
        for (var i = 1; i < 5; i++) Assert.True(Slack(i) <= Slack(i - 1) + 1e-3f, $"level {i + 1} has a roomier bay than level {i}");
        // Parallel bays are longer by nature; across the width the last levels leave less room than the first.
        Assert.True(ParkingCourses.Build(39, fit).BayWidth < ParkingCourses.Build(0, fit).BayWidth);
        Assert.True(ParkingCourses.Build(39, fit).Hurdles.Count > ParkingCourses.Build(0, fit).Hurdles.Count);
    }

    [Fact]
    public void TheLevelPanelSaysWhatEachLevelPlays()
    {
        for (var i = 0; i < LevelCatalog.ParkingCount; i++)
        {
            var d = ParkingLevels.All[i];
            var record = LevelRecords.Parking[i];
            var course = ParkingCourses.Build(i, BusFit.Of(0));
            Assert.Contains($"Time: {d.Minutes}:{d.Seconds:00}.", record.Description);
            Assert.Contains($"Fails at {d.HitsAllowed} hit", record.Description);
            Assert.Equal(d.Restricted, record.Description.Contains("accelerator", StringComparison.OrdinalIgnoreCase));
            Assert.Equal(d.Restricted, course.Pass is not null);
            // A level that must be backed into says so.
            var saysBack = record.Description.Contains("reverse", StringComparison.OrdinalIgnoreCase) || record.Description.Contains("back", StringComparison.OrdinalIgnoreCase);
            Assert.True(!course.ReverseIn || saysBack, $"level {i + 1} is backed into but its panel text does not say so");
            var parkedBuses = course.Hurdles.Any(h => h.Kind == HurdleKind.ParkedBus);
            if (record.Description.Contains("parked bus", StringComparison.OrdinalIgnoreCase)) Assert.True(parkedBuses, $"level {i + 1} promises parked buses");
        }
    }
}

public class ParkingStripeTests
{
    [Fact]
    public void ARestrictedLevelsStripeLiesBehindTheBusNotUnderIt()
    {
        var fit = BusFit.Of(0);
        for (var i = 0; i < LevelCatalog.ParkingCount; i++)
        {
            var c = ParkingCourses.Build(i, fit);
            if (c.Pass is not { } pass) continue;
            var local = c.Start.ToLocal(pass.Position);
            // The stripe is 1.6 m deep: its near edge clear of the bus's back by more than a metre.
            Assert.True(local.Y < -(fit.Length * 0.5f + 1.8f), $"level {i + 1}: the stripe lies {local.Y:0.0} m from the bus's centre");
        }
    }
}
