/*
 * Plays the first career level at three depths. Two tests step through it by hand, raising the
 * roadside's boarding and alighting events themselves and checking guide, panels, timer and
 * achievement after each. Another hands the wheel to the autopilot and samples the run every half
 * second, using SideOfTwoWayRoad to judge its lane keeping. The last leaves the bus standing until
 * the clock runs out. The roadside is reached through a static instance, which is read after
 * LevelRun has loaded the level.
 */
using BusGame;
using BusGame.Content;
using Engine.Physics;

namespace Game.Tests.LevelScripts;

/// <summary>The first career level: its frame steps, and whole runs with the autopilot and with nobody at the wheel.</summary>
public class Level01Tests
{
    private static Level01 LevelOf(LevelRun run) => run.Manager.CurrentLevel!.Get<Level01>()!;

    [Fact]
    public void TheLevelPlacesTheBusAndStopsShowsTheObjectiveAndAimsTheGuideAtThePickUp()
    {
        using var run = new LevelRun();
        var level = LevelOf(run);
        var town = CityBuilder.Town;
        var roadside = TukTukContorl.instance!;

        Assert.True(run.Bus.ActiveSelf);
        AssertNear(town.Place(CareerLevels.Level01Data.Start).Position, run.Bus.Transform.Position, 0.5f);
        AssertNear(town.Place(CareerLevels.Level01Data.PickUp!).Position, roadside.pickUp!.Transform.Position, 0.01f);
        AssertNear(town.Place(CareerLevels.Level01Data.Drop!).Position, roadside.dropOff!.Transform.Position, 0.01f);
        Assert.False(roadside.dropOff.ActiveSelf);
        Assert.False(level.BusStandGate!.ActiveSelf);
        Assert.Equal(500f, StaticVariables.LevelCashReward);
        Assert.Same(roadside.pickUp.Transform.GetChild(CareerLevel.PickUpGuideChild), run.Guide.Target);

        run.RunFor(0.6f);
        Assert.True(run.Ui.ObjectivePanel!.ActiveSelf);
        Assert.Equal(level.LevelStartInst, run.Ui.ObjectiveText!.Value);
        Assert.Equal("Finish within 03:00", run.Ui.ObjStar_2_Text!.Value);
        // The limit is four minutes, a minute more than the star's time shown above. The band of
        // 239 to 240 seconds passes whether or not the clock has been running during the 0.6 s so
        // far.
        Assert.InRange(run.Registry.Timer!.m_leftTime, 4 * 60 - 1f, 4 * 60);

        // No start cut-scene: the skip button changes nothing.
        level.OnAnimSkipPressed();
        Assert.True(run.Ui.ObjectivePanel.ActiveSelf);
    }

    [Fact]
    public void BoardingAimsTheGuideAtTheDropAndAlightingFinishesTheLevelWithTheFirstAchievement()
    {
        using var run = new LevelRun();
        var level = LevelOf(run);
        var roadside = TukTukContorl.instance!;
        run.RunFor(1f);

        // Raising the event stands in for the boarding animation. The checks up to the gate run
        // before another frame does, so the listeners themselves must do this work.
        roadside.OnPickAnimCompleteEvent_tuktuk.Invoke();
        Assert.Same(roadside.dropOff!.Transform.GetChild(CareerLevel.DropGuideChild), run.Guide.Target);
        Assert.True(roadside.dropOff.ActiveSelf);
        Assert.True(level.BusStandGate!.ActiveSelf);
        run.RunFor(0.6f);
        Assert.Equal(level.OnPickUpCompleteInst, run.Ui.ObjectiveText!.Value);
        Assert.True(run.Ui.ObjectivePanel!.ActiveSelf);

        // Read just before and just after the event, the stored value shows that alighting grants
        // the achievement, ahead of the completion panel.
        Assert.Equal(0, Prefs.GetInt("AchievementPrefs0"));
        roadside.OnDropAnimCompleteEvent_tuktuk.Invoke();
        Assert.Equal(1, Prefs.GetInt("AchievementPrefs0"));
        Assert.True(run.Bus.Get<RigidBody>()!.Kinematic);
        Assert.True(run.RunUntil(() => run.Completed, 3f));
        Assert.Equal(level.LevelCompleteInst, run.Ui.LvlCompText!.Value);
    }

    /// <summary>
    /// Three seeds for each of buses 0 and 4, six runs in all.
    /// </summary>
    public static TheoryData<int, int> BotRuns => new()
    {
        { 1, 0 }, { 2, 0 }, { 3, 0 },
        { 1, 4 }, { 2, 4 }, { 3, 4 },
    };

