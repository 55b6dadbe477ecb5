using Engine.Core;
using Engine.Kits.Vehicles;

namespace BusGame;

/// <summary>
/// A speed limit with checkpoints: the limit holds from the start (one burst over it ends the run), and after
/// the pick-up a row of checkpoints leads to the drop, which is open at once and refuses a run that missed one.
/// A clean run earns the third star.
/// </summary>
public sealed class Level18 : CareerLevel
{
    public VehicleController? VehicleController;
    public SceneObject? AfterPickUpCheckPoinInd;
    public int totalCheckPoints = 4;
    public readonly SpeedLimitWatch Limit = new();

    public bool OffSpeedLimit { get => Limit.OffSpeedLimit; set => Limit.OffSpeedLimit = value; }
    public bool CheckSpeed { get => Limit.CheckSpeed; set => Limit.CheckSpeed = value; }
    public float SpeedLimit { get => Limit.SpeedLimit; set => Limit.SpeedLimit = value; }
    public float WarningLimit { get => Limit.WarningLimit; set => Limit.WarningLimit = value; }

    protected override LevelStops Stops => LevelStops.Crowd;
    protected override bool ListensToFailAnim => true;

    protected override void Created()
    {
        VehicleController = CurrentBus?.Get<VehicleController>();
        StaticVariables.totalCheckPoints = totalCheckPoints;
        UIController?.UpdateCheckPointCounter();
        UIController?.CheckPointPanel?.SetActive(true);
    }

    protected override void FirstFrame()
    {
        // The drop waits for the pick-up; the pick-up stays open, as there is no post here to open it.
        BusStopController?.DropTrigger?.SetActive(false);
        AfterPickUpCheckPoinInd?.SetActive(false);
        Limit.ShowSign(UIController);
    }

    public override void SetExtraPathsFalse()
    {
        base.SetExtraPathsFalse();
        Limit.CheckSpeed = true;
    }

    protected override void OnFrame()
    {
        if (!Limit.CheckSpeed) return;
        var meter = ReferenceManagerInstance?.SpeedMeterController;
        Limit.Check(UIController, GameManager, meter?.currentSpeed ?? VehicleController?.SignedSpeed ?? 0f);
    }

    public override void OnPickUpComplete()
    {
        AfterPickUpCheckPoinInd?.SetActive(true);
        AimGuide(DropStop, DropGuideChild);
        BusStopController?.DropTrigger?.SetActive(true);
        UIController?.ShowObjectivePanel(OnPickUpCompleteInst, 0.5f);
    }

    public override void OnLevelComplete()
    {
        Limit.CheckSpeed = false;
        SpeedLimitWatch.Clear(UIController);
        GameManager?.StopBus();
        if (StaticVariables.currentCheckPoints != totalCheckPoints)
        {
            UIController?.ShowFailPanel_CheckPointMissed();
            return;
        }
        StaticVariables.star_3_Earned = true;
        UIController?.ShowLevelCompletePanel(LevelCompleteInst, true);
    }

    public override void OnLevelFail()
    {
        SpeedLimitWatch.Clear(UIController);
        base.OnLevelFail();
    }

    protected override void ShowFailurePanel() => UIController?.ShowFailPanel_OverSpeed();
}
