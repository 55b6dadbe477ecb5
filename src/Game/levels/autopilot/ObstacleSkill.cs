using System.Numerics;
using Engine.Core;

namespace BusGame;

/// <summary>
/// Obstacle runs: threads the bus through the obstacles to the stop that waits for it (the pick-up, then the
/// drop), a manoeuvre worked out round everything standing in the lane, and pulls into the stop's arrival
/// marker along the kerb; the stop takes the bus from there.
/// </summary>
public sealed class ObstacleSkill : ManoeuvreSkill
{
    /// <summary>Where the bus's centre aims in stop space: its nose well inside the arrival marker.</summary>
    public const float ArriveAt = -2f, ArriveRoom = 1f;

    /// <summary>Faster than a parking creep on the straights: a run has a clock.</summary>
    public ObstacleSkill()
    {
        Driver.CruiseSpeed = 7f;
        Driver.CurveSpeed = 2.4f;
        Planner.WayLimit = 700f;
        // Long lanes: a way that keeps the wheel straight where it can is quicker to drive.
        Planner.SteerCost = 0.4f;
        Planner.SteerChangeCost = 0.8f;
    }

    protected override string DoneState => "at the stop";

    protected override bool Target(Autopilot pilot, out ManoeuvreTarget target, out bool done)
    {
        target = default;
        done = false;
        if (StaticVariables.ModeID != 5) return false;
        var stops = ReferenceManager.Instance?.BusStopController;
        if (stops is null) return false;
        // The drop's marker comes on once everyone is aboard; the pick-up's may stay on after it.
        var stop = stops.DropTrigger is { ActiveInHierarchy: true } ? stops.DropStop
            : stops.PickUpTrigger is { ActiveInHierarchy: true } ? stops.PickUpStop : null;
        if (stop is null)
        {
            // Between the stops (boarding, the objective): nothing to drive for.
            done = true;
            return true;
        }
        var pose = GroundPose.Of(stop.Transform);
        var at = pose.ToWorld(0f, ArriveAt);
        target = new ManoeuvreTarget { Pose = new GroundPose(at.X, at.Y, pose.Heading), Along = ArriveRoom, ArriveBackward = false };
        return true;
    }
}
