using System.Numerics;
using BusGame.Content;
using Engine.Core;

namespace BusGame.Automation;

/// <summary>Script actions for checking traffic and lights (<c>call NAME</c>).</summary>
public static class TrafficAutomation
{
    /// <summary>The town light the red-light checks use: Central Avenue's northbound approach to Main Avenue.</summary>
    public const string TestSignal = "Signal.C2.S";

    public static void Register(ScriptRunner runner)
    {
        runner.Actions["signal_test"] = () => SignalTest(TestSignal);
        runner.Actions["arm_signals"] = ArmAll;
        runner.Actions["view_street"] = () => ViewStreet(28f, 14f);
        runner.Actions["view_low"] = () => ViewStreet(-6f, 3.5f);
        runner.Actions["traffic_here"] = TrafficHere;
        runner.Actions["view_junction"] = () => ViewJunction("C2");
        runner.Actions["view_traffic"] = () => ViewStreet(45f, 38f);
        runner.Actions["enemy_behind"] = () => EnemyBehind(50f);
        runner.Actions["view_behind"] = () => ViewStreet(-22f, 9f, lookBack: true);
        runner.Actions["stop_pass"] = () => StopWithCarBehind(40f);
    }

    /// <summary>Arms a town light's stop line and puts the bus 35 m before it in the inner lane, facing it.</summary>
    public static TrafficLightControl? SignalTest(string approach)
    {
        var light = TownSignalsPart.Light(approach);
        if (light?.Approach is not { } a) return null;
        SignalRig.ArmTownLight(light);
        var lane = a.Road.LaneWidth / 2;
        PlaceBus(a.StopLine.Moved(-(a.StopLineHalfWidth - lane), -35f));
        return light;
    }

    public static void ArmAll()
    {
        if (GameRuntime.Current is not { } rt) return;
        foreach (var light in TrafficSignals.Of(rt).All.ToArray())
            if (light.Approach is not null) SignalRig.ArmTownLight(light);
    }

    /// <summary>A robbers' car that starts hunting the bus from <paramref name="metres"/> behind it, in its lane.</summary>
    public static EnemyTrafficCarScript? EnemyBehind(float metres)
    {
        var bus = ReferenceManager.Instance?.GameManager?.CurrentBus;
        if (bus is null) return null;
        var f = bus.Transform.Forward with { Y = 0f };
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var car = SceneObject.Instantiate(ChaseCars.Enemy(), bus.Transform.Position - f * metres, GameMath.LookRotation(f));
        car.SetActive(true);
        return car.Get<EnemyTrafficCarScript>();
    }

    /// <summary>
    /// Puts the bus at the Market Street stop by the kerb, standing, and a town car <paramref name="metres"/>
    /// behind it in its lane (the other cars off the road): the car waits, then goes round the bus.
    /// </summary>
    public static AIVehicle? StopWithCarBehind(float metres)
    {
        var stop = CityBuilder.Town.Stops.FirstOrDefault(s => s.Road.Name == "MarketStreet.3");
        if (stop is null || AIContoller.Instance is not { } traffic || SceneObject.FindFirst<CreateAI>() is not { } spawner) return null;
        PlaceBus(stop.BusPose);
        spawner.createVehicles = false;
        foreach (var v in spawner.vehiclesList) v.SetActive(false);
        TrafficPath? lane = null;
        var along = 0f;
        for (var i = 0; i < traffic.Graph.LaneCount && lane is null; i++)
        {
            var p = traffic.Graph.Paths[i];
            if (p.Lane?.Road != stop.Road) continue;
            var s = p.Project(stop.BusPose.Position, out var off);
            if (off < 3f && Vector3.Dot(p.DirectionAt(s), stop.BusPose.Forward) > 0.9f) { lane = p; along = s - metres; }
        }
        if (lane is null || along < 0f) return null;
        var car = spawner.vehiclesList[0];
        var driver = car.Get<AIVehicle>()!;
        // Not from a node: it takes the lane it is put on.
        driver.SpawnedAt = null;
        car.Transform.SetPositionAndRotation(lane.PointAt(along), GameMath.LookRotation(lane.DirectionAt(along)));
        car.SetActive(true);
        return driver;
    }

    /// <summary>The main camera behind and above the bus, looking down the street ahead of it (or back along it).</summary>
    public static void ViewStreet(float back, float up, bool lookBack = false)
    {
        var cam = ReferenceManager.Instance?.MainCamera;
        var bus = ReferenceManager.Instance?.GameManager?.CurrentBus;
        if (cam is null || bus is null) return;
        if (cam.Get<Engine.Kits.CarCamera.SmoothFollow>() is { } follow) follow.Enabled = false;
        var f = bus.Transform.Forward with { Y = 0f };
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        cam.Transform.Position = bus.Transform.Position - f * back + new Vector3(0, up, 0);
        cam.Transform.LookAt(bus.Transform.Position + f * (lookBack ? -30f : 30f));
    }

    /// <summary>The main camera high beside a junction, looking down into it (its lights and queues in view).</summary>
    public static void ViewJunction(string name)
    {
        var cam = ReferenceManager.Instance?.MainCamera;
        if (cam is null) return;
        if (cam.Get<Engine.Kits.CarCamera.SmoothFollow>() is { } follow) follow.Enabled = false;
        var centre = CityBuilder.Town.Junction(name).Position with { Y = 0f };
        cam.Transform.Position = centre + new Vector3(-4f, 19f, -46f);
        cam.Transform.LookAt(centre + new Vector3(0f, 0f, -2f));
    }

    /// <summary>Puts the bus on a busy stretch: Central Avenue south of Main Avenue, heading north.</summary>
    public static void TrafficHere()
    {
        var road = CityBuilder.Town.Road("CentralAvenue.2");
        PlaceBus(road.PoseAtDistance(road.Length * 0.3f, Content.Town.RoadSide.Right, 1.75f));
    }

    /// <summary>Puts the bus at a pose on the road, at rest.</summary>
    public static void PlaceBus(Content.Town.Pose pose)
    {
        var bus = ReferenceManager.Instance?.GameManager?.CurrentBus;
        if (bus is null) return;
        bus.Transform.SetPositionAndRotation(pose.Position with { Y = 0f }, Quaternion.CreateFromAxisAngle(Vector3.UnitY, pose.Yaw * GameMath.Deg2Rad));
        if (bus.Get<Engine.Physics.RigidBody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        ReferenceManager.Instance?.MainCamera?.Get<Engine.Kits.CarCamera.SmoothFollow>()?.Snap();
    }
}
