using System.Numerics;
using BusGame;
using Engine.Core;
using Engine.Kits.Vehicles;
using Game.Tests.Hud;

namespace Game.Tests.Traffic;

/// <summary>
/// A car standing in the way of a bus that cannot get past it: the car waited for the bus and the bus, pressing
/// against it, could not move for the car (a long bus sat 90 s nose to nose with a car at a turn).
/// </summary>
public class MakeWayForTheBusTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// The bus stands nose to nose with a car, 0.6 m apart. Pressing to drive on, it gets room: the car backs
    /// a few metres along its lane within seconds, never into the bus. A bus that only stands there (at a
    /// stop, say) is waited for: the car stays where it is.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACarBacksAwayFromABusPressingAgainstItsNose(bool pressing)
    {
        using var rt = StartWithoutTraffic(out var traffic, out var spawner);
        var lane = AStraightLane(traffic.Graph);
        var driver = PutCar(rt, spawner, 0, lane, 30f);
        var bus = ReferenceManager.Instance!.GameManager!.CurrentBus!;
        var busPose = BusGame.Content.Town.Pose.Facing(lane.PointAt(30f + driver.Length * 0.5f + 0.6f + traffic.BusSize.Z * 0.5f), -lane.DirectionAt(30f));
        bus.Get<DriverInput>()!.Source = new DriveInputState { Throttle = pressing ? 1f : 0f };

        BusGame.Automation.TrafficAutomation.PlaceBus(busPose);
        var busBox = GroundBox.Of(busPose.Position, -lane.DirectionAt(30f), traffic.BusSize);
        var cleared = false;
        rt.RunUntil(() =>
        {
            BusGame.Automation.TrafficAutomation.PlaceBus(busPose);
            var box = GroundBox.Of(driver.Transform.Position, driver.Forward, new Vector3(driver.Width, 0f, driver.Length));
            Assert.False(box.Overlaps(busBox), "the car drove into the bus");
            Assert.True(driver.Along <= 30f + 0.01f, "the car crept towards the bus");
            cleared = !box.Overlaps(busBox, 3f);
            return cleared && !driver.Backing;
        }, 12f, Step);

        if (pressing)
        {
            Assert.True(cleared, $"the car backed only {30f - driver.Along:0.0} m in 12 s");
            Assert.Equal(lane, driver.Path);
            Assert.True(driver.Along > driver.Length * 0.5f, "the car backed off its lane");
            Assert.Equal(1, traffic.BusGiveWays);
        }
        else
        {
            Assert.Equal(30f, driver.Along, 2);
            Assert.Equal(0, traffic.BusGiveWays);
        }
    }

    /// <summary>
    /// Queued with a car close behind, the car cannot back away: it edges towards its kerb instead, as far as
    /// clears the nose of the bus pressing past its corner, staying on the road and off the car behind.
    /// </summary>
    [Fact]
    public void AQueuedCarEdgesTowardsItsKerbForABusPressingPastItsCorner()
    {
        using var rt = StartWithoutTraffic(out var traffic, out var spawner);
        var lane = AStraightLane(traffic.Graph);
        var driver = PutCar(rt, spawner, 0, lane, 30f);
        var queued = PutCar(rt, spawner, 1, lane, 30f - driver.Length - 2.5f);
        driver.PutOn(lane, 30f, lane.Exits[0]);
        var bus = ReferenceManager.Instance!.GameManager!.CurrentBus!;
        var dir = lane.DirectionAt(30f);
        var left = new Vector3(-dir.Z, 0f, dir.X);
        // Oncoming, its side 0.1 m short of the car's: its nose beside the car's front corner, in the car's way.
        var side = driver.Width * 0.5f + traffic.BusSize.X * 0.5f + 0.1f;
        var busAt = lane.PointAt(30f + driver.Length * 0.5f - 1f + traffic.BusSize.Z * 0.5f) + left * side;
        var busPose = BusGame.Content.Town.Pose.Facing(busAt, -dir);
        bus.Get<DriverInput>()!.Source = new DriveInputState { Throttle = 1f };

        BusGame.Automation.TrafficAutomation.PlaceBus(busPose);
        var laneLine = lane.Lane!;
        var right = laneLine.Forward ? laneLine.Offset : -laneLine.Offset;
        rt.RunUntil(() =>
        {
            BusGame.Automation.TrafficAutomation.PlaceBus(busPose);
            var box = GroundBox.Of(driver.Transform.Position, driver.Forward, new Vector3(driver.Width, 0f, driver.Length));
            var behind = GroundBox.Of(queued.Transform.Position, queued.Forward, new Vector3(queued.Width, 0f, queued.Length));
            Assert.False(box.Overlaps(behind), "the car backed into the one behind it");
            // Its right side stays off the kerb.
            Assert.True(right - driver.Offset + driver.Width * 0.5f <= laneLine.RoadHalfWidth - 0.3f, $"the car is on the kerb (offset {driver.Offset:0.00} m)");
            return driver.Offset < -0.15f && !box.Overlaps(GroundBox.Of(busAt, -dir, traffic.BusSize), 0.25f);
        }, 12f, Step);

        Assert.True(driver.Offset < -0.15f, $"the car edged only {-driver.Offset:0.00} m towards its kerb");
        Assert.False(driver.Backing);
        Assert.Equal(30f, driver.Along, 1);
    }

    private static GameRuntime StartWithoutTraffic(out AIContoller traffic, out CreateAI spawner)
    {
        var rt = HudFixtures.StartRun(mode: 2);
        ReferenceManager.Instance!.UIController!.ObjectivePanelOkPressed();
        ReferenceManager.Instance.EngineStarter!.OnEngineStart();
        traffic = AIContoller.Instance!;
        spawner = SceneObject.FindFirst<CreateAI>()!;
        spawner.createVehicles = false;
        foreach (var v in spawner.vehiclesList) v.SetActive(false);
        rt.RunFrames(1, Step);
        return rt;
    }

    private static AIVehicle PutCar(GameRuntime rt, CreateAI spawner, int index, TrafficPath lane, float along)
    {
        var car = spawner.vehiclesList[index];
        var driver = car.Get<AIVehicle>()!;
        car.Transform.SetPositionAndRotation(lane.PointAt(along), GameMath.LookRotation(lane.DirectionAt(along)));
        car.SetActive(true);
        rt.RunFrames(1, Step);
        // (A car the spawner could not place on its first frame is put away: it is put on the lane here.)
        car.SetActive(true);
        driver.PutOn(lane, along, lane.Exits.Length > 0 ? lane.Exits[0] : null);
        return driver;
    }

    /// <summary>A long straight lane of a two-way street with no light at its end.</summary>
    private static TrafficPath AStraightLane(TrafficGraph graph)
    {
        for (var i = 0; i < graph.LaneCount; i++)
        {
            var lane = graph.Paths[i];
            if (lane.Lane is not { TwoWay: true } || lane.Signal is not null || lane.Length < 60f || lane.Exits.Length == 0) continue;
            if (Vector3.Dot(lane.DirectionAt(5f), lane.DirectionAt(55f)) > 0.999f) return lane;
        }
        throw new InvalidOperationException("no long straight lane");
    }
}
