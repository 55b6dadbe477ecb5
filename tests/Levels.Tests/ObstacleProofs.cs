namespace Levels.Tests;

/// <summary>The autopilot threads every obstacle level to both stops within its time and allowance.</summary>
public class ObstacleProofs
{
    [Fact]
    public async Task TheAutopilotWinsEveryObstacleLevel()
    {
        var results = await ProofRunner.PlayAll(ProofRunner.Cases(5, Enumerable.Range(0, BusGame.Content.LevelCatalog.ObstacleCount)));
        ProofRunner.AssertAllWon(results);
        Assert.All(results, r => Assert.InRange(r.Stars, 1, 3));
        Assert.All(results, r => Assert.True(r.Hits < BusGame.Content.ObstacleCourses.All[r.Case.Level].HitsAllowed));
    }
}
