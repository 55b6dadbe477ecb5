using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// How a knocked prop or pedestrian looks while it flies: the physics body slides away over the ground, and its
/// model hops up, tumbles (or falls flat) and lands; shortly before the object is removed it shrinks away, so it
/// does not vanish in one frame. It starts by itself the moment its body stops being kinematic.
/// </summary>
public sealed class KnockAway : Behaviour
{
    public const float Gravity = 9.81f;

    public RigidBody? Body;
    /// <summary>The drawn part that hops and turns (a child of the prop).</summary>
    public Transform? Model;
    public float HopSpeed = 4.5f;
    /// <summary>Degrees per second of tumble while in the air; 0 falls over once instead (a person).</summary>
    public float TumbleSpeed = 540f;
    /// <summary>Seconds after the knock at which it starts shrinking away, and how long that takes.</summary>
    public float ShrinkAfter = 9.4f, ShrinkTime = 0.5f;

    public bool Launched { get; private set; }

    private float _t, _height, _vy;
    private Vector3 _axis = Vector3.UnitX;
    private bool _axisSet;
    private Vector3 _baseScale = Vector3.One;
    private Quaternion _baseRotation = Quaternion.Identity;

    protected override void OnFrame()
    {
        if (!Launched)
        {
            if (Body is not { IsAlive: true } body || body.Kinematic) return;
            Launch();
        }
        var dt = Runtime.Clock.DeltaTime;
        _t += dt;
        if (Model is null) return;
        if (!_axisSet) AimAxis();
        if (_height > 0f || _vy > 0f)
        {
            _vy -= Gravity * dt;
            _height = MathF.Max(0f, _height + _vy * dt);
            if (_height <= 0f && _vy < -2f) _vy = -_vy * 0.3f; // one small bounce
            else if (_height <= 0f) _vy = 0f;
        }
        var p = Model.LocalPosition;
        Model.LocalPosition = new Vector3(p.X, _height, p.Z);
        var angle = TumbleSpeed > 0f ? TumbleSpeed * MathF.Min(_t, 1.2f) : 90f * MathF.Min(1f, _t / 0.45f);
        Model.LocalRotation = _baseRotation * Quaternion.CreateFromAxisAngle(_axis, angle * GameMath.Deg2Rad);
        if (_t > ShrinkAfter)
            Model.LocalScale = _baseScale * MathF.Max(0f, 1f - (_t - ShrinkAfter) / MathF.Max(ShrinkTime, 0.01f));
    }

    private void Launch()
    {
        Launched = true;
        _t = 0f;
        _vy = HopSpeed;
        _height = 0.01f;
        if (Model is null) return;
        _baseScale = Model.LocalScale;
        _baseRotation = Model.LocalRotation;
    }

    /// <summary>It turns over about the axis across its flight, once the push has set it moving.</summary>
    private void AimAxis()
    {
        var v = Body?.Velocity ?? Vector3.Zero;
        v.Y = 0f;
        if (v.LengthSquared() < 0.25f) return;
        _axisSet = true;
        var across = Vector3.Normalize(new Vector3(v.Z, 0, -v.X));
        _axis = Vector3.Normalize(Vector3.Transform(across, Quaternion.Inverse(Transform.Rotation)));
    }
}

/// <summary>A coin turning on the spot and bobbing gently, so it catches the eye from afar.</summary>
public sealed class CoinSpin : Behaviour
{
    public float DegreesPerSecond = 150f;
    public float BobHeight = 0.15f, BobPeriod = 1.6f;

    private float _t;
    private float _baseY = float.NaN;

    protected override void OnFrame()
    {
        var dt = Runtime.Clock.DeltaTime;
        _t += dt;
        if (float.IsNaN(_baseY)) _baseY = Transform.LocalPosition.Y;
        Transform.Rotate(Vector3.UnitY, DegreesPerSecond * dt);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, _baseY + BobHeight * MathF.Sin(_t * MathF.Tau / BobPeriod), p.Z);
    }
}
