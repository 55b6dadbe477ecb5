/*
 * Runs the pick-up and drop cycle of a bus crowd. Action_OnPickUp halts and parks the bus and
 * starts the boarding sequence; Action_OnPickUpAnimComplete seats the figures, releases the bus
 * and raises the pick-up event. Action_Drop and Action_OnDropAnimComplete are the counterparts for
 * getting off. ActivePassegnersIndexes links the two halves: its numbers select the seated figures
 * and later the ones who walk out. The door sequences do not call the completion methods, which
 * need a call of their own. In mode 3 a drop also draws the next waiting crowd.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Kits.Waypoints;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// A crowd bus stop pair: a pick-up stop where a random crowd waits and walks into the bus, and a drop stop
/// where the same people walk out. It parks the bus at each stop, runs the door sequences and tells the
/// level when boarding (<see cref="OnPickAnimCompleteEvent"/>) and alighting (<see cref="OnDropAnimCompleteEvent"/>)
/// are over. Levels place the two stops and switch them and their triggers on and off.
/// </summary>
[RunOrder(-800)]
public sealed partial class BusStopController : Behaviour
{
    public ReferenceManager? ReferenceManagerInstance;
    public UIController? UIController;
    public GameManager? GameManager;
    public SceneObject? CurrentBus;
    public int Route_Id;
    public SceneObject? PickUpStop;
    public SceneObject? DropStop;
    public SceneObject? PickUpArrow;
    public SceneObject? DropArrow;
    public int Minimum_Passengers = 3;
    /// <summary>
    /// Index of the last waiting group, not a count: 2 means groups 0, 1 and 2 are shown, and -1
    /// means none.
    /// </summary>
    public int rand;
    public int rand_Min;
    public List<SceneObject> ActivePassengers = new();
    /// <summary>
    /// Figure numbers matched against ObjectIndex on the bus's seated and alighting figures. They
    /// must survive from boarding until Action_Drop has placed the alighting figures.
    /// </summary>
    public List<int> ActivePassegnersIndexes = new();
    public SceneObject[] PassengerSets = [];
    public SceneObject? Passengers;
    public AnimatorController? Waver_AnimatorController;
    public int rand_waverIndex;
    public SceneObject? BusParkPosition;
    public SceneObject? GetInBus_Anim;
    public float Passenger_GetOnBusTime = 4f;
    public SceneObject? BusParkPositionDrop;
    public SceneObject? DropPassenger_Anim;
    public float Passenger_DropTime = 4f;
    public SceneObject? PickUpTrigger;
    public SceneObject? DropTrigger;
    public SceneObject? DropPathParent;
    /// <summary>
    /// Where this stop wants the walk paths. Action_Drop moves DropPathParent here, which lets
    /// stops in mode 3 use the one parent held by GameManager.
    /// </summary>
    public Transform? DropPathParentPos;
    public bool ExtraPickStops;
    public BusStopController[] BusStopControllers = [];
    public GameEvent OnPickAnimCompleteEvent = new();
    public GameEvent OnDropAnimCompleteEvent = new();
    public int randa;
    public int randb;
    public int randc;
    public IOpenWorldController? OpenWorldController;
    public bool once;

    /// <summary>
    /// Schedule takes its target by method name, so these texts must match beepDelay and dropDelay
    /// letter for letter.
    /// </summary>
    private const string BeepDelay = "beepDelay", DropDelay = "dropDelay";

    protected override void OnCreate()
    {
        var mode = StaticVariables.ModeID;
        if ((mode == 0 || mode == 4) && StaticVariables.LevelID == 1)
        {
            DropStop?.SetActive(true);
            PickUpStop?.SetActive(false);
        }
        else if (mode == 2)
        {
            PickUpStop?.SetActive(false);
        }
        DrawSets();
        for (var i = 0; i <= rand && i < PassengerSets.Length; i++) PassengerSets[i]?.SetActive(true);
    }

    /// <summary>How many groups wait: between the minimum and all of them.</summary>
    private void DrawSets()
    {
        var sets = PassengerSets.Length;
        // Handled first because Math.Clamp throws when its upper bound, here 0, is below its lower
        // bound of 1. With rand at -1 the loops over the groups do not run.
        if (sets == 0)
        {
            rand = -1;
            rand_Min = Minimum_Passengers - 1;
            return;
        }
        // A minimum outside 1..sets would make the draw impossible; it is held inside.
        var min = Math.Clamp(Minimum_Passengers, 1, sets);
        if (min != Minimum_Passengers) Log.Warn($"BusStopController: Minimum_Passengers {Minimum_Passengers} held to {min} ({sets} passenger groups).");
        rand_Min = Minimum_Passengers - 1;
        // The upper bound is exclusive. With 5 groups and a minimum of 3 the draw gives 2 to 4,
        // which shows 3, 4 or 5 groups.
        rand = Runtime.Random.Range(min - 1, sets);
    }

    protected override void OnFirstFrame()
    {
        ReGetReferences();
        once = false;
        if (StaticVariables.ModeID == 3)
        {
            // GameManager's path parent takes precedence; the stop keeps its own when there is
            // none.
            DropPathParent = GameManager?.DropPathParent ?? DropPathParent;
            OpenWorldController = StopLinks.OpenWorldOf(GameManager);
            if (OpenWorldController is { } ow)
            {
                // Subscribing in the first-frame step adds each handler once; doing it at every
                // pick-up would report one boarding several times.
                OnPickAnimCompleteEvent.AddListener(ow.OnPickRoute);
                OnDropAnimCompleteEvent.AddListener(ow.OnCompleteRoute);
            }
        }
    }

    protected override void OnFrame()
    {
        // The flag ends the check after the first draw, so a new waver is not picked on every
        // frame.
        if (once || ActivePassengers.Count != Minimum_Passengers) return;
        Set_A_random_Waver();
        once = true;
    }

    public void Set_A_random_Waver()
    {
        if (ActivePassengers.Count == 0) return;
        rand_waverIndex = Runtime.Random.Range(0, ActivePassengers.Count);
        var animator = ActivePassengers[rand_waverIndex]?.Get<Animator>();
        if (animator is not null && Waver_AnimatorController is not null) animator.Controller = Waver_AnimatorController;
    }

    public void ReGetReferences()
    {
        ReferenceManagerInstance = ReferenceManager.Instance;
        UIController = ReferenceManagerInstance?.UIController;
        GameManager = ReferenceManagerInstance?.GameManager;
        CurrentBus = GameManager?.CurrentBus;
    }

    // ---- pick-up --------------------------------------------------------------------------------

    public void Action_OnPickUp()
    {
        if (GameManager is null) ReGetReferences();
        // Taken afresh at each pick-up, so a bus changed in GameManager since the first frame is
        // the one that gets parked.
        CurrentBus = GameManager?.CurrentBus;
        if (ReferenceManagerInstance is not null) ReferenceManagerInstance.TrafficLoad = false;
        PickUpArrow?.SetActive(false);

        GameManager?.StopBus();
        UIController?.SetControls(false);
        ParkBus(BusParkPosition);
        ReferenceManagerInstance?.SeatbeltSound?.Stop();
        ReferenceManagerInstance?.SeatbeltvoiceSound?.Stop();

        GetInBus_Anim?.SetActive(true);
        StartSequence(OpenDoor_GetOnBus(), nameof(OpenDoor_GetOnBus));

        Chime();
        // Chime has just put the beep on the hostess source, and the scheduled call swaps the clip
        // on that same source. Without the one-second wait the announcement would replace the beep
        // at once.
        Schedule(StaticVariables.LevelID == 1 ? DropDelay : BeepDelay, 1f);

        if (StaticVariables.ModeID == 3)
        {
            if (OpenWorldController is not null) OpenWorldController.currentRoute_Id = Route_Id;
            // The receiver is addressed by method name, so a rename of ReEnableTrigger must be
            // repeated here and in ReRandomizePickUp.
            DropTrigger?.SendMessage("ReEnableTrigger");
        }
    }

    /// <summary>
    /// With the default boarding time of 4 seconds the door opens at 1, the crowd walks at 2, the
    /// door closes at 6, the fade starts at 7.5 and the boarding view goes off at 7.75. The door
    /// closes by the clock, not on arrival, so Passenger_GetOnBusTime must cover the longest walk.
    /// </summary>
    public IEnumerable<Wait> OpenDoor_GetOnBus()
    {
        yield return Wait.ForSeconds(1f);
        PlayBusState("DoorOpen");
        yield return Wait.ForSeconds(1f);
        foreach (var p in ActivePassengers)
        {
            if (p is null) continue;
            var box = p.Get<BoxCollider>();
            if (box is not null) box.Enabled = false;
            var mover = p.Get<WaypointMover>();
            if (mover is not null) mover.Enabled = true;
        }
        yield return Wait.ForSeconds(Passenger_GetOnBusTime);
        PlayBusState("DoorClose");
        yield return Wait.ForSeconds(1.5f);
        Fade.Instance?.TriggerFadeInOut();
        yield return Wait.ForSeconds(0.25f);
        GetInBus_Anim?.SetActive(false);
    }

    public void Action_OnPickUpAnimComplete()
    {
        // A stop being switched off (a scene closing mid-boarding takes its view along) completes nothing.
        if (!IsAlive || !Owner.ActiveInHierarchy) return;
        if (GameManager is null) ReGetReferences();
        // Keeps a bus that is already known and looks it up only when none is set, as can happen
        // when onstartEnable gets here without a pick-up.
        CurrentBus ??= GameManager?.CurrentBus;
        GameManager?.ResumeBus();
        if (ReferenceManagerInstance is not null) ReferenceManagerInstance.TrafficLoad = true;
        DropTrigger?.SetActive(true);
        Passengers?.SetActive(false);
        var inBus = CurrentBus?.Get<ActivateInBusPassengers>();
        if (inBus is not null)
        {
            foreach (var index in ActivePassegnersIndexes) inBus.ActivateCurrentPasengers(index);
            // The coming drop needs an empty list, because ActivateCurrentDropPasengers only
            // appends; people from the last ride would otherwise be handled again. The next call
            // hides the alighting figures and rewinds their walks.
            inBus.ActiveDropPassengers = new List<SceneObject>();
            inBus.DeactivateAllDropPassengers();
        }
        // Raised last, so listeners find the bus released and the figures seated.
        OnPickAnimCompleteEvent.Invoke();
    }

    /// <summary>A start with three passengers already on board: one of 1-2, one of 4-5 and one of 7-8.</summary>
    public void onstartEnable()
    {
        randa = Runtime.Random.Range(1, 3);
        randb = Runtime.Random.Range(4, 6);
        randc = Runtime.Random.Range(7, 9);
        // These numbers take the place of a crowd that walked in. Draws of 2, 4 and 8 seat the
        // figures with those numbers, and Action_Drop later lets the same three out.
        ActivePassegnersIndexes = [randa, randb, randc];
        Action_OnPickUpAnimComplete();
    }

    // ---- drop -----------------------------------------------------------------------------------

    public void Action_Drop()
    {
        if (GameManager is null) ReGetReferences();
        CurrentBus = GameManager?.CurrentBus;
        DropArrow?.SetActive(false);
        GameManager?.StopBus();

        Chime();
        Schedule(DropDelay, 1f);

        UIController?.SetControls(false);
        ReferenceManagerInstance?.SeatbeltSound?.Stop();
        ReferenceManagerInstance?.SeatbeltvoiceSound?.Stop();
        ParkBus(BusParkPositionDrop);

        // The paths move to this stop before the walk starts, so the figures walk here and not
        // where the parent stood before.
        if (DropPathParent is not null && DropPathParentPos is not null)
            DropPathParent.Transform.SetPositionAndRotation(DropPathParentPos.Position, DropPathParentPos.Rotation);

        var inBus = CurrentBus?.Get<ActivateInBusPassengers>();
        if (inBus is not null)
        {
            inBus.DeactivateAllInbusPassengers();
            inBus.InactiveDropedPassengers_Colliders();
            inBus.AssignDropPaths(DropPathParent);
            foreach (var index in ActivePassegnersIndexes) inBus.ActivateCurrentDropPasengers(index);
            // People collected at the linked stops get off here too. Their lists are only read, so
            // those stops keep their own numbers.
            if (ExtraPickStops)
                foreach (var other in BusStopControllers)
                {
                    if (other is null) continue;
                    foreach (var index in other.ActivePassegnersIndexes) inBus.ActivateCurrentDropPasengers(index);
                }
        }

        DropPassenger_Anim?.SetActive(true);
        // Ends a boarding sequence that may still be running and could close the door during the
        // drop. It must come before StartSequence, or it would stop the new sequence as well.
        StopAllSequences();
        StartSequence(OpenDoor_DropPassengers(), nameof(OpenDoor_DropPassengers));

        // Comes after the alighting figures are placed, because it replaces
        // ActivePassegnersIndexes with a new list for the next crowd.
        if (StaticVariables.ModeID == 3) ReRandomizePickUp();
    }

    /// <summary>
    /// Follows the same clock as boarding, with Passenger_DropTime as the walking time. The
    /// figures' colliders, bodies and motors are switched on only after that time and the fade, not
    /// while the walk is being played.
    /// </summary>
    public IEnumerable<Wait> OpenDoor_DropPassengers()
    {
        yield return Wait.ForSeconds(1f);
        PlayBusState("DoorOpen");
        yield return Wait.ForSeconds(1f);
        CurrentBus?.Get<ActivateInBusPassengers>()?.TriggerDropPassengers_Walk();
        yield return Wait.ForSeconds(Passenger_DropTime);
        PlayBusState("DoorClose");
        yield return Wait.ForSeconds(1.5f);
        Fade.Instance?.TriggerFadeInOut();
        yield return Wait.ForSeconds(0.25f);
        CurrentBus?.Get<ActivateInBusPassengers>()?.ActiveDropedPassengers_Colliders();
        DropPassenger_Anim?.SetActive(false);
    }

    public void Action_OnDropAnimComplete()
    {
        if (!IsAlive || !Owner.ActiveInHierarchy) return;
        // Listeners hear of the drop while the bus is still held; ResumeBus follows.
        OnDropAnimCompleteEvent.Invoke();
        GameManager?.ResumeBus();
        CurrentBus?.Get<ActivateInBusPassengers>()?.Reverse_LookDirection();
    }

    // ---- open-world refill ----------------------------------------------------------------------

    public void ReRandomizePickUp()
    {
        // Both lists are replaced before the groups pick their people, so the loop further down
        // does not touch the previous crowd.
        ActivePassengers = new List<SceneObject>();
        ActivePassegnersIndexes = new List<int>();
        DrawSets();
        for (var i = 0; i <= rand && i < PassengerSets.Length; i++)
        {
            var set = PassengerSets[i];
            if (set is null) continue;
            var chooser = set.Get<PassengerSet>();
            if (chooser is not null)
            {
                chooser.PickPassenger();
                chooser.ResetPositions();
            }
            set.SetActive(true);
        }
        // Called directly, since OnFrame draws no waver once its flag is set.
        Set_A_random_Waver();
        PickUpTrigger?.SendMessage("ReEnableTrigger");
        // Reverses what boarding did to a figure: the collider comes back on and the mover is
        // stopped and rewound, so the new crowd stands still until the door sequence starts it.
        foreach (var p in ActivePassengers)
        {
            if (p is null) continue;
            var box = p.Get<BoxCollider>();
            if (box is not null) box.Enabled = true;
            var mover = p.Get<WaypointMover>();
            if (mover is not null)
            {
                mover.Enabled = false;
                mover.RestartFromStart();
            }
        }
        Passengers?.SetActive(true);
        // The stop arms its own pick-up again only when the bus comes near.
        StopLinks.SendUpwards(Owner, "DisableThePickUp");
    }

    // ---- announcements --------------------------------------------------------------------------

    public void beepDelay()
    {
        var h = hostessSound.hostess;
        var source = h?.BGMusicSource;
        if (source is null) return;
        source.Stop();
        // h cannot be null here, because a null h makes source null and returns above; the !
        // relies on that check.
        source.Clip = h!.Announcement(3);
        if (source.Clip is not null) source.Play();
    }

    public void dropDelay()
    {
        var h = hostessSound.hostess;
        var source = h?.BGMusicSource;
        if (source is null) return;
        source.Clip = h!.Announcement(5);
        if (source.Clip is not null) source.Play();
    }

    private static void Chime()
    {
        var h = hostessSound.hostess;
        var source = h?.BGMusicSource;
        if (source is null) return;
        source.Clip = h!.beep;
        if (source.Clip is not null) source.Play();
    }

    // ---- helpers --------------------------------------------------------------------------------

    /// <summary>Puts the bus on the pose for its model under <paramref name="poses"/>; the stop's freeze keeps it there.</summary>
    private void ParkBus(SceneObject? poses)
    {
        var bus = CurrentBus;
        var pose = StopLinks.Child(poses, StaticVariables.BusID);
        // The pose is the child numbered BusID, so the children must stand in bus id order. A bus
        // without a pose stays where it stopped, and the caller carries on with the door sequence.
        if (bus is null || pose is null) return;
        bus.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        var body = bus.Get<RigidBody>();
        if (body is not null) body.Kinematic = false;
    }

    private void PlayBusState(string state) => CurrentBus?.Get<Animator>()?.Play(state);
}
