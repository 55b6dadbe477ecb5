/*
 * Launches the game as a child process with bad options, bad script lines, failing commands and
 * ordinary endings, and checks the exit code together with the text it printed. Each theory takes
 * its rows from a static data member, starts one process per row through GameProcess.Run and hands
 * the outcome to NoStackTrace. Parse errors are looked for on standard error, failures of a
 * running command on standard output. The last test starts no process: it calls the program's
 * guard directly with a delegate that throws.
 */
namespace App.Tests;

/// <summary>Every way a launch can end has its own exit code and one clear line, never a stack trace.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Written out here instead of read from the program, so a code that changes there makes these
    /// tests fail.
    /// </summary>
    private const int Finished = 0, Failed = 1, ParseError = 2, BadOption = 4, Crash = 5, QuitByPlayer = 6;

    /// <summary>
    /// .NET starts the lines of a stack trace with three spaces and "at". Both streams are joined,
    /// so a trace on either one fails the test.
    /// </summary>
    private static void NoStackTrace(GameProcess.Outcome o) => Assert.DoesNotContain("   at ", o.Errors + o.Output);

    /// <summary>
    /// Each row holds a label, the arguments, and the option name the error must mention. It is a
    /// method because the first row needs a real file on disk.
    /// </summary>
    public static TheoryData<string, string[], string> BadOptions()
    {
        var file = Path.Combine(GameProcess.TempFolder(), "a-file");
        // Empty is enough: a folder cannot be created at a path that a file already holds.
        File.WriteAllText(file, "");
        return new()
        {
            { "data folder is a file", ["--headless", "--data-dir", file], "--data-dir" },
            { "data folder under /proc", ["--headless", "--data-dir", "/proc/self/busgame-data"], "--data-dir" },
            { "empty data folder", ["--headless", "--data-dir", ""], "--data-dir" },
            { "negative seconds", ["--headless", "--seconds", "-1"], "--seconds" },
            { "seconds not a number", ["--headless", "--seconds", "NaN"], "--seconds" },
            { "unknown option", ["--headless", "--fly"], "--fly" },
            { "unknown benchmark", ["--bench", "warp"], "--bench" },
            { "no jobs", ["--prove", "career:1", "--jobs", "0"], "--jobs" },
            { "no monkey events", ["--headless", "--monkey", "0"], "--monkey" },
            { "empty recording name", ["--headless", "--seconds", "1", "--record", ""], "--record" },
            { "monkey with a script", ["--headless", "--monkey", "5", "--script", GameProcess.Script("wait 1")], "--monkey" },
        };
    }

    [Theory]
    [MemberData(nameof(BadOptions))]
    public async Task A_bad_option_is_one_clear_line_and_its_own_exit_code(string why, string[] args, string named)
    {
        // The label only tells the rows apart in the test report; the discard marks it as used.
        _ = why;
        var o = await GameProcess.Run(args);
        // Assert.True with the whole outcome as its message shows both streams on failure, where
        // comparing the codes alone would show two numbers.
        Assert.True(o.Code == BadOption, o.ToString());
        Assert.Contains(named, o.Errors);
        NoStackTrace(o);
    }

    /// <summary>
    /// Script line and part of the expected message. NaN and Infinity are refused as numbers, -1 as
    /// a length of time, and 1e9 is a finite number but outside the accepted time scales.
    /// </summary>
    public static TheoryData<string, string> BadScriptNumbers => new()
    {
        { "wait -1", "is not a number of seconds" },
        { "wait NaN", "is not a number" },
        { "timescale NaN", "is not a number" },
        { "timescale 1e9", "is not a time scale" },
        { "hold Throttle Infinity", "is not a number" },
        { "key Up -2", "is not a number of seconds" },
        { "waitscene Menu -5", "is not a number of seconds" },
        { "drag Wheel NaN 0 1", "is not a number" },
    };

    [Theory]
    [MemberData(nameof(BadScriptNumbers))]
    public async Task A_script_number_that_is_not_finite_or_negative_is_a_parse_error(string line, string message)
    {
        var o = await GameProcess.Run(["--headless", "--script", GameProcess.Script("wait 0.1", line)]);
        Assert.True(o.Code == ParseError, o.ToString());
        Assert.Contains("test.txt:2:", o.Errors);
        Assert.Contains(message, o.Errors);
        NoStackTrace(o);
    }

    /// <summary>
    /// These lines pass the parser and fail only when carried out, hence exit code 1 and not 2. The
    /// two dump paths cannot be written: one is a folder, the other lies in a missing folder under
    /// /proc.
    /// </summary>
    public static TheoryData<string, string> FailingCommands => new()
    {
        { "set pref MusicVolPrefs NaN", "not a valid number" },
        { "set pref MusicVolPrefs Infinity:float", "not a valid number" },
        { "set static LevelCashReward NaN", "not a valid number" },
        { "dump /tmp", "cannot write the dump" },
        { "dump /proc/self/no/such/dump.json", "cannot write the dump" },
        { "expect scene Nowhere", "expected scene" },
    };

    [Theory]
    [MemberData(nameof(FailingCommands))]
    public async Task A_command_that_cannot_be_done_is_a_failure_line_not_a_crash(string line, string message)
    {
        var data = GameProcess.TempFolder();
        var o = await GameProcess.Run(["--headless", "--data-dir", data, "--script", GameProcess.Script("waitscene Menu", line, "dump " + Path.Combine(data, "after.json"))]);
        Assert.True(o.Code == Failed, o.ToString());
        Assert.Contains("test.txt:2:", o.Output);
        Assert.Contains(message, o.Output);
        NoStackTrace(o);
    }

    [Fact]
    public async Task A_finished_script_a_quit_by_the_player_and_a_script_out_of_time_each_have_their_code()
    {
        // All four processes are started before the first await, so they run side by side and the
        // test lasts about as long as the slowest.
        var finished = GameProcess.Run(["--headless", "--script", GameProcess.Script("waitscene Menu", "expect scene Menu")]);
        // The last line would print "never" if the game kept running the script after the exit
        // dialog was confirmed.
        var quit = GameProcess.Run(["--headless", "--data-dir", GameProcess.TempFolder(), "--script", GameProcess.Script(
            "waitscene Menu", "wait 0.5", "click OnExitPressed", "wait 1", "click OnExitPanel_OKPressed", "wait 5", "echo never")]);
        // The script needs 10 s but the run is allowed 2, so it ends as a failure, code 1.
        var late = GameProcess.Run(["--headless", "--seconds", "2", "--script", GameProcess.Script("wait 10")]);
        // Expected to end with the parse error code 2, not the bad option code 4.
        var proveList = GameProcess.Run(["--headless", "--prove", "career:99"]);

        var f = await finished;
        Assert.True(f.Code == Finished, f.ToString());
        var q = await quit;
        Assert.True(q.Code == QuitByPlayer, q.ToString());
        Assert.Contains("the player quit", q.Errors);
        Assert.DoesNotContain("never", q.Output);
        var l = await late;
        Assert.True(l.Code == Failed, l.ToString());
        Assert.Contains("did not finish within 2 s", l.Errors);
        var p = await proveList;
        Assert.True(p.Code == ParseError, p.ToString());
    }

    [Fact]
    public void An_unexpected_error_is_told_in_full_and_exits_as_a_crash()
    {
        var errors = new StringWriter();
        var code = BusGame.App.Program.Guarded(() => throw new InvalidOperationException("the depot caught fire"), errors);
        Assert.Equal(Crash, code);
        // Only the start is compared, and NoStackTrace is not applied: in a crash, more text may
        // follow the message.
        Assert.StartsWith("crash: System.InvalidOperationException: the depot caught fire", errors.ToString());
    }
}
