/*
 * Checks how a RigidBody turns velocity, drag, forces, axis locks and transform writes into
 * motion. A test opens a runtime, builds bodies with Phys.Mover, sets their state, runs fixed
 * steps through rt.Steps and compares transform and velocity with values worked out by hand. The
 * runtime comes first, and its using declaration disposes it when the test ends. Two tests look at
 * a whole scene instead: one compares two runs for equality, the other measures allocation while
 * 200 trigger pairs persist.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// The rows isolate single bits: 122 is 120 plus 2, and only x changes; 120 has 8 where 116 has
    /// 4, and z stops.
    /// </summary>
    [Theory]
    // mask, x may move, z may move, yaw may turn
    [InlineData(116, true, true, false)]
    [InlineData(120, true, false, false)]
    [InlineData(122, false, false, false)]
    [InlineData(0, true, true, true)]
    public void LockMasksFreezeTheirAxesOnThePlane(int mask, bool xMoves, bool zMoves, bool yawTurns)
    {
        using var rt = Phys.Runtime();
        var rb = Phys.Mover("bus", new Vector3(0, 0.5f, 0), Vector3.Zero);
        rb.Transform.Euler = new Vector3(5, 0, 3);
        rb.Locks = (BodyLocks)mask;
        rb.Velocity = new Vector3(3, 0, 4);
        rb.AngularVelocity = new Vector3(0, 1, 0);
        // With no angular drag, 50 steps (one second) turn a free body by 1 rad, about 57 degrees,
        // while it travels 3 m in x and 4 m in z. That is well past the limits of 10 degrees and 1
        // m below.
        rb.AngularDrag = 0;
        rt.Steps(50);

        var p = rb.Transform.Position;
        Assert.Equal(mask, (int)rb.Locks);
        Assert.Equal(xMoves, MathF.Abs(p.X) > 1f);
        Assert.Equal(zMoves, MathF.Abs(p.Z) > 1f);
        var yaw = rb.Transform.Euler.Y;
        Assert.Equal(yawTurns, MathF.Abs(GameMath.DeltaAngle(0, yaw)) > 10f);
        // Height, pitch and roll are the game's, never the solver's.
        Assert.Equal(0.5f, p.Y, 5);
        Assert.Equal(5f, rb.Transform.Euler.X, 2);
        Assert.Equal(3f, rb.Transform.Euler.Z, 2);
        // A locked axis must also lose its velocity, exactly to zero; standing still is not
        // enough.
        if (!xMoves) Assert.Equal(0f, rb.Velocity.X);
        if (!zMoves) Assert.Equal(0f, rb.Velocity.Z);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(10f)]
    [InlineData(30f)]
    public void DragDampsVelocityEachStep(float drag)
    {
        using var rt = Phys.Runtime();
        var rb = Phys.Mover("coaster", Vector3.Zero, new Vector3(10, 0, 0));
        rb.Drag = drag;
        rt.Steps(50);
        // Each step divides the velocity by 1 + drag * Step. Drag 1 gives 10 / 1.02^50, about 3.7
        // m/s, and drag 30 divides by 1.6 a step, so it nears zero without ever changing sign.
        var expected = 10f * MathF.Pow(1f / (1f + drag * Phys.Step), 50);
        Assert.Equal(expected, rb.Velocity.X, 3);
        if (drag > 0) Assert.True(rb.Transform.Position.X < 10f * 1f - 0.1f);
        else Assert.Equal(10f, rb.Transform.Position.X, 2);
    }

    [Fact]
    public void ForcesFollowTheirKind()
    {
        using var rt = Phys.Runtime();
        var heavy = Phys.Mover("heavy", new Vector3(0, 0, 0), Vector3.Zero, mass: 4f);
        var light = Phys.Mover("light", new Vector3(0, 0, 10), Vector3.Zero, mass: 1f);
        // One step each: force and acceleration act over the step, impulse and velocity change at once.
        foreach (var rb in new[] { heavy, light }) rb.AddForce(new Vector3(8, 0, 0), ForceKind.Force);
        rt.Steps(1);
        // Only Force and Impulse depend on mass: a force of 8 gives the 4 kg body 8 / 4 * 0.02 =
        // 0.04 m/s and the 1 kg body 0.16 m/s.
        Assert.Equal(8f / 4f * Phys.Step, heavy.Velocity.X, 4);
        Assert.Equal(8f * Phys.Step, light.Velocity.X, 4);
        // Zeroing the velocity lets each kind be measured alone. It also shows that a force lasts
        // one step, because a leftover would add 0.16 m/s to the light body.
        foreach (var rb in new[] { heavy, light }) { rb.Velocity = Vector3.Zero; rb.AddForce(new Vector3(8, 0, 0), ForceKind.Impulse); }
        rt.Steps(1);
        Assert.Equal(2f, heavy.Velocity.X, 4);
        Assert.Equal(8f, light.Velocity.X, 4);
        foreach (var rb in new[] { heavy, light }) { rb.Velocity = Vector3.Zero; rb.AddForce(new Vector3(0, 0, 5), ForceKind.VelocityChange); }
        rt.Steps(1);
        Assert.Equal(5f, heavy.Velocity.Z, 4);
        Assert.Equal(5f, light.Velocity.Z, 4);
        foreach (var rb in new[] { heavy, light }) { rb.Velocity = Vector3.Zero; rb.AddForce(new Vector3(0, 0, 5), ForceKind.Acceleration); }
        rt.Steps(1);
        Assert.Equal(5f * Phys.Step, heavy.Velocity.Z, 4);
        Assert.Equal(5f * Phys.Step, light.Velocity.Z, 4);
    }

    [Fact]
    public void WritingTheTransformTeleportsAndKeepsVelocity()
    {
        using var rt = Phys.Runtime();
        var rb = Phys.Mover("bus", Vector3.Zero, new Vector3(0, 0, 5));
        rt.Steps(10);
        rb.Transform.Position = new Vector3(100, 2, 50);
        rb.Transform.Euler = new Vector3(0, 90, 0);
        rt.Steps(1);
        var p = rb.Transform.Position;
        Assert.Equal(100f, p.X, 3);
        Assert.Equal(2f, p.Y, 5);
        // The step after the teleport still moves the body by 5 * 0.02 = 0.1 m along world z,
        // although it now faces 90 degrees away: velocity is kept in world axes.
        Assert.Equal(50f + 5f * Phys.Step, p.Z, 3);
        Assert.Equal(90f, rb.Transform.Euler.Y, 2);
        Assert.Equal(5f, rb.Velocity.Z, 3);
        // Queries see the new place at once, before any step.
        rb.Transform.Position = new Vector3(-40, 0, 0);
        Assert.Contains(rb.Get<BoxCollider>()!, rt.Physics.OverlapSphere(new Vector3(-40, 1, 0), 0.2f));
    }

    [Fact]
    public void KinematicBodyPushesAndReportsItsPoseChangeAsVelocity()
    {
        using var rt = Phys.Runtime();
        var pusher = Phys.Mover("pusher", new Vector3(0, 0, 0), Vector3.Zero);
        pusher.Kinematic = true;
        var prop = Phys.Mover("prop", new Vector3(2, 0, 0), Vector3.Zero);
        // Fifty moves of 0.1 m carry the pusher 5 m. Both boxes are 1 m wide, so they touch at 1 m
        // between centres and the prop ends near x = 6; the 5.9 below leaves room for slight
        // overlap.
        for (var i = 0; i < 50; i++)
        {
            pusher.Transform.Position += new Vector3(0.1f, 0, 0); // 5 m/s
            rt.Steps(1);
        }
        Assert.Equal(5f, pusher.Transform.Position.X, 3);
        Assert.Equal(5f, pusher.Velocity.X, 2);
        Assert.True(prop.Transform.Position.X > 5.9f, $"prop at {prop.Transform.Position.X}");
        // A step without a pose change must bring the reported velocity back to zero.
        rt.Steps(1);
        Assert.Equal(0f, pusher.Velocity.X, 3);

        // MovePosition gets there within the step and writes the transform back, keeping its height.
        pusher.Transform.Position = pusher.Transform.Position with { Y = 0.25f };
        rt.Steps(1);
        // The 9 is ignored and the height stays 0.25. The 3 m in z are covered in one step, hence
        // 3 / 0.02 = 150 m/s.
        pusher.MovePosition(new Vector3(5, 9, 3));
        rt.Steps(1);
        Assert.Equal(new Vector3(5, 0.25f, 3), pusher.Transform.Position);
        Assert.Equal(3f / Phys.Step, pusher.Velocity.Z, 2);
        // A jump beyond the teleport distance is a teleport: no velocity to hurt anyone with.
        pusher.Transform.Position = new Vector3(50, 0, 3);
        rt.Steps(1);
        Assert.Equal(Vector3.Zero, pusher.Velocity);
    }

    [Fact]
    public void SameInputsGiveTheSameRun()
    {
        // Each call builds and disposes its own runtime, so the two runs share nothing but their
        // inputs.
        static List<Vector3> Run()
        {
            using var rt = Phys.Runtime();
            Phys.Box("wall", new Vector3(0, 1, 12), new Vector3(20, 2, 1));
            var bodies = new List<RigidBody>();
            for (var i = 0; i < 12; i++)
                bodies.Add(Phys.Mover("b" + i, new Vector3(i % 4 * 1.5f - 2, 0, i / 4 * 1.5f), new Vector3(0.3f * i - 1.5f, 0, 6f + i % 3)));
            bodies[3].AngularVelocity = new Vector3(0, 2, 0);
            rt.Steps(150);
            // Positions come first and angles after them, which is why Take(12) below picks out
            // the positions.
            return bodies.Select(b => b.Transform.Position).Concat(bodies.Select(b => b.Transform.Euler)).ToList();
        }
        var a = Run();
        var b = Run();
        // The vectors are compared without tolerance, so a difference in the last bit fails the
        // test. The wall's near face is at z = 11.5, and the check after this one makes sure the
        // runs included collisions.
        Assert.Equal(a, b);
        Assert.True(a.Take(12).Any(p => p.Z > 5f) && a.Take(12).All(p => p.Z < 11.5f), "bodies should have met the wall");
    }

    [Fact]
    public void SteadyStepsAllocateNothing()
    {
        using var rt = Phys.Runtime();
        var zone = Phys.Box("zone", new Vector3(0, 1, 0), new Vector3(400, 2, 400), trigger: true).Add<StayCounter>();
        // The bodies share one velocity and stand 3 m apart, so they never meet, and in 120 steps
        // they drift only 2.4 m, far from the edge of the 400 m zone.
        for (var i = 0; i < 200; i++)
        {
            var rb = Phys.Mover("b" + i, new Vector3(i % 20 * 3f, 0, i / 20 * 3f), new Vector3(1, 0, 0.5f));
            rb.Owner.Add<StayCounter>();
        }
        // Warm-up, so that first-time allocations fall outside the measurement. Its first step
        // delivers the enters and the other 19 the stays, which is the 200 * 19 subtracted below.
        rt.Steps(20);
        var before = GC.GetAllocatedBytesForCurrentThread();
        rt.Steps(100);
        // Taken before the asserts, whose own allocations would otherwise be counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(200, rt.Physics.Stats.TriggerPairs);
        Assert.Equal(200 * 100, zone.Stays - 200 * 19);
        Assert.Equal(0L, allocated);
    }

    private sealed class StayCounter : Behaviour
    {
        public int Stays;
        protected override void OnTriggerStay(Collider other) => Stays++;
    }
}
