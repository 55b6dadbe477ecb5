using System.Numerics;
using BusGame;
using Engine.Core;
using Engine.Physics;
using Game.Tests.Hud;

namespace Game.Tests.Traffic;

/// <summary>Who gives way to whom at a junction without lights: the bus and a traffic car that both want in.</summary>
public class GiveWayTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// A car at the mouth of a junction gives way to the bus coming in across its way, and says so (the bus's
    /// driver then knows it has the way); a bus rolling up behind it in its own lane is no reason to wait:
    /// the bus cannot get in before it, and waiting would hold both (the autopilot used to stand there for
    /// half a minute).
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ACarGivesWayToTheBusComingAcrossButNotToTheBusQueuedBehindIt(bool busBehind, bool waits)
    {
        using var rt = HudFixtures.StartRun(mode: 2);
        // The bus driven (not held at the start), so it can roll.
        ReferenceManager.Instance!.UIController!.ObjectivePanelOkPressed();
        ReferenceManager.Instance.EngineStarter!.OnEngineStart();
        var traffic = AIContoller.Instance!;
        var spawner = SceneObject.FindFirst<CreateAI>()!;
        spawner.createVehicles = false;
        foreach (var v in spawner.vehiclesList) v.SetActive(false);
        rt.RunFrames(1, Step);

        var (lane, exit, across) = UnsignalisedMouth(traffic.Graph);
        var car = spawner.vehiclesList[0];
        var driver = car.Get<AIVehicle>()!;
        var at = lane.Length - driver.Length * 0.5f - 0.8f;
        car.Transform.SetPositionAndRotation(lane.PointAt(at), GameMath.LookRotation(lane.DirectionAt(at)));
        car.SetActive(true);
        rt.RunFrames(1, Step);
        driver.PutOn(lane, at, exit);

        var bus = ReferenceManager.Instance!.GameManager!.CurrentBus!;
        var busHalf = traffic.BusSize.Z * 0.5f;
        var (busLane, busAlong) = busBehind
            ? (lane, driver.Along - driver.Length * 0.5f - 3f - busHalf)
            : (across, across.Length - busHalf - 6f);
        var entered = false;
        rt.RunUntil(() =>
        {
            // The bus keeps rolling in slowly (a bus that has stood a while is driven round, not waited for).
            var f = busLane.DirectionAt(busAlong);
            bus.Transform.SetPositionAndRotation(busLane.PointAt(busAlong), GameMath.LookRotation(f));
            bus.Get<RigidBody>()!.Velocity = f * 1.5f;
            entered |= driver.Path != lane;
            return false;
        }, 4f, Step);

        Assert.Equal(!waits, entered);
        if (waits) Assert.Equal("bus", driver.Holding);
    }

    /// <summary>A lane that ends at a junction without lights, a turn out of it, and another lane coming into that junction across it.</summary>
    private static (TrafficPath Lane, TrafficPath Exit, TrafficPath Across) UnsignalisedMouth(TrafficGraph graph)
    {
        for (var i = 0; i < graph.LaneCount; i++)
        {
            var lane = graph.Paths[i];
            if (lane.Signal is not null || lane.Length < 40f || lane.Exits.Length == 0) continue;
            var exit = lane.Exits.FirstOrDefault(e => MathF.Abs(e.Turn) < 20f);
            if (exit is null) continue;
            var way = lane.DirectionAt(lane.Length);
            for (var k = 0; k < graph.LaneCount; k++)
            {
                var other = graph.Paths[k];
                if (other == lane || other.Signal is not null || other.Length < 30f || other.Exits.Length == 0) continue;
                if (other.Exits[0].Junction != exit.Junction) continue;
                if (MathF.Abs(Vector3.Dot(other.DirectionAt(other.Length), way)) < 0.3f) return (lane, exit, other);
            }
        }
        throw new InvalidOperationException("no junction without lights with a crossing approach");
    }
}
