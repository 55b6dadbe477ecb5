using System.Numerics;
using Engine.Core;

namespace Engine.Kits.Waypoints;

/// <summary>How a mover reads its <see cref="WaypointMover.SpeedValue"/>.</summary>
public enum MoverSpeedMeaning
{
    /// <summary>Metres per second.</summary>
    MetresPerSecond,
    /// <summary>Seconds the whole path takes, whatever its length (race opponents are timed this way).</summary>
    PathDurationSeconds,
}

/// <summary>
/// Walks its object along a <see cref="WaypointPath"/> at a constant speed, in world space, turning to face
/// where it goes. Enabling the mover sets it walking from where it stopped (or from the path's start after
/// <see cref="RestartFromStart"/>); disabling or <see cref="Stop"/> halts it in place. It first heads for the
/// current point from wherever the object stands, so a walker need not start on the path.
/// </summary>
public sealed class WaypointMover : Behaviour
{
    private int _index;
    private bool _halted;
    private bool _finished;

    public WaypointPath? Path;
    public float SpeedValue = 1.4f;
    public MoverSpeedMeaning Meaning = MoverSpeedMeaning.MetresPerSecond;
    /// <summary>After the last point start over at the first.</summary>
    public bool Loop;
    public bool FaceDirection = true;
    /// <summary>Turn towards the walking direction about the vertical only (walkers stay upright on steps).</summary>
    public bool FlatFacing = true;
    /// <summary>Degrees per second; 0 turns at once.</summary>
    public float TurnSpeed = 540f;

    /// <summary>Raised when the last point is reached (each lap when looping).</summary>
    public GameEvent ReachedEnd { get; } = new();

    /// <summary>Raised with the index of each point reached.</summary>
    public GameEvent<int> ReachedWaypoint { get; } = new();

    /// <summary>The point being walked to.</summary>
    public int CurrentIndex => _index;

    /// <summary>The path has been walked to its end (never set while looping).</summary>
    public bool Finished => _finished;

    /// <summary>Halted by <see cref="Stop"/> until enabled again or restarted.</summary>
    public bool Halted => _halted;

    /// <summary>The object moved in the last frame.</summary>
    public bool IsMoving { get; private set; }

    /// <summary>Speed in metres per second that the current setting gives.</summary>
    public float MetresPerSecond
    {
        get
        {
            if (Meaning == MoverSpeedMeaning.MetresPerSecond) return MathF.Max(0f, SpeedValue);
            var length = Path?.Length ?? 0f;
            return SpeedValue <= 0f ? 0f : length / SpeedValue;
        }
    }

    /// <summary>Stops walking where it stands (also the answer to a "Stop" message).</summary>
    public void Stop()
    {
        _halted = true;
        IsMoving = false;
    }

    /// <summary>The next walk starts towards the path's first point.</summary>
    public void RestartFromStart()
    {
        _index = 0;
        _finished = false;
        _halted = false;
        IsMoving = false;
    }

    protected override void OnActivated() => _halted = false;

    protected override void OnDeactivated() => IsMoving = false;

    protected override void OnFrame()
    {
        IsMoving = false;
        var path = Path;
        if (_halted || _finished || path is null || !path.IsAlive) return;
        var count = path.Count;
        if (count == 0) return;
        var budget = MetresPerSecond * Runtime.Clock.DeltaTime;
        if (budget <= 0f) return;

        var start = Transform.Position;
        var position = start;
        // Several close points can be passed in one frame; the loop guard keeps a degenerate looping path finite.
        for (var guard = 0; guard < count + 2 && budget > 0f; guard++)
        {
            if (_index >= count) _index = count - 1;
            var target = path.PointAt(_index);
            var to = target - position;
            var distance = to.Length();
            if (distance > budget)
            {
                position += to * (budget / distance);
                budget = 0f;
                break;
            }
            position = target;
            budget -= distance;
            var reached = _index;
            if (_index == count - 1)
            {
                if (Loop) _index = 0;
                else _finished = true;
                Transform.Position = position;
                ReachedWaypoint.Invoke(reached);
                ReachedEnd.Invoke();
                if (_finished || _halted || !IsActiveAndEnabled) break;
            }
            else
            {
                _index++;
                Transform.Position = position;
                ReachedWaypoint.Invoke(reached);
                if (_halted || !IsActiveAndEnabled) break;
            }
        }
        var moved = position - start;
        Transform.Position = position;
        IsMoving = moved.LengthSquared() > 1e-10f;
        if (FaceDirection && IsMoving) Face(moved);
    }

    private void Face(Vector3 direction)
    {
        if (FlatFacing) direction.Y = 0f;
        if (direction.LengthSquared() < 1e-10f) return;
        var wanted = GameMath.LookRotation(direction);
        if (TurnSpeed <= 0f)
        {
            Transform.Rotation = wanted;
            return;
        }
        var current = Transform.Rotation;
        var angle = AngleBetween(current, wanted);
        var step = TurnSpeed * Runtime.Clock.DeltaTime;
        Transform.Rotation = angle <= step ? wanted : Quaternion.Slerp(current, wanted, step / angle);
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(dot) * GameMath.Rad2Deg;
    }
}
