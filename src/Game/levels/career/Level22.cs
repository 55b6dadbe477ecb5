namespace BusGame;

/// <summary>
/// A shift that starts at the kerb: the bus stands at the pick-up with its passengers boarding, and only once
/// they are seated does the objective ask for the drive to the drop-off.
/// </summary>
public sealed class Level22 : CareerLevel
{
    protected override LevelStops Stops => LevelStops.Roadside;

    // The guide points at the drop-off from the start: the pick-up is where the bus stands.
    protected override bool AimsGuideAtStart => false;

    // The objective waits for the boarding (the seating calls OnStartAnimComplete).
    protected override bool ShowsObjectiveAtStart => false;

    protected override void Created()
    {
        // The crowd stop's own pick-up volume would take the bus too.
        LevelLinks.Child(BusStopController?.PickUpStop, 0)?.Owner.SetActive(false);
    }

    protected override void FirstFrame()
    {
        if (StaticVariables.LevelID == 1 && GameManager?.ParkingBar?.Get<Engine.UI.Image>() is { } bar) bar.Enabled = false;
        AimGuide(DropStop, DropGuideChild);
        StaticVariables.NotLevel = true;
    }

    /// <summary>Not raised while the starting boarding runs; if it comes, the guide stays on the roadside drop-off.</summary>
    public override void OnPickUpComplete()
    {
        AimGuide(DropStop, DropGuideChild);
        DropStop?.SetActive(true);
        UIController?.ShowObjectivePanel(OnPickUpCompleteInst, 0.5f);
    }

    public override void OnLevelComplete()
    {
        MarkAchievement(Level01.FirstRouteAchievement);
        base.OnLevelComplete();
    }

    public override void OnAnimSkipPressed() { }
}
