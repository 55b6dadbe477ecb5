using System.Numerics;
using BusGame.Content;
using Engine.Core;
using Engine.Kits.Vehicles;
using Engine.Navigation;
using Engine.Physics;
using Engine.UI;

namespace BusGame;

/// <summary>
/// A bot that plays a level as a player would. It drives through the same inputs the player's controls feed
/// (it stands in for them as the bus's driver-input source) and only while those controls are on screen; it
/// follows the route guide's way, keeps to the right-hand side of two-way roads, slows for bends and for the
/// stop it is heading to, waits while a stop has the bus, and presses the buttons a player presses: the
/// objective panel's OK, the engine start and the seat belt. Switched on per game (<see cref="Set"/>); the
/// automation script's <c>bot on</c> and <c>bot off</c> do that.
/// </summary>
public sealed class Autopilot : IEngineSystem, IDriveInputSource
{
    /// <summary>Cruising speed on open road, metres per second (about 50 km/h).</summary>
    public float CruiseSpeed = 13.5f;
    /// <summary>Slowest speed through a right-angle turn.</summary>
    public float TurnSpeed = 3.5f;
    /// <summary>How hard the bot plans to brake, metres per second squared.</summary>
    public float PlannedDeceleration = 2.6f;
    /// <summary>Seconds a player takes to react to a panel before pressing its button.</summary>
    public float ReactionSeconds = 0.8f;
    /// <summary>Radius of the curve the bot draws through a left turn (across the other lane) and a right turn.</summary>
    public float LeftTurnRadius = 10f, RightTurnRadius = 7f;
    /// <summary>Most the bot keeps right of a two-way road's centre line.</summary>
    public float LaneOffset = 2.75f;
    /// <summary>Whether the bot comes to rest where its way ends (a stop); a race drives through its checkpoints.</summary>
    public bool StopAtGoal = true;

    public bool On { get; private set; }

    public float Steer { get; private set; }
    public float Throttle { get; private set; }
    public float Brake { get; private set; }
    public float Handbrake { get; private set; }

    /// <summary>What the bot is doing, for logs and tests.</summary>
    public string State { get; private set; } = "off";

    public int Order => -50;

    /// <summary>
    /// What the bot knows how to do beyond following the way (wait at a red light, pull into a pump, park...),
    /// asked in order every frame. Each reads the situation from the scene as a player reads the screen.
    /// </summary>
    public readonly List<PilotSkill> Skills = PilotSkills.Standard();

    // ---- what skills may read of the frame ----

    public GameRuntime? Runtime { get; private set; }
    public SceneObject? Bus => _bus;
    public VehicleController? Vehicle => _vehicle;
    /// <summary>The bus's position on the ground, its heading and the direction to its right.</summary>
    public Vector3 Position { get; private set; }
    public Vector3 Forward { get; private set; } = Vector3.UnitZ;
    public Vector3 Right { get; private set; } = Vector3.UnitX;
    /// <summary>Signed speed, metres per second (negative when reversing).</summary>
    public float Speed { get; private set; }
    /// <summary>Real seconds of this frame.</summary>
    public float Dt { get; private set; }
    public float BusHalfLength => _busHalfLength;
    /// <summary>Distance along the lane of the bus, and the lane's length (0 when there is no lane).</summary>
    public float Along { get; private set; }
    public float LaneLength => _laneDistance.Count > 0 ? _laneDistance[^1] : 0f;

    /// <summary>The way the bot is driving now (the guide's way moved into the lane, corners rounded).</summary>
    public IReadOnlyList<Vector3> Lane => _lane;

    /// <summary>Where a skill is sending the bus (null while it follows the route guide), for logs and tests.</summary>
    public Transform? SkillGoal => _goalTarget;

    private SceneObject? _bus;
    private DriverInput? _input;
    private VehicleController? _vehicle;
    private IDriveInputSource? _previous;
    private float _busHalfLength = 6f;
    private float _busHalfWidth = 1.25f;
    // Radius of the tightest circle the bus's front axle can draw at turning speed.
    private float _tightestTurn;
    private readonly List<Vector3> _lane = new();
    private readonly List<float> _laneDistance = new();
    private readonly List<Vector3> _offsetCorners = new();
    private readonly List<(float Distance, float Degrees)> _bends = new();
    private float _reverseSteer;
    private int _guideVersion = -1;
    private Transform? _guideTarget;
    private float _stuckTime, _reverseTime;
    private readonly Dictionary<SceneObject, float> _seen = new();
    private Transform? _goalTarget;
    private float _goalTimer;
    private int _goalVersion = -1;
    private readonly NavPath _goalPath = new();
    private readonly List<Vector3> _goalCorners = new();
    private UiSystem? _clicks;
    private float _now;

