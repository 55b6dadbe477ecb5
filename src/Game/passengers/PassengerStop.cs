using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.UI;

namespace BusGame;

/// <summary>
/// What the roadside stops share: the two kerb holders with their figures, the rotation of figure templates
/// through the stored numbers "PassengerNum" and "PassengerNum1", the straight walk of each holder to its
/// seat anchor in the bus, and the grip and seated poses. The three stop kinds differ in when they dip the
/// screen, how many riders board and what they report.
/// </summary>
public abstract class PassengerStop : Behaviour
{
    public const string PassengerNumKey = "PassengerNum", PassengerNum1Key = "PassengerNum1";
    public const float SeatWalkSpeed = 0.5f;
    public const float ArriveDistance = 0.01f;

    public SceneObject? Passenger;
    public SceneObject? Passenger1;
    public Template[] passengers = [];
    public Transform[] passengerPosition = [];
    public Transform[] passengerPosition1 = [];
    public bool isSit;
    public bool isSit1;
    public bool endpointMove;
    public bool issitting;
    public SceneObject? tempPassenger;
    public SceneObject? tempPassenger1;
    public Transform? EndPoint;
    public bool ispark;
    public Image? ParkingBar;
    public Animator? barierAnim;
    public SceneObject? passengerPickBox;
    public int randomNum;
    public int randomNum1;
    public SceneObject? cube;
    public SceneObject? cameraAnim;
    public SceneObject? Arrow;
    public IKScriptPassenger? _ikScriptPassenger;
    public IKScriptPassenger? _ikScriptPassenger1;

    protected ReferenceManager? Registry => ReferenceManager.Instance;
    protected GameManager? Manager => Registry?.GameManager;
    protected UIController? Hud => Registry?.UIController;
    protected SceneObject? Bus => Manager?.CurrentBus;
    protected CharacterSittingScript? Seats => Bus?.Get<CharacterSittingScript>();

    /// <summary>The levels with one rider per stop.</summary>
    public static bool OnePassengerLevel => StaticVariables.LevelID is 7 or 10 or 11;

    /// <summary>Moves a stored template number on by one, 4 wrapping to 0, and keeps it.</summary>
    public static int Advance(int value, string key)
    {
        // Anything outside 0..4 (an edited store) starts the round again.
        var next = value is >= 0 and < 4 ? value + 1 : 0;
        Prefs.SetInt(key, next);
        return next;
    }

    protected SceneObject? Spawn(int templateIndex, SceneObject? holder, Vector3 localEuler)
    {
        if (holder is null || passengers.Length == 0) return null;
        var template = passengers[Math.Clamp(templateIndex, 0, passengers.Length - 1)];
        var figure = SceneObject.Instantiate(template, holder.Transform);
        figure.Transform.SetLocalPose(Vector3.Zero, GameMath.FromEuler(localEuler));
        figure.SetActive(true);
        return figure;
    }

    protected static Transform? Anchor(Transform[] anchors, int index)
        => anchors.Length == 0 ? null : anchors[Math.Clamp(index, 0, anchors.Length - 1)];

    /// <summary>
    /// One frame of a holder's walk to its anchor: straight, at constant speed, turning to face the way it
    /// goes and, over the last half metre, into the seat's facing. True on arrival (within <paramref name="radius"/>).
    /// </summary>
    protected bool WalkTowards(SceneObject holder, Transform anchor, float speed, float radius)
    {
        var t = holder.Transform;
        var target = anchor.Position;
        var before = t.Position;
        var next = GameMath.MoveTowards(before, target, speed * Runtime.Clock.DeltaTime);
        t.Position = next;
        var left = Vector3.Distance(next, target);
        var step = next - before;
        step.Y = 0f;
        if (left < 0.5f) t.Rotation = Quaternion.Slerp(t.Rotation, anchor.Rotation, GameMath.Clamp01(6f * Runtime.Clock.DeltaTime / MathF.Max(left, 0.05f)));
        else if (step.LengthSquared() > 1e-10f) t.Rotation = Quaternion.Slerp(t.Rotation, GameMath.LookRotation(step), GameMath.Clamp01(8f * Runtime.Clock.DeltaTime));
        return radius <= 0f ? next == target : left < radius;
    }

    protected static void SetFlag(SceneObject? figure, string flag)
        => figure?.Get<Animator>()?.SetBool(flag, true);

    protected void Grip(SceneObject? figure, bool on)
    {
        var hand = figure?.Get<IKScriptSingleHand>();
        if (hand is null) return;
        if (on) hand.rightPoint = Seats?.rightHandPessanger;
        hand.ikActive = true;
        hand.Enabled = on;
    }

    protected static void PlaceAt(SceneObject? figure, Transform? pose)
    {
        if (figure is null || pose is null) return;
        figure.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    protected static void FullBody(SceneObject? figure, bool on)
    {
        var ik = figure?.Get<IKScriptPassenger>();
        if (ik is not null) ik.Enabled = on;
    }

    protected void SwingDoor()
    {
        var door = Seats?.rightDoor;
        if (door is null) return;
        door.Enabled = true;
        door.CrossFade(0, 1f);
    }

    /// <summary>Opens the passenger door for a rider about to walk in (the door shuts again when the rider is seated).</summary>
    protected void OpenDoorForRider()
    {
        var door = Seats?.rightDoor;
        if (door is null || door.Controller?.FindState(DoorOpenState) is null) return;
        door.Enabled = true;
        door.Play(DoorOpenState);
    }

    public const string DoorOpenState = "Open";

    protected void SetMainCamera(bool on)
    {
        var cam = Registry?.MainCam;
        if (cam is not null) cam.Enabled = on;
    }

    protected RigidBody? BusBody => Bus?.Get<RigidBody>();

    protected void SetBusToCube()
    {
        var bus = Bus;
        if (bus is null || cube is null) return;
        bus.Transform.SetPositionAndRotation(cube.Transform.Position, cube.Transform.Rotation);
    }

    protected void ParentToBus(SceneObject? holder)
    {
        var bus = Bus;
        if (holder is not null && bus is not null) holder.Transform.SetParent(bus.Transform);
    }

    protected static void RemoveBox(SceneObject? figure)
    {
        var box = figure?.Get<BoxCollider>();
        if (box is not null) SceneObject.Destroy(box);
    }

    /// <summary>Tells the level that the riders are seated.</summary>
    protected static void ReportSeated()
    {
        if (StaticVariables.NotLevel)
        {
            ReferenceManager.Instance?.GameManager?.CurrentLevel?.SendMessage("OnStartAnimComplete");
            return;
        }
        var registry = TukTukContorl.instance;
        if (registry is null) return;
        if (StaticVariables.LevelID == 1) registry.OnDropAnimCompleteEvent_tuktuk.Invoke();
        else registry.OnPickAnimCompleteEvent_tuktuk.Invoke();
    }
}
