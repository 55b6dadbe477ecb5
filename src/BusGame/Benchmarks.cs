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
    public static readonly IReadOnlyList<string> Names = ["engine", "gameplay", "load", "loads", "window", "traffic", "soak"];

    public static int Run(string name, GameOptions options, float? seconds = null)
    {
        switch (name)
        {
            case "engine":
                EngineFrame();
                return 0;
            case "load":
                GameplayLoad(options);
                return 0;
            case "gameplay":
                TownPopulation();
                GameplayFrame(options);
                return 0;
            case "window":
                TownPopulation();
                return WindowBench.Run(options, seconds ?? 30f);
            case "loads":
                return LoadsBenchmark.Run(options);
            case "traffic":
                TrafficBench.Frames(options);
                return 0;
            case "soak":
                return TrafficBench.Soak(options, seconds ?? 600f);
            default:
                Console.Error.WriteLine($"Unknown benchmark '{name}' ({string.Join(", ", Names)}).");
                return ExitCodes.BadOption;
        }
    }

    /// <summary>
    /// BUSGAME_BENCH_TOWN="vehicles,people" sets how many traffic vehicles and people the town gets in the
    /// gameplay and window benchmarks (to compare the same drive with and without them); unset, the game's own numbers.
    /// </summary>
    private static void TownPopulation()
    {
        var town = Environment.GetEnvironmentVariable("BUSGAME_BENCH_TOWN");
        if (string.IsNullOrWhiteSpace(town)) return;
        var parts = town.Split(',');
        if (parts.Length != 2 || !int.TryParse(parts[0], out var vehicles) || !int.TryParse(parts[1], out var people)
            || vehicles is < 0 or > 400 || people is < 0 or > 400)
        {
            Console.Error.WriteLine($"BUSGAME_BENCH_TOWN must be two counts from 0 to 400, \"vehicles,people\" (not '{town}'); using the game's own.");
            return;
        }
        TrafficBench.Populate(vehicles, people);
        Console.WriteLine($"town: {vehicles} traffic vehicles, {people} people");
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

    /// <summary>Adds up the bus's speed every frame, so the gameplay figure says how the bus really moved.</summary>
    private sealed class SpeedLog : IEngineSystem
    {
        public double Sum;
        public int Frames, Moving;

        public void EndFrame(GameRuntime rt)
        {
            var speed = MathF.Abs(ReferenceManager.Instance?.GameManager?.CurrentBus?.Get<Engine.Kits.Vehicles.VehicleController>()?.SignedSpeed ?? 0f);
            Sum += speed;
            Frames++;
            if (speed > 2f) Moving++;
        }

        public void Reset() => (Sum, Frames, Moving) = (0, 0, 0);
    }

    internal static GameRuntime MenuReady(GameOptions options)
    {
        options.DataFolder = null; // benchmarks never touch the player's stored progress
        var rt = GameHost.Create(options);
        GameHost.Boot(rt);
        rt.RunFor(3.2f); // the start-up scene hands over to the menu
        return rt;
    }

    /// <summary>Menu to the first gameplay frame: building the gameplay scene, the town and the bus.</summary>
    public static void GameplayLoad(GameOptions options)
    {
        var times = new List<double>();
        for (var i = 0; i < 7; i++)
        {
            using var rt = MenuReady(options);
            StaticVariables.ModeID = 0;
            StaticVariables.LevelID = 0;
            StaticVariables.BusID = i % 10;
            var sw = Stopwatch.StartNew();
            rt.Scenes.Load(GameHost.GamePlayScene);
            // Frame 1 builds the gameplay scene, frame 2 adds the town, frame 3 is the first gameplay frame.
            rt.RunFrames(3);
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        var first = times[0];
        times.Sort();
        Console.WriteLine($"menu to first gameplay frame: median {times[times.Count / 2]:F1} ms (min {times[0]:F1}, max {times[^1]:F1}, 7 runs; the first, with one-off JIT and town data, {first:F1} ms)");
    }

    /// <summary>
    /// One gameplay frame of career level 1 with the autopilot driving the bus through the town (it drives
    /// through the player's inputs: the stops, the lights and the traffic are all as in play).
    /// </summary>
    public static void GameplayFrame(GameOptions options)
    {
        using var rt = MenuReady(options);
        StaticVariables.ModeID = 0;
        // BUSGAME_BENCH_LEVEL picks another career level (as the player numbers them) to measure.
        var level = int.TryParse(Environment.GetEnvironmentVariable("BUSGAME_BENCH_LEVEL"), out var n) && n >= 1 && n <= 22 ? n : 1;
        StaticVariables.LevelID = level - 1;
        StaticVariables.BusID = 0;
        Autopilot.Set(rt, true);
        var log = new SpeedLog();
        rt.AddSystem(log);
        rt.Scenes.Load(GameHost.GamePlayScene);
        // The autopilot presses OK on the objective, starts the engine and pulls away.
        rt.RunFrames(360);
        log.Reset();
        Measure(rt, $"gameplay frame (career level {level}, the autopilot driving)", warmup: 300, samples: 15, framesPerSample: 30);
        Console.WriteLine($"  (bus mean speed {log.Sum / Math.Max(1, log.Frames) * 3.6:F0} km/h over the {log.Frames} frames measured, moving in {(double)log.Moving / Math.Max(1, log.Frames):P0} of them; "
            + $"scene at the end: {rt.Scenes.ActiveSceneName})");
    }

    internal static (double MedianMs, double SteadyBytes) Measure(GameRuntime rt, string label, int warmup = 900, int samples = 15, int framesPerSample = 60)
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
        // Allocation over 30 windows of 100 frames: the median window is the steady frame; the mean over all of
        // them also carries what happens now and then (a stop boarding its riders, a sound starting, an advert
        // retry), and the first window can still see the runtime's own one-off work such as tiered recompilation.
        const int windowCount = 30, windowFrames = 100;
        var windows = new List<double>();
        for (var w = 0; w < windowCount; w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            rt.RunFrames(windowFrames);
            windows.Add((GC.GetAllocatedBytesForCurrentThread() - before) / (double)windowFrames);
        }
        var firstWindow = windows[0];
        var mean = windows.Average();
        var quiet = windows.Count(x => x == 0);
        windows.Sort();
        perFrame.Sort();
        Console.WriteLine($"{label}: median {perFrame[perFrame.Count / 2]:F3} ms/frame (min {perFrame[0]:F3}, max {perFrame[^1]:F3}, {samples} samples of {framesPerSample} frames); "
            + $"allocated {windows[windows.Count / 2]:F1} bytes/frame steady (median of {windowCount} windows of {windowFrames} frames, {quiet} of them allocating nothing; "
            + $"mean {mean:F1} with the events; first window {firstWindow:F1})");
        return (perFrame[perFrame.Count / 2], windows[windows.Count / 2]);
    }
}

/// <summary>500 colliders: 300 static boxes in a grid and 200 dynamic bodies pushed round a ring.</summary>
internal static class BenchPhysics
{
    private sealed class Pusher : Behaviour
    {
        public Vector3 Centre;
        public float Radius;
        protected override void OnPhysicsStep()
        {
            // Round its own ring at a steady speed, so the scene stays in a steady state (no new contacts).
            var body = Get<Engine.Physics.RigidBody>();
            if (body is null) return;
            var r = Transform.Position - Centre;
            var len = r.Length();
            var radial = len > 1e-3f ? r / len : Vector3.UnitX;
            var tangent = new Vector3(-radial.Z, 0, radial.X);
            body.Velocity = tangent * 8f + radial * (Radius - len);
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
            var radius = 60f + (i % 5) * 8f;
            o.Transform.Position = centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius;
            o.Add<Engine.Physics.RigidBody>().Mass = 1000;
            o.Add<Engine.Physics.BoxCollider>().Size = new Vector3(2, 2, 4);
            var pusher = o.Add<Pusher>();
            pusher.Centre = centre;
            pusher.Radius = radius;
        }
    }
}
