using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// A breakdown run: the bus drives to a broken-down bus (another model than its own), the tow is hitched in a
/// cut-scene, and the bus then tows it on the tow joint to the finish. The towed bus's wheels turn while the bus
/// moves. Going into the water with the tow ends the run with the over-speed panel; the clock is the other danger.
/// </summary>
public abstract class TowLevel : CareerLevel
{
    public Engine.Kits.Vehicles.VehicleController? VehicleController;
    public SceneObject? BusTowAnim;
    /// <summary>Shows the broken-down model; its draw selects the towed model.</summary>
    public ActivateRandomExcluding? RandomEx;
    public SceneObject? TowedBusMeshParent;
    public SceneObject? TowedBus;
    public SceneObject? FaultyBus;
    public SceneObject? BusPositionsParent;
    public RotateTyres[] AllAITires = [];
    public SceneObject? PathToPickUp;
    public SceneObject? PathToDrop;
    public int currentTowBusIndex = -1;
    public bool AllowTireRotation;

    /// <summary>How much further back and higher the chase camera sits while towing, so it looks over the tow.</summary>
    public const float TowCamBack = 14f, TowCamUp = 4f;
    private Engine.Kits.CarCamera.SmoothFollow? _towCam;

    /// <summary>The speed (m/s) above which the towed bus's wheels turn.</summary>
    public const float WheelSpinSpeed = 1f;

    protected override LevelStops Stops => LevelStops.None;
    protected override bool ListensToFailAnim => true;
    protected override bool AimsGuideAtStart => false;

    /// <summary>The placement name of the interstitial after the hitch.</summary>
    protected abstract string TowPlacement { get; }

    /// <summary>What the route shows once the tow is hitched (the finish, or the checkpoints).</summary>
    protected abstract SceneObject? AfterTowShown { get; }

    protected override void OnCreate()
    {
        // The towed bus rides under the bus until the hitch, so it is always where the tow bar reaches.
        var manager = ReferenceManager.Instance?.GameManager;
        TowedBusMeshParent = manager?.TowedBusMeshParent;
        TowedBus = manager?.TowedBus;
        if (TowedBus is not null && manager?.CurrentBus is { } bus)
        {
            TowedBus.Transform.SetParent(bus.Transform, false);
            if (TowedBus.Get<TowJoint>() is { } joint && bus.Get<RigidBody>() is { } busBody)
            {
                joint.Connected = busBody;
                var hitch = bus.Get<BusComponents>()?.TowAnchor_Z ?? 0f;
                joint.ConnectedAnchor = joint.ConnectedAnchor with { Z = hitch };
            }
        }
        base.OnCreate();
    }

    protected override void Created()
    {
        VehicleController = CurrentBus?.Get<Engine.Kits.Vehicles.VehicleController>();
    }

    public override void SetExtraPathsFalse()
    {
        base.SetExtraPathsFalse();
        PathToDrop?.SetActive(false);
    }

    /// <summary>The bus reaches the broken-down bus: it pulls up ahead of it and the hitch is played.</summary>
    public void OnTrigger_BusTow()
    {
        if (StaticVariables.LevelFailed || AllowTireRotation) return;
        GameManager?.StopBus();
        UIController?.SetControls(false);
        if (LevelLinks.Child(BusPositionsParent, StaticVariables.BusID) is { } pose) GameManager?.SetBusPosition(pose);
        CurrentBus?.SetActive(false);
        if (BusTowAnim is not null) BusTowAnim.SetActive(true);
        else OnBusTowComplete();
    }

