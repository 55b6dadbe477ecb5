/*
 * Checks the obstacle mode, mode 5, both in live runs and as course data. ObstacleLevelTests
 * starts a BusRun on a level, triggers events or places barriers in front of the bus, and reads
 * the level, the HUD and the static counters. ObstacleCourseTests needs no running game: it builds
 * courses from ObstacleCourses.All, measures their pieces and compares them with each other and
 * with the level panel's texts. Level indexes count from 0 to 19, while stored unlock counts and
 * failure messages count from 1.
 */
using System.Numerics;
using BusGame;
using BusGame.Content;
using Engine.Core;
using Game.Tests.Bus;

namespace Game.Tests.Obstacle;

public class ObstacleLevelTests
{
    /// <summary>
    /// Earlier games are forgotten before the new run is built, so the clearing cannot touch what
    /// the new run sets up. Two frames then pass before a test looks at the level. The caller
    /// disposes the run.
    /// </summary>
    private static BusRun Start(int level)
    {
        Hud.HudFixtures.ForgetEarlierGames();
        var run = new BusRun(mode: 5, level: level);
        run.Rt.RunFrames(2);
        return run;
    }

    /// <summary>
    /// Searches again on each call. A missing level gives null here and fails where the result is
    /// used.
    /// </summary>
    private static ObstacleLevelControl LevelOf() => SceneObject.FindFirst<ObstacleLevelControl>()!;

    [Fact]
    public void OnlyTheSetOnTheWayToTheNextStopStands()
    {
        using var run = Start(7);
        var level = LevelOf();
        // The fly-over plays first; skipping it opens the objective.
        run.Reg.UIController!.AnimSkipButton!.OnClick.Invoke();
        run.Rt.RunFor(1.5f);
        // Before the pick-up, set A and the path to the pick-up stand, and set B and the path to
        // the drop are hidden.
        Assert.True(level.Hurdle_A!.ActiveSelf);
        Assert.False(level.Hurdle_B!.ActiveSelf);
        Assert.True(level.PathToPickUp!.ActiveSelf);
        Assert.False(level.PathToDrop!.ActiveSelf);
        Assert.False(run.Reg.SpeedMeterController!.CheckFor3rdStar, "no speed star in this mode");
        Assert.False(run.Reg.UIController!.Map!.ActiveSelf, "the arena is not on the town's map");
        Assert.Equal(ObstacleCourses.All[7].HitsAllowed, StaticVariables.TotalHitsAllowed);

        // Raising the event by hand replaces driving to the stop. No frame runs before the checks,
        // so the swap from A to B must happen inside the event's listeners.
        run.Reg.BusStopController!.OnPickAnimCompleteEvent.Invoke();
        Assert.False(level.Hurdle_A.ActiveSelf);
        Assert.True(level.Hurdle_B.ActiveSelf);
        Assert.True(level.PathToDrop.ActiveSelf);
        Assert.False(level.PathToPickUp.ActiveSelf);
        // Every spot of the set shows exactly one of its kinds.
        for (var i = 0; i < level.Hurdle_B.Transform.ChildCount; i++)
        {
            var spot = level.Hurdle_B.Transform.GetChild(i);
            // Counts the children switched on at this spot: 0 would mean an empty spot and 2 would
            // mean overlapping kinds.
            var shown = 0;
            for (var k = 0; k < spot.ChildCount; k++) shown += spot.GetChild(k).Owner.ActiveSelf ? 1 : 0;
            Assert.Equal(1, shown);
        }
    }

    [Fact]
    public void HitsUpToTheAllowanceFailTheRunWithTheHurdlePanel()
    {
        using var run = Start(15);
        var allowed = ObstacleCourses.All[15].HitsAllowed;
        run.MoveToOpenGround();
        run.Gm.ResumeBus();
        // The allowance is itself the failing hit. With an allowance of 3, hits 1 and 2 leave the
        // run going and hit 3 ends it.
        for (var hit = 1; hit <= allowed; hit++)
        {
            var bus = run.Bus.Transform;
            // Half the bus's length plus 0.6 m puts the barrier just ahead of the front. It is
            // worked out anew for each hit because the bus has moved since the last one.
            var at = bus.Position + bus.Forward * (run.Bus.Get<Engine.Physics.BoxCollider>()!.Size.Z / 2 + 0.6f);
            var barrier = CourseHurdles.Build(new HurdlePlace(HurdleKind.Barrier, Vector2.Zero, MathF.PI * 0.5f), at, LevelOf().Transform);
            run.SetSpeed(3f);
            // Waits for the exact count, so one contact that made the counter leap past this
            // number would time out and fail.
            Assert.True(run.Rt.RunUntil(() => StaticVariables.CurrentHits == hit, 2f));
            // Removed so that the same barrier cannot be struck again and spoil the next count.
            SceneObject.Destroy(barrier);
            run.Rt.RunFor(1.1f);
            if (hit < allowed) Assert.False(run.Gm.LevelFailAnim!.ActiveSelf);
        }
        var ui = run.Reg.UIController!;
        Assert.True(run.Rt.RunUntil(() => ui.FailPanel!.ActiveSelf, 10f));
        Assert.Equal(FailReasons.HurdleHit, ui.FailReason);
    }

