/*
 * Runs one pick-up as a chain of timed steps, with the two walks advanced in the frame update
 * between them. Riders are spawned at creation and handed to the bus's seat script on the first
 * frame. Entering the trigger leads through Next and firstloc to the first walk; arrival schedules
 * the second rider, whose arrival schedules activeIk, the step that seats everyone, frees the bus
 * and reports. StaticVariables.PassangerCount skips the first rider, so the chain begins at the
 * second. Animation runs on its own timers beside the walks, so delays in both must stay in step.
 */
using Engine.Core;
using Engine.Physics;
using Engine.UI;

namespace BusGame;

/// <summary>
/// A roadside pick-up with two riders (one in the single-rider levels). When the bus drives into the stop it
/// coasts to a halt, the screen dips and the bus is set down at the stop's exact pose while a boarding camera
/// watches each rider walk in, climb aboard, grip the rail and sit down; then the level hears about it.
/// </summary>
public sealed class PassengerSitScript : PassengerStop
{
    public static PassengerSitScript? instance;

    /// <summary>
    /// Keeps the second rider from being scheduled again if isSit is raised anew, as SittingFun can
    /// do, and the first walk arrives twice.
    /// </summary>
    private bool _secondScheduled;

    /// <summary>
    /// Spawning happens here so the figures exist when OnFirstFrame passes them to the seats. The
    /// number given to Spawn is later given to Anchor as well, so changing it in between would send
    /// the rider to another anchor.
    /// </summary>
    protected override void OnCreate()
    {
        ispark = false;
        issitting = false;
        instance = this;
        randomNum = Prefs.GetInt(PassengerNumKey);
        randomNum1 = Prefs.GetInt(PassengerNum1Key);
        if (OnePassengerLevel)
        {
            if (StaticVariables.PassangerCount)
            {
                randomNum1 = Advance(randomNum1, PassengerNum1Key);
                tempPassenger1 = Spawn(randomNum1, Passenger1, default);
            }
            else
            {
                randomNum = Advance(randomNum, PassengerNumKey);
                tempPassenger = Spawn(randomNum, Passenger, default);
            }
        }
        else
        {
            randomNum = Advance(randomNum, PassengerNumKey);
            randomNum1 = Advance(randomNum1, PassengerNum1Key);
            tempPassenger = Spawn(randomNum, Passenger, default);
            tempPassenger1 = Spawn(randomNum1, Passenger1, default);
        }
        _ikScriptPassenger = tempPassenger?.Get<IKScriptPassenger>();
        _ikScriptPassenger1 = tempPassenger1?.Get<IKScriptPassenger>();
    }

