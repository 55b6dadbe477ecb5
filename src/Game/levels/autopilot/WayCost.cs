using System.Numerics;

namespace BusGame;

/// <summary>
/// How far a goal is for a bus, over the town's roads: the length of the way, plus a penalty when the way
/// starts behind the bus (it has to turn round) and, for a stop, when it arrives against the stop's facing.
/// What a driver weighs when choosing where to go next.
/// </summary>
public sealed class WayCost
{
    /// <summary>Metres a way that starts behind the bus counts as longer.</summary>
    public float TurnRoundPenalty = 250f;
    /// <summary>Metres a way that arrives against the goal's facing counts as longer.</summary>
    public float WrongWayPenalty = 150f;

    /// <summary>The cost of driving from the bus to <paramref name="goal"/>; <paramref name="facing"/> (flat, or zero) is the way the bus should arrive.</summary>
    public float Of(Autopilot pilot, Vector3 goal, Vector3 facing = default)
    {
        var straight = Vector3.Distance(Flat(goal), pilot.Position);
        // The way the bot would drive: round the block rather than turn round, where there is a block to go round.
        var way = pilot.Way(goal);
        var corners = way.Corners;
        if (corners.Count < 2) return straight;
        var cost = 0f;
        for (var k = 1; k < corners.Count; k++) cost += Vector3.Distance(corners[k - 1], corners[k]);
        if (pilot.SetsOffBehind(corners)) cost += TurnRoundPenalty;
        if (facing != default && Against(corners[^1] - corners[^2], facing)) cost += WrongWayPenalty;
        return cost;
    }

    private static bool Against(Vector3 way, Vector3 direction)
    {
        way.Y = 0f;
        return way.LengthSquared() > 1e-4f && Vector3.Dot(Vector3.Normalize(way), direction) < -0.2f;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
