using System.Numerics;
using BusGame;
using BusGame.Automation;
using BusGame.Content;
using Engine.Core;
using Engine.Physics;
using Game.Tests.Hud;

namespace Game.Tests.Traffic;

public class TrafficSpawnTests
{
    private const float Step = 0.02f;

    /// <summary>A free drive with a pool of <paramref name="pool"/> vehicles; the bus stands where it starts.</summary>
    private static GameRuntime Run(int pool)
    {
        TrafficPart.MaxVehicles = pool;
        try
        {
            return HudFixtures.StartRun(mode: 2);
        }
        finally
        {
            TrafficPart.MaxVehicles = TrafficPart.DefaultMaxVehicles;
        }
    }

    private static CreateAI Spawner => SceneObject.FindFirst<CreateAI>()!;

    [Fact]
    public void ThePoolIsMadeOnceAndNeverPutsMoreThanItsSizeOnTheRoad()
    {
        using var rt = Run(10);
        var spawner = Spawner;
        var controller = AIContoller.Instance!;
        Assert.Equal(10, spawner.vehiclesList.Count);
        Assert.All(spawner.vehiclesList, v => Assert.Equal("AIVehicle", v.Name));
        var pool = spawner.vehiclesList.ToList();
        // Put the bus on a busy stretch so nodes around it fill up, then watch for a while.
        TrafficAutomation.TrafficHere();
        var most = 0;
        rt.RunUntil(() =>
        {
            var on = pool.Count(v => v.ActiveSelf);
            Assert.InRange(on, 0, 10);
            Assert.InRange(controller.currentVehicles, 0, 10);
            most = Math.Max(most, on);
            return false;
        }, 40f, Step);
        Assert.True(most >= 6, $"only {most} vehicles ever came out");
        // Always the same ten objects: nothing new was made.
        Assert.Equal(pool, spawner.vehiclesList);
        Assert.Equal(10, ReferenceManager.Instance!.TrafficCars!.GetAllInChildren<AIVehicle>(includeInactive: true).Count);
        // Each template is a recognisable kind; every kind appears in a pool of eighteen.
        var kinds = TrafficVehicles.Pool(18).Select(t => t.Name.Split('_')[0]).Distinct().Count();
        Assert.Equal(Enum.GetValues<TrafficKind>().Length, kinds);
    }

    [Fact]
    public void VehiclesAppearOnlyInTheRingAroundTheSpawnerAndOnFreeNodes()
    {
        using var rt = Run(12);
        TrafficAutomation.TrafficHere();
        rt.RunFrames(2, Step);
        var spawner = Spawner;
        var centre = spawner.Transform.Position;
        var seen = new HashSet<AIVehicle>();
        rt.RunUntil(() =>
        {
            foreach (var v in AIContoller.Instance!.Active)
            {
                if (!seen.Add(v) || v.SpawnedAt is not { } node) continue;
                var d = Vector3.Distance(node.Transform.Position with { Y = 0 }, centre with { Y = 0 });
                Assert.InRange(d, spawner.vehInstMinRadius, spawner.vehicleInstantiateRaduis + 0.5f);
            }
            return false;
        }, 20f, Step);
        Assert.NotEmpty(seen);

        // A node with a vehicle on it gets none; the same node free gets one.
        var nodes = SceneObject.Find($"City/{TrafficPart.NodesName}")!.Transform;
        Node? target = null;
        for (var i = 0; i < nodes.ChildCount && target is null; i++)
        {
            var n = nodes.GetChild(i).Owner.Get<Node>()!;
            if (spawner.IsFree(n) && Vector3.Distance(n.Transform.Position, centre) > 200f) target = n;
        }
        Assert.NotNull(target);
        foreach (var v in spawner.vehiclesList) v.SetActive(false);
        var blocker = SceneObject.Create("Blocker");
        blocker.Tag = "Vehicle";
        blocker.Transform.Position = target!.Transform.Position + new Vector3(3f, 0, 0);
        blocker.Add<BoxCollider>().Size = new Vector3(1.8f, 1.5f, 4f);
        rt.RunFrames(1, Step);
        Assert.False(spawner.IsFree(target));
        var before = spawner.vehiclesList.Count(v => v.ActiveSelf);
        spawner.InstantiateVehicle(target);
        Assert.Equal(before, spawner.vehiclesList.Count(v => v.ActiveSelf));
        SceneObject.Destroy(blocker);
        rt.RunFrames(1, Step);
        spawner.InstantiateVehicle(target);
        Assert.Equal(before + 1, spawner.vehiclesList.Count(v => v.ActiveSelf));
    }

