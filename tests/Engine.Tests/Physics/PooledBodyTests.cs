using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class PooledBodyTests
{
    /// <summary>
    /// A pooled car (kinematic body, a solid box and a trigger) switched off, moved and switched on again many
    /// times: it is solid and found at its new place only, the old place is empty, a body driven into it is
    /// stopped and told of the contact, and after the first round the switching allocates nothing.
    /// </summary>
    [Fact]
    public void ABodySwitchedOffAndOnAgainCollidesAtItsNewPlaceAndAllocatesNothing()
    {
        using var rt = Phys.Runtime();
        var car = SceneObject.Create("car");
        var body = car.Add<RigidBody>(r => r.Kinematic = true);
        car.Add<BoxCollider>(b => { b.Size = new Vector3(2, 1.5f, 4); b.Center = new Vector3(0, 0.75f, 0); });
        var sensor = SceneObject.Create("sensor", car);
        sensor.Add<BoxCollider>(b => { b.Size = new Vector3(3, 1, 6); b.IsTrigger = true; });
        var log = car.Add<CallbackLog>();
        rt.Steps(2);

        long allocated = 0;
        for (var round = 0; round < 6; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            car.SetActive(false);
            rt.Steps(1);
            car.Transform.SetPositionAndRotation(new Vector3(20 * (round + 1), 0, 0), Quaternion.CreateFromYawPitchRoll(0.3f * round, 0, 0));
            car.SetActive(true);
            rt.Steps(1);
            if (round > 0) allocated += GC.GetAllocatedBytesForCurrentThread() - before;

            var x = 20f * (round + 1);
            Assert.True(rt.Physics.Raycast(new Vector3(x, 0.5f, -30), Vector3.UnitZ, 60f, out var hit));
            Assert.Equal(car, hit.Collider!.Owner);
            Assert.False(rt.Physics.Raycast(new Vector3(x - 20, 0.5f, -30), Vector3.UnitZ, 60f, out var old) && old.Collider!.Owner == car);
            Assert.True(body.Core is not null);
        }
        Assert.Equal(0, allocated);

        // Still solid where it stands now: a box driven at it stops short and both are told.
        var x0 = 120f;
        var mover = Phys.Mover("mover", new Vector3(x0, 0, -8), new Vector3(0, 0, 6), mass: 1f);
        rt.Steps(150);
        Assert.InRange(mover.Transform.Position.Z, -8f, -1.3f);
        Assert.Contains("contact:mover", log.Lines);
    }
}
