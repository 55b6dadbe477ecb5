using Engine.Core;

namespace BusGame;

/// <summary>
/// The first career route: from the terminal to a roadside pick-up, then on to the drop-off at the bus stand,
/// whose gate shows once the passengers are aboard. Finishing it marks the first achievement.
/// </summary>
public sealed class Level01 : CareerLevel
{
    public const int FirstRouteAchievement = 0;

    public SceneObject? BusStandGate;

    protected override LevelStops Stops => LevelStops.Roadside;

    protected override void FirstFrame()
    {
        // The drop-off waits until the passengers are aboard, so driving through it first does nothing.
        DropStop?.SetActive(false);
        BusStandGate?.SetActive(false);
    }

    public override void OnPickUpComplete()
    {
        var drop = DropStop;
        AimGuide(drop, DropGuideChild);
        drop?.SetActive(true);
        BusStandGate?.SetActive(true);
        UIController?.ShowObjectivePanel(OnPickUpCompleteInst, 0.5f);
    }

    public override void OnLevelComplete()
    {
        MarkAchievement(FirstRouteAchievement);
        base.OnLevelComplete();
    }
}
