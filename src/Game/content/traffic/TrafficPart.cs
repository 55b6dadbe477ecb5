using System.Numerics;
using BusGame.Content.Town;
using Engine.Core;
using Engine.Physics;

namespace BusGame.Content;

/// <summary>
/// Traffic in the scenes. The town gets its road nodes (on the node layer, every 25 m along the centre of
/// every road that carries traffic) and recycling volumes at the dead ends; the gameplay scene gets the
/// traffic root the manager switches per mode, with the traffic controller, the vehicle pool's templates
/// and the spawner riding over the bus. The pooled vehicles live under the registry's traffic cars root.
/// </summary>
public static class TrafficPart
{
    public const string NodesName = "TrafficNodes";
    public const float NodeSpacing = 25f;

    /// <summary>Vehicles on the road at once (the benchmark and tests choose other sizes).</summary>
    public static int MaxVehicles { get; set; } = DefaultMaxVehicles;
    public const int DefaultMaxVehicles = 24;

    /// <summary>How far round the bus vehicles are put on the road (the benchmark's big pools reach further).</summary>
    public static float SpawnRadius { get; set; } = DefaultSpawnRadius;
    public const float DefaultSpawnRadius = 110f;

    // ---- town ----------------------------------------------------------------------------------

    public static void BuildCity(SceneObject city)
    {
        var group = SceneObject.Create(NodesName, city);
        group.SetActive(false); // colliders join the world in one go
        foreach (var road in CityBuilder.Town.Roads)
        {
            if (!road.AllowsTraffic) continue;
            // Not right at the junctions: a car put there could not stop for a light or a turn.
            var from = road.StartSetback + 8f;
            var to = road.Length - road.EndSetback - 8f;
            if (to - from < 2f) continue;
            Node? previous = null;
            foreach (var d in Polyline.Steps(from, to, NodeSpacing))
            {
                var o = SceneObject.Create("Node", group);
                o.Layer = Node.Layer;
                o.Transform.Position = road.PointAt(d) with { Y = 0.3f };
                var c = o.Add<SphereCollider>();
                c.Radius = 0.3f;
                c.IsTrigger = true;
                var node = o.Add<Node>();
                node.Road = road;
                node.Distance = d;
                node.mode = road.OneWay ? "" : Node.TwoWay;
                // The middle of one direction's half, where its lanes are.
                node.widthDistance = road.HalfWidth * 0.5f;
                if (previous is not null)
                {
                    node.previousNode = previous.Transform;
                    previous.nextNode = o.Transform;
                }
                previous = node;
            }
        }
        group.SetActive(true);

        // Traffic heading into a dead end leaves the road there.
        foreach (var j in CityBuilder.Town.Junctions)
        {
            if (!j.IsDeadEnd || !j.Roads[0].AllowsTraffic) continue;
            var road = j.Roads[0];
            var atEnd = road.To == j;
            var d = atEnd ? road.Length - road.EndSetback - 6f : road.StartSetback + 6f;
            var into = atEnd ? road.DirectionAt(d) : -road.DirectionAt(d);
            var right = new Vector3(into.Z, 0, -into.X);
            var o = SceneObject.Create("TrafficOff_" + j.Name, city);
            o.Tag = "aioff";
            o.Transform.SetPositionAndRotation(road.PointAt(d) + right * (road.HalfWidth * 0.5f) + new Vector3(0, 1.5f, 0), GameMath.LookRotation(into));
            var box = o.Add<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(road.HalfWidth, 3f, 2f);
        }
    }

    // ---- gameplay scene -------------------------------------------------------------------------

    public static void BuildGameplay(GamePlayContext ctx)
    {
        var traffic = SceneObject.Create("Traffic");
        traffic.SetActive(false); // the manager switches it on in the town's modes
        ctx.Manager.traffic = traffic;
        traffic.Add<TrafficOff>();

        var controllerObject = SceneObject.Create("TrafficController", traffic);
        var controller = controllerObject.Add<AIContoller>();
        controller.maxVehicles = MaxVehicles;
        controller.vehiclesPrefabs = TrafficVehicles.Pool(MaxVehicles);

        var follower = SceneObject.Create("SpawnerFollower", traffic);
        follower.Add<BusFollower>();
        var spawnerObject = SceneObject.Create("CreateAI", follower);
        var spawner = spawnerObject.Add<CreateAI>();
        spawner.nodeMask = 1 << Node.Layer;
        spawner.vehInstMinRadius = 55f;
        spawner.vehicleInstantiateRaduis = SpawnRadius;
        spawner.OverlapCheckRadius = 7f;
        // A pass every few seconds (the pause counts a frame's time per 0.2 s step).
        spawner.InstantiateTime = 0.25f;
        spawner.PoolParent = ctx.Registry.TrafficCars?.Transform;

        PedestrianPart.Build(traffic);
    }
}
