using System.Numerics;
using BusGame.Content;
using Engine.Navigation;
using Engine.Kits.Vehicles;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// Brake failure: while the HUD says the brakes have failed, pedals do nothing, so the bot only steers. It
/// follows its way down the road and swings round anything solid ahead in its path (blocks, barriers, parked
/// things; never the road or its kerbs), passing on the side with more road, then comes back to its lane.
/// </summary>
public sealed class SteerWithoutBrakes : PilotSkill
{
    /// <summary>How far ahead obstacles are looked for, metres, and how much room is kept beside them.</summary>
    public float LookAhead = 60f, Margin = 1.0f;
    public float BusHalfWidth = 1.3f;

    /// <summary>The obstacle being passed and how far right of the lane the bot passes it (for tests and logs).</summary>
    public Collider? Passing { get; private set; }
    public float Shift { get; private set; }

    private readonly List<Collider> _found = new();

    public override bool TakeOver(Autopilot pilot)
    {
        var ui = ReferenceManager.Instance?.UIController;
        if (ui?.NoBrakesWarningPanel is not { ActiveInHierarchy: true }) return false;
        if (pilot.Lane.Count < 2 || pilot.Runtime is null)
        {
            pilot.SetControls(0f, 0f, 0f, 0f, "no brakes and no way to follow");
            return true;
        }
        Dodge(pilot);
        var look = Math.Clamp(6f + 0.9f * MathF.Abs(pilot.Speed), 8f, 22f);
        var at = MathF.Min(pilot.Along + look, pilot.LaneLength);
        var ahead = pilot.PointAt(at);
        var right = RightAt(pilot, at);
        // Across the road from its centre line: the lane the bus keeps, or the line that passes the obstacle.
        var aim = Road(ahead, right, out var centre, out _, out var laneOffset)
            ? centre + right * (Passing is null ? laneOffset : Shift)
            : ahead;
        pilot.SetControls(pilot.SteerTowards(aim), 0f, 0f, 0f, Passing is null ? "rolling without brakes" : "steering round an obstacle");
        return true;
    }

    private static Vector3 RightAt(Autopilot pilot, float along)
    {
        var d = pilot.PointAt(MathF.Min(along + 1f, pilot.LaneLength)) - pilot.PointAt(MathF.Max(along - 1f, 0f));
        d.Y = 0f;
        if (d.LengthSquared() < 1e-6f) return pilot.Right;
        d = Vector3.Normalize(d);
        return new Vector3(d.Z, 0, -d.X);
    }

    /// <summary>The road's centre line beside a point, how far either side of it the bus may go, and the lane it keeps.</summary>
    private bool Road(Vector3 point, Vector3 right, out Vector3 centre, out float usable, out float laneOffset)
    {
        var graph = CityBuilder.Town.Navigation;
        centre = point;
        usable = 3f;
        laneOffset = 0f;
        if (!graph.FindNearest(point, NavGraph.AllAreas, out var at)) return false;
        var edge = graph.GetEdge(at.Edge);
        centre = Vector3.Lerp(graph.GetNode(edge.A).Position, graph.GetNode(edge.B).Position, at.T);
        centre.Y = 0f;
        usable = MathF.Max(0f, edge.HalfWidth - BusHalfWidth - 0.6f);
        laneOffset = edge.Bidirectional ? MathF.Min(edge.HalfWidth * 0.5f, 2.75f) : 0f;
        return true;
    }

    private void Dodge(Autopilot pilot)
    {
        // Keep passing what is being passed until it is behind the bus.
        if (Passing is { IsAlive: true, Enabled: true } current)
        {
            var behind = Vector3.Dot(current.WorldBounds.Center - pilot.Position, pilot.Forward) < -pilot.BusHalfLength - 2f;
            if (!behind) return;
        }
        Passing = null;
        Shift = 0f;
        var physics = pilot.Runtime!.Physics;
        for (var d = 6f; d <= LookAhead; d += 4f)
        {
            var along = pilot.Along + d;
            if (along > pilot.LaneLength) break;
            var lanePoint = pilot.PointAt(along);
            var right = RightAt(pilot, along);
            if (!Road(lanePoint, right, out var centre, out var usable, out var laneOffset)) continue;
            // Look round the line the bus will take there: its lane on the road.
            var path = centre + right * laneOffset;
            _found.Clear();
            physics.OverlapSphere(path + new Vector3(0, 1f, 0), 3.6f, _found, includeTriggers: false);
            foreach (var c in _found)
            {
                if (!IsObstacle(c, pilot)) continue;
                var bounds = c.WorldBounds;
                var half = bounds.Size * 0.5f;
                var extent = MathF.Abs(half.X * right.X) + MathF.Abs(half.Z * right.Z);
                var lateral = Vector3.Dot(bounds.Center - centre, right);
                var clearance = extent + BusHalfWidth + Margin;
                if (MathF.Abs(lateral - laneOffset) >= clearance) continue;
                var passRight = lateral + clearance;
                var passLeft = lateral - clearance;
                var fitsRight = passRight <= usable;
                var fitsLeft = passLeft >= -usable;
                // The side that fits with the least swing from the lane.
                Shift = fitsRight && (!fitsLeft || MathF.Abs(passRight - laneOffset) <= MathF.Abs(passLeft - laneOffset)) ? passRight
                    : fitsLeft ? passLeft
                    : Math.Clamp(MathF.Abs(passRight) < MathF.Abs(passLeft) ? passRight : passLeft, -usable, usable);
                Passing = c;
                return;
            }
        }
    }

    private static bool IsObstacle(Collider c, Autopilot pilot)
    {
        var o = c.Owner;
        if (o.Tag == BusTrigger.RoadTag || o.Get<Kerb>() is not null) return false;
        var body = c.AttachedBody;
        if (pilot.Bus is { } bus && (o == bus || o.Transform.IsChildOf(bus.Transform) || body?.Owner == bus)) return false;
        return true;
    }

    public override void Reset()
    {
        Passing = null;
        Shift = 0f;
    }
}