    public static Autopilot Of(GameRuntime rt)
    {
        var pilot = rt.GetService<Autopilot>();
        if (pilot is not null) return pilot;
        pilot = new Autopilot();
        rt.SetService(pilot);
        rt.AddSystem(pilot);
        return pilot;
    }

    /// <summary>Switches the bot on or off for this game (it stays so across scene loads).</summary>
    public static void Set(GameRuntime rt, bool on)
    {
        var pilot = Of(rt);
        pilot.On = on;
        if (!on) pilot.Detach();
    }

    // ---- frame ----------------------------------------------------------------------------------

    public void BeginFrame(GameRuntime rt)
    {
        if (!On) return;
        var bus = ReferenceManager.Instance?.GameManager?.CurrentBus;
        if (bus is null || !bus.IsAlive)
        {
            _bus = null;
            _input = null;
            Zero("no bus");
            return;
        }
        if (bus != _bus) Attach(bus);
        Drive(rt);
    }

    public void AfterUpdate(GameRuntime rt)
    {
        if (!On) return;
        PressButtons(rt);
    }

    private void Attach(SceneObject bus)
    {
        _bus = bus;
        _input = bus.Get<DriverInput>();
        _vehicle = bus.Get<VehicleController>();
        if (_input is not null && _input.Source != this)
        {
            _previous = _input.Source;
            _input.Source = this;
        }
        var box = bus.Get<BoxCollider>() ?? bus.GetInChildren<BoxCollider>();
        if (box is not null)
        {
            _busHalfLength = box.Size.Z * 0.5f;
            _busHalfWidth = box.Size.X * 0.5f;
        }
        _tightestTurn = _vehicle is { WheelBase: > 0f, MaxSteerAngle: > 0f } v
            ? v.WheelBase / MathF.Tan(v.MaxSteerAngle * v.LockShareAt(TurnSpeed) * GameMath.Deg2Rad) : 0f;
        _tailSwing = TailSwing();
        _longBus = _tailSwing > LongBusTailSwing;
        Log.Info($"autopilot: the bus's tail swings {_tailSwing:0.00} m out in its tightest turn ({_tightestTurn:0.0} m){(_longBus ? ": a long bus" : "")}");
        _guideVersion = -1;
        _builtFrom.Clear();
        _goalVersion = -1;
        _stuckTime = _reverseTime = 0f;
        foreach (var skill in Skills) skill.Reset();
    }

    private void Detach()
    {
        if (_input is { IsAlive: true } input && input.Source == this) input.Source = _previous ?? ReferenceManager.Instance?.GameManager?.DriveControls;
        _bus = null;
        _input = null;
        _previous = null;
        // The bot is a service of the whole launch: nothing of a run may stay with it once it lets go, or
        // a coin or button it looked at would keep that unloaded scene, town and all, in memory.
        _vehicle = null;
        _seen.Clear();
        _goalTarget = null;
        _guideTarget = null;
        foreach (var skill in Skills) skill.Reset();
        Zero("off");
    }

    /// <summary>Sets the inputs of this frame (a skill that takes the wheel calls this).</summary>
    public void SetControls(float steer, float throttle, float brake, float handbrake, string state)
    {
        Steer = Math.Clamp(steer, -1f, 1f);
        Throttle = Math.Clamp(throttle, 0f, 1f);
        Brake = Math.Clamp(brake, 0f, 1f);
        Handbrake = Math.Clamp(handbrake, 0f, 1f);
        State = state;
    }

    private void Zero(string state)
    {
        Steer = Throttle = Brake = 0f;
        Handbrake = 0f;
        State = state;
    }

    // ---- driving --------------------------------------------------------------------------------

    /// <summary>Whether a player could drive now: the driving controls are on screen and the run is live.</summary>
    private static bool ControlsAvailable()
    {
        var ui = ReferenceManager.Instance?.UIController;
        if (ui is null) return true;
        if (StaticVariables.Paused || StaticVariables.LevelFailed || StaticVariables.LevelCompleted) return false;
        if (ui.BusControls is { } controls && !controls.ActiveInHierarchy) return false;
        var canvas = ui.DynamicCanvas?.Get<Canvas>();
        return canvas is null || canvas.Enabled;
    }

