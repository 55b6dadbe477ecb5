using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Core;
using Raylib_cs;

namespace Engine.RaylibBackend;

public sealed class WindowOptions
{
    public string Title { get; set; } = "Game";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Resizable { get; set; } = true;
    /// <summary>Wait for the display's refresh; off lets <see cref="GameClock.TargetFrameRate"/> pace the loop.</summary>
    public bool VSync { get; set; }
    public bool Msaa4X { get; set; }
    /// <summary>Where F12 puts its pictures; the working folder when null.</summary>
    public string? ScreenshotFolder { get; set; }
    /// <summary>Open the sound device and play the runtime's audio.</summary>
    public bool Audio { get; set; } = true;
    /// <summary>When set, every frame advances the game by exactly this much instead of the measured time (repeatable scripted runs).</summary>
    public float? FixedFrameSeconds { get; set; }
    /// <summary>Stop after this many frames (0 = run until closed or quit).</summary>
    public long MaxFrames { get; set; }
    /// <summary>raylib's own log lines at warning level and above are shown; true shows them all.</summary>
    public bool VerboseRaylibLog { get; set; }
}

/// <summary>
/// Runs a game runtime in a native window: each frame reads the window's input into the runtime, advances it by
/// the time the last frame took, draws every camera, then the interface overlay and the immediate-mode
/// commands, and presents. Escape does not close the window (the game uses it for pause); F11 toggles
/// fullscreen and F12 saves a screenshot. Closing the window or the runtime asking to quit ends
/// <see cref="Run"/>.
/// <code>
/// using var host = new WindowHost(rt, new WindowOptions { Title = "Bus" });
/// host.DrawOverlay = ui.Draw;                 // after the 3D pass
/// host.Run();
/// // from a script, any time: host.CaptureScreenshot("shot.png") — saved at the end of that frame
/// </code>
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly GameRuntime _rt;
    private readonly List<(string Path, Action<string, bool>? Done)> _pendingShots = new();
    private bool _open;
    private bool _disposed;
    private double _lastTime;
    private bool _installedInput;

    public WindowHost(GameRuntime rt, WindowOptions? options = null)
    {
        _rt = rt ?? throw new ArgumentNullException(nameof(rt));
        Options = options ?? new WindowOptions();
    }

    private bool _everFocused;

    public WindowOptions Options { get; }
    public GameRuntime Runtime => _rt;
    public RaylibRenderer? Renderer { get; private set; }
    public RaylibAudioBackend? Audio { get; private set; }
    public RaylibInputSource Input { get; } = new();

    /// <summary>
    /// Drawn after the 3D pass, in screen pixels (the interface renderer plugs in here). It is expected to draw
    /// the runtime's immediate-mode commands too; while it is null the host draws them.
    /// </summary>
    public Action<GameRuntime>? DrawOverlay { get; set; }

    /// <summary>Runs once the window is open, before the first frame (load fonts, GPU resources).</summary>
    public event Action<WindowHost>? Opened;

    /// <summary>A screenshot was written (path) or failed (path, false).</summary>
    public event Action<string, bool>? ScreenshotTaken;

    public long FramesDrawn { get; private set; }

    /// <summary>Milliseconds the last frame spent in the game update, in building the draw, and in presenting (GPU finish + swap).</summary>
    public (double Update, double Draw, double Present) LastTimings { get; private set; }

    /// <summary>
    /// Saves what this frame shows as a PNG at <paramref name="path"/> once the frame is drawn (the folder is
    /// created). Call it from game code, a script or between frames; it never draws anything by itself.
    /// </summary>
    public void CaptureScreenshot(string path, Action<string, bool>? done = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _pendingShots.Add((Path.GetFullPath(path), done));
    }

    /// <summary>Opens the window (no-op when open). Must run on a thread with a display; without one raylib crashes the process.</summary>
    public void Open()
    {
        if (_open) return;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("No display to open a window on (DISPLAY is not set); run headless instead.");

        Raylib.SetTraceLogLevel(Options.VerboseRaylibLog ? TraceLogLevel.All : TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (Options.VSync) flags |= ConfigFlags.VSyncHint;
        if (Options.Msaa4X) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        _open = true;
        // Escape belongs to the game (pause), not to raylib.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        Raylib.SetWindowMinSize(320, 180);

        Renderer = new RaylibRenderer();
        // The water's reflection goes on before the rain, so the rain falls over it.
        MirrorPass.AddTo(Renderer);
        WeatherPass.AddTo(Renderer);
        Renderer.UseTexturesOf(_rt);
        if (Options.Audio)
        {
            var mixer = AudioMixer.Of(_rt);
            // A missing device is reported once, by the backend, not also by raylib.
            if (!Options.VerboseRaylibLog) Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Audio = new RaylibAudioBackend(SoundBank.Of(_rt));
            if (!Options.VerboseRaylibLog) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (Audio.IsReady) mixer.Backend = Audio;
        }
        // A script may already be feeding input; the window's devices are used only when nothing is.
        if (_rt.InputSource is null)
        {
            _installedInput = true;
            _rt.InputSource = Input;
        }
        _rt.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _lastTime = Raylib.GetTime();
        Opened?.Invoke(this);
    }

    /// <summary>Opens the window if needed and runs frames until the window closes or the game quits.</summary>
    public void Run()
    {
        Open();
        while (RunFrame()) { }
    }

    /// <summary>One frame: input, update, draw, present, pace. False once the loop should end.</summary>
    public bool RunFrame()
    {
        if (!_open) Open();
        if (Raylib.WindowShouldClose()) _rt.Quit();
        if (_rt.QuitRequested) return false;

        var frameStart = Raylib.GetTime();
        var dt = (float)(frameStart - _lastTime);
        _lastTime = frameStart;
        if (Options.FixedFrameSeconds is { } fixedDt) dt = fixedDt;

        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) CaptureScreenshot(DefaultScreenshotPath());

        _rt.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The game hears when the player comes back to the window (app-open adverts, pausing).
        // A window that never had focus (a virtual screen with no window manager) reports nothing.
        var focused = Raylib.IsWindowFocused();
        _everFocused |= focused;
        if (_everFocused) _rt.GetService<Engine.Platform.DeviceInfo>()?.SetForeground(focused);
        _rt.Frame(dt);
        var updated = Raylib.GetTime();

        Raylib.BeginDrawing();
        Renderer!.Draw(_rt);
        // The interface renderer draws the immediate-mode commands itself; with no overlay the host does.
        if (DrawOverlay is not null) DrawOverlay(_rt);
        else GuiDrawer.Draw(_rt.Gui, Renderer);
        Rlgl.DrawRenderBatchActive();
        var drawn = Raylib.GetTime();
        if (_pendingShots.Count > 0) SavePendingShots();
        // Presenting by hand instead of EndDrawing keeps raylib from taking its own F12 screenshots.
        Raylib.SwapScreenBuffer();
        Raylib.PollInputEvents();
        FramesDrawn++;
        CollectDroppedMeshCopies();
        var presented = Raylib.GetTime();
        LastTimings = ((updated - frameStart) * 1000, (drawn - updated) * 1000, (presented - drawn) * 1000);

        var target = _rt.Clock.TargetFrameRate;
        if (target > 0 && !Options.VSync)
        {
            var wait = 1.0 / target - (Raylib.GetTime() - frameStart);
            if (wait > 0) Raylib.WaitTime(wait);
        }
        if (Options.MaxFrames > 0 && FramesDrawn >= Options.MaxFrames) return false;
        return !_rt.QuitRequested;
    }

    private long _droppedSeen;

    /// <summary>
    /// The town's vertex arrays become garbage the moment they are on the GPU, tens of MB of them on the first
    /// gameplay frame; left to the collector's own pace they stay resident for minutes. One full collection right
    /// then (a frame that is slow anyway, uploading the town) gives the memory back.
    /// </summary>
    private void CollectDroppedMeshCopies()
    {
        var dropped = Engine.Rendering.Mesh.DroppedCpuBytes;
        if (dropped - _droppedSeen < 8L << 20) return;
        _droppedSeen = dropped;
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private string DefaultScreenshotPath()
    {
        var folder = Options.ScreenshotFolder ?? Directory.GetCurrentDirectory();
        // The host may read the wall clock; the game never does.
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        return Path.Combine(folder, $"screenshot-{stamp}.png");
    }

    private void SavePendingShots()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var (path, done) in _pendingShots)
            {
                var ok = false;
                try
                {
                    var dir = Path.GetDirectoryName(path);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    ok = Raylib.ExportImage(image, path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Screenshot '{path}' failed: {e.Message}");
                }
                if (ok) Log.Info($"Screenshot saved: {path}");
                else Log.Error($"Screenshot '{path}' could not be written.");
                done?.Invoke(path, ok);
                ScreenshotTaken?.Invoke(path, ok);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
            _pendingShots.Clear();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_open) return;
        if (_installedInput && ReferenceEquals(_rt.InputSource, Input)) _rt.InputSource = null;
        if (Audio is not null)
        {
            var mixer = _rt.GetService<AudioMixer>();
            if (mixer is not null && ReferenceEquals(mixer.Backend, Audio)) mixer.Backend = new NullAudioBackend();
            Audio.Dispose();
        }
        Renderer?.Dispose();
        Raylib.CloseWindow();
        _open = false;
    }
}

