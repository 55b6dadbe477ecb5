using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace BusGame;

/// <summary>
/// The bus's side of the roadside stops: the seat anchors it hands to the stops, the seated poses, the grab
/// rail and the passenger door, and the drop-off. Driving into a drop point ("dropPoint") coasts the bus to
/// a halt, dips the screen, sets the bus down at the point and lets the riders stand up, step out and walk
/// to the kerb one after the other; then the point registry hears that alighting is over.
/// </summary>
public sealed class CharacterSittingScript : Behaviour
{
    public SceneObject? Passenger;
    public SceneObject? Passenger1;
    public SceneObject? tempPassenger;
    public SceneObject? tempPassenger1;
    public Transform[] passengerPosition = [];
    public Transform[] passengerPosition1 = [];
    public Transform? pesFinalPos;
    public Transform? pesFinalPos1;
    public Transform? rightHandPessanger;
    public Animator? rightDoor;
    public Transform? EndPoint;
    /// <summary>Walking speed of the second rider to the kerb, metres per second (the first walks at 0.5).</summary>
    public float secondPasdistance = 0.6f;
    public bool endpointMove;
    public bool endpointMove1;
    public SceneObject? temppos;
    public SceneObject? Driver;
    public Transform? lefthand;
    public IOpenWorldController? OpenWorldController;
    public SceneObject? CoinPick_Particle;
    public ReferenceManager? ReferenceManagerInstance;
    public UIController? UIController;
    public GameManager? GameManager;
    public bool IsOnce = true;
    public bool isStop;
    public bool ispark;
    public bool onepas;
    public bool isSit;

    public const float FirstWalkSpeed = 0.5f;
    /// <summary>How far above the bus's set-down point the drop point's volume stands.</summary>
    public const float DropPointHeight = 2.3f;

    protected override void OnFirstFrame()
    {
        ispark = false;
        onepas = false;
        isSit = true;
        TakeReferences();
        OpenWorldController = StopLinks.OpenWorldOf(GameManager);
        CoinPick_Particle = GameManager?.CoinPick_Particle;
    }

    private void TakeReferences()
    {
        ReferenceManagerInstance = ReferenceManager.Instance;
        UIController = ReferenceManagerInstance?.UIController;
        GameManager = ReferenceManagerInstance?.GameManager;
    }

    private RigidBody? Body => Get<RigidBody>();

    protected override void OnTriggerEntered(Collider other)
    {
        var o = other.Owner;
        if (o.CompareTag("dropPoint"))
        {
            if (GameManager is null) TakeReferences();
            temppos = o;
            if (o.Transform.ChildCount > 0) o.Transform.GetChild(0).Owner.SetActive(false);
            o.Get<DropoffPas>()?.Arrow?.SetActive(false);
            var box = o.Get<BoxCollider>();
            if (box is not null) box.Enabled = false;
            UIController?.SetControls(false);
            GameManager?.ParkingBar?.SetActive(true);
            if (Body is { } body) body.Drag = 10f;
            Schedule(nameof(Next), 3f);
        }
        else if (o.CompareTag("Finish1") && IsOnce)
        {
            IsOnce = false;
            o.SetActive(false);
            if (Body is { } body) body.Drag = 10f;
            isStop = true;
        }
    }

    protected override void OnContact(Contact contact)
    {
        var other = contact.Other;
        if (other is null || !other.Owner.CompareTag("parkenemy")) return;
        Platform.Device.Vibrate();
        var renderer = other.Owner.Get<MeshRenderer>() ?? other.Owner.GetInChildren<MeshRenderer>();
        // The colour is given in 0..255 steps on purpose; the renderer shows it as full red.
        if (renderer is not null) renderer.Material.Color = new Color(255f, 0f, 0f);
        other.Owner.Tag = SceneObject.Untagged;
    }

    public void Next()
    {
        StopLinks.FadeOff(UIController)?.SetActive(true);
        Schedule(nameof(fadeOff), 2f);
        Schedule(nameof(fadeIn), 1f);
        StartSequence(PassengerGoOut(), nameof(PassengerGoOut));
    }

    public void fadeOff() => StopLinks.FadeOff(UIController)?.SetActive(false);

