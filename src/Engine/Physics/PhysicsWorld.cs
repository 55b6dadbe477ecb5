using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>Placeholder surface; the ground-plane physics fills it in.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}

public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

public sealed class Contact
{
    public Contact(Collider other, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> points)
    {
        Other = other;
        RelativeVelocity = relativeVelocity;
        Points = points;
    }

    public Collider Other { get; }
    public SceneObject OtherObject => Other.Owner;
    public Vector3 RelativeVelocity { get; }
    public float RelativeSpeed => RelativeVelocity.Length();
    public IReadOnlyList<ContactPoint> Points { get; }
}

public sealed class PhysicsWorld
{
    private readonly GameRuntime _rt;

    public PhysicsWorld(GameRuntime rt) => _rt = rt;

    internal GameRuntime Runtime => _rt;

    internal void Step(float dt)
    {
    }
}
