/*
 * Checks the third star for speed, the speedometer text, and the distance statistic with its
 * achievements. The speed and distance cases share one running bus through a class fixture, and
 * also the static variables and Prefs, so their set-up and clean-up matter to each other. Speed
 * cases free the body and give it a speed for one frame; distance cases hold it still and move it
 * by hand, reading the stored count after each frame. The check of the statistic's starting value
 * has a run of its own, because the shared cases overwrite that count.
 */
using System.Numerics;
using BusGame;
using Engine.Core;

namespace Game.Tests.Bus;

/// <summary>One run shared by the speedometer and distance cases; each case sets up what it reads.</summary>
public sealed class DrivingRunFixture : IDisposable
{
    internal BusRun Run { get; }

    public DrivingRunFixture()
    {
        Run = new BusRun();
        // Driving with the engine running; the bus is moved and set rolling by the cases themselves.
        Run.Reg.EngineStarter!.OnEngineStart();
        Run.MoveToOpenGround();
    }

    public void Dispose() => Run.Dispose();
}

/// <summary>
/// The cases of one class run one after another, which is what lets them share a single bus.
/// </summary>
public class SpeedAndDistanceTests(DrivingRunFixture fixture) : IClassFixture<DrivingRunFixture>
{
    private BusRun Run => fixture.Run;

    /// <summary>
    /// At 3.6 km/h to the m/s, 19.6 gives 70.56 and 19.4 gives 69.84, so the first three rows lie
    /// on either side of 70.
    /// </summary>
    [Theory]
    [InlineData(0, 19.6f, true, true)]    // career, just over 70 km/h
    [InlineData(4, 19.6f, true, true)]    // racing
    [InlineData(0, 19.4f, true, false)]   // just under
    [InlineData(0, -25f, true, false)]    // backwards, however fast
    [InlineData(0, 25f, false, false)]    // a level that gives the third star itself
    [InlineData(1, 25f, true, false)]     // parking
    [InlineData(2, 25f, true, false)]     // free drive
    [InlineData(3, 25f, true, false)]     // open world
    [InlineData(5, 25f, true, false)]     // obstacle
    public void TheSpeedStarNeedsTheSpeedForwardsInCareerOrRacing(int mode, float speed, bool check, bool earned)
    {
        var meter = Run.Reg.SpeedMeterController!;
        var panel = Run.Reg.UIController!.SpeedStarEarnedPanel!;
        StaticVariables.ModeID = mode;
        StaticVariables.star_3_Earned = false;
        panel.SetActive(false);
        meter.CheckFor3rdStar = check;
        // Place leaves the body kinematic and a distance case may have run before, so the body is
        // freed before it gets a speed.
        Run.Body.Kinematic = false;
        Run.SetSpeed(speed);
        Run.Rt.RunFrames(1);
        Assert.Equal(earned, StaticVariables.star_3_Earned);
        Assert.Equal(earned, panel.ActiveSelf);
        // The speedometer shows the size of the speed in km/h.
        Assert.Equal(((int)MathF.Floor(3.6f * MathF.Abs(meter.currentSpeed))).ToString(), Run.Reg.UIController.SpeedMeterTxt!.Value);
        // Leaves the bus at rest and the check switched on; the low-fuel case does not set
        // CheckFor3rdStar itself and relies on it being true.
        Run.SetSpeed(0f);
        StaticVariables.ModeID = 0;
        meter.CheckFor3rdStar = true;
    }

    [Fact]
    public void UnderTheLowFuelWarningTheStarIsGivenWithoutItsPanel()
    {
        var warning = Run.Reg.FuelController!.LowFuelWarningPanel!;
        try
        {
            warning.SetActive(true);
            StaticVariables.ModeID = 0;
            StaticVariables.star_3_Earned = false;
            var panel = Run.Reg.UIController!.SpeedStarEarnedPanel!;
            panel.SetActive(false);
            Run.Body.Kinematic = false;
            // 22 m/s is 79.2 km/h, enough for the star in career mode, so a hidden panel can only
            // be due to the warning.
            Run.SetSpeed(22f);
            Run.Rt.RunFrames(1);
            Assert.True(StaticVariables.star_3_Earned);
            Assert.False(panel.ActiveSelf);
        }
        finally
        {
            // The warning belongs to the shared run; left showing after a failed assertion, it
            // would keep the star panel from the other cases.
            warning.SetActive(false);
            Run.SetSpeed(0f);
        }
    }

