using BusGame;
using BusGame.Content;

namespace Game.Tests.LevelScripts;

/// <summary>The career's coin run: its count, and its last coin ending the level once, in slow motion.</summary>
public class CoinRunLevelTests
{
    [Fact]
    public void TheLastCoinEndsTheRunOnceWithAHalfSpeedCheer()
    {
        using var run = new LevelRun(level: 20);
        var level = run.Manager.CurrentLevel!.Get<Level20>()!;
        var set = run.Manager.CurrentLevel.GetInChildren<CoinsInstantiater>()!;
        Assert.Equal(level.totalCoinsToPick, StaticVariables.TotalCoins);
        Assert.Equal(25, set.AllPositions.Count);
        Assert.All(set.AllPositions, p => Assert.Equal(1, p.ChildCount));
        Assert.True(run.Ui.CoinsCounterPanel!.ActiveSelf);

        level.OnLevelComplete();
        level.OnLevelComplete();
        Assert.True(run.RunUntil(() => run.Rt.Clock.TimeScale == 0.5f, 3f), "the cheer never slowed the game");
        Assert.True(run.RunUntil(() => run.Completed, 10f));
        Assert.Equal(1f, run.Rt.Clock.TimeScale);
        Assert.Equal(CareerLevels.Level20Data.CompleteText, run.Ui.LvlCompText!.Value);
        // A coin after the end changes nothing.
        level.OnLevelComplete();
        run.RunFor(2f);
        Assert.Equal(1f, run.Rt.Clock.TimeScale);
    }
}
