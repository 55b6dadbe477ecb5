/*
 * Turns a street name and a list of points into a complete inspection level, and defines two such
 * levels, on Central Avenue and Main Avenue. InspectionRun builds a post at each point, marks
 * which ones open the pick-up and the drop, then splits the posts between two guide legs. Array
 * order is driving order, so the points must be listed the way the bus travels.
 */
using BusGame.Content.Town;
using Engine.Core;

namespace BusGame.Content;

public static partial class CareerLevels
{
    public static readonly CareerLevelData Level13Data = new(
        "Avenue Inspections", "Four police inspection posts on Central Avenue, each a checkpoint: the first opens the crowd's stop, the last the drop below the ring road. Stop at every barrier; miss one and the drop won't take you.",
        Start: "Level13.Start", PickUp: "Level13.PickUp", Drop: "Level13.Drop",
        Minutes: 5, Seconds: 30, CashReward: 1150,
        StartText: "The police are checking every bus on Central Avenue today. Stop at the first post, then pick up the crowd at the kerb beyond it. Four checkpoints in all.",
        PickUpText: "All aboard! Three more posts up Central Avenue before the drop stop below the ring road. Every one counts.",
        CompleteText: "Four inspections, four passes! Your passengers reach the ring road on time.");

    /// <summary>
    /// The post count and the three knocks are written out in these texts, while the level takes
    /// them from the arguments in Level15Template. Keep the two in step.
    /// </summary>
    public static readonly CareerLevelData Level15Data = new(
        "Main Avenue Checks", "Three police inspection posts along Main Avenue, each a checkpoint: one before the crowd's stop, two before the drop by the east end. Mind the barricades: three knocks and the police stop you.",
        Start: "Level15.Start", PickUp: "Level15.PickUp", Drop: "Level15.Drop",
        Minutes: 5, Seconds: 30, CashReward: 1350,
        StartText: "Main Avenue is lined with police posts. Stop for the inspectors at the first one, then pick up the crowd waiting beyond it. Three knocks on the barricades and the police pull you over.",
        PickUpText: "Everyone is aboard. Two more posts before the drop stop at the east end of Main Avenue.",
        CompleteText: "Clean through every post! The inspectors wave you on your way.");

    /// <summary>
    /// A run through inspection posts on one street: posts at the given points (x, z), the first opening the
    /// pick-up and the last the drop, each a checkpoint; the guide leads from post to post.
    /// </summary>
    private static Template InspectionRun<T>(string name, CareerLevelData d, string street, int hitsAllowed, (float X, float Z)[] posts, int beforePickUp = 1, bool flyOver = true, WeatherType weather = WeatherType.Sunny, float weatherWait = 0f)
        where T : Level11, new() => new(name, parent =>
    {
        var (root, level) = Root<T>(name, parent, d);
        level.totalHitsAllowed = hitsAllowed;
        // Follows the array, so adding a point also raises the number of checkpoints.
        level.totalCheckPoints = posts.Length;
        // Has to come before the weather call below, which is handed LevelStartAnim.
        if (flyOver) level.LevelStartAnim = StartFlyOver(root, level);
        var half = Town.Street(street).Roads[0].HalfWidth;
        var built = new List<BarrierTrigger>();
        for (var i = 0; i < posts.Length; i++)
            built.Add(InspectionPosts.Build($"InspectionPost{i + 1}", root, OnStreet(street, posts[i].X, posts[i].Z, RoadSide.Right, 0f), half, level.CheckPostGuards));
        // beforePickUp must lie between 1 and the number of posts, or this index is out of range.
        // With four posts and the default of 1, built[0] opens the pick-up and built[3] the drop.
        built[beforePickUp - 1].Activate_PickMapInd = true;
        built[^1].Activate_DropMapInd = true;

        var toPickUp = SceneObject.Create("PathToPickUp", root).Add<GuideLeg>();
        for (var i = 0; i < beforePickUp; i++)
        {
            // The local copy matters: a for loop has one shared i, so a lambda using built[i]
            // would see its final value instead of this post.
            var post = built[i];
            toPickUp.Add(post.Transform, () => !post.InspectBarrier);
        }
        toPickUp.Add(level.PickStopPos!);
        level.PathToPickUp = toPickUp.Owner;
        var toDrop = SceneObject.Create("PathToDrop", root).Add<GuideLeg>();
        // Takes up where the first leg stopped, so no post is in both. For Level13 the first leg
        // holds post 1 and the crowd's stop, and this one posts 2, 3 and 4 and the drop.
        for (var i = beforePickUp; i < built.Count; i++)
        {
            var post = built[i];
            toDrop.Add(post.Transform, () => !post.InspectBarrier);
        }
        toDrop.Add(level.DropStopPos!);
        toDrop.Owner.SetActive(false);
        level.PathToDrop = toDrop.Owner;
        level.AfterPickUpCheckPoinInd = SceneObject.Create("AfterPickUpCheckPoinInd", root);
        level.AfterPickUpCheckPoinInd.SetActive(false);
        // Sunny, the default, adds no weather object, and weatherWait is then ignored.
        if (weather != WeatherType.Sunny) WeatherSettings.On(root, weather, weatherWait, level.LevelStartAnim);
        return root;
    });

    // Straight up Central Avenue: a post before the stop, three after it, the drop short of the ring road.
    public static Template Level13Template(CareerLevelData d) =>
        InspectionRun<Level13>("Level13", d, "CentralAvenue", hitsAllowed: 0, [(0f, 15f), (0f, 175f), (0f, 285f), (0f, 392f)]);

    // Eastwards along Main Avenue: a post before the stop, two after it, the drop past Park Lane.
    public static Template Level15Template(CareerLevelData d) =>
        InspectionRun<Level15>("Level15", d, "MainAvenue", hitsAllowed: 3, [(-210f, 70f), (60f, 70f), (230f, 70f)], weather: WeatherType.Rain, weatherWait: 8f);
}
