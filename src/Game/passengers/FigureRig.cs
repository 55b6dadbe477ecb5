using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Kits.Waypoints;

namespace BusGame;

/// <summary>
/// The joints of a passenger figure, so animation and the reach-and-grip code can find them without
/// searching names: hips, torso and head, one-piece arms from the shoulders, and legs with a knee.
/// </summary>
public sealed class FigureRig : Component
{
    public Transform? Hips, Torso, Head, ArmL, ArmR, LegL, LegR, ShinL, ShinR;

    /// <summary>Arm length (shoulder to palm) and leg segment lengths in the figure's own units.</summary>
    public float ArmLength = 0.64f, ThighLength = 0.44f, ShinLength = 0.44f;
}

/// <summary>
/// Tells a figure's animator when the figure is walking: it watches how fast the figure moves over the
/// ground it stands on (the bus it rides in, else the world) and sets the flag "walk", pacing the walk
/// cycle to the speed. It runs after the movers of the frame so it sees this frame's step.
/// </summary>
[RunOrder(100)]
public sealed class FigureMotion : Behaviour
{
    public const string WalkFlag = "walk";

    private Animator? _animator;
    private Transform? _frame;
    private bool _hasLast;
    private Vector3 _last;
    private float _speed;

    /// <summary>Metres per second above which the figure counts as walking.</summary>
    public float WalkThreshold = 0.12f;
    /// <summary>The walking speed the walk cycle was made for.</summary>
    public float ReferenceSpeed = 1.4f;

    /// <summary>Smoothed ground speed in metres per second.</summary>
    public float Speed => _speed;

    public bool IsWalking { get; private set; }

    protected override void OnActivated()
    {
        _hasLast = false;
        _speed = 0f;
        IsWalking = false;
    }

    protected override void OnFrame()
    {
        _animator ??= Get<Animator>();
        var frame = GroundFrame();
        var p = frame is null ? Transform.Position : frame.InverseTransformPoint(Transform.Position);
        var dt = Runtime.Clock.DeltaTime;
        if (!_hasLast || frame != _frame || dt <= 0f)
        {
            _frame = frame;
            _last = p;
            _hasLast = true;
            return;
        }
        var d = p - _last;
        d.Y = 0f;
        _last = p;
        var v = d.Length() / dt;
        // A jump of metres in one frame is a placement, not a step.
        if (v > 12f) v = 0f;
        _speed += (v - _speed) * GameMath.Clamp01(dt * 12f);
        IsWalking = _speed > WalkThreshold;
        if (_animator is null) return;
        _animator.SetBool(WalkFlag, IsWalking);
        var state = _animator.CurrentState;
        _animator.Speed = state is not null && state.EndsWith("Walk", StringComparison.Ordinal)
            ? GameMath.Clamp(_speed / ReferenceSpeed, 0.45f, 1.6f)
            : 1f;
    }

    /// <summary>What the figure stands on: the vehicle it rides, unless it is standing on the street by itself.</summary>
    private Transform? GroundFrame()
    {
        var motor = Get<CharacterMotor>();
        if (motor is not null && motor.IsActiveAndEnabled) return null;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.Owner.Get<Engine.Physics.RigidBody>() is not null) return t;
        return null;
    }
}