    [Theory]
    [InlineData(17, 19, false)]
    [InlineData(18, 20, false)]
    [InlineData(19, 20, true)]     // the last level unlocks nothing further
    public void TheListOfTwentyAgreesWithUnlockAndNext(int level, int unlockedAfter, bool modeDone)
    {
        using var run = Start(level);
        var list = run.Gm.ObstacleLevelsParent!.Get<Levels>()!;
        // The level count is held in the prefab list, the game manager, the HUD and the records. A
        // level added to one of them but not the others fails here.
        Assert.Equal(LevelCatalog.ObstacleCount, list.LevelsPrefabs.Count);
        Assert.Equal(LevelCatalog.ObstacleCount, run.Gm.total_Levels);
        Assert.Equal(LevelCatalog.ObstacleCount, run.Reg.UIController!.total_Levels);
        Assert.Equal(LevelCatalog.ObstacleCount, LevelRecords.Obstacle.Count);
        // The obstacle count stored is one past the newest level played.
        Prefs.SetInt(StaticVariables.LevelsObstaclePrefs, level + 1);
        run.Gm.UnlockLevel();
        Assert.Equal(unlockedAfter, Prefs.GetInt(StaticVariables.LevelsObstaclePrefs));
        // The flag is static and may still be set from an earlier run, so it is cleared before
        // Next decides it.
        StaticVariables.CameFromGamePlay_Next_ModeDone = false;
        run.Reg.UIController.Next();
        Assert.Equal(modeDone, StaticVariables.CameFromGamePlay_Next_ModeDone);
        if (!modeDone) Assert.Equal(level + 1, StaticVariables.LevelID);
    }
}

public class ObstacleCourseTests
{
    /// <summary>
    /// The gap left for the bus depends on how far the pieces reach from the lane's edge, so that
    /// distance is measured for each kind at each spot.
    /// </summary>
    [Fact]
    public void WhicheverKindIsDrawnItLeavesTheSameGapAcrossTheLane()
    {
        var half = ObstacleCourses.LaneWidth * 0.5f;
        foreach (var d in ObstacleCourses.All)
        {
            var course = ObstacleCourses.Build(d);
            Assert.NotEmpty(course.Spots);
            foreach (var spot in course.Spots)
                for (var kind = 0; kind < d.Variants; kind++)
                {
                    var furthest = 0f;
                    foreach (var piece in ObstacleTemplates.Variant(kind, spot, d.Reach))
                    {
                        // Multiplying by the spot's side makes the offset positive towards the
                        // edge the hurdle stands at, so left and right spots share one formula.
                        var across = spot.Pose.ToLocal(piece.At).X * spot.Side;
                        // Distance from the lane's edge to the piece's inner face. With a half
                        // width of 4 m, a centre 1.5 m across and an extent of 0.5 m, the reach is
                        // 4 - 1.5 + 0.5 = 3 m.
                        var reach = half - across + Extent(piece.Kind);
                        Assert.True(reach <= d.Reach + 0.05f, $"level {d.Index + 1} kind {kind + 1} reaches {reach:0.00} m, beyond {d.Reach}");
                        furthest = MathF.Max(furthest, reach);
                    }
                    // No piece may pass the reach by more than 0.05 m, and the furthest must come
                    // within 0.15 m of it, so kinds differ by at most 0.2 m.
                    Assert.True(furthest >= d.Reach - 0.15f, $"level {d.Index + 1} kind {kind + 1} stops at {furthest:0.00} m, short of {d.Reach}");
                }
        }
    }

    /// <summary>How far a piece stands out from its centre across the lane (barriers and blocks lie across it).</summary>
    private static float Extent(HurdleKind kind) => kind switch
    {
        HurdleKind.Cone => CourseHurdles.ConeRadius,
        HurdleKind.Barrel => CourseHurdles.BarrelRadius,
        HurdleKind.Barrier => CourseHurdles.BarrierSize.Z * 0.5f,
        HurdleKind.Block => CourseHurdles.BlockSize.Z * 0.5f,
        _ => 0f,
    };

    [Fact]
    public void EachStepAsksMoreThanTheLast()
    {
        // Arenas repeat every five levels, so a level is compared with the one five before it: 5
        // with 0, 19 with 14. Reach and kinds must rise and allowed hits must fall, while time and
        // spot count may stay equal.
        for (var i = 5; i < LevelCatalog.ObstacleCount; i++)
        {
            var before = ObstacleCourses.All[i - 5];
            var now = ObstacleCourses.All[i];
            Assert.Equal(before.Arena, now.Arena);
            Assert.True(now.Reach > before.Reach && now.Variants > before.Variants && now.HitsAllowed < before.HitsAllowed);
            Assert.True(now.TimeLimitSeconds <= before.TimeLimitSeconds);
            Assert.True(ObstacleCourses.Build(now).Spots.Count >= ObstacleCourses.Build(before).Spots.Count);
        }
    }

    [Fact]
    public void TheLevelPanelSaysWhatEachLevelPlays()
    {
        foreach (var d in ObstacleCourses.All)
        {
            var record = LevelRecords.Obstacle[d.Index];
            var course = ObstacleCourses.Build(d);
            // The split is counted from the built course rather than from the definition, so the
            // text must match what is really placed. Of 9 spots with 4 before the pick-up, it must
            // say 4 and 5.
            var a = course.Spots.Count(s => s.BeforePickUp);
            Assert.Contains($"{a} obstacles on the way to the pick-up and {course.Spots.Count - a} on the way to the drop", record.Description);
            Assert.Contains($"one of {d.Variants} kinds", record.Description);
            Assert.Contains($"Time: {d.Minutes}:{d.Seconds:00}.", record.Description);
            Assert.Contains($"Fails at {d.HitsAllowed} hits.", record.Description);
            Assert.StartsWith(ObstacleCourses.Arenas[d.Arena].Name, record.Description);
        }
    }
}
