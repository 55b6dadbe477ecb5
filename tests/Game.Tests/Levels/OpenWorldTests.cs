using System.Numerics;
using BusGame;
using BusGame.Content;
using BusGame.Content.Town;
using Engine.Core;
using Engine.Navigation;
using Game.Tests.Bus;

namespace Game.Tests.LevelScripts;

/// <summary>The open world: its routes and stops, choosing a route by boarding, the route reward, and the stops set up again.</summary>
public class OpenWorldTests
{
    private static OpenWorldController World(BusRun run) => run.Gm.CurrentLevel!.Get<OpenWorldController>()!;

    /// <summary>An open-world run; the point registry and the guide of earlier games in this process are forgotten first.</summary>
    private static BusRun Start()
    {
        Hud.HudFixtures.ForgetEarlierGames();
        DrawMapPath._instance = null;
        TukTukContorl.instance = null;
        return new BusRun(mode: 3);
    }

    [Fact]
    public void SixRoutesRunBetweenTwelveStopsAndEachSetsOffTheWayItsBusFaces()
    {
        var town = CityBuilder.Town;
        var routes = OpenWorldTemplate.Routes;
        Assert.Equal(6, routes.Length);
        Assert.Equal(Enumerable.Range(1, 6), routes.Select(r => r.Id).Order());
        var stops = routes.SelectMany(r => new[] { r.PickUp, r.Drop }).ToList();
        Assert.Equal(stops.Count, stops.Distinct().Count());
        Assert.DoesNotContain(OpenWorldTemplate.Starts, stops.Contains);

        // After boarding the guide's way leads on, not back: a bus is not asked to turn round in the street.
        var graph = town.Navigation;
        var area = NavGraph.AreaMask(graph.AreaIndex(DrawMapPath.RoadAreaName));
        var path = new NavPath();
        foreach (var r in routes)
        {
            var from = town.Place(r.PickUp);
            Assert.True(graph.CalculatePath(from.Position, town.Place(r.Drop).Position, area, path) && path.Corners.Count >= 2, r.Name);
            var first = path.Corners[1] - path.Corners[0];
            var facing = new Vector3(MathF.Sin(from.Yaw * GameMath.Deg2Rad), 0, MathF.Cos(from.Yaw * GameMath.Deg2Rad));
            Assert.True(Vector3.Dot(Vector3.Normalize(first with { Y = 0 }), facing) > 0f, $"{r.Name} sets off backwards");
        }
    }

    [Fact]
    public void AtTheStartEveryPickUpWaitsWithTwoRidersItsRouteNumberAndNoDropAndTheRouteCountExists()
    {
        using var run = Start();
        var world = World(run);
        Assert.True(Prefs.HasKey(StaticVariables.TotalRoutesOWPrefs));
        Assert.Equal(0, Prefs.GetInt(StaticVariables.TotalRoutesOWPrefs));
        Assert.False(run.Reg.UIController!.TimerPanel!.ActiveSelf);
        Assert.Contains(OpenWorldTemplate.Starts, s => Vector3.Distance(CityBuilder.Town.Place(s).Position, run.Bus.Transform.Position) < 0.5f);
        for (var n = 1; n <= world.AllRoutes.Length; n++)
        {
            // Route n at index n − 1.
            var route = world.AllRoutes[n - 1];
            Assert.Equal(n, route.Route_Id);
            var stop = OpenWorldController.StopOf(route)!;
            Assert.True(stop.pickUp!.ActiveInHierarchy);
            Assert.False(stop.dropOff!.ActiveSelf);
            var riders = stop.pickUp.GetInChildren<PassengerSitScriptOp>(includeInactive: true)!;
            Assert.Equal(n, riders.Route_Id);
            Assert.NotNull(riders.tempPassenger);
            Assert.NotNull(riders.tempPassenger1);
            // The boarding trigger is armed only while the bus is near.
            Assert.False(OpenWorldController.StopTrigger(route)!.PickTrigger!.ActiveSelf);
        }
        // Between routes the guide leads to the nearest open stop.
        Assert.Same(world.NearestOpenStop(run.Bus.Transform.Position)!.pickUp!.Transform.GetChild(OpenWorldController.PickUpGuideChild), DrawMapPath._instance!.Target);
    }

    [Fact]
    public void DrivingIntoAStopsVolumeArmsItsBoardingTriggerAndLeavingDisarmsIt()
    {
        using var run = Start();
        var route = World(run).AllRoutes[3];
        var trigger = OpenWorldController.StopTrigger(route)!;
        var pick = OpenWorldController.StopOf(route)!.pickUp!.Transform;
        // Forty metres short of the stop, in its lane: inside the volume, clear of the boarding trigger.
        run.Bus.Transform.SetPositionAndRotation(pick.Position - pick.Forward * 30f, pick.Rotation);
        run.Body.Velocity = Vector3.Zero;
        run.Rt.RunFrames(4);
        Assert.True(trigger.PickTrigger!.ActiveSelf);
        Assert.True(trigger.PickTrigger.Transform.GetChild(0).Owner.ActiveSelf);
        run.Bus.Transform.Position -= pick.Forward * 60f;
        run.Rt.RunFrames(4);
        Assert.False(trigger.PickTrigger.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-3)]
    public void BoardingForARouteTheTownDoesNotHaveClosesNoStopAndAimsNowhere(int id)
    {
        using var run = Start();
        var world = World(run);
        var guideTarget = DrawMapPath._instance!.Target;
        world.currentRoute_Id = id;
        TukTukContorl.instance!.OnPickAnimCompleteEvent_tuktuk.Invoke();
        run.Rt.RunFrames(3);
        Assert.Null(world.currentRoute);
        Assert.False(world.RouteUnderWay);
        Assert.Equal(0, StaticVariables.CurrentRouteCounter);
        Assert.All(world.AllRoutes, r => Assert.True(r.BusStops!.ActiveSelf));
        Assert.False(run.Reg.UIController!.RouteStartedPanel!.ActiveSelf);
        Assert.Equal(guideTarget, DrawMapPath._instance.Target);
    }

