using BusGame;
using BusGame.Content;

namespace Game.Tests.LevelScripts;

/// <summary>The inspection-post runs of the later career: their posts and allowances, and the drop refusing a run that missed a post.</summary>
public class InspectionRunLevelTests
{
    [Theory]
    [InlineData(13, 4, 0)]
    [InlineData(17, 3, 3)]
    public void EachPostIsACheckpointAndTheDropRefusesARunThatMissedOne(int index, int posts, int hitsAllowed)
    {
        using var run = new LevelRun(level: index);
        var level = run.Manager.CurrentLevel!.Get<Level11>()!;
        Assert.Equal(posts, StaticVariables.totalCheckPoints);
        Assert.Equal(posts, run.Manager.CurrentLevel.GetAllInChildren<BarrierTrigger>(includeInactive: true).Count(b => b.InspectBarrier));
        Assert.Equal(hitsAllowed, StaticVariables.TotalHitsAllowed);
        Assert.Equal(hitsAllowed > 0, run.Ui.HitCounterPanel!.ActiveSelf);
        Assert.True(run.Ui.CheckPointPanel!.ActiveSelf);

        StaticVariables.currentCheckPoints = posts - 1;
        level.OnLevelComplete();
        Assert.True(run.RunUntil(() => run.Failed, 5f));
        Assert.Equal(FailReasons.CheckPointMissed, run.Ui.FailReasonTxt!.Value);
    }
}
