using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace BusGame;

/// <summary>
/// A marked parking bay: a rectangle on the ground (its own x across, z along, the bus's front towards +z).
/// It reports the bus parked once the whole bus stands inside the lines, facing the bay's way, and has stood
/// still there for a moment: a bus half in, or still rolling, or in back to front, does not count. Its glow
/// turns from the waiting colour to the inside colour while the whole bus is within the lines, so the
/// player sees when to stop.
/// </summary>
public sealed class ParkingBay : Behaviour
{
    public float Length = 14f, Width = 3.6f;
    /// <summary>Most the bus's heading may differ from the bay's, degrees.</summary>
    public float MaxHeadingError = 30f;
    /// <summary>Below this speed (metres per second) the bus counts as standing.</summary>
    public float StopSpeed = 0.15f;
    /// <summary>Seconds the bus must stand inside before it counts as parked.</summary>
    public float SettleSeconds = 0.5f;
    public GameEvent OnBusParked = new();

    /// <summary>The glow shown while waiting and the one shown while the whole bus is inside.</summary>
    public MeshRenderer? Glow;
    public Material? WaitingGlow, InsideGlow;

    public bool BusInside { get; private set; }
    public bool Parked { get; private set; }

    private float _still;

    /// <summary>How far a bus of <paramref name="busLength"/> may stand off the bay's middle, along it, and still be well inside.</summary>
    public float Room(float busLength) => RoomIn(Length, busLength);

    public static float RoomIn(float bayLength, float busLength) => MathF.Max(0f, (bayLength - busLength) * 0.5f - 0.5f);

    /// <summary>The bay as a ground pose (its centre, the way a parked bus faces).</summary>
    public GroundPose Pose => GroundPose.Of(Transform);

    protected override void OnPhysicsStep()
    {
        if (Parked) return;
        var bus = LevelLinks.Manager?.CurrentBus;
        var inside = bus is { IsAlive: true, ActiveInHierarchy: true } && Holds(bus);
        if (inside != BusInside)
        {
            BusInside = inside;
            if (Glow is not null && WaitingGlow is not null && InsideGlow is not null) Glow.SharedMaterial = inside ? InsideGlow : WaitingGlow;
        }
        var body = bus?.Get<RigidBody>();
        var standing = body is not null && !body.Kinematic && body.Velocity.Length() < StopSpeed;
        if (inside && standing) _still += Runtime.Clock.DeltaTime;
        else _still = 0f;
        if (_still < SettleSeconds) return;
        Parked = true;
        OnBusParked.Invoke();
    }

    /// <summary>Whether every corner of the bus's footprint lies within the lines and the bus faces the bay's way.</summary>
    public bool Holds(SceneObject bus)
    {
        var box = bus.Get<BoxCollider>();
        if (box is null) return false;
        var t = bus.Transform;
        var forward = t.Forward;
        var bay = Transform;
        var cos = Vector3.Dot(Vector3.Normalize(new Vector3(forward.X, 0, forward.Z)), Vector3.Normalize(new Vector3(bay.Forward.X, 0, bay.Forward.Z)));
        if (cos < MathF.Cos(MaxHeadingError * GameMath.Deg2Rad)) return false;
        var half = box.Size * 0.5f;
        for (var sx = -1; sx <= 1; sx += 2)
            for (var sz = -1; sz <= 1; sz += 2)
            {
                var corner = t.TransformPoint(box.Center + new Vector3(sx * half.X, 0f, sz * half.Z));
                var local = bay.InverseTransformPoint(corner);
                if (MathF.Abs(local.X) > Width * 0.5f || MathF.Abs(local.Z) > Length * 0.5f) return false;
            }
        return true;
    }
}
