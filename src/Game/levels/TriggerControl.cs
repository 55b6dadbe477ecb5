using Engine.Core;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// A stop-and-act volume: when the bus drives in it brakes hard, the driving controls go off and the stop bar
/// shows; 4.15 s later the screen fades, the volume switches its own collider off (it acts once until
/// <see cref="ReEnableTrigger"/>) and <see cref="OnTriggerWithPlayer"/> is raised, at once or after
/// <see cref="Delay_time"/>. The controls stay off: the listeners decide what follows.
/// </summary>
public sealed class TriggerControl : Behaviour
{
    public const float StopActTime = 4.15f;
    public const float StopDrag = 15f;

    public SceneObject? TriggerMesh;
    public bool Delay;
    public float Delay_time;
    public GameEvent OnTriggerWithoutDelay = new();
    public GameEvent OnTriggerWithPlayer = new();

    public ReferenceManager? ReferenceManagerInstance;
    public UIController? UIController;
    public GameManager? GameManager;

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
        if (!LevelLinks.IsPlayer(other)) return;
        // The bus has several colliders and may brush the volume twice before it acts: one arrival, one action.
        if (IsScheduled(nameof(Stopwait))) return;
        TakeReferences();
        TriggerMesh?.SetActive(false);
        _bus = LevelLinks.BusBody(other);
        if (_bus is not null) _bus.Drag = StopDrag;
        UIController?.SetControls(false);
        GameManager?.ParkingBar?.SetActive(true);
        Schedule(nameof(Stopwait), StopActTime);
    }

    public void Stopwait()
    {
        OnTriggerWithoutDelay.Invoke();
        LevelLinks.SetOwnColliders(Owner, false);
        LevelLinks.FadeInOut();
        TriggerMesh?.SetActive(false);
        if (Delay) Schedule(nameof(InvokeActionAfterDelay), Delay_time);
        else OnTriggerWithPlayer.Invoke();
        if (_bus is { IsAlive: true }) _bus.Drag = 0f;
        GameManager?.ParkingBar?.SetActive(false);
    }

    public void InvokeActionAfterDelay() => OnTriggerWithPlayer.Invoke();

    /// <summary>Arms the volume again and shows its marker.</summary>
    public void ReEnableTrigger()
    {
        LevelLinks.SetOwnColliders(Owner, true);
        TriggerMesh?.SetActive(true);
    }
}

/// <summary>
/// A plain volume that leaves the bus alone: on the bus's entry it raises its events, optionally fading the screen
/// and switching its own collider off (then it acts once until <see cref="ReEnableTrigger"/>).
/// </summary>
public sealed class TriggerControlNew : Behaviour
{
    public SceneObject? TriggerMesh;
    public bool FadeOnTrigger;
    public bool DisableColliderOnTrigger;
    public bool Delay;
    public float Delay_time;
    public GameEvent OnTriggerWithoutDelay = new();
    public GameEvent OnTriggerWithPlayer = new();

    protected override void OnTriggerEntered(Collider other)
    {
        if (!LevelLinks.IsPlayer(other)) return;
        if (DisableColliderOnTrigger && !LevelLinks.AnyOwnColliderOn(Owner)) return;
        OnTriggerWithoutDelay.Invoke();
        if (DisableColliderOnTrigger) LevelLinks.SetOwnColliders(Owner, false);
        if (FadeOnTrigger) LevelLinks.FadeInOut();
        TriggerMesh?.SetActive(false);
        if (Delay) Schedule(nameof(InvokeActionAfterDelay), Delay_time);
        else OnTriggerWithPlayer.Invoke();
    }

    public void InvokeActionAfterDelay() => OnTriggerWithPlayer.Invoke();

    public void ReEnableTrigger()
    {
        LevelLinks.SetOwnColliders(Owner, true);
        TriggerMesh?.SetActive(true);
    }
}

/// <summary>The simplest one-shot volume: the bus's entry switches its collider off and raises <see cref="OnTriggerWithPlayer"/>.</summary>
public sealed class SimpleTriggerControl : Behaviour
{
    public SceneObject? TriggerMesh;
    public bool Delay;
    public float Delay_time;
    public GameEvent OnTriggerWithPlayer = new();

    protected override void OnTriggerEntered(Collider other)
    {
        if (!LevelLinks.IsPlayer(other)) return;
        // Several colliders of the bus can enter in the same step; the first one is the arrival.
        if (!LevelLinks.AnyOwnColliderOn(Owner)) return;
        LevelLinks.SetOwnColliders(Owner, false);
        TriggerMesh?.SetActive(false);
        if (Delay) Schedule(nameof(InvokeActionAfterDelay), Delay_time);
        else OnTriggerWithPlayer.Invoke();
    }

    public void InvokeActionAfterDelay() => OnTriggerWithPlayer.Invoke();

    public void ReEnableTrigger()
    {
        LevelLinks.SetOwnColliders(Owner, true);
        TriggerMesh?.SetActive(true);
    }
}
