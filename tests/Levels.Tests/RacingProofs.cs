using BusGame.Automation;

namespace Levels.Tests;

/// <summary>The autopilot wins every night race: the first eight on the first bus, the faster races on the fastest bus.</summary>
public class RacingProofs
{
    /// <summary>Races (0-based) from which the rivals are quicker than the first bus can go and the proof takes the fastest bus.</summary>
    public const int FastBusFrom = 8, FastestBus = 9, Races = 20;

    [Fact]
    public async Task TheAutopilotWinsEveryRace()
    {
        var cases = ProofRunner.Cases(4, Enumerable.Range(0, FastBusFrom));
        cases.AddRange(ProofRunner.Cases(4, Enumerable.Range(FastBusFrom, Races - FastBusFrom), buses: [FastestBus]));
        var results = await ProofRunner.PlayAll(cases);
        ProofRunner.AssertAllWon(results);
        Assert.All(results, r => Assert.InRange(r.Stars, 1, 3));
    }
}
