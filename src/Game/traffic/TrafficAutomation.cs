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