    [Fact]
    public void ARouteChosenAfterAnotherLeadsToItsOwnDropAndEachPaysTheRouteReward()
    {
        using var run = Start();
        var world = World(run);
        var ui = run.Reg.UIController!;
        var guide = DrawMapPath._instance!;

        var cash = Prefs.GetInt(StaticVariables.CashPrefs);
        Board(run, world, 2);
        Assert.Equal(2, world.currentRoute!.Route_Id);
        Assert.True(ui.RouteStartedPanel!.ActiveSelf);
        Assert.Equal("Harbour Express", ui.RouteNameText!.Value);
        Assert.Equal("01", ui.CurrentRouteValueText!.Value);
        var drop2 = OpenWorldController.StopOf(world.AllRoutes[1])!.dropOff!;
        Assert.True(drop2.ActiveSelf);
        Assert.Same(drop2.Transform.GetChild(OpenWorldController.DropGuideChild), guide.Target);
        Assert.All(world.AllRoutes, r => Assert.Equal(r.Route_Id == 2, r.BusStops!.ActiveSelf));
        // The pick-up closes five seconds after the riders are aboard.
        run.Rt.RunFor(5.2f);
        Assert.False(OpenWorldController.StopOf(world.AllRoutes[1])!.pickUp!.ActiveSelf);

        Alight(run, world);
        Assert.Equal(1, Prefs.GetInt(StaticVariables.TotalRoutesOWPrefs));
        Assert.Equal(1, world.currentTotalRoutes);
        Assert.False(drop2.ActiveSelf);
        Assert.All(world.AllRoutes, r => Assert.True(r.BusStops!.ActiveSelf));
        var first = Prefs.GetInt(StaticVariables.CashPrefs) - cash;
        // Route 1 of the run: 300 + 50, and 25 for each of 3 or 4 happy passengers.
        Assert.InRange(first, 350 + 75, 350 + 100);

        // Ten seconds on the first route's stop has new riders at the kerb and opens again.
        run.Rt.RunFor(10.5f);
        var stop2 = OpenWorldController.StopOf(world.AllRoutes[1])!;
        Assert.True(stop2.pickUp!.ActiveSelf);
        var riders = stop2.pickUp.GetInChildren<PassengerSitScriptOp>(includeInactive: true)!;
        Assert.Same(stop2.pickUp.Transform, riders.Passenger!.Transform.Parent);
        Assert.Equal(RoadsidePoints.HolderSpot, riders.Passenger.Transform.LocalPosition);
        Assert.Equal(RoadsidePoints.HolderSpot1, riders.Passenger1!.Transform.LocalPosition);
        Assert.True(riders.Enabled);

        // A second route, chosen at another stop: the guide leads to that route's drop.
        cash = Prefs.GetInt(StaticVariables.CashPrefs);
        Board(run, world, 5);
        Assert.Equal("02", ui.CurrentRouteValueText!.Value);
        var drop5 = OpenWorldController.StopOf(world.AllRoutes[4])!.dropOff!;
        Assert.Same(drop5.Transform.GetChild(OpenWorldController.DropGuideChild), guide.Target);
        Alight(run, world);
        Assert.Equal(2, Prefs.GetInt(StaticVariables.TotalRoutesOWPrefs));
        Assert.InRange(Prefs.GetInt(StaticVariables.CashPrefs) - cash, 400 + 75, 400 + 100);
        Assert.False(StaticVariables.LevelFailed);
    }

    /// <summary>Boarding done at route <paramref name="id"/>'s stop: what its stop script reports.</summary>
    private static void Board(BusRun run, OpenWorldController world, int id)
    {
        world.currentRoute_Id = id;
        TukTukContorl.instance!.OnPickAnimCompleteEvent_tuktuk.Invoke();
        run.Rt.RunFrames(2);
    }

    /// <summary>Alighting done at the drop: what the bus reports; then the route panels are read and closed.</summary>
    private static void Alight(BusRun run, OpenWorldController world)
    {
        TukTukContorl.instance!.OnDropAnimCompleteEvent_tuktuk.Invoke();
        var ui = run.Reg.UIController!;
        Assert.True(run.Rt.RunUntil(() => ui.RouteCompletedPanel!.ActiveSelf, 5f));
        run.Rt.RunFor(2f);
        ui.Rateuspanel1?.SetActive(false);
        ui.RouteCompletedPanelContinue();
        run.Rt.RunFrames(2);
    }
}
