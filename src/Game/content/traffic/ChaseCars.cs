using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Kits.Waypoints;
using Engine.Physics;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>
/// Cars that drive the town's lanes on a route of their own instead of with the traffic: the robbers' car
/// that hunts and rams the bus, and the police patrol that drives round its points. Both look like town
/// vehicles (the same bodies) with wheels that turn while they drive.
/// </summary>
public static class ChaseCars
{
    /// <summary>A car that chases and rams the bus: a black saloon unless told otherwise.</summary>
    public static Template Enemy(TrafficKind kind = TrafficKind.Saloon, int paint = 0, float speed = 11f) =>
        new($"EnemyCar_{kind}_{paint}", parent =>
        {
            var root = Car("EnemyCar", kind, paint, parent, out var wheels);
            var car = root.Add<EnemyTrafficCarScript>();
            car.mNavMeshAgent = root.Get<NavAgent>();
            car.Speed = speed;
            car.mNavMeshAgent!.Speed = speed;
            car.mNavMeshAgent.Acceleration = car.Acceleration;
            car.Wheels = wheels;
            car.HitSFX = GameSounds.Clip("hit");
            car.AudioS = root.Add<AudioSource>();
            car.Size = Size(kind);
            return root;
        });

    /// <summary>A police car that drives round <paramref name="points"/> (set its targets after instantiating when null).</summary>
    public static Template Patrol(Transform? points = null, TrafficKind kind = TrafficKind.PoliceCar, int paint = 0) =>
        new($"PatrolCar_{kind}_{paint}", parent =>
        {
            var root = Car("PatrolCar", kind, paint, parent, out _);
            var car = root.Add<TrafficCarScript>();
            car.mNavMeshAgent = root.Get<NavAgent>();
            car.targets = points;
            var agent = root.Get<NavAgent>()!;
            agent.Speed = 10f;
            agent.Acceleration = 10f;
            car.Size = Size(kind);
            return root;
        });

    private static Vector3 Size(TrafficKind kind)
    {
        var k = TrafficVehicles.Of(kind);
        return new Vector3(k.Width, k.Height, k.Length);
    }

    private static SceneObject Car(string name, TrafficKind kind, int paint, Transform? parent, out List<SceneObject> wheels)
    {
        var k = TrafficVehicles.Of(kind);
        var root = SceneObject.Create(name, parent);
        root.SetActive(false);
        root.Tag = LevelLinks.VehicleTag;
        root.Layer = TrafficVehicles.Layer;
        var body = root.Add<RigidBody>();
        body.Kinematic = true;
        body.UseGravity = false;
        body.Mass = k.Length * 350f;
        var col = root.Add<BoxCollider>();
        col.Size = new Vector3(k.Width, k.Height - 0.1f, k.Length);
        col.Center = new Vector3(0, k.Height / 2 + 0.05f, 0);
        TrafficVehicles.Body(root, k, paint);
        var agent = root.Add<NavAgent>();
        agent.StoppingDistance = 1f;
        agent.AngularSpeed = 160f;

        // Wheels that turn (over the body's own painted wheels, so they read as the same wheels).
        wheels = new List<SceneObject>();
        var r = kind == TrafficKind.DeliveryTruck ? 0.5f : kind is TrafficKind.Van or TrafficKind.Pickup ? 0.4f : 0.33f;
        foreach (var z in new[] { k.Length / 2 - 0.85f, -k.Length / 2 + 0.85f })
            foreach (var side in new[] { -1f, 1f })
            {
                var w = SceneObject.Create("Wheel", root);
                w.Layer = TrafficVehicles.Layer;
                w.Transform.LocalPosition = new Vector3(side * (k.Width / 2 - 0.16f), r, z);
                var mr = w.Add<MeshRenderer>();
                mr.Mesh = WheelMesh(r);
                mr.SharedMaterial = TrafficVehicles.TrimMaterial;
                var spin = w.Add<RotateTyres>();
                spin.speed = 540f;
                spin.ForwardX = true;
                spin.Enabled = false;
                wheels.Add(w);
            }
        return root;
    }

    private static readonly Dictionary<float, Mesh> Wheels = new();

    /// <summary>A tyre with a hub and two spokes across it, so the turning shows.</summary>
    private static Mesh WheelMesh(float r)
    {
        lock (Wheels)
        {
            if (Wheels.TryGetValue(r, out var m)) return m;
            var b = new MeshBuilder();
            b.Add(PrimitiveKind.Cylinder, Vector3.Zero, new Vector3(2 * r + 0.02f, 0.27f, 2 * r + 0.02f), new Vector3(0, 0, 90), new Color(0.1f, 0.1f, 0.11f));
            b.Add(PrimitiveKind.Cylinder, Vector3.Zero, new Vector3(r * 1.1f, 0.29f, r * 1.1f), new Vector3(0, 0, 90), new Color(0.62f, 0.64f, 0.67f));
            b.AddBox(Vector3.Zero, new Vector3(0.3f, r * 1.5f, 0.1f), new Color(0.3f, 0.3f, 0.32f));
            b.AddBox(Vector3.Zero, new Vector3(0.3f, 0.1f, r * 1.5f), new Color(0.3f, 0.3f, 0.32f));
            return Wheels[r] = b.Build($"ChaseWheel{r:0.00}");
        }
    }
}
