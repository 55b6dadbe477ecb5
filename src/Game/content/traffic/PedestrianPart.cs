using Engine.Animation;
using Engine.Core;

namespace BusGame.Content;

/// <summary>
/// People on the pavements of the town's modes: the passengers' figures, each a walker with its own pace
/// and a route of its own, and the spawner that keeps them near the bus. They live under the traffic root,
/// so the parking mode has none; the bus knocks them over as it does anyone on foot.
/// </summary>
public static class PedestrianPart
{
    public const int PedestrianLayer = PassengerFigures.PeopleLayer;

    /// <summary>People on the pavements at once (the benchmark chooses other numbers).</summary>
    public static int Count { get; set; } = DefaultCount;
    public const int DefaultCount = 40;

    /// <summary>Metres from the camera within which people are drawn.</summary>
    public const float DrawDistance = 80f;

    /// <summary>People made beforehand, off the pavements, to take the place of those the bus knocks down.</summary>
    public static int SpareCount => Math.Max(2, Count / 4);

    public static void Build(SceneObject trafficRoot)
    {
        var group = SceneObject.Create("Pedestrians", trafficRoot);
        var points = SceneObject.Create("PedestrianWaypoints", trafficRoot);
        var spawner = group.Add<PedestrianSpawner>();
        for (var i = 0; i < Count; i++)
        {
            var movement = Walker(group.Transform, i);
            var route = SceneObject.Create("Route" + i, points);
            movement.waypoints = new Transform[PedestrianRoutes.MaxPoints];
            movement.CrossOnRed = new TrafficLightControl?[PedestrianRoutes.MaxPoints];
            for (var k = 0; k < movement.waypoints.Length; k++) movement.waypoints[k] = SceneObject.Create("P", route).Transform;
            movement.WaypointCount = 0;
            spawner.Walkers.Add(movement);
        }
        if (Count == 0) return;
        // Spares walk the route of the one they replace; past the last spare a new one is made.
        var made = Count;
        spawner.MakeSpare = () => Spare(group.Transform, made++);
        for (var i = 0; i < SpareCount; i++) spawner.Spares.Add(spawner.MakeSpare());
    }

    private static AIMovement Spare(Transform parent, int index)
    {
        var movement = Walker(parent, index);
        movement.Owner.SetActive(false);
        return movement;
    }

    private static AIMovement Walker(Transform parent, int index)
    {
        var look = PassengerFigures.Looks[(index * 5 + 3) % PassengerFigures.Looks.Count];
        return Walker(parent, look, index).Get<AIMovement>()!;
    }

    private static bool Female(FigureLook look) => look.Skirt || look.HairStyle is HairStyle.Long or HairStyle.Bun;

    private static SceneObject Walker(Transform parent, FigureLook look, int index)
    {
        // Someone on foot as the bus's contacts know them, walking the town's routes instead of a path of their own.
        var root = ContactProps.BuildPedestrian(parent, Female(look), look);
        var figure = root.Transform.Find("Figure")!.Owner;
        // Beyond this a person is a speck: not drawn, their animated parts not worked out.
        foreach (var part in figure.GetAllInChildren<Engine.Rendering.MeshRenderer>(includeInactive: true)) part.DrawDistance = DrawDistance;
        var walk = root.Add<AIMovement>();
        walk.thisAnimator = figure.Get<Animator>();
        // Nor their joints posed (a little further out, as the parts stand round the figure's middle).
        if (walk.thisAnimator is not null) walk.thisAnimator.CullDistance = DrawDistance + 5f;
        // Everyone at a pace of their own: the old slower, the young brisker.
        walk.speed = look.Name switch
        {
            "Grandmother" or "Old gentleman" => 0.95f,
            "Jogger" => 2.6f,
            "Schoolboy" or "Teenager" or "Student" => 1.45f,
            _ => 1.2f + 0.05f * (index % 5),
        };
        walk.PauseDuration = 0.8f + 0.4f * (index % 4);
        walk.IdleAnimations = ["Idle"];
        walk.WalkAnimation = "Walk";
        return root;
    }
}
