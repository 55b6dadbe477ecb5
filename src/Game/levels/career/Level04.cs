using Engine.Kits.Vehicles;

namespace BusGame;

/// <summary>
/// A roadside route under a speed limit: the limit sign shows on the speedometer, a banner warns near the
/// limit, and going over it once ends the run with the over-speed panel. A clean run earns the third star
/// and the speed-limit achievement.
/// </summary>
public sealed class Level04 : CareerLevel
{
    public const int SpeedLimitAchievement = 3;

    public VehicleController? VehicleController;
    public readonly SpeedLimitWatch Limit = new();

    // The level's own fields, as the template sets them.
    public bool OffSpeedLimit { get => Limit.OffSpeedLimit; set => Limit.OffSpeedLimit = value; }
    public bool CheckSpeed { get => Limit.CheckSpeed; set => Limit.CheckSpeed = value; }
    public float SpeedLimit { get => Limit.SpeedLimit; set => Limit.SpeedLimit = value; }
    public float WarningLimit { get => Limit.WarningLimit; set => Limit.WarningLimit = value; }

    protected override LevelStops Stops => LevelStops.Roadside;
    protected override bool ListensToFailAnim => true;

    protected override void Created() => VehicleController = CurrentBus?.Get<VehicleController>();

    protected override void FirstFrame()
    {
        HideDropUntilPickUp();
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

    public override void OnLevelComplete()
    {
        Limit.CheckSpeed = false;
        SpeedLimitWatch.Clear(UIController);
        GameManager?.StopBus();
        StaticVariables.star_3_Earned = true;
        MarkAchievement(SpeedLimitAchievement);
        UIController?.ShowLevelCompletePanel(LevelCompleteInst, true);
    }

    public override void OnLevelFail()
    {
        SpeedLimitWatch.Clear(UIController);
        base.OnLevelFail();
    }

    protected override void ShowFailurePanel() => UIController?.ShowFailPanel_OverSpeed();
}
