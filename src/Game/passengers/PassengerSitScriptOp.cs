/*
 * Boards two riders one after the other, mostly through scheduled calls. Entering the trigger
 * brakes the bus and leads to Next after 3 seconds, which dips the screen and refreshes the seat
 * data, then to firstloc a second later, which moves the bus and starts the first rider. OnFrame
 * walks whichever holder isSit or isSit1 selects; the first arrival schedules secondPasMove, the
 * second schedules activeIk and disables the behaviour. activeIk undoes the camera, control and
 * body changes and raises the pick-up event. newpassanger re-enables everything and repeats the
 * set-up for another route.
 */
using Engine.Core;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// The open world's roadside pick-up: always two riders, re-armed for each route by
/// <see cref="newpassanger"/>; boarding reports to the point registry and names the route being driven.
/// </summary>
public sealed class PassengerSitScriptOp : PassengerStop
{
    public static PassengerSitScriptOp? instance;

    public int Route_Id;
    public IOpenWorldController? OpenWorldController;
    /// <summary>The stop has been re-armed during this activation.</summary>
    public bool Onetime;

    /// <summary>
    /// Lets the first rider's arrival schedule the second rider once per set-up, even if SittingFun
    /// raises isSit again; SetUpRiders clears it.
    /// </summary>
    private bool _secondScheduled;

    protected override void OnCreate()
    {
        instance = this;
        SetUpRiders();
    }

    protected override void OnActivated() => Onetime = false;

    /// <summary>
    /// Shared by OnCreate and newpassanger. Each rider has its own stored number, so the two
    /// advance independently: stored 1 and 4 give 2 and 0. Those numbers choose both the figure
    /// and, in OnFrame, the seat anchor.
    /// </summary>
    private void SetUpRiders()
    {
        ispark = false;
        issitting = false;
        randomNum = Advance(Prefs.GetInt(PassengerNumKey), PassengerNumKey);
        randomNum1 = Advance(Prefs.GetInt(PassengerNum1Key), PassengerNum1Key);
        tempPassenger = Spawn(randomNum, Passenger, default);
        tempPassenger1 = Spawn(randomNum1, Passenger1, default);
        _ikScriptPassenger = tempPassenger?.Get<IKScriptPassenger>();
        _ikScriptPassenger1 = tempPassenger1?.Get<IKScriptPassenger>();
        _secondScheduled = false;
    }

    protected override void OnFirstFrame() => waiting();

    /// <summary>The before-first-frame set-up: seat anchors from the bus, and which riders it carries.</summary>
    public void waiting()
    {
        isSit = false;
        var seats = Seats;
        if (seats is not null)
        {
            passengerPosition = seats.passengerPosition;
            passengerPosition1 = seats.passengerPosition1;
            seats.Passenger = Passenger;
            seats.Passenger1 = Passenger1;
            seats.tempPassenger = tempPassenger;
            seats.tempPassenger1 = tempPassenger1;
        }
        // In these modes the first level holds the bus still from the start; within this class
        // only activeIk makes the body non-kinematic again.
        if ((StaticVariables.ModeID == 0 || StaticVariables.ModeID == 4) && StaticVariables.LevelID == 1 && BusBody is { } body)
            body.Kinematic = true;
        OpenWorldController = StopLinks.OpenWorldOf(Manager);
    }

