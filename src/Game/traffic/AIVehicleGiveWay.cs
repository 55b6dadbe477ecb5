using System.Numerics;

namespace BusGame;

/// <summary>
/// Making way for the bus it blocks: a car standing with its nose against the bus (or the bus's side), while
/// the bus keeps trying to drive on towards it, would otherwise wait for the bus for good while the bus cannot
/// move for the car. After a few seconds of that it backs a few metres along its own way, slowly, as far as
/// the road behind it is free of other traffic and people, and waits there; then the bus can get by.
/// </summary>
public sealed partial class AIVehicle
{
    /// <summary>Seconds the bus must have stood close in front of it, pressing to move towards it, before it backs away.</summary>
    public float BackAwayAfter = 4f;
    /// <summary>Most metres it backs away at a time, and how fast, metres per second.</summary>
    public float BackAwayDistance = 5f, BackingSpeed = 1.5f;
    /// <summary>Room kept to whatever is behind it while backing, metres.</summary>
    public float BackingGap = 2f;

    /// <summary>Whether it is backing away from the bus now.</summary>
    public bool Backing => _backLeft > 0f;

    /// <summary>Metres it has backed away from the bus since it came on the road (for checks).</summary>
    public float BackedUp { get; private set; }

    // Seconds the bus has stood close in front of it; seconds since the bus last pressed towards it.
    private float _busClose;
    private float _sinceBusPressed = float.MaxValue;
    private float _backLeft, _backSpeed;

    /// <summary>How close the bus must be, footprint to footprint, to count as standing against it.</summary>
    private const float AgainstBus = 2.5f;

    /// <summary>Metres it stands right of its lane (negative: towards its kerb) to let the bus by, 0 when it does not.</summary>
    private float _makeRoom;

    /// <summary>Room kept to the kerb when edging towards it, metres.</summary>
    public float KerbClearance = 0.35f;

    /// <summary>
    /// The least shift towards its kerb (negative, to its right) that keeps it clear of the bus, within the room its lane
    /// leaves and with nothing standing there; 0 when none does.
    /// </summary>
    private float KerbwardShift()
    {
        var traffic = _traffic!;
        if (Path is not { IsConnector: false, Lane: { } lane } path || traffic.Bus is not { } bus) return 0f;
        var right = lane.Forward ? lane.Offset : -lane.Offset;
        var most = lane.RoadHalfWidth - right - Width * 0.5f - KerbClearance;
        if (most < 0.2f) return 0f;
        var busBox = GroundBox.Of(bus.Position, bus.Forward, traffic.BusSize);
        var dir = path.DirectionAt(Along);
        var left = new Vector3(-dir.Z, 0f, dir.X);
        var centre = path.PointAt(Along) with { Y = 0f };
        for (var shift = 0.2f; shift <= most + 1e-3f; shift += 0.2f)
        {
            var box = new GroundBox(centre - left * shift, Forward, Width * 0.5f, Half);
            if (Occupied(box, traffic, skipBus: true)) return 0f;
            if (!box.Overlaps(busBox, 0.3f)) return -shift;
        }
        // Not enough on its own: all the room there is still helps a bus turning past it.
        return -most;
    }

    private void ResetGiveWay()
    {
        _makeRoom = 0f;
        _busClose = 0f;
        _sinceBusPressed = float.MaxValue;
        _backLeft = _backSpeed = 0f;
        BackedUp = 0f;
    }

    /// <summary>Watches for the bus pressing against it and backs away; true while it is backing (it does not drive on then).</summary>
    private bool GiveWayToPushingBus(float dt)
    {
        if (_backLeft <= 0f)
        {
            if (!PressedByBus(dt)) return false;
            var room = RoomBehind(BackAwayDistance);
            // Queued with no room behind, it edges towards its kerb instead, if that gets it out of the bus's way.
            if (room < BackAwayDistance * 0.6f && _makeRoom == 0f && KerbwardShift() is var shift and < 0f)
            {
                _makeRoom = shift;
                _busClose = 0f;
                _traffic!.BusGiveWays++;
            }
            if (room < 1f) return false;
            _backLeft = room;
            _busClose = 0f;
            _sinceBusPressed = float.MaxValue;
            // Backing out of its place at the line, it gives up its turn at the junction and decides again there.
            if (_reserved && NextConnector is not null) _traffic!.Leave(this, NextConnector);
            _reserved = false;
            DropClaim();
            _traffic!.BusGiveWays++;
        }
        // Something came up behind it meanwhile: it stops short of it.
        _backLeft = MathF.Min(_backLeft, RoomBehind(_backLeft));
        var wanted = MathF.Min(BackingSpeed, MathF.Sqrt(2f * ComfortBraking * 0.5f * MathF.Max(_backLeft, 0f)));
        _backSpeed = MathF.Min(wanted, _backSpeed + MaxAcceleration * 0.5f * dt);
        var ds = MathF.Min(_backSpeed * dt, MathF.Max(_backLeft, 0f));
        Along -= ds;
        BackedUp += ds;
        _backLeft -= ds;
        if (_backLeft < 0.02f) _backLeft = _backSpeed = 0f;
        return true;
    }