    /// <summary>The hitch is made: the broken-down model comes behind the bus on the tow joint.</summary>
    public void OnBusTowComplete()
    {
        if (AllowTireRotation) return;
        Fade.Instance?.TriggerFadeInOut();
        currentTowBusIndex = RandomEx?.rand ?? -1;
        BusComponents? model = null;
        if (TowedBusMeshParent is not null)
        {
            var t = TowedBusMeshParent.Transform;
            for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).Owner.SetActive(false);
            if (currentTowBusIndex >= 0 && currentTowBusIndex < t.ChildCount)
            {
                var chosen = t.GetChild(currentTowBusIndex).Owner;
                chosen.SetActive(true);
                model = chosen.Get<BusComponents>();
                AllAITires = model?.AllAITires ?? [];
            }
        }
        FaultyBus?.SetActive(false);
        if (TowedBus is not null && CurrentBus is not null)
        {
            // The towed nose sits at the end of the tow bar behind the bus's hitch.
            var hitch = CurrentBus.Get<BusComponents>()?.TowAnchor_Z ?? 0f;
            var nose = model?.TowAnchor_Z ?? 6f;
            if (TowedBus.Get<TowJoint>() is { } joint) joint.Anchor = new Vector3(0, 0, nose);
            TowedBus.Transform.SetParent(CurrentBus.Transform, false);
            TowedBus.Transform.LocalPosition = new Vector3(0, 0, hitch - nose);
            TowedBus.Transform.LocalRotation = Quaternion.Identity;
            TowedBus.Transform.SetParent(null, true);
        }
        CurrentBus?.SetActive(true);
        TowedBus?.SetActive(true);
        AllowTireRotation = true;
        GameManager?.ResumeBus();
        UIController?.SetControls(true);
        PathToPickUp?.SetActive(false);
        PathToDrop?.SetActive(true);
        AfterTowShown?.SetActive(true);
        if (ReferenceManagerInstance?.FuelController is { } fuel) fuel.SetFuelValueTo(fuel.totalFuelCapacity);
        GameManager?.SetAllFuelTrigger(false);
        GameManager?.FuelStationsIndicators?.SetActive(false);
        if (ReferenceManagerInstance?.RccCamera?.Follow is { } cam)
        {
            _towCam = cam;
            cam.distance += TowCamBack;
            cam.height += TowCamUp;
        }
        UIController?.ShowObjectivePanel(OnPickUpCompleteInst, 0.5f);
        MaxAdsManager.Insatance?.ShowInterstitial(TowPlacement);
    }

    protected override void OnLateFrame()
    {
        if (!AllowTireRotation) return;
        var body = CurrentBus?.Get<RigidBody>();
        var moving = body is not null && body.Velocity.Length() > WheelSpinSpeed;
        foreach (var tyre in AllAITires)
            if (tyre is not null && tyre.Enabled != moving) tyre.Enabled = moving;
    }

    public override void OnLevelComplete()
    {
        GameManager?.StopBus();
        UIController?.ShowLevelCompletePanel(LevelCompleteInst, true);
    }

    protected override void ShowFailurePanel() => UIController?.ShowFailPanel_OverSpeed();

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_towCam is { IsAlive: true } cam)
        {
            cam.distance -= TowCamBack;
            cam.height -= TowCamUp;
        }
        _towCam = null;
        // The towed bus belongs to the scene: unhitched and put away, it waits for the next towing run.
        if (TowedBus is { IsAlive: true } towed)
        {
            towed.SetActive(false);
            if (towed.Get<TowJoint>() is { } joint) joint.Connected = null;
        }
    }
}

/// <summary>The first breakdown run: tow the broken-down bus to the depot. Finishing it marks the tow achievement.</summary>
public sealed class Level12 : TowLevel
{
    public const int TowAchievement = 8;
    public SceneObject? Finish;

    protected override string TowPlacement => "BusTow1";
    protected override SceneObject? AfterTowShown => Finish;

    public override void OnLevelComplete()
    {
        if (StaticVariables.LevelCompleted || StaticVariables.LevelFailed) return;
        GameManager?.StopBus();
        MarkAchievement(TowAchievement);
        UIController?.ShowLevelCompletePanel(LevelCompleteInst, true);
    }
}

/// <summary>The second breakdown run: the tow passes checkpoints on the way, counted and shown but never required.</summary>
public sealed class Level14 : TowLevel
{
    public SceneObject? AfterPickUpCheckPoinInd;
    public int totalCheckPoints = 3;

    protected override string TowPlacement => "BusTow";
    protected override SceneObject? AfterTowShown => AfterPickUpCheckPoinInd;

    protected override void Created()
    {
        base.Created();
        StaticVariables.totalCheckPoints = totalCheckPoints;
        UIController?.UpdateCheckPointCounter();
        UIController?.CheckPointPanel?.SetActive(true);
    }

    public override void OnLevelComplete()
    {
        if (StaticVariables.LevelCompleted || StaticVariables.LevelFailed) return;
        base.OnLevelComplete();
    }
}

/// <summary>Switches its object's renderer on and off at a steady beat (hazard lamps).</summary>
public sealed class HazardBlink : Behaviour
{
    public float Period = 0.8f;
    private float _t;
    private Engine.Rendering.MeshRenderer? _renderer;

    protected override void OnFrame()
    {
        _renderer ??= Get<Engine.Rendering.MeshRenderer>();
        if (_renderer is null) return;
        _t = (_t + Runtime.Clock.DeltaTime) % Period;
        var on = _t < Period / 2;
        if (_renderer.Enabled != on) _renderer.Enabled = on;
    }
}
