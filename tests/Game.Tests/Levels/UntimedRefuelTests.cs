using System.Numerics;
using BusGame;

namespace Game.Tests.LevelScripts;

/// <summary>
/// The autopilot's tank in the open world, where there is no clock: before it drives an errand it makes sure the
/// tank carries it through the whole errand (to the stop, then the route to its drop) and on to a pump, at its
/// own burn per metre; short of that it fills up first.
/// </summary>
public class UntimedRefuelTests
{
    private static (LevelRun Run, RefuelAtPump Skill, ChooseRoute Routes, FuelController Fuel) HeadingForAStop()
    {
        var run = new LevelRun(mode: 3, bot: true);
        var pilot = Autopilot.Of(run.Rt);
        var skill = pilot.Skills.OfType<RefuelAtPump>().Single();
        var routes = pilot.Skills.OfType<ChooseRoute>().Single();
        Assert.True(run.RunUntil(() => routes.Heading != 0 && pilot.Speed > 2f, 30f), "the bot never set off for a stop");
        // A full tank needs no sums; a little under, the bot weighs it at its next look.
        var fuel = run.Registry.FuelController!;
        fuel.SetFuelValueTo(95f);
        Assert.True(run.RunUntil(() => skill.LastErrand > 0f, 2f));
        return (run, skill, routes, fuel);
    }

    /// <summary>What the bot needs in the tank for its errand and the way to a pump after it, as it reckons it now.</summary>
    private static float Need(RefuelAtPump skill, FuelController fuel) =>
        skill.FuelPerMetre(fuel) * skill.UntimedMargin * (skill.LastErrand + skill.LastThenToPump) + skill.SpareFuel;

    [Fact]
    public void TheErrandToAStopCountsTheRouteAfterItAndThePumpAfterThat()
    {
        var (run, skill, routes, fuel) = HeadingForAStop();
        using var _ = run;
        var world = run.Manager.CurrentLevel!.Get<OpenWorldController>()!;
        var route = world.AllRoutes.Single(r => r.Route_Id == routes.Heading);
        var stop = OpenWorldController.StopOf(route)!;
        var pickToDrop = Vector3.Distance(stop.pickUp!.Transform.Position, stop.dropOff!.Transform.Position);
        // The stop is where the drive starts, not where it ends: the route's own length is in the errand.
        var toStop = Vector3.Distance(run.Bus.Transform.Position, stop.pickUp.Transform.Position);
        Assert.True(skill.LastErrand > toStop + pickToDrop * 0.9f, $"errand {skill.LastErrand:0} m, to the stop {toStop:0} m, the route {pickToDrop:0} m");
        Assert.True(skill.LastThenToPump > 0f);
        Assert.True(skill.Pump is null, $"pump {skill.Pump?.Transform.Position}, tank {fuel.currentFuelValue}, errand {skill.LastErrand}, then {skill.LastThenToPump}, guide {DrawMapPath._instance?.Target?.Position}");
    }

    [Fact]
    public void ATankThatWouldStrandTheBusAfterTheRouteIsFilledFirstAndTheRouteDrivenAfter()
    {
        var (run, skill, routes, fuel) = HeadingForAStop();
        using var _ = run;
        Prefs.SetInt(StaticVariables.CashPrefs, 1000);

        // Enough for the errand and the pump after it, with some over (its reckoning moves as it drives): it drives on,
        // even below half a tank.
        fuel.SetFuelValueTo(Need(skill, fuel) * 1.25f);
        run.RunFor(2.5f);
        Assert.Null(skill.Pump);
        Assert.NotEqual(0, routes.Heading);

        // Short of it: it would reach the drop and run dry before any pump. It goes for a pump now.
        fuel.SetFuelValueTo(Need(skill, fuel) * 0.8f);
        Assert.True(run.RunUntil(() => skill.Pump is not null, 2.5f), $"tank {fuel.currentFuelValue:0.0}, need {Need(skill, fuel):0.0}");
        var fills = 0;
        fuel.OnFuelFillingComplete.AddListener(() => fills++);
        Assert.True(run.RunUntil(() => fills == 1, 240f), $"no fill; bot {Autopilot.Of(run.Rt).State}, tank {fuel.currentFuelValue:0.0}");
        Assert.Equal(100f, fuel.currentFuelValue);
        Assert.False(run.Ui.NewFuelPanel!.ActiveSelf);
        // Then on to a route.
        Assert.True(run.RunUntil(() => routes.Heading != 0 && skill.Pump is null, 20f));
    }

    [Fact]
    public void RunDryTheContinueVideoFillsTheTankAndTheDriveGoesOnAndCanRunDryAgain()
    {
        using var run = new LevelRun(mode: 2, bot: true);
        var fuel = run.Registry.FuelController!;
        var pilot = Autopilot.Of(run.Rt);
        Assert.True(run.RunUntil(() => pilot.Speed > 3f, 30f), "the bot never drove off");
        fuel.SetFuelValueTo(0.3f);
        Assert.True(run.RunUntil(() => run.Ui.NewFuelPanel!.ActiveSelf, 20f), "an empty tank offered no continue");
        Assert.True(StaticVariables.LevelFailed);

        // The player asks for the video and watches it through: the network reports the reward.
        var offer = run.Ui.NewFuelPanel!.Transform.Find("Box")!;
        Assert.True(run.RunUntil(() => offer.Find("Continue")!.Owner.ActiveInHierarchy, 3f));
        Assert.True(Hud.HudFixtures.Click(run.Rt, offer.Find("Continue")!.Owner));
        Assert.Equal(18, Data_QZ.AdType);
        Data_QZ.RewardRequested();
        MaxAdsManager.Insatance!.isRewardClaim = true;
        run.RunFor(0.2f);

        Assert.False(run.Ui.NewFuelPanel.ActiveSelf);
        Assert.False(StaticVariables.LevelFailed);
        Assert.False(run.Failed);
        // Full, and already burning again as the bot drives off.
        Assert.InRange(fuel.currentFuelValue, 99f, 100f);
        var at = run.Bus.Transform.Position;
        run.RunFor(10f);
        Assert.True(Vector3.Distance(at, run.Bus.Transform.Position) > 30f, $"the bus stayed put ({pilot.State})");
        Assert.True(fuel.currentFuelValue < 100f, "the tank no longer burns");

        // And the empty tank is watched for again.
        fuel.SetFuelValueTo(0.3f);
        Assert.True(run.RunUntil(() => run.Ui.NewFuelPanel.ActiveSelf, 20f), "the second empty tank went unnoticed");
    }
}
