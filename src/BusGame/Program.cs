/*
 * Turns the command line into one launch of the game and an exit code. Main hands Run to Guarded;
 * Run declares the options with their validators, parses, and stops on a parse error before
 * anything starts. Otherwise the action picks one mode by the first test that matches, so the
 * order of the tests decides which option wins when several are given. Headless and windowed play
 * come last, as the fallback. The headless path loads the script, creates and boots the game,
 * steps it frame by frame, then turns the result into an exit code and saves the recording.
 */
using System.CommandLine;
using BusGame.Automation;
using Engine.Core;

namespace BusGame.App;

public static class Program
{
    /// <summary>
    /// Run is passed as a delegate so that building and parsing the options also happens inside
    /// Guarded's try.
    /// </summary>
    public static int Main(string[] args) => Guarded(() => Run(args), Console.Error);

    /// <summary>Runs the launch; whatever escapes is told in full once and the exit code says crash, not a failed check.</summary>
    public static int Guarded(Func<int> launch, TextWriter errors)
    {
        try
        {
            return launch();
        }
        catch (Exception e)
        {
            errors.WriteLine($"crash: {e}");
            return ExitCodes.Crash;
        }
    }

    private static int Run(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (automation, checks, benchmarks)." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for stored progress, screenshots, analytics and settings files." };
        // Without --seed the seed is 1, not a random one, so two plain launches start from the
        // same seed.
        var seed = new Option<int>("--seed") { Description = "Seed of the run's random draws.", DefaultValueFactory = _ => 1 };
        var script = new Option<FileInfo?>("--script") { Description = "Automation script to run (see README)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Windowed: write a PNG screenshot after the script, or after --seconds." };
        var seconds = new Option<float?>("--seconds") { Description = "Stop after this many seconds of play." };
        var verbose = new Option<bool>("--verbose") { Description = "Show every log line." };
        var bench = new Option<string?>("--bench") { Description = "Run a benchmark: engine, gameplay, load, loads or window (needs a display)." };
        var report = new Option<bool>("--analytics-report") { Description = "Print the analytics written to the data folder and exit." };
        var prove = new Option<string?>("--prove") { Description = "Play levels with the autopilot, headless: career:1-22,parking:3,... or all." };
        var seeds = new Option<string>("--seeds") { Description = "With --prove: seeds to play each level with (1,2,3).", DefaultValueFactory = _ => "1" };
        var buses = new Option<string>("--buses") { Description = "With --prove: buses to play each level with (0,4).", DefaultValueFactory = _ => "0" };
        // Nullable, so that an absent option (null) can be told from port 0, which is a valid
        // request.
        var promoServer = new Option<int?>("--promo-server") { Description = "Serve the sample catalogues of our other games on 127.0.0.1:PORT (0 takes a free port) and print the promo.json to use." };
        var size = new Option<string?>("--size") { Description = "Window (or headless screen) size, WIDTHxHEIGHT: 1280x720 when not given." };
        size.Validators.Add(r =>
        {
            // Uses the same ParseSize as the action below, so a text that passes here cannot come
            // back as null there. An absent option gives null and skips the check.
            if (r.GetValueOrDefault<string?>() is { } v && ParseSize(v) is null)
                r.AddError($"--size must be WIDTHxHEIGHT, each 320 to 7680 (not '{v}').");
        });
        var monkey = new Option<int?>("--monkey") { Description = "Send N random player inputs (taps, drags, keys, waits, loads) and fail on a fault; with --seed." };
        monkey.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is { } n && n < 1) r.AddError($"--monkey must be a number of events, 1 or more (not {n}).");
        });
        var record = new Option<string?>("--record") { Description = "Write the run's seed and inputs to FILE, with its end state, for --replay." };
        var replay = new Option<FileInfo?>("--replay") { Description = "Play a recording back headless and check it reaches the recorded end state." };
        record.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } f && f.Trim().Length == 0) r.AddError("--record must name a file; it is empty.");
        });
        // Leaves one processor free: 8 processors give 7 jobs, and a single one still gives 1
        // because of the Max.
        var jobs = new Option<int>("--jobs") { Description = "With --prove: levels played at the same time.", DefaultValueFactory = _ => Math.Max(1, Environment.ProcessorCount - 1) };

        seconds.Validators.Add(r =>
        {
            // IsFinite is needed because a float can parse as NaN or infinity, and infinity would
            // pass the s >= 0 test. Zero is accepted.
            if (r.GetValueOrDefault<float?>() is { } s && !(float.IsFinite(s) && s >= 0f))
                r.AddError($"--seconds must be a number of seconds, 0 or more (not {s}).");
        });
        dataDir.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } d && d.Trim().Length == 0) r.AddError("--data-dir must name a folder; it is empty.");
        });
        screenshot.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } f && f.Trim().Length == 0) r.AddError("--screenshot must name a file; it is empty.");
        });
        jobs.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 1) r.AddError("--jobs must be 1 or more.");
        });
        bench.Validators.Add(r =>
        {
            // Names has to stay in step with the switch in Benchmarks.Run: a case missing from the
            // list is refused here and can't be reached from the command line.
            if (r.GetValueOrDefault<string?>() is { } b && !Benchmarks.Names.Contains(b))
                r.AddError($"--bench must be one of {string.Join(", ", Benchmarks.Names)} (not '{b}').");
        });

        // An option built above must also be listed here, or the parser reports it as unknown.
        var root = new RootCommand("Bus driving game.") { headless, dataDir, seed, script, screenshot, seconds, verbose, bench, report, prove, seeds, buses, jobs, promoServer, size, monkey, record, replay };
        root.SetAction(parse =>
        {
            // Set before any mode is chosen, so the modes that return early follow it too.
            Log.Verbose = parse.GetValue(verbose);
            // This mode, --prove and --replay return before the data folder is resolved, so
            // --data-dir has no effect on them.
            if (parse.GetValue(promoServer) is { } port) return PromoServerCommand.Run(port, parse.GetValue(seconds), Console.Out);
            // The seeds and buses can't be null here: their default factories supply "1" and "0"
            // when the options are absent.
            if (parse.GetValue(prove) is { } levels)
                return ProofCommand.Run(levels, parse.GetValue(seeds)!, parse.GetValue(buses)!, parse.GetValue(jobs), Console.Out);
            if (parse.GetValue(replay) is { } replayFile) return ReplayCommand.Run(replayFile, Console.Out);
            // The folder is resolved even when no --data-dir was given; a null path is passed on
            // to the resolver. A failure has already been reported by the time this returns.
            if (!TryDataFolder(parse.GetValue(dataDir), out var folder)) return ExitCodes.BadOption;
            var options = new GameOptions
            {
                Seed = parse.GetValue(seed),
                Headless = parse.GetValue(headless) || parse.GetValue(bench) is not null || parse.GetValue(report),
                DataFolder = folder,
                ScreenSize = parse.GetValue(size) is { } sz ? ParseSize(sz) : null,
            };
            var benchName = parse.GetValue(bench);
            if (benchName is not null) return Benchmarks.Run(benchName, options, parse.GetValue(seconds));
            if (parse.GetValue(report)) return AnalyticsReportCommand.Run(options, Console.Out);
            var scriptFile = parse.GetValue(script);
            if (parse.GetValue(monkey) is { } events)
            {
                // Random input must not touch the player's own progress: without --data-dir it plays from
                // an empty store held in memory.
                if (parse.GetValue(dataDir) is null) options.DataFolder = null;
                // Refused before either kind of monkey run starts, since neither call below is
                // given a script or a record file.
                if (scriptFile is not null || parse.GetValue(record) is not null)
                {
                    Console.Error.WriteLine("--monkey runs alone: not with --script or --record.");
                    return ExitCodes.BadOption;
                }
                // The headless run ends by its event count; --seconds and --screenshot reach only
                // the windowed one.
                if (options.Headless) return MonkeyCommand.RunHeadless(options, events);
                return WindowedGame.Run(options, null, parse.GetValue(screenshot), parse.GetValue(seconds), events);
            }
            var recordFile = parse.GetValue(record);
            if (options.Headless) return RunHeadless(options, scriptFile, parse.GetValue(seconds), recordFile);
            return WindowedGame.Run(options, scriptFile, parse.GetValue(screenshot), parse.GetValue(seconds), recordFile: recordFile);
        });

        // The validators' messages end up in result.Errors, next to the parser's own, so a bad
        // value and an unknown option are reported alike.
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            // One line per problem, no usage dump: the exit code says "bad option".
            foreach (var e in result.Errors) Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Try --help for the options.");
            return ExitCodes.BadOption;
        }
        // Runs the action set above, and its return value becomes the exit code.
        return result.Invoke();
    }

    /// <summary>"1920x1080" as a width and a height, or null when it is not one.</summary>
    internal static (int Width, int Height)? ParseSize(string text)
    {
        // Either case of x separates the numbers. "1920x1080" gives two parts; "1920" gives one
        // and "1x2x3" three, and both are refused.
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) return null;
        // NumberStyles.None allows digits only, so "+1280", "-1280" and " 1280" fail, as do the
        // empty part of "1280x" and a number too large for an int.
        if (!int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var h)) return null;
        // Both bounds are inclusive: 320x320 is accepted, 319x720 gives null.
        return w is >= 320 and <= 7680 && h is >= 320 and <= 7680 ? (w, h) : null;
    }

    /// <summary>The data folder, created if need be; one clear line when the path cannot be a folder.</summary>
    private static bool TryDataFolder(string? path, out string folder)
    {
        try
        {
            folder = Engine.Platform.DataFolder.Resolve(GameHost.GameFolderName, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Console.Error.WriteLine($"--data-dir {path}: cannot be used as the data folder ({e.Message}).");
            // Only satisfies the out parameter; the caller leaves on false without reading it.
            folder = "";
            return false;
        }
    }

    /// <summary>
    /// Null has two meanings, so callers must test parseError: 0 with null means no script was
    /// asked for, while ParseError means the script is missing, malformed or unreadable and the
    /// reason has been printed.
    /// </summary>
    public static ScriptRunner? LoadScript(FileInfo? file, out int parseError)
    {
        parseError = 0;
        if (file is null) return null;
        if (!file.Exists)
        {
            Console.Error.WriteLine($"{file.Name}: no such script.");
            parseError = ExitCodes.ParseError;
            return null;
        }
        try
        {
            return new ScriptRunner(ScriptParser.Parse(File.ReadAllText(file.FullName)), file.Name);
        }
        catch (ScriptException e)
        {
            Console.Error.WriteLine($"{file.Name}:{e.Line}: {e.Message}");
            parseError = ExitCodes.ParseError;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{file.Name}: cannot be read ({e.Message}).");
            parseError = ExitCodes.ParseError;
            return null;
        }
    }

    /// <summary>The exit code of a script run that stopped: finished, failed, quit by the player, or out of time.</summary>
    public static int ScriptOutcome(ScriptRunner? runner, string? scriptName, bool quitByPlayer, float limit)
    {
        // A run without a script has nothing to fail, so it counts as finished even if the player
        // quit.
        if (runner is null) return ExitCodes.Finished;
        // Tested before the quit, so a script that completes keeps its own result even when the
        // game was asked to quit as well.
        if (runner.Finished) return runner.Failed ? ExitCodes.Failed : ExitCodes.Finished;
        if (quitByPlayer)
        {
            Console.Error.WriteLine($"{scriptName}: the player quit the game before the script finished (at line {runner.CurrentLine}).");
            return ExitCodes.QuitByPlayer;
        }
        Console.Error.WriteLine($"{scriptName}: script did not finish within {limit} s.");
        return ExitCodes.Failed;
    }

    private static int RunHeadless(GameOptions options, FileInfo? scriptFile, float? seconds, string? recordFile)
    {
        // Loaded before the game is created, so a bad script ends the launch without starting
        // anything.
        var runner = LoadScript(scriptFile, out var parseError);
        if (parseError != 0) return parseError;
        using var rt = GameHost.Create(options);
        GameAutomation.Attach(rt, runner);
        // The recorder joins before Boot, so it is in place from the first frame.
        var recorder = StartRecording(rt, runner, options, recordFile);
        GameHost.Boot(rt);
        // Without a script a headless run plays for --seconds (default 10) and stops.
        var limit = seconds ?? (runner is null ? 10f : 3600f);
        // Counts 60 frames to a second and drops any fraction: the default 10 s gives 600 frames,
        // the 3600 s allowed to a script 216,000. With --seconds 0 no frame is played, and a
        // script is then reported as out of time.
        var frames = (long)(limit * 60);
        for (long i = 0; i < frames && !rt.QuitRequested; i++)
        {
            rt.Frame(GameRuntime.DefaultFrame);
            // Checked after the frame, so the frame in which the script finishes is played whole.
            if (runner is { Finished: true }) break;
        }
        var outcome = ScriptOutcome(runner, scriptFile?.Name, rt.QuitRequested, limit);
        // Reached whatever the outcome, so a failed or abandoned run leaves a recording too.
        return FinishRecording(recorder, recordFile, outcome);
    }

    /// <summary>
    /// Returns null when no recording was asked for, which FinishRecording accepts and passes the
    /// outcome through.
    /// </summary>
    public static InputRecorder? StartRecording(GameRuntime rt, ScriptRunner? runner, GameOptions options, string? recordFile)
    {
        if (recordFile is null) return null;
        var recorder = new InputRecorder(rt, options.Seed);
        rt.AddSystem(recorder);
        if (runner is not null) recorder.Listen(runner);
        return recorder;
    }

    /// <summary>Writes the recording; a file that cannot be written turns a finished run into a failed one.</summary>
    public static int FinishRecording(InputRecorder? recorder, string? recordFile, int outcome)
    {
        if (recorder is null || recordFile is null) return outcome;
        try
        {
            recorder.Save(recordFile);
            Console.WriteLine($"Recording written to {recordFile}.");
            return outcome;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"--record {recordFile}: cannot be written ({e.Message}).");
            // Only success is downgraded: 0 becomes 1, while a code such as QuitByPlayer (6) is
            // kept because it tells more about the run.
            return outcome == ExitCodes.Finished ? ExitCodes.Failed : outcome;
        }
    }
}
