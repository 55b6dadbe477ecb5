using BusGame.Automation;

namespace Levels.Tests;

/// <summary>The autopilot wins every career level that has its own script.</summary>
public class CareerProofs
{
    /// <summary>Career levels (as the player numbers them) with their own scripts.</summary>
    public const int Scripted = 1;

    [Fact]
    public async Task TheAutopilotWinsEveryScriptedCareerLevel()
    {
        var results = await ProofRunner.PlayAll(ProofRunner.Cases(0, Enumerable.Range(0, Scripted)));
        ProofRunner.AssertAllWon(results);
        // The completion panel awards at least the first star.
        Assert.All(results, r => Assert.InRange(r.Stars, 1, 3));
    }
}
