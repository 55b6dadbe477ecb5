using Engine.Audio;
using Engine.Core;
using Engine.Kits.CarCamera;
using Engine.Kits.Vehicles;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// Engine start, horn and seat-belt reminder of the bus. The bus arrives from its template standing still,
/// with its driver input and engine sound off; starting the engine is what lets it move.
/// </summary>
public sealed partial class EngineStarter : Behaviour
{
    public ReferenceManager? ReferenceManagerInstance;
    public UIController? UIController;
    public GameManager? GameManager;
    public SceneObject? CurrentBus;
    public SceneObject? CurrentStartSmoke;

    public SoundClip? EngineStartSFX;
    public AudioSource? HornSFX;
    public VehicleCamera? VehicleCam;
    /// <summary>Metres the camera comes in by when the engine starts.</summary>
    public float DistOffset = 3f;
    public float TimetoLerp = 2f;
    /// <summary>Raised at the end of every engine start; level scripts add listeners in code.</summary>
    public readonly GameEvent OnEngineStartEvent = new();

    /// <summary>The follow distance the camera settles at when the pull-in ends.</summary>
    public float ActualDist = 8f;
    public bool AllowDistanceLerp;
    public float initialDist;
    public float finalDist;
    public float currentDist;
    /// <summary>Pull-in fraction; never reset, so a second pull-in in the same run ends at once.</summary>
    public float t;

    /// <summary>Seconds between seat-belt reminders.</summary>
    public const float SeatbeltRepeat = 25f;

    protected override void OnFirstFrame() => TakeReferences();

    private void TakeReferences()
    {
        ReferenceManagerInstance ??= ReferenceManager.Instance;
        var reg = ReferenceManagerInstance;
        UIController ??= reg?.UIController;
        GameManager ??= reg?.GameManager ?? Get<GameManager>();
        if (CurrentBus is null || !CurrentBus.IsAlive) CurrentBus = GameManager?.CurrentBus;
        if (CurrentBus is not null)
        {
            CurrentStartSmoke ??= CurrentBus.Get<BusTrigger>()?.StartSmokeParticles ?? CurrentBus.GetInChildren<BusComponents>(true)?.StartSmokeParticles;
            HornSFX ??= CurrentBus.GetInChildren<BusAttributes>(true)?.Horn;
        }
        VehicleCam ??= reg?.RccCamera;
    }

    protected override void OnFrame()
    {
        if (EngineKeyAllowed() && ControlMap.Pressed(Runtime.Input, DriveAction.EngineStart)) OnEngineStart();
        if (AllowDistanceLerp) StepPullIn(Runtime.Clock.DeltaTime);
    }

    /// <summary>
    /// The key E starts the engine like the engine button does, but only while the engine controls are on
    /// screen and the run is live: pressed under the pause or outcome panels it would wake a stopped bus.
    /// </summary>
    private bool EngineKeyAllowed()
    {
        if (StaticVariables.Paused || StaticVariables.LevelFailed || StaticVariables.LevelCompleted) return false;
        if (Runtime.Clock.TimeScale <= 0f) return false;
        var ui = UIController ?? ReferenceManager.Instance?.UIController;
        var controls = ui?.EngineControls;
        return controls is null || controls.ActiveInHierarchy;
    }

    /// <summary>Starts the engine: sound, smoke, driver input and physics on, controls shown, camera pull-in.</summary>
    public void OnEngineStart()
    {
        TakeReferences();
        var bus = CurrentBus;

        if (EngineStartSFX is not null) Get<AudioSource>()?.PlayOneShot(EngineStartSFX);

        if (CurrentStartSmoke is not null)
        {
            // Off and on again so a second start puffs again.
            CurrentStartSmoke.SetActive(false);
            CurrentStartSmoke.SetActive(true);
        }

        if (bus is not null)
        {
            var input = bus.Get<DriverInput>();
            if (input is not null) input.Enabled = true;
            var audio = bus.Get<EngineAudio>();
            if (audio is not null) audio.Enabled = true;
            if (!StaticVariables.NotLevel)
            {
                var body = bus.Get<RigidBody>();
                if (body is not null) body.Kinematic = false;
            }
        }

        GameManager?.passangersound?.SetActive(true);

        var ui = UIController;
        ui?.EngineButton?.SetActive(false);
        ui?.SetControls(true);

        StaticVariables.isEngineStarted = true;

        TriggeCamLerp();
        OnEngineStartEvent.Invoke();
    }

    /// <summary>Starts the camera pull-in alone (levels that begin with the engine already running).</summary>
    public void TriggeCamLerp()
    {
        VehicleCam ??= ReferenceManager.Instance?.RccCamera;
        initialDist = VehicleCam?.Distance ?? currentDist;
        finalDist = initialDist - DistOffset;
        AllowDistanceLerp = true;
    }

    private void StepPullIn(float dt)
    {
        t += TimetoLerp > 0f ? dt / TimetoLerp : 1f;
        currentDist = GameMath.Lerp(initialDist, finalDist, t);
        if (VehicleCam is not null) VehicleCam.Distance = currentDist;
        if (t < 1f) return;
        AllowDistanceLerp = false;
        if (VehicleCam is not null) VehicleCam.Distance = ActualDist;
        (ReferenceManagerInstance ?? ReferenceManager.Instance)?.SettingsController?.FadeMusicIn();
        (UIController ?? ReferenceManager.Instance?.UIController)?.SpeedMeterPanel?.SetActive(true);
    }

    /// <summary>Remembers the camera's follow distance as the one to settle at, then pushes the camera out.</summary>
    public void SetInitialDistValues()
    {
        VehicleCam ??= ReferenceManager.Instance?.RccCamera;
        if (VehicleCam is null) return;
        ActualDist = VehicleCam.Distance;
        VehicleCam.Distance = ActualDist + DistOffset;
    }

    public void OnHornPressed_Down()
    {
        TakeReferences();
        if (HornSFX is null) return;
        HornSFX.Stop();
        HornSFX.Play();
        HornSFX.Mute = false;
    }

    public void OnHornPressed_Up()
    {
        if (HornSFX is null) return;
        HornSFX.Stop();
        HornSFX.Mute = true;
    }

    /// <summary>One seat-belt reminder; repeats every 25 s until the belt is fastened.</summary>
    public void SeatbeltVoiceover()
    {
        // One chain of reminders, however many times the engine is started.
        CancelScheduled(nameof(SeatbeltVoiceover));
        var reg = ReferenceManagerInstance ?? ReferenceManager.Instance;
        if (reg is null || reg.IsSeatbelt) return;
        reg.SeatbeltvoiceSound?.Play();
        Schedule(nameof(SeatbeltVoiceover), SeatbeltRepeat);
    }
}
