using Engine.Core;
using Engine.Kits.CarCamera;
using Engine.Kits.Vehicles;
using Engine.Physics;

namespace BusGame;

/// <summary>What the brake-failure level offers the bus's brake-failure input.</summary>
public interface IBrakeFailLevel
{
    /// <summary>Top speed of the bus in this level, metres per second.</summary>
    float MaxSpeed { get; }
    /// <summary>Drive and brake force left once the brakes have gone.</summary>
    float finalMaxDriveForce { get; }
    void OnLevelComplete();
}

/// <summary>
/// The input layer of the brake-failure level: drives the bus forward at full throttle, then takes its
/// brakes away and ends the level when it has rolled to a stop. Counted knocks on the way can fail it.
/// Harmless on every other level: it only acts in its own career level.
/// </summary>
[RunOrder(-5)] // after the driver input has written the player's controls, before the vehicle moves
public sealed class VehicleBrakeFailInput : Behaviour
{
    /// <summary>The level's number counted from 1 (from 0 once created).</summary>
    public int BrakeFailLevel = 9;

    public VehicleController? m_vehicle;
    public IBrakeFailLevel? Level08;
    public SceneObject? LevelFailAnim;
    public ReferenceManager? ReferenceManagerInstance;
    public UIController? UIController;
    public GameManager? GameManager;
    public AudioController? AudioController;

    /// <summary>Written by the level while it fades the forced throttle out; 0 hands over to the braking phase.</summary>
    public float throttleForwardRandom = 1f;

    public float intialWait = 1f;
    public float timeToLerp = 6f;
    public float initialValue = 1f;
    public float finalValue = 0.35f;

    public float m_targetThrottle;
    public float t;
    public float currenValue;
    public bool AllowInputLerp;
    public bool once;
    public bool once2;
    public bool once3 = true;
    public bool throttleForward = true;

    /// <summary>Fail camera of the brake-failure level: distance, height, height and rotation damping.</summary>
    public const float FailCamDistance = 10f, FailCamHeight = 10f, FailCamHeightDamping = 1f, FailCamRotationDamping = 1f;

    protected override void OnCreate() => BrakeFailLevel -= 1;

    protected override void OnActivated()
    {
        if (Level08 is not null && m_vehicle is not null) m_vehicle.MaxSpeed = Level08.MaxSpeed;
    }

    protected override void OnFirstFrame()
    {
        ReferenceManagerInstance = ReferenceManager.Instance;
        UIController = ReferenceManagerInstance?.UIController;
        GameManager = ReferenceManagerInstance?.GameManager;
        AudioController = ReferenceManagerInstance?.AudioController;
        m_vehicle ??= GetInParent<VehicleController>();
        var level = GameManager?.CurrentLevel;
        Level08 ??= level?.Get<IBrakeFailLevel>() ?? level?.GetInChildren<IBrakeFailLevel>(true);
        LevelFailAnim = GameManager?.LevelFailAnim;
        if (Level08 is not null && m_vehicle is not null) m_vehicle.MaxSpeed = Level08.MaxSpeed;
        AllowInputLerp = false;
        once = false;
        once2 = false;
        once3 = true;
        throttleForward = true;
    }

    private bool InOwnLevel => BrakeFailLevel == StaticVariables.LevelID && StaticVariables.ModeID == 0;

    protected override void OnFrame()
    {
        if (!InOwnLevel) return;
        var v = m_vehicle;
        if (throttleForward)
        {
            m_targetThrottle = 1f;
            if (v is not null) v.Throttle = 1f;
        }
        if (throttleForwardRandom <= 0f && !once2)
        {
            once2 = true;
            once3 = false;
            throttleForward = false;
            m_targetThrottle = 0f;
            if (v is not null && Level08 is not null)
            {
                v.MaxDriveForce = Level08.finalMaxDriveForce;
                v.MaxBrakeForce = Level08.finalMaxDriveForce;
            }
            Schedule(nameof(TriggerLerp), intialWait);
        }
        if (AllowInputLerp)
        {
            t += timeToLerp > 0f ? Runtime.Clock.DeltaTime / timeToLerp : 1f;
            var value = GameMath.Lerp(initialValue, finalValue, t);
            currenValue = value;
            m_targetThrottle = value;
            if (v is not null) v.Brake = value;
        }
        if (v is not null && v.SignedSpeed <= 0f && !once3 && StaticVariables.CurrentHits == 0)
        {
            once = true;
            once3 = true;
            Level08?.OnLevelComplete();
        }
    }

    /// <summary>
    /// The driver input rewrites the vehicle's pedals every physics step from the player's controls; the
    /// forced throttle and the failing brake are written again after it so they hold between frames.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        if (!InOwnLevel || m_vehicle is null) return;
        if (throttleForward) m_vehicle.Throttle = 1f;
        // The brakes have failed for every player: the keys that still reach the pedals do nothing either.
        m_vehicle.Brake = AllowInputLerp ? currenValue : 0f;
        m_vehicle.Handbrake = 0f;
    }

    public void TriggerLerp() => AllowInputLerp = true;

    public void ReEnableTrigger() => once = false;

    protected override void OnContact(Contact contact)
    {
        if (once || !InOwnLevel) return;
        var other = contact.OtherObject;
        if (other.CompareTag("Road")) return;
        once = true;
        AudioController?.PlayThisOneShot(AudioController.ObstacleHitSFX);
        var ui = UIController;
        ui?.ObjectivePanelOkPressed();
        StaticVariables.CurrentHits += 1;
        ui?.UpdateHitCounter();
        if (ui?.HitIndicatorPanel is { } flash)
        {
            flash.SetActive(false);
            flash.SetActive(true);
        }
        other.Tag = SceneObject.Untagged;

        if (StaticVariables.CurrentHits != StaticVariables.TotalHitsAllowed)
        {
            Schedule(nameof(ReEnableTrigger), 1f);
            return;
        }
        GameManager?.StopBus();
        var failCam = GameManager?.FailCam;
        if (failCam is not null)
        {
            GameManager!.SetCamAttributesTo(failCam, FailCamDistance, FailCamHeight, FailCamHeightDamping, FailCamRotationDamping);
            var follow = failCam.Get<SmoothFollow>();
            var target = Owner.GetInChildren<BusComponents>(true)?.FailCamTarget ?? GetInParent<BusComponents>()?.FailCamTarget;
            if (follow is not null && target is not null) follow.target = target;
        }
        Schedule(nameof(FailTrigger), 2f);
    }

    /// <summary>Two seconds after the last allowed knock: controls off and the fail cut-scene.</summary>
    public void FailTrigger()
    {
        UIController?.SetControls(false);
        LevelFailAnim?.SetActive(true);
        if (StaticVariables.isRaining) UIController?.Weather?.ResetRainCams();
    }
}
