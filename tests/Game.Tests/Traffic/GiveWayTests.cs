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

    /// <summary>
    /// The bus standing still with its nose in the junction (out of a forecourt, turning across the car's
    /// way): the car waits at its line, and says it waits for the bus, not for "the junction". The bus's
    /// driver gives way to a car standing in its path unless that car stands for the bus; labelled
    /// "junction", the two waited for each other for good (a long bus out of the fuel stop sat there 90 s).
    /// So does a car queued behind it.
    /// </summary>
    [Fact]
    public void ACarWaitingForTheJunctionTheStandingBusIsInSaysItWaitsForTheBus()
    {
        using var rt = HudFixtures.StartRun(mode: 2);
        ReferenceManager.Instance!.UIController!.ObjectivePanelOkPressed();
        ReferenceManager.Instance.EngineStarter!.OnEngineStart();
        var traffic = AIContoller.Instance!;
        var spawner = SceneObject.FindFirst<CreateAI>()!;
        spawner.createVehicles = false;
        foreach (var v in spawner.vehiclesList) v.SetActive(false);
        rt.RunFrames(1, Step);

        // A car at the line and a second one queued behind it.
        var (lane, exit, across) = UnsignalisedMouth(traffic.Graph);
        var car = spawner.vehiclesList[0];
        var driver = car.Get<AIVehicle>()!;
        var at = lane.Length - driver.Length * 0.5f - 0.8f;
        var second = spawner.vehiclesList[1];
        var queued = second.Get<AIVehicle>()!;
        var behind = at - driver.Length * 0.5f - queued.Length * 0.5f - 2.5f;
        car.Transform.SetPositionAndRotation(lane.PointAt(at), GameMath.LookRotation(lane.DirectionAt(at)));
        second.Transform.SetPositionAndRotation(lane.PointAt(behind), GameMath.LookRotation(lane.DirectionAt(behind)));
        car.SetActive(true);
        second.SetActive(true);
        rt.RunFrames(1, Step);
        // (A car the spawner could not place on its first frame is put away: it is put on the lane here.)
        second.SetActive(true);
        driver.PutOn(lane, at, exit);
        queued.PutOn(lane, behind, exit);

        // The bus's nose well into the junction from the crossing approach, standing (as one held up is).
        var bus = ReferenceManager.Instance!.GameManager!.CurrentBus!;
        var f = across.DirectionAt(across.Length);
        var busAt = across.PointAt(across.Length) + f * (4f - traffic.BusSize.Z * 0.5f);
        var entered = false;
        rt.RunUntil(() =>
        {
            bus.Transform.SetPositionAndRotation(busAt, GameMath.LookRotation(f));
            bus.Get<RigidBody>()!.Velocity = Vector3.Zero;
            entered |= driver.Path != lane;
            return false;
        }, 5f, Step);

        Assert.True(traffic.BusStillSeconds > 3f, $"the bus stood {traffic.BusStillSeconds:0.0} s");
        Assert.False(entered, "the car drove into the junction the bus stands in");
        Assert.Equal("bus", driver.Holding);
        // The car behind stands for the bus too: the bus's driver, letting the first wait, would wait for it.
        Assert.True(queued.Speed < 0.5f, $"the queued car moves at {queued.Speed:0.0} m/s");
        Assert.Equal("bus", queued.Holding);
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

/// <summary>Traffic behind the bus standing at a stop.</summary>
public class GoRoundTheBusTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// A car that comes up behind the bus standing at a stop by the kerb waits a while, then edges out, drives past on its own
    /// side of the road (never more than a hand's width over the centre line, never touching the bus) and
    /// pulls back into its lane in front of it. A bus standing in the middle of the lane leaves no room on
    /// that side: the car waits behind it instead.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACarGoesRoundTheBusAtAStopWhenTheRoadLeavesRoom(bool atKerb)
    {
        using var rt = HudFixtures.StartRun(mode: 2);
        ReferenceManager.Instance!.UIController!.ObjectivePanelOkPressed();
        ReferenceManager.Instance.EngineStarter!.OnEngineStart();
        var traffic = AIContoller.Instance!;
        var spawner = SceneObject.FindFirst<CreateAI>()!;
        spawner.createVehicles = false;
        foreach (var v in spawner.vehiclesList) v.SetActive(false);
        rt.RunFrames(1, Step);

        var (stop, lane, busAlong) = KerbStopOnAStreet(traffic);
        var bus = ReferenceManager.Instance.GameManager!.CurrentBus!;
        var busPose = atKerb
            ? new BusGame.Content.Town.Pose(stop.BusPose.Position, stop.BusPose.Yaw)
            : BusGame.Content.Town.Pose.Facing(lane.PointAt(busAlong), lane.DirectionAt(busAlong));
        BusGame.Automation.TrafficAutomation.PlaceBus(busPose);
        rt.RunFor(traffic.BusStillSeconds < 4f ? 4f : 0.1f, Step);

        var car = spawner.vehiclesList[0];
        var driver = car.Get<AIVehicle>()!;
        var at = busAlong - 40f;
        car.Transform.SetPositionAndRotation(lane.PointAt(at), GameMath.LookRotation(lane.DirectionAt(at)));
        car.SetActive(true);
        rt.RunFrames(1, Step);
        driver.PutOn(lane, at, lane.Exits[0]);

        var busBox = GroundBox.Of(bus.Transform.Position, bus.Transform.Forward, traffic.BusSize);
        var right = lane.Lane!.Forward ? lane.Lane.Offset : -lane.Lane.Offset;
        var most = 0f;
        var passed = false;
        rt.RunUntil(() =>
        {
            BusGame.Automation.TrafficAutomation.PlaceBus(busPose);
            var box = GroundBox.Of(car.Transform.Position, driver.Forward, new Vector3(driver.Width, 0f, driver.Length));
            Assert.False(box.Overlaps(busBox), $"the car touched the bus (offset {driver.Offset:0.00} m)");
            most = MathF.Max(most, driver.Offset);
            passed |= driver.Path == lane && driver.Along - driver.Length * 0.5f > lane.Project(bus.Transform.Position, out _) + traffic.BusSize.Z * 0.5f;
            return passed && driver.Offset == 0f;
        }, 40f, Step);

        var sB = lane.Project(bus.Transform.Position, out _);
        var dB = lane.DirectionAt(sB);
        var lat = Vector3.Dot(bus.Transform.Position with { Y = 0f } - lane.PointAt(sB), new Vector3(-dB.Z, 0f, dB.X));
        Assert.True(atKerb == passed, $"passed {passed}: furthest out {most:0.00} m, now {driver.Along:0.0} m along {lane} ({driver.Holding}); the bus at {sB:0.0} m, {lat:0.00} m left of the lane");
        Assert.Equal(atKerb ? 1 : 0, traffic.BusPasses);
        // On its own side: its left side at most a hand's width over the centre line.
        Assert.InRange(most + driver.Width * 0.5f, 0f, right + driver.OverCentreLine + 0.01f);
        if (atKerb) Assert.Equal(0f, driver.Offset);
        else
        {
            Assert.Equal(0f, most);
            Assert.True(driver.Speed < 0.3f, "it should stand behind the bus");
        }
    }

    /// <summary>A stop by the kerb of a two-way street with one lane each way, with room before and after it.</summary>
    private static (BusGame.Content.Town.StopSite Stop, TrafficPath Lane, float BusAlong) KerbStopOnAStreet(AIContoller traffic)
    {
        var graph = traffic.Graph;
        foreach (var stop in BusGame.Content.CityBuilder.Town.Stops)
        {
            if (stop.Road.OneWay) continue;
            for (var i = 0; i < graph.LaneCount; i++)
            {
                var lane = graph.Paths[i];
                if (lane.Lane?.Road != stop.Road || lane.Exits.Length == 0 || stop.Road.LaneWidth < 4.5f) continue;
                var s = lane.Project(stop.BusPose.Position, out var off);
                if (off > 3f || Vector3.Dot(lane.DirectionAt(s), stop.BusPose.Forward) < 0.9f) continue;
                if (s > 50f && s < lane.Length - 30f) return (stop, lane, s);
            }
        }
        throw new InvalidOperationException("no stop on a two-way street with room round it");
    }
}
