using BusGame;
using BusGame.Automation;

namespace Levels.Tests;

/// <summary>The endless modes played by the autopilot: coins collected in the free drive.</summary>
public class EndlessProofs
{
    [Fact]
    public async Task TheAutopilotCollectsTwentyCoinsInTheFreeDriveForTwentyFiveEach()
    {
        var results = await ProofRunner.PlayAll(ProofRunner.Cases(2, [0]));
        ProofRunner.AssertAllWon(results);
        Assert.All(results, r =>
        {
            // "n coins, cash +c": at least the goal, and every one of them paid.
            var m = System.Text.RegularExpressions.Regex.Match(r.Detail, @"^(\d+) coins, cash \+(\d+)$");
            Assert.True(m.Success, r.Detail);
            var coins = int.Parse(m.Groups[1].Value);
            Assert.True(coins >= LevelProof.FreeDriveCoins, r.Detail);
            Assert.Equal(coins * BusTrigger.CoinCash, int.Parse(m.Groups[2].Value));
        });
    }
}
