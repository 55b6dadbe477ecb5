/*
 * Checks reverse lamps, showcase and free-spinning wheels, and the driven bus's tyres by stepping
 * simulated frames and comparing light intensities and rotations with hand-worked values. The lamp
 * and spinner tests create a bare runtime first, then build scene objects, set fields on the
 * components and run an exact number of frames, so frame counts and expected numbers must change
 * together. The rolling test instead needs a whole gameplay run, with the engine started and the
 * bus on open ground before it is given speed. The mesh test compares two catalog meshes and runs
 * no frames.
 */
using System.Numerics;
using BusGame;
using Engine.Core;
using Engine.Kits.Vehicles;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Bus;

/// <summary>The bus's small visual parts, on bare objects in an engine-only runtime at 60 frames a second.</summary>
public class LampAndWheelTests
{
    private static GameRuntime NewRuntime() => new(new RuntimeOptions { RethrowHookExceptions = true });

    /// <summary>
    /// The effects component is handed over disabled with its lamp object inactive, so a test
    /// enables it only once BrakeLights is filled and can watch what enabling does.
    /// </summary>
    private static (VehicleController Vehicle, VehicleVisualEffects1 Lamps, Light Lamp) ReverseLampRig()
    {
        var bus = SceneObject.Create("Bus");
        bus.Add<RigidBody>().Kinematic = true;
        var vehicle = bus.Add<VehicleController>();
        var lampObject = SceneObject.Create("ReverseLamp", bus);
        var lamp = lampObject.Add<Light>();
        lampObject.SetActive(false);
        var fx = bus.Add<VehicleVisualEffects1>();
        fx.Enabled = false;
        fx.BrakeLights = [lamp];
        return (vehicle, fx, lamp);
    }

    /// <summary>
    /// The pairs either side of 0.1 pin the threshold as inclusive: 0.1 lights the lamp and 0.09
    /// does not. Forward throttle of 0.5 stays dark, so the sign of the throttle matters.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0f, 0f, true)]
    [InlineData(-0.09f, 0f, 0f, false)]
    [InlineData(0f, 0.1f, 0f, true)]
    [InlineData(0f, 0.09f, 0f, false)]
    [InlineData(0f, 0f, 0.1f, true)]
    [InlineData(0.5f, 0f, 0f, false)]
    public void ReverseLampsLightOnBrakeHandbrakeOrReverseThrottle(float throttle, float brake, float handbrake, bool lit)
    {
        using var rt = NewRuntime();
        var (vehicle, fx, lamp) = ReverseLampRig();
        fx.Enabled = true;
        vehicle.Throttle = throttle;
        vehicle.Brake = brake;
        vehicle.Handbrake = handbrake;
        // Five frames of fading bring a lit lamp to about 0.87, while an unlit one stays at
        // exactly 0, so any intensity above zero tells them apart.
        rt.RunFrames(5);
        Assert.Equal(lit, lamp.Intensity > 0f);
    }

    [Fact]
    public void ReverseLampsFadeInAndOutOverAFewFramesAndGoDarkWhenSwitchedOff()
    {
        using var rt = NewRuntime();
        var (vehicle, fx, lamp) = ReverseLampRig();
        fx.Enabled = true;
        rt.RunFrames(1);
        Assert.True(lamp.Owner.ActiveSelf);
        Assert.Equal(0f, lamp.Intensity);

        vehicle.Throttle = -1f;
        rt.RunFrames(1);
        // Each frame closes a third of the gap at 60 frames a second (20 × frame time).
        Assert.Equal(1f / 3f, lamp.Intensity, 3);
        rt.RunFrames(2);
        // Three frames in all leave (2/3)³ = 8/27 of the gap, so the lamp stands at about 0.704.
        Assert.Equal(1f - 8f / 27f, lamp.Intensity, 3);
        rt.RunFrames(30);
        Assert.Equal(1f, lamp.Intensity, 3);

        vehicle.Throttle = 0f;
        rt.RunFrames(1);
        Assert.Equal(2f / 3f, lamp.Intensity, 3);
        rt.RunFrames(30);
        Assert.Equal(0f, lamp.Intensity, 3);

        vehicle.Throttle = -1f;
        rt.RunFrames(3);
        // The lamp is still about 0.7 bright here and no frame runs before the asserts, so
        // disabling itself must darken it and deactivate its object.
        fx.Enabled = false;
        Assert.False(lamp.Owner.ActiveSelf);
        Assert.Equal(0f, lamp.Intensity);
    }

    private static Vector3 Up(SceneObject o) => Vector3.Transform(Vector3.UnitY, o.Transform.Rotation);

