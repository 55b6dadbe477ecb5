using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;

namespace Engine.Kits.Waypoints;

/// <summary>
/// Drives its object along paths over a <see cref="NavGraph"/> (the one given, else the runtime's NavGraph
/// service): set a destination and it accelerates along the corners, turns towards them and slows to stop
/// at the end. A dynamic rigid body is driven by its velocity, anything else (kinematic bodies, walkers)
/// by its transform.
/// </summary>
public sealed class NavAgent : Behaviour
{
    private readonly NavPath _path = new();
    private int _corner;
    private float _speed;

    public NavGraph? Graph;
    public float Speed = 3.5f;
    public float Acceleration = 8f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed = 120f;
    public float StoppingDistance;
    public int AreaMask = NavGraph.AllAreas;
    public bool UpdateRotation = true;
    /// <summary>Halts the agent in place, keeping its path.</summary>
    public bool IsStopped;

    /// <summary>Raised once when a destination is reached.</summary>
    public GameEvent Arrived { get; } = new();

    public NavPath Path => _path;
    public bool HasPath => _path.Status != NavPathStatus.Invalid && _corner < _path.Corners.Count;
    public Vector3 Destination { get; private set; }
    public Vector3 Velocity { get; private set; }

    /// <summary>Metres left along the path (0 without one).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            var corners = _path.Corners;
            var total = Vector3.Distance(Flat(Transform.Position), Flat(corners[_corner]));
            for (var i = _corner + 1; i < corners.Count; i++) total += Vector3.Distance(corners[i - 1], corners[i]);
            return total;
        }
    }

    private NavGraph? ActiveGraph => Graph ??= Runtime.GetService<NavGraph>();

    /// <summary>Plans a path to <paramref name="target"/>; false (and no path) when none can be found.</summary>
    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        var graph = ActiveGraph;
        _corner = 0;
        if (graph is null || !graph.CalculatePath(Transform.Position, target, AreaMask, _path))
        {
            _path.Clear();
            return false;
        }
        // The first corner is the start point on the graph; skip it when already standing there.
        if (_path.Corners.Count > 1 && Vector3.Distance(Flat(_path.Corners[0]), Flat(Transform.Position)) < 0.5f) _corner = 1;
        return true;
    }

    public void ResetPath()
    {
        _path.Clear();
        _corner = 0;
        _speed = 0f;
        Velocity = Vector3.Zero;
    }

    /// <summary>Jumps to a position without walking; the path is dropped.</summary>
    public void Warp(Vector3 position)
    {
        ResetPath();
        Transform.Position = position;
    }

    protected override void OnFrame()
    {
        var dt = Runtime.Clock.DeltaTime;
        if (dt <= 0f) return;
        if (IsStopped || !HasPath)
        {
            _speed = 0f;
            Apply(Vector3.Zero, dt);
            return;
        }
        var position = Transform.Position;
        var remaining = RemainingDistance;
        if (remaining <= MathF.Max(StoppingDistance, 0.05f))
        {
            ResetPath();
            Apply(Vector3.Zero, dt);
            Arrived.Invoke();
            return;
        }
        // Slow down in time to stop at the end.
        var brakeSpeed = MathF.Sqrt(2f * MathF.Max(Acceleration, 0.01f) * MathF.Max(0f, remaining - StoppingDistance));
        var wanted = MathF.Min(Speed, brakeSpeed);
        _speed = GameMath.MoveTowards(_speed, wanted, Acceleration * dt);

        var corners = _path.Corners;
        var target = corners[_corner];
        var to = Flat(target) - Flat(position);
        var step = _speed * dt;
        while (to.Length() <= step && _corner < corners.Count - 1)
        {
            _corner++;
            target = corners[_corner];
            to = Flat(target) - Flat(position);
        }
        var direction = to.LengthSquared() > 1e-10f ? Vector3.Normalize(to) : Vector3.Zero;
        if (UpdateRotation && direction != Vector3.Zero)
        {
            var wantedRotation = GameMath.LookRotation(direction);
            var current = Transform.Rotation;
            var angle = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(current, wantedRotation)))) * GameMath.Rad2Deg;
            var turn = AngularSpeed * dt;
            Transform.Rotation = angle <= turn || AngularSpeed <= 0f ? wantedRotation : Quaternion.Slerp(current, wantedRotation, turn / angle);
        }
        Apply(direction * _speed, dt);
    }

    private void Apply(Vector3 velocity, float dt)
    {
        var wasMoving = Velocity != Vector3.Zero;
        Velocity = velocity;
        var body = Get<RigidBody>();
        if (body is not null && body.IsActiveAndEnabled && !body.Kinematic)
        {
            // Standing still leaves the body to physics (knocks, pushes); only the stop itself is driven.
            if (velocity != Vector3.Zero || wasMoving) body.Velocity = new Vector3(velocity.X, body.Velocity.Y, velocity.Z);
            return;
        }
        if (velocity == Vector3.Zero) return;
        var character = Get<CharacterBody>();
        if (character is not null && character.IsActiveAndEnabled) character.Move(velocity * dt);
        else Transform.Position += velocity * dt;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
