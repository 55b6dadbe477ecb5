using System.Numerics;
using Engine.Core;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

/// <summary>
/// Axis freezes, as bits the content stores and reads back (116, 120, 122, 0). On the ground plane only
/// <see cref="PositionX"/>, <see cref="PositionZ"/> and <see cref="RotationY"/> have motion to freeze;
/// the others are kept and reported but change nothing.
/// </summary>
[Flags]
public enum BodyLocks
{
    None = 0,
    PositionX = 2,
    PositionY = 4,
    PositionZ = 8,
    RotationX = 16,
    RotationY = 32,
    RotationZ = 64,
}

public enum ForceKind
{
    /// <summary>Newtons, applied over the step (scaled by 1/mass).</summary>
    Force,
    /// <summary>Metres per second squared over the step, whatever the mass.</summary>
    Acceleration,
    /// <summary>Newton-seconds at once (scaled by 1/mass).</summary>
    Impulse,
    /// <summary>Metres per second at once, whatever the mass.</summary>
    VelocityChange,
}

internal enum CoreKind { Static, Dynamic, Kinematic }

/// <summary>What the world keeps for one solver body: a rigid body, a character, or one static collider.</summary>
internal sealed class BodyCore
{
    public Body Body = null!;
    public Transform Transform = null!;
    public CoreKind Kind;
    public RigidBody? Rigid;
    public CharacterBody? Character;
    public Collider? StaticOwner;
    public readonly List<Collider> Colliders = new(2);
    public int ListIndex = -1;

    /// <summary>Transform version after our last read or write; a different one means code moved it.</summary>
    public int PoseVersion;
    /// <summary>Solver pose matching the transform's current pose.</summary>
    public AVec Pos;
    public float Angle;

    public Vector3 DerivedVelocity;
    public float DerivedYawRate;
    public AVec PreStepVelocity;
    public AVec LockPos;
    public float LockAngle;
    public AVec KinTargetPos;
    public float KinTargetAngle;
    public bool KinWriteBack;

    public bool IsMover => Kind != CoreKind.Static;

    /// <summary>Union of the colliders' bounds, for queries to pass over the whole body at once.</summary>
    public System.Numerics.Vector3 BoundsMin, BoundsMax;
    public int BoundsVersion = int.MinValue;
    public long BoundsStep = -1;

    /// <summary>Back to a fresh core's state, keeping its solver body and lists (a body switched on again).</summary>
    public void Reset()
    {
        Colliders.Clear();
        ListIndex = -1;
        PoseVersion = 0;
        Pos = default;
        Angle = 0f;
        DerivedVelocity = default;
        DerivedYawRate = 0f;
        PreStepVelocity = default;
        LockPos = default;
        LockAngle = 0f;
        KinTargetPos = default;
        KinTargetAngle = 0f;
        KinWriteBack = false;
        BoundsMin = BoundsMax = default;
        BoundsVersion = int.MinValue;
        BoundsStep = -1;
    }
}

/// <summary>A solid a body is touching: the other collider, the normal from it towards the body, a point of contact (y = 0).</summary>
public readonly record struct Touch(Collider Other, Collider Own, Vector3 Normal, Vector3 Point);

/// <summary>
/// A body that moves on the ground plane: x and z translate, yaw turns; height, pitch and roll of its
/// transform are left as the game sets them. Dynamic by default; a kinematic body is moved by writing
/// its pose (or <see cref="MovePosition"/>) and its velocity is the pose change per step. Code may
/// write a body's transform at any time: the next step takes it from there (a teleport).
/// </summary>
public sealed class RigidBody : Component
{
    private bool _kinematic;
    private BodyLocks _locks;
    private float _mass = 1f;
    private Vector3 _velocity;
    private float _yawRate;

    internal BodyCore? Core;
    /// <summary>The core it had when last switched off, its solver body out of the world, to be reused.</summary>
    internal BodyCore? SpareCore;
    internal bool Suppressed;
    internal AVec AccForce, AccAccel, AccImpulse, AccVelocity;
    internal bool HasMoveTarget, HasMoveRotation;
    internal Vector3 MoveTarget;
    internal Quaternion MoveRotationTarget;

