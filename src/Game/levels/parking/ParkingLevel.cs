using System.Numerics;
using Engine.Core;
using Engine.Kits.CarCamera;
using Engine.Kits.Vehicles;

namespace BusGame;

/// <summary>
/// The director of one parking level: it puts the bus at its start, sets the hit allowance and the countdown,
/// plays the start fly-over on the first levels, hides the accelerator on the levels that must be reversed
/// into (until the bus passes the reversing lane's trigger), and when the bay reports the bus parked it
/// stops the bus, circles it with the completion camera, lets the finish particles go and opens the
/// completion panel. Star 3 is earned here: parked without a counted hit.
/// </summary>
public sealed class ParkingLevel : Behaviour
{
    /// <summary>Parking levels before this index open with the start fly-over.</summary>
    public const int LevelsWithStartAnim = 5;
    public const float AcceleratorBackAfter = 4f;

    public ReferenceManager? ReferenceManagerInstance;
    public UIController? UIController;
    public GameManager? GameManager;
    public AudioController? AudioController;
    public SceneObject? CurrentBus;

    public bool hasRain;
    public int totalHitsAllowed;
    public int Minutes = 2;
    public int Seconds;
    public int CashReward;
    public Transform? BusStartPos;
    public SceneObject? LevelStartAnim;
    public SceneObject? PathToParking;
    public bool isControlRestricted;
    public string LevelCompleteInst = "";
    public SceneObject? FinishParticles;
    public Transform? CompCamTarget;
    public AutoRotate? CompCamTargetRotate;
    public Vector3 RotateVector;
    public Space RotateSpace = Space.Self;
    public Vector3 TranslateVector;
    public Space TranslateSpace = Space.Self;

    private Transform? _parkingPos;
    private bool _parked;

    protected override void OnCreate()
    {
        ReferenceManagerInstance = ReferenceManager.Instance;
        UIController = ReferenceManagerInstance?.UIController;
        GameManager = ReferenceManagerInstance?.GameManager;
        AudioController = ReferenceManagerInstance?.AudioController;
        FinishParticles = GameManager?.ParkingFinishParticles;
        CurrentBus = GameManager?.CurrentBus;

        if (BusStartPos is not null) GameManager?.SetBusPosition(BusStartPos);
        CurrentBus?.SetActive(true);
        (_parkingPos, CompCamTarget) = BusPoints(CurrentBus);

        UIController?.AnimSkipButton?.OnClick.AddListener(OnAnimSkipPressed);
        FailAnim?.OnAnimComplete.AddListener(OnLevelFail);
        FinishParticles?.Get<TriggerDelay>()?.TriggerFunction.AddListener(EnableCoinsParticles);

        StaticVariables.TotalHitsAllowed = totalHitsAllowed;
        if (UIController is { HitCounterTxt: not null, HitCounterPanel: not null } ui)
        {
            ui.UpdateHitCounter();
            ui.HitCounterPanel.SetActive(true);
        }
        StaticVariables.LevelCashReward = CashReward;
    }

    /// <summary>
    /// The two points of the bus the finish uses: where it stands parked (particles, camera pivot) and the
    /// target the completion camera follows.
    /// </summary>
    public static (Transform? ParkingPos, Transform? ParkingCam) BusPoints(SceneObject? bus)
    {
        var trigger = bus?.GetInChildren<BusTrigger>(includeInactive: true);
        return (trigger?.Parkingpos ?? bus?.Transform, trigger?.Parkingcam ?? bus?.Transform);
    }

    private AnimCamContoller? FailAnim => GameManager?.LevelFailAnim?.Get<AnimCamContoller>();
    private AnimCamContoller? CompAnim => GameManager?.LevelCompAnim?.Get<AnimCamContoller>();

