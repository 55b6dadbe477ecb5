using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// The driver of a traffic vehicle. From where the spawner put it, it takes the lane of its road that runs its
/// way (on the right) and drives the town's lanes and junction connectors: it keeps its speed to the road,
/// keeps its distance behind whatever is ahead (another car, the bus, a patrol car), stops at a red or amber
/// light's stop line and goes on green, enters a junction only when no crossing way is in use and its exit
/// has room (so it yields, and never blocks the box), and slows for turns. Speed follows a car-following
/// law (free-road acceleration, braking to keep a time gap), so queues form and dissolve smoothly.
/// A vehicle that has stood still too long is taken off the road; touching the bus while traffic contact is
/// off (the run's start, boarding) it stops, honks and goes on after a moment; standing in the way of a bus
/// that presses to move, it backs away (see AIVehicleGiveWay.cs).
/// </summary>
public sealed partial class AIVehicle : Behaviour
{
    public const string NextPoint = "NextPoint", PreviousPoint = "PreviousPoint";

    public VehicleStatus vehicleStatus = VehicleStatus.AI;
    public Transform? currentNode;
    public Transform? nextNode;
    public WayMove wayMove = WayMove.Right;
    public string myStatue = PreviousPoint;

    /// <summary>Size on the ground, metres.</summary>
    public float Length = 4.4f, Width = 1.8f;
    public float MaxAcceleration = 2.2f, ComfortBraking = 3f, HardBraking = 8f;
    /// <summary>Bumper gap kept when stopped, and the time gap kept when moving.</summary>
    public float StandstillGap = 2.2f, TimeGap = 1.3f;
    /// <summary>Share of the speed limit this driver keeps to.</summary>
    public float SpeedFactor = 1f;
    /// <summary>Seconds it stands after touching the bus before it drives on.</summary>
    public float ContactPause = 2.5f;
    public AudioSource? Horn;
    public VehicleLamps? Lamps;

    /// <summary>The node the spawner put it on last.</summary>
    public Node? SpawnedAt;

    // What it is doing now (read by tests, the soak check and the bot).
    public TrafficPath? Path { get; private set; }
    public float Along { get; private set; }
    public float Speed { get; private set; }
    public TrafficPath? NextConnector { get; private set; }
    public float StoppedSeconds { get; private set; }
    /// <summary>
    /// What holds it back this frame: "leader", "signal", "junction", "bus" (in its way, given the way at a
    /// junction or queued behind a car that is), "people" (on a crossing), "car" (a patrol or chaser in its way), "contact" or "".
    /// </summary>
    public string Holding { get; private set; } = "";

    public Vector3 Forward { get; private set; } = Vector3.UnitZ;

    private AIContoller? _traffic;
    private TrafficSignals? _signals;
    private bool _placed;
    private bool _reserved;
    // Waiting long at a junction, a driver claims its turn: no one starts a crossing way after that, so a side
    // street gets its chance in a busy main road's flow; the earliest claim goes first.
    private long _claim;
    private float _waitAtLine;
    private float _dt;

    /// <summary>Seconds a driver waits at a junction before it claims its turn.</summary>
    public float ClaimAfter = 4f;
    /// <summary>Seconds a driver caught at the line by the light's change may still turn once the way clears.</summary>
    public float ClearingSeconds = 5f;
    private float _clearing;
    private TrafficLightControl? _goingThrough;
    private float _contactHold;
    private float _accel;
    // The last junction check failed only because the bus is about to come in.
    private bool _busDenied;

    private float Half => Length * 0.5f;

    /// <summary>For checks: a vehicle rolled into a junction it had not made sure was clear.</summary>
    public static Action<AIVehicle, TrafficPath>? UnreservedEntry;

    protected override void OnActivated()
    {
        _placed = false;
        _reserved = false;
        _claim = 0;
        _waitAtLine = 0f;
        _goingThrough = null;
        _contactHold = 0f;
        StoppedSeconds = 0f;
        Holding = "";
        EndPass();
        ResetGiveWay();
    }

    protected override void OnDeactivated()
    {
        EndPass();
        LeaveAll();
        _traffic?.Unregister(this);
        _placed = false;
    }

    private void LeaveAll()
    {
        if (_traffic is null) return;
        if (Path is not null) _traffic.Leave(this, Path);
        if ((_reserved || _claim != 0) && NextConnector is not null) _traffic.Leave(this, NextConnector);
        _reserved = false;
        _claim = 0;
        Path = null;
        NextConnector = null;
    }

