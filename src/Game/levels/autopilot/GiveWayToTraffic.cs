using System.Numerics;

namespace BusGame;

/// <summary>
/// Town traffic: the bot looks along its own way ahead, as far as it needs to stop, and slows for the first
/// traffic vehicle whose body is on that way: behind one driving the same way it follows at a time gap, for
/// one crossing or standing it comes to rest short of it; people on a crossing it waits for. Cars waiting
/// beside its way (in the other lane, at the side of a junction) do not hold it up.
/// </summary>
public sealed class GiveWayToTraffic : PilotSkill
{
    /// <summary>Room kept to the vehicle ahead when stopped, metres.</summary>
    public float StandingGap = 3f;
    /// <summary>Seconds of gap kept to a vehicle driving ahead.</summary>
    public float TimeGap = 1.2f;
    /// <summary>Sideways room kept past the bus's own half width.</summary>
    public float SideMargin = 0.35f;

    /// <summary>The vehicle the bot is slowing for (or null), for tests and logs.</summary>
    public AIVehicle? Following { get; private set; }

    public override float SpeedCap(Autopilot pilot)
    {
        Following = null;
        var traffic = AIContoller.Instance;
        if (traffic is null || pilot.Lane.Count < 2 || pilot.Bus is not { } bus) return float.MaxValue;
        var active = traffic.Active;
        if (active.Count == 0 && traffic.Crossing.Count == 0) return float.MaxValue;
        var speed = MathF.Max(pilot.Speed, 0f);
        var range = 10f + speed * TimeGap + speed * speed / (2f * pilot.PlannedDeceleration);
        var halfWidth = traffic.BusSize.X * 0.5f + SideMargin;
        var start = pilot.Along + pilot.BusHalfLength;
        var end = MathF.Min(start + range, pilot.LaneLength);
        var cap = float.MaxValue;
        for (var i = 0; i < active.Count; i++)
        {
            var v = active[i];
            // A car standing to give way to the bus waits for the bus to go: waiting for it in turn would hold both for ever.
            if (v.Speed < 0.5f && v.Holding == "bus") continue;
            Consider(pilot, v.Transform.Position, v.Forward, v.Length * 0.5f, v.Width * 0.5f + halfWidth, v.Speed, range, start, end, ref cap, v);
        }
        // People on a crossing: stop short of them, whichever way they walk.
        var walkers = traffic.Crossing;
        for (var i = 0; i < walkers.Count; i++)
        {
            var w = walkers[i];
            var f = w.Transform.Forward with { Y = 0f };
            if (f.LengthSquared() < 1e-6f) f = Vector3.UnitZ;
            Consider(pilot, w.Transform.Position, Vector3.Normalize(f), w.Size.Z * 0.5f + 0.8f, w.Size.X * 0.5f + halfWidth + 0.8f, 0f, range, start, end, ref cap, null);
        }
        // Standing behind a car that waits (or before people crossing): stand still rather than creep up.
        if (cap < 0.6f) cap = 0f;
        return cap;
    }

    /// <summary>Slows for something whose footprint lies on the bus's way ahead; the nearest one counts.</summary>
    private void Consider(Autopilot pilot, Vector3 position, Vector3 f, float hl, float hw, float speed, float range,
        float start, float end, ref float cap, AIVehicle? vehicle)
    {
        var c = position with { Y = 0f };
        var reach = range + pilot.BusHalfLength + 8f;
        if (Vector3.DistanceSquared(c, pilot.Position) > reach * reach) return;
        var r = new Vector3(f.Z, 0f, -f.X);
        for (var s = start; s <= end; s += 1.5f)
        {
            var p = pilot.PointAt(s) - c;
            p.Y = 0f;
            if (MathF.Abs(Vector3.Dot(p, r)) > hw || MathF.Abs(Vector3.Dot(p, f)) > hl + 0.5f) continue;
            var gap = s - start;
            var dir = pilot.PointAt(MathF.Min(s + 1f, pilot.LaneLength)) - pilot.PointAt(MathF.Max(s - 1f, 0f));
            dir.Y = 0f;
            var along = dir.LengthSquared() > 1e-6f ? MathF.Max(0f, Vector3.Dot(f, Vector3.Normalize(dir)) * speed) : 0f;
            var allowed = pilot.Allowed(along * 0.9f, gap - StandingGap - along * TimeGap * 0.5f);
            if (allowed < cap)
            {
                cap = allowed;
                Following = vehicle;
            }
            return;
        }
    }
}
