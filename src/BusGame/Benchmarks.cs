using System.Diagnostics;
using System.Numerics;
using Engine.Core;

namespace BusGame.App;

/// <summary>
/// Headless benchmarks: each prints the median cost of a frame over several samples, and the bytes
/// allocated per steady-state frame (expected 0).
/// </summary>
public static class Benchmarks
{
    public static int Run(string name, GameOptions options)
    {
        switch (name)
        {
            case "engine":
                EngineFrame();
                return 0;
            default:
                Console.Error.WriteLine($"Unknown benchmark '{name}' (engine, gameplay, load).");
                return 2;
        }
    }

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

    /// <summary>1,000 behaviours (half spinning objects, some ticking delayed calls) and the physics scene of the engine.</summary>
    public static void EngineFrame()
    {
        using var rt = new GameRuntime(new RuntimeOptions { Seed = 1 });
        var root = SceneObject.Create("bench");
        for (var i = 0; i < 1000; i++)
        {
            var o = SceneObject.Create("b" + i, root);
            o.Transform.LocalPosition = new Vector3(i % 40, 0, i / 40);
            if (i % 2 == 0) o.Add<Spinner>().Speed = 30 + i % 7;
            else
            {
                var t = o.Add<Ticker>();
                if (i % 10 == 1) t.ScheduleRepeating(nameof(Ticker.Tick), 0.1f, 0.25f);
            }
        }
        BenchPhysics.Populate(rt, root);
        Measure(rt, "engine frame (1,000 behaviours, physics scene)");
    }

    internal static void Measure(GameRuntime rt, string label, int warmup = 900, int samples = 15, int framesPerSample = 60)
    {
        rt.RunFrames(warmup);
        var perFrame = new List<double>();
        var sw = new Stopwatch();
        for (var s = 0; s < samples; s++)
        {
            sw.Restart();
            rt.RunFrames(framesPerSample);
            sw.Stop();
            perFrame.Add(sw.Elapsed.TotalMilliseconds / framesPerSample);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        rt.RunFrames(600);
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / 600.0;
        perFrame.Sort();
        Console.WriteLine($"{label}: median {perFrame[perFrame.Count / 2]:F3} ms/frame (min {perFrame[0]:F3}, max {perFrame[^1]:F3}, {samples} samples of {framesPerSample} frames); allocated {allocated:F1} bytes/frame");
    }
}

/// <summary>500 colliders: 300 static boxes in a grid and 200 dynamic bodies pushed round a ring.</summary>
internal static class BenchPhysics
{
    private sealed class Pusher : Behaviour
    {
        public Vector3 Centre;
        protected override void OnPhysicsStep()
        {
            var body = Get<Engine.Physics.RigidBody>();
            if (body is null) return;
            var r = Transform.Position - Centre;
            var tangent = Vector3.Normalize(new Vector3(-r.Z, 0, r.X) + new Vector3(1e-4f, 0, 0));
            body.Velocity = tangent * 8f - r * 0.02f;
        }
    }

    public static void Populate(GameRuntime rt, SceneObject root)
    {
        var statics = SceneObject.Create("statics", root);
        for (var i = 0; i < 300; i++)
        {
            var o = SceneObject.Create("wall" + i, statics);
            o.Transform.Position = new Vector3(-150 + (i % 20) * 15, 1, -150 + (i / 20) * 20);
            o.Add<Engine.Physics.BoxCollider>().Size = new Vector3(4, 2, 4);
        }
        var centre = new Vector3(400, 0, 0);
        for (var i = 0; i < 200; i++)
        {
            var o = SceneObject.Create("mover" + i, root);
            var a = i * MathF.Tau / 200f;
            o.Transform.Position = centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (60 + (i % 5) * 8);
            o.Add<Engine.Physics.RigidBody>().Mass = 1000;
            o.Add<Engine.Physics.BoxCollider>().Size = new Vector3(2, 2, 4);
            o.Add<Pusher>().Centre = centre;
        }
    }
}
