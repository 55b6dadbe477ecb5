using System.CommandLine;
using BusGame.Automation;
using Engine.Core;

namespace BusGame.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (automation, checks, benchmarks)." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for stored progress, screenshots, analytics and settings files." };
        var seed = new Option<int>("--seed") { Description = "Seed of the run's random draws.", DefaultValueFactory = _ => 1 };
        var script = new Option<FileInfo?>("--script") { Description = "Automation script to run (see README)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Windowed: write a PNG screenshot after the script, or after --seconds." };
        var seconds = new Option<float?>("--seconds") { Description = "Stop after this many seconds of play." };
        var verbose = new Option<bool>("--verbose") { Description = "Show every log line." };
        var bench = new Option<string?>("--bench") { Description = "Run a benchmark: engine, gameplay or load." };
        var report = new Option<bool>("--analytics-report") { Description = "Print the analytics written to the data folder and exit." };
        var prove = new Option<string?>("--prove") { Description = "Play levels with the autopilot, headless: career:1-22,parking:3,... or all." };
        var seeds = new Option<string>("--seeds") { Description = "With --prove: seeds to play each level with (1,2,3).", DefaultValueFactory = _ => "1" };
        var buses = new Option<string>("--buses") { Description = "With --prove: buses to play each level with (0,4).", DefaultValueFactory = _ => "0" };
        var promoServer = new Option<int?>("--promo-server") { Description = "Serve the sample catalogues of our other games on 127.0.0.1:PORT (0 takes a free port) and print the promo.json to use." };
        var jobs = new Option<int>("--jobs") { Description = "With --prove: levels played at the same time.", DefaultValueFactory = _ => Math.Max(1, Environment.ProcessorCount - 1) };

        var root = new RootCommand("Bus driving game.") { headless, dataDir, seed, script, screenshot, seconds, verbose, bench, report, prove, seeds, buses, jobs, promoServer };
        root.SetAction(parse =>
        {
            Log.Verbose = parse.GetValue(verbose);
            if (parse.GetValue(promoServer) is { } port) return PromoServerCommand.Run(port, parse.GetValue(seconds), Console.Out);
            var options = new GameOptions
            {
                Seed = parse.GetValue(seed),
                Headless = parse.GetValue(headless) || parse.GetValue(bench) is not null || parse.GetValue(report) || parse.GetValue(prove) is not null,
                DataFolder = Engine.Platform.DataFolder.Resolve(GameHost.GameFolderName, parse.GetValue(dataDir)),
            };
            if (parse.GetValue(prove) is { } levels)
                return ProofCommand.Run(levels, parse.GetValue(seeds)!, parse.GetValue(buses)!, parse.GetValue(jobs), Console.Out);
            var benchName = parse.GetValue(bench);
            if (benchName is not null) return Benchmarks.Run(benchName, options);
            if (parse.GetValue(report)) return AnalyticsReportCommand.Run(options, Console.Out);
            var scriptFile = parse.GetValue(script);
            if (options.Headless) return RunHeadless(options, scriptFile, parse.GetValue(seconds));
            return WindowedGame.Run(options, scriptFile, parse.GetValue(screenshot), parse.GetValue(seconds));
        });
        return root.Parse(args).Invoke();
    }

    public static ScriptRunner? LoadScript(FileInfo? file, out int parseError)
    {
        parseError = 0;
        if (file is null) return null;
        if (!file.Exists)
        {
            Console.Error.WriteLine($"{file.Name}: no such script.");
            parseError = 2;
            return null;
        }
        try
        {
            return new ScriptRunner(ScriptParser.Parse(File.ReadAllText(file.FullName)), file.Name);
        }
        catch (ScriptException e)
        {
            Console.Error.WriteLine($"{file.Name}:{e.Line}: {e.Message}");
            parseError = 2;
            return null;
        }
    }

    private static int RunHeadless(GameOptions options, FileInfo? scriptFile, float? seconds)
    {
        var runner = LoadScript(scriptFile, out var parseError);
        if (parseError != 0) return parseError;
        using var rt = GameHost.Create(options);
        GameAutomation.Attach(rt, runner);
        GameHost.Boot(rt);
        // Without a script a headless run plays for --seconds (default 10) and stops.
        var limit = seconds ?? (runner is null ? 10f : 3600f);
        var frames = (int)(limit * 60);
        for (var i = 0; i < frames && !rt.QuitRequested; i++)
        {
            rt.Frame(GameRuntime.DefaultFrame);
            if (runner is { Finished: true }) break;
        }
        if (runner is { Finished: false })
        {
            Console.Error.WriteLine($"{scriptFile!.Name}: script did not finish within {limit} s.");
            return 1;
        }
        return runner?.ExitCode ?? 0;
    }
}