    private void Drive(GameRuntime rt)
    {
        var vehicle = _vehicle;
        Runtime = rt;
        if (vehicle is null || !ControlsAvailable())
        {
            Zero("waiting");
            return;
        }
        var t = _bus!.Transform;
        var pos = Flat(t.Position);
        var fwd = Flat(t.Forward);
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var speed = vehicle.SignedSpeed;
        var dt = rt.Clock.UnscaledDeltaTime;
        Position = pos;
        Forward = fwd;
        Right = right;
        Speed = speed;
        Dt = dt;

        if (!PlanLane(pos))
        {
            Along = 0f;
            foreach (var skill in Skills)
                if (skill.TakeOver(this)) return;
            Hold("no route");
            return;
        }

        var here = Project(pos);
        var total = _laneDistance[^1];
        var toEnd = MathF.Max(0f, total - here);
        Along = here;

        foreach (var skill in Skills)
            if (skill.TakeOver(this)) return;

        if (_reverseTime > 0f)
        {
            _reverseTime -= dt;
            Steer = _reverseSteer;
            Throttle = 0f;
            Brake = 1f;
            Handbrake = 0f;
            State = "backing off";
            if (_reverseTime <= 0f) Steer = 0f;
            return;
        }

        // Steering: pure pursuit of a point ahead on the lane.
        var lookAhead = Math.Clamp(5f + 0.55f * MathF.Abs(speed), 6f, 15f);
        var aim = PointAt(MathF.Min(here + lookAhead, total));
        Steer = SteerTowards(aim);

        // Speed: cruise, slow for the bends ahead and come to rest at the end of the way.
        var cruise = CruiseSpeed;
        foreach (var skill in Skills) cruise = MathF.Max(cruise, skill.Cruise(this));
        var wanted = MathF.Min(cruise, vehicle.MaxSpeed * 0.9f);
        foreach (var (at, degrees) in _bends)
        {
            var d = at - here;
            if (d < -BendLength(degrees)) continue;
            if (d > 90f) break;
            if (degrees < 12f) continue;
            var cornerSpeed = degrees > 100f ? TurnSpeed * 0.75f : GameMath.Lerp(CruiseSpeed, TurnSpeed, degrees / 90f);
            wanted = MathF.Min(wanted, Allowed(cornerSpeed, d));
        }
        if (StopAtGoal)
        {
            wanted = MathF.Min(wanted, Allowed(0f, toEnd - 1f));
            if (toEnd < 14f) wanted = MathF.Max(wanted, toEnd > 1.5f ? 2f : 0f);
        }
        // The sharper the steering, the slower: a bus does not take a junction at cruising speed.
        wanted = MathF.Min(wanted, MathF.Max(TurnSpeed, CruiseSpeed * (1f - 0.75f * MathF.Abs(Steer))));
        wanted = MathF.Min(wanted, TrafficAhead(rt, pos, fwd, speed));
        foreach (var skill in Skills) wanted = MathF.Min(wanted, skill.SpeedCap(this));

        var error = wanted - speed;
        if (wanted <= 0.05f && MathF.Abs(speed) < 0.5f)
        {
            Hold("at the goal");
            return;
        }
        if (error > 0.2f)
        {
            Throttle = Math.Clamp(0.3f + 0.35f * error, 0f, 1f);
            Brake = 0f;
        }
        else if (error < -0.6f)
        {
            Throttle = 0f;
            // Braking at rest would engage reverse; the bus is moving here, so it only slows.
            Brake = speed > 0.3f ? Math.Clamp(-0.5f * error, 0.15f, 1f) : 0f;
        }
        else
        {
            Throttle = 0.15f;
            Brake = 0f;
        }
        Handbrake = 0f;
        State = "driving";

        // A bus pressing on against something without moving backs off for a moment.
        if (Throttle > 0.5f && MathF.Abs(speed) < 0.4f) _stuckTime += dt;
        else _stuckTime = 0f;
        if (_stuckTime > 2.5f)
        {
            _stuckTime = 0f;
            _reverseTime = 2f;
            // Backing up with the wheels the other way round points the nose back into the turn.
            _reverseSteer = -Steer;
        }
    }

