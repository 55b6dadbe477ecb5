using BusGame;
using Engine.Core;
using Engine.Input;

namespace Game.Tests.Bus;

/// <summary>Steering with the arrow keys through the HUD's left and right buttons, as a keyboard player does.</summary>
public class KeyboardSteeringTests(DrivingRunFixture fixture) : IClassFixture<DrivingRunFixture>
{
    private BusRun Run => fixture.Run;

    private float Heading => GameMath.Yaw(Run.Bus.Transform.Forward);

    /// <summary>Rolls straight at that speed on open ground, holds Left for <paramref name="hold"/> s, then lets go.</summary>
    private (float WheelEarly, float TurnedHeld, float WheelAfterRelease, float TurnedAfter) Steer(float kmh, float hold)
    {
        Run.Body.Kinematic = false;
        Run.MoveToOpenGround();
        Run.SetSpeed(kmh / 3.6f);
        Run.Rt.RunFrames(1, LevelScripts.LevelRun.Step);
        var start = Heading;
        Run.Rt.Input.SetKey(Key.Left, true);
        Run.Rt.RunFor(0.1f, LevelScripts.LevelRun.Step);
        var early = Run.Vehicle.SteerAngle;
        Run.Rt.RunFor(hold - 0.1f, LevelScripts.LevelRun.Step);
        Run.Rt.Input.SetKey(Key.Left, false);
        var held = GameMath.DeltaAngle(start, Heading);
        Run.Rt.RunFor(0.25f, LevelScripts.LevelRun.Step);
        var wheel = Run.Vehicle.SteerAngle;
        var afterRelease = GameMath.DeltaAngle(start, Heading);
        Run.Rt.RunFor(1f, LevelScripts.LevelRun.Step);
        return (early, held, wheel, GameMath.DeltaAngle(start, Heading) - afterRelease);
    }

    [Fact]
    public void HoldingLeftAt30WindsTheWheelOnAndTurnsLikeABus()
    {
        var full = Run.Vehicle.MaxSteerAngle * Run.Vehicle.LockShareAt(30f / 3.6f);
        var r = Steer(30f, 2.5f);
        // Not the full lock at once: a tenth of a second in, the wheel is barely off centre.
        Assert.True(-r.WheelEarly < 0.2f * full, $"wheel {r.WheelEarly:F1}° of {full:F1}° after 0.1 s");
        // A held turn at 30 km/h: well short of the quarter turn it used to make in 2.5 s.
        Assert.InRange(-r.TurnedHeld, 35f, 65f);
        // Let go, the wheel comes straight and the bus runs on straight.
        Assert.InRange(r.WheelAfterRelease, -0.5f, 0.5f);
        Assert.InRange(r.TurnedAfter, -0.5f, 0.5f);
    }

    [Fact]
    public void ATapAt50TrimsTheLineByAFewDegrees()
    {
        var r = Steer(50f, 0.2f);
        Assert.InRange(-r.TurnedHeld - r.TurnedAfter, 0.1f, 2.5f);
    }

    [Fact]
    public void TheLockShrinksWithSpeed()
    {
        var v = Run.Vehicle;
        Assert.True(v.LockShareAt(1f) > 0.95f);
        Assert.True(v.LockShareAt(30f / 3.6f) < 0.6f);
        Assert.True(v.LockShareAt(50f / 3.6f) < v.LockShareAt(30f / 3.6f));
    }
}
