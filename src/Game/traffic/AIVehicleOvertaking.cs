using System.Numerics;

namespace BusGame;

/// <summary>
/// Getting round the bus where it stands in a car's lane (at a stop, by the kerb): once it has stood a few
/// seconds, a car coming up behind edges out to its left, as far as its side of the road allows (its own
/// half of a two-way road and a hand's width over the line, or the next lane of the same way), drives past
/// and pulls back in. Only when there is room: the bus leaves enough of the road, nothing is in the way out
/// there, and there is room to pull in again in front of it before the lane ends. While it is out of its
/// lane, other traffic keeps clear of it as of any obstacle.
/// </summary>
public sealed partial class AIVehicle
{
    /// <summary>Seconds a car stands behind the standing bus before it goes round it.</summary>
    public float PassAfter = 10f;
    /// <summary>Room kept to the bus's side while going past, metres.</summary>
    public float PassClearance = 0.35f;
    /// <summary>How far past the centre line of a two-way road it may go (the oncoming lane stays clear).</summary>
    public float OverCentreLine = 0.4f;

    /// <summary>Metres it drives to the left of its lane now (0 in its lane).</summary>
    public float Offset { get; private set; }

    // The offset it is heading for (0 back in its lane), and how fast it moves sideways now.
    private float _passWanted;
    private float _sideways;
    private bool _obstacleShown;

    /// <summary>Sideways metres per metre driven while pulling out or in (about a 25° line).</summary>
    private const float SideSlope = 0.45f;

    /// <summary>Decides whether to be out of its lane: round the standing bus ahead or beside it, or back in.</summary>
    private void PlanPass()
    {
        var wanted = 0f;
        if (Path is { IsConnector: false } path && _traffic is { } traffic && traffic.Bus is { } bus && bus.Owner.ActiveInHierarchy)
            wanted = PassOffset(path, traffic, bus);
        if (wanted > 0f && _passWanted <= 0f && Offset < 0.05f) _traffic!.BusPasses++;
        _passWanted = wanted;
    }

    /// <summary>
    /// Out beside the bus when it moves off (pulling out from the kerb, across the way it passes on): it lets
    /// the bus out, braking to stand where it is, rather than race it past its front.
    /// </summary>
    private void LetTheBusOut(ref float worst)
    {
        if (_passWanted <= 0f || Offset < 0.05f || _traffic is not { } traffic || traffic.BusSpeed < 0.5f) return;
        Consider(ref worst, 0.5f, 0f, "bus", standstill: 0f);
    }

    private float PassOffset(TrafficPath path, AIContoller traffic, Engine.Core.Transform bus)
    {
        var c = bus.Position with { Y = 0f };
        var me = Transform.Position with { Y = 0f };
        var reach = Range + traffic.BusSize.Z + Length + 10f;
        if (Vector3.DistanceSquared(c, me) > reach * reach) return 0f;
        var fb = bus.Forward with { Y = 0f };
        if (fb.LengthSquared() < 1e-6f) return 0f;
        fb = Vector3.Normalize(fb);
        var sBus = path.Project(c, out _);
        var dir = path.DirectionAt(sBus);
        if (Vector3.Dot(fb, dir) < 0.8f) return 0f;
        var busHalf = traffic.BusSize.Z * 0.5f;
        // Its back past the bus's front: done, back into the lane.
        if (Along - Half > sBus + busHalf + 1.5f) return 0f;
        var left = new Vector3(-dir.Z, 0f, dir.X);
        var busLeft = Vector3.Dot(c - path.PointAt(sBus), left);
        // How far its body reaches either side of its middle, across the lane: a bus standing at a slant
        // reaches further with one end (driven along its middle's line, a car caught its corner and shoved it).
        var busRight = new Vector3(fb.Z, 0f, -fb.X);
        var across = MathF.Abs(Vector3.Dot(fb, left)) * busHalf + MathF.Abs(Vector3.Dot(busRight, left)) * traffic.BusSize.X * 0.5f;
        var need = busLeft + across + Width * 0.5f + PassClearance;
        // The bus leaves the lane free (it stands clear to the right of it, or to the left).
        if (need <= 0.05f || busLeft - across > Width * 0.5f + 0.2f) return 0f;
        var already = _passWanted > 0f || Offset > 0.05f;
        // The bus drove off before the car got beside it: back into the lane behind it.
        if (already && traffic.BusSpeed > 1f && Along + Half < sBus - busHalf) return 0f;
        // A driver first waits a while behind the bus, as it may be about to move off.
        if (!already && (StoppedSeconds < PassAfter || traffic.BusStillSeconds < 3f || traffic.BusSpeed > 0.3f)) return 0f;
        // Once out beside it, it stays out (as far as its side allows) until past: pulling in there is pulling into the bus.
        if (already) return MathF.Min(need, MaxShift(path));
        if (need > MaxShift(path)) return 0f;
        // Room to pull in again in front of it before the lane's end.
        var back = sBus + busHalf + Half + 8f;
        if (back > path.Length - 4f) return 0f;
        // Nothing in the way out there, nor where it pulls in.
        if (!CorridorClear(path, traffic, Along - Half - 4f, back, need)) return 0f;
        var inLane = traffic.OnPath(path);
        for (var i = 0; i < inLane.Count; i++)
        {
            var o = inLane[i];
            if (o != this && o.Along > sBus && o.Along - o.Half < back + Half) return 0f;
        }
        return need;
    }

