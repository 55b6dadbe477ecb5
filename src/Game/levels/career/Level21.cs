namespace BusGame;

/// <summary>A short roadside run: drive to the kerb where a passenger waits; the shift ends once they are aboard.</summary>
public sealed class Level21 : CareerLevel
{
    protected override LevelStops Stops => LevelStops.Roadside;

    // Nothing to drop: the roadside drop-off stays out of the way.
    protected override void FirstFrame() => HideDropUntilPickUp();

    /// <summary>The passenger is aboard: that is the whole job.</summary>
    public override void OnPickUpComplete() => UIController?.ShowLevelCompletePanel(LevelCompleteInst, true);

    public override void OnLevelComplete()
    {
        MarkAchievement(Level01.FirstRouteAchievement);
        base.OnLevelComplete();
    }

    /// <summary>Skipping brings the objective back.</summary>
    public override void OnAnimSkipPressed() => OnStartAnimComplete();
}