    /// <summary>The steering (−1..1) that carries the bus forward onto <paramref name="aim"/> (pure pursuit).</summary>
    public float SteerTowards(Vector3 aim)
    {
        var vehicle = _vehicle;
        if (vehicle is null) return 0f;
        var to = Flat(aim) - Position;
        var x = Vector3.Dot(to, Right);
        var z = Vector3.Dot(to, Forward);
        var l2 = MathF.Max(x * x + z * z, 1f);
        var curvature = 2f * x / l2;
        var wheel = MathF.Atan(curvature * vehicle.WheelBase) * GameMath.Rad2Deg;
        var steer = wheel / MathF.Max(vehicle.MaxSteerAngle * vehicle.LockShareAt(Speed), 1f);
        if (z < 0.5f) steer = x >= 0 ? 1f : -1f;
        return Math.Clamp(steer, -1f, 1f);
    }

    /// <summary>Stands still on the handbrake (which holds the bus without engaging reverse).</summary>
    public void Hold(string state)
    {
        Steer = 0f;
        Throttle = 0f;
        Brake = 0f;
        Handbrake = 1f;
        State = state;
    }

    /// <summary>
    /// Aims the lane: at the first skill's goal when one has a goal, else along the route guide's way. False when
    /// there is nowhere to drive.
    /// </summary>
    private bool PlanLane(Vector3 pos)
    {
        Transform? goal = null;
        foreach (var skill in Skills)
            if ((goal = skill.Goal(this)) is not null) break;
        if (goal is not null)
        {
            // The skill's goal: the way over the town's roads, worked out again when the goal moves on or every
            // half second of driving (as the guide does for its own target).
            _goalTimer -= Dt;
            if (goal != _goalTarget || _goalTimer <= 0f || _lane.Count < 2)
            {
                _goalTarget = goal;
                _goalTimer = 0.5f;
                _goalVersion++;
                var graph = CityBuilder.Town.Navigation;
                var area = NavGraph.AreaMask(graph.AreaIndex(DrawMapPath.RoadAreaName));
                // A skill may know the way better than the map (a race's circuit); else the shortest way.
                var known = false;
                foreach (var skill in Skills)
                    if (known = skill.Way(this, goal, _goalCorners) && _goalCorners.Count >= 2) break;
                if (!known)
                {
                    _goalCorners.Clear();
                    var way = Way(goal.Position);
                    // (Indexed: the corners are read through an interface, whose enumerator would allocate.)
                    var found = way.Corners;
                    if (found.Count >= 2)
                        for (var k = 0; k < found.Count; k++) _goalCorners.Add(found[k]);
                    else
                    {
                        // Off the road graph: straight at it.
                        _goalCorners.Add(pos);
                        _goalCorners.Add(Flat(goal.Position));
                    }
                }
                // A way that runs on past the goal ends where the skill says, not at the goal.
                BuildLane(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_goalCorners), known ? _goalCorners[^1] : goal.Position);
                _guideVersion = -1;
                _builtFrom.Clear();
            }
            return _lane.Count >= 2;
        }
        _goalTarget = null;
        var guide = DrawMapPath._instance;
        if (guide is null || guide.Target is null || guide.Target == guide.Transform || guide.totalPositions < 2) return false;
        if (guide.Version != _guideVersion || guide.Target != _guideTarget)
        {
            _guideVersion = guide.Version;
            // The guide looks for the way every few frames, and mostly finds the same one: its first corner is
            // the bus itself, the rest stand still. The lane is built again only when the rest changed or the
            // bus has gone a few metres from where the lane was last drawn from.
            var corners = guide.Corners;
            if (guide.Target != _guideTarget || !SameWay(corners) || _lane.Count < 2)
            {
                _guideTarget = guide.Target;
                BuildLane(corners, guide.Target.Position);
                RememberWay(corners);
            }
        }
        return _lane.Count >= 2;
    }

    /// <summary>Most metres going round the block may add to the way before the bot turns the bus round instead.</summary>
    public float RoundTheBlockLimit = 1500f;
    private readonly NavPath _aheadPath = new();

    /// <summary>
    /// The way the bot drives from the bus to <paramref name="to"/> over the roads: the shortest, unless that
    /// sets off behind the bus; then on ahead and round the block, as a bus driver does rather than turn a bus
    /// round in the street (where a long one sticks against the kerbs). The path is the bot's own, valid until the
    /// next call.
    /// </summary>
    public NavPath Way(Vector3 to)
    {
        var graph = CityBuilder.Town.Navigation;
        var area = NavGraph.AreaMask(graph.AreaIndex(DrawMapPath.RoadAreaName));
        if (!graph.CalculatePath(Position, to, area, _goalPath) || !SetsOffBehind(_goalPath.Corners)) return _goalPath;
        if (!graph.CalculatePathAhead(Position, Forward, to, area, _aheadPath) || _aheadPath.Corners.Count < 2) return _goalPath;
        return _aheadPath.Length <= _goalPath.Length + RoundTheBlockLimit ? _aheadPath : _goalPath;
    }

    /// <summary>Metres of <see cref="Way"/> to <paramref name="to"/>; infinite when no road leads there.</summary>
    public float WayLength(Vector3 to)
    {
        var way = Way(to);
        return way.Corners.Count < 2 ? float.PositiveInfinity : way.Length;
    }

    /// <summary>Whether a way's first corner clear of the bus lies behind it.</summary>
    public bool SetsOffBehind(IReadOnlyList<Vector3> corners)
    {
        for (var i = 1; i < corners.Count; i++)
        {
            var d = Flat(corners[i]) - Position;
            if (d.LengthSquared() < 64f) continue;
            return Vector3.Dot(Vector3.Normalize(d), Forward) < -0.3f;
        }
        return false;
    }

    private readonly List<Vector3> _builtFrom = new();
    private const float RebuildAfterMetres = 1.5f;

    private bool SameWay(ReadOnlySpan<Vector3> corners)
    {
        if (corners.Length != _builtFrom.Count || corners.Length < 2) return false;
        if (Vector3.DistanceSquared(corners[0], _builtFrom[0]) > RebuildAfterMetres * RebuildAfterMetres) return false;
        for (var i = 1; i < corners.Length; i++)
            if (Vector3.DistanceSquared(corners[i], _builtFrom[i]) > 0.01f) return false;
        return true;
    }

    private void RememberWay(ReadOnlySpan<Vector3> corners)
    {
        _builtFrom.Clear();
        foreach (var c in corners) _builtFrom.Add(c);
    }

    /// <summary>The speed from which the bot's planned braking stops the bus (or slows it to <paramref name="speedThere"/>) within <paramref name="distance"/> metres.</summary>
    public float Allowed(float speedThere, float distance) => MathF.Sqrt(speedThere * speedThere + 2f * PlannedDeceleration * MathF.Max(0f, distance));

    /// <summary>
    /// Slows for a vehicle ahead in the lane (traffic carries the "Vehicle" tag), looking along the bus's middle
    /// and both its sides, so one a little off the bus's line (a convoy bus, one pulling in) is seen too.
    /// </summary>
    private float TrafficAhead(GameRuntime rt, Vector3 pos, Vector3 fwd, float speed)
    {
        var range = 8f + speed * speed / (2f * PlannedDeceleration) + 4f;
        var origin = pos + fwd * (_busHalfLength + 0.3f) + new Vector3(0, 1.2f, 0);
        var side = new Vector3(fwd.Z, 0f, -fwd.X) * MathF.Max(0f, _busHalfWidth - 0.15f);
        var allowed = VehicleAlong(rt, origin, fwd, range);
        allowed = MathF.Min(allowed, VehicleAlong(rt, origin + side, fwd, range));
        return MathF.Min(allowed, VehicleAlong(rt, origin - side, fwd, range));
    }

    private float VehicleAlong(GameRuntime rt, Vector3 origin, Vector3 fwd, float range)
    {
        if (!rt.Physics.Raycast(origin, fwd, range, out var hit)) return float.MaxValue;
        if (hit.Collider is null || LevelLinks.TagOf(hit.Collider) != LevelLinks.VehicleTag) return float.MaxValue;
        // Town traffic is the traffic skill's: it looks along the lane, not straight ahead through a turn.
        if (hit.Collider.AttachedBody?.Owner.Get<AIVehicle>() is not null) return float.MaxValue;
        // A vehicle driving on ahead is followed at a time gap, not braked for as if it stood still.
        var lead = hit.Collider.AttachedBody is { } body ? MathF.Max(0f, Vector3.Dot(body.Velocity, fwd)) : 0f;
        return Allowed(lead * 0.9f, hit.Distance - 5f - 0.5f * lead);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>
    /// The way the bus drives: the guide's corners (road centrelines) moved onto the right-hand half of two-way
    /// roads, with the last stretch along the line of the goal (a stop at the kerb).
    /// </summary>
    private void BuildLane(ReadOnlySpan<Vector3> corners, Vector3 goal)
    {
        _lane.Clear();
        _laneDistance.Clear();
        var n = corners.Length;
        var graph = CityBuilder.Town.Navigation;
        Span<float> offsets = stackalloc float[Math.Max(n - 1, 1)];
        for (var k = 0; k < n - 1; k++)
        {
            var mid = (corners[k] + corners[k + 1]) * 0.5f;
            var offset = 0f;
            if (graph.FindNearest(mid, NavGraph.AllAreas, out var loc))
            {
                var edge = graph.GetEdge(loc.Edge);
                // Right of the centre line, in the inner lane of a wide road: room for the nose on left turns.
                offset = edge.Bidirectional ? MathF.Min(edge.HalfWidth * 0.5f, LaneOffset) : 0f;
                // The bus turns about its middle, so a long one's tail swings out far in a turn: kept right on a
                // narrow road, its tail would climb the kerb and hold it there with the nose short of the turn.
                // Where barricades close the middle of the road (a check post), it keeps to the lane left open.
                if (_longBus && edge.HalfWidth - offset - _busHalfWidth < _tailSwing - TailSwingTolerance
                    && !BarricadesAlong(corners[k], corners[k + 1], LongBusLaneOffset, k == 0))
                    offset = MathF.Min(offset, LongBusLaneOffset);
            }
            offsets[k] = offset;
        }
        // The last stretch runs along the goal's side of the road: a stop stands at the kerb.
        if (n >= 2)
        {
            var a = Flat(corners[n - 2]);
            var d = Flat(corners[n - 1]) - a;
            if (d.LengthSquared() > 1e-4f)
            {
                d = Vector3.Normalize(d);
                var side = Vector3.Dot(Flat(goal) - a, new Vector3(d.Z, 0, -d.X));
                if (side > offsets[n - 2]) offsets[n - 2] = side;
            }
        }
        _offsetCorners.Clear();
        for (var i = 0; i < n; i++)
        {
            var c = Flat(corners[i]);
            if (i == 0)
            {
                _offsetCorners.Add(c);
                continue;
            }
            if (i == n - 1)
            {
                _offsetCorners.Add(c + RightOf(corners[i - 1], corners[i]) * offsets[i - 1]);
                continue;
            }
            var r0 = RightOf(corners[i - 1], corners[i]);
            var r1 = RightOf(corners[i], corners[i + 1]);
            var m = r0 + r1;
            if (m.LengthSquared() < 1e-4f)
            {
                _offsetCorners.Add(c + r1 * offsets[i]);
                continue;
            }
            m = Vector3.Normalize(m);
            var o = (offsets[i - 1] + offsets[i]) * 0.5f;
            var cos = MathF.Max(Vector3.Dot(m, r1), 0.5f);
            _offsetCorners.Add(c + m * (o / cos));
        }
        RoundCorners();
    }

    /// <summary>Bends a bus can drive: each corner becomes a curve that starts before it (wider for left turns).</summary>
    private void RoundCorners()
    {
        _bends.Clear();
        var p = _offsetCorners;
        var acc = 0f;
        void Add(Vector3 v)
        {
            if (_lane.Count > 0)
            {
                var step = Vector3.Distance(_lane[^1], v);
                if (step < 0.05f) return;
                acc += step;
            }
            _lane.Add(v);
            _laneDistance.Add(acc);
        }
        if (p.Count == 0) return;
        var startAdded = false;
        void Start()
        {
            if (startAdded) return;
            startAdded = true;
            Add(p[0]);
        }
        for (var i = 1; i < p.Count - 1; i++)
        {
            var inDir = p[i] - p[i - 1];
            var outDir = p[i + 1] - p[i];
            float inLen = inDir.Length(), outLen = outDir.Length();
            if (inLen < 0.05f || outLen < 0.05f) { Start(); Add(p[i]); continue; }
            inDir /= inLen;
            outDir /= outLen;
            var degrees = MathF.Acos(Math.Clamp(Vector3.Dot(inDir, outDir), -1f, 1f)) * GameMath.Rad2Deg;
            if (degrees < 4f) { Start(); Add(p[i]); continue; }
            var turningRight = Vector3.Dot(outDir, new Vector3(inDir.Z, 0, -inDir.X)) > 0f;
            // A long bus cannot draw the usual left curve: it would run wide into the far kerb and stick there.
            var radius = turningRight ? RightTurnRadius : MathF.Max(LeftTurnRadius, _tightestTurn * 1.05f);
            // Nor, if it swings its tail out far, the usual right one.
            if (_longBus) radius = MathF.Max(radius, _tightestTurn);
            var half = MathF.Min(degrees, 170f) * 0.5f * GameMath.Deg2Rad;
            // The first stretch starts at the bus, which gets closer every time the way is worked out again: it
            // must not shrink the bend the bus is about to take (the curve may then start behind the bus).
            var room = i == 1 ? outLen : MathF.Min(inLen, outLen);
            var tangent = MathF.Min(radius * MathF.Tan(half), 0.45f * room);
            if (i > 1 || tangent < inLen) Start();
            var a = p[i] - inDir * tangent;
            var b = p[i] + outDir * tangent;
            Add(a);
            startAdded = true;
            _bends.Add((acc, degrees));
            // A circular arc tangent to both stretches, centred on the inside of the turn.
            var r = tangent / MathF.Tan(half);
            var inward = turningRight ? new Vector3(inDir.Z, 0, -inDir.X) : new Vector3(-inDir.Z, 0, inDir.X);
            var centre = a + inward * r;
            var from = MathF.Atan2(a.X - centre.X, a.Z - centre.Z);
            var to = MathF.Atan2(b.X - centre.X, b.Z - centre.Z);
            var sweep = to - from;
            while (sweep > MathF.PI) sweep -= 2 * MathF.PI;
            while (sweep < -MathF.PI) sweep += 2 * MathF.PI;
            var pieces = Math.Max(2, (int)MathF.Ceiling(degrees / 8f));
            for (var k = 1; k <= pieces; k++)
            {
                var angle = from + sweep * k / pieces;
                Add(centre + new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * r);
            }
        }
        Start();
        Add(p[^1]);
        if (_lane.Count == 1) Add(p[0] + new Vector3(0, 0, 0.1f));
    }

    /// <summary>Metres a bus's rear corner swings out past its side in its tightest turn from which it counts as long.</summary>
    public const float LongBusTailSwing = 2f;
    /// <summary>Most a long bus keeps right of a two-way road's centre line.</summary>
    public const float LongBusLaneOffset = 0.5f;

    /// <summary>Metres past the room beside it that a tail may swing: the kerb turns a bus that only grazes it.</summary>
    public const float TailSwingTolerance = 0.3f;

    /// <summary>Whether the bus driven now swings its tail out far in a turn, and how far (see <see cref="TailSwing"/>).</summary>
    private bool _longBus;
    private float _tailSwing;

    /// <summary>
    /// Whether barricades stand on the line <paramref name="offset"/> metres right of the stretch from
    /// <paramref name="a"/> to <paramref name="b"/>, where either side of the bus would pass (looked along from
    /// just ahead of the bus when the stretch starts at it).
    /// </summary>
    private bool BarricadesAlong(Vector3 a, Vector3 b, float offset, bool fromBus)
    {
        if (Runtime is not { } rt) return false;
        var d = Flat(b - a);
        var len = d.Length();
        if (len < 1f) return false;
        d /= len;
        var right = new Vector3(d.Z, 0f, -d.X);
        var skip = fromBus ? _busHalfLength + 1f : 0f;
        if (len <= skip) return false;
        var start = Flat(a) + d * skip + new Vector3(0f, 0.6f, 0f);
        foreach (var side in (ReadOnlySpan<float>)[offset - _busHalfWidth, offset, offset + _busHalfWidth])
            if (rt.Physics.Raycast(start + right * side, d, len - skip, out var hit) && hit.Collider is { } c
                && LevelLinks.TagOf(c) == BusTrigger.HurdleTag)
                return true;
        return false;
    }

    /// <summary>How far the bus's rear corner swings out past its side in its tightest turn (it turns about its middle).</summary>
    public float TailSwing()
    {
        var r = _tightestTurn + _busHalfWidth;
        return r > _busHalfWidth ? MathF.Sqrt(r * r + _busHalfLength * _busHalfLength) - r : 0f;
    }

    /// <summary>The radius the bus's middle turns on at full lock at turning speed (0 without a vehicle).</summary>
    public float TightestRadius => _tightestTurn;

    /// <summary>Metres of a bend of that many degrees that the bus is still in after its start.</summary>
    private float BendLength(float degrees) => LeftTurnRadius * MathF.Min(degrees, 170f) * GameMath.Deg2Rad;

    private static Vector3 RightOf(Vector3 a, Vector3 b)
    {
        var d = Flat(b - a);
        if (d.LengthSquared() < 1e-6f) return Vector3.Zero;
        d = Vector3.Normalize(d);
        return new Vector3(d.Z, 0, -d.X);
    }

    /// <summary>Distance along the lane of the point nearest <paramref name="p"/> (the bus stands near its start).</summary>
    public float Project(Vector3 p)
    {
        var best = float.MaxValue;
        var at = 0f;
        for (var i = 0; i + 1 < _lane.Count; i++)
        {
            var a = _lane[i];
            var ab = _lane[i + 1] - a;
            var len2 = ab.LengthSquared();
            var u = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            var q = a + ab * u;
            var d = Vector3.DistanceSquared(p, q);
            if (d < best - 1e-3f)
            {
                best = d;
                at = _laneDistance[i] + MathF.Sqrt(len2) * u;
            }
            // The way starts at the bus: once far beyond the nearest point, nothing nearer follows.
            if (_laneDistance[i] > at + 60f) break;
        }
        return at;
    }

    /// <summary>The lane's point <paramref name="distance"/> metres along it.</summary>
    public Vector3 PointAt(float distance)
    {
        for (var i = 0; i + 1 < _lane.Count; i++)
        {
            if (distance > _laneDistance[i + 1]) continue;
            var span = _laneDistance[i + 1] - _laneDistance[i];
            var u = span > 1e-4f ? (distance - _laneDistance[i]) / span : 0f;
            return Vector3.Lerp(_lane[i], _lane[i + 1], u);
        }
        return _lane[^1];
    }

    // ---- buttons --------------------------------------------------------------------------------

    private void PressButtons(GameRuntime rt)
    {
        var ui = ReferenceManager.Instance?.UIController;
        var clicks = UiSystem.Of(rt);
        if (ui is null || clicks is null) return;
        var now = rt.Clock.RealTimeSinceStart;
        _clicks = clicks;
        _now = now;
        if (ui.ObjectivePanelOKBtn is { } ok && ui.ObjectivePanel is { ActiveInHierarchy: true }) Press(clicks, ok.Owner, now);
        if (!StaticVariables.isEngineStarted && ui.EngineButton is { ActiveInHierarchy: true } engine) Press(clicks, engine, now);
        if (ui.Seatbeltbtn is { ActiveInHierarchy: true } belt && StaticVariables.isEngineStarted) Press(clicks, belt, now);
        foreach (var skill in Skills) skill.PressButtons(this);
        // Forget buttons that went away, so the next showing waits for a reaction again.
        if (_seen.Count > 0)
        {
            List<SceneObject>? gone = null;
            foreach (var (o, _) in _seen)
                if (!o.IsAlive || !o.ActiveInHierarchy) (gone ??= new()).Add(o);
            if (gone is not null) foreach (var o in gone) _seen.Remove(o);
        }
    }

    /// <summary>
    /// Presses a button (of an active panel) once it has been on screen for a player's reaction time; true on
    /// the frame it was pressed. For skills, from <see cref="PilotSkill.PressButtons"/>.
    /// </summary>
    public bool PressWhenSeen(SceneObject? button)
    {
        if (button is null || !button.ActiveInHierarchy || _clicks is null) return false;
        var before = _seen.TryGetValue(button, out var at) ? at : float.NaN;
        Press(_clicks, button, _now);
        return _seen.TryGetValue(button, out var after) && after > 1e5f && !(before > 1e5f);
    }

    /// <summary>Presses a button once it has been on screen for a moment, as a player would.</summary>
    private void Press(UiSystem clicks, SceneObject button, float now)
    {
        if (!_seen.TryGetValue(button, out var since))
        {
            _seen[button] = now;
            return;
        }
        if (now - since < ReactionSeconds) return;
        if (clicks.Click(button)) _seen[button] = now + 1e6f;
    }
}
