namespace App.Tests;

/// <summary>The shipped scripts that play a level to one of its endings.</summary>
public class LevelScriptTests
{
    private static string ShippedScript(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "scripts", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"scripts/{name} not found above {AppContext.BaseDirectory}");
    }

    [Fact]
    public async Task HittingTheConesUpToTheAllowanceFailsAParkingLevel()
    {
        var o = await GameProcess.Run(["--headless", "--data-dir", GameProcess.TempFolder(), "--script", ShippedScript("parking-hits.txt")]);
        Assert.True(o.Code == 0, o.ToString());
    }

    /// <summary>
    /// Career levels lost in their own ways by a player's inputs: each script plays a level to its fail panel and
    /// checks what the panel says (the autopilot drives the approach).
    /// </summary>
    public static readonly string[] CareerFailures =
    [
        "convoy-left.txt",     // out of the convoy past the countdown, the first time and a later time
        "speeding.txt",        // over the highway's limit
        "time-out.txt",        // the coin run's clock
        "police-stop.txt",     // knocks on an inspection post's barricades up to the allowance
        "checkpoint-missed.txt", // round an inspection post by side streets, then the drop
        "escort-red-light.txt",  // through a watched light on red behind the escorts
        "bridge-gap.txt",        // off the bridge deck where the parapet is down, into the river
        "tow-bridge-gap.txt",    // the same with a bus in tow, off the highway bridge
    ];

    [Fact]
    public async Task EachCareerFailureScriptReachesItsFailPanel()
    {
        // One game process per script, all at once: each is a few seconds of machine time.
        var runs = CareerFailures.Select(async name =>
            (name, outcome: await GameProcess.Run(["--headless", "--data-dir", GameProcess.TempFolder(), "--script", ShippedScript(name)])));
        var results = await Task.WhenAll(runs);
        var failed = results.Where(r => r.outcome.Code != 0).Select(r => $"== {r.name}\n{r.outcome}").ToList();
        Assert.True(failed.Count == 0, string.Join("\n", failed));
    }
}
