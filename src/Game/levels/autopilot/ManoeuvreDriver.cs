using System.Numerics;
using Engine.Kits.Vehicles;

namespace BusGame;

/// <summary>
/// Drives a planned manoeuvre through the bus's pedals and wheel as a careful driver does: each leg in one
/// direction, steering for a point a little ahead on the way (behind the bus when backing), slow through the
/// curves and creeping to a stop at the end of each leg; between legs it stands, turns the wheel to the next
/// leg's curve and only then sets off the other way. Backing is the brake pedal held at rest; it slows a
/// backing bus with the accelerator when that is on screen, else with the handbrake.
/// </summary>
public sealed class ManoeuvreDriver
{
    /// <summary>Fastest on straight stretches, slowest through full-lock curves, metres per second.</summary>
    public float CruiseSpeed = 4f, CurveSpeed = 1.6f;
    /// <summary>How hard it plans to slow down for the end of a leg, metres per second squared.</summary>
    public float Deceleration = 0.8f;
    /// <summary>Shortest and longest distance ahead it steers for, metres.</summary>
    public float MinLookAhead = 2.2f, MaxLookAhead = 6f;
    /// <summary>How far off the way (metres, radians) the bus may get before the manoeuvre counts as lost.</summary>
    public float MaxOffset = 0.8f, MaxHeadingError = 0.3f;

    private readonly List<ManoeuvrePoint> _path = new();
    private readonly List<float> _distance = new();
    private readonly List<(int Start, int End, int Dir)> _legs = new();
    private int _leg, _at;
    private bool _moving;
    private float _steerWait, _stillTime;
    private float _maxCurvature = 0.1f;

    public bool HasPath => _path.Count > 1;
    /// <summary>Every leg driven to its end and the bus standing.</summary>
    public bool Finished { get; private set; }
    /// <summary>The bus got too far off the way: the plan no longer fits where it is.</summary>
    public bool Lost { get; private set; }
    /// <summary>The bus has been pressing on without moving (something is in the way).</summary>
    public bool Stuck { get; private set; }
    /// <summary>Which way the current leg goes (+1 forward, −1 back).</summary>
    public int Direction => _leg < _legs.Count ? _legs[_leg].Dir : 0;
    public IReadOnlyList<ManoeuvrePoint> Path => _path;

    public void Clear()
    {
        _path.Clear();
        _distance.Clear();
        _legs.Clear();
        Finished = Lost = Stuck = false;
    }

    /// <summary>Takes a new plan; <paramref name="maxCurvature"/> is the curve the planner used as the bus's tightest.</summary>
    public void Load(List<ManoeuvrePoint> path, float maxCurvature)
    {
        Clear();
        _maxCurvature = maxCurvature;
        _path.AddRange(path);
        var acc = 0f;
        for (var i = 0; i < _path.Count; i++)
        {
            if (i > 0) acc += Vector2.Distance(_path[i - 1].Position, _path[i].Position);
            _distance.Add(acc);
        }
        // A leg runs from one stand to the next: it ends on the last point driven its way, where the next leg starts.
        var s = 0;
        while (s < _path.Count - 1)
        {
            var d = _path[s + 1].Direction;
            var e = s + 1;
            while (e + 1 < _path.Count && _path[e + 1].Direction == d) e++;
            _legs.Add((s, e, d));
            s = e;
        }
        _leg = 0;
        _at = 0;
        _moving = false;
        _steerWait = 0f;
        _stillTime = 0f;
        Finished = _legs.Count == 0;
    }