    /// <summary>
    /// Whether the bus has stood close in front of it for <see cref="BackAwayAfter"/> seconds and pressed to
    /// move towards it in the last few of them (a bus that only stands there, at a stop, is waited for).
    /// </summary>
    private bool PressedByBus(float dt)
    {
        var traffic = _traffic!;
        if (traffic.Bus is not { } bus || !bus.Owner.ActiveInHierarchy)
        {
            _makeRoom = 0f;
            _busClose = 0f;
            _sinceBusPressed = float.MaxValue;
            return false;
        }
        var me = Transform.Position with { Y = 0f };
        var c = bus.Position with { Y = 0f };
        var f = bus.Forward with { Y = 0f };
        var near = f.LengthSquared() > 1e-6f && GroundBox.Of(me, Forward, new Vector3(Width, 0f, Length)).Overlaps(GroundBox.Of(c, f, traffic.BusSize), AgainstBus);
        // The bus has got by (or it is on its way again, into a junction): back into its lane as it drives on.
        if (!near || Speed > 2f || Path!.IsConnector) _makeRoom = 0f;
        // Only a bus before its nose: backing away from one behind or beside it would go nowhere, or into it.
        if (!near || Speed > 0.3f || Vector3.Dot(c - me, Forward) <= 0f)
        {
            _busClose = 0f;
            _sinceBusPressed = float.MaxValue;
            return false;
        }
        _busClose += dt;
        // Pressing towards it: the throttle on (forwards or in reverse) with this car on that side of the bus, and hardly moving.
        var push = traffic.BusThrottle;
        var pressing = MathF.Abs(push) > 0.05f && traffic.BusSpeed < 1f && Vector3.Dot(me - c, Vector3.Normalize(f)) * push > 0f;
        _sinceBusPressed = pressing ? 0f : _sinceBusPressed + dt;
        return _busClose > BackAwayAfter && _sinceBusPressed < 3f;
    }

    /// <summary>
    /// Metres it can back along its way, up to <paramref name="wanted"/>: no further than the start of the lane
    /// or turn it is on, keeping <see cref="BackingGap"/> to any vehicle or person.
    /// </summary>
    private float RoomBehind(float wanted)
    {
        var path = Path!;
        var traffic = _traffic!;
        // Never off the back of the way it is on: what is behind that is another lane's (or a junction's) business.
        var room = MathF.Min(wanted, Along - Half - 0.3f);
        if (room <= 0f) return 0f;
        // Its rear's way back, a metre at a time.
        for (var d = 0f; d <= room + BackingGap; d += 1f)
        {
            var s = Along - Half - d;
            var at = path.PointAt(s);
            var dir = path.DirectionAt(Math.Clamp(s, 0f, path.Length));
            if (Offset != 0f) at += new Vector3(-dir.Z, 0f, dir.X) * Offset;
            var spot = new GroundBox(at with { Y = 0f }, dir, Width * 0.5f, 0.5f);
            if (Occupied(spot, traffic)) return MathF.Max(0f, MathF.Min(room, d - BackingGap));
        }
        return room;
    }

    private bool Occupied(in GroundBox spot, AIContoller traffic, bool skipBus = false)
    {
        var active = traffic.Active;
        for (var i = 0; i < active.Count; i++)
        {
            var v = active[i];
            if (v != this && spot.Overlaps(GroundBox.Of(v.Transform.Position, v.Forward, new Vector3(v.Width, 0f, v.Length)))) return true;
        }
        for (var i = 0; i < traffic.ObstacleCount; i++)
        {
            var t = traffic.Obstacle(i, out var size);
            if (t is not null && t != Transform && !(skipBus && t == traffic.Bus) && spot.Overlaps(GroundBox.Of(t.Position, t.Forward, size))) return true;
        }
        return false;
    }
}
