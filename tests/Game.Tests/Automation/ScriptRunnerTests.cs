/*
 * Runs whole automation scripts against a small UI scene and checks their exit code, output and
 * effects. Run builds a runtime, registers two scenes, loads the first, attaches a ScriptRunner
 * and steps frames until the script finishes; each test then inspects the runtime, the runner and
 * the captured output. The caller owns the returned runtime and disposes it. Values written by
 * "set pref" and "set static" go to static stores, not to the runner.
 */
using BusGame;
using BusGame.Automation;
using Engine.Core;
using Engine.UI;

namespace Game.Tests.Automation;

public class ScriptRunnerTests
{
    /// <summary>
    /// Makes clicks visible to scripts: each one rewrites the label, so "expect text Count" can
    /// tell how many arrived. Label must be set before the first click.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public Text? Label;
        public int Clicks;
        public void Add() { Clicks++; Label!.Value = "clicks " + Clicks; }
    }

    /// <summary>A tiny scene: a canvas with a button that counts its clicks into a label, and a hidden panel.</summary>
    private static (GameRuntime Rt, ScriptRunner Runner, StringWriter Output) Run(string script, Action<ScriptRunner>? setup = null)
    {
        var rt = new GameRuntime(new RuntimeOptions { RethrowHookExceptions = true });
        UiSystem.Install(rt);
        rt.Scenes.Register(0, "Test", _ =>
        {
            var canvas = UiBuilder.Canvas("Canvas");
            var label = UiBuilder.Label(canvas.Owner, "Count", "clicks 0", 24, AnchorPreset.Top, new(0, -20), new(300, 40));
            var counter = canvas.Owner.Add<Counter>();
            counter.Label = label;
            var button = UiBuilder.Button(canvas.Owner, "Add", "ADD", null, AnchorPreset.Center, new(0, 0), new(200, 60));
            button.OnClick.Bind(counter.Add);
            // Starts inactive and nothing here shows it, so scripts can count on a click on it
            // failing and a wait for it timing out.
            UiBuilder.Panel(canvas.Owner, "Hidden", AnchorPreset.Center, new(0, 200), new(100, 100)).Owner.SetActive(false);
        });
        // A second scene for "load" and "waitscene" to switch to.
        rt.Scenes.Register(1, "Other", _ => SceneObject.Create("elsewhere"));
        var output = new StringWriter();
        var runner = new ScriptRunner(ScriptParser.Parse(script), "t.txt") { Output = output };
        // The setup runs before the runner is attached, so the value sources it sets are there for
        // the first command.
        setup?.Invoke(runner);
        rt.Scenes.Load("Test");
        // One frame of zero length after the load, so the scene is up before the script starts.
        rt.Frame(0);
        GameAutomation.Attach(rt, runner);
        // The result of RunUntil is not checked: a script still unfinished after 30 seconds comes
        // back as it is, and the caller's assertions have to catch it.
        rt.RunUntil(() => runner.Finished, 30f);
        return (rt, runner, output);
    }

    [Fact]
    public void PassingScriptClicksThroughTheUiAndExitsZero()
    {
        // The bare name and the full path reach the same button, which is why the label ends at
        // "clicks 2". "Hidden" is found as well although it is inactive.
        var (rt, runner, _) = Run("""
            click Add
            click Canvas/Add
            wait 0.1
            expect text Count "clicks 2"
            expect active Hidden false
            expect active Add true
            set pref Speed 2.5
            expect pref Speed 2.5
            set static LevelID 4
            expect static LevelID 4
            load Other
            waitscene Other 2
            expect scene Other
            """);
        using var _ = rt;
        Assert.True(runner.Finished);
        Assert.Equal(0, runner.ExitCode);
        Assert.Equal(2.5f, Prefs.GetFloat("Speed"));
    }

    [Theory]
    [InlineData("click Add\nexpect text Count \"clicks 5\"", 2, "it is \"clicks 1\"")]
    [InlineData("wait 0.1\nclick Hidden", 2, "is not active")]
    [InlineData("click Nowhere", 1, "no object 'Nowhere'")]
    [InlineData("expect scene Other", 1, "the active scene is 'Test'")]
    [InlineData("waitfor Hidden 0.5", 1, "timed out")]
    [InlineData("expect pref Missing 1", 1, "it is absent")]
    public void AFailureStopsTheScriptWithOneLineNamingItsLine(string script, int line, string message)
    {
        var (rt, runner, output) = Run(script);
        using var _ = rt;
        Assert.True(runner.Failed);
        Assert.Equal(1, runner.ExitCode);
        var text = output.ToString().Trim();
        // Trim drops the final line break, so this proves that a failure prints exactly one line.
        Assert.Single(text.Split('\n'));
        Assert.StartsWith($"t.txt:{line}:", text);
        Assert.Contains(message, text);
    }

    /// <summary>A game state and an analytics log standing in for a run's.</summary>
    private static void FakeGame(ScriptRunner r)
    {
        // Extra answers "expect game" by key and AnalyticsEvents answers "expect event" by the
        // "event" field. Both are functions, so the runner can ask for current values.
        r.Extra = () => new System.Text.Json.Nodes.JsonObject { ["speed"] = 5.5f, ["bus"] = "Bus_0" };
        r.AnalyticsEvents = () => [new System.Text.Json.Nodes.JsonObject { ["event"] = "Max_Inter_Show" }];
    }

    [Fact]
    public void GameValuesAndAnalyticsEventsCanBeExpected()
    {
        // With speed at 5.5, a value without an operator means equality. A name without * must
        // match in full, so "Max_Inter" does not match the logged "Max_Inter_Show" and the noevent
        // line passes.
        var (rt, runner, output) = Run("""
            expect game speed > 5
            expect game speed <= 5.5
            expect game speed 5.5
            expect game bus Bus_0
            expect event Max_Inter_Show
            expect event Max_*
            expect noevent Admob_*
            expect noevent Max_Inter
            """, FakeGame);
        using var _ = rt;
        Assert.Equal(0, runner.ExitCode);
        Assert.Equal("", output.ToString());
    }

    /// <summary>
    /// An absent key fails with its own message and is not compared as zero or empty.
    /// </summary>
    [Theory]
    [InlineData("expect game speed < 5", "expected game speed < 5, it is 5.5")]
    [InlineData("expect game lane 2", "no value 'lane'")]
    [InlineData("expect event Admob_*", "none was sent")]
    [InlineData("expect noevent Max_*", "'Max_Inter_Show' was sent")]
    public void AGameValueOrEventThatIsNotThereFails(string line, string message)
    {
        var (rt, runner, output) = Run(line, FakeGame);
        using var _ = rt;
        Assert.Equal(1, runner.ExitCode);
        Assert.Contains(message, output.ToString());
    }

    [Fact]
    public void DumpWritesScenesStoredValuesStaticsAndUi()
    {
        // The path is quoted in the script so that a folder name with spaces stays one argument.
        var file = Path.Combine(TestGame.TempFolder(), "dump.json");
        var (rt, runner, _) = Run($"set pref Cash 7\ndump \"{file}\"");
        using var _ = rt;
        Assert.Equal(0, runner.ExitCode);
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
        Assert.Equal("Test", (string?)json["scene"]);
        Assert.Equal(7, (int)json["prefs"]!["Cash"]!);
        Assert.NotNull(json["static"]!["LevelID"]);
        // The script clicks nothing, so the label is dumped with its starting text.
        Assert.Contains(json["ui"]!.AsArray(), n => (string?)n!["path"] == "Canvas/Count" && (string?)n["text"] == "clicks 0");
    }
}
