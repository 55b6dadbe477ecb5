using BusGame;

namespace Game.Tests.LevelScripts;

/// <summary>The autopilot's refuelling: it finds a pump when the tank will not carry it on, and buys or gives up.</summary>
public class RefuelPilotTests
{
    /// <summary>
    /// Career level 1 with the bot, its tank too low to reach the Riverside stop, set down in the first pump's
    /// forecourt lane: the pump in front of it is the one it can reach.
    /// </summary>
    private static (LevelRun Run, RefuelAtPump Skill, FuelController Fuel) LowTank(int cash)
    {
        var run = new LevelRun(bot: true);
        Prefs.SetInt(StaticVariables.CashPrefs, cash);
        var fuel = run.Registry.FuelController!;
        run.RunFor(3f);
        fuel.SetFuelValueTo(25f);
        Assert.NotNull(BusGame.Automation.FuelAutomation.BusToPump(index: 0));
        var skill = Autopilot.Of(run.Rt).Skills.OfType<RefuelAtPump>().Single();
        return (run, skill, fuel);
    }

    [Fact]
    public void ShortOfFuelTheBotDrivesToAPumpBuysAFullTankAndDrivesOn()
    {
        var (run, skill, fuel) = LowTank(cash: 500);
        using var _ = run;
        var done = 0;
        fuel.OnFuelFillingComplete.AddListener(() => done++);
        Assert.True(run.RunUntil(() => skill.Pump is not null, 10f), "the bot never looked for a pump");
        Assert.True(run.RunUntil(() => done == 1, 40f), $"no fill; fuel {fuel.currentFuelValue}, bot {Autopilot.Of(run.Rt).State}");
        Assert.Equal(1, skill.Fills);
        Assert.Equal(100f, fuel.currentFuelValue);
        Assert.Equal(350, Prefs.GetInt(StaticVariables.CashPrefs));
        Assert.Equal(1, Prefs.GetInt(StaticVariables.TotalFuelTanksFilled));
        Assert.Null(skill.Pump);
        // And back on its way: the bus moves off the forecourt.
        var at = run.Bus.Transform.Position;
        run.RunFor(8f);
        Assert.True(System.Numerics.Vector3.Distance(at, run.Bus.Transform.Position) > 20f);
        Assert.False(run.Failed);
    }

    [Fact]
    public void WithTooLittleCashAndNoVideoTheBotIsRefusedSaysNotNowAndCarriesOn()
    {
        var (run, skill, fuel) = LowTank(cash: 100);
        using var _ = run;
        var done = 0;
        fuel.OnFuelFillingComplete.AddListener(() => done++);
        Assert.True(run.RunUntil(() => fuel.FuelFillingAskPanel!.ActiveSelf, 30f), "the bot never reached a pump");
        Assert.True(run.RunUntil(() => fuel.NotEnoughCashPanel!.ActiveSelf, 5f), "BUY was not refused");
        Assert.True(run.RunUntil(() => done == 1, 15f), "the bot never closed the offer");
        Assert.Equal(0, skill.Fills);
        Assert.Equal(100, Prefs.GetInt(StaticVariables.CashPrefs));
        Assert.True(fuel.currentFuelValue < 25f);
        Assert.Null(skill.Pump);
        var at = run.Bus.Transform.Position;
        run.RunFor(8f);
        Assert.True(System.Numerics.Vector3.Distance(at, run.Bus.Transform.Position) > 20f);
        Assert.Null(skill.Pump);
    }
}
