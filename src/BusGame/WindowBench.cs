/*
 * Measures how long frames take in a real window and prints the figures for each window size. For
 * each size, Run resizes the window, times the bare loop, lets Drive play the level, and times the
 * bare loop again. Drive sorts its timings into one Samples per graphics level and weather
 * variant, which Run turns into medians and ratios. One runtime and one window serve the whole
 * benchmark, so Drive must leave the game back in the menu for the next size to start from.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Engine.Kits.Quality;
using Engine.RaylibBackend;
using Engine.RaylibBackend.Ui;
using Raylib_cs;

namespace BusGame.App;

/// <summary>
/// The real gameplay view in a window: career level 1 with the autopilot driving, the HUD and the mini-map,
/// at 1280x720 and 1920x1080, with the frame cap off. The graphics levels take turns in short blocks over the
/// same drive, so each sees the same streets; the bare raylib loop is measured before and after each size in
/// the same window, as the yardstick for how fast the machine is right now.
/// </summary>
public static class WindowBench
{
    /// <summary>
    /// Three levels of 24 frames make a round of 72: frames 0-23 run at level 2, 24-47 at level 1,
    /// 48-71 at level 0, and frame 72 is back at level 2.
    /// </summary>
    private const int BlockFrames = 24;
    /// <summary>
    /// Frames at the start of each block that are driven but not sampled, so the cost of switching
    /// level stays out of the figures. That leaves 21 samples per full block.
    /// </summary>
    private const int SettleFrames = 3;
    private const int BareFrames = 120;

    private static readonly (int W, int H)[] Sizes = [(1280, 720), (1920, 1080)];
    /// <summary>
    /// Indexes into QualitySettings.Names, in the order they take turns. The ratios printed by Run
    /// rely on 0, 1 and 2 being Low, Medium and High.
    /// </summary>
    private static readonly int[] Levels = [2, 1, 0];

    /// <summary>Results of a second variant of the drive (see <see cref="BenchWeather.Variants"/>) sit this far up.</summary>
    private const int VariantKey = 100;

    /// <summary>
    /// What was gathered for one level in one variant. The lists hold a time in milliseconds per
    /// sampled frame; the counters are sums, divided by Frames when printed.
    /// </summary>
    private sealed class Samples
    {
        public readonly List<double> Total = new(), Update = new(), Draw = new(), Present = new();
        public long DrawCalls, LitDraws, Instances, Triangles;
        public int Frames;
    }

    /// <summary>
    /// Returns 3 when there is no display and 0 once the figures are printed. A drive that never
    /// reaches the expected scene throws instead.
    /// </summary>
    public static int Run(GameOptions options, float gameSeconds)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("The window benchmark needs a display (DISPLAY is not set), e.g. a virtual screen.");
            return 3;
        }
        // Keeps the decimal point in the printed figures the same on any machine's language
        // settings.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        options.DataFolder = null; // never the player's stored progress
        // Adverts are the simulator's headless kind (none fill), so nothing covers the view being measured.
        options.Headless = true;
        using var rt = GameHost.Create(options);
        using var host = new WindowHost(rt, new WindowOptions
        {
            Title = WindowedGame.Title + " (benchmark)",
            Audio = false,
            Resizable = false,
            // Every frame is one 60 Hz step of game time, so each run drives the same way however fast it draws.
            FixedFrameSeconds = GameRuntime.DefaultFrame,
        });
        // The overlay is hooked up before Open, so its loading runs when the window reports that
        // it has opened.
        var ui = new RaylibUiRenderer();
        host.Opened += _ => ui.Load();
        host.DrawOverlay = ui.Draw;
        host.Open();
        var bare = new BareLoop();
        // At least one full round of 72 frames, so that a very short request still gives each
        // level a block. Ten seconds of game time make 600 frames.
        var frames = Math.Max(Levels.Length * BlockFrames, (int)(gameSeconds * 60f));

        Console.WriteLine($"window benchmark: {(BenchWeather.Mode() == 0 ? "career level 1" : "night race 1")}, autopilot driving, HUD and mini-map on, frame cap off; {frames} frames per size, "
            + $"the levels {string.Join("/", Levels.Select(l => QualitySettings.Names[l]))} taking turns every {BlockFrames} frames.");
        Console.WriteLine("bare loop: the same window drawing raylib's own 2,000 immediate primitives (RenderBench's scene).");
        foreach (var (w, h) in Sizes)
        {
            Resize(host, w, h);
            var bareBefore = Bare(host, bare);
            var results = Drive(rt, host, frames, out var meanSpeed, out var movingShare);
            var bareAfter = Bare(host, bare);
            // Pools both batches, 240 times in all, so a machine that slows down during the drive
            // shifts the yardstick as well. The separate medians are printed to show such a drift.
            var bareMs = Median([.. bareBefore, .. bareAfter]);
            Console.WriteLine(($"{w}x{h}: bare loop {bareMs:0.00} ms/frame ({1000 / bareMs:0} fps; before {Median(bareBefore):0.00}, after {Median(bareAfter):0.00}); "
                + $"bus mean speed {meanSpeed * 3.6f:0} km/h, moving in {movingShare:P0} of the frames"));
            for (var variant = 0; variant < BenchWeather.Variants; variant++)
            foreach (var level in Levels)
            {
                // Drive creates an entry for each level and variant up front, so the key is
                // present even if nothing was sampled; the median is then NaN.
                var s = results[level + VariantKey * variant];
                var median = Median(s.Total);
                Console.WriteLine((
                    $"  {QualitySettings.Names[level] + BenchWeather.VariantName(variant),-6} frame median {median:0.00} ms ({1000 / median:0} fps), p95 {Percentile(s.Total, 0.95):0.00}; "
                    + $"update {Median(s.Update):0.00}, draw {Median(s.Draw):0.00}, present {Median(s.Present):0.00}; "
                    + $"{s.DrawCalls / Math.Max(1, s.Frames)} draw calls ({s.LitDraws / (double)Math.Max(1, s.Frames):0.0} with per-pixel lights), {s.Instances / Math.Max(1, s.Frames)} instances, {s.Triangles / Math.Max(1, s.Frames) / 1000}k triangles; "
                    + $"{median / bareMs:0.00}x the bare loop; {s.Frames} frames"));
            }
            // Keys 0 to 2 belong to variant 0, so these ratios leave a second variant out.
            var low = Median(results[0].Total);
            var high = Median(results[2].Total);
            Console.WriteLine(($"  Low/High {low / high:0.00}, Medium/High {Median(results[1].Total) / high:0.00}"));
        }
        var (peak, now) = Memory();
        var gc = GC.GetGCMemoryInfo();
        Console.WriteLine($"memory: peak {peak / 1024} MB, now {now / 1024} MB (resident, whole process); managed heap {gc.HeapSizeBytes / (1024 * 1024)} MB, "
            + $"its peak committed {gc.TotalCommittedBytes / (1024 * 1024)} MB");
        ui.Dispose();
        return 0;
    }

    /// <summary>
    /// Sets the window size, then waits for the drawing surface to follow, for at most ten polls 20
    /// ms apart. A size that is not reached is reported and the benchmark goes on with what it got.
    /// </summary>
    private static void Resize(WindowHost host, int w, int h)
    {
        if (Raylib.GetScreenWidth() != w || Raylib.GetScreenHeight() != h)
        {
            Raylib.SetWindowSize(w, h);
            // The new size arrives with the next events.
            for (var i = 0; i < 10 && (Raylib.GetRenderWidth() != w || Raylib.GetRenderHeight() != h); i++)
            {
                Raylib.PollInputEvents();
                Thread.Sleep(20);
            }
        }
        if (Raylib.GetRenderWidth() != w || Raylib.GetRenderHeight() != h)
            Console.WriteLine($"  (the window is {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, not {w}x{h}: the screen is too small)");
        // The game lays out its screen by this value, so it takes the window's actual size, not
        // the one asked for.
        host.Runtime.ScreenSize = new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>
    /// Times the bare loop alone, frame by frame. The first 30 frames warm up and are thrown away,
    /// which leaves BareFrames times.
    /// </summary>
    private static List<double> Bare(WindowHost host, BareLoop bare)
    {
        var times = new List<double>(BareFrames);
        var sw = new Stopwatch();
        for (var i = 0; i < BareFrames + 30; i++)
        {
            sw.Restart();
            bare.Frame(i / 60f);
            if (i >= 30) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    /// <summary>Loads level 1 with the autopilot on and measures <paramref name="frames"/> frames once the bus is under way.</summary>
    private static Dictionary<int, Samples> Drive(GameRuntime rt, WindowHost host, int frames, out float meanSpeed, out double movingShare)
    {
        // Boots only for the first size; by the second the host has drawn frames and the game is
        // waiting in the menu.
        if (host.FramesDrawn == 0) GameHost.Boot(rt);
        RunUntil(host, () => rt.Scenes.ActiveSceneName == GameHost.MenuScene, 600);
        // Mode, level and bus are static fields that carry the choice across the scene change, so
        // they are set before the load.
        StaticVariables.ModeID = BenchWeather.Mode();
        StaticVariables.LevelID = 0;
        StaticVariables.BusID = 0;
        Autopilot.Set(rt, true);
        rt.Scenes.Load(GameHost.GamePlayScene);
        RunUntil(host, () => rt.Scenes.ActiveSceneName == GameHost.GamePlayScene && StaticVariables.isEngineStarted, 1200);
        Console.WriteLine($"weather: {BenchWeather.Apply(rt)}");
        // Two seconds to pull away from the stand.
        for (var i = 0; i < 120; i++) Frame(rt, host);

        var quality = QualitySettings.Of(rt);
        // The key joins level and variant: level 1 of variant 0 is 1, and of variant 1 it is 101.
        var results = Enumerable.Range(0, BenchWeather.Variants).SelectMany(v => Levels.Select(l => l + VariantKey * v)).ToDictionary(k => k, _ => new Samples());
        var speedSum = 0.0;
        var moving = 0;
        var variantNow = 0;
        for (var f = 0; f < frames; f++)
        {
            // Frame 50 gives 50 / 24 = 2, so Levels[2], which is level 0.
            var level = Levels[f / BlockFrames % Levels.Length];
            quality.Level = level;
            // The weather turns only at the start of a round (frames 0, 72, 144, with turns 0, 1,
            // 2), so the three levels of a round share the same variant.
            var variant = f % (BlockFrames * Levels.Length) == 0 ? BenchWeather.Turn(f / (BlockFrames * Levels.Length)) : variantNow;
            variantNow = variant;
            Frame(rt, host);
            // Reversing counts as speed too, and a missing bus counts as standing still.
            var speed = MathF.Abs(ReferenceManager.Instance?.GameManager?.CurrentBus?.Get<Engine.Kits.Vehicles.VehicleController>()?.SignedSpeed ?? 0f);
            speedSum += speed;
            if (speed > 1f) moving++;
            // Placed after the speed sums on purpose: the mean speed and moving share are divided
            // by all frames, the timings only by the sampled ones.
            if (f % BlockFrames < SettleFrames) continue;
            var (u, d, p) = host.LastTimings;
            var s = results[level + VariantKey * variant];
            s.Update.Add(u);
            s.Draw.Add(d);
            s.Present.Add(p);
            s.Total.Add(u + d + p);
            var stats = host.Renderer!.LastStats;
            s.DrawCalls += stats.DrawCalls;
            s.LitDraws += stats.LitDraws;
            s.Instances += stats.Instances;
            s.Triangles += stats.Triangles;
            s.Frames++;
        }
        meanSpeed = (float)(speedSum / frames);
        movingShare = (double)moving / frames;
        // Returns to the menu, which is the state the next call waits for first.
        Autopilot.Set(rt, false);
        rt.Scenes.Load(GameHost.MenuScene);
        RunUntil(host, () => rt.Scenes.ActiveSceneName == GameHost.MenuScene, 600);
        return results;
    }

    private static void Frame(GameRuntime rt, WindowHost host)
    {
        // The game asks for 60 fps at start-up; the measurement wants every frame as fast as it comes.
        rt.Clock.TargetFrameRate = 0;
        host.RunFrame();
    }

    /// <summary>
    /// Tests the condition before each frame, so a state already reached costs no frame. Throws
    /// when maxFrames have passed without it, which keeps a stuck scene from being measured.
    /// </summary>
    private static void RunUntil(WindowHost host, Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !done(); i++) Frame(host.Runtime, host);
        if (!done()) throw new InvalidOperationException("The window benchmark did not reach the state it waits for.");
    }

    private static double Median(List<double> xs) => Percentile(xs, 0.5);

    /// <summary>
    /// Interpolates between the two nearest ranks of a sorted copy, so the caller's list keeps its
    /// order. For 1, 2, 3, 10 and q 0.5 the position is 1.5, giving 2.5; for q 0.95 it is 2.85,
    /// giving 8.95. An empty list gives NaN.
    /// </summary>
    private static double Percentile(List<double> xs, double q)
    {
        if (xs.Count == 0) return double.NaN;
        var s = xs.ToArray();
        Array.Sort(s);
        var at = q * (s.Length - 1);
        var lo = (int)Math.Floor(at);
        // At the top rank there is no next value, so both ends are the same; this also covers a
        // list of one.
        var hi = Math.Min(lo + 1, s.Length - 1);
        return s[lo] + (s[hi] - s[lo]) * (at - lo);
    }

    /// <summary>Peak and current resident memory of the process, kilobytes (0 where the system does not say).</summary>
    public static (long PeakKb, long NowKb) Memory()
    {
        long peak = 0, now = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(line);
                else if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) now = Kb(line);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // Reached where /proc has no such file or line. The process counters are in bytes, hence
        // the division to kilobytes.
        if (peak == 0)
        {
            using var p = Process.GetCurrentProcess();
            peak = p.PeakWorkingSet64 / 1024;
            now = p.WorkingSet64 / 1024;
        }
        return (peak, now);
    }

    /// <summary>
    /// Takes the second space-separated part, so a line ending in "20480 kB" after its padding
    /// gives 20480. Text that is not a number gives 0, and a zero peak sends Memory to its
    /// fallback.
    /// </summary>
    private static long Kb(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }
}