    /// <summary>Takes the vehicle off the road (back to the pool).</summary>
    public void Recycle() => Owner.SetActive(false);

    protected override void OnFrame()
    {
        var dt = Runtime.Clock.DeltaTime;
        if (dt <= 0f) return;
        if (!_placed && !Place()) { Recycle(); return; }
        Drive(dt);
    }

    // ---- spawning -------------------------------------------------------------------------------

    private bool Place()
    {
        _traffic = AIContoller.Instance;
        if (_traffic is null) return false;
        _signals = TrafficSignals.Of(Runtime);
        var pos = Transform.Position with { Y = 0f };
        var heading = Transform.Forward with { Y = 0f };
        heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : Vector3.UnitZ;
        var graph = _traffic.Graph;
        TrafficPath? lane = null;
        var along = 0f;
        if (SpawnedAt?.Road is { } road) lane = graph.LaneFor(road, pos, heading, out along);
        if (lane is null)
        {
            // Not put here by the spawner: the nearest lane running this way.
            var best = float.MaxValue;
            for (var i = 0; i < graph.LaneCount; i++)
            {
                var p = graph.Paths[i];
                var s = p.Project(pos, out var off);
                if (off < best && Vector3.Dot(p.DirectionAt(s), heading) > 0f) { best = off; lane = p; along = s; }
            }
            if (best > 8f) lane = null;
        }
        if (lane is null) return false;
        // Never right on top of a car already in that lane: it could not brake in time.
        var others = _traffic.OnPath(lane);
        for (var i = 0; i < others.Count; i++)
            if (MathF.Abs(others[i].Along - along) < Half + others[i].Half + 8f) return false;
        Path = lane;
        Along = along;
        _traffic.Enter(this, lane);
        _traffic.Register(this);
        ChooseExit();
        _placed = true;
        // Already moving, as traffic that drove in from beyond the view, but slow enough to stop at the end of the lane.
        var room = MathF.Max(0f, lane.Length - along - Half - 6f);
        Speed = MathF.Min(lane.SpeedLimit * SpeedFactor * 0.6f, MathF.Sqrt(2f * ComfortBraking * room));
        Pose();
        return true;
    }

    /// <summary>Puts an active vehicle standing on <paramref name="lane"/> at <paramref name="along"/>, bound for <paramref name="exit"/> (for checks).</summary>
    internal void PutOn(TrafficPath lane, float along, TrafficPath? exit)
    {
        _traffic = AIContoller.Instance!;
        _signals = TrafficSignals.Of(Runtime);
        LeaveAll();
        Path = lane;
        Along = along;
        _traffic.Enter(this, lane);
        _traffic.Register(this);
        NextConnector = exit;
        Speed = 0f;
        ResetGiveWay();
        _placed = true;
        Pose();
    }

    private void ChooseExit()
    {
        NextConnector = null;
        var lane = Path;
        if (lane is null || lane.Exits.Length == 0) return;
        if (vehicleStatus == VehicleStatus.ChasePlayer && nextNode is not null)
        {
            // A chaser takes the turn that ends nearest its target.
            var best = float.MaxValue;
            foreach (var e in lane.Exits)
            {
                var d = Vector3.DistanceSquared(e.To!.End, nextNode.Position with { Y = 0f });
                if (d < best) { best = d; NextConnector = e; }
            }
            return;
        }
        var total = 0f;
        foreach (var w in lane.ExitWeights) total += w;
        var pick = Runtime.Random.Range(0f, total);
        for (var i = 0; i < lane.Exits.Length; i++)
        {
            pick -= lane.ExitWeights[i];
            if (pick <= 0f || i == lane.Exits.Length - 1) { NextConnector = lane.Exits[i]; return; }
        }
    }

    // ---- driving --------------------------------------------------------------------------------

