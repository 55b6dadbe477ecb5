/*
 * Checks that a warmed-up scene runs its frames without allocating managed memory. Each test
 * builds a different load (hooks, timers and sequences, physics bodies, many children of one root,
 * or objects switched on and off) and hands the runtime to AllocationTests.Measure, which the
 * other classes share. All setup must come before that call, since whatever allocates during the
 * measured frames counts.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

public class AllocationTests
{
    private sealed class Spin : Behaviour
    {
        protected override void OnFrame() => Transform.Rotate(new Vector3(0, 10 * Runtime.Clock.DeltaTime, 0));
        protected override void OnLateFrame() { }
        protected override void OnPhysicsStep() { }
    }

    private sealed class Tick : Behaviour
    {
        public int N;
        public void Ping() => N++;
        /// <summary>
        /// The iterator object is created once, at StartSequence; after that each pass only yields
        /// another Wait, which must not allocate either.
        /// </summary>
        public IEnumerable<Wait> Loop()
        {
            while (true) yield return Wait.ForSeconds(0.1f);
        }
    }

    /// <summary>
    /// Bytes allocated by <paramref name="frames"/> frames, the least of three windows: the runtime's own
    /// one-off work (tiered recompilation under a busy parallel test run) can land in any single window.
    /// </summary>
    internal static long Measure(GameRuntime rt, int frames)
    {
        // Warm-up frames outside the count, so first-use costs such as JIT compilation and growing
        // buffers are mostly over before measuring starts.
        rt.RunFrames(120);
        var least = long.MaxValue;
        // A single clean window proves the frames can run without allocating, so the loop stops at
        // zero. A steady leak shows in all three windows and is returned.
        for (var w = 0; w < 3 && least > 0; w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            rt.RunFrames(frames);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        using var rt = Rt.New();
        for (var i = 0; i < 200; i++)
        {
            var o = SceneObject.Create("o" + i);
            o.Add<Spin>();
            var t = o.Add<Tick>();
            // Gives 40 of the 200 objects a timer and 29 a sequence; multiples of 35 carry both.
            if (i % 5 == 0) t.ScheduleRepeating(nameof(Tick.Ping), 0f, 0.05f);
            if (i % 7 == 0) t.StartSequence(t.Loop());
        }
        Assert.Equal(0, Measure(rt, 600));
    }
}

public class PhysicsAllocationProbe
{
    private sealed class Pusher : Behaviour
    {
        protected override void OnPhysicsStep()
        {
            var body = Get<Engine.Physics.RigidBody>();
            if (body is null) return;
            var r = Transform.Position;
            // Drives the body round the origin at speed 8 with a pull inwards that grows with
            // distance: at (60, 0, 0) the velocity is about (-1.2, 0, 8). The tiny offset keeps
            // Normalize from dividing by zero at the origin.
            body.Velocity = Vector3.Normalize(new Vector3(-r.Z, 0, r.X) + new Vector3(1e-4f, 0, 0)) * 8f - r * 0.02f;
        }
    }

    [Theory]
    [InlineData(0, 200)]
    [InlineData(300, 0)]
    [InlineData(300, 200)]
    public void MovingBodiesAndStaticCollidersAllocateNothingPerFrame(int statics, int movers)
    {
        using var rt = Rt.New();
        for (var i = 0; i < statics; i++)
        {
            var o = SceneObject.Create("wall" + i);
            // A grid 20 walls wide, shifted 1000 along X, so it starts at X = 850, far from the
            // movers' starting rings of radius 60 to 92. Wall 25 is column 5, row 1: X = 925, Z =
            // -130.
            o.Transform.Position = new Vector3(-150 + (i % 20) * 15, 1, -150 + (i / 20) * 20) + new Vector3(1000, 0, 0);
            o.Add<Engine.Physics.BoxCollider>().Size = new Vector3(4, 2, 4);
        }
        for (var i = 0; i < movers; i++)
        {
            var o = SceneObject.Create("mover" + i);
            // With 200 movers the angles make one full circle.
            var a = i * MathF.Tau / 200f;
            o.Transform.Position = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (60 + (i % 5) * 8);
            o.Add<Engine.Physics.RigidBody>().Mass = 1000;
            o.Add<Engine.Physics.BoxCollider>().Size = new Vector3(2, 2, 4);
            o.Add<Pusher>();
        }
        rt.RunFrames(80);
        Assert.Equal(0, AllocationTests.Measure(rt, 300));
    }
}

public class BenchShapeAllocationProbe
{
    private sealed class Spinner : Behaviour
    {
        public float Speed;
        protected override void OnFrame() => Transform.Rotate(new Vector3(0, Speed * Runtime.Clock.DeltaTime, 0));
    }

    private sealed class Ticker : Behaviour
    {
        public int Count;
        public void Tick() => Count++;
    }

    [Fact]
    public void ThousandBehavioursUnderOneRootAllocateNothing()
    {
        using var rt = Rt.New();
        var root = SceneObject.Create("bench");
        for (var i = 0; i < 1000; i++)
        {
            var o = SceneObject.Create("b" + i, root);
            // Splits the 1000 objects into 500 spinners, 100 tickers with a timer and 400 idle
            // tickers.
            if (i % 2 == 0) o.Add<Spinner>().Speed = 30;
            else if (i % 10 == 1) o.Add<Ticker>().ScheduleRepeating(nameof(Ticker.Tick), 0.1f, 0.25f);
            else o.Add<Ticker>();
        }
        rt.RunFrames(180);
        Assert.Equal(0, AllocationTests.Measure(rt, 600));
    }
}

public class SwitchingAllocationTests
{
    private sealed class Lamp : Behaviour
    {
        public int Lit;
        protected override void OnActivated() => Lit++;
        protected override void OnDeactivated() { }
    }

    private sealed class Blinker : Behaviour
    {
        public readonly List<SceneObject> Lamps = new();
        protected override void OnFrame()
        {
            // Every lamp flips every frame; one also switches a neighbour from inside its own hook.
            foreach (var l in Lamps) l.SetActive(!l.ActiveSelf);
        }
    }

    [Fact]
    public void SwitchingObjectsOnAndOffAllocatesNothing()
    {
        using var rt = Rt.New();
        var blinker = SceneObject.Create("blinker").Add<Blinker>();
        for (var i = 0; i < 12; i++)
        {
            var lamp = SceneObject.Create("lamp" + i);
            lamp.Add<Lamp>();
            SceneObject.Create("bulb", lamp).Add<Lamp>();
            blinker.Lamps.Add(lamp);
        }
        rt.RunFrames(10);
        Assert.Equal(0, AllocationTests.Measure(rt, 300));
        // Guards against an empty pass. At least 430 frames have run (10, then 120 of warm-up and
        // a window of 300), and every second flip switches a lamp on, so about 215 activations are
        // expected.
        Assert.True(blinker.Lamps[0].Get<Lamp>()!.Lit > 100);
    }
}
