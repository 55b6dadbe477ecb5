using Engine.Core;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// Parks the bus in the level's bay as a careful driver does: looks at the bay and at everything standing
/// round it, works out a manoeuvre into it (backing where the bay must be entered backwards, or when the
/// accelerator is hidden), creeps along it, and stops inside the lines; if the bus drifts off the way, is
/// about to touch something or stops short, it stands and thinks again from where it is.
/// </summary>
public sealed class ParkingSkill : PilotSkill
{
    private static readonly float[] Margins = [0.35f, 0.25f, 0.15f, 0.08f, 0.03f];
    /// <summary>How far round the bus and the bay it looks, metres.</summary>
    public const float SightRadius = 150f;

    private readonly ManoeuvrePlanner _planner = new() { MaxExpansions = 40000 };
    private readonly ManoeuvreDriver _driver = new();
    private readonly GroundMap _map = new();
    private readonly List<ManoeuvrePoint> _path = new();
    private ParkingBay? _bay;
    private bool _planned;
    private bool _plannedWithAccelerator;
    private float _wait, _easing;
    private int _nudge;
    private bool _easeBack;

    /// <summary>Plans made this run (for tests and logs).</summary>
    public int Plans { get; private set; }

    public override void Reset()
    {
        _bay = null;
        _planned = false;
        _driver.Clear();
        _wait = _easing = 0f;
        Plans = 0;
    }

    public override bool TakeOver(Autopilot pilot)
    {
        if (StaticVariables.ModeID != 1 || pilot.Vehicle is null || pilot.Bus is null || pilot.Runtime is null) return false;
        if (_bay is not { IsAlive: true }) _bay = SceneObject.FindFirst<ParkingBay>();
        if (_bay is null) return false;
        if (_bay.Parked || (_bay.BusInside && (_driver.Finished || !_driver.HasPath || MathF.Abs(pilot.Speed) < 0.2f)))
        {
            pilot.Hold(_bay.Parked ? "parked" : "in the bay");
            return true;
        }
        var accelerator = AcceleratorShown();
        var replan = !_planned || _driver.Lost || _driver.Stuck || _driver.Finished
            // The accelerator came back: a plan made without it may now be bettered.
            || (accelerator && !_plannedWithAccelerator && _driver.Direction > 0);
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
            if (!Plan(pilot, accelerator))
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
        _driver.Drive(pilot, accelerator);
        return true;
    }

    /// <summary>Whether the accelerator is on screen (levels that must be reversed into start without it).</summary>
    private static bool AcceleratorShown()
    {
        var ui = ReferenceManager.Instance?.UIController;
        if (ui is null) return true;
        foreach (var c in ui.ControlsToDisable_ParkingMode)
            if (c is not null && !c.ActiveInHierarchy) return false;
        return true;
    }

    private bool Plan(Autopilot pilot, bool accelerator)
    {
        var bus = pilot.Bus!;
        var vehicle = pilot.Vehicle!;
        var box = bus.Get<BoxCollider>();
        var length = box?.Size.Z ?? pilot.BusHalfLength * 2f;
        var width = box?.Size.X ?? 2.5f;
        _planner.Configure(width, length, vehicle.WheelBase, vehicle.MaxSteerAngle);
        var start = GroundPose.Of(bus.Transform);
        var bay = _bay!.Pose;
        var mid = (start.Position + bay.Position) * 0.5f;
        // Wide enough to see the whole course, which can wind far from the straight line to the bay.
        var radius = Math.Clamp(System.Numerics.Vector2.Distance(start.Position, bay.Position) * 0.5f + 60f, SightRadius, 250f);
        _map.Read(pilot.Runtime!.Physics, new System.Numerics.Vector3(mid.X, 0f, mid.Y), radius, bus);
        var goal = new ManoeuvreGoal
        {
            Pose = bay, PositionTolerance = 0.2f, HeadingTolerance = 0.03f, FinishForward = true, FinishBackward = true,
            Along = _bay.Room(length),
        };
        Plans++;
        foreach (var margin in Margins)
        {
            _planner.Margin = margin;
            if (!_planner.Fits(_map, start)) continue;
            if (!_planner.Plan(_map, start, goal, accelerator, true, _path))
            {
                Log.Info($"Parking pilot: no way from {start.X:0.0},{start.Z:0.0} at margin {margin} ({_planner.Expansions} poses).");
                continue;
            }
            Log.Info($"Parking pilot: plan {Plans} from {start.X:0.0},{start.Z:0.0} heading {start.Heading * GameMath.Rad2Deg:0}, margin {margin}, {_path.Count} points, {_planner.Expansions} poses.");
            _driver.Load(_path, _planner.MaxCurvature);
            _planned = true;
            _plannedWithAccelerator = accelerator;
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
        return _map.Blocked(ahead, _planner.HalfWidth + 0.03f, _planner.HalfLength + 0.03f);
    }
}