    protected override void OnFirstFrame()
    {
        UIController?.SetAndStartTimer(Minutes, Seconds);
        UIController?.Map?.SetActive(false);
        if (isControlRestricted && UIController is { } ui)
        {
            foreach (var control in ui.ControlsToDisable_ParkingMode) control.SetActive(false);
            ui.ReverseToParking_InstPanel?.SetActive(true);
        }
        if (StaticVariables.LevelID < LevelsWithStartAnim && LevelStartAnim is not null) LevelStartAnim.SetActive(true);
        else ActivateStartingUI();
        if (UIController is { ParkingLevelTitleText: not null, ParkingLevelTitlePanel: not null }) UIController.ShowParkingLevelTitlePanel();
        // Rain needs the weather controller, which this scene does not have yet; no level asks for it.
        if (hasRain) Log.Warn("ParkingLevel: this level asks for rain, but the scene has no weather controller.");
    }

    public void OnStartAnimComplete() => Schedule(nameof(ActivateStartingUI), 0.5f);

    public void OnAnimSkipPressed()
    {
        if (LevelStartAnim is null || !LevelStartAnim.ActiveSelf) return;
        LevelStartAnim.Get<AnimCamContoller>()?.CancelAllScheduled();
        LevelStartAnim.SetActive(false);
    }

    /// <summary>No objective panel in parking: the engine control (or the driving controls) show at once.</summary>
    public void ActivateStartingUI()
    {
        UIController?.AnimSkipButton?.Owner.SetActive(false);
        UIController?.ObjectivePanelOkPressed();
    }

    /// <summary>Bound to the reversing lane's pass trigger on restricted levels.</summary>
    public void TriggerActivateAccelerator()
    {
        if (!isControlRestricted) return;
        Schedule(nameof(ReactivateAccelerator), AcceleratorBackAfter);
    }

    public void ReactivateAccelerator()
    {
        if (UIController is not { } ui) return;
        foreach (var control in ui.ControlsToDisable_ParkingMode) control.SetActive(true);
        ui.ReverseToParking_InstPanel?.SetActive(false);
    }

    /// <summary>The bay reports the whole bus inside and standing.</summary>
    public void OnParkingFinishTrigger()
    {
        if (_parked || StaticVariables.LevelFailed) return;
        _parked = true;
        if (StaticVariables.CurrentHits == 0) StaticVariables.star_3_Earned = true;
        var gm = GameManager;
        gm?.StopBus();
        DriverFigure()?.SetActive(false);

        if (gm?.CompCam is { } cam)
        {
            gm.SetCamAttributesTo(cam, gm.Park_CompCam_distance, gm.Park_CompCam_height, gm.Park_CompCam_heightDamp, gm.Park_CompCam_rotationDamp);
            if (cam.Get<Engine.Rendering.Camera>() is { } lens) lens.FieldOfView = gm.Park_CompCam_FieldofView;
        }

        if (CurrentBus is { } bus)
        {
            var e = GameMath.ToEuler(bus.Transform.LocalRotation);
            bus.Transform.LocalRotation = GameMath.FromEuler(0f, e.Y, 0f);
        }

        var offset = gm?.Park_CompCam_Y_Offset ?? 1f;
        RotateVector = new Vector3(0f, gm?.Park_CompCam_RotateSpeed ?? 25f, 0f);
        RotateSpace = Space.Self;
        TranslateVector = Vector3.Zero;
        TranslateSpace = Space.Self;
        if (CompCamTarget is { } target && _parkingPos is { } spot)
        {
            target.Position = new Vector3(spot.Position.X, target.Position.Y + offset, spot.Position.Z);
            target.Rotation = spot.Rotation;
            target.Position += new Vector3(0f, offset, 0f);
            CompCamTargetRotate = target.Owner.Get<AutoRotate>() ?? target.Owner.Add<AutoRotate>();
            CompCamTargetRotate.Set(RotateVector, RotateSpace, TranslateVector, TranslateSpace);
            if (gm?.CompCam?.Get<SmoothFollow>() is { } follow) follow.target = target;
        }
        Schedule(nameof(CompleteTrigger), 0.25f);
    }