    public bool Kinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (Core is not null) Runtime.Physics.OnBodyTypeChanged(this);
        }
    }

    public BodyLocks Locks
    {
        get => _locks;
        set
        {
            if (_locks == value) return;
            _locks = value;
            if (Core is not null) Runtime.Physics.OnBodyLocksChanged(this);
        }
    }

    /// <summary>Kilograms; spread over the solid colliders by their footprint area.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(1e-4f, value);
            if (Core is not null) PhysicsWorld.UpdateMass(Core);
        }
    }

    /// <summary>Linear damping: each step the velocity is multiplied by 1 / (1 + Drag·dt).</summary>
    public float Drag { get; set; }

    /// <summary>Damping of the yaw rate, same form as <see cref="Drag"/>.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Stored for the content that switches it; the plane has no vertical motion to pull down.</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>Metres per second on the plane (y is always 0 and ignored when set). Kinematic: the last step's pose change.</summary>
    public Vector3 Velocity
    {
        get
        {
            if (Core is null) return _velocity;
            if (Core.Kind != CoreKind.Dynamic) return Core.DerivedVelocity;
            return Plane.FromPlane(Core.Body.LinearVelocity);
        }
        set
        {
            _velocity = new Vector3(value.X, 0f, value.Z);
            if (Core is { Kind: CoreKind.Dynamic })
            {
                Core.Body.LinearVelocity = Plane.ToPlane(value);
                Core.Body.Awake = true;
            }
        }
    }

    /// <summary>
    /// Only Y is used: the yaw rate in radians per second, positive turning +Z towards +X (the same
    /// sense as a growing yaw angle). X and Z are always 0.
    /// </summary>
    public Vector3 AngularVelocity
    {
        get
        {
            if (Core is null) return new Vector3(0, _yawRate, 0);
            if (Core.Kind != CoreKind.Dynamic) return new Vector3(0, Core.DerivedYawRate, 0);
            return new Vector3(0, -Core.Body.AngularVelocity, 0);
        }
        set
        {
            _yawRate = value.Y;
            if (Core is { Kind: CoreKind.Dynamic })
            {
                Core.Body.AngularVelocity = -value.Y;
                Core.Body.Awake = true;
            }
        }
    }

    /// <summary>True while the solver has put the body to rest.</summary>
    public bool IsSleeping => Core is not null && !Core.Body.Awake;

    public void WakeUp()
    {
        if (Core is not null) Core.Body.Awake = true;
    }

    /// <summary>Queues a push for the next physics step (kinematic bodies ignore pushes).</summary>
    public void AddForce(Vector3 force, ForceKind kind = ForceKind.Force)
    {
        var v = Plane.ToPlane(force);
        switch (kind)
        {
            case ForceKind.Force: AccForce += v; break;
            case ForceKind.Acceleration: AccAccel += v; break;
            case ForceKind.Impulse: AccImpulse += v; break;
            default: AccVelocity += v; break;
        }
    }

    /// <summary>
    /// The solids this body touches as of the last physics step (triggers and pairs kept apart by height
    /// left out), written into <paramref name="into"/>; returns how many were written. Allocates nothing.
    /// </summary>
    public int GetTouching(Span<Touch> into)
    {
        if (Core is null || into.Length == 0) return 0;
        var n = 0;
        for (var e = Core.Body.ContactList; e is not null && n < into.Length; e = e.Next)
        {
            var c = e.Contact;
            if (c is null || !c.IsTouching || !c.Enabled) continue;
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            if (fa.IsSensor || fb.IsSensor) continue;
            if (fa.Tag is not Collider a || fb.Tag is not Collider b) continue;
            c.GetWorldManifold(out var normal, out var points);
            // The solver's normal points from fixture A to B; ours points from the other towards this body.
            var ownIsB = fb.Body == Core.Body;
            var towardsUs = ownIsB ? normal : -normal;
            var p = c.Manifold.PointCount > 0 ? points[0] : Core.Body.Position;
            into[n++] = new Touch(ownIsB ? a : b, ownIsB ? b : a, Plane.FromPlane(towardsUs), Plane.FromPlane(p));
        }
        return n;
    }

    /// <summary>Moves a kinematic body there during the next step, pushing what is in the way; a dynamic body is placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        HasMoveTarget = true;
        MoveTarget = position;
    }

    /// <summary>Turns to that heading during the next step (only the yaw counts).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        HasMoveRotation = true;
        MoveRotationTarget = rotation;
    }

    internal Vector3 PendingVelocity => _velocity;
    internal float PendingYawRate => _yawRate;

    internal void ClearPending()
    {
        _velocity = Vector3.Zero;
        _yawRate = 0f;
    }

    internal void ClearForces()
    {
        AccForce = AccAccel = AccImpulse = AccVelocity = default;
    }

    protected override void OnActivated() => Runtime.Physics.AddBody(this);
    protected override void OnDeactivated() => Runtime.Physics.RemoveBody(this);
    protected override void OnDestroyed()
    {
        if (Core is not null) Runtime.Physics.RemoveBody(this);
    }
}
