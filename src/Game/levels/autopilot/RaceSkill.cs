using System.Numerics;
using BusGame.Content;
using Engine.Core;

namespace BusGame;

/// <summary>
/// Racing: the bot drives at the checkpoint that shows (then the finish) as fast as the bus goes, braking only
/// for bends, hugging the centre line so the rivals in the kerb lane pass alongside rather than into it.
/// </summary>
public sealed class RaceSkill : PilotSkill
{
    /// <summary>Share of the bus's top speed the bot races at on a straight.</summary>
    public float PaceShare = 0.97f;
    /// <summary>Slowest speed through a right-angle corner in a race, metres per second.</summary>
    public float CornerSpeed = 6.5f;
    /// <summary>How hard the bot brakes for a bend in a race, metres per second squared.</summary>
    public float RaceBraking = 4f;
    /// <summary>
    /// Distance right of the centre line the bot races at: close to it, so rivals in the kerb lane pass alongside
    /// even on a narrow street.
    /// </summary>
    public float RaceLane = 0.8f;

    private RacingLevelControl? _race;
    private float _cruise = float.NaN, _turn, _braking, _lane;

    public override Transform? Goal(Autopilot pilot)
    {
        var race = Race();
        if (race is null)
        {
            Restore(pilot);
            return null;
        }
        if (float.IsNaN(_cruise))
        {
            _cruise = pilot.CruiseSpeed;
            _turn = pilot.TurnSpeed;
            _braking = pilot.PlannedDeceleration;
            _lane = pilot.LaneOffset;
        }
        if (pilot.Vehicle is { } v) pilot.CruiseSpeed = v.MaxSpeed * PaceShare / 0.9f;
        pilot.TurnSpeed = CornerSpeed;
        pilot.PlannedDeceleration = RaceBraking;
        pilot.LaneOffset = RaceLane;
        pilot.StopAtGoal = false;
        if (race.FinishParking is { ActiveSelf: true } finish) return finish.Transform;
        if (race.CheckPointsParent is { } parent)
            for (var i = 0; i < parent.Transform.ChildCount; i++)
                if (parent.Transform.GetChild(i).Owner.ActiveSelf) return parent.Transform.GetChild(i);
        return null;
    }

    private RacingLevelControl? Race()
    {
        if (StaticVariables.ModeID != 4) return null;
        if (_race is { IsAlive: true } r) return r;
        _race = ReferenceManager.Instance?.GameManager?.CurrentLevel?.Get<RacingLevelControl>();
        return _race;
    }

    private void Restore(Autopilot pilot)
    {
        if (float.IsNaN(_cruise)) return;
        pilot.CruiseSpeed = _cruise;
        pilot.TurnSpeed = _turn;
        pilot.PlannedDeceleration = _braking;
        pilot.LaneOffset = _lane;
        pilot.StopAtGoal = true;
        _cruise = float.NaN;
    }

    /// <summary>Metres of the circuit beyond the next checkpoint the bot plans for (the bend that may follow it).</summary>
    public float PlanBeyond = 80f;

    private int _hint;

    /// <summary>
    /// The circuit itself from the bus to a little past the next checkpoint: a racer who knows the course takes
    /// it, not whatever street the map finds equally short, and is ready for the bend after the checkpoint.
    /// </summary>
    public override bool Way(Autopilot pilot, Transform goal, List<Vector3> corners)
    {
        var race = Race();
        if (race?.Course is not { Line.Count: >= 2 } course) return false;
        var passed = StaticVariables.currentCheckPoints;
        var target = passed < course.CheckPointDistance.Count ? course.CheckPointDistance[passed] + PlanBeyond : course.Length;
        target = MathF.Min(target, course.Length);
        var here = course.Progress(pilot.Position, ref _hint);
        corners.Clear();
        corners.Add(pilot.Position);
        for (var i = 0; i < course.Line.Count; i++)
        {
            var d = course.Distance[i];
            if (d <= here + 6f) continue;
            if (d >= target) break;
            corners.Add(course.Line[i]);
        }
        corners.Add(RacingLevels.Along(course.Line, target).Point);
        return true;
    }

    public override void Reset()
    {
        _race = null;
        _hint = 0;
    }
}