    public void CompleteTrigger()
    {
        var gm = GameManager;
        UIController?.SetControls(false);
        if (CompAnim is { } comp)
        {
            comp.OnAnimComplete.AddListener(OnCompleteAnimFinish);
            comp.AnimLifeTime = gm?.CompAnim_LifeTime_Parking ?? 5f;
        }
        Schedule(nameof(ShowPreCompleteLevel), gm?.ShowPreCompleteAfter_Parking ?? 1.5f);
        PathToParking?.SetActive(false);
        if (FinishParticles is { } fx && CurrentBus is { } bus)
        {
            fx.Transform.SetParent(bus.Transform);
            var spot = _parkingPos ?? bus.Transform;
            fx.Transform.SetPositionAndRotation(spot.Position, spot.Rotation);
            fx.SetActive(true);
        }
        if (AudioController is { } audio) audio.PlayThisOneShot(audio.CheckPointPick_SFX);
        gm?.ResumeBus();
        if (CurrentBus?.Get<EngineAudio>() is { } engine) engine.Enabled = false;
        gm?.LevelCompAnim?.SetActive(true);
    }

    public void ShowPreCompleteLevel() => UIController?.ShowPreCompleteLevel();

    /// <summary>A moment of the completion: the coin burst two metres over the finish particles.</summary>
    public void EnableCoinsParticles()
    {
        if (GameManager?.CoinPick_Particle is not { } coins || FinishParticles is not { } fx) return;
        coins.Transform.LocalScale = Vector3.One;
        coins.Transform.SetPositionAndRotation(fx.Transform.Position + new Vector3(0f, 2f, 0f), fx.Transform.Rotation);
        coins.SetActive(true);
        coins.Get<Engine.Rendering.ParticleSystem>()?.Play();
    }

    public void OnCompleteAnimFinish()
    {
        CompAnim?.OnAnimComplete.RemoveListener(OnCompleteAnimFinish);
        UIController?.ShowLevelCompletePanel(LevelCompleteInst, false);
    }

    public void OnLevelFail()
    {
        if (_parked) return;
        GameManager?.StopBus();
        UIController?.ShowFailPanel_HurdleHit();
    }

    private SceneObject? DriverFigure()
    {
        var seats = CurrentBus?.GetInChildren<CharacterSittingScript>(includeInactive: true);
        return seats?.Driver;
    }

    protected override void OnDestroyed()
    {
        UIController?.AnimSkipButton?.OnClick.RemoveListener(OnAnimSkipPressed);
        FailAnim?.OnAnimComplete.RemoveListener(OnLevelFail);
        CompAnim?.OnAnimComplete.RemoveListener(OnCompleteAnimFinish);
        if (FinishParticles is { IsAlive: true } fx) fx.Get<TriggerDelay>()?.TriggerFunction.RemoveListener(EnableCoinsParticles);
    }
}

/// <summary>Turns and moves its object at steady rates, in its own space or the world's (the parked bus's camera pivot).</summary>
public sealed class AutoRotate : Behaviour
{
    public Vector3 RotateVector;
    public Space RotateSpace = Space.Self;
    public Vector3 TranslateVector;
    public Space TranslateSpace = Space.Self;

    public void Set(Vector3 rotate, Space rotateSpace, Vector3 translate, Space translateSpace)
    {
        RotateVector = rotate;
        RotateSpace = rotateSpace;
        TranslateVector = translate;
        TranslateSpace = translateSpace;
    }

    protected override void OnFrame()
    {
        var dt = Runtime.Clock.DeltaTime;
        if (RotateVector != Vector3.Zero) Transform.Rotate(RotateVector * dt, RotateSpace);
        if (TranslateVector != Vector3.Zero) Transform.Translate(TranslateVector * dt, TranslateSpace);
    }
}
