/*
 * Runs the engine in fixed 0.02 s steps over small scenes built by hand, to check two scripted
 * vehicle behaviours. The first sets a self-driving bus in front of a tagged box and follows the
 * garage trigger's once flag while the bus stops, is hidden and is shown again. The second lets a
 * towed car back up for a set time, then checks that its motion and wheel scripts are off and its
 * tow object is on.
 */
using System.Numerics;
using BusGame;
using Engine.Core;
using Engine.Kits.Vehicles;
using Engine.Physics;

namespace Game.Tests.Bus;

public class ShowcaseAndTowTests
{
    [Fact]
    public void TheShowcaseBusDrivesItselfUntilItTouchesAStopMarkAndDrivesAgainWhenShownAgain()
    {
        using var rt = TestGame.Create();
        var bus = SceneObject.Create("ShowcaseBus");
        bus.Add<RigidBody>().Mass = 9000f;
        bus.Add<BoxCollider>(b => { b.Size = new Vector3(2.5f, 3f, 11f); b.Center = new Vector3(0, 1.6f, 0); });
        var vehicle = bus.Add<VehicleController>();
        vehicle.MaxSpeed = 12f;
        vehicle.MaxDriveForce = 30000f;
        vehicle.MaxBrakeForce = 60000f;
        var random = bus.Add<RandomDriveInput>();
        // With no steering the bus runs straight along z, so it cannot miss the mark.
        random.MaxSteer = 0f;
        bus.Add<DriverInput>().Source = random;
        var garage = bus.Add<BusTriggerGarage>();
        var stop = SceneObject.Create("StopMark");
        stop.Tag = BusTriggerGarage.StopTag;
        // The bus's front is at z = 5.5 (half of 11) and the mark's near face at 15.5, which
        // leaves 10 m to drive.
        stop.Transform.Position = new Vector3(0, 1, 16f);
        stop.Add<BoxCollider>().Size = new Vector3(6, 2, 1);

        Assert.True(rt.RunUntil(() => garage.once, 15f, 0.02f), "the bus reaches the stop mark by itself");
        Assert.False(random.Enabled);
        rt.RunFor(3f, 0.02f);
        Assert.InRange(vehicle.SignedSpeed, -0.2f, 0.2f);
        var at = bus.Transform.Position;
        rt.RunFor(1f, 0.02f);
        Assert.True(Vector3.Distance(at, bus.Transform.Position) < 0.1f, "it stays where it stopped");

        bus.SetActive(false);
        Assert.False(garage.once);
        Assert.True(random.Enabled);
        Assert.Equal(0f, vehicle.Throttle);
        bus.SetActive(true);
        // The bus still stands at the mark, so the mark goes before time runs on; otherwise it
        // could trigger again.
        stop.SetActive(false);
        rt.RunFor(3f, 0.02f);
        Assert.True(vehicle.SignedSpeed > 0.5f, "shown again, it drives off once more");
    }

    [Fact]
    public void ATowedVehicleBacksUpThenStandsWithItsWheelsStillAndTheTowPlays()
    {
        using var rt = TestGame.Create();
        var car = SceneObject.Create("TowedCar");
        var backing = car.Add<ConstantMotion>();
        backing.Velocity = new Vector3(0, 0, -2f);
        var wheels = new List<RotateTyres>();
        for (var i = 0; i < 4; i++) wheels.Add(SceneObject.Create("Wheel" + i, car).Add<RotateTyres>());
        var towAnim = SceneObject.Create("TowMesh", car);
        towAnim.SetActive(false);
        var tow = car.Add<TowAnimationControl>();
        tow.BusBackingScript = backing;
        tow.BackTime = 1.5f;
        tow.TowMesh_AnimObj = towAnim;

        // At 2 m/s backwards, 1.4 s gives z = -2.8; the next 0.2 s crosses BackTime at 1.5 s.
        rt.RunFor(1.4f, 0.02f);
        Assert.InRange(car.Transform.Position.Z, -3f, -2.6f);
        Assert.False(towAnim.ActiveSelf);
        rt.RunFor(0.2f, 0.02f);
        Assert.True(towAnim.ActiveSelf);
        Assert.False(backing.Enabled);
        // The test never fills AllTires, so four entries mean the component found the wheels
        // itself.
        Assert.Equal(4, tow.AllTires.Length);
        Assert.All(wheels, w => Assert.False(w.Enabled));
        var z = car.Transform.Position.Z;
        rt.RunFor(1f, 0.02f);
        Assert.Equal(z, car.Transform.Position.Z);
    }
}
