/*
 * Checks the career's checkpoint runs by comparing the static counters a loaded level has set with
 * the barriers and panels in its scene. Pick-up and drop are then played by calling the level's
 * own methods, with no driving. Setting currentCheckPoints one below the total before
 * OnLevelComplete brings on the missed-checkpoint failure, which is awaited because it may take
 * some frames.
 */
using BusGame;
using BusGame.Content;

namespace Game.Tests.LevelScripts;

/// <summary>The checkpoint runs of the later career: their posts and allowances, and the drop refusing a run that missed a checkpoint.</summary>
public class InspectionRunLevelTests
{
    /// <summary>
    /// Each row gives the level index, its number of posts and the hits it allows; an allowance of
    /// zero must also hide the hit counter.
    /// </summary>
    [Theory]
    [InlineData(13, 4, 0)]
    [InlineData(17, 3, 3)]
    [InlineData(18, 4, 2)]
    public void EachPostIsACheckpointAndTheDropRefusesARunThatMissedOne(int index, int posts, int hitsAllowed)
    {
        using var run = new LevelRun(level: index);
        var level = run.Manager.CurrentLevel!.Get<Level11>()!;
        Assert.Equal(posts, StaticVariables.totalCheckPoints);
        // Inactive barriers are searched too, so a post that is still switched off counts towards
        // the total.
        Assert.Equal(posts, run.Manager.CurrentLevel.GetAllInChildren<BarrierTrigger>(includeInactive: true).Count(b => b.InspectBarrier));
        Assert.Equal(hitsAllowed, StaticVariables.TotalHitsAllowed);
        Assert.Equal(hitsAllowed > 0, run.Ui.HitCounterPanel!.ActiveSelf);
        Assert.True(run.Ui.CheckPointPanel!.ActiveSelf);
        // Only the billboard run carries the billboard, and only it opens the drop with the pick-up.
        Assert.Equal(index == 18, run.Bus.Get<BusComponents>()!.AdvertisementBanner!.ActiveSelf);
        level.OnPickUpComplete();
        Assert.Equal(index == 18, run.Registry.BusStopController!.DropTrigger!.ActiveSelf);

        // One short of the total is the closest miss: with four posts the count is set to three.
        StaticVariables.currentCheckPoints = posts - 1;
        level.OnLevelComplete();
        Assert.True(run.RunUntil(() => run.Failed, 5f));
        Assert.Equal(FailReasons.CheckPointMissed, run.Ui.FailReasonTxt!.Value);
    }

    [Fact]
    public void TheHighwayRunShowsItsCheckpointsAndOpensTheDropOnlyAfterThePickUp()
    {
        using var run = new LevelRun(level: 16);
        var level = run.Manager.CurrentLevel!.Get<Level18>()!;
        var stops = run.Registry.BusStopController!;
        Assert.Equal(4, StaticVariables.totalCheckPoints);
        Assert.False(level.AfterPickUpCheckPoinInd!.ActiveSelf);
        Assert.False(stops.DropTrigger!.ActiveSelf);
        Assert.True(level.Limit.SpeedLimit < 17f);
        level.OnPickUpComplete();
        Assert.True(level.AfterPickUpCheckPoinInd.ActiveSelf);
        Assert.True(stops.DropTrigger.ActiveSelf);
        // Three of the four checkpoints, so the drop must end in failure and leave the third star
        // unearned.
        StaticVariables.currentCheckPoints = 3;
        level.OnLevelComplete();
        Assert.True(run.RunUntil(() => run.Failed, 5f));
        Assert.Equal(FailReasons.CheckPointMissed, run.Ui.FailReasonTxt!.Value);
        Assert.False(StaticVariables.star_3_Earned);
    }
}
