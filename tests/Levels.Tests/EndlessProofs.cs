using BusGame;
using BusGame.Automation;

namespace Levels.Tests;

/// <summary>The endless modes played by the autopilot: routes driven in the open world, coins collected in the free drive.</summary>
public class EndlessProofs
{
    [Fact]
    public async Task TheAutopilotDrivesFiveOpenWorldRoutesInARowEachPayingItsReward()
    {
        var results = await ProofRunner.PlayAll(ProofRunner.Cases(3, [0]));
        ProofRunner.AssertAllWon(results);
        Assert.All(results, r =>
        {
            // "n routes, cash +c": route k pays 300 + 50 k and 25 for each of its 3 or 4 happy passengers.
            var (routes, cash) = Counted(r.Detail, "routes");
            Assert.True(routes >= LevelProof.OpenWorldRoutes, r.Detail);
            var least = Enumerable.Range(1, routes).Sum(k => 300 + 50 * k + 3 * 25);
            Assert.InRange(cash, least, least + routes * 25);
        });
    }

    [Fact]
    public async Task TheAutopilotCollectsTwentyCoinsInTheFreeDriveForTwentyFiveEach()
    {
        var results = await ProofRunner.PlayAll(ProofRunner.Cases(2, [0]));
        ProofRunner.AssertAllWon(results);
        Assert.All(results, r =>
        {
            // "n coins, cash +c": at least the goal, and every one of them paid.
            var (coins, cash) = Counted(r.Detail, "coins");
            Assert.True(coins >= LevelProof.FreeDriveCoins, r.Detail);
            Assert.Equal(coins * BusTrigger.CoinCash, cash);
        });
    }

    /// <summary>Reads a proof's "n things, cash +c".</summary>
    private static (int Count, int Cash) Counted(string detail, string things)
    {
        var m = System.Text.RegularExpressions.Regex.Match(detail, @"^(\d+) " + things + @", cash \+(\d+)$");
        Assert.True(m.Success, detail);
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }
}
