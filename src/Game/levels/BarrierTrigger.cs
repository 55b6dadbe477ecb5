/*
 * Counts the colliders inside a trigger and turns their arrivals and departures into two animator
 * flags that open and close a barrier arm. While InspectBarrier is set, the player's entry goes to
 * Inspect instead, which halts the bus, subscribes to the cut-scene's completion and starts the
 * inspectors walking. OnInspectAnimComplete then undoes the halt and raises OnInspectionComplete.
 * It does not open the arm itself, so a listener has to call TriggerBarrierOpen. InspectBarrier is
 * cleared on that first arrival, after which the post behaves as a plain barrier.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Kits.Waypoints;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// A barrier across the road, or an inspection post. The arm opens for the player's bus and for traffic and
/// closes once the last of them has left. An inspection post stops the bus the first time it arrives: the
/// checkpoint counts, the bus is parked at the post, the inspectors walk round it while a cut-scene watches,
/// and when that ends the post's <see cref="OnInspectionComplete"/> listeners open the barrier.
/// </summary>
public sealed class BarrierTrigger : Behaviour
{
    public const string OpenFlag = "Open", CloseFlag = "Close";

    public bool HasBarrierAheadInd;
    public SceneObject? BarrierAheadTrigger;
    public bool InspectBarrier;
    public SceneObject? InspectAnim;
    public SceneObject? Inspector_1;
    public SceneObject? Inspector_2;
    public SceneObject? Inspector_1_PathsParent;
    public SceneObject? TriggerMesh;
    public bool Activate_PickMapInd;
    public bool Activate_DropMapInd;
    public List<SceneObject> NextMapInd = new();
    public SceneObject? BusParkPosition;
    public GameEvent OnInspectionComplete = new();

    public Animator? BarrierAnimator;
    public int TotalVehiclesInTrigger;
    /// <summary>
    /// Holds a meaningful value only once Inspect has stored the inspector's rotation, so the
    /// matching setter depends on Inspect having run.
    /// </summary>
    public System.Numerics.Quaternion Inspector_1_InitialRotation;
    public System.Numerics.Quaternion Inspector_2_InitialRotation;

    private ReferenceManager? _registry;
    /// <summary>
    /// Kept from Inspect so that OnInspectAnimComplete can unsubscribe from the same object.
    /// </summary>
    private AnimCamContoller? _inspection;

    protected override void OnFirstFrame()
    {
        _registry = ReferenceManager.Instance;
        BarrierAnimator ??= Get<Animator>();
        TotalVehiclesInTrigger = 0;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        // Counts every collider, whatever its tag, and does so before the inspection's early
        // return, so a bus held for inspection is still matched by its later exit.
        TotalVehiclesInTrigger += 1;
        var player = LevelLinks.IsPlayer(other);
        if (player)
        {
            if (HasBarrierAheadInd)
            {
                BarrierAheadTrigger?.SetActive(false);
                LevelLinks.Ui?.CheckPointAheadInd?.SetActive(false);
            }
            if (InspectBarrier)
            {
                Inspect();
                // Returning here keeps the arm as it is until the inspection is over.
                return;
            }
        }
        if (player || LevelLinks.IsVehicle(other)) TriggerBarrierOpen();
    }

    protected override void OnTriggerLeft(Collider other)
    {
        var count = TotalVehiclesInTrigger;
        // The floor of zero stops an exit without a counted entry from making the count negative,
        // which would throw off later closings.
        TotalVehiclesInTrigger = Math.Max(0, count - 1);
        // Tests the count from before this exit: with a bus and a car inside, the first to leave
        // sees 2 and the arm stays open, the second sees 1 and closes it.
        if (count == 1 && (LevelLinks.IsPlayer(other) || LevelLinks.IsVehicle(other))) TriggerBarrierClose();
    }

    /// <summary>The bus's first arrival at an inspection post: count the checkpoint, park the bus and play the inspection.</summary>
    private void Inspect()
    {
        // Cleared first so that another player entry cannot count the checkpoint or start the
        // cut-scene twice.
        InspectBarrier = false;
        _registry ??= ReferenceManager.Instance;
        var ui = _registry?.UIController;
        var gm = _registry?.GameManager;
        StaticVariables.currentCheckPoints += 1;
        TriggerMesh?.SetActive(false);
        foreach (var o in NextMapInd) o?.SetActive(true);
        var stops = _registry?.BusStopController;
        if (Activate_PickMapInd) stops?.PickUpTrigger?.SetActive(true);
        if (Activate_DropMapInd) stops?.DropTrigger?.SetActive(true);
        // Controls and bus stay halted until OnInspectAnimComplete runs, so InspectAnim needs an
        // AnimCamContoller to raise that completion.
        ui?.SetControls(false);
        gm?.StopBus();
        if (LevelLinks.PerBus(BusParkPosition) is { } park && gm?.CurrentBus is { } bus) bus.Transform.SetPositionAndRotation(park.Position, park.Rotation);

        _inspection = InspectAnim?.Get<AnimCamContoller>();
        // Subscribed before the cut-scene object is activated, so its completion cannot be missed.
        _inspection?.OnAnimComplete.AddListener(OnInspectAnimComplete);
        InspectAnim?.SetActive(true);

        // Saved before the movers are enabled, because walking may turn the inspectors.
        if (Inspector_1 is not null) Inspector_1_InitialRotation = Inspector_1.Transform.Rotation;
        if (Inspector_2 is not null) Inspector_2_InitialRotation = Inspector_2.Transform.Rotation;
        var walker1 = Inspector_1?.Get<WaypointMover>();
        var path = LevelLinks.PerBus(Inspector_1_PathsParent)?.Owner.Get<WaypointPath>();
        if (walker1 is not null)
        {
            // The path is assigned before the mover is enabled; without one, the mover keeps the
            // path it already has.
            if (path is not null) walker1.Path = path;
            walker1.Enabled = true;
        }
        if (Inspector_2?.Get<WaypointMover>() is { } walker2) walker2.Enabled = true;
        gm?.CurrentBus?.Get<Animator>()?.Play("DoorOpen");
    }

    public void OnInspectAnimComplete()
    {
        _inspection?.OnAnimComplete.RemoveListener(OnInspectAnimComplete);
        _registry ??= ReferenceManager.Instance;
        var ui = _registry?.UIController;
        var gm = _registry?.GameManager;
        gm?.CurrentBus?.Get<Animator>()?.Play("DoorClose");
        gm?.ResumeBus();
        ui?.SetControls(true);
        if (Inspector_1?.Get<WaypointMover>() is { } walker1)
        {
            // Removing before adding leaves a single subscription however often this runs. It
            // restores the rotation again if the walker reaches its end after the cut-scene.
            walker1.ReachedEnd.RemoveListener(SetInitialRotation_Inpector_1);
            walker1.ReachedEnd.AddListener(SetInitialRotation_Inpector_1);
        }
        SetInitialRotation_Inpector_1();
        SetInitialRotation_Inpector_2();
        if (ui?.CheckPointTxt is not null) ui.UpdateCheckPointCounter();
        ui?.CheckPointPickIndicatorPanel?.SetActive(true);
        // Raised last, so listeners find the bus resumed and the controls back on.
        OnInspectionComplete.Invoke();
    }

    public void TriggerBarrierOpen()
    {
        ResetAnimatorBools();
        BarrierAnimator?.SetBool(OpenFlag, true);
    }

    public void TriggerBarrierClose()
    {
        ResetAnimatorBools();
        BarrierAnimator?.SetBool(CloseFlag, true);
    }

    public void ResetAnimatorBools()
    {
        // Looked up here as well, since a call may come before the first frame has filled the
        // field.
        BarrierAnimator ??= Get<Animator>();
        // Both flags drop before a caller raises one, so Open and Close are never set together.
        BarrierAnimator?.SetBool(OpenFlag, false);
        BarrierAnimator?.SetBool(CloseFlag, false);
    }

    public void SetInitialRotation_Inpector_1()
    {
        if (Inspector_1 is not null) Inspector_1.Transform.Rotation = Inspector_1_InitialRotation;
    }

    public void SetInitialRotation_Inpector_2()
    {
        if (Inspector_2 is not null) Inspector_2.Transform.Rotation = Inspector_2_InitialRotation;
    }
}