    /// <summary>
    /// For unit vectors a distance of 0.001 is about 0.06 degrees, far less than the 4.5 degrees a
    /// showcase wheel turns in one frame.
    /// </summary>
    private static void Close(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void AShowcaseWheelTurns270DegreesASecondForTwoSecondsPerSpin()
    {
        using var rt = NewRuntime();
        var wheel = SceneObject.Create("Wheel");
        var spinner = wheel.Add<wheelrotate>();
        // Without a garage flag the wheel spins forwards when it shows.
        rt.RunFrames(1);
        Assert.True(spinner.istrue);
        rt.RunFrames(19);
        Close(new Vector3(0, 0, 1), Up(wheel));        // 20 frames: 90 degrees
        rt.RunFrames(100);
        // This makes 150 frames in all, 30 more than the two-second spin, so a wheel that failed
        // to stop would have turned past 540 degrees.
        rt.RunFrames(30);
        Assert.False(spinner.istrue);
        Close(new Vector3(0, -1, 0), Up(wheel));       // stopped after 2 s: 540 degrees in all

        spinner.secbooltrue();
        rt.RunFrames(20);
        Close(new Vector3(0, 0, 1), Up(wheel));        // a quarter turn back
        rt.RunFrames(120);
        Assert.False(spinner.sectrue);
    }

    [Fact]
    public void FreeSpinningFlagsAddUpAndATwinCopiesItsWheel()
    {
        using var rt = NewRuntime();
        var wheel = SceneObject.Create("Wheel");
        var spin = wheel.Add<RotateTyres>();
        spin.speed = 90f;
        spin.ForwardX = true;
        spin.ReverseX = true;
        spin.ForwardY = true;
        var twin = SceneObject.Create("Twin");
        twin.Add<SyncRotation>().tyremesh = wheel.Transform;
        rt.RunFor(1f);
        // X cancels out; a quarter turn about Y.
        Close(new Vector3(0, 1, 0), Up(wheel));
        // The up vector cannot reveal a turn about Y, so the forward vector is checked too: 90
        // degrees carries +Z to +X.
        Close(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitZ, wheel.Transform.Rotation));
        rt.RunFrames(1);
        // The wheel keeps turning 1.5 degrees a frame, and this limit still passes a twin that is
        // one frame behind (dot about 0.99991).
        Assert.True(Quaternion.Dot(wheel.Transform.Rotation, twin.Transform.Rotation) > 0.9999f);
    }
}

public class DrivenWheelTests
{
    [Fact]
    public void TheBusesTyresRollWithTheDistanceDrivenAndTheFrontPivotsSteer()
    {
        using var run = new BusRun();
        run.Reg.EngineStarter!.OnEngineStart();
        run.MoveToOpenGround();
        var wheels = run.Bus.Transform.Find("Wheels")!;
        var spin = wheels.Owner.Get<BusWheels>()!;
        var frontLeft = wheels.GetChild(0);
        var rearLeft = wheels.GetChild(2);
        var rearRightTyre = wheels.GetChild(3).Find("Tyre")!;

        run.SetSpeed(5f);
        var start = run.Bus.Transform.Position;
        run.Rt.RunFor(1f);
        var rolled = Vector3.Distance(start, run.Bus.Transform.Position);
        // Rolling without slipping: the angle turned is the distance over the radius.
        var expected = rolled / 0.5f * GameMath.Rad2Deg % 360f;
        Assert.InRange(spin.RollAngle, expected - 6f, expected + 6f);
        var tyreUp = Vector3.Transform(Vector3.UnitY, rearLeft.Find("Tyre")!.LocalRotation);
        // For a roll about the axle the up vector's Y is the cosine of the angle, whichever way
        // the tyre turns.
        Assert.True(MathF.Abs(tyreUp.Y - MathF.Cos(spin.RollAngle * GameMath.Deg2Rad)) < 1e-3f);
        Assert.True(Quaternion.Dot(rearLeft.Find("Tyre")!.Rotation, rearRightTyre.Rotation) > 0.9999f);
        // The roll belongs to the Tyre child alone; the rear pivot above it must stay unrotated.
        Assert.Equal(Quaternion.Identity, rearLeft.LocalRotation);

        run.Bus.Get<VehicleController>()!.Steer = 1f;
        // Driver input goes off before the next frame, leaving the hand-set Steer to turn the
        // wheels.
        run.Input.Enabled = false;
        run.Rt.RunFor(0.5f);
        var angle = run.Vehicle.SteerAngle;
        Assert.True(angle > 10f);
        var heading = Vector3.Transform(Vector3.UnitZ, frontLeft.LocalRotation);
        Assert.Equal(angle, MathF.Atan2(heading.X, heading.Z) * GameMath.Rad2Deg, 2);
    }

    [Fact]
    public void TheTyreHasACoarseStandInOfTheSameSizeWithFewerVertices()
    {
        var full = BusGame.Content.BusCatalog.WheelMesh;
        var coarse = BusGame.Content.BusCatalog.CoarseWheelMesh;
        Assert.NotSame(full, coarse);
        // Cross-multiplying keeps the test in whole numbers: the coarse mesh must have under two
        // thirds of the full one's vertices, so at most 199 against 300.
        Assert.True(coarse.VertexCount * 3 < full.VertexCount * 2, $"{coarse.VertexCount} against {full.VertexCount}");
        Assert.True(Vector3.Distance(full.BoundsMin, coarse.BoundsMin) < 0.03f && Vector3.Distance(full.BoundsMax, coarse.BoundsMax) < 0.03f,
            $"{coarse.BoundsMin}..{coarse.BoundsMax} against {full.BoundsMin}..{full.BoundsMax}");
    }
}
