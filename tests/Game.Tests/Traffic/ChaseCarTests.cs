/*
 * Runs the enemy car that rams the bus and the patrol car that drives round a list of points, both
 * on the real town roads. Each test starts from Run, which gives an empty town with the bus
 * placed, then creates one car, activates it and steps simulated time until a condition holds or a
 * time limit ends the wait. Health and the damage switch are static, so the enemy tests set what
 * they need after Run and before the car can reach the bus.
 */
using System.Numerics;
using BusGame;
using BusGame.Automation;
using BusGame.Content;
using BusGame.Content.Town;
using Engine.Core;
using Game.Tests.Hud;

namespace Game.Tests.Traffic;

public class ChaseCarTests
{
    private const float Step = 0.02f;

    /// <summary>A free drive without town traffic; the bus stands on Central Avenue heading north.</summary>
    private static GameRuntime Run()
    {
        // The limit is static and read by the run that starts below, so it is set first. The
        // finally block puts the default back even when the start throws; otherwise later tests
        // would run without traffic.
        TrafficPart.MaxVehicles = 0;
        try
        {
            var rt = HudFixtures.StartRun(mode: 2);
            var road = CityBuilder.Town.Road("CentralAvenue.2");
            TrafficAutomation.PlaceBus(road.PoseAt(0.85f, RoadSide.Right, 1.75f));
            rt.RunFrames(5, Step);
            return rt;
        }
        finally
        {
            TrafficPart.MaxVehicles = TrafficPart.DefaultMaxVehicles;
        }
    }

    /// <summary>
    /// Projects the bus onto the road and steps back from there, so the bus must already be on this
    /// road with at least that many metres behind it. The car faces along the same lane.
    /// </summary>
    private static EnemyTrafficCarScript EnemyBehindTheBus(float metres)
    {
        var road = CityBuilder.Town.Road("CentralAvenue.2");
        var bus = ReferenceManager.Instance!.GameManager!.CurrentBus!.Transform.Position;
        var along = road.Project(bus).Distance;
        var pose = road.PoseAtDistance(along - metres, RoadSide.Right, 1.75f);
        var car = SceneObject.Instantiate(ChaseCars.Enemy(), pose.Position, GameMath.LookRotation(pose.Forward));
        car.SetActive(true);
        return car.Get<EnemyTrafficCarScript>()!;
    }

    [Theory]
    // damage counted, health at the start, health after the first ram, whether the level is lost
    [InlineData(false, 3, 3, false)]
    [InlineData(true, 3, 2, false)]
    [InlineData(false, 0, 0, true)]
    [InlineData(true, 1, 0, true)]
    public void ARamCostsHealthOnlyWhileDamageCountsAndNoHealthLosesTheLevel(bool damage, int health, int after, bool lost)
    {
        using var rt = Run();
        StaticVariables.AllowHitDamage = damage;
        StaticVariables.CurrentHits = health;
        var enemy = EnemyBehindTheBus(60f);
        var ui = ReferenceManager.Instance!.UIController!;
        var gm = ReferenceManager.Instance.GameManager!;

        Assert.True(rt.RunUntil(() => enemy.Rams > 0, 25f, Step), $"the car never reached the bus (it is {enemy.dist:0} m away)");
        Assert.Equal(1, enemy.Rams);
        // In the third row health is already 0 and damage is off: the count stays 0, yet the level
        // is lost. Losing depends on the health left at the ram, not on whether that ram took any.
        Assert.Equal(after, StaticVariables.CurrentHits);
        Assert.Equal(damage, ui.DamageIndPanel!.ActiveSelf);
        Assert.False(enemy.mNavMeshAgent!.Enabled);

        // The extra half second carries the run past the stun, so the outcome of the first ram is
        // settled before it is checked.
        rt.RunFor(enemy.WaitPerHit + 0.5f, Step);
        Assert.Equal(lost, gm.LevelFailAnim!.ActiveSelf);
        if (lost)
        {
            Assert.False(ui.BusControls!.ActiveSelf);
            return;
        }
        // Stunned for a while, then back on the hunt, and it rams again.
        Assert.True(enemy.mNavMeshAgent.Enabled);
        Assert.True(rt.RunUntil(() => enemy.Rams > 1, 25f, Step));
        // With damage on and 3 health, the first ram leaves 2 and the second 1; with damage off it
        // stays 3.
        Assert.Equal(damage ? after - 1 : after, StaticVariables.CurrentHits);
    }

