/*
 * Builds the escort level: a record of its texts, stops, time and reward, and a template whose
 * callback assembles the scene under the root that Root<Level19> returns. Guide legs, light groups
 * and escort movers are stored on the Level19 script, while stop lines and drive-through volumes
 * call back into it. The lights have to be created before the convoy, because each escort copies
 * the finished list of lights. The drop leg, the light groups and the movers all start switched
 * off and wait for the script.
 */
using System.Numerics;
using BusGame.Content.Town;
using Engine.Core;
using Engine.Kits.Waypoints;

namespace BusGame.Content;

public static partial class CareerLevels
{
    public static readonly CareerLevelData Level19Data = new(
        "Escort Run", "Three escort buses lead you west along the north ring road. Four traffic lights on the way, armed once your passengers are aboard: wait behind the escorts on red, because running one ends the run.",
        Start: "Level19.Start", PickUp: "Level19.PickUp", Drop: "Level19.Drop",
        Minutes: 6, Seconds: 0, CashReward: 1450,
        StartText: "A school outing needs an escort today. Pick up the children at the stop on the north ring road; three escort buses wait just past it and lead off as you pull away.",
        PickUpText: "All aboard! Follow the escorts west. The traffic lights on the way are watched: stop on red, even if the escorts are ahead of you.",
        CompleteText: "Safely there, in convoy and on the lights! The children wave the escorts goodbye.",
        Star3: "Never run a red light");

    /// <summary>Seconds each of the route's lights stays red, then green.</summary>
    public const float Level19SignalTime = 9f;
    /// <summary>
    /// Spacing sets both the starting places and the follow gap. The escorts start at x 228, 250
    /// and 272, and since the route runs west the one at 228 leads.
    /// </summary>
    public const float Level19EscortSpeed = 8.5f, Level19EscortSpacing = 22f;

    // The north ring road westbound (z 520): the stop past the arc, the escorts past Ring North-East, two
    // lights before Ring North-Central and two after it, the drop short of Ring North-A.
    private const float Level19LaneFromEdge = 4.4f;
    /// <summary>
    /// Each pair is in driving order, with x falling as the bus goes west. The volume at x -20 that
    /// calls ActivateSingal_2 has to stay between 90 and -80, so the second pair is switched on
    /// before the bus reaches it.
    /// </summary>
    private static readonly float[] Level19Signals1 = [190f, 90f], Level19Signals2 = [-80f, -170f];
    /// <summary>
    /// The move volume at 332 lies 60 behind the last escort at 272, so the bus crosses it before
    /// it reaches the convoy. The drop volume at -195 comes 25 after the last light at -170.
    /// </summary>
    private const float Level19ConvoyLeadX = 228f, Level19MoveX = 332f, Level19Signal2X = -20f, Level19DropOpenX = -195f;