    /// <summary>New riders for the next route, once per showing of the stop.</summary>
    public void newpassanger()
    {
        // OnActivated clears this flag, so repeated calls do nothing until the stop has been
        // switched off and on again.
        if (Onetime) return;
        // A stop that has seated its riders has switched itself off; the next route needs it awake and armed.
        Enabled = true;
        Onetime = true;
        // OnTriggerEntered switches off the collider, the first child and the arrow, so all three
        // have to come back before the stop can be seen and entered again.
        var own = Get<Collider>();
        if (own is not null) own.Enabled = true;
        if (Transform.ChildCount > 0) Transform.GetChild(0).Owner.SetActive(true);
        Arrow?.SetActive(true);
        SetUpRiders();
        Schedule(nameof(waiting), 0.2f);
        // Makes the coming Next call waiting again, so the bus's seat data is refreshed on
        // arrival.
        StaticVariables.ResetPassanger = true;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!StopLinks.IsPlayer(other)) return;
        ispark = true;
        StaticVariables.ResetPassanger = true;
        Hud?.SetControls(false);
        Manager?.ParkingBar?.SetActive(true);
        Arrow?.SetActive(false);
        var own = Get<Collider>();
        // With the collider off, a second touch cannot schedule another Next while this boarding
        // is under way.
        if (own is not null) own.Enabled = false;
        if (Transform.ChildCount > 0) Transform.GetChild(0).Owner.SetActive(false);
        if (BusBody is { } body) body.Drag = 10f;
        Schedule(nameof(Next), 3f);
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (StopLinks.IsPlayer(other)) ispark = false;
    }

    /// <summary>
    /// Three seconds after arrival the dip image goes on; firstloc follows 1 s later and fadeoff 2
    /// s later, so the bus is moved while the image is active.
    /// </summary>
    public void Next()
    {
        StopLinks.FadeOff(Hud)?.SetActive(true);
        Schedule(nameof(fadeoff), 2f);
        Schedule(nameof(firstloc), 1f);
        if (StaticVariables.ResetPassanger)
        {
            StaticVariables.ResetPassanger = false;
            waiting();
        }
        var seats = Seats;
        // Has to follow waiting, which stores the holder in seats.Passenger; here the figure
        // itself replaces it.
        if (seats is not null) seats.Passenger = tempPassenger;
        // OpenWorldController is looked up in waiting and stays null on a level without one, in
        // which case no route is recorded.
        if (StaticVariables.ModeID == 3 && OpenWorldController is not null) OpenWorldController.currentRoute_Id = Route_Id;
    }

    public void fadeoff() => StopLinks.FadeOff(Hud)?.SetActive(false);

    public void firstloc()
    {
        Manager?.ParkingBar?.SetActive(false);
        // Starts the first holder's walk in OnFrame; the sequence started below times the
        // animation flags, grip and door separately from it.
        isSit = true;
        OpenDoorForRider();
        StartSequence(PassengerSitIn(), nameof(PassengerSitIn));
        StartSequence(DestroyCollider(), nameof(DestroyCollider));
        cameraAnim?.SetActive(true);
        SetMainCamera(false);
        Hud?.SetControls(false);
        SetBusToCube();
        if (BusBody is { } body) body.Kinematic = true;
    }

    protected override void OnFrame()
    {
        if (isSit && Passenger is not null && Anchor(passengerPosition, randomNum) is { } anchor
            && WalkTowards(Passenger, anchor, SeatWalkSpeed, ArriveDistance))
        {
            ParentToBus(Passenger);
            isSit = false;
            if (!_secondScheduled)
            {
                _secondScheduled = true;
                // The 6 seconds count from the first rider's arrival, leaving time for the sit,
                // grip and door steps of PassengerSitIn before the door opens again.
                Schedule(nameof(secondPasMove), 6f);
            }
        }
        if (isSit1 && Passenger1 is not null && Anchor(passengerPosition1, randomNum1) is { } anchor1
            && WalkTowards(Passenger1, anchor1, SeatWalkSpeed, ArriveDistance))
        {
            ParentToBus(Passenger1);
            isSit1 = false;
            Schedule(nameof(activeIk), 4.4f);
            // Ends the per-frame walking until newpassanger enables the stop again; activeIk must
            // still fire 4.4 seconds later to release the bus.
            Enabled = false;
        }
    }

    public IEnumerable<Wait> PassengerSitIn()
    {
        yield return Wait.ForSeconds(1f);
        SetFlag(tempPassenger, "idletocar");
        yield return Wait.ForSeconds(1f);
        SetFlag(tempPassenger, "sitCar");
        yield return Wait.ForSeconds(0.9f);
        Grip(tempPassenger, true);
        yield return Wait.ForSeconds(1f);
        SwingDoor();
        yield return Wait.ForSeconds(1f);
    }

    public void secondPasMove()
    {
        isSit1 = true;
        OpenDoorForRider();
        StartSequence(PassengerSitIn1(), nameof(PassengerSitIn1));
        StartSequence(DestroyCollider1(), nameof(DestroyCollider1));
    }

    public IEnumerable<Wait> PassengerSitIn1()
    {
        // The first rider lets go before being moved to the final seat pose 0.4 seconds later,
        // while the second is already walking. From the start of this sequence the second gets the
        // walk flag at 0.4 s, sit at 1.4 s, grip at 2.3 s, door at 3.3 s and the final pose at 4.8
        // s.
        Grip(tempPassenger, false);
        yield return Wait.ForSeconds(0.4f);
        PlaceAt(tempPassenger, Seats?.pesFinalPos);
        SetFlag(tempPassenger1, "idletocar");
        yield return Wait.ForSeconds(1f);
        SetFlag(tempPassenger1, "sitCar");
        yield return Wait.ForSeconds(0.9f);
        Grip(tempPassenger1, true);
        yield return Wait.ForSeconds(1f);
        SwingDoor();
        yield return Wait.ForSeconds(1.5f);
        PlaceAt(tempPassenger1, Seats?.pesFinalPos1);
    }

    /// <summary>
    /// Four seconds after firstloc the figure's box collider is removed, well after the sit flag
    /// set at 2 s.
    /// </summary>
    public IEnumerable<Wait> DestroyCollider()
    {
        yield return Wait.ForSeconds(4f);
        RemoveBox(tempPassenger);
    }

    public IEnumerable<Wait> DestroyCollider1()
    {
        yield return Wait.ForSeconds(4f);
        RemoveBox(tempPassenger1);
    }

    public void SittingFun() => isSit = true;

    public void activeIk()
    {
        var seats = Seats;
        Grip(tempPassenger, false);
        Grip(tempPassenger1, false);
        SetMainCamera(true);
        cameraAnim?.SetActive(false);
        // Both figures are put on their final poses again, so the full-body pose starts from there
        // whatever the sequences have done so far.
        PlaceAt(tempPassenger, seats?.pesFinalPos);
        PlaceAt(tempPassenger1, seats?.pesFinalPos1);
        Hud?.SetControls(true);
        FullBody(tempPassenger, true);
        FullBody(tempPassenger1, true);
        if (BusBody is { } body)
        {
            body.Kinematic = false;
            body.Drag = 0f;
        }
        issitting = true;
        // Raised last, so listeners find the bus released, the controls on and issitting already
        // set. It is skipped when NotLevel is set or no registry exists.
        if (!StaticVariables.NotLevel) TukTukContorl.instance?.OnPickAnimCompleteEvent_tuktuk.Invoke();
    }

    protected override void OnDestroyed()
    {
        // Leaves the reference alone if another stop has since replaced it in OnCreate.
        if (instance == this) instance = null;
    }
}
