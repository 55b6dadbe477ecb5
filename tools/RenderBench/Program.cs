/*
 * Compares frame rates of the engine and a bare raylib loop by running one after the other in the
 * same window, or hands over to the demo scene. Main turns the arguments into settings and picks
 * the path. Bench takes one layout from the bare loop and builds the engine scene from it, so both
 * sides get the same kinds, positions and colours. It then passes each side's frame delegate to
 * Measure and compares the medians. The engine run has to come after the window opens, and the
 * bare run borrows that same window.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.RaylibBackend;
using Engine.Rendering;
using Raylib_cs;
using EColor = Engine.Core.Color;

namespace RenderBench;

/// <summary>
/// Measures the engine's renderer against a bare raylib loop drawing the same primitives with raylib's own
/// immediate calls, in one window and one run. With --demo it instead draws a small lit scene with a sky,
/// fog, particles, a route line, a 3D label, a mirror into a render texture and a mini-map in a corner,
/// and saves a screenshot. Needs a display (DISPLAY=:99 under Xvfb).
/// </summary>
public static class Program
{
    /// <summary>Experiment: all primitives merged into one static mesh, to compare with one renderer each.</summary>
    private static bool Merged;

    /// <summary>
    /// Exit codes are 0 for help or a finished benchmark, 2 for an unknown argument and 3 for a
    /// missing display on Linux; a demo run returns whatever Demo.Run gives.
    /// </summary>
    public static int Main(string[] args)
    {
        var seconds = 8;
        var count = 2000;
        var moving = 0.25f;
        string? demoShot = null;
        var demo = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The ++i steps onto the option's value, so the loop does not read it as an option
                // itself: with "--count 500" at i = 0 it parses args[1] and goes on at args[2].
                // The invariant culture keeps 0.5 readable where the system's decimal sign is a
                // comma.
                case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--count": count = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--moving": moving = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--demo": demo = true; break;
                case "--merged": Merged = true; break;
                case "--screenshot": demoShot = args[++i]; break;
                case "-h" or "--help":
                    Console.WriteLine("RenderBench [--seconds N] [--count N] [--moving FRACTION] | --demo [--screenshot FILE]");
                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown argument '{args[i]}'.");
                    return 2;
            }
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No display: run under a virtual screen, e.g. DISPLAY=:99 with Xvfb.");
            return 3;
        }
        return demo ? Demo.Run(demoShot ?? "demo.png") : Bench(seconds, count, moving);
    }

    // ---- benchmark ------------------------------------------------------------------------------

    private static int Bench(int seconds, int count, float movingFraction)
    {
        var bare = new BareLoop(count, movingFraction);
        var layout = bare.Layout;
        using var rt = new GameRuntime(new RuntimeOptions { Seed = 7 });
        // Together with VSync = false below, this leaves the frame rate unlimited; with either
        // limit on, the samples would show the cap and not the cost of drawing.
        rt.Clock.TargetFrameRate = 0;
        var cam = BuildBenchScene(rt, layout);
        using var host = new WindowHost(rt, new WindowOptions { Title = "RenderBench", Audio = false, VSync = false, Resizable = false });
        host.Open();

        Console.WriteLine($"{count} primitives ({layout.MovingCount} moving), {seconds} s each, vsync off, no frame cap.");
        double up = 0, dr = 0, pr = 0;
        var n = 0;
        // The timing sums and n also grow during Measure's warm-up, so the averages cover those
        // frames too, while the allocated bytes and the FPS samples leave them out.
        var engineSamples = Measure(seconds, out var allocated, () =>
        {
            var ok = host.RunFrame();
            var (u, d, p) = host.LastTimings;
            up += u; dr += d; pr += p; n++;
            return ok;
        });
        Console.WriteLine(FormattableString.Invariant($"engine frame ms: update {up / n:0.00}, draw {dr / n:0.00}, present {pr / n:0.00}; {allocated} bytes allocated while measured"));
        var stats = host.Renderer!.LastStats;
        Console.WriteLine($"engine: draw calls {stats.DrawCalls}, instances {stats.Instances}, culled {stats.Culled}, GPU meshes {stats.GpuMeshes}");

        // The bare loop has no engine clock, so its animation time is summed here from raylib's
        // timer, in double so that small steps are not lost, and narrowed only for the call.
        var t = 0.0;
        var last = Raylib.GetTime();
        var bareSamples = Measure(seconds, out _, () =>
        {
            var now = Raylib.GetTime();
            t += now - last;
            last = now;
            bare.Frame((float)t);
            return true;
        });

        var engine = Median(engineSamples);
        var bareFps = Median(bareSamples);
        Console.WriteLine($"engine FPS samples: {string.Join(' ', engineSamples.Select(s => s.ToString("0", CultureInfo.InvariantCulture)))}");
        Console.WriteLine($"bare   FPS samples: {string.Join(' ', bareSamples.Select(s => s.ToString("0", CultureInfo.InvariantCulture)))}");
        // A ratio above 1 means the bare loop is faster: 120 against 100 FPS prints 1.20.
        Console.WriteLine(FormattableString.Invariant($"median FPS: engine {engine:0.0}, bare raylib {bareFps:0.0}, ratio bare/engine {bareFps / engine:0.00}"));
        return 0;
    }

    /// <summary>Runs frames for <paramref name="seconds"/> after a one-second warm-up; frames per whole second.</summary>
    private static List<double> Measure(int seconds, out long allocatedBytes, Func<bool> frame)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.0) frame();
        // Sized up front so that adding samples does not grow the list and count towards the
        // measured allocations.
        var samples = new List<double>(seconds + 1);
        // Counts this thread only; allocations made on other threads do not show in the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        var bucketStart = 0.0;
        var frames = 0;
        while (samples.Count < seconds)
        {
            frame();
            frames++;
            var now = sw.Elapsed.TotalSeconds;
            // A bucket closes on the first frame that ends a second or more after its start, so
            // the count is divided by the real length: 61 frames in 1.02 s give 59.8. The next
            // bucket starts at that same moment, so no time falls between them.
            if (now - bucketStart >= 1.0)
            {
                samples.Add(frames / (now - bucketStart));
                bucketStart = now;
                frames = 0;
            }
        }
        allocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return samples;
    }

    /// <summary>
    /// Needs at least one sample, hence at least one second of measuring. An even count averages
    /// the middle two: 50, 60, 70, 80 gives 65.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) * 0.5;
    }

    /// <summary>
    /// Moves one primitive by asking the layout for its position at the current clock time, so the
    /// path depends on time and not on the frame rate.
    /// </summary>
    private sealed class Bob : Behaviour
    {
        public BenchLayout Layout = null!;
        public int Index;

        protected override void OnFrame() => Transform.Position = Layout.Position(Index, Runtime.Clock.Time);
    }

    private static Engine.Rendering.Camera BuildBenchScene(GameRuntime rt, BenchLayout layout)
    {
        var settings = RenderSettings.Of(rt);
        settings.Fog = FogMode.Off;
        var camObj = SceneObject.Create("Camera");
        // The view comes from BareLoop's constants; a different camera here would make the two
        // sides draw different pictures.
        camObj.Transform.Position = BareLoop.CameraPosition;
        camObj.Transform.LookAt(BareLoop.CameraTarget);
        var cam = camObj.Add<Engine.Rendering.Camera>(c =>
        {
            c.IsMain = true;
            c.FieldOfView = BareLoop.FieldOfView;
            c.FarClip = 400f;
            c.ClearMode = ClearMode.SolidColor;
            c.Background = new EColor(0.78f, 0.86f, 0.93f);
        });
        var shared = new Engine.Rendering.Material("Bench");
        // The merged scene takes every position at time 0 and adds no Bob, so nothing moves on the
        // engine side whatever the moving fraction is.
        if (Merged)
        {
            var mb = new MeshBuilder();
            for (var i = 0; i < layout.Count; i++)
                mb.Add(layout.Kinds[i], layout.Position(i, 0f), new Vector3(layout.Size), layout.Colors[i]);
            SceneObject.Create("Merged").Add<MeshRenderer>(r => { r.Mesh = mb.Build("Merged"); r.SharedMaterial = shared; });
            rt.RunFrames(1);
            return cam;
        }
        for (var i = 0; i < layout.Count; i++)
        {
            var o = SceneObject.Create("P" + i);
            o.Transform.Position = layout.Position(i, 0f);
            o.Transform.LocalScale = new Vector3(layout.Size);
            var r = o.Add<MeshRenderer>();
            r.Mesh = Engine.Rendering.Mesh.Primitive(layout.Kinds[i]);
            r.SharedMaterial = shared;
            // Each object gets its own material copy, like tinted props in the game.
            r.Material.Color = layout.Colors[i];
            if (layout.Moving[i]) o.Add<Bob>(b => { b.Layout = layout; b.Index = i; });
        }
        rt.RunFrames(1);
        return cam;
    }
}
