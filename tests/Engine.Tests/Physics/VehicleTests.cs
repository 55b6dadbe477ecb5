/*
 * Drives a bus-like vehicle over flat ground and checks its speeds, times and steering angles,
 * with ranges where the simulation decides the value. Bus builds the vehicle; a test then writes
 * the controls, steps the runtime and reads back SignedSpeed, SteerAngle or the body's pose and
 * velocity. Controls keep their value until rewritten, so they are set once for many steps. In one
 * test DriverInput stands between the pedals and the controller and writes the controls itself.
 */
using System.Numerics;
using Engine.Core;
using Engine.Kits.Vehicles;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class VehicleTests
{
    /// <summary>
    /// Call it once the runtime exists, as the tests do. The box spans y 0.2 to 3.2 and reaches 5.5
    /// m ahead of and behind the centre, which the wall test relies on. The controller goes on
    /// last, when body and collider are in place.
    /// </summary>
    private static (VehicleController Car, RigidBody Body) Bus(Vector3 at)
    {
        var o = SceneObject.Create("bus");
        o.Transform.Position = at;
        var rb = o.Add<RigidBody>(r => r.Mass = 12000);
        o.Add<BoxCollider>(b => { b.Center = new Vector3(0, 1.7f, 0); b.Size = new Vector3(2.5f, 3f, 11f); });
        return (o.Add<VehicleController>(), rb);
    }

    [Fact]
    public void FullThrottleAcceleratesLikeABusThenTheBrakesStopIt()
    {
        using var rt = Phys.Runtime();
        var (car, rb) = Bus(Vector3.Zero);
        car.Throttle = 1;
        rt.Steps(1);
        var steps = 0;
        // 50 km/h is 50 / 3.6 = 13.9 m/s. The cap of 1000 steps turns a bus that never gets there
        // into a failed range check instead of an endless loop.
        while (car.SignedSpeed < 50f / 3.6f && steps < 1000) { rt.Steps(1); steps++; }
        Assert.InRange(steps * Phys.Step, 6.5f, 9.5f);

        rt.Steps(2000);
        Assert.InRange(car.SignedSpeed, 0.95f * car.MaxSpeed, car.MaxSpeed);
        // With no steering, the long run along z must not drift sideways.
        Assert.InRange(MathF.Abs(rb.Transform.Position.X), 0f, 0.01f);

        car.Throttle = 0;
        car.Brake = 1;
        steps = 0;
        // The loop ends at zero or below, so the check after it also catches brakes that push the
        // bus backwards.
        while (car.SignedSpeed > 0f && steps < 1000) { rt.Steps(1); steps++; }
        // 25 m/s at 6 m/s² is about 4 s; and once stopped it stays stopped, never rolling back.
        Assert.InRange(steps * Phys.Step, 3f, 5f);
        rt.Steps(100);
        Assert.Equal(0f, car.SignedSpeed, 4);
    }

    [Fact]
    public void ReverseIsSlowAndSteeringTurnsTheRightWay()
    {
        using var rt = Phys.Runtime();
        var (car, rb) = Bus(Vector3.Zero);
        car.Throttle = -1;
        rt.Steps(500);
        // Reverse speed is negative, so the faster limit is the lower bound of the range.
        Assert.InRange(car.SignedSpeed, -car.MaxReverseSpeed, -0.9f * car.MaxReverseSpeed);
        Assert.True(rb.Transform.Position.Z < -10f);

        car.Throttle = 0.6f;
        car.Steer = 1;
        rt.Steps(1000);
        // Right turns grow the yaw; grip keeps the velocity on the heading.
        var fwd = rb.Transform.Forward;
        var v = rb.Velocity;
        // A positive yaw rate is a right turn here, matching Steer = 1.
        Assert.True(rb.AngularVelocity.Y > 0.05f);
        // A dot product above 0.98 keeps the velocity within about 11 degrees of the heading.
        Assert.True(Vector3.Dot(Vector3.Normalize(v), fwd) > 0.98f, $"velocity {v} heading {fwd}");
        // Throttle stays at 0.6, so the engine switch alone has to cut the drive.
        car.EngineOn = false;
        car.Steer = 0;
        rt.Steps(3000);
        Assert.True(car.SignedSpeed < 0.5f, "coasts to rest with the engine off");
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(9f)]
    [InlineData(15f)]
    public void AHeldFullLockNeverThrowsTheBusSidewaysHarderThanItsLimit(float speed)
    {
        using var rt = Phys.Runtime();
        var (car, rb) = Bus(Vector3.Zero);
        car.WheelBase = 6.4f;
        rt.Steps(1);
        rb.Velocity = new Vector3(0, 0, speed);
        car.Throttle = 0.35f;
        // This is a left turn, so SteerAngle is negative and gets negated in the checks below.
        car.Steer = -1f;
        rt.Steps(50);
        var v = car.SignedSpeed;
        // On a curve the sideways acceleration is speed times yaw rate: 10 m/s at 0.2 rad/s gives
        // 2 m/s².
        var lateral = v * MathF.Abs(rb.AngularVelocity.Y);
        Assert.True(lateral <= car.MaxLateralAcceleration * 1.05f, $"{lateral:F2} m/s² at {v:F1} m/s");
        // At a crawl the whole lock is there for a junction; at speed only a share of it.
        if (speed < 5f) Assert.InRange(-car.SteerAngle, 0.9f * car.MaxSteerAngle * (1f - 0.7f * v / car.MaxSpeed), car.MaxSteerAngle);
        else Assert.True(-car.SteerAngle < 0.6f * car.MaxSteerAngle);
    }

    [Fact]
    public void LetGoTheWheelComesBackFasterThanItTurnedIn()
    {
        using var rt = Phys.Runtime();
        var (car, _) = Bus(Vector3.Zero);
        car.Throttle = 0.2f;
        car.Steer = 1f;
        var turnIn = 0;
        // The bus gathers speed while the wheel turns, and the reachable lock shrinks with speed.
        // The target is therefore recomputed at each pass through LockShareAt.
        while (car.SteerAngle < 0.99f * car.MaxSteerAngle * car.LockShareAt(car.SignedSpeed) && turnIn < 200) { rt.Steps(1); turnIn++; }
        car.Steer = 0f;
        var back = 0;
        while (car.SteerAngle > 0.01f && back < 200) { rt.Steps(1); back++; }
        Assert.True(back < turnIn, $"{back} steps back, {turnIn} in");
        Assert.Equal(0f, car.SteerAngle, 3);
    }

    [Fact]
    public void DrivingIntoAWallStopsTheBus()
    {
        using var rt = Phys.Runtime();
        Phys.Box("wall", new Vector3(0, 2, 30), new Vector3(30, 4, 1));
        var (car, rb) = Bus(Vector3.Zero);
        var log = rb.Owner.Add<CallbackLog>();
        car.Throttle = 1;
        var before = 0f;
        // The speed is stored before each step, so when the contact appears it still holds the
        // approach speed from before the impact.
        while (log.Contacts.Count == 0 && rt.Clock.FrameCount < 1000) { before = car.SignedSpeed; rt.Steps(1); }
        // Throttle stays at full, so the bus keeps pushing at the wall and must neither creep
        // through nor raise a second contact.
        rt.Steps(200);
        // Wall centre 30, less half its depth 0.5 and half the bus's length 5.5, puts the resting
        // centre at 24.
        Assert.InRange(rb.Transform.Position.Z, 30f - 0.5f - 5.5f - 0.1f, 30f - 0.5f - 5.5f + 0.01f);
        Assert.True(MathF.Abs(car.SignedSpeed) < 0.2f);
        var hit = Assert.Single(log.Contacts);
        Assert.True(before > 5f);
        Assert.Equal(before, hit.RelativeSpeed, 0.1f);
    }

    [Fact]
    public void BrakeAtRestReversesAndReportsIt()
    {
        using var rt = Phys.Runtime();
        var (car, rb) = Bus(Vector3.Zero);
        // The test keeps this object and changes it between steps; DriverInput reads its pedals
        // from it.
        var controls = new DriveInputState();
        var input = rb.Owner.Add<DriverInput>(d => d.Source = controls);
        var engaged = new List<float>();
        var released = 0;
        input.ReverseEngaged.AddListener(b => engaged.Add(b));
        input.ReverseReleased.AddListener(() => released++);
        rt.Steps(2);

        controls.Brake = 0.8f;
        rt.Steps(10);
        // At rest the brake pedal acts as reverse throttle: 0.8 becomes a Throttle of -0.8, and
        // the real brake stays at 0.
        Assert.Equal(-0.8f, car.Throttle);
        Assert.Equal(0f, car.Brake);
        Assert.True(input.IsReversing);
        // The event is raised in each step spent reversing and carries the pedal's strength, so 10
        // steps give 10 calls.
        Assert.Equal(10, engaged.Count);
        Assert.All(engaged, b => Assert.Equal(0.8f, b));
        Assert.True(car.SignedSpeed < -0.1f);

        controls.Brake = 0;
        controls.Throttle = 1;
        rt.Steps(200);
        Assert.Equal(1, released);
        Assert.True(car.SignedSpeed > 1f);

        // Braking while moving forward brakes; the reverse only comes once stopped.
        controls.Throttle = 0;
        controls.Brake = 1;
        rt.Steps(1);
        Assert.Equal(1f, car.Brake);
        Assert.Equal(0f, car.Throttle);
        // Still 10: braking while rolling forward does not count as reversing.
        Assert.Equal(10, engaged.Count);
        // The pedal is held throughout, long enough for the bus to stop and then start backwards.
        rt.Steps(300);
        Assert.True(car.SignedSpeed < 0f);
        Assert.True(engaged.Count > 10);

        // The booster's override wins for one step; reset clears everything.
        input.TargetThrottle = 1;
        // The pedals still ask for reverse in this step. The override beats them and is cleared
        // once used.
        rt.Steps(1);
        Assert.Equal(1f, car.Throttle);
        Assert.Null(input.TargetThrottle);
        input.Enabled = false;
        // No step follows, so ResetInputs itself must clear the controls, even with the component
        // disabled.
        input.ResetInputs();
        Assert.Equal((0f, 0f, 0f, 0f), (car.Throttle, car.Brake, car.Handbrake, car.Steer));
        Assert.Equal(2, released);
    }

    [Fact]
    public void EngineRevsFollowSpeedAndDieWithTheEngine()
    {
        using var rt = Phys.Runtime();
        var (car, rb) = Bus(Vector3.Zero);
        var audio = rb.Owner.Add<EngineAudio>();
        rt.RunFor(1f);
        var idle = audio.Rpm01;
        Assert.InRange(idle, audio.IdleRpm01 - 0.01f, audio.IdleRpm01 + 0.01f);
        car.Throttle = 1;
        rt.RunFor(3f);
        Assert.True(audio.Rpm01 > idle + 0.2f);
        car.EngineOn = false;
        // Throttle is still 1, so the revs have to follow the engine switch and fall below idle to
        // nothing.
        rt.RunFor(2f);
        Assert.True(audio.Rpm01 < 0.01f);
    }
}
