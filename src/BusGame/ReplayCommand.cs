/*
 * Checks a recorded session, builds a headless game from its header and steps it with the recorded
 * frame times until no frame is left. The stored values are put back and the replayer is added
 * before the boot, so the game already starts from the recorded state. The end state is then
 * compared with the recorded one, and the exit code tells a match, a difference or an unreadable
 * file apart.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using BusGame.Automation;
using Engine.Core;

namespace BusGame.App;

/// <summary>
/// --replay FILE: starts the game as the recording did (seed, screen, stored values), feeds it the recorded
/// frames' inputs headless and compares where it ends with the recorded end state, bit for bit.
/// </summary>
public static class ReplayCommand
{
    public static int Run(FileInfo file, TextWriter output)
    {
        JsonObject recording;
        try
        {
            // The JSON literal null parses to a null node, hence the explicit throw; an array or a
            // plain value makes AsObject throw InvalidOperationException, which the filter below
            // also catches.
            recording = JsonNode.Parse(File.ReadAllText(file.FullName))?.AsObject() ?? throw new JsonException("not a JSON object");
            if (recording["version"]?.GetValue<int>() != InputRecording.Version || recording["frames"] is not JsonArray || recording["end"] is not JsonObject)
                throw new JsonException($"not a version {InputRecording.Version} recording with frames and an end state");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            Console.Error.WriteLine($"--replay {file.Name}: cannot be read as a recording ({e.Message}).");
            return ExitCodes.ParseError;
        }
        // The size is used only when it has exactly two entries, with fractions cut off, so 1280.5
        // becomes 1280. Otherwise the game keeps its own default. A missing seed becomes 1.
        var screen = recording["screen"]?.AsArray();
        var options = new GameOptions
        {
            Seed = recording["seed"]?.GetValue<int>() ?? 1,
            DataFolder = null,
            Headless = true,
            ScreenSize = screen is { Count: 2 } ? ((int)screen[0]!.GetValue<float>(), (int)screen[1]!.GetValue<float>()) : null,
        };
        using var rt = GameHost.Create(options);
        InputRecording.RestoreStoredValues(recording["prefs"] as JsonObject ?? new JsonObject());
        var runner = new ScriptRunner([], file.Name) { Output = output };
        GameAutomation.Attach(rt, runner);
        // The replayer supplies both the inputs and the length of each frame; the loop below ends
        // when it has no next length to give.
        var replayer = new InputReplayer(rt, recording, runner);
        rt.AddSystem(replayer);
        GameHost.Boot(rt);
        var took = System.Diagnostics.Stopwatch.StartNew();
        while (replayer.NextFrameSeconds is { } dt) rt.Frame(dt);

        var differences = InputRecording.Differences(recording["end"]!.AsObject(), InputRecording.EndState(rt));
        if (differences.Count == 0)
        {
            output.WriteLine($"replay {file.Name}: {replayer.FrameCount} frames in {took.Elapsed.TotalSeconds:0.0} s; the end state matches the recording (stored values, cross-scene fields, scene and bus pose).");
            return ExitCodes.Finished;
        }
        output.WriteLine($"replay {file.Name}: {replayer.FrameCount} frames; {differences.Count} values differ from the recording:");
        // A run that drifts early can differ in many values, so 40 are listed while the line above
        // gives the full count.
        foreach (var d in differences.Take(40)) output.WriteLine("  " + d);
        return ExitCodes.Failed;
    }
}
