using System.Diagnostics;
using BusGame.Automation;
using Engine.Core;

namespace BusGame.App;

/// <summary>
/// --monkey N --seed S: the random-input exerciser, headless or in the window. Prints one summary line
/// (events by kind, frames per scene, faults, the watchdog's proofs of the way back) and, on a fault, the seed,
/// the event's number and the last events before it.
/// </summary>
public static class MonkeyCommand
{
    public static Monkey Attach(GameRuntime rt, int events, int seed)
    {
        var monkey = new Monkey(events, seed);
        rt.AddSystem(monkey);
        Log.Written += monkey.OnLog;
        return monkey;
    }

    public static int RunHeadless(GameOptions options, int events)
    {
        options.RethrowHookExceptions = true;
        var took = Stopwatch.StartNew();
        var monkey = new Monkey(events, options.Seed);
        Log.Written += monkey.OnLog;
        GameRuntime? rt = null;
        try
        {
            // The Exit dialog ends the launch as a player would; the player then starts the game again and
            // the events go on in the new launch (with --data-dir, from what the last one stored).
            while (true)
            {
                rt?.Dispose();
                rt = GameHost.Create(options);
                rt.AddSystem(monkey);
                monkey.NewLaunch();
                GameHost.Boot(rt);
                while (!monkey.Finished && !rt.QuitRequested) rt.Frame(GameRuntime.DefaultFrame);
                if (monkey.Finished) break;
                monkey.Relaunches++;
            }
        }
        catch (Exception e)
        {
            monkey.Fail($"exception: {e}");
        }
        finally
        {
            Log.Written -= monkey.OnLog;
        }
        using (rt) return Report(monkey, rt!, took.Elapsed, options.DataFolder);
    }

    public const string FaultDump = "monkey-fault.json";

    public static int Report(Monkey monkey, GameRuntime rt, TimeSpan took, string? dataFolder)
    {
        if (!monkey.Failed && !monkey.Finished)
            monkey.Fail(rt.QuitRequested ? "the game quit" : "the run stopped before the last event");
        Console.WriteLine(monkey.Summary(took));
        if (!monkey.Failed) return ExitCodes.Finished;
        Console.WriteLine(monkey.FailureMessage);
        {
            // The state at the fault, as a script's dump writes it: scenes, stored values, fields, live UI.
            try
            {
                var dump = new ScriptRunner([], "monkey") { Ui = new UiAutomation(rt), Extra = () => GameAutomation.GameState(rt) }.BuildDump(rt);
                var path = Path.Combine(dataFolder ?? Path.GetTempPath(), FaultDump);
                File.WriteAllText(path, dump.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
                Console.WriteLine($"The state at the fault is in {path}.");
            }
            catch (Exception e)
            {
                Console.WriteLine($"The state at the fault could not be written ({e.Message}).");
            }
        }
        return ExitCodes.Failed;
    }
}
