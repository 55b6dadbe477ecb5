using BusGame.Automation;
using BusGame.Content;
using Engine.Core;

namespace BusGame.App;

/// <summary>
/// Town traffic measured: the frame cost of a free drive with the autopilot roaming the town at several pool
/// sizes (and forty people on the pavements each time), and a long soak that checks every vehicle's
/// behaviour as it goes.
/// </summary>
public static class TrafficBench
{
    private static readonly int[] Counts = [0, 10, 50, 200];
    public const int Pedestrians = 40;

    private sealed class ActiveLog : IEngineSystem
    {
        public long Sum;
        public int Frames, Most;
        public double Speed;

        public void EndFrame(GameRuntime rt)
        {
            Speed += MathF.Abs(ReferenceManager.Instance?.GameManager?.CurrentBus?.Get<Engine.Kits.Vehicles.VehicleController>()?.SignedSpeed ?? 0f);
            var n = AIContoller.Instance?.Active.Count ?? 0;
            Sum += n;
            Frames++;
            Most = Math.Max(Most, n);
        }

        public void Reset() => (Sum, Frames, Most, Speed) = (0, 0, 0, 0);
    }

    public static void Frames(GameOptions options)
    {
        var rows = new List<(int Count, double Mean, int Most, double Ms, double Bytes)>();
        foreach (var count in Counts)
        {
            Populate(count, Pedestrians);
            try
            {
                using var rt = Benchmarks.MenuReady(options);
                StaticVariables.ModeID = 2;
                StaticVariables.LevelID = 0;
                StaticVariables.BusID = 0;
                Autopilot.Set(rt, true);
                rt.AddSystem(new TownRoamer(1));
                var log = new ActiveLog();
                rt.AddSystem(log);
                rt.Scenes.Load(GameHost.GamePlayScene);
                rt.RunFrames(600);
                log.Reset();
                var (ms, bytes) = Benchmarks.Measure(rt, $"free drive, pool of {count} vehicles, {Pedestrians} people", warmup: 600, samples: 15, framesPerSample: 60);
                rows.Add((count, log.Sum / (double)Math.Max(1, log.Frames), log.Most, ms, bytes));
                Console.WriteLine($"  (bus mean speed {log.Speed / Math.Max(1, log.Frames) * 3.6:0} km/h; {SceneObject.FindFirst<PedestrianSpawner>()?.Walkers.Count ?? 0} people out)");
            }
            finally
            {
                Populate(TrafficPart.DefaultMaxVehicles, PedestrianPart.DefaultCount);
            }
        }
        Console.WriteLine();
        Console.WriteLine("| pool | vehicles on the road (mean / most) | frame median | per vehicle over the empty town | bytes/frame steady |");
        Console.WriteLine("|---|---|---|---|---|");
        var empty = rows[0].Ms;
        foreach (var r in rows)
        {
            var per = r.Mean > 0.5 ? $"{(r.Ms - empty) * 1000 / r.Mean:0.0} µs" : "–";
            Console.WriteLine($"| {r.Count} | {r.Mean:0.0} / {r.Most} | {r.Ms:0.000} ms | {per} | {r.Bytes:0.0} |");
        }
    }

    /// <summary>The town's traffic pool and people for the next run; a bigger pool gets a wider ring round the bus to find room.</summary>
    public static void Populate(int vehicles, int people)
    {
        TrafficPart.MaxVehicles = vehicles;
        TrafficPart.SpawnRadius = MathF.Min(420f, TrafficPart.DefaultSpawnRadius * MathF.Sqrt(MathF.Max(1f, vehicles / (float)TrafficPart.DefaultMaxVehicles)));
        TrafficVehicles.ClearDistance = MathF.Max(TrafficVehicles.DefaultClearDistance, TrafficPart.SpawnRadius + 40f);
        PedestrianPart.Count = people;
    }

    /// <summary>A free drive of <paramref name="seconds"/> of game time with traffic checked throughout; 1 when a check fails.</summary>
    public static int Soak(GameOptions options, float seconds)
    {
        var report = TrafficSoak.Run(seconds, options.Seed, Console.WriteLine);
        Console.WriteLine(report);
        Console.WriteLine(report.Passed ? "soak passed" : "soak FAILED");
        return report.Passed ? 0 : ExitCodes.Failed;
    }
}
