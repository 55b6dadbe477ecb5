using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Kits.Vehicles;

/// <summary>
/// An arcade vehicle over a dynamic <see cref="RigidBody"/> (on this object or above it). Each physics
/// step it turns the inputs into a new velocity along the body's heading: engine force up to the speed
/// limit, brakes that stop but never reverse, rolling resistance, a bicycle-model yaw rate with less lock
/// at speed, and lateral grip that bleeds off sideways sliding. Collisions are the solver's: a wall stops
/// it, props are pushed. A <see cref="Kerb"/> is the exception: touched at a shallow angle it turns the
/// vehicle along itself and takes some speed off; head-on it stops the vehicle with a bump. Each new touch
/// raises <see cref="KerbTouched"/> for the thud and the shake. The defaults suit a 12-tonne bus (0–50 km/h
/// in about 8 s).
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
    /// <summary>
    /// Metres per second squared of sideways acceleration the lock allows at speed: the wheel angle at full
    /// steer is cut so a held turn never exceeds it (a bus leans, it does not carve). 0 leaves only the
    /// <see cref="HighSpeedSteerFactor"/> fade.
    /// </summary>
    public float MaxLateralAcceleration { get; set; } = 3f;
    /// <summary>How fast the wheels turn towards the wanted angle, degrees per second.</summary>
    public float SteerRate { get; set; } = 120f;
    /// <summary>How fast the wheels run back towards straight when the steering is eased off or let go.</summary>
    public float SteerReturnRate { get; set; } = 180f;
    /// <summary>Metres between the axles.</summary>
    public float WheelBase { get; set; } = 6f;
    /// <summary>How quickly sideways sliding dies away (per second); the handbrake halves it.</summary>
    public float Grip { get; set; } = 12f;

    /// <summary>Degrees between the way the vehicle travels and a kerb beyond which touching it is head-on.</summary>
    public float KerbHeadOnAngle { get; set; } = 50f;
    /// <summary>Share of the speed a new kerb touch takes off, times the sine of its angle.</summary>
    public float KerbTouchLoss { get; set; } = 0.6f;
    /// <summary>Metres per second squared lost while scraping along a kerb.</summary>
    public float KerbScrapeDeceleration { get; set; } = 1.2f;
    /// <summary>Seconds a kerb takes to turn the heading onto its line.</summary>
    public float KerbAlignTime { get; set; } = 0.3f;
    /// <summary>Share of the speed into a kerb that a head-on bump throws back (fast bumps only).</summary>
    public float KerbBounce { get; set; } = 0.15f;

    /// <summary>A new touch of a kerb, with its strength 0..1 (the speed into the kerb over 6 m/s).</summary>
    public GameEvent<float> KerbTouched { get; } = new();

    /// <summary>Whether the vehicle was pressing against a kerb on the last step.</summary>
    public bool OnKerb { get; private set; }

    private readonly Touch[] _touches = new Touch[8];
    private float _sinceKerb = float.MaxValue;
    private float _lastSpeed;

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
        var kerbYaw = KerbResponse(rb, fwd, ref s, dt);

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
        var wanted = _steer * MaxSteerAngle * LockShareAt(s);
        // The wheel turns in at its rate and self-centres faster, as a real one does when let go.
        var easingOff = MathF.Abs(wanted) < MathF.Abs(SteerAngle) || wanted * SteerAngle < 0f;
        SteerAngle = GameMath.MoveTowards(SteerAngle, wanted, (easingOff ? MathF.Max(SteerReturnRate, SteerRate) : SteerRate) * dt);
        var yawRate = WheelBase > 0f ? s * MathF.Tan(SteerAngle * GameMath.Deg2Rad) / WheelBase : 0f;
        yawRate += kerbYaw;

        rb.Velocity = fwd * s + right * lat;
        _lastSpeed = s;
        rb.AngularVelocity = new Vector3(0f, yawRate, 0f);
    }

    /// <summary>
    /// Share of <see cref="MaxSteerAngle"/> that full steer gives at <paramref name="speed"/> (m/s, either way):
    /// all of it at a crawl, fading towards <see cref="HighSpeedSteerFactor"/> at top speed, and never more than
    /// keeps a held turn within <see cref="MaxLateralAcceleration"/>.
    /// </summary>
    public float LockShareAt(float speed)
    {
        var v = MathF.Abs(speed);
        var share = GameMath.LerpUnclamped(1f, HighSpeedSteerFactor, MaxSpeed > 0f ? GameMath.Clamp01(v / MaxSpeed) : 0f);
        if (MaxLateralAcceleration > 0f && v > 0.1f && WheelBase > 0f && MaxSteerAngle > 0f)
        {
            // a = v² tan(angle) / wheelbase
            var limit = MathF.Atan(MaxLateralAcceleration * WheelBase / (v * v)) * GameMath.Rad2Deg / MaxSteerAngle;
            share = MathF.Min(share, limit);
        }
        return share;
    }

    /// <summary>
    /// What a kerb the vehicle runs into does this step: returns the extra yaw rate (radians per second) that
    /// turns the heading along it, and takes speed off <paramref name="s"/>. Touches of anything else are left
    /// to the solver.
    /// </summary>
    private float KerbResponse(RigidBody rb, Vector3 fwd, ref float s, float dt)
    {
        var count = rb.GetTouching(_touches);
        var best = 0f;
        var normal = Vector3.Zero;
        // The solver has already stopped a bus that met a kerb squarely on the last step: judge the touch by the
        // speed the vehicle had before it.
        var travel = MathF.Abs(_lastSpeed) > MathF.Abs(s) ? _lastSpeed : s;
        var dir = travel >= 0f ? fwd : -fwd;
        for (var i = 0; i < count; i++)
        {
            var t = _touches[i];
            if (t.Other.Owner.Get<Kerb>() is null) continue;
            // Touches are as of the last step: a vehicle just placed elsewhere is no longer at them.
            var bounds = t.Own.WorldBounds;
            if (t.Point.X < bounds.Min.X - 0.5f || t.Point.X > bounds.Max.X + 0.5f || t.Point.Z < bounds.Min.Z - 0.5f || t.Point.Z > bounds.Max.Z + 0.5f) continue;
            var n = new Vector3(t.Normal.X, 0f, t.Normal.Z);
            var l = n.Length();
            if (l < 1e-4f) continue;
            n /= l;
            // How squarely the way of travel points into the kerb (the normal points out of it, towards us).
            var into = -Vector3.Dot(dir, n);
            if (into > best)
            {
                best = into;
                normal = n;
            }
        }
        _touches.AsSpan(0, count).Clear();
        var moving = MathF.Abs(travel) > 0.3f;
        var pressing = best > 0.02f && moving;
        var newTouch = pressing && _sinceKerb > 0.3f;
        OnKerb = pressing;
        _sinceKerb = pressing ? 0f : _sinceKerb == float.MaxValue ? float.MaxValue : _sinceKerb + dt;
        if (!pressing) return 0f;

        var angle = MathF.Asin(MathF.Min(best, 1f)) * GameMath.Rad2Deg;
        var speed = MathF.Abs(travel);
        var sign = MathF.Sign(travel);
        var strength = GameMath.Clamp01(speed * best / 6f);
        if (angle > KerbHeadOnAngle)
        {
            // Head-on: the kerb stops the bus; a fast one is thrown back a little.
            if (newTouch)
            {
                var into = speed * best;
                s = into > 3f ? -sign * MathF.Min(KerbBounce * into, 1.5f) : 0f;
                if (into > 1f) KerbTouched.Invoke(strength);
            }
            return 0f;
        }
        if (newTouch)
        {
            s = sign * speed * (1f - KerbTouchLoss * best);
            if (speed * best > 0.5f) KerbTouched.Invoke(strength);
        }
        s = GameMath.MoveTowards(s, 0f, KerbScrapeDeceleration * dt);
        // Turn the way of travel onto the kerb's line: the kerb pushes the nose (or the tail) round.
        var along = dir + normal * best;
        if (along.LengthSquared() < 1e-6f) return 0f;
        var turn = GameMath.DeltaAngle(GameMath.Yaw(dir), GameMath.Yaw(along)) * GameMath.Deg2Rad;
        return Math.Clamp(turn / MathF.Max(KerbAlignTime, 0.02f), -2f, 2f);
    }
}