    [Theory]
    [MemberData(nameof(BotRuns))]
    public void TheAutopilotDrivesTheLevelToTheCompletionPanelWithinTheTimeLimit(int seed, int bus)
    {
        using var run = new LevelRun(bus: bus, seed: seed, bot: true);
        var boarded = 0;
        var alighted = 0;
        // The counters are attached before the loop starts, so a second boarding or alighting
        // would show up as a 2 in the checks at the end.
        TukTukContorl.instance!.OnPickAnimCompleteEvent_tuktuk.AddListener(() => boarded++);
        TukTukContorl.instance.OnDropAnimCompleteEvent_tuktuk.AddListener(() => alighted++);
        var limit = LevelOf(run).Minutes * 60 + LevelOf(run).Seconds;
        int right = 0, left = 0;
        var vehicle = run.Bus.Get<Engine.Kits.Vehicles.VehicleController>()!;

        var elapsed = 0f;
        // The five seconds past the limit give a timeout the chance to set Failed; without them a
        // late run could leave the loop as neither finished nor failed.
        while (!run.Completed && !run.Failed && elapsed < limit + 5f)
        {
            run.RunFor(0.5f);
            elapsed += 0.5f;
            // Along two-way roads at speed the bus keeps to the right of the centre line.
            if (vehicle.SignedSpeed > 6f && SideOfTwoWayRoad(run.Bus.Transform) is { } side)
            {
                // Samples within 0.3 m of the centre line count for neither side, so small wobbles
                // on the line do not tip the result.
                if (side > 0.3f) right++;
                else if (side < -0.3f) left++;
            }
        }
        Assert.True(run.Completed || run.Failed, "the run neither finished nor failed");
        // At two samples a second, more than 20 on the right means over ten seconds of proper
        // driving. The division is in whole numbers: 45 samples on the right allow 2 on the left,
        // and 39 allow 1.
        Assert.True(right > 20 && left <= right / 20, $"right of the centre line {right} times, left {left} times");
        Assert.True(run.Completed, "the run failed");
        Assert.False(run.Failed);
        Assert.Equal(1, boarded);
        Assert.Equal(1, alighted);
        Assert.True(run.Registry.Timer!.m_leftTime > 0f);
        Assert.Equal(1, Prefs.GetInt("AchievementPrefs0"));
        // The bus stand's barrier rose for the bus as it pulled in.
        var arm = LevelOf(run).BusStandGate!.GetInChildren<Engine.Animation.Animator>(true)!;
        Assert.True(arm.Enabled, "the bus stand's barrier did not rise");
    }

    [Fact]
    public void NobodyAtTheWheelRunsOutOfTime()
    {
        using var run = new LevelRun();
        var limit = LevelOf(run).Minutes * 60 + LevelOf(run).Seconds;
        var start = run.Bus.Transform.Position;

        // Stops two seconds short of the limit to show the level does not fail early; the wait
        // below then accepts a failure up to three seconds after it.
        run.RunFor(limit - 2f);
        Assert.False(run.Failed);
        Assert.True(run.RunUntil(() => run.Failed, 5f));
        Assert.True(StaticVariables.LevelFailed);
        Assert.False(run.Completed);
        AssertNear(start, run.Bus.Transform.Position, 0.5f);
        Assert.Equal(0, Prefs.GetInt("AchievementPrefs0"));
    }

    /// <summary>Metres right of the centre line of the two-way road under the bus, facing the way it drives; null elsewhere.</summary>
    private static float? SideOfTwoWayRoad(Engine.Core.Transform bus)
    {
        var graph = CityBuilder.Town.Navigation;
        // With no edge found, or one more than 0.01 away, the sample is dropped and counts for
        // neither side.
        if (!graph.FindNearest(bus.Position, Engine.Navigation.NavGraph.AllAreas, out var at) || at.Distance > 0.01f) return null;
        var edge = graph.GetEdge(at.Edge);
        if (!edge.Bidirectional) return null;
        var a = graph.GetNode(edge.A).Position;
        var b = graph.GetNode(edge.B).Position;
        // Height is left out so that a sloping road does not shorten the direction when it is
        // compared with the bus's heading.
        var along = System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(b.X - a.X, 0, b.Z - a.Z));
        var forward = bus.Forward;
        // Only on the straight, heading along the road one way or the other.
        var heading = forward.X * along.X + forward.Z * along.Z;
        // A cosine of 0.97 is about 14 degrees, so samples taken in turns or while crossing the
        // road are dropped.
        if (MathF.Abs(heading) < 0.97f) return null;
        // The edge runs from A to B whichever way the bus drives, so it is turned to match the
        // bus; otherwise right and left would swap on half the trips.
        if (heading < 0) along = -along;
        var centre = System.Numerics.Vector3.Lerp(a, b, at.T);
        // A quarter turn to the right on the ground: driving along +Z gives +X, so a bus 2 m to
        // the +X side of the centre returns 2.
        var right = new System.Numerics.Vector3(along.Z, 0, -along.X);
        return System.Numerics.Vector3.Dot(bus.Position - centre, right);
    }

    private static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual, float tolerance)
    {
        // Height counts in this distance, so a bus at the right spot but sunk or floating by more
        // than the tolerance fails.
        var d = System.Numerics.Vector3.Distance(expected, actual);
        Assert.True(d <= tolerance, $"expected {expected}, got {actual} ({d:0.###} apart)");
    }
}