    /// <summary>How far left of its lane it may go: to the centre line of a two-way road and a little over, or to the far kerb of a one-way road.</summary>
    private float MaxShift(TrafficPath path)
    {
        if (path.Lane is not { } lane) return 0f;
        // The lane's distance right of the road's middle, seen along its own way, and the leftmost its side may go.
        var right = lane.Forward ? lane.Offset : -lane.Offset;
        var edge = lane.TwoWay ? -OverCentreLine : -lane.RoadHalfWidth + 0.6f;
        return right - edge - Width * 0.5f;
    }

    /// <summary>Whether no vehicle stands or drives in the stretch of road it would drive through out of its lane.</summary>
    private bool CorridorClear(TrafficPath path, AIContoller traffic, float from, float to, float offset)
    {
        from = MathF.Max(0f, from);
        to = MathF.Min(path.Length, to);
        if (to - from < 1f) return false;
        var mid = (from + to) * 0.5f;
        var dir = path.DirectionAt(mid);
        var left = new Vector3(-dir.Z, 0f, dir.X);
        var stretch = new GroundBox(path.PointAt(mid) + left * offset, dir, Width * 0.5f + 0.4f, (to - from) * 0.5f);
        var active = traffic.Active;
        for (var i = 0; i < active.Count; i++)
        {
            var v = active[i];
            if (v == this) continue;
            if (stretch.Overlaps(GroundBox.Of(v.Transform.Position, v.Forward, new Vector3(v.Width, 0f, v.Length)))) return false;
        }
        for (var i = 0; i < traffic.ObstacleCount; i++)
        {
            var t = traffic.Obstacle(i, out var size);
            if (t is null || t == traffic.Bus || t == Transform) continue;
            if (stretch.Overlaps(GroundBox.Of(t.Position, t.Forward, size))) return false;
        }
        return true;
    }

    /// <summary>The point <paramref name="ahead"/> metres along its way from its middle on the line it drives while going round the bus.</summary>
    private Vector3 PassingPointAhead(float ahead)
    {
        var path = Path!;
        var s = Along + ahead;
        if (s > path.Length) return PointAhead(ahead);
        var dir = path.DirectionAt(s);
        // It moves out at its slope as it drives on, from where it is now.
        var offset = MathF.Min(_passWanted, Offset + MathF.Max(0f, ahead - Half) * SideSlope);
        return path.PointAt(s) + new Vector3(-dir.Z, 0f, dir.X) * offset;
    }

    /// <summary>Moves it towards the offset it wants: at its slope while it drives, edging out slowly from a standstill.</summary>
    private void MoveSideways(float dt)
    {
        // Making room for the bus by its kerb comes first (see AIVehicleGiveWay.cs).
        var target = _makeRoom < 0f ? _makeRoom : _passWanted;
        var rate = 0.5f + SideSlope * Speed;
        var step = Math.Clamp(target - Offset, -rate * dt, rate * dt);
        // Pulling back in only while moving on (it never edges in sideways while standing).
        if (MathF.Abs(Offset + step) < MathF.Abs(Offset) && Speed < 0.5f) step = 0f;
        Offset += step;
        if (MathF.Abs(Offset) < 1e-3f) Offset = 0f;
        _sideways = dt > 0f ? step / dt : 0f;
        // Out of its lane, traffic around keeps clear of it (it is on no other lane they follow).
        var out_ = Offset > 0.3f;
        if (out_ != _obstacleShown && _traffic is not null)
        {
            if (out_) _traffic.AddObstacle(Transform, new Vector3(Width, 1.5f, Length));
            else _traffic.RemoveObstacle(Transform);
            _obstacleShown = out_;
        }
    }

    private void EndPass()
    {
        _passWanted = 0f;
        _sideways = 0f;
        Offset = 0f;
        if (_obstacleShown) _traffic?.RemoveObstacle(Transform);
        _obstacleShown = false;
    }
}
