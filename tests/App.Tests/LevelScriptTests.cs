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
}
