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

    /// <summary>
    /// One launch from a fresh store, through the menu: each level won unlocks the next, which the level panel
    /// then opens, to the last; at the end every level is stored done and the panel shows them all.
    /// </summary>
    [Fact]
    public async Task TheWholeCareerPlayedInOrderOpensEachNextLevelAndEndsWithEveryLevelDone()
    {
        var runs = ProofRunner.Seeds.SelectMany(seed => ProofRunner.Buses.Select(bus => ProofRunner.PlayCareerInOrder(seed, bus))).ToList();
        foreach (var (output, error, exit) in await Task.WhenAll(runs))
        {
            var levels = output.Split('\n').Select(l => ProofResult.Parse(l.TrimEnd('\r'))).OfType<ProofResult>().ToList();
            var summary = output.Split('\n').Select(l => CareerInOrder.ParseSummary(l.TrimEnd('\r'))).FirstOrDefault(s => s is not null);
            var why = $"exit {exit}\n{output}\n{error}";
            Assert.True(exit == 0, why);
            Assert.True(summary is { Complete: true }, why);
            Assert.Equal(Enumerable.Range(0, BusGame.Content.LevelCatalog.CareerCount), levels.Select(r => r.Case.Level));
            Assert.All(levels, r => { Assert.True(r.Won, why); Assert.InRange(r.Stars, 1, 3); });
        }
    }
}
