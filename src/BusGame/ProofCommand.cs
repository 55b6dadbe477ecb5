/*
 * Expands the level, seed and bus arguments into separate runs, plays them and prints a
 * tab-separated table followed by a count. Run covers chosen levels and hands over to
 * RunCareerInOrder when the spec asks for the whole career. In both, a lone run is played in this
 * process while several are shared out to child processes; a child's command line names exactly
 * one run, so it takes the in-process path and starts no children of its own. The parent rebuilds
 * the results by parsing the child's standard output, so the printed lines and their parsers must
 * change together.
 */
using System.Diagnostics;
using System.Globalization;
using BusGame.Automation;
using BusGame.Content;

namespace BusGame.App;

/// <summary>
/// --prove: plays levels headless with the autopilot and prints a line per run (mode, level, seed, bus,
/// result, seconds, stars, hits, detail). One run plays in this process; several run in child processes,
/// as many at a time as --jobs says, because the game keeps its run state in static fields.
/// </summary>
public static class ProofCommand
{
    /// <summary>
    /// Handed to LevelProof.ParseLevels as its source of level counts. A mode with no catalogue
    /// here, such as the free drive's mode 2, counts as having one level.
    /// </summary>
    public static int LevelsOfMode(int mode) => mode switch
    {
        0 => LevelCatalog.CareerCount,
        1 => LevelCatalog.ParkingCount,
        4 => LevelCatalog.RacingCount,
        5 => LevelCatalog.ObstacleCount,
        _ => 1,
    };