    [Fact]
    public void AnEnemyFarBehindSpeedsUpAndMatchesTheBusWhenClose()
    {
        using var rt = Run();
        StaticVariables.CurrentHits = 5;
        var enemy = EnemyBehindTheBus(120f);
        rt.RunFrames(60, Step);
        // After 1.2 s the car must still be beyond the threshold, or the next check would not be
        // looking at the raised speed.
        Assert.True(enemy.dist > enemy.SpeedUpDistance);
        Assert.Equal(enemy.Speed * enemy.SpeedUpFactor, enemy.mNavMeshAgent!.Speed, 3);
        // Waits until the car is 5 m inside the threshold, clear of the switching point.
        Assert.True(rt.RunUntil(() => enemy.dist < enemy.SpeedUpDistance - 5f, 20f, Step));
        Assert.Equal(enemy.Speed, enemy.mNavMeshAgent.Speed, 3);
    }

    [Fact]
    public void APatrolCarVisitsItsPointsInOrderAndStartsAgain()
    {
        using var rt = Run();
        // Three points clockwise round the block east of Central Avenue and south of Main Avenue, in the lanes
        // running that way (up Central Avenue, east along Main Avenue, down Park Lane).
        var town = CityBuilder.Town;
        var points = SceneObject.Create("PatrolPoints");
        foreach (var (road, side) in new[] { ("CentralAvenue.2", RoadSide.Right), ("MainAvenue.4", RoadSide.Right), ("ParkLane.1", RoadSide.Left) })
        {
            var p = SceneObject.Create("Point", points);
            p.Transform.Position = town.Road(road).PoseAt(0.5f, side, 1.75f).Position;
        }
        var start = town.Road("CentralAvenue.2").PoseAt(0.2f, RoadSide.Right, 1.75f);
        var car = SceneObject.Instantiate(ChaseCars.Patrol(points.Transform), start.Position, GameMath.LookRotation(start.Forward));
        car.SetActive(true);
        var patrol = car.Get<TrafficCarScript>()!;
        var order = new List<int>();
        // The event passes the index of the point reached, so the list records the visiting order.
        patrol.Reached.AddListener(order.Add);
        Assert.True(rt.RunUntil(() => order.Count >= 5, 240f, Step), $"reached only {string.Join(", ", order)}");
        Assert.Equal([0, 1, 2, 0, 1], order.Take(5));
    }

    /// <summary>A patrol on its round comes to rest short of a red light's stop line and drives on when it turns green.</summary>
    [Fact]
    public void APatrolCarStopsAtARedLightAndGoesOnGreen()
    {
        using var rt = Run();
        TrafficAutomation.PlaceBus(CityBuilder.Town.Place("Terminal.Bay1"));
        var light = TownSignalsPart.Light(TrafficAutomation.TestSignal)!;
        var a = light.Approach!;
        // Just turned red: a whole red phase to come up to it.
        Assert.True(rt.RunUntil(() => light.isSignalRed && light.ActivateTimer && light.currentTimer > light.timerValue - 0.5f, 30f, Step));
        // Sideways distance from the middle of the stop line to the centre of its outermost lane:
        // a half width of 3.5 m with a 3.5 m lane gives 1.75 m.
        var lane = a.StopLineHalfWidth - a.Road.LaneWidth / 2;
        var start = a.StopLine.Moved(-lane, -45f);
        var points = SceneObject.Create("PatrolPoints");
        SceneObject.Create("Beyond", points).Transform.Position = a.StopLine.Moved(-lane, 60f).Position;
        var car = SceneObject.Instantiate(ChaseCars.Patrol(points.Transform), start.Position, GameMath.LookRotation(start.Forward));
        car.SetActive(true);
        var patrol = car.Get<TrafficCarScript>()!;
        Assert.True(light.TryGetStopLine(out var line, out var through, out _));
        // Distance from the car's front to the line, measured along the driving direction:
        // positive before the line, negative beyond it. A 4 m car whose middle is 6 m short has a
        // gap of 4 m.
        float Gap() => Vector3.Dot(line - (car.Transform.Position with { Y = 0f }), through) - patrol.Size.Z * 0.5f;

        var rested = false;
        rt.RunUntil(() =>
        {
            Assert.True(Gap() > -0.3f, $"ran the red light (front {Gap():0.0} m from the line, {light.Aspect})");
            // Latches once the car has been nearly still close to the line, since it may be moving
            // again when the wait ends.
            rested |= patrol.mNavMeshAgent!.Velocity.Length() < 0.05f && Gap() < patrol.StopShort + 1f;
            return light.Go;
        }, light.timerValue + 2f, Step);
        Assert.True(rested, $"it did not wait at the line (front {Gap():0.0} m from it)");
        Assert.Null(patrol.HeldBy);
        // A gap below minus one car length means the tail has crossed the line too.
        Assert.True(rt.RunUntil(() => Gap() < -patrol.Size.Z, 6f, Step), "it did not go on green");
    }
}
