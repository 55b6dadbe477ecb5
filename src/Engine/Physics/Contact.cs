using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>Where two solids touched; the normal points from the other collider towards this one.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>
/// The start of a solid contact, as seen from one side. The object is reused for the next contact: read what
/// you need during the callback (or <see cref="Copy"/> it) rather than keeping it.
/// </summary>
public sealed class Contact
{
    public Contact(Collider other, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> points)
        : this(other, null, relativeVelocity, points)
    {
    }

    public Contact(Collider other, Collider? thisCollider, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> points)
    {
        Other = other;
        ThisCollider = thisCollider;
        RelativeVelocity = relativeVelocity;
        Points = points;
    }

    private readonly ContactPoint[] _single = new ContactPoint[1];

    internal void Reset(Collider other, Collider? thisCollider, Vector3 relativeVelocity, ContactPoint point)
    {
        Other = other;
        ThisCollider = thisCollider;
        RelativeVelocity = relativeVelocity;
        _single[0] = point;
        Points = _single;
    }

    /// <summary>A copy that stays valid after the callback.</summary>
    public Contact Copy() => new(Other, ThisCollider, RelativeVelocity, Points.ToArray());

    /// <summary>The collider touched.</summary>
    public Collider Other { get; private set; }
    public SceneObject OtherObject => Other.Owner;
    /// <summary>This side's collider (a child of the body when the body has several).</summary>
    public Collider? ThisCollider { get; private set; }
    /// <summary>This side's velocity minus the other's, just before they met (metres per second, y = 0).</summary>
    public Vector3 RelativeVelocity { get; private set; }
    public float RelativeSpeed => RelativeVelocity.Length();
    public IReadOnlyList<ContactPoint> Points { get; private set; }
}

/// <summary>
/// A ray or sweep hit. <see cref="Collider"/> is null when the implicit ground plane was hit
/// (<see cref="IsGround"/>); the ground has no object, tag or layer of its own.
/// </summary>
public readonly record struct RayHit(Vector3 Point, Vector3 Normal, float Distance, Collider? Collider)
{
    public bool IsGround => Collider is null;
    public SceneObject? Object => Collider?.Owner;
}
