using Engine.Core;

namespace BusGame;

/// <summary>
/// Inspection day: three police inspection posts on a crowd route, one before the pick-up, one after it and
/// one before the drop. Each post stops the bus for its inspection and counts as a checkpoint; the first
/// opens the pick-up, the last the drop. Knocks at the posts count against an allowance (the police stop
/// ends the run), and arriving at the drop without every checkpoint fails there.
/// </summary>
public class Level11 : CareerLevel, ICheckPostGuards
{
    public Engine.Kits.Vehicles.VehicleController? VehicleController;
    public SceneObject? PathToPickUp;
    public SceneObject? PathToDrop;
    public SceneObject? AfterPickUpCheckPoinInd;
    public int totalHitsAllowed = 3;
    public int totalCheckPoints = 3;
    public List<SceneObject> CheckPostGuards = new();

    protected override LevelStops Stops => LevelStops.Crowd;
    protected override bool ListensToFailAnim => true;
    protected override bool AimsGuideAtStart => false;

    protected override void Created()
    {
        VehicleController = CurrentBus?.Get<Engine.Kits.Vehicles.VehicleController>();
        if (CurrentBus?.Get<BusTrigger>() is { } contacts) contacts.IsPoliceManTriggerd = true;
        StaticVariables.TotalHitsAllowed = totalHitsAllowed;
        StaticVariables.totalCheckPoints = totalCheckPoints;
        UIController?.UpdateCheckPointCounter();
        UIController?.CheckPointPanel?.SetActive(true);
        // The allowance is shown beside the checkpoints, so the knocks left are never a surprise (a run without
        // one counts no knocks against the bus).
        if (totalHitsAllowed <= 0) return;
        UIController?.UpdateHitCounter();
        UIController?.HitCounterPanel?.SetActive(true);
    }

    protected override void FirstFrame()
    {
        // The posts open the stops: the first the pick-up, the last the drop.
        BusStopController?.PickUpTrigger?.SetActive(false);
        BusStopController?.DropTrigger?.SetActive(false);
    }

    public override void SetExtraPathsFalse()
    {
        base.SetExtraPathsFalse();
        PathToDrop?.SetActive(false);
    }

    public override void OnPickUpComplete()
    {
        PathToPickUp?.SetActive(false);
        PathToDrop?.SetActive(true);
        AfterPickUpCheckPoinInd?.SetActive(true);
        BusStopController?.DropTrigger?.SetActive(false);
        UIController?.ShowObjectivePanel(OnPickUpCompleteInst, 0.5f);
    }

    public override void OnLevelComplete()
    {
        GameManager?.StopBus();
        if (StaticVariables.currentCheckPoints == totalCheckPoints) UIController?.ShowLevelCompletePanel(LevelCompleteInst, true);
        else UIController?.ShowFailPanel_CheckPointMissed();
    }

    public void SetAllCheckPostGuards(bool state)
    {
        foreach (var guard in CheckPostGuards) guard?.SetActive(state);
    }

    protected override void ShowFailurePanel() => UIController?.ShowFailPanel_PoliceAlert();
}
