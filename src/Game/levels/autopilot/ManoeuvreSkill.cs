using Engine.Core;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// Drives the bus to a pose between obstacles as a careful driver does: looks at everything standing round
/// it, works out a manoeuvre there (backing where it must, or when the accelerator is hidden), drives it, and
/// if the bus drifts off the way, is about to touch something or stops short, it stands and thinks again from
/// where it is. A task says where to go (<see cref="Target"/>) and when it is done.
/// </summary>
public abstract class ManoeuvreSkill : PilotSkill
{
    private static readonly float[] Margins = [0.35f, 0.25f, 0.15f, 0.08f, 0.03f];
    /// <summary>How far round the bus and the goal it looks at least, metres.</summary>
    public const float SightRadius = 150f;

    protected readonly ManoeuvrePlanner Planner = new() { MaxExpansions = 40000 };
    protected readonly ManoeuvreDriver Driver = new();
    private readonly GroundMap _map = new();
    private readonly List<ManoeuvrePoint> _path = new();
    private bool _planned;
    private bool _plannedWithAccelerator;
    private GroundPose _plannedGoal;
    private float _wait, _easing;
    private int _nudge;
    private bool _easeBack;

    /// <summary>Plans made this run (for tests and logs).</summary>
    public int Plans { get; private set; }

    /// <summary>How the goal is met: the pose, how far it may slide along its heading, and which ways the bus may arrive.</summary>
    protected struct ManoeuvreTarget
    {
        public GroundPose Pose;
        public float Along;
        public bool ArriveBackward;
    }

    /// <summary>
    /// Where to drive now (false: this skill has nothing to do). <paramref name="done"/> set: the task is met,
    /// and the bus is held where it stands.
    /// </summary>
    protected abstract bool Target(Autopilot pilot, out ManoeuvreTarget target, out bool done);

    /// <summary>What the bot says while it holds at the finished task.</summary>
    protected virtual string DoneState => "there";

    public override void Reset()
    {
        _planned = false;
        Driver.Clear();
        _wait = _easing = 0f;
        Plans = 0;
    }

    public override bool TakeOver(Autopilot pilot)
    {
        if (pilot.Vehicle is null || pilot.Bus is null || pilot.Runtime is null) return false;
        if (!Target(pilot, out var target, out var done)) return false;
        if (done)
        {
            pilot.Hold(DoneState);
            return true;
        }
        var accelerator = AcceleratorShown();
        var replan = !_planned || Driver.Lost || Driver.Stuck || Driver.Finished
            || Moved(_plannedGoal, target.Pose)
            // The accelerator came back: a plan made without it may now be bettered.
            || (accelerator && !_plannedWithAccelerator && Driver.Direction > 0);
        if (!replan && AboutToTouch(pilot)) replan = true;
        if (_easing > 0f)
        {
            // Creeping off whatever it stood against, for a moment, before thinking again.
            _easing -= pilot.Dt;
            pilot.SetControls(0f, _easeBack ? 0f : 0.3f, _easeBack ? 0.25f : 0f, 0f, "easing off");
            if (_easing <= 0f) _wait = 0.3f;
            return true;
        }
        if (replan)
        {
            if (MathF.Abs(pilot.Speed) > 0.1f)
            {
                pilot.SetControls(0f, 0f, 0f, 1f, "stopping to think");
                return true;
            }
            if (_wait > 0f)
            {
                _wait -= pilot.Dt;
                pilot.Hold("thinking");
                return true;
            }
            if (!Plan(pilot, target, accelerator))
            {
                // Nowhere to go from here: ease off whatever it stands against, then think again.
                _nudge++;
                _easeBack = !accelerator || _nudge % 2 == 1;
                _easing = 0.8f;
                _planned = false;
                pilot.Hold("no way from here");
                return true;
            }
        }
        Driver.Drive(pilot, accelerator);
        return true;
    }

    private static bool Moved(GroundPose a, GroundPose b) =>
        System.Numerics.Vector2.DistanceSquared(a.Position, b.Position) > 0.25f || MathF.Abs(a.HeadingTo(b)) > 0.05f;

    /// <summary>Whether the accelerator is on screen (levels that must be reversed into start without it).</summary>
    private static bool AcceleratorShown()
    {
        var ui = ReferenceManager.Instance?.UIController;
        if (ui is null) return true;
        foreach (var c in ui.ControlsToDisable_ParkingMode)
            if (c is not null && !c.ActiveInHierarchy) return false;
        return true;
    }

    private bool Plan(Autopilot pilot, ManoeuvreTarget target, bool accelerator)
    {
        var bus = pilot.Bus!;
        var vehicle = pilot.Vehicle!;
        var box = bus.Get<BoxCollider>();
        var length = box?.Size.Z ?? pilot.BusHalfLength * 2f;
        var width = box?.Size.X ?? 2.5f;
        Planner.Configure(width, length, vehicle.WheelBase, vehicle.MaxSteerAngle);
        var start = GroundPose.Of(bus.Transform);
        var goalPose = target.Pose;
        var mid = (start.Position + goalPose.Position) * 0.5f;
        // Wide enough to see the whole course, which can wind far from the straight line to the goal.
        var radius = Math.Clamp(System.Numerics.Vector2.Distance(start.Position, goalPose.Position) * 0.5f + 60f, SightRadius, 260f);
        _map.Read(pilot.Runtime!.Physics, new System.Numerics.Vector3(mid.X, 0f, mid.Y), radius, bus);
        var goal = new ManoeuvreGoal
        {
            Pose = goalPose, PositionTolerance = 0.2f, HeadingTolerance = 0.03f, FinishForward = true, FinishBackward = target.ArriveBackward,
            Along = target.Along,
        };
        Plans++;
        foreach (var margin in Margins)
        {
            Planner.Margin = margin;
            if (!Planner.Fits(_map, start)) continue;
            if (!Planner.Plan(_map, start, goal, accelerator, true, _path))
            {
                Log.Info($"{GetType().Name}: no way from {start.X:0.0},{start.Z:0.0} at margin {margin} ({Planner.Expansions} poses).");
                continue;
            }
            Log.Info($"{GetType().Name}: plan {Plans} from {start.X:0.0},{start.Z:0.0} heading {start.Heading * GameMath.Rad2Deg:0}, margin {margin}, {_path.Count} points, {Planner.Expansions} poses.");
            Driver.Load(_path, Planner.MaxCurvature);
            _planned = true;
            _plannedWithAccelerator = accelerator;
            _plannedGoal = goalPose;
            return true;
        }
        return false;
    }

    /// <summary>Whether the bus, where it will be in half a second, touches something it can see.</summary>
    private bool AboutToTouch(Autopilot pilot)
    {
        var v = pilot.Vehicle!;
        var now = new GroundPose(pilot.Position.X, pilot.Position.Z, MathF.Atan2(pilot.Forward.X, pilot.Forward.Z));
        var curvature = MathF.Tan(v.SteerAngle * GameMath.Deg2Rad) / MathF.Max(v.WheelBase, 0.5f);
        var ahead = now.Advance(pilot.Speed * 0.5f, curvature);
        return _map.Blocked(ahead, Planner.HalfWidth + 0.03f, Planner.HalfLength + 0.03f);
    }
}
