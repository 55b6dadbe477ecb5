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
        public IEnumerable<Wait> Loop()
        {
            while (true) yield return Wait.ForSeconds(0.1f);
        }
    }

    private static long Measure(GameRuntime rt, int frames)
    {
        rt.RunFrames(120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        rt.RunFrames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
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
            if (i % 5 == 0) t.ScheduleRepeating(nameof(Tick.Ping), 0f, 0.05f);
            if (i % 7 == 0) t.StartSequence(t.Loop());
        }
        Assert.Equal(0, Measure(rt, 600));
    }
}