    /// <summary>
    /// Returns 0 when all runs were won, 1 when at least one was not, and 2 when the arguments are
    /// malformed or give nothing to play.
    /// </summary>
    public static int Run(string levels, string seeds, string buses, int jobs, TextWriter output)
    {
        if (CareerInOrder.Asks(levels)) return RunCareerInOrder(seeds, buses, jobs, output);
        List<ProofCase> cases;
        try
        {
            var seedList = LevelProof.ParseInts(seeds);
            var busList = LevelProof.ParseInts(buses);
            cases = [];
            // Takes the full product, with the bus changing fastest: 2 levels, 3 seeds and 2 buses
            // give 12 cases. The table keeps this order however the children finish.
            foreach (var (mode, level) in LevelProof.ParseLevels(levels, LevelsOfMode))
                foreach (var seed in seedList)
                    foreach (var bus in busList)
                        cases.Add(new ProofCase(mode, level, seed, bus));
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"--prove: {e.Message}");
            return 2;
        }
        if (cases.Count == 0)
        {
            Console.Error.WriteLine("--prove: no levels to play.");
            return 2;
        }
        // The single-case branch is also what a child process runs, so it must stay in-process or
        // children would start children without end.
        var results = cases.Count == 1 ? [LevelProof.Run(cases[0])] : RunChildren(cases, jobs);
        output.WriteLine("mode\tlevel\tseed\tbus\tresult\tseconds\tstars\thits\tdetail");
        foreach (var r in results) output.WriteLine(r.ToLine());
        var won = results.Count(r => r.Won);
        output.WriteLine($"# {won} of {results.Count} won");
        return won == results.Count ? 0 : 1;
    }

    /// <summary>
    /// The whole career in order, once per seed and bus, each in one launch (several launches in child
    /// processes). Exit 0 when every career ended complete, 1 when one stopped (the level and why are printed).
    /// </summary>
    private static int RunCareerInOrder(string seeds, string buses, int jobs, TextWriter output)
    {
        List<(int Seed, int Bus)> runs;
        try
        {
            runs = [.. from seed in LevelProof.ParseInts(seeds) from bus in LevelProof.ParseInts(buses) select (seed, bus)];
            // A bus outside the catalogue is thrown as a FormatException so that it ends in the
            // same message and exit code 2 as text that does not parse.
            foreach (var (_, bus) in runs)
                if (bus < 0 || bus >= BusCatalog.Buses.Count) throw new FormatException($"no bus {bus} (0-{BusCatalog.Buses.Count - 1})");
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"--prove: {e.Message}");
            return 2;
        }
        if (runs.Count == 0)
        {
            Console.Error.WriteLine("--prove: no seeds or buses to play the career with.");
            return 2;
        }
        // One slot per run: each parallel worker writes only its own index, so no lock is needed
        // and the report follows the order of runs.
        var outcomes = new CareerInOrder.Outcome?[runs.Count];
        if (runs.Count == 1) outcomes[0] = CareerInOrder.Run(runs[0].Seed, runs[0].Bus);
        else
        {
            // ParallelOptions rejects 0 and reads -1 as unlimited, so a job count below 1 is
            // raised to 1.
            var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) };
            Parallel.For(0, runs.Count, options, i => outcomes[i] = RunCareerChild(runs[i].Seed, runs[i].Bus));
        }
        output.WriteLine("mode\tlevel\tseed\tbus\tresult\tseconds\tstars\thits\tdetail");
        var complete = 0;
        foreach (var o in outcomes)
        {
            // The slots are filled by now, because Parallel.For returns only after its iterations
            // have ended and throws if one failed.
            foreach (var line in CareerInOrder.Lines(o!)) output.WriteLine(line);
            if (o!.Complete) complete++;
            else Console.Error.WriteLine($"--prove {CareerInOrder.Spec}: seed {o.Seed} bus {o.Bus} stopped: {o.Summary}");
        }
        output.WriteLine($"# {complete} of {outcomes.Length} careers complete");
        return complete == outcomes.Length ? 0 : 1;
    }

    /// <summary>
    /// Plays one career in a child and rebuilds its outcome from the text it prints. A child that
    /// ends without a summary line is reported as a crash, with the levels it did get through kept.
    /// </summary>
    private static CareerInOrder.Outcome RunCareerChild(int seed, int bus)
    {
        var start = ChildStart();
        foreach (var a in new[] { "--headless", "--prove", CareerInOrder.Spec, "--seeds", seed.ToString(CultureInfo.InvariantCulture), "--buses", bus.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var p = Process.Start(start);
        if (p is null) return new CareerInOrder.Outcome(seed, bus, [], false, "could not start");
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang both processes once the child fills the pipe
        // nobody is reading.
        var err = p.StandardError.ReadToEndAsync();
        var lines = p.StandardOutput.ReadToEnd().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        p.WaitForExit();
        // Lines that are not results, such as the header and the closing count, parse to null and
        // are dropped by OfType.
        var levels = lines.Select(ProofResult.Parse).OfType<ProofResult>().ToList();
        foreach (var line in lines)
            if (CareerInOrder.ParseSummary(line) is { } s) return new CareerInOrder.Outcome(seed, bus, levels, s.Complete, s.Summary);
        // The reason is the first non-blank line of standard error, or the exit code when the
        // child wrote nothing there.
        var why = err.Result.Split('\n').FirstOrDefault(l => l.Trim().Length > 0)?.Trim() ?? $"exit {p.ExitCode}";
        return new CareerInOrder.Outcome(seed, bus, levels, false, "crash: " + why);
    }

    /// <summary>
    /// Spreads the cases over at most jobs children at a time and returns one result per case, in
    /// the order of cases.
    /// </summary>
    private static List<ProofResult> RunChildren(List<ProofCase> cases, int jobs)
    {
        var results = new ProofResult?[cases.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) };
        Parallel.For(0, cases.Count, options, i => results[i] = RunChild(cases[i]));
        return results.Select((r, i) => r ?? new ProofResult(cases[i], LevelProof.Stuck, 0f, 0, 0, "no result")).ToList();
    }

    /// <summary>
    /// Plays one case in a child and returns the first output line that parses as a result. The
    /// child's exit code is not used to judge the run, since 1 also means a level that was played
    /// and lost.
    /// </summary>
    private static ProofResult RunChild(ProofCase c)
    {
        var start = ChildStart();
        start.ArgumentList.Add("--headless");
        start.ArgumentList.Add("--prove");
        // Level is zero-based here but counted from 1 in the spec, so level index 0 is sent as 1.
        // The bus index is passed on unchanged.
        start.ArgumentList.Add($"{c.ModeName}:{c.Level + 1}");
        start.ArgumentList.Add("--seeds");
        start.ArgumentList.Add(c.Seed.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add("--buses");
        start.ArgumentList.Add(c.Bus.ToString(CultureInfo.InvariantCulture));
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var p = Process.Start(start);
        if (p is null) return new ProofResult(c, LevelProof.Stuck, 0f, 0, 0, "could not start");
        var err = p.StandardError.ReadToEndAsync();
        var lines = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var line in lines.Split('\n'))
            if (ProofResult.Parse(line.TrimEnd('\r')) is { } r) return r;
        var why = err.Result.Split('\n').FirstOrDefault(l => l.Trim().Length > 0)?.Trim() ?? $"exit {p.ExitCode}";
        // The detail is the last column of a tab-separated line, so a tab inside the message would
        // break the columns.
        return new ProofResult(c, "crash", 0f, 0, 0, why.Replace('\t', ' '));
    }

    /// <summary>This program again, whether it was started through its own launcher or through dotnet.</summary>
    private static ProcessStartInfo ChildStart()
    {
        // Under the dotnet launcher the process path is dotnet itself, which needs the assembly's
        // path as its first argument. Callers must therefore add their own options after this
        // method returns.
        var exe = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(exe);
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(ProofCommand).Assembly.Location);
        return start;
    }
}
