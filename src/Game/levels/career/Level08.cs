using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Kits.CarCamera;
using Engine.Kits.Vehicles;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// The brake failure: the bus runs down a long road with its brakes gone, driven on at full throttle by the
/// bus's brake-failure input until the level fades the throttle out; the player can only steer past the
/// obstacles until the bus rolls to a stop. Stopping without a counted knock (or rolling into the drop stop)
/// wins; knocks count against the allowance, and a bus that comes to rest after a knock has lost.
/// </summary>
public sealed class Level08 : RunawayLevel, IBrakeFailLevel
{
    public VehicleBrakeFailInput? VehicleBrakeFailInput;
    public SceneObject? DirectionPath;
    public int totalHitsAllowed = 3;
    public float MaxSpeed = 15f;
    public float finalMaxDriveForce;
    public float initialWait = 4f;
    public float timeToLerp = 25f;
    public float initialValue = 1f;
    public float finalValue;
    public float t;
    public float currenValue;

    float IBrakeFailLevel.MaxSpeed => MaxSpeed;
    float IBrakeFailLevel.finalMaxDriveForce => finalMaxDriveForce;

    protected override LevelStops Stops => LevelStops.Crowd;

    protected override void OnCreate()
    {
        // The brake-failure input counts the knocks here, not the bus's contact handling.
        CreateOnTheRun();
        VehicleBrakeFailInput = CurrentBus?.Get<VehicleBrakeFailInput>();
        UIController?.NoBrakesWarningCutScene?.SetActive(true);
        if (StartAnimCam is not null) GameManager?.SetCamAttributesTo(StartAnimCam, 10f, 10f, 2f, 2f);
        if (LevelStartAnim is not null)
        {
            // The start cut-scene rides with the bus.
            if (CurrentBus is not null) LevelStartAnim.Transform.SetParent(CurrentBus.Transform, keepWorldPose: false);
            LevelStartAnim.SetActive(true);
        }
        StaticVariables.LevelCashReward = CashReward;
        AllowInputLerp = false;
        once = false;
        StaticVariables.TotalHitsAllowed = totalHitsAllowed;
        UIController?.UpdateHitCounter();
        UIController?.HitCounterPanel?.SetActive(true);
        UIController?.NoBrakesWarningPanel?.SetActive(true);
    }

    protected override void FirstFrame()
    {
        // Only the drop stop is in play: the pick-up goes, and the drop takes the bus at once if it rolls in.
        PickUpStop?.SetActive(false);
        BusStopController?.DropTrigger?.SetActive(true);
        if (UIController?.ObjectivePanelOKBtn is { } ok)
        {
            ok.OnClick.AddListener(TriggerSpeedDown);
            ok.OnClick.AddListener(FadetimeIn);
        }
        if (VehicleBrakeFailInput is { } brakes) brakes.Enabled = true;
        StartOnTheRun();
        // The way down the road, for the map.
        AimGuide(DropStop, DropGuideChild);
        // The highway is closed to other traffic while the runaway bus is on it (the town's traffic comes on later).
        Schedule(nameof(CloseRoad), TrafficClosedAfter);
    }

    /// <summary>Seconds in when the town's traffic, switched on by the manager, is taken off the road again.</summary>
    public const float TrafficClosedAfter = 3f;

    public void CloseRoad() => GameManager?.TrafficOff();

    protected override void ListenToStops()
    {
        BusStopController?.OnDropAnimCompleteEvent.AddListener(OnLevelComplete);
    }

    public override void OnStartAnimComplete()
    {
        UIController?.AnimSkipButton?.Owner.SetActive(false);
        UIController?.ShowObjectivePanel(LevelStartInst, ObjStar_1, ObjStar_2, ObjStar_3, 0.25f);
        if (CurrentBus?.Get<DriverInput>() is { } driver) driver.Enabled = true;
        if (UIController is { } ui)
            foreach (var control in ui.NonUsableControls_Level08) control?.SetActive(false);
        UIController?.NoBrakesWarningCutScene?.SetActive(false);
        Runtime.Clock.TimeScale = 0.4f;
        // The scene slows, then freezes under the objective panel until OK.
        Schedule(nameof(SetTimeScaleZero), 0.5f);
        GameManager?.ShowInterstitialAfter(1.5f);
    }

    public void SetTimeScaleZero() => Runtime.Clock.TimeScale = 0f;

    /// <summary>OK pressed: time comes back up from 0.4 to full speed over a second and a half of real time.</summary>
    public void FadetimeIn() => Runtime.Tweens().Value(0.4f, 1f, 1.5f, UpdateTimeScale).SetRealTime();

    public void UpdateTimeScale(float value) => Runtime.Clock.TimeScale = value;

    /// <summary>OK pressed (once): after a wait the forced throttle starts to fade out.</summary>
    public void TriggerSpeedDown()
    {
        if (once) return;
        once = true;
        Schedule(nameof(TriggerLerp), initialWait);
        ReferenceManagerInstance?.EngineStarter?.TriggeCamLerp();
        if (ReferenceManagerInstance?.SpeedMeterController is { } meter) meter.CheckFor3rdStar = false;
    }

    public void TriggerLerp() => AllowInputLerp = true;

    protected override void OnFrame()
    {
        if (AllowInputLerp)
        {
            t += Runtime.Clock.DeltaTime / MathF.Max(timeToLerp, 1e-3f);
            currenValue = GameMath.Lerp(initialValue, finalValue, GameMath.Clamp01(t));
            if (VehicleBrakeFailInput is { } input) input.throttleForwardRandom = currenValue;
            if (t >= 1f)
            {
                AllowInputLerp = false;
                if (VehicleBrakeFailInput is { } done) done.throttleForwardRandom = 0f;
            }
        }
        WatchForStopAfterKnock();
    }

    /// <summary>
    /// With its drive gone the bus cannot move again once it has rolled to a stop: after a knock that is the
    /// end of the run (a clean stop completes it through the brake-failure input).
    /// </summary>
    private void WatchForStopAfterKnock()
    {
        if (Ended || StaticVariables.CurrentHits == 0 || StaticVariables.LevelFailed || StaticVariables.LevelCompleted) return;
        if (VehicleBrakeFailInput is not { throttleForwardRandom: <= 0f } || CurrentBus?.Get<VehicleController>() is not { } v) return;
        if (v.SignedSpeed > 0.05f || CurrentBus.Get<RigidBody>() is { Kinematic: true }) return;
        Ended = true;
        GameManager?.StopBus();
        UIController?.SetControls(false);
        GameManager?.LevelFailAnim?.SetActive(true);
    }

    public override void OnLevelComplete()
    {
        if (Ended) return;
        Ended = true;
        StaticVariables.star_3_Earned = true;
        StartCompletionScene();
    }

    public override void CompleteTrigger()
    {
        DirectionPath?.SetActive(false);
        base.CompleteTrigger();
    }

    protected override void ShowFailurePanel() => UIController?.ShowFailPanel_HurdleHit();

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (UIController?.ObjectivePanelOKBtn is { IsAlive: true } ok)
        {
            ok.OnClick.RemoveListener(TriggerSpeedDown);
            ok.OnClick.RemoveListener(FadetimeIn);
        }
    }
}
