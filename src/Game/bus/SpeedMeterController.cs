using Engine.Core;
using Engine.Kits.Vehicles;

namespace BusGame;

/// <summary>Feeds the HUD speedometer and gives the third star for reaching a speed.</summary>
public sealed partial class SpeedMeterController : Behaviour
{
    public VehicleController? VehicleController;
    public UIController? UIController;
    public GameManager? GameManager;
    public SceneObject? CurrentBus;
    public ReferenceManager? ReferenceManagerInstance;
    /// <summary>The fuel warning; while it shows, the star is given without its panel.</summary>
    public SceneObject? LowFuelWarningPanel;

    /// <summary>True from the start; levels that give the third star some other way clear it.</summary>
    public bool CheckFor3rdStar = true;
    /// <summary>Metres per second (19.5 m/s is 70 km/h).</summary>
    public float Star_3_EarnSpeed = 19.5f;
    /// <summary>Signed: negative while reversing.</summary>
    public float currentSpeed;

    protected override void OnFirstFrame() => TakeReferences();

    private void TakeReferences()
    {
        ReferenceManagerInstance ??= ReferenceManager.Instance;
        UIController ??= ReferenceManagerInstance?.UIController;
        GameManager ??= ReferenceManagerInstance?.GameManager;
        if (CurrentBus is null || !CurrentBus.IsAlive) CurrentBus = GameManager?.CurrentBus;
        if (VehicleController is null || !VehicleController.IsAlive) VehicleController = CurrentBus?.Get<VehicleController>();
    }

    protected override void OnFrame()
    {
        if (VehicleController is null || !VehicleController.IsAlive) TakeReferences();
        if (VehicleController is null) return;
        // A bus the game is holding still (kinematic at a stop, a post or a cut-scene) is not driving, whatever
        // velocity its body shows for being set down somewhere else.
        currentSpeed = VehicleController.Body is { Kinematic: true } ? 0f : VehicleController.SignedSpeed;
        UIController?.UpdateSpeedMeter(MathF.Abs(currentSpeed));
        // The signed speed: driving backwards never earns the star.
        if (currentSpeed >= Star_3_EarnSpeed && !StaticVariables.star_3_Earned && CheckFor3rdStar
            && StaticVariables.ModeID is 0 or 4)
        {
            StaticVariables.star_3_Earned = true;
            LowFuelWarningPanel ??= ReferenceManagerInstance?.FuelController?.LowFuelWarningPanel
                ?? Runtime.Scenes.FindObject(nameof(LowFuelWarningPanel), includeInactive: true);
            if (LowFuelWarningPanel is not { ActiveInHierarchy: true }) UIController?.SpeedStarEarnedPanel?.SetActive(true);
        }
    }
}