    /// <summary>Sets this frame's controls; <paramref name="accelerator"/> is whether the accelerator is on screen.</summary>
    public void Drive(Autopilot pilot, bool accelerator)
    {
        var vehicle = pilot.Vehicle;
        if (vehicle is null || Finished || _legs.Count == 0)
        {
            pilot.Hold(Finished ? "manoeuvre done" : "no manoeuvre");
            return;
        }
        var (start, end, dir) = _legs[_leg];
        var pose = new GroundPose(pilot.Position.X, pilot.Position.Z, MathF.Atan2(pilot.Forward.X, pilot.Forward.Z));
        var speed = pilot.Speed;

        // Where on the leg the bus is.
        var from = Math.Max(_at, start);
        var best = float.MaxValue;
        for (var i = from; i <= end && i <= from + 60; i++)
        {
            var d = Vector2.DistanceSquared(_path[i].Position, pose.Position);
            if (d < best) { best = d; _at = i; }
        }
        var here = _path[_at];
        var local = here.Pose.ToLocal(pose.Position);
        var offset = local.X;
        var headingError = MathF.Abs(here.Pose.HeadingTo(pose));
        Lost = MathF.Abs(offset) > MaxOffset || headingError > MaxHeadingError;

        var last = _path[end];
        // Metres left to the end of the leg, measured along the end's heading once close.
        var remaining = _distance[end] - _distance[_at] - local.Y * dir;
        if (end - _at < 8) remaining = -Vector2.Dot(pose.Position - last.Position, last.Pose.Forward) * dir;

        if (!_moving)
        {
            // Standing at the start of a leg: turn the wheel to the leg's first curve before moving off.
            var wanted = SteerFor(vehicle, _path[Math.Min(start + 1, end)].Curvature, 0f);
            _steerWait += pilot.Dt;
            pilot.SetControls(wanted, 0f, 0f, 1f, "setting the wheel");
            var wheel = vehicle.SteerAngle / MathF.Max(vehicle.MaxSteerAngle, 1f);
            if (MathF.Abs(wheel - wanted) < 0.06f || _steerWait > 1.2f) _moving = true;
            return;
        }

        if (remaining <= 0.06f)
        {
            // End of the leg: stand, then the next leg (or done).
            pilot.SetControls(0f, 0f, 0f, 1f, "stopping");
            if (MathF.Abs(speed) < 0.05f)
            {
                _stillTime += pilot.Dt;
                if (_stillTime > 0.15f)
                {
                    _stillTime = 0f;
                    _leg++;
                    _moving = false;
                    _steerWait = 0f;
                    if (_leg >= _legs.Count) Finished = true;
                    else _at = _legs[_leg].Start;
                }
            }
            return;
        }

        // Steering: pure pursuit of a point ahead on the leg (the bus turns about its centre, both ways alike).
        var lookAhead = Math.Clamp(MinLookAhead + 0.45f * MathF.Abs(speed), MinLookAhead, MaxLookAhead);
        var aim = PointAlong(_at, end, lookAhead, dir);
        var to = pose.ToLocal(aim);
        var l2 = MathF.Max(to.X * to.X + to.Y * to.Y, 0.25f);
        var curvature = 2f * to.X / l2;
        var steer = SteerFor(vehicle, curvature, speed);

        // Speed: slow for the curves coming up and for the end of the leg.
        var sharpest = 0f;
        for (var i = _at; i <= end && _distance[i] - _distance[_at] < 6f; i++) sharpest = MathF.Max(sharpest, MathF.Abs(_path[i].Curvature));
        var wantedSpeed = GameMathLerp(CruiseSpeed, CurveSpeed, sharpest / MathF.Max(_maxCurvature, 1e-3f));
        var stopping = MathF.Sqrt(2f * Deceleration * MathF.Max(0f, remaining - 0.05f));
        wantedSpeed = MathF.Min(wantedSpeed, MathF.Max(stopping, 0.3f));
        // Far off the way or badly turned: slow, so the wheel can bring it back.
        if (MathF.Abs(offset) > 0.35f || headingError > 0.12f) wantedSpeed = MathF.Min(wantedSpeed, CurveSpeed);

        var along = speed * dir;
        float throttle = 0f, brake = 0f, handbrake = 0f;
        var error = wantedSpeed - along;
        if (dir > 0)
        {
            if (error > 0.1f) throttle = Math.Clamp(0.2f + 0.4f * error, 0.15f, 0.9f);
            else if (error < -0.35f)
            {
                if (along > 0.6f) brake = Math.Clamp(-0.35f * error, 0.1f, 1f);
                else handbrake = 0.7f;
            }
            else throttle = 0.12f;
        }
        else
        {
            // The brake pedal at rest (or backing) drives backwards; more pedal, more pull.
            if (error > 0.05f) brake = Math.Clamp(0.14f + 0.4f * error, 0.14f, 0.9f);
            else if (error < -0.35f)
            {
                if (accelerator && along > 0.6f) throttle = Math.Clamp(-0.3f * error, 0.1f, 0.6f);
                else handbrake = 0.7f;
            }
        }
        pilot.SetControls(steer, throttle, brake, handbrake, dir > 0 ? "manoeuvring" : "backing");

        var pressing = throttle > 0.1f || brake > 0.1f;
        if (pressing && MathF.Abs(speed) < 0.04f) _stillTime += pilot.Dt;
        else _stillTime = 0f;
        Stuck = _stillTime > 2.5f;
    }

    private static float GameMathLerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>The wheel (−1..1) for a curve, with the lock the bus has at this speed.</summary>
    private static float SteerFor(VehicleController vehicle, float curvature, float speed)
    {
        var wheel = MathF.Atan(curvature * vehicle.WheelBase) * (180f / MathF.PI);
        var share = 1f + (vehicle.HighSpeedSteerFactor - 1f) * Math.Clamp(MathF.Abs(speed) / MathF.Max(vehicle.MaxSpeed, 1f), 0f, 1f);
        return Math.Clamp(wheel / MathF.Max(vehicle.MaxSteerAngle * share, 1f), -1f, 1f);
    }

    /// <summary>The point <paramref name="ahead"/> metres on from point <paramref name="at"/>, carried straight on past the leg's end.</summary>
    private Vector2 PointAlong(int at, int end, float ahead, int dir)
    {
        var target = _distance[at] + ahead;
        for (var i = at; i < end; i++)
        {
            if (_distance[i + 1] < target) continue;
            var span = _distance[i + 1] - _distance[i];
            var u = span > 1e-4f ? (target - _distance[i]) / span : 0f;
            return Vector2.Lerp(_path[i].Position, _path[i + 1].Position, u);
        }
        var last = _path[end];
        return last.Position + last.Pose.Forward * (dir * (target - _distance[end]));
    }
}