    [Fact]
    public void AVehicleFarFromTheBusGoesBackToThePoolAndTheCountFollows()
    {
        using var rt = Run(8);
        TrafficAutomation.TrafficHere();
        Assert.True(rt.RunUntil(() => AIContoller.Instance!.Active.Count >= 3, 30f, Step));
        var controller = AIContoller.Instance!;
        var spawner = Spawner;
        spawner.createVehicles = false;
        var count = controller.currentVehicles;
        var active = spawner.vehiclesList.Count(v => v.ActiveSelf);
        Assert.Equal(active, count);
        // The bus leaves for the other side of town: every vehicle is now far from it.
        TrafficAutomation.PlaceBus(CityBuilder.Town.Place("Terminal.Bay1"));
        rt.RunFrames(2, Step);
        Assert.Equal(0, spawner.vehiclesList.Count(v => v.ActiveSelf));
        Assert.Equal(0, controller.currentVehicles);
        Assert.Empty(controller.Active);
    }
}

public class TrafficContactTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// A car that finds itself against the bus while traffic contact is off (the run's start, passengers
    /// boarding) stands, honks and drives on after a moment; while it is on, it does nothing of the kind.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ACarTouchingTheBusHonksAndWaitsOnlyWhileTrafficContactIsOff(bool trafficLoad, bool reacts)
    {
        using var rt = HudFixtures.StartRun(mode: 2);
        ReferenceManager.Instance!.UIController!.ObjectivePanelOkPressed();
        ReferenceManager.Instance.EngineStarter!.OnEngineStart();
        TrafficAutomation.TrafficHere();
        Assert.True(rt.RunUntil(() => AIContoller.Instance!.Active.Any(v => v.Speed > 3f && v.Path is { IsConnector: false }), 30f, Step));
        var car = AIContoller.Instance!.Active.First(v => v.Speed > 3f && v.Path is { IsConnector: false });
        var bus = ReferenceManager.Instance.GameManager!.CurrentBus!;
        Assert.False(bus.Get<RigidBody>()!.Kinematic);
        ReferenceManager.Instance.TrafficLoad = trafficLoad;
        // The bus put down against the car's flank.
        var side = new Vector3(car.Forward.Z, 0, -car.Forward.X);
        bus.Transform.SetPositionAndRotation(car.Transform.Position + side * 1.9f, GameMath.LookRotation(car.Forward));
        var held = false;
        var honked = false;
        rt.RunUntil(() =>
        {
            ReferenceManager.Instance.TrafficLoad = trafficLoad;
            held |= car.Holding == "contact";
            honked |= car.Horn!.IsPlaying;
            return false;
        }, 1f, Step);
        Assert.Equal(reacts, held);
        Assert.Equal(reacts, honked);
        if (!reacts) return;
        // And it goes on once the moment has passed and the bus is out of its way.
        TrafficAutomation.PlaceBus(CityBuilder.Town.Place("Terminal.Bay1"));
        Assert.True(rt.RunUntil(() => car.Holding != "contact" && car.Speed > 1f || !car.Owner.ActiveSelf, car.ContactPause + 5f, Step));
    }
}

public class TrafficSoakTests
{
    /// <summary>
    /// Two minutes of free drive with the autopilot roaming the town: the pool is never exceeded, no vehicle
    /// stands a minute, leaves its lane, enters a building, overlaps another, rolls into a junction it had
    /// not made sure was clear or drives into the bus while it stands. (The ten-minute soak is <c>--bench soak</c>.)
    /// </summary>
    [Fact]
    public void AShortRoamKeepsEveryVehicleOnItsLaneAndMoving()
    {
        var report = TrafficSoak.Run(120f, seed: 2);
        Assert.True(report.Passed, report.ToString());
        Assert.Equal(0, report.Overlaps);
        Assert.Equal(0, report.UncheckedEntries);
        // The bus stood a while on the way (from 90 s): nothing drove into it.
        Assert.Equal(0, report.StandingBusTouches);
        Assert.True(report.Spawns > report.MaxVehicles, report.ToString());
    }
}
