using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// An upright capsule for walking figures. <see cref="Move"/> slides it along static and kinematic
/// solids, steps onto ledges up to <see cref="StepOffset"/> high and keeps it on the ground (the flat
/// ground plane or a solid under it). Bodies bump into it like into any kinematic collider, and it
/// raises trigger callbacks like a body.
/// </summary>
public sealed class CharacterBody : Collider
{
    private Vector3 _center = new(0, 0.9f, 0);
    private float _radius = 0.3f;
    private float _height = 1.8f;

    internal BodyCore? Core;

    public Vector3 Center { get => _center; set { _center = value; MarkShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; MarkShapeChanged(); } }
    public float Height { get => _height; set { _height = value; MarkShapeChanged(); } }

    /// <summary>Ledges up to this height are climbed, and drops up to it followed down.</summary>
    public float StepOffset { get; set; } = 0.3f;
    public float SkinWidth { get; set; } = 0.01f;

    /// <summary>Standing on the ground or on a solid after the last move.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>The last move was stopped or deflected by a solid on the side.</summary>
    public bool HitSides { get; internal set; }

    /// <summary>Moves by <paramref name="delta"/> (world metres). Does nothing while disabled or inactive.</summary>
    public void Move(Vector3 delta)
    {
        if (!Registered || !IsActiveAndEnabled) return;
        Runtime.Physics.MoveCharacter(this, delta);
    }

    internal override void BuildShape(ref WorldShape shape)
        => CapsuleCollider.BuildCapsule(ref shape, Transform, _center, _radius, _height);
}
