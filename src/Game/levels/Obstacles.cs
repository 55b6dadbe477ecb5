using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// A walker that stops when something blocks its way: each frame it looks ahead of itself, and on the first
/// thing it sees it stops its path walk and stands idle. Once only.
/// </summary>
public sealed class HurdleDetection : Behaviour
{
    public const float EyeHeight = 0.3f;

    public float Range = 3f;
    public int layerMask = ~0;
    public bool once;

    protected override void OnFrame()
    {
        if (once) return;
        var origin = Transform.Position + new Vector3(0, EyeHeight, 0);
        if (!Runtime.Physics.Raycast(origin, Transform.Forward, Range, out var hit, layerMask) || hit.IsGround) return;
        once = true;
        Owner.SendMessage("Stop");
        Get<Animator>()?.Play("Idle");
    }
}

/// <summary>
/// A prop that breaks loose when the bus hits it hard enough: it gets a body, tumbles, and after a moment
/// freezes where it lies. Once only.
/// </summary>
public sealed class BreakObject : Behaviour
{
    public float Threshold_BreakVelocity = 6f;
    public float rb_mass = 50f;
    public float rb_drag = 1f;
    public float delay = 3f;

    public RigidBody? BusBody;
    public float currentBusVelocityMag;
    public bool once;

    private RigidBody? _own;

    protected override void OnFirstFrame() => BusBody = LevelLinks.BusBody();

    protected override void OnPhysicsStep()
    {
        if (BusBody is not { IsAlive: true }) BusBody = LevelLinks.BusBody();
        currentBusVelocityMag = BusBody?.Velocity.Length() ?? 0f;
    }

    protected override void OnContact(Contact contact)
    {
        if (once || !LevelLinks.IsPlayer(contact.Other)) return;
        if (currentBusVelocityMag <= Threshold_BreakVelocity) return;
        once = true;
        _own = Get<RigidBody>() ?? Owner.Add<RigidBody>();
        _own.Mass = rb_mass;
        _own.Drag = rb_drag;
        Schedule(nameof(Freeze), delay);
    }

    public void Freeze()
    {
        if (_own is { IsAlive: true }) _own.Kinematic = true;
    }
}

/// <summary>What the traffic spawner tells its vehicles: where the player is and how many of them are out.</summary>
public interface ITrafficSpawner
{
    Transform? Player { get; }
    int LiveVehicles { get; set; }
}

/// <summary>
/// On a traffic vehicle: it is taken off the road (its root switched off) once it is far from the player or
/// drives into a recycling volume, and the spawner's count goes down when it goes.
/// </summary>
public sealed class DestroyGameObject : Behaviour
{
    public float clearDistance = 150f;
    public SceneObject? myRoot;
    public bool isAuto;

    /// <summary>The scene's traffic spawner (it registers itself).</summary>
    public static ITrafficSpawner? Spawner;

    protected override void OnFrame()
    {
        if (isAuto || Spawner?.Player is not { } player) return;
        if (Vector3.Distance(Transform.Position, player.Position) > clearDistance) (myRoot ?? Owner).SetActive(false);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Owner.CompareTag("aioff")) (myRoot ?? Owner).SetActive(false);
    }

    protected override void OnDeactivated()
    {
        if (Spawner is { LiveVehicles: > 0 } s) s.LiveVehicles -= 1;
    }
}

/// <summary>Sparks where the player's vehicle scrapes walls, props and the ground clutter; one live spark at a time.</summary>
public sealed class ColCalculate : Behaviour
{
    public const float MinimumSpeed = 3f;
    public static readonly int[] SparkLayers = [0, 10, 13];

    public Template? spark;
    public List<SceneObject> destroyparticle = new();
    public RigidBody? OwnBody;

    protected override void OnFirstFrame() => OwnBody ??= Get<RigidBody>();

    protected override void OnContact(Contact contact)
    {
        if (spark is null || !Owner.CompareTag(LevelLinks.PlayerTag)) return;
        if (contact.RelativeSpeed < MinimumSpeed || Array.IndexOf(SparkLayers, contact.OtherObject.Layer) < 0 || contact.Points.Count == 0) return;
        destroyparticle.Add(SceneObject.Instantiate(spark, contact.Points[0].Point, Quaternion.Identity));
    }

    protected override void OnFrame()
    {
        if (destroyparticle.Count <= 1) return;
        for (var i = 0; i < destroyparticle.Count - 1; i++) SceneObject.Destroy(destroyparticle[i]);
        destroyparticle.RemoveRange(0, destroyparticle.Count - 1);
    }
}