    public void fadeIn()
    {
        GameManager?.ParkingBar?.SetActive(false);
        var dropOff = TukTukContorl.instance?.dropOff;
        StopLinks.Child(dropOff, 4)?.Owner.SetActive(true);
        UIController?.SetControls(false);
        if (temppos is not null) Transform.Position = temppos.Transform.Position - new Vector3(0, DropPointHeight, 0);
        var point = StaticVariables.ModeID == 3 ? OpenWorldController?.DropPoint : dropOff;
        if (point is not null) Transform.LocalEuler = point.Transform.Euler;
        if (Body is { } body) body.Kinematic = true;
    }

    public IEnumerable<Wait> PassengerGoOut()
    {
        yield return Wait.ForSeconds(0.3f);
        var ik = tempPassenger?.Get<IKScriptPassenger>();
        if (ik is not null) ik.Enabled = false;
        yield return Wait.ForSeconds(0.3f);
        yield return Wait.ForSeconds(0.3f);
        WakeDoor();
        rightDoor?.SetBool("rightdoorout", true);
        yield return Wait.ForSeconds(0.2f);
        endpointMove = true;
        tempPassenger?.Get<Animator>()?.SetBool("outofcar", true);
        yield return Wait.ForSeconds(3.2f);
        tempPassenger?.Get<AudioSource>()?.Play();
        StartSequence(PassengerGoOut1(), nameof(PassengerGoOut1));
    }

    public IEnumerable<Wait> PassengerGoOut1()
    {
        yield return Wait.ForSeconds(0.3f);
        var ik = tempPassenger1?.Get<IKScriptPassenger>();
        if (ik is not null) ik.Enabled = false;
        yield return Wait.ForSeconds(0.3f);
        yield return Wait.ForSeconds(0.3f);
        rightDoor?.SetBool("rightdoorout", true);
        yield return Wait.ForSeconds(0.2f);
        endpointMove1 = true;
        tempPassenger1?.Get<Animator>()?.SetBool("outofcar", true);
        yield return Wait.ForSeconds(3.2f);
        tempPassenger1?.Get<AudioSource>()?.Play();
        yield return Wait.ForSeconds(0.5f);
        var hand = tempPassenger1?.Get<IKScriptSingleHand>();
        if (hand is not null) SceneObject.Destroy(hand);
        Schedule(nameof(complete), 3f);
    }

    /// <summary>A door that never swung on this run (riders seated from the start) is woken at rest, so the flag can open it.</summary>
    private void WakeDoor()
    {
        if (rightDoor is null || rightDoor.Enabled) return;
        rightDoor.Enabled = true;
        if (rightDoor.Controller?.FindState("Rest") is not null) rightDoor.Play("Rest");
    }

    protected override void OnFrame()
    {
        var dt = Runtime.Clock.DeltaTime;
        if (endpointMove && Passenger is { IsAlive: true } && EndPoint is not null) Walk(Passenger, FirstWalkSpeed * dt);
        if (endpointMove1 && Passenger1 is { IsAlive: true } && EndPoint is not null) Walk(Passenger1, secondPasdistance * dt);
    }

    private void Walk(SceneObject walker, float step)
    {
        var t = walker.Transform;
        var before = t.Position;
        var target = EndPoint!.Position;
        t.Position = GameMath.MoveTowards(before, target, step);
        var d = t.Position - before;
        d.Y = 0f;
        // Riders face the way they go.
        if (d.LengthSquared() > 1e-10f) t.Rotation = Quaternion.Slerp(t.Rotation, GameMath.LookRotation(d), 0.2f);
    }

    public void complete()
    {
        TukTukContorl.instance?.OnDropAnimCompleteEvent_tuktuk.Invoke();
        if (StaticVariables.ModeID != 3) return;
        endpointMove = false;
        endpointMove1 = false;
        SceneObject.Destroy(tempPassenger, 7f);
        SceneObject.Destroy(tempPassenger1, 7f);
    }

    /// <summary>Puts the driver's free hand on its rest (a scene binding).</summary>
    public void IkFunction()
    {
        var hand = Driver?.Get<IKScriptSingleHand>();
        if (hand is null) return;
        hand.leftpoint = lefthand;
        hand.ikActive = true;
        hand.Enabled = true;
    }
}