    /// <summary>Puts the bus at a point (held still) and lets a frame pass.</summary>
    private void Place(Vector3 at)
    {
        Run.Body.Kinematic = true;
        Run.Bus.Transform.Position = at;
        Run.Rt.RunFrames(1);
    }

    [Fact]
    public void TheDistanceStatisticCountsStraightLineStepsOfTheThreshold()
    {
        var counter = Run.Reg.DistanceCounter!;
        Assert.Equal(100f, counter.MileDisThreshold);
        var origin = new Vector3(3000, 0, 3000);
        Place(origin);
        // Set only after the bus has been placed, so that the jump from wherever the last case
        // left it is not measured. The count is written last for the same reason: that jump may
        // already have added a step.
        counter.initialPos = origin;
        Prefs.SetInt(StaticVariables.TotalMilesDriven, 7);

        Place(origin + new Vector3(60, 0, 0));
        Assert.Equal(7, Prefs.GetInt(StaticVariables.TotalMilesDriven));
        // Exactly 100 m from the start counts, so the threshold is inclusive: 7 becomes 8, and
        // measuring starts again from this point.
        Place(origin + new Vector3(100, 0, 0));
        Assert.Equal(8, Prefs.GetInt(StaticVariables.TotalMilesDriven));

        // Round and round within the threshold of the last step: nothing more.
        var centre = origin + new Vector3(100, 0, 0);
        // Two rounds in 30 degree steps, each about 23 m long, make a path of over 500 m, yet the
        // bus is never more than 45 m from the last counted point. A counter that summed the path
        // would fail here.
        for (var a = 0; a < 720; a += 30)
        {
            var r = a * GameMath.Deg2Rad;
            Place(centre + new Vector3(MathF.Cos(r), 0, MathF.Sin(r)) * 45f);
        }
        Assert.Equal(8, Prefs.GetInt(StaticVariables.TotalMilesDriven));

        // A long jump is one step, measured afresh from where it lands.
        Place(centre + new Vector3(0, 0, 350));
        Assert.Equal(9, Prefs.GetInt(StaticVariables.TotalMilesDriven));
        Place(centre + new Vector3(0, 0, 440));
        Assert.Equal(9, Prefs.GetInt(StaticVariables.TotalMilesDriven));
    }

    /// <summary>
    /// Each row gives the count before the step: 99 becomes 100 and sets achievement 2, while 100
    /// becomes 101 and sets none. An achievement therefore comes on the exact count, not on every
    /// count above it.
    /// </summary>
    [Theory]
    [InlineData(99, 2)]
    [InlineData(149, 4)]
    [InlineData(199, 5)]
    [InlineData(100, -1)]
    [InlineData(150, -1)]
    [InlineData(200, -1)]
    [InlineData(0, -1)]
    public void TheDistanceAchievementsAreSetOnTheStepThatReachesTheirCount(int before, int achievement)
    {
        var counter = Run.Reg.DistanceCounter!;
        var origin = new Vector3(-3000, 0, 3000);
        Place(origin);
        counter.initialPos = origin;
        foreach (var i in new[] { 2, 4, 5 }) Prefs.DeleteKey(StaticVariables.AchievementPrefs + i);
        Prefs.SetInt(StaticVariables.TotalMilesDriven, before);

        Place(origin + new Vector3(0, 0, 101));
        Assert.Equal(before + 1, Prefs.GetInt(StaticVariables.TotalMilesDriven));
        foreach (var i in new[] { 2, 4, 5 })
            Assert.Equal(i == achievement ? 1 : 0, Prefs.GetInt(StaticVariables.AchievementPrefs + i));
        // A missing key also reads as 0, so this checks that nothing at all is stored without the
        // achievement. The key is spelled out to pin its saved name.
        Assert.Equal(achievement == 2, Prefs.HasKey("AchievementPrefs2"));
    }
}

public class DistanceStatisticStartTests
{
    [Fact]
    public void TheDistanceStatisticIsCreatedAtZeroWhenAbsent()
    {
        using var run = new BusRun();
        Assert.True(Prefs.HasKey("TotalMilesDriven"));
        Assert.Equal(0, Prefs.GetInt("TotalMilesDriven"));
    }
}
