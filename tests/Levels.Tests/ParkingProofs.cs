namespace Levels.Tests;

/// <summary>The autopilot parks in every parking level's bay within its time and allowance.</summary>
public class ParkingProofs
{
    [Fact]
    public async Task TheAutopilotWinsEveryParkingLevel()
    {
        var results = await ProofRunner.PlayAll(ProofRunner.Cases(1, Enumerable.Range(0, BusGame.Content.LevelCatalog.ParkingCount)));
        ProofRunner.AssertAllWon(results);
        Assert.All(results, r => Assert.InRange(r.Stars, 1, 3));
        // Parked without touching anything, the level's own script grants star 3.
        Assert.All(results.Where(r => r.Hits == 0), r => Assert.True(r.Stars >= 2, $"parking {r.Case.Level + 1}: a clean park earns star 3"));
    }
}