    private void Drive(float dt)
    {
        _dt = dt;
        var path = Path!;
        var limit = path.SpeedLimit * SpeedFactor;
        if (!path.IsConnector && NextConnector is not null && path.Length - Along < 25f)
            limit = MathF.Min(limit, MathF.Max(NextConnector.SpeedLimit * SpeedFactor, Blend(NextConnector.SpeedLimit, limit, (path.Length - Along) / 25f)));
        var v = Speed;
        // Free road: speed up towards the limit.
        var freeRatio = v / MathF.Max(limit, 0.5f);
        var free = MaxAcceleration * (1f - freeRatio * freeRatio * freeRatio * freeRatio);
        var worst = 0f;
        Holding = "";

        PlanPass();
        Leaders(ref worst);
        StopLine(ref worst);
        Obstacles(ref worst);
        LetTheBusOut(ref worst);

        if (GiveWayToPushingBus(dt))
        {
            // Backing away from the bus: it stands for the bus as far as anyone else can tell.
            Holding = "bus";
            Speed = _accel = 0f;
            Pose();
            if (Lamps is not null) Lamps.Braking = true;
            StoppedSeconds += dt;
            return;
        }

        var a = free - MaxAcceleration * worst;
        if (_contactHold > 0f)
        {
            _contactHold -= dt;
            Holding = "contact";
            a = -HardBraking;
        }
        a = MathF.Max(a, -HardBraking);
        _accel = a;
        v = MathF.Max(0f, v + a * dt);
        Speed = v;
        Advance(v * dt);
        if (!_placed) return;
        MoveSideways(dt);
        Pose();

        if (Lamps is not null) Lamps.Braking = a < -0.9f || v < 0.25f;
        if (v < 0.3f) StoppedSeconds += dt;
        else StoppedSeconds = 0f;
        var limitStill = _traffic?.StuckSeconds ?? 50f;
        if (StoppedSeconds > limitStill) Recycle();
    }

    private static float Blend(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>
    /// The braking term of the car-following law for something <paramref name="gap"/> metres ahead (bumper to
    /// bumper) moving at <paramref name="otherSpeed"/>; the worst one counts.
    /// </summary>
    private void Consider(ref float worst, float gap, float otherSpeed, string why, float standstill = -1f)
    {
        var v = Speed;
        var s0 = standstill >= 0f ? standstill : StandstillGap;
        var wanted = s0 + MathF.Max(0f, v * TimeGap + v * (v - otherSpeed) / (2f * MathF.Sqrt(MaxAcceleration * ComfortBraking)));
        var g = MathF.Max(gap, 0.05f);
        var term = wanted / g;
        term *= term;
        if (term <= worst) return;
        worst = term;
        Holding = why;
    }

    /// <summary>How far ahead to look: the distance to stop from this speed, and some.</summary>
    private float Range => 12f + Speed * TimeGap + Speed * Speed / (2f * ComfortBraking);

    /// <summary>This vehicle's distance along <paramref name="p"/> (negative while it is still short of it), or NaN.</summary>
    public float AlongOn(TrafficPath p)
    {
        if (p == Path) return Along;
        if (Path is not null && (_reserved || _claim != 0) && p == NextConnector) return Along - Path.Length;
        return float.NaN;
    }

    private void Leaders(ref float worst)
    {
        var traffic = _traffic!;
        var path = Path!;
        var range = Range;
        var toEnd = path.Length - Along;
        LeadersOn(ref worst, path, -Along, range);
        var next = path.IsConnector ? path.To : NextConnector;
        if (next is null || toEnd > range) return;
        LeadersOn(ref worst, next, toEnd, range);
        if (!path.IsConnector && toEnd < 12f)
        {
            // A car that took another turn from this lane is still in front for its first metres.
            foreach (var sibling in path.Exits)
            {
                if (sibling == next) continue;
                var list = traffic.OnPath(sibling);
                for (var i = 0; i < list.Count; i++)
                {
                    var o = list[i];
                    var s = o.AlongOn(sibling);
                    if (float.IsNaN(s) || s < 0f || s > 8f) continue;
                    Consider(ref worst, toEnd + s - Half - o.Half, o.Speed, LeaderWhy(o));
                }
            }
        }
        var after = next.IsConnector ? next.To : null;
        if (after is null || toEnd + next.Length > range) return;
        LeadersOn(ref worst, after, toEnd + next.Length, range);
    }

    /// <summary>
    /// Queued behind a car standing for the bus, this one stands for the bus too: the bus's driver, who lets
    /// the first car wait for him, would otherwise wait for the second (standing in his turn) for good.
    /// </summary>
    private static string LeaderWhy(AIVehicle leader) => leader.Speed < 0.5f && leader.Holding == "bus" ? "bus" : "leader";

    /// <summary>Vehicles on <paramref name="p"/> ahead of this one; <paramref name="offset"/> is where the path starts, from this vehicle.</summary>
    private void LeadersOn(ref float worst, TrafficPath p, float offset, float range)
    {
        var list = _traffic!.OnPath(p);
        for (var i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o == this) continue;
            var s = o.AlongOn(p);
            if (float.IsNaN(s)) continue;
            var d = offset + s;
            if (d <= 0f || d > range + 10f) continue;
            Consider(ref worst, d - Half - o.Half, o.Speed, LeaderWhy(o));
        }
    }