    public static Template Level19Template(CareerLevelData d) => new("Level19", parent =>
    {
        var (root, level) = Root<Level19>("Level19", parent, d);
        level.LevelStartAnim = StartFlyOver(root, level);
        const string street = "RingRoad";
        var half = Town.Street(street).Roads[0].HalfWidth;
        // Turns a distance from the road edge into an offset from the centre line: a half-width of
        // 8 would give 3.6.
        var lane = half - Level19LaneFromEdge;

        var toPickUp = SceneObject.Create("PathToPickUp", root).Add<GuideLeg>();
        toPickUp.Add(level.PickStopPos!);
        level.PathToPickUp = toPickUp.Owner;
        // The leg to the drop carries the route's volumes, so nothing on it acts before the pick-up.
        var toDrop = SceneObject.Create("PathToDrop", root);
        var leg = toDrop.Add<GuideLeg>();

        var lights = new List<EscortLight>();
        // Builds one light with its stop line in an inactive group of its own. The same line
        // position and direction go to the bus's callback and to the escorts' list, so both are
        // held to one line.
        SceneObject Light(string name, float x)
        {
            var group = SceneObject.Create(name, root);
            var line = OnStreet(street, x, 520, RoadSide.Right, half / 2);
            // The line is already half / 2 from the centre, so moving another half / 2 + 0.8 puts
            // the pole 0.8 outside the road edge.
            var pole = line.Moved(half / 2 + 0.8f, 2f).Turned(180f);
            var light = SignalRig.Build(group.Transform, "TrafficLightControl", pole, SignalType.Continues, Level19SignalTime);
            SignalRig.AddStopLine(light, line, half / 2, () => level.OnStopLine(light, line.Position, line.Forward));
            lights.Add(new EscortLight(light, line.Position, line.Forward));
            group.SetActive(false);
            return group;
        }
        foreach (var (x, i) in Level19Signals1.Select((x, i) => (x, i))) level.Signal_1.Add(Light($"Signal_1_{i + 1}", x));
        foreach (var (x, i) in Level19Signals2.Select((x, i) => (x, i))) level.Signal_2.Add(Light($"Signal_2_{i + 1}", x));
        leg.Add(level.DropStopPos!);
        Pass(toDrop, "ConvoyMoveTrigger", OnStreet(street, Level19MoveX, 520, RoadSide.Right, half / 2), half, level.Trigger_ConvoyMove);
        Pass(toDrop, "Signal2Trigger", OnStreet(street, Level19Signal2X, 520, RoadSide.Right, half / 2), half, level.ActivateSingal_2);
        Pass(toDrop, "DropTriggerOn", OnStreet(street, Level19DropOpenX, 520, RoadSide.Right, half / 2), half, level.ActivateDropTrigger);
        toDrop.SetActive(false);
        level.PathToDrop = toDrop;

        // The escorts' line: in the lane a bus keeps to, west to Ring North-A, left into West Street, and out of sight south.
        var centre = new List<Vector3> { new(Level19ConvoyLeadX + 10f, 0, 520), Town.Junction("RingNorthA").Position with { Y = 0 }, new(-300, 0, 392) };
        var line = RacingLevels.LaneLine(centre, Level19LaneFromEdge, rightRadius: 6f, leftRadius: 16f);
        // Direction of the first stretch, used for the escorts' facing and for sorting out points
        // behind them. The first two points of the line must differ, or normalizing gives no
        // usable direction.
        var ahead = Vector3.Normalize(line[1] - line[0]);
        var convoy = SceneObject.Create("Convoy", root);
        Transform? before = null;
        for (var i = 0; i < 3; i++)
        {
            var at = OnStreet(street, Level19ConvoyLeadX + Level19EscortSpacing * i, 520, RoadSide.Right, lane).Position;
            var points = new List<Vector3>(line.Count + 1) { at };
            // Keeps only points more than 1 ahead, so no escort starts by driving backwards. The
            // line begins near x 238: the leader at 228 drops that point, while the escort at 250
            // keeps it.
            points.AddRange(line.Where(p => Vector3.Dot(p - at, ahead) > 1f));
            var path = WaypointPath.Create($"EscortLine{i + 1}", root.Transform, points);
            var o = SceneObject.Create($"Escort{i + 1}", convoy);
            o.Tag = LevelLinks.VehicleTag;
            o.Transform.SetPositionAndRotation(at, GameMath.LookRotation(ahead));
            var mover = o.Add<WaypointMover>();
            mover.Path = path;
            mover.SpeedValue = Level19EscortSpeed;
            mover.TurnSpeed = 90f;
            mover.Enabled = false;
            // At the end of its line the escort has turned off the route.
            mover.ReachedEnd.AddListener(() => o.SetActive(false));
            var escort = o.Add<ConvoyEscort>();
            escort.Mover = mover;
            // The leader gets null here, and each later escort gets the one created just before
            // it.
            escort.Ahead = before;
            // 22 - 3 gives 19, a little less than the starting distance, so the escorts begin
            // further apart than their gap.
            escort.Gap = Level19EscortSpacing - 3f;
            escort.CruiseSpeed = Level19EscortSpeed;
            escort.Lights.AddRange(lights);
            BusSkins.AddChooser(o);
            level.AllConvoyVehicles.Add(mover);
            before = o.Transform;
        }
        return root;
    });

    /// <summary>A one-shot volume across the lanes at <paramref name="at"/> that calls <paramref name="action"/> when the bus drives through.</summary>
    private static void Pass(SceneObject parent, string name, Pose at, float half, Action action)
    {
        var o = LevelKit.Volume(name, parent, Vector3.Zero, new Vector3(2 * half, 4f, 3f));
        // Placed after parenting, by position and yaw alone, so any tilt in the pose is dropped
        // and the volume stands upright.
        o.Transform.SetPositionAndRotation(at.Position, LevelKit.Yaw(at.Yaw));
        o.Add<SimpleTriggerControl>().OnTriggerWithPlayer.Bind(action);
    }
}
