/*
 * Runs parking levels with a real bus and checks when the bay counts it as parked, what parking
 * sets off, how hits fail a level, and when the accelerator is withheld. Start enters a level
 * through BusRun; tests then place the bus by hand, in the bay with PlaceInBay or on open ground,
 * and let the engine run until the level reacts. Hits, allowance and stars sit in StaticVariables,
 * so tests change them after Start, once the level has set its own values.
 */
using System.Numerics;
using BusGame;
using BusGame.Content;
using Engine.Core;
using Engine.Kits.CarCamera;
using Game.Tests.Bus;

namespace Game.Tests.Parking;

public class ParkingLevelTests
{
    /// <summary>A parking level entered the way the menu enters it, the engine running as after the start.</summary>
    private static BusRun Start(int level)
    {
        // Leftovers of earlier games must go before the run is created, because static state
        // outlives a runtime.
        Hud.HudFixtures.ForgetEarlierGames();
        var run = new BusRun(mode: 1, level: level);
        run.Rt.RunFrames(2);
        return run;
    }

    private static ParkingLevel LevelOf(BusRun run) => SceneObject.FindFirst<ParkingLevel>()!;
    private static ParkingBay BayOf(BusRun run) => SceneObject.FindFirst<ParkingBay>()!;

    /// <summary>Stands the bus at the bay's centre moved along and across it, turned by some degrees, rolling at a speed.</summary>
    private static void PlaceInBay(BusRun run, float along, float across, float turnDegrees, float speed)
    {
        // Along and across are measured in the bay's own axes, so the same numbers work however
        // the bay is turned on the course.
        var bay = BayOf(run).Transform;
        var at = bay.Position + bay.Forward * along + bay.Right * across;
        // The turn is multiplied on the right, so it is relative to the bay's heading: 0 faces the
        // bay's way and 180 is back to front.
        run.Bus.Transform.SetPositionAndRotation(at with { Y = 0f }, bay.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * GameMath.Deg2Rad));
        run.Gm.ResumeBus();
        // The speed is set last, after the bus has been moved and resumed.
        run.SetSpeed(speed);
    }

    /// <summary>
    /// An along value up to 1 is a share of the spare room, so 0.5 moves the bus half that room and
    /// keeps it inside. The -7 is beyond 1 and is taken as metres.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, true)]        // the whole bus inside, standing
    [InlineData(0.5f, 0f, 4f, 0f, true)]      // a little off the middle and askew, still inside
    [InlineData(0.5f, 0f, 180f, 0f, false)]   // inside, but back to front
    [InlineData(0f, 2.2f, 0f, 0f, false)]     // half over the side line
    [InlineData(-7f, 0f, 0f, 0f, false)]      // half out of the open end
    public void TheBayCountsOnlyTheWholeBusStandingInsideFacingItsWay(float alongShare, float across, float turn, float speed, bool parks)
    {
        using var run = Start(5);
        var bay = BayOf(run);
        // Along: a share of the room the bay leaves, or metres beyond it.
        var along = MathF.Abs(alongShare) <= 1f ? alongShare * bay.Room(run.Bus.Get<Engine.Physics.BoxCollider>()!.Size.Z) : alongShare;
        PlaceInBay(run, along, across, turn, speed);
        run.Rt.RunFor(1.5f);
        Assert.Equal(parks, bay.Parked);
        // BusInside is expected to match Parked in these rows, so a bus standing back to front
        // does not count as inside either.
        Assert.Equal(parks, bay.BusInside);
    }

    [Fact]
    public void ABusRollingThroughTheBayIsNotParkedUntilItStands()
    {
        using var run = Start(5);
        var bay = BayOf(run);
        // Starts as far back as an 11 m bus can stand inside. Rolling 40 steps of 0.02 s at 0.4
        // m/s covers about 0.32 m.
        PlaceInBay(run, -bay.Room(11f), 0f, 0f, 0f);
        // Creeping forward through the bay: inside all along, never parked while it rolls.
        var parkedWhileRolling = false;
        for (var i = 0; i < 40; i++)
        {
            // The speed is renewed at each step so that drag cannot bring the bus to a stand and
            // park it early.
            run.SetSpeed(0.4f);
            run.Rt.RunFrames(1, 0.02f);
            // Gathers over the steps, so a single parked frame during the roll fails the test.
            parkedWhileRolling |= bay.Parked;
        }
        Assert.True(bay.BusInside);
        Assert.False(parkedWhileRolling);
        run.SetSpeed(0f);
        run.Rt.RunFor(1f);
        Assert.True(bay.Parked);
    }

    [Fact]
    public void ParkingCleanCirclesTheBusEarnsStarThreeAndOpensTheCompletion()
    {
        using var run = Start(5);
        var level = LevelOf(run);
        PlaceInBay(run, 0f, 0f, 0f, 0f);
        Assert.True(run.Rt.RunUntil(() => BayOf(run).Parked, 2f));
        // No hit was counted, so star 3 is there as soon as the bay reports the bus parked, before
        // the panel opens.
        Assert.True(StaticVariables.star_3_Earned);
        run.Rt.RunFor(0.4f);
        // The completion camera follows the bus's camera point, lifted and spinning about its vertical axis.
        var pivot = run.Bus.Get<BusTrigger>()!.Parkingcam!;
        Assert.Same(pivot, run.Gm.CompCam!.Get<SmoothFollow>()!.target);
        var spin = pivot.Owner.Get<AutoRotate>()!;
        Assert.Equal(new Vector3(0f, run.Gm.Park_CompCam_RotateSpeed, 0f), spin.RotateVector);
        // The heading is read twice, one second apart, so the difference in degrees can be
        // compared directly with the rotate speed.
        var before = GameMath.ToEuler(pivot.Rotation).Y;
        run.Rt.RunFor(1f);
        // The difference is wrapped because headings jump at half a turn: from 170 to -170 is a
        // turn of 20 degrees, not -340.
        var turned = GroundPose.WrapAngle((GameMath.ToEuler(pivot.Rotation).Y - before) * GameMath.Deg2Rad) * GameMath.Rad2Deg;
        Assert.InRange(turned, run.Gm.Park_CompCam_RotateSpeed * 0.9f, run.Gm.Park_CompCam_RotateSpeed * 1.1f);
        Assert.False(level.PathToParking!.ActiveSelf);
        Assert.True(run.Gm.ParkingFinishParticles!.ActiveSelf);
        var ui = run.Reg.UIController!;
        // The completion camera plays before the panel opens, hence the long limit. The message
        // lists the likely blockers for when it does not.
        var opened = run.Rt.RunUntil(() => ui.CompletePanel!.ActiveSelf, 15f);
        Assert.True(opened, $"pre {ui.PreCompletePanel?.ActiveSelf} comp anim {run.Gm.LevelCompAnim?.ActiveSelf} completed {StaticVariables.LevelCompleted} failed {StaticVariables.LevelFailed} fail {ui.FailPanel?.ActiveSelf} {ui.FailReason}");
        run.Rt.RunFor(3f);
        Assert.True(Prefs.HasKey("parklevelcompTime" + 5));
    }

    [Fact]
    public void ParkingAfterACountedHitEarnsNoStarThree()
    {
        using var run = Start(5);
        // The hit is set after Start and before parking, since the star is decided at the moment
        // of parking.
        StaticVariables.CurrentHits = 1;
        PlaceInBay(run, 0f, 0f, 0f, 0f);
        Assert.True(run.Rt.RunUntil(() => BayOf(run).Parked, 2f));
        Assert.False(StaticVariables.star_3_Earned);
    }

    /// <summary>Rolls the bus into a fresh cone of the course's kind ahead of it until the hit counter moves.</summary>
    private static void HitACone(BusRun run, int expectedHits)
    {
        var bus = run.Bus.Transform;
        var half = run.Bus.Get<Engine.Physics.BoxCollider>()!.Size.Z / 2;
        // The hurdle stands 0.6 m beyond the bus's front, so at 3 m/s it is reached well within
        // the 2 s limit.
        var at = bus.Position + bus.Forward * (half + 0.6f);
        var cone = CourseHurdles.Build(new HurdlePlace(HurdleKind.Barrier, Vector2.Zero, GameMath.Yaw(bus.Forward) * GameMath.Deg2Rad), at, LevelOf(run).Transform);
        run.SetSpeed(3f);
        Assert.True(run.Rt.RunUntil(() => StaticVariables.CurrentHits == expectedHits, 2f), $"hit {expectedHits} was not counted");
        // The hurdle is removed and 1.1 s pass before the next one, so one hurdle cannot feed two
        // counts.
        SceneObject.Destroy(cone);
        run.Rt.RunFor(1.1f);
    }

    [Fact]
    public void HitsUpToTheLevelsAllowanceFailItThroughTheParkingFailScene()
    {
        using var run = Start(30);
        var allowed = ParkingLevels.All[30].HitsAllowed;
        Assert.Equal(allowed, StaticVariables.TotalHitsAllowed);
        run.MoveToOpenGround();
        run.Gm.ResumeBus();
        // Makes one hit fewer than allowed, and the level must still be running. The hit that
        // reaches the allowance fails it, so an allowance of 3 fails on the third hit.
        for (var hit = 1; hit < allowed; hit++) HitACone(run, hit);
        var ui = run.Reg.UIController!;
        Assert.False(ui.FailPanel!.ActiveSelf);
        HitACone(run, allowed);
        Assert.Equal((10f, 5f), (run.Gm.FailCam!.Get<SmoothFollow>()!.distance, run.Gm.FailCam!.Get<SmoothFollow>()!.height));
        Assert.True(run.Rt.RunUntil(() => ui.FailPanel.ActiveSelf, 8f));
        Assert.Equal(FailReasons.HurdleHit, ui.FailReason);
    }

    [Fact]
    public void AnAllowanceOfZeroNeverFailsByHits()
    {
        using var run = Start(30);
        // Overrides the level's own allowance after it has loaded. Zero means no limit, not
        // failure at the first hit.
        StaticVariables.TotalHitsAllowed = 0;
        run.MoveToOpenGround();
        run.Gm.ResumeBus();
        for (var hit = 1; hit <= 3; hit++) HitACone(run, hit);
        // The fail panel opens with a delay, so the test waits before concluding that nothing
        // happened.
        run.Rt.RunFor(6f);
        Assert.False(run.Gm.LevelFailAnim!.ActiveSelf);
        Assert.False(run.Reg.UIController!.FailPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(39, false)]
    public void OnlyTheFirstFiveLevelsOpenWithTheFlyOver(int level, bool flyOver)
    {
        using var run = Start(level);
        var rig = LevelOf(run).LevelStartAnim;
        // The pattern also covers a level that has no rig: null gives false, as an inactive rig
        // does.
        Assert.Equal(flyOver, rig is { ActiveSelf: true });
        // Without the fly-over the driving starts at once: the engine button (or the controls) are up.
        if (!flyOver) Assert.True(run.Reg.UIController!.EngineButton!.ActiveSelf || run.Reg.UIController!.BusControls!.ActiveSelf);
    }

    [Fact]
    public void TheAcceleratorComesBackFourSecondsAfterTheReversingLanesStripeAndNotBefore()
    {
        // The level is looked up by its restriction, so the test holds if the table is reordered.
        var restricted = ParkingLevels.All.First(l => l.Restricted).Index;
        using var run = Start(restricted);
        var ui = run.Reg.UIController!;
        var gas = ui.ControlsToDisable_ParkingMode[0];
        Assert.False(gas.ActiveSelf);
        Assert.True(ui.ReverseToParking_InstPanel!.ActiveSelf);
        // Twice the four-second delay passes without the stripe being touched, which shows that
        // the countdown does not begin with the level.
        run.Rt.RunFor(8f);
        Assert.False(gas.ActiveSelf, "the accelerator never comes back without the stripe");

        var stripe = SceneObject.Find("PassTrigger")!.Transform;
        run.Bus.Transform.SetPositionAndRotation(stripe.Position with { Y = 0f }, stripe.Rotation);
        run.Gm.ResumeBus();
        run.Rt.RunFor(0.1f);
        // With the 0.1 s before it this makes 3.9 s since the stripe, just short of four. The next
        // 0.3 s brings it to 4.2 s.
        run.Rt.RunFor(3.8f);
        Assert.False(gas.ActiveSelf);
        run.Rt.RunFor(0.3f);
        Assert.True(gas.ActiveSelf);
        Assert.False(ui.ReverseToParking_InstPanel.ActiveSelf);
    }
}