    /// <summary>
    /// Only the riders this stop spawned are handed over. A single-rider stop with PassangerCount
    /// set writes just the second pair and leaves the first pair in the seats as it was.
    /// </summary>
    protected override void OnFirstFrame()
    {
        isSit = false;
        var seats = Seats;
        if (seats is not null)
        {
            passengerPosition = seats.passengerPosition;
            passengerPosition1 = seats.passengerPosition1;
            if (!OnePassengerLevel || !StaticVariables.PassangerCount)
            {
                seats.Passenger = Passenger;
                seats.tempPassenger = tempPassenger;
            }
            if (!OnePassengerLevel || StaticVariables.PassangerCount)
            {
                seats.Passenger1 = Passenger1;
                seats.tempPassenger1 = tempPassenger1;
            }
        }
        if ((StaticVariables.ModeID == 0 || StaticVariables.ModeID == 4) && StaticVariables.LevelID == 1 && BusBody is { } body)
            body.Kinematic = true;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!StopLinks.IsPlayer(other)) return;
        ispark = true;
        Hud?.SetControls(false);
        Manager?.ParkingBar?.SetActive(true);
        Arrow?.SetActive(false);
        // With the stop's own collider off, driving back in cannot schedule a second Next.
        var own = Get<Collider>();
        if (own is not null) own.Enabled = false;
        if (Transform.ChildCount > 0) Transform.GetChild(0).Owner.SetActive(false);
        // High drag slows the bus during the three seconds before Next; ReleaseBus later puts it
        // back to 0.
        if (BusBody is { } body) body.Drag = 10f;
        Schedule(nameof(Next), 3f);
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (StopLinks.IsPlayer(other)) ispark = false;
    }

    /// <summary>
    /// Both delays count from here: firstloc moves the bus at 1 s and fadeoff lifts the screen
    /// cover at 2 s, so the jump happens while the cover is up.
    /// </summary>
    public void Next()
    {
        StopLinks.FadeOff(Hud)?.SetActive(true);
        Schedule(nameof(fadeoff), 2f);
        Schedule(nameof(firstloc), 1f);
        var seats = Seats;
        if (StaticVariables.PassangerCount)
        {
            if (seats is not null) seats.Passenger1 = tempPassenger1;
        }
        else
        {
            StartSequence(PassengerSitIn(), nameof(PassengerSitIn));
            StartSequence(DestroyCollider(), nameof(DestroyCollider));
            // Replaces the Passenger given on the first frame with the spawned figure, so the seat
            // script's drop-off walk moves the figure itself.
            if (seats is not null) seats.Passenger = tempPassenger;
        }
    }

    public void fadeoff()
    {
        StopLinks.FadeOff(Hud)?.SetActive(false);
        var image = Manager?.ParkingBar?.Get<Image>();
        if (image is not null) image.Enabled = true;
    }

    /// <summary>
    /// Starts whichever rider comes first, then sets the bus to its pose and makes it kinematic so
    /// physics cannot shift it while riders board.
    /// </summary>
    public void firstloc()
    {
        Manager?.ParkingBar?.SetActive(false);
        if (StaticVariables.PassangerCount) secondPasMove();
        else
        {
            isSit = true;
            OpenDoorForRider();
        }
        cameraAnim?.SetActive(true);
        SetMainCamera(false);
        Hud?.SetControls(false);
        SetBusToCube();
        if (BusBody is { } body) body.Kinematic = true;
    }

    /// <summary>
    /// WalkTowards returns true on arrival, and arrival is what schedules the next step, so a
    /// missing Passenger or anchor halts the chain before activeIk. Each flag is cleared on arrival
    /// so its branch runs once per walk.
    /// </summary>
    protected override void OnFrame()
    {
        if (isSit && Passenger is not null && Anchor(passengerPosition, randomNum) is { } anchor
            && WalkTowards(Passenger, anchor, SeatWalkSpeed, ArriveDistance))
        {
            ParentToBus(Passenger);
            isSit = false;
            if (OnePassengerLevel && !StaticVariables.PassangerCount) Schedule(nameof(activeIk), 5.5f);
            else if (!_secondScheduled)
            {
                _secondScheduled = true;
                Schedule(nameof(secondPasMove), 6f);
            }
        }
        if (isSit1 && Passenger1 is not null && Anchor(passengerPosition1, randomNum1) is { } anchor1
            && WalkTowards(Passenger1, anchor1, SeatWalkSpeed, ArriveDistance))
        {
            ParentToBus(Passenger1);
            isSit1 = false;
            Schedule(nameof(activeIk), 4f);
            // No walk is left, so frame updates stop while activeIk is still pending.
            Enabled = false;
        }
    }

    /// <summary>
    /// Timed from Next, not from arrival: the walk flag is set at 3 s, sitting at 4 s, the grip at
    /// 4.9 s and the door swing at 5.9 s. DestroyCollider removes the box at 4 s, just as sitting
    /// starts.
    /// </summary>
    public IEnumerable<Wait> PassengerSitIn()
    {
        yield return Wait.ForSeconds(3f);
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

    /// <summary>
    /// Lets the first rider, if there is one, release the rail and moves them to their final seat
    /// 0.4 s later. The second rider then boards: sitting at 1.4 s, grip at 2.3 s, door at 3.3 s
    /// and final seat at 4.8 s.
    /// </summary>
    public IEnumerable<Wait> PassengerSitIn1()
    {
        if (!StaticVariables.PassangerCount) Grip(tempPassenger, false);
        yield return Wait.ForSeconds(0.4f);
        if (!StaticVariables.PassangerCount) PlaceAt(tempPassenger, Seats?.pesFinalPos);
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

    /// <summary>
    /// For each rider the rail grip is dropped before the full seated pose is switched on, since
    /// both drive the same arm. PlaceAt repeats the placing done in PassengerSitIn1, and is the
    /// only placing a lone first rider gets.
    /// </summary>
    public void activeIk()
    {
        var seats = Seats;
        if (OnePassengerLevel)
        {
            if (StaticVariables.PassangerCount)
            {
                Grip(tempPassenger1, false);
                PlaceAt(tempPassenger1, seats?.pesFinalPos1);
                FullBody(tempPassenger1, true);
            }
            else
            {
                Grip(tempPassenger, false);
                PlaceAt(tempPassenger, seats?.pesFinalPos);
                FullBody(tempPassenger, true);
            }
            // A lone first rider reaches this with frame updates still on; the second rider's
            // arrival has already turned them off.
            Enabled = false;
            SetMainCamera(true);
            cameraAnim?.SetActive(false);
            Hud?.SetControls(true);
            ReleaseBus();
        }
        else
        {
            Grip(tempPassenger, false);
            Grip(tempPassenger1, false);
            SetMainCamera(true);
            cameraAnim?.SetActive(false);
            PlaceAt(tempPassenger, seats?.pesFinalPos);
            PlaceAt(tempPassenger1, seats?.pesFinalPos1);
            Hud?.SetControls(true);
            FullBody(tempPassenger, true);
            FullBody(tempPassenger1, true);
            ReleaseBus();
            issitting = true;
        }
        // Reported last, once controls are back and the bus can move again.
        ReportSeated();
    }

    private void ReleaseBus()
    {
        if (BusBody is not { } body) return;
        body.Kinematic = false;
        body.Drag = 0f;
    }

    protected override void OnDestroyed()
    {
        // Another stop may have taken over the static reference in its own OnCreate, so only the
        // current holder clears it.
        if (instance == this) instance = null;
    }
}
