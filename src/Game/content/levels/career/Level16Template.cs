/*
 * Defines two levels: a billboard run through inspection posts on Park Street, which only passes
 * its points to InspectionRun, and a speed-limited drive up the highway, which builds its own
 * scene. The highway level sets the limits on its component, puts up speed signs, and prepares
 * four checkpoints that stay inactive until the pick-up is done.
 */
using BusGame.Content.Town;
using Engine.Core;

namespace BusGame.Content;

public static partial class CareerLevels
{
    /// <summary>
    /// The two knocks and four posts named here are set by hitsAllowed and the points in
    /// Level16Template, so change them together.
    /// </summary>
    public static readonly CareerLevelData Level16Data = new(
        "Billboard Bus", "Your bus carries the town's new billboard down Park Street, through four police inspection posts: the first opens the crowd's stop, three more stand before the drop. Two knocks on the barricades and the police stop you; skip a post and the drop won't take you.",
        Start: "Level16.Start", PickUp: "Level16.PickUp", Drop: "Level16.Drop",
        Minutes: 5, Seconds: 30, CashReward: 1400,
        StartText: "Show off the billboard on Park Street! Stop for the inspectors at the first police post, then pick up the crowd beyond it. Only two knocks allowed.",
        PickUpText: "All aboard! Three more posts before the drop stop east of Park Lane. The drop is open now, but it counts your checkpoints.",
        CompleteText: "Four clean inspections, and the whole town saw the billboard!");

    /// <summary>
    /// The texts and the road signs spell out 60 km/h by hand; neither is derived from
    /// Level18Limit.
    /// </summary>
    public static readonly CareerLevelData Level18Data = new(
        "Highway Patrol", "A 60 km/h limit is in force on the highway north of the river. Pick up the works crowd at the south end, then pass all four checkpoints on the way to the north end without going over the limit once.",
        Start: "Highway.South", PickUp: "Level18.PickUp", Drop: "Highway.North",
        Minutes: 5, Seconds: 0, CashReward: 1300,
        StartText: "The highway patrol is out: the limit is 60 km/h all the way. Pick up the works crowd waiting north of the bend. A banner warns you when you get close to the limit.",
        PickUpText: "Everyone is aboard. Drive through all four checkpoints to the stop at the highway's north end, still under 60 km/h.",
        CompleteText: "Four checkpoints, not one ticket! The patrol salutes you.",
        Star3: "Obey the speed limit");

    /// <summary>The highway's limit, metres per second (60 km/h), and the speed the warning comes on (55 km/h).</summary>
    public const float Level18Limit = 16.7f, Level18Warning = 15.3f;

    // Park Street eastwards: a post before the stop, three between the junctions after it.
    public static Template Level16Template(CareerLevelData d) =>
        InspectionRun<Level16>("Level16", d, "ParkStreet", hitsAllowed: 2, [(-470f, 220f), (-225f, 220f), (-75f, 220f), (75f, 220f)], flyOver: false);

    public static Template Level18Template(CareerLevelData d) => new("Level18", parent =>
    {
        var (root, level) = Root<Level18>("Level18", parent, d);
        level.SpeedLimit = Level18Limit;
        // Must stay below SpeedLimit for the warning to come first. At 3.6 km/h per metre per
        // second, 15.3 is about 55.1 km/h and the limit of 16.7 about 60.1, which leaves the
        // driver some 5 km/h to react.
        level.WarningLimit = Level18Warning;
        level.OffSpeedLimit = false;
        // Has to match the number of z values in the checkpoint loop below.
        level.totalCheckPoints = 4;
        var highway = Town.Street("Highway");
        var half = highway.Roads[0].HalfWidth;
        var signs = SceneObject.Create("SpeedSigns", root);
        // The offset of half the road plus 1.2 stands each sign just beyond the road's edge. They
        // hang from their own object, so hiding the checkpoints leaves them up.
        foreach (var z in new[] { -380f, -100f, 250f })
            LevelKit.SpeedSign(signs, OnStreet("Highway", 760, z, RoadSide.Right, half + 1.2f), "60");
        // The checkpoints across the northbound carriageway, shown after the pick-up.
        var checkpoints = SceneObject.Create("AfterPickUpCheckPoinInd", root);
        foreach (var z in new[] { -40f, 130f, 300f, 450f })
        {
            // The width is the full carriageway plus 1, and the pose below has no sideways offset,
            // so the checkpoint spans the road with half a metre over at each side.
            var cp = ContactProps.BuildCheckpoint(checkpoints.Transform, half * 2f + 1f);
            var pose = OnStreet("Highway", 760, z, RoadSide.Right, 0f);
            cp.Transform.SetPositionAndRotation(pose.Position, LevelKit.Yaw(pose.Yaw));
        }
        // Hiding the parent hides all four at once, and the level needs just this one reference to
        // bring them back.
        checkpoints.SetActive(false);
        level.AfterPickUpCheckPoinInd = checkpoints;
        // A storm over the highway: the limit holds in the wet too.
        WeatherSettings.On(root, WeatherType.ThunderStorm, 6f);
        return root;
    });
}
