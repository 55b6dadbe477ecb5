/*
 * Opens the game in a window and runs it until the player leaves, a script finishes, a time limit
 * passes or a monkey run ends. Run loads the script, creates the runtime, attaches what will drive
 * or record it, and only then opens the window and boots the game. A monkey run branches off to
 * RunMonkey, which has its own loop and report; other runs stay in Run's loop, whose outcome
 * becomes the exit code.
 */
using BusGame.Automation;
using Engine.Core;
using Engine.RaylibBackend;
using Engine.RaylibBackend.Ui;

namespace BusGame.App;

/// <summary>The game in a native window; an automation script can drive it there too.</summary>
public static class WindowedGame
{
    public const string Title = "City Bus Driver";

    /// <summary>
    /// A null seconds means no time limit, and a null monkeyEvents means an ordinary run. The
    /// screenshot is taken at the end, and only when the script or the time limit ended the run.
    /// </summary>
    public static int Run(GameOptions options, FileInfo? scriptFile, string? screenshot, float? seconds, int? monkeyEvents = null, string? recordFile = null)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("No display to open the window on (DISPLAY is not set). Use --headless to run without one.");
            return ExitCodes.NoDisplay;
        }
        // Parsed before the game is created, so a broken script returns its error code without a
        // window appearing.
        var runner = Program.LoadScript(scriptFile, out var parseError);
        if (parseError != 0) return parseError;

        // These options must be set before GameHost.Create receives them. RunMonkey records an
        // exception that reaches it as a failed run.
        if (monkeyEvents is not null)
        {
            options.RethrowHookExceptions = true;
            // Random taps on "rate us" or "more games" must not fill the desktop with browser windows.
            options.KeepLinksClosed = true;
        }
        using var rt = GameHost.Create(options);
        GameAutomation.Attach(rt, runner);
        var monkey = monkeyEvents is { } events ? MonkeyCommand.Attach(rt, events, options.Seed) : null;
        var recorder = Program.StartRecording(rt, runner, options, recordFile);
        var shots = options.DataFolder is null ? "screenshots" : Path.Combine(options.DataFolder, "screenshots");
        using var host = new WindowHost(rt, new WindowOptions
        {
            Title = Title,
            Width = options.ScreenSize?.Width ?? 1280,
            Height = options.ScreenSize?.Height ?? 720,
            ScreenshotFolder = shots,
            // Scripted runs step at a fixed 60 Hz so they replay the same way in the window as headless.
            FixedFrameSeconds = runner is null && monkey is null ? null : GameRuntime.DefaultFrame,
        });
        var ui = new RaylibUiRenderer();
        host.Opened += _ => ui.Load();
        // Looks the renderer up at each call, since there may be none yet. An unknown picture or
        // one stored upside down gives null.
        ui.PictureSource = name => host.Renderer is { } r && r.TryGetTexture(name, out var t, out var flipped) && !flipped ? t : null;
        host.DrawOverlay = ui.Draw;
        if (runner is not null)
            runner.Screenshot = path =>
            {
                // The capture reports back through its callback, so true here means the request
                // was made, not that the file was written.
                host.CaptureScreenshot(path, (p, ok) => Log.Info(ok ? $"Screenshot written to {p}." : $"Screenshot {p} failed."));
                return true;
            };
        host.Open();
        if (monkey is not null) return RunMonkey(host, rt, monkey, ui, options.DataFolder);
        GameHost.Boot(rt);

        // Scripted runs step at 60 Hz, so their seconds are game seconds; free play counts wall-clock seconds.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long frames = 0;
        var finished = false;
        // RunFrame returns false once the window is to close, which leaves finished false and so
        // marks the run as ended by the player.
        while (host.RunFrame())
        {
            frames++;
            // With a script 600 frames count as 10 seconds however long they took to draw; without
            // one the stopwatch decides.
            var elapsed = runner is null ? clock.Elapsed.TotalSeconds : frames / 60.0;
            if (runner is { Finished: true } || (seconds.HasValue && elapsed >= seconds.Value))
            {
                finished = true;
                break;
            }
        }
        Log.Debug($"{frames} frames in {clock.Elapsed.TotalSeconds:F1} s ({frames / Math.Max(0.001, clock.Elapsed.TotalSeconds):F1} per second).");
        if (finished && screenshot is not null)
        {
            var done = false;
            host.CaptureScreenshot(screenshot, (p, ok) => { done = true; Console.WriteLine(ok ? $"Screenshot written to {p}." : $"Screenshot {p} failed."); });
            // The picture may be delivered during a later frame, so up to three more are run,
            // stopping as soon as the callback has answered.
            for (var i = 0; i < 3 && !done && host.RunFrame(); i++) { }
        }
        ui.Dispose();
        // The loop ends early only when the player closed the window or quit through the game.
        var outcome = Program.ScriptOutcome(runner, scriptFile?.Name, quitByPlayer: !finished, limit: seconds ?? float.PositiveInfinity);
        return Program.FinishRecording(recorder, recordFile, outcome);
    }

    /// <summary>
    /// Plays until the monkey has finished or the window closes, then lets MonkeyCommand.Report
    /// work out the exit code. The time limit and end screenshot of Run do not apply here.
    /// </summary>
    private static int RunMonkey(WindowHost host, GameRuntime rt, Monkey monkey, RaylibUiRenderer ui, string? dataFolder)
    {
        var took = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            // The boot is inside the try, so an exception during start-up counts as a failed
            // monkey run too.
            GameHost.Boot(rt);
            while (!monkey.Finished && host.RunFrame()) { }
        }
        catch (Exception e)
        {
            monkey.Fail($"exception: {e}");
        }
        finally
        {
            // Log.Written is a static event, which would keep calling the monkey after its run.
            // The finally detaches it after an exception as well, and before the report is made.
            Log.Written -= monkey.OnLog;
            ui.Dispose();
        }
        return MonkeyCommand.Report(monkey, rt, took.Elapsed, dataFolder);
    }
}