    /// <summary>The end of the lane: a light that is not green, or a junction it may not enter yet.</summary>
    private void StopLine(ref float worst)
    {
        var path = Path!;
        if (path.IsConnector || NextConnector is null) return;
        var toLine = path.Length - Along - Half;
        if (toLine > Range + 5f) return;
        if (_reserved)
        {
            // Committed, then held short of the line by the car in front: the crossing ways may go meanwhile
            // (a standing car's claim on the box would hold them for nothing); it decides again at the line.
            if (Speed > 0.5f || toLine < 1.5f) return;
            _reserved = false;
            _traffic!.Leave(this, NextConnector);
        }
        var light = _signals?.At(path.Signal);
        if (light is not null && !light.Go && _goingThrough != light)
        {
            // Amber after green: go on when stopping would take hard braking.
            var canStop = toLine > Speed * Speed / (2f * 4.5f);
            if (light.Aspect == SignalAspect.Amber && !light.isSignalRed && !canStop) _goingThrough = light;
            // First at the line, waiting on green for a gap to turn in: it turns once the way clears as the
            // light changes, as drivers do (else a busy oncoming stream would hold it for cycle after cycle).
            else if (toLine < 2f && Speed < 0.5f && _waitAtLine > 1f)
            {
                _goingThrough = light;
                _clearing = 0f;
            }
            else
            {
                // A turn claimed on green is given up on red: held on, it would keep the cross street from
                // using its own green (and the claimant cannot go anyway).
                DropClaim();
                Consider(ref worst, toLine + 0.3f, 0f, "signal", standstill: 1.2f);
                return;
            }
        }
        if (light is not null && light.Go) _goingThrough = null;
        else if (light is not null && _goingThrough == light && Speed < 0.5f && (_clearing += _dt) > ClearingSeconds)
        {
            // The way never cleared: it waits for its next green after all.
            _goingThrough = null;
            DropClaim();
            Consider(ref worst, toLine + 0.3f, 0f, "signal", standstill: 1.2f);
            return;
        }
        // Decide while there is still room to stop comfortably short of the junction.
        if (toLine < 4f + Speed * 0.5f + Speed * Speed / (2f * ComfortBraking))
        {
            if (MayEnter(NextConnector))
            {
                if (_claim == 0) _traffic!.Enter(this, NextConnector);
                _claim = 0;
                _reserved = true;
                return;
            }
            // Standing for the bus is said as such: the bus's driver then knows it is given the way.
            Consider(ref worst, toLine + 0.3f, 0f, _busDenied ? "bus" : "junction", standstill: 1.2f);
            if (Speed < 0.3f && toLine < 4f) _waitAtLine += _dt;
            if (_claim == 0 && _waitAtLine > ClaimAfter)
            {
                _claim = _traffic!.NextClaim();
                _traffic.Enter(this, NextConnector);
            }
        }
    }

    private void DropClaim()
    {
        _waitAtLine = 0f;
        if (_claim == 0) return;
        _claim = 0;
        if (NextConnector is not null) _traffic!.Leave(this, NextConnector);
    }

    /// <summary>Why the next junction is not clear (for logs), or "".</summary>
    public string WhyNotEnter() => NextConnector is { } c ? WhyNotEnterConnector(c) : "";

    public string WhyNotEnterConnector(TrafficPath connector)
    {
        if (_traffic is null) return "";
        foreach (var c in connector.Conflicts)
            if (_traffic.OnPath(c).Count > 0) return "conflict " + c + " by " + string.Join(",", _traffic.OnPath(c).Select(o => o.Owner.Id + "@" + o.AlongOn(c).ToString("0.0") + "/" + o.Speed.ToString("0.0") + (o._reserved ? "R" : o._claim != 0 ? "C" : "") + ":" + o.Holding));
        var exit = connector.To!;
        foreach (var o in _traffic.OnPath(exit))
            if (o.AlongOn(exit) - o.Half < Length + StandstillGap && o.Speed < 3f) return "exit full " + o.Owner.Id;
        if (MayEnter(connector)) return "";
        var junction = connector.Junction!;
        return BusComing(junction, MathF.Max(junction.MouthRadius, 8f) * 0.9f) ? "bus coming" : "obstacle";
    }

