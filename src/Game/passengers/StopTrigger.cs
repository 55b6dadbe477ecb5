using Engine.Core;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// A stop's arrival volume: when the bus (tag "Player") drives in, the bus brakes hard, the driving controls
/// go off and the stop bar shows; 4.15 s later the screen fades, the volume switches its own collider off
/// (it reacts once until <see cref="ReEnableTrigger"/>) and <see cref="OnTriggerWithPlayer"/> is raised,
/// at once or after <see cref="Delay_time"/>. The stop's listeners decide what follows.
/// </summary>
public sealed class StopTrigger : Behaviour
{
    public const float StopActTime = 4.15f;
    public const float StopDrag = 15f;

    public ReferenceManager? ReferenceManagerInstance;
    public UIController? UIController;
    public GameManager? GameManager;
    public SceneObject? TriggerMesh;
    public bool Delay;
    public float Delay_time;
    public GameEvent OnTriggerWithoutDelay = new();
    public GameEvent OnTriggerWithPlayer = new();

    private RigidBody? _bus;

    protected override void OnFirstFrame() => TakeReferences();

    private void TakeReferences()
    {
        ReferenceManagerInstance ??= ReferenceManager.Instance;
        UIController ??= ReferenceManagerInstance?.UIController;
        GameManager ??= ReferenceManagerInstance?.GameManager;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!StopLinks.IsPlayer(other)) return;
        // One arrival at a time: the bus touching the volume again before the stop acts changes nothing.
        if (IsScheduled(nameof(Stopwait))) return;
        TakeReferences();
        TriggerMesh?.SetActive(false);
        _bus = other.AttachedBody ?? other.Owner.Get<RigidBody>();
        if (_bus is not null) _bus.Drag = StopDrag;
        UIController?.SetControls(false);
        GameManager?.ParkingBar?.SetActive(true);
        Schedule(nameof(Stopwait), StopActTime);
    }

    public void Stopwait()
    {
        OnTriggerWithoutDelay.Invoke();
        var own = Get<Collider>();
        if (own is not null) own.Enabled = false;
        Fade.Instance?.TriggerFadeInOut();
        TriggerMesh?.SetActive(false);
        if (Delay) Schedule(nameof(InvokeActionAfterDelay), Delay_time);
        else OnTriggerWithPlayer.Invoke();
        if (_bus is not null && _bus.IsAlive) _bus.Drag = 0f;
        GameManager?.ParkingBar?.SetActive(false);
    }

    public void InvokeActionAfterDelay() => OnTriggerWithPlayer.Invoke();

    /// <summary>Arms the volume again and shows its marker.</summary>
    public void ReEnableTrigger()
    {
        var own = Get<Collider>();
        if (own is not null) own.Enabled = true;
        TriggerMesh?.SetActive(true);
    }
}
