using System.Numerics;
using Engine.Core;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine.Physics;

/// <summary>A static collider near a mover, with the bounds it had when it was found (statics that change are found again).</summary>
internal readonly record struct NearStatic(Collider Collider, Vector3 Min, Vector3 Max);

/// <summary>Axis-aligned box in world space.</summary>
public readonly record struct BoundingBox(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}

/// <summary>
/// A solid or trigger volume. It belongs to the nearest enabled <see cref="RigidBody"/> on its object or
/// above it (a bus is one body with several child colliders); without one it is static. It takes part
/// while its object is active and the component enabled: disabling or deactivating removes it, and no
/// "left" callback is raised for pairs it was in (code that cares handles its own deactivation).
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private float _friction = 0.2f;
    private float _bounciness;

    internal bool Registered;
    internal int RegSerial;
    internal int ListIndex = -1;
    internal BodyCore? Host;
    internal Fixture? Fixture;
    internal LocalShape Local;
    /// <summary>The fixture it had when it was last switched off, kept to be put back unchanged (pooled objects).</summary>
    internal Fixture? SpareFixture;
    internal LocalShape SpareLocal;
    internal WorldShape Shape;
    internal int ShapeVersion = int.MinValue;
    internal int SyncVersion = int.MinValue;
    internal bool ShapeDirty = true;
    internal bool FixtureDirty = true;
    /// <summary>Waiting in the world's list of static colliders to bring up to date.</summary>
    internal bool SyncQueued;
    /// <summary>For a moving collider: the static colliders within a box round it, found in that epoch of the statics.</summary>
    internal List<NearStatic>? NearStatics;
    internal Vector2 NearMin, NearMax;
    internal long NearEpoch = -1;
    internal bool NearForTrigger;

    /// <summary>Stable number used to order physics callbacks; given when the collider first takes part.</summary>
    public int Id { get; internal set; }

    /// <summary>Overlaps raise trigger callbacks instead of pushing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; MarkShapeChanged(); } }
    }

    public float Friction
    {
        get => _friction;
        set { if (_friction != value) { _friction = value; MarkShapeChanged(); } }
    }

    public float Bounciness
    {
        get => _bounciness;
        set { if (_bounciness != value) { _bounciness = value; MarkShapeChanged(); } }
    }

    /// <summary>The body this collider moves with, or null when static.</summary>
    public RigidBody? AttachedBody => Registered ? Host?.Rigid : PhysicsWorld.FindBody(this);

    public int Layer => Owner.Layer;

    /// <summary>World-space bounds of the volume as it stands now.</summary>
    public BoundingBox WorldBounds
    {
        get
        {
            ref readonly var s = ref FreshShape();
            return new BoundingBox(s.Min, s.Max);
        }
    }

    /// <summary>Point of the volume nearest to <paramref name="point"/>.</summary>
    public Vector3 ClosestPoint(Vector3 point) => FreshShape().ClosestPoint(point);

    protected void MarkShapeChanged()
    {
        ShapeDirty = true;
        FixtureDirty = true;
        if (!Registered) return;
        Runtime.Physics.NoteChange();
        if (Host is { Kind: CoreKind.Static }) Runtime.Physics.QueueStaticSync(this);
    }

    /// <summary>Fills the world shape from the transform as it is now.</summary>
    internal abstract void BuildShape(ref WorldShape shape);

    internal ref readonly WorldShape FreshShape()
    {
        var v = Transform.Version;
        if (v != ShapeVersion || ShapeDirty)
        {
            BuildShape(ref Shape);
            Shape.FinishBounds();
            ShapeVersion = v;
            ShapeDirty = false;
        }
        return ref Shape;
    }

    internal static void SetPose(ref WorldShape s, Transform t, Vector3 center)
    {
        s.Center = t.TransformPoint(center);
        var yaw = Plane.YawOf(t.Rotation);
        s.Yaw = yaw;
        s.Cos = MathF.Cos(yaw);
        s.Sin = MathF.Sin(yaw);
    }

    protected override void OnActivated() => Runtime.Physics.AddCollider(this);
    protected override void OnDeactivated() => Runtime.Physics.RemoveCollider(this);
    protected override void OnDestroyed()
    {
        if (Registered) Runtime.Physics.RemoveCollider(this);
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; MarkShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; MarkShapeChanged(); } }

    internal override void BuildShape(ref WorldShape s)
    {
        var t = Transform;
        s.Kind = ShapeKind.Box;
        SetPose(ref s, t, _center);
        s.Half = Vector3.Max(Vector3.Abs(_size * t.LossyScale) * 0.5f, new Vector3(0.005f));
        s.Radius = 0f;
    }
}

public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; MarkShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; MarkShapeChanged(); } }

    internal override void BuildShape(ref WorldShape s)
    {
        var t = Transform;
        var sc = Vector3.Abs(t.LossyScale);
        s.Kind = ShapeKind.Sphere;
        SetPose(ref s, t, _center);
        s.Radius = MathF.Max(0.005f, MathF.Abs(_radius) * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z)));
        s.Half = new Vector3(s.Radius);
    }
}

/// <summary>An upright capsule (the only orientation the game uses).</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;

    public Vector3 Center { get => _center; set { _center = value; MarkShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; MarkShapeChanged(); } }
    /// <summary>Total height, end caps included.</summary>
    public float Height { get => _height; set { _height = value; MarkShapeChanged(); } }

    internal override void BuildShape(ref WorldShape s) => BuildCapsule(ref s, Transform, _center, _radius, _height);

    internal static void BuildCapsule(ref WorldShape s, Transform t, Vector3 center, float radius, float height)
    {
        var sc = Vector3.Abs(t.LossyScale);
        s.Kind = ShapeKind.Capsule;
        SetPose(ref s, t, center);
        s.Radius = MathF.Max(0.005f, MathF.Abs(radius) * MathF.Max(sc.X, sc.Z));
        var half = MathF.Max(MathF.Abs(height) * sc.Y * 0.5f, s.Radius);
        s.Half = new Vector3(s.Radius, half, s.Radius);
    }
}

/// <summary>
/// Stands in for a mesh collider: the volume is the box of the mesh's bounds (<see cref="Center"/>,
/// <see cref="Size"/>), which is what a convex hull of a prop amounts to on the ground plane.
/// </summary>
public sealed class HullCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; MarkShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; MarkShapeChanged(); } }
    /// <summary>Kept for the content that sets it; the bounds box is convex either way.</summary>
    public bool Convex { get; set; } = true;

    internal override void BuildShape(ref WorldShape s)
    {
        var t = Transform;
        s.Kind = ShapeKind.Box;
        SetPose(ref s, t, _center);
        s.Half = Vector3.Max(Vector3.Abs(_size * t.LossyScale) * 0.5f, new Vector3(0.005f));
        s.Radius = 0f;
    }
}

/// <summary>
/// Stands for the flat ground in contacts. The ground plane itself has no object; with one of these active,
/// a body that comes to rest on the ground (joins the world dynamic, or turns from kinematic to dynamic)
/// starts a solid contact with it, as it would on a ground collider, and this object hears the contact too.
/// It pushes nothing and is not found by queries: rays and overlaps keep meeting the ground plane as before.
/// One is in use at a time (the last activated).
/// </summary>
public sealed class GroundSurface : Collider
{
    internal override void BuildShape(ref WorldShape s)
    {
        var t = Transform;
        s.Kind = ShapeKind.Box;
        SetPose(ref s, t, Vector3.Zero);
        s.Half = new Vector3(1e6f, 0.005f, 1e6f);
        s.Radius = 0f;
    }
}
