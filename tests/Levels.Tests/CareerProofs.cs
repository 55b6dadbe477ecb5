using BusGame.Automation;

namespace Levels.Tests;

/// <summary>The autopilot wins every career level that has its own script.</summary>
public class CareerProofs
{
    /// <summary>Career levels (0-based) with their own scripts.</summary>
    public static readonly int[] Scripted =
        [.. Enumerable.Range(0, BusGame.Content.LevelCatalog.CareerCount).Where(i => BusGame.Content.CareerLevels.For(i) is not null)];

    [Fact]
    public async Task TheAutopilotWinsEveryScriptedCareerLevel()
    {
        var results = await ProofRunner.PlayAll(ProofRunner.Cases(0, Scripted));
        ProofRunner.AssertAllWon(results);
        // The completion panel awards at least the first star.
        Assert.All(results, r => Assert.InRange(r.Stars, 1, 3));
    }
}
