using System.Diagnostics;
using System.Globalization;
using System.Text;
using BusGame.Automation;

namespace Levels.Tests;

/// <summary>
/// Plays levels with the autopilot in child processes of the game (its run state lives in static fields, so
/// one process plays one level), as many at once as the machine has cores, shared by every test class.
/// </summary>
internal static class ProofRunner
{
    private static readonly SemaphoreSlim Slots = new(Math.Max(1, Environment.ProcessorCount - 1));

    /// <summary>Seeds every level is played with: 1, or the list in BUSGAME_PROOF_SEEDS (for example "1,2,3").</summary>
    public static IReadOnlyList<int> Seeds => FromEnvironment("BUSGAME_PROOF_SEEDS", [1]);

    /// <summary>Buses every level is played with: 0, or the list in BUSGAME_PROOF_BUSES (for example "0,4").</summary>
    public static IReadOnlyList<int> Buses => FromEnvironment("BUSGAME_PROOF_BUSES", [0]);

    /// <summary>Every level of <paramref name="levels"/> (0-based) of the mode, with each seed and bus.</summary>
    public static List<ProofCase> Cases(int mode, IEnumerable<int> levels, IReadOnlyList<int>? seeds = null, IReadOnlyList<int>? buses = null)
    {
        var list = new List<ProofCase>();
        foreach (var level in levels)
            foreach (var seed in seeds ?? Seeds)
                foreach (var bus in buses ?? Buses)
                    list.Add(new ProofCase(mode, level, seed, bus));
        return list;
    }

    public static async Task<List<ProofResult>> PlayAll(IEnumerable<ProofCase> cases) =>
        (await Task.WhenAll(cases.Select(Play))).ToList();

    public static async Task<ProofResult> Play(ProofCase c)
    {
        await Slots.WaitAsync();
        try
        {
            return await Task.Run(() => PlayNow(c));
        }
        finally
        {
            Slots.Release();
        }
    }

    /// <summary>A table of the runs for a failure message.</summary>
    public static string Table(IEnumerable<ProofResult> results)
    {
        var sb = new StringBuilder("mode\tlevel\tseed\tbus\tresult\tseconds\tstars\thits\tdetail\n");
        foreach (var r in results) sb.AppendLine(r.ToLine());
        return sb.ToString();
    }

    /// <summary>Asserts that every run was won, listing every run when one was not.</summary>
    public static void AssertAllWon(IReadOnlyList<ProofResult> results)
    {
        Assert.NotEmpty(results);
        Assert.True(results.All(r => r.Won), "not every level was won:\n" + Table(results));
    }

    /// <summary>The whole career in order in one child launch: its output, its error output and its exit code.</summary>
    public static async Task<(string Output, string Error, int ExitCode)> PlayCareerInOrder(int seed, int bus)
    {
        await Slots.WaitAsync();
        try
        {
            return await Task.Run(() =>
            {
                using var p = Start("--prove", CareerInOrder.Spec, "--seeds", seed.ToString(CultureInfo.InvariantCulture), "--buses", bus.ToString(CultureInfo.InvariantCulture));
                var err = p.StandardError.ReadToEndAsync();
                var output = p.StandardOutput.ReadToEnd();
                if (!p.WaitForExit(TimeSpan.FromMinutes(15)))
                {
                    p.Kill(entireProcessTree: true);
                    return (output, "still running after 15 minutes", -1);
                }
                return (output, err.Result, p.ExitCode);
            });
        }
        finally
        {
            Slots.Release();
        }
    }

    private static Process Start(params string[] args)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "BusGame.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", game, "--headless" }.Concat(args)) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    private static ProofResult PlayNow(ProofCase c)
    {
        using var p = Start("--prove", $"{c.ModeName}:{c.Level + 1}", "--seeds",
            c.Seed.ToString(CultureInfo.InvariantCulture), "--buses", c.Bus.ToString(CultureInfo.InvariantCulture));
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        // A level that cannot finish in ten minutes of machine time is as good as stuck.
        if (!p.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            p.Kill(entireProcessTree: true);
            return new ProofResult(c, "timeout", 0f, 0, 0, "still running after 10 minutes");
        }
        foreach (var line in output.Split('\n'))
            if (ProofResult.Parse(line.TrimEnd('\r')) is { } r) return r;
        var why = err.Result.Split('\n').FirstOrDefault(l => l.Trim().Length > 0)?.Trim() ?? $"exit {p.ExitCode}";
        return new ProofResult(c, "crash", 0f, 0, 0, why);
    }

    private static IReadOnlyList<int> FromEnvironment(string name, int[] fallback)
    {
        var value = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrWhiteSpace(value) ? fallback : LevelProof.ParseInts(value);
    }
}
