using Engine.Core;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// A pump's volume in the forecourt lane. When the bus drives in it goes quiet (its collider, its object and its
/// marker off), hands its parking poses and filling animation to the fuel controller, dips the screen and raises
/// its arrival event (bound to the fuel offer), at once or after <see cref="Delay_time"/> seconds.
/// </summary>
public sealed class FuelTriggerControl : Behaviour
{
    public ReferenceManager? ReferenceManagerInstance;
    public UIController? UIController;
    public GameManager? GameManager;
    public FuelController? FuelController;
    /// <summary>The marker the driver sees on the lane.</summary>
    public SceneObject? TriggerMesh;
    public bool Delay;
    public float Delay_time;
    /// <summary>Where the bus stands beside the pump: one child per bus id.</summary>
    public Transform? BusParkPos;
    public SceneObject? FuelFillingAnim;
    /// <summary>The arrival: the scene binds the fuel offer to it.</summary>
    public GameEvent OnTriggerWithPlayer = new();

    /// <summary>Whether the pump takes a bus now (switched on, its volume armed). Read every frame by the bot: no lookups.</summary>
    public bool Armed => Owner.ActiveInHierarchy && (_volume ??= Get<Collider>()) is { Enabled: true };

    private Collider? _volume;

    protected override void OnCreate()
    {
        ReferenceManagerInstance = ReferenceManager.Instance;
        UIController = ReferenceManagerInstance?.UIController;
        GameManager = ReferenceManagerInstance?.GameManager;
        FuelController = ReferenceManagerInstance?.FuelController;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        // Several colliders of one bus can enter in one step; the first one counts.
        if (!LevelLinks.IsPlayer(other) || !LevelLinks.AnyOwnColliderOn(Owner)) return;
        LevelLinks.SetOwnColliders(Owner, false);
        var fuel = FuelController ??= ReferenceManager.Instance?.FuelController;
        if (fuel is not null)
        {
            fuel.FuelFillingAnim = FuelFillingAnim;
            fuel.BusParkPosition = BusParkPos;
            fuel.LastPump = this;
        }
        LevelLinks.FadeInOut();
        TriggerMesh?.SetActive(false);
        if (Delay) Schedule(nameof(InvokeActionAfterDelay), Delay_time);
        else OnTriggerWithPlayer.Invoke();
        Owner.SetActive(false);
    }

    public void InvokeActionAfterDelay() => OnTriggerWithPlayer.Invoke();

    /// <summary>Arms the pump again: its object and volume on, its marker shown.</summary>
    public void ReEnableTrigger()
    {
        Owner.SetActive(true);
        LevelLinks.SetOwnColliders(Owner, true);
        TriggerMesh?.SetActive(true);
    }
}