    /// <summary>Whether the junction is clear for this turn: no crossing way in use, room on the exit, the bus not in it.</summary>
    private bool MayEnter(TrafficPath connector)
    {
        var traffic = _traffic!;
        _busDenied = false;
        foreach (var c in connector.Conflicts)
        {
            var on = traffic.OnPath(c);
            for (var i = 0; i < on.Count; i++)
            {
                var o = on[i];
                // Only a later claim gives way to ours; anything committed or claimed earlier holds us.
                if (_claim != 0 && o._claim > _claim && !o._reserved) continue;
                return false;
            }
        }
        var exit = connector.To!;
        var list = traffic.OnPath(exit);
        for (var i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o.AlongOn(exit) - o.Half < Length + StandstillGap && o.Speed < 3f) return false;
        }
        var junction = connector.Junction!;
        var mouth = MathF.Max(junction.MouthRadius, 8f) * 0.9f;
        _busDenied = BusComing(junction, mouth);
        if (_busDenied) return false;
        for (var i = 0; i < traffic.ObstacleCount; i++)
        {
            var t = traffic.Obstacle(i, out var size);
            // People on a crossing hold up only what drives over their crossing (they are on its way ahead).
            if (t is null || traffic.IsWalker(i)) continue;
            var c = t.Position with { Y = 0f };
            var f = t.Forward with { Y = 0f };
            var centre = junction.Position with { Y = 0f };
            // Any of its front, middle and back inside the junction.
            for (var k = -1; k <= 1; k++)
                if (Vector3.DistanceSquared(c + f * (k * size.Z * 0.45f), centre) < mouth * mouth)
                {
                    // The bus standing in the junction is said as such: its driver, seeing a car wait for the
                    // junction it is in, would wait for that car in turn, and neither would ever go.
                    _busDenied = t == traffic.Bus;
                    return false;
                }
        }
        return true;
    }

    /// <summary>
    /// Traffic gives way to the bus: it does not start across a junction the bus is about to drive into (close,
    /// heading in, on the move or just stopped, its own light not against it).
    /// </summary>
    private bool BusComing(Content.Town.Junction junction, float mouth)
    {
        var traffic = _traffic!;
        if (traffic.Bus is not { } bus || !bus.Owner.ActiveInHierarchy || traffic.BusStillSeconds > 3f) return false;
        var centre = junction.Position with { Y = 0f };
        var f = bus.Forward with { Y = 0f };
        if (f.LengthSquared() < 1e-6f) return false;
        f = Vector3.Normalize(f);
        var nose = bus.Position with { Y = 0f } + f * (traffic.BusSize.Z * 0.5f);
        var to = centre - nose;
        var distance = to.Length();
        if (distance > mouth + 20f || distance < 1e-3f || Vector3.Dot(to / distance, f) < 0.5f) return false;
        // A bus queued behind traffic (this car or another) cannot come in before it: waiting for it would
        // hold the queue, the bus and this car for ever.
        if (traffic.TrafficAhead(bus.Position, f, traffic.BusSize, MathF.Max(1f, distance - mouth * 0.5f))) return false;
        // A bus waiting at its own red light holds nobody up.
        var approaches = junction.Signals;
        for (var i = 0; i < approaches.Count; i++)
        {
            var approach = approaches[i];
            var line = approach.StopLine.Position with { Y = 0f };
            if (Vector3.Dot(approach.StopLine.Forward, f) < 0.7f || Vector3.Distance(line, nose) > 25f) continue;
            var light = _signals?.At(approach);
            if (light is not null && !light.Go && Vector3.Dot(line - nose, f) > -1f) return false;
        }
        return true;
    }

    /// <summary>The bus and other vehicles that are not traffic: whatever lies on this vehicle's way ahead.</summary>
    private void Obstacles(ref float worst)
    {
        var traffic = _traffic!;
        var range = Range;
        var me = Transform.Position with { Y = 0f };
        for (var i = 0; i < traffic.ObstacleCount; i++)
        {
            var t = traffic.Obstacle(i, out var size);
            if (t is null || t == Transform) continue;
            var c = t.Position with { Y = 0f };
            var reach = range + size.Z * 0.5f + Length;
            var passing = t == traffic.Bus && _passWanted > 0f;
            if (Vector3.DistanceSquared(c, me) > reach * reach) continue;
            var f = t.Forward with { Y = 0f };
            f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
            var r = new Vector3(f.Z, 0f, -f.X);
            // Going round the bus it steers a measured line past it: less room kept than to anything moving.
            var hw = size.X * 0.5f + Width * 0.5f + (passing ? 0.25f : 0.4f);
            var hl = size.Z * 0.5f;
            var velocity = t.Owner.Get<RigidBody>() is { } body ? body.Velocity with { Y = 0f } : Vector3.Zero;
            var otherSpeed = MathF.Max(0f, Vector3.Dot(velocity, Forward));
            // Where it is about to drive too, while it moves: traffic keeps out of its way rather than meet it there.
            var moving = Vector3.Dot(velocity, f);
            // Only across its way: a car in front driving its way is followed by it, not waited for.
            var crossing = MathF.Abs(Vector3.Dot(f, Forward)) < 0.7f;
            var ahead = moving > 0.5f && crossing ? 6f + moving * 2f : 0f;
            // Unless traffic stands in its way there: it cannot drive on, and waiting for it would hold both.
            if (ahead > 0f && traffic.TrafficAhead(c, f, size, ahead)) ahead = 0f;
            for (var d = 0f; d <= range; d += 1.5f)
            {
                var p = (passing ? PassingPointAhead(Half + d) : PointAhead(Half + d)) - c;
                var x = MathF.Abs(Vector3.Dot(p, r)) - hw;
                var along = Vector3.Dot(p, f);
                var z = along > hl ? along - hl - ahead : MathF.Abs(along) - hl;
                if (x > 0f || z > 0f) continue;
                Consider(ref worst, d, otherSpeed, t == traffic.Bus ? "bus" : traffic.IsWalker(i) ? "people" : "car");
                break;
            }
        }
    }

    // ---- moving along ---------------------------------------------------------------------------

    private void Advance(float ds)
    {
        Along += ds;
        var traffic = _traffic!;
        while (Path is { } path && Along > path.Length)
        {
            var next = path.IsConnector ? path.To : NextConnector;
            if (next is null)
            {
                // A dead end with no turn: off the road.
                Recycle();
                return;
            }
            Along -= path.Length;
            traffic.Leave(this, path);
            Path = next;
            if (next.IsConnector)
            {
                if (!_reserved)
                {
                    UnreservedEntry?.Invoke(this, next);
                    if (_claim == 0) traffic.Enter(this, next);
                }
                _reserved = false;
                _claim = 0;
                _waitAtLine = 0f;
                NextConnector = null;
            }
            else
            {
                traffic.Enter(this, next);
                ChooseExit();
            }
        }
    }

    /// <summary>The point <paramref name="ahead"/> metres along this vehicle's way from its middle.</summary>
    public Vector3 PointAhead(float ahead)
    {
        var path = Path!;
        var s = Along + ahead;
        if (s <= path.Length) return path.PointAt(s);
        s -= path.Length;
        var next = path.IsConnector ? path.To : NextConnector;
        if (next is null) return path.End;
        if (s <= next.Length || !next.IsConnector || next.To is null) return next.PointAt(s);
        return next.To.PointAt(s - next.Length);
    }

    private void Pose()
    {
        var path = Path!;
        var pos = path.PointAt(Along);
        var ahead = PointAhead(2.5f);
        var behind = path.PointAt(Along - 1.5f);
        var dir = ahead - behind;
        dir.Y = 0f;
        if (dir.LengthSquared() > 1e-6f)
        {
            dir = Vector3.Normalize(dir);
            // Out of its lane to get round the bus: beside the lane, angled the way it is moving sideways.
            if (Offset != 0f || _sideways != 0f)
            {
                var left = new Vector3(-dir.Z, 0f, dir.X);
                pos += left * Offset;
                dir = Vector3.Normalize(dir * MathF.Max(Speed, 1.5f) + left * _sideways);
            }
            Forward = dir;
        }
        Transform.SetPositionAndRotation(pos, GameMath.LookRotation(Forward));
    }

    // ---- the bus --------------------------------------------------------------------------------

    protected override void OnContact(Contact contact)
    {
        if (!LevelLinks.IsPlayer(contact.Other)) return;
        if (ReferenceManager.Instance is { TrafficLoad: true }) return;
        _contactHold = ContactPause;
        if (Horn is not null && !Horn.IsPlaying) Horn.Play();
    }
}
