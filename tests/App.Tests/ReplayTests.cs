/*
 * Records a scripted headless run to a JSON file, replays it in a second process and expects the
 * same end state, then replays an edited copy and expects a reported difference. A second test
 * feeds in files that are not recordings. Exit codes tell the cases apart: 0 for a match, 1 for a
 * mismatch, 2 for a file that cannot be read.
 */
using System.Text.Json.Nodes;

namespace App.Tests;

public class ReplayTests
{
    [Fact]
    public async Task A_recorded_level_one_run_with_the_autopilot_replays_to_the_same_end_and_a_changed_input_does_not()
    {
        var folder = GameProcess.TempFolder();
        var recording = Path.Combine(folder, "level1.json");
        // The closing expect makes the recording run itself fail unless LevelsPrefs reads 2, so a
        // run that got nowhere is not used for the replay.
        var script = GameProcess.Script(
            "waitscene Menu 20", "set static ModeID 0", "set static LevelID 0", "set static BusID 0",
            "load GamePlay", "waitscene GamePlay 20", "bot on", "wait 200", "expect pref LevelsPrefs 2");
        // The data folder is new, so no earlier progress can satisfy that expect.
        var recorded = await GameProcess.Run(["--headless", "--data-dir", Path.Combine(folder, "data"), "--script", script, "--record", recording], TimeSpan.FromMinutes(4));
        Assert.True(recorded.Code == 0, recorded.ToString());

        var replayed = await GameProcess.Run(["--replay", recording], TimeSpan.FromMinutes(4));
        Assert.True(replayed.Code == 0, replayed.ToString());
        Assert.Contains("the end state matches the recording", replayed.Output);

        // The same run with the autopilot's throttle held at half: the replay must notice.
        var file = JsonNode.Parse(File.ReadAllText(recording))!.AsObject();
        // Frames without a drive array stay as they are. The new value is a JSON string, not a
        // number.
        foreach (var frame in file["frames"]!.AsArray())
            if (frame!["drive"] is JsonArray drive) drive[1] = "0.5";
        var changed = Path.Combine(folder, "changed.json");
        File.WriteAllText(changed, file.ToJsonString());
        var differs = await GameProcess.Run(["--replay", changed], TimeSpan.FromMinutes(4));
        Assert.True(differs.Code == 1, differs.ToString());
        // Exit code 1 alone could come from another failure; this line shows that the replay
        // compared the bus position.
        Assert.Contains("bus.position: recorded", differs.Output);
    }

    /// <summary>
    /// Three ways to be wrong: broken JSON, a valid object without frames, and valid JSON whose
    /// root is a list.
    /// </summary>
    [Theory]
    [InlineData("not json", "{")]
    [InlineData("no frames", "{\"version\":1,\"seed\":1}")]
    [InlineData("a list", "[1,2]")]
    public async Task A_file_that_is_no_recording_is_one_line_and_the_parse_error_code(string why, string text)
    {
        _ = why;
        var path = Path.Combine(GameProcess.TempFolder(), "bad.json");
        File.WriteAllText(path, text);
        var o = await GameProcess.Run(["--replay", path]);
        Assert.True(o.Code == 2, o.ToString());
        Assert.Contains("cannot be read as a recording", o.Errors);
        Assert.DoesNotContain("   at ", o.Errors + o.Output);
    }
}
