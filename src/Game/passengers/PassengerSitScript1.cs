/*
 * Runs one boarding as a small state machine driven by OnFrame. The trigger callbacks only set
 * ispark; UpdateBar turns that into fill and, at a full bar, schedules firstloc and starts two
 * timed sequences beside it. firstloc raises isSit, which switches OnFrame from the bar to walking
 * the Passenger holder to its seat anchor. Arrival clears isSit, disables the behaviour and
 * schedules activeIk, which settles the pose and gives the controls back. The sequences do not
 * wait for the walk, so delays and walking speed have to be tuned together.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace BusGame;

/// <summary>
/// A roadside pick-up that is earned by parking: while the bus stands in the stop's volume its bar fills
/// (0.7 a second) and it drains at the same rate when the bus leaves; a full bar fades the screen, sets the
/// bus down at the stop and lets the one rider walk in and sit. It reports nothing.
/// </summary>
public sealed class PassengerSitScript1 : PassengerStop
{
    public const float FillRate = 0.7f;

    public static PassengerSitScript1? instance;

    /// <summary>The stop's own fill bar.</summary>
    public Image? ParkingBarr;

    protected override void OnCreate()
    {
        ispark = false;
        issitting = false;
        instance = this;
        // Advance stores the number it returns: a stored 2 gives 3, a stored 4 gives 0. The same
        // number later picks the seat anchor in OnFrame.
        randomNum = Advance(Prefs.GetInt(PassengerNumKey), PassengerNumKey);
        tempPassenger = Spawn(randomNum, Passenger, new Vector3(0, 270, 0));
        _ikScriptPassenger = tempPassenger?.Get<IKScriptPassenger>();
        ShowBar(false);
    }

    protected override void OnFirstFrame()
    {
        isSit = false;
        var seats = Seats;
        if (seats is null) return;
        passengerPosition = seats.passengerPosition;
        passengerPosition1 = seats.passengerPosition1;
        seats.Passenger = Passenger;
        seats.tempPassenger = tempPassenger;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (StopLinks.IsPlayer(other)) ispark = true;
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (StopLinks.IsPlayer(other)) ispark = false;
    }

    protected override void OnFrame()
    {
        UpdateBar();
        // Radius 0 makes WalkTowards report arrival only when the holder's position equals the
        // anchor's.
        if (isSit && Passenger is not null && Anchor(passengerPosition, randomNum) is { } anchor
            && WalkTowards(Passenger, anchor, SeatWalkSpeed, 0f))
        {
            ParentToBus(Passenger);
            isSit = false;
            Hud?.SetControls(false);
            Schedule(nameof(activeIk), 5.5f);
            Enabled = false;
        }
    }

    private void UpdateBar()
    {
        var bar = ParkingBarr;
        if (bar is null || isSit || issitting) return;
        // Scaling by frame time makes an empty bar take 1 / 0.7, about 1.43 seconds, to fill.
        var fill = bar.FillAmount + (ispark ? FillRate : -FillRate) * Runtime.Clock.DeltaTime;
        bar.FillAmount = fill;
        ShowBar(bar.FillAmount > 0f);
        if (bar.FillAmount < 1f) return;
        bar.FillAmount = 0f;
        ShowBar(false);
        // isSit is raised only a second later and UpdateBar keeps running until then, so a parked
        // bus would otherwise start filling the bar again.
        ispark = false;
        Fade.Instance?.TriggerFadeInOut();
        Schedule(nameof(firstloc), 1f);
        var own = Get<Collider>();
        if (own is not null) own.Enabled = false;
        var mesh = Get<MeshRenderer>();
        if (mesh is not null) mesh.Enabled = false;
        StartSequence(PassengerSitIn(), nameof(PassengerSitIn));
        StartSequence(DestroyCollider(), nameof(DestroyCollider));
    }

    private void ShowBar(bool on)
    {
        var o = ParkingBarr?.Owner;
        // The bar's panel is the image's parent when it has one of its own.
        var panel = o?.Transform.Parent?.Owner is { } p && p.Get<Image>() is not null ? p : o;
        if (panel is not null && panel.ActiveSelf != on) panel.SetActive(on);
    }

    public void firstloc()
    {
        SetBusToCube();
        // Heavy drag holds the bus during boarding; activeIk sets it back to 0.
        if (BusBody is { } body) body.Drag = 30f;
        isSit = true;
        OpenDoorForRider();
    }

    /// <summary>
    /// Counted from the full bar: walk flag at 1 s, alongside firstloc, sit at 2.9 s, grip at 3.8
    /// s, door at 4.8 s.
    /// </summary>
    public IEnumerable<Wait> PassengerSitIn()
    {
        yield return Wait.ForSeconds(1f);
        SetFlag(tempPassenger, "idletocar");
        yield return Wait.ForSeconds(1.9f);
        SetFlag(tempPassenger, "sitCar");
        yield return Wait.ForSeconds(0.9f);
        Grip(tempPassenger, true);
        yield return Wait.ForSeconds(1f);
        SwingDoor();
        yield return Wait.ForSeconds(1f);
    }

    public IEnumerable<Wait> DestroyCollider()
    {
        yield return Wait.ForSeconds(4f);
        var body = tempPassenger?.Get<RigidBody>();
        if (body is not null) SceneObject.Destroy(body);
        RemoveBox(tempPassenger);
    }

    public void activeIk()
    {
        Grip(tempPassenger, false);
        FullBody(tempPassenger, true);
        if (BusBody is { } body) body.Drag = 0f;
        Hud?.SetControls(true);
        issitting = true;
    }

    protected override void OnDestroyed()
    {
        // A stop created later may have taken over instance, so only the current holder clears it.
        if (instance == this) instance = null;
    }
}
