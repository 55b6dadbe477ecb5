using BusGame.Content;

namespace Levels.Tests;

/// <summary>Town traffic slows the bus as traffic does, but never holds it at a junction for good.</summary>
public class TrafficProofs
{
    /// <summary>
    /// The first route through the town's traffic and lights, with the quick bus and the slow one: won with
    /// at least half a minute of its four left (without traffic it takes 140 to 180 s, in traffic mostly 155
    /// to 180, a red light more now and then). Cars and the bus that each waited for the other at a junction
    /// once cost it most of its margin.
    /// </summary>
    [Fact]
    public async Task TheFirstRouteInTrafficEndsWellInsideItsTime()
    {
        var data = CareerLevels.Data(0)!;
        var limit = data.Minutes * 60 + data.Seconds;
        var results = await ProofRunner.PlayAll(ProofRunner.Cases(0, [0], seeds: [1, 2, 3], buses: [0, 4]));
        ProofRunner.AssertAllWon(results);
        Assert.True(results.All(r => r.Seconds <= limit - 30f), $"less than 30 s of {limit} s left:\n" + ProofRunner.Table(results));
    }
}
