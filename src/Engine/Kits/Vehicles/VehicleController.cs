using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Kits.Vehicles;

/// <summary>
/// An arcade vehicle over a dynamic <see cref="RigidBody"/> (on this object or above it). Each physics
/// step it turns the inputs into a new velocity along the body's heading: engine force up to the speed
/// limit, brakes that stop but never reverse, rolling resistance, a bicycle-model yaw rate with less lock
/// at speed, and lateral grip that bleeds off sideways sliding. Collisions are the solver's: a wall stops
/// it, props are pushed. The defaults suit a 12-tonne bus (0–50 km/h in about 8 s).
/// </summary>
public class VehicleController : Behaviour
{
    private float _throttle, _brake, _handbrake, _steer;
    private RigidBody? _body;

    /// <summary>−1..1; negative drives backwards.</summary>
    public float Throttle { get => _throttle; set => _throttle = Math.Clamp(value, -1f, 1f); }
    /// <summary>0..1.</summary>
    public float Brake { get => _brake; set => _brake = Math.Clamp(value, 0f, 1f); }
    /// <summary>0..1.</summary>
    public float Handbrake { get => _handbrake; set => _handbrake = Math.Clamp(value, 0f, 1f); }
    /// <summary>−1..1; positive turns right.</summary>
    public float Steer { get => _steer; set => _steer = Math.Clamp(value, -1f, 1f); }

    /// <summary>No drive force while off; brakes and grip still work.</summary>
    public bool EngineOn { get; set; } = true;

    /// <summary>Metres per second.</summary>
    public float MaxSpeed { get; set; } = 25f;
    public float MaxReverseSpeed { get; set; } = 6f;
    /// <summary>Newtons at full throttle.</summary>
    public float MaxDriveForce { get; set; } = 21000f;
    /// <summary>Newtons at full brake.</summary>
    public float MaxBrakeForce { get; set; } = 72000f;
    /// <summary>Newtons at full handbrake.</summary>
    public float HandbrakeForce { get; set; } = 40000f;
    /// <summary>Metres per second squared that rolling and air take off when coasting.</summary>
    public float RollingResistance { get; set; } = 0.25f;
    /// <summary>Degrees of wheel angle at full lock, standing still.</summary>
    public float MaxSteerAngle { get; set; } = 35f;
    /// <summary>Share of the lock left at <see cref="MaxSpeed"/>.</summary>
    public float HighSpeedSteerFactor { get; set; } = 0.3f;
    /// <summary>How fast the wheels turn towards the wanted angle, degrees per second.</summary>
    public float SteerRate { get; set; } = 120f;
    /// <summary>Metres between the axles.</summary>
    public float WheelBase { get; set; } = 6f;
    /// <summary>How quickly sideways sliding dies away (per second); the handbrake halves it.</summary>
    public float Grip { get; set; } = 12f;

    /// <summary>Wheel angle now, degrees (for wheel visuals).</summary>
    public float SteerAngle { get; private set; }

    /// <summary>The body driven; found on this object or above it when not set.</summary>
    public RigidBody? Body
    {
        get => _body is { IsAlive: true } ? _body : _body = GetInParent<RigidBody>();
        set => _body = value;
    }

    /// <summary>Metres per second along the heading; negative while reversing.</summary>
    public float SignedSpeed
    {
        get
        {
            var rb = Body;
            return rb is null ? 0f : Vector3.Dot(rb.Velocity, FlatForward());
        }
    }

    private Vector3 FlatForward()
    {
        var f = Transform.Forward;
        f.Y = 0f;
        var l = f.Length();
        return l > 1e-6f ? f / l : Vector3.UnitZ;
    }

    protected override void OnPhysicsStep()
    {
        var rb = Body;
        var dt = Runtime.Clock.DeltaTime;
        if (rb is null || !rb.IsActiveAndEnabled || rb.Kinematic || dt <= 0f) return;

        var fwd = FlatForward();
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        var v = rb.Velocity;
        var s = Vector3.Dot(v, fwd);
        var lat = Vector3.Dot(v, right);
        var mass = rb.Mass;

        // Engine: full force until close to the limit for the direction driven, none beyond it.
        var accel = 0f;
        if (EngineOn && _throttle != 0f)
        {
            var forward = _throttle > 0f;
            var along = forward ? s : -s;
            var limit = forward ? MaxSpeed : MaxReverseSpeed;
            var taper = along <= 0f ? 1f : GameMath.Clamp01((limit - along) / MathF.Max(0.1f * limit, 0.01f));
            accel = _throttle * MaxDriveForce * taper / mass;
        }
        s += accel * dt;

        // Brakes, handbrake and rolling resistance all pull towards rest and stop there.
        var resist = (_brake * MaxBrakeForce + _handbrake * HandbrakeForce) / mass;
        if (accel == 0f) resist += RollingResistance;
        s = GameMath.MoveTowards(s, 0f, resist * dt);

        var grip = Grip * (1f - 0.5f * _handbrake);
        lat /= 1f + grip * dt;

        // Bicycle model; the lock fades with speed so the bus cannot be flicked round at 90 km/h.
        var speedShare = MaxSpeed > 0f ? GameMath.Clamp01(MathF.Abs(s) / MaxSpeed) : 0f;
        var lockShare = GameMath.LerpUnclamped(1f, HighSpeedSteerFactor, speedShare);
        SteerAngle = GameMath.MoveTowards(SteerAngle, _steer * MaxSteerAngle * lockShare, SteerRate * dt);
        var yawRate = WheelBase > 0f ? s * MathF.Tan(SteerAngle * GameMath.Deg2Rad) / WheelBase : 0f;

        rb.Velocity = fwd * s + right * lat;
        rb.AngularVelocity = new Vector3(0f, yawRate, 0f);
    }
}
