/*
 * Checks the racing levels in two ways: the data alone, and whole races played in a LevelRun. The
 * data tests compare checkpoint spacing, rival lap times and time limits over the races without
 * starting a game. The played tests fetch the RacingLevelControl of the running level, advance the
 * game clock, and read the race state together with the HUD. Progress is kept in the static
 * StaticVariables.currentCheckPoints, which one test reads while the autopilot drives and another
 * sets by hand to fake a missed checkpoint.
 */
using System.Numerics;
using BusGame;
using BusGame.Content;
using Engine.Core;
using Engine.Kits.Waypoints;
using Game.Tests.LevelScripts;

namespace Game.Tests.Racing;

public class RacingTests
{
    public static TheoryData<int> AllRaces()
    {
        var d = new TheoryData<int>();
        for (var i = 0; i < RacingLevels.Count; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllRaces))]
    public void EveryRaceHasRoomForItsCheckpointsAndRivalsWhoBeatTheClock(int index)
    {
        var d = RacingLevels.Data(index);
        var centre = RacingLevels.CentreLine(d.Circuit);
        // Heights are flattened so that the length is measured on the ground plane. The loop
        // starts at 1 because each step adds the stretch from the point before.
        var length = 0f;
        for (var i = 1; i < centre.Count; i++) length += Vector3.Distance(centre[i - 1] with { Y = 0 }, centre[i] with { Y = 0 });
        var at = RacingLevels.CheckPointDistances(centre, d.Variant.CheckPoints);
        Assert.Equal(d.Variant.CheckPoints, at.Count);
        for (var k = 0; k < at.Count; k++)
        {
            // Distances run from the start of the centre line, so the first checkpoint needs room
            // after the start and the last needs room before the end.
            Assert.InRange(at[k], RacingLevels.ClearAfterBend, length - RacingLevels.ClearBeforeBend);
            if (k > 0) Assert.True(at[k] > at[k - 1] + 30f, $"checkpoint {k + 1} at {at[k]:0} m too close to the one before at {at[k - 1]:0} m");
        }
        // An idle player must lose to the rivals, not to the clock: every rival finishes inside the time limit.
        Assert.True(d.LapMax < d.TimeLimitSeconds - 10f, $"rivals take up to {d.LapMax:0} s, the limit is {d.TimeLimitSeconds} s");
        Assert.True(d.LapMin <= d.LapMax);
        // The course ends on the finish line.
        Assert.True(Vector3.Distance(centre[^1] with { Y = 0 }, CityBuilder.Town.Place("Race.Finish").Position with { Y = 0 }) < 1f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(19)]
    public void TheLevelPanelAndTheObjectiveTellTheSameRace(int index)
    {
        var d = RacingLevels.Data(index);
        var record = LevelRecords.Racing[index];
        using var run = new LevelRun(level: index, mode: 4);
        // The objective text is read only once its panel is showing. The panel may be missing at
        // first, which the pattern counts as not yet.
        Assert.True(run.RunUntil(() => run.Ui.ObjectivePanel is { ActiveInHierarchy: true }, 10f));
        foreach (var text in new[] { record.Description, run.Ui.ObjectiveText!.Value })
        {
            Assert.Contains(d.Circuit.Name, text);
            Assert.Contains($"{d.Variant.Opponents} rival buses", text);
            Assert.Contains($"all {d.Variant.CheckPoints} checkpoints", text);
            // A race whose fastest rival beats the first bus's best says so; the others do not.
            Assert.Equal(d.RivalsOutpaceFirstBus, text.Contains(RaceData.FasterBusAdvice, StringComparison.Ordinal));
        }
        Assert.Equal(d.Variant.Opponents, Race(run).Opponents.Count);
        Assert.Contains(d.Circuit.Name, record.Title);
    }

    [Fact]
    public void RacesGetHarderStepByStep()
    {
        // Circuits repeat every four races, so race 4 is compared with race 0 and race 5 with race
        // 1. Rivals may stay equal in number, but checkpoints must rise, and the fastest lap and
        // the time limit must both fall.
        for (var i = 4; i < RacingLevels.Count; i++)
        {
            RaceData before = RacingLevels.Data(i - 4), now = RacingLevels.Data(i);
            Assert.Same(before.Circuit, now.Circuit);
            Assert.True(now.Variant.Opponents >= before.Variant.Opponents);
            Assert.True(now.Variant.CheckPoints > before.Variant.CheckPoints);
            Assert.True(now.LapMin < before.LapMin && now.TimeLimitSeconds < before.TimeLimitSeconds);
        }
    }

    private static RacingLevelControl Race(LevelRun run) => run.Manager.CurrentLevel!.Get<RacingLevelControl>()!;

    /// <summary>
    /// Counts each checkpoint's own switch and not its visibility in the hierarchy, so an inactive
    /// parent would not change the result.
    /// </summary>
    private static int ActiveCheckpoints(RacingLevelControl race)
    {
        var n = 0;
        var t = race.CheckPointsParent!.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).Owner.ActiveSelf) n++;
        return n;
    }

    [Fact]
    public void TheAutopilotRacesTheChainInOrderAndWinsInFirstPlace()
    {
        using var run = new LevelRun(level: 0, bot: true, mode: 4);
        var race = Race(run);
        var t = race.CheckPointsParent!.Transform;
        Assert.Equal(race.totalCheckPoints, t.ChildCount);
        Assert.True(t.GetChild(0).Owner.ActiveSelf);
        Assert.Equal(1, ActiveCheckpoints(race));
        Assert.False(race.FinishParking!.ActiveSelf);
        foreach (var o in race.Opponents)
        {
            // A rival never wears the player's bus.
            var skin = o.Get<AISkinController>()!.currentAIBusSkin!;
            Assert.NotEqual(StaticVariables.BusID, skin.Get<ObjectIndex>()!.Index);
        }

        // Starting places are kept to measure movement during the countdown, where up to half a
        // metre of settling is allowed.
        var starts = race.Opponents.Select(o => o.Transform.Position).ToList();
        var passed = 0;
        var sawCountdown = false;
        var heardAtFirst = true;
        // The limit of 400 s of game time ends the loop when the race is neither won nor lost, and
        // the checks after it then report how far the bus came.
        while (!run.Completed && !run.Failed && run.Rt.Clock.Time < 400f)
        {
            // The step must stay short enough that two checkpoints are not passed within it, since
            // each change seen below has to be exactly one.
            run.RunFor(0.1f);
            if (run.Ui.RaceCountDownPanel!.ActiveSelf && !race.RaceStarted)
            {
                sawCountdown = true;
                // Nobody moves during the countdown, and the player's controls are off.
                Assert.False(run.Ui.BusControls!.ActiveSelf);
                for (var i = 0; i < starts.Count; i++) Assert.True(Vector3.Distance(starts[i], race.Opponents[i].Transform.Position) < 0.5f);
            }
            var now = StaticVariables.currentCheckPoints;
            // One unmuted rival in any sample makes this false for good, and it is asserted only
            // after the race.
            if (now == 1) heardAtFirst &= race.Opponents.All(o => o.GetInChildren<Engine.Audio.AudioSource>(true)!.Mute);
            // Runs only when the count has changed. Going from 2 to 3, for example, the label must
            // start with "03" and the rivals must be audible.
            if (now != passed)
            {
                Assert.Equal(passed + 1, now);
                passed = now;
                Assert.Equal($"{now:00} / {race.totalCheckPoints:00}", run.Ui.CheckPointTxt!.Value);
                if (now >= 2) Assert.All(race.Opponents, o => Assert.False(o.GetInChildren<Engine.Audio.AudioSource>(true)!.Mute));
                // Only the next checkpoint shows, and the finish only after the last one.
                Assert.Equal(now < race.totalCheckPoints ? 1 : 0, ActiveCheckpoints(race));
                Assert.Equal(now == race.totalCheckPoints, race.FinishParking!.ActiveSelf);
            }
        }
        Assert.True(sawCountdown);
        Assert.True(heardAtFirst, "the rivals were heard before the second checkpoint");
        Assert.True(run.Completed, $"not won: {passed} checkpoints, failed {run.Failed}");
        Assert.True(race.RaceWon);
        Assert.Equal(1, race.Position);
        // Losing events after the win change nothing.
        race.OnLevelFail();
        Assert.False(run.Failed);
    }

    [Fact]
    public void AnIdlePlayerLosesToTheRivalsNotToTheClock()
    {
        using var run = new LevelRun(level: 0, bot: true, mode: 4);
        var race = Race(run);
        // The bot starts the engine like a player, then lets go of everything.
        Assert.True(run.RunUntil(() => race.RaceStarted, 60f));
        // Switched off only after the start, because the bot is needed to get the race going.
        Autopilot.Set(run.Rt, false);
        run.RunFor(8f);
        // The rivals are away; the player on the grid is last.
        Assert.Equal(race.Opponents.Count + 1, race.Position);
        Assert.All(race.Opponents, o => Assert.True(o.Get<WaypointMover>()!.IsMoving));
        // Eight seconds have already run, so this wait may reach past the time limit. The fail
        // reason below is what tells a lost race from an expired clock.
        Assert.True(run.RunUntil(() => run.Failed, RacingLevels.Data(0).LapMax + 5f));
        Assert.Equal(FailReasons.RaceLost, run.Ui.FailReasonTxt!.Value);
        Assert.False(StaticVariables.LevelCompleted);
    }

    [Fact]
    public void CrossingTheFinishWithACheckpointMissedLosesTheRace()
    {
        using var run = new LevelRun(level: 0, mode: 4);
        var race = Race(run);
        // Sets the counter one short instead of driving the course, so the finish is crossed with
        // exactly one checkpoint missing.
        StaticVariables.currentCheckPoints = race.totalCheckPoints - 1;
        race.OnTriggerFinish();
        Assert.False(race.RaceWon);
        // Even a completion event must end in failure here, because crossing the finish did not
        // mark the race as won.
        race.OnLevelComplete();
        Assert.True(run.RunUntil(() => run.Failed, 10f));
        Assert.Equal(FailReasons.RaceLost, run.Ui.FailReasonTxt!.Value);
        Assert.False(race.FinishParking!.ActiveSelf);
    }
}