/// <summary>Draws the immediate-mode overlay's commands (fades, diagnostic labels): higher depth first, so lower depth ends on top.</summary>
internal static unsafe class GuiDrawer
{
    private static readonly List<GuiCommand> Sorted = new();
    private static readonly Dictionary<string, IntPtr> Texts = new(StringComparer.Ordinal);

    public static void Draw(ImmediateGui gui, RaylibRenderer renderer)
    {
        var commands = gui.Commands;
        if (commands.Count == 0) return;
        Sorted.Clear();
        for (var i = 0; i < commands.Count; i++) Sorted.Add(commands[i]);
        // Stable by depth, descending.
        for (var i = 1; i < Sorted.Count; i++)
        {
            var c = Sorted[i];
            var j = i - 1;
            while (j >= 0 && Sorted[j].Depth < c.Depth) { Sorted[j + 1] = Sorted[j]; j--; }
            Sorted[j + 1] = c;
        }
        foreach (var c in Sorted)
        {
            var color = RaylibRenderer.ToRl(c.Color);
            var dest = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Z, c.Rect.W);
            if (c.Kind == GuiCommandKind.Texture)
            {
                if (c.Texture is not null && renderer.TryGetTexture(c.Texture, out var tex, out var flipped))
                {
                    var src = new Rectangle(0, 0, tex.Width, flipped ? -tex.Height : tex.Height);
                    Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, color);
                }
                else Raylib.DrawRectangleRec(dest, color);
            }
            else if (!string.IsNullOrEmpty(c.Text))
                Raylib.DrawText((sbyte*)Utf8(c.Text), (int)c.Rect.X, (int)c.Rect.Y, (int)MathF.Max(10f, c.FontSize), color);
        }
    }

    // Labels repeat frame after frame; keeping their native text avoids marshalling each one every frame.
    private static IntPtr Utf8(string text)
    {
        if (Texts.TryGetValue(text, out var p)) return p;
        if (Texts.Count > 512)
        {
            foreach (var v in Texts.Values) Marshal.FreeCoTaskMem(v);
            Texts.Clear();
        }
        p = Marshal.StringToCoTaskMemUTF8(text);
        Texts[text] = p;
        return p;
    }
}
