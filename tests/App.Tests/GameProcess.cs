/*
 * Starts BusGame.dll from the test output folder in a child process, waits for it to end or for
 * the time limit, and returns the exit code and both output streams as an Outcome. TempFolder and
 * Script prepare the files that the arguments point to, in a new folder per call, so runs side by
 * side do not share them.
 */
using System.Diagnostics;

namespace App.Tests;

/// <summary>Runs the game's executable as a player or a script would, and reads how it ended.</summary>
internal static class GameProcess
{
    /// <summary>
    /// Code is -1 when the process was killed at the time limit.
    /// </summary>
    public sealed record Outcome(int Code, string Output, string Errors)
    {
        public override string ToString() => $"exit {Code}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
    }

    public static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "busgame-app-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static async Task<Outcome> Run(IEnumerable<string> args, TimeSpan? timeout = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "BusGame.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Arguments go in one by one, without a shell or hand-made quoting, so an empty string or
        // a path with spaces arrives as a single argument.
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(game);
        foreach (var a in args) start.ArgumentList.Add(a);
        // No window may open in a test, whatever the machine has.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        // Applied after the removals above, so a caller's values win.
        if (environment is not null)
            foreach (var (k, v) in environment) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(timeout ?? TimeSpan.FromMinutes(3));
        try
        {
            await p.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            // Child processes go too, since one left alive could hold the pipes open and the reads
            // below would not finish.
            p.Kill(entireProcessTree: true);
            return new Outcome(-1, await output, await errors + "\n(killed: still running at the time limit)");
        }
        return new Outcome(p.ExitCode, await output, await errors);
    }

    /// <summary>A script file with these lines, in a fresh folder.</summary>
    public static string Script(params string[] lines)
    {
        // The name is fixed because tests look for "test.txt:2:" in the messages.
        var path = Path.Combine(TempFolder(), "test.txt");
        File.WriteAllLines(path, lines);
        return path;
    }
}
